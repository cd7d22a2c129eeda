/*
 * Runs the audio component headless and reads the outcome from its channels. Most tests go through
 * Load, which sets up settings and a player record, loads a map scene and returns the component;
 * Run then steps the game loop so that clips can end. A channel's Version tells whether a sound
 * was started anew, and its EffectiveVolume shows the request's volume after the player's
 * settings. The last tests cover scenes without the component, leaving a scene, and the playlist.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Xunit;

namespace Gravelhorn.Tests.Flow;

/// <summary>The scene's audio component without a sound device: channels, priorities, volumes and the playlist.</summary>
public class AudioTests : HostedTest
{
    /// <summary>
    /// Both tones last one second, so a channel stays busy until a test has run for longer than
    /// that.
    /// </summary>
    private static readonly AudioClip A = AudioClip.Tone("a", 440f, 1f), B = AudioClip.Tone("b", 660f, 1f);

    /// <summary>
    /// A map scene whose shared templates bring the audio component, with a current record; its settings have no
    /// playlist unless <paramref name="playlist"/> names tracks.
    /// </summary>
    private static TheAudio Load(float sfx = 1f, float music = 1f, float master = 1f, params string[] playlist)
    {
        var data = new GameData { id = "audio_test" };
        data.music_playlist.AddRange(playlist);
        Assets.Add(data);
        var record = PlayerData.Create("audio");
        (record.sfx_volume, record.music_volume, record.master_volume) = (sfx, music, master);
        // The record must be current before the scene loads, so that the volumes passed in already
        // apply when the audio component starts.
        PlayerData.SetCurrent(record, "audio");
        Scenes.Register("AudioMap", $$"""
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "audio_test", "assets": "assets" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] }
        ] }
        """);
        Assert.True(Scenes.LoadNow("AudioMap"));
        // A frame of zero length lets the scene's components start without using up any playing
        // time.
        GameLoop.Frame(0f);
        return TheAudio.Get()!;
    }

    private static void Run(float seconds, float dt = 0.05f)
    {
        // The small margin absorbs float error in the summed steps. Without it, a sum that ends
        // just under the target would run one frame too many.
        for (float t = 0; t < seconds - 1e-4f; t += dt) GameLoop.Frame(dt);
    }

    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "b")]
    public void ASecondSoundOnABusyChannel_IsDroppedWithoutPriority_AndCutsInWithIt(bool priority, string heard)
    {
        var audio = Load();
        audio.PlaySFX("craft", A, 0.8f, false);
        // No frame has run since the first sound, so the channel is certainly busy here.
        audio.PlaySFX("craft", B, 0.6f, priority);
        var craft = audio.GetChannel("craft")!;
        Assert.Equal(heard, craft.Clip!.Name);
        Assert.True(craft.IsPlaying);
        // Another channel plays beside it, and a free channel takes a sound without priority.
        audio.PlaySFX("item", B, 0.5f, false);
        Assert.True(audio.GetChannel("item")!.IsPlaying);
        // 1.1 seconds outlasts the one-second tones, which frees the channel for the next request.
        Run(1.1f);
        Assert.False(craft.IsPlaying);
        audio.PlaySFX("craft", B, 0.5f, false);
        Assert.Equal("b", craft.Clip!.Name);
    }

    [Fact]
    public void Volumes_ScaleWhatIsHeard_AndADroppedRequestLeavesTheStoredVolume()
    {
        var audio = Load(sfx: 0.5f, music: 0.5f, master: 0.8f);
        audio.PlaySFX("craft", A, 0.8f, false);
        var craft = audio.GetChannel("craft")!;
        // Request, effects and master volumes multiply: 0.8 * 0.5 * 0.8 = 0.32.
        Assert.Equal(0.8f * 0.5f * 0.8f, craft.EffectiveVolume, 4);
        Assert.Equal(0.8f, Sound.MasterVolume, 4);

        audio.PlaySFX("craft", B, 0.2f, false); // dropped: the first sound goes on
        // RefreshVolume works from this stored value. Had the dropped request overwritten it with
        // 0.2, the refreshed volume below would be 0.05 instead of 0.2.
        Assert.Equal(0.8f, audio.channels_volume["craft"]);
        audio.PlayMusic("music", B, 0.4f, true);

        var record = PlayerData.Get()!;
        (record.sfx_volume, record.music_volume, record.master_volume) = (0.25f, 1f, 1f);
        audio.RefreshVolume();
        Assert.Equal(0.8f * 0.25f, craft.EffectiveVolume, 4);
        // The music follows its own setting, now 1, so it keeps the full 0.4 while the effects
        // drop to a quarter.
        Assert.Equal(0.4f, audio.GetMusicChannel("music")!.EffectiveVolume, 4);
        Assert.Equal(1f, Sound.MasterVolume);
    }

    [Fact]
    public void Music_GoesOnWhenTheSameClipIsAskedFor_AndOtherRequestsReplaceOrStopIt()
    {
        var audio = Load();
        audio.PlayMusic("music", A, 0.4f, true);
        var music = audio.GetMusicChannel("music")!;
        var plays = music.Version;
        Run(0.5f);
        audio.PlayMusic("music", A, 0.9f, true);
        // An unchanged version shows that the clip was not started again; the request's new volume
        // of 0.9 is ignored along with it.
        Assert.Equal(plays, music.Version);
        Assert.Equal(0.4f, audio.channels_volume["music"]);
        Assert.True(audio.IsMusicPlaying("music"));

        audio.PlayMusic("music", B, 0.3f, false);
        // A different clip needs no priority flag on a music channel: it replaces the first at
        // once, with its own volume and loop setting.
        Assert.Equal(("b", 0.3f, false), (music.Clip!.Name, music.Volume, music.Loop));
        TheAudio.Stop("music");
        Assert.False(audio.IsMusicPlaying("music"));

        // Empty names, missing clips and unknown channels do nothing.
        audio.PlayMusic("", A, 1f, true);
        audio.PlaySFX("", A);
        audio.PlaySFX("plant", null);
        audio.StopMusic("never");
        // The request without a clip must not leave an empty channel behind.
        Assert.False(audio.DoesChannelExist("plant"));
        Assert.False(audio.IsMusicPlaying("never"));
        Assert.Null(audio.CreateChannel(""));
        Assert.Null(audio.GetChannel("never"));
        Assert.True(audio.DoesMusicChannelExist("music"));
    }

    [Fact]
    public void WithoutAnAudioComponent_TheClassWideCallsDoNothing()
    {
        Scenes.Register("Quiet", """{ "objects": [ { "name": "Empty" } ] }""");
        Assert.True(Scenes.LoadNow("Quiet"));
        GameLoop.Frame(0f);
        Assert.Null(TheAudio.Get());
        TheAudio.SFX("item", A);
        TheAudio.Music("music", A);
        TheAudio.Stop("music");
        // The calls must not create channels on the sound layer either, since no component would
        // be there to look after them.
        Assert.False(Sound.HasChannel("item"));
        Assert.False(Sound.HasChannel("music"));
    }

    [Fact]
    public void LeavingTheScene_SilencesItsChannels_AndDropsTheService()
    {
        var audio = Load();
        TheAudio.SFX("item", A);
        TheAudio.Music("music", B);
        // The channel is fetched before the load, because afterwards there is no component left to
        // ask for it.
        var item = audio.GetChannel("item")!;
        Scenes.Register("Elsewhere", """{ "objects": [ { "name": "Empty" } ] }""");
        Assert.True(Scenes.LoadNow("Elsewhere"));
        GameLoop.Frame(0f);
        Assert.False(item.IsPlaying);
        Assert.False(Sound.Channel("music").IsPlaying);
        Assert.Null(TheAudio.Get());
        // Code that looks the music up by its interface must find nothing as well.
        Assert.Null(Services.Get<IGameMusic>());
    }

    [Fact]
    public void ThePlaylist_PlaysATrackOnceAtATime_AndAFinishedTrackIsFollowedByARandomOne()
    {
        // Two short sounds stand in for the tracks, so that many of them end within a few seconds of play.
        var audio = Load(music: 0.5f, playlist: new[] { "sounds/gather", "sounds/eat" });
        // The first track is already playing when Load returns, after a single frame of zero
        // length.
        var music = audio.GetMusicChannel("music")!;
        Assert.True(music.IsPlaying);
        // A looping track would not end, and the playlist would never move on.
        Assert.False(music.Loop);
        Assert.Equal(0.4f * 0.5f, music.EffectiveVolume, 4);
        var heard = new List<string>();
        // Starts at a value meant to differ from the channel's version, so the track already
        // playing is counted first.
        var version = -1;
        for (int frame = 0; frame < 600; frame++)
        {
            // The controller starts the next track in the frame after one ends, never while one plays.
            if (music.Version != version) { heard.Add(music.Clip!.Name); version = music.Version; }
            GameLoop.Frame(0.05f);
        }
        // 30 seconds of tracks about half a second long: one after another, both of them.
        Assert.InRange(heard.Count, 30, 70);
        // The next track is picked at random, but over thirty or more tracks it is very unlikely
        // that one of the two is missed.
        Assert.Contains("gather", heard);
        Assert.Contains("eat", heard);
    }
}
