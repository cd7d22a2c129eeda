using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// One clickable cell of a slot panel. It turns the raw pointer events of its relay into a click (on the press),
/// a double click (a second left press within 0.3 s), a right click, a long press (held 0.5 s), a drag (the
/// pointer leaves the cell while held) and a drop on another slot (released within 50 canvas units of one), and
/// watches the number key of its index (1 to 9, then 0 for the tenth).
/// </summary>
public class UISlot : Component
{
    public const float DoubleClickWindow = 0.3f;
    public const float LongPressTime = 0.5f;
    public const float DropRange = 50f;

    public UISlot? top, down, left, right;
    public int index = -1;
    public Button? button;
    public PointerRelay? evt_trigger;
    public RectTransform? rect;
    public UISlotPanel? parent;
    public bool selected;
    public bool key_hover;
    public bool is_holding;
    public bool is_dragging;
    public bool can_click;
    public float holding_timer;
    public float double_timer;
    /// <summary>Kept out of its panel's slots when the panel collects them (a result cell beside a grid).</summary>
    public bool exclude_from_panel;
    /// <summary>Set by a drag-end handler that used the drop (a world action): the release then drops on no slot.</summary>
    [NonSerialized] public bool drop_used;

    public event Action<UISlot>? onClick, onClickRight, onClickLong, onClickDouble, onDragStart, onDragEnd;
    public event Action<UISlot, UISlot>? onDragTo;
    public event Action<UISlot>? onPressKey, onPressAccept, onPressCancel, onPressUse;

    private static readonly List<UISlot> slot_list = new();
    /// <summary>The number key of each of the first ten places: "1" to "9", then "0".</summary>
    private static readonly string[] KeyNames = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0" };
    private PointerRelay? _relay;
    private Button? _button;

    public static IReadOnlyList<UISlot> GetAll() => slot_list;

    protected override void Awake()
    {
        slot_list.Add(this);
        rect ??= GetComponent<RectTransform>();
        parent ??= FindParentPanel();
        button ??= GetComponent<Button>();
        evt_trigger ??= GetComponent<PointerRelay>();
        double_timer = 1f;
    }

    /// <summary>The nearest slot panel above this slot.</summary>
    internal UISlotPanel? FindParentPanel()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.Owner.GetComponent<UISlotPanel>() is { } p) return p;
        return null;
    }

    protected override void Start()
    {
        if (evt_trigger.Exists())
        {
            _relay = evt_trigger;
            _relay.onPointerDown += OnDown;
            _relay.onPointerUp += OnUp;
            _relay.onPointerExit += OnExit;
        }
        if (button.Exists())
        {
            _button = button;
            _button.onClick += ClickSlot;
        }
    }

    protected override void OnDestroy()
    {
        slot_list.Remove(this);
        if (_relay != null) { _relay.onPointerDown -= OnDown; _relay.onPointerUp -= OnUp; _relay.onPointerExit -= OnExit; _relay = null; }
        if (_button != null) { _button.onClick -= ClickSlot; _button = null; }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (double_timer < 1f) double_timer += dt;
        if (is_holding)
        {
            holding_timer += dt;
            if (holding_timer > LongPressTime)
            {
                can_click = false;
                is_holding = false;
                onClickLong?.Invoke(this);
            }
        }
        if (index is >= 0 and <= 9 && (PlayerControls.Get(0)?.IsPressedByName(KeyNames[index]) ?? false)) onPressKey?.Invoke(this);
        key_hover = KeyControlsUI.IsKeyHover(this);
    }

    private void OnDown(PointerEventData e)
    {
        is_holding = true;
        is_dragging = false;
        can_click = true;
        holding_timer = 0f;
        if (e.Button == PointerButton.Left)
        {
            if (double_timer < 0f)
            {
                double_timer = 0f;
                onClickDouble?.Invoke(this);
            }
            else
            {
                double_timer = -DoubleClickWindow;
                onClick?.Invoke(this);
            }
        }
        else if (e.Button == PointerButton.Right) onClickRight?.Invoke(this);
    }

    private void OnExit(PointerEventData e)
    {
        if (!is_holding || !UIInput.IsHeld(PointerButton.Left)) return;
        is_holding = false;
        is_dragging = true;
        onDragStart?.Invoke(this);
    }

    private void OnUp(PointerEventData e)
    {
        is_holding = false;
        if (!is_dragging) return;
        is_dragging = false;
        drop_used = false;
        onDragEnd?.Invoke(this);
        if (drop_used) { drop_used = false; return; }
        var ui = TheUI.Get();
        var anchor = ui != null ? ui.ScreenPointToCanvasPos(e.Position) : e.Position;
        var target = GetNearestActive(anchor, DropRange);
        if (target != null && target != this) onDragTo?.Invoke(this, target);
    }

    public void SelectSlot() => selected = true;
    public void UnselectSlot() => selected = false;
    public void SetSelected(bool sel) => selected = sel;
    public bool IsSelected() => selected;
    public void Hide() => Owner.SetActive(false);
    public void ClickSlot() => onClick?.Invoke(this);
    public void ClickRightSlot() => onClickRight?.Invoke(this);
    public void KeyPressAccept() => onPressAccept?.Invoke(this);
    public void KeyPressCancel() => onPressCancel?.Invoke(this);
    public void KeyPressUse() => onPressUse?.Invoke(this);
    public bool IsVisible() => Owner.ActiveInHierarchy && (parent == null || !parent.Exists() || parent.IsVisible());
    public bool IsDrag() => is_dragging;
    public RectTransform? GetRect() => rect;
    public UISlotPanel? GetParent() => parent;

    /// <summary>Where the slot's centre is in the interface controller's canvas coordinates; false when it has none.</summary>
    public bool TryGetCanvasPos(out Vector2 pos)
    {
        pos = default;
        if (!rect.Exists()) return false;
        var ui = TheUI.Get();
        var canvas = rect.Canvas;
        if (canvas == null) return false;
        // Screen elements: their own canvas point; other canvases go through the screen.
        if (ui == null || (!canvas.IsWorld && canvas == ui.canvas)) { pos = rect.CanvasCenter; return true; }
        if (!canvas.TryCanvasToScreen(rect.CanvasCenter, out var screen)) return false;
        pos = ui.ScreenPointToCanvasPos(screen);
        return true;
    }

    public static UISlot? GetDrag()
    {
        foreach (var s in slot_list) if (s.is_dragging) return s;
        return null;
    }

    /// <summary>The active slot nearest to a canvas point, strictly within range; none when none is.</summary>
    public static UISlot? GetNearestActive(Vector2 anchor_pos, float range)
    {
        UISlot? best = null;
        var min = range;
        foreach (var s in slot_list)
        {
            if (!s.Owner.ActiveInHierarchy || !s.TryGetCanvasPos(out var p)) continue;
            var d = Vector2.Distance(p, anchor_pos);
            if (d < min) { min = d; best = s; }
        }
        return best;
    }
}
