using System.Numerics;

namespace Gravelhorn.Engine.UI;

/// <summary>
/// The 2D placement of an interface element inside its parent element's rect, in canvas units with y up.
/// The anchors are fractions of the parent rect; with both anchors at one point the element keeps its
/// <see cref="size_delta"/> and sits at <see cref="anchored_position"/> from that point; with the anchors
/// apart it stretches with the parent, <see cref="size_delta"/> then being what is added to the anchored
/// span. The <see cref="pivot"/> (fractions of the element's own rect) is the point that
/// <see cref="anchored_position"/> places, and the centre of the object's own scale (Transform.LocalScale x, y)
/// and rotation (about z, counter-clockwise). The object's Transform position is not used by the layout.
/// The parent rect is the nearest ancestor with a RectTransform; the canvas root is the top.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchor_min = new(0.5f, 0.5f);
    public Vector2 anchor_max = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchored_position;
    public Vector2 size_delta = new(100f, 100f);

    /// <summary>The root canvas this element belongs to (its own when it is a canvas root), or none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Is this the rect of a root canvas?</summary>
    public bool IsCanvasRoot => GetComponent<Canvas>() is { } c && c.IsRoot;

    /// <summary>The nearest ancestor's rect; none for a canvas root or an element outside any canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (IsCanvasRoot) return null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Owner.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The element's rect in its own frame: the pivot is the origin.</summary>
    public UIRect Rect { get { Layout(out var r, out _); return r; } }
    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Maps this element's own frame (pivot at the origin) to its parent rect's frame.</summary>
    public Matrix3x2 LocalToParent { get { Layout(out _, out var m); return m; } }

    /// <summary>Maps this element's own frame to canvas coordinates (origin at the canvas rect's pivot, the centre by default).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            if (IsCanvasRoot) return Matrix3x2.Identity;
            var p = ParentRect;
            return LocalToParent * (p?.LocalToCanvas ?? Matrix3x2.Identity);
        }
    }

    /// <summary>The pivot in canvas coordinates.</summary>
    public Vector2 CanvasPosition => Vector2.Transform(Vector2.Zero, LocalToCanvas);

    /// <summary>The centre of the rect in canvas coordinates.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(Rect.Center, LocalToCanvas);

    /// <summary>Moves the element so that its pivot lands on a canvas point, whatever its anchors.</summary>
    public void SetCanvasPosition(Vector2 canvasPoint)
    {
        if (IsCanvasRoot) return;
        var parent = ParentRect;
        var toParentFrame = Matrix3x2.Identity;
        if (parent != null && !Matrix3x2.Invert(parent.LocalToCanvas, out toParentFrame)) return;
        var local = Vector2.Transform(canvasPoint, toParentFrame);
        var prect = parent?.Rect ?? default;
        anchored_position = local - ReferencePoint(prect);
    }

    /// <summary>Sets <see cref="size_delta"/> so that the rect gets this size with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var prect = ParentRect?.Rect ?? default;
        size_delta = size - prect.Size * (anchor_max - anchor_min);
    }

    /// <summary>Four screen points (pixels, y up) of the rect: bottom-left, top-left, top-right, bottom-right. False when the canvas cannot show it (no canvas, or behind the camera).</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = Canvas;
        if (canvas == null || corners.Length < 4) return false;
        var r = Rect; var m = LocalToCanvas;
        return canvas.RectToScreen(r, m, corners);
    }

    /// <summary>The screen rect (pixels, y up) around the element's corners; empty when it cannot be shown.</summary>
    public UIRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            if (!GetScreenCorners(c)) return default;
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UIRect.FromMinMax(min, max);
        }
    }

    /// <summary>The pivot on the screen (pixels, y up); false when it cannot be shown.</summary>
    public bool TryGetScreenPosition(out Vector2 screen)
    {
        screen = default;
        var canvas = Canvas;
        return canvas != null && canvas.TryCanvasToScreen(CanvasPosition, out screen);
    }

    /// <summary>A screen point (pixels, y up) in this element's own frame (relative to its pivot); false when it misses the canvas plane.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas;
        if (canvas == null || !canvas.ScreenToCanvas(screen, out var c)) return false;
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        local = Vector2.Transform(c, inv);
        return true;
    }

    /// <summary>Is a screen point (pixels, y up) inside the element's rect?</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>
    /// The element's pivot in the world: on a world canvas the point on the canvas plane; on a screen canvas
    /// the screen point unprojected at the canvas's plane distance through its camera (the screen point itself,
    /// with z 0, when there is no camera).
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            var canvas = Canvas;
            return canvas == null ? Transform.Position : canvas.CanvasToWorld(CanvasPosition);
        }
    }

    // ---------------------------------------------------------------- layout maths

    internal Vector2 ReferencePoint(UIRect parentRect)
    {
        var aMin = parentRect.Min + parentRect.Size * anchor_min;
        var aMax = parentRect.Min + parentRect.Size * anchor_max;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>The own rect and the own-frame-to-parent-frame map.</summary>
    internal void Layout(out UIRect rect, out Matrix3x2 toParent)
    {
        if (GetComponent<Canvas>() is { } canvas && canvas.IsRoot)
        {
            var size = canvas.Size;
            rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            toParent = Matrix3x2.Identity;
            return;
        }
        var p = ParentRect;
        LayoutIn(p?.Rect ?? default, out rect, out toParent);
    }

    internal void LayoutIn(UIRect parentRect, out UIRect rect, out Matrix3x2 toParent)
    {
        var aMin = parentRect.Min + parentRect.Size * anchor_min;
        var aMax = parentRect.Min + parentRect.Size * anchor_max;
        var size = aMax - aMin + size_delta;
        var pos = aMin + (aMax - aMin) * pivot + anchored_position;
        rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        toParent = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(ZAngle(Transform.LocalRotation)) * Matrix3x2.CreateTranslation(pos);
    }

    /// <summary>Counter-clockwise angle in radians of a rotation's turn about z (tilts about x and y are ignored).</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }
}
