using Gravelhorn;

namespace Cindervale.Bench;

/// <summary>Benchmarks print figures; each one is a case of the argument switch.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GameBoot.Init();
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        if (which is "all" or "clock") { ClockBench.Run(); ran = true; }
        if (!ran)
        {
            Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: all, clock");
            return 2;
        }
        return 0;
    }
}
