using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// An item lying in the world: a stack of one item definition that the player picks up by using it, or that
/// collects itself when the player walks close. Items placed by the scene's author are known by their authored id
/// and marked removed once taken; items made at run time (dropped, looted, produced) exist exactly as long as their
/// dropped-item record, which is written before the object is made and respawns it on load.
/// </summary>
public class Item : Craftable
{
    public ItemData? data;
    public int quantity = 1;
    public float auto_collect_range;
    public bool snap_to_ground = true;
    public AudioClip? take_audio;
    public Template? take_fx;
    public bool was_spawned;

    public event Action? onTake;
    public event Action? onDestroy;

    public Selectable? selectable;
    public UniqueID? unique_id;

    private bool destroyed;

    private static readonly LiveList<Item> item_list = new(static i => ref i.list_slot);
    private int list_slot = -1;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        base.Awake();
        item_list.Add(this);
        selectable = GetComponent<Selectable>();
        unique_id = GetComponent<UniqueID>();
        if (selectable != null) selectable.onUse += OnUse;
    }

    protected override void Start()
    {
        if (!was_spawned && PlayerData.Get()?.IsObjectRemoved(GetUID()) == true)
        {
            destroyed = true;
            item_list.Remove(this);
            GameLoop.Destroy(Owner);
            return;
        }
        if (snap_to_ground && !DetectGrounded(out var dist))
            Transform.Position += Vector3.UnitY * -dist;
    }

    protected override void Update()
    {
        if (destroyed || TheGame.Get()?.IsPaused() == true) return;

        if (was_spawned && selectable.Exists() && selectable!.IsActiveAndEnabled && data != null && data.HasDurability())
        {
            var record = SaveData;
            // Spoiled here or by the durability pass, whichever comes first: the same way, container left behind.
            if (record != null && record.durability <= 0f) { SpoilItem(); return; }
        }

        if (auto_collect_range > 0.1f)
        {
            var player = PlayerCharacter.GetNearest(Transform.Position, auto_collect_range);
            player?.Inventory?.AutoTakeItem(this);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        item_list.Remove(this);
        if (selectable != null) selectable.onUse -= OnUse;
    }

    private void OnUse(PlayerCharacter character) => character.Inventory?.TakeItem(this);

    // ------------------------------------------------------------ operations

    public override ItemData? GetData() => data;

    public void TakeItem()
    {
        if (destroyed) return;
        onTake?.Invoke();
        var pos = Transform.Position;
        DestroyItem();
        TheAudio.SFX("item", take_audio, 0.8f);
        take_fx?.Instantiate(pos, Quaternion.Identity);
    }

    /// <summary>Leaves its container (an emptied bottle, a jar) with the same quantity, then goes.</summary>
    public void SpoilItem()
    {
        if (destroyed) return;
        if (data?.container_data != null) Create(data.container_data, Transform.Position, quantity);
        DestroyItem();
    }

    public void EatItem()
    {
        if (destroyed) return;
        quantity -= 1;
        var record = SaveData;
        if (record != null) record.quantity = quantity;
        if (quantity <= 0) DestroyItem();
    }

    public void DestroyItem()
    {
        if (destroyed) return;
        destroyed = true;
        var pdata = PlayerData.Get();
        if (was_spawned) pdata?.RemoveDroppedItem(GetUID());
        else pdata?.RemoveObject(GetUID());
        item_list.Remove(this);
        onDestroy?.Invoke();
        if (selectable.Exists()) selectable!.Destroy(0f);
        else GameLoop.Destroy(Owner);
    }

    /// <summary>Taken, eaten up or spoiled: the object ends at the frame's end but is no item any more.</summary>
    public bool IsDestroyed() => destroyed;

    public bool HasUID() => !string.IsNullOrEmpty(GetUID());
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";

    public bool HasGroup(GroupData group) => (data != null && data.HasGroup(group)) || (selectable.Exists() && selectable!.HasGroup(group));

    public Selectable? GetSelectable() => selectable;

    public DroppedItemData? SaveData => PlayerData.Get()?.GetDroppedItem(GetUID());

    /// <summary>Ground at most 0.1 below the pivot; otherwise dist is how far down (negative: up) the ground lies.</summary>
    public bool DetectGrounded(out float dist)
    {
        var pos = Transform.Position;
        var up = Vector3.UnitY;
        var grounded = GroundHit(pos + up * 0.5f, 0.6f, out _);
        if (GroundHit(pos + up * 0.5f, 20.5f, out var d2)) dist = d2 - 0.5f;
        else if (GroundHit(pos + up * 5f, 5.1f, out var d3)) dist = d3 - 5f;
        else dist = 0f;
        return grounded;
    }

    // The item's own colliders (it is clicked through them) are never its ground.
    private bool GroundHit(Vector3 origin, float length, out float distance)
    {
        foreach (var hit in PhysicsWorld.RaycastAll(origin, -Vector3.UnitY, length, Layers.AllLayers))
        {
            if (hit.collider.Transform == Transform || hit.collider.Transform.IsChildOf(Transform)) continue;
            distance = hit.distance;
            return true;
        }
        distance = 0f;
        return false;
    }

    // ------------------------------------------------------------ class-wide

    public static Item? Create(ItemData data, Vector3 pos, int quantity)
        => data == null ? null : Create(data, pos, quantity, data.durability, "");

    /// <summary>
    /// Records a dropped item and makes its object. An item without a template records and makes nothing: a record
    /// that can never be shown would only come back as nothing at every load.
    /// </summary>
    public static Item? Create(ItemData data, Vector3 pos, int quantity, float durability, string uid)
    {
        if (data == null) return null;
        if (data.item_prefab == null)
        {
            Log.Error($"{data.SourceFile}: item '{data.id}' has no item_prefab: it cannot lie in the world");
            return null;
        }
        var pdata = PlayerData.Get();
        if (pdata == null) return null;
        // Two stacks without an id would share one record and the second would take the first's place.
        if (string.IsNullOrEmpty(uid)) uid = UniqueID.GenerateFreshUID();
        var record = pdata.AddDroppedItem(data.id, SceneNav.GetCurrentScene(), pos, quantity, durability, uid);
        return Make(data, data.item_prefab, pos, null, record);
    }

    /// <summary>Respawns a recorded item of the current scene on load; records it cannot show stay for later.</summary>
    public static Item? Spawn(string uid, Transform? parent)
    {
        var record = PlayerData.Get()?.GetDroppedItem(uid);
        if (record == null || record.scene != SceneNav.GetCurrentScene()) return null;
        var data = ItemData.Get(record.item_id);
        if (data == null) return null;
        if (data.item_prefab == null)
        {
            Log.Error($"{data.SourceFile}: item '{data.id}' has no item_prefab: its dropped item stays recorded but is not shown");
            return null;
        }
        return Make(data, data.item_prefab, record.pos, parent, record);
    }

    private static Item? Make(ItemData data, Template template, Vector3 pos, Transform? parent, DroppedItemData record)
    {
        var obj = template.Instantiate(pos, parent);
        var item = obj.GetComponent<Item>();
        if (item == null)
        {
            Log.Error($"{template.Path}: an item template needs an Item component");
            GameLoop.Destroy(obj);
            return null;
        }
        item.data = data;
        item.was_spawned = true;
        item.unique_id?.SetUID(record.uid);
        item.quantity = record.quantity;
        return item;
    }

    /// <summary>Spots around a point, one per stack, so that several drops do not lie in one heap.</summary>
    public static Vector3 AroundPosition(Vector3 center, int n)
    {
        if (n == 0) return center;
        var angle = n * 2.39996f; // golden angle: each spot away from all the earlier ones
        var radius = 0.35f * MathF.Sqrt(n);
        return center + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    public static new Item? GetNearest(Vector3 pos, float range = 999f)
    {
        Item? best = null;
        var min = range;
        foreach (var item in item_list)
        {
            var d = Vector3.Distance(item.Transform.Position, pos);
            if (d < min) { min = d; best = item; }
        }
        return best;
    }

    public static int CountInRange(Vector3 pos, float range)
    {
        var n = 0;
        foreach (var item in item_list) if (Vector3.Distance(item.Transform.Position, pos) < range) n++;
        return n;
    }

    public static int CountInRange(ItemData data, Vector3 pos, float range)
    {
        var n = 0;
        foreach (var item in item_list)
            if (item.data == data && Vector3.Distance(item.Transform.Position, pos) < range) n++;
        return n;
    }

    public static Item? GetByUID(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var item in item_list) if (item.GetUID() == uid) return item;
        return null;
    }

    public static List<Item> GetAllOf(ItemData data)
    {
        var list = new List<Item>();
        foreach (var item in item_list) if (item.data == data) list.Add(item);
        return list;
    }

    public static new IReadOnlyList<Item> GetAll() => item_list;
}
