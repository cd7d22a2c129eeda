/*
 * Registers build functions by name in ModelLibrary. Each build function reads its settings and
 * colours from the ModelContext, fills a MeshBuilder with primitives and turns it into a ModelNode
 * through Part. Rock and Ore share RockBody, which only adds geometry to the builder its caller
 * owns, so Ore can set crystals on the same mesh. Ground and Water describe colour by local
 * functions of a point. Shapes come from a sequence of random draws, so adding or reordering a
 * draw changes the values that later ones receive.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>Rocks (squashed jittered icospheres) and ore nodes (rocks with coloured crystals); water surfaces.</summary>
internal static class RockModels
{
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "rock", Build = Rock, Category = "rock" });
        ModelLibrary.Register(new ModelKind { Name = "ore", Build = Ore, Category = "rock" });
        ModelLibrary.Register(new ModelKind { Name = "chip", Build = Chip, Category = "effect" });
    }

    /// <summary>A small jagged flake (stone, wood or leaf by its colour) that flies off a hit or a breaking object.</summary>
    private static ModelNode Chip(ModelContext c)
    {
        var b = c.Builder();
        var r = c.Random;
        var size = c.Params.Float("size", 0.1f);
        // X is the longest half-axis, and the other two are drawn smaller: a size of 0.1 gives Y
        // between 0.035 and 0.07 and Z between 0.06 and 0.1.
        var radii = new Vector3(size, size * r.Range(0.35f, 0.7f), size * r.Range(0.6f, 1f));
        b.Blob(Vector3.Zero, radii, 0, 0.35f, c.Color("color", "stone"));
        return c.Part("chip", b);
    }

    /// <summary>
    /// Takes size as a half-width and squash as the ratio of height to it. It finishes no part, so
    /// the caller may add more to b before calling Part.
    /// </summary>
    internal static void RockBody(ModelContext c, MeshBuilder b, float size, float squash)
    {
        var stone = c.Color("color", "stone");
        var light = c.Color("top_color", "stone_light");
        // Null means no moss, and the style's moss colour is looked up only when the parameter is
        // on.
        var moss = c.Params.Bool("moss", false) ? c.Style.Get("moss") : (Color?)null;
        var r = c.Random;
        var radii = new Vector3(size * r.Range(0.9f, 1.15f), size * squash, size * r.Range(0.8f, 1.05f));
        // Sunk a little into the ground so it never floats on a slope.
        b.Blob(new Vector3(0, radii.Y * 0.55f, 0), radii, 1, c.Params.Float("jitter", 0.2f), n =>
        {
            // Moss has to be tested before the light top, whose limit of 0.35 would otherwise take
            // these faces too. Between 0.35 and 0.65 a mossy rock still shows the light colour.
            if (moss.HasValue && n.Y > 0.65f) return moss.Value;
            return n.Y > 0.35f ? light : n.Y < -0.2f ? stone * 0.8f : stone;
        }, flattenBottom: -0.5f);
    }

    private static ModelNode Rock(ModelContext c)
    {
        var b = c.Builder();
        var size = c.Params.Float("size", 1f) * 0.5f;
        // The default squash is drawn even when the parameter is given, because arguments are
        // evaluated first, so setting squash does not shift the later draws.
        RockBody(c, b, size, c.Params.Float("squash", c.Random.Range(0.55f, 0.8f)));
        return c.Part("rock", b);
    }

    private static ModelNode Ore(ModelContext c)
    {
        var b = c.Builder();
        var r = c.Random;
        var size = c.Params.Float("size", 1.2f) * 0.5f;
        var squash = c.Params.Float("squash", 0.7f);
        RockBody(c, b, size, squash);
        var crystal = c.Color("crystal", "ore_iron");
        // A count of zero or less skips the loop, so the division by count below is never reached.
        var count = c.Params.Int("crystals", r.Range(4, 7));
        // Must repeat the centre height used in RockBody, or the crystals drift off the rock. With
        // size 0.6 and squash 0.7 it is 0.231.
        var centre = new Vector3(0, size * squash * 0.55f, 0);
        for (int i = 0; i < count; i++)
        {
            // Even spacing plus up to 0.4 radians either way. Six crystals stand about 1.05 apart,
            // so neighbours can close in to about 0.25 but not swap places.
            var a = i * MathF.Tau / count + r.Range(-0.4f, 0.4f);
            var up = r.Range(0.35f, 0.85f);
            // The sideways part shrinks as up grows, and up is at least 0.35, so the vector has a
            // length to normalise.
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(a) * (1 - up), up, MathF.Cos(a) * (1 - up)));
            // Three quarters of the way out is inside even the narrowest side radius RockBody can
            // draw (0.8 of size, before surface jitter), which roots the crystals in the stone.
            var at = centre + dir * new Vector3(size, size * squash, size) * 0.75f;
            // Adding 0.4 to Y steepens the tilt: with up at 0.35 the direction rises from about 28
            // to 45 degrees.
            b.Crystal(at, Vector3.Normalize(dir + new Vector3(0, 0.4f, 0)), size * r.Range(0.45f, 0.75f), size * r.Range(0.09f, 0.14f), 5, crystal * r.Range(0.9f, 1.1f));
        }
        return c.Part("ore", b);
    }
}

internal static class WaterModels
{
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "water", Build = Water, Category = "water", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "ground", Build = Ground, Category = "water", Exact = true });
    }

    /// <summary>A patch of meadow for show scenes and menus: gently rolling, mottled grass fading to sand at the rim.</summary>
    private static ModelNode Ground(ModelContext c)
    {
        var size = c.Params.Float("size", 40f);
        // Cells are 2 units wide by default, 20 for a size of 40. The clamp also binds a given
        // count, and above a size of 192 the default cells grow wider.
        var cells = Math.Clamp(c.Params.Int("cells", (int)(size / 2f)), 2, 96);
        var hills = c.Params.Float("hills", 0.25f);
        var cols = new[] { c.Color("color", "grass"), c.Style.Get("grass_dark"), c.Style.Get("grass_light") };
        var rim = c.Color("rim", "sand");
        var r = c.Random;
        var b = c.Builder();
        b.FaceShade = 0.02f;
        // The waves reach at most 1.5 times hills. The noise is drawn on each call, so asking
        // twice for the same point gives two different heights.
        float H(Vector2 p) => hills * (MathF.Sin(p.X * 0.31f) * MathF.Cos(p.Y * 0.27f) + 0.5f * MathF.Sin(p.X * 0.11f + p.Y * 0.17f)) + r.Range(-0.03f, 0.03f);
        Color Col(Vector2 p)
        {
            // Mostly the main grass, darker drifts, a few light patches: calm enough to read objects on.
            var n = 0.6f * MathF.Sin(p.X * 0.21f + 1.3f) * MathF.Sin(p.Y * 0.19f) + r.Range(-0.45f, 0.45f);
            // The wave part stays within 0.6, so a light patch needs the noise to push it over
            // 0.62.
            var col = n > 0.62f ? cols[2] : n < -0.3f ? cols[1] : cols[0];
            // The larger axis distance makes a square border, 1 at the sides. For a size of 40 the
            // sand starts 18.6 from the centre.
            var edge = Math.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) / (size * 0.5f);
            return edge > 0.93f ? rim : col;
        }
        b.Grid(new Vector2(size, size), cells, cells, Col, H);
        return c.Part("ground", b);
    }

    /// <summary>A water surface at y = 0: deep in the middle, shallow towards the edge, partly transparent.</summary>
    private static ModelNode Water(ModelContext c)
    {
        var w = c.Params.Float("width", 10f);
        var d = c.Params.Float("depth", 10f);
        var round = c.Params.Text("shape", "rect") == "round";
        var band = c.Params.Float("shallow_band", Math.Min(w, d) * 0.2f);
        var deep = c.Color("deep", "water_deep");
        var shallow = c.Color("shallow", "water_shallow");
        var alpha = c.Style.WaterAlpha;
        var b = c.Builder();
        b.FaceShade = 0.015f;
        var r = c.Random;
        // Distance to the shore, positive inside and negative outside; Col clamps the negative
        // values to the shallow colour.
        float Edge(Vector2 p)
        {
            if (round)
            {
                var e = new Vector2(p.X / (w * 0.5f), p.Y / (d * 0.5f)).Length();
                // Exact for a circle, an approximation for an ellipse: on a 10 by 10 pond, a point
                // 3 from the centre has e = 0.6 and gets 2.
                return (1f - e) * Math.Min(w, d) * 0.5f;
            }
            return Math.Min(w * 0.5f - MathF.Abs(p.X), d * 0.5f - MathF.Abs(p.Y));
        }
        Color Col(Vector2 p)
        {
            // Runs from 0 at the shore to 1 at band and further in. The floor of 0.01 keeps a band
            // of zero from dividing by zero.
            var t = MathX.Clamp01(Edge(p) / Math.Max(band, 0.01f));
            return Color.Lerp(shallow, deep, t).WithAlpha(MathX.Lerp(alpha * 0.75f, alpha, t));
        }
        if (!round)
        {
            var cells = Math.Clamp((int)(Math.Max(w, d) / 2f), 2, 64);
            b.Grid(new Vector2(w, d), cells, cells, Col, _ => r.Range(-0.015f, 0.015f));
        }
        else
        {
            var rings = Math.Clamp((int)(Math.Max(w, d) / 3f), 2, 24);
            // Six segments per ring, up to 96, which is reached at 16 rings. A 10 by 10 pond gets
            // 3 rings and 18 segments.
            var seg = Math.Clamp(rings * 6, 12, 96);
            Vector3 P(int ring, int s)
            {
                var f = (float)ring / rings;
                var a = s * MathF.Tau / seg;
                return new Vector3(MathF.Sin(a) * w * 0.5f * f, ring == 0 ? 0 : r.Range(-0.015f, 0.015f), MathF.Cos(a) * d * 0.5f * f);
            }
            // Points are computed once and shared, since P draws a new height on each call and
            // neighbouring faces would otherwise come apart. Ring 0 gets no noise, so its entries
            // are all the same centre point.
            var pts = new Vector3[rings + 1, seg];
            for (int i = 0; i <= rings; i++) for (int s = 0; s < seg; s++) pts[i, s] = P(i, s);
            for (int i = 0; i < rings; i++)
                for (int s = 0; s < seg; s++)
                {
                    // Wraps the last segment back to the first to close the ring.
                    var k = (s + 1) % seg;
                    var mid = (pts[i, s] + pts[i + 1, k]) * 0.5f;
                    var col = Col(new Vector2(mid.X, mid.Z));
                    // Angles grow clockwise seen from above: centre (or inner ring), then s, then k faces up.
                    if (i == 0) b.Tri(pts[0, 0], pts[1, s], pts[1, k], col);
                    else b.Quad(pts[i, s], pts[i + 1, s], pts[i + 1, k], pts[i, k], col);
                }
        }
        return c.Part("water", b, ModelSurface.Water);
    }
}
