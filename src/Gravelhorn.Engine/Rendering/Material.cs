namespace Gravelhorn.Engine.Rendering;

public enum BlendMode
{
    Opaque = 0,
    Cutout = 1,
    /// <summary>Alpha-blended, lighting faded with alpha.</summary>
    Fade = 2,
    /// <summary>Alpha-blended, highlights kept.</summary>
    Transparent = 3,
}

/// <summary>Surface of a mesh: a colour (multiplied with vertex colours), an optional texture and a blend mode.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the material has a colour property that the game may tint.</summary>
    public bool HasColor { get; set; } = true;
    /// <summary>Content-relative path of a texture image, or none.</summary>
    public string? Texture { get; set; }
    public BlendMode Mode { get; set; } = BlendMode.Opaque;
    /// <summary>Draw order: opaque 2000, alpha-blended 3000 and above (drawn back to front).</summary>
    public int RenderQueue { get; set; } = 2000;
    public bool Unlit { get; set; }
    public bool DoubleSided { get; set; }

    public bool IsTransparent => Mode is BlendMode.Fade or BlendMode.Transparent || RenderQueue >= 3000;

    public Material Clone() => (Material)MemberwiseClone();

    public static Material Opaque(Color c, string name = "Material") => new() { Name = name, Color = c };

    public static Material Faded(Color c, string name = "Material") => new() { Name = name, Color = c, Mode = BlendMode.Fade, RenderQueue = 3000 };
}
