using System.Numerics;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.UI;

public class FillAndTextTests : HostedTest
{
    private static (float area, List<Vector2> poly) Fill(FillMethod m, int origin, bool clockwise, float amount)
    {
        var img = new Image { image_type = ImageType.Filled, fill_method = m, fill_origin = origin, fill_clockwise = clockwise, fill_amount = amount };
        var poly = new List<Vector2>();
        img.GetFillPolygon(poly);
        return (poly.Count == 0 ? 0f : FillGeometry.Area(poly), poly);
    }

    public static IEnumerable<object[]> Methods()
    {
        foreach (var m in Enum.GetValues<FillMethod>())
            for (int o = 0; o < (m <= FillMethod.Vertical ? 2 : 4); o++)
                foreach (var cw in new[] { true, false })
                    foreach (var a in new[] { 0.1f, 0.25f, 0.5f, 0.8f, 1f })
                        yield return new object[] { m, o, cw, a };
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void FilledArea_IsTheFillAmount_ForEveryMethodOriginAndDirection(FillMethod m, int origin, bool clockwise, float amount)
    {
        var (area, poly) = Fill(m, origin, clockwise, amount);
        // Radial sweeps over a square are not linear in the angle except at the quarter marks; bars always are.
        var expected = m <= FillMethod.Vertical ? amount : RadialArea(m, amount);
        Assert.Equal(expected, area, 3);
        Assert.True(area > 0f, "the polygon winds counter-clockwise");
        // Drawn as a fan from point 0: no triangle of the fan may turn clockwise, and the fan covers the area.
        float fan = 0f;
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            var t = FillGeometry.Area(new[] { poly[0], poly[i], poly[i + 1] });
            Assert.True(t >= -1e-6f, $"fan triangle {i} turns clockwise");
            fan += t;
        }
        Assert.Equal(area, fan, 4);
        Assert.All(poly, p => Assert.InRange(p.X, 0f, 1f));
        Assert.All(poly, p => Assert.InRange(p.Y, 0f, 1f));
    }

    // The share of the unit square swept from the centre (radial 360), an edge's middle (180) or a corner (90)
    // through a fraction of the full angle, computed by integration so that it checks the polygon independently.
    private static float RadialArea(FillMethod m, float amount)
    {
        const int steps = 20000;
        var span = m switch { FillMethod.Radial90 => Math.PI / 2, FillMethod.Radial180 => Math.PI, _ => 2 * Math.PI };
        // Every origin starts along an edge or towards an edge's middle, so by symmetry one frame serves all:
        // the sweep starts along +x, and the distance r(θ) to the square's boundary gives the area ∫ r²/2 dθ.
        double cx = m == FillMethod.Radial90 ? 0 : 0.5, cy = m == FillMethod.Radial360 ? 0.5 : 0;
        double area = 0, end = span * amount;
        for (int i = 0; i < steps; i++)
        {
            var th = (i + 0.5) / steps * end;
            double dx = Math.Cos(th), dy = Math.Sin(th);
            double t = double.PositiveInfinity;
            if (dx > 1e-12) t = Math.Min(t, (1 - cx) / dx); else if (dx < -1e-12) t = Math.Min(t, -cx / dx);
            if (dy > 1e-12) t = Math.Min(t, (1 - cy) / dy); else if (dy < -1e-12) t = Math.Min(t, -cy / dy);
            area += t * t / 2 * (end / steps);
        }
        return (float)area;
    }

    [Fact]
    public void Clock_FromTheTop_FillsClockwiseOrCounterClockwise()
    {
        // A quarter from 12 o'clock clockwise is the top-right quadrant; counter-clockwise the top-left.
        var (_, cw) = Fill(FillMethod.Radial360, FillOrigin.Radial360Top, true, 0.25f);
        Assert.All(cw, p => Assert.True(p.X >= 0.5f - 1e-5f && p.Y >= 0.5f - 1e-5f, $"{p}"));
        var (_, ccw) = Fill(FillMethod.Radial360, FillOrigin.Radial360Top, false, 0.25f);
        Assert.All(ccw, p => Assert.True(p.X <= 0.5f + 1e-5f && p.Y >= 0.5f - 1e-5f, $"{p}"));
    }

    [Fact]
    public void HorizontalBar_FromTheLeft_IsTheLeftPart()
    {
        var (_, poly) = Fill(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0.3f, 0), new Vector2(0.3f, 1), new Vector2(0, 1) }, poly);
        var (_, right) = Fill(FillMethod.Horizontal, FillOrigin.Right, true, 0.3f);
        Assert.Equal(0.7f, right.Min(p => p.X), 5);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmount_IsClamped_AndNonFiniteIsZero(float value, float expected)
    {
        var img = new Image { fill_amount = value };
        Assert.Equal(expected, img.fill_amount);
        img.image_type = ImageType.Filled;
        var poly = new List<Vector2>();
        img.GetFillPolygon(poly);
        Assert.Equal(expected == 0f, poly.Count == 0);
    }

    [Fact]
    public void Wrapping_BreaksLatinAtSpaces_CjkPerCharacter_AndCutsOverlongWords()
    {
        var m = FallbackTextMeasurer.Instance; // 0.55 em per Latin letter, 1 em per wide character, 0.3 em per space
        // Size 10: "craft" = 27.5, "the axe" = 35 + 3 = 41.5 wide.
        Assert.Equal(new[] { "craft the", "axe now" }, TextLayout.BreakLines("craft the axe now", 10f, 50f, m));
        Assert.Equal(new[] { "保存游", "戏" }, TextLayout.BreakLines("保存游戏", 10f, 35f, m));
        Assert.Equal(new[] { "Save 保", "存" }, TextLayout.BreakLines("Save 保存", 10f, 35f, m));
        Assert.Equal(new[] { "aaaaaa", "aaaa" }, TextLayout.BreakLines("aaaaaaaaaa", 10f, 35f, m));
        Assert.Equal(new[] { "one", "", "two" }, TextLayout.BreakLines("one\n\ntwo", 10f, 100f, m));
        Assert.Equal(new[] { "no wrap at all here" }, TextLayout.BreakLines("no wrap at all here", 10f, float.PositiveInfinity, m));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -23.5f, 6f)]
    [InlineData(TextAnchor.LowerRight, 53f, -38f)]
    public void Alignment_PlacesTheLineBlockInTheRect(TextAnchor align, float x, float top)
    {
        // Rect 200 x 100 about its pivot; "Hello wor" at size 10 = 8 letters x 5.5 + a space of 3 = 47 wide, 12 high.
        var rect = new UIRect(-100, -50, 200, 100);
        var line = Assert.Single(TextLayout.Layout("Hello wor", 10f, 1f, true, align, rect, FallbackTextMeasurer.Instance));
        Assert.Equal(47f, line.Width, 3);
        Assert.Equal(x, line.TopLeft.X, 3);
        Assert.Equal(top, line.TopLeft.Y, 3);
    }
}
