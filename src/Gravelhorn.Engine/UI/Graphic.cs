using System.Numerics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Engine.UI;

/// <summary>
/// Something drawn in an interface rect: an image or a text. Disabling the component hides it (and takes it
/// out of hit-testing) without deactivating the object. <see cref="raycast_target"/> decides whether it takes
/// the pointer; its alpha and its group's alpha never do.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycast_target = true;
    /// <summary>Optional material for the front end (it may ignore it).</summary>
    public Material? material;

    /// <summary>Set by a button for its state (normal, hovered, pressed, disabled); multiplies <see cref="color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Drawn and hit-testable: alive, enabled, in an active object, below a root canvas.</summary>
    public bool IsShown => IsActiveAndEnabled && RectTransform.Canvas is { } c && c.IsActiveAndEnabled;

    /// <summary>The colour the front end draws: colour × state tint, alpha × the groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var (a, _, _) = CanvasGroup.StateOf(Owner);
            var c = color * StateTint;
            c.a *= a;
            return c;
        }
    }

    protected internal override void Awake() => _ = RectTransform;
}

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>Fill origins: which edge or corner a fill starts from, by method.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;                                   // horizontal
    public const int Bottom = 0, Top = 1;                                   // vertical
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3; // radial 90 (the corner is the centre)
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3; // radial 180 (the edge's middle is the centre)
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3; // radial 360 (where the sweep starts)
}

/// <summary>
/// An image: a sprite (or plain colour without one) stretched over the rect, 9-sliced, or filled. A filled
/// image shows the part <see cref="fill_amount"/> of the rect: a bar growing from an edge (horizontal,
/// vertical) or a sweep about a corner, an edge's middle or the centre (radial).
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType image_type = ImageType.Simple;
    public FillMethod fill_method = FillMethod.Horizontal;
    public int fill_origin;
    public bool fill_clockwise = true;
    private float _fill = 1f;

    /// <summary>0..1; anything else is clamped, and a non-finite value counts as 0.</summary>
    public float fill_amount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// The shown part of the rect as a counter-clockwise polygon in rect fractions (0..1, y up); empty when
    /// nothing shows. It is star-shaped about its first point (a radial fill's centre), so a triangle fan from
    /// point 0 draws it; bars and unfilled images give 4 points. Map through the screen corners for positions;
    /// the same fractions over the sprite's source rect are the texture coordinates.
    /// </summary>
    public void GetFillPolygon(List<Vector2> points)
    {
        points.Clear();
        if (image_type != ImageType.Filled) { FillGeometry.Quad(points, 0f, 0f, 1f, 1f); return; }
        FillGeometry.Polygon(fill_method, fill_origin, fill_clockwise, _fill, points);
    }
}

internal static class FillGeometry
{
    public static void Polygon(FillMethod method, int origin, bool clockwise, float amount, List<Vector2> points)
    {
        points.Clear();
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == FillOrigin.Right) Quad(points, 1f - amount, 0f, 1f, 1f); else Quad(points, 0f, 0f, amount, 1f);
                return;
            case FillMethod.Vertical:
                if (origin == FillOrigin.Top) Quad(points, 0f, 1f - amount, 1f, 1f); else Quad(points, 0f, 0f, 1f, amount);
                return;
        }
        if (amount >= 1f) { Quad(points, 0f, 0f, 1f, 1f); return; }
        // Sweeps: a centre, the angle the sweep starts at (counter-clockwise degrees from +x) and its span.
        Vector2 centre; double start, span;
        int o = ((origin % 4) + 4) % 4;
        switch (method)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                // Clockwise from a corner starts along the edge on the counter-clockwise side.
                start = clockwise ? o switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 } : o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                span = 90;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = clockwise ? o switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 } : o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                span = 180;
                break;
            default:
                centre = new(0.5f, 0.5f);
                start = o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                span = 360;
                break;
        }
        var sweep = span * amount * (clockwise ? -1 : 1);
        points.Add(centre);
        points.Add(Edge(centre, start));
        // Corners of the unit square passed by the sweep, in sweep order.
        Span<(double t, Vector2 p)> crossed = stackalloc (double, Vector2)[4];
        int n = 0;
        foreach (var corner in new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) })
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            var ang = Math.Atan2(d.Y, d.X) * 180.0 / Math.PI;
            var t = ((ang - start) * Math.Sign(sweep)) % 360.0;
            if (t < 0) t += 360.0;
            if (t > 1e-9 && t < Math.Abs(sweep) - 1e-9) crossed[n++] = (t, corner);
        }
        var arr = crossed[..n].ToArray();
        Array.Sort(arr, (a, b) => a.t.CompareTo(b.t));
        foreach (var c in arr) points.Add(c.p);
        points.Add(Edge(centre, start + sweep));
        if (sweep < 0) points.Reverse(1, points.Count - 1); // keep the polygon counter-clockwise
    }

    /// <summary>Where a ray from a point of the unit square in a direction (degrees) leaves the square.</summary>
    private static Vector2 Edge(Vector2 c, double degrees)
    {
        var r = degrees * Math.PI / 180.0;
        double dx = Math.Cos(r), dy = Math.Sin(r);
        if (Math.Abs(dx) < 1e-9) dx = 0;
        if (Math.Abs(dy) < 1e-9) dy = 0;
        double t = double.PositiveInfinity;
        if (dx > 0) t = Math.Min(t, (1 - c.X) / dx); else if (dx < 0) t = Math.Min(t, -c.X / dx);
        if (dy > 0) t = Math.Min(t, (1 - c.Y) / dy); else if (dy < 0) t = Math.Min(t, -c.Y / dy);
        if (double.IsInfinity(t)) t = 0;
        return new Vector2((float)Math.Clamp(c.X + dx * t, 0, 1), (float)Math.Clamp(c.Y + dy * t, 0, 1));
    }

    public static void Quad(List<Vector2> points, float x0, float y0, float x1, float y1)
    {
        points.Add(new(x0, y0)); points.Add(new(x1, y0)); points.Add(new(x1, y1)); points.Add(new(x0, y1));
    }

    /// <summary>Area of a polygon given in order (shoelace).</summary>
    public static float Area(IReadOnlyList<Vector2> p)
    {
        double a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Count];
            a += (double)q.X * r.Y - (double)r.X * q.Y;
        }
        return (float)(a * 0.5);
    }
}
