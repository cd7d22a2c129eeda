using System.Runtime.CompilerServices;

namespace Gravelhorn.Engine.Audio;

/// <summary>Kinds of generated noise: white is flat, pink falls 3 dB an octave, brown 6 dB an octave.</summary>
public enum NoiseColour { White, Pink, Brown }

public enum FilterType { Lowpass, Highpass, Bandpass }

/// <summary>Sine from a table with linear interpolation: the synthesiser's hot loop calls it per sample.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] _table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = MathF.Sin(i * MathF.Tau / Size);
        return t;
    }

    /// <summary>sin(2π·phase) for any phase (cycles).</summary>
    public static float Sin(double phase) => Unit(phase - Math.Floor(phase));

    /// <summary>sin(2π·phase) for a phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Unit(double phase)
    {
        var p = phase * Size;
        var i = (int)p;
        var f = (float)(p - i);
        return _table[i] + (_table[i + 1] - _table[i]) * f;
    }
}

/// <summary>
/// One oscillator with its phase. Saw and square are band-limited with polynomial corrections at their steps, so
/// high notes and sweeps do not alias into hiss.
/// </summary>
internal struct Oscillator
{
    private double _phase;

    public Oscillator(double phase) { _phase = phase; }

    /// <summary>The next sample at <paramref name="increment"/> cycles per sample, with an extra phase offset (FM).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(WaveShape shape, double increment, double phaseOffset = 0)
    {
        var p = _phase;
        if (phaseOffset != 0) { p += phaseOffset; p -= Math.Floor(p); }
        _phase += increment;
        if (_phase >= 1.0) _phase -= Math.Floor(_phase);
        else if (_phase < 0) _phase -= Math.Floor(_phase);
        var dt = Math.Min(Math.Abs(increment), 0.5);
        switch (shape)
        {
            case WaveShape.Triangle:
                return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case WaveShape.Saw:
                return (float)(2 * p - 1 - Blep(p, dt));
            case WaveShape.Square:
                var q = p + 0.5; q -= Math.Floor(q);
                return (float)((p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep(q, dt));
            default:
                return SineTable.Unit(p);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Noise from the engine's seeded generator: the same seed gives the same sound.</summary>
internal sealed class NoiseSource(GameRandom random, NoiseColour colour)
{
    private float _b0, _b1, _b2, _brown;

    public float Next()
    {
        var w = random.Range(-1f, 1f);
        switch (colour)
        {
            case NoiseColour.Pink:
                // Three one-pole bands summed: within a dB of -3 dB per octave across the audible range.
                _b0 = 0.99765f * _b0 + w * 0.0990460f;
                _b1 = 0.96300f * _b1 + w * 0.2965164f;
                _b2 = 0.57000f * _b2 + w * 1.0526913f;
                return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.23f;
            case NoiseColour.Brown:
                _brown = (_brown + w * 0.04f) * 0.995f;
                return _brown * 3.2f;
            default:
                return w;
        }
    }
}

/// <summary>
/// A state-variable filter in its trapezoidal form: stable under fast cutoff sweeps, with low, high and band
/// outputs from one state. The cutoff may change every sample; the coefficients follow it.
/// </summary>
internal struct StateVariableFilter
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3, _cutoff;
    private readonly float _rate;
    private readonly FilterType _type;

    public StateVariableFilter(FilterType type, float rate, float q)
    {
        _type = type; _rate = rate;
        _k = 1f / Math.Clamp(q, 0.1f, 20f);
        _cutoff = -1f;
        _ic1 = _ic2 = _g = _a1 = _a2 = _a3 = 0f;
    }

    public void SetCutoff(float hz)
    {
        hz = Math.Clamp(hz, 10f, _rate * 0.45f);
        if (hz == _cutoff) return;
        _cutoff = hz;
        _g = MathF.Tan(MathF.PI * hz / _rate);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float v0)
    {
        var v3 = v0 - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        if (MathF.Abs(_ic1) < 1e-15f) _ic1 = 0f;
        if (MathF.Abs(_ic2) < 1e-15f) _ic2 = 0f;
        return _type switch
        {
            FilterType.Highpass => v0 - _k * v1 - v2,
            FilterType.Bandpass => v1 * _k,
            _ => v2,
        };
    }
}

/// <summary>
/// A small room: four damped feedback combs in parallel, then two all-passes in series (the classic
/// arrangement). Delays are prime-ish sample counts scaled to the rate so that echoes do not pile up.
/// </summary>
internal sealed class Reverb
{
    private static readonly float[] CombSeconds = { 0.0297f, 0.0371f, 0.0411f, 0.0437f };
    private static readonly float[] AllpassSeconds = { 0.0050f, 0.0017f };

    /// <summary>Adds the room's wet signal to <paramref name="samples"/>; <paramref name="size"/> in [0, 1] sets the tail.</summary>
    public static void Apply(float[] samples, int rate, float size, float damp, float mix)
    {
        if (mix <= 0f) return;
        var scale = 1f + 1.5f * Math.Clamp(size, 0f, 1f);
        var feedback = 0.70f + 0.27f * Math.Clamp(size, 0f, 1f);
        damp = Math.Clamp(damp, 0f, 0.95f);
        var wet = new float[samples.Length];
        foreach (var sec in CombSeconds)
        {
            var line = new float[Math.Max(1, (int)(sec * scale * rate))];
            int pos = 0; float low = 0f;
            for (int i = 0; i < samples.Length; i++)
            {
                var y = line[pos];
                low = y * (1f - damp) + low * damp;
                if (MathF.Abs(low) < 1e-15f) low = 0f;
                line[pos] = samples[i] + low * feedback;
                if (++pos == line.Length) pos = 0;
                wet[i] += y * 0.25f;
            }
        }
        foreach (var sec in AllpassSeconds)
        {
            var line = new float[Math.Max(1, (int)(sec * rate))];
            int pos = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                var b = line[pos];
                var x = wet[i];
                line[pos] = x + b * 0.5f;
                wet[i] = b - x * 0.5f;
                if (++pos == line.Length) pos = 0;
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] += wet[i] * mix;
    }
}

/// <summary>A feedback delay whose repeats grow darker (a low-pass in the loop).</summary>
internal static class Echo
{
    public static void Apply(float[] samples, int rate, float delay, float feedback, float mix, float damp)
    {
        if (mix <= 0f || delay <= 0f) return;
        var line = new float[Math.Max(1, (int)(delay * rate))];
        feedback = Math.Clamp(feedback, 0f, 0.9f);
        var lp = new StateVariableFilter(FilterType.Lowpass, rate, 0.707f);
        lp.SetCutoff(damp > 0 ? damp : rate * 0.45f);
        int pos = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            var y = line[pos];
            line[pos] = samples[i] + lp.Process(y) * feedback;
            if (++pos == line.Length) pos = 0;
            samples[i] += y * mix;
        }
    }
}

/// <summary>Whole-buffer steps: edges, loop points, offset and level.</summary>
public static class SampleTools
{
    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);
    public static float GainToDb(float gain) => gain <= 1e-9f ? -180f : 20f * MathF.Log10(gain);

    /// <summary>Peak, root mean square (both linear) and the mean (DC offset) of a buffer.</summary>
    public static (float peak, float rms, float mean) Measure(ReadOnlySpan<float> s)
    {
        double sum = 0, sq = 0; float peak = 0;
        foreach (var v in s) { sum += v; sq += (double)v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
        var n = Math.Max(1, s.Length);
        return (peak, (float)Math.Sqrt(sq / n), (float)(sum / n));
    }

    /// <summary>Short fades at both ends so that a one-shot starts and ends at zero without a click.</summary>
    public static void FadeEdges(float[] s, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, s.Length / 2);
        fadeOut = Math.Min(fadeOut, s.Length / 2);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
    }

    /// <summary>Removes a slow drift with a first-order high-pass near 20 Hz, run forwards from silence.</summary>
    public static void BlockDc(float[] s, int rate)
    {
        var r = 1f - MathF.Tau * 20f / rate;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var y = s[i] - x1 + r * y1;
            x1 = s[i]; y1 = y; s[i] = y;
        }
    }

    public static void SubtractMean(float[] s)
    {
        var mean = Measure(s).mean;
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    /// <summary>
    /// A loop of <paramref name="length"/> samples from a longer render whose material runs on past the loop
    /// point: what follows the end is faded over the start, so the last sample leads into the first as the
    /// render itself continued. <paramref name="fade"/> 0 adds the overhang as it is (events that ring on past
    /// the end, such as notes and their echoes, carry over into the next pass); above 0 the overhang and the start
    /// cross over that many samples with equal power (steady textures, whose overlap would otherwise add up).
    /// </summary>
    public static float[] MakeLoop(float[] render, int length, int fade)
    {
        length = Math.Clamp(length, 1, render.Length);
        var loop = new float[length];
        Array.Copy(render, loop, length);
        var over = render.Length - length;
        if (fade <= 0)
        {
            for (int i = 0; i < over; i++) loop[i % length] += render[length + i];
            return loop;
        }
        fade = Math.Min(Math.Min(fade, over), length);
        for (int i = 0; i < fade; i++)
        {
            var x = (i + 0.5f) / fade * MathF.PI / 2f;
            loop[i] = loop[i] * MathF.Sin(x) + render[length + i] * MathF.Cos(x);
        }
        return loop;
    }

    /// <summary>Scales the buffer so that its peak sits at <paramref name="peakDb"/> (dBFS); silence stays silent.</summary>
    public static void Normalize(float[] s, float peakDb)
    {
        var peak = Measure(s).peak;
        if (peak < 1e-6f) return;
        var g = DbToGain(peakDb) / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }
}
