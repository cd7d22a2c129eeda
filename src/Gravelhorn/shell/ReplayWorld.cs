using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;

namespace Gravelhorn;

/// <summary>What the host does to a game between frames, as a replay does it again.</summary>
public enum GameCommand : byte
{
    /// <summary>Saves the current game under the text.</summary>
    Save = 1,
    /// <summary>Loads the save named by the text, in its scene.</summary>
    Load = 2,
    /// <summary>Starts a new game under the text, in the active scene.</summary>
    NewGame = 3,
    /// <summary>Goes to the scene named by the text.</summary>
    Scene = 4,
    /// <summary>Goes to a viewpoint and a light preset: "N;NAME", either part may be empty.</summary>
    View = 5,
}

/// <summary>
/// The game as recordings see it. The fingerprint after each frame covers what changes most and costs little: the
/// shared random generator, the clock, every player's pose and meters. The state hash is a digest of the whole
/// world-state record (encoded with the save writer, as a save would write it) and of what the record only learns at
/// a save: the active scene, the players' poses and where every selectable stands.
/// </summary>
public sealed class ReplayWorld : IReplayWorld
{
    public uint Fingerprint()
    {
        var h = new Fnv();
        var (s0, s1, s2, s3) = GameRandom.Shared.State;
        h.Add(s0); h.Add(s1); h.Add(s2); h.Add(s3);
        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            h.Add((uint)pdata.day); h.Add(pdata.day_time); h.Add(pdata.play_time);
        }
        foreach (var p in PlayerCharacter.players_list)
        {
            if (!p.Exists()) continue;
            h.Add(p.Transform.Position); h.Add(p.Transform.Rotation);
            if (pdata != null && pdata.player_characters.TryGetValue(p.player_id, out var pc))
                foreach (var a in pc.attributes) { h.Add((uint)a.Key); h.Add(a.Value); }
        }
        return h.Value;
    }

    public byte[] StateHash()
    {
        _length = 0;
        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            using var encoded = SaveFormat.Encode(pdata);
            encoded.Span.CopyTo(Room(encoded.Span.Length));
        }
        var (s0, s1, s2, s3) = GameRandom.Shared.State;
        Put(s0); Put(s1); Put(s2); Put(s3);
        foreach (var p in PlayerCharacter.players_list)
            if (p.Exists()) Put(p.Transform.Position, p.Transform.Rotation);
        var all = Selectable.GetAll();
        Put((uint)all.Count);
        foreach (var s in all)
            if (s.Exists()) Put(s.Transform.Position, s.Transform.Rotation);
        var scene = Scenes.ActiveName;
        System.Text.Encoding.UTF8.GetBytes(scene, Room(System.Text.Encoding.UTF8.GetByteCount(scene)));
        return ReplayFormat.Digest(_buffer.AsSpan(0, _length));
    }

    private byte[] _buffer = new byte[4096];
    private int _length;

    private Span<byte> Room(int n)
    {
        if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }

    private void Put(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);

    private void Put(Vector3 p, Quaternion q)
    {
        var s = Room(28);
        BinaryPrimitives.WriteSingleLittleEndian(s, p.X); BinaryPrimitives.WriteSingleLittleEndian(s[4..], p.Y); BinaryPrimitives.WriteSingleLittleEndian(s[8..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.X); BinaryPrimitives.WriteSingleLittleEndian(s[16..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], q.Z); BinaryPrimitives.WriteSingleLittleEndian(s[24..], q.W);
    }

    public void Run(ReplayCommand command)
    {
        switch ((GameCommand)command.Kind)
        {
            case GameCommand.Save: TheGame.Get()?.Save(command.Text); break;
            case GameCommand.Load: TheGame.Load(command.Text); break;
            case GameCommand.NewGame: TheGame.NewGame(command.Text, SceneNav.GetCurrentScene()); break;
            case GameCommand.Scene:
                if (TheGame.Get() != null) TheGame.GoToScene(command.Text, 0);
                else SceneNav.GoTo(command.Text);
                break;
            case GameCommand.View:
                var parts = command.Text.Split(';');
                int? view = parts.Length > 0 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
                var light = parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null;
                MapViews.Apply(view, light);
                break;
            default: Log.Error($"Replay: unknown command {command.Kind} ('{command.Text}')"); break;
        }
    }

    /// <summary>The command that goes to a viewpoint and a light preset.</summary>
    public static ReplayCommand ViewCommand(int? view, string? light) =>
        new((byte)GameCommand.View, (view?.ToString(CultureInfo.InvariantCulture) ?? "") + ";" + (light ?? ""));

    /// <summary>The data folder's files a run may read: the saves, their backups and the settings (controls, last save, best days).</summary>
    public static bool IsDataFile(string name)
    {
        if (name == Settings.FileName) return true;
        var bak = name.LastIndexOf(".bak", StringComparison.Ordinal);
        if (bak > 0 && int.TryParse(name.AsSpan(bak + 4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= SaveSystem.Backups)
            name = name[..bak];
        return name.EndsWith(SaveSystem.Extension, StringComparison.Ordinal) && SaveSystem.IsValidFilename(name[..^SaveSystem.Extension.Length]);
    }

    /// <summary>FNV-1a over 32-bit words.</summary>
    private struct Fnv
    {
        private uint _h;
        public Fnv() => _h = 2166136261u;
        public readonly uint Value => _h;
        public void Add(uint v)
        {
            for (int i = 0; i < 4; i++) { _h ^= (v >> (8 * i)) & 0xFF; _h *= 16777619u; }
        }
        public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    }
}
