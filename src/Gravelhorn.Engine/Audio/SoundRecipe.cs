using System.Numerics;

namespace Gravelhorn.Engine.Audio;

// A sound recipe is authored content (content/sounds/NAME.json): layers of oscillators and noise with envelopes
// and filters, mixed, given room and level. Music is the same with a score: instruments built from layers play
// the notes of tracks. Times are seconds, frequencies hertz, pitches semitones, levels linear unless named _db.

/// <summary>Attack, hold, decay to the sustain level, and a release that ends the sound at zero.</summary>
public sealed class EnvelopeData
{
    public float attack = 0.005f;
    public float hold;
    /// <summary>Time to fall about 40 dB towards the sustain level.</summary>
    public float decay = 0.2f;
    public float sustain;
    public float release = 0.02f;
}

public sealed class FilterData
{
    public FilterType type = FilterType.Lowpass;
    public float cutoff = 1000f;
    /// <summary>Cutoff at the end of the layer (an exponential glide); 0 keeps it.</summary>
    public float cutoff_end;
    public float q = 0.707f;
    /// <summary>Cutoffs are multiples of the note's frequency (instruments), not hertz.</summary>
    public bool key_track;
}

/// <summary>A slow periodic wobble: of pitch in semitones (vibrato) or of level, 0 to 1 (tremolo).</summary>
public sealed class ModData
{
    public float rate = 5f;
    public float depth;
    /// <summary>Seconds before the wobble has grown in fully.</summary>
    public float delay;
}

/// <summary>Phase modulation by a second sine: bells, woody and electric-piano tones.</summary>
public sealed class FmData
{
    /// <summary>Modulator frequency as a multiple of the carrier's.</summary>
    public float ratio = 1f;
    public float index = 1f;
    /// <summary>How fast the modulation fades, per second (the tone grows purer as it rings).</summary>
    public float decay;
}

/// <summary>Copies of a layer at random moments: crackles, raindrops, chirps, crunches.</summary>
public sealed class ScatterData
{
    /// <summary>Mean grains per second.</summary>
    public float rate = 10f;
    /// <summary>Length of one grain.</summary>
    public float length = 0.02f;
    public float gain_min = 0.3f;
    /// <summary>Each grain's pitch and cutoff move by up to this many semitones either way.</summary>
    public float pitch_spread;
}

/// <summary>Copies of a layer (or of each grain) in a row: taps of a hammer, a bird's phrase, gulps.</summary>
public sealed class RepeatData
{
    public int count = 1;
    public float interval = 0.1f;
    /// <summary>Each copy's level times this.</summary>
    public float gain = 1f;
    /// <summary>Each copy's pitch moves by this many semitones.</summary>
    public float pitch;
}

/// <summary>One voice of a sound or an instrument.</summary>
public sealed class SoundLayer
{
    public WaveShape wave = WaveShape.Sine;
    /// <summary>Colour of a noise layer.</summary>
    public NoiseColour noise = NoiseColour.White;
    public float freq = 440f;
    /// <summary>Frequency at the end of the sweep; 0 for none (then <see cref="sweep"/> applies).</summary>
    public float freq_end;
    /// <summary>Sweep in semitones over <see cref="sweep_time"/> (used when no freq_end is given).</summary>
    public float sweep;
    /// <summary>Length of the sweep; 0 for the whole layer.</summary>
    public float sweep_time;
    /// <summary>A pitch contour of [time, hertz] points, glided exponentially; replaces freq and the sweep.</summary>
    public List<Vector2> freq_points = new();
    /// <summary>In an instrument: frequency as a multiple of the note's, and a detune in cents.</summary>
    public float ratio = 1f;
    public float detune;
    public float gain = 1f;
    public float start;
    /// <summary>Length of the layer; 0 runs to the end of the sound (in an instrument, the note plus its release).</summary>
    public float length;
    public EnvelopeData envelope = new();
    public FilterData? filter;
    public ModData? vibrato;
    public ModData? tremolo;
    public FmData? fm;
    public ScatterData? scatter;
    public RepeatData? repeat;
}

/// <summary>How the takes of a sound differ from each other.</summary>
public sealed class JitterData
{
    public float pitch;
    public float gain_db;
    /// <summary>Layers start up to this much later.</summary>
    public float time;
}

public sealed class ReverbData
{
    public float size = 0.4f;
    public float damp = 0.5f;
    public float mix = 0.2f;
}

public sealed class EchoData
{
    public float delay = 0.25f;
    public float feedback = 0.3f;
    public float mix = 0.2f;
    /// <summary>Low-pass of the repeats in hertz.</summary>
    public float damp = 2500f;
}

public sealed class InstrumentData
{
    public List<SoundLayer> layers = new();
    public float gain = 1f;
}

/// <summary>A line of notes for one instrument.</summary>
public sealed class TrackData
{
    public string instrument = "";
    /// <summary>Whitespace-separated notes: "C4", "F#3:2", "A3+C4+E4:4@0.6", "r:2"; ":" gives beats, "@" velocity; "|" is ignored.</summary>
    public string notes = "";
    public float gain = 1f;
    public int start_bar;
    /// <summary>The line starts over until the piece ends.</summary>
    public bool repeat;
    /// <summary>Random timing (seconds) and velocity spread that keep repeats from sounding mechanical.</summary>
    public float humanize;
}

public sealed class ScoreData
{
    public float tempo = 80f;
    public int beats_per_bar = 4;
    public int bars = 16;
    public Dictionary<string, InstrumentData> instruments = new();
    public List<TrackData> tracks = new();
    /// <summary>Seconds rendered past the end and carried over the loop point (release and room tails).</summary>
    public float tail = 4f;
}

public sealed class SoundRecipe
{
    public float length;
    public int sample_rate = 22050;
    /// <summary>Level of the loudest sample; at most -3 dBFS.</summary>
    public float peak_db = -9f;
    public int takes = 1;
    public int seed;
    public JitterData jitter = new();
    /// <summary>Made to repeat without a seam (fire, rain, music).</summary>
    public bool loop;
    /// <summary>Cross-fade of a steady loop's seam.</summary>
    public float loop_fade = 0.5f;
    public List<SoundLayer> layers = new();
    public FilterData? filter;
    public EchoData? echo;
    public ReverbData? reverb;
    public ScoreData? score;
}
