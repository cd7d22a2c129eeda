/*
 * Builds draw items from short text descriptions, lets InterfaceQuads.Build turn them into
 * corners, and measures the result by area. Shapes and fills are combined into theory cases, Item
 * prepares the fill polygon for a case, and the signed area helpers compare the triangles with the
 * outline they should cover. Positions start with y up and are compared with y down, so the sign
 * of an area matters as much as its size.
 */
using System.Numerics;
using Cindervale.Render;
using Gravelhorn.Engine.UI;
using Raylib_cs;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>
/// What an interface image hands the batch: quads whose two triangles (0, 1, 2) and (0, 2, 3) together cover the
/// shown part exactly once, all facing the viewer, sampling only the sprite's own part of its texture, on flat
/// and on perspective (world canvas) corners alike.
/// </summary>
public class InterfaceQuadsTests
{
    private const int ScreenHeight = 720;

    // Bottom-left, top-left, top-right, bottom-right, pixels with y up.
    private static readonly Dictionary<string, Vector2[]> Shapes = new()
    {
        ["screen"] = new Vector2[] { new(100, 100), new(100, 140), new(260, 140), new(260, 100) },
        ["perspective"] = new Vector2[] { new(400, 300), new(430, 352), new(610, 340), new(640, 296) },
        ["turned"] = new Vector2[] { new(700, 200), new(680, 260), new(860, 320), new(880, 260) },
    };

    /// <summary>
    /// Crosses the three shapes with the seven fills, which gives 21 cases; a new shape or fill
    /// joins all combinations by itself.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var shape in Shapes.Keys)
            foreach (var fill in new[] { "simple", "horizontal 0.6", "vertical top 0.25", "radial360 0.3", "radial90 cw 0.8", "radial180 0.5", "sliced" })
                data.Add(shape, fill);
        return data;
    }

    /// <summary>
    /// Reads a fill text such as "radial90 cw 0.8": the first word picks the method, "top" and "cw"
    /// may follow, and the last word is the amount. A single word means an amount of 1. FillPolygon
    /// has to be filled here because Build takes the shown part from the item.
    /// </summary>
    private static UIDrawItem Item(string shape, string fill)
    {
        var it = new UIDrawItem { Kind = UIDrawKind.Image, PixelsPerUnit = 1f, Rect = new UIRect(0, 0, 160, 40) };
        for (int i = 0; i < 4; i++) it.Corners[i] = Shapes[shape][i];
        var parts = fill.Split(' ');
        // The invariant culture keeps "0.6" readable where the decimal sign is a comma.
        var amount = parts.Length > 1 ? float.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture) : 1f;
        switch (parts[0])
        {
            case "simple": FillGeometry.Polygon(FillMethod.Horizontal, 0, false, 1f, it.FillPolygon); break;
            case "sliced":
                it.ImageType = ImageType.Sliced;
                it.Sprite = Sprites.Get("rounded");
                FillGeometry.Polygon(FillMethod.Horizontal, 0, false, 1f, it.FillPolygon);
                break;
            default:
                it.ImageType = ImageType.Filled;
                var method = parts[0] switch { "horizontal" => FillMethod.Horizontal, "vertical" => FillMethod.Vertical, "radial90" => FillMethod.Radial90, "radial180" => FillMethod.Radial180, _ => FillMethod.Radial360 };
                FillGeometry.Polygon(method, parts.Contains("top") ? FillOrigin.Top : 0, parts.Contains("cw"), amount, it.FillPolygon);
                break;
        }
        return it;
    }

    /// <summary>
    /// Half the cross product of two edges: the size is the triangle's area and the sign its
    /// winding. (0,0), (4,0), (0,2) gives 4, and swapping the last two points gives -4.
    /// </summary>
    private static float Signed(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    /// <summary>
    /// Shoelace sum over the closed outline, the modulo joining the last point to the first. Its
    /// sign follows the same convention as Signed, so the two can be compared.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float s = 0f;
        for (int i = 0; i < p.Count; i++) { var a = p[i]; var b = p[(i + 1) % p.Count]; s += a.X * b.Y - b.X * a.Y; }
        return s * 0.5f;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_shown_part_reaches_the_batch_as_whole_front_facing_quads(string shape, string fill)
    {
        var it = Item(shape, fill);
        Assert.True(it.FillPolygon.Count >= 3);
        // The sprite's picture lies somewhere inside a larger texture (an atlas).
        var src = new Rectangle(64, 32, 48, 48);
        // The texture sides differ, so swapped width and height would show. The sprite must stay
        // within u 64/256 = 0.25 to 112/256 = 0.4375 and v 32/128 = 0.25 to 80/128 = 0.625.
        const int texW = 256, texH = 128;
        var corners = new List<QuadCorner>();
        InterfaceQuads.Build(it, src, texW, texH, ScreenHeight, corners);

        Assert.NotEmpty(corners);
        Assert.Equal(0, corners.Count % 4);

        // The shown part as the screen sees it (y down), flat or in perspective.
        var outline = it.ImageType == ImageType.Sliced
            ? new List<Vector2> { it.Corners[0], it.Corners[3], it.Corners[2], it.Corners[1] }
            : it.FillPolygon.Select(it.MapFraction).ToList();
        // Turning y over also reverses the winding, so the outline is flipped before its area is
        // taken. The sliced "screen" shape, listed from corner 0 to 3, 2, 1, measures 6400 with y
        // up and -6400 here.
        var expected = SignedArea(outline.Select(p => new Vector2(p.X, ScreenHeight - p.Y)).ToList());
        // An outline without area would have no usable sign and would let the checks below pass on
        // nothing.
        Assert.True(MathF.Abs(expected) > 1f);

        float covered = 0f;
        for (int q = 0; q < corners.Count; q += 4)
        {
            var (a, b, c, d) = (corners[q].Position, corners[q + 1].Position, corners[q + 2].Position, corners[q + 3].Position);
            foreach (var area in new[] { Signed(a, b, c), Signed(a, c, d) })
            {
                // A triangle facing away would be culled: none may, degenerate ones aside.
                Assert.True(area * MathF.Sign(expected) > -1e-2f, $"quad {q / 4} has a triangle facing away ({area})");
                covered += MathF.Abs(area);
            }
        }
        // With the facing checked above, the sizes can simply be added: a gap makes the sum too
        // small and an overlap too large. The tolerance grows with the shape, 0.64 square pixels
        // for an area of 6400.
        Assert.Equal(MathF.Abs(expected), covered, MathF.Abs(expected) * 1e-4f);

        foreach (var c in corners)
        {
            Assert.InRange(c.Uv.X * texW, src.X - 1e-3f, src.X + src.Width + 1e-3f);
            Assert.InRange(c.Uv.Y * texH, src.Y - 1e-3f, src.Y + src.Height + 1e-3f);
        }
    }

    [Fact]
    public void Nothing_shown_gives_no_quads()
    {
        var it = Item("screen", "horizontal 0.6");
        // Refills the same list that Item filled for 0.6, so points left over from that call would
        // show up as quads.
        FillGeometry.Polygon(FillMethod.Horizontal, 0, false, 0f, it.FillPolygon);
        var corners = new List<QuadCorner>();
        InterfaceQuads.Build(it, new Rectangle(0, 0, 4, 4), 4, 4, ScreenHeight, corners);
        Assert.Empty(corners);
    }
}
