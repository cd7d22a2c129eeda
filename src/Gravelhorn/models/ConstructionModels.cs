/*
 * Turns parameters and palette colours into low-poly meshes for camp and building pieces, and
 * hands one builder function per kind name to ModelLibrary. A builder receives a ModelContext,
 * fills a MeshBuilder with boxes, limbs, blobs and frustums measured in metres, and returns a root
 * ModelNode; whatever must move, hide or glow separately gets its own builder and is added as a
 * child node. Door reuses Wall, Wall lays its logs through LogX, and FirePit, Fire and Furnace
 * share Flames. Nothing is stored between calls, but shapes depend on the order of draws from the
 * context's Random, so inserting a draw changes the pieces built after it.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// Buildable constructions. Pieces that line up (walls, floors, fences) are exact: 2 m wide on the 2 m grid,
/// walls 2.5 m high, no random turn or scale. Origins sit on the ground at the piece's centre. Parts that game
/// code shows and hides or moves have their own names: "fire" and "fuel" of a fire pit, "lid" of a chest.
/// </summary>
internal static class ConstructionModels
{
    /// <summary>
    /// The name given here is the kind's key and the delegate its builder. Exact is left unset on
    /// fire_pit, furnace and fire, which need not meet a neighbour edge to edge.
    /// </summary>
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "wall", Build = Wall, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "floor", Build = Floor, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "fence", Build = Fence, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "fire_pit", Build = FirePit, Category = "construction" });
        ModelLibrary.Register(new ModelKind { Name = "chest", Build = Chest, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "workbench", Build = Workbench, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "bed", Build = Bed, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "furnace", Build = Furnace, Category = "construction" });
        ModelLibrary.Register(new ModelKind { Name = "fire", Build = Fire, Category = "construction" });
        ModelLibrary.Register(new ModelKind { Name = "door", Build = Door, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "tent", Build = Tent, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "drying_rack", Build = DryingRack, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "training_dummy", Build = TrainingDummy, Category = "construction", Exact = true });
    }

    /// <summary>
    /// Width in metres of a wall, floor or fence piece, which therefore spans x from -1 to 1. The
    /// door opening in Wall and the leaf in Door use fixed sizes and do not follow a change here.
    /// </summary>
    public const float Grid = 2f;
    /// <summary>
    /// Default wall height, used when the "height" parameter is absent; log and course thickness
    /// are derived from the resulting height.
    /// </summary>
    public const float WallHeight = 2.5f;

    /// <summary>
    /// Lays a log along x from x0 to x1, with x0 the smaller. A frustum grows along its local +y,
    /// and the turn of -90 degrees about z points that axis at +x, so the length x1 - x0 runs from
    /// x0 towards x1. The cut ends take the wood colour.
    /// </summary>
    private static void LogX(MeshBuilder b, float x0, float x1, float y, float z, float radius, Color bark, Color wood)
    {
        b.Push(new Vector3(x0, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
        b.Frustum(7, radius, radius, 0, x1 - x0, bark, top: wood, bottom: wood, jitter: 0.03f);
        // Each Push needs its Pop, or the shapes added afterwards would inherit this turn and
        // offset.
        b.Pop();
    }

    /// <summary>
    /// Builds either stacked logs or brick courses; a "material" other than "stone" gives logs.
    /// With "door" set, a log or course is cut only when its centre lies below doorTop, so the ones
    /// above stay whole and bridge the opening.
    /// </summary>
    private static ModelNode Wall(ModelContext c)
    {
        var b = c.Builder();
        var door = c.Params.Bool("door", false);
        var stone = c.Params.Text("material", "wood") == "stone";
        var h = c.Params.Float("height", WallHeight);
        var half = Grid * 0.5f;
        // Half the opening's width. Door builds a leaf 1.1 wide and hinges it at x = -0.55, so
        // this value and those two must change together.
        var doorHalf = 0.55f;
        var doorTop = 2.1f;
        if (!stone)
        {
            var bark = c.Color("color", "bark"); var wood = c.Color("wood", "wood");
            var logs = 6;
            // The radius is chosen so that the logs touch and fill the height exactly: 2.5 / 6 *
            // 0.5 is about 0.208, which puts the centres at 0.208, 0.625 and so on up to 2.292,
            // with the last log ending at 2.5.
            var rad = h / logs * 0.5f;
            for (int i = 0; i < logs; i++)
            {
                var y = rad + i * rad * 2f;
                var col = i % 2 == 0 ? bark : bark * 1.08f;
                // At the default height the first five centres, up to 1.875, are below 2.1 and
                // give two stubs each; the sixth, at 2.292, runs across as the lintel.
                if (door && y < doorTop)
                {
                    LogX(b, -half, -doorHalf, y, 0, rad, col, wood);
                    LogX(b, doorHalf, half, y, 0, rad, col, wood);
                }
                else LogX(b, -half, half, y, 0, rad, col, wood);
            }
            // The posts are centred at 0.61 either side and are 0.12 wide, so their inner faces
            // stand exactly at 0.55 and cover the sawn log ends. Their depth of 2.1 radii makes
            // them slightly prouder than the logs.
            if (door)
                foreach (var x in new[] { -doorHalf - 0.06f, doorHalf + 0.06f })
                    b.Box(new Vector3(x, doorTop * 0.5f, 0), new Vector3(0.12f, doorTop, rad * 2.1f), wood * 0.9f);
        }
        else
        {
            var col = c.Color("color", "stone"); var light = c.Color("top_color", "stone_light");
            var rows = 5;
            var rh = h / rows;
            var r = c.Random;
            for (int i = 0; i < rows; i++)
            {
                var bricks = 3;
                // Odd courses shift by half a brick, 2 / 3 * 0.5 = 0.333, so that the vertical
                // joints do not line up.
                var offset = i % 2 == 0 ? 0f : Grid / bricks * 0.5f;
                // The range runs one brick past both ends so that a shifted course is filled to
                // the edge. There k = -1 spans -1.333 to -0.667 and is clamped to a half brick
                // from -1 to -0.667. In an unshifted course the same k clamps to zero width and is
                // skipped below.
                for (int k = -1; k <= bricks; k++)
                {
                    var x0 = Math.Max(-half, -half + k * Grid / bricks + offset);
                    var x1 = Math.Min(half, -half + (k + 1) * Grid / bricks + offset);
                    // Drops slivers and the empty or negative widths left by clamping; k = 3
                    // begins at or beyond the right edge and ends here in both kinds of course.
                    if (x1 - x0 < 0.05f) continue;
                    var y = rh * (i + 0.5f);
                    var cx = (x0 + x1) * 0.5f;
                    // Tests whether the brick overlaps the opening: the centres are nearer than
                    // the two half widths together. An unshifted brick from -1 to -0.333 is cut to
                    // the stretch from -1 to -0.55, while the middle one from -0.333 to 0.333 has
                    // no part outside the opening and vanishes.
                    if (door && y < doorTop && MathF.Abs(cx) < doorHalf + (x1 - x0) * 0.5f)
                    {
                        // Split the brick around the opening.
                        if (x0 < -doorHalf) b.Box(new Vector3((x0 - doorHalf) * 0.5f, y, 0), new Vector3(-doorHalf - x0 - 0.02f, rh - 0.03f, 0.3f), col, top: light, jitter: 0.01f);
                        if (x1 > doorHalf) b.Box(new Vector3((x1 + doorHalf) * 0.5f, y, 0), new Vector3(x1 - doorHalf - 0.02f, rh - 0.03f, 0.3f), col, top: light, jitter: 0.01f);
                        continue;
                    }
                    // The 3 cm taken off width and height leaves the joints between bricks. The
                    // random shade is drawn only for uncut bricks, so a wall with a door uses
                    // fewer draws than one without.
                    b.Box(new Vector3(cx, y, 0), new Vector3(x1 - x0 - 0.03f, rh - 0.03f, 0.3f), r.Value < 0.5f ? col : col * 1.07f, top: light, jitter: 0.012f);
                }
            }
        }
        return c.Part("wall", b);
    }

    /// <summary>A wall piece with a doorway and its door, a part "door" hinged at the left post (turn it about y to open).</summary>
    private static ModelNode Door(ModelContext c)
    {
        // Forces the opening on whatever the caller's "door" parameter says, while height,
        // material and colours still reach Wall. The other context values are passed along so the
        // wall matches the one the caller would get.
        var root = Wall(new ModelContext
        {
            Params = c.Params.With("door", true), Style = c.Style, Random = c.Random, Variant = c.Variant, Tint = c.Tint, Kind = c.Kind,
        });
        // The leaf is modelled from x = 0 to x = w rather than about its centre, because the
        // node's origin is the hinge.
        var b = c.Builder();
        var wood = c.Color("door_color", "wood");
        var w = 1.1f; var h = 2.08f;
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(w * (i + 0.5f) / 4f, h * 0.5f, 0), new Vector3(w / 4f - 0.015f, h, 0.08f), i % 2 == 0 ? wood : wood * 1.07f);
        foreach (var y in new[] { 0.4f, 1.65f }) b.Box(new Vector3(w * 0.5f, y, 0.05f), new Vector3(w - 0.1f, 0.12f, 0.03f), wood * 0.85f);
        b.Box(new Vector3(w - 0.15f, 1.05f, 0.08f), new Vector3(0.05f, 0.05f, 0.05f), c.Style.Get("iron"));
        // Places the hinge at the opening's left edge, -0.55, and lifts the leaf 1 cm off the
        // ground. Code that opens the door finds the node by the name "door".
        root.Add(new ModelNode("door") { position = new Vector3(-0.55f, 0.01f, 0), mesh = b.ToMesh("door/door") });
        return root;
    }

    /// <summary>
    /// An A-shaped tent 2.6 wide, 1.5 high at the ridge and 2.2 long, open towards +z.
    /// </summary>
    private static ModelNode Tent(ModelContext c)
    {
        var b = c.Builder();
        var cloth = c.Color("color", "cloth"); var wood = c.Style.Get("wood");
        var w = 1.3f; var h = 1.5f; var d = 2.2f;
        var ridgeF = new Vector3(0, h, d * 0.5f); var ridgeB = new Vector3(0, h, -d * 0.5f);
        var lf = new Vector3(-w, 0, d * 0.5f); var lb = new Vector3(-w, 0, -d * 0.5f);
        var rf = new Vector3(w, 0, d * 0.5f); var rb = new Vector3(w, 0, -d * 0.5f);
        // Two sloped sheets and the back wall, seen from both sides; the front stays open.
        b.TwoSided(lb, lf, ridgeF, cloth); b.TwoSided(lb, ridgeF, ridgeB, cloth);
        // The right sheet and the back wall are slightly darker than the left sheet so that the
        // flat faces stay distinct.
        b.TwoSided(rf, rb, ridgeB, cloth * 0.93f); b.TwoSided(rf, ridgeB, ridgeF, cloth * 0.93f);
        b.TwoSided(lb, ridgeB, rb, cloth * 0.88f);
        // The end poles stand 2 cm clear of the cloth and rise 15 cm above the ridge.
        b.Limb(new Vector3(0, 0, d * 0.5f + 0.02f), ridgeF + new Vector3(0, 0.15f, 0.02f), 0.035f, 0.03f, 5, wood);
        b.Limb(new Vector3(0, 0, -d * 0.5f - 0.02f), ridgeB + new Vector3(0, 0.15f, -0.02f), 0.035f, 0.03f, 5, wood);
        b.Limb(ridgeB + new Vector3(0, 0.05f, 0), ridgeF + new Vector3(0, 0.05f, 0), 0.03f, 0.03f, 5, wood);
        // A blanket of 2.34 by 2.09 keeps inside the tent's footprint of 2.6 by 2.2.
        b.Grid(new Vector2(w * 1.8f, d * 0.95f), 1, 1, _ => c.Style.Get("blanket"), _ => 0.03f);
        return c.Part("tent", b);
    }

    /// <summary>
    /// Two pairs of legs lean together at x = -0.8 and 0.8 and carry a crossbar.
    /// </summary>
    private static ModelNode DryingRack(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "bark"); var meat = c.Style.Get("meat");
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            b.Limb(new Vector3(x, 0, -0.35f), new Vector3(x, 1.5f, 0), 0.04f, 0.035f, 5, wood);
            b.Limb(new Vector3(x, 0, 0.35f), new Vector3(x, 1.5f, 0), 0.04f, 0.035f, 5, wood);
        }
        b.Limb(new Vector3(-0.95f, 1.45f, 0), new Vector3(0.95f, 1.45f, 0), 0.03f, 0.03f, 5, wood * 1.1f);
        for (int i = 0; i < 5; i++)
        {
            // The five strips sit at -0.55, -0.28, -0.01, 0.26 and 0.53, nearly centred on the
            // bar. Their tops reach 1.22 + 0.2 = 1.42, exactly the underside of the bar at 1.45 -
            // 0.03.
            var x = -0.55f + i * 0.27f;
            b.Box(new Vector3(x, 1.22f, 0), new Vector3(0.12f, 0.4f, 0.03f), i % 2 == 0 ? meat : meat * 0.8f);
        }
        return c.Part("drying_rack", b);
    }

    /// <summary>A straw-stuffed sack on a post with a crossbar for arms, standing on two crossed boards; about 1.8 m tall.</summary>
    private static ModelNode TrainingDummy(ModelContext c)
    {
        var b = c.Builder();
        var post = c.Color("post", "bark"); var board = c.Style.Get("wood");
        var sack = c.Color("color", "cloth"); var straw = c.Style.Get("wheat"); var rope = c.Style.Get("rope");
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.9f, 0.1f, 0.14f), board, top: board * 1.05f);
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.14f, 0.1f, 0.9f), board * 0.93f, top: board);
        // The post starts at 0.1, the top of the two crossed boards.
        b.Frustum(6, 0.07f, 0.06f, 0.1f, 1.55f, post, jitter: 0.02f);
        b.Limb(new Vector3(-0.55f, 1.22f, 0), new Vector3(0.55f, 1.22f, 0), 0.045f, 0.045f, 5, post * 1.08f);
        b.Blob(new Vector3(0, 1.0f, 0), new Vector3(0.3f, 0.42f, 0.24f), 1, 0.04f, sack);
        // A frustum is built around the builder's own y axis, so the rope band is moved up by a
        // Push instead of by a position argument.
        b.Push(new Vector3(0, 0.82f, 0), Quaternion.Identity);
        b.Frustum(8, 0.29f, 0.29f, 0f, 0.05f, rope);
        b.Pop();
        b.Blob(new Vector3(0, 1.6f, 0), new Vector3(0.17f, 0.19f, 0.17f), 1, 0.03f, sack * 0.95f);
        foreach (var x in new[] { -0.6f, 0.6f })
            b.Blob(new Vector3(x, 1.22f, 0), new Vector3(0.08f, 0.06f, 0.06f), 0, 0.02f, straw);
        b.Blob(new Vector3(0, 1.79f, 0), new Vector3(0.1f, 0.05f, 0.1f), 0, 0.03f, straw);
        // A painted ring on the chest to aim at.
        b.Push(new Vector3(0, 1.08f, -0.245f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        b.Frustum(8, 0.12f, 0.12f, 0f, 0.015f, c.Style.Get("berry"));
        // Starts at 0.015, where the outer disc ends, so the centre spot lies in front of it and
        // the two do not flicker in one plane. The turn above points these discs towards -z, the
        // side the target faces.
        b.Frustum(8, 0.06f, 0.06f, 0.015f, 0.025f, sack);
        b.Pop();
        return c.Part("training_dummy", b);
    }

    /// <summary>
    /// Five planks of 0.4 are drawn 0.38 wide, which leaves 1 cm free at each outer edge. Two
    /// floors side by side thus show the same 2 cm gap at their seam as between planks. The walking
    /// surface is at the "thickness" value.
    /// </summary>
    private static ModelNode Floor(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood");
        var t = c.Params.Float("thickness", 0.15f);
        var planks = 5;
        var w = Grid / planks;
        for (int i = 0; i < planks; i++)
            b.Box(new Vector3(-Grid * 0.5f + w * (i + 0.5f), t * 0.5f, 0), new Vector3(w - 0.02f, t, Grid), i % 2 == 0 ? wood : wood * 0.93f, top: i % 2 == 0 ? wood * 1.05f : wood);
        return c.Part("floor", b);
    }

    private static ModelNode Fence(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var bark = c.Style.Get("bark");
        // The posts stand 6 cm inside the ends, so neighbouring pieces put two posts next to each
        // other, while the rails span the full 2 m and meet without a gap.
        foreach (var x in new[] { -Grid * 0.5f + 0.06f, Grid * 0.5f - 0.06f })
        {
            b.Push(new Vector3(x, 0, 0), Quaternion.Identity);
            b.Frustum(5, 0.07f, 0.06f, 0, 1.1f, bark, jitter: 0.04f);
            b.Pop();
        }
        foreach (var y in new[] { 0.45f, 0.85f })
            b.Box(new Vector3(0, y, 0), new Vector3(Grid, 0.1f, 0.05f), wood);
        return c.Part("fence", b);
    }

    /// <summary>
    /// Adds flames standing on the builder's origin; the caller chooses the node, its place and its
    /// glowing surface. Three outer cones stand about 120 degrees apart around a taller light cone
    /// and a small core. An end radius of 0 makes each a point, and all measures scale with size.
    /// </summary>
    private static void Flames(ModelContext c, MeshBuilder b, float size)
    {
        var r = c.Random;
        var cols = new[] { c.Style.Get("fire"), c.Style.Get("fire_light"), c.Style.Get("fire_core") };
        for (int i = 0; i < 3; i++)
        {
            // Two draws are taken per outer flame, first the angle and then the height.
            var a = i * MathF.Tau / 3 + r.Range(-0.3f, 0.3f);
            b.Push(new Vector3(MathF.Sin(a) * 0.12f * size, 0, MathF.Cos(a) * 0.12f * size), Quaternion.Identity);
            b.Frustum(5, 0.16f * size, 0f, 0, 0.55f * size * r.Range(0.8f, 1.1f), cols[0], jitter: 0.15f);
            b.Pop();
        }
        b.Frustum(5, 0.15f * size, 0f, 0, 0.75f * size, cols[1], jitter: 0.1f);
        b.Frustum(4, 0.07f * size, 0f, 0.02f, 0.4f * size, cols[2]);
    }

    /// <summary>
    /// Returns a root with the stones and ash, a child "fuel" and, unless "flame" is 0 or less, a
    /// child "fire". They are separate nodes so that game code can show and hide them one by one.
    /// </summary>
    private static ModelNode FirePit(ModelContext c)
    {
        var b = c.Builder();
        var r = c.Random;
        var stone = c.Color("color", "stone"); var light = c.Color("top_color", "stone_light");
        var ring = c.Params.Float("radius", 0.6f);
        var stones = 9;
        for (int i = 0; i < stones; i++)
        {
            var a = i * MathF.Tau / stones + r.Range(-0.1f, 0.1f);
            var s = r.Range(0.14f, 0.19f);
            // The centre is at half of s but the stone reaches 0.75 s downwards, so it sits a
            // quarter of s in the ground. Facets that look upwards take the lighter colour.
            b.Blob(new Vector3(MathF.Sin(a) * ring, s * 0.5f, MathF.Cos(a) * ring), new Vector3(s * 1.2f, s * 0.75f, s), 0, 0.18f, n => n.Y > 0.3f ? light : stone);
        }
        b.Grid(new Vector2(ring * 1.5f, ring * 1.5f), 2, 2, _ => c.Style.Get("ash"), _ => 0.02f);
        var root = c.Part("fire_pit", b);

        var fb = c.Builder();
        var bark = c.Style.Get("bark"); var wood = c.Style.Get("wood");
        for (int i = 0; i < 4; i++)
        {
            var a = i * MathF.Tau / 4 + 0.4f;
            var from = new Vector3(MathF.Sin(a) * ring * 0.65f, 0.05f, MathF.Cos(a) * ring * 0.65f);
            // Each stick leans from 0.65 of the ring's radius to a tenth of that distance from the
            // middle, at a height of 0.35: with a ring of 0.6, from 0.39 out to 0.039, so the tips
            // gather without meeting in one point.
            fb.Limb(from, new Vector3(0, 0.35f, 0) + (from - new Vector3(0, 0.05f, 0)) * 0.1f, 0.06f, 0.05f, 6, i % 2 == 0 ? bark : bark * 1.1f);
        }
        fb.Blob(new Vector3(0, 0.05f, 0), new Vector3(0.18f, 0.05f, 0.18f), 0, 0.2f, wood * 0.6f);
        root.Add(c.Part("fuel", fb));

        // A flame of 0 leaves the flames to a separate object that can be shown and hidden (a campfire's fire).
        var flame = c.Params.Float("flame", 1f);
        // In this case the model has no "fire" node at all, so code that looks for one must cope
        // with its absence.
        if (flame <= 0f) return root;
        var fire = c.Builder();
        fire.FaceShade = 0.1f;
        Flames(c, fire, flame);
        root.Add(c.Part("fire", fire, ModelSurface.Glow));
        return root;
    }

    /// <summary>
    /// The flames alone, under the same node name "fire" as in the pit. Their scale is read from
    /// "size", whereas the pit reads "flame".
    /// </summary>
    private static ModelNode Fire(ModelContext c)
    {
        var b = c.Builder();
        b.FaceShade = 0.1f;
        Flames(c, b, c.Params.Float("size", 1f));
        return c.Part("fire", b, ModelSurface.Glow);
    }

    private static ModelNode Chest(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var band = c.Color("band", "leather_dark"); var metal = c.Style.Get("iron");
        var w = 0.9f; var h = 0.5f; var d = 0.6f;
        // The top face is darkened because it is what shows as the inside once the lid is up.
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wood, top: wood * 0.8f);
        foreach (var x in new[] { -w * 0.32f, w * 0.32f })
            b.Box(new Vector3(x, h * 0.5f, 0), new Vector3(0.07f, h + 0.01f, d + 0.02f), band);
        var root = c.Part("chest", b);
        // The lid turns about its back edge (a chest animation lifts it by -90 degrees about x).
        var lb = c.Builder();
        // The lid is modelled forward from z = 0, its back edge, so that turning the node swings
        // it there. The node below is then set at the body's top and back, y = 0.5 and z = -0.3.
        lb.Box(new Vector3(0, 0.08f, d * 0.5f), new Vector3(w + 0.02f, 0.16f, d + 0.02f), wood * 1.06f);
        lb.Box(new Vector3(0, 0.165f, d * 0.5f), new Vector3(w * 0.9f, 0.03f, d * 0.8f), wood * 1.12f);
        // Uses the same x positions as the bands on the body, so the straps continue across the
        // closed lid.
        foreach (var x in new[] { -w * 0.32f, w * 0.32f })
            lb.Box(new Vector3(x, 0.09f, d * 0.5f), new Vector3(0.07f, 0.17f, d + 0.04f), band);
        lb.Box(new Vector3(0, 0.02f, d + 0.02f), new Vector3(0.1f, 0.12f, 0.03f), metal);
        root.Add(new ModelNode("lid") { position = new Vector3(0, h, -d * 0.5f), mesh = lb.ToMesh("chest/lid") });
        return root;
    }

    /// <summary>
    /// A top whose surface is at 0.91, four legs and a low shelf. The tool and planks lying on it
    /// belong to the same mesh and cannot be hidden on their own.
    /// </summary>
    private static ModelNode Workbench(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var dark = c.Style.Get("bark"); var metal = c.Style.Get("iron");
        b.Box(new Vector3(0, 0.86f, 0), new Vector3(1.6f, 0.1f, 0.8f), wood * 1.05f, top: wood * 1.1f);
        foreach (var x in new[] { -0.7f, 0.7f })
            foreach (var z in new[] { -0.32f, 0.32f })
                b.Box(new Vector3(x, 0.41f, z), new Vector3(0.1f, 0.82f, 0.1f), dark);
        b.Box(new Vector3(0, 0.25f, 0), new Vector3(1.45f, 0.05f, 0.65f), wood * 0.9f);
        b.Box(new Vector3(-0.4f, 0.93f, 0.1f), new Vector3(0.05f, 0.04f, 0.35f), dark);
        b.Box(new Vector3(-0.4f, 0.95f, 0.3f), new Vector3(0.14f, 0.06f, 0.05f), metal);
        b.Box(new Vector3(0.35f, 0.95f, -0.1f), new Vector3(0.5f, 0.05f, 0.12f), wood * 0.85f);
        b.Box(new Vector3(0.35f, 1.0f, -0.1f), new Vector3(0.4f, 0.05f, 0.1f), wood * 0.95f);
        return c.Part("workbench", b);
    }

    /// <summary>
    /// The head end is at -z, where the pillow and headboard are. Frame, mattress and blanket each
    /// have their own colour parameter.
    /// </summary>
    private static ModelNode Bed(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var cloth = c.Color("cloth", "cloth"); var blanket = c.Color("blanket", "blanket");
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(1.0f, 0.3f, 2.1f), wood);
        b.Box(new Vector3(0, 0.36f, 0.02f), new Vector3(0.9f, 0.14f, 1.95f), cloth);
        b.Box(new Vector3(0, 0.45f, -0.78f), new Vector3(0.6f, 0.1f, 0.3f), cloth * 1.05f);
        // At 0.94 wide against the mattress's 0.9, the blanket hangs 2 cm over each side and its
        // faces do not coincide with the mattress.
        b.Box(new Vector3(0, 0.44f, 0.35f), new Vector3(0.94f, 0.06f, 1.2f), blanket);
        b.Box(new Vector3(0, 0.4f, -1.05f), new Vector3(1.0f, 0.8f, 0.08f), wood * 0.9f);
        return c.Part("bed", b);
    }

    private static ModelNode Furnace(ModelContext c)
    {
        var b = c.Builder();
        var stone = c.Color("color", "stone"); var light = c.Color("top_color", "stone_light");
        // A kiln of stacked stone courses narrowing to a chimney.
        var courses = 6;
        for (int i = 0; i < courses; i++)
        {
            var f0 = (float)i / courses; var f1 = (float)(i + 1) / courses;
            // The profile follows a cosine, from 0.72 at the ground to about 0.227 at the top, and
            // each course begins with the radius on which the last one ended. The lower limit of
            // 0.2 matches the chimney's base and takes effect only if these numbers change.
            var r0 = 0.72f * MathF.Cos(f0 * 1.25f); var r1 = 0.72f * MathF.Cos(f1 * 1.25f);
            b.Frustum(8, Math.Max(r0, 0.2f), Math.Max(r1, 0.2f), f0 * 1.1f, f1 * 1.1f, i % 2 == 0 ? stone : stone * 0.9f, top: light, jitter: 0.04f);
        }
        b.Frustum(6, 0.2f, 0.16f, 1.1f, 1.65f, stone * 0.85f, top: c.Style.Get("ash"));
        b.Box(new Vector3(0, 0.3f, 0.62f), new Vector3(0.5f, 0.46f, 0.22f), stone * 0.8f, top: light);
        // Reaches z = 0.74, 1 cm beyond the stone surround at 0.73, so it shows as a dark mouth.
        b.Box(new Vector3(0, 0.28f, 0.64f), new Vector3(0.34f, 0.3f, 0.2f), c.Style.Get("ash"));
        var root = c.Part("furnace", b);
        var fb = c.Builder();
        Flames(c, fb, 0.45f);
        // The flames are their own node because the glowing surface is set per node. At z = 0.66
        // the front flame pokes out of the mouth.
        root.Add(new ModelNode("fire") { position = new Vector3(0, 0.14f, 0.66f), mesh = fb.ToMesh("furnace/fire"), surface = ModelSurface.Glow });
        return root;
    }
}
