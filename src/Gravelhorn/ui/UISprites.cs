/*
 * Registers a drawing function for each interface picture and rasterises it into four bytes a
 * pixel, three of colour and one of opacity, rows from the top. Icons go through Shape, which
 * samples an inside test over a square from -1 to 1 and turns coverage into opacity. Frames,
 * buttons and bars go through Build, which hands each pixel's distance from a rounded outline to a
 * shading function and adds slice borders. Vignette and Glow fill their pixels themselves. Ring
 * and Polygon exist in two forms: with float coordinates they test a point, with an integer size
 * they make a picture.
 */
using System.Numerics;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The interface's own pictures, drawn in code in white so that each image tints them: frames for slots and
/// panels, overlays, and the small icons of the meters, the clock, money, menus and equipment places. Each is
/// registered under "ui/" + its name and drawn once, when first shown.
/// </summary>
public static class UISprites
{
    private const int Icon = 64;
    private static bool _registered;

    public static void Register()
    {
        // The flag is set before the first Add, so later calls return without registering a name
        // twice.
        if (_registered) return;
        _registered = true;
        Add("slot", () => Frame(64, 14, 3f, 0.55f));
        Add("slot_highlight", () => Ring(64, 14, 4f));
        // A fill of 0 selects the opaque branch of Frame, not an empty centre.
        Add("panel", () => Frame(64, 20, 5f, 0f));
        Add("button", () => Button(64, 18));
        Add("bar", () => Rounded(32, 9));
        Add("vignette", () => Vignette(256));
        Add("glow", () => Glow(64));
        Add("chevron", () => Polygon(Icon, new Vector2[] { new(-0.8f, 0.5f), new(-0.45f, 0.75f), new(0f, 0.2f), new(0.45f, 0.75f), new(0.8f, 0.5f), new(0f, -0.45f) }));
        Add("heart", () => Shape(Icon, (x, y) => { var (u, v) = (x * 1.25f, -y * 1.25f + 0.25f); var a = u * u + v * v - 1f; return a * a * a - u * u * v * v * v <= 0f; }));
        // The taper is 0.55 wide to each side at y = -0.22, the circle's own radius at its centre,
        // and closes at y = 0.85; 1.07 is that height, so change the numbers together.
        Add("drop", () => Shape(Icon, (x, y) => Circle(x, y + 0.22f, 0.55f) || (y > -0.22f && y < 0.85f && MathF.Abs(x) < 0.55f * (0.85f - y) / 1.07f)));
        // The && binds tighter than ||, so the notch cuts only the round body and leaves the stalk
        // and leaf whole.
        Add("food", () => Shape(Icon, (x, y) => Circle(x, y + 0.12f, 0.62f) && !Circle(x, y - 0.62f, 0.22f) || Capsule(x, y, new(0.05f, 0.5f), new(0.22f, 0.9f), 0.08f) || Ellipse(x + 0.22f, y - 0.72f, 0.22f, 0.1f)));
        Add("smile", () => Shape(Icon, (x, y) => Circle(x, y, 0.9f) && !Circle(x + 0.32f, y - 0.25f, 0.13f) && !Circle(x - 0.32f, y - 0.25f, 0.13f) && !(Ring(x, y + 0.05f, 0.5f, 0.1f) && y < -0.1f)));
        // The 0.15 * y term leans the tip to the left; the inner flame is cut out as a hole, built
        // from a circle and taper like the outer one.
        Add("flame", () => Shape(Icon, (x, y) => (Circle(x, y + 0.3f, 0.55f) || (y > -0.3f && MathF.Abs(x + 0.15f * y) < 0.55f * (0.95f - y) / 1.25f)) && !(Circle(x, y + 0.45f, 0.22f) || (y > -0.45f && y < 0.2f && MathF.Abs(x) < 0.22f * (0.2f - y) / 0.65f))));
        Add("bolt", () => Polygon(Icon, new Vector2[] { new(0.2f, 0.95f), new(-0.55f, -0.1f), new(-0.05f, -0.1f), new(-0.25f, -0.95f), new(0.55f, 0.15f), new(0.05f, 0.15f) }));
        Add("sun", () => Shape(Icon, (x, y) => Circle(x, y, 0.42f) || Rays(x, y, 8, 0.58f, 0.92f, 0.11f)));
        Add("coin", () => Shape(Icon, (x, y) => Circle(x, y, 0.85f) && !Ring(x, y, 0.6f, 0.07f)));
        Add("pause", () => Shape(Icon, (x, y) => MathF.Abs(y) < 0.62f && (MathF.Abs(x - 0.3f) < 0.14f || MathF.Abs(x + 0.3f) < 0.14f)));
        Add("play", () => Polygon(Icon, new Vector2[] { new(-0.45f, 0.65f), new(0.65f, 0f), new(-0.45f, -0.65f) }));
        // Both arcs are centred on x = -0.1, and the last condition keeps the wedge of them that
        // opens to the right, about 48 degrees to either side.
        Add("speaker_on", () => Shape(Icon, (x, y) => Speaker(x, y) || (x > 0.2f && (Ring(x + 0.1f, y, 0.42f, 0.07f) || Ring(x + 0.1f, y, 0.72f, 0.07f)) && MathF.Abs(y) < (x + 0.1f) * 1.1f)));
        Add("speaker_off", () => Shape(Icon, (x, y) => Speaker(x, y) || Capsule(x, y, new(0.3f, 0.35f), new(0.85f, -0.35f), 0.07f) || Capsule(x, y, new(0.3f, -0.35f), new(0.85f, 0.35f), 0.07f)));
        Add("check", () => Shape(Icon, (x, y) => Capsule(x, y, new(-0.65f, 0f), new(-0.2f, -0.5f), 0.13f) || Capsule(x, y, new(-0.2f, -0.5f), new(0.7f, 0.55f), 0.13f)));
        Add("close", () => Shape(Icon, (x, y) => Capsule(x, y, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.12f) || Capsule(x, y, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.12f)));
        Add("crosshair", () => Shape(Icon, (x, y) => Ring(x, y, 0.42f, 0.06f) || (MathF.Abs(x) < 0.05f && MathF.Abs(y) is > 0.55f and < 0.95f) || (MathF.Abs(y) < 0.05f && MathF.Abs(x) is > 0.55f and < 0.95f)));
        Add("hand", () => Shape(Icon, (x, y) => Capsule(x, y, new(-0.55f, -0.6f), new(0.35f, 0.35f), 0.1f) || Polygon(x, y, new Vector2[] { new(0.05f, 0.55f), new(0.45f, 0.85f), new(0.75f, 0.45f), new(0.45f, 0.1f) })));
        Add("hat", () => Shape(Icon, (x, y) => Ellipse(x, y + 0.35f, 0.85f, 0.16f) || (y > -0.35f && y < 0.45f && MathF.Abs(x) < 0.45f + 0.1f * y) || Circle(x, y - 0.35f, 0.47f) && y > 0.3f));
        Add("shirt", () => Polygon(Icon, new Vector2[] { new(-0.3f, 0.75f), new(-0.85f, 0.45f), new(-0.65f, 0.05f), new(-0.45f, 0.15f), new(-0.45f, -0.8f), new(0.45f, -0.8f), new(0.45f, 0.15f), new(0.65f, 0.05f), new(0.85f, 0.45f), new(0.3f, 0.75f), new(0f, 0.5f) }));
        Add("boot", () => Polygon(Icon, new Vector2[] { new(-0.45f, 0.85f), new(0.1f, 0.85f), new(0.1f, -0.2f), new(0.75f, -0.35f), new(0.8f, -0.75f), new(-0.45f, -0.75f) }));
        // The wedge removed from the ring leaves the gap where the arrowhead sits; the arrowhead
        // comes after the || and is not cut.
        Add("reset", () => Shape(Icon, (x, y) => Ring(x, y, 0.56f, 0.12f) && !(x > 0f && y > -0.05f && y < x * 1.2f) || Polygon(x, y, new Vector2[] { new(0.2f, 0.05f), new(0.98f, 0.05f), new(0.6f, 0.62f) })));
        Add("bag", () => Shape(Icon, (x, y) => RoundBox(x, y + 0.15f, 0.62f, 0.58f, 0.25f) || (Ring(x, y - 0.45f, 0.3f, 0.08f) && y > 0.4f)));
    }

    /// <summary>The sprite name of one of these pictures.</summary>
    public static string Name(string picture) => "ui/" + picture;

    private static void Add(string name, Func<GeneratedPicture> make) => Sprites.RegisterGenerated(Name(name), make);

    // ------------------------------------------------------------ shapes in [-1, 1]², y up

    private static bool Circle(float x, float y, float r) => x * x + y * y <= r * r;
    private static bool Ellipse(float x, float y, float rx, float ry) => x * x / (rx * rx) + y * y / (ry * ry) <= 1f;
    /// <summary>
    /// The band reaches half to either side of r: 0.6 with 0.07 covers 0.53 to 0.67.
    /// </summary>
    private static bool Ring(float x, float y, float r, float half) { var d = MathF.Sqrt(x * x + y * y); return MathF.Abs(d - r) <= half; }
    private static bool RoundBox(float x, float y, float hx, float hy, float r)
    {
        // Measures how far the point lies beyond the inner box, which is smaller by r on each
        // side; only where both parts are positive does the corner circle decide. r must not
        // exceed hx or hy.
        var qx = MathF.Max(MathF.Abs(x) - hx + r, 0f); var qy = MathF.Max(MathF.Abs(y) - hy + r, 0f);
        return qx * qx + qy * qy <= r * r && MathF.Abs(x) <= hx && MathF.Abs(y) <= hy;
    }

    private static bool Capsule(float x, float y, Vector2 a, Vector2 b, float r)
    {
        var p = new Vector2(x, y); var ab = b - a;
        // The nearest point of the segment, clamped to its ends, which makes the ends round. a and
        // b must differ: equal points give 0 / 0, and the NaN fails the test below everywhere.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
    }

    private static bool Rays(float x, float y, int n, float r0, float r1, float half)
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (d < r0 || d > r1) return false;
        // The angle counted in ray spacings, so whole numbers lie on a ray: with n = 8 one unit is
        // 45 degrees.
        var a = MathF.Atan2(y, x) * n / (2f * MathF.PI);
        // Turns the offset from the nearest ray into arc length, so rays keep their width outwards
        // instead of fanning. With n = 8 and half = 0.11, a point 9 degrees off is 0.2 units away:
        // 0.094 at distance 0.6 is inside, 0.118 at 0.75 is not.
        return MathF.Abs(a - MathF.Round(a)) * 2f * MathF.PI * d / n <= half;
    }

    private static bool Speaker(float x, float y) => Polygon(x, y, new Vector2[] { new(-0.85f, 0.25f), new(-0.45f, 0.25f), new(0.05f, 0.7f), new(0.05f, -0.7f), new(-0.45f, -0.25f), new(-0.85f, -0.25f) });

    private static bool Polygon(float x, float y, Vector2[] poly)
    {
        var inside = false;
        // j trails i and starts at the last point, so the outline closes without repeating its
        // first point.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // Each edge crossed to the right of the point flips the result, so winding order does
            // not matter. Level edges fail the first test, which also keeps the division from
            // meeting zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static GeneratedPicture Polygon(int size, Vector2[] poly) => Shape(size, (x, y) => Polygon(x, y, poly));

    /// <summary>A white shape with soft edges (4 × 4 samples a pixel) on transparent ground.</summary>
    private static GeneratedPicture Shape(int size, Func<float, float, bool> inside)
    {
        var px = new byte[size * size * 4];
        const int n = 4;
        for (int py = 0; py < size; py++)
            for (int pxi = 0; pxi < size; pxi++)
            {
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        // Samples sit at the centres of a 4 × 4 grid, evenly about the middle: at
                        // size 64 the first x is -0.996 and the last 0.996. The test runs 65,536
                        // times for such a picture.
                        var x = (pxi + (sx + 0.5f) / n) / size * 2f - 1f;
                        // Rows count downwards while the shapes have y up, hence the subtraction.
                        var y = 1f - (py + (sy + 0.5f) / n) / size * 2f;
                        if (inside(x, y)) hits++;
                    }
                var i = (py * size + pxi) * 4;
                // Clear pixels stay white too, so filtering across an edge mixes in no dark
                // colour.
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Multiplied before the integer division, or partial coverage would fall to 0: 8
                // hits of 16 give 127, all 16 give 255.
                px[i + 3] = (byte)(hits * 255 / (n * n));
            }
        return new GeneratedPicture(size, size, px, default);
    }

    // ------------------------------------------------------------ frames and overlays

    /// <summary>Distance from a pixel centre to the rounded box of the whole picture (negative inside).</summary>
    private static float BoxDistance(int size, int radius, int x, int y)
    {
        // Clamps the pixel centre to the core that lies radius inside each side. The radius may be
        // at most half the size, or Math.Clamp throws. In the core the distance stays at -radius,
        // so a rim must be narrower than the radius: at size 64 and radius 14 the middle gives
        // -14, the middle of the left column -0.5 and the corner pixel about 5.1.
        var cx = Math.Clamp(x + 0.5f, radius, size - radius);
        var cy = Math.Clamp(y + 0.5f, radius, size - radius);
        var dx = x + 0.5f - cx; var dy = y + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    /// <summary>
    /// The opacity ramp is one pixel wide, centred on the outline. Pixels along the straight sides
    /// have d = -0.5 and stay fully opaque; only the corners soften.
    /// </summary>
    private static GeneratedPicture Rounded(int size, int radius) => Build(size, radius, (d, _) => (1f, Math.Clamp(-d + 0.5f, 0f, 1f)));

    /// <summary>A rounded cell: a bright rim of <paramref name="rim"/> pixels around a fill of opacity <paramref name="fill"/> (0 for an opaque panel).</summary>
    private static GeneratedPicture Frame(int size, int radius, float rim, float fill) => Build(size, radius, (d, y) =>
    {
        var edge = Math.Clamp(-d + 0.5f, 0f, 1f);
        if (fill <= 0f)
        {
            // Opaque: the rim a little darker than the fill (the image colour tints both).
            var shade = -d < rim ? 0.72f : 1f;
            return (shade, edge);
        }
        // Distances along a side run 0.5, 1.5, 2.5, 3.5, so a rim of 3 covers exactly three pixels
        // there.
        var a = -d < rim ? 1f : fill;
        var light = -d < rim ? 1f : 0.55f + 0.1f * y;
        return (light, edge * a);
    });

    private static GeneratedPicture Ring(int size, int radius, float width) => Build(size, radius, (d, _) =>
    {
        // The first factor fades the outer edge, the second the inner one: with a width of 4 the
        // fourth pixel in is opaque and the fifth clear.
        var a = Math.Clamp(-d + 0.5f, 0f, 1f) * Math.Clamp(width - (-d) + 0.5f, 0f, 1f);
        return (1f, a);
    });

    /// <summary>A button face: lighter at the top, a darker lip at the bottom.</summary>
    private static GeneratedPicture Button(int size, int radius) => Build(size, radius, (d, y) =>
    {
        var edge = Math.Clamp(-d + 0.5f, 0f, 1f);
        // Brightness falls from about 1 at the top to 0.915 just above the lip; at size 64 the lip
        // is the bottom nine rows.
        var light = y > 0.86f ? 0.72f : 0.9f + 0.1f * (1f - y);
        return (light, edge);
    });

    /// <summary>Builds a 9-sliced rounded picture from (brightness, opacity) of each pixel's box distance and height (0 top, 1 bottom).</summary>
    private static GeneratedPicture Build(int size, int radius, Func<float, float, (float light, float alpha)> shade)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The height passed here grows downwards, opposite to the y of the shape tests.
                var (l, a) = shade(BoxDistance(size, radius, x, y), (y + 0.5f) / size);
                var i = (y * size + x) * 4;
                // The clamp keeps the cast within a byte and the added half rounds to nearest:
                // 0.72 becomes 184.
                var v = (byte)(Math.Clamp(l, 0f, 1f) * 255f + 0.5f);
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
            }
        // The border holds the rounded corner and two pixels more, so stretching leaves the curve
        // alone. Twice the border must stay below the size to leave a middle: 20 pixels for the
        // panel, 10 for the bar.
        return new GeneratedPicture(size, size, px, new Border(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    /// <summary>Clear in the middle, growing opaque towards the edges (the damage and cold overlays).</summary>
    private static GeneratedPicture Vignette(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f; var v = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(u * u * 0.8f + v * v * 0.8f);
                // Clear up to about half way out. The middle of a side has d = 0.89 and a = 0.59,
                // which squared below gives about 0.35; a corner has d = 1.26 and clamps to 1.
                var a = Math.Clamp((d - 0.45f) / 0.75f, 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255f);
            }
        return new GeneratedPicture(size, size, px, default);
    }

    /// <summary>A soft round glow, brightest at the centre.</summary>
    private static GeneratedPicture Glow(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f; var v = (y + 0.5f) / size * 2f - 1f;
                // Reaches 0 at the circle touching the sides, and the clamp keeps the corners at
                // 0. Squared below, the value half way out is 0.25, so the light gathers at the
                // centre.
                var a = Math.Clamp(1f - MathF.Sqrt(u * u + v * v), 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255f);
            }
        return new GeneratedPicture(size, size, px, default);
    }
}
