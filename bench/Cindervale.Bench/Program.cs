using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>Marks a static method without arguments as a benchmark case, run by name from the command line.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// <summary>Run only when named (a part another case runs in a process of its own).</summary>
    public bool Hidden { get; init; }
}

/// <summary>How the cases run: full size, or once at a tiny size to show that each still works (<c>--smoke</c>).</summary>
public static class BenchRun
{
    public static bool Smoke { get; private set; }

    /// <summary>The full size, or the tiny one in a smoke run.</summary>
    public static int Size(int full, int tiny) => Smoke ? tiny : full;

    internal static void SetSmoke() => Smoke = true;

    /// <summary>Tells a case's own child process that the run is a smoke run.</summary>
    internal const string SmokeVariable = "CINDERVALE_BENCH_SMOKE";

    /// <summary>Runs a hidden case of this program in a fresh process; its standard output, or null when it failed.</summary>
    public static string? RunFresh(string caseName, out double wallMs, IReadOnlyDictionary<string, string>? environment = null)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(BenchRun).Assembly.Location;
        var host = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var psi = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (host) psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(caseName);
        if (Smoke) psi.Environment[SmokeVariable] = "1";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        wallMs = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode == 0) return stdout.Result;
        Console.WriteLine($"{caseName} in a fresh process exited with {p.ExitCode}: {stderr.Result.Trim()}");
        return null;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        GameBoot.Init();
        Log.Console = false;
        if (Environment.GetEnvironmentVariable(BenchRun.SmokeVariable) == "1") BenchRun.SetSmoke();
        var cases = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a != null)
            .Select(x => (x.m, name: x.a!.Name, hidden: x.a.Hidden))
            .OrderBy(x => x.name, StringComparer.Ordinal)
            .ToList();
        var smoke = args.Contains("--smoke");
        var names = args.Where(a => a != "--smoke").ToList();
        var unknown = names.Where(n => cases.All(c => c.name != n)).ToList();
        if (unknown.Count > 0 || args.Contains("--help"))
        {
            if (unknown.Count > 0) Console.Error.WriteLine("Unknown case: " + string.Join(", ", unknown));
            Console.Error.WriteLine("Usage: Cindervale.Bench [--smoke] [case ...]   (no case: all of them)");
            Console.Error.WriteLine("Cases: " + string.Join(", ", cases.Where(c => !c.hidden).Select(c => c.name)));
            return 2;
        }
        var wanted = (names.Count == 0 ? cases.Where(c => !c.hidden) : cases.Where(c => names.Contains(c.name))).Select(c => (c.m, c.name)).ToList();
        if (!smoke)
        {
            foreach (var (m, name) in wanted)
            {
                Console.WriteLine($"== {name}");
                m.Invoke(null, null);
            }
            return 0;
        }
        BenchRun.SetSmoke();
        Environment.SetEnvironmentVariable(BenchRun.SmokeVariable, "1");
        return RunSmoke(wanted);
    }

    /// <summary>Every case once at its tiny size; a case fails on an exception or an error in the log.</summary>
    private static int RunSmoke(List<(MethodInfo m, string name)> wanted)
    {
        var errors = new List<string>();
        var seen = Log.ErrorCount;
        Log.Line += line =>
        {
            if (Log.ErrorCount == seen) return;
            seen = Log.ErrorCount;
            if (errors.Count < 5) errors.Add(line);
        };
        int passed = 0, failed = 0;
        foreach (var (m, name) in wanted)
        {
            Console.WriteLine($"== {name} (smoke)");
            errors.Clear();
            var before = Log.ErrorCount;
            var sw = Stopwatch.StartNew();
            string? failure = null;
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { failure = (e.InnerException ?? e).ToString(); }
            if (failure == null && Log.ErrorCount > before) failure = $"{Log.ErrorCount - before} errors in the log, the first: " + string.Join(" | ", errors);
            var secs = sw.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture);
            if (failure == null) { passed++; Console.WriteLine($"smoke {name}: ok in {secs} s"); }
            else { failed++; Console.WriteLine($"smoke {name}: FAILED after {secs} s: {failure}"); }
        }
        Console.WriteLine($"benchmark smoke: {passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
