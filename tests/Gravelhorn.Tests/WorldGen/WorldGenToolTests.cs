/*
 * Checks the WorldGenTool geometry on zone outlines, where only X and Z matter and Y is ignored or
 * returned as 0. The concave L field is the common outline, so inside tests, area and bounds can
 * be checked against sums done by hand. The last test repeats them through the overloads that take
 * corner transforms, which must work in world space.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class WorldGenToolTests : HostedTest
{
    // An L-shaped zone: the notch at x > 2, z > 2 is outside.
    private static readonly Vector3[] L =
    {
        new(0, 0, 0), new(0, 0, 4), new(2, 0, 4), new(2, 0, 2), new(4, 0, 2), new(4, 0, 0),
    };

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 3.5f, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 3, false)]   // in the notch
    [InlineData(-1, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(1, 4.5f, false)]
    public void IsPointInPolygon_FollowsTheEvenOddRule_OnAConcaveZone(float x, float z, bool inside)
        => Assert.Equal(inside, WorldGenTool.IsPointInPolygon(new Vector3(x, 7, z), L));

    [Fact]
    public void Area_Bounds_AndEdgeDistance()
    {
        // The L is a 4 by 4 square less its 2 by 2 notch: 16 - 4 = 12. Reversing the corners must
        // not turn the area negative.
        Assert.Equal(12f, WorldGenTool.AreaSizePolygon(L));
        Assert.Equal(12f, WorldGenTool.AreaSizePolygon(L.Reverse().ToArray()));
        Assert.Equal(0f, WorldGenTool.AreaSizePolygon(Array.Empty<Vector3>()));
        Assert.Equal(new Vector3(-1, 0, -3), WorldGenTool.GetPolygonMin(new[] { new Vector3(2, 5, -3), new Vector3(-1, -5, 8) }));
        Assert.Equal(new Vector3(2, 0, 8), WorldGenTool.GetPolygonMax(new[] { new Vector3(2, 5, -3), new Vector3(-1, -5, 8) }));
        // With no corners the search never replaces its starting extremes, so a caller has to
        // expect huge bounds here, not zero.
        Assert.Equal(new Vector3(float.MaxValue, 0, float.MaxValue), WorldGenTool.GetPolygonMin(Array.Empty<Vector3>()));
        Assert.Equal(new Vector3(-float.MaxValue, 0, -float.MaxValue), WorldGenTool.GetPolygonMax(Array.Empty<Vector3>()));

        // To the infinite line, not the segment; a side of no length gives 0.
        Assert.Equal(3f, WorldGenTool.GetEdgeDist(new Vector3(10, 0, 3), new Vector3(0, 0, 0), new Vector3(1, 0, 0)), 1e-5f);
        Assert.Equal(0f, WorldGenTool.GetEdgeDist(new Vector3(10, 0, 3), new Vector3(1, 0, 1), new Vector3(1, 0, 1)));
    }

    [Fact]
    public void TheCornerObjectsOfAZone_AreReadByTheirWorldPositions()
    {
        var world = new SceneObject("World");
        world.Transform.Position = new Vector3(100, 0, 0);
        // The parent stands at x = 100, so local corners 0 to 4 become world 100 to 104. Code
        // reading LocalPosition would fail the checks below.
        var corners = L.Select(p => { var o = new SceneObject("edge", world.Transform); o.Transform.LocalPosition = p; return o.Transform; }).ToList();
        Assert.Equal(12f, WorldGenTool.AreaSizePolygon(corners));
        Assert.True(WorldGenTool.IsPointInPolygon(new Vector3(101, 0, 1), corners));
        Assert.False(WorldGenTool.IsPointInPolygon(new Vector3(1, 0, 1), corners));
        Assert.Equal(new Vector3(100, 0, 0), WorldGenTool.GetPolygonMin(corners));
        Assert.Equal(new Vector3(104, 0, 4), WorldGenTool.GetPolygonMax(corners));
    }
}
