using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;
using Xunit;

namespace Gravelhorn.Tests.WorldGen;

public class SpotGridTests
{
    [Theory]
    // bounds half width, spots, largest radius: a zone, a wide biome volume with big cells, spots beyond the bounds
    [InlineData(20f, 300, 1.5f)]
    [InlineData(1500f, 400, 40f)]
    [InlineData(5f, 200, 3f)]
    public void EveryAnswer_IsTheOneAWalkOverAllSpotsGives(float half, int count, float maxRadius)
    {
        var rng = new GameRandom(count);
        var grid = new SpotGrid();
        grid.Cover(new Vector3(-half, 0, -half), new Vector3(half, 0, half));
        var spots = new List<Vector4>();
        // A fifth of the spots and of the queries lie up to half the width beyond the bounds.
        Vector3 Point() => new(rng.Range(-1.5f * half, 1.5f * half), rng.Range(-1f, 1f), rng.Range(-1.5f * half, 1.5f * half));
        for (int i = 0; i < count; i++)
        {
            var p = i % 5 == 0 ? Point() : new Vector3(rng.Range(-half, half), rng.Range(-1f, 1f), rng.Range(-half, half));
            var r = rng.Range(0f, maxRadius);
            grid.Add(p, r);
            spots.Add(new Vector4(p, r));
        }
        int near = 0, within = 0;
        for (int q = 0; q < 3000; q++)
        {
            var p = Point();
            var size = rng.Range(0f, 2f);
            var dist = rng.Range(0f, half / 4);
            var walkNear = spots.Any(s => Vector3.Distance(new Vector3(s.X, s.Y, s.Z), p) < s.W + size);
            var walkWithin = spots.Any(s => Vector3.Distance(new Vector3(s.X, s.Y, s.Z), p) is var d && (d <= dist || d <= s.W + size));
            Assert.Equal(walkNear, grid.AnyCloserThanRadiusPlus(p, size));
            Assert.Equal(walkWithin, grid.AnyWithin(p, dist, size));
            near += walkNear ? 1 : 0;
            within += walkWithin ? 1 : 0;
        }
        // Both answers came up both ways.
        Assert.InRange(near, 1, 2999);
        Assert.InRange(within, 1, 2999);

        grid.Clear();
        Assert.False(grid.AnyCloserThanRadiusPlus(Vector3.Zero, 100f));
        Assert.False(grid.AnyWithin(Vector3.Zero, float.PositiveInfinity, 1f));
    }
}
