using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>What the hover tooltip shows: the object's definition, or authored texts.</summary>
public enum TooltipTargetType
{
    Automatic = 0,
    Custom = 10,
}

/// <summary>What the hover tooltip shows for the selectable beside it, and when: while the pointer rests on it.</summary>
public class TooltipTarget : Component
{
    /// <summary>Seconds the pointer must rest before the tooltip fills.</summary>
    public const float RestDelay = 0.25f;

    public TooltipTargetType type = TooltipTargetType.Automatic;
    public string title = "";
    public Sprite? icon;
    public string text = "";

    public Selectable? select;
    public Construction? construct;
    public Plant? plant;
    public Item? item;

    protected override void Awake()
    {
        select = GetComponent<Selectable>();
        construct = GetComponent<Construction>();
        plant = GetComponent<Plant>();
        item = GetComponent<Item>();
    }

    /// <summary>
    /// Whether the tooltip should show this object now: it is hovered and the pointer has not moved for more than
    /// <see cref="RestDelay"/> seconds (the pointer controls' time since the last move).
    /// </summary>
    public bool IsTooltipDue()
    {
        if (!select.Exists() || !select!.IsHovered()) return false;
        var mouse = PlayerControlsMouse.Get();
        return mouse != null && mouse.GetTimeSinceLastMouseMove() > RestDelay;
    }

    /// <summary>
    /// The definition an automatic tooltip describes (the sibling construction's, else the plant's, else the item's), or
    /// none when it shows the authored texts.
    /// </summary>
    public CraftData? GetDefinition()
    {
        if (type != TooltipTargetType.Automatic) return null;
        if (construct.Exists() && construct!.data != null) return construct.data;
        if (plant.Exists() && plant!.data != null) return plant.data;
        return item.Exists() ? item!.data : null;
    }
}
