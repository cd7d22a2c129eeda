using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// A button of a menu that the keys and a pad can drive. The buttons of one <see cref="group"/> form the menu; the
/// first one created leads it. The leader orders the members from top to bottom (and buttons side by side from left
/// to right), moves a highlight with the menu directions (an arrow beside the highlighted button and its own
/// highlight image), and clicks the highlighted button on accept. Buttons that cannot be clicked (hidden, or greyed)
/// are passed over. Menu left and right press the highlighted button's <see cref="left_action"/> and
/// <see cref="right_action"/> (a slider's minus and plus) or move to its neighbour in the row; menu cancel clicks the
/// group's <see cref="back"/> button. When several menus show at once, the one that opened last takes the keys.
/// With a pad in use the highlight always shows; with the keyboard, once a menu key was used and until the pointer moves.
/// </summary>
public class MenuButton : UISlot
{
    /// <summary>Buttons whose centres lie closer than this (canvas units) in height stand in one row.</summary>
    public const float RowTolerance = 6f;

    public string group = "";
    public Template? menu_arrow;
    public bool starting;
    public RectTransform? arrow;
    public bool is_leader;
    public int selection;
    public float height;
    public int start_index;
    public List<MenuButton> group_list = new();

    /// <summary>Shown while this button is highlighted by the keys; may be absent.</summary>
    public Image? highlight;
    /// <summary>Pressed by menu left and right while this button is highlighted; may be absent.</summary>
    public Button? left_action, right_action;
    /// <summary>This button is pressed by menu cancel while its menu takes the keys.</summary>
    public bool back;

    private static readonly List<MenuButton> button_list = new();
    /// <summary>The leaders of the menus that show, in the order they opened; the last takes the keys.</summary>
    private static readonly List<MenuButton> open_menus = new();

    private float _x;
    private bool _open;
    private bool _shown;
    /// <summary>Leader only: the member the highlight starts on when the menu next opens, instead of the starting one.</summary>
    private MenuButton? _open_on;

    public static new IReadOnlyList<MenuButton> GetAll() => button_list;

    protected override void Awake()
    {
        base.Awake();
        is_leader = !GetGroup(group).Any();
        button_list.Add(this);
        if (rect.Exists()) height = rect.anchored_position.Y;
        if (menu_arrow != null && rect.Exists())
        {
            var obj = menu_arrow.InstantiateLocal(Transform);
            arrow = obj.GetComponent<RectTransform>();
            if (arrow != null)
            {
                // Beside the button on its left: half the button's width plus half the arrow's from its centre.
                arrow.anchor_min = arrow.anchor_max = arrow.pivot = new Vector2(0.5f, 0.5f);
                arrow.anchored_position = new Vector2(-(rect.Rect.Width * 0.5f + arrow.Rect.Width * 0.5f), 0f);
            }
            obj.SetActive(false);
        }
        if (highlight.Exists()) highlight.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (is_leader) GatherGroup();
    }

    protected override void OnDisable()
    {
        if (!is_leader) return;
        CloseMenu();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        button_list.Remove(this);
        open_menus.Remove(this);
        if (!is_leader) return;
        // Another live member leads the group on.
        foreach (var b in button_list)
            if (b.group == group && b.Exists()) { b.is_leader = true; b.GatherGroup(); break; }
    }

    // ------------------------------------------------------------ the group

    /// <summary>A new list of the live buttons of a group in creation order.</summary>
    public static List<MenuButton> GetGroup(string group)
    {
        var list = new List<MenuButton>();
        foreach (var b in button_list) if (b.Exists() && b.group == group) list.Add(b);
        return list;
    }

    /// <summary>The first button of the group marked as the one highlighted first, or none.</summary>
    public static MenuButton? GetGroupStart(string group)
    {
        foreach (var b in button_list) if (b.Exists() && b.group == group && b.starting) return b;
        return null;
    }

    /// <summary>The leader's list of members from top to bottom, left to right within a row, numbered in that order.</summary>
    public void GatherGroup()
    {
        var members = GetGroup(group);
        foreach (var m in members) m.MeasurePlace();
        group_list = members.OrderByDescending(m => m.height).ThenBy(m => m._x).ToList();
        // Equal heights within the tolerance keep their left-to-right order.
        group_list = SortRows(group_list);
        for (int i = 0; i < group_list.Count; i++) group_list[i].index = i;
        selection = -1;
        for (int i = 0; i < group_list.Count; i++) if (group_list[i].starting) selection = i;
        if (selection < 0) selection = 0;
        start_index = GetGroupStart(group)?.index ?? 0;
    }

    private static List<MenuButton> SortRows(List<MenuButton> by_height)
    {
        var result = new List<MenuButton>(by_height.Count);
        int i = 0;
        while (i < by_height.Count)
        {
            int j = i + 1;
            while (j < by_height.Count && by_height[i].height - by_height[j].height < RowTolerance) j++;
            result.AddRange(by_height.Skip(i).Take(j - i).OrderBy(m => m._x));
            i = j;
        }
        return result;
    }

    /// <summary>Where the button stands: its centre's height and left-right place on its canvas.</summary>
    private void MeasurePlace()
    {
        if (!rect.Exists()) return;
        var c = rect.CanvasCenter;
        height = c.Y;
        _x = c.X;
    }

    /// <summary>The button can take a click now: its object shows and its button is enabled and interactable.</summary>
    public bool IsClickable() => Owner.ActiveInHierarchy && button.Exists() && button.IsActiveAndEnabled && button.IsInteractable;

    /// <summary>Invokes the button's click, as a pointer click does, when it is enabled and interactable.</summary>
    public void Click()
    {
        if (button.Exists() && button.IsActiveAndEnabled && button.IsInteractable) button.Click();
    }

    public void SetArrow(bool visible)
    {
        if (arrow.Exists() && arrow.Owner.ActiveSelf != visible) arrow.Owner.SetActive(visible);
        if (highlight.Exists()) highlight.Enabled = visible;
    }

    /// <summary>The highlighted member, or none.</summary>
    public MenuButton? GetSelected() => selection >= 0 && selection < group_list.Count ? group_list[selection] : null;

    /// <summary>Whether the highlight is on show (a pad in use, or keys used since the pointer last moved).</summary>
    public bool IsHighlightShown() => _shown;

    // ------------------------------------------------------------ keys

    protected override void Update()
    {
        base.Update();
        if (!is_leader) return;
        if (!IsGroupVisible())
        {
            CloseMenu();
            selection = start_index;
            return;
        }
        if (!_open) OpenMenu();
    }

    /// <summary>
    /// The keys are taken after every menu has noted in its update whether it shows, so that a menu opened in this
    /// frame already takes them from the one it covers.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!is_leader || !_open) return;
        if (open_menus.Count == 0 || open_menus[^1] != this)
        {
            ShowArrows(false);
            return;
        }

        foreach (var controls in PlayerControls.GetAll())
        {
            if (!controls.Exists()) continue;
            var step = controls.IsMenuPressUp() ? -1 : controls.IsMenuPressDown() ? 1 : 0;
            var side = controls.IsMenuPressLeft() ? -1 : controls.IsMenuPressRight() ? 1 : 0;
            var accept = controls.IsPressMenuAccept();
            var cancel = controls.IsPressMenuCancel();
            if (step == 0 && side == 0 && !accept && !cancel) continue;
            var was_shown = NavigationKeys.InUse();
            NavigationKeys.NoteKey();
            if (cancel) { ClickBack(); continue; }
            // A first key only shows where the highlight is.
            if (!was_shown) { EnsureClickable(); continue; }
            if (step != 0) MoveRow(step);
            else if (side != 0) MoveSide(side);
            else if (accept && GetSelected() is { } b) b.Click();
        }
        ShowArrows(NavigationKeys.InUse());
    }

    /// <summary>The next time this button's menu opens, the highlight starts on it (back from a page it opened).</summary>
    public void HighlightOnOpen()
    {
        foreach (var b in button_list)
            if (b.Exists() && b.is_leader && b.group == group) { b._open_on = this; return; }
    }

    private void OpenMenu()
    {
        _open = true;
        GatherGroup();
        var back_at = _open_on.Exists() ? group_list.IndexOf(_open_on!) : -1;
        _open_on = null;
        selection = back_at >= 0 ? back_at : start_index;
        EnsureClickable();
        open_menus.Remove(this);
        open_menus.Add(this);
    }

    private void CloseMenu()
    {
        _open = false;
        open_menus.Remove(this);
        ShowArrows(false);
    }

    private bool IsGroupVisible()
    {
        foreach (var m in group_list) if (m.Exists() && m.IsVisible()) return true;
        return IsVisible();
    }

    private void ShowArrows(bool show)
    {
        _shown = show;
        for (int i = 0; i < group_list.Count; i++)
            if (group_list[i].Exists()) group_list[i].SetArrow(show && i == selection);
    }

    /// <summary>Keeps the highlight off buttons that cannot be clicked: the next clickable one below, else above.</summary>
    private void EnsureClickable()
    {
        if (GetSelected() is { } s && s.IsClickable()) return;
        for (int i = Math.Max(selection, 0); i < group_list.Count; i++) if (group_list[i].IsClickable()) { selection = i; return; }
        for (int i = Math.Min(selection, group_list.Count - 1); i >= 0; i--) if (group_list[i].IsClickable()) { selection = i; return; }
    }

    /// <summary>Up (−1) or down (+1): the clickable button of the next row that has one, nearest in left-right place.</summary>
    private void MoveRow(int step)
    {
        var current = GetSelected();
        if (current == null) { EnsureClickable(); return; }
        var row_height = current.height;
        int i = selection + step;
        while (i >= 0 && i < group_list.Count)
        {
            var h = group_list[i].height;
            if (MathF.Abs(h - row_height) >= RowTolerance)
            {
                // Candidates: the clickable members of the row at i.
                int best = -1;
                for (int k = 0; k < group_list.Count; k++)
                {
                    var m = group_list[k];
                    if (MathF.Abs(m.height - h) >= RowTolerance || !m.IsClickable()) continue;
                    if (best < 0 || MathF.Abs(m._x - current._x) < MathF.Abs(group_list[best]._x - current._x)) best = k;
                }
                if (best >= 0) { selection = best; return; }
                row_height = h;
            }
            i += step;
        }
    }

    /// <summary>Left (−1) or right (+1): the highlighted button's own action for that side, else its neighbour in the row.</summary>
    private void MoveSide(int side)
    {
        var current = GetSelected();
        if (current == null) return;
        var action = side < 0 ? current.left_action : current.right_action;
        if (action.Exists()) { action.Click(); return; }
        var link = side < 0 ? current.left : current.right;
        if (link is MenuButton linked && group_list.IndexOf(linked) is var at and >= 0 && linked.IsClickable()) { selection = at; return; }
        for (int i = selection + side; i >= 0 && i < group_list.Count; i += side)
        {
            var m = group_list[i];
            if (MathF.Abs(m.height - current.height) >= RowTolerance) return;
            if (m.IsClickable()) { selection = i; return; }
        }
    }

    private void ClickBack()
    {
        foreach (var m in group_list)
            if (m.Exists() && m.back && m.IsClickable()) { m.Click(); return; }
    }
}
