/*
 * Takes a bird through Sit, Alerted, Fly and FlyDown and checks what changes with each state.
 * Every test builds its own MotionWorld and calls Settled, which parks the character and waits for
 * the first landing, so it starts from a bird that has just sat down. The test then moves the
 * character, adds a wolf or a post, or calls FlyAway, and steps the world before reading the
 * bird's fields again. Settings such as fly_duration are changed only after Settled, so they leave
 * that first landing alone.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>A bird on the player test scene: its landing near home, the take-off on its own and when approached, the flight.</summary>
public class BirdTests
{
    private static readonly Vector3 Home = new(10, 0, 35);

    /// <summary>A bird placed at home and settled on the ground; the character in sight, out of its reach.</summary>
    private static Bird Settled(MotionWorld m, Vector3? home = null)
    {
        // The character is parked before the bird exists, 18 units from Home on Z. A landing 10
        // units off towards it still leaves 8 units between them, more than the five at which a
        // character puts the bird up.
        m.Teleport(new Vector3(10, 0.02f, 17));
        var bird = MotionWorld.AddCreature("templates/creatures/bird", home ?? Home, "motionbird0001").GetComponent<Bird>()!;
        // A timer between 0 and 5 means a fresh landing, with at least 15 of the 20 seconds of
        // sitting left. A bird further into its sit could leave by itself during a test and pass
        // for one that was alerted.
        Assert.True(m.Until(() => bird.state == BirdState.Sit && bird.state_timer < 5f && bird.state_timer > 0f, 20f), $"never landed: {bird.state} at {bird.Transform.Position} target {bird.target_pos} move {bird.character!.move_target} moving {bird.character.is_moving} v {bird.character.moving} grounded {bird.character.is_grounded} enabled {bird.character.move_enabled}");
        return bird;
    }

    private static bool CollidersOn(Bird b) => b.colliders.All(c => c.Enabled);

    [Fact]
    public void A_placed_bird_comes_down_near_home_on_the_ground_and_sits_with_its_colliders_on()
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        var pos = bird.Transform.Position;
        Assert.InRange(pos.X, Home.X - bird.wander_radius, Home.X + bird.wander_radius);
        Assert.InRange(pos.Z, Home.Z - bird.wander_radius, Home.Z + bird.wander_radius);
        Assert.InRange(pos.Y, -0.05f, 0.4f);
        Assert.True(CollidersOn(bird));
        Assert.True(bird.sit_model!.Owner.ActiveSelf);
        Assert.False(bird.fly_model!.Owner.ActiveSelf);
    }

    [Fact]
    public void Left_alone_a_perched_bird_takes_off_after_its_sit_duration_to_twenty_units_above_home()
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        // The timer is already running when the bird is handed over, so the whole sit is this
        // value plus the time waited: from 0.5 the loop counts about 19.5 seconds. The cap of 30
        // ends the loop for a bird that stays put, and the state check then fails.
        var timer = bird.state_timer;
        var waited = 0f;
        while (bird.state == BirdState.Sit && waited < 30f) { m.Frames(1); waited += Player.PlayerWorld.Dt; }
        Assert.Equal(BirdState.Fly, bird.state);
        // It sat from a timer in [-1, 1] to 20.
        Assert.InRange(waited + timer, 20f - 0.05f, 20f + 0.05f);
        Assert.Equal(Home.Y + 20f, bird.target_pos.Y, 3);
        Assert.DoesNotContain(bird.colliders, c => c.Enabled);
        Assert.True(bird.fly_model!.Owner.ActiveSelf);
        Assert.False(bird.sit_model!.Owner.ActiveSelf);
        // Up there it vanishes, and after its flight it comes down near home again.
        Assert.True(m.Until(() => !bird.fly_model.Owner.ActiveSelf, 15f), $"at {bird.Transform.Position}");
        // Hiding the model counts only near the top of the climb: with Home at height 0 the target
        // is 20, and the bird must be above 19.
        Assert.True(bird.Transform.Position.Y > Home.Y + 19f);
        Assert.True(m.Until(() => bird.state == BirdState.FlyDown, 25f));
        Assert.InRange(bird.target_pos.X, Home.X - 10f, Home.X + 10f);
        Assert.InRange(bird.target_pos.Z, Home.Z - 10f, Home.Z + 10f);
        Assert.True(m.Until(() => bird.state == BirdState.Sit, 20f));
        Assert.True(CollidersOn(bird));
    }

    [Fact]
    public void A_player_within_five_units_makes_it_fly_a_fifth_of_a_second_after_it_is_noticed_and_a_flying_bird_cannot_be_clicked()
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        m.Teleport(bird.Transform.Position + new Vector3(0, 0.02f, -4f));
        Assert.True(m.Until(() => bird.state == BirdState.Alerted, 0.7f));
        var t = 0f;
        while (bird.state == BirdState.Alerted) { m.Frames(1); t += Player.PlayerWorld.Dt; }
        Assert.Equal(BirdState.Fly, bird.state);
        Assert.InRange(t, 0.2f - 0.02f, 0.2f + 0.04f);

        m.Frames(3);
        // The ray starts 5 units above the bird and runs 5.5 down, through its position and half a
        // unit past it. The ground may be hit as well, so only hits that are also in the bird's
        // own collider list must be absent.
        var ray_from = bird.Transform.Position + new Vector3(0, 5, 0);
        var hits = PhysicsWorld.RaycastAll(ray_from, -Vector3.UnitY, 5.5f, Layers.AllLayers).Select(h => h.collider);
        Assert.Empty(hits.Intersect(bird.colliders));
    }

    public static TheoryData<float, float, bool> Approaches => new()
    {
        // detect angle, distance behind the bird, noticed
        { 90f, 0.8f, true },  // close enough to be heard from behind
        { 90f, 3f, false },   // behind, outside the narrow view
        { 360f, 4.5f, true }, // all round: straight behind counts
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_player_behind_the_bird_is_noticed_only_very_close_unless_it_sees_all_round(float angle, float behind, bool noticed)
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        bird.detect_angle = angle;
        var back = -MathX.Normalized(MathX.Flat(bird.Transform.Forward));
        m.W.Player.Transform.Position = bird.Transform.Position + back * behind + new Vector3(0, 0.02f, 0);
        // prev_pos follows the position written directly above, so the placement does not remain
        // as a distance covered since the previous frame.
        m.W.Player.prev_pos = m.W.Player.Transform.Position;
        m.Seconds(1.2f);
        // After 1.2 seconds a bird that noticed the character may be Alerted or already in Fly, so
        // the check is only that it left Sit.
        Assert.Equal(noticed, bird.state != BirdState.Sit);
    }

    /// <summary>
    /// Both refusals differ from the first row in a single value, so a failing row points at the
    /// arming or at the team.
    /// </summary>
    public static TheoryData<bool, string, bool> Creatures => new()
    {
        // armed, team, alerts
        { true, "team_predator", true },
        { false, "team_predator", false },
        { true, "team_prey", false },
    };

    [Theory]
    [MemberData(nameof(Creatures))]
    public void An_armed_creature_of_another_team_alerts_it_and_others_do_not(bool armed, string team, bool alerts)
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        var wolf = MotionWorld.AddCreature("templates/creatures/wolf", bird.Transform.Position + new Vector3(3, 0.02f, 0), "motionwolf0001");
        var c = wolf.GetComponent<Character>()!;
        c.attack_enabled = armed;
        c.destruct!.team_group = Assets.Get<GroupData>(team);
        var wild = wolf.GetComponent<AnimalWild>();
        if (wild != null) wild.Enabled = false;
        m.Seconds(1.2f);
        Assert.Equal(alerts, bird.state != BirdState.Sit);
    }

    [Fact]
    public void Without_ground_near_home_a_flying_bird_stays_up_for_another_flight()
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        bird.fly_duration = 2f;
        bird.FlyAway();
        // Home is now beyond the edge of the ground.
        bird.start_pos = new Vector3(300, 0, 300);
        m.Seconds(2.5f);
        // Its flight ended and found no ground: still up, counting another flight.
        Assert.Equal(BirdState.Fly, bird.state);
        // The timer restarts when a flight ends without a landing place: 2.5 seconds after
        // take-off, with flights of 2, it reads about 0.5. Two seconds later another flight has
        // ended, 4.5 - 4, and it reads about 0.5 again.
        Assert.InRange(bird.state_timer, 0.3f, 0.7f);
        m.Seconds(2f);
        Assert.Equal(BirdState.Fly, bird.state);
        Assert.InRange(bird.state_timer, 0.3f, 0.7f);
    }
    public static TheoryData<int, bool> PostsAtHome => new()
    {
        { 0, false },  // a trunk or a rock: no landing on it, another flight instead
        { 9, true },   // raised floor: it sits on top
    };

    [Theory]
    [MemberData(nameof(PostsAtHome))]
    public void A_bird_coming_down_lands_only_on_the_floor_or_water_layers(int layer, bool lands_on_top)
    {
        using var m = new MotionWorld();
        var bird = Settled(m);
        bird.fly_duration = 2f;
        // With no wandering the landing point is Home itself, exactly where the post stands; any
        // radius could let the bird come down beside it.
        bird.wander_radius = 0f;
        MotionWorld.Box("Post", new Vector3(Home.X, 1f, Home.Z), new Vector3(1f, 2f, 1f), layer);
        m.Frames(2);
        bird.FlyAway();
        m.Seconds(2.5f);
        if (!lands_on_top)
        {
            Assert.Equal(BirdState.Fly, bird.state);
            return;
        }
        Assert.True(m.Until(() => bird.state == BirdState.Sit, 30f), $"never landed: {bird.state} at {bird.Transform.Position}");
        // The post is 2 high and centred at height 1, so its top is at 2. A bird on the ground
        // next to it would be near 0 and fail.
        Assert.InRange(bird.Transform.Position.Y, 1.95f, 2.4f);
    }
}
