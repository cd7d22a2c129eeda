/*
 * Builds low-poly meshes for the "item" model kind from hard-coded primitives such as boxes,
 * blobs, limbs and frustums. Register hands Build to ModelLibrary; when Build runs, it looks the
 * "shape" parameter up in the Shapes table, opens a scaled transform on a fresh builder, lets the
 * chosen method emit its geometry, and returns the result as one part. The shape methods share no
 * mutable static state; what varies comes from the context's parameters, style and random source.
 * Long items lie along Z at a small height, with the working end usually towards +Z. Measurements
 * are in metres before "size" is applied.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// Small models of carried items, a little larger than life so they read on the ground from the camera
/// (0.2 to 0.5 m). One kind, "item", with a "shape"; colours are parameters with palette defaults.
/// The origin is the ground under the item. The "worn_" shapes are gear as the character wears it, fitted to the
/// humanoid around its attachment point instead: the hat on "head_top", the coat on "torso", one boot on a "foot_",
/// the pack on "back".
/// </summary>
internal static class ItemModels
{
    /// <summary>
    /// A shape adds geometry to the builder it is given and returns nothing. It must leave the
    /// transform stack as it found it, because Build pops its own scale straight after the call.
    /// </summary>
    private delegate void Shape(ModelContext c, MeshBuilder b);

    /// <summary>
    /// Keys are the values accepted for the "shape" parameter. Matching is ordinal, so "Axe" does
    /// not find "axe". A new shape method can only be reached once it has an entry here, and
    /// repeating a key in this initializer silently replaces the earlier method instead of failing.
    /// </summary>
    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        ["log"] = Log, ["stick"] = Stick, ["stone"] = Stone, ["flint"] = Flint, ["ore_chunk"] = OreChunk, ["ingot"] = Ingot,
        ["crystal"] = CrystalItem, ["berries"] = Berries, ["apple"] = Apple, ["mushroom"] = Mushroom, ["meat"] = Meat,
        ["fish"] = Fish, ["fiber"] = Fiber, ["rope"] = Rope, ["plank"] = Plank, ["hide"] = Hide, ["bone"] = Bone,
        ["feather"] = Feather, ["egg"] = Egg, ["seed"] = Seed, ["wheat"] = Wheat, ["carrot"] = Carrot, ["axe"] = Axe,
        ["pickaxe"] = Pickaxe, ["shovel"] = Shovel, ["hoe"] = Hoe, ["sword"] = Sword, ["spear"] = Spear, ["bow"] = Bow,
        ["arrow"] = Arrow, ["torch"] = Torch, ["bottle"] = Bottle, ["watering_can"] = WateringCan, ["fishing_rod"] = FishingRod,
        ["bag"] = Bag, ["hat"] = Hat, ["armor"] = Armor, ["box"] = BoxItem, ["boots"] = Boots, ["sapling"] = Sapling,
        ["bread"] = Bread, ["crate"] = Crate, ["kit"] = Kit,
        ["worn_hat"] = WornHat, ["worn_coat"] = WornCoat, ["worn_boot"] = WornBoot, ["worn_bag"] = WornBag,
    };

    /// <summary>
    /// This is the dictionary's own key view, not a sorted copy, so callers that need a stable
    /// order should sort it, as the error message in Build does.
    /// </summary>
    public static IEnumerable<string> ShapeNames => Shapes.Keys;

    /// <summary>
    /// Only the Build delegate is handed over; no mesh is made at this point.
    /// </summary>
    public static void Register()
        => ModelLibrary.Register(new ModelKind { Name = "item", Build = Build, Category = "item" });

    /// <summary>
    /// Turns one set of parameters into a single "item" part. A missing shape falls back to "box",
    /// while an unknown name throws and lists the known names in order, so a typing mistake shows
    /// up at once instead of yielding an empty model.
    /// </summary>
    private static ModelNode Build(ModelContext c)
    {
        var shape = c.Params.Text("shape", "box");
        if (!Shapes.TryGetValue(shape, out var f))
            throw new ArgumentException($"unknown item shape '{shape}' (known: {string.Join(", ", Shapes.Keys.OrderBy(k => k, StringComparer.Ordinal))})");
        var b = c.Builder();
        var s = c.Params.Float("size", 1f);
        // The uniform scale works about the origin, so ground items stay on y = 0 and worn gear
        // stays on its attachment point at other sizes. With size 2, the log's centre height of
        // 0.09 and its radius of 0.09 both become 0.18.
        b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(s));
        f(c, b);
        b.Pop();
        return c.Part("item", b);
    }

    private static Quaternion Lay(float yawDeg = 0f) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// A quarter turn about X sends the frustum's +Y axis to +Z, so starting at z = -0.22 with a
    /// length of 0.44 centres the log on the origin. The lift of 0.09 equals the larger radius,
    /// which rests the log on the ground before jitter.
    /// </summary>
    private static void Log(ModelContext c, MeshBuilder b)
    {
        var bark = c.Color("color", "bark"); var wood = c.Color("wood", "wood");
        b.Push(new Vector3(0, 0.09f, -0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        b.Frustum(7, 0.09f, 0.085f, 0, 0.44f, bark, top: wood, bottom: wood, jitter: 0.05f);
        b.Pop();
    }

    private static void Stick(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "wood");
        b.Limb(new Vector3(0, 0.03f, -0.22f), new Vector3(0.02f, 0.03f, 0.22f), 0.025f, 0.018f, 5, col);
        b.Limb(new Vector3(0.01f, 0.03f, 0.05f), new Vector3(0.1f, 0.035f, 0.14f), 0.012f, 0.008f, 4, col);
    }

    /// <summary>
    /// The callback picks a colour from n.Y, so the upper side takes "top_color" and the rest takes
    /// "color". Both can be set separately by the caller.
    /// </summary>
    private static void Stone(ModelContext c, MeshBuilder b)
        => b.Blob(new Vector3(0, 0.07f, 0), new Vector3(0.13f, 0.08f, 0.11f), 1, 0.18f, n => n.Y > 0.3f ? c.Color("top_color", "stone_light") : c.Color("color", "stone"));

    private static void Flint(ModelContext c, MeshBuilder b)
        => b.Blob(new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.05f, 0.13f), 0, 0.25f, c.Color("color", "flint"));

    /// <summary>
    /// The rock colour is read straight from the style; "color" tints only the two crystals. Their
    /// bases, at y = 0.1 and 0.09, lie inside the rock, whose top is near 0.15, so they appear to
    /// grow out of it.
    /// </summary>
    private static void OreChunk(ModelContext c, MeshBuilder b)
    {
        b.Blob(new Vector3(0, 0.07f, 0), new Vector3(0.12f, 0.08f, 0.11f), 1, 0.2f, c.Style.Get("stone"));
        var cr = c.Color("color", "ore_iron");
        b.Crystal(new Vector3(0.02f, 0.1f, 0.02f), new Vector3(0.2f, 1, 0.1f), 0.12f, 0.035f, 5, cr);
        b.Crystal(new Vector3(-0.05f, 0.09f, -0.02f), new Vector3(-0.5f, 1, -0.2f), 0.09f, 0.03f, 5, cr);
    }

    private static void Ingot(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "iron");
        b.Frustum(4, 0.17f, 0.12f, 0, 0.08f, col, top: col * 1.15f, twist: 45f);
    }

    /// <summary>
    /// The second crystal leans strongly towards +X and is a little darker, which keeps the two
    /// apart where they meet near the ground.
    /// </summary>
    private static void CrystalItem(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "crystal");
        b.Crystal(new Vector3(0, 0.02f, 0), new Vector3(0.1f, 1, 0), 0.3f, 0.07f, 6, col);
        b.Crystal(new Vector3(0.06f, 0.01f, 0.03f), new Vector3(1, 1.2f, 0.3f), 0.18f, 0.045f, 5, col * 0.9f);
    }

    private static void Berries(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "berry"); var leaf = c.Style.Get("foliage_light");
        var r = c.Random;
        for (int i = 0; i < 7; i++)
        {
            // Berry 0 sits in the middle, raised to y = 0.09. The other six stand 0.07 out at
            // angles from 0.9 to 5.4 radians, about 52 degrees apart, which leaves a wider gap of
            // about 102 degrees before the ring closes.
            var a = i * 0.9f;
            var d = i == 0 ? 0 : 0.07f;
            b.Blob(new Vector3(MathF.Sin(a) * d, 0.05f + (i == 0 ? 0.04f : 0), MathF.Cos(a) * d), new Vector3(0.05f * r.Range(0.9f, 1.1f)), 0, 0.1f, col);
        }
        b.TwoSided(new Vector3(-0.03f, 0.1f, 0), new Vector3(0.1f, 0.14f, 0.05f), new Vector3(0.03f, 0.1f, 0.02f), leaf);
    }

    private static void Apple(ModelContext c, MeshBuilder b)
    {
        b.Blob(new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.09f, 0.1f), 1, 0.04f, c.Color("color", "apple"));
        b.Limb(new Vector3(0, 0.18f, 0), new Vector3(0.01f, 0.24f, 0), 0.01f, 0.008f, 4, c.Style.Get("bark"));
        b.TwoSided(new Vector3(0.01f, 0.22f, 0), new Vector3(0.08f, 0.25f, 0.02f), new Vector3(0.01f, 0.23f, 0.02f), c.Style.Get("foliage_light"));
    }

    /// <summary>
    /// The stem reaches y = 0.12 while the cap starts at 0.1, so the overlap hides the joint. The
    /// cap's top radius of 0 brings it to a point, and its underside takes the stem's colour.
    /// </summary>
    private static void Mushroom(ModelContext c, MeshBuilder b)
    {
        b.Frustum(6, 0.04f, 0.035f, 0, 0.12f, c.Style.Get("bone"));
        b.Frustum(8, 0.13f, 0.0f, 0.1f, 0.2f, c.Color("color", "mushroom"), bottom: c.Style.Get("bone"));
    }

    private static void Meat(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "meat");
        b.Blob(new Vector3(0, 0.07f, 0.02f), new Vector3(0.14f, 0.07f, 0.11f), 1, 0.1f, n => n.Y > 0.5f ? col * 1.1f : col);
        b.Limb(new Vector3(0, 0.06f, -0.08f), new Vector3(0, 0.06f, -0.22f), 0.025f, 0.02f, 5, c.Style.Get("bone"));
        b.Blob(new Vector3(0, 0.06f, -0.23f), new Vector3(0.035f), 0, 0.05f, c.Style.Get("bone"));
    }

    /// <summary>
    /// The head faces +Z, where the eyes are. The tail is a triangle in the x = 0 plane that starts
    /// at z = -0.15, inside the body's end at -0.18, so no gap opens between them.
    /// </summary>
    private static void Fish(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "fish");
        b.Blob(new Vector3(0, 0.06f, 0), new Vector3(0.06f, 0.07f, 0.18f), 1, 0.05f, n => n.Y < -0.2f ? c.Style.Get("fur_light") : col);
        b.TwoSided(new Vector3(0, 0.06f, -0.15f), new Vector3(0, 0.14f, -0.27f), new Vector3(0, -0.0f, -0.27f), col * 0.9f);
        b.Box(new Vector3(0.05f, 0.08f, 0.12f), new Vector3(0.015f, 0.02f, 0.02f), c.Style.Get("eye"));
        b.Box(new Vector3(-0.05f, 0.08f, 0.12f), new Vector3(0.015f, 0.02f, 0.02f), c.Style.Get("eye"));
    }

    private static void Fiber(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "fiber");
        var r = c.Random;
        for (int i = 0; i < 9; i++)
        {
            // Each strand draws twice from the context's random source, first for its root and
            // then for the sideways drift of its tip. Adding, removing or reordering draws changes
            // the look of the strands after it.
            var x = r.Range(-0.06f, 0.06f);
            b.TwoSided(new Vector3(x - 0.01f, 0.01f, -0.2f), new Vector3(x + r.Range(-0.05f, 0.05f), 0.03f, 0.22f), new Vector3(x + 0.01f, 0.01f, -0.2f), col);
        }
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.12f, 0.04f, 0.04f), c.Style.Get("leather"));
    }

    /// <summary>
    /// Three stacked coils, each 0.035 high on a step of 0.04 and 0.015 narrower than the one
    /// below: the lower radii are 0.14, 0.125 and 0.11.
    /// </summary>
    private static void Rope(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "rope");
        for (int i = 0; i < 3; i++)
        {
            b.Push(new Vector3(0, 0.03f + i * 0.04f, 0), Quaternion.Identity);
            b.Frustum(9, 0.14f - i * 0.015f, 0.13f - i * 0.015f, 0, 0.035f, col, top: col * 0.9f);
            b.Pop();
        }
    }

    private static void Plank(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "wood");
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.16f, 0.05f, 0.48f), col);
        b.Box(new Vector3(0.02f, 0.08f, 0.01f), new Vector3(0.16f, 0.05f, 0.46f), col * 1.08f);
    }

    private static void Hide(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "hide");
        // The height function makes a shallow V along X: 0.02 in the middle and 0.05 at |x| = 0.2.
        // The darker box beneath tops out at 0.0175, just under the lowest point of the grid, so
        // the two surfaces do not cross.
        b.Grid(new Vector2(0.42f, 0.34f), 3, 3, _ => col, p => 0.02f + MathF.Abs(p.X) * 0.15f);
        b.Box(new Vector3(0, 0.01f, 0), new Vector3(0.4f, 0.015f, 0.32f), col * 0.8f);
    }

    private static void Bone(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "bone");
        b.Limb(new Vector3(0, 0.04f, -0.15f), new Vector3(0, 0.04f, 0.15f), 0.025f, 0.025f, 5, col);
        foreach (var z in new[] { -0.16f, 0.16f })
            foreach (var x in new[] { -0.03f, 0.03f })
                b.Blob(new Vector3(x, 0.04f, z), new Vector3(0.035f), 0, 0.05f, col);
    }

    private static void Feather(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "feather");
        b.TwoSided(new Vector3(-0.05f, 0.02f, -0.05f), new Vector3(0, 0.03f, 0.2f), new Vector3(0.05f, 0.02f, -0.05f), col);
        b.TwoSided(new Vector3(-0.04f, 0.02f, -0.05f), new Vector3(0.04f, 0.02f, -0.05f), new Vector3(0, 0.02f, -0.18f), col * 0.9f);
    }

    private static void Egg(ModelContext c, MeshBuilder b)
        => b.Blob(new Vector3(0, 0.09f, 0), new Vector3(0.07f, 0.09f, 0.07f), 1, 0.02f, c.Color("color", "egg"));

    /// <summary>
    /// The pouch's neck starts at y = 0.17, inside the body whose top is near 0.19, and widens
    /// upwards. The cord box at 0.18 covers that joint.
    /// </summary>
    private static void Seed(ModelContext c, MeshBuilder b)
    {
        var pouch = c.Color("color", "hide");
        b.Blob(new Vector3(0, 0.09f, 0), new Vector3(0.11f, 0.1f, 0.11f), 1, 0.08f, pouch);
        b.Frustum(6, 0.05f, 0.07f, 0.17f, 0.24f, pouch * 0.9f);
        b.Box(new Vector3(0, 0.18f, 0), new Vector3(0.11f, 0.025f, 0.11f), c.Style.Get("rope"));
    }

    private static void Wheat(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "wheat");
        for (int i = 0; i < 5; i++)
        {
            // Stem roots run from x = -0.05 to 0.05 and their tips lie at twice that, so the sheaf
            // fans out. Ears are centred at z = 0.17 with a half length of 0.06, so they begin at
            // 0.11 and overlap the stem ends at 0.12.
            var x = (i - 2) * 0.025f;
            b.Limb(new Vector3(x, 0.02f, -0.22f), new Vector3(x * 2, 0.02f, 0.12f), 0.008f, 0.008f, 3, col * 0.85f);
            b.Blob(new Vector3(x * 2, 0.03f, 0.17f), new Vector3(0.02f, 0.02f, 0.06f), 0, 0.1f, col);
        }
    }

    private static void Carrot(ModelContext c, MeshBuilder b)
    {
        // The turn is negative here, so the frustum's +Y goes to -Z: the thick end stays at z =
        // 0.1, where the leaf is rooted, and the point ends at z = -0.16.
        b.Push(new Vector3(0, 0.05f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        b.Frustum(6, 0.05f, 0f, 0, 0.26f, c.Color("color", "carrot"));
        b.Pop();
        b.TwoSided(new Vector3(-0.02f, 0.05f, 0.1f), new Vector3(0, 0.1f, 0.22f), new Vector3(0.02f, 0.05f, 0.1f), c.Style.Get("foliage_light"));
    }

    /// <summary>
    /// Shared shaft for tools, the spear and the torch, centred on the origin along Z, so its head
    /// end is at z = length / 2. Callers place their heads with fixed numbers, so a changed length
    /// means moving the head too. It reads "handle", leaving "color" free for the head.
    /// </summary>
    private static void Handle(ModelContext c, MeshBuilder b, float length)
        => b.Limb(new Vector3(0, 0.03f, -length * 0.5f), new Vector3(0, 0.03f, length * 0.5f), 0.022f, 0.02f, 5, c.Color("handle", "wood"));

    private static void Axe(ModelContext c, MeshBuilder b)
    {
        Handle(c, b, 0.5f);
        var head = c.Color("color", "iron");
        // The head starts at the shaft's centre line and reaches x = 0.12. The brighter cutting
        // edge starts at 0.115, so they overlap slightly, and it is longer along Z than the head,
        // 0.12 against 0.08.
        b.Box(new Vector3(0.06f, 0.03f, 0.2f), new Vector3(0.12f, 0.03f, 0.08f), head);
        b.Box(new Vector3(0.13f, 0.03f, 0.2f), new Vector3(0.03f, 0.028f, 0.12f), head * 1.15f);
    }

    private static void Pickaxe(ModelContext c, MeshBuilder b)
    {
        Handle(c, b, 0.5f);
        var head = c.Color("color", "iron");
        // Both arms end at the same point, (0, 0.03, 0.22), with the thick radius there. Their
        // thin tips are set back to z = 0.16, which gives the head its curve.
        b.Limb(new Vector3(-0.18f, 0.03f, 0.16f), new Vector3(0, 0.03f, 0.22f), 0.012f, 0.025f, 4, head);
        b.Limb(new Vector3(0.18f, 0.03f, 0.16f), new Vector3(0, 0.03f, 0.22f), 0.012f, 0.025f, 4, head);
    }

    private static void Shovel(ModelContext c, MeshBuilder b)
    {
        Handle(c, b, 0.5f);
        b.Box(new Vector3(0, 0.03f, 0.3f), new Vector3(0.14f, 0.02f, 0.15f), c.Color("color", "iron"));
    }

    private static void Hoe(ModelContext c, MeshBuilder b)
    {
        Handle(c, b, 0.5f);
        b.Box(new Vector3(0.05f, 0.03f, 0.24f), new Vector3(0.12f, 0.02f, 0.05f), c.Color("color", "iron"));
    }

    private static void Sword(ModelContext c, MeshBuilder b)
    {
        var metal = c.Color("color", "iron");
        b.Limb(new Vector3(0, 0.03f, -0.25f), new Vector3(0, 0.03f, -0.12f), 0.02f, 0.02f, 5, c.Color("handle", "leather"));
        b.Box(new Vector3(0, 0.03f, -0.11f), new Vector3(0.14f, 0.03f, 0.03f), c.Style.Get("leather_dark"));
        // After the quarter turn the local Z axis points up and down, so scaling it by 0.3
        // flattens the blade vertically while its width and length stay. The blade runs from z =
        // -0.1, inside the guard, to a point at 0.28.
        b.Push(new Vector3(0, 0.03f, -0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(1f, 1f, 0.3f));
        b.Frustum(4, 0.035f, 0.0f, 0, 0.38f, metal, twist: 45f);
        b.Pop();
    }

    private static void Spear(ModelContext c, MeshBuilder b)
    {
        // A length of 0.6 puts the shaft's end at z = 0.3, exactly where the flattened point
        // begins; the point then runs on to 0.43.
        Handle(c, b, 0.6f);
        b.Push(new Vector3(0, 0.03f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(1f, 1f, 0.4f));
        b.Frustum(4, 0.04f, 0f, 0, 0.13f, c.Color("color", "flint"), twist: 45f);
        b.Pop();
    }

    private static void Bow(ModelContext c, MeshBuilder b)
    {
        var wood = c.Color("color", "wood");
        Vector3 prev = default;
        for (int i = 0; i <= 6; i++)
        {
            // Seven points over a sweep of 2.2 radians, from -1.1 to 1.1, give six limbs; point 0
            // only sets prev. At i = 3 the angle is 0, which puts the grip at x = 0.06, z = 0, and
            // the limbs curve back towards -X from there.
            var a = (i / 6f - 0.5f) * 2.2f;
            var p = new Vector3(MathF.Sin(a) * -0.06f + 0.06f - 0.06f * (1 - MathF.Cos(a)) * 3f, 0.03f, MathF.Sin(a) * 0.26f);
            if (i > 0) b.Limb(prev, p, 0.015f, 0.015f, 4, wood);
            prev = p;
        }
        // The string repeats the end angle of 1.1, half the sweep above, and so spans z from about
        // -0.232 to 0.232 like the stave. Change the sweep and this angle together.
        b.Limb(new Vector3(-0.06f * (1 - MathF.Cos(1.1f)) * 3f, 0.03f, -MathF.Sin(1.1f) * 0.26f), new Vector3(-0.06f * (1 - MathF.Cos(1.1f)) * 3f, 0.03f, MathF.Sin(1.1f) * 0.26f), 0.004f, 0.004f, 3, c.Style.Get("rope"));
    }

    private static void Arrow(ModelContext c, MeshBuilder b)
    {
        b.Limb(new Vector3(0, 0.02f, -0.2f), new Vector3(0, 0.02f, 0.18f), 0.008f, 0.008f, 4, c.Color("handle", "wood"));
        // The head starts at z = 0.17, inside the shaft that ends at 0.18, and is flattened like
        // the spear's point.
        b.Push(new Vector3(0, 0.02f, 0.17f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(1, 1, 0.4f));
        b.Frustum(4, 0.025f, 0, 0, 0.06f, c.Color("color", "flint"));
        b.Pop();
        b.TwoSided(new Vector3(0, 0.02f, -0.12f), new Vector3(0, 0.06f, -0.2f), new Vector3(0, 0.02f, -0.2f), c.Style.Get("feather"));
    }

    private static void Torch(ModelContext c, MeshBuilder b)
    {
        Handle(c, b, 0.4f);
        // Wrap and flame share one transform. The wrap covers 0 to 0.08 along the shaft's
        // direction and the flame carries on from 0.08 to 0.18, so the flame ends at z = 0.38.
        b.Push(new Vector3(0, 0.03f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        b.Frustum(6, 0.035f, 0.045f, 0, 0.08f, c.Style.Get("rope"));
        b.Frustum(5, 0.04f, 0f, 0.08f, 0.18f, c.Style.Get("fire_light"));
        b.Pop();
    }

    /// <summary>
    /// The body is centred at 0.1 with a half height of 0.1, so it spans y = 0 to 0.2. The neck
    /// starts at 0.18 to sink into it, and the stopper is slightly wider than the neck's top, 0.032
    /// against 0.03.
    /// </summary>
    private static void Bottle(ModelContext c, MeshBuilder b)
    {
        var glass = c.Color("color", "gourd");
        b.Blob(new Vector3(0, 0.1f, 0), new Vector3(0.09f, 0.1f, 0.09f), 1, 0.03f, glass);
        b.Frustum(6, 0.035f, 0.03f, 0.18f, 0.27f, glass * 0.9f);
        b.Frustum(6, 0.032f, 0.032f, 0.27f, 0.3f, c.Style.Get("wood"));
    }

    private static void WateringCan(ModelContext c, MeshBuilder b)
    {
        var metal = c.Color("color", "iron");
        b.Frustum(8, 0.1f, 0.09f, 0, 0.2f, metal, top: metal * 0.7f);
        // The spout leaves from z = 0.08, inside the can's wall, and rises to y = 0.2, level with
        // the rim. The handle starts at the same height on the opposite side.
        b.Limb(new Vector3(0, 0.06f, 0.08f), new Vector3(0, 0.2f, 0.25f), 0.02f, 0.015f, 4, metal);
        b.Limb(new Vector3(0, 0.2f, -0.1f), new Vector3(0, 0.26f, 0f), 0.012f, 0.012f, 4, metal * 0.9f);
    }

    private static void FishingRod(ModelContext c, MeshBuilder b)
    {
        b.Limb(new Vector3(0, 0.03f, -0.3f), new Vector3(0, 0.05f, 0.32f), 0.016f, 0.007f, 4, c.Color("color", "wood"));
        b.Frustum(6, 0.03f, 0.03f, 0, 0.04f, c.Style.Get("iron"));
    }

    private static void Bag(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "leather");
        b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.28f, 0.24f, 0.16f), col, top: col * 0.9f, jitter: 0.01f);
        // The flap spans z = 0.075 to 0.095 while the bag's front is at 0.08, so it is set into
        // the bag and still stands 0.015 proud. Coplanar faces here would flicker.
        b.Box(new Vector3(0, 0.2f, 0.085f), new Vector3(0.26f, 0.1f, 0.02f), c.Style.Get("leather_dark"));
    }

    private static void Hat(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "leather");
        b.Frustum(10, 0.2f, 0.2f, 0, 0.02f, col);
        b.Frustum(8, 0.12f, 0.1f, 0.02f, 0.14f, col * 1.08f);
    }

    private static void Armor(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "hide");
        b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.34f, 0.06f, 0.36f), col);
        b.Box(new Vector3(0, 0.08f, 0.02f), new Vector3(0.3f, 0.03f, 0.1f), c.Style.Get("leather_dark"));
    }

    /// <summary>
    /// The foot box reaches z = 0.15 while the upper box stays behind 0.015, so the toes point to
    /// +Z. The two overlap between y = 0.06 and 0.09.
    /// </summary>
    private static void Boots(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "leather");
        foreach (var x in new[] { -0.07f, 0.07f })
        {
            b.Box(new Vector3(x, 0.05f, 0.03f), new Vector3(0.11f, 0.08f, 0.24f), col * 0.9f);
            b.Box(new Vector3(x, 0.14f, -0.04f), new Vector3(0.1f, 0.16f, 0.11f), col);
        }
    }

    // Worn gear. Each piece is a little larger than the part it covers so the body never shows through it.

    private static void WornHat(ModelContext c, MeshBuilder b)
    {
        var fur = c.Color("color", "fur_brown");
        var trim = c.Color("trim", "fur_tan");
        // The crown sits over the hair; the band stops above the eyes.
        b.Box(new Vector3(0, 0.02f, -0.005f), new Vector3(0.31f, 0.13f, 0.31f), fur, top: fur * 1.08f, jitter: 0.006f);
        // This step starts at y = 0.07, inside the crown that ends at 0.085. The ball on top
        // reaches down to about 0.095, below this step's top at 0.12, so no piece floats.
        b.Box(new Vector3(0, 0.095f, -0.005f), new Vector3(0.24f, 0.05f, 0.24f), fur * 0.95f, top: fur * 1.1f);
        b.Box(new Vector3(0, -0.05f, -0.005f), new Vector3(0.34f, 0.06f, 0.34f), trim, jitter: 0.006f);
        // Ear flaps.
        foreach (var x in new[] { -0.16f, 0.16f })
            b.Box(new Vector3(x, -0.11f, 0.0f), new Vector3(0.04f, 0.1f, 0.1f), trim * 0.95f);
        b.Blob(new Vector3(0, 0.14f, -0.005f), new Vector3(0.045f), 0, 0.1f, trim);
    }

    private static void WornCoat(ModelContext c, MeshBuilder b)
    {
        var fur = c.Color("color", "fur_brown");
        var trim = c.Color("trim", "fur_tan");
        var dark = c.Style.Get("leather_dark");
        // The body is built of overlapping boxes: the chest spans y = 0.265 to 0.535, the waist
        // -0.02 to 0.28 and the hem -0.135 to 0.035. Keep those overlaps when changing a height,
        // or gaps will open between the pieces.
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(0.46f, 0.27f, 0.27f), fur, jitter: 0.005f);
        b.Box(new Vector3(0, 0.13f, 0), new Vector3(0.37f, 0.3f, 0.23f), fur * 0.96f, jitter: 0.005f);
        // The hem over the hips, flaring a little.
        b.Box(new Vector3(0, -0.05f, 0), new Vector3(0.4f, 0.17f, 0.26f), fur * 0.92f, jitter: 0.006f);
        // A fur mantle over the shoulders and a collar round the neck.
        b.Box(new Vector3(0, 0.515f, -0.005f), new Vector3(0.68f, 0.075f, 0.31f), trim, jitter: 0.008f);
        b.Box(new Vector3(0, 0.57f, -0.01f), new Vector3(0.24f, 0.06f, 0.22f), trim * 0.95f);
        // The closing down the front, with toggles.
        b.Box(new Vector3(0, 0.2f, 0.131f), new Vector3(0.05f, 0.6f, 0.02f), dark);
        foreach (var y in new[] { 0.08f, 0.22f, 0.36f })
            b.Box(new Vector3(0, y, 0.145f), new Vector3(0.08f, 0.025f, 0.02f), c.Style.Get("bone"));
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.38f, 0.05f, 0.24f), dark);
    }

    /// <summary>
    /// All four boxes are centred on x = 0, so the shape has no left or right form. They overlap
    /// upwards from the sole at y = 0 to the cuff's top at 0.37, and the sole and foot extend
    /// further to +Z for the toes.
    /// </summary>
    private static void WornBoot(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "leather");
        b.Box(new Vector3(0, 0.02f, 0.04f), new Vector3(0.175f, 0.04f, 0.28f), c.Style.Get("leather_dark"));
        b.Box(new Vector3(0, 0.085f, 0.045f), new Vector3(0.17f, 0.1f, 0.265f), col * 0.92f, top: col);
        b.Box(new Vector3(0, 0.21f, 0f), new Vector3(0.17f, 0.26f, 0.18f), col);
        b.Box(new Vector3(0, 0.345f, 0f), new Vector3(0.185f, 0.05f, 0.195f), c.Color("trim", "fur_tan"), jitter: 0.005f);
    }

    private static void WornBag(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "leather");
        var dark = c.Style.Get("leather_dark");
        // The pack lies wholly behind its origin, from z = -0.195 to -0.025. The flap reaches back
        // to -0.215 and the pocket to -0.22, so each stands out from the layer beneath. The
        // blanket's underside, 0.2 - 0.06 = 0.14, meets the pack's top.
        b.Box(new Vector3(0, -0.04f, -0.11f), new Vector3(0.32f, 0.36f, 0.17f), col, top: col * 0.9f, jitter: 0.008f);
        b.Box(new Vector3(0, 0.09f, -0.12f), new Vector3(0.34f, 0.12f, 0.19f), col * 0.85f);
        b.Box(new Vector3(0, -0.1f, -0.2f), new Vector3(0.22f, 0.14f, 0.04f), dark);
        // A rolled blanket on top.
        b.Limb(new Vector3(-0.19f, 0.2f, -0.1f), new Vector3(0.19f, 0.2f, -0.1f), 0.06f, 0.06f, 6, c.Style.Get("blanket"));
        // Straps over the shoulders and down the chest.
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            // This piece runs forward from z = -0.02 to 0.28 and the next hangs from y = 0.22 at z
            // = 0.265 to 0.285, so the two overlap at the corner. Their lengths must change
            // together to keep the strap joined.
            b.Box(new Vector3(x, 0.22f, 0.13f), new Vector3(0.05f, 0.025f, 0.3f), dark);
            b.Box(new Vector3(x, 0.09f, 0.275f), new Vector3(0.05f, 0.26f, 0.02f), dark);
        }
    }

    private static void Sapling(ModelContext c, MeshBuilder b)
    {
        b.Blob(new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.06f, 0.1f), 1, 0.1f, c.Style.Get("soil"));
        b.Limb(new Vector3(0, 0.06f, 0), new Vector3(0.01f, 0.3f, 0), 0.015f, 0.01f, 4, c.Style.Get("bark"));
        var leaf = c.Color("color", "foliage_light");
        for (int i = 0; i < 4; i++)
        {
            // Leaves are a quarter turn apart and each is 0.04 higher than the last, so they
            // spiral up the stem from y = 0.16 to 0.28, below its top at 0.3. The offset of 0.3
            // radians turns them off the axes.
            var a = i * MathF.Tau / 4 + 0.3f;
            var y = 0.16f + i * 0.04f;
            var dir = new Vector3(MathF.Sin(a), 0.4f, MathF.Cos(a));
            // This is horizontal and at right angles to dir, so the leaf's base is 0.06 wide and
            // faces outwards. For i = 0 the tip lies 0.11 out from the stem and 0.4 * 0.11 = 0.044
            // above the base.
            var side = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * 0.03f;
            b.TwoSided(new Vector3(0, y, 0) - side, new Vector3(0, y, 0) + dir * 0.11f, new Vector3(0, y, 0) + side, leaf);
        }
    }

    private static void Bread(ModelContext c, MeshBuilder b)
    {
        var col = c.Color("color", "bread");
        b.Blob(new Vector3(0, 0.07f, 0), new Vector3(0.11f, 0.07f, 0.17f), 1, 0.05f, n => n.Y > 0.5f ? col * 0.85f : col);
        // The cuts are centred at y = 0.135, just under the loaf's top at 0.14, so they lie mostly
        // sunk in the crust and show as thin pale stripes.
        foreach (var z in new[] { -0.07f, 0f, 0.07f }) b.Box(new Vector3(0, 0.135f, z), new Vector3(0.12f, 0.012f, 0.02f), col * 1.15f);
    }

    private static void Crate(ModelContext c, MeshBuilder b)
    {
        var wood = c.Color("color", "wood");
        // Three rows on a step of 0.1, with slats 0.06 high, leave gaps of 0.04. The slats along X
        // are 0.34 long and cover the corners, while those along Z are 0.3. Only the top row, at
        // 0.24, passes the y > 0.2 test and is lighter.
        foreach (var y in new[] { 0.04f, 0.14f, 0.24f })
            foreach (var (x, z, sx, sz) in new[] { (0f, -0.15f, 0.34f, 0.03f), (0f, 0.15f, 0.34f, 0.03f), (-0.15f, 0f, 0.03f, 0.3f), (0.15f, 0f, 0.03f, 0.3f) })
                b.Box(new Vector3(x, y, z), new Vector3(sx, 0.06f, sz), y > 0.2f ? wood * 1.1f : wood);
        // Corner posts are 0.045 thick against 0.03 for the slats, so they stand out on both
        // sides, and they rise from the ground to 0.28, just above the top row's 0.27.
        foreach (var x in new[] { -0.15f, 0.15f }) foreach (var z in new[] { -0.15f, 0.15f })
            b.Box(new Vector3(x, 0.14f, z), new Vector3(0.045f, 0.28f, 0.045f), wood * 0.85f);
        b.Box(new Vector3(0, 0.015f, 0), new Vector3(0.3f, 0.03f, 0.3f), c.Style.Get("wheat"));
    }

    private static void Kit(ModelContext c, MeshBuilder b)
    {
        var wood = c.Color("color", "wood");
        // The middle plank is raised by 0.06, one plank's thickness, so its underside at y = 0.07
        // is level with the tops of the outer two.
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(-0.09f + i * 0.09f, 0.04f + (i == 1 ? 0.06f : 0f), 0), new Vector3(0.08f, 0.06f, 0.44f), i == 1 ? wood * 1.08f : wood);
        // The cords are 0.3 wide against 0.26 for the three planks together, so their ends show at
        // both sides.
        foreach (var z in new[] { -0.12f, 0.12f }) b.Box(new Vector3(0, 0.07f, z), new Vector3(0.3f, 0.11f, 0.03f), c.Style.Get("rope"));
    }

    /// <summary>
    /// The fallback shape in Build. Its centre height is half its size, so it stands on the ground.
    /// </summary>
    private static void BoxItem(ModelContext c, MeshBuilder b)
        => b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.2f, 0.2f), c.Color("color", "wood"));
}
