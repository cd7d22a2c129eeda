using System.Diagnostics;
using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Cindervale.Bench;

/// <summary>
/// Cost of synthesising the sound library: every take of every recipe, each sound's share, and the level figures
/// (peak, loudness, offset) of each, so that a change of a recipe or of the synthesiser shows in one run.
/// </summary>
public static class SoundBench
{
    [Bench("sound")]
    public static void Run()
    {
        var names = SoundLibrary.Names();
        if (BenchRun.Smoke) names = names.Where(n => !n.StartsWith("music/", StringComparison.Ordinal)).Take(3).ToList();
        if (names.Count == 0) { Log.Error("Sounds: no recipes under content/" + SoundLibrary.Folder); return; }
        var rows = new List<(string name, double ms, int takes, float seconds, float peakDb, float rmsDb, float dc)>();
        double total = 0;
        long samples = 0;
        foreach (var name in names)
        {
            var errors = new List<string>();
            var recipe = SoundLibrary.Read(SoundLibrary.Folder + "/" + name, out errors);
            if (recipe == null) { foreach (var e in errors) Log.Error(e); continue; }
            var sw = Stopwatch.StartNew();
            var takes = new List<float[]>();
            for (int k = 0; k < recipe.takes; k++) takes.Add(Synthesizer.Render(recipe, k));
            var ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            var all = takes.SelectMany(t => t).ToArray();
            samples += all.Length;
            var (peak, rms, mean) = SampleTools.Measure(all);
            rows.Add((name, ms, recipe.takes, takes[0].Length / (float)recipe.sample_rate, SampleTools.GainToDb(peak), SampleTools.GainToDb(ActiveRms(all, recipe.sample_rate)), mean));
        }
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sound: {r.name,-18} {r.ms,8:F1} ms  {r.takes} take(s) of {r.seconds,6:F2} s  peak {r.peakDb,6:F1} dBFS  rms {r.rmsDb,6:F1} dBFS  dc {r.dc:E1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sound: {rows.Count} recipes, {samples} samples ({samples / 22050.0:F0} s of sound at 22.05 kHz) in {total:F0} ms ({samples / Math.Max(total, 1e-9) / 22.05:F0}x real time)"));

        // What the desktop front end does once a device is open: the whole library on the thread pool.
        AudioClip.ClearCache();
        var warm = Stopwatch.StartNew();
        SoundLibrary.WarmUp().Wait();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sound: warm-up of the whole library on the thread pool {warm.Elapsed.TotalMilliseconds:F0} ms ({total / Math.Max(warm.Elapsed.TotalMilliseconds, 1e-9):F1}x the one-by-one time)"));
    }

    /// <summary>Loudness while the sound is heard: RMS over the 10 ms windows above -60 dBFS.</summary>
    private static float ActiveRms(float[] s, int rate)
    {
        var w = Math.Max(1, rate / 100);
        double sum = 0; long n = 0;
        for (int i = 0; i + w <= s.Length; i += w)
        {
            double e = 0;
            for (int k = i; k < i + w; k++) e += s[k] * (double)s[k];
            if (e / w > 1e-6) { sum += e; n += w; }
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }
}
