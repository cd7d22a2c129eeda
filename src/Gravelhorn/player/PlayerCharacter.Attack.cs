using Gravelhorn.Engine;

namespace Gravelhorn;

// Attacking: a click, the attack key or an attack action ("Chop", "Mine") sets the target and the character walks
// towards it; its combat strikes whenever the target is in reach, until the target dies, may no longer be
// attacked, or another order clears it.
public partial class PlayerCharacter
{
    public Destructible? auto_move_attack;

    public Destructible? GetAutoAttackTarget() => auto_move_attack.Exists() ? auto_move_attack : null;

    /// <summary>Walks to the target to attack it; nothing when combat may not attack it.</summary>
    public void Attack(Destructible target)
    {
        if (!CanAttackTarget(target)) return;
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

    /// <summary>
    /// The attack key: with a loaded ranged weapon the character shoots straight ahead, even with a target in reach;
    /// otherwise it attacks the nearest object a click would attack within 4 m.
    /// </summary>
    public void AttackNearest()
    {
        var target = Destructible.GetNearestAutoAttack(this, Transform.Position, 4f);
        if (HasRangedProjectile()) AttackRanged();
        else if (target != null) Attack(target);
    }

    public void AttackRanged() => DoAttackNoTarget();

    // Every unpaused frame: a target that may no longer be attacked (dead, gone, the tool put away) is dropped.
    private void UpdateAttackTarget()
    {
        if (auto_move_attack != null && !CanAttackTarget(auto_move_attack)) auto_move_attack = null;
    }

    private bool TryAutoAttack(Selectable selectable)
    {
        var target = selectable.GetDestructible();
        if (target == null || !CanAutoAttackTarget(target)) return false;
        Attack(target);
        return true;
    }
}
