using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The icon of the selected or dragged item at the pointer, with the title of the merge action it would run on the
/// object under the pointer ("Cook" over a fire). Shown only with pointer controls; the title only while the
/// action could run.
/// </summary>
public abstract class ItemCursorFX : Component
{
    /// <summary>Holds the icon and the title; shown while a slot is selected or dragged.</summary>
    public SceneObject? icon_group;
    public Image? icon;
    public Text? title;
    /// <summary>A backing shown with the title, if any.</summary>
    public Graphic? title_back;
    public float refresh_rate = 0.1f;
    public ItemSlot? current_slot;
    public Selectable? current_select;
    public float timer;

    protected override void Awake()
    {
        if (icon_group.Exists()) icon_group!.SetActive(false);
        if (title.Exists()) title!.Enabled = false;
        if (title_back.Exists()) title_back!.Enabled = false;
    }

    /// <summary>Where the effect stands this frame; none leaves it where it is.</summary>
    protected abstract Vector3? PointerPosition(PlayerControlsMouse mouse);

    /// <summary>The slot the effect follows: the selected or the dragged one of any panel.</summary>
    protected abstract ItemSlot? FindSlot();

    /// <summary>Whether the merge action also needs the character within the object's use range.</summary>
    protected virtual bool NeedsUseRange => false;

    protected override void Update()
    {
        if (PlayerControlsMouse.Get() is { } mouse && PointerPosition(mouse) is { } at)
        {
            Transform.Position = at;
            Billboard.Face(Transform);
        }

        var slot = current_slot.Exists() ? current_slot : null;
        var item = slot?.GetItem();
        var merge = item != null && current_select.Exists() ? item.FindMergeAction(current_select) : null;
        var player = PlayerCharacter.GetFirst();
        var can = merge != null && player != null && merge.CanDoAction(player, slot!, current_select!)
                  && (!NeedsUseRange || current_select!.IsInUseRange(player.GetPosition()));
        if (title.Exists())
        {
            title!.Enabled = can;
            title.text = merge?.GetTitle(LanguageSetting.Index) ?? "";
        }
        if (title_back.Exists()) title_back!.Enabled = can;

        var controls = PlayerControls.control_first;
        var show = slot != null && controls != null && !controls.IsGamePad();
        if (icon_group.Exists() && icon_group!.ActiveSelf != show) icon_group.SetActive(show);
        if (icon.Exists())
        {
            icon!.Enabled = item != null;
            if (item != null) icon.sprite = item.icon;
        }

        timer += Time.DeltaTime;
        if (timer > refresh_rate)
        {
            timer = 0f;
            current_slot = FindSlot();
            current_select = FindSelect();
        }
    }

    /// <summary>The object the item would be used on: the hovered one nearest to the effect.</summary>
    protected virtual Selectable? FindSelect() => Selectable.GetNearestHover(Transform.Position, 999f);
}

/// <summary>The selected item at the pointer's point on the floor.</summary>
public class ItemSelectedFX : ItemCursorFX
{
    private static ItemSelectedFX? _instance;

    public static ItemSelectedFX? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override Vector3? PointerPosition(PlayerControlsMouse mouse) => mouse.floor_pos;
    protected override ItemSlot? FindSlot() => ItemSlotPanel.GetSelectedSlotInAllPanels();
}

/// <summary>The dragged item at the pointer; its title needs the character within the object's use range.</summary>
public class ItemDragFX : ItemCursorFX
{
    private static ItemDragFX? _instance;

    public static ItemDragFX? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override bool NeedsUseRange => true;
    protected override Vector3? PointerPosition(PlayerControlsMouse mouse) => mouse.GetMouseWorldPosition();
    protected override ItemSlot? FindSlot() => ItemSlotPanel.GetDragSlotInAllPanels();

    // A finger hovers over nothing: while it drags, the objects under it are looked up afresh.
    protected override Selectable? FindSelect()
    {
        if (current_slot != null && TheGame.IsMobile() && PlayerControlsMouse.Get() is { } mouse)
        {
            mouse.RaycastSelectables();
            return mouse.GetNearestRaycastList(Transform.Position);
        }
        return base.FindSelect();
    }
}

/// <summary>
/// A hint over an object the selected item could be merged with (a fish over a burning fire): the item's icon
/// and the action's title, while that action could run. Made for each grouped selectable on touch screens and
/// with a gamepad; it goes with its object.
/// </summary>
public class ItemMergeFX : Component, ISelectableEffect
{
    public SceneObject? icon_group;
    public Image? icon;
    public Text? title;
    public Selectable? target;

    private static ItemMergeFX? _last;

    /// <summary>The last hint made.</summary>
    public static ItemMergeFX? Get() => _last.Exists() ? _last : null;

    protected override void Awake()
    {
        _last = this;
        if (icon_group.Exists()) icon_group!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_last == this) _last = null;
    }

    public void SetTarget(Selectable select) => target = select;

    protected override void Update()
    {
        if (!target.Exists()) { Destroy(Owner); return; }
        var shown = false;
        if (target!.IsActive())
        {
            Transform.Position = target.GetPosition();
            Billboard.Face(Transform);
            var slot = ItemSlotPanel.GetSelectedSlotInAllPanels();
            var item = slot?.GetItem();
            var merge = item?.FindMergeAction(target);
            foreach (var player in PlayerCharacter.GetAll())
            {
                if (!player.Exists() || merge == null || !merge.CanDoAction(player, slot!, target)) continue;
                if (icon.Exists()) icon!.sprite = item!.icon;
                if (title.Exists()) title!.text = merge.GetTitle(LanguageSetting.Index);
                shown = true;
            }
        }
        if (icon_group.Exists() && icon_group!.ActiveSelf != shown) icon_group.SetActive(shown);
    }

    public bool IsShown => icon_group.Exists() && icon_group!.ActiveSelf;
}
