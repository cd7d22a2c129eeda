using Gravelhorn.Engine;

namespace Gravelhorn;

// Attacking a destructible (felling a tree, mining a rock, breaking a bush): a click, the attack key or an attack
// action sets the target; the character walks into reach and strikes with what it holds, one timed strike per
// cooldown, until the target dies, may no longer be attacked, or another order clears it.
public partial class PlayerCharacter
{
    public Destructible? auto_move_attack;
    /// <summary>Seconds counted towards the next strike while the character is not busy.</summary>
    public float attack_timer;
    public bool can_attack = true;

    /// <summary>Damage, reach and seconds between strikes without a weapon in hand.</summary>
    public const int HandDamage = 5;
    public const float HandRange = 1.2f;
    public const float HandCooldown = 1f;
    /// <summary>Seconds from the start of a swing to its hit.</summary>
    public const float StrikeTime = 0.5f;

    public Destructible? GetAutoAttackTarget() => auto_move_attack.Exists() ? auto_move_attack : null;

    /// <summary>
    /// Whether the character may attack the target at all: it must be attackable, and a target that needs a tool is
    /// attacked only with an item of that group equipped; allies without such a need are never attacked.
    /// </summary>
    public bool CanAttack(Destructible? target)
    {
        if (!can_attack || !target.Exists() || !target!.CanBeAttacked()) return false;
        if (target.required_item == null) return target.attack_group != AttackGroup.Ally;
        return Inventory?.EquipData.HasItemInGroup(target.required_item) == true;
    }

    /// <summary>
    /// Whether a click on the target attacks it rather than uses it: with its tool in hand, or an enemy, or an object
    /// that offers nothing to use.
    /// </summary>
    public bool CanAutoAttack(Destructible? target)
    {
        if (!CanAttack(target)) return false;
        if (target!.required_item != null) return true;
        if (target.attack_group == AttackGroup.Enemy) return true;
        var select = target.GetSelectable();
        return !(select.Exists() && select!.CanAutoInteract());
    }

    /// <summary>Walks to the target to attack it; nothing when it may not be attacked.</summary>
    public void Attack(Destructible target)
    {
        if (!CanAttack(target)) return;
        auto_move = true;
        auto_move_attack = target;
        auto_move_select = null;
        auto_move_target = target.Transform.Position;
        auto_move_target_next = auto_move_target;
        auto_move_drop = -1;
        auto_move_drop_inventory = null;
        auto_move_timer = 0f;
        ClearPathFlags();
        CancelCrafting();
        CalculateNavmesh();
    }

    public void AttackNearest()
    {
        var target = Destructible.GetNearestAutoAttack(this, Transform.Position, 4f);
        if (target != null) Attack(target);
    }

    private ItemData? GetMeleeWeapon()
    {
        var weapon = Inventory?.EquipData.GetEquippedWeaponData();
        return weapon != null && weapon.IsMeleeWeapon() ? weapon : null;
    }

    /// <summary>The weapon's damage (or the hand's), raised by the attack bonus, halves to the even neighbour.</summary>
    public int GetAttackDamage()
    {
        var d = GetMeleeWeapon()?.damage ?? HandDamage;
        var boost = character_attr?.GetBonusEffectTotal(BonusType.AttackBoost) ?? 0f;
        return MathX.RoundToInt((1f + boost) * d);
    }

    public float GetAttackRange() => GetMeleeWeapon()?.range ?? HandRange;

    public float GetAttackCooldown()
    {
        var weapon = GetMeleeWeapon();
        var cooldown = weapon != null ? weapon.attack_cooldown : HandCooldown;
        return cooldown / (character_attr?.GetAttackMult() ?? 1f);
    }

    public bool IsAttackTargetInRange(Destructible? target)
        => target.Exists() && System.Numerics.Vector3.Distance(Transform.Position, target!.Transform.Position) < GetAttackRange() + target.hit_range;

    // Every unpaused frame: drop a target that may no longer be attacked, strike one in reach.
    private void UpdateAttackTarget()
    {
        if (!is_action) attack_timer += Time.DeltaTime;
        var target = auto_move_attack;
        if (target == null) return;
        if (!CanAttack(target))
        {
            auto_move_attack = null;
            return;
        }
        if (is_action || !IsAttackTargetInRange(target)) return;
        FaceTorward(target.Transform.Position);
        PauseAutoMove();
        if (attack_timer > GetAttackCooldown()) Strike(target);
    }

    private void Strike(Destructible target)
    {
        FaceTorward(target.Transform.Position);
        ShowAttack(ranged: false);
        TriggerAction(StrikeTime, () =>
        {
            attack_timer = 0f;
            Inventory?.UpdateAllEquippedItemsDurability(true, -1f);
            // A target that died or moved out of reach during the swing is missed.
            if (target.Exists() && !target.IsDead() && IsAttackTargetInRange(target)) target.TakeDamage(this, GetAttackDamage());
        });
    }

    private bool TryAutoAttack(Selectable selectable)
    {
        var target = selectable.GetDestructible();
        if (target == null || !CanAutoAttack(target)) return false;
        Attack(target);
        return true;
    }
}
