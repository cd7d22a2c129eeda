using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>The jump key on flat ground: its rise, peak and landing, and the states in which it is refused.</summary>
public class JumpTests
{
    [Fact]
    public void A_jump_rises_without_gravity_while_its_timer_runs_then_falls_back_to_the_ground()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        var jump = p.Jumping!;
        jump.jump_power = 10f;
        jump.jump_duration = 0.2f;
        m.Seconds(0.5f);
        Assert.True(p.IsGrounded());
        var y0 = p.Transform.Position.Y;
        var jumps = 0;
        jump.onJump += () => jumps++;

        MotionWorld.Hold(KeyCode.LeftControl);
        m.Frames(1);
        MotionWorld.Let(KeyCode.LeftControl);
        Assert.Equal(1, jumps);
        Assert.True(p.IsJumping());
        Assert.Equal(Vector3.UnitY * 10f, p.fall_vect);

        // While the timer runs the upward speed only grows towards the jump power: nothing pulls it down.
        float t = 0f, last_vy = 0f, peak = y0, peak_t = 0f, land_t = -1f;
        var rising = true;
        while (t < 2f)
        {
            m.Frames(1);
            t += Player.PlayerWorld.Dt;
            var y = p.Transform.Position.Y;
            if (p.IsJumping())
            {
                rising &= p.move.Y >= last_vy - 1e-4f;
                last_vy = p.move.Y;
            }
            if (y > peak) { peak = y; peak_t = t; }
            if (t > 0.3f && p.IsGrounded() && land_t < 0f) land_t = t;
        }
        Assert.True(rising, "the upward speed fell while the jump was held");
        Assert.Equal(1, jumps);
        // 0.2 s at up to 10 m/s, then a climb that 40 m/s² of gravity ends; the body's own speed only eases
        // towards what it is asked, so the peak is under the 3.25 m of an instant change.
        Assert.InRange(peak - y0, 2.6f, 3.25f);
        Assert.InRange(peak_t, 0.4f, 0.65f);
        Assert.InRange(land_t, 0.8f, 1.1f);
        Assert.InRange(p.Transform.Position.Y - y0, -0.05f, 0.05f);
    }

    [Fact]
    public void Pressing_jump_twice_within_its_duration_jumps_once_and_again_after_landing()
    {
        using var m = new MotionWorld();
        var p = m.Player;
        m.Seconds(0.5f);
        var jumps = 0;
        p.Jumping!.onJump += () => jumps++;
        m.Tap(KeyCode.LeftControl);
        m.Frames(4);
        m.Tap(KeyCode.LeftControl); // 0.1 s later, and in the air
        Assert.Equal(1, jumps);
        Assert.True(m.Until(() => !p.IsJumping() && p.IsGrounded(), 3f));
        m.Frames(2);
        m.Tap(KeyCode.LeftControl);
        Assert.Equal(2, jumps);
    }

    public static TheoryData<string> Refusals => new() { "in the air", "busy", "swimming" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_jump_is_refused(string state)
    {
        using var m = new MotionWorld();
        var p = m.Player;
        m.Seconds(0.3f);
        switch (state)
        {
            case "in the air":
                p.Transform.Position = new Vector3(3, 5, 3);
                m.Frames(3);
                Assert.False(p.IsGrounded());
                break;
            case "busy":
                p.TriggerAction(2f);
                break;
            case "swimming":
                m.Teleport(MotionWorld.PoolCenter + new Vector3(0, 0.02f, 0));
                Assert.True(m.Until(() => p.IsSwimming() && !p.IsDoingAction(), 2f));
                break;
        }
        var jumps = 0;
        p.Jumping!.onJump += () => jumps++;
        var fall = p.fall_vect;
        p.Jumping.Jump();
        Assert.Equal(0, jumps);
        Assert.False(p.IsJumping());
        Assert.Equal(fall, p.fall_vect);
    }
}
