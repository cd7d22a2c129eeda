using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The progress indicator over a character or a station while a timed action or a craft runs: a bar that fills
/// over <see cref="duration"/> real seconds, turned to the camera, and gone when full.
/// </summary>
public class ActionProgress : Component
{
    public float duration = 1f;
    /// <summary>The filled image; the first filled image below this object when unset.</summary>
    public Image? fill;
    /// <summary>Set by a station that drives the fill itself (manual mode); then nothing is timed here.</summary>
    public bool manual;
    public float timer;

    protected override void Awake()
    {
        if (fill == null)
            foreach (var img in GetComponentsInChildren<Image>(true))
                if (img.image_type == ImageType.Filled) { fill = img; break; }
        if (fill != null) fill.fill_amount = 0f;
    }

    protected override void Update()
    {
        if (!manual)
        {
            timer += Time.DeltaTime;
            if (fill != null) fill.fill_amount = duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 1f;
            if (timer >= duration) Destroy(Owner);
        }
    }

    /// <summary>Sets the fill of a bar in manual mode, clamped to 0 to 1.</summary>
    public void SetFill(float value)
    {
        if (fill != null) fill.fill_amount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    // The bar turns to the camera; the offset above the owner stays upright.
    protected override void LateUpdate()
    {
        var cam = TheCamera.GetCamera();
        var bar = GetComponentInChildren<Canvas>();
        if (cam.Exists() && bar != null) bar.Transform.Rotation = cam!.Transform.Rotation;
    }
}
