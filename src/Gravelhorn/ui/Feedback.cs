using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// A short line for every item the player gains ("+2 Stone" with its icon), newest at the top, each fading after a
/// few seconds. It compares what the player carries (inventory, equipment and bags together) between refreshes, so
/// every way of gaining counts and moving things between them does not. The same item gained again while its line
/// shows adds to that line.
/// </summary>
public class PickupFeed : Component
{
    public float show_time = 3f;
    public float fade_time = 0.6f;
    public float refresh_rate = 0.1f;
    /// <summary>The authored lines, top first; each has a backdrop and, below it, an image named "Icon" and a text.</summary>
    public List<CanvasGroup> lines = new();

    private sealed class Entry
    {
        public ItemData? item;
        public int count;
        public float age;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, int> _carried = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _now = new(StringComparer.Ordinal);
    private PlayerUI? _ui;
    private PlayerData? _record;
    private bool _hasBaseline;
    private float _timer;

    protected override void Awake()
    {
        _ui = GetComponentInParent<PlayerUI>();
        foreach (var l in lines) if (l.Exists()) l.alpha = 0f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _timer += dt;
        if (_timer >= refresh_rate) { _timer = 0f; Compare(); }
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].age += dt;
            if (_entries[i].age > show_time + fade_time) _entries.RemoveAt(i);
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.Exists()) continue;
            if (i >= _entries.Count) { line.alpha = 0f; continue; }
            var e = _entries[i];
            line.alpha = e.age <= show_time ? Math.Min(1f, e.age * 8f) : Math.Max(0f, 1f - (e.age - show_time) / fade_time);
            // The line's own image is its backdrop; the icon is the image of its child "Icon".
            if (line.Transform.Find("Icon")?.Owner.GetComponent<Image>() is { } icon) icon.sprite = e.item?.icon;
            if (line.GetComponentInChildren<Text>() is { } text)
                text.text = "+" + e.count.ToString(CultureInfo.InvariantCulture) + " " + (e.item?.GetTitle(LanguageSetting.Index) ?? "");
        }
    }

    /// <summary>Counts what the player carries now and reports what grew since the last count.</summary>
    private void Compare()
    {
        var player = _ui.Exists() ? _ui.GetPlayer() : PlayerCharacter.GetFirst();
        var inv = player?.GetComponent<PlayerCharacterInventory>();
        var pdata = PlayerData.Get();
        if (inv == null || pdata == null) { _hasBaseline = false; return; }
        // A new record (a load, a new game) starts a new count.
        if (pdata != _record) { _record = pdata; _hasBaseline = false; }
        _now.Clear();
        CountInto(inv.InventoryData);
        CountInto(inv.EquipData);
        foreach (var bag in inv.GetAllEquippedBags()) CountInto(InventoryData.Get(InventoryType.Bag, bag.uid));
        if (_hasBaseline)
            foreach (var (id, n) in _now)
            {
                var before = _carried.TryGetValue(id, out var b) ? b : 0;
                if (n > before) Add(ItemData.Get(id), n - before);
            }
        _carried.Clear();
        foreach (var (id, n) in _now) _carried[id] = n;
        _hasBaseline = true;
    }

    private void CountInto(InventoryData? inventory)
    {
        if (inventory == null) return;
        foreach (var stack in inventory.items.Values)
            if (stack != null && stack.quantity > 0) _now[stack.item_id] = (_now.TryGetValue(stack.item_id, out var n) ? n : 0) + stack.quantity;
    }

    /// <summary>Counts a gained item into the feed.</summary>
    public void Add(ItemData? item, int quantity)
    {
        if (item == null || quantity <= 0) return;
        foreach (var e in _entries)
            if (e.item == item && e.age <= show_time) { e.count += quantity; e.age = Math.Min(e.age, 0.2f); return; }
        _entries.Insert(0, new Entry { item = item, count = quantity });
        if (_entries.Count > Math.Max(lines.Count, 1)) _entries.RemoveAt(_entries.Count - 1);
    }

    public int Count => _entries.Count;
    public int CountOf(ItemData item) => _entries.Where(e => e.item == item).Sum(e => e.count);
}

/// <summary>The icon of the dragged item, under the pointer while a slot is dragged.</summary>
public class DragGhost : Component
{
    public Image? icon;

    protected override void Awake() => icon ??= GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (!icon.Exists()) return;
        var slot = ItemSlotPanel.GetDragSlotInAllPanels();
        var item = slot?.GetCraftable();
        icon.Enabled = item != null;
        if (item == null) return;
        icon.sprite = item.icon;
        var ui = TheUI.Get();
        var rt = icon.RectTransform;
        if (ui != null) rt.SetCanvasPosition(ui.ScreenPointToCanvasPos(Input.MousePosition));
    }
}

/// <summary>
/// Small bobbing markers over the items lying near the player, so that what can be picked up reads at a glance in
/// the grass. The nearest items within <see cref="range"/> get the authored markers; farther ones fade out.
/// </summary>
public class PickupMarkers : Component
{
    public float range = 14f;
    /// <summary>Metres above the item's origin where the marker floats.</summary>
    public float height = 0.55f;
    public List<Image> markers = new();

    private readonly List<(Item item, float dist)> _near = new();
    private PlayerUI? _ui;
    private float _time;

    protected override void Awake() => _ui = GetComponentInParent<PlayerUI>();

    protected override void LateUpdate()
    {
        _time += Time.DeltaTime;
        var player = _ui.Exists() ? _ui.GetPlayer() : PlayerCharacter.GetFirst();
        var ui = TheUI.Get();
        var cam = TheCamera.GetCamera();
        _near.Clear();
        if (player != null && ui != null && cam != null && !ui.IsFullPanelOpened())
        {
            var at = player.GetPosition();
            foreach (var item in Item.GetAll())
            {
                if (!item.Exists() || item.IsDestroyed() || !item.Owner.ActiveInHierarchy) continue;
                var d = System.Numerics.Vector3.Distance(item.Transform.Position, at);
                if (d < range) _near.Add((item, d));
            }
            _near.Sort((a, b) => a.dist.CompareTo(b.dist));
        }
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.Exists()) continue;
            if (i >= _near.Count || cam == null || ui == null) { m.Enabled = false; continue; }
            var (item, dist) = _near[i];
            var bob = 0.08f * MathF.Sin(_time * 3f + i);
            var p = cam.WorldToScreenPoint(item.Transform.Position + new System.Numerics.Vector3(0f, height + bob, 0f));
            if (p.Z <= 0.1f) { m.Enabled = false; continue; }
            m.Enabled = true;
            m.RectTransform.SetCanvasPosition(ui.ScreenPointToCanvasPos(new System.Numerics.Vector2(p.X, p.Y)));
            var c = m.color;
            c.a = Math.Clamp((range - dist) / (range * 0.3f), 0f, 1f) * 0.9f;
            m.color = c;
        }
    }
}

/// <summary>
/// With a mouse (desktop controls), the tooltip of the object under a pointer that has rested on it for a moment.
/// An object with a <see cref="TooltipTarget"/> says what it shows (its definition or authored texts) and when;
/// any other object with a definition shows its name, description and icon. Touch controls have no hover, so no
/// tooltip.
/// </summary>
public class TooltipHover : Component
{
    public float rest_time = 0.45f;

    protected override void Update()
    {
        var tip = TooltipUI.Get();
        var mouse = PlayerControlsMouse.Get();
        if (tip == null || mouse == null || TheGame.IsMobile() || tip.GetTarget() != null) return;
        if (mouse.IsMouseOverUI() || (TheUI.Get()?.IsBlockingPanelOpened() ?? false)) return;
        var hovered = Selectable.GetNearestHover(mouse.GetPointingPos());
        if (hovered == null) return;
        if (hovered.GetComponent<TooltipTarget>() is { } target)
        {
            if (!target.IsTooltipDue()) return;
            if (target.GetDefinition() is { } def) tip.Set(hovered, def);
            else if (target.title.Length > 0 || target.text.Length > 0) tip.Set(hovered, target.title, target.text, target.icon);
            return;
        }
        if (mouse.GetTimeSinceLastMouseMove() < rest_time) return;
        foreach (var o in hovered.GetComponents<SObject>())
            if (o.GetData() is CraftData data && data.title.Length > 0) { tip.Set(hovered, data); return; }
    }
}
