using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// Switches a material of the lit shader between opaque, cut-out, fading and transparent drawing (the build
/// preview fades what it places). The renderer takes the blend factors and the depth write from the mode: opaque
/// and cut-out write depth and draw in the opaque pass, fading and transparent blend by alpha after it, back to
/// front, without writing depth.
/// </summary>
public static class MaterialTool
{
    public const int OpaqueQueue = 2000, CutoutQueue = 2450, TransparentQueue = 3000;

    /// <summary>Sets the mode and its draw order; a material that is not of the lit shader is left alone.</summary>
    public static void ChangeRenderMode(Material? material, BlendMode mode)
    {
        if (material == null || !IsStandard(material)) return;
        material.Mode = mode;
        material.RenderQueue = mode switch
        {
            BlendMode.Cutout => CutoutQueue,
            BlendMode.Fade or BlendMode.Transparent => TransparentQueue,
            _ => OpaqueQueue,
        };
    }

    /// <summary>A material drawn lit with a colour the game may change (unlit glows and flat outlines are not).</summary>
    public static bool IsStandard(Material? material) => material != null && material.HasColor && !material.Unlit;

    public static bool HasColor(Material? material) => material != null && material.HasColor;
}
