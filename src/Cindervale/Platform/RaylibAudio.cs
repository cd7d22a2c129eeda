using System.Runtime.InteropServices;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Raylib_cs;
using Mixer = Gravelhorn.Engine.Audio.Sound;
using RlSound = Raylib_cs.Sound;

namespace Cindervale.Platform;

/// <summary>
/// Plays the engine's audio channels through raylib. Short sounds are loaded whole; looping and long clips
/// stream, files from disk and generated ones from a wave image in native memory that lives as long as the
/// stream (raylib reads it while playing and loops it without a gap). Without an audio device it is never
/// installed and the game stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Generated clips longer than this stream instead of loading whole.</summary>
    private const float StreamAbove = 10f;

    private readonly Dictionary<AudioClip, RlSound> _sounds = new();
    private readonly Dictionary<AudioClip, Music> _music = new();
    private readonly Dictionary<AudioClip, nint> _streamData = new();
    private readonly Dictionary<AudioChannel, (AudioClip clip, bool stream)> _playing = new();
    private readonly HashSet<AudioClip> _failed = new();

    /// <summary>Opens the audio device; with one, the sound library starts rendering in the background unless asked not to.</summary>
    public static RaylibAudio? TryInstall(bool warmUp = true)
    {
        var a = TryOpen();
        a?.Install(warmUp);
        return a;
    }

    /// <summary>Opens the audio device without handing it to the game yet (none without a device).</summary>
    public static RaylibAudio? TryOpen()
    {
        // A machine without sound is normal: our one log line says so instead of raylib's warning.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Log.Info("Audio: no audio device; sounds stay silent");
        return null;
    }

    /// <summary>
    /// Makes the opened device the one the game's channels play through; what a scene made meanwhile already started
    /// (a loop begun as it woke) starts sounding now.
    /// </summary>
    public void Install(bool warmUp = true)
    {
        Mixer.Device = this;
        foreach (var c in Mixer.Channels) if (c.IsPlaying) Play(c);
        if (warmUp) SoundLibrary.WarmUp();
    }

    public void Play(AudioChannel channel)
    {
        Stop(channel);
        var clip = channel.Take ?? channel.Clip;
        if (clip == null) return;
        bool stream = clip.Path != null
            ? channel.Loop || clip.Length == 0f || clip.Length > StreamAbove
            : channel.Loop || clip.Length > StreamAbove;
        if (stream)
        {
            if (!TryMusic(clip, out var m)) return;
            m.Looping = channel.Loop;
            _music[clip] = m;
            Raylib.SetMusicVolume(m, channel.EffectiveVolume);
            Raylib.PlayMusicStream(m);
        }
        else
        {
            if (!TrySound(clip, out var s)) return;
            Raylib.SetSoundVolume(s, channel.EffectiveVolume);
            Raylib.PlaySound(s);
        }
        _playing[channel] = (clip, stream);
    }

    public void Stop(AudioChannel channel)
    {
        if (!_playing.Remove(channel, out var p)) return;
        if (p.stream) { if (_music.TryGetValue(p.clip, out var m)) Raylib.StopMusicStream(m); }
        else if (_sounds.TryGetValue(p.clip, out var s)) Raylib.StopSound(s);
    }

    public void VolumeChanged(AudioChannel channel)
    {
        if (!_playing.TryGetValue(channel, out var p)) return;
        if (p.stream) { if (_music.TryGetValue(p.clip, out var m)) Raylib.SetMusicVolume(m, channel.EffectiveVolume); }
        else if (_sounds.TryGetValue(p.clip, out var s)) Raylib.SetSoundVolume(s, channel.EffectiveVolume);
    }

    public bool IsPlaying(AudioChannel channel)
    {
        if (!_playing.TryGetValue(channel, out var p)) return false;
        if (p.stream) return _music.TryGetValue(p.clip, out var m) && Raylib.IsMusicStreamPlaying(m);
        return _sounds.TryGetValue(p.clip, out var s) && Raylib.IsSoundPlaying(s);
    }

    /// <summary>Feeds the streams; a stream that does not loop stops by itself at its end.</summary>
    public void Update()
    {
        foreach (var (clip, stream) in _playing.Values)
            if (stream && _music.TryGetValue(clip, out var m)) Raylib.UpdateMusicStream(m);
    }

    private bool TryMusic(AudioClip clip, out Music m)
    {
        if (_music.TryGetValue(clip, out m)) return true;
        if (_failed.Contains(clip)) return false;
        if (clip.Path != null)
        {
            var full = ContentPaths.Resolve(clip.Path);
            m = full == null ? default : Raylib.LoadMusicStream(full);
        }
        else
        {
            var samples = clip.Samples!;
            var size = WaveFile.Size(samples.Length);
            var data = (byte*)NativeMemory.Alloc((nuint)size);
            WaveFile.Encode(samples, clip.SampleRate, new Span<byte>(data, size));
            fixed (byte* type = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, size);
            if (Raylib.IsMusicValid(m)) _streamData[clip] = (nint)data;
            else NativeMemory.Free(data);
        }
        if (!Raylib.IsMusicValid(m)) { Fail(clip); return false; }
        _music[clip] = m;
        return true;
    }

    private bool TrySound(AudioClip clip, out RlSound s)
    {
        if (_sounds.TryGetValue(clip, out s)) return true;
        if (_failed.Contains(clip)) return false;
        if (clip.Path != null)
        {
            var full = ContentPaths.Resolve(clip.Path);
            s = full == null ? default : Raylib.LoadSound(full);
        }
        else
        {
            var samples = clip.Samples!;
            var pcm = new short[samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = WaveFile.ToPcm(samples[i]);
            // LoadSoundFromWave copies the samples, so the managed buffer may go after the call (and is never unloaded).
            fixed (short* p = pcm)
            {
                var w = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                s = Raylib.LoadSoundFromWave(w);
            }
        }
        if (!Raylib.IsSoundValid(s)) { Fail(clip); return false; }
        _sounds[clip] = s;
        return true;
    }

    private void Fail(AudioClip clip)
    {
        _failed.Add(clip);
        Log.Error($"Audio: cannot play '{clip.Path ?? clip.Name}'");
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        foreach (var m in _music.Values) Raylib.UnloadMusicStream(m);
        foreach (var data in _streamData.Values) NativeMemory.Free((void*)data);
        _sounds.Clear(); _music.Clear(); _streamData.Clear(); _playing.Clear();
        if (Mixer.Device == this) Mixer.Device = null;
        Raylib.CloseAudioDevice();
    }
}
