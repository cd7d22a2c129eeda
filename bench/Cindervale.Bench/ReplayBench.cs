using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;

namespace Cindervale.Bench;

/// <summary>
/// What recording costs and how fast a replay plays, on "LargeMap" driven by the soak's seeded input (no saves or
/// scene changes, so that every frame is a frame of the map). Recording: the same frames timed without and with the
/// recorder, round after round, and the recorder's own work per frame (fingerprint, change encoding, the state hash
/// at every checkpoint, the file write) timed apart, as a share of the frame; the goal is under 2 %. Replay: a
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
        var rounds = BenchRun.Size(5, 1);
        var frames = BenchRun.Size(1800, 30);
        var dir = Path.Combine(Path.GetTempPath(), "cv-replay-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var oldFolder = App.DataFolder;
        App.DataFolder = dir;
        try
        {
            var plain = new List<double>();
            var recorded = new List<double>();
            var parts = new List<double>();
            string? file = null;
            for (int r = 0; r < rounds; r++)
            {
                plain.Add(Median(Play(frames, null, out _)));
                file = Path.Combine(dir, $"round{r}.cvreplay");
                recorded.Add(Median(Play(frames, file, out var part)));
                parts.Add(part);
            }
            var ratio = plain.Zip(recorded, (a, b) => b / a - 1).ToList();
            Console.WriteLine(F($"replay: a headless frame of {Scene} under the soak's input: {Median(plain) * 1000:F0} us plain (range {plain.Min() * 1000:F0} to {plain.Max() * 1000:F0}), {Median(recorded) * 1000:F0} us recorded (range {recorded.Min() * 1000:F0} to {recorded.Max() * 1000:F0}); recorded against plain {Median(ratio) * 100:+0.0;-0.0} % (range {ratio.Min() * 100:+0.0;-0.0} to {ratio.Max() * 100:+0.0;-0.0}), medians of {rounds} rounds of {frames} frames"));
            Console.WriteLine(F($"replay: last round: fingerprint {_fingerprintUs:F2} us, state hash {_hashUs:F0} us (every {ReplayFormat.DefaultCheckpointEvery} frames) of which the record's encoding {_encodeUs:F0} us ({_recordBytes} bytes), {Selectable.GetAll().Count} selectables"));
            Console.WriteLine(F($"replay: the recorder's own work {Median(parts) * 1000:F2} us a frame (range {parts.Min() * 1000:F2} to {parts.Max() * 1000:F2}), {Median(parts) / Median(plain) * 100:F2} % of the plain frame; goal under 2 %; the file holds {new FileInfo(file!).Length / (double)frames:F1} bytes a frame"));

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
    /// the recorder's own work per frame, measured on the same frames.
    /// </summary>
    private static List<double> Play(int frames, string? file, out double recorderMs)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        recorderMs = 0;
        var monkey = new Monkey(5, new Monkey.Options { Commands = false });
        var world = new ReplayWorld();
        ReplayScope? scope = null;
        ReplayRecorder? recorder = null;
        if (file != null)
        {
            scope = ReplayScope.ForRecording(ReplayWorld.IsDataFile, 5, new DateTime(2026, 1, 1), out var header, out var error)!;
            recorder = ReplayRecorder.Create(file, out error)!;
            Input.Source = monkey.Fill;
            recorder.Start(header, world);
        }
        else
        {
            GameRandom.Shared.InitState(5);
            Gravelhorn.Engine.Physics.PhysicsWorld.Repeatable = true;
            Input.Source = monkey.Fill;
        }
        Scenes.LoadNow(Scene);
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames + 60; i++)
        {
            monkey.BeforeFrame(_ => { });
            sw.Restart();
            GameLoop.Frame(Dt);
            if (i >= 60) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (recorder != null)
        {
            recorderMs = RecorderWork(world, frames);
            recorder.Finish();
            scope!.Dispose();
        }
        Gravelhorn.Engine.Physics.PhysicsWorld.Repeatable = false;
        Input.Source = null;
        return times;
    }

    /// <summary>The recorder's work for one frame, as it does it after every frame of the loop, on the state as it stands.</summary>
    private static double RecorderWork(ReplayWorld world, int frames)
    {
        var encoder = new ReplayFormat.Encoder();
        var buffer = new ByteWriter();
        var none = new List<ReplayCommand>();
        // Two snapshots in turn, so that every frame writes changes (pointer, keys, buttons) as a played frame does.
        var a = Input.Snapshot;
        var b = new InputFrame();
        a.CopyTo(b);
        b.mouse_position += new System.Numerics.Vector2(3, -2);
        b.keys_held.Add(KeyCode.W);
        b.mouse_held[0] = !b.mouse_held[0];
        var sw = Stopwatch.StartNew();
        var path = Path.Combine(App.DataFolder, "work.bin");
        using (var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0))
            for (int i = 0; i < frames; i++)
            {
                var checkpoint = (i + 1) % ReplayFormat.DefaultCheckpointEvery == 0 ? world.StateHash() : null;
                encoder.Frame(buffer, Dt, (i & 1) == 0 ? a : b, none, world.Fingerprint(), checkpoint);
                if (checkpoint != null) { fs.Write(buffer.Span); fs.Flush(); buffer.Clear(); }
            }
        var total = sw.Elapsed.TotalMilliseconds / frames;
        // Its parts, for the record: the fingerprint, the state hash.
        sw.Restart();
        uint sink = 0;
        for (int i = 0; i < 100000; i++) sink ^= world.Fingerprint();
        _fingerprintUs = sw.Elapsed.TotalMilliseconds * 1000 / 100000 + (sink & 0) ;
        sw.Restart();
        var hashes = Math.Max(1, frames / ReplayFormat.DefaultCheckpointEvery);
        for (int i = 0; i < hashes; i++) world.StateHash();
        _hashUs = sw.Elapsed.TotalMilliseconds * 1000 / hashes;
        sw.Restart();
        long bytes = 0;
        for (int i = 0; i < hashes; i++) { using var e = SaveFormat.Encode(PlayerData.Get()!); bytes = e.Span.Length; }
        _encodeUs = sw.Elapsed.TotalMilliseconds * 1000 / hashes;
        _recordBytes = bytes;
        return total;
    }

    private static double _fingerprintUs, _hashUs, _encodeUs;
    private static long _recordBytes;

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
