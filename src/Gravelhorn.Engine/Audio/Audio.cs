using System.Text.Json;

namespace Gravelhorn.Engine.Audio;

public enum WaveShape { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A sound: a file under content/ (".wav", ".ogg", ".mp3") or samples generated in code. Clips are data; the
/// front end's device layer loads and plays them.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Content-relative file, or none for a generated clip.</summary>
    public string? Path { get; }
    /// <summary>Mono samples in [-1, 1] of a generated clip.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds; 0 when unknown (a compressed file before the device layer opened it).</summary>
    public float Length { get; internal set; }

    private AudioClip(string name, string? path, float[]? samples, int rate, float length)
    {
        Name = name; Path = path; Samples = samples; SampleRate = rate; Length = length;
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
        if (clip == null) ctx.Error(field, $"no sound file '{p}'");
        return clip;
    }

    /// <summary>A sound file under content/, or none with a log line when it is missing.</summary>
    public static AudioClip? Load(string contentPath)
    {
        lock (_files)
        {
            if (_files.TryGetValue(contentPath, out var known)) return known;
            var full = ContentPaths.Resolve(contentPath);
            AudioClip? clip = null;
            if (full == null || !File.Exists(full)) Log.Error("Sound file missing: " + contentPath);
            else clip = new AudioClip(System.IO.Path.GetFileNameWithoutExtension(contentPath), contentPath, null, 0, WavLength(full));
            _files[contentPath] = clip;
            return clip;
        }
    }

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

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Sound.Device != null) return Sound.Device.IsPlaying(this);
            if (Loop || Clip.Length <= 0f) return Loop;
            return Time.Now - StartedAt < Clip.Length;
        }
    }

    /// <summary>Plays from the start. A missing clip stops the channel.</summary>
    public void Play(AudioClip? clip, float volume = 1f, bool loop = false, int priority = 128)
    {
        if (clip == null) { Stop(); return; }
        Clip = clip;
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
