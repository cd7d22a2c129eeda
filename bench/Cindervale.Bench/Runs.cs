using System.Diagnostics;
using System.Globalization;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>Repeated timings: the median of the runs with their range, as every figure here is quoted.</summary>
public readonly record struct Runs(double[] values)
{
    public double Median { get { var s = values.Order().ToArray(); return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; } }
    public double Min => values.Min();
    public double Max => values.Max();

    /// <summary>"median 1.23 (1.10–1.40, 5 runs)" in the given format.</summary>
    public string Show(string format = "F2") => string.Create(CultureInfo.InvariantCulture,
        $"median {Median.ToString(format, CultureInfo.InvariantCulture)} ({Min.ToString(format, CultureInfo.InvariantCulture)}–{Max.ToString(format, CultureInfo.InvariantCulture)}, {values.Length} runs)");

    /// <summary>Times <paramref name="run"/> (which returns its own figure) <paramref name="count"/> times.</summary>
    public static Runs Of(int count, Func<double> run)
    {
        var v = new double[Math.Max(1, count)];
        for (int i = 0; i < v.Length; i++) v[i] = run();
        return new Runs(v);
    }

    /// <summary>Milliseconds that <paramref name="work"/> takes.</summary>
    public static double Ms(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The number of timed runs: at least five in a real run, one in a smoke run.</summary>
    public static int Count(int full = 5) => BenchRun.Size(Math.Max(5, full), 1);
}

/// <summary>Times the physics steps of the frame loop.</summary>
public sealed class TimedStepper(IPhysicsStepper inner) : IPhysicsStepper
{
    public IPhysicsStepper Inner => inner;
    public readonly List<double> Samples = new();
    public TimeSpan Total;
    public int Count;
    private readonly Stopwatch _sw = new();
    public void Step(float dt) { _sw.Restart(); inner.Step(dt); _sw.Stop(); Total += _sw.Elapsed; Count++; Samples.Add(_sw.Elapsed.TotalMilliseconds); }
    public void DispatchTriggers() => inner.DispatchTriggers();
    public void Reset() => inner.Reset();
    public void Clear() { Samples.Clear(); Total = TimeSpan.Zero; Count = 0; }
}
