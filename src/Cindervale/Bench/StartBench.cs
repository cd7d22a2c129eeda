using System.Diagnostics;
using System.Globalization;

namespace Cindervale;

/// <summary>
/// The window's cold start, each start a fresh process of this program showing "LargeMap" for a few frames:
/// the time until its first frame was drawn, as the program prints it. In turns with the old start (the window
/// first, then the scene; the runtime's default tiers), both with the record of the last start's compiled methods
/// in their data folder and from an empty folder (a player's very first start). Run under Xvfb.
/// </summary>
public static class StartBench
{
    private sealed record Way(string Name, bool Old, bool Fresh);

    /// <summary>The runtime's default tiers, which the game's own runtime settings turn off.</summary>
    private static readonly Dictionary<string, string> DefaultTiers = new() { ["DOTNET_TieredPGO"] = "1", ["DOTNET_TC_CallCountingDelayMs"] = "100" };

    public static int Run(CommandLine cl)
    {
        var rounds = cl.BenchRounds;
        var ways = new[]
        {
            new Way("now, second and later starts", Old: false, Fresh: false), new Way("old start, second and later starts", Old: true, Fresh: false),
            new Way("now, first start (no record)", Old: false, Fresh: true), new Way("old start, first start (no record)", Old: true, Fresh: true),
        };
        var root = Directory.CreateTempSubdirectory("cindervale-start-");
        var times = ways.ToDictionary(w => w, _ => new List<(double drawn, string line)>());
        try
        {
            // One start each first, so that the record exists for the second and later starts.
            foreach (var w in ways.Where(w => !w.Fresh)) Start(w, Folder(root, w), out _);
            for (int r = 0; r < rounds; r++)
                foreach (var w in ways)
                {
                    var dir = Folder(root, w);
                    if (w.Fresh && Directory.Exists(dir)) Directory.Delete(dir, true);
                    if (Start(w, dir, out var line) is { } drawn) times[w].Add((drawn, line!));
                    else return 1;
                }
        }
        finally
        {
            try { root.Delete(true); } catch (IOException) { }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: LargeMap's first frame drawn, seconds after the process started, {rounds} fresh processes each, in turns:"));
        foreach (var w in ways)
        {
            var s = times[w].Select(t => t.drawn).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {w.Name}: median {s[s.Count / 2]:F2} s, {s[0]:F2}-{s[^1]:F2}"));
        }
        for (int i = 0; i < ways.Length; i += 2)
        {
            double Median(Way w) { var s = times[w].Select(t => t.drawn).Order().ToList(); return s[s.Count / 2]; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {ways[i].Name}: {Median(ways[i + 1]) / Median(ways[i]):F2}x as fast as the old start; goal 1 s"));
        }
        Console.WriteLine("  the median start now: " + Middle(times[ways[0]]));
        Console.WriteLine("  the median old start: " + Middle(times[ways[1]]));
        return 0;
    }

    private static string Folder(DirectoryInfo root, Way w) => Path.Combine(root.FullName, (w.Old ? "old" : "now") + (w.Fresh ? "-fresh" : ""));

    private static string Middle(List<(double drawn, string line)> runs) => runs.OrderBy(t => t.drawn).ElementAt(runs.Count / 2).line;

    /// <summary>One start: the seconds until the first frame was drawn and the program's start-up line, or none when it failed.</summary>
    private static double? Start(Way w, string dataDir, out string? line)
    {
        line = null;
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(typeof(StartBench).Assembly.Location);
        foreach (var a in new[] { "--scene", "LargeMap", "--frames", "5", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        if (w.Old)
        {
            psi.ArgumentList.Add("--serial-start");
            foreach (var (k, v) in DefaultTiers) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith("Start-up: ", StringComparison.Ordinal))?.Trim();
        const string key = "first frame drawn ";
        var at = line?.IndexOf(key, StringComparison.Ordinal) ?? -1;
        if (p.ExitCode == 0 && line != null && at >= 0 && double.TryParse(line[(at + key.Length)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return s;
        Console.Error.WriteLine($"start: a start ({w.Name}) exited with {p.ExitCode} and no start-up line: {stderr.Result.Trim()}");
        return null;
    }
}
