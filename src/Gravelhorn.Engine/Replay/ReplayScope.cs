using System.Reflection;

namespace Gravelhorn.Engine.Replay;

/// <summary>
/// Fixes what a run reads from outside its frames, so that a replay finds it again: the seed of the shared random
/// generator, the local clock (the start time plus the frame time that has passed), the version stamped into records,
/// the files of the data folder it may read, and physics solved in an order that repeats. A recording takes them from the machine; a replay puts the recorded
/// ones back, with the files in a folder of its own so that the player's own saves are never touched. Disposed, it
/// puts the clock, the version and the data folder back as they were.
/// </summary>
public sealed class ReplayScope : IDisposable
{
    /// <summary>The data files a recording keeps, in all: more is refused rather than written into every replay.</summary>
    public const long MaxDataBytes = 64L * 1024 * 1024;

    private readonly Func<DateTime> _oldClock;
    private readonly bool _oldRepeatable;
    private readonly string _oldVersion;
    private readonly string? _oldFolder;
    private readonly string? _sandbox;
    private bool _disposed;

    /// <summary>The informational version of the build, commit included where the build stamps one.</summary>
    public static string Build =>
        typeof(ReplayScope).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? App.Version;

    private ReplayScope(string? oldFolder, string? sandbox)
    {
        _oldClock = App.LocalNow;
        _oldRepeatable = Physics.PhysicsWorld.Repeatable;
        _oldVersion = App.Version;
        _oldFolder = oldFolder;
        _sandbox = sandbox;
    }

    /// <summary>The folder a replay reads and writes its data in; none for a recording.</summary>
    public string? Sandbox => _sandbox;

    /// <summary>
    /// Starts a run to record: the seed for the shared generator (a fresh one when none), the clock from the frames
    /// (starting at <paramref name="started"/>, or now), and the data files
    /// (those <paramref name="keepFile"/> names, by plain file name) copied into the header. None with the reason when
    /// the data folder holds more than a replay should carry.
    /// </summary>
    public static ReplayScope? ForRecording(Func<string, bool> keepFile, int? seed, DateTime? started, out ReplayHeader header, out string? error)
    {
        error = null;
        header = new ReplayHeader { Build = Build, Version = App.Version, Started = started ?? App.LocalNow(), Seed = seed ?? GameRandom.EntropySeed() };
        long total = 0;
        try
        {
            if (Directory.Exists(App.DataFolder))
                foreach (var path in Directory.GetFiles(App.DataFolder).OrderBy(p => p, StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(path);
                    if (!keepFile(name)) continue;
                    var bytes = File.ReadAllBytes(path);
                    total += bytes.Length;
                    if (total > MaxDataBytes)
                    {
                        error = $"the data folder {App.DataFolder} holds more than {MaxDataBytes >> 20} MB of saves; record with a smaller one (--data-dir)";
                        return null;
                    }
                    header.Files.Add(new(name, bytes));
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the data folder {App.DataFolder} to record it: {e.Message}";
            return null;
        }
        var scope = new ReplayScope(null, null);
        scope.Apply(header);
        return scope;
    }

    /// <summary>
    /// Puts a recording's start back: its seed, clock and version, and its data files in <paramref name="folder"/> (a
    /// fresh temporary folder when none; a given one must be empty), which becomes the data folder. Only plain file
    /// names that <paramref name="allowFile"/> accepts are written. None with the reason when that cannot be done.
    /// </summary>
    public static ReplayScope? ForReplay(ReplayHeader header, Func<string, bool> allowFile, string? folder, out string? error)
    {
        error = null;
        foreach (var kv in header.Files)
            if (!IsPlainName(kv.Key) || !allowFile(kv.Key))
            {
                error = $"the recording holds a data file the game does not use: '{kv.Key}'";
                return null;
            }
        string dir;
        try
        {
            if (folder != null)
            {
                dir = Path.GetFullPath(folder);
                if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
                {
                    error = $"the folder {dir} for the replay's data must be empty: the replay writes its own saves there";
                    return null;
                }
                Directory.CreateDirectory(dir);
            }
            else
            {
                dir = Path.Combine(Path.GetTempPath(), "cindervale-replay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
                Directory.CreateDirectory(dir);
            }
            foreach (var kv in header.Files) File.WriteAllBytes(Path.Combine(dir, kv.Key), kv.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot make the replay's data folder: {e.Message}";
            return null;
        }
        var scope = new ReplayScope(App.DataFolder, folder == null ? dir : null);
        App.DataFolder = dir;
        App.Version = header.Version;
        scope.Apply(header);
        return scope;
    }

    private void Apply(ReplayHeader header)
    {
        GameRandom.Shared.InitState(header.Seed);
        Physics.PhysicsWorld.Repeatable = true;
        var start = header.Started;
        App.LocalNow = () => start + TimeSpan.FromSeconds(Time.Now);
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0 && name.IndexOf(':') < 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        App.LocalNow = _oldClock;
        Physics.PhysicsWorld.Repeatable = _oldRepeatable;
        App.Version = _oldVersion;
        if (_oldFolder != null) App.DataFolder = _oldFolder;
        if (_sandbox != null)
        {
            try { Directory.Delete(_sandbox, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"Replay: the data folder {_sandbox} stays: {e.Message}"); }
        }
    }
}
