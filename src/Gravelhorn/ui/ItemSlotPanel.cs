/*
 * Turns clicks, keys and drags on item cells into operations on the inventories behind them. Start
 * wires the slot events to the handlers; these keep the selection in selected_slot and
 * selected_right_slot and pass moves to MergeSlots, which chooses between combining, an item
 * action, a swap and moving a single item. A static list of the panels lets a stack selected in
 * one be applied in another. The binding is only a type and a uid, looked up anew at each use, and
 * a player must be bound before anything can be moved. RefreshPanel then copies the inventory's
 * state to the cells.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A grid of item slots bound to one inventory of the world state. It holds no belongings of its own: every
/// refresh reads the inventory, every change goes through the player's inventory operations, so two panels on
/// one inventory always agree. A left click selects a stack or applies the selection to the clicked slot; a right
/// click, double click or long press uses the item; a drag moves, swaps, combines or equips, or applies the item
/// to the world object it is released over.
/// </summary>
public class ItemSlotPanel : UISlotPanel
{
    /// <summary>
    /// When set, equal stacks are not combined here, and a larger stack from another inventory
    /// gives up one item at a time.
    /// </summary>
    public bool limit_one_item;
    public PlayerCharacter? current_player;
    public InventoryType inventory_type = InventoryType.None;
    public string inventory_uid = "";
    /// <summary>
    /// Empty cells from this position on are hidden; a cell that holds a stack is shown even beyond
    /// it.
    /// </summary>
    public int inventory_size = 99;
    /// <summary>
    /// The index of the stack picked up by a click, or -1 for none. It is compared with a cell's
    /// index, which in the equipment panel is the equipment slot's value.
    /// </summary>
    public int selected_slot = -1;
    /// <summary>
    /// The index of the cell whose action menu was opened, or -1. It highlights the cell but does
    /// not count as a selection to be merged.
    /// </summary>
    public int selected_right_slot = -1;

    public event Action<ItemSlot>? onSelectSlot;
    /// <summary>
    /// Raised after MergeSlots has returned, even when its rules moved nothing.
    /// </summary>
    public event Action<ItemSlot, ItemSlot>? onMergeSlot;

    private static readonly List<ItemSlotPanel> item_slot_panels = new();
    private PlayerControlsMouse? _mouse;

    public static new IReadOnlyList<ItemSlotPanel> GetAll() => item_slot_panels;

    protected override void Awake()
    {
        base.Awake();
        item_slot_panels.Add(this);
        // Cells start inactive; SetSlot activates them again at the first refresh that finds an
        // inventory.
        foreach (var s in slots) if (s.Exists()) s.Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        item_slot_panels.Remove(this);
        // The mouse controls hold a reference to this panel through the event, so without this
        // they would go on calling it after it is destroyed.
        if (_mouse != null) { _mouse.onRightClick -= OnRightClickWorld; _mouse = null; }
    }

    protected override void Start()
    {
        _mouse = PlayerControlsMouse.Get();
        if (_mouse != null) _mouse.onRightClick += OnRightClickWorld;
        onClickSlot += OnClick;
        onRightClickSlot += OnClickRight;
        // Double click, long press and the use key share the right click's handler, as the accept
        // key shares the left click's.
        onDoubleClickSlot += OnClickRight;
        onLongClickSlot += OnClickRight;
        onDragStart += OnDragStart;
        onDragEnd += OnDragEnd;
        onDragTo += OnDragTo;
        onPressAccept += OnClick;
        onPressUse += OnClickRight;
        onPressCancel += OnCancel;
        InitPanel();
    }

    private void OnRightClickWorld(Vector3 _)
    {
        selected_slot = -1;
        selected_right_slot = -1;
    }

    protected override void Update()
    {
        base.Update();
        // Repeated every frame because player and inventory may appear later than the panel.
        // Overrides must therefore be cheap and do nothing once bound.
        InitPanel();
    }

    /// <summary>Binds the player: the one of the display above, else the first player character.</summary>
    public virtual void InitPanel()
    {
        // A bound player is kept for as long as it exists. If the panel lies under a PlayerUI that
        // has no player yet, it waits and does not fall back to the first character.
        if (current_player.Exists()) return;
        var ui = GetComponentInParent<PlayerUI>();
        var player = ui != null ? ui.GetPlayer() : PlayerCharacter.GetFirst();
        if (player != null) current_player = player;
    }

    /// <summary>
    /// Binds the panel, once, to one of its player's own inventories as soon as the player's inventory exists in
    /// the world state, and shows it.
    /// </summary>
    protected void BindOwn(InventoryType type, Func<PlayerCharacterInventory, InventoryData> which)
    {
        // Once SetInventory has set a type this returns at once, which makes the repeated call
        // harmless and keeps the panel from being shown again after someone hides it.
        if (IsInventorySet() || !current_player.Exists()) return;
        if (PlayerData.Get() is not { } pdata || !pdata.HasInventory(current_player.player_id)) return;
        if (current_player.GetComponent<PlayerCharacterInventory>() is not { } inv) return;
        var data = which(inv);
        SetInventory(type, data.uid, data.size);
        Show(true);
    }

    /// <summary>The first panel of a list bound to that player.</summary>
    protected static T? OfPlayer<T>(List<T> list, int player_id) where T : ItemSlotPanel
    {
        foreach (var p in list) if (p.current_player.Exists() && p.current_player.player_id == player_id) return p;
        return null;
    }

    public override void RefreshPanel()
    {
        var inventory = GetInventory();
        if (inventory == null) return;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not ItemSlot slot || !slot.Exists()) continue;
            // Cells are matched to the inventory by position here, while the highlight goes by the
            // cell's own index.
            var stack = inventory.GetItem(i);
            var def = stack != null ? ItemData.Get(stack.item_id) : null;
            if (stack != null && def != null)
            {
                slot.SetSlot(def, stack.quantity, slot.index == selected_slot || slot.index == selected_right_slot);
                // Must follow SetSlot, which resets the durability and switches off both the
                // percentage and the tint.
                slot.SetDurability(def.GetDurabilityPercent(stack.durability), ShouldShowDurability(def, stack.durability));
                slot.SetFilter(GetFilterLevel(def, stack.durability));
            }
            else if (i < inventory_size) slot.SetSlot(null, 0, false);
            else slot.Hide();
        }
        // When the selected stack has been used up or moved away, the selection goes with it, so
        // that a later click does not apply an empty cell.
        if (GetSlotByIndex(selected_slot) is ItemSlot sel && sel.GetCraftable() == null) CancelSelection();
    }

    // ------------------------------------------------------------ pointer and key events

    private void OnClick(UISlot uislot)
    {
        if (!uislot.Exists()) return;
        // Remembered before it is cleared: a second click on the cell whose menu is open only
        // closes the menu.
        var previous = selected_right_slot;
        HideItemSelector();
        selected_right_slot = -1;
        var selected = GetSelectedSlotInAllPanels();
        if (previous == uislot.index)
        {
            CancelSelection();
            return;
        }
        if (uislot is ItemSlot clicked && selected != null)
        {
            TheUI.Get()?.PlayClick();
            // The selected cell may belong to another panel; the panel that was clicked applies
            // its own rules, such as limit_one_item. A click on the selected cell itself ends in
            // MergeSlots cancelling the selection.
            MergeSlots(selected, clicked);
            onMergeSlot?.Invoke(selected, clicked);
        }
        else if (uislot is ItemSlot slot && slot.GetCraftable() != null)
        {
            // Clearing every panel first keeps a click from leaving two stacks selected at once.
            CancelSelectionAll();
            TheUI.Get()?.PlayClick();
            selected_slot = slot.index;
            if (current_player.Exists() && slot.GetItem() is { } idata && idata.FindAutoAction(current_player, slot) is { } auto)
                auto.DoSelectAction(current_player, slot);
            onSelectSlot?.Invoke(slot);
        }
    }

    private void OnClickRight(UISlot uislot)
    {
        selected_slot = -1;
        selected_right_slot = -1;
        HideItemSelector();
        if (uislot is not ItemSlot slot || slot.GetItem() is not { } idata) return;
        if (current_player.Exists() && idata.FindAutoAction(current_player, slot) is { } auto) auto.DoAction(current_player, slot);
        // The automatic action may have consumed the stack, so the inventory is asked again, not
        // the cell, before the menu opens on it.
        if (GetInventory()?.GetItem(slot.index) != null && idata.actions.Count > 0)
        {
            selected_right_slot = slot.index;
            PlayerUI.Get(GetPlayerID())?.GetItemSelector()?.Show(slot);
        }
    }

    private void OnDragStart(UISlot slot) => CancelSelection();

    private void OnDragTo(UISlot slot, UISlot target)
    {
        if (slot is not ItemSlot from || target is not ItemSlot to) return;
        MergeSlots(from, to);
        onMergeSlot?.Invoke(from, to);
    }

    /// <summary>A drag released over the world: the item's merge action on the object there, when in use range.</summary>
    private void OnDragEnd(UISlot uislot)
    {
        var mouse = PlayerControlsMouse.Get();
        // A release over the interface is not handled here; drops on another slot arrive through
        // OnDragTo.
        if (mouse == null || mouse.IsMouseOverUI() || uislot is not ItemSlot slot || slot.GetItem() is not { } item) return;
        var select = mouse.GetNearestRaycastList(mouse.floor_pos);
        var action = item.FindMergeAction(select);
        var player = current_player;
        if (!player.Exists() || action == null || select == null) return;
        if (select.IsInUseRange(player.GetPosition()) && action.CanDoAction(player, slot, select))
        {
            action.DoAction(player, slot, select);
            // The release is used: it drops on no slot.
            slot.drop_used = true;
        }
    }

    private void OnCancel(UISlot slot)
    {
        CancelSelectionAll();
        UnfocusAll();
    }

    private void HideItemSelector() => PlayerUI.Get(GetPlayerID())?.GetItemSelector()?.Hide(false);

    // ------------------------------------------------------------ moves

    /// <summary>Applies a selected stack to a clicked slot; this panel's rules decide.</summary>
    public void MergeSlots(ItemSlot? selected, ItemSlot? clicked)
    {
        // Example: five of an item clicked into an empty cell of a one-item panel with another
        // inventory give neither singles nor same_ok, so SetOneItem moves one. If that cell holds
        // a different item and no action applies, nothing happens. A single item is swapped in
        // directly.
        var player = current_player;
        if (selected == null || clicked == null || !player.Exists()) return;
        var item = selected.GetItem();
        var item2 = clicked.GetItem();
        var action = item?.FindMergeAction(item2);
        // Either item may carry the action, so both directions are tried, the selected one first.
        // DoMergeAction gets the carrier's slot before the other.
        var action2 = item2?.FindMergeAction(item);

        if (item != null && item2 != null)
        {
            if (selected == clicked) { CancelSelection(); return; }
            if (item == item2 && !limit_one_item) { CombineItems(selected, clicked); return; }
            if (action != null && action.CanDoAction(player, selected, clicked)) { DoMergeAction(action, selected, clicked); return; }
            if (action2 != null && action2.CanDoAction(player, clicked, selected)) { DoMergeAction(action2, clicked, selected); return; }
        }
        // Reached with equal items when this panel does not combine them, or with two empty cells;
        // there is nothing to exchange.
        if (item == item2) return;
        var singles = selected.GetQuantity() < 2 && clicked.GetQuantity() < 2;
        // Within one inventory the one-item limit does not matter, so stacks of any size may
        // change places.
        var same_ok = !limit_one_item || selected.GetInventory() == clicked.GetInventory();
        if (!singles && !same_ok && clicked.GetCraftable() == null) SetOneItem(selected, clicked);
        else if (singles || same_ok) SwapItems(selected, clicked);
    }

    private void DoMergeAction(MAction action, ItemSlot slot_action, ItemSlot slot_other)
    {
        if (!current_player.Exists()) return;
        action.DoAction(current_player, slot_action, slot_other);
        CancelPlayerSelection();
    }

    public void CombineItems(ItemSlot slot1, ItemSlot slot2)
    {
        var inv1 = slot1.GetInventory();
        var inv2 = slot2.GetInventory();
        var pinv = PlayerInventory();
        // Worn items are never combined, on either side.
        if (inv1 == null || inv2 == null || pinv == null || inv1.type == InventoryType.Equipment || inv2.type == InventoryType.Equipment) return;
        pinv.CombineItems(inv1, slot1.index, inv2, slot2.index);
        CancelPlayerSelection();
    }

    public void SwapItems(ItemSlot slot1, ItemSlot slot2)
    {
        var inv1 = slot1.GetInventory();
        var inv2 = slot2.GetInventory();
        var pinv = PlayerInventory();
        if (inv1 == null || inv2 == null || pinv == null) return;
        // Equipping passes only the source; the clicked equipment cell is not handed on.
        // Unequipping names the equipment slot by its value and the target by index.
        if (inv2.type == InventoryType.Equipment) pinv.EquipItem(inv1, slot1.index);
        else if (inv1.type == InventoryType.Equipment && slot1 is EquipSlotUI eslot) pinv.UnequipItemTo(inv2, eslot.equip_slot, slot2.index);
        else pinv.SwapItems(inv1, slot1.index, inv2, slot2.index);
        CancelPlayerSelection();
    }

    /// <summary>
    /// Moves a single item of the selected stack into an empty slot (into or out of a one-item panel). The target
    /// is checked in its inventory, not on the display, which may be a refresh behind; a bag never goes into a bag.
    /// </summary>
    public void SetOneItem(ItemSlot slot_select, ItemSlot slot_target)
    {
        var inv1 = slot_select.GetInventory();
        var inv2 = slot_target.GetInventory();
        var pinv = PlayerInventory();
        if (inv1 == null || inv2 == null || pinv == null) return;
        var stack = inv1.GetItem(slot_select.index);
        if (stack == null || stack.quantity <= 0 || slot_target.GetCraftable() != null) return;
        // Read before anything is removed, since the removal may change the stack's quantity.
        var before = stack.quantity;
        if (inv2.type == InventoryType.Equipment) { pinv.EquipItem(inv1, slot_select.index); return; }
        if (inv1.type == InventoryType.Equipment && slot_select is EquipSlotUI eslot)
        {
            pinv.UnequipItemTo(inv2, eslot.equip_slot, slot_target.index);
            // While the source had more than one item the selection stays, so that further clicks
            // can move one more each.
            if (before <= 1) CancelPlayerSelection();
            return;
        }
        if (inv2.HasItemIn(slot_target.index)) return;
        if (inv2.type == InventoryType.Bag && stack.GetItem()?.IsBag() == true) return;
        // The last item keeps its uid, so that anything stored under it still belongs to it; an
        // item split off a larger stack gets a new one, so that two stacks never share a uid.
        var uid = before < 2 ? stack.uid : UniqueID.GenerateUniqueID(11, 17);
        var id = stack.item_id;
        // Id and durability are copied out first, because the source may no longer hold the stack
        // after RemoveItemAt.
        var dura = stack.durability;
        inv1.RemoveItemAt(slot_select.index, 1);
        inv2.AddItemAt(id, slot_target.index, 1, dura, uid);
        if (before <= 1) CancelPlayerSelection();
    }

    public void UseItem(ItemSlot slot, int quantity)
    {
        if (!current_player.Exists()) return;
        slot.GetInventory()?.RemoveItemAt(slot.index, quantity);
    }

    private PlayerCharacterInventory? PlayerInventory() => current_player.Exists() ? current_player.GetComponent<PlayerCharacterInventory>() : null;

    // ------------------------------------------------------------ binding and selection

    public void SetInventory(InventoryType type, string uid, int size)
    {
        inventory_type = type;
        inventory_uid = uid ?? "";
        inventory_size = size;
        var inv = InventoryData.Get(type, inventory_uid);
        // The size is also written to the stored inventory, so binding a panel changes the world
        // state and not just the display.
        if (inv != null) inv.size = size;
    }

    public void SetPlayer(PlayerCharacter? player) => current_player = player;
    public PlayerCharacter? GetPlayer() => current_player.Exists() ? current_player : null;
    public bool IsPlayerSet() => current_player.Exists();
    /// <summary>
    /// Without a player this gives 0, so callers cannot tell that case from a player whose id is 0.
    /// </summary>
    public int GetPlayerID() => current_player.Exists() ? current_player.player_id : 0;
    public InventoryData? GetInventory() => inventory_type == InventoryType.None ? null : InventoryData.Get(inventory_type, inventory_uid);
    public string GetInventoryUID() => inventory_uid;
    public bool IsInventorySet() => inventory_type != InventoryType.None;

    public void CancelSelection()
    {
        selected_slot = -1;
        selected_right_slot = -1;
    }

    /// <summary>
    /// Clears this panel and also asks the player's PlayerUI to cancel its selection, as a finished
    /// move should leave nothing picked up.
    /// </summary>
    public void CancelPlayerSelection()
    {
        CancelSelection();
        if (current_player.Exists()) PlayerUI.Get(current_player.player_id)?.CancelSelection();
    }

    public bool HasSlotSelected() => selected_slot >= 0;
    public int GetSelectedSlotIndex() => selected_slot;

    /// <summary>
    /// Searches by the cell's index, not its place in the list, which matters for equipment cells.
    /// The value -1 finds nothing as long as no cell carries it.
    /// </summary>
    public ItemSlot? GetSlotByIndex(int slot_index)
    {
        foreach (var s in slots) if (s is ItemSlot i && i.Exists() && i.index == slot_index) return i;
        return null;
    }

    public ItemSlot? GetSelectedSlot() => GetSlotByIndex(selected_slot);

    /// <summary>World position of a slot's rect; the zero vector when the panel has no such slot.</summary>
    public Vector3 GetSlotWorldPosition(int slot_index)
    {
        var s = GetSlotByIndex(slot_index);
        return s?.rect != null && s.rect.Exists() ? s.rect.WorldPosition : Vector3.Zero;
    }

    /// <summary>Tools and clothes show their wear once used; food its freshness from half spoiled on.</summary>
    public static bool ShouldShowDurability(ItemData idata, float durability)
    {
        var percent = idata.GetDurabilityPercent(durability);
        // A tool at 100 % shows nothing and at 99 % its wear; food at 60 % shows nothing and at 50
        // % its freshness.
        return idata.HasDurability() && percent <= 99 && (idata.durability_type != DurabilityType.Spoilage || percent <= 50);
    }

    /// <summary>0 none, 1 spoiling (yellow, 40 % or less), 2 badly spoiled (red, 20 % or less).</summary>
    public static int GetFilterLevel(ItemData idata, float durability)
    {
        var percent = idata.GetDurabilityPercent(durability);
        if (!idata.HasDurability() || idata.durability_type != DurabilityType.Spoilage || percent > 40) return 0;
        // Food at 41 % has no tint, at 40 % it gives 1, and at 20 % it gives 2.
        return percent <= 20 ? 2 : 1;
    }

    public static void CancelSelectionAll()
    {
        foreach (var p in item_slot_panels) p.CancelSelection();
    }

    /// <summary>
    /// Takes the first match in the order in which the panels woke.
    /// </summary>
    public static ItemSlot? GetSelectedSlotInAllPanels()
    {
        foreach (var p in item_slot_panels)
            if (p.GetSelectedSlot() is { } s) return s;
        return null;
    }

    public static ItemSlot? GetDragSlotInAllPanels()
    {
        foreach (var p in item_slot_panels)
            if (p.GetDragSlot() is ItemSlot s) return s;
        return null;
    }

    /// <summary>
    /// The first panel of that type, whichever player it belongs to; use the Get of the panel's own
    /// class to choose by player.
    /// </summary>
    public static ItemSlotPanel? Get(InventoryType type)
    {
        foreach (var p in item_slot_panels) if (p.inventory_type == type) return p;
        return null;
    }

    public static ItemSlotPanel? Get(string inventory_uid)
    {
        foreach (var p in item_slot_panels) if (p.inventory_uid == inventory_uid) return p;
        return null;
    }
}
