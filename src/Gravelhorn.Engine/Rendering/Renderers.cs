using System.Numerics;

namespace Gravelhorn.Engine.Rendering;

/// <summary>Draws a mesh with one material per slot at its object's transform.</summary>
public class MeshRenderer : Component
{
    private static readonly LiveList<MeshRenderer> _all = new(static r => ref r._allSlot);
    private int _allSlot = -1;

    /// <summary>Every created, live renderer, in creation order: the front end draws from this list.</summary>
    public static IReadOnlyList<MeshRenderer> All => _all;

    public Mesh? mesh;
    public List<Material> materials = new();
    public bool cast_shadows = true;
    public bool receive_shadows = true;
    /// <summary>Static objects never move: the front end may batch them.</summary>
    public bool is_static;
    /// <summary>Hidden without deactivating the object (build ghosts on touch screens).</summary>
    public bool visible = true;
    /// <summary>Drawn as an outline (hover highlight) rather than a surface.</summary>
    public bool outline;

    public Material? Material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set { if (materials.Count == 0) materials.Add(value!); else materials[0] = value!; }
    }

    /// <summary>World bounds of the mesh (the box around its transformed local bounds).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            var b = mesh.Bounds;
            var m = Transform.LocalToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void Awake() => _all.Add(this);
    protected internal override void OnDestroy() => _all.Remove(this);
}

public enum LightType { Directional = 0, Point = 1 }

/// <summary>A light. The first active directional light lights the scene and casts the shadows.</summary>
public class Light : Component
{
    private static readonly List<Light> _all = new();
    public static IReadOnlyList<Light> All => _all;

    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>0 (no shadows) to 1 (full shadows).</summary>
    public float shadow_strength = 1f;
    public float range = 10f;

    public static Light? MainDirectional
    {
        get
        {
            foreach (var l in _all) if (l.type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void Awake() => _all.Add(this);
    protected internal override void OnDestroy() => _all.Remove(this);
}

/// <summary>Scene-wide light settings the game changes every frame (day lighting).</summary>
public static class RenderSettings
{
    public static float AmbientIntensity { get; set; } = 1f;
    public static Color AmbientColor { get; set; } = new(0.55f, 0.6f, 0.7f);
    public static Color SkyColor { get; set; } = Color.Hex("#9CC7E8");
    public static Color FogColor { get; set; } = Color.Hex("#9CC7E8");
    public static bool Fog { get; set; } = true;
    /// <summary>Fog starts at this fraction of the camera's far plane.</summary>
    public static float FogStart { get; set; } = 0.45f;
    /// <summary>
    /// How much of the sun's and the ambient light loses its colours to <see cref="TintColor"/>, 0 to 1: moonlight,
    /// under which the eye sees little colour. Point lights keep theirs.
    /// </summary>
    public static float TintAmount { get; set; }
    public static Color TintColor { get; set; } = Color.Hex("#7F9CFF");

    public static void Reset()
    {
        AmbientIntensity = 1f; AmbientColor = new(0.55f, 0.6f, 0.7f);
        SkyColor = Color.Hex("#9CC7E8"); FogColor = SkyColor; Fog = true; FogStart = 0.45f;
        TintAmount = 0f; TintColor = Color.Hex("#7F9CFF");
    }
}

/// <summary>Size of the drawing surface in pixels, set by the front end (a fixed size headless).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Aspect => Height <= 0 ? 1f : (float)Width / Height;
    /// <summary>Whether the game wants the whole screen; the front end follows it (and writes back when the player toggles it there).</summary>
    public static bool FullScreen { get; set; }

    internal static void Reset() { Width = 1280; Height = 720; FullScreen = false; }
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A perspective camera. The first active one renders the world.</summary>
public class Camera : Component
{
    private static readonly List<Camera> _all = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float field_of_view = 50f;
    public float near_clip = 0.1f;
    public float far_clip = 300f;

    public static Camera? Main
    {
        get
        {
            foreach (var c in _all) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>
    /// The ray through a screen point given in pixels with y up (0 at the bottom), in the game's frame. Computed
    /// through the renderer's own matrices (<see cref="RenderSpace"/>), so it finds what is drawn under the point.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen) => RenderSpace.ScreenPointToRay(this, screen, Screen.Width, Screen.Height);

    /// <summary>Screen position in pixels (y up) of a world point, with z the depth along the view; z below 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => RenderSpace.WorldToScreen(this, world, Screen.Width, Screen.Height);

    /// <summary>The point at a depth along the camera's forward axis under a screen point (not a distance along the ray).</summary>
    public Vector3 ScreenToWorldAtDepth(Vector2 screen, float depth)
    {
        var ray = ScreenPointToRay(screen);
        var d = Vector3.Dot(ray.Direction, Transform.Forward);
        return d <= 1e-6f ? ray.Origin + Transform.Forward * depth : ray.Origin + ray.Direction * (depth / d);
    }

    protected internal override void Awake() => _all.Add(this);
    protected internal override void OnDestroy() => _all.Remove(this);
}

/// <summary>A scene's authored light settings, applied to <see cref="RenderSettings"/> when the object is enabled.</summary>
public class EnvironmentSettings : Component
{
    public float ambient_intensity = 1f;
    public Color ambient_color = new(0.55f, 0.6f, 0.7f);
    public Color sky_color = Color.Hex("#9CC7E8");
    public bool fog = true;
    /// <summary>Fog starts at this fraction of the camera's far plane.</summary>
    public float fog_start = 0.45f;

    protected internal override void OnEnable()
    {
        RenderSettings.AmbientIntensity = ambient_intensity;
        RenderSettings.AmbientColor = ambient_color;
        RenderSettings.SkyColor = sky_color;
        RenderSettings.FogColor = sky_color;
        RenderSettings.Fog = fog;
        RenderSettings.FogStart = fog_start;
    }
}
