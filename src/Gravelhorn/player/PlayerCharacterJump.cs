using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A short upward push: the character's fall vector is set to the jump speed and held there for
/// <see cref="jump_duration"/> seconds, after which gravity takes over from that speed.
/// </summary>
public class PlayerCharacterJump : Component
{
    public float jump_power = 10f;
    public float jump_duration = 0.2f;

    public event Action? onJump;

    public PlayerCharacter? character;
    public float jump_timer;

    protected override void Awake() => character = GetComponent<PlayerCharacter>();

    protected override void Update()
    {
        if (!character.Exists() || character.IsDead() || (TheGame.Get()?.IsPaused() ?? false)) return;
        jump_timer -= Time.DeltaTime;
    }

    /// <summary>Jumps from the ground; refused in the air, while a jump runs, busy, riding or swimming.</summary>
    public void Jump()
    {
        var c = character;
        if (!c.Exists() || jump_timer > 0f) return;
        if (!c.is_grounded || c.is_action || c.IsRiding() || c.IsSwimming()) return;
        c.SetFallVect(Vector3.UnitY * jump_power);
        jump_timer = jump_duration;
        onJump?.Invoke();
    }

    public bool IsJumping() => jump_timer > 0f;
    public float GetJumpTimer() => jump_timer;
}
