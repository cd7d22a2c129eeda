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
    /// <summary>The bar floats this far over the top of its target's colliders, between the two heights above its base.</summary>
    public float margin = 0.4f;
    public float min_height = 1f;
    public float max_height = 2.4f;

    protected override void Start()
    {
        FitHeight();
        canvas_group ??= GetComponentInChildren<CanvasGroup>(true);
        if (fill == null)
            foreach (var img in GetComponentsInChildren<Image>(true))
                if (img.image_type == ImageType.Filled) { fill = img; break; }
        if (fill != null) fill.fill_amount = 1f;
        if (canvas_group != null) canvas_group.alpha = 0f;
    }

    private void FitHeight()
    {
        var canvas = GetComponentInChildren<Canvas>(true);
        if (!target.Exists() || canvas == null) return;
        var top = float.NegativeInfinity;
        foreach (var c in target!.colliders)
            if (c.Exists() && c.IsActiveAndEnabled && !c.is_trigger) top = MathF.Max(top, c.Bounds.Max.Y);
        if (float.IsNegativeInfinity(top)) return;
        var base_y = target.Transform.Position.Y;
        var p = canvas.Transform.Position;
        canvas.Transform.Position = new System.Numerics.Vector3(p.X, base_y + Math.Clamp(top - base_y + margin, min_height, max_height), p.Z);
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
