/*
 * Checks how wild animals notice, chase, flee, give up, get hurt, die, pause and follow a lure,
 * using the authored wolf, rabbit, deer and boar. A test places them with LoadCreatures, overrides
 * fields such as behavior, wander or facing so that chance plays little part, and then moves the
 * player or deals damage to set off a change of state. Time passes through Run, Until and
 * TimeUntil, and timed checks leave a frame or more of slack. An animal ignores harm for two
 * seconds after its last change, so tests that hurt a living one call StopAction and wait that out
 * first.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Creatures;

public sealed class WildAnimalTests : CreatureWorld
{
    // The wolf looks along +Z; the player stands at the given bearing (degrees from +Z toward +X) and distance.
    [Theory]
    [InlineData(360f, 1f, 180f, 4f, true)]   // a full circle sees what is right behind
    [InlineData(360f, 1f, 0f, 5.2f, false)]  // but not beyond the range
    [InlineData(90f, 1f, 0f, 4.9f, true)]
    [InlineData(90f, 1f, 44f, 3f, true)]
    [InlineData(90f, 1f, 46f, 3f, false)]    // just outside the half angle
    [InlineData(90f, 1f, 180f, 4f, false)]
    [InlineData(90f, 1f, 180f, 0.9f, true)]  // close enough to be noticed all around
    [InlineData(90f, 0.5f, 180f, 0.9f, false)]
    public void Detection_SeesWithinRange_InsideTheCone_OrCloseAllAround(float angle, float near, float bearing, float dist, bool seen)
    {
        // The player starts some 42 m away, well out of the wolf's sight until the case places it.
        LoadCreatures("[30, 0, 30]", Beast("wolf", Vector3.Zero, "Wolf"));
        var wolf = Wild("Wolf");
        (wolf.detect_range, wolf.detect_angle, wolf.detect_360_range) = (5f, angle, near);
        Face(wolf.character!, Vector3.UnitZ);
        // Bearing 0 gives +Z and 90 gives +X. A bearing of 44 at 3 m becomes about (2.08, 0,
        // 2.16), just inside the 45 degrees that a 90 degree cone reaches to each side.
        var b = bearing * MathX.Deg2Rad;
        Teleport(Player, new Vector3(MathF.Sin(b), 0f, MathF.Cos(b)) * dist);

        // Called directly with no frame run since the player was placed, so the wolf has not
        // turned or moved and the geometry is exactly that of the case.
        wolf.DetectThreat(wolf.detect_range);

        Assert.Equal(seen, wolf.player_target == Player);
    }

    [Fact]
    public void Wolf_Notices_StopsAlerted_ChargesAfterItsReactionTime_AndBites_TheHealthFalls()
    {
        LoadCreatures("[0, 0, 7]", Beast("wolf", Vector3.Zero, "Wolf"));
        var wolf = Wild("Wolf");
        var body = wolf.character!;
        Face(body, Vector3.UnitZ);
        wolf.wander = WanderBehavior.None;
        var alerted = TimeUntil(() => wolf.state == AnimalState.Alerted, 2f);
        Assert.InRange(alerted, 0f, 1.6f); // the slow check runs about twice a second
        Assert.False(body.IsTryMoving());
        Assert.Same(Player, wolf.player_target);

        // Counted from the frame in which the alert was seen, so this is the reaction time alone,
        // without the wait for the slow check.
        var reacted = TimeUntil(() => wolf.state == AnimalState.Attack, 3f);
        Assert.InRange(reacted, wolf.reaction_time - FrameTime, wolf.reaction_time + 2 * FrameTime);
        // The run speed is read one frame after the change, when the attack state has had a turn
        // to set it.
        Run(FrameTime);
        Assert.Equal(wolf.run_speed, body.move_speed);

        var hp = Health;
        var starts = new List<double>();
        var hits = new List<(double time, float lost)>();
        body.onAttack += () => starts.Add(Time.Now);
        // Moves the baseline on after each hit, so lost holds what that one bite took and not the
        // running total.
        Player.Combat!.onDamaged += () => { hits.Add((Time.Now, hp - Health)); hp = Health; };
        Run(8f);

        Assert.True(hits.Count >= 2, $"{hits.Count} bites");
        Assert.All(hits, h => Assert.InRange(h.lost, body.attack_damage - 0.5f, body.attack_damage)); // less what health regained meanwhile
        // Each bite comes a wind-up after its attack starts; the next attack waits the cooldown after one ends.
        Assert.InRange(hits[0].time - starts[0], body.attack_windup, body.attack_windup + 2 * FrameTime);
        // Two recorded hits imply two recorded starts, so the index is valid once the count above
        // has passed.
        Assert.InRange(starts[1] - starts[0], body.attack_duration + body.attack_cooldown, body.attack_duration + body.attack_cooldown + 3 * FrameTime);
    }

    [Fact]
    public void Rabbit_FleesAnApproachingPlayer_AtItsRunSpeed_AndGivesUpOnceTimeAndDistanceAllow()
    {
        LoadCreatures("[0, 0, -12]", Beast("rabbit", Vector3.Zero, "Rabbit"));
        var rabbit = Wild("Rabbit");
        rabbit.wander = WanderBehavior.None;
        // Turned towards the player, so that its approach from -Z falls inside the rabbit's view.
        Face(rabbit.character!, -Vector3.UnitZ);
        Run(0.5f);
        Assert.Equal(AnimalState.Wander, rabbit.state); // the player is out of range

        Teleport(Player, new Vector3(0, 0, -4));
        Assert.True(Until(() => rabbit.state == AnimalState.Escape, 2f));
        Run(0.6f); // up to speed, away from the player
        var p0 = rabbit.Transform.Position;
        Run(1f);
        // The distance covered in exactly one second, hence directly comparable with a speed in
        // metres per second.
        var speed = Flat(rabbit.Transform.Position, p0);
        Assert.InRange(speed, 0.85f * rabbit.run_speed, 1.05f * rabbit.run_speed);
        Assert.True(rabbit.Transform.Position.Z > p0.Z); // away from the player
        Assert.True(rabbit.IsRunning());

        // Far away already, but the flight lasts its time (1.6 s of it have passed).
        var given_up = 1.6f + TimeUntil(() => rabbit.state == AnimalState.Wander, rabbit.action_duration + 2f);
        // The sum counts from the start of the flight: 0.6 s to get up to speed, 1 s of measuring,
        // then the wait. The flight must last its full time although the player was left behind
        // early.
        Assert.InRange(given_up, rabbit.action_duration - FrameTime, rabbit.action_duration + 2 * FrameTime);
        Assert.False(rabbit.character!.IsTryMoving());
    }

    [Fact]
    public void ATargetThatStepsAwayWhileTheBiteCoolsDown_IsChasedAndBittenAgain()
    {
        LoadCreatures("[0, 0, 1.5]", Beast("wolf", Vector3.Zero, "Wolf"));
        var wolf = Wild("Wolf");
        wolf.wander = WanderBehavior.None;
        // An ordered attack skips noticing and reacting, so the test begins with the chase itself.
        wolf.AttackTarget(Player);
        var bites = 0;
        Player.Combat!.onDamaged += () => bites++;
        Assert.True(Until(() => bites == 1, 5f));
        // Until returned in the frame of the first bite, with the attack still playing. Running
        // its whole duration puts the next step inside the cooldown.
        Run(wolf.character!.attack_duration); // the bite is over; the wolf waits out its cooldown beside the player
        Assert.False(wolf.character.IsTryMoving());

        Teleport(Player, Player.Transform.Position + new Vector3(3f, 0, 0));
        // The cooldown has to run out before a second bite is possible; the other 3 s are for
        // closing the gap.
        Assert.True(Until(() => bites == 2, wolf.character.attack_cooldown + 3f));
    }

    /// <summary>
    /// The columns are the behavior, whether the attack was ordered, and whether it is expected to
    /// end by itself.
    /// </summary>
    public static TheoryData<AnimalBehavior, bool, bool> GiveUpCases => new()
    {
        { AnimalBehavior.Aggressive, false, true },
        { AnimalBehavior.VeryAggressive, false, false },
        { AnimalBehavior.Aggressive, true, false }, // ordered: only losing the target ends it
    };

    [Theory]
    [MemberData(nameof(GiveUpCases))]
    public void Attack_IsGivenUpAfterItsTimeOnceTheTargetIsFar_UnlessVeryAggressiveOrOrdered(AnimalBehavior behavior, bool ordered, bool gives_up)
    {
        LoadCreatures("[0, 0, 3]", Beast("wolf", Vector3.Zero, "Wolf"));
        var wolf = Wild("Wolf");
        wolf.behavior = behavior;
        wolf.wander = WanderBehavior.None;
        // Set to half of the 6 s loop below, so an animal that keeps attacking is watched for
        // twice the time after which another gives up.
        wolf.action_duration = 3f;
        if (ordered) wolf.AttackTarget(Player);
        else
        {
            // The animal's own way into an attack: a noticed target, then its reaction.
            // AttackTarget marks the attack as ordered, which changes when it may end.
            wolf.player_target = Player;
            wolf.ReactToThreat();
        }
        Assert.Equal(AnimalState.Attack, wolf.state);

        // The player keeps well ahead of the wolf.
        var given_up = -1f;
        for (float t = 0; t < 6f; t += FrameTime)
        {
            var w = wolf.Transform.Position;
            // Placed anew relative to the wolf in each frame, so the gap stays near 20 m and the
            // wolf can neither bite nor catch up.
            Teleport(Player, new Vector3(w.X, 0, w.Z + 20f));
            Run(FrameTime);
            // The check comes after the frame while t still holds the time before it, so given_up
            // reads one frame short. The window below opens one frame early to allow for that.
            if (wolf.state == AnimalState.Wander) { given_up = t; break; }
        }

        // A given_up of -1 means that the loop ran to its end without the wolf going back to
        // wandering.
        if (gives_up) Assert.InRange(given_up, wolf.action_duration - FrameTime, wolf.action_duration + 2 * FrameTime);
        else Assert.Equal((-1f, AnimalState.Attack), (given_up, wolf.state));
    }

    [Fact]
    public void Hurt_PassiveAnimalsFleeOrFightBack_ButNotWithinTwoSecondsOfTheirLastChange_AndNoneIgnoresIt()
    {
        LoadCreatures("[0, 0, 0]",
            Beast("deer", new Vector3(2, 0, 0), "Deer"), Beast("boar", new Vector3(-2, 0, 0), "Boar"), Beast("deer", new Vector3(0, 0, 3), "Statue"));
        var deer = Wild("Deer");
        var boar = Wild("Boar");
        var statue = Wild("Statue");
        statue.behavior = AnimalBehavior.None;
        // Standing still: a wander target of their own would hold off reactions for 1 to 3 s.
        foreach (var w in new[] { deer, boar }) w.wander = WanderBehavior.None;
        deer.behavior = AnimalBehavior.PassiveEscape;
        Run(0.1f);
        // Restarts the time since the last change, and the 2.1 s that follow carry both animals
        // past the two seconds in which harm is ignored.
        foreach (var w in new[] { deer, boar }) w.StopAction();
        Run(2.1f);
        Assert.Equal((AnimalState.Wander, AnimalState.Wander), (deer.state, boar.state)); // passive: a player beside them is no threat

        foreach (var w in new[] { deer, boar, statue }) w.destruct!.TakeDamage(Player, 5);
        // The same 5 damage gives three outcomes by behavior: the deer set to PassiveEscape flees,
        // the boar as authored fights back, and the one set to None carries on.
        Assert.Equal((AnimalState.Escape, AnimalState.Attack, AnimalState.Wander), (deer.state, boar.state, statue.state));
        Assert.Same(Player, boar.player_target);
        Assert.Same(Player.Owner, boar.character!.GetAttackTarget());

        Run(1f);
        var timer = deer.state_timer;
        deer.destruct!.TakeDamage(Player, 5); // within two seconds: no new reaction
        // No frame runs between the two readings, so an equal timer proves that the state was not
        // entered again.
        Assert.Equal(timer, deer.state_timer);
        Run(1.2f);
        deer.destruct!.TakeDamage(Player, 5);
        // By now 2.2 s have passed since the flight began, so the hit counts and the timer starts
        // over. The state is Escape before and after, which leaves the timer as the only sign.
        Assert.True(deer.state_timer < FrameTime);
    }

    [Fact]
    public void KilledDeer_DropsMeatAndHide_LiesStill_CountsAsKilled_AndStaysGoneAfterReload()
    {
        LoadCreatures("[0, 0, 0]", Beast("deer", new Vector3(3, 0, 0), "Deer", id: "SceneDeer0001"));
        var deer = Wild("Deer");
        var body = deer.character!;
        var died = 0;
        // Subscribed before the blow, because the death is handled inside TakeDamage and the
        // checks after it run without a frame in between.
        body.onDeath += () => died++;

        deer.destruct!.TakeDamage(Player, 1000);

        Assert.Equal((AnimalState.Dead, 1), (deer.state, died));
        // A dead body is no longer driven by physics and its colliders are off, so it should stay
        // where it fell.
        Assert.True(body.rigid!.is_kinematic);
        Assert.All(body.colliders, c => Assert.False(c.Enabled));
        // Adds up quantities instead of counting items, so one stack of two and two single pieces
        // both pass.
        Assert.Equal(2, Item.GetAll().Where(i => i.data!.id == "raw_meat").Sum(i => i.quantity));
        Assert.Contains(Item.GetAll(), i => i.data!.id == "leather");
        Assert.Equal(1, Player.Data.GetKillCount("deer"));
        // The two queries differ on purpose: counting skips the dead, while the nearest search
        // still returns them.
        Assert.Equal(0, Character.CountInRange(body.Transform.Position, 5f));
        Assert.Same(body, Character.GetNearest(body.Transform.Position, 5f)); // the dead are still near

        var pos = body.Transform.Position;
        Run(2f);
        Assert.True(Flat(body.Transform.Position, pos) < 0.01f);
        Assert.True(Record.IsObjectRemoved("SceneDeer0001"));
        Assert.True(TheGame.Get()!.Save("hunt").Wait());
        TheGame.Load("hunt");
        Run(0.1f);
        Assert.Null(Character.GetByUID("SceneDeer0001"));
    }

    [Fact]
    public void AnArrow_HurtsAGrazingDeer_WhichFleesTheShooter_ButPassesThePlayersDog()
    {
        LoadCreatures("[-20, 0, 0]", Beast("dog", new Vector3(-4, 0, 0), "Dog"), Beast("deer", new Vector3(0, 0, 0), "Deer"));
        var deer = Wild("Deer");
        deer.behavior = AnimalBehavior.PassiveEscape;
        deer.wander = WanderBehavior.None;
        // Puts the last change at a known moment, so that after 2.1 s the arrow's hit is not
        // ignored.
        deer.StopAction();
        Run(2.1f);
        var dog = Body("Dog").GetDestructible()!;
        // The arrow starts at x = -8 and flies along +X without gravity, so it meets the dog at -4
        // before the deer at 0. At 30 m/s the deer is about 0.27 s away, well within the second
        // that is run.
        var obj = Templates.Get("templates/equipped/arrow_projectile")!.Instantiate(new Vector3(-8, 0.5f, 0), MathX.LookRotation(Vector3.UnitX));
        var shot = obj.GetComponent<Projectile>()!;
        (shot.dir, shot.speed, shot.damage, shot.shooter, shot.gravity) = (Vector3.UnitX, 30f, 12, Player, 0f);

        Run(1f);

        Assert.Equal(dog.max_hp, dog.hp);
        Assert.Equal(deer.destruct!.max_hp - 12, deer.destruct.hp);
        Assert.Equal((AnimalState.Escape, Player), (deer.state, deer.player_target));
    }

    [Fact]
    public void Pause_FreezesEveryCreature_InThePauseMenuAndUnderTheNewDayPanel()
    {
        LoadCreatures("[0, 0, 0]",
            Beast("rabbit", new Vector3(0, 0, 4), "Rabbit"), Beast("wolf", new Vector3(6, 0, 0), "Wolf"),
            Beast("deer", new Vector3(-8, 0, 0), "Deer"), Beast("boar", new Vector3(0, 0, -9), "Boar"));
        Wild("Deer").MoveToTarget(new Vector3(-30, 0, 0), true);
        Wild("Boar").MoveToTarget(new Vector3(0, 0, -30), false);
        Run(1.5f);
        // Makes sure that there is motion to freeze; with animals at rest the pause checks would
        // pass without proving anything.
        Assert.True(Character.GetAll().Count(c => c.IsMoving()) >= 3);

        foreach (var pause in new Action[] { () => TheGame.Get()!.Pause(), () => TheGame.Get()!.NewDayPause() })
        {
            pause();
            // Positions are matched by index further down, so this relies on GetAll keeping its
            // order and number while paused.
            var before = Character.GetAll().Select(c => c.Transform.Position).ToArray();
            for (int i = 0; i < 100; i++) GameLoop.Frame(FrameTime);
            var moved = Character.GetAll().Select((c, i) => Vector3.Distance(c.Transform.Position, before[i])).Max();
            Assert.True(moved <= 0.05f, $"moved {moved} m while paused");
            // Both kinds of pause are lifted whichever one was set, and the half second after gets
            // the animals moving again before the next round.
            TheGame.Get()!.Unpause();
            TheGame.Get()!.NewDayUnPause();
            Run(0.5f);
        }
    }

    [Fact]
    public void Lure_DrawsAWanderingAnimal_InHalvingSteps()
    {
        LoadCreatures("[40, 0, 40]", Beast("deer", Vector3.Zero, "Deer"),
            """{ "name": "Bait", "position": [8, 0, 0], "components": [ { "type": "Lure", "range": 12 } ] }""");
        var deer = Wild("Deer");
        var interests = new List<float>();
        var to_bait = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            // Read before the call, so each entry is the interest that this search for a target
            // works with; the first is the untouched starting value.
            interests.Add(deer.lure_interest);
            // Called without running frames, so the deer stays at the origin, 8 m from the bait,
            // for all seven targets.
            deer.FindWanderTarget();
            to_bait.Add(Flat(deer.wander_target, new Vector3(8, 0, 0)));
        }
        // Half way twice (8, 4), then around the bait (2, 1, 0.5, 0.25) within a radius of at least 1, then back to 8.
        Assert.Equal(new[] { 8f, 4f, 2f, 1f, 0.5f, 0.25f, 8f }, interests);
        // Entries 2 to 5 belong to the interests 2, 1, 0.5 and 0.25, where the target lies around
        // the bait and the largest radius is 2.
        Assert.All(to_bait.Skip(2).Take(4), d => Assert.True(d <= 2.01f, $"{d} m from the bait"));
        // Interests 1 and 0.25 share the same limit, since the radius does not shrink below 1.
        Assert.True(to_bait[3] <= 1.01f && to_bait[5] <= 1.01f);
    }
}
