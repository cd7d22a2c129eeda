using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Map;

/// <summary>The authored map loaded headless from the shipped content.</summary>
public class LargeMapTests : SpineFixture
{
    private const int Ground = (1 << MapTerrain.FloorLayer) | (1 << MapTerrain.WaterLayer);

    private void LoadMap()
    {
        Assert.True(Scenes.LoadNow("LargeMap"));
        Frames(3, GameLoop.FixedDeltaTime);
    }

    [Fact]
    public void LargeMap_LoadsAndRuns_WithoutAnError_AndHoldsEveryKindOfPlace()
    {
        LoadMap();
        Frames(30);
        Assert.True(NewErrors == 0, string.Join(" | ", Logged));

        var t = MapTerrain.Current;
        Assert.NotNull(t);
        Assert.True(t!.size >= 380f);
        // Every chunk fits the 16-bit index limit of the front end.
        Assert.All(t.GroundRenderers.Concat(t.WaterRenderers), r => Assert.InRange(r.mesh!.VertexCount, 3, 65535));
        Assert.True(t.GroundRenderers.Count > 1);
        Assert.NotEmpty(t.WaterRenderers);

        // Hills, a lake basin, a river and a shore: the heights span well above and below the water.
        var heights = new List<float>();
        for (float x = -190; x <= 190; x += 5) for (float z = -190; z <= 190; z += 5) heights.Add(t.HeightAt(x, z));
        Assert.True(heights.Max() > t.water_level + 20f, $"highest point {heights.Max()}");
        Assert.True(heights.Min() < t.water_level - 3f, $"lowest point {heights.Min()}");
        Assert.True(t.IsUnderWater(-80, 20), "the lake");
        Assert.True(t.IsUnderWater(-22, -30), "the river");
        Assert.True(t.IsUnderWater(0, -190), "the sea");

        var placed = GameLoop.FindObjectOfType<MapPlacement>()!;
        Assert.True(placed.PlacedCount >= 300, $"{placed.PlacedCount} placed objects");
        string[] kinds = ["Pine tree", "Birch tree", "Rock", "Iron rock", "Wild berry bush", "Wood", "Deer", "Campfire"];
        var names = GameLoop.FindObjectsOfType<UniqueID>().Select(u => u.Owner.Name).ToHashSet();
        foreach (var k in kinds) Assert.Contains(k, names);
        Assert.Single(MapViewpoint.All, v => v.start);
    }

    [Fact]
    public void FarObjects_FallAsleepWithinHalfASecond_AndWakeWhenTheCameraComesNear()
    {
        LoadMap();
        var all = Selectable.GetAll();
        Assert.Equal(all.Count, Selectable.GetAllActive().Count);
        Frames(40); // two thirds of a second: one pass of the render controller
        var cam = TheCamera.Get()!;
        var data = GameData.Get()!;
        var from = cam.GetTargetPosOffsetFace(data.optim_facing_offset);
        var asleep = all.Where(s => !s.IsActive()).ToList();
        Assert.True(asleep.Count > all.Count / 2, $"{asleep.Count} of {all.Count} asleep");
        Assert.All(all, s => Assert.Equal(Vector3.Distance(s.GetPosition(), from) < data.optim_distance_multiplier * s.active_range || s.dont_optimize, s.IsActive()));

        // Carried across the map, the camera wakes what is around it there.
        var far = asleep[0];
        cam.Transform.Position = far.GetPosition() + cam.current_offset;
        TheRender.SleepPass(data);
        Assert.True(far.IsActive());
    }

    [Fact]
    public void EveryPersistentObject_HasItsOwnFixedId_AndStandsOnDryGround()
    {
        LoadMap();
        var first = GameLoop.FindObjectsOfType<UniqueID>().ToDictionary(u => u.unique_id, u => u.Transform.Position);
        var all = GameLoop.FindObjectsOfType<UniqueID>();
        Assert.True(all.Count >= 300);
        Assert.Equal(all.Count, first.Count); // no two share an id
        var t = MapTerrain.Current!;
        // Spots placed on the water (a fishing spot) float on its surface.
        var afloat = GameLoop.FindObjectsOfType<MapPlacement>().SelectMany(m => m.groups).Where(g => g.on_water)
            .SelectMany(g => g.items).Select(i => i.id).ToHashSet();
        foreach (var u in all)
        {
            if (afloat.Contains(u.unique_id))
            {
                Assert.Equal(t.water_level, u.Transform.Position.Y, 0.01f);
                continue;
            }
            Assert.Matches("^[A-Za-z0-9]{11,16}$", u.unique_id);
            Assert.Same(u.Owner, UniqueID.GetByID(u.unique_id));
            var p = u.Transform.Position;
            Assert.False(t.IsUnderWater(p.X, p.Z), $"{u.Owner.Name} {u.unique_id} stands in water at {p}");
            // Birds may start perched on a tree's crown; everything else stands on the ground.
            var top = u.GetComponent<Bird>() != null ? 12f : 0.01f;
            Assert.InRange(p.Y, t.HeightAt(p.X, p.Z) - 0.5f, t.HeightAt(p.X, p.Z) + top);
        }

        // A second load gives every object the same id at the same spot: the ids are authored, not drawn.
        GameLoop.Reset();
        PlayerData.Unload();
        LoadMap();
        var second = GameLoop.FindObjectsOfType<UniqueID>().ToDictionary(u => u.unique_id, u => u.Transform.Position);
        Assert.Equal(first.Keys.OrderBy(k => k, StringComparer.Ordinal), second.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // Animals pick their first wander target on their first frame, so only what stays put is compared by place.
        foreach (var (id, pos) in first)
            if (Character.GetByUID(id) == null) Assert.True(Vector3.Distance(pos, second[id]) < 1e-4f, id);
    }

    [Fact]
    public void TerrainCollider_AnswersGroundRays_WhereTheMeshIs_OnTheFloorOrTheWaterBedLayer()
    {
        LoadMap();
        var t = MapTerrain.Current!;
        Assert.Equal(MapTerrain.FloorLayer, t.FloorCollider!.Owner.Layer);
        Assert.Equal(MapTerrain.WaterLayer, t.BedCollider!.Owner.Layer);
        var rnd = new GameRandom(5);
        int wet = 0, dry = 0;
        for (int i = 0; i < 400; i++)
        {
            // Off the lattice: rays exactly through a vertex may slip between triangles.
            var x = rnd.Range(-199f, 199f) + 0.013f;
            var z = rnd.Range(-199f, 199f) + 0.007f;
            var h = t.HeightAt(x, z);
            Assert.True(PhysicsWorld.Raycast(new Vector3(x, 80f, z), -Vector3.UnitY, 200f, Ground, out var first), $"no ground at {x}, {z}");
            // Over water the swimmable surface answers first, at the water level; the terrain lies below it.
            if (h < t.water_level) Assert.InRange(first.point.Y, t.water_level - 0.02f, t.water_level + 0.02f);
            var hits = PhysicsWorld.RaycastAll(new Vector3(x, 80f, z), -Vector3.UnitY, 200f, Ground);
            var hit = hits.FirstOrDefault(c => c.collider == t.FloorCollider || c.collider == t.BedCollider);
            Assert.NotNull(hit.collider);
            Assert.InRange(hit.point.Y, h - 0.02f, h + 0.02f);
            Assert.True(hit.normal.Y > 0.2f);
            var layer = hit.collider.Owner.Layer;
            if (h > t.water_level + 0.05f) { Assert.Equal(MapTerrain.FloorLayer, layer); dry++; }
            else if (h < t.water_level - 0.5f) { Assert.Equal(MapTerrain.WaterLayer, layer); wet++; }
        }
        Assert.True(wet > 10 && dry > 100, $"{wet} wet and {dry} dry samples");

        // The rendered chunks and the collider are the same surface: a ray at every chunk vertex lands on it.
        foreach (var r in t.GroundRenderers)
        {
            var v = r.mesh!.Vertices;
            foreach (var k in new[] { 1, v.Length / 2 + 1, v.Length - 2 })
            {
                var tri = k / 3 * 3;
                var c = (v[tri] + v[tri + 1] + v[tri + 2]) / 3f;
                var hit = PhysicsWorld.RaycastAll(c + Vector3.UnitY * 50f, -Vector3.UnitY, 100f, Ground)
                    .FirstOrDefault(h => h.collider == t.FloorCollider || h.collider == t.BedCollider);
                Assert.NotNull(hit.collider);
                Assert.InRange(hit.point.Y, c.Y - 0.02f, c.Y + 0.02f);
            }
        }

        // Beyond the edge of the map there is nothing to stand on.
        Assert.False(PhysicsWorld.Raycast(new Vector3(230f, 80f, 0f), -Vector3.UnitY, 200f, Ground, out _));
    }

    [Fact]
    public void LightPresets_SetTheSunAndTheSky_AndViewpointsPlaceTheCamera()
    {
        LoadMap();
        var sun = Light.MainDirectional!;
        var noonSky = RenderSettings.SkyColor;
        Assert.True(MapViews.Apply(2, "dusk"));
        Assert.NotEqual(noonSky, RenderSettings.SkyColor);
        // The dusk sun stands low: its light runs nearly level.
        Assert.True(MathF.Abs(sun.Transform.Forward.Y) < 0.35f, $"sun forward {sun.Transform.Forward}");
        var view = MapViewpoint.All[2].Transform.Position;
        var cam = Camera.Main!.Transform;
        Assert.True(Vector2.Distance(new Vector2(cam.Position.X, cam.Position.Z), new Vector2(view.X, view.Z)) < 14f);
        var ray = new Ray(cam.Position, cam.Forward);
        Assert.True(PhysicsWorld.Raycast(ray.Origin, ray.Direction, 60f, Ground, out var hit), "the camera looks at the ground");
        Assert.True(Vector3.Distance(hit.point, new Vector3(view.X, MapTerrain.Current!.HeightAt(view.X, view.Z), view.Z)) < 6f);

        // The following camera turns with a view that faces south, and stays turned as it follows.
        Assert.True(MapViews.Apply(3, null));
        Frames(10);
        var facing = MathX.RotateAboutUp(Vector3.UnitZ, MathX.ToEuler(MapViewpoint.All[3].Transform.Rotation).Y);
        var look = MathX.Normalized(MathX.Flat(Camera.Main!.Transform.Forward));
        Assert.True(Vector3.Dot(look, facing) > 0.9f, $"camera looks along {look}, the view along {facing}");
        Assert.True(Vector3.Distance(MathX.Flat(Player.Transform.Position), MathX.Flat(MapViewpoint.All[3].Transform.Position)) < 0.5f);

        Assert.False(MapViews.Apply(99, null));
        Assert.False(MapViews.Apply(null, "midnight"));
        Assert.Equal(2, Logged.Count(l => l.Contains("No viewpoint 99") || l.Contains("No light preset 'midnight'")));
    }

    [Fact]
    public void BrokenTerrainOrPlacementData_LogsAndStillLoads()
    {
        Scenes.Register("BadMap", """
        { "objects": [
            { "name": "Terrain", "components": [ { "type": "MapTerrain", "size": 40, "cell": 0 } ] },
            { "name": "Objects", "components": [ { "type": "MapPlacement", "groups": [
                { "items": [ { "x": 1, "z": 1 } ] },
                { "template": "templates/world/rock", "items": [ { "id": "AAAAAAAAAAAAA", "x": 2, "z": 3 } ] } ] } ] }
        ] }
        """);
        Assert.True(Scenes.LoadNow("BadMap"));
        Frames(2, GameLoop.FixedDeltaTime);
        Assert.Contains(Logged, l => l.Contains("make no heightfield"));
        Assert.Contains(Logged, l => l.Contains("a group has no template"));
        // The terrain falls back to a usable grid, and the good group is placed on it.
        var t = MapTerrain.Current!;
        Assert.True(t.Resolution > 2);
        var rock = UniqueID.GetByID("AAAAAAAAAAAAA")!;
        Assert.InRange(rock.Transform.Position.Y - t.HeightAt(2, 3), -0.01f, 0.01f);
        Assert.True(PhysicsWorld.Raycast(new Vector3(5.01f, 50f, 5.01f), -Vector3.UnitY, 100f, Ground, out _));
    }

    [Fact]
    public void ThePlayer_StartsAtTheCamp_AndWalksOverTheTerrainOnTheGround()
    {
        LoadMap();
        var start = MapViewpoint.All.Single(v => v.start).Transform.Position;
        var t = MapTerrain.Current!;
        Assert.True(Vector3.Distance(MathX.Flat(Player.Transform.Position), MathX.Flat(start)) < 0.5f);
        Frames(30, GameLoop.FixedDeltaTime);
        Assert.True(Player.IsGrounded(), "standing at the camp");

        // Up the path towards the meadow: about 28 m of gentle slope, some 7 s of walking.
        var goal = new Vector3(18f, 0f, -50f);
        goal.Y = t.HeightAt(goal.X, goal.Z);
        Player.MoveTo(goal);
        Frames(500, GameLoop.FixedDeltaTime);
        var p = Player.Transform.Position;
        Assert.True(Vector3.Distance(MathX.Flat(p), MathX.Flat(goal)) < 2f, $"stopped at {p}");
        Assert.InRange(p.Y, t.HeightAt(p.X, p.Z) - 0.1f, t.HeightAt(p.X, p.Z) + 0.3f);
        Assert.True(Player.IsGrounded());
    }
}
