using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Gravelhorn.Engine.Replay;

/// <summary>
/// Something the host did to the game between two frames that is not input (a save, a load, a scene change, a
/// viewpoint): a replay does it again at the same moment. The kinds and their texts belong to the game.
/// </summary>
public readonly record struct ReplayCommand(byte Kind, string Text);

/// <summary>What a recording needs of the game: fingerprints of its state, and the commands it understands.</summary>
public interface IReplayWorld
{
    /// <summary>A cheap digest of the state that changes most often, taken after every frame.</summary>
    uint Fingerprint();
    /// <summary>A digest of the whole world state, taken at checkpoints and at the end (<see cref="ReplayFormat.HashSize"/> bytes).</summary>
    byte[] StateHash();
    /// <summary>Does what the command says.</summary>
    void Run(ReplayCommand command);
}

/// <summary>Everything a recording holds ahead of its frames: the build, the start and what the run began with.</summary>
public sealed class ReplayHeader
{
    /// <summary>The build that recorded (its informational version, commit included where the build stamps one).</summary>
    public string Build = "";
    /// <summary>The version the game stamps into its records.</summary>
    public string Version = "";
    /// <summary>Local time at the start; the game's clock reads this plus the frame time that has passed.</summary>
    public DateTime Started;
    /// <summary>The seed of the shared random generator at the start.</summary>
    public int Seed;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>A full state hash is stored after every this many frames.</summary>
    public int CheckpointEvery = ReplayFormat.DefaultCheckpointEvery;
    /// <summary>The host's start options (scene, save, controls, language, ...), in order.</summary>
    public List<KeyValuePair<string, string>> Options = new();
    /// <summary>The files of the data folder the run could read (saves and settings), by plain file name.</summary>
    public List<KeyValuePair<string, byte[]>> Files = new();

    public string? Option(string key)
    {
        foreach (var kv in Options) if (kv.Key == key) return kv.Value;
        return null;
    }
}

/// <summary>One frame as recorded: its time, its input snapshot, the commands before it and its digests.</summary>
public sealed class ReplayFrame
{
    public float DeltaTime;
    public readonly InputFrame Input = new();
    public readonly List<ReplayCommand> Commands = new();
    public uint Fingerprint;
    /// <summary>The state hash after this frame, on checkpoint frames.</summary>
    public byte[]? Checkpoint;
}

public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file, our own binary format, little-endian throughout:
/// <list type="bullet">
/// <item>Header: the magic "CVREPLAY", the format version, build, version, start time, seed, screen size, checkpoint
/// interval, the options and the data files.</item>
/// <item>Frames, each a record 'F': a change mask, then only what changed against the frame before (keys, buttons,
/// pointer, wheel, touches, pads, screen, frame time), the commands run before it, its fingerprint and, on checkpoint
/// frames, the state hash.</item>
/// <item>The end, a record 'E': the number of frames, commands run after the last frame, and the final state hash.
/// A run cut off before it ends without one.</item>
/// </list>
/// Counts and lengths are unsigned LEB128; strings are UTF-8 after their byte length; floats keep their exact bits.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 1;
    public const int HashSize = 16;
    public const int DefaultCheckpointEvery = 600;
    internal static ReadOnlySpan<byte> Magic => "CVREPLAY"u8;

    internal const byte FrameTag = (byte)'F', EndTag = (byte)'E';

    // What a frame record holds, beyond its fingerprint.
    internal const int KeysHeld = 1 << 0, KeysPressed = 1 << 1, Buttons = 1 << 2, Position = 1 << 3, Motion = 1 << 4,
        Wheel = 1 << 5, Touches = 1 << 6, Pads = 1 << 7, ScreenState = 1 << 8, Commands = 1 << 9, Checkpoint = 1 << 10,
        DeltaTime = 1 << 11;
    private const int KnownBits = (1 << 12) - 1;

    // Limits that no real frame comes near: a damaged file cannot make the reader allocate without bound.
    internal const int MaxString = 1 << 16, MaxKeys = 512, MaxTouches = 32, MaxCommands = 256, MaxOptions = 256, MaxFiles = 4096;

    /// <summary>
    /// A 128-bit digest of bytes for telling states apart (not for security): two lanes over 64-bit words, each word
    /// mixed by a multiply, then both lanes finished with the length by SplitMix64's avalanche. Several gigabytes a
    /// second, so a checkpoint of a large map costs microseconds.
    /// </summary>
    public static byte[] Digest(ReadOnlySpan<byte> data)
    {
        ulong a = 0x243F6A8885A308D3UL, b = 0x13198A2E03707344UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w0 in words)
        {
            var w = BitConverter.IsLittleEndian ? w0 : BinaryPrimitives.ReverseEndianness(w0);
            a = BitOperations.RotateLeft((a ^ w) * 0x9E3779B97F4A7C15UL, 29);
            b = (b + w) * 0xC2B2AE3D27D4EB4FUL;
            b ^= b >> 31;
        }
        ulong tail = 0;
        var rest = data[(words.Length * 8)..];
        for (int i = 0; i < rest.Length; i++) tail |= (ulong)rest[i] << (8 * i);
        a = Finish(a ^ tail ^ (ulong)data.Length);
        b = Finish(b + tail + ((ulong)data.Length << 1) + a);
        var hash = new byte[HashSize];
        BinaryPrimitives.WriteUInt64LittleEndian(hash, a);
        BinaryPrimitives.WriteUInt64LittleEndian(hash.AsSpan(8), b);
        return hash;
    }

    private static ulong Finish(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Hex of the first bytes of a hash, as printed.</summary>
    public static string Hex(byte[]? hash) => hash == null ? "none" : Convert.ToHexStringLower(hash, 0, Math.Min(8, hash.Length));

    // ------------------------------------------------------------ header

    internal static void WriteHeader(ByteWriter w, ReplayHeader h)
    {
        w.Bytes(Magic);
        w.VarUInt(Version);
        w.String(h.Build);
        w.String(h.Version);
        w.Int64(h.Started.Ticks);
        w.Byte((byte)h.Started.Kind);
        w.Int32(h.Seed);
        w.VarUInt((uint)Math.Max(0, h.ScreenWidth));
        w.VarUInt((uint)Math.Max(0, h.ScreenHeight));
        w.VarUInt((uint)Math.Max(1, h.CheckpointEvery));
        w.VarUInt((uint)h.Options.Count);
        foreach (var kv in h.Options) { w.String(kv.Key); w.String(kv.Value); }
        w.VarUInt((uint)h.Files.Count);
        foreach (var kv in h.Files) { w.String(kv.Key); w.VarUInt((uint)kv.Value.Length); w.Bytes(kv.Value); }
    }

    internal static ReplayHeader ReadHeader(ByteReader r)
    {
        if (r.Remaining < Magic.Length || !r.Take(Magic.Length).SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        var version = r.VarUInt();
        if (version > Version) throw new ReplayFormatException($"made by a newer build (format {version}; this build reads up to {Version})");
        if (version < 1) throw new ReplayFormatException($"unknown format {version}");
        var h = new ReplayHeader { Build = r.String(), Version = r.String() };
        var ticks = r.Int64();
        var kind = r.Byte();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > 2) throw new ReplayFormatException("start time out of range");
        h.Started = new DateTime(ticks, (DateTimeKind)kind);
        h.Seed = r.Int32();
        h.ScreenWidth = r.Count(1 << 16); h.ScreenHeight = r.Count(1 << 16);
        h.CheckpointEvery = Math.Max(1, r.Count(1 << 20));
        var options = r.Count(MaxOptions);
        for (int i = 0; i < options; i++) h.Options.Add(new(r.String(), r.String()));
        var files = r.Count(MaxFiles);
        for (int i = 0; i < files; i++)
        {
            var name = r.String();
            var length = r.Count(int.MaxValue);
            h.Files.Add(new(name, r.Take(length).ToArray()));
        }
        return h;
    }

    // ------------------------------------------------------------ frames

    /// <summary>Writes frames as changes against the frame before.</summary>
    internal sealed class Encoder
    {
        private readonly InputFrame _last = new();
        private float _lastDelta = float.NaN;

        public void Frame(ByteWriter w, float dt, InputFrame f, List<ReplayCommand> commands, uint fingerprint, byte[]? checkpoint)
        {
            int mask = 0;
            if (!f.keys_held.SetEquals(_last.keys_held)) mask |= KeysHeld;
            if (f.keys_pressed.Count > 0) mask |= KeysPressed;
            var buttons = ButtonBits(f);
            if (buttons != ButtonBits(_last)) mask |= Buttons;
            if (f.mouse_position != _last.mouse_position) mask |= Position;
            if (f.mouse_delta != Vector2.Zero) mask |= Motion;
            if (f.wheel != 0f) mask |= Wheel;
            if (!f.touches.SequenceEqual(_last.touches)) mask |= Touches;
            int pads = 0;
            for (int p = 0; p < f.gamepads.Length; p++) if (!SamePad(f.gamepads[p], _last.gamepads[p])) pads |= 1 << p;
            if (pads != 0) mask |= Pads;
            if (f.screen_width != _last.screen_width || f.screen_height != _last.screen_height || f.mouse_present != _last.mouse_present || f.full_screen != _last.full_screen) mask |= ScreenState;
            if (commands.Count > 0) mask |= Commands;
            if (checkpoint != null) mask |= Checkpoint;
            if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_lastDelta)) mask |= DeltaTime;

            w.Byte(FrameTag);
            w.VarUInt((uint)mask);
            if ((mask & DeltaTime) != 0) w.Float(dt);
            if ((mask & KeysHeld) != 0) Keys(w, f.keys_held);
            if ((mask & KeysPressed) != 0) Keys(w, f.keys_pressed);
            if ((mask & Buttons) != 0) w.VarUInt(buttons);
            if ((mask & Position) != 0) { w.Float(f.mouse_position.X); w.Float(f.mouse_position.Y); }
            if ((mask & Motion) != 0) { w.Float(f.mouse_delta.X); w.Float(f.mouse_delta.Y); }
            if ((mask & Wheel) != 0) w.Float(f.wheel);
            if ((mask & Touches) != 0)
            {
                w.VarUInt((uint)f.touches.Count);
                foreach (var t in f.touches) { w.Float(t.X); w.Float(t.Y); }
            }
            if ((mask & Pads) != 0)
            {
                w.Byte((byte)pads);
                for (int p = 0; p < f.gamepads.Length; p++)
                    if ((pads & (1 << p)) != 0) Pad(w, f.gamepads[p]);
            }
            if ((mask & ScreenState) != 0)
            {
                w.VarUInt((uint)Math.Max(0, f.screen_width)); w.VarUInt((uint)Math.Max(0, f.screen_height));
                w.Byte((byte)((f.mouse_present ? 1 : 0) | (f.full_screen ? 2 : 0)));
            }
            if ((mask & Commands) != 0) WriteCommands(w, commands);
            w.UInt32(fingerprint);
            if (checkpoint != null) w.Bytes(checkpoint.AsSpan(0, HashSize));
            // What the next frame is compared with: only what changed is copied (presses, motion and scroll are
            // written whenever there are any and never compared).
            if ((mask & KeysHeld) != 0) { _last.keys_held.Clear(); _last.keys_held.UnionWith(f.keys_held); }
            if ((mask & Buttons) != 0)
            {
                Array.Copy(f.mouse_held, _last.mouse_held, 3); Array.Copy(f.mouse_pressed, _last.mouse_pressed, 3); Array.Copy(f.mouse_released, _last.mouse_released, 3);
            }
            _last.mouse_position = f.mouse_position;
            if ((mask & Touches) != 0) { _last.touches.Clear(); _last.touches.AddRange(f.touches); }
            for (int p = 0; p < f.gamepads.Length; p++)
                if ((pads & (1 << p)) != 0) f.gamepads[p].CopyTo(_last.gamepads[p]);
            _last.screen_width = f.screen_width; _last.screen_height = f.screen_height;
            _last.mouse_present = f.mouse_present; _last.full_screen = f.full_screen;
            _lastDelta = dt;
        }

        private static void Keys(ByteWriter w, HashSet<KeyCode> keys)
        {
            w.VarUInt((uint)keys.Count);
            foreach (var k in keys) w.VarUInt((uint)k);
        }

        private static void Pad(ByteWriter w, GamepadState g)
        {
            w.Byte((byte)(g.connected ? 1 : 0));
            w.String(g.name);
            w.VarUInt(Bits(g.held));
            w.VarUInt(Bits(g.pressed));
            foreach (var a in g.axes) w.Float(a);
        }

        private static bool SamePad(GamepadState a, GamepadState b) =>
            a.connected == b.connected && a.name == b.name && a.held.AsSpan().SequenceEqual(b.held) && a.pressed.AsSpan().SequenceEqual(b.pressed)
            && MemoryMarshalBits(a.axes).SequenceEqual(MemoryMarshalBits(b.axes));

        private static ReadOnlySpan<int> MemoryMarshalBits(float[] a) => System.Runtime.InteropServices.MemoryMarshal.Cast<float, int>(a.AsSpan());
    }

    internal static void WriteCommands(ByteWriter w, List<ReplayCommand> commands)
    {
        w.VarUInt((uint)commands.Count);
        foreach (var c in commands) { w.Byte(c.Kind); w.String(c.Text); }
    }

    internal static void ReadCommands(ByteReader r, List<ReplayCommand> into)
    {
        var n = r.Count(MaxCommands);
        // Texts are interned as the recorder interned them: the save writer shares a string written twice by identity,
        // so the record a command fills encodes to the same bytes in the replay.
        for (int i = 0; i < n; i++) into.Add(new ReplayCommand(r.Byte(), string.Intern(r.String())));
    }

    private static uint ButtonBits(InputFrame f)
    {
        uint b = 0;
        for (int i = 0; i < 3; i++)
        {
            if (f.mouse_held[i]) b |= 1u << i;
            if (f.mouse_pressed[i]) b |= 1u << (3 + i);
            if (f.mouse_released[i]) b |= 1u << (6 + i);
        }
        return b;
    }

    private static uint Bits(bool[] a)
    {
        uint b = 0;
        for (int i = 0; i < a.Length && i < 32; i++) if (a[i]) b |= 1u << i;
        return b;
    }

    private static void FromBits(uint b, bool[] a)
    {
        for (int i = 0; i < a.Length && i < 32; i++) a[i] = (b & (1u << i)) != 0;
    }

    /// <summary>Reads frames, each applied onto the one before.</summary>
    internal sealed class Decoder
    {
        private float _delta;

        /// <summary>Reads one frame record (its tag already read) into <paramref name="f"/>, which holds the frame before.</summary>
        public void Frame(ByteReader r, ReplayFrame f)
        {
            var mask = (int)r.VarUInt();
            if ((mask & ~KnownBits) != 0) throw new ReplayFormatException($"unknown frame contents ({mask:x})");
            var input = f.Input;
            // Presses, motion and scroll are written whenever there are any; everything else only when it changed
            // (the buttons' and pads' edges included, so unchanged edges repeat).
            input.keys_pressed.Clear();
            input.mouse_delta = Vector2.Zero;
            input.wheel = 0f;
            f.Commands.Clear();
            f.Checkpoint = null;
            if ((mask & DeltaTime) != 0) _delta = r.Float();
            f.DeltaTime = _delta;
            if ((mask & KeysHeld) != 0) Keys(r, input.keys_held);
            if ((mask & KeysPressed) != 0) Keys(r, input.keys_pressed);
            if ((mask & Buttons) != 0)
            {
                var b = r.VarUInt();
                for (int i = 0; i < 3; i++)
                {
                    input.mouse_held[i] = (b & (1u << i)) != 0;
                    input.mouse_pressed[i] = (b & (1u << (3 + i))) != 0;
                    input.mouse_released[i] = (b & (1u << (6 + i))) != 0;
                }
            }
            if ((mask & Position) != 0) input.mouse_position = new Vector2(r.Float(), r.Float());
            if ((mask & Motion) != 0) input.mouse_delta = new Vector2(r.Float(), r.Float());
            if ((mask & Wheel) != 0) input.wheel = r.Float();
            if ((mask & Touches) != 0)
            {
                var n = r.Count(MaxTouches);
                input.touches.Clear();
                for (int i = 0; i < n; i++) input.touches.Add(new Vector2(r.Float(), r.Float()));
            }
            if ((mask & Pads) != 0)
            {
                var pads = r.Byte();
                for (int p = 0; p < input.gamepads.Length; p++)
                    if ((pads & (1 << p)) != 0) Pad(r, input.gamepads[p]);
                if (pads >> input.gamepads.Length != 0) throw new ReplayFormatException("a pad beyond the fourth");
            }
            if ((mask & ScreenState) != 0)
            {
                input.screen_width = r.Count(1 << 16); input.screen_height = r.Count(1 << 16);
                var s = r.Byte();
                input.mouse_present = (s & 1) != 0; input.full_screen = (s & 2) != 0;
            }
            if ((mask & Commands) != 0) ReadCommands(r, f.Commands);
            f.Fingerprint = r.UInt32();
            if ((mask & Checkpoint) != 0) f.Checkpoint = r.Take(HashSize).ToArray();
        }

        private static void Keys(ByteReader r, HashSet<KeyCode> keys)
        {
            var n = r.Count(MaxKeys);
            keys.Clear();
            for (int i = 0; i < n; i++) keys.Add((KeyCode)r.Count(ushort.MaxValue));
        }

        private static void Pad(ByteReader r, GamepadState g)
        {
            g.connected = r.Byte() != 0;
            g.name = r.String();
            FromBits(r.VarUInt(), g.held);
            FromBits(r.VarUInt(), g.pressed);
            for (int a = 0; a < g.axes.Length; a++) g.axes[a] = r.Float();
        }
    }
}

/// <summary>A growing byte buffer with the format's primitives.</summary>
internal sealed class ByteWriter
{
    private byte[] _buf = new byte[4096];
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);
    public void Clear() => Length = 0;

    private Span<byte> Grow(int n)
    {
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        var s = _buf.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Grow(1)[0] = b;
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));
    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void VarUInt(uint v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void String(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }
}

/// <summary>Reads the format's primitives from a byte array; running past the end or a bad count throws <see cref="ReplayFormatException"/>.</summary>
internal sealed class ByteReader(byte[] data, int start = 0)
{
    public int Position { get; set; } = start;
    public int Remaining => data.Length - Position;

    public ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new ReplayFormatException($"cut off at byte {data.Length}");
        var s = data.AsSpan(Position, n);
        Position += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public uint VarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            if (shift == 28 && b > 0x0F) throw new ReplayFormatException($"number too large at byte {Position - 1}");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayFormatException($"number too long at byte {Position}");
    }

    /// <summary>A count or length of at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        var at = Position;
        var v = VarUInt();
        if (v > (uint)max) throw new ReplayFormatException($"value {v} at byte {at} is beyond {max}");
        return (int)v;
    }

    public string String()
    {
        var n = Count(ReplayFormat.MaxString);
        return Encoding.UTF8.GetString(Take(n));
    }
}
