using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>Turning the icons of the item effects to face the camera.</summary>
internal static class Billboard
{
    /// <summary>Turns an object to look along the camera's forward axis with the world up; nothing without a camera.</summary>
    public static void Face(Transform t)
    {
        var cam = TheCamera.GetCamera();
        if (!cam.Exists()) return;
        var forward = cam!.Transform.Forward;
        if (forward.LengthSquared() < 1e-10f) return;
        t.Rotation = MathX.LookRotation(forward, Vector3.UnitY);
    }
}

/// <summary>
/// The icon of a picked-up or gained item flying from where it came from into the inventory slot that received it,
/// shrinking as it nears the slot. It lives at most two seconds, and goes as soon as it arrives, when its slot
/// was emptied meanwhile, or when the panel it flies to has no such slot.
/// </summary>
public class ItemTakeFX : Component
{
    public const float MaxLifetime = 2f;
    /// <summary>Closer than this to its slot it has arrived.</summary>
    public const float ArriveDistance = 0.1f;

    /// <summary>Shows the item's icon; the first image below this object when unset.</summary>
    public Image? icon;
    /// <summary>World units per second towards the slot.</summary>
    public float fx_speed = 10f;
    public Vector3 start_pos;
    public Vector3 start_scale = Vector3.One;
    public InventoryType inventory_target = InventoryType.None;
    public int slot_target = -1;
    public float timer;

    private bool _gone;

    /// <summary>
    /// Starts the effect for an item that went into a slot: the shared take effect of the asset record, at pos.
    /// Nothing without the template or the item. Gives the effect, if one was made.
    /// </summary>
    public static ItemTakeFX? DoTakeFX(Vector3 pos, ItemData? item, InventoryType inventory, int target_slot)
    {
        var fx = AssetData.Get()?.item_take_fx;
        if (fx == null || item == null) return null;
        var obj = fx.Instantiate(pos, Quaternion.Identity);
        var take = obj.GetComponent<ItemTakeFX>();
        if (take == null)
        {
            Log.Error($"The item take effect '{obj.Name}' has no ItemTakeFX component");
            Destroy(obj);
            return null;
        }
        take.SetItem(item, inventory, target_slot);
        return take;
    }

    protected override void Awake()
    {
        start_pos = Transform.Position;
        start_scale = Transform.LocalScale;
        icon ??= GetComponentInChildren<Image>(true);
        Billboard.Face(Transform);
    }

    protected override void Start()
    {
        if (slot_target < 0) Vanish();
    }

    public void SetItem(ItemData? item, InventoryType inventory, int slot)
    {
        inventory_target = inventory;
        slot_target = slot;
        if (icon.Exists()) icon!.sprite = item?.icon;
    }

    protected override void Update()
    {
        if (_gone) return;
        var panel = ItemSlotPanel.Get(inventory_target);
        if (panel != null)
        {
            // A stack beyond the panel's cells has no slot to fly to (it would head for the world's origin).
            if (panel.GetSlotByIndex(slot_target) == null) { Vanish(); return; }
            FlyTowards(panel.GetSlotWorldPosition(slot_target));
            var stack = panel.GetInventory()?.GetItem(slot_target);
            if (stack == null || ItemData.Get(stack.item_id) == null) Vanish();
        }
        timer += Time.DeltaTime;
        if (timer > MaxLifetime) Vanish();
    }

    private void FlyTowards(Vector3 target)
    {
        if (_gone) return;
        var pos = Transform.Position;
        var d = Vector3.Distance(pos, target);
        var dir = d > 0.00001f ? (target - pos) / d : Vector3.Zero;
        Transform.Position = pos + dir * MathF.Min(fx_speed * Time.DeltaTime, d);
        // The icon shrinks with the distance left; one that started at its slot keeps its size.
        var start = Vector3.Distance(start_pos, target);
        Transform.LocalScale = start > 0.00001f ? start_scale * (d / start) : start_scale;
        Billboard.Face(Transform);
        if (d < ArriveDistance) Vanish();
    }

    private void Vanish()
    {
        if (_gone) return;
        _gone = true;
        Destroy(Owner);
    }

    public bool IsGone => _gone;
}
