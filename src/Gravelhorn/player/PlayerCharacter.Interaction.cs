/*
 * Turns pointer events and key presses into orders and carries them out on arrival. The handlers
 * store an order in the shared auto_move fields, FixedUpdate moves the body towards it, and Update
 * measures the distance left in order to use the object, start a clicked build or drop an item. An
 * order to use an object clears one to attack, and the reverse. Update does nothing while the game
 * is paused or the character is dead.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

// Clicks become walks; arrival uses the object. Runs every frame after the controls took their snapshot.
public partial class PlayerCharacter
{
    public Selectable? auto_move_select;
    // The object used on arrival, while the action begun there runs.
    private Selectable? _used_select;

    public Selectable? GetAutoSelectTarget() => auto_move_select.Exists() ? auto_move_select : null;

    /// <summary>
    /// The object the character is busy with: the one it walks to in order to use it, the one it attacks, or the one
    /// whose action it is running; none otherwise.
    /// </summary>
    public Selectable? GetBusyTarget()
    {
        if (auto_move_select.Exists()) return auto_move_select;
        if (auto_move_attack.Exists()) return auto_move_attack!.GetComponent<Selectable>();
        return is_action && _used_select.Exists() ? _used_select : null;
    }

    protected override void Update()
    {
        if (IsGamePaused() || IsDead()) return;

        Data.position = GetPosition();
        var dist = Vector3.Distance(Transform.Position, auto_move_target);

        // Cleared before the arrival check, so an object used in this frame stays on record until
        // a later frame finds no action running.
        if (!is_action) _used_select = null;
        var select = auto_move_select;
        if (auto_move && !is_action && select.Exists() && dist < select!.use_range)
        {
            // The order is cleared before Use runs, so a new order given from inside Use is kept
            // instead of wiped.
            auto_move = false;
            auto_move_select = null;
            _used_select = select;
            select.Use(this, auto_move_target);
        }

        if (auto_move && !is_action)
        {
            if (IsClickedBuild() && dist < GetBuildDistance())
            {
                auto_move = false;
                StartCraftBuildingAt(auto_move_target);
            }
            // Tested after the build case, which may just have ended the walk. With the default
            // threshold of 0.15, arrival means closer than 0.3 to the target; a walk with nothing
            // to drop carries slot -1.
            if (auto_move && dist < 2f * moving_threshold)
            {
                auto_move = false;
                Inventory?.DropItem(auto_move_drop_inventory, auto_move_drop);
            }
        }

        UpdateAttackTarget();

        if (IsControlsEnabled())
        {
            var controls = PlayerControls.Get(player_id);
            if (controls != null && !(controls.gamepad_controls && IsKeyPanelFocus()) && !is_action)
            {
                if (controls.IsPressAction())
                {
                    if (CanBuild()) StartCraftBuilding();
                    else InteractWithNearest();
                }
                if (controls.IsPressAttack() && CanAttackNow()) AttackNearest();
                if (controls.IsPressJump()) Jump();
            }
            if (controls != null && controls.IsPressUISelect() && !is_action && CanBuild()) StartCraftBuilding();
        }
    }

    /// <summary>Walks to the object and uses it on arrival; an object that cannot be used is only walked to.</summary>
    public void InteractWith(Selectable? selectable, Vector3 pos)
    {
        if (!selectable.Exists()) return;
        var usable = selectable!.IsActive() && selectable.type != SelectableType.CantInteract && selectable.type != SelectableType.CantSelect;
        // A null select keeps the walk but leaves nothing to use, so it ends through the drop case
        // in Update.
        auto_move_select = usable ? selectable : null;
        auto_move_target = selectable.GetClosestInteractPoint(Transform.Position, pos);
        auto_move_target_next = auto_move_target;
        auto_move = true;
        auto_move_drop = -1;
        auto_move_drop_inventory = null;
        ClearAttackTarget();
        auto_move_timer = 0f;
        // CalculateNavmesh returns early while calculating_path is set or auto_move is not, so
        // both are put right before it is called.
        ClearPathFlags();
        CancelCrafting();
        CalculateNavmesh();
    }

    public void InteractWithNearest()
    {
        var nearest = Selectable.GetNearestAutoInteract(Transform.Position, 4f);
        if (nearest != null) InteractWith(nearest, nearest.GetClosestInteractPoint(Transform.Position));
    }

    public bool IsNearGroup(GroupData group)
    {
        // Only the nearest member is tested, so one farther away with a longer use range does not
        // count.
        var s = Selectable.GetNearestGroup(group, Transform.Position, 999f);
        return s.Exists() && s!.IsInUseRange(Transform.Position);
    }

    // ------------------------------------------------------------ pointer handlers

    public void OnClick(Vector3 pos) { }
    public void OnRightClick(Vector3 pos) { }

    public void OnClickFloor(Vector3 pos)
    {
        if (!IsControlsEnabled()) return;
        if (is_action && can_cancel_action) CancelAction();
        CancelClickedBuild();
        if (!IsBuildMode())
        {
            // MoveTo resets the pending drop, so the slot must be stored after it. During an
            // action that cannot be cancelled the order waits: movement is off and auto_move_timer
            // stands still, so the walk does not count as stuck.
            MoveTo(pos);
            // The item selected in the interface is dropped where the character arrives.
            auto_move_drop = GetSelectedSlotIndex();
            auto_move_drop_inventory = GetSelectedSlotInventory();
        }
        else if (!TheGame.IsMobile()) TryBuildAt(pos);
    }

    public void OnClickObject(Selectable? selectable, Vector3 pos)
    {
        if (!IsControlsEnabled() || !selectable.Exists()) return;
        if (IsBuildMode()) { OnClickFloor(pos); return; }
        if (is_action && can_cancel_action) CancelAction();
        selectable!.Select();
        if (!TryAutoAttack(selectable)) InteractWith(selectable, pos);
    }

    public void OnMouseHold(Vector3 pos)
    {
        if (TheGame.IsMobile() || !IsControlsEnabled()) return;
        var mouse = PlayerControlsMouse.Get();
        // Once the hold lasts longer than 1, the walk loses its target and the next line steers to
        // the pointer instead. Until then a walk to an object goes on.
        if (auto_move && mouse != null && mouse.GetMouseHoldDuration() > 1f) StopAutoMove();
        if (!HasBuildableInHand() && !HasSelectOrAttackTarget()) UpdateMoveTo(pos);
    }

    public void OnMouseRelease(Vector3 pos)
    {
        if (TheGame.IsMobile() && IsBuildMode()) TryBuildAt(pos);
    }

    public void OnPause(bool paused)
    {
        // FixedUpdate returns at once while paused, so without this the body would keep its last
        // velocity. The move field is kept, and speed picks up from it afterwards.
        if (paused) SetBodyVelocity(Vector3.Zero);
    }
}
