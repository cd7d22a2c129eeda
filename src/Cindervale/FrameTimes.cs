using System.Globalization;

namespace Cindervale;

/// <summary>
/// Frame times of a window run. The first frame and the frames that start within a second after it was drawn are
/// left out of the summary: they carry loading, shader compiles and first uploads, which an average would smear
/// over the run.
/// </summary>
public sealed class FrameTimes
{
    public const double WarmUpSeconds = 1.0;

    private readonly List<double> _settled = new();
    private int _total;
    private double _settleFrom = double.NaN;

    /// <summary>Frames recorded in all.</summary>
    public int Count => _total;
    /// <summary>Frames that started a second or more after the first frame was drawn.</summary>
    public int SettledCount => _settled.Count;

    /// <summary>Records one frame that started at <paramref name="startSeconds"/> (any clock) and took <paramref name="ms"/>.</summary>
    public void Add(double startSeconds, double ms)
    {
        if (_total++ == 0) { _settleFrom = startSeconds + ms / 1000.0 + WarmUpSeconds; return; }
        if (startSeconds >= _settleFrom) _settled.Add(ms);
    }

    /// <summary>Median, 95th percentile (nearest rank) and worst frame after the first second; null when there was none.</summary>
    public (double median, double p95, double worst)? Summary()
    {
        if (_settled.Count == 0) return null;
        var s = _settled.ToArray();
        Array.Sort(s);
        return (Percentile(s, 0.5), Percentile(s, 0.95), s[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted values: the smallest value with at least that share at or below it.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>One line for the console: how many of the asked frames ran and the summary of the settled ones.</summary>
    public string Report(string scene, int asked, double seconds)
    {
        var ran = _total == asked ? $"{_total} frames" : $"{_total} of {asked} frames";
        var head = string.Create(CultureInfo.InvariantCulture, $"{ran} of '{scene}' in {seconds:F1} s");
        if (Summary() is not { } f)
            return head + string.Create(CultureInfo.InvariantCulture, $"; no frame ran after the first second, nothing to time");
        return head + string.Create(CultureInfo.InvariantCulture,
            $"; the {_settled.Count} frames after the first second: median {f.median:F1} ms ({1000 / Math.Max(f.median, 1e-6):F0} fps), 95th percentile {f.p95:F1} ms, worst {f.worst:F1} ms");
    }
}
