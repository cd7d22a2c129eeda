/*
 * Round-trips a scripted run of input frames through the replay encoder and decoder, then cuts or
 * alters the bytes to see how parsing responds. Script and Header supply the data, Encode turns
 * them into a file image, and ReplayFile.Parse reads it back. Frames are stored as changes, so one
 * encoder writes them all and one decoder must read them in order from FramesStart. The damage
 * tests overwrite bytes at computed positions, so they depend on the encoded sizes of the header
 * and frames.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;
using Xunit;

namespace Gravelhorn.Tests.Replay;

/// <summary>The replay file: frames written as changes come back exactly; damage plays up to the last whole frame.</summary>
public class ReplayFormatTests
{
    /// <summary>
    /// Bytes counting up from 1, so the order matters: the reversed copy used as the final hash
    /// cannot be mistaken for a checkpoint.
    /// </summary>
    private static readonly byte[] Hash = Enumerable.Range(1, ReplayFormat.HashSize).Select(i => (byte)i).ToArray();

    /// <summary>A run of frames that exercises every part of the change encoding, including what must repeat.</summary>
    private static List<(float dt, InputFrame input, List<ReplayCommand> commands, bool checkpoint)> Script()
    {
        var frames = new List<(float, InputFrame, List<ReplayCommand>, bool)>();
        // Each frame starts as a copy of the one before, so a change names only what differs, and
        // held keys and buttons stay down until a later entry clears them.
        void Add(Action<InputFrame> change, float dt = 1f / 60f, bool checkpoint = false, params ReplayCommand[] commands)
        {
            var f = new InputFrame();
            if (frames.Count > 0) frames[^1].Item2.CopyTo(f);
            // Must come between the copy and the change: earlier, the copy would bring the old
            // edges back; later, it would wipe the new ones.
            f.ClearEvents();
            change(f);
            frames.Add((dt, f, commands.ToList(), checkpoint));
        }
        Add(_ => { });
        Add(f => { f.keys_held.Add(KeyCode.W); f.keys_pressed.Add(KeyCode.W); f.mouse_position = new Vector2(10.25f, 700f); });
        // A tap shorter than a frame: pressed and released, never held; and a key down and up within the frame.
        Add(f => { f.keys_pressed.Add(KeyCode.Space); f.mouse_pressed[0] = true; f.mouse_released[0] = true; });
        // The same edges again: unchanged bits must repeat, not fall back to nothing.
        Add(f => { f.mouse_pressed[0] = true; f.mouse_released[0] = true; });
        Add(f =>
        {
            // The name has a character outside ASCII, and float.Epsilon is the smallest positive
            // float, which any rounding would lose.
            var g = f.gamepads[2];
            g.connected = true; g.name = "Pad ü"; g.held[7] = true; g.pressed[7] = true; g.axes[1] = -0.5f; g.axes[4] = float.Epsilon;
            f.mouse_held[1] = true;
        }, dt: 0.0333f);
        Add(f => { f.touches.Add(new Vector2(1, 2)); f.touches.Add(new Vector2(300.5f, 40)); f.gamepads[2].pressed[7] = false; });
        Add(f => { f.screen_width = 800; f.screen_height = 600; f.full_screen = true; f.mouse_present = false; f.touches.Clear(); },
            checkpoint: true, commands: new ReplayCommand(1, "save one"));
        Add(f => { f.wheel = -1f; f.mouse_delta = new Vector2(-3, 0.5f); }, dt: 0.1f,
            commands: [new ReplayCommand(4, "Main"), new ReplayCommand(5, ";dusk")]);
        // Only the pad's connected flag is dropped; its name, buttons and axes are left alone and
        // are still compared by AssertSame.
        Add(f => { f.keys_held.Clear(); Array.Clear(f.mouse_held); f.gamepads[2].connected = false; }, checkpoint: true);
        return frames;
    }

    /// <summary>
    /// Builds the file in reading order: header, frames and, when end is true, an end record with
    /// the frame count, late commands and the final hash. Leaving end out imitates a recording that
    /// stopped without closing.
    /// </summary>
    private static byte[] Encode(ReplayHeader header, IEnumerable<(float dt, InputFrame input, List<ReplayCommand> commands, bool checkpoint)> frames, bool end = true)
    {
        var w = new ByteWriter();
        ReplayFormat.WriteHeader(w, header);
        var enc = new ReplayFormat.Encoder();
        uint n = 0;
        // The fingerprint carries the frame's index, so a skipped or swapped frame shows up. After
        // the loop n is the frame count that the end record needs.
        foreach (var (dt, input, commands, checkpoint) in frames) enc.Frame(w, dt, input, commands, 0xA5000000u + n++, checkpoint ? Hash : null);
        if (end)
        {
            w.Byte(ReplayFormat.EndTag);
            w.VarUInt(n);
            ReplayFormat.WriteCommands(w, [new ReplayCommand(2, "late")]);
            w.Bytes(Hash.Reverse().ToArray());
        }
        return w.Span.ToArray();
    }

    /// <summary>
    /// The lengths of these values fix the offsets used in AnUnreadableHeader. Changing Build or
    /// Version, for example, moves the option count, and the constant there must follow.
    /// </summary>
    private static ReplayHeader Header() => new()
    {
        Build = "1.2.3+abc", Version = "1.2.3", Started = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local), Seed = -123456,
        ScreenWidth = 1920, ScreenHeight = 1080, CheckpointEvery = 7,
        Options = { new("scene", "LargeMap"), new("lang", "ja") },
        Files = { new("player.gravelhorn", [1, 2, 3]), new("settings.txt", "a=b\n"u8.ToArray()) },
    };

    [Fact]
    public void Frames_ComeBackExactly_FromTheChangesWritten()
    {
        var script = Script();
        var file = ReplayFile.Parse(Encode(Header(), script), out var error);
        Assert.Null(error);
        Assert.Null(file!.Damage);
        var h = file.Header;
        Assert.Equal(("1.2.3+abc", "1.2.3", -123456, 1920, 1080, 7), (h.Build, h.Version, h.Seed, h.ScreenWidth, h.ScreenHeight, h.CheckpointEvery));
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local), h.Started);
        Assert.Equal(DateTimeKind.Local, h.Started.Kind);
        Assert.Equal("ja", h.Option("lang"));
        Assert.Equal(new byte[] { 1, 2, 3 }, h.Files[0].Value);
        Assert.Equal(script.Count, file.FrameCount);
        // Summed as doubles and compared to five decimals, while each single frame's time is
        // compared exactly below.
        Assert.Equal(script.Sum(s => (double)s.dt), file.Seconds, 5);
        Assert.Equal(Hash.Reverse(), file.FinalHash);
        Assert.Equal([new ReplayCommand(2, "late")], file.EndCommands);

        // Parse gives the totals and the end record; the frames themselves are decoded here,
        // starting just after the header.
        var r = new ByteReader(file.Data, file.FramesStart);
        var dec = new ReplayFormat.Decoder();
        // One frame object is reused throughout, so commands or a checkpoint left over from an
        // earlier frame would fail the comparison.
        var got = new ReplayFrame();
        for (int i = 0; i < script.Count; i++)
        {
            // The tag is read by the caller; the decoder expects to start at the byte after it.
            Assert.Equal(ReplayFormat.FrameTag, r.Byte());
            dec.Frame(r, got);
            var (dt, want, commands, checkpoint) = script[i];
            Assert.Equal(dt, got.DeltaTime);
            AssertSame(want, got.Input, i);
            Assert.Equal(commands, got.Commands);
            Assert.Equal(0xA5000000u + (uint)i, got.Fingerprint);
            Assert.Equal(checkpoint ? Hash : null, got.Checkpoint);
        }
    }

    /// <summary>
    /// Keys are compared as sets because their order carries no meaning, whereas touches must come
    /// back in the same order.
    /// </summary>
    private static void AssertSame(InputFrame want, InputFrame got, int frame)
    {
        var where = $"frame {frame}";
        Assert.True(want.keys_held.SetEquals(got.keys_held), where + " keys held");
        Assert.True(want.keys_pressed.SetEquals(got.keys_pressed), where + " keys pressed");
        Assert.Equal(want.mouse_held, got.mouse_held);
        Assert.Equal(want.mouse_pressed, got.mouse_pressed);
        Assert.Equal(want.mouse_released, got.mouse_released);
        Assert.Equal((want.mouse_position, want.mouse_delta, want.wheel), (got.mouse_position, got.mouse_delta, got.wheel));
        Assert.Equal(want.touches, got.touches);
        Assert.Equal((want.screen_width, want.screen_height, want.mouse_present, want.full_screen), (got.screen_width, got.screen_height, got.mouse_present, got.full_screen));
        // All four pads are compared, so a change written for pad 2 that landed on another would
        // be caught.
        for (int p = 0; p < 4; p++)
        {
            var (a, b) = (want.gamepads[p], got.gamepads[p]);
            Assert.Equal((a.connected, a.name), (b.connected, b.name));
            Assert.Equal(a.held, b.held);
            Assert.Equal(a.pressed, b.pressed);
            Assert.Equal(a.axes, b.axes);
        }
    }

    [Fact]
    public void AFileCutOffOrDamaged_PlaysItsWholeFrames_AndSaysWhy()
    {
        var script = Script();
        var whole = Encode(Header(), script);
        var noEnd = Encode(Header(), script, end: false);
        var headerOnly = Encode(Header(), [], end: false);

        // Without its end record: every frame, no final hash.
        var f = ReplayFile.Parse(noEnd, out var error)!;
        // Damage after a readable header is not an error: error stays null, the file is returned
        // and Damage holds the reason.
        Assert.Null(error);
        Assert.Equal((script.Count, (byte[]?)null), (f.FrameCount, f.FinalHash));
        Assert.Contains($"cut off after frame {script.Count}", f.Damage);

        // Cut inside the fifth frame: four whole frames play.
        var frameStarts = FrameStarts(whole);
        // Index 4 is the fifth frame's tag, so three bytes of that record remain, too few to
        // decode, and the four frames before it survive.
        f = ReplayFile.Parse(whole[..(frameStarts[4] + 3)], out error)!;
        Assert.Equal(4, f.FrameCount);
        Assert.Contains("damaged after frame 4", f.Damage);
        Assert.Empty(f.EndCommands);

        // An unknown record in place of the third frame.
        var bad = (byte[])whole.Clone();
        // Overwrites only the tag byte. Later frames are intact but are not counted, since reading
        // stops at the unknown record.
        bad[frameStarts[2]] = (byte)'Z';
        f = ReplayFile.Parse(bad, out _)!;
        Assert.Equal(2, f.FrameCount);
        Assert.Contains("unknown record", f.Damage);

        // A frame count in the end record that the frames do not bear out.
        var wrongEnd = (byte[])whole.Clone();
        // The last entry points at the count byte rather than at a tag. Both the true count, 9,
        // and 99 fit in one byte, so the rest of the record keeps its place.
        wrongEnd[frameStarts[^1]] = 99;
        f = ReplayFile.Parse(wrongEnd, out _)!;
        // The final hash is dropped together with the count that was not borne out.
        Assert.Null(f.FinalHash);
        Assert.Contains("the end says 99 frames", f.Damage);

        // A header with no frames is still a file that parses, with a count of zero.
        Assert.Equal(0, ReplayFile.Parse(headerOnly, out _)!.FrameCount);
    }

    /// <summary>Where each record starts (the end record last), found by reading the file as the player does.</summary>
    private static List<int> FrameStarts(byte[] data)
    {
        // Records vary in length, so the only way to find where one starts is to decode all those
        // before it.
        var file = ReplayFile.Parse(data, out _)!;
        var r = new ByteReader(data, file.FramesStart);
        var dec = new ReplayFormat.Decoder();
        var frame = new ReplayFrame();
        var starts = new List<int>();
        // The position is noted before the tag is read, so each entry is the offset of a tag.
        for (int i = 0; i < file.FrameCount; i++) { starts.Add(r.Position); r.Byte(); dec.Frame(r, frame); }
        starts.Add(r.Position + 1); // the end record's frame count
        return starts;
    }

    [Theory]
    [InlineData("magic", "not a replay file")]
    [InlineData("newer", "made by a newer build (format 2")]
    [InlineData("short", "cut off")]
    [InlineData("huge option count", "beyond 256")]
    [InlineData("long number", "number too")]
    public void AnUnreadableHeader_IsRefusedWithTheReason(string damage, string message)
    {
        var data = Encode(Header(), Script());
        // The sum is 43. The 10 and the 6 are the nine characters of Build and the five of
        // Version, each with a length byte.
        const int version = 8, options = 8 + 1 + 10 + 6 + 9 + 4 + 2 + 2 + 1; // offsets of the format version and the option count
        switch (damage)
        {
            case "magic": data[0] = (byte)'X'; break;
            case "newer": data[version] = 2; break;
            // Twenty bytes end well before the option count, so the header itself is incomplete.
            case "short": data = data[..20]; break;
            // Seven bits per byte, lowest first: 127 + 127 * 128 = 16383, far above the limit of
            // 256.
            case "huge option count": data[options] = 0xFF; data[options + 1] = 0x7F; break;
            // Every byte says that another follows, and a 32-bit number needs at most five, so the
            // sixth is too many.
            case "long number": for (int i = 0; i < 6; i++) data[options + i] = 0xFF; break;
        }
        // A bad header gives no file at all, unlike damage among the frames, which still leaves
        // the earlier ones to play.
        Assert.Null(ReplayFile.Parse(data, out var error));
        Assert.Contains(message, error);
    }
}
