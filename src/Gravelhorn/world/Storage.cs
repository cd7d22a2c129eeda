using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A chest: its contents are the world state's storage inventory under the object's id, filled once per world from
/// <see cref="starting_items"/>, and shown in the player's storage panel when opened.
/// </summary>
public class Storage : Component
{
    public static readonly LiveList<Storage> storage_list = new(static s => ref s.list_slot);
    private int list_slot = -1;

    public int storage_size = 10;
    public List<SData> starting_items = new();
    public UniqueID? unique_id;

    /// <summary>Raised when a player's storage panel shows this storage, and when it closes again.</summary>
    public event Action<Storage>? onOpen;
    public event Action<Storage>? onClose;
    private bool is_open;

    protected override void Awake()
    {
        storage_list.Add(this);
        unique_id = GetComponent<UniqueID>();
    }

    protected override void Start()
    {
        var uid = GetUID();
        var pdata = PlayerData.Get();
        if (uid.Length == 0 || pdata == null || InventoryData.Exists(uid)) return;
        var inv = pdata.GetInventory(InventoryType.Storage, uid);
        if (inv == null) return;
        inv.size = storage_size;
        foreach (var entry in starting_items)
        {
            if (entry is ItemData item)
                inv.AddItem(item.id, 1, item.durability, UniqueID.GenerateUniqueID(11, 17));
            else if (entry is LootData loot && loot.item != null && GameRandom.Shared.Value <= loot.probability)
                inv.AddItem(loot.item.id, loot.quantity, loot.item.durability, UniqueID.GenerateUniqueID(11, 17));
        }
    }

    protected override void OnDestroy()
    {
        storage_list.Remove(this);
        if (is_open) SetOpen(false);
    }

    protected override void Update()
    {
        // Follows the panels rather than being told: a panel may close for any reason (walking away, a key).
        if (is_open && !IsShownInPanel()) SetOpen(false);
    }

    public void OpenStorage(PlayerCharacter player)
    {
        var uid = GetUID();
        if (uid.Length == 0)
        {
            Log.Error("You must generate the UID to use the storage feature.");
            return;
        }
        var panel = StoragePanel.Get(player.player_id);
        if (panel == null) return;
        panel.ShowStorage(player, uid, storage_size);
        if (IsShownInPanel()) SetOpen(true);
    }

    /// <summary>Some player's storage panel shows this storage's inventory now.</summary>
    public bool IsShownInPanel()
    {
        var uid = GetUID();
        if (uid.Length == 0) return false;
        foreach (var p in StoragePanel.GetAll())
            if (p.Exists() && p.IsVisible() && p.GetStorageUID() == uid) return true;
        return false;
    }

    public bool IsOpen() => is_open;

    private void SetOpen(bool open)
    {
        if (is_open == open) return;
        is_open = open;
        if (open) onOpen?.Invoke(this);
        else onClose?.Invoke(this);
    }

    /// <summary>
    /// Empties the storage onto the ground around it, one dropped stack per slot with its durability and uid (a chest
    /// picked up again keeps nothing inside, so nothing may be left behind under its id).
    /// </summary>
    public void SpillContents()
    {
        var pdata = PlayerData.Get();
        var uid = GetUID();
        if (pdata == null || !pdata.HasInventory(uid)) return;
        var inv = pdata.GetInventory(InventoryType.Storage, uid);
        if (inv == null || inv.type != InventoryType.Storage) return;
        var n = 0;
        foreach (var slot in inv.items.Keys.OrderBy(k => k).ToArray())
        {
            var stack = inv.items[slot];
            var item = ItemData.Get(stack?.item_id);
            if (stack == null || item == null || stack.quantity < 1) continue;
            var angle = n++ * 2.4f;
            var pos = Transform.Position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 0.8f;
            Item.Create(item, pos, stack.quantity, stack.durability, stack.uid);
            inv.items.Remove(slot);
        }
    }

    public InventoryData? GetInventory() => GetUID() is { Length: > 0 } uid ? InventoryData.Get(InventoryType.Storage, uid) : null;
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";

    public static Storage? GetNearest(Vector3 pos, float range = 999f)
    {
        Storage? best = null;
        var min = range;
        foreach (var s in storage_list)
        {
            var d = Vector3.Distance(s.Transform.Position, pos);
            if (d < min) { min = d; best = s; }
        }
        return best;
    }

    public static IReadOnlyList<Storage> GetAll() => storage_list;
}
