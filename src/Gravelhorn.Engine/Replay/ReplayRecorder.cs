namespace Gravelhorn.Engine.Replay;

/// <summary>
/// Writes a run down frame by frame as it plays: after every frame of the loop, its frame time, the input snapshot
/// the frame read, the commands the host ran before it and the world's fingerprint; every
/// <see cref="ReplayHeader.CheckpointEvery"/> frames the whole state's hash. The file is written out at each checkpoint,
/// so a run that is killed keeps all but its last few seconds. While it records, the input comes through
/// <see cref="Input.Source"/> also when the run writes <see cref="Input.Simulated"/>, as it will in the replay.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly FileStream _file;
    private readonly ByteWriter _out = new();
    private readonly ReplayFormat.Encoder _encoder = new();
    private readonly List<ReplayCommand> _pending = new();
    private IReplayWorld? _world;
    private int _every = ReplayFormat.DefaultCheckpointEvery;
    private Action<InputFrame>? _inner;
    private Action<InputFrame>? _source;
    private bool _started, _finished;

    /// <summary>The file written.</summary>
    public string Path { get; }
    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }
    /// <summary>The final hash, once finished.</summary>
    public byte[]? FinalHash { get; private set; }
    /// <summary>Time spent writing frames down after them (fingerprints, checkpoints, encoding, the file).</summary>
    public TimeSpan Busy { get; private set; }

    private ReplayRecorder(string path, FileStream file) { Path = path; _file = file; }

    /// <summary>Creates the file (its folder too); none with the reason when it cannot be written.</summary>
    public static ReplayRecorder? Create(string path, out string? error)
    {
        error = null;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            return new ReplayRecorder(full, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot write the replay file {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes the header and records every frame from the next one on.</summary>
    public void Start(ReplayHeader header, IReplayWorld world)
    {
        if (_started) return;
        _started = true;
        _world = world;
        _every = Math.Max(1, header.CheckpointEvery);
        ReplayFormat.WriteHeader(_out, header);
        Flush();
        _inner = Input.Source;
        _source = Fill;
        Input.Source = _source;
        GameLoop.FrameEnded += OnFrameEnded;
    }

    /// <summary>Runs a command on the world and writes it down before the next frame.</summary>
    public void Run(ReplayCommand command)
    {
        if (_finished || _world == null) return;
        // The game gets the text interned, as the replay will give it: whether the record's strings are one object or
        // two shows in its encoding.
        command = command with { Text = string.Intern(command.Text) };
        _pending.Add(command);
        _world.Run(command);
    }

    private void Fill(InputFrame f)
    {
        if (_inner != null) _inner(f);
        else { Input.Simulated.CopyTo(f); Input.Simulated.ClearEvents(); }
    }

    private void OnFrameEnded()
    {
        if (_finished || _world == null) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var checkpoint = (Frames + 1) % _every == 0 ? _world.StateHash() : null;
        _encoder.Frame(_out, Time.FrameDeltaTime, Input.Snapshot, _pending, _world.Fingerprint(), checkpoint);
        _pending.Clear();
        Frames++;
        if (checkpoint != null || _out.Length >= 1 << 16) Flush();
        Busy += System.Diagnostics.Stopwatch.GetElapsedTime(started);
    }

    private void Flush()
    {
        if (_out.Length == 0) return;
        try
        {
            _file.Write(_out.Span);
            _file.Flush();
        }
        catch (IOException e)
        {
            Log.Error($"Replay: cannot write {Path}: {e.Message}; the recording stops here");
            Stop();
        }
        _out.Clear();
    }

    /// <summary>Ends the recording with the final hash (after any commands run since the last frame) and closes the file.</summary>
    public byte[]? Finish()
    {
        if (_finished) return FinalHash;
        if (_started && _world != null)
        {
            FinalHash = _world.StateHash();
            _out.Byte(ReplayFormat.EndTag);
            _out.VarUInt((uint)Frames);
            ReplayFormat.WriteCommands(_out, _pending);
            _out.Bytes(FinalHash.AsSpan(0, ReplayFormat.HashSize));
            Flush();
        }
        Stop();
        return FinalHash;
    }

    private void Stop()
    {
        if (_finished) return;
        _finished = true;
        GameLoop.FrameEnded -= OnFrameEnded;
        // Another layer may have installed its own source since (a window that closed): leave that one.
        if (_source != null && Input.Source == _source) Input.Source = _inner;
        _file.Dispose();
    }

    public void Dispose() => Finish();
}
