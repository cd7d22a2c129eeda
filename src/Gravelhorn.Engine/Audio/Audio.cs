using System.Text.Json;

namespace Gravelhorn.Engine.Audio;

public enum WaveShape { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A sound: a file under content/ (".wav", ".ogg", ".mp3"), a recipe of the sound library (a content path without
/// extension, "sounds/chop") or samples generated in code. Clips are data; the front end's device layer loads and
/// plays them. A recipe's clip may have several takes, one of which is heard at each play.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Content-relative file, or none for a generated clip.</summary>
    public string? Path { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds; 0 when unknown (a compressed file before the device layer opened it).</summary>
    public float Length { get; internal set; }
    /// <summary>Made to repeat without a seam: its last sample leads into its first.</summary>
    public bool Loops { get; }

    private float[]? _samples;
    private Func<float[]>? _render;
    private readonly object _renderLock = new();
    private AudioClip[] _takes;
    private readonly GameRandom? _pick;
    private int _lastTake = -1;

    private AudioClip(string name, string? path, float[]? samples, int rate, float length, bool loops = false, Func<float[]>? render = null)
    {
        Name = name; Path = path; _samples = samples; SampleRate = rate; Length = length; Loops = loops; _render = render;
        _takes = new[] { this };
    }

    private AudioClip(string name, int rate, int count, bool loops, int takes, Func<int, float[]> render)
        : this(name, null, null, rate, count / (float)rate, loops)
    {
        if (takes <= 1) { _render = () => render(0); return; }
        _takes = new AudioClip[takes];
        for (int k = 0; k < takes; k++)
        {
            var take = k;
            _takes[k] = new AudioClip($"{name}#{k + 1}", null, null, rate, count / (float)rate, loops, () => render(take));
        }
        _render = () => _takes[0].Samples!;
        _pick = new GameRandom(SoundLibrary.StableHash(name) ^ takes);
    }

    /// <summary>A clip whose takes are rendered on first use, each <paramref name="count"/> samples long.</summary>
    internal static AudioClip Generated(string name, int rate, int count, bool loops, int takes, Func<int, float[]> render) =>
        new(name, Math.Max(1, rate), Math.Max(1, count), loops, takes, render);

    /// <summary>Mono samples in [-1, 1] of a generated clip (rendered on first use); none for a file.</summary>
    public float[]? Samples
    {
        get
        {
            if (_samples != null || _render == null) return _samples;
            lock (_renderLock)
            {
                if (_samples == null && _render != null)
                {
                    _samples = _render();
                    _render = null;
                }
                return _samples;
            }
        }
    }

    /// <summary>The variations of this sound; the clip itself when it has one.</summary>
    public IReadOnlyList<AudioClip> Takes => _takes;

    /// <summary>The take to hear at the next play: a random one, never the same twice in a row.</summary>
    public AudioClip NextTake()
    {
        if (_takes.Length <= 1 || _pick == null) return this;
        var k = _lastTake < 0 ? _pick.Range(0, _takes.Length) : _pick.Range(0, _takes.Length - 1);
        if (_lastTake >= 0 && k >= _lastTake) k++;
        _lastTake = k;
        return _takes[k];
    }

    private static readonly Dictionary<string, AudioClip?> _files = new(StringComparer.Ordinal);

    /// <summary>Reads a clip field of content: the path of a sound file under content/.</summary>
    internal static object? ReadField(JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) { ctx.Error(field, "expected the path of a sound under content/"); return null; }
        var p = v.GetString()!;
        if (p.Length == 0) return null;
        var clip = Load(p);
        if (clip == null) ctx.Error(field, $"no usable sound '{p}'");
        return clip;
    }

    /// <summary>
    /// A sound under content/, or none with a log line when it is missing or its recipe is bad: a path with an
    /// extension is a sound file, one without names a recipe (path + ".json").
    /// </summary>
    public static AudioClip? Load(string contentPath)
    {
        lock (_files)
        {
            if (_files.TryGetValue(contentPath, out var known)) return known;
            AudioClip? clip = null;
            if (System.IO.Path.GetExtension(contentPath).Length == 0 || contentPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                var recipe = SoundLibrary.Read(contentPath, out var errors);
                foreach (var e in errors) Log.Error(e);
                if (recipe != null) clip = SoundLibrary.FromRecipe(contentPath, recipe);
            }
            else
            {
                var full = ContentPaths.Resolve(contentPath);
                if (full == null || !File.Exists(full)) Log.Error("Sound file missing: " + contentPath);
                else clip = new AudioClip(System.IO.Path.GetFileNameWithoutExtension(contentPath), contentPath, null, 0, WavLength(full));
            }
            _files[contentPath] = clip;
            return clip;
        }
    }

    /// <summary>Forgets every loaded sound (tests that change content).</summary>
    internal static void ClearCache() { lock (_files) _files.Clear(); }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 22050) =>
        new(name, null, samples, Math.Max(1, sampleRate), samples.Length / (float)Math.Max(1, sampleRate));

    /// <summary>A generated tone with a short attack and an exponential decay, so it never clicks.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, WaveShape shape = WaveShape.Sine, float volume = 0.5f, float decay = 4f, int sampleRate = 22050, int seed = 1)
    {
        var n = Math.Max(1, (int)(Math.Clamp(seconds, 0.001f, 60f) * sampleRate));
        var s = new float[n];
        var rnd = new GameRandom(seed);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            phase += frequency / sampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float w = shape switch
            {
                WaveShape.Square => p < 0.5f ? 1f : -1f,
                WaveShape.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                WaveShape.Saw => 2f * p - 1f,
                WaveShape.Noise => rnd.Range(-1f, 1f),
                _ => MathF.Sin(p * MathF.Tau),
            };
            var envelope = MathF.Min(1f, t / 0.005f) * MathF.Exp(-decay * t);
            s[i] = Math.Clamp(w * envelope * volume, -1f, 1f);
        }
        return FromSamples(name, s, sampleRate);
    }

    /// <summary>Length of a PCM wave file from its header; 0 for other formats or a damaged header.</summary>
    private static float WavLength(string file)
    {
        try
        {
            if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return 0f;
            using var f = File.OpenRead(file);
            var head = new byte[44];
            if (f.Read(head, 0, 44) < 44 || head[0] != 'R' || head[8] != 'W') return 0f;
            int rate = BitConverter.ToInt32(head, 24);
            int blockAlign = BitConverter.ToInt16(head, 32);
            if (rate <= 0 || blockAlign <= 0) return 0f;
            long data = Math.Max(0, f.Length - 44);
            return (float)(data / blockAlign) / rate;
        }
        catch (IOException) { return 0f; }
    }

    public override string ToString() => "AudioClip " + Name;
}

/// <summary>
/// One named, reusable source: playing a clip on it replaces what it played. "Is playing" turns false when a
/// clip that does not loop has ended.
/// </summary>
public sealed class AudioChannel
{
    internal AudioChannel(string name) { Name = name; }

    public string Name { get; }
    public AudioClip? Clip { get; private set; }
    /// <summary>What is heard of <see cref="Clip"/>: one of its takes, picked at each play.</summary>
    public AudioClip? Take { get; private set; }
    /// <summary>Volume of the current clip on this channel, 0 to 1, below the channel's group volume and the master volume.</summary>
    public float Volume { get; private set; } = 1f;
    public bool Loop { get; private set; }
    /// <summary>Stored for the game; the device layer has no priorities.</summary>
    public int Priority { get; private set; } = 128;
    /// <summary>Bumped at every play or stop so that the device layer sees each request once.</summary>
    public int Version { get; private set; }
    internal double StartedAt;
    private bool _playing;

    /// <summary>Volume actually heard: clip volume × channel volume × master.</summary>
    public float EffectiveVolume => Math.Clamp(Volume * Sound.GetChannelVolume(Name) * Sound.MasterVolume, 0f, 1f);

    /// <summary>
    /// By the game's clock, with or without a device: a clip plays for its length from the frame it started. The game
    /// decides by it (the next music track), so a run plays the same with a sound card, without one and in a replay.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            var heard = Take ?? Clip;
            if (Loop || heard.Length <= 0f) return Loop;
            return Time.Now - StartedAt < heard.Length;
        }
    }

    /// <summary>Plays from the start. A missing clip stops the channel.</summary>
    public void Play(AudioClip? clip, float volume = 1f, bool loop = false, int priority = 128)
    {
        if (clip == null) { Stop(); return; }
        Clip = clip;
        Take = clip.NextTake();
        Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        Loop = loop; Priority = priority;
        StartedAt = Time.Now;
        _playing = true;
        Version++;
        Sound.Device?.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Version++;
        Sound.Device?.Stop(this);
    }

    public void SetVolume(float volume)
    {
        Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        Sound.Device?.VolumeChanged(this);
    }
}

/// <summary>What plays sounds on a real device. Absent headless and when the machine has no audio device.</summary>
public interface IAudioDevice
{
    void Play(AudioChannel channel);
    void Stop(AudioChannel channel);
    void VolumeChanged(AudioChannel channel);
    bool IsPlaying(AudioChannel channel);
}

/// <summary>
/// Named channels ("music", "craft", "UI", ...) created on first use, with a volume per channel name and a master
/// volume. Without a device everything stays silent and behaves the same.
/// </summary>
public static class Sound
{
    public const string Music = "music";
    private static readonly Dictionary<string, AudioChannel> _channels = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> _channelVolumes = new(StringComparer.Ordinal);
    private static float _master = 1f;

    public static IAudioDevice? Device { get; set; }

    public static float MasterVolume
    {
        get => _master;
        set { _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; foreach (var c in _channels.Values) Device?.VolumeChanged(c); }
    }

    public static IReadOnlyCollection<AudioChannel> Channels => _channels.Values;

    public static AudioChannel Channel(string name)
    {
        name ??= "";
        if (!_channels.TryGetValue(name, out var c)) _channels[name] = c = new AudioChannel(name);
        return c;
    }

    public static bool HasChannel(string name) => _channels.ContainsKey(name);

    /// <summary>Volume of every clip on a channel name (the game's music and effects volumes), 1 by default.</summary>
    public static float GetChannelVolume(string name) => _channelVolumes.TryGetValue(name, out var v) ? v : 1f;

    public static void SetChannelVolume(string name, float volume)
    {
        _channelVolumes[name] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (_channels.TryGetValue(name, out var c)) Device?.VolumeChanged(c);
    }

    /// <summary>Plays an effect on a named channel, replacing what it played; a missing clip does nothing.</summary>
    public static void PlaySFX(string channel, AudioClip? clip, float volume = 0.8f, bool priority = false)
    {
        if (clip == null) return;
        Channel(channel).Play(clip, volume, false, priority ? 0 : 128);
    }

    public static void PlayMusic(AudioClip? clip, float volume = 1f, bool loop = true, string channel = Music)
    {
        if (clip == null) return;
        Channel(channel).Play(clip, volume, loop);
    }

    public static void StopAll() { foreach (var c in _channels.Values) c.Stop(); }

    /// <summary>Drops every channel and volume (engine reset). The device stays.</summary>
    public static void Reset()
    {
        StopAll();
        _channels.Clear();
        _channelVolumes.Clear();
        _master = 1f;
    }
}
