using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;

namespace Cindervale.Bench;

/// <summary>
/// What recording costs and how fast a replay plays, on "LargeMap" driven by the soak's seeded input (no saves or
/// scene changes, so that every frame is a frame of the map). Recording: the same frames timed without and with the
/// recorder, round after round, and the recorder's own time after each frame (fingerprint, change encoding, the state
/// hash at every checkpoint, the file write) as a share of the frames it followed and of an idle headless frame (no
/// input, as the plain headless run plays); the goal is under 2 %. The plain frames solve contacts in the order that
/// repeats, as recording does; beside them the same frames in the library's own order show what that order costs. Replay: a
/// recorded minute of play replayed headless, its frames after the first against the time they cover; the goal is
/// 20 times real time. Medians of the rounds with their range.
/// </summary>
public static class ReplayBench
{
    private const string Scene = "LargeMap";
    private const float Dt = 1f / 60f;

    [Bench("replay")]
    public static void Run()
    {
        Log.Console = false;
        var rounds = BenchRun.Size(7, 1);
        var frames = BenchRun.Size(1800, 30);
        var dir = Path.Combine(Path.GetTempPath(), "cv-replay-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var oldFolder = App.DataFolder;
        App.DataFolder = dir;
        try
        {
            string? file = null;
            // A round of each first, untimed: the code paths compile on their first use.
            if (!BenchRun.Smoke) { Play(frames / 3, null, out _); Play(frames / 3, Path.Combine(dir, "warm.cvreplay"), out _); }
            foreach (var input in new[] { true, false })
            {
                var plain = new List<double>();
                var regular = new List<double>();
                var recorded = new List<double>();
                var parts = new List<double>();
                var shares = new List<double>();
                var last = "";
                for (int r = 0; r < rounds; r++)
                {
                    plain.Add(Median(Play(frames, null, out _, input)));
                    regular.Add(Median(Play(frames, null, out _, input, repeatable: false)));
                    last = Path.Combine(dir, $"round{r}{(input ? "" : "-idle")}.cvreplay");
                    var times = Play(frames, last, out var part, input);
                    if (input) file = last;
                    recorded.Add(Median(times));
                    parts.Add(part);
                    // The frames timed include the recorder's time: the share is of the frame without it.
                    shares.Add(part / (times.Average() - part));
                }
                var ratio = plain.Zip(recorded, (a, b) => b / a - 1).ToList();
                var solving = regular.Zip(plain, (a, b) => b / a - 1).ToList();
                var what = input ? "under the soak's input" : "idle (no input, as a plain headless run)";
                Console.WriteLine(F($"replay: a headless frame of {Scene} {what}: {Median(plain) * 1000:F0} us plain (range {plain.Min() * 1000:F0} to {plain.Max() * 1000:F0}), {Median(recorded) * 1000:F0} us recorded (range {recorded.Min() * 1000:F0} to {recorded.Max() * 1000:F0}), recorded against plain {Median(ratio) * 100:+0.0;-0.0} % (range {ratio.Min() * 100:+0.0;-0.0} to {ratio.Max() * 100:+0.0;-0.0}); medians of {rounds} rounds of {frames} frames"));
                Console.WriteLine(F($"replay:   contacts solved in the order that repeats (as recording turns on) against the library's own order: {Median(regular) * 1000:F0} us in the library's order (range {regular.Min() * 1000:F0} to {regular.Max() * 1000:F0}), repeatable against it {Median(solving) * 100:+0.0;-0.0} % (range {solving.Min() * 100:+0.0;-0.0} to {solving.Max() * 100:+0.0;-0.0})"));
                Console.WriteLine(F($"replay:   the recorder's own time after each frame, timed within the recorded rounds: {Median(parts) * 1000:F2} us (range {parts.Min() * 1000:F2} to {parts.Max() * 1000:F2}), {Median(shares) * 100:F2} % of the frame it follows (range {shares.Min() * 100:F2} to {shares.Max() * 100:F2}; in the least loaded round {shares[parts.IndexOf(parts.Min())] * 100:F2} %); goal under 2 %; {new FileInfo(last).Length / (double)frames:F1} bytes a frame"));
            }

            var speeds = new List<double>();
            for (int r = 0; r < rounds; r++) speeds.Add(Replay(file!));
            Console.WriteLine(F($"replay: {frames} recorded frames ({frames * Dt:F0} s of play) replay headless at {Median(speeds):F1}x real time (range {speeds.Min():F1} to {speeds.Max():F1}), the load and first frame left out; goal 20x"));
        }
        finally
        {
            App.DataFolder = oldFolder;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One round: a fresh load of the map, a second of warm-up, then <paramref name="frames"/> frames of the soak's
    /// input (milliseconds each), recorded to <paramref name="file"/> when one is given; <paramref name="recorderMs"/> is
    /// the recorder's own time per frame on the same frames, which the frame times include.
    /// </summary>
    private static List<double> Play(int frames, string? file, out double recorderMs, bool input = true, bool repeatable = true)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        recorderMs = 0;
        var monkey = new Monkey(5, new Monkey.Options { Commands = false });
        Action<InputFrame>? source = input ? monkey.Fill : null;
        var world = new ReplayWorld();
        ReplayScope? scope = null;
        ReplayRecorder? recorder = null;
        if (file != null)
        {
            scope = ReplayScope.ForRecording(ReplayWorld.IsDataFile, 5, new DateTime(2026, 1, 1), out var header, out var error)!;
            recorder = ReplayRecorder.Create(file, out error)!;
            Input.Source = source;
            recorder.Start(header, world);
        }
        else
        {
            GameRandom.Shared.InitState(5);
            Gravelhorn.Engine.Physics.PhysicsWorld.Repeatable = repeatable;
            Input.Source = source;
        }
        Scenes.LoadNow(Scene);
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        var busyAtStart = TimeSpan.Zero;
        for (int i = 0; i < frames + 60; i++)
        {
            if (input) monkey.BeforeFrame(_ => { });
            if (i == 60 && recorder != null) busyAtStart = recorder.Busy;
            sw.Restart();
            GameLoop.Frame(Dt);
            if (i >= 60) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (recorder != null)
        {
            recorderMs = (recorder.Busy - busyAtStart).TotalMilliseconds / frames;
            recorder.Finish();
            scope!.Dispose();
        }
        Gravelhorn.Engine.Physics.PhysicsWorld.Repeatable = false;
        Input.Source = null;
        return times;
    }

    /// <summary>Replays a file headless; the real-time factor of its frames after the first.</summary>
    private static double Replay(string path)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        var file = ReplayFile.Load(path, out var error) ?? throw new InvalidOperationException(error);
        using var scope = ReplayScope.ForReplay(file.Header, ReplayWorld.IsDataFile, null, out error) ?? throw new InvalidOperationException(error);
        Scenes.LoadNow(file.Header.Option("scene") ?? Scene);
        using var player = new ReplayPlayer(file, new ReplayWorld());
        player.Install();
        var sw = new Stopwatch();
        double played = 0;
        while (player.Next(out var dt))
        {
            if (player.Frames == 2) sw.Start();
            GameLoop.Frame(dt);
            if (player.Frames >= 2) played += dt;
        }
        sw.Stop();
        var result = player.Finish();
        if (!result.Matches) throw new InvalidOperationException("the benchmark's replay diverged: " + result.Describe());
        return played / sw.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
