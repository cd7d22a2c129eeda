using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>One button of an action menu: the name of the action it runs, and a highlight while the keys are on it.</summary>
public class ActionSelectorButton : UISlot
{
    public Text? title;
    public Image? highlight;
    public SAction? action;

    protected override void Awake()
    {
        base.Awake();
        if (highlight.Exists()) highlight.Enabled = false;
    }

    /// <summary>Shows the button for an action, named in the interface language (English where it has no translation).</summary>
    public void SetButton(SAction a)
    {
        action = a;
        var lang = LanguageSetting.Index;
        if (title.Exists() && lang is >= 0 and < InterfaceTexts.LanguageCount)
        {
            var t = a.GetTitle(lang);
            title.text = t.Length > 0 ? t : a.title;
        }
        Owner.SetActive(true);
    }

    public SAction? GetAction() => action;

    protected override void Update()
    {
        base.Update();
        if (highlight.Exists()) highlight.Enabled = key_hover;
    }
}

/// <summary>
/// What the two action menus share: a column of buttons filled from the first with the actions that can be done now
/// (never the automatic ones), sized to them, and the events that close them (a right click in the world, cancel and
/// use) or run the action of a button (a click, accept). A menu with no action to offer does not open.
/// </summary>
public abstract class ActionMenuPanel : UISlotPanel
{
    public UIAnimator? animator;
    /// <summary>Lays the buttons out; the menu's height follows the buttons shown.</summary>
    public GridLayout? layout;

    private PlayerControlsMouse? _mouse;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<UIAnimator>();
        layout ??= GetComponent<GridLayout>();
        // Menus start hidden.
        Owner.SetActive(false);
    }

    protected override void Start()
    {
        _mouse = PlayerControlsMouse.Get();
        if (_mouse != null) _mouse.onRightClick += OnRightClickWorld;
        onClickSlot += OnClickButton;
        onPressAccept += OnAccept;
        onPressCancel += OnCancel;
        onPressUse += OnCancel;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_mouse != null) { _mouse.onRightClick -= OnRightClickWorld; _mouse = null; }
    }

    private void OnRightClickWorld(Vector3 _) => Hide(false);
    private void OnClickButton(UISlot s) => OnClickAction((s as ActionSelectorButton)?.action);

    protected virtual void OnAccept(UISlot s)
    {
        OnClickButton(s);
        UnfocusAll();
    }

    protected virtual void OnCancel(UISlot s) => Hide(false);

    public abstract void OnClickAction(SAction? action);
    public abstract void RefreshSelector();

    /// <summary>Hides every button, then gives the next button to each action that passes, in list order, while buttons last.</summary>
    protected void FillButtons(IEnumerable<SAction?> actions, Func<SAction, bool> can_do)
    {
        foreach (var s in slots) if (s.Exists()) s.Owner.SetActive(false);
        int next = 0;
        foreach (var a in actions)
        {
            if (next >= slots.Count) break;
            if (a == null || a.IsAuto() || !can_do(a)) continue;
            if (slots[next++] is ActionSelectorButton b) b.SetButton(a);
        }
        FitToButtons();
    }

    /// <summary>The menu's height to hold the buttons shown.</summary>
    private void FitToButtons()
    {
        if (layout == null || GetComponent<RectTransform>() is not { } rt) return;
        var n = CountActiveSlots();
        var h = layout.padding.Y + layout.padding.W + n * layout.cell_size.Y + Math.Max(0, n - 1) * layout.spacing.Y;
        rt.size_delta = new Vector2(rt.size_delta.X, h);
        layout.Apply();
    }

    /// <summary>Shows the filled menu from its initial state; false when it has no button to show.</summary>
    protected bool Open()
    {
        if (CountActiveSlots() == 0) return false;
        Owner.SetActive(true);
        animator?.ResetState();
        selection_index = 0;
        Show(false);
        return true;
    }

    protected void PlayHide()
    {
        animator?.SetTrigger("Hide");
    }

    /// <summary>A shown menu takes the key focus (its buttons are then chosen with the keys), unless a full-screen menu is open.</summary>
    protected bool TakeFocus()
    {
        if (!visible || focused || (TheUI.Get()?.IsFullPanelOpened() ?? false)) return false;
        Focus();
        return true;
    }
}

/// <summary>
/// The menu of actions for a world object, standing in the world at the point it was used from and turned to face
/// the screen. It closes when the player walks away, when the object goes, and as every action menu does.
/// </summary>
public class ActionSelector : ActionMenuPanel
{
    /// <summary>The menu stands this far above the interaction point, so that it does not hide in the ground.</summary>
    public Vector3 offset = new(0f, 1.2f, 0f);
    public PlayerCharacter? character;
    public Selectable? select;
    public Vector3 interact_pos;

    private static readonly List<ActionSelector> selector_list = new();


    protected override void Awake()
    {
        selector_list.Add(this);
        base.Awake();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        selector_list.Remove(this);
    }

    public void Show(PlayerCharacter character, Selectable select, Vector3 pos)
    {
        if (!select.Exists() || !character.Exists()) return;
        if (visible && this.select == select && this.character == character) return;
        this.character = character;
        this.select = select;
        RefreshSelector();
        interact_pos = pos;
        Transform.Position = pos + offset;
        FaceCamera();
        if (!Open())
        {
            // Nothing to choose: no empty menu.
            if (visible) Hide(false);
            this.character = null;
            this.select = null;
        }
    }

    public override void Hide(bool instant = false)
    {
        if (!visible) return;
        base.Hide(instant);
        character = null;
        select = null;
        PlayHide();
    }

    public override void RefreshSelector()
    {
        var c = character;
        var s = select;
        FillButtons(s.Exists() ? s.actions : Array.Empty<SAction>(), a => c.Exists() && s.Exists() && a.CanDoAction(c, s));
    }

    public override void OnClickAction(SAction? action)
    {
        if (!visible || action == null || !select.Exists() || !character.Exists()) return;
        var c = character;
        var s = select;
        c.FaceTorward(interact_pos);
        if (action.CanDoAction(c, s)) action.DoAction(c, s);
        Hide(false);
    }

    public Selectable? GetSelectable() => select;
    public PlayerCharacter? GetPlayer() => character;

    protected override void Update()
    {
        base.Update();
        if (visible)
        {
            if (character.Exists() && select.Exists() && Vector3.Distance(interact_pos, character.GetPosition()) > select.use_range * 1.2f) Hide(false);
            if (visible) FaceCamera();
            if (visible && !select.Exists()) Hide(false);
        }
        TakeFocus();
    }

    private void FaceCamera()
    {
        if (TheCamera.Get() is { } cam) Transform.Rotation = MathX.LookRotation(cam.GetFacingFront(), Vector3.UnitY);
    }

    /// <summary>The world menu of a player; a menu that serves no character yet is given that player's character.</summary>
    public static ActionSelector? Get(int player_id)
    {
        foreach (var s in selector_list)
        {
            if (!s.Exists()) continue;
            if (!s.character.Exists()) s.character = PlayerCharacter.Get(player_id);
            if (s.character.Exists() && s.character.player_id == player_id) return s;
        }
        return null;
    }

    public static new IReadOnlyList<ActionSelector> GetAll() => selector_list;
}

/// <summary>
/// The menu of actions for an item stack, shown on the screen over its slot (kept inside the screen). Choosing an
/// action clears the player's selection and closes the menu first, then runs the action on the remembered slot.
/// After an accept by key the focus goes back to the panel that had it.
/// </summary>
public class ActionSelectorUI : ActionMenuPanel
{
    /// <summary>Canvas units from the slot's centre to where the menu is placed (its pivot).</summary>
    public Vector2 offset = new(0f, 36f);
    public PlayerUI? parent_ui;
    public ItemSlot? slot;
    public UISlotPanel? prev_panel;

    private static readonly List<ActionSelectorUI> selector_list = new();


    protected override void Awake()
    {
        selector_list.Add(this);
        parent_ui = GetComponentInParent<PlayerUI>();
        base.Awake();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        selector_list.Remove(this);
    }

    public void Show(ItemSlot slot)
    {
        if (slot == null || GetPlayer() == null) return;
        if (visible && this.slot == slot) return;
        this.slot = slot;
        RefreshSelector();
        Place(slot);
        if (!Open())
        {
            if (visible) Hide(false);
            // No menu: the slot is not left drawn as chosen for it.
            if (slot.GetParent() is ItemSlotPanel panel) panel.selected_right_slot = -1;
            return;
        }
        var solo = CountActiveSlots() == 1;
        animator?.SetBool("Solo", solo);
        if (solo) animator?.SetTrigger("Solo");
    }

    public override void Hide(bool instant = false)
    {
        if (!visible) return;
        base.Hide(instant);
        PlayHide();
    }

    public override void RefreshSelector()
    {
        var player = GetPlayer();
        var s = slot;
        var item = s.Exists() ? s.GetItem() : null;
        FillButtons(item?.actions ?? (IEnumerable<SAction?>)Array.Empty<SAction>(), a => player != null && s.Exists() && a.CanDoAction(player, s));
    }

    public override void OnClickAction(SAction? action)
    {
        if (!visible) return;
        var character = GetPlayer();
        var s = slot;
        if (action == null || !s.Exists() || character == null) return;
        PlayerUI.Get(character.player_id)?.CancelSelection();
        Hide(false);
        if (action.CanDoAction(character, s)) action.DoAction(character, s);
    }

    protected override void OnAccept(UISlot s)
    {
        var back = prev_panel;
        base.OnAccept(s);
        if (back.Exists()) back.Focus();
    }

    protected override void OnCancel(UISlot s)
    {
        ItemSlotPanel.CancelSelectionAll();
        Hide(false);
    }

    /// <summary>Puts the menu over the slot, moved as far as needed to stay inside the canvas.</summary>
    private void Place(ItemSlot s)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !s.TryGetCanvasPos(out var at)) return;
        rt.SetCanvasPosition(at + offset);
        var canvas = rt.Canvas;
        if (canvas == null) return;
        var bounds = canvas.CanvasRect;
        var r = rt.Rect;
        var pos = rt.CanvasPosition;
        var min = pos + r.Min;
        var max = pos + r.Max;
        var shift = Vector2.Zero;
        if (min.X < bounds.Min.X) shift.X = bounds.Min.X - min.X;
        else if (max.X > bounds.Max.X) shift.X = bounds.Max.X - max.X;
        if (min.Y < bounds.Min.Y) shift.Y = bounds.Min.Y - min.Y;
        else if (max.Y > bounds.Max.Y) shift.Y = bounds.Max.Y - max.Y;
        if (shift != Vector2.Zero) rt.SetCanvasPosition(pos + shift);
    }

    protected override void Update()
    {
        base.Update();
        var before = UISlotPanel.GetFocusedPanel();
        if (TakeFocus()) prev_panel = before;
    }

    /// <summary>The player of the display above the menu; without one, the first player.</summary>
    public PlayerCharacter? GetPlayer() => parent_ui.Exists() ? parent_ui.GetPlayer() : PlayerCharacter.GetFirst();

    public static ActionSelectorUI? Get(int player_id)
    {
        foreach (var s in selector_list)
            if (s.Exists() && s.GetPlayer() is { } p && p.player_id == player_id) return s;
        return null;
    }

    public static new IReadOnlyList<ActionSelectorUI> GetAll() => selector_list;
}
