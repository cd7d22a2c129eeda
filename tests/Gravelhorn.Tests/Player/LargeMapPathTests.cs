using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Tests.Physics;
using Xunit;

namespace Gravelhorn.Tests.Player;

/// <summary>Click-to-walk paths on the authored map: far, unreachable and off the mesh, from the camp.</summary>
public class LargeMapPathTests
{
    private static Vector3 Ground(float x, float z)
    {
        var t = MapTerrain.Current!;
        return new Vector3(x, MathF.Max(t.HeightAt(x, z), t.water_level), z);
    }

    private static float Length(Vector3[] c) => c.Zip(c.Skip(1)).Sum(p => Vector3.Distance(p.First, p.Second));

    [Fact]
    public void From_the_camp_far_clicks_get_a_path_and_clicks_into_the_sea_steer_straight()
    {
        using var w = new PlayerWorld(false, "LargeMap");
        var player = w.Player;
        player.use_navmesh = true;
        var mesh = NavMesh.Active;
        Assert.NotNull(mesh);

        // Across the map to the forest: a complete path that ends at the click, as long as the first search's.
        var forest = Ground(-10, 88);
        player.MoveTo(forest);
        Assert.True(player.path_found);
        Assert.Equal(forest.X, player.nav_paths[^1].X, 0.05f);
        Assert.Equal(forest.Z, player.nav_paths[^1].Z, 0.05f);
        var first = new NavMeshPath();
        Assert.True(mesh!.CalculatePathReference(player.Transform.Position, forest, 1, first));
        Assert.Equal(NavMeshPathStatus.Complete, first.status);
        Assert.InRange(Length(player.nav_paths), Length(first.corners) * 0.97f, Length(first.corners) * 1.05f);
        // Every leg keeps to the mesh.
        for (int i = 0; i + 1 < player.nav_paths.Length; i++)
            for (float f = 0; f <= 1; f += 0.05f)
            {
                var p = Vector3.Lerp(player.nav_paths[i], player.nav_paths[i + 1], f);
                Assert.True(NavMesh.FindNearest(p, out var hit, 3f, 1) && new Vector2(hit.position.X - p.X, hit.position.Z - p.Z).Length() < 0.75f, $"leg {i} leaves the mesh at {p}");
            }
        w.Seconds(2f);
        Assert.True(player.auto_move);

        // Out in the sea: no complete path, so the character steers straight at the click; the query's partial
        // path ends on the shore of the camp's land, the floor of it nearest the click.
        var sea = Ground(0, -195);
        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(player.Transform.Position, sea, 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
        var shore = path.corners[^1];
        Assert.True(MapTerrain.Current!.HeightAt(shore.X, shore.Z) > MapTerrain.Current.water_level - 1f, $"shore at {shore}");
        Assert.True(mesh.CalculatePathReference(player.Transform.Position, sea, 1, first));
        Assert.Equal(NavMeshPathStatus.Partial, first.status);
        Assert.True(Vector3.Distance(shore, sea) <= Vector3.Distance(first.corners[^1], sea) + 0.01f);
        player.MoveTo(sea);
        Assert.False(player.path_found);
        Assert.True(player.auto_move);
        Assert.Equal(sea, player.auto_move_target_next);

        // Far beyond the map's edge: partial as well, never an error.
        Assert.True(NavMesh.FindPath(player.Transform.Position, new Vector3(900, 0, 900), 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
        Assert.True(NavMesh.FindPath(player.Transform.Position, new Vector3(float.NaN, 0, 0), 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
    }
}
