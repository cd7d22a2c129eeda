/*
 * Checks how a rider and a horse share control: who moves, which of their components are switched
 * off while mounted, and what is restored afterwards. Each test builds a MotionWorld and calls
 * Mount, which places the horse and the character and usually mounts through the horse's
 * ActionRide. Input then arrives as simulated keys, mouse buttons and clicks, or by direct calls
 * to OnHold and OnLongClick on the ride. Frames must run between an input and its check, because
 * the world advances only when stepped.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>The horse on the player test scene: mounting, steering by keys and pointer, the ways down, its death.</summary>
public class RideTests
{
    /// <summary>
    /// Distance over the ground; height is dropped so that a difference in Y does not count as
    /// travel.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>A horse south-west of the start, the character beside it, mounted through the ride action.</summary>
    private static AnimalRide Mount(MotionWorld m, bool mount = true)
    {
        var horse = MotionWorld.AddCreature("templates/creatures/horse", new Vector3(-10, 0.02f, -10), "motionhorse001");
        var ride = horse.GetComponent<AnimalRide>()!;
        // A fixed speed gives the tests known distances: 5 m for one second of riding.
        ride.ride_speed = 5f;
        m.Frames(3);
        m.Teleport(new Vector3(-8.5f, 0.02f, -10));
        // Without mounting, the character is left standing 1.5 m from the horse, for tests that
        // take another way up.
        if (!mount) return ride;
        var action = horse.GetComponent<Selectable>()!.actions.OfType<ActionRide>().Single();
        Assert.True(action.CanDoAction(m.Player, horse.GetComponent<Selectable>()!));
        action.DoAction(m.Player, horse.GetComponent<Selectable>()!);
        Assert.True(m.Player.IsRiding());
        return ride;
    }

    [Fact]
    public void A_mounted_rider_sits_at_the_ride_root_and_forward_rides_along_the_camera_at_ride_speed()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var ride = Mount(m);
        var c = ride.GetCharacter()!;
        Assert.Same(p, ride.rider);
        Assert.True(p.IsDoingAction());
        Assert.False(p.IsMovementEnabled());
        Assert.False(p.collide!.Enabled);
        Assert.False(ride.wild!.Enabled);
        Assert.Equal(ride.ride_speed, c.move_speed);
        Assert.False(c.avoid_obstacles);
        m.Frames(1);
        Assert.True(Vector3.Distance(p.Transform.Position, ride.GetRideRoot()) < 1e-3f);
        // While riding, GetPosition reports the mount's position, although the rider's own
        // transform sits at the ride root.
        Assert.Equal(ride.Transform.Position, p.GetPosition());

        MotionWorld.Hold(KeyCode.W);
        // The first second is left out of the measurement so that speeding up does not lower the
        // result; the next one should cover 5 m, within 5 percent (4.75 to 5.25).
        m.Seconds(1f);
        var a = ride.Transform.Position;
        m.Seconds(1f);
        var b = ride.Transform.Position;
        Assert.InRange(Flat(a, b), 5f * 0.95f, 5f * 1.05f);
        Assert.True(b.Z - a.Z > 4.7f); // the camera looks along +z
        Assert.True(p.IsMoving());
        // Looser than the check at rest: at 5 m/s a frame of 1/60 s covers about 0.083 m, so 0.15
        // m leaves room for less than two frames of lag.
        Assert.True(Vector3.Distance(p.Transform.Position, ride.GetRideRoot()) < 0.15f);
        Assert.True(Vector3.Dot(p.GetFacing(), Vector3.UnitZ) > 0.95f);

        MotionWorld.Let(KeyCode.W);
        var let_go = ride.Transform.Position;
        m.Seconds(1.5f);
        Assert.True(Flat(let_go, ride.Transform.Position) <= 1.05f);
        Assert.False(ride.IsMoving());
        Assert.False(p.IsMoving());

        // With the rider's controls taken (a full-screen panel), the keys do not ride.
        p.DisableControls();
        var held = ride.Transform.Position;
        MotionWorld.Hold(KeyCode.W);
        m.Seconds(1f);
        MotionWorld.Let(KeyCode.W);
        // The same key held for one second at full speed covered about 5 m above, so under 0.1 m
        // means the key had no effect.
        Assert.True(Flat(held, ride.Transform.Position) < 0.1f);
        p.EnableControls();
    }

    [Fact]
    public void The_action_key_dismounts_instead_of_interacting_and_the_horse_gets_its_own_ways_back()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var ride = Mount(m);
        var c = ride.GetCharacter()!;
        m.Frames(2);
        var jumps = 0;
        // Counts the jumps that really start, so the direct Jump call is shown to be refused while
        // riding.
        p.Jumping!.onJump += () => jumps++;
        p.Jumping.Jump();
        Assert.Equal(0, jumps);

        m.Tap(KeyCode.Space);
        Assert.False(p.IsRiding());
        Assert.Null(ride.rider);
        Assert.False(p.IsDoingAction());
        Assert.True(p.IsMovementEnabled());
        Assert.True(p.collide!.Enabled);
        Assert.Null(p.GetAutoSelectTarget());
        Assert.True(ride.wild!.Enabled);
        // Its own behaviour sets its speed again (walking or running), no longer the ride's.
        Assert.Contains(c.move_speed, new[] { ride.regular_speed, ride.wild.wander_speed, ride.wild.run_speed });
        // Mounting turned obstacle avoidance off; getting down has to put back the horse's own
        // settings, not fixed values.
        Assert.Equal(ride.default_avoid, c.avoid_obstacles);
        Assert.Equal(ride.default_navmesh, c.use_navmesh);
        // Down beside the horse, standing on the ground.
        m.Seconds(1f);
        Assert.True(p.IsGrounded());
        Assert.InRange(p.Transform.Position.Y, -0.05f, 0.15f);
    }

    [Fact]
    public void A_second_rider_is_refused_and_riding_needs_movement()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var ride = Mount(m, mount: false);
        // Movement is taken away before the attempt, so RideAnimal has to refuse; it is given back
        // before RideNearest, which then finds the horse 1.5 m away.
        p.DisableMovement();
        p.Riding!.RideAnimal(ride);
        Assert.False(p.IsRiding());
        p.EnableMovement();
        p.Riding.RideNearest();
        Assert.True(p.IsRiding());
        var other = new SceneObject("Other");
        var stranger = other.AddComponent<PlayerCharacter>();
        stranger.player_id = 1;
        // Called on the mount directly, so the refusal has to come from the occupied mount itself
        // and not from the second character's riding code.
        ride.SetRider(stranger);
        Assert.Same(p, ride.rider);
    }

    [Fact]
    public void On_a_desktop_a_hold_steers_a_right_click_dismounts_and_a_long_press_only_on_the_mount_itself()
    {
        using var m = new MotionWorld(touch: false);
        var p = m.Player;
        var ride = Mount(m);
        m.Frames(2);
        // A press 5 m from the mount keeps the rider up, while the next one, about 1.12 m away (1
        // across, 0.5 up), gets it off; the limit lies between the two.
        ride.OnLongClick(ride.Transform.Position + new Vector3(5, 0, 0));
        Assert.True(p.IsRiding());
        ride.OnLongClick(ride.Transform.Position + new Vector3(1, 0.5f, 0));
        Assert.False(p.IsRiding());

        m.Seconds(0.5f);
        p.Riding!.RideAnimal(ride);
        Assert.True(p.IsRiding());
        // Held on the desktop, the pointer steers the mount straight at it.
        var at = ride.Transform.Position;
        ride.OnHold(at + new Vector3(6, 0, 0));
        m.Seconds(0.8f);
        // At 5 m/s the horse can cover at most 4 m in 0.8 s, so it is still short of the point 6 m
        // away; 1.5 m leaves time for turning and speeding up.
        Assert.True(ride.Transform.Position.X - at.X > 1.5f);

        // A right click on the world (not on a panel of the display) gets the rider off.
        m.W.PointAtPixels(new Vector2(640, 460));
        // Index 1 is the right button. Frames run both with it down and with it up, so the press
        // and the release are each seen.
        Input.Simulated.mouse_held[1] = true; m.Frames(2);
        Input.Simulated.mouse_held[1] = false; m.Frames(2);
        Assert.False(p.IsRiding());
    }

    [Fact]
    public void A_horse_killed_under_its_rider_drops_it_on_the_next_frame_and_so_does_one_destroyed()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var ride = Mount(m);
        m.Frames(2);
        ride.GetCharacter()!.Kill();
        Assert.True(ride.IsDead());
        // The rider gets one frame to find its mount dead; the checks after it cover both sides of
        // the link, the rider's state and ride.rider.
        m.Frames(1);
        Assert.False(p.IsRiding());
        Assert.True(p.IsMovementEnabled());
        Assert.Null(ride.rider);

        // The second horse has its own id and stands 6 m from the dead one.
        var second = MotionWorld.AddCreature("templates/creatures/horse", new Vector3(-4, 0.02f, -10), "motionhorse002").GetComponent<AnimalRide>()!;
        m.Frames(3);
        p.Transform.Position = new Vector3(-4, 0.02f, -8.5f);
        m.Seconds(0.5f);
        p.Riding!.RideAnimal(second);
        Assert.True(p.IsRiding());
        // Destroys the whole object, not just the ride component, so the rider is left with a
        // mount that no longer exists and must still get its movement and collider back without an
        // error being logged.
        Component.Destroy(second.Owner);
        m.Frames(2);
        Assert.False(p.IsRiding());
        Assert.True(p.collide!.Enabled);
        Assert.Equal(0, TestHost.Current!.NewErrors);
    }

    [Fact]
    public void On_a_touch_screen_a_tap_sends_the_horse_there_and_a_held_finger_does_not_steer_it()
    {
        using var m = new MotionWorld(touch: true);
        var p = m.Player;
        var ride = Mount(m);
        m.Frames(2);
        var target = ride.Transform.Position + new Vector3(0, 0, 6);
        m.W.Click(target);
        Assert.Equal(0f, p.move.Length(), 3); // the tap moves the mount, not the rider
        // Six metres at 5 m/s take about 1.2 s, so the 4 s limit leaves room for starting and
        // slowing down; arrival counts within 0.6 m.
        Assert.True(m.Until(() => Flat(ride.Transform.Position, target) < 0.6f, 4f), $"horse at {ride.Transform.Position}");
        Assert.True(p.IsRiding());
        m.Seconds(0.5f);

        var at = ride.Transform.Position;
        // The same call that steers the horse on a desktop; here, after a full second, it may have
        // drifted less than 0.5 m.
        ride.OnHold(at + new Vector3(8, 0, 0));
        m.Seconds(1f);
        Assert.True(Flat(at, ride.Transform.Position) < 0.5f);

        // Dismounted, the rider does not walk off after the tap it made while riding.
        p.Riding!.StopRide();
        m.Seconds(1f);
        Assert.False(p.IsAutoMove());
        Assert.False(p.IsMoving());
    }
}
