using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// The scene's audio: sound effects and music on named channels, each channel one reusable source that plays one
/// sound at a time, made on first use and kept while the scene lives. What a channel plays is heard at the
/// requested volume times the player's effects or music volume of the current record, under the master volume
/// (each 1 when no record is current). It is the scene's music service, and without a sound device it behaves
/// the same, silently.
/// </summary>
public class TheAudio : Component, IGameMusic
{
    public const int DefaultPriority = 128;

    /// <summary>Sound-effect channels by name.</summary>
    public readonly Dictionary<string, AudioChannel> channels_sfx = new(StringComparer.Ordinal);
    /// <summary>Music channels by name.</summary>
    public readonly Dictionary<string, AudioChannel> channels_music = new(StringComparer.Ordinal);
    /// <summary>The volume each channel last played at, before the player's volume settings.</summary>
    public readonly Dictionary<string, float> channels_volume = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _priorities = new(StringComparer.Ordinal);

    /// <summary>The audio component of the scene, or none.</summary>
    public static TheAudio? Get() => Services.Get<TheAudio>();

    /// <summary>An effect on the current audio component, cutting what its channel plays; nothing without one.</summary>
    public static void SFX(string channel, AudioClip? audio, float volume = 0.8f) => Get()?.PlaySFX(channel, audio, volume, true);

    /// <summary>Music on the current audio component, looping; nothing without one.</summary>
    public static void Music(string channel, AudioClip? audio, float volume = 0.4f) => Get()?.PlayMusic(channel, audio, volume, true);

    /// <summary>Stops a music channel of the current audio component.</summary>
    public static void Stop(string channel) => Get()?.StopMusic(channel);

    protected override void OnEnable()
    {
        Services.Register(this);
        Services.Register<IGameMusic>(this);
    }

    protected override void OnDisable()
    {
        Services.Unregister(this);
        Services.Unregister<IGameMusic>(this);
    }

    protected override void Start() => RefreshVolume();

    protected override void OnDestroy()
    {
        // The sources go with the scene: nothing of it is heard in the next one.
        foreach (var c in channels_sfx.Values) c.Stop();
        foreach (var c in channels_music.Values) c.Stop();
    }

    private static float SfxFactor => PlayerData.Get()?.sfx_volume ?? 1f;
    private static float MusicFactor => PlayerData.Get()?.music_volume ?? 1f;

    /// <summary>
    /// Plays an effect on a channel from its start. Without <paramref name="priority"/> a sound still playing there
    /// is not cut and the request is dropped, its volume with it.
    /// </summary>
    public void PlaySFX(string channel, AudioClip? sound, float vol = 0.8f, bool priority = false)
    {
        if (string.IsNullOrEmpty(channel) || sound == null) return;
        var source = Channel(channels_sfx, channel);
        if (!priority && source.IsPlaying) return;
        Play(source, channel, sound, vol, false, SfxFactor);
    }

    /// <summary>Plays music on a channel; the same clip already playing there goes on as it is.</summary>
    public void PlayMusic(string channel, AudioClip? music, float vol = 0.4f, bool loop = true)
    {
        if (string.IsNullOrEmpty(channel) || music == null) return;
        var source = Channel(channels_music, channel);
        if (source.IsPlaying && source.Clip == music) return;
        Play(source, channel, music, vol, loop, MusicFactor);
    }

    /// <summary>
    /// Keeps an effect looping on a channel at <paramref name="vol"/> (a sound of the surroundings): started when the
    /// channel plays something else or nothing, otherwise only its volume follows.
    /// </summary>
    public void PlayLoop(string channel, AudioClip? sound, float vol)
    {
        if (string.IsNullOrEmpty(channel) || sound == null) return;
        var source = Channel(channels_sfx, channel);
        if (source.IsPlaying && source.Clip == sound && source.Loop)
        {
            channels_volume[channel] = vol;
            source.SetVolume(vol);
            Sound.SetChannelVolume(channel, SfxFactor);
            return;
        }
        Play(source, channel, sound, vol, true, SfxFactor);
    }

    private void Play(AudioChannel source, string channel, AudioClip clip, float vol, bool loop, float factor)
    {
        // Stored only for a sound that plays: the volume settings rescale what is heard, never a dropped request.
        channels_volume[channel] = vol;
        Sound.SetChannelVolume(channel, factor);
        source.Play(clip, vol, loop, _priorities.GetValueOrDefault(channel, DefaultPriority));
    }

    public void StopMusic(string channel)
    {
        if (!string.IsNullOrEmpty(channel) && channels_music.TryGetValue(channel, out var c)) c.Stop();
    }

    public void StopSFX(string channel)
    {
        if (!string.IsNullOrEmpty(channel) && channels_sfx.TryGetValue(channel, out var c)) c.Stop();
    }

    /// <summary>Applies the current volume settings to the master volume and to every channel that has played.</summary>
    public void RefreshVolume()
    {
        var pdata = PlayerData.Get();
        Sound.MasterVolume = pdata?.master_volume ?? 1f;
        Rescale(channels_sfx, pdata?.sfx_volume ?? 1f);
        Rescale(channels_music, pdata?.music_volume ?? 1f);
    }

    private void Rescale(Dictionary<string, AudioChannel> channels, float factor)
    {
        foreach (var (name, source) in channels)
        {
            if (!channels_volume.TryGetValue(name, out var vol)) continue;
            Sound.SetChannelVolume(name, factor);
            source.SetVolume(vol);
        }
    }

    public bool IsMusicPlaying(string channel) => channels_music.TryGetValue(channel ?? "", out var c) && c.IsPlaying;

    public AudioChannel? GetChannel(string channel) => channels_sfx.GetValueOrDefault(channel ?? "");
    public AudioChannel? GetMusicChannel(string channel) => channels_music.GetValueOrDefault(channel ?? "");
    public bool DoesChannelExist(string channel) => channels_sfx.ContainsKey(channel ?? "");
    public bool DoesMusicChannelExist(string channel) => channels_music.ContainsKey(channel ?? "");

    /// <summary>
    /// A source for a channel name that plays nothing yet, or none for an empty name. A name is one source: used
    /// for effects and for music alike, it plays one of them at a time.
    /// </summary>
    public AudioChannel? CreateChannel(string channel, int priority = DefaultPriority)
    {
        if (string.IsNullOrEmpty(channel)) return null;
        _priorities[channel] = priority;
        return Sound.Channel(channel);
    }

    private AudioChannel Channel(Dictionary<string, AudioChannel> map, string channel)
    {
        if (!map.TryGetValue(channel, out var source)) map[channel] = source = CreateChannel(channel)!;
        return source;
    }

    void IGameMusic.PlayMusic(string clip, string channel, float volume, bool loop)
    {
        if (!string.IsNullOrEmpty(clip)) PlayMusic(channel, AudioClip.Load(clip), volume, loop);
    }
}
