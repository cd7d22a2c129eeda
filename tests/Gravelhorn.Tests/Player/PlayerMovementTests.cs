/*
 * Drives the character through the pointer layer and checks where it ends up, how fast it gets
 * there and when it stops trying. Most scenarios place the character, click a floor point, step
 * frames and then compare positions. Switching use_navmesh off makes a click a straight walk,
 * which exposes the rule for giving up at a wall; left on, the same click leads around it. Held
 * pointers and drags are tested separately, as steering on a desktop and as a joystick with touch.
 * Coordinates rely on the test scene's ramps and north wall, so moving those means changing the
 * numbers here.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Player;

/// <summary>Walking, slopes and the stuck rule, driven by clicks and drags through the pointer layer.</summary>
public class PlayerMovementTests
{
    /// <summary>
    /// Ground distance that leaves out height, so a small vertical offset does not count as missing
    /// the target: (0, 5, 0) to (3, 0, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_floor_click_walks_there_and_stops(bool touch)
    {
        using var w = new PlayerWorld(touch);
        // Checks the starting state first, since a character that is off the ground or thinks it
        // is blocked would make the walk fail for another reason.
        Assert.True(w.Player.IsGrounded(), $"pos {w.Player.Transform.Position} normal {w.Player.ground_normal}");
        Assert.False(w.Player.IsFronted()); // its own capsule never counts as an obstacle
        var target = new Vector3(5, 0, 3);
        w.Click(target);
        Assert.True(w.Player.IsAutoMove());
        Assert.True(w.Until(() => !w.Player.IsAutoMove(), 5f));
        // Auto move may end slightly short of the point, so the allowance is tied to the moving
        // threshold and not to zero.
        Assert.True(Flat(w.Player.Transform.Position, target) < 2f * w.Player.moving_threshold, $"at {w.Player.Transform.Position}");
        w.Seconds(0.5f);
        Assert.False(w.Player.IsMoving());
    }

    [Fact]
    public void Walking_speed_on_flat_ground_is_move_speed()
    {
        using var w = new PlayerWorld(touch: false);
        w.Teleport(new Vector3(-20, 0.02f, -30));
        // The goal is 25 units away, so the character is still walking when the measurement ends
        // after 2.5 s.
        w.Click(new Vector3(-20, 0, -5));
        w.Seconds(1.5f); // the velocity has caught up with the wanted one by now
        var a = w.Player.Transform.Position;
        w.Seconds(1f);
        var b = w.Player.Transform.Position;
        // Divides by the length of a whole number of frames, because a second is stepped in full
        // frames and may run slightly over.
        var speed = Flat(a, b) / (MathF.Ceiling(1f / PlayerWorld.Dt) * PlayerWorld.Dt);
        Assert.InRange(speed, w.Player.move_speed * 0.97f, w.Player.move_speed * 1.03f);
        Assert.InRange(b.Y, -0.05f, 0.1f);
    }

    /// <summary>
    /// Uses a separate world for each ramp, so nothing carries over from the first climb to the
    /// second.
    /// </summary>
    [Fact]
    public void A_slope_below_the_limit_is_climbed_and_one_above_it_is_not()
    {
        // The gentle ramp (25°) rises towards +x from x = 10; the steep one (55°) towards -x from x = -12.
        using (var w = new PlayerWorld(touch: false))
        {
            w.Teleport(new Vector3(6, 0.02f, 0));
            w.Click(new Vector3(13, 1.67f, 0)); // on the ramp's surface
            w.Seconds(4f);
            Assert.True(w.Player.Transform.Position.Y > 1f, $"gentle ramp not climbed: {w.Player.Transform.Position}");
        }
        using (var w = new PlayerWorld(touch: false))
        {
            w.Teleport(new Vector3(-8, 0.02f, -6));
            w.Click(new Vector3(-14, 3.29f, -6)); // high on the ramp's surface
            var top = 0f;
            // Records the highest point in any of the 180 frames, since a character that climbed
            // and slid back would look fine at the end.
            for (int i = 0; i < 180; i++) { w.Frames(1); top = MathF.Max(top, w.Player.Transform.Position.Y); }
            Assert.True(top < 0.8f, $"steep ramp climbed to {top}");
            Assert.True(w.Player.Transform.Position.X > -13f);
        }
    }

    [Fact]
    public void Off_the_ground_the_character_falls_with_gravity()
    {
        using var w = new PlayerWorld(touch: false);
        // Placed in mid-air by writing the position directly; the two frames after it let the
        // grounded state catch up.
        w.Player.Transform.Position = new Vector3(3, 4, 3);
        w.Frames(2);
        Assert.False(w.Player.IsGrounded());
        Assert.True(w.Until(() => w.Player.IsGrounded(), 3f));
        Assert.InRange(w.Player.Transform.Position.Y, -0.05f, 0.15f);
    }

    /// <summary>
    /// Guards the stuck rule against mistaking slow walking for being blocked, while still ending a
    /// blocked walk promptly at either speed.
    /// </summary>
    [Theory]
    [InlineData(1f)]  // four times slower than the template: what a depleted meter with a move factor of 0.25 gives
    [InlineData(4f)]
    public void A_slowed_character_walks_all_the_way_and_against_a_wall_gives_up_as_quickly(float speed)
    {
        using var w = new PlayerWorld(touch: false);
        // Without the mesh the walk is a straight line, so the wall further down really blocks it.
        w.Player.use_navmesh = false;
        w.Player.move_speed = speed;
        w.Teleport(new Vector3(-20, 0.02f, -30));
        var target = new Vector3(-20, 0, -22);
        w.Click(target);
        // Time limit for 8 units plus 2 s of slack: 10 s at speed 1 and 4 s at speed 4.
        Assert.True(w.Until(() => !w.Player.IsAutoMove(), 8f / speed + 2f), "still walking");
        Assert.True(Flat(w.Player.Transform.Position, target) < 0.5f, $"stopped at {w.Player.Transform.Position}, {Flat(w.Player.Transform.Position, target):F2} short");

        // Straight at a point behind the north wall (z 11.5 to 12.5): it stops within a second or so of meeting it.
        w.Teleport(new Vector3(3, 0.02f, 10.5f));
        w.Click(new Vector3(3, 0, 16));
        var blocked = 0f;
        // At most 480 frames; a walk that never gives up leaves auto move on and fails the
        // assertion after the loop.
        for (int i = 0; i < 8 * 60 && w.Player.IsAutoMove(); i++)
        {
            w.Frames(1);
            // Adds up the time spent beyond z 10.9, close to the wall's face at 11.5, so the
            // approach from 10.5 is not counted as being blocked.
            if (w.Player.Transform.Position.Z > 10.9f) blocked += PlayerWorld.Dt;
        }
        Assert.False(w.Player.IsAutoMove());
        Assert.InRange(blocked, 0f, 1.5f);
    }

    [Fact]
    public void An_auto_move_against_a_wall_gives_up_after_a_second()
    {
        using var w = new PlayerWorld(touch: false);
        w.Player.use_navmesh = false;
        // Straight at a point behind the north wall (z 11.5 to 12.5).
        w.Click(new Vector3(3, 0, 16));
        Assert.True(w.Player.IsAutoMove());
        Assert.True(w.Until(() => !w.Player.IsAutoMove(), 8f), "still walking into the wall");
        var p = w.Player.Transform.Position;
        // The two bounds on z together show that the character reached the wall and stayed on the
        // near side of it.
        Assert.True(p.Z < 11.5f, $"went through the wall: {p}");
        Assert.True(p.Z > 10f, $"gave up before reaching the wall: {p}");
        Assert.True(w.Player.IsFronted());
    }

    /// <summary>
    /// The same goal as in the straight-line wall test, now reachable because the mesh is left on.
    /// </summary>
    [Fact]
    public void With_a_navigation_mesh_a_click_behind_a_wall_walks_around_it()
    {
        using var w = new PlayerWorld(touch: false);
        Assert.True(w.Player.use_navmesh);
        var goal = new Vector3(3, 0, 16);
        w.Click(goal);
        Assert.True(w.Player.path_found, "no path");
        // More than two path points means the route bends and is not just a line from start to
        // goal.
        Assert.True(w.Player.nav_paths.Length > 2);
        Assert.True(w.Until(() => !w.Player.IsAutoMove(), 15f), "still walking");
        Assert.True(Flat(w.Player.Transform.Position, goal) < 0.5f, $"stopped at {w.Player.Transform.Position}");
    }

    /// <summary>
    /// Each hold updates the destination, so the character ends at the point under the pointer
    /// although the press began elsewhere.
    /// </summary>
    [Fact]
    public void Holding_the_pointer_on_a_desktop_steers_the_character_to_it()
    {
        using var w = new PlayerWorld(touch: false);
        w.PointAt(new Vector3(0, 0, 3));
        w.Frames(1);
        w.Press();
        w.Frames(10);
        // Drag away: no long click, holds every frame once the press lasted 0.2 s.
        // The camera follows the character: the person keeps the pointer on the goal.
        var goal = new Vector3(-3, 0, 6);
        for (int i = 0; i < 90; i++) { w.PointAt(goal); w.Frames(1); }
        Assert.True(w.Mouse.GetMouseHoldDuration() > 1f);
        Assert.True(w.Player.IsAutoMove());
        // A further 150 frames give the character time to arrive while the pointer is still held,
        // hence the position check before the release.
        for (int i = 0; i < 150; i++) { w.PointAt(goal); w.Frames(1); }
        Assert.True(Flat(w.Player.Transform.Position, goal) < 0.6f, $"at {w.Player.Transform.Position}");
        w.Release();
        w.Frames(2);
    }

    /// <summary>
    /// Follows a drag through its whole chain: joystick direction, walking, the drawn stick, and
    /// the stop after release.
    /// </summary>
    [Fact]
    public void With_touch_controls_a_drag_is_the_joystick_and_walks_camera_forward()
    {
        using var w = new PlayerWorld(touch: true);
        var start = w.Player.Transform.Position;
        w.PointAtPixels(new Vector2(640, 500));
        w.Frames(1);
        w.Press();
        w.Frames(1);
        // Up the screen by 10 % of its height: full deflection forward.
        w.PointAtPixels(new Vector2(640, 428));
        w.Frames(2);
        Assert.True(w.Mouse.IsJoystickActive());
        // The drag is 72 pixels, and at 10 % of the height that means a 720 pixel screen; upwards
        // on the screen comes out as positive Y.
        Assert.InRange(w.Mouse.GetJoystickDir().Y, 0.99f, 1.01f);
        w.Seconds(1f);
        var p = w.Player.Transform.Position;
        Assert.True(p.Z - start.Z > 2f, $"at {p}");
        // The drawn joystick has faded in with its knob pushed up.
        var stick = GameLoop.FindObjectOfType<JoystickMobile>()!;
        Assert.Equal(1f, stick.canvas!.alpha);
        Assert.True(stick.pin!.anchored_position.Y > 49f);
        // A purely vertical drag must not make the character drift sideways.
        Assert.True(MathF.Abs(p.X - start.X) < 0.2f);
        w.Release();
        w.Frames(2);
        Assert.False(w.Mouse.IsJoystickActive());
        w.Seconds(1f);
        Assert.False(w.Player.IsMoving());
    }

    [Fact]
    public void A_small_drag_gives_no_joystick_direction_and_a_desktop_drag_no_joystick_at_all()
    {
        using (var w = new PlayerWorld(touch: true))
        {
            w.PointAtPixels(new Vector2(640, 500));
            w.Frames(1);
            w.Press(); w.Frames(1);
            // Ten pixels against the 72 of a full deflection: too short to count as a joystick
            // drag.
            w.PointAtPixels(new Vector2(640, 490)); // 1.4 % of the height
            w.Frames(2);
            Assert.False(w.Mouse.IsJoystickActive());
            Assert.Equal(Vector2.Zero, w.Mouse.GetJoystickDir());
        }
        using (var w = new PlayerWorld(touch: false))
        {
            w.PointAtPixels(new Vector2(640, 500));
            w.Frames(1);
            w.Press(); w.Frames(1);
            // A drag of 100 pixels would be ample with touch, so the missing joystick is due to
            // the desktop mode and not to the distance.
            w.PointAtPixels(new Vector2(640, 400));
            w.Frames(2);
            Assert.False(w.Mouse.IsJoystickActive());
        }
    }
}
