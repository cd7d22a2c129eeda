using System.Globalization;

namespace Gravelhorn.Engine.Audio;

/// <summary>One event of a track: a note or chord (no frequencies for a rest) at a beat, lasting some beats.</summary>
public readonly record struct NoteEvent(float Beat, float Beats, float[] Frequencies, float Velocity);

/// <summary>Plays a score: each track's notes on its instrument, in beats at the score's tempo.</summary>
public static class Sequencer
{
    /// <summary>
    /// Reads a line of notes. A note is a pitch ("C4", "F#3", "Bb2"; C4 is middle C), a chord ("A3+C4+E4") or
    /// a rest ("r"), then optionally ":" and its length in beats and "@" and a velocity in [0, 1]. A note
    /// without a length takes the length of the one before it (1 at the start). "|" marks bars for the reader.
    /// </summary>
    public static List<NoteEvent>? Parse(string line, out string? error)
    {
        error = null;
        var list = new List<NoteEvent>();
        float beat = 0, beats = 1;
        foreach (var token in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var text = token;
            var velocity = 1f;
            var at = text.IndexOf('@');
            if (at >= 0)
            {
                if (!float.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 1)
                { error = $"'{token}': the velocity after '@' must be a number from 0 to 1"; return null; }
                text = text[..at];
            }
            var colon = text.IndexOf(':');
            if (colon >= 0)
            {
                if (!float.TryParse(text[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 1024)
                { error = $"'{token}': the length after ':' must be a positive number of beats"; return null; }
                text = text[..colon];
            }
            float[] freqs;
            if (text is "r" or "R") freqs = Array.Empty<float>();
            else
            {
                var names = text.Split('+');
                freqs = new float[names.Length];
                for (int k = 0; k < names.Length; k++)
                {
                    var f = NoteFrequency(names[k]);
                    if (f == null) { error = $"'{token}': '{names[k]}' is not a note (a letter A to G, an optional # or b, an octave)"; return null; }
                    freqs[k] = f.Value;
                }
            }
            list.Add(new NoteEvent(beat, beats, freqs, velocity));
            beat += beats;
        }
        return list;
    }

    /// <summary>Equal temperament with A4 at 440 Hz; none for text that is not a note.</summary>
    public static float? NoteFrequency(string name)
    {
        if (name.Length < 2) return null;
        int semi = char.ToUpperInvariant(name[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (semi < 0) return null;
        int i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9) return null;
        var midi = 12 * (octave + 1) + semi;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>
    /// Adds the score to <paramref name="dst"/>. Each track's n-th chord voice is one part, rendered on its own
    /// (in parallel) into its own buffer and summed in a fixed order, and every note draws its timing from its
    /// own seed: the result is the same on every run, however the parts were scheduled.
    /// </summary>
    internal static void Play(ScoreData score, float[] dst, int rate, int seed, float pitch)
    {
        var parts = new List<(TrackData track, int index, List<NoteEvent> notes, int voice)>();
        for (int t = 0; t < score.tracks.Count; t++)
        {
            var track = score.tracks[t];
            if (!score.instruments.ContainsKey(track.instrument)) continue;
            var notes = Parse(track.notes, out _);
            if (notes == null || notes.Count == 0) continue;
            var voices = notes.Max(n => n.Frequencies.Length);
            for (int v = 0; v < voices; v++) parts.Add((track, t, notes, v));
        }
        var buffers = new float[parts.Count][];
        Parallel.For(0, parts.Count, k =>
        {
            var (track, index, notes, voice) = parts[k];
            buffers[k] = new float[dst.Length];
            PlayPart(score, track, notes, voice, buffers[k], rate, Mix(seed, index, voice), Mix(seed, index, -1), pitch);
        });
        foreach (var b in buffers)
            for (int i = 0; i < dst.Length; i++) dst[i] += b[i];
    }

    private static void PlayPart(ScoreData score, TrackData track, List<NoteEvent> notes, int voice, float[] dst, int rate, int seed, int timingSeed, float pitch)
    {
        if (!score.instruments.TryGetValue(track.instrument, out var inst)) return;
        var voices = new VoiceContext(rate, new GameRandom(seed));
        var beatSec = 60f / score.tempo;
        var totalBeats = score.bars * score.beats_per_bar;
        var span = notes[^1].Beat + notes[^1].Beats;
        float offset = track.start_bar * score.beats_per_bar;
        int count = 0;
        do
        {
            foreach (var n in notes)
            {
                var beat = offset + n.Beat;
                if (beat >= totalBeats) break;
                var number = count++;
                if (voice >= n.Frequencies.Length) continue;
                // The same draws for every voice of a chord, so that it stays together.
                var timing = new GameRandom(Mix(timingSeed, number, 0));
                var nudge = track.humanize > 0 ? timing.Range(-track.humanize, track.humanize) : 0f;
                var vel = n.Velocity * (track.humanize > 0 ? timing.Range(0.85f, 1f) : 1f);
                var start = Math.Max(0f, beat * beatSec + nudge);
                var gate = n.Beats * beatSec;
                foreach (var l in inst.layers)
                {
                    var len = l.length > 0 ? l.length : gate + l.envelope.release;
                    voices.Layer(l, dst, start + l.start, len, l.gain * inst.gain * track.gain * vel, pitch, n.Frequencies[voice]);
                }
            }
            offset += span;
        } while (track.repeat && span > 0 && offset < totalBeats);
    }

    private static int Mix(int a, int b, int c) => unchecked((a * 73856093) ^ (b * 19349663) ^ (c * 83492791));
}
