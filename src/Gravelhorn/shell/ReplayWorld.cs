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
    /// <summary>Goes to a viewpoint, a light preset and an hour: "N;NAME;H", any part may be empty.</summary>
    View = 5,
    /// <summary>Puts equipment on the first player: item ids separated by commas.</summary>
    Equip = 6,
    /// <summary>Sets the scene's weather at once to the one named by the text.</summary>
    Weather = 7,
    /// <summary>Places creatures around the first player: one entry a line, as --creatures takes them ("wolf:12").</summary>
    Creatures = 8,
}

/// <summary>
/// The game as recordings see it. The fingerprint after each frame covers what changes most and costs little: the
/// shared random generator, the clock, every player's pose and meters, what the inventories carry, how many facts of
/// each kind the record holds and how many selectables stand. The state hash is a digest of the whole
/// world-state record (encoded with the save writer, as a save would write it) and of what the record only learns at
/// a save: the active scene, the players' poses and where every selectable stands.
/// </summary>
public sealed class ReplayWorld : IReplayWorld
{
    public uint Fingerprint()
    {
        // A save's outcome (the last save remembered, the menu's sign) reaches the game in the frame that saved,
        // however fast the disk is, so that a replay hears it when the recording did.
        SaveSystem.FinishWrites();
        var h = new Mix();
        var (s0, s1, s2, s3) = GameRandom.Shared.State;
        h.Add(s0); h.Add(s1); h.Add(s2); h.Add(s3);
        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            h.Add((uint)pdata.day); h.Add(pdata.day_time); h.Add(pdata.play_time);
            // How many facts of each kind the record holds, and what the inventories carry: a fact kept or lost shows
            // in the frame it happened.
            h.Add((uint)(pdata.unique_ids.Count | pdata.unique_floats.Count << 16)); h.Add((uint)(pdata.unique_strings.Count | pdata.removed_objects.Count << 16));
            h.Add((uint)(pdata.hidden_objects.Count | pdata.dropped_items.Count << 16)); h.Add((uint)(pdata.built_constructions.Count | pdata.sowed_plants.Count << 16));
            h.Add((uint)(pdata.trained_characters.Count | pdata.spawned_objects.Count << 16)); h.Add((uint)(pdata.scene_objects.Count | pdata.world_regrowth.Count << 16));
            foreach (var inv in pdata.inventories.Values)
                foreach (var item in inv.items.Values) { h.Add((uint)item.quantity); h.Add(item.durability); }
        }
        h.Add((uint)Selectable.GetAll().Count);
        var players = PlayerCharacter.players_list;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.Exists()) continue;
            h.Add(p.Transform.Position); h.Add(p.Transform.Rotation);
            if (pdata != null && pdata.player_characters.TryGetValue(p.player_id, out var pc))
                foreach (var a in pc.attributes) { h.Add((uint)a.Key); h.Add(a.Value); }
        }
        return h.Value;
    }

    public byte[] StateHash()
    {
        SaveSystem.FinishWrites();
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
            if (s.Exists()) Put(s.Transform.Position);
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

    private void Put(Vector3 p)
    {
        var s = Room(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, p.X); BinaryPrimitives.WriteSingleLittleEndian(s[4..], p.Y); BinaryPrimitives.WriteSingleLittleEndian(s[8..], p.Z);
    }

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
                float? hour = parts.Length > 2 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) ? h : null;
                MapViews.Apply(view, light, hour);
                break;
            case GameCommand.Equip: Equip(command.Text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
            case GameCommand.Weather: SetWeather(command.Text); break;
            case GameCommand.Creatures: CreaturePlacement.Place("--creatures", command.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries)); break;
            default: Log.Error($"Replay: unknown command {command.Kind} ('{command.Text}')"); break;
        }
    }

    /// <summary>The command that goes to a viewpoint, a light preset and an hour.</summary>
    public static ReplayCommand ViewCommand(int? view, string? light, float? hour = null) =>
        new((byte)GameCommand.View, (view?.ToString(CultureInfo.InvariantCulture) ?? "") + ";" + (light ?? "") + ";" + (hour?.ToString("R", CultureInfo.InvariantCulture) ?? ""));

    /// <summary>The command that puts equipment on the first player.</summary>
    public static ReplayCommand EquipCommand(IEnumerable<string> ids) => new((byte)GameCommand.Equip, string.Join(",", ids));

    /// <summary>The command that sets the scene's weather at once.</summary>
    public static ReplayCommand WeatherCommand(string id) => new((byte)GameCommand.Weather, id);

    /// <summary>The command that places creatures around the first player.</summary>
    public static ReplayCommand CreaturesCommand(IEnumerable<string> entries) => new((byte)GameCommand.Creatures, string.Join("\n", entries));

    /// <summary>Sets the scene's weather at once; a scene without weather says so in the log.</summary>
    public static void SetWeather(string id)
    {
        var system = WeatherSystem.Get();
        if (system == null) Log.Error($"The scene '{SceneNav.GetCurrentScene()}' has no weather: no weather '{id}'");
        else system.SetWeatherNow(id);
    }

    /// <summary>
    /// Puts equipment on the first player through its inventory, as if it had been gained, each into its own equipment
    /// slot; a name that is no equipment item, or a scene without a player, is logged.
    /// </summary>
    public static void Equip(IReadOnlyList<string> ids)
    {
        var inv = PlayerCharacter.GetFirst()?.Inventory;
        if (inv == null) { Log.Error($"--equip: the scene has no player to wear {string.Join(", ", ids)}"); return; }
        foreach (var id in ids)
        {
            var item = ItemData.Get(id);
            if (item == null || item.type != ItemType.Equipment || item.equip_slot == EquipSlot.None)
                Log.Error($"--equip: '{id}' is no item that can be worn");
            else inv.GainItem(inv.EquipData, item, 1);
        }
    }

    /// <summary>The data folder's files a run may read: the saves, their backups and the settings (controls, last save, best days).</summary>
    public static bool IsDataFile(string name)
    {
        if (name == Settings.FileName) return true;
        var bak = name.LastIndexOf(".bak", StringComparison.Ordinal);
        if (bak > 0 && int.TryParse(name.AsSpan(bak + 4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= SaveSystem.Backups)
            name = name[..bak];
        return name.EndsWith(SaveSystem.Extension, StringComparison.Ordinal) && SaveSystem.IsValidFilename(name[..^SaveSystem.Extension.Length]);
    }

    /// <summary>A multiply-and-shift mix of 32-bit words, one step a word.</summary>
    private struct Mix
    {
        private ulong _h;
        public Mix() => _h = 0x243F6A8885A308D3UL;
        public readonly uint Value => (uint)(_h ^ (_h >> 32));
        public void Add(uint v)
        {
            _h = (_h ^ v) * 0x9E3779B97F4A7C15UL;
            _h ^= _h >> 29;
        }
        public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    }
}
