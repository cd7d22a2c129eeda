using System.Numerics;

namespace Cindervale.Render;

/// <summary>
/// The directions a mesh's stand-in pictures are taken from, in the mesh's own frame (the renderer's, y up):
/// <see cref="Yaws"/> steps around the vertical at each of <see cref="Elevations"/>. Each picture is an orthographic
/// view of the mesh about its bounds' centre; a far copy shows the picture whose direction is nearest to its eye.
/// </summary>
internal static class ImpostorViews
{
    public const int Yaws = 8;
    /// <summary>Degrees above the horizontal: far copies are mostly seen from a little above.</summary>
    public static readonly float[] Elevations = { 0f, 20f, 40f };
    public static int Count => Yaws * Elevations.Length;

    /// <summary>The unit vector from the mesh towards the camera of view <paramref name="view"/> (yaw-major within an elevation).</summary>
    public static Vector3 Toward(int view)
    {
        var (yaw, elevation) = (view % Yaws, view / Yaws);
        float az = yaw * MathF.Tau / Yaws, el = Elevations[elevation] * MathF.PI / 180f;
        return new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
    }

    /// <summary>The picture's right and up axes: right × up is <see cref="Toward"/>, so a card spanned by them faces the camera.</summary>
    public static (Vector3 right, Vector3 up) Axes(int view)
    {
        var f = Toward(view);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        return (right, Vector3.Cross(f, right));
    }

    /// <summary>The view nearest to a direction towards the eye given in the mesh's frame (any length above 0).</summary>
    public static int Nearest(Vector3 towardEye)
    {
        var len = towardEye.Length();
        if (len < 1e-9f) return 0;
        var d = towardEye / len;
        var az = MathF.Atan2(d.X, d.Z);
        int yaw = (int)MathF.Round(az / (MathF.Tau / Yaws));
        yaw = ((yaw % Yaws) + Yaws) % Yaws;
        var el = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        int best = 0;
        for (int i = 1; i < Elevations.Length; i++)
            if (MathF.Abs(Elevations[i] - el) < MathF.Abs(Elevations[best] - el)) best = i;
        return best * Yaws + yaw;
    }
}

/// <summary>Where one picture of a sheet lies: its rectangle and depth range in the mesh's frame, and its place in the texture.</summary>
internal readonly record struct ImpostorCell(float X0, float Y0, float Width, float Height, float Depth0, float DepthSpan, float U0, float V0, float DU, float DV);

/// <summary>The texture layout of a mesh's pictures: colour on the left half, normal and depth on the right, one row per elevation.</summary>
internal sealed class ImpostorLayout
{
    /// <summary>Empty texels around every picture, so that the smaller mip levels do not bleed one picture into the next.</summary>
    public const int Gutter = 4;
    public readonly ImpostorCell[] Cells;
    /// <summary>Each picture's viewport in texels of the colour half (x, y from the bottom, width, height).</summary>
    public readonly (int x, int y, int w, int h)[] Viewports;
    public readonly int Width, Height;
    /// <summary>The longest side of any picture, in the mesh's units.</summary>
    public readonly float Extent;

    private ImpostorLayout(ImpostorCell[] cells, (int, int, int, int)[] viewports, int width, int height, float extent)
    {
        Cells = cells; Viewports = viewports; Width = width; Height = height; Extent = extent;
    }

    public long Bytes => (long)Width * Height * 4 * 4 / 3;

    /// <summary>
    /// Fits every view of the points about <paramref name="center"/> with <paramref name="texels"/> texels across the
    /// longest side of any view, the same texel size in all of them. Null for no points.
    /// </summary>
    public static ImpostorLayout? Fit(ReadOnlySpan<Vector3> points, Vector3 center, int texels)
    {
        if (points.Length == 0 || texels < 4) return null;
        int n = ImpostorViews.Count;
        var box = new (float x0, float x1, float y0, float y1, float d0, float d1)[n];
        float extent = 0f;
        for (int v = 0; v < n; v++)
        {
            var f = ImpostorViews.Toward(v);
            var (r, u) = ImpostorViews.Axes(v);
            var b = (x0: float.MaxValue, x1: float.MinValue, y0: float.MaxValue, y1: float.MinValue, d0: float.MaxValue, d1: float.MinValue);
            foreach (var p in points)
            {
                var q = p - center;
                float x = Vector3.Dot(q, r), y = Vector3.Dot(q, u), d = Vector3.Dot(q, f);
                b.x0 = MathF.Min(b.x0, x); b.x1 = MathF.Max(b.x1, x);
                b.y0 = MathF.Min(b.y0, y); b.y1 = MathF.Max(b.y1, y);
                b.d0 = MathF.Min(b.d0, d); b.d1 = MathF.Max(b.d1, d);
            }
            box[v] = b;
            extent = MathF.Max(extent, MathF.Max(b.x1 - b.x0, b.y1 - b.y0));
        }
        if (extent <= 1e-6f) return null;
        // One texel of margin on every side: the rasteriser keeps a silhouette's edge pixels only by their centres.
        float texel = extent / (texels - 2);
        var size = new (int w, int h)[n];
        int cw = 0, ch = 0;
        for (int v = 0; v < n; v++)
        {
            var b = box[v];
            size[v] = ((int)MathF.Ceiling((b.x1 - b.x0) / texel) + 2, (int)MathF.Ceiling((b.y1 - b.y0) / texel) + 2);
            cw = Math.Max(cw, size[v].w + 2 * Gutter); ch = Math.Max(ch, size[v].h + 2 * Gutter);
        }
        int width = 2 * ImpostorViews.Yaws * cw, height = ImpostorViews.Elevations.Length * ch;
        var cells = new ImpostorCell[n];
        var viewports = new (int, int, int, int)[n];
        for (int v = 0; v < n; v++)
        {
            var b = box[v];
            var (w, h) = size[v];
            int x = (v % ImpostorViews.Yaws) * cw + Gutter, y = (v / ImpostorViews.Yaws) * ch + Gutter;
            viewports[v] = (x, y, w, h);
            // The rectangle grows to whole texels around the view's bounds, one texel of margin at the low sides.
            float x0 = b.x0 - texel, y0 = b.y0 - texel;
            float span = MathF.Max(b.d1 - b.d0, 1e-4f);
            cells[v] = new ImpostorCell(x0, y0, w * texel, h * texel, b.d0, span, (float)x / width, (float)y / height, (float)w / width, (float)h / height);
        }
        return new ImpostorLayout(cells, viewports, width, height, extent);
    }
}

/// <summary>
/// The per-copy data of a stand-in card, packed in the instance matrix the card shader reads: the corner of the
/// card, its two sides (the picture's right and up axes in the world, scaled to the picture), the picture's place in
/// the texture, its depth range and the copy's share of the fade.
/// </summary>
internal static class ImpostorCard
{
    /// <summary>
    /// The instance matrix for a copy placed by <paramref name="model"/> (raylib layout: columns are the local axes in
    /// the world, the last column the position) whose local bounds' centre is <paramref name="localCenter"/>. The
    /// shader's columns: (corner, fade), (right side, u0), (up side, v0), (du, dv, depth span, depth start / span).
    /// </summary>
    public static Matrix4x4 Instance(in Matrix4x4 model, Vector3 localCenter, int view, in ImpostorCell cell, float fade)
    {
        var (right, up) = ImpostorViews.Axes(view);
        var x = new Vector3(model.M11, model.M21, model.M31);
        var y = new Vector3(model.M12, model.M22, model.M32);
        var z = new Vector3(model.M13, model.M23, model.M33);
        var t = new Vector3(model.M14, model.M24, model.M34);
        Vector3 World(Vector3 v) => x * v.X + y * v.Y + z * v.Z;
        var rw = World(right); var uw = World(up);
        var corner = t + World(localCenter) + rw * cell.X0 + uw * cell.Y0;
        var across = rw * cell.Width; var upward = uw * cell.Height;
        // Scale is uniform on a card copy: the right axis's length is the copy's.
        var scale = rw.Length();
        return new Matrix4x4(
            corner.X, across.X, upward.X, cell.DU,
            corner.Y, across.Y, upward.Y, cell.DV,
            corner.Z, across.Z, upward.Z, cell.DepthSpan * scale,
            fade, cell.U0, cell.V0, cell.Depth0 / cell.DepthSpan);
    }

    /// <summary>
    /// Whether a copy can stand as a card: its model matrix (raylib layout) only turns, moves and scales evenly.
    /// A mirrored or sheared copy would show the card's back or a distorted picture.
    /// </summary>
    public static bool Fits(in Matrix4x4 model)
    {
        var x = new Vector3(model.M11, model.M21, model.M31);
        var y = new Vector3(model.M12, model.M22, model.M32);
        var z = new Vector3(model.M13, model.M23, model.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        if (lx < 1e-6f || MathF.Abs(ly - lx) > lx * 0.01f || MathF.Abs(lz - lx) > lx * 0.01f) return false;
        float l2 = lx * lx;
        if (MathF.Abs(Vector3.Dot(x, y)) > l2 * 0.01f || MathF.Abs(Vector3.Dot(y, z)) > l2 * 0.01f || MathF.Abs(Vector3.Dot(x, z)) > l2 * 0.01f) return false;
        return Vector3.Dot(Vector3.Cross(x, y), z) > 0f;
    }

    /// <summary>The direction towards <paramref name="eye"/> in the copy's own frame (unnormalised).</summary>
    public static Vector3 TowardEyeLocal(in Matrix4x4 model, Vector3 worldCenter, Vector3 eye)
    {
        var v = eye - worldCenter;
        return new Vector3(
            model.M11 * v.X + model.M21 * v.Y + model.M31 * v.Z,
            model.M12 * v.X + model.M22 * v.Y + model.M32 * v.Z,
            model.M13 * v.X + model.M23 * v.Y + model.M33 * v.Z);
    }
}

/// <summary>
/// How far a copy has turned from its mesh into its card: 0 is the mesh, 1 the card. A copy eases over
/// <see cref="Seconds"/> once it crosses its distance, with a margin back so that a camera standing near the
/// border does not make it flicker; a copy not seen in the last frame starts where it belongs.
/// </summary>
internal struct ImpostorFade
{
    public const float Seconds = 0.5f;
    /// <summary>A card turns back into its mesh only this much nearer than where it turned.</summary>
    public const float Margin = 0.9f;
    public float Blend;
    public bool Far;
    private bool _seen;
    private int _seenFrame;

    /// <summary>
    /// Steps by <paramref name="dt"/> seconds for a copy at <paramref name="distance"/> that becomes a card beyond
    /// <paramref name="switchAt"/> when <paramref name="canCard"/>; call once in every frame the copy is seen.
    /// </summary>
    public void Step(float distance, float switchAt, bool canCard, int frame, float dt)
    {
        bool fresh = !_seen || _seenFrame != frame - 1;
        _seen = true;
        _seenFrame = frame;
        Far = canCard && (Far ? distance > switchAt * Margin : distance > switchAt);
        float target = Far ? 1f : 0f;
        if (fresh) { Blend = target; return; }
        float step = dt / Seconds;
        Blend = Blend < target ? MathF.Min(target, Blend + step) : MathF.Max(target, Blend - step);
    }
}
