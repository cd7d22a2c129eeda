using System.Numerics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Engine.UI;

public enum CanvasRenderMode { Screen = 0, World = 1 }
public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>
/// The root of an interface tree. A screen canvas covers the screen: canvas coordinates have their origin at
/// the screen centre, y up, in canvas units of <see cref="ScaleFactor"/> pixels (scaled from a reference
/// resolution, so that layouts keep their proportions). A world canvas lies in its object's local x-y plane,
/// facing along the object's forward; its rect is its own <see cref="RectTransform"/>'s size in canvas units,
/// and the object's scale turns canvas units into world units. A canvas below another canvas is an ordinary
/// element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> _all = new();
    /// <summary>Every created, live canvas in creation order (nested ones included).</summary>
    public static IReadOnlyList<Canvas> All => _all;

    public CanvasRenderMode render_mode = CanvasRenderMode.Screen;
    public CanvasScaleMode scale_mode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 reference_resolution = new(1280f, 720f);
    /// <summary>0 scales with the screen width, 1 with the height, in between a blend (in log space).</summary>
    public float match_width_or_height = 1f;
    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scale_factor = 1f;
    /// <summary>Screen canvases draw in increasing order; the higher one takes the pointer first.</summary>
    public int sort_order;
    /// <summary>False for canvases that never take the pointer (health bars).</summary>
    public bool interactive = true;
    /// <summary>The camera of a world canvas, and of a screen canvas's world positions; none means the main camera.</summary>
    public Camera? camera;
    /// <summary>Depth at which a screen canvas's elements are placed in the world.</summary>
    public float plane_distance = 10f;
    /// <summary>A world canvas drawn over the screen canvases (an icon flying into the interface); never hit by the pointer.</summary>
    public bool overlay;

    internal long _creation;

    public bool IsWorld => render_mode == CanvasRenderMode.World;

    /// <summary>No canvas above it.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    public Camera? EffectiveCamera => camera.Exists() && camera!.IsActiveAndEnabled ? camera : Camera.Main;

    /// <summary>Pixels per canvas unit of a screen canvas (1 for a world canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            if (IsWorld) return 1f;
            if (scale_mode == CanvasScaleMode.ConstantPixelSize) return scale_factor > 0f && float.IsFinite(scale_factor) ? scale_factor : 1f;
            if (reference_resolution.X <= 0f || reference_resolution.Y <= 0f || Screen.Width <= 0 || Screen.Height <= 0) return 1f;
            var lw = MathF.Log2(Screen.Width / reference_resolution.X);
            var lh = MathF.Log2(Screen.Height / reference_resolution.Y);
            var m = Math.Clamp(match_width_or_height, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>Size of the canvas rect in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsWorld) return RectTransform.size_delta;
            var s = ScaleFactor;
            return new Vector2(Math.Max(Screen.Width, 0) / s, Math.Max(Screen.Height, 0) / s);
        }
    }

    /// <summary>The canvas rect in canvas coordinates.</summary>
    public UIRect CanvasRect
    {
        get
        {
            var size = Size; var pivot = RectTransform.pivot;
            return new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    // ---------------------------------------------------------------- conversions

    /// <summary>
    /// A screen point (pixels, y up) in canvas coordinates. Always succeeds on a screen canvas:
    /// (screen − screen size / 2) / scale factor with the default centre pivot. On a world canvas the point
    /// where the camera ray meets the canvas plane; false when it misses it.
    /// </summary>
    public bool ScreenToCanvas(Vector2 screen, out Vector2 canvasPoint)
    {
        if (!IsWorld)
        {
            canvasPoint = screen / ScaleFactor + CanvasRect.Min;
            return true;
        }
        canvasPoint = default;
        var cam = EffectiveCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var n = Transform.Forward;
        var denom = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(Transform.Position - ray.Origin, n) / denom;
        if (!(t > 0f) || !float.IsFinite(t)) return false;
        var local = Transform.InverseTransformPoint(ray.GetPoint(t));
        canvasPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>A screen point (pixels, y up) in canvas coordinates; zero when it misses a world canvas.</summary>
    public Vector2 ScreenToCanvasPos(Vector2 screen) => ScreenToCanvas(screen, out var c) ? c : Vector2.Zero;

    /// <summary>A screen point in the frame of an element of this canvas (relative to its pivot).</summary>
    public Vector2 ScreenToCanvasPos(Vector2 screen, RectTransform rect) => rect.ScreenToLocal(screen, out var l) ? l : Vector2.Zero;

    /// <summary>A canvas point on the screen (pixels, y up); false when it lies behind a world canvas's camera.</summary>
    public bool TryCanvasToScreen(Vector2 canvasPoint, out Vector2 screen)
    {
        if (!IsWorld)
        {
            screen = (canvasPoint - CanvasRect.Min) * ScaleFactor;
            return true;
        }
        return TryProject(CanvasToWorld(canvasPoint), out screen, out _);
    }

    /// <summary>
    /// A canvas point in the world: on a world canvas through its transform; on a screen canvas unprojected at
    /// <see cref="plane_distance"/> through the camera, or (screen x, screen y, 0) without a camera.
    /// </summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (IsWorld) return Transform.TransformPoint(new Vector3(canvasPoint, 0f));
        var screen = (canvasPoint - CanvasRect.Min) * ScaleFactor;
        var cam = EffectiveCamera;
        if (cam == null) return new Vector3(screen, 0f);
        var ray = cam.ScreenPointToRay(screen);
        var along = Vector3.Dot(ray.Direction, cam.Transform.Forward);
        return ray.GetPoint(along > 1e-6f ? plane_distance / along : plane_distance);
    }

    /// <summary>
    /// A world point projected to the screen through this canvas's camera and converted to this canvas's
    /// coordinates. False for points behind the camera. Without a camera the world x, y are taken as the
    /// screen point, so that <see cref="CanvasToWorld"/> and this stay each other's inverse.
    /// </summary>
    public bool TryWorldToCanvasPos(Vector3 world, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var cam = EffectiveCamera;
        Vector2 screen;
        if (cam == null) screen = new Vector2(world.X, world.Y);
        else if (!TryProject(world, out screen, out _)) return false;
        return ScreenToCanvas(screen, out canvasPoint);
    }

    /// <summary>A world point on the screen through this canvas's camera; false when there is none or the point is behind it.</summary>
    public bool TryProject(Vector3 world, out Vector2 screen, out float depth)
    {
        screen = default; depth = 0f;
        var cam = EffectiveCamera;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(world);
        depth = p.Z;
        if (!(p.Z > 1e-4f)) return false;
        screen = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Corners of a rect given in an element frame mapped by <paramref name="toCanvas"/>, on the screen.</summary>
    internal bool RectToScreen(UIRect r, Matrix3x2 toCanvas, Span<Vector2> corners)
    {
        var c0 = Vector2.Transform(new Vector2(r.X, r.Y), toCanvas);
        var c1 = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), toCanvas);
        var c2 = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), toCanvas);
        var c3 = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), toCanvas);
        return TryCanvasToScreen(c0, out corners[0]) & TryCanvasToScreen(c1, out corners[1])
             & TryCanvasToScreen(c2, out corners[2]) & TryCanvasToScreen(c3, out corners[3]);
    }

    /// <summary>Distance of a world canvas from its camera along the view (for back-to-front order).</summary>
    internal float ViewDepth
    {
        get
        {
            var cam = EffectiveCamera;
            if (cam == null) return 0f;
            return Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward);
        }
    }

    protected internal override void Awake()
    {
        _creation = _nextOrder++;
        _all.Add(this);
        _ = RectTransform;
        UIEventSystem.Install();
    }

    protected internal override void OnDestroy() => _all.Remove(this);

    private static long _nextOrder;

    /// <summary>
    /// The root canvases that show, in draw order: world canvases from far to near, then screen canvases by
    /// <see cref="sort_order"/> (creation order among equals), then the world canvases marked
    /// <see cref="overlay"/>, far to near. The pointer tries them in the reverse order.
    /// </summary>
    public static List<Canvas> InDrawOrder()
    {
        var list = new List<Canvas>();
        foreach (var c in _all) if (c.IsActiveAndEnabled && c.IsRoot) list.Add(c);
        IEnumerable<Canvas> World(bool over) => list.Where(c => c.IsWorld && c.overlay == over).Select(c => (c, d: c.ViewDepth)).OrderByDescending(t => t.d).ThenBy(t => t.c._creation).Select(t => t.c);
        var screen = list.Where(c => !c.IsWorld).OrderBy(c => c.sort_order).ThenBy(c => c._creation);
        return World(false).Concat(screen).Concat(World(true)).ToList();
    }
}

/// <summary>
/// Group transparency: <see cref="alpha"/> multiplies the opacity of every graphic below (nested groups
/// multiply). Alpha never switches hit-testing off; <see cref="blocks_raycasts"/> false does, and
/// <see cref="interactable"/> false makes the buttons below ignore the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocks_raycasts = true;
    /// <summary>Groups above this one no longer apply below it.</summary>
    public bool ignore_parent_groups;

    /// <summary>The alpha clamped to 0..1, non-finite as 0.</summary>
    public float Alpha => float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 0f;

    /// <summary>The combined alpha, raycast and interactable state of the groups over an object (itself included).</summary>
    public static (float alpha, bool blocks, bool interactable) StateOf(SceneObject obj)
    {
        float a = 1f; bool blocks = true, inter = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.Owner.Components)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                a *= g.Alpha;
                blocks &= g.blocks_raycasts;
                inter &= g.interactable;
                stop |= g.ignore_parent_groups;
            }
            if (stop) break;
            if (t.Owner.GetComponent<Canvas>() is { } cv && cv.IsRoot) break;
        }
        return (a, blocks, inter);
    }
}
