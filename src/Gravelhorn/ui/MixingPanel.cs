using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The inside of a mixing pot: the player puts ingredients into its slots (the pot's storage inventory) and presses
/// mix; the first of the pot's recipes that the ingredients pay for is made into the result slot, from which a click
/// hands it to the player. The waiting product belongs to the pot and is kept in the world state, so that it
/// survives a save and never shows in another pot.
/// </summary>
public class MixingPanel : ItemSlotPanel
{
    public ItemSlot? result_slot;
    public Button? mix_button;
    public Button? close_button;
    public PlayerCharacter? player;
    public MixingPot? mixing_pot;
    public ItemData? crafed_item;

    private static MixingPanel? _instance;

    public static MixingPanel? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        unfocus_when_out = true;
        if (result_slot.Exists())
        {
            result_slot!.exclude_from_panel = true;
            result_slot.onClick += OnClickResult;
        }
        if (mix_button.Exists()) mix_button!.onClick += OnClickMix;
        if (close_button.Exists()) close_button!.onClick += Close;
        onPressCancel += OnCancel;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_instance == this) _instance = null;
        if (result_slot.Exists()) result_slot!.onClick -= OnClickResult;
        if (mix_button.Exists()) mix_button!.onClick -= OnClickMix;
        if (close_button.Exists()) close_button!.onClick -= Close;
    }

    private void Close() => Hide(false);
    private void OnCancel(UISlot slot) => Hide(false);

    public void ShowMixing(PlayerCharacter? player, MixingPot? pot, string uid)
    {
        if (string.IsNullOrEmpty(uid) || pot == null) return;
        this.player = player;
        mixing_pot = pot;
        SetInventory(InventoryType.Storage, uid, pot.max_items);
        current_player = player;
        crafed_item = ItemData.Get(PlayerData.Get()?.GetCustomString(ResultKey()) ?? "");
        RefreshPanel();
        Show(false);
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        SetInventory(InventoryType.Storage, "", 0);
        selected_slot = -1;
        selected_right_slot = -1;
        mixing_pot = null;
        crafed_item = null;
    }

    public override void RefreshPanel()
    {
        base.RefreshPanel();
        if (result_slot.Exists())
        {
            if (crafed_item != null) result_slot!.SetSlot(crafed_item, 1, false);
            else result_slot!.SetSlot(null, 0, false);
        }
        if (mix_button.Exists()) mix_button!.interactable = CanMix();
        if (!visible || !player.Exists() || !mixing_pot.Exists()) return;
        var select = mixing_pot!.GetSelectable();
        if (select != null && (select.GetPosition() - player!.GetPosition()).Length() > select.use_range * 1.2f) Hide(false);
    }

    /// <summary>A pot is bound, something lies in its slots and no product waits.</summary>
    public bool CanMix()
    {
        if (!mixing_pot.Exists() || crafed_item != null) return false;
        var inv = GetInventory();
        return inv != null && inv.items.Values.Any(s => s != null && s.quantity > 0);
    }

    public void OnClickMix()
    {
        if (CanMix()) MixItems();
    }

    /// <summary>Makes the first recipe of the pot that the slots pay for, and pays it.</summary>
    public void MixItems()
    {
        if (!mixing_pot.Exists()) return;
        foreach (var recipe in mixing_pot!.recipes)
        {
            if (recipe == null || !CanCraft(recipe)) continue;
            PayCraftingCost(recipe);
            crafed_item = recipe;
            PlayerData.Get()?.SetCustomString(ResultKey(), recipe.id);
            if (mixing_pot.clear_on_mix) RemoveAll();
            RefreshPanel();
            return;
        }
    }

    /// <summary>Hands the waiting product to the player (at its feet when it has no room).</summary>
    public void OnClickResult(UISlot slot)
    {
        if (!player.Exists() || crafed_item == null) return;
        player!.GetComponent<PlayerCharacterInventory>()?.GainItem(crafed_item, 1);
        crafed_item = null;
        PlayerData.Get()?.RemoveCustomString(ResultKey());
        RefreshPanel();
    }

    // ------------------------------------------------------------ the recipe against the slots

    public bool CanCraft(CraftData? item, bool skip_near = false)
    {
        if (item == null) return false;
        var cost = item.GetCraftCost();
        var tally = new Dictionary<GroupData, int>();
        foreach (var (named, n) in cost.craft_items)
        {
            if (!HasItem(named, n)) return false;
            foreach (var group in named.groups)
                if (group != null) tally[group] = tally.GetValueOrDefault(group) + n;
        }
        foreach (var (group, n) in cost.craft_fillers)
            if (!HasItemInGroup(group, n + tally.GetValueOrDefault(group))) return false;
        return true;
    }

    public void PayCraftingCost(CraftData? item)
    {
        if (item == null) return;
        var cost = item.GetCraftCost();
        foreach (var (named, n) in cost.craft_items) RemoveItem(named, n);
        foreach (var (group, n) in cost.craft_fillers) RemoveItemInGroup(group, n);
    }

    public bool HasItem(ItemData item, int quantity) => Count(s => s.item_id == item.id) >= quantity;
    public bool HasItemInGroup(GroupData group, int quantity) => Count(s => InGroup(s, group)) >= quantity;

    /// <summary>Empties whole slots holding the item, in slot order, while some of the quantity is still needed.</summary>
    public void RemoveItem(ItemData item, int quantity) => RemoveWhole(s => s.item_id == item.id, quantity);
    public void RemoveItemInGroup(GroupData group, int quantity) => RemoveWhole(s => InGroup(s, group), quantity);

    public void RemoveAll()
    {
        var inv = GetInventory();
        if (inv == null) return;
        foreach (var slot in inv.items.Keys.ToList()) inv.RemoveItemAt(slot, inv.items[slot]?.quantity ?? 0);
    }

    public string GetStorageUID() => inventory_uid;

    private string ResultKey() => inventory_uid.Length > 0 ? inventory_uid + MixingPot.ResultSuffix : "";

    private static bool InGroup(InventoryItemData s, GroupData group) => ItemData.Get(s.item_id)?.HasGroup(group) == true;

    private int Count(Func<InventoryItemData, bool> match)
    {
        var inv = GetInventory();
        if (inv == null) return 0;
        var n = 0;
        foreach (var s in inv.items.Values)
            if (s != null && s.quantity > 0 && match(s)) n += s.quantity;
        return n;
    }

    private void RemoveWhole(Func<InventoryItemData, bool> match, int quantity)
    {
        var inv = GetInventory();
        if (inv == null) return;
        foreach (var slot in inv.items.Keys.OrderBy(k => k).ToList())
        {
            if (quantity <= 0) return;
            var s = inv.items[slot];
            if (s == null || s.quantity <= 0 || !match(s)) continue;
            var q = s.quantity;
            inv.RemoveItemAt(slot, q);
            quantity -= q;
        }
    }
}
