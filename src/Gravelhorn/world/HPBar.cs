using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The small health bar a destructible shows over itself once damaged: filled by the share of hit points left,
/// invisible at full health, turned to the camera, and gone with its target.
/// </summary>
public class HPBar : Component
{
    /// <summary>The filled image; the first filled image below this object when unset.</summary>
    public Image? fill;
    public Destructible? target;
    public CanvasGroup? canvas_group;

    protected override void Start()
    {
        canvas_group ??= GetComponentInChildren<CanvasGroup>(true);
        if (fill == null)
            foreach (var img in GetComponentsInChildren<Image>(true))
                if (img.image_type == ImageType.Filled) { fill = img; break; }
        if (fill != null) fill.fill_amount = 1f;
        if (canvas_group != null) canvas_group.alpha = 0f;
    }

    /// <summary>The share of hit points left; 0 for a target without hit points to have.</summary>
    public static float Fill(int hp, int max_hp) => max_hp > 0 ? Math.Clamp(hp / (float)max_hp, 0f, 1f) : 0f;

    protected override void LateUpdate()
    {
        if (!target.Exists() || target!.dead)
        {
            Destroy(Owner);
            return;
        }
        var amount = Fill(target.hp, target.max_hp);
        if (fill != null) fill.fill_amount = amount;
        if (canvas_group != null) canvas_group.alpha = amount < 0.999f ? 1f : 0f;

        var cam = TheCamera.GetCamera();
        var canvas = GetComponentInChildren<Canvas>();
        if (cam.Exists() && canvas != null) canvas.Transform.Rotation = cam!.Transform.Rotation;
    }
}
