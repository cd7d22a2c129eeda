using System.Buffers;
using System.Runtime.CompilerServices;

namespace Gravelhorn.Engine.Audio;

/// <summary>
/// Renders sound recipes to mono samples. Each take of a recipe comes from its own seed, so a sound is the same
/// on every run and its takes differ from each other only as the recipe's jitter allows.
/// </summary>
public static class Synthesizer
{
    /// <summary>Samples of one take; its length is <see cref="SampleCount"/>.</summary>
    public static float[] Render(SoundRecipe recipe, int take)
    {
        var rate = recipe.sample_rate;
        var rnd = new GameRandom(unchecked(recipe.seed * 7919 + take * 104729 + 17));
        var jitter = recipe.takes > 1 ? recipe.jitter : new JitterData();
        var pitch = Semitones(Spread(rnd, jitter.pitch));
        var gainDb = Spread(rnd, jitter.gain_db);
        var voices = new VoiceContext(rate, rnd);

        float[] render;
        int length = SampleCount(recipe);
        if (recipe.score != null)
        {
            var score = recipe.score;
            render = new float[LoopBody(recipe) + Samples(score.tail, rate)];
            Sequencer.Play(score, render, rate, unchecked(recipe.seed * 31 + take), pitch);
        }
        else
        {
            var fade = recipe.loop ? Math.Min(Samples(recipe.loop_fade, rate), length) : 0;
            render = new float[length + fade];
            var seconds = render.Length / (float)rate;
            foreach (var layer in recipe.layers)
            {
                var start = layer.start + rnd.Range(0f, Math.Max(0f, jitter.time));
                var len = layer.length > 0 ? layer.length : seconds - layer.start;
                voices.Layer(layer, render, start, len, layer.gain, pitch, 0f);
            }
        }

        if (recipe.filter != null) ApplyFilter(render, rate, recipe.filter);
        if (recipe.echo is { } e) Echo.Apply(render, rate, e.delay, e.feedback, e.mix, e.damp);
        if (recipe.reverb is { } r) Reverb.Apply(render, rate, r.size, r.damp, r.mix);
        SampleTools.BlockDc(render, rate);

        float[] samples;
        if (recipe.loop)
        {
            var body = LoopBody(recipe);
            // A score's overhang carries its ringing notes into the next pass; its very end fades so the
            // carried part itself ends at zero.
            if (recipe.score != null) SampleTools.FadeEdges(render, 0, Math.Min(render.Length - body, rate / 2));
            samples = SampleTools.MakeLoop(render, body, recipe.score != null ? 0 : render.Length - body);
            SampleTools.SubtractMean(samples);
        }
        else
        {
            samples = render;
            SampleTools.FadeEdges(samples, Math.Max(1, rate / 1000), Math.Max(1, rate * 3 / 100));
        }
        SampleTools.Normalize(samples, Math.Min(recipe.peak_db + gainDb, MaxPeakDb));
        return samples;
    }

    /// <summary>The loudest a sound may be (dBFS): generated sounds leave headroom for the mix.</summary>
    public const float MaxPeakDb = -3f;

    /// <summary>Samples in each take of the recipe, known before rendering.</summary>
    public static int SampleCount(SoundRecipe recipe)
    {
        if (recipe.score == null) return Math.Max(1, Samples(recipe.length, recipe.sample_rate));
        return recipe.loop ? LoopBody(recipe) : LoopBody(recipe) + Samples(recipe.score.tail, recipe.sample_rate);
    }

    /// <summary>Length of a score in seconds: its bars at its tempo.</summary>
    public static float ScoreSeconds(ScoreData s) => s.bars * s.beats_per_bar * 60f / s.tempo;

    private static int LoopBody(SoundRecipe r) =>
        r.score != null ? Math.Max(1, Samples(ScoreSeconds(r.score), r.sample_rate)) : Math.Max(1, Samples(r.length, r.sample_rate));

    internal static int Samples(float seconds, int rate) => (int)MathF.Round(Math.Max(0f, seconds) * rate);
    internal static float Semitones(float st) => MathF.Pow(2f, st / 12f);
    private static float Spread(GameRandom rnd, float amount) => amount > 0 ? rnd.Range(-amount, amount) : 0f;

    private static void ApplyFilter(float[] s, int rate, FilterData f)
    {
        var svf = new StateVariableFilter(f.type, rate, f.q);
        var c1 = f.cutoff_end > 0 ? f.cutoff_end : f.cutoff;
        for (int i = 0; i < s.Length; i++)
        {
            if ((i & 15) == 0) svf.SetCutoff(Glide(f.cutoff, c1, i / (float)Math.Max(1, s.Length - 1)));
            s[i] = svf.Process(s[i]);
        }
    }

    internal static float Glide(float from, float to, float x)
    {
        if (from <= 0 || to <= 0 || from == to) return from;
        return from * MathF.Pow(to / from, Math.Clamp(x, 0f, 1f));
    }
}

/// <summary>Renders layers into a buffer: grains and repeats of a layer, then each voice's oscillator, filter and envelope.</summary>
internal sealed class VoiceContext(int rate, GameRandom random)
{
    public int Rate { get; } = rate;
    public GameRandom Random { get; } = random;

    /// <summary>
    /// Adds one layer starting at <paramref name="start"/> seconds, lasting <paramref name="length"/>. A note
    /// frequency above 0 makes the layer play that note (frequency × ratio) instead of its own frequency.
    /// </summary>
    public void Layer(SoundLayer l, float[] dst, float start, float length, float gain, float pitch, float note)
    {
        if (length <= 0f || gain <= 0f) return;
        if (l.scatter is not { } sc) { Repeats(l, dst, start, length, gain, pitch, note); return; }
        var t = start;
        var end = start + length;
        var rate = Math.Max(1e-3f, sc.rate);
        while (true)
        {
            t += -MathF.Log(Math.Max(1e-6f, Random.Value)) / rate;
            if (t >= end) break;
            var g = gain * Random.Range(Math.Clamp(sc.gain_min, 0f, 1f), 1f);
            var p = pitch * Synthesizer.Semitones(sc.pitch_spread > 0 ? Random.Range(-sc.pitch_spread, sc.pitch_spread) : 0f);
            Repeats(l, dst, t, sc.length, g, p, note);
        }
    }

    private void Repeats(SoundLayer l, float[] dst, float start, float length, float gain, float pitch, float note)
    {
        var r = l.repeat;
        var count = r == null ? 1 : Math.Max(1, r.count);
        for (int k = 0; k < count; k++)
        {
            var g = r == null ? gain : gain * MathF.Pow(r.gain, k);
            var p = r == null ? pitch : pitch * Synthesizer.Semitones(r.pitch * k);
            Voice(l, dst, start + (r?.interval ?? 0f) * k, length, g, p, note);
        }
    }

    /// <summary>
    /// One voice, a stage at a time over a scratch buffer: the per-sample phase increments, the waveform, the
    /// filter, then the envelope (and tremolo) as it is added into <paramref name="dst"/>. Tight loops per stage
    /// keep the synthesis several hundred times faster than real time.
    /// </summary>
    private void Voice(SoundLayer l, float[] dst, float start, float length, float gain, float pitch, float note)
    {
        int i0 = Synthesizer.Samples(start, Rate);
        int n = Math.Min(Synthesizer.Samples(length, Rate), dst.Length - i0);
        if (n <= 1 || i0 < 0) return;
        var env = new Envelope(l.envelope, length, Rate);
        // A voice that decays by itself stops once it is below hearing (about -100 dB) before its release.
        if (env.FadesOut) n = Math.Min(n, Math.Max(2, (int)(env.SilentAfter * Rate) + 1));
        var buf = ArrayPool<float>.Shared.Rent(n);
        try
        {
            var s = buf.AsSpan(0, n);
            if (l.wave == WaveShape.Noise)
            {
                var noise = new NoiseSource(Random, l.noise);
                for (int i = 0; i < s.Length; i++) s[i] = noise.Next();
            }
            else
            {
                var f0 = (note > 0 ? note * l.ratio : l.freq) * MathF.Pow(2f, l.detune / 1200f) * pitch;
                float f1;
                if (l.freq_end > 0) f1 = note > 0 ? f0 * l.freq_end / Math.Max(1e-3f, l.freq) : l.freq_end * pitch;
                else f1 = f0 * Synthesizer.Semitones(l.sweep);
                Increments(l, s, f0, f1, l.sweep_time > 0 ? l.sweep_time : length, pitch);
                Oscillate(l, s);
            }
            if (l.filter is { } f)
            {
                var svf = new StateVariableFilter(f.type, Rate, f.q);
                var scale = f.key_track ? FilterBase(l, note, pitch) : pitch;
                float c0 = f.cutoff * scale, c1 = (f.cutoff_end > 0 ? f.cutoff_end : f.cutoff) * scale;
                var inv = 1f / Math.Max(1, Synthesizer.Samples(length, Rate));
                for (int i = 0; i < s.Length; i++)
                {
                    if ((i & 15) == 0) svf.SetCutoff(Synthesizer.Glide(c0, c1, i * inv));
                    s[i] = svf.Process(s[i]);
                }
            }
            var o = dst.AsSpan(i0, n);
            var trem = l.tremolo;
            if (trem == null || trem.depth == 0)
                for (int i = 0; i < s.Length; i++) o[i] += s[i] * env.Next() * gain;
            else
            {
                var dt = 1f / Rate;
                for (int i = 0; i < s.Length; i++)
                {
                    var t = i * dt;
                    var a = env.Next() * gain * (1f - trem.depth * Ramp(trem, t) * (0.5f + 0.5f * SineTable.Sin(trem.rate * t)));
                    o[i] += s[i] * a;
                }
            }
        }
        finally { ArrayPool<float>.Shared.Return(buf); }
    }

    /// <summary>The frequency key-tracked cutoffs follow: the note's (or the layer's) start frequency.</summary>
    private static float FilterBase(SoundLayer l, float note, float pitch) =>
        (note > 0 ? note * l.ratio : l.freq_points.Count > 0 ? l.freq_points[0].Y : l.freq) * pitch;

    /// <summary>Phase increment (cycles per sample) of each sample: a glide, a contour, a vibrato.</summary>
    private void Increments(SoundLayer l, Span<float> s, float f0, float f1, float sweepTime, float pitch)
    {
        var inv = 1.0 / Rate;
        var limit = Rate * 0.45;
        var points = l.freq_points;
        var vib = l.vibrato is { depth: not 0 } v ? v : null;
        if (points.Count == 0 && vib == null)
        {
            var sweepSamples = Math.Max(1, (int)(sweepTime * Rate));
            var step = f0 > 0 && f1 > 0 ? Math.Pow(f1 / f0, 1.0 / sweepSamples) : 1.0;
            double g = f0;
            int i = 0;
            for (; i < s.Length && i < sweepSamples; i++) { s[i] = (float)(Math.Min(g, limit) * inv); g *= step; }
            var rest = (float)(Math.Min(g, limit) * inv);
            s[i..].Fill(rest);
            return;
        }
        float contour = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            var t = (float)(i * inv);
            float freq;
            if (points.Count > 0)
            {
                if ((i & 15) == 0) contour = Contour(points, t);
                freq = contour * pitch;
            }
            else freq = Synthesizer.Glide(f0, f1, t / sweepTime);
            if (vib != null) freq *= Pow2(vib.depth * Ramp(vib, t) * SineTable.Sin(vib.rate * t) / 12f);
            s[i] = (float)(Math.Min(freq, limit) * inv);
        }
    }

    /// <summary>Turns the increments in <paramref name="s"/> into the layer's waveform, in place.</summary>
    private void Oscillate(SoundLayer l, Span<float> s)
    {
        if (l.fm is { } fm)
        {
            var osc = new Oscillator(0);
            var mod = new Oscillator(0);
            var depth = fm.index / MathF.Tau;
            var keep = MathF.Exp(-fm.decay / Rate);
            for (int i = 0; i < s.Length; i++)
            {
                var inc = s[i];
                var offset = depth * mod.Next(WaveShape.Sine, inc * fm.ratio);
                // Flushed before the denormal range, where every multiply would cost a hundred cycles.
                depth = depth > 1e-9f ? depth * keep : 0f;
                s[i] = osc.Next(l.wave, inc, offset);
            }
            return;
        }
        double p = 0;
        switch (l.wave)
        {
            case WaveShape.Sine:
                for (int i = 0; i < s.Length; i++)
                {
                    var inc = s[i];
                    s[i] = SineTable.Unit(p);
                    p += inc; if (p >= 1) p -= 1;
                }
                break;
            case WaveShape.Triangle:
                for (int i = 0; i < s.Length; i++)
                {
                    var inc = s[i];
                    s[i] = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
                    p += inc; if (p >= 1) p -= 1;
                }
                break;
            default:
                var o = new Oscillator(0);
                for (int i = 0; i < s.Length; i++) s[i] = o.Next(l.wave, s[i]);
                break;
        }
    }

    /// <summary>2^x for the small exponents of a vibrato (within a few hundredths of a cent up to an octave).</summary>
    private static float Pow2(float x)
    {
        var y = x * 0.6931472f;
        return 1f + y * (1f + y * (0.5f + y * (1f / 6f + y * (1f / 24f))));
    }

    private static float Ramp(ModData m, float t) => m.delay > 0 ? Math.Min(1f, t / m.delay) : 1f;

    /// <summary>The contour's frequency at t: exponential glides between points, held before the first and after the last.</summary>
    private static float Contour(List<System.Numerics.Vector2> p, float t)
    {
        if (t <= p[0].X) return p[0].Y;
        for (int k = 1; k < p.Count; k++)
            if (t < p[k].X)
            {
                var span = p[k].X - p[k - 1].X;
                return Synthesizer.Glide(p[k - 1].Y, p[k].Y, span > 0 ? (t - p[k - 1].X) / span : 1f);
            }
        return p[^1].Y;
    }
}

/// <summary>
/// Level over a voice of a given length: a linear attack, a hold, an exponential decay towards the sustain level,
/// and a release that lands on zero at the voice's end. The shortest attack and release keep every edge click-free.
/// Read sample by sample with <see cref="Next"/>; <see cref="At"/> gives any moment.
/// </summary>
internal struct Envelope
{
    private readonly float _attack, _hold, _decay, _sustain, _releaseStart, _release, _atRelease, _dt, _keep;
    private float _t, _fall;

    public Envelope(EnvelopeData e, float length, int rate = 0)
    {
        _attack = Math.Max(0.001f, e.attack);
        _hold = Math.Max(0f, e.hold);
        _decay = Math.Max(0f, e.decay);
        _sustain = Math.Clamp(e.sustain, 0f, 1f);
        _release = Math.Max(0.002f, e.release);
        // A voice shorter than its attack and release squeezes both to fit, so that it is still heard.
        var edges = _attack + _release;
        if (edges > length && length > 0)
        {
            _attack *= length / edges;
            _release *= length / edges;
        }
        _releaseStart = Math.Max(0f, length - _release);
        _dt = rate > 0 ? 1f / rate : 0f;
        _keep = _decay > 0 && rate > 0 ? MathF.Exp(-4.6f / (_decay * rate)) : 0f;
        _t = 0f; _fall = 1f;
        _atRelease = 1f;
        _atRelease = Before(_releaseStart);
    }

    public float At(float t)
    {
        if (t < _releaseStart) return Before(t);
        var x = Math.Min(1f, (t - _releaseStart) / _release);
        return _atRelease * (1f - x) * (1f - x);
    }

    /// <summary>Decays to silence by itself (no sustain), so a voice may stop once it is inaudible.</summary>
    public bool FadesOut => _sustain <= 0f && _decay > 0f;

    /// <summary>When a voice that fades out is below -100 dB: 2.5 decay times after its attack and hold.</summary>
    public float SilentAfter => _attack + _hold + _decay * 2.5f;

    /// <summary>The level at the next sample (the first call gives time 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        var t = _t;
        _t += _dt;
        if (t >= _releaseStart || t < _attack + _hold) return At(t);
        if (_decay <= 0) return _sustain;
        var v = _sustain + (1f - _sustain) * _fall;
        // Flushed before it reaches the denormal range, where every multiply would cost a hundred cycles.
        _fall = _fall > 1e-9f ? _fall * _keep : 0f;
        return v;
    }

    private float Before(float t)
    {
        if (t < _attack) return t / _attack;
        var d = t - _attack - _hold;
        if (d <= 0) return 1f;
        if (_decay <= 0) return _sustain;
        return _sustain + (1f - _sustain) * MathF.Exp(-4.6f * d / _decay);
    }
}
