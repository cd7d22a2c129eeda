using System.Globalization;

namespace Gravelhorn.Engine.Replay;

/// <summary>Where a replay first left its recording.</summary>
/// <param name="Frame">The first frame (counted from 1) known to differ.</param>
/// <param name="LastGood">The last frame known to match (0: none).</param>
/// <param name="Exact">The frame's own fingerprint differed, so no earlier frame did; otherwise a checkpoint or the end showed it.</param>
public readonly record struct ReplayDivergence(int Frame, int LastGood, bool Exact, double Seconds);

/// <summary>The outcome of a replay.</summary>
public sealed record ReplayResult(int Frames, int RecordedFrames, double Seconds, byte[] FinalHash, byte[]? RecordedFinalHash, ReplayDivergence? Divergence, string? Damage)
{
    /// <summary>Every frame played and the run ended in the recorded state.</summary>
    public bool Matches => Divergence == null && RecordedFinalHash != null && Frames == RecordedFrames && FinalHash.AsSpan(0, ReplayFormat.HashSize).SequenceEqual(RecordedFinalHash);

    /// <summary>One line for the console.</summary>
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        var head = string.Create(inv, $"{Frames} frames ({Seconds:F1} s of play), final hash {ReplayFormat.Hex(FinalHash)}");
        if (Matches) return head + ": the replay matches the recording";
        var why = Damage != null ? $"; the file is {Damage}" : "";
        if (Divergence == null && Frames < RecordedFrames)
            return head + $": played the first {Frames} of {RecordedFrames} frames, each as recorded";
        if (Divergence is { } d)
        {
            var where = d.Exact
                ? string.Create(inv, $"at frame {d.Frame} ({d.Seconds:F2} s in)")
                : d.LastGood > 0
                    ? string.Create(inv, $"between frame {d.LastGood + 1} and frame {d.Frame} (the state at frame {d.Frame}, {d.Seconds:F2} s in, differs; at frame {d.LastGood} it matched)")
                    : string.Create(inv, $"by frame {d.Frame} ({d.Seconds:F2} s in; no earlier check matched)");
            return head + $", recorded {ReplayFormat.Hex(RecordedFinalHash)}: the replay first diverged from the recording {where}" + why;
        }
        return head + ": every frame played as recorded, but the recording has no final hash to compare with" + why;
    }
}

/// <summary>
/// Plays a recording back: before each frame it runs the frame's commands and hands over the recorded frame time
/// (<see cref="Next"/>); the loop then reads the recorded input through <see cref="Input.Source"/>; after the frame
/// the world's fingerprint and, at checkpoints, its state hash are compared with the recorded ones. The host runs the
/// frames, headless or in the window, so both play the same way.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly ReplayFile _file;
    private readonly IReplayWorld _world;
    private readonly ByteReader _reader;
    private readonly ReplayFormat.Decoder _decoder = new();
    private readonly ReplayFrame _frame = new();
    private Action<InputFrame>? _source, _previousSource;
    private bool _installed, _staged, _finished;
    private int _lastGood;
    private double _seconds;

    public ReplayPlayer(ReplayFile file, IReplayWorld world)
    {
        _file = file;
        _world = world;
        _reader = new ByteReader(file.Data, file.FramesStart);
    }

    /// <summary>Frames handed out so far.</summary>
    public int Frames { get; private set; }
    /// <summary>Seconds of play handed out so far.</summary>
    public double Seconds => _seconds;
    /// <summary>The first divergence found so far.</summary>
    public ReplayDivergence? Divergence { get; private set; }
    public ReplayFile File => _file;

    /// <summary>Feeds the loop's input from the recording and checks each frame as it ends. Call after the window (if any) installed its own input.</summary>
    public void Install()
    {
        if (_installed || _finished) return;
        _installed = true;
        _previousSource = Input.Source;
        _source = Fill;
        Input.Source = _source;
        GameLoop.FrameEnded += Check;
    }

    /// <summary>Runs the next frame's commands and gives its frame time; false when the recording has no more frames.</summary>
    public bool Next(out float deltaTime)
    {
        deltaTime = 0f;
        if (_finished || Frames >= _file.FrameCount) return false;
        _reader.Byte(); // the frame tag, checked when the file was read
        _decoder.Frame(_reader, _frame);
        foreach (var c in _frame.Commands) _world.Run(c);
        deltaTime = _frame.DeltaTime;
        _seconds += Math.Clamp(deltaTime, 0f, GameLoop.MaxDeltaTime);
        Frames++;
        _staged = true;
        return true;
    }

    private void Fill(InputFrame f) => _frame.Input.CopyTo(f);

    private void Check()
    {
        if (!_staged) return;
        _staged = false;
        if (Divergence != null) return;
        if (_world.Fingerprint() != _frame.Fingerprint)
        {
            Divergence = new ReplayDivergence(Frames, Frames - 1, true, _seconds);
            return;
        }
        if (_frame.Checkpoint == null) return;
        if (_world.StateHash().AsSpan(0, ReplayFormat.HashSize).SequenceEqual(_frame.Checkpoint)) _lastGood = Frames;
        else Divergence = new ReplayDivergence(Frames, _lastGood, false, _seconds);
    }

    /// <summary>Runs the commands after the last frame (when every frame played), takes the final hash and gives the input back.</summary>
    public ReplayResult Finish()
    {
        var complete = Frames == _file.FrameCount && _file.FinalHash != null;
        if (!_finished && complete)
            foreach (var c in _file.EndCommands) _world.Run(c);
        var final = _world.StateHash();
        Uninstall();
        _finished = true;
        var divergence = Divergence;
        if (divergence == null && complete && !final.AsSpan(0, ReplayFormat.HashSize).SequenceEqual(_file.FinalHash))
            divergence = new ReplayDivergence(Frames, _lastGood, false, _seconds);
        return new ReplayResult(Frames, _file.FrameCount, _seconds, final, _file.FinalHash, divergence, _file.Damage);
    }

    private void Uninstall()
    {
        if (!_installed) return;
        _installed = false;
        GameLoop.FrameEnded -= Check;
        if (Input.Source == _source) Input.Source = _previousSource;
    }

    public void Dispose()
    {
        Uninstall();
        _finished = true;
    }
}
