using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// Headless frame cost of wandering creatures on "LargeMap": 200 deer, rabbits and boars within 22 m of the camp,
/// all in reach of the camera, walking to a new point about their place every few seconds (the fleeing kinds made
/// passive, so that none runs off out of reach and rests), half of them on navigation paths and half steering round
/// obstacles with their rays, beside the same map without them.
/// </summary>
public static class CreatureBench
{
    [Bench("creatures")]
    public static void Run()
    {
        Log.Console = false;
        var n = BenchRun.Size(200, 12);
        var frames = BenchRun.Size(1200, 60);
        Measure(n, BenchRun.Size(120, 10), out _, out _, out _); // warm-up (JIT)
        var rounds = Runs.Count();
        var without = new double[rounds];
        var with = new double[rounds];
        var step_without = new double[rounds];
        var step_with = new double[rounds];
        int active = 0, moving = 0;
        for (int r = 0; r < rounds; r++)
        {
            without[r] = Measure(0, frames, out _, out _, out step_without[r]);
            with[r] = Measure(n, frames, out active, out moving, out step_with[r]);
        }
        var delta = new Runs(with.Zip(without, (a, b) => a - b).ToArray());
        var step_delta = new Runs(step_with.Zip(step_without, (a, b) => a - b).ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"creatures: LargeMap mean frame without them {new Runs(without).Show("F3")} ms, with {n} {new Runs(with).Show("F3")} ms; the creatures cost {delta.Show("F3")} ms a frame ({delta.Median * 1000.0 / Math.Max(n, 1):F2} µs each; {active} active, {moving} moving at the end), of which the physics world's step {step_delta.Show("F3")} ms; goal under 2 ms"));
    }

    /// <summary>Mean milliseconds of a headless frame over <paramref name="frames"/> frames with n creatures added.</summary>
    private static double Measure(int n, int frames, out int active, out int moving, out double step_ms)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        Scenes.LoadNow("LargeMap");
        for (int i = 0; i < 3; i++) GameLoop.Frame(1f / 60f);
        var centre = PlayerCharacter.GetFirst()?.Transform.Position ?? Vector3.Zero;
        var kinds = new[] { "deer", "rabbit", "boar" }.Select(CharacterData.Get).Where(d => d != null).ToArray();
        var rnd = new GameRandom(11);
        var made = new List<AnimalWild>();
        for (int i = 0; i < n && kinds.Length > 0; i++)
        {
            var a = rnd.Range(0f, MathF.Tau);
            var d = rnd.Range(6f, 22f);
            var pos = centre + new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
            if (PhysicsTool.FindGroundPosition(pos, 50f, out var ground)) pos = ground;
            var c = Character.Create(kinds[i % kinds.Length], pos);
            var wild = c?.GetComponent<AnimalWild>();
            if (c == null || wild == null) continue;
            c.use_navmesh = i % 2 == 0;
            wild.wander = WanderBehavior.WanderNear;
            // They wander rather than flee the player out of the camera's reach, where they would rest.
            if (wild.HasEscapeBehavior()) wild.behavior = AnimalBehavior.PassiveEscape;
            wild.wander_interval = 4f;
            wild.wander_range = 6f;
            wild.state_timer = rnd.Range(0f, 4f);
            made.Add(wild);
        }
        for (int i = 0; i < 60; i++) GameLoop.Frame(1f / 60f);

        var timed = new TimedStepper(GameLoop.Physics!);
        GameLoop.Physics = timed;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) GameLoop.Frame(1f / 60f);
        var mean = sw.Elapsed.TotalMilliseconds / frames;
        step_ms = timed.Total.TotalMilliseconds / frames;
        GameLoop.Physics = timed.Inner;
        active = made.Count(w => w.IsActive());
        moving = made.Count(w => w.character!.IsTryMoving());
        return mean;
    }
}
