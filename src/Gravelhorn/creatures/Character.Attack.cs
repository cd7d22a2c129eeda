using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

// The attack cycle: once the cooldown has passed and the target is in reach an attack starts; its strike comes after
// the wind-up, and when the attack ends the chase is taken up again.
public partial class Character
{
    /// <summary>A strike is heard only this close to the camera's focus.</summary>
    public const float AttackAudioRange = 20f;

    private void UpdateAttack()
    {
        if (is_attacking && !HasAttackTarget()) Stop();
        if (!HasAttackTarget()) return;

        var pos = Transform.Position;
        var dist = Vector3.Distance(pos, target!.Transform.Position);
        if (!is_attacking && attack_timer > attack_cooldown && dist < GetAttackTargetHitRange()) StartAttackStrike();

        if (is_attacking)
        {
            move_target = pos;
            move_target_avoid = pos;
            FaceTorward(target.Transform.Position);
            if (!attack_hit && attack_timer > attack_windup) DoAttackStrike();
            if (attack_timer > attack_duration)
            {
                is_attacking = false;
                attack_timer = 0f;
                is_moving = true;
                if (attack_target.Exists()) Attack(attack_target);
                if (attack_player.Exists()) Attack(attack_player);
            }
        }

        if (attack_target.Exists() && attack_target!.IsDead()) Stop();
        if (attack_player.Exists() && attack_player!.IsDead()) Stop();
        if (dist < 0.8f * GetAttackTargetHitRange()) StopMove();
    }

    private void StartAttackStrike()
    {
        is_attacking = true;
        is_moving = false;
        attack_hit = false;
        attack_timer = 0f;
        onAttack?.Invoke();
    }

    /// <summary>The bite lands when the target is still in reach at this moment; either way the attack has struck.</summary>
    private void DoAttackStrike()
    {
        if (target.Exists() && Vector3.Distance(Transform.Position, target!.Transform.Position) < GetAttackTargetHitRange())
        {
            if (attack_target.Exists()) attack_target!.TakeDamage(this, attack_damage);
            if (attack_player.Exists()) attack_player!.Combat?.TakeDamage(attack_damage);
        }
        attack_hit = true;
        if (selectable.Exists() && selectable!.IsNearCamera(AttackAudioRange)) TheAudio.SFX("character", attack_audio, 0.8f);
    }
}
