using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// Raised wooden pieces that the character climbs to: a ladder and the lookout platform it leads up to. The ladder
/// stands on its foot with its rungs across local x and faces +z, towards what it leans on; the lookout's deck is
/// centred over its origin, with a boarded face towards −z under the gap in its railing where the ladder goes.
/// </summary>
internal static class LookoutModels
{
    public static void Register()
    {
        ModelLibrary.Register(new ModelKind { Name = "lookout_ladder", Build = Ladder, Category = "construction", Exact = true });
        ModelLibrary.Register(new ModelKind { Name = "lookout", Build = Lookout, Category = "construction", Exact = true });
    }

    private static ModelNode Ladder(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var bark = c.Style.Get("bark");
        var h = c.Params.Float("height", 3f);
        var half = 0.26f;
        foreach (var x in new[] { -half, half })
            b.Box(new Vector3(x, h * 0.5f + 0.15f, 0), new Vector3(0.07f, h + 0.3f, 0.07f), bark);
        for (var y = 0.3f; y < h + 0.05f; y += 0.3f)
            b.Box(new Vector3(0, y, 0), new Vector3(half * 2f, 0.05f, 0.06f), wood);
        return c.Part("lookout_ladder", b);
    }

    private static ModelNode Lookout(ModelContext c)
    {
        var b = c.Builder();
        var wood = c.Color("color", "wood"); var bark = c.Style.Get("bark");
        var h = c.Params.Float("height", 3f);
        var s = c.Params.Float("size", 4f);
        var e = s * 0.5f;
        // Posts run below the origin so that a slope never shows their feet.
        foreach (var x in new[] { -e + 0.12f, e - 0.12f })
            foreach (var z in new[] { -e + 0.12f, e - 0.12f })
                b.Box(new Vector3(x, (h + 1.1f - 1f) * 0.5f, z), new Vector3(0.22f, h + 1.1f + 1f, 0.22f), bark);
        var planks = 8;
        var w = s / planks;
        for (int i = 0; i < planks; i++)
            b.Box(new Vector3(-e + w * (i + 0.5f), h - 0.1f, 0), new Vector3(w - 0.02f, 0.2f, s), i % 2 == 0 ? wood : wood * 0.93f,
                top: i % 2 == 0 ? wood * 1.05f : wood);
        // Railings: three full sides and the front with a gap for the ladder.
        foreach (var y in new[] { h + 0.5f, h + 1f })
        {
            b.Box(new Vector3(0, y, e - 0.12f), new Vector3(s, 0.08f, 0.06f), wood);
            b.Box(new Vector3(-e + 0.12f, y, 0), new Vector3(0.06f, 0.08f, s), wood);
            b.Box(new Vector3(e - 0.12f, y, 0), new Vector3(0.06f, 0.08f, s), wood);
            var side = (s - 1.2f) * 0.5f;
            b.Box(new Vector3(-e + side * 0.5f, y, -e + 0.12f), new Vector3(side, 0.08f, 0.06f), wood);
            b.Box(new Vector3(e - side * 0.5f, y, -e + 0.12f), new Vector3(side, 0.08f, 0.06f), wood);
        }
        // The boarded front under the deck, which the ladder leans on.
        var boards = 6;
        var bw = s / boards;
        for (int i = 0; i < boards; i++)
            b.Box(new Vector3(-e + bw * (i + 0.5f), (h - 0.2f - 1f) * 0.5f, -e + 0.05f), new Vector3(bw - 0.03f, h - 0.2f + 1f, 0.08f),
                i % 2 == 0 ? wood * 0.9f : wood * 0.84f);
        return c.Part("lookout", b);
    }
}
