/*
 * Builds the meshes of trees and small plants from a handful of parameters and random draws.
 * Register enters each builder in ModelLibrary under a kind name, and ProceduralModel asks for it
 * there by its "kind" text. A builder reads sizes and colours from its ModelContext, adds shapes
 * to a mesh builder, and closes it with c.Part as a named ModelNode; Bush and Crop can hang a
 * second node, "fruit", under the first. The class keeps no state between calls, so a shape
 * depends on the context alone. Random draws are used in sequence, so adding, removing or moving
 * one changes the shapes that come after it.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>Trees, bushes, grass and flowers. Heights in metres; the origin is where the plant meets the ground.</summary>
internal static class PlantModels
{
    /// <summary>
    /// Name is the text that content writes as "kind". Category matters beyond sorting:
    /// ProceduralModel makes "tree" and "plant" renderers static unless the object sets is_static
    /// itself.
    /// </summary>
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "pine", Build = Pine, Category = "tree" });
        ModelLibrary.Register(new ModelKind { Name = "broadleaf", Build = Broadleaf, Category = "tree" });
        ModelLibrary.Register(new ModelKind { Name = "birch", Build = Birch, Category = "tree" });
        ModelLibrary.Register(new ModelKind { Name = "dead_tree", Build = DeadTree, Category = "tree" });
        ModelLibrary.Register(new ModelKind { Name = "stump", Build = Stump, Category = "tree" });
        ModelLibrary.Register(new ModelKind { Name = "bush", Build = Bush, Category = "plant" });
        ModelLibrary.Register(new ModelKind { Name = "grass", Build = Grass, Category = "plant" });
        ModelLibrary.Register(new ModelKind { Name = "flower", Build = Flower, Category = "plant" });
        ModelLibrary.Register(new ModelKind { Name = "crop", Build = Crop, Category = "plant" });
        ModelLibrary.Register(new ModelKind { Name = "sapling", Build = SaplingTree, Category = "plant" });
    }

    /// <summary>
    /// A trunk up to 45% of the height, with cones stacked from 18% up to the tip. The lowest cones
    /// start below the trunk's end, so no gap shows between wood and needles.
    /// </summary>
    private static ModelNode Pine(ModelContext c)
    {
        var h = c.Params.Float("height", 7f);
        var b = c.Builder();
        var r = c.Random;
        var bark = c.Color("bark", "bark");
        var leaf = c.Color("leaf", "foliage");
        var leafTop = c.Color("leaf_top", "foliage_light");
        // Null means no snow. The cast gives the conditional a nullable type, since Color is a
        // value type and has no null of its own.
        var snow = c.Params.Bool("snow", false) ? c.Style.Get("snow") : (Color?)null;
        var j = c.Jitter;
        b.Frustum(6, h * 0.035f + 0.06f, h * 0.02f + 0.03f, 0f, h * 0.45f, bark, jitter: j);
        // The default is worked out before Int is called, so its random draw is spent even when
        // "tiers" is authored, and the later draws stay in step. The clamp holds authored numbers
        // to 2 to 7.
        var tiers = Math.Clamp(c.Params.Int("tiers", 3 + (h > 6.5f ? 1 : 0) + r.Range(0, 2)), 2, 7);
        var radius = c.Params.Float("radius", h * 0.27f);
        for (int i = 0; i < tiers; i++)
        {
            // Runs from 0 at the lowest cone to 1 at the top one, and drives position, size and
            // colour below.
            var f = tiers == 1 ? 0f : (float)i / (tiers - 1);
            var y0 = h * (0.18f + 0.56f * f);
            // With h = 7 the lowest cone spans 1.26 to 3.78 and the top one starts at 5.18 and is
            // 1.82 high, ending at 7, the full height. Cones in between overlap their neighbours.
            var coneH = h * (0.36f - 0.1f * f);
            var rad = radius * (1f - 0.58f * f) * r.Range(0.92f, 1.06f);
            var col = Color.Lerp(leaf, leafTop, f * 0.8f);
            // Shifts each cone by up to 4% of the height and turns it, so the edges of the tiers
            // don't line up. The Pop below must match this Push, or the shifts would add up from
            // tier to tier.
            b.Push(new Vector3(r.Range(-0.04f, 0.04f) * h, 0, r.Range(-0.04f, 0.04f) * h), Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Range(0f, 6.28f)));
            // A top radius of 0 makes the frustum a cone. Only the last tier takes the snow
            // colour, and the underside is darkened to 70% of the tier's own colour.
            b.Frustum(r.Range(7, 9), rad, 0f, y0, Math.Min(y0 + coneH, h), snow.HasValue && i == tiers - 1 ? snow.Value : col, bottom: col * 0.7f, jitter: j * 1.2f);
            b.Pop();
        }
        return c.Part("tree", b);
    }

    /// <summary>
    /// Returns a colouring function for Blob that shades by n.Y: 1 gives nearly the high colour, 0
    /// a middle mix, and -1 nearly the low colour darkened to 86%. Each call draws from r for
    /// speckle, so colouring a blob also moves the random sequence on for the shapes after it.
    /// </summary>
    private static Func<Vector3, Color> Foliage(Color low, Color high, GameRandom r)
        => n => Color.Lerp(low * 0.86f, high, Math.Clamp(n.Y * 0.6f + 0.5f + r.Range(-0.12f, 0.12f), 0f, 1f));

    /// <summary>
    /// A trunk to 55% of the height, three limbs reaching into the crown, and a crown made of one
    /// central blob with a ring of smaller ones around it.
    /// </summary>
    private static ModelNode Broadleaf(ModelContext c)
    {
        var h = c.Params.Float("height", 6f);
        var b = c.Builder();
        var r = c.Random;
        var bark = c.Color("bark", "bark");
        var leaf = c.Color("leaf", "foliage");
        var leafTop = c.Color("leaf_top", "foliage_light");
        var j = c.Jitter;
        var trunkTop = h * 0.55f;
        b.Frustum(6, h * 0.045f + 0.08f, h * 0.03f + 0.04f, 0f, trunkTop, bark, jitter: j);
        var crownY = h * 0.7f;
        var crownR = c.Params.Float("radius", h * 0.3f);
        // An authored 0 leaves just the central blob: the ring loop doesn't run, so the division
        // by blobs isn't reached.
        var blobs = c.Params.Int("blobs", r.Range(4, 7));
        for (int i = 0; i < 3; i++)
        {
            var a = r.Range(0f, 6.28f);
            var end = new Vector3(MathF.Sin(a) * crownR * 0.6f, crownY + r.Range(-0.05f, 0.15f) * h, MathF.Cos(a) * crownR * 0.6f);
            // Starts at 75 to 95% of the trunk's height, on its axis, so the joint is buried in
            // the wood.
            b.Limb(new Vector3(0, trunkTop * r.Range(0.75f, 0.95f), 0), end, h * 0.025f + 0.03f, 0.02f, 5, bark);
        }
        var fol = Foliage(leaf, leafTop, r);
        // With the default radius this blob spans about 56% to 99% of the height before jitter, so
        // it starts just above the trunk's end and the tree comes out close to "height". A larger
        // authored radius pushes the crown past both.
        b.Blob(new Vector3(0, crownY + crownR * 0.25f, 0), new Vector3(crownR * 0.85f, crownR * 0.72f, crownR * 0.85f), 1, j * 1.6f, fol);
        for (int i = 0; i < blobs; i++)
        {
            // Even spacing plus a random shift of up to 0.4 radians: five blobs stand 72 degrees
            // apart, each moved by at most about 23 degrees.
            var a = i * MathF.Tau / blobs + r.Range(-0.4f, 0.4f);
            var d = crownR * r.Range(0.45f, 0.7f);
            var s = crownR * r.Range(0.45f, 0.62f);
            var centre = new Vector3(MathF.Sin(a) * d, crownY + r.Range(-0.2f, 0.25f) * crownR, MathF.Cos(a) * d);
            b.Blob(centre, new Vector3(s, s * 0.8f, s), 1, j * 1.6f, fol);
        }
        return c.Part("tree", b);
    }

    /// <summary>
    /// A banded trunk to 62% of the height under four blobs that shrink upwards, which gives a
    /// narrower crown than the broadleaf's.
    /// </summary>
    private static ModelNode Birch(ModelContext c)
    {
        var h = c.Params.Float("height", 7f);
        var b = c.Builder();
        var r = c.Random;
        var barkLight = c.Color("bark", "birch_bark");
        var barkDark = c.Style.Get("bark_dark");
        var leaf = c.Color("leaf", "foliage_light");
        var leafTop = c.Color("leaf_top", "grass_light");
        var j = c.Jitter;
        // Banded trunk: short frustums, some dark.
        var bands = 7;
        var r0 = h * 0.025f + 0.05f;
        for (int i = 0; i < bands; i++)
        {
            var y0 = h * 0.62f * i / bands;
            var y1 = h * 0.62f * (i + 1) / bands;
            // The trunk tapers to 60% of its foot radius. Each band's upper radius and height
            // equal the next band's lower ones, so the bands meet without a step; change both
            // formulas together.
            var rr0 = r0 * (1f - 0.4f * i / bands);
            var rr1 = r0 * (1f - 0.4f * (i + 1) / bands);
            b.Frustum(6, rr0, rr1, y0, y1, r.Value < 0.3f ? barkDark : barkLight, twist: 0f, capBottom: i == 0);
        }
        var fol = Foliage(leaf, leafTop, r);
        var crownR = c.Params.Float("radius", h * 0.18f);
        for (int i = 0; i < 4; i++)
        {
            // Centres climb from 55% to 91% of the height while the size factor falls from 1.05 to
            // 0.51. With h = 7 and the default radius, the top blob ends near 6.95.
            var y = h * (0.55f + 0.12f * i);
            var s = crownR * (1.05f - 0.18f * i) * r.Range(0.9f, 1.1f);
            b.Blob(new Vector3(r.Range(-0.15f, 0.15f) * crownR, y, r.Range(-0.15f, 0.15f) * crownR), new Vector3(s, s * 0.9f, s), 1, j * 1.5f, fol);
        }
        return c.Part("tree", b);
    }

    private static ModelNode DeadTree(ModelContext c)
    {
        var h = c.Params.Float("height", 5f);
        var b = c.Builder();
        var r = c.Random;
        var bark = c.Color("bark", "bark_dead");
        b.Frustum(6, h * 0.045f + 0.07f, 0.04f, 0f, h, bark, jitter: c.Jitter);
        for (int i = 0; i < 4; i++)
        {
            var y = h * r.Range(0.4f, 0.8f);
            var a = r.Range(0f, 6.28f);
            var len = h * r.Range(0.2f, 0.35f);
            var from = new Vector3(0, y, 0);
            // The upward share is positive, so branches rise. One that starts at 80% of the height
            // with the greatest length and slope ends at about 1.12 h, above the trunk's tip.
            var to = from + new Vector3(MathF.Sin(a) * len, len * r.Range(0.4f, 0.9f), MathF.Cos(a) * len);
            b.Limb(from, to, 0.05f, 0.012f, 5, bark);
        }
        return c.Part("tree", b);
    }

    /// <summary>
    /// All measures follow from the radius: 0.3 gives a foot of 0.345 and a height of 0.39. The cut
    /// face has its own colour, "wood".
    /// </summary>
    private static ModelNode Stump(ModelContext c)
    {
        var rad = c.Params.Float("radius", 0.3f);
        var b = c.Builder();
        b.Frustum(7, rad * 1.15f, rad, 0f, rad * 1.3f, c.Color("bark", "bark"), top: c.Color("wood", "wood"), jitter: c.Jitter);
        return c.Part("stump", b);
    }

    private static ModelNode Bush(ModelContext c)
    {
        var size = c.Params.Float("size", 1f);
        var b = c.Builder();
        var r = c.Random;
        var leaf = c.Color("leaf", "foliage_light");
        var leafTop = c.Color("leaf_top", "grass");
        var fol = Foliage(leaf, leafTop, r);
        var domes = r.Range(2, 5);
        // The domes are kept in a list because the berries are placed on the same ellipsoids
        // later.
        var spots = new List<(Vector3 c, Vector3 radii)>();
        var main = new Vector3(0.55f, 0.45f, 0.55f) * size;
        spots.Add((new Vector3(0, main.Y * 0.55f, 0), main));
        for (int i = 0; i < domes; i++)
        {
            var a = i * MathF.Tau / domes + r.Range(-0.5f, 0.5f);
            var s = size * r.Range(0.3f, 0.42f);
            // Centres sit at 0.55 s with a vertical radius of 0.85 s, so the domes reach into the
            // ground instead of resting on a point.
            spots.Add((new Vector3(MathF.Sin(a) * size * 0.42f, s * 0.55f, MathF.Cos(a) * size * 0.42f), new Vector3(s, s * 0.85f, s)));
        }
        foreach (var (p, radii) in spots) b.Blob(p, radii, 1, c.Jitter * 1.4f, fol, flattenBottom: -0.5f);
        var root = c.Part("bush", b);
        if (c.Params.Bool("berries", false))
        {
            var fb = c.Builder();
            var berry = c.Color("berry_color", "berry");
            var count = c.Params.Int("berry_count", 12);
            for (int i = 0; i < count; i++)
            {
                // Deals the berries out in turn: 12 berries on four spots make three each.
                var (p, radii) = spots[i % spots.Count];
                // Y is at least 0.1 before normalizing, which keeps berries on the upper half and
                // rules out a zero vector.
                var dir = Vector3.Normalize(new Vector3(r.Range(-1f, 1f), r.Range(0.1f, 1f), r.Range(-1f, 1f)));
                // Scaling a unit direction by the radii gives a point on the ellipsoid; 0.97 sinks
                // the berry slightly into the leaves.
                var at = p + dir * radii * 0.97f;
                // Grows with the square root of the size, so a bush four times as large has
                // berries only twice as large.
                var br = 0.055f * MathF.Sqrt(size) * r.Range(0.85f, 1.15f);
                fb.Blob(at, new Vector3(br), 0, 0.1f, n => n.Y > 0.4f ? berry * 1.15f : berry);
            }
            // The fruit is its own part so a plant can hide it once picked.
            root.Add(c.Part("fruit", fb));
        }
        return root;
    }

    private static ModelNode Grass(ModelContext c)
    {
        var h = c.Params.Float("height", 0.5f);
        var b = c.Builder();
        var r = c.Random;
        var cols = new[] { c.Color("color", "grass"), c.Style.Get("grass_dark"), c.Style.Get("grass_light") };
        var blades = c.Params.Int("blades", r.Range(9, 14));
        var spread = c.Params.Float("spread", 0.18f);
        for (int i = 0; i < blades; i++)
        {
            var a = r.Range(0f, 6.28f);
            var d = r.Range(0f, spread);
            var basePos = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            // Leans along the same angle as the blade's offset from the centre, so the tuft fans
            // outwards.
            var lean = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * h * r.Range(0.15f, 0.45f);
            // Horizontal and at right angles to the lean; a blade is 0.06 wide at its foot and
            // ends in a point.
            var side = Vector3.Normalize(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a))) * 0.03f;
            var tip = basePos + lean + new Vector3(0, h * r.Range(0.6f, 1.1f), 0);
            b.TwoSided(basePos - side, tip, basePos + side, cols[r.Range(0, 3)]);
        }
        return c.Part("grass", b);
    }

    private static ModelNode Flower(ModelContext c)
    {
        var b = c.Builder();
        var r = c.Random;
        var petal = c.Color("petal", "flower_yellow");
        var heart = c.Color("heart", "flower_heart");
        var stem = c.Style.Get("grass_dark");
        var count = c.Params.Int("count", r.Range(2, 4));
        for (int f = 0; f < count; f++)
        {
            var a = r.Range(0f, 6.28f);
            // The first flower stands on the origin and the others 0.06 to 0.16 away from it.
            var d = f == 0 ? 0f : r.Range(0.06f, 0.16f);
            var basePos = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            var hgt = c.Params.Float("height", 0.4f) * r.Range(0.7f, 1.1f);
            var top = basePos + new Vector3(r.Range(-0.04f, 0.04f), hgt, r.Range(-0.04f, 0.04f));
            b.Limb(basePos, top, 0.012f, 0.01f, 3, stem);
            var petals = 5;
            var pr = c.Params.Float("petal_size", 0.1f);
            var turn = r.Range(0f, 6.28f);
            for (int p = 0; p < petals; p++)
            {
                var a0 = turn + p * MathF.Tau / petals;
                // Half a petal step, 36 degrees, to either side. One petal's a1 is the next one's
                // a2, so neighbours share a side point and the petals close into a star.
                var a1 = a0 + MathF.Tau / petals * 0.5f;
                var a2 = a0 - MathF.Tau / petals * 0.5f;
                var tip = top + new Vector3(MathF.Sin(a0) * pr, 0.02f, MathF.Cos(a0) * pr);
                var s1 = top + new Vector3(MathF.Sin(a1) * pr * 0.45f, 0.01f, MathF.Cos(a1) * pr * 0.45f);
                var s2 = top + new Vector3(MathF.Sin(a2) * pr * 0.45f, 0.01f, MathF.Cos(a2) * pr * 0.45f);
                b.TwoSided(s2, tip, s1, petal);
            }
            b.Blob(top + new Vector3(0, 0.015f, 0), new Vector3(pr * 0.35f, pr * 0.25f, pr * 0.35f), 0, 0.05f, heart);
            // Two leaves at the foot.
            for (int l = 0; l < 2; l++)
            {
                var la = r.Range(0f, 6.28f);
                var dir = new Vector3(MathF.Sin(la), 0, MathF.Cos(la));
                var side = new Vector3(dir.Z, 0, -dir.X) * 0.025f;
                b.TwoSided(basePos - side, basePos + dir * 0.12f + new Vector3(0, 0.06f, 0), basePos + side, stem);
            }
        }
        return c.Part("flower", b);
    }

    /// <summary>
    /// A sown plant at a growth stage: a sprout (0), a young plant (1) or a grown plant with its crop (2). "plant" picks
    /// the look: "generic" (leaves and round fruit), "wheat" (stalks with ears, golden when grown) or "carrot"
    /// (feathery tops, orange shoulders showing when grown). The crop is its own part, "fruit".
    /// </summary>
    private static ModelNode Crop(ModelContext c)
    {
        // Stages outside 0 to 2 are pulled to the nearest end, which the stage formulas below rely
        // on.
        var stage = Math.Clamp(c.Params.Int("stage", 2), 0, 2);
        var look = c.Params.Text("plant", "generic");
        var b = c.Builder();
        var r = c.Random;
        var leaf = c.Color("leaf", "foliage_light");
        b.Blob(new Vector3(0, 0.0f, 0), new Vector3(0.32f, 0.08f, 0.32f), 1, 0.1f, c.Style.Get("soil"));
        var hgt = 0.15f + 0.25f * stage;
        // Exists only for the grown stage, so a null here also tells the cases below that there is
        // no crop to draw.
        var fb = stage == 2 ? c.Builder() : null;
        switch (look)
        {
            case "wheat":
            {
                var ripe = stage == 2 ? c.Color("fruit_color", "wheat") : leaf;
                var stalks = 5 + stage * 4;
                // Replaces the general height: 0.2, 0.55 and 0.9 for the three stages, against
                // 0.15, 0.4 and 0.65 for the other looks.
                hgt = 0.2f + 0.35f * stage;
                for (int i = 0; i < stalks; i++)
                {
                    var a = r.Range(0f, 6.28f); var d = r.Range(0f, 0.18f);
                    var foot = new Vector3(MathF.Sin(a) * d, 0.04f, MathF.Cos(a) * d);
                    var top = foot + new Vector3(r.Range(-0.05f, 0.05f), hgt * r.Range(0.85f, 1.1f), r.Range(-0.05f, 0.05f));
                    b.Limb(foot, top, 0.012f, 0.008f, 3, stage == 2 ? ripe * 0.85f : leaf);
                    // Sprouts have no ears. At stage 1 the ears are leaf-coloured and belong to
                    // the plant; at stage 2 they go into the fruit part.
                    if (stage > 0) (fb ?? b).Blob(top + new Vector3(0, 0.04f, 0), new Vector3(0.022f, 0.06f, 0.022f), 0, 0.1f, ripe);
                }
                break;
            }
            case "carrot":
            {
                var tops = 4 + stage * 3;
                for (int i = 0; i < tops; i++)
                {
                    var a = i * MathF.Tau / tops + r.Range(-0.2f, 0.2f);
                    // Not a unit vector: with Y at 1, the leaf rises by exactly 0.8 hgt, or 0.52
                    // when grown, and leans out by 35% of that.
                    var dir = new Vector3(MathF.Sin(a) * 0.35f, 1f, MathF.Cos(a) * 0.35f);
                    b.Limb(new Vector3(0, 0.04f, 0), new Vector3(0, 0.04f, 0) + dir * hgt * 0.8f, 0.01f, 0.006f, 3, leaf);
                    b.Blob(new Vector3(0, 0.04f, 0) + dir * hgt * 0.8f, new Vector3(0.04f, 0.03f, 0.04f), 0, 0.2f, leaf * 1.1f);
                }
                if (fb != null)
                    for (int i = 0; i < 3; i++)
                    {
                        var a = i * MathF.Tau / 3;
                        fb.Push(new Vector3(MathF.Sin(a) * 0.1f, 0.02f, MathF.Cos(a) * 0.1f), Quaternion.Identity);
                        // The shoulders stand out of the soil, so a ripe carrot reads from the camera.
                        fb.Frustum(6, 0.065f, 0.05f, 0, 0.13f, c.Color("fruit_color", "carrot"));
                        fb.Pop();
                    }
                break;
            }
            // Takes "generic" and any text that matches no case above.
            default:
            {
                var leaves = 3 + stage * 2;
                for (int i = 0; i < leaves; i++)
                {
                    var a = i * MathF.Tau / leaves + r.Range(-0.3f, 0.3f);
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    var side = new Vector3(dir.Z, 0, -dir.X) * 0.05f;
                    var tip = dir * hgt * 0.6f + new Vector3(0, hgt * r.Range(0.7f, 1f), 0);
                    b.TwoSided(-side + new Vector3(0, 0.05f, 0), tip, side + new Vector3(0, 0.05f, 0), leaf);
                }
                if (fb != null)
                    for (int i = 0; i < 3; i++)
                    {
                        var a = i * MathF.Tau / 3 + 0.5f;
                        fb.Blob(new Vector3(MathF.Sin(a) * 0.12f, hgt * 0.55f, MathF.Cos(a) * 0.12f), new Vector3(0.07f), 1, 0.08f, c.Color("fruit_color", "berry"));
                    }
                break;
            }
        }
        var root = c.Part("plant", b);
        // Younger stages return the plant node alone. The name "fruit" is what ProceduralModel
        // matches against an authored child object.
        if (fb != null && fb.TriangleCount > 0) root.Add(c.Part("fruit", fb));
        return root;
    }

    /// <summary>A young tree at a growth stage 0 to 2, growing into a broadleaf.</summary>
    private static ModelNode SaplingTree(ModelContext c)
    {
        var stage = Math.Clamp(c.Params.Int("stage", 1), 0, 2);
        // Gives 0.4, 1.1 and 1.8 for the three stages; "height" is not a parameter of this kind.
        var h = 0.4f + stage * 0.7f;
        var b = c.Builder();
        var r = c.Random;
        var leaf = c.Color("leaf", "foliage_light");
        var leafTop = c.Style.Get("grass_light");
        b.Blob(Vector3.Zero, new Vector3(0.25f, 0.06f, 0.25f), 1, 0.1f, c.Style.Get("soil"));
        b.Frustum(5, 0.03f + 0.02f * stage, 0.015f, 0, h, c.Color("bark", "bark"));
        var fol = Foliage(leaf, leafTop, r);
        var blobs = 1 + stage;
        for (int i = 0; i < blobs; i++)
        {
            var s = (0.12f + 0.12f * stage) * r.Range(0.85f, 1.1f);
            var a = i * MathF.Tau / blobs;
            // A single blob is centred on the stem. Two or three are moved out by half their
            // radius, so they still overlap around the stem's tip and cover it.
            var off = blobs == 1 ? Vector3.Zero : new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * s * 0.5f;
            b.Blob(new Vector3(0, h, 0) + off, new Vector3(s, s * 0.85f, s), 1, c.Jitter * 1.4f, fol);
        }
        return c.Part("sapling", b);
    }
}
