using System.Numerics;
using Gravelhorn.Engine.UI;
using Raylib_cs;

namespace Cindervale.Render;

/// <summary>One corner of an interface quad: where it lies on the screen (pixels, y down) and its texture coordinate.</summary>
internal readonly record struct QuadCorner(Vector2 Position, Vector2 Uv);

/// <summary>
/// The quads an interface image is drawn with, in groups of four corners that the batch splits into the triangles
/// (0, 1, 2) and (0, 2, 3). A fan triangle of a filled polygon is a quad with its last corner twice. Kept apart
/// from the drawing so that what reaches the batch can be checked without a window.
/// </summary>
internal static class InterfaceQuads
{
    /// <summary>Appends the quads of an image showing <paramref name="src"/> of a texture of the given size; none when nothing shows.</summary>
    public static void Build(UIDrawItem it, Rectangle src, int texWidth, int texHeight, int screenHeight, List<QuadCorner> output)
    {
        if (it.FillPolygon.Count < 3) return;
        if (it.ImageType == ImageType.Sliced && it.Sprite is { IsSliced: true } sp && it.FillPolygon.Count == 4)
        {
            Sliced(it, sp.Border, src, texWidth, texHeight, screenHeight, output);
            return;
        }
        var poly = it.FillPolygon;
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            // Counter-clockwise with y up is counter-clockwise as seen on the screen: raylib's front.
            output.Add(Corner(it, poly[0], poly[0], src, texWidth, texHeight, screenHeight));
            output.Add(Corner(it, poly[i], poly[i], src, texWidth, texHeight, screenHeight));
            output.Add(Corner(it, poly[i + 1], poly[i + 1], src, texWidth, texHeight, screenHeight));
            output.Add(Corner(it, poly[i + 1], poly[i + 1], src, texWidth, texHeight, screenHeight));
        }
    }

    /// <summary>Nine patches: the corners keep their size (in canvas units, so they follow the interface scale), the edges and middle stretch.</summary>
    private static void Sliced(UIDrawItem it, Border b, Rectangle src, int tw, int th, int h, List<QuadCorner> output)
    {
        var r = it.Rect;
        float w = Math.Max(r.Width, 1e-3f), hh = Math.Max(r.Height, 1e-3f);
        // Border sizes on the rect as fractions; shrunk together when the rect is smaller than both borders.
        float k = it.PixelsPerUnit > 0f ? 1f / it.PixelsPerUnit : 1f;
        float l = b.Left * k / w, rr = b.Right * k / w, bo = b.Bottom * k / hh, t = b.Top * k / hh;
        if (l + rr > 1f) { var f = 1f / (l + rr); l *= f; rr *= f; }
        if (bo + t > 1f) { var f = 1f / (bo + t); bo *= f; t *= f; }
        Span<float> xs = stackalloc float[] { 0f, l, 1f - rr, 1f };
        Span<float> ys = stackalloc float[] { 0f, bo, 1f - t, 1f };
        // Texture fractions of the same lines (y up from the bottom of the source).
        Span<float> us = stackalloc float[] { 0f, b.Left / src.Width, 1f - b.Right / src.Width, 1f };
        Span<float> vs = stackalloc float[] { 0f, b.Bottom / src.Height, 1f - b.Top / src.Height, 1f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                output.Add(Corner(it, new(xs[i], ys[j]), new(us[i], vs[j]), src, tw, th, h));
                output.Add(Corner(it, new(xs[i + 1], ys[j]), new(us[i + 1], vs[j]), src, tw, th, h));
                output.Add(Corner(it, new(xs[i + 1], ys[j + 1]), new(us[i + 1], vs[j + 1]), src, tw, th, h));
                output.Add(Corner(it, new(xs[i], ys[j + 1]), new(us[i], vs[j + 1]), src, tw, th, h));
            }
    }

    /// <summary>A corner at rect fraction <paramref name="f"/> showing the source at fraction <paramref name="uv"/> (both y up).</summary>
    private static QuadCorner Corner(UIDrawItem it, Vector2 f, Vector2 uv, Rectangle src, int tw, int th, int h)
    {
        var p = it.MapFraction(f);
        float u = (src.X + uv.X * src.Width) / Math.Max(1, tw);
        float v = (src.Y + (1f - uv.Y) * src.Height) / Math.Max(1, th);
        return new QuadCorner(new Vector2(p.X, h - p.Y), new Vector2(u, v));
    }
}
