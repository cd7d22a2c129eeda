/*
 * Renders small JSON recipes to sample arrays and measures them, instead of comparing stored
 * audio. Most tests go through Render, which parses the recipe and hands it to the synthesiser,
 * then read level with Rms or pitch with Frequency over a span chosen to avoid attacks, releases
 * and transitions. Envelopes, noise, filters, loops, note parsing and wave encoding are also
 * driven directly where a whole recipe would hide the detail. A second class plays a library clip
 * on a channel of the hosted game and follows which take is heard.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Xunit;

namespace Gravelhorn.Tests.Audio;

/// <summary>The synthesiser's building blocks, each checked on a small recipe whose right answer is known.</summary>
public class SynthTests
{
    /// <summary>
    /// Spans and times in these tests are worked out at this rate, so it has to match the rate the
    /// recipes render at when they name none.
    /// </summary>
    private const int Rate = 22050;

    private static float[] Render(string json, int take = 0)
    {
        // Parse reports problems through the list and returns null, so the assertion prints the
        // parser's own messages when a recipe is wrong.
        var errors = new List<string>();
        var r = SoundLibrary.Parse("sounds/test.json", json, errors);
        Assert.True(r != null, string.Join("\n", errors));
        return Synthesizer.Render(r!, take);
    }

    private static float Rms(ReadOnlySpan<float> s) => SampleTools.Measure(s).rms;

    /// <summary>Upward zero crossings per second over a span: the frequency of a clean tone.</summary>
    private static float Frequency(ReadOnlySpan<float> s)
    {
        // One crossing more or less shifts the answer by Rate / s.Length: 1.25 Hz over 17640
        // samples but 10 Hz over 2205, which is why short spans get wide ranges.
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n * (float)Rate / s.Length;
    }

    /// <summary>
    /// The extra text lands straight after the envelope object, so it must begin with its own
    /// comma.
    /// </summary>
    private static string Tone(string wave, float freq, string extra = "") =>
        $"{{ \"length\": 1, \"peak_db\": -6, \"layers\": [ {{ \"wave\": \"{wave}\", \"freq\": {freq}, \"envelope\": {{ \"attack\": 0.01, \"sustain\": 1, \"release\": 0.01 }} {extra} }} ] }}";

    [Theory]
    [InlineData("Sine", 220f)]
    [InlineData("Triangle", 440f)]
    [InlineData("Saw", 330f)]
    [InlineData("Square", 1000f)]
    public void Oscillators_PlayTheirFrequency_AtTheRecipesPeak(string wave, float freq)
    {
        var s = Render(Tone(wave, freq));
        Assert.Equal(Rate, s.Length);
        // The span leaves out a tenth of a second at each end, well clear of the 0.01 s attack and
        // release.
        Assert.InRange(Frequency(s.AsSpan(2205, 17640)), freq * 0.98f, freq * 1.02f);
        Assert.Equal(-6f, SampleTools.GainToDb(SampleTools.Measure(s).peak), 2);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1], 3);
    }

    [Fact]
    public void PitchSweepsAndContours_MoveTheFrequency()
    {
        // Each span is a tenth of the sweep. A straight glide would average 230 Hz and 770 Hz
        // there, an exponential one about 214 Hz and 746 Hz; the ranges admit both.
        var sweep = Render(Tone("Sine", 200f, ", \"freq_end\": 800"));
        Assert.InRange(Frequency(sweep.AsSpan(0, 2205)), 180f, 260f);
        Assert.InRange(Frequency(sweep.AsSpan(19845, 2205)), 700f, 820f);

        // Twelve semitones down halves 300 Hz to 150 Hz. The sweep ends at sample 11025, so
        // measuring from 13000 sees only the settled pitch.
        var octave = Render(Tone("Sine", 300f, ", \"sweep\": -12, \"sweep_time\": 0.5"));
        Assert.InRange(Frequency(octave.AsSpan(13000, 8000)), 145f, 155f);

        // The contour is flat until 0.4 s (sample 8820) and again from 0.5 s (sample 11025), where
        // the last point's value holds. Both spans lie inside a flat part.
        var contour = Render(Tone("Sine", 1f, ", \"freq_points\": [ [0, 400], [0.4, 400], [0.5, 1000] ]"));
        Assert.InRange(Frequency(contour.AsSpan(1000, 6000)), 390f, 410f);
        Assert.InRange(Frequency(contour.AsSpan(13000, 8000)), 980f, 1020f);
    }

    [Theory]
    [InlineData("Lowpass", 300f, 150f, true)]
    [InlineData("Lowpass", 300f, 3000f, false)]
    [InlineData("Highpass", 2000f, 4000f, true)]
    [InlineData("Highpass", 2000f, 200f, false)]
    [InlineData("Bandpass", 1000f, 1000f, true)]
    [InlineData("Bandpass", 1000f, 8000f, false)]
    public void Filters_PassOrCut_ByFrequency(string type, float cutoff, float tone, bool passes)
    {
        var filter = $", \"filter\": {{ \"type\": \"{type}\", \"cutoff\": {cutoff}, \"q\": 0.707 }}";
        SoundRecipe Read(string json) => SoundLibrary.Parse("sounds/test.json", json, new List<string>())!;
        // Comparing with the same tone unfiltered cancels the recipe's own gain and envelope.
        // Normalised renders would be raised back to the same peak and hide the cut. The first
        // 4410 samples are skipped so that the filter has settled.
        var ratio = Rms(RenderUnnormalised(Read(Tone("Sine", tone, filter))).AsSpan(4410)) / Rms(RenderUnnormalised(Read(Tone("Sine", tone))).AsSpan(4410));
        // As levels, a passed tone may lose about 4.4 dB or gain 0.8 dB, while a cut one must lose
        // more than 20 dB.
        if (passes) Assert.InRange(ratio, 0.6f, 1.1f);
        else Assert.True(ratio < 0.1f, $"{type} {cutoff} Hz lets {ratio:P0} of a {tone} Hz tone through");
    }

    /// <summary>A recipe's samples before the level is set: the layer's gain is the level.</summary>
    private static float[] RenderUnnormalised(SoundRecipe r)
    {
        var s = new float[Synthesizer.SampleCount(r)];
        // The fixed seed keeps anything random in a layer the same from run to run.
        var voices = new VoiceContext(r.sample_rate, new GameRandom(1));
        foreach (var l in r.layers) voices.Layer(l, s, l.start, r.length, l.gain, 1f, 0f);
        return s;
    }

    [Fact]
    public void Envelope_RisesHoldsDecaysToSustain_AndReleasesToZeroAtTheEnd()
    {
        // Over this one second voice the attack ends at 0.1 s, the hold at 0.2 s and the decay at
        // 0.4 s; the release starts at 0.8 s, counted back from the end.
        var e = new Envelope(new EnvelopeData { attack = 0.1f, hold = 0.1f, decay = 0.2f, sustain = 0.5f, release = 0.2f }, 1f);
        Assert.Equal(0f, e.At(0f));
        Assert.Equal(0.5f, e.At(0.05f), 3);
        Assert.Equal(1f, e.At(0.15f), 3);
        Assert.InRange(e.At(0.4f), 0.5f, 0.51f);
        Assert.Equal(0.5f, e.At(0.7f), 2);
        // Halfway through the release a straight line from 0.5 would stand at 0.25. The range lies
        // below that, so the release must fall quickly first and flatten later.
        Assert.InRange(e.At(0.9f), 0.1f, 0.2f);
        Assert.Equal(0f, e.At(1f), 4);

        // Shorter than its attack and release: both shrink to fit and the voice is still heard.
        var blip = new Envelope(new EnvelopeData { attack = 0.005f, decay = 0.002f, release = 0.02f }, 0.004f);
        // Attack and release ask for 25 ms in a 4 ms voice. At its full 5 ms the attack would have
        // reached only 0.18 here, so a level above a half shows that it was shortened.
        Assert.True(blip.At(0.0009f) > 0.5f);
        Assert.Equal(0f, blip.At(0.004f), 4);

        var stepped = new Envelope(new EnvelopeData { attack = 0.1f, hold = 0.1f, decay = 0.2f, sustain = 0.5f, release = 0.2f }, 1f, Rate);
        // Next moves on by one sample per call, so it must be called exactly once for each i to
        // stay level with At. The tolerance of 0.002 covers the drift between the two ways of
        // computing.
        for (int i = 0; i < Rate; i++) Assert.InRange(stepped.Next() - e.At(i / (float)Rate), -2e-3f, 2e-3f);
    }

    [Fact]
    public void Noise_IsSeeded_AndItsColoursDarkenInOrder()
    {
        // Gives the share of a second of noise that lies above 4 kHz. Dividing by the unfiltered
        // level makes colours of different loudness comparable, and a new source and filter on
        // each call keep state from leaking between measurements.
        float High(NoiseColour c, int seed)
        {
            var n = new NoiseSource(new GameRandom(seed), c);
            var s = new float[Rate];
            for (int i = 0; i < s.Length; i++) s[i] = n.Next();
            var hp = new StateVariableFilter(FilterType.Highpass, Rate, 0.707f);
            hp.SetCutoff(4000f);
            var h = s.Select(hp.Process).ToArray();
            return Rms(h) / Rms(s);
        }
        Assert.Equal(High(NoiseColour.Pink, 3), High(NoiseColour.Pink, 3));
        var white = High(NoiseColour.White, 3);
        var pink = High(NoiseColour.Pink, 3);
        var brown = High(NoiseColour.Brown, 3);
        Assert.True(white > pink && pink > brown, $"high share white {white}, pink {pink}, brown {brown}");

        // With no seed in the recipe the noise still repeats exactly, as the second render of the
        // same text shows; naming another seed changes it.
        var a = Render("{ \"length\": 0.2, \"layers\": [ { \"wave\": \"Noise\", \"envelope\": { \"sustain\": 1 } } ] }");
        var b = Render("{ \"length\": 0.2, \"seed\": 99, \"layers\": [ { \"wave\": \"Noise\", \"envelope\": { \"sustain\": 1 } } ] }");
        Assert.Equal(a, Render("{ \"length\": 0.2, \"layers\": [ { \"wave\": \"Noise\", \"envelope\": { \"sustain\": 1 } } ] }"));
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void ScatterAndRepeat_PlaceCopiesOfTheLayer()
    {
        // Three taps 0.25 s apart, each quieter: the energy sits in three bursts.
        var taps = Render("{ \"length\": 1, \"peak_db\": -6, \"layers\": [ { \"freq\": 500, \"length\": 0.05, \"envelope\": { \"decay\": 0.03 }, \"repeat\": { \"count\": 3, \"interval\": 0.25, \"gain\": 0.5 } } ] }");
        // Each window of 1000 samples fits inside a tap, which lasts 0.05 s or about 1102 samples.
        var bursts = new[] { 0f, 0.25f, 0.5f }.Select(t => Rms(taps.AsSpan((int)(t * Rate), 1000))).ToArray();
        Assert.True(bursts[0] > bursts[1] && bursts[1] > bursts[2] && bursts[2] > 0.01f, string.Join(", ", bursts));
        // The first tap is over at 0.05 s and the second starts at 0.25 s, so 0.15 s falls in the
        // gap; 0.8 s is past the last tap.
        Assert.True(Rms(taps.AsSpan((int)(0.15f * Rate), 1000)) < 1e-4f);
        Assert.True(Rms(taps.AsSpan((int)(0.8f * Rate), 2000)) < 1e-4f);

        // About 40 grains a second over two seconds: counted as onsets after silence.
        var grains = Render("{ \"length\": 2, \"layers\": [ { \"wave\": \"Noise\", \"envelope\": { \"decay\": 0.002 }, \"scatter\": { \"rate\": 40, \"length\": 0.004, \"gain_min\": 1 } } ] }");
        // Starting above 40 lets a grain at the very first sample count as an onset.
        int onsets = 0, still = 100;
        foreach (var v in grains)
        {
            // Forty quiet samples, about 1.8 ms, must pass before a loud one counts as a new
            // grain. Values between 0.002 and 0.02 change neither counter. Grains that overlap or
            // nearly touch merge into one, so the range around the expected 80 is wide.
            if (MathF.Abs(v) > 0.02f) { if (still >= 40) onsets++; still = 0; }
            else if (MathF.Abs(v) < 2e-3f) still++;
        }
        Assert.InRange(onsets, 50, 110);
    }

    [Fact]
    public void Loops_FoldOrCrossFadeTheirOverhang_SoTheSeamIsContinuous()
    {
        // A decaying ramp that runs past the loop point: folded, its overhang lands at the start.
        var render = new float[150];
        // Sample 80 is 1, sample 99 about 0.729 and sample 100 about 0.714, so a loop of 100 that
        // carries sample 100 to its start steps on smoothly from its end.
        for (int i = 0; i < render.Length; i++) render[i] = i >= 80 ? 1f - (i - 80) / 70f : 0f;
        var folded = SampleTools.MakeLoop(render, 100, 0);
        Assert.Equal(100, folded.Length);
        Assert.Equal(render[100], folded[0]);
        Assert.Equal(render[99], folded[99]);
        // The overhang is 50 samples long and lands on 0 to 49, so sample 60 keeps its own
        // silence.
        Assert.Equal(0f, folded[60]);

        // A steady tone cut at an odd point: cross-faded, the last sample leads into the first as the tone did.
        var tone = Enumerable.Range(0, 3000).Select(i => MathF.Sin(i * 0.0731f)).ToArray();
        var loop = SampleTools.MakeLoop(tone, 2500, 500);
        // Neighbouring samples of the tone differ by at most about 0.073, one step of 0.0731
        // radians, so a seam under 0.08 is no bigger than the tone's own movement.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) < 0.08f, $"seam jump {MathF.Abs(loop[0] - loop[^1])}");
        // Sample 1000 lies outside the 500 samples of cross-fade and must come through untouched.
        Assert.Equal(tone[1000], loop[1000]);

        var rain = Render("{ \"length\": 2, \"loop\": true, \"loop_fade\": 0.3, \"layers\": [ { \"wave\": \"Noise\", \"noise\": \"Brown\", \"envelope\": { \"sustain\": 1 } } ] }");
        // The fade does not change the length: the loop is still exactly the two seconds asked
        // for.
        Assert.Equal(2 * Rate, rain.Length);
        Assert.True(MathF.Abs(rain[0] - rain[^1]) < 0.05f);
        // Brown noise wanders slowly and would easily keep an offset, so the mean is checked as
        // well as the seam.
        Assert.True(MathF.Abs(SampleTools.Measure(rain).mean) < 1e-5f);
    }

    [Fact]
    public void RoomAndEcho_AddATailThatDiesAway()
    {
        var dry = "{ \"length\": 2, \"peak_db\": -6, \"layers\": [ { \"freq\": 600, \"length\": 0.05, \"envelope\": { \"decay\": 0.03 } } ] }";
        Assert.True(Rms(Render(dry).AsSpan(Rate / 4, Rate / 4)) < 1e-5f);
        foreach (var fx in new[] { "\"reverb\": { \"size\": 0.5, \"mix\": 0.4 }", "\"echo\": { \"delay\": 0.3, \"feedback\": 0.4, \"mix\": 0.5 }" })
        {
            // The effect is put in front of the layers key, so wet and dry differ in nothing else.
            var wet = Render(dry.Replace("\"layers\"", fx + ", \"layers\""));
            var soon = Rms(wet.AsSpan(Rate / 4, Rate / 4));
            // The echo repeats every 0.3 s: the first falls in the early window (0.25 to 0.5 s),
            // the fifth in this one (1.5 to 1.75 s). Four more passes at 0.4 feedback leave about
            // 0.026 of the first, far below the quarter allowed.
            var late = Rms(wet.AsSpan(3 * Rate / 2, Rate / 4));
            Assert.True(soon > 1e-3f && late < soon / 4, $"{fx}: tail {soon} then {late}");
        }
    }

    [Fact]
    public void Takes_DifferWithinTheJitter()
    {
        const string json = "{ \"length\": 0.5, \"takes\": 4, \"jitter\": { \"pitch\": 2 }, \"layers\": [ { \"freq\": 400, \"envelope\": { \"sustain\": 1 } } ] }";
        var freqs = Enumerable.Range(0, 4).Select(k => Frequency(Render(json, k).AsSpan(1000, 9000))).ToArray();
        // Two semitones are a factor of about 1.122 up and 0.891 down; the limits sit just outside
        // these.
        Assert.All(freqs, f => Assert.InRange(f, 400f * 0.88f, 400f * 1.13f));
        Assert.True(freqs.Distinct().Count() > 1);
    }

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4. C4 lies nine below: 440 * 2^(-9/12) = 261.63.
    /// The rows also cover lower case, sharps, flats and a negative octave.
    /// </summary>
    [Theory]
    [InlineData("C4", 261.63f)]
    [InlineData("A4", 440f)]
    [InlineData("a3", 220f)]
    [InlineData("F#3", 185f)]
    [InlineData("Bb2", 116.54f)]
    [InlineData("C-1", 8.18f)]
    public void Notes_AreEqualTemperedFromA440(string note, float hz) => Assert.Equal(hz, Sequencer.NoteFrequency(note)!.Value, 1);

    [Fact]
    public void NoteLines_CarryLengthsVelocitiesChordsAndRests()
    {
        var n = Sequencer.Parse("C4:2 E4 | G3+B3+D4:1.5@0.5 r:0.5 A4", out var error)!;
        Assert.Null(error);
        // A note without a length takes the one before it: E4 lasts 2 beats like C4, and the last
        // A4 lasts 0.5 like the rest. The bar line takes no time.
        Assert.Equal(new[] { 0f, 2f, 4f, 5.5f, 6f }, n.Select(e => e.Beat));
        Assert.Equal(new[] { 2f, 2f, 1.5f, 0.5f, 0.5f }, n.Select(e => e.Beats));
        Assert.Equal(3, n[2].Frequencies.Length);
        Assert.Equal(0.5f, n[2].Velocity);
        Assert.Empty(n[3].Frequencies);

        foreach (var bad in new[] { "C4:0", "C4:x", "C4@2", "H2", "C", "C4+", "Cb" })
        {
            Assert.Null(Sequencer.Parse(bad, out error));
            // The error must name the note itself, so length, velocity and a dangling plus are
            // stripped first: "C4:0" and "C4+" both look for "C4".
            Assert.Contains(bad.Split(':', '@')[0].TrimEnd('+'), error);
        }
    }

    [Fact]
    public void AScore_PlaysItsNotesOnTime_AndItsRepeatingTrackFillsThePiece()
    {
        // Four bars at 120 beats a minute: a pluck on every beat of a one-bar line that repeats.
        const string json = "{ \"peak_db\": -6, \"score\": { \"tempo\": 120, \"beats_per_bar\": 4, \"bars\": 4, \"tail\": 0.5, " +
                            "\"instruments\": { \"pluck\": { \"layers\": [ { \"length\": 0.1, \"envelope\": { \"decay\": 0.05 } } ] } }, " +
                            "\"tracks\": [ { \"instrument\": \"pluck\", \"repeat\": true, \"notes\": \"A4 r A4 r\" } ] } }";
        var s = Render(json);
        // Sixteen beats of half a second make 8 s, and the tail adds 0.5 s.
        Assert.Equal((int)(8.5f * Rate), s.Length);
        for (int beat = 0; beat < 16; beat++)
        {
            // A beat is 11025 samples. Starting 50 samples in skips the onset, and the 0.1 s pluck
            // is long over when the rest on the next beat is measured.
            var at = Rms(s.AsSpan(beat * Rate / 2 + 50, 1000));
            if (beat % 2 == 0) Assert.True(at > 0.05f, $"beat {beat}: {at}");
            else Assert.True(at < 1e-3f, $"beat {beat} should be a rest: {at}");
        }
        // Over 1500 samples one crossing is worth 14.7 Hz, hence the loose range around 440 Hz.
        Assert.InRange(Frequency(s.AsSpan(50, 1500)), 400f, 480f);
    }

    [Fact]
    public void WaveFiles_HoldTheSamplesAsMono16Bit()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1.5f, -2f };
        var bytes = WaveFile.Encode(samples, 22050);
        // A 44-byte header, then two bytes for each of the five samples.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        // Samples beyond full scale are clamped and do not wrap round: 1.5 gives 32767 and -2
        // gives -32767.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767 }, Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }
}

/// <summary>Takes on the game's channels: a different one at each play.</summary>
public class SoundTakeTests : HostedTest
{
    [Fact]
    public void AChannel_HearsEveryTakeOfAClip_NeverTheSameTwiceInARow()
    {
        // The clip needs at least two takes, or the check on neighbouring plays could not hold.
        var clip = SoundLibrary.Get("step_grass")!;
        var heard = new List<AudioClip>();
        var ch = Sound.Channel("player");
        for (int i = 0; i < 40; i++) { ch.Play(clip); heard.Add(ch.Take!); }
        Assert.All(heard, t => Assert.Contains(t, clip.Takes));
        Assert.Same(clip, ch.Clip);
        // Forty plays have to be enough to reach each take; a clip with many more takes would need
        // a longer run.
        Assert.Equal(clip.Takes.Count, heard.Distinct().Count());
        for (int i = 1; i < heard.Count; i++) Assert.NotSame(heard[i - 1], heard[i]);

        // Heard for as long as the take lasts, then the channel is free again.
        ch.Play(clip);
        TestHost.Frames(6);
        // The takes must last longer than 6 frames and be over by frame 18, so changing the length
        // of this sound can break the test.
        Assert.True(ch.IsPlaying);
        TestHost.Frames(12);
        Assert.False(ch.IsPlaying);
    }
}
