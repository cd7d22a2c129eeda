/*
 * Shows three kinds of overlay over the game: a covering screen, reading panels and the pointer's
 * tooltip. Callers reach them through static Get methods: BlackPanel and TooltipUI keep the
 * instance that woke last, ReadPanel keeps one for each panel_id. Registration happens in Awake,
 * so Get returns null before it. Callers hand over the content and the panel shows itself; the
 * tooltip then goes on checking its target in Update and hides on its own.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The black screen of scene changes and loads, with an optional line of text. It blocks the pointer while it is
/// shown; once it starts fading out, the world below takes clicks again.
/// </summary>
public class BlackPanel : UIPanel
{
    public Text? text;
    private static BlackPanel? _instance;

    public static BlackPanel? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A newer panel may already have taken the field in its own Awake; the comparison keeps
        // the old one from clearing it.
        if (_instance == this) _instance = null;
    }

    public void ShowText(string t, bool instant)
    {
        // The text is set before the panel appears. A plain Show leaves the text alone, and that
        // is empty after a Hide.
        if (text.Exists()) text.text = t;
        Show(instant);
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        if (canvas_group != null) canvas_group.blocks_raycasts = true;
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        if (canvas_group != null) canvas_group.blocks_raycasts = false;
        // The line goes as soon as hiding starts, so it does not fade with the panel and cannot
        // turn up at the next plain Show.
        if (text.Exists()) text.text = "";
    }
}

/// <summary>A note (title and text, id 0) or a picture (title and image, id 1), closed with its OK button.</summary>
public class ReadPanel : UIPanel
{
    public int panel_id;
    public Text? title;
    public Text? desc;
    public Image? image;
    public Button? ok_button;

    private static readonly Dictionary<int, ReadPanel> panel_list = new();

    protected override void Awake()
    {
        base.Awake();
        // Assigning through the index lets a later panel with the same id take the place of the
        // earlier one, where Add would throw. The id is also the key used in OnDestroy, so it must
        // not change after this.
        panel_list[panel_id] = this;
        if (ok_button.Exists()) ok_button.onClick += ClickOK;
    }

    protected override void OnDestroy()
    {
        // A panel that was replaced under its id leaves the one that replaced it registered.
        if (panel_list.TryGetValue(panel_id, out var p) && p == this) panel_list.Remove(panel_id);
        if (ok_button != null) ok_button.onClick -= ClickOK;
    }

    public void ShowPanel(string atitle, string adesc)
    {
        if (title.Exists()) title.text = atitle;
        if (desc.Exists()) desc.text = adesc;
        // The same panel may have shown a picture before; its image is switched off here, just as
        // the picture overload empties the description.
        if (image.Exists()) image.Owner.SetActive(false);
        Show(false);
    }

    public void ShowPanel(string atitle, Sprite? sprite)
    {
        if (title.Exists()) title.text = atitle;
        if (desc.Exists()) desc.text = "";
        if (image.Exists()) { image.sprite = sprite; image.Owner.SetActive(true); }
        Show(false);
    }

    public void ClickOK() => Hide(false);

    public static ReadPanel? Get(int id) => panel_list.TryGetValue(id, out var p) && p.Exists() ? p : null;

    public static bool IsAnyVisible()
    {
        foreach (var p in panel_list.Values) if (p.Exists() && p.IsVisible()) return true;
        return false;
    }
}

/// <summary>The tooltip of a hovered world object: its name, text and icon at the pointer.</summary>
public class TooltipUI : UIPanel
{
    public SceneObject? icon_group;
    public SceneObject? text_only_group;
    public Text? title, desc, title2, desc2;
    public Image? icon;
    public RectTransform? rect;
    public Selectable? target;

    private static TooltipUI? _instance;

    public static TooltipUI? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        rect = GetComponent<RectTransform>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Set(Selectable? atarget, CraftData data) => Set(atarget, data.title, data.desc, data.icon);

    public void Set(Selectable? atarget, string atitle, string adesc, Sprite? aicon)
    {
        target = atarget;
        // The texts go into both layouts, with and without icon, and the icon then decides which
        // group is active. That way neither layout keeps the words of an earlier target.
        if (title.Exists()) title.text = atitle;
        if (title2.Exists()) title2.text = atitle;
        if (desc.Exists()) desc.text = adesc;
        if (desc2.Exists()) desc2.text = adesc;
        if (icon.Exists()) icon.sprite = aicon;
        if (text_only_group.Exists()) text_only_group.SetActive(aicon == null);
        if (icon_group.Exists()) icon_group.SetActive(aicon != null);
        Show(false);
        // Places the tooltip at the pointer at once instead of at the next Update. It may also
        // hide it again straight away, if the target is no longer hovered or the mouse is moving.
        RefreshTooltip();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        // TooltipHover sets no new tooltip while GetTarget returns one, so clearing the target is
        // what lets the next tooltip appear.
        target = null;
    }

    public Selectable? GetTarget() => target;

    protected override void Update()
    {
        UpdateFade();
        RefreshTooltip();
        // RefreshTooltip returns early without an existing target, so a tooltip whose object has
        // gone, or that was set with null, is closed here.
        if (!target.Exists() && visible) Hide(false);
    }

    private void RefreshTooltip()
    {
        if (!target.Exists()) return;
        var mouse = PlayerControlsMouse.Get();
        var ui = TheUI.Get();
        if (mouse != null && ui != null && rect.Exists()) rect.SetCanvasPosition(ui.ScreenPointToCanvasPos(mouse.GetMousePosition()));
        if (!target.is_hovered || (mouse?.IsMovingMouse(0.1f) ?? false)) Hide(false);
    }
}
