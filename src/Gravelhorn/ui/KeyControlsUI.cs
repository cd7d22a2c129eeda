using System.Numerics;
using Gravelhorn.Engine.UI;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Which drives the interface now, the keys or the pointer: the keys from a navigation key on, the pointer again
/// once it moves or presses. A pad in use always counts as keys. The highlights of key navigation show only while
/// the keys drive, so that a mouse player sees none.
/// </summary>
public static class NavigationKeys
{
    private static long _tick, _key, _pointer, _version = -1;
    private static Vector2 _pos;

    /// <summary>A navigation key or pad button was used.</summary>
    public static void NoteKey()
    {
        Poll();
        _key = ++_tick;
    }

    public static bool InUse()
    {
        if (PlayerControls.IsAnyGamePad()) return true;
        Poll();
        return _key > _pointer;
    }

    private static void Poll()
    {
        if (UIInput.Version == _version) return;
        _version = UIInput.Version;
        var moved = (UIInput.Position - _pos).LengthSquared() > 4f;
        _pos = UIInput.Position;
        if (moved || UIInput.WasPressed(PointerButton.Left) || UIInput.WasPressed(PointerButton.Right)) _pointer = ++_tick;
    }
}

/// <summary>
/// Key and pad navigation of one player's slot panels: one panel holds the focus; the interface direction keys move
/// its selection (through the slots' neighbour links, else over its grid), and select, use and cancel become accept,
/// use and cancel on the selected slot. In gamepad play a direction with nothing focused focuses a default panel. In
/// keyboard play, where the arrows walk, navigation starts when a panel takes the focus (the action menus do) or
/// when select is pressed with nothing focused, which enters the crafting panel while it shows, else the inventory.
/// </summary>
public class KeyControlsUI : Component
{
    /// <summary>A chain of neighbour links and hidden slots ends after this many steps.</summary>
    public const int MaxSteps = 32;

    public int player_id;
    public UISlotPanel? default_top, default_down, default_left, default_right;

    private static readonly List<KeyControlsUI> controls_ui_list = new();

    public static KeyControlsUI? Get(int player_id)
    {
        foreach (var k in controls_ui_list) if (k.Exists() && k.player_id == player_id) return k;
        return null;
    }

    public static IReadOnlyList<KeyControlsUI> GetAll() => controls_ui_list;

    protected override void Awake() => controls_ui_list.Add(this);
    protected override void OnDestroy() => controls_ui_list.Remove(this);

    protected override void Update()
    {
        var controls = PlayerControls.Get(player_id);
        if (controls == null) return;
        var pad = controls.gamepad_controls;
        var focused = GetFocusedPanel();

        // Directions: with the pad always; with the keyboard only inside a focused panel.
        var dir = controls.IsUIPressLeft() ? Left : controls.IsUIPressRight() ? Right : controls.IsUIPressUp() ? Up : controls.IsUIPressDown() ? Down : Vector2.Zero;
        if (dir != Vector2.Zero && (pad || focused != null) && !IsMenuOpen())
        {
            NavigationKeys.NoteKey();
            Navigate(focused, dir);
        }

        focused = GetFocusedPanel();
        if (focused != null && (!focused.IsVisible() || focused.IsSelectedInvisible())) StopNavigate();

        if (controls.IsPressUISelect()) OnPressSelect(!pad);
        if (controls.IsPressUIUse()) OnPressUse();
        if (controls.IsPressUICancel()) OnPressCancel();
        if (controls.IsPressAttack()) OnPressAttack();
    }

    private static bool IsMenuOpen() => TheUI.Get()?.IsFullPanelOpened() ?? false;

    // ------------------------------------------------------------ questions

    public UISlotPanel? GetFocusedPanel() => UISlotPanel.GetFocusedPanel();
    public UISlot? GetSelectedSlot() => GetFocusedPanel()?.GetSelectSlot();
    public int GetSelectedIndex() => GetFocusedPanel()?.selection_index ?? -1;

    /// <summary>One of this player's action menus is not fully hidden.</summary>
    public bool IsActionSelector()
        => ActionSelector.Get(player_id) is { } w && !w.IsFullyHidden() || ActionSelectorUI.Get(player_id) is { } i && !i.IsFullyHidden();

    /// <summary>A panel holds the key focus, or an action menu shows.</summary>
    public bool IsPanelFocus() => GetFocusedPanel() != null || IsActionSelector();

    public bool IsPanelFocusItem() => GetSelectedSlot() is ItemSlot s && s.GetItem() != null;

    public bool IsGamePad() => PlayerControls.Get(player_id)?.gamepad_controls ?? false;

    /// <summary>Whether a slot shows the key selection: its panel holds the focus on it and the keys drive the interface.</summary>
    public static bool IsKeyHover(UISlot slot)
    {
        if (controls_ui_list.Count == 0 || slot.parent is not { } panel || !panel.focused || panel.selection_index != slot.index) return false;
        return NavigationKeys.InUse();
    }

    // ------------------------------------------------------------ moving

    private static readonly Vector2 Left = new(-1f, 0f), Right = new(1f, 0f), Up = new(0f, 1f), Down = new(0f, -1f);
    private static bool IsLeft(Vector2 d) => d.X < -0.1f;
    private static bool IsRight(Vector2 d) => d.X > 0.1f;
    private static bool IsUp(Vector2 d) => d.Y > 0.1f;
    private static bool IsDown(Vector2 d) => d.Y < -0.1f;

    public void Navigate(Vector2 dir) => Navigate(GetFocusedPanel(), dir, 0);
    public void Navigate(UISlotPanel? panel, Vector2 dir) => Navigate(panel, dir, 0);
    public void NavigateTo(UISlot slot, Vector2 dir) => NavigateTo(slot, dir, 0);
    public void NavigateAuto(UISlotPanel? panel, Vector2 dir) => NavigateAuto(panel, dir, 0);

    private void Navigate(UISlotPanel? panel, Vector2 dir, int steps)
    {
        if (steps > MaxSteps) return;
        var slot = panel?.GetSelectSlot();
        if (panel == null || slot == null)
        {
            FocusDefault(dir);
            return;
        }
        UISlot? link = null;
        if (IsLeft(dir) && slot.left.Exists()) link = slot.left;
        else if (IsRight(dir) && slot.right.Exists()) link = slot.right;
        else if (IsUp(dir) && slot.top.Exists()) link = slot.top;
        else if (IsDown(dir) && slot.down.Exists()) link = slot.down;
        if (link != null) NavigateTo(link, dir, steps + 1);
        else NavigateAuto(panel, dir, steps + 1);
    }

    private void NavigateTo(UISlot slot, Vector2 dir, int steps)
    {
        var panel = slot.GetParent();
        if (panel == null || !panel.Exists() || !panel.IsVisible())
        {
            Navigate(panel.Exists() ? panel : null, dir, steps + 1);
            return;
        }
        panel.Focus();
        panel.selection_index = slot.index;
    }

    private void NavigateAuto(UISlotPanel? panel, Vector2 dir, int steps)
    {
        if (panel == null || steps > MaxSteps) return;
        var old = panel.selection_index;
        if (IsLeft(dir)) panel.selection_index -= 1;
        else if (IsRight(dir)) panel.selection_index += 1;
        else if (IsUp(dir)) panel.selection_index -= panel.slots_per_row;
        else if (IsDown(dir)) panel.selection_index += panel.slots_per_row;

        // A hidden slot is passed over in the same direction.
        if (panel.GetSelectSlot() is { } s && !s.IsVisible()) Navigate(panel, dir, steps + 1);

        if (panel.IsSelectedValid()) return;
        if (!panel.unfocus_when_out) panel.selection_index = old;
        else UISlotPanel.UnfocusAll();
    }

    /// <summary>The default panel of a direction; when it does not show, the first of the others that does.</summary>
    private void FocusDefault(Vector2 dir)
    {
        var wanted = IsLeft(dir) ? default_left : IsRight(dir) ? default_right : IsUp(dir) ? default_top : IsDown(dir) ? default_down : null;
        var panel = Shown(wanted) ?? Shown(default_down) ?? Shown(default_right) ?? Shown(default_left) ?? Shown(default_top);
        panel?.Focus();
    }

    private static UISlotPanel? Shown(UISlotPanel? p) => p.Exists() && p.IsVisible() ? p : null;

    /// <summary>Hides this player's action menus and leaves every panel.</summary>
    public void StopNavigate()
    {
        ActionSelector.Get(player_id)?.Hide(false);
        ActionSelectorUI.Get(player_id)?.Hide(false);
        UISlotPanel.UnfocusAll();
    }

    // ------------------------------------------------------------ keys

    public void OnPressSelect() => OnPressSelect(false);

    /// <summary>Select: the selected slot is accepted; with <paramref name="enter"/> and nothing focused, the default panel takes the focus.</summary>
    private void OnPressSelect(bool enter)
    {
        NavigationKeys.NoteKey();
        var read = ReadPanel.Get(0);
        var read_shown = read != null && read.IsFullyVisible();
        if (GetSelectedSlot() is { } slot) slot.KeyPressAccept();
        else if (enter && !read_shown && !(TheUI.Get()?.IsBlockingPanelOpened() ?? false)) Enter();
        if (read_shown) read!.Hide(false);
    }

    /// <summary>Keyboard play enters the crafting panel while it shows, else the default panel below.</summary>
    private void Enter()
    {
        if (Shown(CraftPanel.Get(player_id)) is { } craft) craft.Focus();
        else FocusDefault(Down);
    }

    public void OnPressUse()
    {
        if (GetSelectedSlot() is not { } slot) return;
        NavigationKeys.NoteKey();
        slot.KeyPressUse();
    }

    public void OnPressCancel()
    {
        GetSelectedSlot()?.KeyPressCancel();
        var read = ReadPanel.Get(0);
        if (read != null && read.IsVisible()) read.Hide(false);
    }

    /// <summary>The attack key leaves the belongings for the world.</summary>
    public void OnPressAttack()
    {
        if (GetFocusedPanel() is not (InventoryPanel or EquipPanel)) return;
        ItemSlotPanel.CancelSelectionAll();
        UISlotPanel.UnfocusAll();
    }
}
