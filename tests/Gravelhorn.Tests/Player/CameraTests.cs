/*
 * Checks the follow camera through a simulated player world: zoom by wheel and pinch, turning by
 * two fingers or a locked pointer, view directions, shake and the limit on pitch. Each test
 * creates its own PlayerWorld, writes to the static Input.Simulated and then runs frames, because
 * input takes effect only when a frame is processed. Results are read from the camera, the touch
 * and mouse helper and the player's transform. Position checks often wait for a second or more,
 * since the camera eases towards its goal.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Player;

public class CameraTests
{
    [Fact]
    public void Scrolling_zooms_by_half_per_notch_within_its_limits()
    {
        using var w = new PlayerWorld(touch: false);
        var cam = w.Camera;
        Input.Simulated.wheel = 1f; w.Frames(1);
        Assert.Equal(0.5f, cam.current_zoom, 4);
        Input.Simulated.wheel = 1f; w.Frames(1);
        // A second notch changes nothing, so 0.5 is the upper limit. From there five notches back
        // would give 0.5 - 2.5 = -2, which is held at -1.
        Assert.Equal(0.5f, cam.current_zoom, 4);
        // The offset shrinks as zoom grows, by a factor of 1 - zoom: 0.5 at the closest and 2 at
        // the farthest.
        Assert.Equal(cam.follow_offset * 0.5f, cam.current_offset);
        Input.Simulated.wheel = -5f; w.Frames(1);
        Assert.Equal(-1f, cam.current_zoom, 4);
        Assert.Equal(cam.follow_offset * 2f, cam.current_offset);
        // The camera eases towards its new distance and looks at the character.
        w.Seconds(2f);
        Assert.True(Vector3.Distance(cam.GetTargetPos(), w.Player.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Two_fingers_turn_the_view_and_the_joystick_follows_the_camera()
    {
        using var w = new PlayerWorld(touch: true);
        var yaw0 = w.Camera.Transform.EulerAngles.Y;
        // Two fingers turning: the first frame only records, later frames turn.
        void Fingers(Vector2 a, Vector2 b) { Input.Simulated.touches.Clear(); Input.Simulated.touches.Add(a); Input.Simulated.touches.Add(b); }
        Fingers(new Vector2(540, 360), new Vector2(740, 360));
        w.Frames(1);
        // Turn and pinch are differences between frames, so the first frame with two fingers has
        // nothing to compare with and must give zero.
        Assert.Equal(0f, w.Mouse.GetTouchRotate());
        Assert.Equal(0f, w.Mouse.GetTouchZoom());
        for (int i = 1; i <= 30; i++)
        {
            // Each frame turns the fingers by 3 degrees about the point (640, 360) at a fixed
            // distance of 100 px, so the gesture is a pure turn without a pinch. It starts from
            // the pair recorded above, which is the same circle at angle 0.
            var a = i * 3f * MathX.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f;
            Fingers(new Vector2(640, 360) - d, new Vector2(640, 360) + d);
            w.Frames(1);
            // A two-finger gesture must not also steer the character.
            Assert.False(w.Mouse.IsJoystickActive());
            Assert.NotEqual(0f, w.Mouse.GetTouchRotate());
        }
        Input.Simulated.touches.Clear();
        w.Seconds(1f);
        // DeltaAngle gives the shortest signed difference, so a yaw that passes 360 degrees is not
        // read as a huge turn.
        var turned = MathX.DeltaAngle(yaw0, w.Camera.Transform.EulerAngles.Y);
        Assert.True(MathF.Abs(turned) > 10f, $"turned {turned}");

        // Camera-relative joystick: forward on the screen is the camera's flat forward.
        var start = w.Player.Transform.Position;
        // Position, press and drag each need their own frame: the drag is measured from where the
        // press began, here 80 px up the screen.
        w.PointAtPixels(new Vector2(640, 500)); w.Frames(1);
        w.Press(); w.Frames(1);
        w.PointAtPixels(new Vector2(640, 420));
        w.Seconds(0.6f);
        var moved = Vector3.Normalize(MathX.Flat(w.Player.Transform.Position - start));
        // A dot product above 0.98 allows about 11 degrees between the path and the camera's
        // front. The height is removed first, so only the ground direction is compared.
        Assert.True(Vector3.Dot(moved, w.Camera.GetFacingFront()) > 0.98f, $"moved {moved}, camera front {w.Camera.GetFacingFront()}");
        w.Release(); w.Frames(1);
    }

    [Fact]
    public void Pinching_apart_zooms_in()
    {
        using var w = new PlayerWorld(touch: true);
        void Fingers(float half) { Input.Simulated.touches.Clear(); Input.Simulated.touches.Add(new Vector2(640 - half, 360)); Input.Simulated.touches.Add(new Vector2(640 + half, 360)); }
        Fingers(50); w.Frames(1);
        Fingers(86); w.Frames(1); // apart by 72 px = 0.1 screen heights
        Assert.Equal(0.1f, w.Mouse.GetTouchZoom(), 3);
        // The pinch adds to the zoom one to one, unlike the wheel, where a notch counts as half.
        Assert.Equal(0.1f, w.Camera.current_zoom, 3);
        Input.Simulated.touches.Clear(); w.Frames(1);
    }

    [Fact]
    public void A_drag_right_on_the_joystick_moves_screen_right_while_the_camera_looks_along_z()
    {
        using var w = new PlayerWorld(touch: true);
        // Precondition for the check on X below: screen right equals world +X only while the
        // camera looks along +Z.
        Assert.True(w.Camera.GetFacingFront().Z > 0.99f);
        var start = w.Player.Transform.Position;
        w.PointAtPixels(new Vector2(640, 500)); w.Frames(1);
        w.Press(); w.Frames(1);
        w.PointAtPixels(new Vector2(720, 500));
        w.Seconds(0.6f);
        Assert.True(w.Player.Transform.Position.X - start.X > 1f);
        // And the character turned to face where it walks.
        Assert.True(w.Player.Transform.Forward.X > 0.9f, $"forward {w.Player.Transform.Forward}");
        w.Release(); w.Frames(1);
    }

    [Fact]
    public void View_queries_and_placement()
    {
        using var w = new PlayerWorld(touch: false);
        var cam = w.Camera;
        // Placement is immediate: no frame runs before the position is checked, so no easing may
        // take part.
        cam.MoveToTarget(new Vector3(3, 0, 3));
        Assert.Equal(new Vector3(3, 0, 3) + cam.current_offset, cam.Transform.Position);
        Assert.Equal(new Vector3(3, 0, 3), cam.GetTargetPos());

        cam.Transform.Rotation = MathX.Euler(90, 0, 0); // straight down
        // Looking straight down leaves no horizontal part to normalise, and the answer must be a
        // zero vector and not NaN.
        Assert.Equal(Vector3.Zero, cam.GetFacingFront());
        cam.Transform.Rotation = MathX.Euler(30, 90, 0);
        // The 30 degree pitch is dropped and only the yaw counts: a turn of 90 degrees takes +Z to
        // +X and right to -Z. GetRotation likewise carries the yaw without the pitch.
        Assert.True(Vector3.Distance(cam.GetFacingFront(), Vector3.UnitX) < 1e-4f);
        Assert.True(Vector3.Distance(cam.GetFacingRight(), -Vector3.UnitZ) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, cam.GetRotation()), Vector3.UnitX) < 1e-4f);
    }

    [Fact]
    public void A_shake_moves_the_camera_a_little_for_its_duration()
    {
        using var w = new PlayerWorld(touch: false);
        w.Seconds(2f);
        // With smoothing off after the camera has settled, any distance from the rest position
        // comes from the shake alone.
        w.Camera.smooth_camera = false;
        w.Frames(1);
        var rest = w.Camera.Transform.Position;
        w.Camera.Shake(2f, 0.3f);
        var max = 0f;
        for (int i = 0; i < 30; i++)
        {
            w.Frames(1);
            max = MathF.Max(max, Vector3.Distance(rest, w.Camera.Transform.Position));
        }
        // The upper bound is 0.02 per unit of strength, times strength 2, times just over the
        // square root of 2 for two perpendicular offsets at full size, about 0.057. The lower
        // bound makes sure that the camera moved at all.
        Assert.InRange(max, 0.005f, 0.02f * 2f * 1.4143f);
        // The comparison has no tolerance: the shake must leave no drift behind once its 0.3
        // seconds are over.
        Assert.Equal(rest, w.Camera.Transform.Position);
    }

    [Fact]
    public void In_toggle_mode_a_right_click_locks_the_pointer_and_free_look_turns_with_it()
    {
        using var w = new PlayerWorld(touch: false);
        Assert.Equal(FreelookMode.Toggle, w.Camera.freelook_mode);
        // One frame held and one released make a click; both frames are needed for the change of
        // state to be seen.
        Input.Simulated.mouse_held[1] = true; w.Frames(1);
        Input.Simulated.mouse_held[1] = false; w.Frames(1);
        Assert.True(w.Camera.IsLocked());
        Assert.True(Input.CursorLocked);
        Assert.True(w.Camera.IsFreeRotation());
        var yaw0 = w.Camera.Transform.EulerAngles.Y;
        // The mouse movement is written again before each frame, as a movement belongs to one
        // frame only.
        for (int i = 0; i < 20; i++) { Input.Simulated.mouse_delta = new Vector2(20, 0); w.Frames(1); }
        w.Seconds(1f);
        Assert.True(MathF.Abs(MathX.DeltaAngle(yaw0, w.Camera.Transform.EulerAngles.Y)) > 5f);
        Input.Simulated.mouse_held[1] = true; w.Frames(1);
        Input.Simulated.mouse_held[1] = false; w.Frames(1);
        Assert.False(w.Camera.IsLocked());
        Assert.False(Input.CursorLocked);
    }
}

public class CameraFreeLookPitchTests
{
    // Free-look pitches the view by twice the offset's pitch, so a long pull upwards once swung the camera down
    // past the character's feet and under the ground (the terrain, culled from below, vanished into sky).
    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void A_long_pitch_never_takes_the_camera_below_the_character(float delta_y)
    {
        using var w = new PlayerWorld(touch: false);
        w.Seconds(1f);
        Input.Simulated.mouse_held[1] = true; w.Frames(1);
        Input.Simulated.mouse_held[1] = false; w.Frames(1);
        Assert.True(w.Camera.IsLocked());
        var feet = w.Player.Transform.Position.Y;
        var lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            Input.Simulated.mouse_delta = new Vector2(0, delta_y);
            w.Frames(1);
            // The lowest height is taken in every frame, because the camera could dip below the
            // limit on its way and be back above it at the end.
            lowest = MathF.Min(lowest, w.Camera.Transform.Position.Y);
        }
        Input.Simulated.mouse_delta = Vector2.Zero;
        // The camera may still be easing downwards after the input stops, so its height is read
        // once more when it has settled.
        w.Seconds(1f);
        lowest = MathF.Min(lowest, w.Camera.Transform.Position.Y);
        Assert.True(lowest > feet + 1f, $"camera down to {lowest}, feet at {feet}");
        // Pulling the other way afterwards still pitches back.
        var y0 = w.Camera.Transform.Position.Y;
        // Guards against a limit that holds the pitch for good: opposite input must still change
        // the height, compared to two decimals.
        for (int i = 0; i < 30; i++) { Input.Simulated.mouse_delta = new Vector2(0, -delta_y); w.Frames(1); }
        Input.Simulated.mouse_delta = Vector2.Zero;
        w.Seconds(1f);
        Assert.NotEqual(y0, w.Camera.Transform.Position.Y, 2);
    }
}
