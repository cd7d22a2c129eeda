/*
 * Gathers the events of many slots into one set of panel events, and shares keyboard-style focus
 * between panels through a static registry. Awake registers the panel, settles its slot list,
 * numbers the slots and subscribes the relay methods, so an event raised by a slot reaches the
 * panel's listeners through its relay. Update then calls RefreshPanel on a timer. Lookups go by
 * each slot's index, never by list position, so an override of Awake must call the base or
 * numbering, relays and registration are lost.
 */
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A panel that owns an ordered set of slots, refreshes itself every <see cref="refresh_rate"/> seconds while
/// visible, and relays the events of its slots. Concrete panels override <see cref="RefreshPanel"/> and listen
/// to the relayed events. Without authored slots it takes the slots below it, in hierarchy order.
/// </summary>
public class UISlotPanel : UIPanel
{
    public float refresh_rate = 0.1f;
    public int slots_per_row = 99;
    public List<UISlot> slots = new();
    /// <summary>
    /// Matched against UISlot.index; it may name no slot, and GetSelectSlot then returns null.
    /// </summary>
    public int selection_index;
    public bool unfocus_when_out;
    public bool focused;
    public float timer;

    public event Action<UISlot>? onClickSlot, onRightClickSlot, onLongClickSlot, onDoubleClickSlot, onDragStart, onDragEnd;
    public event Action<UISlot, UISlot>? onDragTo;
    public event Action<UISlot>? onPressAccept, onPressCancel, onPressUse;

    private static readonly List<UISlotPanel> slot_panels = new();

    public static IReadOnlyList<UISlotPanel> GetAll() => slot_panels;

    protected override void Awake()
    {
        base.Awake();
        slot_panels.Add(this);
        if (slots.Count == 0) slots = FindOwnSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.Exists()) continue;
            // The number is the list position, so a missing entry leaves a gap: with the second of
            // three gone, the others get 0 and 2.
            s.index = i;
            s.onClick += RelayClick; s.onClickRight += RelayRight; s.onClickLong += RelayLong; s.onClickDouble += RelayDouble;
            s.onDragStart += RelayDragStart; s.onDragEnd += RelayDragEnd; s.onDragTo += RelayDragTo;
            s.onPressAccept += RelayAccept; s.onPressCancel += RelayCancel; s.onPressUse += RelayUse;
        }
    }

    /// <summary>The slots below this panel that belong to no nearer panel, in hierarchy order.</summary>
    private List<UISlot> FindOwnSlots()
    {
        var list = new List<UISlot>();
        foreach (var s in GetComponentsInChildren<UISlot>(true))
            if (s.FindParentPanel() == this && !s.exclude_from_panel) list.Add(s);
        return list;
    }

    protected override void OnDestroy() => slot_panels.Remove(this);

    protected override void Update()
    {
        UpdateFade();
        timer += Time.DeltaTime;
        // The timer also runs while the panel is hidden, so one hidden for longer than the rate
        // refreshes on its first visible update.
        if (visible && timer > refresh_rate)
        {
            timer = 0f;
            RefreshPanel();
        }
    }

    private void RelayClick(UISlot s) => onClickSlot?.Invoke(s);
    private void RelayRight(UISlot s) => onRightClickSlot?.Invoke(s);
    private void RelayLong(UISlot s) => onLongClickSlot?.Invoke(s);
    private void RelayDouble(UISlot s) => onDoubleClickSlot?.Invoke(s);
    private void RelayDragStart(UISlot s) => onDragStart?.Invoke(s);
    private void RelayDragEnd(UISlot s) => onDragEnd?.Invoke(s);
    private void RelayDragTo(UISlot s, UISlot t) => onDragTo?.Invoke(s, t);
    private void RelayAccept(UISlot s) => onPressAccept?.Invoke(s);
    private void RelayCancel(UISlot s) => onPressCancel?.Invoke(s);
    private void RelayUse(UISlot s) => onPressUse?.Invoke(s);

    /// <summary>Redraws the panel's content from the world state.</summary>
    public virtual void RefreshPanel() { }

    /// <summary>
    /// Refreshes at once, whatever the timer or visibility, and leaves the timer running.
    /// </summary>
    public void SlowUpdate() => RefreshPanel();

    public void Focus()
    {
        UnfocusAll();
        focused = true;
        // A selection that still finds its slot is kept; otherwise it moves to the first slot, or
        // stays as it is when that is missing.
        if (GetSlot(selection_index) == null && slots.Count > 0 && slots[0].Exists()) selection_index = slots[0].index;
    }

    public static void UnfocusAll()
    {
        foreach (var p in slot_panels) p.focused = false;
    }

    public static UISlotPanel? GetFocusedPanel()
    {
        foreach (var p in slot_panels) if (p.focused) return p;
        return null;
    }

    public UISlot? GetSlot(int index)
    {
        foreach (var s in slots) if (s.Exists() && s.index == index) return s;
        return null;
    }

    public UISlot? GetSelectSlot() => GetSlot(selection_index);

    /// <summary>
    /// Raises the panel's accept event directly, so listeners on the slot's own event hear nothing;
    /// an unknown index does nothing.
    /// </summary>
    public void PressSlot(int index)
    {
        var s = GetSlot(index);
        if (s != null) onPressAccept?.Invoke(s);
    }

    public int CountActiveSlots()
    {
        int n = 0;
        foreach (var s in slots) if (s.Exists() && s.Owner.ActiveSelf) n++;
        return n;
    }

    public UISlot? GetDragSlot()
    {
        foreach (var s in slots) if (s.Exists() && s.is_dragging) return s;
        return null;
    }

    /// <summary>
    /// With no selected slot both this and IsSelectedInvisible are false, so neither is the
    /// negation of the other.
    /// </summary>
    public bool IsSelectedValid() => GetSelectSlot() is { } s && s.IsVisible();
    public bool IsSelectedInvisible() => GetSelectSlot() is { } s && !s.IsVisible();
}
