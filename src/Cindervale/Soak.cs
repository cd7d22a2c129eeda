using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.Replay;

namespace Cindervale;

/// <summary>What a soak found.</summary>
public sealed class SoakResult
{
    public int Frames;
    public double PlaySeconds;
    public double WallSeconds;
    /// <summary>Why it failed, or none.</summary>
    public string? Failure;
    public int FailedFrame;
    public double WorstMs;
    public int WorstFrame;
    public double MedianMs;
    /// <summary>Frames that began while the scene still loaded on worker threads (they may wait for it), and the longest.</summary>
    public int LoadingFrames;
    public double WorstLoadingMs;
    public int SceneLoads;
    /// <summary>Frames played in each scene.</summary>
    public SortedDictionary<string, int> FramesByScene = new(StringComparer.Ordinal);
    /// <summary>Frames in which the game was paused.</summary>
    public int PausedFrames;
    public int QuitRequests;
    public List<KeyValuePair<string, int>> Actions = new();
    public int ActionCount;
    public long PeakManagedBytes;
    public long PeakWorkingSetBytes;
    /// <summary>The managed heap after a full collection at each minute of play (the first at 1:00).</summary>
    public List<long> HeapByMinute = new();
    /// <summary>The world-state record's encoded size at the same moments: what of the heap the game's own state holds.</summary>
    public List<long> RecordByMinute = new();
    /// <summary>The scene active at the same moments: the heap of one scene is comparable only with itself.</summary>
    public List<string> SceneByMinute = new();
    public byte[]? FinalHash;
}

/// <summary>
/// The random-input soak (<c>--monkey SEED</c>): a <see cref="Monkey"/> plays the scene headless at 60 frames a
/// second of game time, recorded as a replay. It fails at the first error line in the log (exceptions caught by the
/// loop are logged as errors), exception out of a frame, non-finite position, or frame over
/// <see cref="MaxFrameMs"/> after the first second of a scene; and it reports the frames, the actions and the memory.
/// </summary>
public static class Soak
{
    public const double MaxFrameMs = 100.0;
    public const int DefaultFrames = 3000;
    private const float FrameTime = 1f / 60f;
    private const int FramesPerMinute = 3600;
    /// <summary>A soak's clock starts here, so that a seed plays the same game to the same final hash on every run.</summary>
    public static readonly DateTime Started = new(2026, 6, 21, 8, 0, 0, DateTimeKind.Local);

    public static int Run(CommandLine cl)
    {
        var seed = cl.Monkey!.Value;
        var frames = cl.Frames < 0 ? DefaultFrames : cl.Frames;
        // Its own data folder unless told: a soak saves and loads, and must never touch the player's saves.
        string? temp = null;
        if (cl.DataDir != null) App.DataFolder = cl.DataDir;
        else App.DataFolder = temp = Path.Combine(Path.GetTempPath(), $"cindervale-soak-{Environment.ProcessId}-{seed}");
        if (cl.Lang != null) App.SystemLanguage = cl.Lang;
        Program.OpenLog();
        Log.Console = false;
        if (cl.NoTouch) TouchControls.Override = false;
        Program.Boot();
        var replay = cl.Record ?? Path.Combine(Path.GetTempPath(), $"cindervale-monkey-{seed}.cvreplay");
        var recording = Recording.Begin(replay, cl, seed, out var error, Started);
        if (recording == null) { Console.Error.WriteLine(error); return 2; }
        var startError = Program.PrepareStart(cl, out var scene);
        if (startError != null) { Console.Error.WriteLine(startError); recording.Abandon(); return 2; }

        var result = Execute(scene, seed, frames, recording);
        Program.FinishSaves();
        Log.CloseFile();
        Print(scene, seed, result);
        if (result.Failure != null)
            Console.WriteLine($"Soak: the run is kept as a replay: {replay} (replay it with --replay {replay} --headless)");
        else if (cl.Record == null)
            TryDelete(replay);
        if (temp != null)
        {
            if (result.Failure == null) TryDelete(temp);
            else Console.WriteLine($"Soak: its data folder and log stay in {temp}");
        }
        return result.Failure == null ? 0 : 1;
    }

    /// <summary>
    /// Soaks a scene (loaded here) for <paramref name="frames"/> frames, recording it when asked. Without options the
    /// monkey saves, loads and changes between the scene and the home scene.
    /// </summary>
    public static SoakResult Execute(string scene, int seed, int frames, Recording? recording = null, Monkey.Options? options = null)
    {
        var result = new SoakResult();
        if (options == null)
        {
            options = new Monkey.Options { Scenes = { scene } };
            if (scene != "Main" && Scenes.Exists("Main")) options.Scenes.Add("Main");
        }
        var monkey = new Monkey(seed, options);
        var world = recording?.World ?? new ReplayWorld();
        Action<ReplayCommand> run = recording != null ? recording.Run : world.Run;
        var previousSource = Input.Source;
        Input.Source = monkey.Fill;
        recording?.Start(scene);

        var errorsBefore = Log.ErrorCount;
        string? firstError = null;
        void OnLine(string line) { if (firstError == null && Log.ErrorCount > errorsBefore) firstError = line; }
        var settleFrom = Time.Now + 1.0;
        void OnScene(string _) { settleFrom = Time.Now + 1.0; result.SceneLoads++; }
        Log.Line += OnLine;
        GameLoop.SceneLoaded += OnScene;

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var sw = new Stopwatch();
        try
        {
            Scenes.LoadNow(scene);
            for (int i = 0; i < frames && result.Failure == null; i++)
            {
                monkey.BeforeFrame(run);
                // A frame that finds the navigation still baking or the terrain still being built may wait for it: that
                // wait is the scene's load, not a slow frame.
                var loading = NavMesh.Baking || PhysicsWorld.Preparing;
                var collections = GC.CollectionCount(2);
                var cpu = Environment.CpuUsage.TotalTime;
                sw.Restart();
                try { GameLoop.Frame(FrameTime); }
                catch (Exception e) { Fail(result, i, $"an exception left the frame during '{monkey.Current}': {e}"); }
                var ms = sw.Elapsed.TotalMilliseconds;
                result.Frames = i + 1;
                result.FramesByScene[Scenes.ActiveName] = result.FramesByScene.GetValueOrDefault(Scenes.ActiveName) + 1;
                if (TheGame.Get()?.IsPaused() == true) result.PausedFrames++;
                if (loading)
                {
                    result.LoadingFrames++;
                    result.WorstLoadingMs = Math.Max(result.WorstLoadingMs, ms);
                }
                else if (Time.Now >= settleFrom)
                {
                    times.Add(ms);
                    if (ms > result.WorstMs) { result.WorstMs = ms; result.WorstFrame = i + 1; }
                    if (ms > MaxFrameMs)
                        Fail(result, i, string.Create(CultureInfo.InvariantCulture,
                            $"frame {i + 1} took {ms:F1} ms during '{monkey.Current}' (at most {MaxFrameMs:F0} ms after the first second); the process ran {(Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds:F0} ms on the processors in it{(GC.CollectionCount(2) != collections ? "; a full garbage collection ran in it" : "")}"));
                }
                if (firstError != null) Fail(result, i, $"an error line during '{monkey.Current}': {firstError}");
                if (App.QuitRequested) { App.ClearQuit(); result.QuitRequests++; }
                if (NonFinite(i % 60 == 0) is { } where) Fail(result, i, $"a non-finite position ({where}) during '{monkey.Current}'");
                if (i % 60 == 0) result.PeakManagedBytes = Math.Max(result.PeakManagedBytes, GC.GetTotalMemory(false));
                if ((i + 1) % FramesPerMinute == 0)
                {
                    result.HeapByMinute.Add(HeapAfterCollection());
                    result.RecordByMinute.Add(PlayerData.Get() is { } pdata ? SaveFormat.Write(pdata).Length : 0);
                    result.SceneByMinute.Add(Scenes.ActiveName);
                }
            }
        }
        finally
        {
            Log.Line -= OnLine;
            GameLoop.SceneLoaded -= OnScene;
            if (Input.Source == monkey.Fill) Input.Source = previousSource;
        }
        result.WallSeconds = clock.Elapsed.TotalSeconds;
        result.PlaySeconds = result.Frames * (double)FrameTime;
        result.FinalHash = recording?.Finish();
        if (times.Count > 0) { times.Sort(); result.MedianMs = times[times.Count / 2]; }
        result.Actions = monkey.Counts.ToList();
        result.ActionCount = monkey.ActionCount;
        result.PeakManagedBytes = Math.Max(result.PeakManagedBytes, GC.GetTotalMemory(false));
        using (var p = Process.GetCurrentProcess()) result.PeakWorkingSetBytes = p.PeakWorkingSet64;
        return result;
    }

    private static void Fail(SoakResult r, int frame, string why)
    {
        if (r.Failure != null) return;
        r.Failure = why;
        r.FailedFrame = frame + 1;
    }

    private static long HeapAfterCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>The first object standing at a non-finite place: the players and the camera every frame, everything when <paramref name="all"/>.</summary>
    private static string? NonFinite(bool all)
    {
        foreach (var p in PlayerCharacter.players_list)
            if (p.Exists() && !Finite(p.Transform.Position)) return $"{p.Owner.Name} at {p.Transform.Position}";
        if (TheCamera.Get() is { } cam && !Finite(cam.Transform.Position)) return $"the camera at {cam.Transform.Position}";
        if (!all) return null;
        foreach (var root in GameLoop.Roots)
            foreach (var o in root.SelfAndDescendants())
                if (!Finite(o.Transform.Position)) return $"{o.Name} at {o.Transform.Position}";
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Print(string scene, int seed, SoakResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        static string Mb(long b) => (b / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture) + " MB";
        Console.WriteLine(string.Create(inv,
            $"Soak of '{scene}' with seed {seed}: {r.Frames} frames ({r.PlaySeconds:F1} s of play) in {r.WallSeconds:F1} s; {r.ActionCount} actions ({string.Join(", ", r.Actions.Select(a => $"{a.Key} {a.Value}"))}); {r.SceneLoads} scene loads; frames by scene: {string.Join(", ", r.FramesByScene.Select(kv => $"{kv.Key} {kv.Value}"))}, {r.PausedFrames} of them paused"));
        Console.WriteLine(string.Create(inv,
            $"Soak: frames after the first second of a scene: median {r.MedianMs:F2} ms, worst {r.WorstMs:F1} ms (frame {r.WorstFrame}); {r.LoadingFrames} frames began while a scene still loaded on worker threads, the longest {r.WorstLoadingMs:F1} ms"));
        var heap = r.HeapByMinute.Count == 0 ? "" : string.Create(inv,
            $"; managed heap after a full collection at each minute of play: {string.Join(", ", r.HeapByMinute.Select(Mb))}; by scene: {HeapByScene(r)}; the record's encoded size then {r.RecordByMinute[0] / 1024.0:F1} KB, at the end {r.RecordByMinute[^1] / 1024.0:F1} KB");
        Console.WriteLine($"Soak: peak memory {Mb(r.PeakWorkingSetBytes)} working set, {Mb(r.PeakManagedBytes)} managed{heap}");
        if (r.FinalHash != null) Console.WriteLine($"Soak: final hash {ReplayFormat.Hex(r.FinalHash)}");
        Console.WriteLine(r.Failure == null ? "Soak: passed" : $"Soak FAILED at frame {r.FailedFrame}: {r.Failure}");
    }

    /// <summary>The heap at the minutes each scene was active: first, lowest, highest, last, and the change from first to last.</summary>
    private static string HeapByScene(SoakResult r)
    {
        static double Mb(long b) => b / (1024.0 * 1024.0);
        return string.Join("; ", r.SceneByMinute.Distinct().Order(StringComparer.Ordinal).Select(scene =>
        {
            var h = r.HeapByMinute.Where((_, i) => r.SceneByMinute[i] == scene).ToList();
            return string.Create(CultureInfo.InvariantCulture,
                $"{scene} at {h.Count} minutes: first {Mb(h[0]):F1} MB, lowest {Mb(h.Min()):F1}, highest {Mb(h.Max()):F1}, last {Mb(h[^1]):F1} ({Mb(h[^1] - h[0]):+0.0;-0.0} MB)");
        }));
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
