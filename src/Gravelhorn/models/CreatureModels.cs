/*
 * Assembles the player figure and the animals as trees of named joints, each with a mesh modelled
 * around its own joint, and registers the three builders with ModelLibrary as articulated kinds. A
 * builder reads proportions and colours from its ModelContext, puts the overall scale on a "model"
 * node, and offsets "root" to the left before shifting the body back by the same amount, so the
 * figure stays centred until root is turned. A child's position is relative to its parent's joint,
 * so moving one joint carries all that hangs from it. Node names and child order are relied on
 * from outside, so changing either can break animation or worn gear.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// The player and the animals, built as trees of parts an animator moves: a "root" pivot on the ground beside
/// the left flank (so a death roll about z lays any body on its side, whatever its proportions), then "body",
/// "head", legs ("leg_l"/"leg_r" or "leg_fl", "leg_fr", "leg_bl", "leg_br"), "arm_l"/"arm_r", "neck", "tail",
/// "ear_l"/"ear_r", "wing_l"/"wing_r". Each limb's mesh hangs from its joint so a rotation swings it there.
/// Models face +z. The humanoid also carries empty points where worn gear sits, moving with their parts: "hand_r" and
/// "hand_l" in the fists, "head_top" on the crown, "torso" at the waist joint of the body, "back" between the
/// shoulder blades, "foot_r" and "foot_l" on the ground under each leg.
/// </summary>
internal static class CreatureModels
{
    /// <summary>
    /// A species is a set of parameters rather than a kind of its own: ears, tail, antlers, tusks
    /// and mane are options of the quadruped, and comb and pose are options of the bird.
    /// </summary>
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "humanoid", Build = Humanoid, Articulated = true, Category = "creature" });
        ModelLibrary.Register(new ModelKind { Name = "quadruped", Build = Quadruped, Articulated = true, Category = "creature" });
        ModelLibrary.Register(new ModelKind { Name = "bird", Build = Bird, Articulated = true, Category = "creature" });
    }

    /// <summary>
    /// Makes a node without a mesh, used as a bare pivot, as an attachment point, or as a joint
    /// whose mesh is set later. The position is in the parent's space.
    /// </summary>
    private static ModelNode Node(string name, Vector3 pos) => new(name) { position = pos };

    /// <summary>
    /// Hips carry the legs and the body; the body carries head and arms. Bending the body therefore
    /// moves the upper half and leaves the legs standing.
    /// </summary>
    private static ModelNode Humanoid(ModelContext c)
    {
        // The measures below describe a figure of 1.8, and a different height only scales them:
        // 0.9 gives a scale of 0.5 with the same proportions.
        var s = c.Params.Float("height", 1.8f) / 1.8f;
        var skin = c.Color("skin", "skin");
        var shirt = c.Color("shirt", "shirt");
        var pants = c.Color("pants", "pants");
        var hair = c.Color("hair", "hair");
        var boots = c.Color("boots", "leather");
        var belt = c.Style.Get("leather_dark");
        var eye = c.Style.Get("eye");
        var legLen = 0.86f;
        // Distance from the centre line to the death-roll pivot. Root is moved by -0.24 and hips
        // by +0.24, which cancel at rest; after a quarter turn about z, the line at x = -0.24 lies
        // on the ground with the body above it.
        var side = 0.24f;

        // The scale sits above root, so joints, pivot offset and gear points shrink or grow
        // together with the meshes.
        var model = new ModelNode("model") { scale = new Vector3(s) };
        var root = model.Add(Node("root", new Vector3(-side, 0, 0)));
        var hips = new ModelNode("hips") { position = new Vector3(side, legLen, 0) };
        root.Add(hips);
        var b = c.Builder();
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.34f, 0.16f, 0.2f), pants);
        hips.mesh = b.ToMesh("humanoid/hips");

        foreach (var (name, x) in new[] { ("leg_l", -0.09f), ("leg_r", 0.09f) })
        {
            var lb = c.Builder();
            // The leg runs from 0 down to -0.72, so the node's origin is the hip joint and a
            // rotation swings the leg from there.
            lb.Box(new Vector3(0, -0.36f, 0), new Vector3(0.14f, 0.72f, 0.15f), pants);
            lb.Box(new Vector3(0, -legLen + 0.07f, 0.035f), new Vector3(0.15f, 0.14f, 0.24f), boots, top: boots * 1.1f);
            var leg = hips.Add(new ModelNode(name) { position = new Vector3(x, -0.02f, 0), mesh = lb.ToMesh("humanoid/" + name) });
            // The hip joint is at 0.86 - 0.02 = 0.84 and this point lies 0.84 below it, which puts
            // it at ground height. It is a child of the leg and swings along with it.
            leg.Add(Node(name == "leg_r" ? "foot_r" : "foot_l", new Vector3(0, 0.02f - legLen, 0)));
        }

        // The waist joint, 0.94 above the ground before scaling.
        var body = hips.Add(Node("body", new Vector3(0, 0.08f, 0)));
        var tb = c.Builder();
        tb.Box(new Vector3(0, 0.03f, 0), new Vector3(0.35f, 0.07f, 0.21f), belt);
        tb.Box(new Vector3(0, 0.17f, 0), new Vector3(0.34f, 0.22f, 0.2f), shirt);
        tb.Box(new Vector3(0, 0.4f, 0), new Vector3(0.44f, 0.26f, 0.25f), shirt);
        body.mesh = tb.ToMesh("humanoid/body");

        body.Add(Node("torso", Vector3.Zero));
        // The depth of 0.125 is half that of the chest box, so the point lies on the surface of
        // the back.
        body.Add(Node("back", new Vector3(0, 0.32f, -0.125f)));
        // The neck joint is level with the top of the chest box, 0.4 + 0.13 = 0.53.
        var head = body.Add(Node("head", new Vector3(0, 0.53f, 0)));
        var hb = c.Builder();
        hb.Box(new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.08f, 0.1f), skin);
        hb.Box(new Vector3(0, 0.2f, 0.01f), new Vector3(0.26f, 0.27f, 0.25f), skin);
        hb.Box(new Vector3(0, 0.35f, -0.005f), new Vector3(0.28f, 0.07f, 0.28f), hair);
        hb.Box(new Vector3(0, 0.24f, -0.115f), new Vector3(0.28f, 0.2f, 0.06f), hair);
        // The face ends at z = 0.135 and the eyes at 0.143, so they stand out a little instead of
        // sharing its plane.
        hb.Box(new Vector3(0.06f, 0.22f, 0.137f), new Vector3(0.04f, 0.045f, 0.012f), eye);
        hb.Box(new Vector3(-0.06f, 0.22f, 0.137f), new Vector3(0.04f, 0.045f, 0.012f), eye);
        hb.Box(new Vector3(0, 0.17f, 0.145f), new Vector3(0.04f, 0.05f, 0.03f), skin * 0.95f);
        head.mesh = hb.ToMesh("humanoid/head");
        // Just above the top of the skull box at 0.335 and inside the hair cap, so headgear sits
        // on the head and not on top of the hair.
        head.Add(Node("head_top", new Vector3(0, 0.34f, 0)));

        // The right arm first: a hand-held item that names no side goes to the first hand found, the right fist.
        foreach (var (name, x) in new[] { ("arm_r", 0.28f), ("arm_l", -0.28f) })
        {
            // Sleeve, forearm and fist overlap slightly on the way down from the shoulder, which
            // hides the seams. The shoulder's x of 0.28 is half the chest's width plus half the
            // sleeve's, so the arm just touches the body.
            var ab = c.Builder();
            ab.Box(new Vector3(0, -0.14f, 0), new Vector3(0.12f, 0.3f, 0.13f), shirt);
            ab.Box(new Vector3(0, -0.41f, 0), new Vector3(0.1f, 0.25f, 0.1f), skin);
            ab.Box(new Vector3(0, -0.58f, 0.01f), new Vector3(0.11f, 0.1f, 0.11f), skin * 0.96f);
            var arm = body.Add(new ModelNode(name) { position = new Vector3(x, 0.48f, 0), mesh = ab.ToMesh("humanoid/" + name) });
            // Lies within the fist, which spans -0.53 to -0.63, and 3 cm forward.
            arm.Add(Node(name == "arm_r" ? "hand_r" : "hand_l", new Vector3(0, -0.6f, 0.03f)));
        }
        return model;
    }

    /// <summary>
    /// Builds four-legged animals of any proportions. Lengths are given before "size" is applied,
    /// and several defaults derive from other parameters, so a species can set only a few of them.
    /// </summary>
    private static ModelNode Quadruped(ModelContext c)
    {
        var p = c.Params;
        var size = p.Float("size", 1f);
        var leg = p.Float("leg", 0.55f);
        var len = p.Float("body_length", 1.1f);
        var bh = p.Float("body_height", 0.42f);
        // Follows the body height unless given: 0.42 * 0.85 = 0.357. Neck width in turn follows
        // this, and ear size follows the head.
        var bw = p.Float("body_width", bh * 0.85f);
        var neckLen = p.Float("neck", 0.32f);
        var neckUp = p.Float("neck_angle", 45f);
        var headSize = p.Float("head", 0.26f);
        var neckWidth = p.Float("neck_width", bw * 0.3f);
        var snout = p.Float("snout", 0.18f);
        var coat = c.Color("coat", "fur_grey");
        var belly = c.Color("belly", "fur_light");
        var dark = c.Color("dark", "fur_dark");
        var eye = c.Style.Get("eye");
        var r = c.Random;
        var j = c.Jitter * 0.5f;
        // Height of the body's centre. With the defaults it is 0.55 + 0.189 = 0.739, which leaves
        // the belly at about 0.53, so "leg" is roughly the clearance under the animal.
        var bodyY = leg + bh * 0.45f;

        var model = new ModelNode("model") { scale = new Vector3(size) };
        // Half the body's width to the left, undone by the body's own offset, so the pivot suits
        // narrow and broad animals alike.
        var root = model.Add(Node("root", new Vector3(-bw * 0.5f, 0, 0)));
        var body = root.Add(Node("body", new Vector3(bw * 0.5f, bodyY, 0)));
        var bb = c.Builder();
        // Colours by facet normal: faces that look clearly downwards take the belly colour.
        Func<Vector3, Color> fur = n => n.Y < -0.45f ? belly : coat;
        bb.Blob(Vector3.Zero, new Vector3(bw * 0.5f, bh * 0.5f, len * 0.5f), 1, j, fur);
        // A second, slightly wider blob towards the front gives the chest and shoulders more bulk
        // than the hindquarters.
        bb.Blob(new Vector3(0, bh * 0.05f, len * 0.28f), new Vector3(bw * 0.54f, bh * 0.52f, len * 0.26f), 1, j, fur);
        if (p.Bool("mane", false))
            for (int i = 0; i < 4; i++) bb.Box(new Vector3(0, bh * 0.45f, len * (0.1f + 0.1f * i)), new Vector3(0.05f, 0.08f, 0.1f), dark);
        body.mesh = bb.ToMesh("quadruped/body");

        // Leg thickness follows body width but does not drop below 4.5 cm; the limit applies to
        // bodies narrower than 0.225.
        var legR0 = Math.Max(0.045f, bw * 0.2f);
        // The signs place each leg: x of -1 is left and z of +1 is front.
        foreach (var (name, x, z) in new[] { ("leg_fl", -1f, 1f), ("leg_fr", 1f, 1f), ("leg_bl", -1f, -1f), ("leg_br", 1f, -1f) })
        {
            var lb = c.Builder();
            // Height of the leg joint above the ground, since the joint sits 0.1 of the body
            // height below the centre. The hoof's underside comes out at -reach, exactly on the
            // ground, and the limb ends 2 cm inside the hoof.
            var reach = bodyY - bh * 0.1f;
            lb.Limb(Vector3.Zero, new Vector3(0, -reach + 0.06f, 0), legR0, legR0 * 0.6f, 5, coat);
            lb.Box(new Vector3(0, -reach + 0.04f, 0.01f), new Vector3(legR0 * 1.4f, 0.08f, legR0 * 1.7f), dark);
            body.Add(new ModelNode(name) { position = new Vector3(x * bw * 0.3f, -bh * 0.1f, z * len * 0.34f), mesh = lb.ToMesh("quadruped/" + name) });
        }

        // The angle is measured from straight ahead: 0 points the neck forward, 90 straight up,
        // and the default 45 gives y and z of about 0.707 each.
        var neckDir = Vector3.Normalize(new Vector3(0, MathF.Sin(neckUp * MathX.Deg2Rad), MathF.Cos(neckUp * MathX.Deg2Rad)));
        var neck = body.Add(Node("neck", new Vector3(0, bh * 0.18f, len * 0.4f)));
        var nb = c.Builder();
        nb.Limb(Vector3.Zero, neckDir * neckLen, neckWidth, neckWidth * 0.72f, 6, coat);
        // The mane goes on twice, as tufts in the body's mesh and as this strip in the neck's, so
        // that the strip moves with the neck.
        if (p.Bool("mane", false)) nb.Limb(new Vector3(0, bw * 0.2f, -0.02f), neckDir * neckLen + new Vector3(0, bw * 0.2f, -0.02f), 0.035f, 0.03f, 4, dark);
        neck.mesh = nb.ToMesh("quadruped/neck");

        // The head sits at the neck's far end but takes none of its slope, so it looks level
        // whatever the neck angle.
        var head = neck.Add(Node("head", neckDir * neckLen));
        var hb = c.Builder();
        hb.Blob(new Vector3(0, headSize * 0.1f, 0), new Vector3(headSize * 0.45f, headSize * 0.45f, headSize * 0.5f), 1, j, coat);
        // Turns the frustum's +y axis forward and 0.15 radians, about 8.6 degrees, downwards.
        hb.Push(new Vector3(0, 0, headSize * 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 + 0.15f));
        hb.Frustum(6, headSize * 0.3f, headSize * 0.18f, 0, snout + headSize * 0.15f, coat, top: dark);
        hb.Pop();
        // Works out where the snout ends, for the nose and tusks. It repeats the start, length and
        // tilt used above and must change with them. With the defaults the length is 0.219, which
        // gives z of about 0.28 and y of about -0.033.
        var tipZ = headSize * 0.25f + (snout + headSize * 0.15f) * MathF.Cos(0.15f);
        var tipY = -(snout + headSize * 0.15f) * MathF.Sin(0.15f);
        hb.Box(new Vector3(0, tipY + headSize * 0.05f, tipZ), new Vector3(headSize * 0.16f, headSize * 0.12f, 0.03f), dark);
        // Eyes keep their base size up to a head of 0.26 and grow in proportion beyond it, so a
        // head of 0.52 has them twice as large and small animals' eyes stay visible.
        foreach (var x in new[] { -1f, 1f })
            hb.Box(new Vector3(x * headSize * 0.3f, headSize * 0.2f, headSize * 0.3f), new Vector3(0.03f, 0.035f, 0.03f) * MathF.Max(1f, headSize / 0.26f), eye);
        if (p.Bool("antlers", false))
            foreach (var x in new[] { -1f, 1f })
            {
                // Each antler is a main beam that leans outwards and back, with two tines
                // branching off at 45 and 75 percent of its length. Being in the head's mesh,
                // antlers move with the head.
                var from = new Vector3(x * headSize * 0.2f, headSize * 0.45f, -headSize * 0.05f);
                var top = from + new Vector3(x * 0.14f, 0.34f, -0.05f);
                hb.Limb(from, top, 0.025f, 0.012f, 4, c.Style.Get("antler"));
                hb.Limb(from + (top - from) * 0.45f, from + (top - from) * 0.45f + new Vector3(x * 0.02f, 0.12f, 0.1f), 0.015f, 0.008f, 4, c.Style.Get("antler"));
                hb.Limb(from + (top - from) * 0.75f, from + (top - from) * 0.75f + new Vector3(x * 0.12f, 0.08f, 0.02f), 0.013f, 0.006f, 4, c.Style.Get("antler"));
            }
        if (p.Bool("tusks", false))
            foreach (var x in new[] { -1f, 1f })
                hb.Limb(new Vector3(x * headSize * 0.2f, tipY, tipZ - 0.05f), new Vector3(x * headSize * 0.28f, tipY + 0.09f, tipZ), 0.018f, 0.004f, 4, c.Style.Get("bone"));
        head.mesh = hb.ToMesh("quadruped/head");

        var ears = p.Text("ears", "pointy");
        var earSize = p.Float("ear_size", headSize * 0.45f);
        // With "none" the ear nodes are left out altogether, so an animator may find no "ear_l" or
        // "ear_r".
        if (ears != "none")
            foreach (var (name, x) in new[] { ("ear_l", -1f), ("ear_r", 1f) })
            {
                var eb = c.Builder();
                switch (ears)
                {
                    case "long":
                        // The uneven scale flattens the round frustum from front to back into a
                        // thin ear.
                        eb.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 0.45f));
                        eb.Frustum(5, earSize * 0.22f, earSize * 0.1f, 0, earSize, coat, top: coat);
                        eb.Pop();
                        break;
                    case "floppy":
                        eb.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x * 2.4f), new Vector3(1f, 1f, 0.4f));
                        eb.Frustum(5, earSize * 0.3f, earSize * 0.2f, 0, earSize, coat * 0.8f, top: coat * 0.8f);
                        eb.Pop();
                        break;
                    case "round":
                        eb.Blob(new Vector3(0, earSize * 0.35f, 0), new Vector3(earSize * 0.4f, earSize * 0.4f, earSize * 0.18f), 0, 0.05f, coat);
                        break;
                    // Covers "pointy" and any word not listed above, so a misspelt value still
                    // gives ears.
                    default:
                        eb.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 0.5f));
                        eb.Frustum(4, earSize * 0.35f, 0f, 0, earSize, coat, bottom: dark);
                        eb.Pop();
                        break;
                }
                // The rotation leans upright ears 0.3 radians outwards. It belongs to the node and
                // not the mesh, so code that sets the node's rotation outright replaces the lean.
                head.Add(new ModelNode(name)
                {
                    position = new Vector3(x * headSize * 0.25f, headSize * 0.4f, -headSize * 0.1f),
                    rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -x * 0.3f),
                    mesh = eb.ToMesh("quadruped/" + name),
                });
            }

        var tail = p.Text("tail", "bushy");
        if (tail != "none")
        {
            var tl = p.Float("tail_length", 0.4f);
            var tb = c.Builder();
            // Without its own colour the tail takes the coat colour already worked out, including
            // a coat the species has set. Calling Color directly would fall back to the fixed
            // "fur_dark" entry instead.
            var tailCol = p.Has("tail_color") ? c.Color("tail_color", "fur_dark") : coat;
            switch (tail)
            {
                case "short":
                    tb.Blob(new Vector3(0, 0.02f, -tl * 0.3f), new Vector3(tl * 0.35f), 0, 0.1f, tailCol);
                    break;
                case "long":
                    tb.Limb(Vector3.Zero, new Vector3(0, -tl * 0.8f, -tl * 0.45f), 0.05f, 0.07f, 5, tailCol);
                    break;
                // Covers "bushy" and unlisted words. The tilt of -2.2 radians points the tail
                // backwards and about 36 degrees below level.
                default:
                    tb.Push(Vector3.Zero, BuilderTilt(-2.2f));
                    tb.Blob(new Vector3(0, tl * 0.5f, 0), new Vector3(tl * 0.17f, tl * 0.5f, tl * 0.17f), 1, 0.08f, n => n.Y > 0.8f ? belly : tailCol);
                    tb.Pop();
                    break;
            }
            // The joint is set just inside the rear end of the body, at 0.48 of its length, so no
            // gap opens when the tail wags.
            body.Add(new ModelNode("tail") { position = new Vector3(0, bh * 0.25f, -len * 0.48f), mesh = tb.ToMesh("quadruped/tail") });
        }
        return model;
    }

    /// <summary>
    /// A negative angle swings the builder's +y axis towards -z, the rear of the animal.
    /// </summary>
    private static Quaternion BuilderTilt(float radiansAboutX) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radiansAboutX);

    /// <summary>
    /// The bird's measures are fixed and "size" scales the whole, with a default of 0.5. The pose
    /// is part of the model: it decides body height, wing position and whether there are legs.
    /// </summary>
    private static ModelNode Bird(ModelContext c)
    {
        var p = c.Params;
        var size = p.Float("size", 0.5f);
        // Only the exact word "fly" gives the flying form; any other value perches the bird.
        var fly = p.Text("pose", "sit") == "fly";
        var plume = c.Color("body_color", "bird_body");
        var wingCol = c.Color("wing_color", "bird_wing");
        var belly = c.Color("belly", "bird_belly");
        var beak = c.Color("beak", "beak");
        var eye = c.Style.Get("eye");
        // A flying bird has no legs below it, so its body centre drops to 0.3, against 0.62 when
        // perched on the default leg.
        var legY = fly ? 0f : p.Float("leg", 0.32f);

        var model = new ModelNode("model") { scale = new Vector3(size) };
        var root = model.Add(Node("root", new Vector3(-0.25f, 0, 0)));
        var body = root.Add(Node("body", new Vector3(0.25f, legY + 0.3f, 0)));
        // A slight nose-down tilt for flight, held by the body node itself.
        if (fly) body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f);
        var bb = c.Builder();
        // The belly colour also covers facets that face forwards, which gives the bird a pale
        // breast.
        bb.Blob(Vector3.Zero, new Vector3(0.28f, 0.3f, 0.45f), 1, 0.06f, n => n.Y < -0.3f || n.Z > 0.6f ? belly : plume);
        // Points the tail feathers backwards and a little down, and flattens them; the frustum
        // widens from 0.16 to 0.22 and so forms a fan.
        bb.Push(new Vector3(0, 0.05f, -0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 - 0.35f), new Vector3(1f, 1f, 0.3f));
        bb.Frustum(4, 0.16f, 0.22f, 0, 0.4f, wingCol);
        bb.Pop();
        body.mesh = bb.ToMesh("bird/body");

        var head = body.Add(Node("head", new Vector3(0, 0.26f, 0.32f)));
        var hb = c.Builder();
        hb.Blob(new Vector3(0, 0.08f, 0), new Vector3(0.18f), 1, 0.05f, plume);
        hb.Push(new Vector3(0, 0.06f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        hb.Frustum(4, 0.06f, 0f, 0, 0.16f, beak);
        hb.Pop();
        foreach (var x in new[] { -1f, 1f }) hb.Box(new Vector3(x * 0.15f, 0.12f, 0.08f), new Vector3(0.03f, 0.04f, 0.04f), eye);
        if (p.Bool("comb", false))
        {
            var comb = c.Style.Get("berry");
            // Three crest pieces from back to front, the middle one 3 cm higher. The piece added
            // after them hangs below the beak.
            for (int i = 0; i < 3; i++) hb.Box(new Vector3(0, 0.26f + (i == 1 ? 0.03f : 0f), -0.04f + i * 0.06f), new Vector3(0.03f, 0.08f, 0.06f), comb);
            hb.Box(new Vector3(0, -0.02f, 0.16f), new Vector3(0.03f, 0.08f, 0.04f), comb);
        }
        head.mesh = hb.ToMesh("bird/head");

        foreach (var (name, x) in new[] { ("wing_l", -1f), ("wing_r", 1f) })
        {
            var wb = c.Builder();
            // A flat wing stretched along x: three feathered panels.
            var tip = new Vector3(x * 0.75f, 0.02f, -0.15f);
            // The wing's root edge lies on x = 0, front and back, so the node's origin is the
            // shoulder and the wing flaps from there.
            var inner0 = new Vector3(0, 0, 0.18f);
            var inner1 = new Vector3(0, 0, -0.2f);
            var mid = new Vector3(x * 0.4f, 0.03f, 0.12f);
            var back = new Vector3(x * 0.45f, 0f, -0.32f);
            wb.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 1));
            foreach (var (a, bq, cq) in new[] { (inner0, mid, inner1), (mid, back, inner1), (mid, tip, back) })
            {
                // The upper skin lies 3 cm above the lower one, which gives the flat wing some
                // thickness and a darker underside.
                var up = new Vector3(0, 0.03f, 0);
                // Mirroring the wing to negative x reverses the winding of its triangles. The left
                // wing therefore swaps two corners, so that its upper faces still point up and its
                // lower ones down.
                if (x < 0) { wb.Tri(a + up, cq + up, bq + up, wingCol); wb.Tri(a, bq, cq, wingCol * 0.85f); }
                else { wb.Tri(a + up, bq + up, cq + up, wingCol); wb.Tri(a, cq, bq, wingCol * 0.85f); }
            }
            wb.Pop();
            // Perched, the wings fold back along the flanks, tips drooping a little.
            body.Add(new ModelNode(name)
            {
                position = fly ? new Vector3(x * 0.24f, 0.1f, 0.05f) : new Vector3(x * 0.28f, 0.1f, 0.1f),
                rotation = fly ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 1.45f)
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x * 0.25f),
                mesh = wb.ToMesh("bird/" + name),
            });
        }
        // Legs exist only on a perched bird, so code that moves "leg_l" or "leg_r" finds nothing
        // on a flying one.
        if (!fly)
            foreach (var (name, x) in new[] { ("leg_l", -0.1f), ("leg_r", 0.1f) })
            {
                var lb = c.Builder();
                // From the joint, 0.22 below the body's centre, the leg reaches legY + 0.06 down.
                // Since the centre is at legY + 0.3, the foot ends 0.02 above the ground for any
                // leg length, before scaling.
                lb.Limb(Vector3.Zero, new Vector3(0, -legY - 0.06f, 0), 0.03f, 0.025f, 4, beak);
                lb.Box(new Vector3(0, -legY - 0.06f, 0.05f), new Vector3(0.06f, 0.02f, 0.14f), beak);
                body.Add(new ModelNode(name) { position = new Vector3(x, -0.22f, 0), mesh = lb.ToMesh("bird/" + name) });
            }
        return model;
    }
}
