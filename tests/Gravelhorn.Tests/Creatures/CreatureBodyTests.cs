/*
 * Gives orders straight to creature bodies and checks where they end up, whom they target and what
 * the save record keeps of them. Tests that need a body under full control take it through Plain,
 * which silences its mind so that only the test's orders move it; the others leave the mind
 * running on purpose. Time passes only through Run and Until, so each order is followed by one of
 * them before its outcome is read. The record tests go on to save, load and find the creature
 * again by its unique id.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Creatures;

/// <summary>
/// The first argument of LoadCreatures is the player's place, and it matters to the outcome: he is
/// the one to follow or to flee from in some tests and stands well out of the way in others.
/// </summary>
public sealed class CreatureBodyTests : CreatureWorld
{
    /// <summary>A body with nothing driving it: the wolf without its mind.</summary>
    private Character Plain(string name = "Wolf")
    {
        var c = Body(name);
        var mind = c.GetComponent<AnimalWild>()!;
        // The mind is silenced before Stop, so that it cannot give a new order after the old one
        // has been cancelled.
        mind.behavior = AnimalBehavior.None;
        c.Stop();
        return c;
    }

    [Fact]
    public void MoveTo_ArrivesAndStopsWithinTwiceTheThreshold_FollowStopsWithinTheFollowDistance_AndAFrozenBodyNeverMoves()
    {
        LoadCreatures("[0, 0, -20]", Beast("wolf", Vector3.Zero, "Wolf"), Beast("wolf", new Vector3(10, 0, 0), "Frozen"));
        var wolf = Plain();
        var frozen = Plain("Frozen");
        frozen.move_enabled = false;

        wolf.MoveTo(new Vector3(0, 0, 8));
        frozen.MoveTo(new Vector3(10, 0, 8));
        Assert.True(Until(() => !wolf.IsTryMoving(), 8f));
        Assert.InRange(Vector3.Distance(wolf.Transform.Position, new Vector3(0, 0, 8)), 0f, 2f * wolf.moving_threshold);
        // The order to move was given all the same; with move_enabled off the body must not drift
        // even a centimetre.
        Assert.True(Flat(frozen.Transform.Position, new Vector3(10, 0, 0)) < 0.01f);
        Assert.Equal(Vector3.Zero, frozen.GetMove());

        wolf.Follow(Player.Owner);
        // The wolf stands near z 8 and the player at z -20, some 28 units apart, hence the longer
        // limit.
        Assert.True(Until(() => !wolf.IsTryMoving(), 20f));
        var d = Vector3.Distance(wolf.Transform.Position, Player.Transform.Position);
        // It halts as soon as it is inside follow_distance, so it should end just below that value
        // and not run up to the player.
        Assert.InRange(d, wolf.follow_distance - 0.5f, wolf.follow_distance);
    }

    [Fact]
    public void Escape_RunsAwayFromTheTarget_AndFromATargetRightAboveItStaysPut()
    {
        LoadCreatures("[0, 0, -3]", Beast("wolf", Vector3.Zero, "Wolf"));
        var wolf = Plain();
        wolf.Escape(Player.Owner);
        Run(1f);
        // The player is at z -3 and the wolf at 0, so away from him means towards positive z.
        Assert.True(wolf.Transform.Position.Z > 1f);

        wolf.Stop();
        Run(1f); // it slows to a halt
        var at = wolf.Transform.Position;
        var marker = new SceneObject("Marker");
        // Straight above, the target has no horizontal offset from the wolf, so there is no
        // direction to flee in. The body must stay put instead of moving on a meaningless one.
        marker.Transform.Position = at + Vector3.UnitY;
        wolf.Escape(marker);
        Run(0.5f);
        Assert.True(Flat(wolf.Transform.Position, at) < 0.05f);
    }

    [Fact]
    public void Attack_IsRefused_WhenDisabled_AtItsOwnBody_OrAtSomethingThatCannotBeAttacked()
    {
        LoadCreatures("[0, 0, 0]", Beast("wolf", new Vector3(3, 0, 0), "Wolf"), Beast("rabbit", new Vector3(-3, 0, 0), "Rabbit"),
            """{ "name": "Ghost", "position": [0, 0, 3], "components": [ { "$type": "Selectable" }, { "type": "Destructible", "attack_group": "CantAttack" } ] }""");
        var wolf = Plain();
        var rabbit = Plain("Rabbit");

        // Three refusals follow, each for its own reason: the wolf's own body, a target whose
        // attack group forbids it, and an attacker that cannot attack. None may leave a target
        // behind.
        wolf.Attack(wolf.GetDestructible());
        wolf.Attack(Find("Ghost").GetDestructible());
        rabbit.Attack(Player); // rabbits do not bite
        Assert.False(wolf.HasTarget() || rabbit.HasTarget());

        wolf.Attack(rabbit.GetDestructible());
        Assert.Same(rabbit.Owner, wolf.GetAttackTarget());
        // Reach is the attacker's range plus the target's own hit range, so a bulkier target can
        // be hit from further away.
        Assert.Equal(wolf.attack_range + rabbit.GetDestructible()!.hit_range, wolf.GetAttackTargetHitRange());
        // The bite of a creature reaches the rabbit's mind as a creature's hit: it flees the wolf.
        Assert.True(Until(() => rabbit.GetDestructible()!.hp < rabbit.GetDestructible()!.max_hp, 5f));
    }

    [Fact]
    public void CreatedCreatures_AreRecordedAndComeBackOnLoad_ThoseOfOtherScenesOrUnknownKindsDoNot()
    {
        PlayerData.Storage = new SaveFiles();
        LoadCreatures("[0, 0, 0]");
        var deer = CharacterData.Get("deer")!;
        var made = Character.Create(deer, new Vector3(4, 0, 2))!;
        var uid = made.GetUID();
        Assert.True(made.was_spawned);
        Assert.Same(made, Character.GetByUID(uid));
        Assert.Null(Character.GetByUID(""));
        Assert.Equal((deer.id, SceneNav.GetCurrentScene()), (Record.GetCharacter(uid)!.character_id, Record.GetCharacter(uid)!.scene));
        Assert.Equal(1, Craftable.CountSceneObjects(deer, Vector3.Zero, 10f));
        // Two records written by hand: one belongs to another scene, the other names a kind with
        // no definition. Both must be refused now and again during the load below.
        Record.trained_characters["elsewhere"] = new TrainedCharacterData { uid = "elsewhere", character_id = "deer", scene = "Elsewhere" };
        Record.trained_characters["unknown"] = new TrainedCharacterData { uid = "unknown", character_id = "unicorn", scene = SceneNav.GetCurrentScene() };
        Assert.Null(Character.Spawn("elsewhere", null));
        Assert.Null(Character.Spawn("unknown", null));
        // With the mind silenced the deer moves only by the order below, away from where it was
        // made, so the load has to bring back its last place and not its first.
        made.GetComponent<AnimalWild>()!.behavior = AnimalBehavior.None;
        made.MoveTo(new Vector3(8, 0, 2));
        Run(3f);
        var stood = made.Transform.Position;

        // Waiting for the save matters: the load that follows reads what it wrote.
        Assert.True(TheGame.Get()!.Save("made").Wait());
        TheGame.Load("made");
        Run(0.2f);
        var back = Character.GetByUID(uid)!;
        Assert.True(back.was_spawned);
        Assert.Same(deer, back.data);
        Assert.True(Flat(back.Transform.Position, stood) < 0.3f);
        Assert.Equal(TheGame.SpawnHolderName, back.Transform.Parent!.Owner.Name);
        // Only the deer returns, although three records are kept.
        Assert.Single(Character.GetAll());
        Assert.Equal(3, Record.trained_characters.Count); // the other records are kept as they were
    }

    [Fact]
    public void EveryCreatureKind_CanBeMade_WithABodyHitPointsAndAMind()
    {
        LoadCreatures("[0, 0, -30]");
        var kinds = CharacterData.GetAll();
        Assert.True(kinds.Count >= 7);
        for (int i = 0; i < kinds.Count; i++)
        {
            // Kinds are set four units apart along x, the seventh at x 24, so that they do not
            // start inside one another. The id passed to the asserts names the kind that failed.
            var c = Character.Create(kinds[i], new Vector3(4f * i, 0, 0));
            Assert.True(c != null, kinds[i].id);
            Assert.True(c!.rigid != null && c.GetDestructible() != null && c.GetSelectable() != null, kinds[i].id);
            // A mind comes in one of three components, and any of them will do.
            Assert.True(c.GetComponent<AnimalWild>() != null || c.GetComponent<Pet>() != null || c.GetComponent<Bird>() != null, kinds[i].id);
        }
        // Two seconds of living on their own show that no kind logs an error or dies just from
        // being made.
        Run(2f);
        Assert.True(NewErrors == 0, string.Join(" | ", Logged));
        Assert.Equal(kinds.Count, Character.GetAll().Count(c => !c.IsDead()));
    }

    [Fact]
    public void ACreatureInBuildingMode_StandsStill_AndIsRecordedWhereItIsPutDown()
    {
        LoadCreatures("[0, 0, 0]");
        var ghost = Character.CreateBuildMode(CharacterData.Get("chicken"), new Vector3(1, 0, 0))!;
        var build = ghost.GetBuildable()!;
        build.StartBuild(Player);
        // While it is still being placed there is no record; FinishBuild is what writes it.
        Assert.Null(Record.GetCharacter(ghost.GetUID()));
        Run(7f); // longer than its wander interval
        build.SetBuildPosition(new Vector3(5, 0, 5));
        Run(1f);
        Assert.True(Flat(ghost.Transform.Position, new Vector3(5, 0, 5)) < 0.01f);

        build.FinishBuild();

        var record = Record.GetCharacter(ghost.GetUID());
        Assert.NotNull(record);
        Assert.True(Flat(record!.pos, new Vector3(5, 0, 5)) < 0.01f);
        Run(8f);
        var mind = ghost.GetComponent<AnimalWild>()!;
        // Its home has to move along with the placing. Had it stayed at (1, 0, 0), the chicken
        // would wander around a point about 6.4 units away from where it was put down.
        Assert.True(Flat(mind.start_pos, new Vector3(5, 0, 5)) < 0.01f);
        Assert.True(Flat(ghost.Transform.Position, new Vector3(5, 0, 5)) <= mind.wander_range + 0.5f);
    }

    [Fact]
    public void ASceneCreature_KeepsItsPlaceAcrossALoad()
    {
        PlayerData.Storage = new SaveFiles();
        // This creature is part of the map, with a fixed id by which it is found after the load.
        LoadCreatures("[0, 0, 0]", Beast("boar", new Vector3(3, 0, 0), "Boar", "SceneBoar0001"));
        var boar = Plain("Boar");
        boar.MoveTo(new Vector3(3, 0, 6));
        Run(4f);
        var stood = boar.Transform.Position;
        // Makes sure that the boar really left its authored place at z 0; otherwise a load that
        // forgot the position would pass too.
        Assert.True(stood.Z > 5f);
        Assert.True(TheGame.Get()!.Save("boar").Wait());
        TheGame.Load("boar");
        Run(0.2f);
        Assert.True(Flat(Character.GetByUID("SceneBoar0001")!.Transform.Position, stood) < 0.3f);
    }

    /// <summary>
    /// The rows fit 1 minus distance over hit range, held at 0 from below: 0.5 of 1 gives 0.5,
    /// while 1.5 of 1 would give -0.5 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1.5f, 1f, 0f)] // the rays reach twice the hit range: a far obstacle still turns at the least rate
    [InlineData(2f, 1f, 0f)]
    public void AvoidTurn_IsHardestTouchingAnObstacle_AndNeverTurnsBack(float front_dist, float hit_range, float factor)
        => Assert.Equal(factor, Character.AvoidTurnFactor(front_dist, hit_range), 4);

    [Fact]
    public void AWallInTheWay_IsWalkedAround()
    {
        LoadCreatures("[30, 0, 30]", Beast("boar", Vector3.Zero, "Boar"),
            """{ "name": "Wall", "position": [0, 1, 4], "components": [ { "type": "BoxCollider", "size": [4, 2, 0.4] } ] }""");
        var boar = Plain("Boar");
        boar.MoveTo(new Vector3(0.3f, 0, 9));
        var widest = 0f;
        Assert.True(Until(() =>
        {
            // Sampled inside the condition because Until calls it before each frame; by the time
            // the boar arrives, the angle may have gone back to nothing.
            widest = MathF.Max(widest, MathF.Abs(boar.avoid_angle));
            return boar.HasReachedMoveTarget(1f);
        }, 20f), $"stuck at {boar.Transform.Position}");
        Assert.InRange(widest, 10f, 90f); // it turned aside, never past a right angle

    }
}
