/*
 * Measures physics queries and fixed steps among crowds of moving bodies, and supplies the
 * generated map for baking. For each crowd size Run calls Crowd twice, first normally and then
 * with PhysicsWorld.ScanMovingShapes on, and prints the two side by side. Crowd loads the map,
 * spawns Walker bodies, lets them move, times batches of single queries and then whole frames.
 * Walkers add their probing time to the static ProbeTime, while a TimedStepper put in place of the
 * game's stepper times the world; Crowd combines both into per-step figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Cindervale.Bench;

/// <summary>
/// Physics queries and the fixed step among moving bodies on "LargeMap": 100, 300 and 1,000 walkers, each probing the
/// ground and the way ahead every step, beside the same with queries walking every moving shape. Also the synthetic
/// map (a 400 × 400 terrain mesh and scattered obstacles) the navigation benchmark bakes.
/// </summary>
public static class PhysicsBench
{
    public static int MapSize => BenchRun.Size(400, 60);

    /// <summary>
    /// A closed formula, so terrain vertices, obstacles and path end points agree on the ground
    /// without a ray cast. The result stays within 2.5 m of zero.
    /// </summary>
    public static float Height(float x, float z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.5f * MathF.Sin(x * 0.21f + z * 0.17f);

    /// <summary>Terrain of n × n unit quads centred on the origin, clockwise-front seen from above.</summary>
    public static Mesh Terrain(int n)
    {
        // A grid of n quads has n + 1 vertices along a side, stored row by row: vertex (x, z) is
        // at z * (n + 1) + x.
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
                // The four corners of a quad: a and b on this row, c and d on the next. For n = 2
                // the first quad has a = 0, b = 1, c = 3, d = 4 and gives triangles 0, 3, 1 and 1,
                // 3, 4. Both share the edge b-c and wind the same way; swapping two indices would
                // turn a face over.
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
        // Leaves a 5 m margin, so obstacle centres stay off the terrain's edge: within 195 m of
        // the origin on a 400 m map.
        var half = MapSize / 2f - 5f;
        for (int i = 0; i < obstacles; i++)
        {
            var x = rnd.Range(-half, half); var z = rnd.Range(-half, half);
            var p = new Vector3(x, Height(x, z), z);
            spots.Add(p);
            var o = new SceneObject("obstacle" + i);
            o.Transform.Position = p;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, 6.28f));
            // The shapes take turns by index. The centre offsets stand the capsule (6 m high,
            // centre at 3) and the box (1.5 m high, centre at 0.75) on the ground, while the
            // sphere is centred on it and half sunk.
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
        Log.Console = false;
        var sizes = BenchRun.Smoke ? new[] { 20 } : new[] { 100, 300, 1000 };
        Crowd(sizes[0], false); // warm-up (JIT)
        foreach (var n in sizes)
        {
            // Both runs use the same count and therefore the same random seed, so the two columns
            // describe the same crowd.
            var now = Crowd(n, false);
            var scan = Crowd(n, true);
            string F(FormattableString x) => x.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(F($"physics: LargeMap with {n} walking bodies ({now.statics} static colliders)"));
            Console.WriteLine(F($"  ground ray (1.2 m down beside a body) us: {now.ground.Show()}; walk over every moving shape {scan.ground.Show()} ({scan.ground.Median / now.ground.Median:F1}x)"));
            Console.WriteLine(F($"  front ray (0.85 m ahead) us: {now.front.Show()}; every moving shape {scan.front.Show()}"));
            Console.WriteLine(F($"  sphere cast (r 0.3, 2 m) us: {now.sweep.Show()}; every moving shape {scan.sweep.Show()}"));
            Console.WriteLine(F($"  physics step (world, pushed poses, triggers) with one character's 9 probes, ms: {now.one.Show("F3")}; every moving shape {scan.one.Show("F3")} ({scan.one.Median / now.one.Median:F1}x)"));
            Console.WriteLine(F($"  physics step with every body's 9 probes, ms: {now.step.Show("F3")} (probes {now.probes.Median:F3}); every moving shape {scan.step.Show("F3")} ({scan.step.Median / now.step.Median:F1}x)"));
            Console.WriteLine(F($"  whole frame ms: {now.frame.Show("F3")}; every moving shape {scan.frame.Show("F3")}"));
            if (n == 1000)
                Console.WriteLine(F($"physics: goals at 1,000 bodies: ground ray <= 3 us {(now.ground.Median <= 3 ? "met" : "MISSED")} ({now.ground.Median:F2}), step with the character's probes <= 5 ms {(now.one.Median <= 5 ? "met" : "MISSED")} ({now.one.Median:F3})"));
        }
        // The flag is static and the last Crowd call left it on; it must go back to false, or
        // later benchmarks in this process would run with it.
        PhysicsWorld.ScanMovingShapes = false;
        GameLoop.Reset();
        PlayerData.Unload();
    }

    /// <summary>
    /// Ray and cast figures are in microseconds, the rest in milliseconds; one, step and probes are
    /// per physics step and frame is per frame.
    /// </summary>
    private readonly record struct CrowdFigures(int statics, Runs ground, Runs front, Runs sweep, Runs one, Runs step, Runs probes, Runs frame);

    /// <summary>"LargeMap" with <paramref name="count"/> walkers on its dry land, after they walked a second.</summary>
    private static CrowdFigures Crowd(int count, bool scan)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        PlayerData.Storage = new Gravelhorn.NoSaveFiles();
        // Set before the scene loads, so the whole run, warm-up frames included, uses one mode.
        PhysicsWorld.ScanMovingShapes = scan;
        Scenes.LoadNow("LargeMap");
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        var terrain = Gravelhorn.MapTerrain.Current!;
        // Seeding with the count repeats the same spawn points and probe offsets for the normal
        // and the scanning run.
        var rnd = new GameRandom(count);
        var walkers = new List<Walker>();
        while (walkers.Count < count)
        {
            float x = rnd.Range(-180f, 180f), z = rnd.Range(-180f, 180f);
            var y = terrain.HeightAt(x, z);
            // Spots less than 0.3 m above the water are rejected and drawn again; the loop goes on
            // until the count is reached.
            if (y < terrain.water_level + 0.3f) continue;
            var o = new SceneObject("walker" + walkers.Count);
            o.Transform.Position = new Vector3(x, y + 0.05f, z);
            var rb = o.AddComponent<Rigidbody>();
            // Gravity is off because Walker writes the vertical speed itself, and rotation is
            // frozen so that contacts do not tip the body over.
            rb.use_gravity = false; rb.freeze_rotation = true;
            var cap = o.AddComponent<CapsuleCollider>();
            cap.radius = 0.35f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
            var w = o.AddComponent<Walker>();
            w.seed = walkers.Count;
            walkers.Add(w);
        }
        // Lets the crowd spread out and turn before measuring, so the probes meet bodies in motion
        // and not the spawn layout.
        for (int i = 0; i < BenchRun.Size(50, 2); i++) GameLoop.Frame(GameLoop.FixedDeltaTime);

        // Probes where the bodies are: from beside a body, so that some meet it and most the ground under it.
        const int rays = 1000;
        var origins = new Vector3[rays]; var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            var p = walkers[i % walkers.Count].Transform.Position;
            // Starts 1 m above a walker's feet and up to 0.8 m aside on either axis. The capsule's
            // radius is 0.35 m, so some rays start within it and others beside it.
            origins[i] = p + new Vector3(rnd.Range(-0.8f, 0.8f), 1f, rnd.Range(-0.8f, 0.8f));
            var a = rnd.Range(0f, 6.283f);
            dirs[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        }
        // Turns a batch's milliseconds into microseconds per ray: with 1,000 rays, a batch of 2.5
        // ms means 2.5 us each.
        double PerRay(Func<int, bool> ray) => Runs.Ms(() => { for (int i = 0; i < rays; i++) ray(i); }) * 1000 / rays;
        var batches = BenchRun.Size(7, 1);
        // Untimed rounds of the ground ray, their results discarded, so that JIT work does not
        // fall into the first measured batch.
        for (int i = 0; i < batches; i++) PerRay(k => PhysicsWorld.Raycast(origins[k], -Vector3.UnitY, 1.2f, -1, out _));
        var ground = Runs.Of(batches, () => PerRay(k => PhysicsWorld.Raycast(origins[k], -Vector3.UnitY, 1.2f, -1, out _)));
        var front = Runs.Of(batches, () => PerRay(k => PhysicsWorld.Raycast(origins[k], dirs[k], 0.85f, -1, out _)));
        var sweep = Runs.Of(batches, () => PerRay(k => PhysicsWorld.SphereCast(origins[k], 0.3f, dirs[k], 2f, -1, out _)));

        // The fixed step as the game runs it: every walker probes and writes its velocity, then the world steps.
        var timed = new TimedStepper(GameLoop.Physics!);
        GameLoop.Physics = timed;
        // The slow case, scanning with 1,000 bodies, runs fewer frames; the figures are divided by
        // frames or steps, so they stay comparable.
        var frames = BenchRun.Size(scan && count >= 1000 ? 10 : 40, 2);
        var steps = new List<double>(); var probes = new List<double>(); var one = new List<double>();
        var frame = Runs.Of(Runs.Count(), () =>
        {
            // Both clocks restart together for each run; the sums below would mix runs if one kept
            // its earlier time.
            timed.Clear(); Walker.ProbeTime.Reset();
            var ms = Runs.Ms(() => { for (int i = 0; i < frames; i++) GameLoop.Frame(GameLoop.FixedDeltaTime); }) / frames;
            // Divides by the steps that were taken, not by the frames; the floor of 1 avoids
            // dividing by zero if no step ran.
            var p = Walker.ProbeTime.Elapsed.TotalMilliseconds / Math.Max(1, timed.Count);
            probes.Add(p);
            var step = timed.Total.TotalMilliseconds / Math.Max(1, timed.Count);
            steps.Add(step + p);
            // Adds just one walker's share of the probing. With a step of 2 ms, probes of 1.5 ms
            // and 300 walkers, this gives 2.005 ms, where the full sum above gives 3.5 ms.
            one.Add(step + p / count);
            return ms;
        });
        // Puts the wrapped stepper back, so later frames are not timed.
        GameLoop.Physics = timed.Inner;
        return new CrowdFigures(PhysicsWorld.StaticColliderCount, ground, front, sweep, new Runs(one.ToArray()), new Runs(steps.ToArray()), new Runs(probes.ToArray()), frame);
    }
}

/// <summary>A stand-in character: wanders, probes the ground and the way ahead, writes its velocity and turns its body each step.</summary>
public sealed class Walker : Component
{
    /// <summary>Time all walkers spent probing and steering in their physics steps.</summary>
    public static readonly Stopwatch ProbeTime = new();
    public int seed;
    private Rigidbody? _rb;
    private Vector3 _dir;
    /// <summary>
    /// Seconds since the last change of heading.
    /// </summary>
    private float _turn;
    /// <summary>
    /// Vertical speed while in the air, negative downwards; ground contact sets it back to 0.
    /// </summary>
    private float _fall;

    protected internal override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        // Steps of 2.4 radians, about 137.5 degrees, spread the headings of neighbouring seeds
        // without random numbers, so a run can be repeated.
        var a = seed * 2.4f;
        _dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    protected internal override void FixedUpdate()
    {
        // Leaves before the clock starts, so each Start of ProbeTime is matched by the Stop at the
        // end.
        if (_rb == null) return;
        ProbeTime.Start();
        // The middle of the 1.8 m capsule; the probe lengths below are counted from here, 0.9 m
        // above the feet.
        var c = Transform.Position + new Vector3(0, 0.9f, 0);
        var grounded = false;
        // Six rays down: the centre, four points 0.3 m around it, and the centre again with a
        // longer reach. The first five end 0.2 m below the feet, the last 1.2 m below. There is no
        // early exit on a hit, so the cost stays at nine rays per step with the three below.
        for (int i = 0; i < 6; i++)
        {
            var off = i switch { 1 => new Vector3(-0.3f, 0, 0), 2 => new Vector3(0.3f, 0, 0), 3 => new Vector3(0, 0, 0.3f), 4 => new Vector3(0, 0, -0.3f), _ => Vector3.Zero };
            if (PhysicsWorld.Raycast(c + off, -Vector3.UnitY, i == 5 ? 2.1f : 1.1f, -1, out _)) grounded = true;
        }
        var fronted = false;
        // Three rays ahead at 0.2, 0.9 and 1.6 m above the feet, so that low and high obstacles
        // are both met.
        for (int i = -1; i <= 1; i++)
            if (PhysicsWorld.Raycast(c + new Vector3(0, i * 0.7f, 0), _dir, 0.85f, -1, out _)) fronted = true;
        _turn += GameLoop.FixedDeltaTime;
        // Turns about 74 degrees when blocked, or after 3 seconds without a turn. Rotating about
        // the vertical axis keeps _dir level and of unit length, which the speed below relies on.
        if (fronted || _turn > 3f) { _dir = Vector3.Transform(_dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.3f)); _turn = 0; }
        // Falls at 20 m/s² down to a limit of -10 m/s, reached after half a second in the air.
        _fall = grounded ? 0f : MathF.Max(-10f, _fall - 20f * GameLoop.FixedDeltaTime);
        // Walks at 3 m/s; on the ground a slight downward speed keeps the body pressed to slopes.
        _rb.Velocity = _dir * 3f + new Vector3(0, grounded ? -0.5f : _fall, 0);
        // Turns the body towards its heading by at most 360 degrees per second, so a new heading
        // is followed over several steps.
        _rb.MoveRotation(MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(_dir, Vector3.UnitY), 360f * GameLoop.FixedDeltaTime));
        ProbeTime.Stop();
    }
}
