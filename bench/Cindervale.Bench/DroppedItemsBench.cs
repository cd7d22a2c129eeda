using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Cindervale.Bench;

/// <summary>
/// "LargeMap" strewn with dropped items (each a static trigger snapped to the ground by code) at growing counts:
/// the headless frame with the player standing among them, beside the same map testing every static ever moved by
/// code in every trigger pass (the same overlaps, each such item taken as moving in every pass).
/// </summary>
public static class DroppedItemsBench
{
    [Bench("droppeditems")]
    public static void Run()
    {
        Log.Console = false;
        if (!BenchRun.Smoke) Measure(500, false, out _); // warm-up (JIT)
        foreach (var count in BenchRun.Smoke ? new[] { 50 } : new[] { 500, 2000, 8000 })
        {
            var now = Measure(count, false, out var step);
            var before = Measure(count, true, out var stepBefore);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"droppeditems: {count,5} items, frame ms {now.Show("F3")} of which physics step {step:F3}; testing every moved static {before.Show("F3")}, step {stepBefore:F3} ({before.Median / now.Median:F1}x){(count == 8000 ? $"; goal 2 ms: {(now.Median <= 2 ? "met" : "MISSED")}" : "")}"));
        }
        PhysicsWorld.TestEveryMovedStatic = false;
        GameLoop.Reset();
        PlayerData.Unload();
    }

    private static Runs Measure(int count, bool everyMoved, out double stepMs)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        PlayerData.Storage = new NoSaveFiles();
        PhysicsWorld.TestEveryMovedStatic = everyMoved;
        Scenes.LoadNow("LargeMap");
        GameLoop.Frame(GameLoop.FixedDeltaTime);
        var terrain = MapTerrain.Current!;
        var rnd = new GameRandom(count);
        var items = ItemData.GetAll().Where(d => d.CanBeDropped()).ToList();
        for (int i = 0; i < count; i++)
        {
            float x = rnd.Range(-190f, 190f), z = rnd.Range(-190f, 190f);
            Item.Create(items[i % items.Count], new Vector3(x, terrain.HeightAt(x, z) + 1f, z), 1);
        }
        // The items start and snap to the ground; then the map settles.
        for (int i = 0; i < BenchRun.Size(60, 3); i++) GameLoop.Frame(GameLoop.FixedDeltaTime);
        var frames = BenchRun.Size(everyMoved && count >= 8000 ? 10 : 50, 2);
        var timed = new TimedStepper(GameLoop.Physics!);
        GameLoop.Physics = timed;
        var runs = Runs.Of(Runs.Count(), () => Runs.Ms(() => { for (int i = 0; i < frames; i++) GameLoop.Frame(GameLoop.FixedDeltaTime); }) / frames);
        stepMs = new Runs(timed.Samples.ToArray()).Median;
        GameLoop.Physics = timed.Inner;
        return runs;
    }
}
