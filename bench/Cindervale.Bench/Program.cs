using System.Reflection;
using Gravelhorn;

namespace Cindervale.Bench;

/// <summary>Marks a static method without arguments as a benchmark case, run by name from the command line.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Program
{
    public static int Main(string[] args)
    {
        GameBoot.Init();
        global::Gravelhorn.Engine.Log.Console = false;
        var cases = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a != null)
            .OrderBy(x => x.a!.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Length == 0 ? cases : cases.Where(c => args.Contains(c.a!.Name)).ToList();
        if (wanted.Count == 0)
        {
            Console.Error.WriteLine("Unknown case. Cases: " + string.Join(", ", cases.Select(c => c.a!.Name)));
            return 2;
        }
        foreach (var (m, a) in wanted)
        {
            Console.WriteLine($"== {a!.Name}");
            m.Invoke(null, null);
        }
        return 0;
    }
}
