/*
 * Draws item icons with a small triangle rasteriser on the processor. Register gives Sprites a
 * drawing callback for each model icon name; the callback resolves the name to a view and hands it
 * to Render. Render projects and shades the view's triangles into a colour and a depth buffer at
 * twice the picture's resolution, averages these down to pixels, and then lays a dark rim around
 * the silhouette. The buffers belong to a single Render call and are shared only with its local
 * functions Project and Fill, so the three passes must keep their order.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Gravelhorn.Models;

namespace Gravelhorn;

/// <summary>
/// The item icons, drawn from each item's own model at the icon view (three-quarter from above, the icon light) on
/// the processor, so that they exist before any window and look the same in every renderer. Each icon name of the
/// model table is a generated sprite, drawn once when first shown, with a soft dark rim that keeps it readable on
/// any ground.
/// </summary>
public static class IconPictures
{
    public const int Size = 96;
    /// <summary>
    /// Samples per pixel along each axis: at 96 pixels the working buffers are 192 × 192.
    /// </summary>
    private const int Super = 2;

    public static void Register()
    {
        foreach (var name in ModelIcons.Table.Keys)
        {
            var icon = name;
            if (!Sprites.IsGeneratedName(icon)) Sprites.RegisterGenerated(icon, () => Draw(icon));
        }
    }

    private static GeneratedPicture Draw(string icon)
    {
        var view = ModelIcons.Resolve(icon);
        // A name without a view still yields a valid picture, one fully transparent pixel.
        if (view == null) return new GeneratedPicture(1, 1, new byte[4], default);
        return Render(view, Size);
    }

    /// <summary>Draws a view into a square picture with a transparent ground.</summary>
    public static GeneratedPicture Render(IconView view, int size)
    {
        int n = size * Super;
        var color = new Vector3[n * n];
        var depth = new float[n * n];
        // MaxValue marks a sample that no triangle has reached; the averaging pass tests for
        // exactly this value.
        Array.Fill(depth, float.MaxValue);
        var inv = Quaternion.Inverse(view.CameraRotation);
        var t = MathF.Tan(view.FieldOfView * 0.5f * MathX.Deg2Rad);
        var sun = new Vector3(view.LightColor.r, view.LightColor.g, view.LightColor.b);
        var ambient = new Vector3(view.Ambient.r, view.Ambient.g, view.Ambient.b);
        foreach (var (mesh, m, mat) in view.Draws)
        {
            var v = mesh.Vertices; var cols = mesh.Colors; var tris = mesh.Triangles;
            var mc = mat.Color;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vector3.Transform(v[tris[i]], m); var b = Vector3.Transform(v[tris[i + 1]], m); var c = Vector3.Transform(v[tris[i + 2]], m);
                var normal = Mesh.FaceNormal(a, b, c);
                if (Vector3.Dot(normal, (a + b + c) / 3f - view.CameraPosition) >= 0f) continue; // clockwise front: a back face
                // Faces carry their colour on the last corner.
                var vc = cols.Length > tris[i + 2] ? cols[tris[i + 2]] : Color.White;
                // The normal comes from the transformed corners, so a face has one flat shade.
                // Faces turned away from the light keep the ambient part only, and sums above 1
                // are cut later in ToByte.
                var lit = mat.Unlit ? Vector3.One : ambient + sun * MathF.Max(0f, Vector3.Dot(normal, -view.LightDirection));
                var shade = new Vector3(vc.r * mc.r, vc.g * mc.g, vc.b * mc.b) * lit;
                Fill(Project(a), Project(b), Project(c), shade);
            }
        }

        // Down to the picture, 2 × 2 samples a pixel, then a rim one pixel wide around the silhouette.
        var rgba = new byte[size * size * 4];
        // Coverage is kept apart from the alpha bytes because the rim pass raises alpha as it
        // goes; reading neighbours from alpha would let the rim spread from pixel to pixel.
        var cover = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector3.Zero; int hits = 0;
                for (int sy = 0; sy < Super; sy++)
                    for (int sx = 0; sx < Super; sx++)
                    {
                        var k = (y * Super + sy) * n + x * Super + sx;
                        if (depth[k] == float.MaxValue) continue;
                        sum += color[k]; hits++;
                    }
                var i = (y * size + x) * 4;
                cover[y * size + x] = hits / (float)(Super * Super);
                if (hits == 0) continue;
                // Dividing by the hits, not by all four samples, keeps edge colours from
                // darkening; coverage goes into alpha alone. Three hits of four give alpha 191.
                var c = sum / hits;
                rgba[i] = ToByte(c.X); rgba[i + 1] = ToByte(c.Y); rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(cover[y * size + x]);
            }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                if (rgba[i + 3] == 255) continue;
                float near = 0f;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx >= 0 && yy >= 0 && xx < size && yy < size) near = MathF.Max(near, cover[yy * size + xx]);
                    }
                var own = rgba[i + 3] / 255f;
                var rim = near * 0.55f;
                // The rim only fills in where it is stronger than the pixel itself. Beside a fully
                // covered pixel it is 0.55: an empty pixel gets alpha 140, a half covered one
                // rises to about 0.78, and one covered to three quarters is left alone.
                if (rim <= own) continue;
                // Blend the dark rim under what the pixel already shows.
                var total = own + rim * (1f - own);
                for (int ch = 0; ch < 3; ch++) rgba[i + ch] = ToByte(rgba[i + ch] / 255f * own / total + 0.12f * rim * (1f - own) / total);
                rgba[i + 3] = ToByte(total);
            }
        return new GeneratedPicture(size, size, rgba, default);

        Vector3 Project(Vector3 p)
        {
            var l = Vector3.Transform(p - view.CameraPosition, inv);
            // Points at or behind the near limit get a depth of -1, on which Fill drops the whole
            // triangle; nothing is clipped at the near plane.
            if (l.Z <= 0.01f) return new Vector3(0, 0, -1);
            var x = l.X / (l.Z * t);
            var y = l.Y / (l.Z * t);
            return new Vector3((x + 1) * 0.5f * n, (1 - y) * 0.5f * n, l.Z);
        }

        void Fill(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 col)
        {
            if (p0.Z <= 0f || p1.Z <= 0f || p2.Z <= 0f) return;
            // The box is cut to the buffer, so a triangle wholly outside gives an empty range and
            // the indexes below stay valid.
            var minX = (int)MathF.Max(0, MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
            var maxX = (int)MathF.Min(n - 1, MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            var minY = (int)MathF.Max(0, MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
            var maxY = (int)MathF.Min(n - 1, MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            // Twice the signed area. Its sign cancels in the weights, so either winding fills;
            // near-zero slivers are skipped before the division.
            var area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
            if (MathF.Abs(area) < 1e-6f) return;
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    var w0 = ((p1.X - px) * (p2.Y - py) - (p2.X - px) * (p1.Y - py)) / area;
                    var w1 = ((p2.X - px) * (p0.Y - py) - (p0.X - px) * (p2.Y - py)) / area;
                    var w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    var z = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                    var k = y * n + x;
                    // At equal depth the triangle drawn first stays.
                    if (z >= depth[k]) continue;
                    depth[k] = z;
                    color[k] = col;
                }
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
