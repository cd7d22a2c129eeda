using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>What the hover tooltip shows: the object's definition, or authored texts.</summary>
public enum TooltipTargetType
{
    Automatic = 0,
    Custom = 10,
}

/// <summary>Fills the hover tooltip for the selectable beside it while the pointer rests on it.</summary>
public class TooltipTarget : Component
{
    /// <summary>Seconds the pointer must rest before the tooltip fills.</summary>
    public const float RestDelay = 0.25f;

    /// <summary>Shows the tooltip for a target this frame (the tooltip panel links itself here).</summary>
    public static Action<TooltipTarget>? ShowTooltip;
    /// <summary>Seconds since the pointer last moved.</summary>
    public static Func<float>? PointerRestTime;
    /// <summary>The definition shown by an automatic tooltip, asked of the object's siblings.</summary>
    public static Func<TooltipTarget, CraftData?>? FindDefinition;

    public TooltipTargetType type = TooltipTargetType.Automatic;
    public string title = "";
    public Sprite? icon;
    public string text = "";

    public Selectable? select;

    protected override void Awake() => select = GetComponent<Selectable>();

    protected override void Update()
    {
        if (ShowTooltip == null || !select.Exists() || !select!.IsHovered()) return;
        if ((PointerRestTime?.Invoke() ?? 0f) <= RestDelay) return;
        ShowTooltip(this);
    }

    /// <summary>The definition an automatic tooltip describes, or none when it shows the authored texts.</summary>
    public CraftData? GetDefinition() => type == TooltipTargetType.Automatic ? FindDefinition?.Invoke(this) : null;
}
