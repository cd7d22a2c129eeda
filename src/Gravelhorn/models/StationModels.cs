/*
 * Builds small props from primitives with mostly fixed measurements, through functions that
 * Register enters in ModelLibrary by name. Each one fills a MeshBuilder and makes it the root node
 * through Part. The fishing spot and the trap then fill further builders and add the results as
 * named child nodes, so those pieces keep their own meshes apart from the root. Many pieces meet
 * only because their coordinates agree, so moving one usually means moving its neighbours too.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// Stations and places: a fishing spot's float and ripples, a snare trap with its "armed" and "sprung"
/// parts, a ladder, a cooking pot and a well. Origins sit on the ground (the fishing spot on the water).
/// </summary>
internal static class StationModels
{
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "fishing_spot", Build = FishingSpot, Category = "construction" });
        ModelLibrary.Register(new ModelKind { Name = "trap", Build = Trap, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "ladder", Build = Ladder, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "cooking_pot", Build = CookingPot, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "well", Build = Well, Category = "construction", Exact = true });
    }

    private static ModelNode FishingSpot(ModelContext c)
    {
        var b = c.Builder();
        var foam = c.Color("color", "water_shallow") * 1.5f;
        // Wider rings lie slightly lower, from 0.02 down to 0.01 above the water.
        foreach (var (radius, y) in new[] { (0.5f, 0.02f), (0.9f, 0.015f), (1.3f, 0.01f) })
        {
            const int n = 16;
            for (int i = 0; i < n; i++)
            {
                // Each dash fills 0.6 of its step: 13.5 of 22.5 degrees, leaving a gap of 9.
                var a0 = i * MathF.Tau / n; var a1 = (i + 0.6f) * MathF.Tau / n;
                var p0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var p1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
                // This triangle and the next share a diagonal and form one flat strip 0.06 wide.
                // The height is added after scaling, so the radius does not affect it.
                b.TwoSided(p0 * radius + Vector3.UnitY * y, p1 * radius + Vector3.UnitY * y, p0 * (radius + 0.06f) + Vector3.UnitY * y, foam);
                b.TwoSided(p1 * radius + Vector3.UnitY * y, p1 * (radius + 0.06f) + Vector3.UnitY * y, p0 * (radius + 0.06f) + Vector3.UnitY * y, foam);
            }
        }
        var root = c.Part("fishing_spot", b);
        // A builder of its own keeps the float out of the ripple mesh, so its node can be moved
        // separately.
        var fb = c.Builder();
        // Centred at 0.05 with a radius of 0.08, the ball reaches from 0.03 below the water to
        // 0.13 above it. Upward normals are red, the rest white.
        fb.Blob(new Vector3(0, 0.05f, 0), new Vector3(0.08f, 0.08f, 0.08f), 1, 0f, n => n.Y > 0f ? c.Style.Get("flower_red") : c.Style.Get("flower_white"));
        // Starts at 0.12, just inside the top of the ball, so no gap shows between them.
        fb.Limb(new Vector3(0, 0.12f, 0), new Vector3(0, 0.25f, 0), 0.012f, 0.01f, 4, c.Style.Get("bark_dark"));
        root.Add(new ModelNode("float") { mesh = fb.ToMesh("fishing_spot/float") });
        return root;
    }

    /// <summary>
    /// The root holds the base and the frame, which both states share. Both state nodes are added
    /// here, and this method does not choose between them.
    /// </summary>
    private static ModelNode Trap(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var rope = c.Style.Get("rope"); var bark = c.Style.Get("bark");
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.7f, 0.06f, 0.7f), wood * 0.85f, top: wood);
        foreach (var x in new[] { -0.3f, 0.3f })
            b.Limb(new Vector3(x, 0.05f, -0.3f), new Vector3(x, 0.5f, -0.3f), 0.03f, 0.025f, 5, bark);
        // Runs 0.02 past each post and just below their tops, so the joints overlap.
        b.Limb(new Vector3(-0.32f, 0.48f, -0.3f), new Vector3(0.32f, 0.48f, -0.3f), 0.02f, 0.02f, 5, bark);
        var root = c.Part("trap", b);

        // Armed: the noose hangs open under the bar.
        var ab = c.Builder();
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            // The last segment ends at a full turn, where the first began, which closes the loop.
            var a0 = i * MathF.Tau / n; var a1 = (i + 1) * MathF.Tau / n;
            ab.Limb(new Vector3(MathF.Sin(a0) * 0.2f, 0.08f, MathF.Cos(a0) * 0.2f), new Vector3(MathF.Sin(a1) * 0.2f, 0.08f, MathF.Cos(a1) * 0.2f), 0.012f, 0.012f, 4, rope);
        }
        // Joins the noose at its rearmost corner (i = 5, half a turn, z = -0.2) to the middle of
        // the bar. Changing the loop's radius or height means changing this start point too.
        ab.Limb(new Vector3(0, 0.08f, -0.2f), new Vector3(0, 0.48f, -0.3f), 0.012f, 0.012f, 4, rope);
        root.Add(new ModelNode("armed") { mesh = ab.ToMesh("trap/armed") });

        // Sprung: the noose is pulled tight up against the bar.
        var sb = c.Builder();
        // Hangs from the same point on the bar as the armed cord and ends at 0.3, inside the knot
        // below, which reaches from 0.24 to 0.32.
        sb.Limb(new Vector3(0, 0.48f, -0.3f), new Vector3(0, 0.3f, -0.28f), 0.015f, 0.015f, 4, rope);
        sb.Blob(new Vector3(0, 0.28f, -0.28f), new Vector3(0.05f, 0.04f, 0.05f), 0, 0f, rope);
        root.Add(new ModelNode("sprung") { mesh = sb.ToMesh("trap/sprung") });
        return root;
    }

    private static ModelNode Ladder(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var bark = c.Style.Get("bark");
        var h = c.Params.Float("height", 3f);
        foreach (var x in new[] { -0.25f, 0.25f })
            b.Limb(new Vector3(x, 0f, 0f), new Vector3(x, h, 0f), 0.04f, 0.035f, 6, bark);
        // Rungs start at 0.3 and stop short of the top 0.1. A height of 3 gives eight, the last at
        // about 2.75; a height of 0.3 leaves bare rails.
        for (var y = 0.3f; y < h - 0.1f; y += 0.35f)
            b.Limb(new Vector3(-0.25f, y, 0f), new Vector3(0.25f, y, 0f), 0.025f, 0.025f, 5, wood);
        return c.Part("ladder", b);
    }

    private static ModelNode CookingPot(ModelContext c)
    {
        var b = c.Builder();
        var metal = c.Style.Get("iron"); var ash = c.Style.Get("ash"); var stone = c.Style.Get("stone");
        for (int i = 0; i < 6; i++)
        {
            // Six stones, 60 degrees apart, stand in a circle around the pot, whose base is
            // narrower at 0.26.
            var a = i * MathF.Tau / 6;
            b.Blob(new Vector3(MathF.Sin(a) * 0.38f, 0.06f, MathF.Cos(a) * 0.38f), new Vector3(0.1f, 0.07f, 0.09f), 0, 0.2f, stone);
        }
        b.Frustum(10, 0.26f, 0.32f, 0.1f, 0.42f, metal * 0.7f, top: c.Color("soup", "carrot") * 0.8f, bottom: metal * 0.5f);
        // The rim takes over the body's upper radius of 0.32 and height of 0.42, so the two must
        // change together.
        b.Frustum(10, 0.32f, 0.34f, 0.42f, 0.46f, metal, top: metal);
        // A single flat cell, raised 0.01 so that it does not coincide with ground at zero. Its
        // corners lie about 0.35 out, within the stone circle's 0.38.
        b.Grid(new Vector2(0.5f, 0.5f), 1, 1, _ => ash, _ => 0.01f);
        return c.Part("cooking_pot", b);
    }

    private static ModelNode Well(ModelContext c)
    {
        var b = c.Builder();
        var stone = c.Color("color", "stone"); var light = c.Style.Get("stone_light"); var wood = c.Style.Get("wood");
        var water = c.Style.Get("water_deep");
        b.Frustum(10, 0.7f, 0.7f, 0f, 0.8f, stone, top: light, jitter: 0.03f);
        b.Frustum(10, 0.55f, 0.55f, 0.5f, 0.78f, water);
        // At 0.62 from the centre the posts stand within the wall's radius of 0.7; the beam below
        // uses the same two X values.
        foreach (var x in new[] { -0.62f, 0.62f })
            b.Box(new Vector3(x, 1.2f, 0), new Vector3(0.1f, 1.2f, 0.1f), wood);
        b.Limb(new Vector3(-0.62f, 1.65f, 0), new Vector3(0.62f, 1.65f, 0), 0.05f, 0.05f, 6, wood * 0.9f);
        b.Box(new Vector3(0, 1.95f, 0), new Vector3(1.6f, 0.06f, 0.9f), wood * 0.8f);
        // The bucket hangs from the beam: its top at 1.25 is where the rope starts.
        b.Frustum(8, 0.12f, 0.1f, 1.0f, 1.25f, wood * 0.7f, top: water);
        // Ends at 1.62, inside the beam, whose underside is at 1.6.
        b.Limb(new Vector3(0, 1.25f, 0), new Vector3(0, 1.62f, 0), 0.01f, 0.01f, 4, c.Style.Get("rope"));
        return c.Part("well", b);
    }
}
