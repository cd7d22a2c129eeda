/*
 * Checks the passage between ground and pool in MotionWorld: when swimming starts and ends, the
 * short busy time at each change, the model's sinking and rising, and who the shore blocker stops.
 * The player is driven by held keys, while other bodies are driven by Pusher or by a direct move
 * order. Times and positions are measured by stepping frames, so the tolerances allow for a frame
 * or two.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>Pushes its body along a fixed velocity every physics step, as a creature walking one way would.</summary>
public class Pusher : Component
{
    public Vector3 velocity;
    protected internal override void FixedUpdate()
    {
        // The velocity is written again at each physics step, so a contact that slows the body
        // does not end the push; with no Rigidbody nothing happens.
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = velocity;
    }
}

/// <summary>Into the pool and out again by keys: the swim state, its busy time, the sunk model, the speed, the blockers.</summary>
public class SwimTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static Transform Model(PlayerCharacter p) => p.Swimming!.swim_mesh_offset!;

    [Fact]
    public void Walking_into_water_the_character_is_busy_a_quarter_second_sinks_smoothly_and_swims_at_swim_speed()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var swim = p.Swimming!;
        swim.swim_speed = 1f;
        swim.swim_offset_y = -1f;
        // Read before the character enters the water, as the height from which the sinking is
        // measured.
        var model_y = Model(p).LocalPosition.Y;
        m.Teleport(new Vector3(16, 0.02f, 0));

        MotionWorld.Hold(KeyCode.D); // the camera looks along +z: D walks towards +x, through the blocker into the pool
        Assert.True(m.Until(() => p.IsSwimming(), 3f), $"never swam, at {p.Transform.Position}");
        // The blocker is centred on x = 19.5 and 0.4 thick, so the character is already at least
        // halfway through it when it swims.
        Assert.True(p.Transform.Position.X > MotionWorld.PoolNearX - 0.5f);
        Assert.True(p.IsDoingAction());
        var busy = 0f;
        var ys = new List<float>();
        // The one-second cap ends the loop if the busy state never clears, so the range check
        // fails instead of the test hanging.
        while (p.IsDoingAction() && busy < 1f)
        {
            ys.Add(Model(p).LocalPosition.Y);
            m.Frames(1);
            busy += Player.PlayerWorld.Dt;
        }
        Assert.InRange(busy, 0.25f - 0.035f, 0.25f + 0.035f);
        // The model eases down: about a third of the way each frame at 60 frames a second, never past the target.
        Assert.InRange(model_y - ys[0], 0.2f, 0.5f);
        // No sample may be higher than the one before it, apart from rounding; a bounce on the way
        // down would fail here.
        for (int i = 1; i < ys.Count; i++) Assert.True(ys[i] <= ys[i - 1] + 1e-5f);
        m.Seconds(0.3f);
        Assert.Equal(model_y - 1f, Model(p).LocalPosition.Y, 2);

        Assert.Equal(1f, p.GetMoveSpeed(), 3);
        m.Seconds(1f); // up to speed again after the busy stop
        var a = p.Transform.Position;
        m.Seconds(2f);
        var speed = Flat(a, p.Transform.Position) / 2f;
        Assert.InRange(speed, 0.95f, 1.05f);
        Assert.InRange(p.Transform.Position.Y, -0.05f, 0.05f); // on the surface, not under it
        MotionWorld.Let(KeyCode.D);
    }

    [Fact]
    public void Leaving_the_water_stops_swimming_and_brings_the_model_back_up()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var model_y = Model(p).LocalPosition.Y;
        m.Teleport(new Vector3(21.5f, 0.02f, 0));
        // Waits for the busy time to pass as well, so that the key pressed below is not swallowed
        // by it.
        Assert.True(m.Until(() => p.IsSwimming() && !p.IsDoingAction(), 2f));
        m.Seconds(0.5f);
        Assert.True(Model(p).LocalPosition.Y < model_y - 1f);

        MotionWorld.Hold(KeyCode.A);
        Assert.True(m.Until(() => !p.IsSwimming(), 6f), $"still swimming at {p.Transform.Position}");
        Assert.True(p.IsDoingAction());
        Assert.True(p.Transform.Position.X < MotionWorld.PoolNearX + 0.1f);
        MotionWorld.Let(KeyCode.A);
        // Longer than the quarter second of busy time, so both that and the model's rise are over.
        m.Seconds(0.6f);
        Assert.False(p.IsDoingAction());
        Assert.Equal(model_y, Model(p).LocalPosition.Y, 2);
        Assert.Equal(p.move_speed, p.GetMoveSpeed(), 3);
    }

    [Fact]
    public void A_shore_blocker_stops_another_body_while_the_player_passes_through_it()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(p.Owner.Layer, MotionWorld.WaterObstacleLayer));

        // Layer 0 is not the player's layer, so the player's exemption from the blocker does not
        // cover this body.
        var animal = new SceneObject("Animal") { Layer = 0 };
        // The 0.5 m sphere hangs 0.02 m clear of the ground. At 3 m/s for 2.5 s it would go from x
        // = 16 to 23.5 if nothing stood in its way.
        animal.Transform.Position = new Vector3(16, 0.52f, 3);
        var rb = animal.AddComponent<Rigidbody>();
        rb.use_gravity = false;
        rb.freeze_rotation = true;
        animal.AddComponent<SphereCollider>().radius = 0.5f;
        animal.AddComponent<Pusher>().velocity = new Vector3(3, 0, 0);

        m.Teleport(new Vector3(16, 0.02f, -3));
        MotionWorld.Hold(KeyCode.D);
        m.Seconds(2.5f);
        MotionWorld.Let(KeyCode.D);
        Assert.True(p.Transform.Position.X > MotionWorld.PoolNearX + 1f, $"player held at {p.Transform.Position}");
        // The blocker's near face is at 20 - 0.7 = 19.3, so the sphere's centre stops at 18.8,
        // with 0.05 of give; the lower bound of 17 proves that it moved at all.
        Assert.InRange(animal.Transform.Position.X, 17f, MotionWorld.PoolNearX - 0.7f - 0.5f + 0.05f);
    }

    [Fact]
    public void A_wolf_sent_into_the_pool_is_stopped_at_the_shore_blocker()
    {
        using var m = new MotionWorld();
        var wolf = MotionWorld.AddCreature("templates/creatures/wolf", new Vector3(16, 0.02f, 2), "motionwolf0001");
        // Its own behaviour is switched off so that it cannot replace the move order given below.
        wolf.GetComponent<AnimalWild>()!.Enabled = false;
        var body = wolf.GetComponent<Character>()!;
        m.Teleport(new Vector3(16, 0.02f, -3));
        m.Frames(2);
        body.move_speed = 4f;
        // The pool's centre is 9 m away in x and 4 m/s for 3 s covers 12 m, so only an obstacle
        // keeps the wolf out.
        body.DirectMoveTo(MotionWorld.PoolCenter);
        MotionWorld.Hold(KeyCode.D);
        m.Seconds(3f);
        MotionWorld.Let(KeyCode.D);
        Assert.True(m.Player.Transform.Position.X > MotionWorld.PoolNearX + 1f);
        Assert.True(m.Player.IsSwimming());
        Assert.InRange(wolf.Transform.Position.X, 17.5f, MotionWorld.PoolNearX - 0.7f);
    }
}
