using System.Diagnostics;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Cindervale.Bench;

/// <summary>
/// Physics queries and stepping on a map of the game's size: a 400 × 400 terrain mesh, 5,000 static colliders
/// (trees, rocks, crates), 100 velocity-driven character capsules.
/// </summary>
public static class PhysicsBench
{
    public static int MapSize => BenchRun.Size(400, 60);

    public static float Height(float x, float z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.5f * MathF.Sin(x * 0.21f + z * 0.17f);

    /// <summary>Terrain of n × n unit quads centred on the origin, clockwise-front seen from above.</summary>
    public static Mesh Terrain(int n)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        var half = n / 2f;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float wx = x - half, wz = z - half;
                verts[z * (n + 1) + x] = new Vector3(wx, Height(wx, wz), wz);
            }
        var tris = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        return new Mesh { Name = "terrain", Vertices = verts, Triangles = tris };
    }

    /// <summary>Builds the map: terrain on layer 9 and <paramref name="obstacles"/> static colliders on layer 0.</summary>
    public static List<Vector3> BuildMap(int obstacles, int seed)
    {
        var ground = new SceneObject("ground") { Layer = 9 };
        ground.AddComponent<MeshCollider>().mesh = Terrain(MapSize);
        var rnd = new GameRandom(seed);
        var spots = new List<Vector3>();
        var half = MapSize / 2f - 5f;
        for (int i = 0; i < obstacles; i++)
        {
            var x = rnd.Range(-half, half); var z = rnd.Range(-half, half);
            var p = new Vector3(x, Height(x, z), z);
            spots.Add(p);
            var o = new SceneObject("obstacle" + i);
            o.Transform.Position = p;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, 6.28f));
            switch (i % 3)
            {
                case 0: { var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.4f; c.height = 6f; c.center = new Vector3(0, 3, 0); break; }
                case 1: { var c = o.AddComponent<SphereCollider>(); c.radius = 1.2f; break; }
                default: { var c = o.AddComponent<BoxCollider>(); c.size = new Vector3(2, 1.5f, 1.2f); c.center = new Vector3(0, 0.75f, 0); break; }
            }
        }
        return spots;
    }

    [Bench("physics")]
    public static void Run()
    {
        GameLoop.Reset();
        var sw = Stopwatch.StartNew();
        var obstacles = BenchRun.Size(5000, 200);
        BuildMap(obstacles, 7);
        PhysicsWorld.SyncTransforms();
        Console.WriteLine($"build: terrain {MapSize}x{MapSize} ({MapSize * MapSize * 2} triangles) + {obstacles} static colliders: {sw.Elapsed.TotalMilliseconds:F0} ms");
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var rnd = new GameRandom(11);
        var origins = new Vector3[1000]; var dirs = new Vector3[1000]; var lengths = new float[1000];
        for (int i = 0; i < 1000; i++)
        {
            var x = rnd.Range(-190f, 190f); var z = rnd.Range(-190f, 190f);
            if (i % 2 == 0) { origins[i] = new Vector3(x, Height(x, z) + 1f, z); dirs[i] = -Vector3.UnitY; lengths[i] = 1.2f; } // ground probe
            else
            {
                var a = rnd.Range(0f, 6.28f);
                origins[i] = new Vector3(x, Height(x, z) + 0.9f, z); dirs[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)); lengths[i] = 4f; // front probe
            }
        }
        PerCall(() => { for (int i = 0; i < 1000; i++) PhysicsWorld.RaycastAll(origins[i], dirs[i], lengths[i]); return 0; }); // settle the shared paths first
        var (rayUs, hits) = PerCall(() => { int h = 0; for (int i = 0; i < 1000; i++) if (PhysicsWorld.Raycast(origins[i], dirs[i], lengths[i], -1, out _)) h++; return h; });
        Console.WriteLine($"1000 ray casts (half 1.2 m ground probes, half 4 m front probes): {rayUs:F2} us each ({hits} hits); goal 5 us: {(rayUs < 5 ? "met" : "MISSED")} ({rayUs / 5:F2} of the budget)");
        var (sphereUs, sphereHits) = PerCall(() => { int h = 0; for (int i = 0; i < 1000; i++) if (PhysicsWorld.SphereCast(origins[i], 0.3f, dirs[i], lengths[i], -1, out _)) h++; return h; });
        Console.WriteLine($"1000 sphere casts (r 0.3, same paths): {sphereUs:F2} us each ({sphereHits} hits); goal 5 us: {(sphereUs < 5 ? "met" : "MISSED")} ({sphereUs / 5:F2} of the budget)");
        var (allUs, allHits) = PerCall(() => { int h = 0; for (int i = 0; i < 1000; i++) h += PhysicsWorld.RaycastAll(origins[i], dirs[i], lengths[i]).Count; return h; });
        Console.WriteLine($"1000 all-hits ray casts: {allUs:F2} us each ({allHits} hits)");
        var (downUs, _) = PerCall(() => { int h = 0; for (int i = 0; i < 1000; i += 2) if (PhysicsWorld.Raycast(origins[i], dirs[i], lengths[i], -1, out _)) h++; return h; });
        var (frontUs, _) = PerCall(() => { int h = 0; for (int i = 1; i < 1000; i += 2) if (PhysicsWorld.Raycast(origins[i], dirs[i], lengths[i], -1, out _)) h++; return h; });
        Console.WriteLine($"  of which ground probes {downUs * 2:F2} us, front probes {frontUs * 2:F2} us");
        var (overlapUs, overlapHits) = PerCall(() => { int h = 0; for (int i = 0; i < 1000; i++) h += PhysicsWorld.OverlapSphere(origins[i], 1f, 1).Count; return h; });
        Console.WriteLine($"1000 overlap spheres (r 1, obstacles): {overlapUs:F2} us each ({overlapHits} found)");

        // 100 characters walking about for 1,000 steps, among 30 trigger volumes (water, zones) of 20 x 20 m.
        for (int i = 0; i < BenchRun.Size(30, 3); i++)
        {
            var x = rnd.Range(-150f, 150f); var z = rnd.Range(-150f, 150f);
            var zone = new SceneObject("zone" + i) { Layer = 4 };
            zone.Transform.Position = new Vector3(x, Height(x, z), z);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(20, 4, 20); box.is_trigger = true;
        }
        var walkers = new List<Walker>();
        for (int i = 0; i < BenchRun.Size(100, 5); i++)
        {
            var x = rnd.Range(-150f, 150f); var z = rnd.Range(-150f, 150f);
            var o = new SceneObject("walker" + i);
            o.Transform.Position = new Vector3(x, Height(x, z) + 0.05f, z);
            var rb = o.AddComponent<Rigidbody>();
            rb.use_gravity = false; rb.freeze_rotation = true;
            var cap = o.AddComponent<CapsuleCollider>();
            cap.radius = 0.35f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
            var w = o.AddComponent<Walker>();
            w.seed = i;
            walkers.Add(w);
        }
        var timed = new TimedStepper(GameLoop.Physics!);
        GameLoop.Physics = timed;
        for (int i = 0; i < BenchRun.Size(50, 1); i++) GameLoop.Frame(GameLoop.FixedDeltaTime); // warm-up
        if (!BenchRun.Smoke) Thread.Sleep(300);
        for (int i = 0; i < BenchRun.Size(50, 1); i++) GameLoop.Frame(GameLoop.FixedDeltaTime);
        timed.Clear();
        var start = walkers.Select(w => w.Transform.Position).ToArray();
        sw.Restart();
        var frames = BenchRun.Size(1000, 10);
        for (int i = 0; i < frames; i++) GameLoop.Frame(GameLoop.FixedDeltaTime);
        var frameMs = sw.Elapsed.TotalMilliseconds / frames;
        var moved = walkers.Select((w, i) => Vector3.Distance(w.Transform.Position, start[i])).Average();
        var stepMs = timed.Total.TotalMilliseconds / timed.Count;
        var sorted = timed.Samples.OrderBy(x => x).ToArray();
        Console.WriteLine($"100 capsules among 30 trigger volumes, {timed.Count} physics steps: {stepMs:F3} ms per step (median {sorted[sorted.Length / 2]:F3}, 99th {sorted[(int)(sorted.Length * 0.99)]:F3}); goal 2 ms: {(stepMs < 2 ? "met" : "MISSED")} ({stepMs / 2:F2} of the budget)");
        Console.WriteLine($"  whole frame with 9 probes per character: {frameMs:F3} ms; mean distance walked {moved:F1}");
        GameLoop.Physics = timed.Inner;
        GameLoop.Reset();
    }

    /// <summary>Microseconds per call of a 1,000-call batch: warmed up until the JIT settled, best of three.</summary>
    public static (double us, int result) PerCall(Func<int> batch)
    {
        // Tiered compilation promotes hot methods only after a quiet spell: keep calling, pause, call again.
        for (int round = 0; round < BenchRun.Size(3, 0); round++)
        {
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 300) batch();
            Thread.Sleep(200);
        }
        var best = double.MaxValue; var result = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < 3; i++)
        {
            sw.Restart(); result = batch(); sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return (best, result); // ms per 1,000 calls = us per call
    }
}

/// <summary>A stand-in character: wanders, probes the ground and the way ahead, writes its velocity and turns its body each step.</summary>
public sealed class Walker : Component
{
    public int seed;
    private Rigidbody? _rb;
    private Vector3 _dir;
    private float _turn;
    private float _fall;

    protected internal override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        var a = seed * 2.4f;
        _dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    protected internal override void FixedUpdate()
    {
        if (_rb == null) return;
        var c = Transform.Position + new Vector3(0, 0.9f, 0);
        var grounded = false;
        for (int i = 0; i < 6; i++)
        {
            var off = i switch { 1 => new Vector3(-0.3f, 0, 0), 2 => new Vector3(0.3f, 0, 0), 3 => new Vector3(0, 0, 0.3f), 4 => new Vector3(0, 0, -0.3f), _ => Vector3.Zero };
            if (PhysicsWorld.Raycast(c + off, -Vector3.UnitY, i == 5 ? 2.1f : 1.1f, -1, out _)) grounded = true;
        }
        var fronted = false;
        for (int i = -1; i <= 1; i++)
            if (PhysicsWorld.Raycast(c + new Vector3(0, i * 0.7f, 0), _dir, 0.85f, -1, out _)) fronted = true;
        _turn += GameLoop.FixedDeltaTime;
        if (fronted || _turn > 3f) { _dir = Vector3.Transform(_dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.3f)); _turn = 0; }
        _fall = grounded ? 0f : MathF.Max(-10f, _fall - 20f * GameLoop.FixedDeltaTime);
        _rb.Velocity = _dir * 3f + new Vector3(0, grounded ? -0.5f : _fall, 0);
        _rb.MoveRotation(MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(_dir, Vector3.UnitY), 360f * GameLoop.FixedDeltaTime));
    }
}
