/*
 * Drives the sound channels by stepping the game loop, so clips run out in simulated time and no
 * test waits in real time. Channels are looked up by name through the static Sound class, which
 * also holds the master and per-channel volumes. Those last until GameLoop.Reset clears them, as
 * one test proves. The remaining tests cover generated tones and a sound file that cannot be
 * found.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>The audio channels without a device: the game sees the same behaviour as with one.</summary>
public class AudioTests : HostedTest
{
    private static void Run(float seconds)
    {
        // The small margin absorbs float drift in the summed steps, so Run(0.3f) gives six frames
        // and not sometimes a seventh.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) GameLoop.Frame(0.05f);
    }

    [Fact]
    public void NonLoopingClip_StopsPlayingAtItsEnd_LoopingOneKeepsPlaying()
    {
        var blip = AudioClip.Tone("blip", 440f, 0.5f);
        Assert.Equal(0.5f, blip.Length, 3);
        var fx = Sound.Channel("craft");
        fx.Play(blip, 0.8f);
        var music = Sound.Channel(Sound.Music);
        music.Play(blip, 1f, loop: true);
        Run(0.3f);
        Assert.True(fx.IsPlaying);
        // This brings the total to 0.7 s, past the 0.5 s clip, so just the looping channel may
        // still play.
        Run(0.4f);
        Assert.False(fx.IsPlaying);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void PlayingAgain_RestartsTheChannel_AndMissingClipDoesNothing()
    {
        var blip = AudioClip.Tone("blip", 300f, 0.5f);
        var ch = Sound.Channel("item");
        ch.Play(blip);
        Run(0.4f);
        ch.Play(blip);
        // By now 0.8 s have passed since the first play but 0.4 s since the second; without a
        // restart the clip would have ended at 0.5 s.
        Run(0.4f);
        Assert.True(ch.IsPlaying, "the second play started from the beginning");
        Sound.PlaySFX("item", null);
        Assert.True(ch.IsPlaying);
        Assert.Same(blip, ch.Clip);
        Assert.False(Sound.HasChannel("never"));
        // Playing nothing must not create the channel as a side effect, unlike Sound.Channel.
        Sound.PlaySFX("never", null);
        Assert.False(Sound.HasChannel("never"));
    }

    [Fact]
    public void Volumes_MultiplyAndClamp_NonFiniteIsSilent()
    {
        var ch = Sound.Channel("UI");
        ch.Play(AudioClip.Tone("t", 200f, 1f), 0.5f);
        Sound.SetChannelVolume("UI", 0.5f);
        Sound.MasterVolume = 0.8f;
        // Clip 0.5 times channel 0.5 times master 0.8 gives 0.2.
        Assert.Equal(0.2f, ch.EffectiveVolume, 4);
        ch.SetVolume(7f);
        // 7 is clamped to 1, leaving 0.5 times 0.8.
        Assert.Equal(0.4f, ch.EffectiveVolume, 4);
        ch.SetVolume(float.NaN);
        Assert.Equal(0f, ch.EffectiveVolume);
        Sound.MasterVolume = float.PositiveInfinity;
        // Infinity counts as silence; it is not clamped to full volume as the finite 7 was.
        Assert.Equal(0f, Sound.MasterVolume);
    }

    [Fact]
    public void Reset_DropsChannelsAndVolumes()
    {
        Sound.Channel("plant").Play(AudioClip.Tone("t", 200f, 1f));
        Sound.SetChannelVolume("plant", 0.1f);
        Sound.MasterVolume = 0.3f;
        GameLoop.Reset();
        Assert.Empty(Sound.Channels);
        Assert.Equal(1f, Sound.GetChannelVolume("plant"));
        Assert.Equal(1f, Sound.MasterVolume);
    }

    [Theory]
    [InlineData(WaveShape.Sine)]
    [InlineData(WaveShape.Square)]
    [InlineData(WaveShape.Noise)]
    public void GeneratedTones_StayInRange_AndStartSilent(WaveShape shape)
    {
        var c = AudioClip.Tone("x", 880f, 0.25f, shape, volume: 1f, sampleRate: 8000);
        // 0.25 s at 8000 samples a second.
        Assert.Equal(2000, c.Samples!.Length);
        Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(0f, c.Samples[0]);
        // Without this an all-zero clip would pass the two checks above.
        Assert.Contains(c.Samples, s => MathF.Abs(s) > 0.3f);
    }

    [Fact]
    public void MissingSoundFile_IsNoneWithALogLine()
    {
        var lines = new List<string>();
        Log.Line += lines.Add;
        // Log.Line is static, so the handler has to come off even when the assertion throws, or it
        // would go on collecting lines from later tests.
        try { Assert.Null(AudioClip.Load("sounds/not_there.wav")); }
        finally { Log.Line -= lines.Add; }
        Assert.Contains(lines, l => l.Contains("not_there.wav"));
    }
}
