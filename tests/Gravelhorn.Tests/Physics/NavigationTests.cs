using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;
using Xunit;
using static Gravelhorn.Tests.Physics.PhysicsFixtures;

namespace Gravelhorn.Tests.Physics;


public class NavigationTests : HostedTest
{
    public NavigationTests() => NavMesh.Active = null;

    private static NavMesh Bake(Action scene, Action<NavMeshSurface>? tune = null)
    {
        scene();
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        tune?.Invoke(surface);
        Assert.True(surface.BuildNavMesh());
        return surface.Mesh!;
    }

    private static float PathLength(Vector3[] c) => c.Zip(c.Skip(1)).Sum(p => Vector3.Distance(p.First, p.Second));

    /// <summary>Distance from a point to the segment a-b on the ground plane.</summary>
    private static float SegDist(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z); var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return (ap - ab * t).Length();
    }

    [Fact]
    public void PathAroundAWall_HasFewSensibleCorners_ThatKeepTheAgentRadiusFromIt()
    {
        Bake(() =>
        {
            Terrain(Grid(40, 1f, (_, _) => 0f, -20f, -20f));
            Box(new Vector3(0, 1, 0), new Vector3(8, 2, 1), name: "wall"); // x from -4 to 4 at z = 0
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(new Vector3(0.2f, 0, -6), new Vector3(0.3f, 0, 6), 1, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        var c = path.corners;
        Assert.InRange(c.Length, 3, 6);
        Assert.Equal(new Vector3(0.2f, 0, -6), c[0], new Vec3Comparer(0.05f));
        Assert.Equal(new Vector3(0.3f, 0, 6), c[^1], new Vec3Comparer(0.05f));
        // It goes round an end of the wall, not through it, and not wide of it.
        Assert.Contains(c, p => MathF.Abs(p.X) > 4.2f && MathF.Abs(p.X) < 6f);
        for (int i = 0; i + 1 < c.Length; i++)
        {
            Assert.True(MathF.Abs(c[i].Y) < 0.05f);
            // No leg crosses the wall's footprint grown by the agent radius (less half a cell of grid rounding).
            for (float f = 0; f <= 1; f += 0.02f)
            {
                var p = Vector3.Lerp(c[i], c[i + 1], f);
                Assert.False(MathF.Abs(p.X) < 4.2f && MathF.Abs(p.Z) < 0.7f, $"leg {i} passes through the wall at {p}");
            }
        }
        Assert.InRange(PathLength(c), 12f, 17f);
    }

    [Fact]
    public void UnreachableIsland_GivesNoCompletePath_ButAPartialOneToTheNearestShore()
    {
        Bake(() =>
        {
            Terrain(Grid(20, 1f, (_, _) => 0f, -10f, -10f)).Name = "mainland";
            Terrain(Grid(6, 1f, (_, _) => 0f, 20f, -3f)).Name = "island"; // 10 m of water (nothing) between
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(Vector3.Zero, new Vector3(23, 0, 0), 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
        Assert.True(path.corners[^1].X > 8.5f, $"partial path ends at {path.corners[^1]}");
        Assert.True(path.corners[^1].X < 10.1f);
        // Across on the island itself everything is fine.
        Assert.True(NavMesh.FindPath(new Vector3(21, 0, -2), new Vector3(25, 0, 2), 1, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
    }

    [Fact]
    public void QueriesOffTheMesh_OrWithoutAMesh_FailHarmlessly()
    {
        var path = new NavMeshPath();
        Assert.False(NavMesh.FindPath(Vector3.Zero, Vector3.One, 1, path));
        Assert.Equal(NavMeshPathStatus.None, path.status);
        Assert.Empty(path.corners);
        Bake(() => Terrain(Grid(10, 1f, (_, _) => 0f)));
        Assert.False(NavMesh.FindPath(new Vector3(50, 0, 50), new Vector3(5, 0, 5), 1, path));
        Assert.Equal(NavMeshPathStatus.None, path.status);
        // Area mask without the walkable area: nothing is accepted.
        Assert.False(NavMesh.FindPath(new Vector3(5, 0, 5), new Vector3(6, 0, 6), 1 << 3, path));
        // Destination far off the mesh: a partial path towards it.
        Assert.True(NavMesh.FindPath(new Vector3(5, 0, 5), new Vector3(60, 0, 5), 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
    }

    [Fact]
    public void NearestPoint_OnTheMesh_AndNoneFarAway()
    {
        Bake(() =>
        {
            Terrain(Grid(10, 1f, (_, _) => 0f));
            Box(new Vector3(5, 1, 5), new Vector3(2, 2, 2), name: "rock");
        });
        Assert.True(NavMesh.FindNearest(new Vector3(3.2f, 1.5f, 2.7f), out var hit, 3f));
        Assert.Equal(new Vector3(3.2f, 0, 2.7f), hit.position, new Vec3Comparer(0.01f));
        // Inside the rock (grown by the radius): the nearest floor is beside it.
        Assert.True(NavMesh.FindNearest(new Vector3(5.1f, 0, 5f), out hit, 3f));
        var off = MathF.Max(MathF.Abs(hit.position.X - 5f), MathF.Abs(hit.position.Z - 5f));
        Assert.True(off >= 1f && hit.distance < 2f && MathF.Abs(hit.position.Y) < 0.01f, $"{hit.position}");
        Assert.False(NavMesh.FindNearest(new Vector3(40, 0, 40), out _, 3f));
    }

    [Fact]
    public void SlopesStepsAndHeadroom_DecideWhatIsWalkable()
    {
        var mesh = Bake(() =>
        {
            Terrain(Grid(30, 1f, (_, _) => 0f, -15f, -15f));
            // A ramp of 30 degrees and a wall-like slope of 60 degrees, both 3 m wide.
            var gentle = Box(new Vector3(-8, 0, 0), new Vector3(3, 0.2f, 8), name: "gentle");
            gentle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * MathF.PI / 180f);
            var steep = Box(new Vector3(8, 0, 0), new Vector3(3, 0.2f, 8), name: "steep");
            steep.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60f * MathF.PI / 180f);
            // A low step (0.3) and a high one (0.8), then a table 1.2 high an agent cannot stand under.
            Box(new Vector3(0, 0.15f, 8), new Vector3(3, 0.3f, 3), name: "low step");
            Box(new Vector3(0, 0.4f, -8), new Vector3(3, 0.8f, 3), name: "high step");
        });
        Assert.True(mesh.PieceCount >= 1);
        Assert.True(NavMesh.FindNearest(new Vector3(-8, 1, 1), out var hit, 0.6f));
        Assert.InRange(hit.position.Y, 0.3f, 1.0f); // on the gentle ramp
        Assert.False(NavMesh.FindNearest(new Vector3(8, 2, 1.5f), out _, 0.3f)); // nothing on the steep one

        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, 4), new Vector3(0, 0.3f, 8), 1, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -4), new Vector3(0, 0.8f, -8), 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status); // the high step is an island
    }

    [Fact]
    public void TriggersBodiesAndOtherLayers_AreLeftOutOfTheBake()
    {
        Bake(() =>
        {
            Terrain(Grid(20, 1f, (_, _) => 0f, -10f, -10f));
            Box(new Vector3(0, 1, 0), new Vector3(16, 2, 1), trigger: true, name: "water volume");
            Box(new Vector3(0, 1, 3), new Vector3(16, 2, 1), layer: 7, name: "ignored layer");
            Character(new Vector3(0, 0, -3));
        }, s => s.layer_mask = ~(1 << 7));
        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), 1, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        Assert.Equal(2, path.corners.Length); // straight through
    }

    [Fact]
    public void SceneBake_TakesStaticObjectsOnly_WhenAsked()
    {
        Scenes.Register("nav-static", """
            { "objects": [
              { "name": "ground", "static": true, "layer": 9, "components": [ { "type": "BoxCollider", "center": [0, -0.5, 0], "size": [30, 1, 30] } ] },
              { "name": "rock", "static": true, "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [12, 2, 1] } ] },
              { "name": "dropped log", "position": [0, 0.3, 5], "components": [ { "type": "BoxCollider", "size": [12, 0.6, 1] } ] },
              { "name": "NavMesh", "components": [ { "type": "NavMeshSurface", "static_only": true, "build_on_start": true } ] } ] }
            """);
        Scenes.LoadNow("nav-static");
        Steps(1);
        Assert.NotNull(NavMesh.Active);
        var path = new NavMeshPath();
        // Across the log: straight (it is not static); across the rock: around it.
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, 3), new Vector3(0, 0, 8), 1, path));
        Assert.Equal(2, path.corners.Length);
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -3), new Vector3(0, 0, 3), 1, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        Assert.True(path.corners.Length >= 3);
        // A scene load destroys the surface, and its mesh goes with it.
        Scenes.Register("nav-empty", """{ "objects": [] }""");
        Scenes.LoadNow("nav-empty");
        Assert.Null(NavMesh.Active);
    }

    // A surface baking when started gathers its triangles at once and bakes beside the frames: the mesh becomes the
    // active one when ready, a query before that waits for it, and a bake the scene leaves unfinished is dropped.
    [Fact]
    public void StartedBake_RunsBesideTheFrames_AndGivesWhatABakeInPlaceGives()
    {
        Scenes.Register("nav-background", """
            { "objects": [
              { "name": "ground", "layer": 9, "components": [ { "type": "BoxCollider", "center": [0, -0.5, 0], "size": [60, 1, 60] } ] },
              { "name": "wall", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [30, 2, 1] } ] },
              { "name": "NavMesh", "components": [ { "type": "NavMeshSurface", "build_on_start": true } ] } ] }
            """);
        Scenes.Register("nav-empty", """{ "objects": [] }""");
        Scenes.LoadNow("nav-background");
        Steps(1);
        var surface = GameLoop.FindObjectOfType<NavMeshSurface>()!;
        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.False(surface.IsBaking);
        var corners = path.corners;
        var nodes = NavMesh.Active!.NodeCount;
        Assert.True(corners.Length >= 3);

        surface.BuildNavMesh();
        Assert.Equal(nodes, NavMesh.Active!.NodeCount);
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(corners, path.corners);

        // Without a query, the frames take the mesh once it is ready.
        surface.BeginBake();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (surface.IsBaking && clock.Elapsed.TotalSeconds < 20) { Steps(1); Thread.Sleep(2); }
        Assert.False(surface.IsBaking);
        Assert.Equal(nodes, NavMesh.Active!.NodeCount);

        surface.BeginBake();
        Scenes.LoadNow("nav-empty");
        Assert.Null(NavMesh.Active);
        Assert.Equal(0, Host.NewErrors);
    }

    [Fact]
    public void AreaMasks_RestrictPaths_ToTheAreasAsked()
    {
        Bake(() =>
        {
            Terrain(Grid(20, 1f, (_, _) => 0f, -10f, -10f));
            var swamp = Box(new Vector3(0, 0.05f, 0), new Vector3(20, 0.1f, 4), name: "swamp");
            swamp.Owner.AddComponent<NavMeshArea>().area = 3;
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), 1 | 1 << 3, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        Assert.True(NavMesh.FindPath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
        Assert.True(path.corners[^1].Z < -2f);
    }

    [Fact]
    public void ExplicitTriangles_BakeToo()
    {
        var mesh = Grid(10, 1f, (_, _) => 0f);
        var nav = NavMeshBuilder.Build(mesh.Vertices, mesh.Triangles, new NavMeshSettings())!;
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), 1, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        Assert.Equal(2, path.corners.Length);
        // Triangles facing down are ceilings, not floors.
        var flipped = Grid(10, 1f, (_, _) => 0f, flip: true);
        Assert.Null(NavMeshBuilder.Build(flipped.Vertices, flipped.Triangles, new NavMeshSettings()) is { NodeCount: > 0 } ? new object() : null);
    }

    // ------------------------------------------------------------------ the fast query against the first one

    private static float Len(NavMeshPath p) => PathLength(p.corners);

    // A hilly 160 m map with a marsh (an area of its own), a ridge and scattered rocks: large enough for the bake to work
    // out its landmarks and clusters side by side. The digest of a seeded table of paths over it was taken from the
    // bake that worked everything out one after another; any change in what the bake works out shows here.
    [Fact]
    public void LargeBake_GivesTheSamePathsAsBefore_OverASeededTable()
    {
        var mesh = Bake(() =>
        {
            Terrain(Grid(160, 1f, (x, z) => 1.5f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f), -80f, -80f));
            Box(new Vector3(20, 0, 20), new Vector3(30, 1, 30), name: "marsh").Owner.AddComponent<NavMeshArea>().area = 3;
            Box(new Vector3(-30, 1, 0), new Vector3(4, 6, 90), name: "ridge");
            var r = new GameRandom(5);
            for (int i = 0; i < 60; i++) Box(new Vector3(r.Range(-75f, 75f), 0.5f, r.Range(-75f, 75f)), new Vector3(2, 3, 2), name: "rock" + i);
        });
        Assert.True(mesh.NodeCount > 50_000);
        var rnd = new GameRandom(11);
        var path = new NavMeshPath();
        var digest = new System.Text.StringBuilder();
        long sum = 17;
        for (int i = 0; i < 200; i++)
        {
            var a = new Vector3(rnd.Range(-78f, 78f), 0, rnd.Range(-78f, 78f));
            var b = new Vector3(rnd.Range(-78f, 78f), 0, rnd.Range(-78f, 78f));
            a.Y = 1.5f * MathF.Sin(a.X * 0.07f) * MathF.Cos(a.Z * 0.05f); b.Y = 1.5f * MathF.Sin(b.X * 0.07f) * MathF.Cos(b.Z * 0.05f);
            var mask = i % 3 == 0 ? NavMesh.AllAreas : 1 << NavMesh.WalkableArea;
            mesh.CalculatePath(a, b, mask, path);
            sum = sum * 31 + (int)path.status;
            foreach (var c in path.corners) sum = sum * 31 + BitConverter.SingleToInt32Bits(c.X) * 7 + BitConverter.SingleToInt32Bits(c.Y) * 3 + BitConverter.SingleToInt32Bits(c.Z);
        }
        Assert.Equal(GoldenPathDigest, sum);
    }

    private const long GoldenPathDigest = 3719324704487212895;

    public static TheoryData<string> OrdinaryScenes => new() { "wall", "open", "ramp and rock" };

    private static void OrdinaryScene(string name)
    {
        Terrain(Grid(40, 1f, (_, _) => 0f, -20f, -20f));
        if (name == "wall") Box(new Vector3(0, 1, 0), new Vector3(8, 2, 1), name: "wall");
        if (name == "ramp and rock")
        {
            var ramp = Box(new Vector3(-8, 0, 0), new Vector3(3, 0.2f, 8), name: "ramp");
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f);
            Box(new Vector3(4, 1, 3), new Vector3(3, 2, 3), name: "rock");
        }
    }

    [Theory]
    [MemberData(nameof(OrdinaryScenes))]
    public void OrdinaryPaths_KeepTheCornersOfTheFirstSearch(string scene)
    {
        var mesh = Bake(() => OrdinaryScene(scene));
        var rnd = new GameRandom(3);
        var fast = new NavMeshPath(); var first = new NavMeshPath();
        for (int i = 0; i < 40; i++)
        {
            var a = new Vector3(rnd.Range(-17f, 17f), 0, rnd.Range(-17f, 17f));
            var b = new Vector3(rnd.Range(-17f, 17f), 0, rnd.Range(-17f, 17f));
            var ok = mesh.CalculatePath(a, b, 1, fast);
            Assert.Equal(mesh.CalculatePathReference(a, b, 1, first), ok);
            Assert.Equal(first.status, fast.status);
            // Both are shortest on the grid; where grid ways tie, the corners may differ and, straightened, the
            // length a little.
            Assert.Equal(first.corners[0], fast.corners[0]);
            Assert.Equal(first.corners[^1], fast.corners[^1], new Vec3Comparer(0.01f));
            Assert.InRange(Len(fast), Len(first) * 0.97f - 0.01f, Len(first) * 1.03f + 0.01f);
        }
        // Round the middle of the wall both ends are as good; either way it is the same walk, mirrored.
        Assert.True(mesh.CalculatePath(new Vector3(0.2f, 0, -6), new Vector3(0.3f, 0, 6), 1, fast));
        mesh.CalculatePathReference(new Vector3(0.2f, 0, -6), new Vector3(0.3f, 0, 6), 1, first);
        Assert.Equal(first.corners.Length, fast.corners.Length);
        Assert.Equal(Len(first), Len(fast), 0.6f);
    }

    [Fact]
    public void UnreachableIsland_BeyondAWideMainland_PartialPathEndsAtTheShoreNearestIt()
    {
        // 250 m of mainland at 1 m cells: more floors than the first search looked at before giving up.
        var mesh = Bake(() =>
        {
            Terrain(Grid(125, 2f, (_, _) => 0f, 0f, 0f)).Name = "mainland";
            Terrain(Grid(5, 2f, (_, _) => 0f, 270f, 200f)).Name = "island";
        }, s => s.cell_size = 1f);
        Assert.True(mesh.RegionCount(1) >= 2);
        var path = new NavMeshPath();
        var from = new Vector3(5, 0, 5); var to = new Vector3(275, 0, 205);
        Assert.True(NavMesh.FindPath(from, to, 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
        var end = path.corners[^1];
        // The mainland's corner nearest the island (less the agent radius), reached in a straight line.
        Assert.InRange(end.X, 247f, 251f);
        Assert.InRange(end.Z, 200f, 210f);
        Assert.True(PathLength(path.corners) < Vector3.Distance(path.corners[0], end) * 1.02f);
        // From the island: a partial path to its own shore, not across the water.
        Assert.True(NavMesh.FindPath(new Vector3(278, 0, 208), from, 1, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.status);
        Assert.True(path.corners[^1].X > 270f && path.corners[^1].Z > 200f, $"{path.corners[^1]}");
    }

    [Fact]
    public void LongPaths_GoThroughTheGapInAWall_AndTargetsOffTheMeshEndAtItsNearestEdge()
    {
        // A 200 m field cut by a wall with one gap at its far end: the long walk runs over the clusters first.
        var mesh = Bake(() =>
        {
            Terrain(Grid(100, 2f, (_, _) => 0f, 0f, 0f));
            Box(new Vector3(90, 1, 100), new Vector3(180, 2, 1), name: "wall"); // x from 0 to 180 at z = 100, gap beyond
        }, s => s.cell_size = 1f);
        var fast = new NavMeshPath(); var first = new NavMeshPath();
        var from = new Vector3(20, 0, 60); var to = new Vector3(20, 0, 140);
        Assert.True(mesh.CalculatePath(from, to, 1, fast));
        Assert.Equal(NavMeshPathStatus.Complete, fast.status);
        Assert.Contains(fast.corners, c => c.X > 180f && MathF.Abs(c.Z - 100f) < 3f);
        Assert.Equal(to, fast.corners[^1], new Vec3Comparer(0.05f));
        mesh.CalculatePathReference(from, to, 1, first);
        Assert.Equal(NavMeshPathStatus.Complete, first.status);
        Assert.InRange(Len(fast), Len(first) * 0.999f, Len(first) * 1.03f);
        // Far off the field (no floor within reach): partial, ending at the field's nearest edge.
        Assert.True(mesh.CalculatePath(from, new Vector3(20, 0, -80), 1, fast));
        Assert.Equal(NavMeshPathStatus.Partial, fast.status);
        Assert.InRange(fast.corners[^1].Z, 0f, 2f);
        Assert.InRange(fast.corners[^1].X, 19f, 21f);
        // A start off the mesh is no path at all.
        Assert.False(mesh.CalculatePath(new Vector3(20, 0, -80), from, 1, fast));
        Assert.Equal(NavMeshPathStatus.None, fast.status);
    }
}
