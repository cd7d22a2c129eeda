using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Cindervale;

/// <summary>Seconds since the process started, and the named moments of the start-up that --startup-phases prints.</summary>
internal static class StartupClock
{
    private static readonly DateTime Started = ProcessStart();
    private static readonly List<(string name, double at, long allocated)> Marks = new();
    private static volatile bool _stopped;

    /// <summary>Wall time, not the game clock: how long a player has been waiting.</summary>
    public static double Now => (DateTime.UtcNow - Started).TotalSeconds;

    /// <summary>Runs that never show a first frame (the render benchmark) stop noting after this many moments.</summary>
    private const int MaxMarks = 64;

    /// <summary>Notes a moment of the start-up (nothing once the first frame was shown).</summary>
    public static void Mark(string name)
    {
        if (_stopped) return;
        lock (Marks)
        {
            if (Marks.Count < MaxMarks) Marks.Add((name, Now, GC.GetTotalAllocatedBytes(false)));
            else _stopped = true;
        }
    }

    public static void Stop() => _stopped = true;

    /// <summary>Each moment in seconds since the process started, and in brackets since the moment before it with
    /// what every thread allocated meanwhile (the collections' pauses grow with it).</summary>
    public static string Report()
    {
        var sb = new StringBuilder("Start-up phases:");
        double last = 0;
        long lastBytes = 0;
        lock (Marks)
            foreach (var (name, at, allocated) in Marks)
            {
                sb.Append(CultureInfo.InvariantCulture, $" {name} {at:F3} (+{at - last:F3}, {(allocated - lastBytes) / 1048576.0:F0} MB)");
                last = at; lastBytes = allocated;
            }
        // Collections stop every thread: a load that allocates much waits for them too.
        sb.Append(CultureInfo.InvariantCulture, $"; garbage collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (generations 0/1/2), paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");
        return sb.ToString();
    }

    private static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }
}
