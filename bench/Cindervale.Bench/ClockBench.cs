using System.Diagnostics;
using System.Globalization;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>Frame cost of an otherwise empty map scene: the floor every other benchmark stands on.</summary>
public static class ClockBench
{
    [Bench("clock")]
    public static void Run()
    {
        Log.Console = false;
        Engine.Reset();
        Scenes.Register("BenchEmpty", "{ \"objects\": [] }");
        Scenes.LoadNow("BenchEmpty");
        const int frames = 20000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Frame(1f / 60f);
        sw.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clock: empty scene {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us per frame over {frames} frames"));
    }
}
