namespace Gravelhorn.Engine.Replay;

/// <summary>
/// A replay file read and checked from end to end before it plays: its header, how many whole frames it holds, the
/// recorded time and final hash. A file cut off or damaged part way plays up to its last whole frame and says why.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Larger files are refused before reading: an hour of play is a few megabytes.</summary>
    public const long MaxFileSize = 1L << 30;

    public ReplayHeader Header { get; }
    /// <summary>Whole frames in the file.</summary>
    public int FrameCount { get; }
    /// <summary>Seconds of play the frames cover.</summary>
    public double Seconds { get; }
    /// <summary>The hash the recording ended with; none when it was cut off.</summary>
    public byte[]? FinalHash { get; }
    /// <summary>Commands run after the last frame, before the final hash.</summary>
    public IReadOnlyList<ReplayCommand> EndCommands { get; }
    /// <summary>Why the file ends before its end record, or none.</summary>
    public string? Damage { get; }

    internal byte[] Data { get; }
    internal int FramesStart { get; }

    private ReplayFile(ReplayHeader header, byte[] data, int framesStart, int frames, double seconds, byte[]? final, List<ReplayCommand> end, string? damage)
    {
        Header = header; Data = data; FramesStart = framesStart; FrameCount = frames; Seconds = seconds;
        FinalHash = final; EndCommands = end; Damage = damage;
    }

    /// <summary>Reads a replay file; none with the reason when it cannot be played at all.</summary>
    public static ReplayFile? Load(string path, out string? error)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"there is no replay file {path}"; return null; }
            if (info.Length > MaxFileSize) { error = $"{path} is too large for a replay ({info.Length} bytes)"; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        var file = Parse(data, out error);
        if (error != null) error = $"{path}: {error}";
        return file;
    }

    /// <summary>Reads replay bytes; none with the reason when the header is unreadable.</summary>
    public static ReplayFile? Parse(byte[] data, out string? error)
    {
        error = null;
        var r = new ByteReader(data);
        ReplayHeader header;
        try { header = ReplayFormat.ReadHeader(r); }
        catch (ReplayFormatException e) { error = e.Message; return null; }

        var start = r.Position;
        var dec = new ReplayFormat.Decoder();
        var frame = new ReplayFrame();
        int frames = 0;
        double seconds = 0;
        byte[]? final = null;
        var end = new List<ReplayCommand>();
        string? damage = null;
        try
        {
            while (true)
            {
                if (r.Remaining == 0) { damage = $"the recording was cut off after frame {frames}"; break; }
                var at = r.Position;
                var tag = r.Byte();
                if (tag == ReplayFormat.FrameTag)
                {
                    dec.Frame(r, frame);
                    frames++;
                    seconds += Math.Clamp(frame.DeltaTime, 0f, GameLoop.MaxDeltaTime);
                }
                else if (tag == ReplayFormat.EndTag)
                {
                    var count = r.Count(int.MaxValue);
                    if (count != frames) throw new ReplayFormatException($"the end says {count} frames, the file holds {frames}");
                    ReplayFormat.ReadCommands(r, end);
                    final = r.Take(ReplayFormat.HashSize).ToArray();
                    if (r.Remaining != 0) throw new ReplayFormatException($"{r.Remaining} bytes after the end");
                    break;
                }
                else throw new ReplayFormatException($"unknown record {tag} at byte {at}");
            }
        }
        catch (ReplayFormatException e)
        {
            damage = $"damaged after frame {frames}: {e.Message}";
            final = null;
            end.Clear();
        }
        return new ReplayFile(header, data, start, frames, seconds, final, end, damage);
    }
}
