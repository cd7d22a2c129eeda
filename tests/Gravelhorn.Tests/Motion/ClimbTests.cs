/*
 * Puts the character on a ladder and checks where it hangs, how it moves and what lets it go. Most
 * tests start with Mount, which goes through the action key; where the exact moment or starting
 * place matters, ClimbLadder is called directly. Two half-second waits shape the order of steps:
 * one before the keys can leave a ladder, one before a ladder can be taken after leaving. Movement
 * is disabled while climbing, so IsMovementEnabled shows whether the character was really given
 * back.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>The ladder against the ledge: taking it, climbing by keys and clicks, the ways off it, pause and loss.</summary>
public class ClimbTests
{
    /// <summary>
    /// The foot lies on the -Z side, the open face, since the ledge blocks the other one. The 0.02
    /// keeps the character just clear of the ground when it is placed.
    /// </summary>
    private static readonly Vector3 Foot = MotionWorld.LadderPos + new Vector3(0, 0.02f, -1.2f);

    /// <summary>The character at the ladder's foot, on it through the action key.</summary>
    private static PlayerCharacterClimb Mount(MotionWorld m)
    {
        m.Teleport(Foot);
        m.Seconds(0.6f); // the climb's half second since start
        m.Tap(KeyCode.Space);
        var climb = m.Player.Climbing!;
        Assert.True(m.Until(() => climb.IsClimbing(), 3f), $"never climbed, at {m.Player.Transform.Position}");
        return climb;
    }

    [Fact]
    public void The_action_key_takes_the_ladder_on_its_open_face_and_W_climbs_at_climb_speed_then_over_the_top()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var climb = Mount(m);
        Assert.Same(m.Ladder, climb.climb_ladder);
        Assert.False(p.IsMovementEnabled());
        Assert.True(m.Ladder.IsFrontBlocked());
        Assert.False(m.Ladder.IsBackBlocked());
        // The front faces the ledge: the climber hangs on the back, half a unit out, looking at the ladder.
        var lp = MotionWorld.LadderPos;
        Assert.Equal(lp.X, p.Transform.Position.X, 3);
        Assert.Equal(lp.Z - 0.5f, p.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(p.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.True(Vector3.Dot(p.GetFacing(), Vector3.UnitZ) > 0.99f);

        MotionWorld.Hold(KeyCode.W);
        // Two frames pass before y0 is read, so the half second measured holds only steady
        // climbing: 2 units a second times 0.5 gives 1.
        m.Frames(2);
        Assert.True(p.IsMoving());
        var y0 = p.Transform.Position.Y;
        m.Seconds(0.5f);
        Assert.InRange(p.Transform.Position.Y - y0, 1f - 0.05f, 1f + 0.05f); // 2 units a second
        Assert.Equal(lp.Z - 0.5f, p.Transform.Position.Z, 3); // held on the ladder's axis

        // Past the top of the ladder's bounds: moved by the top offset turned towards the ledge, and free again.
        Assert.True(m.Until(() => !climb.IsClimbing(), 3f));
        var off = p.Transform.Position;
        // The climber hung 0.5 in front of the ladder and is moved 1.2 towards the ledge, so it
        // ends 0.7 beyond the ladder's own Z.
        Assert.Equal(lp.Z - 0.5f + 1.2f, off.Z, 2);
        Assert.InRange(off.Y, MotionWorld.LedgeTop + 0.3f, MotionWorld.LedgeTop + 0.3f + 0.1f);
        Assert.True(p.IsMovementEnabled());
        Assert.True(Vector3.Dot(p.GetFacing(), Vector3.UnitZ) > 0.99f);
        MotionWorld.Let(KeyCode.W);
        Assert.True(m.Until(() => p.IsGrounded(), 2f));
        m.Seconds(0.3f);
        Assert.InRange(p.Transform.Position.Y, MotionWorld.LedgeTop - 0.05f, MotionWorld.LedgeTop + 0.1f);
        Assert.True(p.Transform.Position.Z > MotionWorld.LedgeFaceZ);
    }

    [Fact]
    public void On_a_touch_screen_the_joystick_climbs_and_descends_and_a_tap_climbs_to_the_tapped_height()
    {
        using var m = new MotionWorld(touch: true);
        var p = m.Player;
        var climb = Mount(m);
        var y0 = p.Transform.Position.Y;
        m.W.PointAtPixels(new Vector2(900, 500)); m.Frames(1);
        m.W.Press(); m.Frames(1);
        // The joystick is centred where the press began, at 500. Pixel Y grows downwards, so
        // dragging to 400 climbs and dragging to 600 descends, without letting go in between.
        m.W.PointAtPixels(new Vector2(900, 400));
        m.Seconds(0.8f);
        Assert.True(climb.IsClimbing());
        Assert.True(p.Transform.Position.Y > y0 + 0.8f, $"at {p.Transform.Position}");
        m.W.PointAtPixels(new Vector2(900, 600));
        Assert.True(m.Until(() => !climb.IsClimbing(), 3f));
        m.W.Release(); m.Frames(1);
        Assert.InRange(p.Transform.Position.Y, -0.05f, 0.2f);

        // A tap on the ledge's top from the ladder climbs a unit over it, and so over the top onto the ledge.
        m.Seconds(0.6f);
        m.Ladder.ClimbLadder(p);
        Assert.True(climb.IsClimbing());
        m.W.Click(MotionWorld.LadderPos + new Vector3(0, MotionWorld.LedgeTop, 3f));
        Assert.True(m.Until(() => !climb.IsClimbing(), 4f), $"at {p.Transform.Position}");
        m.Seconds(0.5f);
        Assert.True(p.Transform.Position.Y > MotionWorld.LedgeTop - 0.1f && p.Transform.Position.Z > MotionWorld.LedgeFaceZ, $"at {p.Transform.Position}");
    }

    [Fact]
    public void Keys_leave_the_ladder_only_after_half_a_second_and_it_is_not_taken_again_within_half_a_second()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var climb = Mount(m);
        m.Tap(KeyCode.LeftControl); // the jump key, at once: ignored
        Assert.True(climb.IsClimbing());
        m.Seconds(0.5f);
        m.Tap(KeyCode.LeftControl);
        Assert.False(climb.IsClimbing());
        Assert.True(p.IsMovementEnabled());

        m.Ladder.ClimbLadder(p);
        Assert.False(climb.IsClimbing());
        // The refused call above must not restart the wait: 0.55 seconds are counted from it and
        // the ladder is taken.
        m.Seconds(0.55f);
        m.Ladder.ClimbLadder(p);
        Assert.True(climb.IsClimbing());
    }

    [Fact]
    public void Climbing_down_onto_the_ground_leaves_the_ladder()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var climb = Mount(m);
        MotionWorld.Hold(KeyCode.W);
        m.Seconds(0.6f);
        MotionWorld.Let(KeyCode.W);
        m.Frames(1);
        // The climber has to be clear of the ground first, otherwise the descent could end at once
        // and show nothing about reaching the ground.
        Assert.False(p.IsGrounded());
        MotionWorld.Hold(KeyCode.S);
        Assert.True(m.Until(() => !climb.IsClimbing(), 2f));
        MotionWorld.Let(KeyCode.S);
        Assert.InRange(p.Transform.Position.Y, -0.05f, 0.2f);
        Assert.True(p.IsMovementEnabled());
    }

    [Fact]
    public void A_floor_click_climbs_to_one_unit_over_the_point_or_one_under_it()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var climb = Mount(m);
        var y0 = p.Transform.Position.Y;
        // The point is 1.5 above the climber, so the target is one unit over it, y0 + 2.5. At 2
        // units a second that takes 1.25 seconds, within the 2 allowed below.
        climb.OnClickFloor(new Vector3(0, y0 + 1.5f, 0));
        Assert.True(climb.auto_move);
        Assert.Equal(y0 + 2.5f, climb.auto_move_height, 3);
        m.Seconds(2f);
        Assert.InRange(p.Transform.Position.Y, y0 + 2.5f - 0.1f, y0 + 2.5f + 0.1f);
        Assert.False(climb.IsMoving());

        // The climber is now at y0 + 2.5 and the point, at y0 + 1, lies below it, so the unit is
        // taken off instead of added and the target is y0.
        climb.OnClickFloor(new Vector3(0, y0 + 1f, 0));
        Assert.Equal(y0, climb.auto_move_height, 3);
        // Either ending is right: y0 is close to the ground, and touching the ground on the way
        // down leaves the ladder before the height is reached.
        Assert.True(m.Until(() => !climb.IsClimbing() || MathF.Abs(p.Transform.Position.Y - y0) < 0.1f, 3f));
    }

    [Fact]
    public void While_the_game_is_paused_the_climber_stays_put_but_the_half_second_still_passes()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var climb = Mount(m);
        // The click leaves a climb pending as the pause begins, and W is held on top of it, so
        // neither way of climbing may move the character while paused.
        climb.OnClickFloor(new Vector3(0, 2.5f, 0));
        TheGame.Get()!.Pause();
        var y = p.Transform.Position.Y;
        var timer = climb.climb_timer;
        MotionWorld.Hold(KeyCode.W);
        m.Seconds(1f);
        Assert.Equal(y, p.Transform.Position.Y, 4);
        Assert.True(climb.climb_timer > timer + 0.9f);
        Assert.True(climb.IsClimbing());
        TheGame.Get()!.Unpause();
        m.Seconds(0.3f);
        // 0.3 seconds at 2 units a second make 0.6; more than 0.4 is asked, which leaves room for
        // the first frames.
        Assert.True(p.Transform.Position.Y > y + 0.4f);
    }

    [Fact]
    public void A_ladder_destroyed_under_the_climber_lets_it_go_the_next_frame()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var climb = Mount(m);
        MotionWorld.Hold(KeyCode.W);
        m.Seconds(0.5f);
        // The facing is read while the ladder still exists, to show that losing it does not turn
        // the character.
        var facing = p.GetFacing();
        Component.Destroy(m.Ladder.Owner);
        m.Frames(2);
        Assert.False(climb.IsClimbing());
        Assert.Null(climb.climb_ladder);
        Assert.True(p.IsMovementEnabled());
        Assert.Equal(facing, p.GetFacing());
        MotionWorld.Let(KeyCode.W);
        Assert.True(m.Until(() => p.IsGrounded(), 2f)); // and falls back to the ground
    }

    public static TheoryData<bool, float, float> Sides => new()
    {
        // against the ledge?, where the character stands along the ladder's forward, which side it climbs on
        { true, 0f, -1f },  // in the ladder's plane: the front is blocked, so the back
        { false, 0f, 1f },  // in the plane of a free-standing ladder: the front
        { false, -1f, -1f },
        { false, 1f, 1f },
        { true, 1f, -1f },  // on the blocked side: the open one
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_climber_is_put_on_an_open_face_and_never_at_a_bad_position(bool against_wall, float along, float side)
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var ladder = against_wall ? m.Ladder : MotionWorld.AddLadder(new Vector3(-10, 0, -20), 0f, 3f, new Vector3(0, 0.3f, 1.2f));
        m.Frames(2);
        var lp = ladder.Transform.Position;
        // The character starts 0.3 to the side, which the ladder must correct to its own X, and
        // 0.8 along its forward for an along of 1. With an along of 0 it has no side at all, and
        // normalising such a zero offset would give NaN, which the finite check below catches.
        p.Transform.Position = new Vector3(lp.X + 0.3f, 0.02f, lp.Z + along * 0.8f);
        m.Seconds(0.6f);
        ladder.ClimbLadder(p);
        var climb = p.Climbing!;
        Assert.True(climb.IsClimbing());
        var pos = p.Transform.Position;
        Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"at {pos}");
        Assert.Equal(lp.X, pos.X, 3);
        Assert.Equal(lp.Z + side * 0.5f, pos.Z, 3);
        // The climber faces the ladder, opposite to the side it hangs on: for a side of -1 it
        // looks along +Z.
        Assert.True(Vector3.Dot(p.GetFacing(), -side * Vector3.UnitZ) > 0.99f);
    }
}
