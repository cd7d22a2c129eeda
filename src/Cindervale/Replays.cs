using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.Replay;

namespace Cindervale;

/// <summary>
/// A run being written down (<c>--record</c>): begun before the start is prepared (the seed and the clock are fixed
/// and the data folder's saves and settings copied), started right before the scene loads (the screen size is known
/// then), finished with the final hash when the run ends.
/// </summary>
public sealed class Recording
{
    private readonly ReplayScope? _scope;
    private readonly ReplayRecorder _recorder;
    private readonly ReplayHeader _header;

    public ReplayWorld World { get; } = new();
    public ReplayRecorder Recorder => _recorder;

    private Recording(ReplayScope? scope, ReplayRecorder recorder, ReplayHeader header)
    {
        _scope = scope; _recorder = recorder; _header = header;
    }

    /// <summary>
    /// Fixes the seed (<paramref name="seed"/>, or a fresh one) and the clock (from <paramref name="started"/>, or now)
    /// and opens the file; none with the reason when the file cannot be written or the data folder not copied.
    /// </summary>
    public static Recording? Begin(string path, CommandLine cl, int? seed, out string? error, DateTime? started = null)
    {
        var scope = ReplayScope.ForRecording(ReplayWorld.IsDataFile, seed, started, out var header, out error);
        if (scope == null) return null;
        var recorder = ReplayRecorder.Create(path, out error);
        if (recorder == null) { scope.Dispose(); return null; }
        var o = header.Options;
        void Add(string key, string? value) { if (!string.IsNullOrEmpty(value)) o.Add(new(key, value)); }
        Add("save", cl.Save);
        Add("world-seed", cl.Seed?.ToString(CultureInfo.InvariantCulture));
        Add("touch", cl.NoTouch ? "off" : null);
        Add("lang", App.SystemLanguage);
        Add("sun-speed", cl.SunSpeed != 0f ? cl.SunSpeed.ToString("R", CultureInfo.InvariantCulture) : null);
        Add("time-scale", cl.TimeScale != 1f ? cl.TimeScale.ToString("R", CultureInfo.InvariantCulture) : null);
        Add("monkey", cl.Monkey?.ToString(CultureInfo.InvariantCulture));
        Add("args", string.Join(' ', Environment.GetCommandLineArgs().Skip(1)));
        return new Recording(scope, recorder, header);
    }

    /// <summary>
    /// A new recording of a replay as it plays on this build: the same start, input and commands, with this build's
    /// fingerprints and hashes (a recording brought up to date after a deliberate change of the rules). The replay's
    /// scope already holds the start.
    /// </summary>
    public static Recording? Rerecord(string path, ReplayHeader old, out string? error)
    {
        var recorder = ReplayRecorder.Create(path, out error);
        if (recorder == null) return null;
        var header = new ReplayHeader
        {
            Build = ReplayScope.Build, Version = old.Version, Started = old.Started, Seed = old.Seed,
            CheckpointEvery = old.CheckpointEvery, Options = old.Options.Where(kv => kv.Key != "scene").ToList(), Files = old.Files.ToList(),
        };
        return new Recording(null, recorder, header);
    }

    /// <summary>Writes the header (the scene as the start settled it, the screen as it is now) and records from the next frame on.</summary>
    public void Start(string scene)
    {
        _header.Options.RemoveAll(kv => kv.Key == "scene");
        _header.Options.Insert(0, new("scene", scene));
        _header.ScreenWidth = Screen.Width;
        _header.ScreenHeight = Screen.Height;
        _recorder.Start(_header, World);
    }

    /// <summary>Runs a command on the game and writes it down.</summary>
    public void Run(ReplayCommand command) => _recorder.Run(command);

    /// <summary>Ends the file with the final hash and prints where it went.</summary>
    public byte[]? Finish()
    {
        var hash = _recorder.Finish();
        _scope?.Dispose();
        Console.WriteLine($"Recorded {_recorder.Frames} frames to {_recorder.Path}, final hash {ReplayFormat.Hex(hash)}");
        return hash;
    }

    /// <summary>Drops a recording that never started (the start could not be made): the file is removed.</summary>
    public void Abandon()
    {
        _recorder.Dispose();
        _scope?.Dispose();
        try { File.Delete(_recorder.Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Playing a replay back (<c>--replay</c>): the recorded start put back, every frame played, the outcome printed.</summary>
public static class Replays
{
    /// <summary>Exit code of a replay that left its recording.</summary>
    public const int Diverged = 3;

    public static int Play(CommandLine cl)
    {
        var file = ReplayFile.Load(cl.Replay!, out var error);
        if (file == null)
        {
            Console.Error.WriteLine("Replay: " + error);
            return 2;
        }
        var h = file.Header;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Replay of {cl.Replay}: '{h.Option("scene")}', {file.FrameCount} frames ({file.Seconds:F1} s of play), recorded {h.Started:yyyy-MM-dd HH:mm} by build {h.Build}"));
        if (h.Build != ReplayScope.Build) Console.WriteLine($"  this is build {ReplayScope.Build}: the replay may diverge where the rules changed");
        if (file.Damage != null) Console.WriteLine($"  the file is {file.Damage}; its frames up to there play");

        Program.Boot();
        using var run = Prepare(file, cl.DataDir, cl.Record, out var scene, out error);
        if (run == null)
        {
            Console.Error.WriteLine("Replay: " + error);
            return 2;
        }
        if (cl.DataDir != null) Program.OpenLog();
        var sunSpeed = float.TryParse(h.Option("sun-speed"), NumberStyles.Float, CultureInfo.InvariantCulture, out var sp) && float.IsFinite(sp) ? sp : 0f;
        int rc;
        if (cl.Headless)
        {
            var played = PlayHeadless(run, scene, sunSpeed, cl.Frames);
            rc = Report(played.Result, played.LoadSeconds + played.FrameSeconds, played.FrameSeconds);
            run.Recording?.Finish();
        }
        else
        {
            var windowCl = new CommandLine { Frames = cl.Frames, Screenshot = cl.Screenshot, ShotEvery = cl.ShotEvery, SunSpeed = sunSpeed, TimeScale = run.TimeScale };
            rc = Program.RunWindow(scene, windowCl, run.Recording, run.Player);
        }
        Log.CloseFile();
        return rc;
    }

    /// <summary>
    /// Puts a recording's start back (its data folder, seed, clock, version, controls setting and language, then the
    /// start itself), ready for its scene to load; with <paramref name="recordTo"/> the replay is recorded anew as it
    /// plays. Disposed, it puts the machine's own back. None with the reason when the start cannot be made.
    /// </summary>
    public static ReplayRun? Prepare(ReplayFile file, string? dataDir, string? recordTo, out string scene, out string? error)
    {
        scene = "";
        var h = file.Header;
        var scope = ReplayScope.ForReplay(h, ReplayWorld.IsDataFile, dataDir, out error);
        if (scope == null) return null;
        Recording? recording = null;
        if (recordTo != null && (recording = Recording.Rerecord(recordTo, h, out error)) == null) { scope.Dispose(); return null; }
        IReplayWorld world = recording != null ? new RecordingWorld(recording) : new ReplayWorld();
        var run = new ReplayRun(scope, new ReplayPlayer(file, world), recording)
        {
            TimeScale = float.TryParse(h.Option("time-scale"), NumberStyles.Float, CultureInfo.InvariantCulture, out var ts) && float.IsFinite(ts) && ts > 0f ? ts : 1f,
        };
        App.SystemLanguage = h.Option("lang") ?? "en";
        TouchControls.Override = h.Option("touch") switch { "off" => false, "on" => true, _ => null };
        var start = new CommandLine
        {
            Scene = h.Option("scene"), Save = h.Option("save"),
            Seed = int.TryParse(h.Option("world-seed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ws) ? ws : null,
        };
        error = Program.PrepareStart(start, out scene);
        if (error != null) { run.Dispose(); return null; }
        Screen.Width = h.ScreenWidth;
        Screen.Height = h.ScreenHeight;
        return run;
    }

    /// <summary>A headless replay's outcome and where its time went.</summary>
    public readonly record struct Played(ReplayResult Result, double LoadSeconds, double FrameSeconds);

    /// <summary>Plays every frame (or the first <paramref name="frames"/>) without a window.</summary>
    public static Played PlayHeadless(ReplayRun run, string scene, float sunSpeed = 0f, int frames = -1)
    {
        var sw = Stopwatch.StartNew();
        run.Recording?.Start(scene);
        Scenes.LoadNow(scene);
        var player = run.Player;
        player.Install();
        // The load takes in the first frame too: the colliders enter the physics world and the navigation bakes there.
        double load = 0;
        while ((frames < 0 || player.Frames < frames) && player.Next(out var dt))
        {
            SunTurn.Step(dt, sunSpeed);
            Program.ScaleClock(run.TimeScale);
            GameLoop.Frame(dt);
            if (player.Frames == 1) load = sw.Elapsed.TotalSeconds;
        }
        var result = player.Finish();
        return new Played(result, load, sw.Elapsed.TotalSeconds - load);
    }

    /// <summary>
    /// Prints the outcome and how fast it played (all of it, and its frames alone when known); the exit code: 0 when
    /// every frame played as recorded, <see cref="Diverged"/> when not.
    /// </summary>
    public static int Report(ReplayResult result, double wallSeconds, double frameSeconds = 0)
    {
        Console.WriteLine("Replay: " + result.Describe());
        var inv = CultureInfo.InvariantCulture;
        if (wallSeconds > 0)
            Console.WriteLine(frameSeconds > 0
                ? string.Create(inv, $"Replay: {result.Seconds:F1} s of play in {wallSeconds:F2} s; its frames after the first in {frameSeconds:F2} s, {result.Seconds / frameSeconds:F1}x real time (the scene load and first frame {wallSeconds - frameSeconds:F2} s)")
                : string.Create(inv, $"Replay: {result.Seconds:F1} s of play in {wallSeconds:F2} s, {result.Seconds / wallSeconds:F1}x real time"));
        return result.Divergence == null ? 0 : Diverged;
    }
}

/// <summary>A replay ready to play: its player, and the scope that holds the recorded start until disposed.</summary>
public sealed class ReplayRun : IDisposable
{
    private readonly ReplayScope _scope;
    private readonly ISaveStorage _storage;

    public ReplayPlayer Player { get; }
    /// <summary>How fast the game's clock ran in the recording (--time-scale), set on the game controller every frame.</summary>
    public float TimeScale { get; init; } = 1f;
    /// <summary>The new recording the replay writes as it plays, if asked.</summary>
    public Recording? Recording { get; }

    internal ReplayRun(ReplayScope scope, ReplayPlayer player, Recording? recording)
    {
        _scope = scope;
        Player = player;
        Recording = recording;
        // Saves go to files in the replay's data folder, as they went to the recording's.
        _storage = PlayerData.Storage;
        PlayerData.Storage = new SaveFiles();
    }

    public void Dispose()
    {
        Player.Dispose();
        Recording?.Recorder.Dispose();
        // Saves still being written go into the replay's folder before it goes away.
        Program.FinishSaves();
        PlayerData.Storage = _storage;
        TouchControls.Override = null;
        _scope.Dispose();
    }
}

/// <summary>The game as a replay that is recorded anew sees it: the commands go through the new recording.</summary>
internal sealed class RecordingWorld(Recording recording) : IReplayWorld
{
    public uint Fingerprint() => recording.World.Fingerprint();
    public byte[] StateHash() => recording.World.StateHash();
    public void Run(ReplayCommand command) => recording.Run(command);
}
