/*
 * Four item panels that differ in how they are bound to an inventory. The inventory bar and the
 * equipment bind themselves: InitPanel, which the base class repeats every frame, calls BindOwn
 * until the player's inventory exists. The bag and the storage panels are bound from outside
 * through ShowBag and ShowStorage, and hiding them sets an empty uid again. Each class keeps its
 * own static list, joined in Awake and left in OnDestroy, which Get searches for the panel of a
 * player.
 */
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>The player's main inventory bar. It binds itself once the player's inventory exists, then shows.</summary>
public class InventoryPanel : ItemSlotPanel
{
    public PlayerUI? parent_ui;
    private static readonly List<InventoryPanel> panel_list = new();

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        unfocus_when_out = true;
        parent_ui = GetComponentInParent<PlayerUI>();
        foreach (var s in slots) if (s.Exists()) s.onPressKey += OnPressShortcut;
        // Stays hidden until BindOwn has found the inventory and shows the panel.
        Hide(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        panel_list.Remove(this);
    }

    public override void InitPanel()
    {
        // The base call comes first because it finds current_player, without which BindOwn returns
        // at once.
        base.InitPanel();
        BindOwn(InventoryType.Inventory, inv => inv.InventoryData);
    }

    /// <summary>A number key acts as a click on its slot.</summary>
    public void OnPressShortcut(UISlot slot)
    {
        // Clears this panel's selection first, so that the press does not meet a stack already
        // selected here. A selection in another panel is left standing.
        CancelSelection();
        PressSlot(slot.index);
    }

    public static InventoryPanel? Get(int player_id) => OfPlayer(panel_list, player_id);

    public static new IReadOnlyList<InventoryPanel> GetAll() => panel_list;
}

/// <summary>The worn equipment: one cell per equipment slot, read by that slot's value rather than by position.</summary>
public class EquipPanel : ItemSlotPanel
{
    public PlayerUI? parent_ui;
    private static readonly List<EquipPanel> panel_list = new();

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        unfocus_when_out = true;
        parent_ui = GetComponentInParent<PlayerUI>();
        Hide(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        panel_list.Remove(this);
    }

    public override void InitPanel()
    {
        base.InitPanel();
        BindOwn(InventoryType.Equipment, inv => inv.EquipData);
    }

    /// <summary>
    /// Replaces the base refresh instead of extending it: the inventory is read at the value of
    /// equip_slot, not at the cell's position in the grid, and empty cells are blanked but not
    /// hidden.
    /// </summary>
    public override void RefreshPanel()
    {
        var inventory = GetInventory();
        if (inventory == null) return;
        foreach (var s in slots)
        {
            if (s is not EquipSlotUI slot || !slot.Exists()) continue;
            var stack = inventory.GetItem((int)slot.equip_slot);
            var def = stack != null ? ItemData.Get(stack.item_id) : null;
            if (stack != null && def != null)
            {
                slot.SetSlot(def, stack.quantity, slot.index == selected_slot || slot.index == selected_right_slot);
                slot.SetDurability(def.GetDurabilityPercent(stack.durability), ShouldShowDurability(def, stack.durability));
                slot.SetFilter(GetFilterLevel(def, stack.durability));
            }
            else slot.SetSlot(null, 0, false);
        }
    }

    public static EquipPanel? Get(int player_id) => OfPlayer(panel_list, player_id);

    public static new IReadOnlyList<EquipPanel> GetAll() => panel_list;
}

/// <summary>The inside of the worn bag, shown while one is worn and sized to it.</summary>
public class BagPanel : ItemSlotPanel
{
    private static readonly List<BagPanel> panel_list = new();

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        unfocus_when_out = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        panel_list.Remove(this);
    }

    public void ShowBag(PlayerCharacter? player, string uid, int max)
    {
        // An empty uid is ignored, so whatever the panel is bound to stays.
        if (string.IsNullOrEmpty(uid)) return;
        SetInventory(InventoryType.Bag, uid, max);
        current_player = player;
        SetVisible(true);
    }

    public void HideBag()
    {
        // Only the uid and the size are cleared; the type stays Bag, so IsInventorySet still
        // answers true.
        SetInventory(InventoryType.Bag, "", 0);
        SetVisible(false);
    }

    public string GetStorageUID() => inventory_uid;

    public static BagPanel? Get(int player_id) => OfPlayer(panel_list, player_id);

    public static new IReadOnlyList<BagPanel> GetAll() => panel_list;
}

/// <summary>
/// The inside of an opened storage (a chest), opened by the storage object with <see cref="ShowStorage"/>. It closes
/// itself at a refresh once the player has walked away farther than 1.2 times the object's use range.
/// </summary>
public class StoragePanel : ItemSlotPanel
{
    public Engine.UI.Button? close_button;
    private static readonly List<StoragePanel> panel_list = new();

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        unfocus_when_out = true;
        // This handler runs in addition to the one the base class adds in Start, so a cancel press
        // closes the storage and also clears the selection in all panels.
        onPressCancel += OnCancel;
        if (close_button.Exists()) close_button.onClick += Close;
    }

    private void Close() => Hide(false);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        panel_list.Remove(this);
    }

    public void ShowStorage(PlayerCharacter? player, string uid, int max)
    {
        if (string.IsNullOrEmpty(uid)) return;
        SetInventory(InventoryType.Storage, uid, max);
        current_player = player;
        // Fills the cells from the newly bound inventory before the panel is shown.
        RefreshPanel();
        Show(false);
    }

    /// <summary>
    /// Hiding also unbinds, whichever way it was reached: button, cancel press or distance. To open
    /// the panel again, call ShowStorage, since Show alone would not restore the uid.
    /// </summary>
    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        SetInventory(InventoryType.Storage, "", 0);
        CancelSelection();
    }

    public override void RefreshPanel()
    {
        base.RefreshPanel();
        if (!visible || !current_player.Exists()) return;
        var select = Selectable.GetByUID(inventory_uid);
        // The storage's uid is also that of its world object. With a use range of 2 the panel
        // closes beyond 2.4; if no such object is found, it stays open.
        if (select != null && (select.GetPosition() - current_player.GetPosition()).Length() > select.use_range * 1.2f) Hide(false);
    }

    public void OnCancel(UISlot slot) => Hide(false);

    public string GetStorageUID() => inventory_uid;

    /// <summary>
    /// Asks the storage panels of all players, not just one.
    /// </summary>
    public static bool IsAnyVisible()
    {
        foreach (var p in panel_list) if (p.IsVisible()) return true;
        return false;
    }

    public static StoragePanel? Get(int player_id) => OfPlayer(panel_list, player_id);

    public static new IReadOnlyList<StoragePanel> GetAll() => panel_list;
}
