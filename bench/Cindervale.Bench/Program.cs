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
}

/// <summary>How the cases run: full size, or once at a tiny size to show that each still works (<c>--smoke</c>).</summary>
public static class BenchRun
{
    public static bool Smoke { get; private set; }

    /// <summary>The full size, or the tiny one in a smoke run.</summary>
    public static int Size(int full, int tiny) => Smoke ? tiny : full;

    internal static void SetSmoke() => Smoke = true;
}

public static class Program
{
    public static int Main(string[] args)
    {
        GameBoot.Init();
        Log.Console = false;
        var cases = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a != null)
            .Select(x => (x.m, name: x.a!.Name))
            .OrderBy(x => x.name, StringComparer.Ordinal)
            .ToList();
        var smoke = args.Contains("--smoke");
        var names = args.Where(a => a != "--smoke").ToList();
        var unknown = names.Where(n => cases.All(c => c.name != n)).ToList();
        if (unknown.Count > 0 || args.Contains("--help"))
        {
            if (unknown.Count > 0) Console.Error.WriteLine("Unknown case: " + string.Join(", ", unknown));
            Console.Error.WriteLine("Usage: Cindervale.Bench [--smoke] [case ...]   (no case: all of them)");
            Console.Error.WriteLine("Cases: " + string.Join(", ", cases.Select(c => c.name)));
            return 2;
        }
        var wanted = names.Count == 0 ? cases : cases.Where(c => names.Contains(c.name)).ToList();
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
