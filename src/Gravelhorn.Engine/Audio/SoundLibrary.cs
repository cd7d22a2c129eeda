/*
 * Turns JSON sound recipes into audio clips and rejects unusable ones before they are rendered.
 * Read finds the file's text and passes it to Parse, which fills a SoundRecipe, gives it a seed if
 * it has none and runs RecipeCheck over it. FromRecipe then wraps a recipe in a clip whose takes
 * call the synthesiser when their samples are wanted. GenerateAll and WarmUp force that work early
 * by reading the samples of every take. Problems gather in a ContentContext, whose Where must name
 * the part being checked before an error is added.
 */
using System.Text.Json;

namespace Gravelhorn.Engine.Audio;

/// <summary>
/// The game's own sounds: recipes under content/sounds/, one JSON file each, synthesised on first use and kept.
/// Content names them by path without extension ("sounds/chop", "sounds/music/embers"), like any other clip.
/// </summary>
public static class SoundLibrary
{
    public const string Folder = "sounds";

    /// <summary>The sound of a recipe name ("chop", "music/embers"), or none with a log line.</summary>
    public static AudioClip? Get(string name) => AudioClip.Load(Folder + "/" + name);

    /// <summary>Every recipe's name, in ordinal order.</summary>
    public static List<string> Names()
    {
        var root = ContentPaths.Resolve(Folder);
        if (root == null) return new List<string>();
        return ContentPaths.ListFiles(Folder, ".json")
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'))
            .ToList();
    }

    /// <summary>Reads and checks a recipe file; none, with every problem in <paramref name="errors"/>, when it cannot be used.</summary>
    public static SoundRecipe? Read(string contentPath, out List<string> errors)
    {
        errors = new List<string>();
        // The path works with or without its extension, and the full form is what the error
        // messages show.
        var file = contentPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? contentPath : contentPath + ".json";
        var full = ContentPaths.Resolve(file);
        if (full == null || !File.Exists(full)) { errors.Add($"Sound recipe missing: {file}"); return null; }
        string text;
        try { text = File.ReadAllText(full); }
        catch (IOException e) { errors.Add($"{file}: cannot read: {e.Message}"); return null; }
        return Parse(file, text, errors);
    }

    /// <summary>A recipe from JSON text; <paramref name="file"/> names it in the errors.</summary>
    public static SoundRecipe? Parse(string file, string json, List<string> errors)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { errors.Add($"{file}: not valid JSON: {e.Message}"); return null; }
        using (doc)
        {
            var ctx = new ContentContext(file);
            var recipe = new SoundRecipe();
            ContentReader.Fill(recipe, doc.RootElement, ctx);
            // Range checks run only on a recipe that was read without errors; otherwise fields
            // left unfilled would add misleading complaints of their own.
            if (ctx.Errors.Count == 0)
            {
                // Seed 0 means none was given. The hash takes the path without its extension,
                // "sounds/chop" for sounds/chop.json, so moving or renaming such a recipe changes
                // its random draws; set a seed to keep them.
                if (recipe.seed == 0) recipe.seed = StableHash(Path.ChangeExtension(file, null));
                new RecipeCheck(ctx).Recipe(recipe);
            }
            errors.AddRange(ctx.Errors);
            // The outcome rests on this recipe's own errors, so entries already in the caller's
            // list do not make it fail.
            return ctx.Errors.Count == 0 ? recipe : null;
        }
    }

    /// <summary>A recipe's clip: its takes render lazily, each once.</summary>
    internal static AudioClip FromRecipe(string contentPath, SoundRecipe recipe)
    {
        var name = Path.GetFileNameWithoutExtension(contentPath);
        // The sample count is worked out here, ahead of any rendering; the lambda does the costly
        // part and receives the number of the take.
        return AudioClip.Generated(name, recipe.sample_rate, Synthesizer.SampleCount(recipe), recipe.loop,
            Math.Max(1, recipe.takes), take => Synthesizer.Render(recipe, take));
    }

    /// <summary>Renders every take of every recipe now (start-up warm-up and the benchmark); the number of samples made.</summary>
    public static long GenerateAll()
    {
        long n = 0;
        foreach (var name in Names())
        {
            var clip = Get(name);
            if (clip == null) continue;
            // Reading Samples is what triggers the render; a take without samples counts as 0.
            foreach (var take in clip.Takes) n += take.Samples?.Length ?? 0;
        }
        return n;
    }

    /// <summary>
    /// Renders the whole library on pool threads, so that no first play waits for its synthesis (the music takes
    /// a few tenths of a second). A play that comes first renders that clip itself (or waits for the render under
    /// way); failures are logged.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            Parallel.ForEach(Names(), name =>
            {
                var clip = Get(name);
                // The samples are discarded: the read is made only for its effect of rendering the
                // take.
                if (clip != null) foreach (var take in clip.Takes) _ = take.Samples;
            });
        }
        catch (Exception e)
        {
            // Exceptions from the parallel loop arrive bundled in an AggregateException whose own
            // message says little, so the inner messages are joined. One thrown by Names comes
            // unwrapped.
            var why = e is AggregateException all ? string.Join("; ", all.InnerExceptions.Select(x => x.Message)) : e.Message;
            Log.Error("Sounds: warming up the library failed: " + why);
        }
    });

    /// <summary>FNV-1a of the name: a seed that stays the same across runs and machines.</summary>
    internal static int StableHash(string s)
    {
        // string.GetHashCode differs between processes, hence a hand-written hash. It mixes in
        // whole UTF-16 units, and the multiplication is meant to wrap. Any change here alters the
        // sound of recipes that rely on a derived seed.
        uint h = 2166136261;
        foreach (var c in s) { h ^= c; h *= 16777619; }
        return (int)h;
    }
}

/// <summary>Range checks of a recipe, each failure naming its field.</summary>
internal sealed class RecipeCheck(ContentContext ctx)
{
    private int _rate;
    /// <summary>
    /// Set only for a recipe without a score; otherwise it stays 0, which switches off the start
    /// check in Layer.
    /// </summary>
    private float _seconds;

    public void Recipe(SoundRecipe r)
    {
        ctx.Where = "";
        // Stored before anything else because the frequency limits in Layer and Filter derive from
        // it. A bad rate is reported and checking goes on, so it can bring further frequency
        // errors with it.
        _rate = r.sample_rate;
        if (r.sample_rate is not (22050 or 44100)) ctx.Error("sample_rate", $"{r.sample_rate} is not 22050 or 44100");
        if (r.peak_db > Synthesizer.MaxPeakDb || r.peak_db < -60) ctx.Error("peak_db", $"{r.peak_db} is outside -60 to {Synthesizer.MaxPeakDb} dBFS");
        if (r.takes is < 1 or > 16) ctx.Error("takes", "must be 1 to 16");
        if (r.loop && (r.loop_fade < 0 || r.loop_fade > 10)) ctx.Error("loop_fade", "must be 0 to 10 seconds");
        NonNegative("jitter", r.jitter.pitch, r.jitter.gain_db, r.jitter.time);
        if (r.score != null)
        {
            if (r.length != 0) ctx.Error("length", "a score's length comes from its bars and tempo; leave it out");
            if (r.layers.Count != 0) ctx.Error("layers", "a score plays its instruments' layers; leave it out");
            Score(r.score);
        }
        else
        {
            _seconds = r.length;
            if (!(r.length > 0) || r.length > 300) ctx.Error("length", "must be above 0 and at most 300 seconds");
            if (r.layers.Count == 0) ctx.Error("layers", "a sound needs at least one layer");
            if (r.loop && r.loop_fade > r.length) ctx.Error("loop_fade", "must not be longer than the sound");
            for (int i = 0; i < r.layers.Count; i++) Layer(r.layers[i], $"layers[{i}]", false);
        }
        // Score and Layer leave Where at the last part they checked; without this reset, errors in
        // the filter, echo or reverb would be blamed on that part.
        ctx.Where = "";
        if (r.filter != null) Filter(r.filter, "filter");
        if (r.echo is { } e)
        {
            if (!(e.delay > 0) || e.delay > 5) ctx.Error("echo", "delay must be above 0 and at most 5 seconds");
            if (e.feedback is < 0 or > 0.9f) ctx.Error("echo", "feedback must be 0 to 0.9");
            NonNegative("echo", e.mix, e.damp);
        }
        if (r.reverb is { } v)
        {
            if (v.size is < 0 or > 1 || v.damp is < 0 or > 1) ctx.Error("reverb", "size and damp must be 0 to 1");
            NonNegative("reverb", v.mix);
        }
    }

    private void Score(ScoreData s)
    {
        ctx.Where = "score";
        if (s.tempo is < 20 or > 300) ctx.Error("tempo", "must be 20 to 300 beats a minute");
        if (s.beats_per_bar is < 1 or > 16) ctx.Error("beats_per_bar", "must be 1 to 16");
        // && binds before ||, so the duration is computed only for a positive tempo; a tempo of 0
        // or less has already been reported.
        if (s.bars < 1 || s.tempo > 0 && Synthesizer.ScoreSeconds(s) > 300) ctx.Error("bars", "the piece must last above 0 and at most 300 seconds");
        if (s.tail is < 0 or > 20) ctx.Error("tail", "must be 0 to 20 seconds");
        if (s.tracks.Count == 0) ctx.Error("tracks", "a score needs at least one track");
        foreach (var (name, inst) in s.instruments)
        {
            // Where may still point at a layer of the previous instrument, so it is set back
            // first.
            if (inst.layers.Count == 0) { ctx.Where = "score"; ctx.Error($"instruments.{name}", "an instrument needs at least one layer"); }
            for (int i = 0; i < inst.layers.Count; i++) Layer(inst.layers[i], $"score > instruments.{name} > layers[{i}]", true);
        }
        for (int i = 0; i < s.tracks.Count; i++)
        {
            var t = s.tracks[i];
            ctx.Where = $"score > tracks[{i}]";
            // Sequencer.Play skips a track whose instrument is unknown without a word, so the
            // mistake has to surface here.
            if (!s.instruments.ContainsKey(t.instrument)) ctx.Error("instrument", $"no instrument '{t.instrument}' in the score");
            // Only the error matters here, as Play parses the line again. Parse sets it whenever
            // it returns null, which justifies the "!". An empty line parses to an empty list and
            // passes.
            if (Sequencer.Parse(t.notes, out var error) == null) ctx.Error("notes", error!);
            // In a piece of 8 bars, 7 passes and 8 fails: there the first note would already lie
            // at the end, where PlayPart stops.
            if (t.start_bar < 0 || t.start_bar >= s.bars) ctx.Error("start_bar", "must be within the piece's bars");
            NonNegative("gain", t.gain);
            if (t.humanize is < 0 or > 0.1f) ctx.Error("humanize", "must be 0 to 0.1 seconds");
        }
    }

    private void Layer(SoundLayer l, string where, bool instrument)
    {
        ctx.Where = where;
        // Half the sample rate is the highest frequency the samples can carry: 22050 Hz at 44100.
        var nyquist = _rate / 2f;
        // Noise has no pitch, an instrument's layer gets its frequency from the note, and
        // freq_points replace the single value, so freq is checked only when none of these
        // applies.
        if (l.wave != WaveShape.Noise && !instrument && l.freq_points.Count == 0 && (!(l.freq > 0) || l.freq >= nyquist))
            ctx.Error("freq", $"must be above 0 and below {nyquist} Hz");
        if (l.freq_end < 0 || l.freq_end >= nyquist) ctx.Error("freq_end", $"must be 0 (none) or below {nyquist} Hz");
        for (int k = 0; k < l.freq_points.Count; k++)
        {
            var p = l.freq_points[k];
            // Equal times are allowed; only a step back fails. Times 0, 0.5, 0.2 fail at point 2,
            // and the loop stops at the first bad point.
            if (p.X < 0 || !(p.Y > 0) || p.Y >= nyquist || k > 0 && p.X < l.freq_points[k - 1].X)
            { ctx.Error("freq_points", $"point {k}: times must not go back and frequencies must be above 0 and below {nyquist} Hz"); break; }
        }
        // Written as !(x > 0) rather than x <= 0 so that NaN, which fails every comparison, is
        // rejected too.
        if (!(l.ratio > 0)) ctx.Error("ratio", "must be above 0");
        if (MathF.Abs(l.sweep) > 48) ctx.Error("sweep", "must be within 48 semitones");
        NonNegative("gain", l.gain);
        NonNegative("start", l.start);
        NonNegative("length", l.length);
        NonNegative("sweep_time", l.sweep_time);
        // An invalid length has its own error, so it is left out here. A layer starting at 1
        // second in a 1 second sound is refused.
        if (!instrument && _seconds > 0 && l.start >= _seconds) ctx.Error("start", "starts after the sound has ended");
        var e = l.envelope;
        NonNegative("envelope", e.attack, e.hold, e.decay, e.release);
        if (e.sustain is < 0 or > 1) ctx.Error("envelope", "sustain must be 0 to 1");
        if (l.filter != null) Filter(l.filter, "filter");
        // Rate and delay share their limits; depth is checked separately below, since it is a
        // fraction for tremolo and semitones for vibrato.
        foreach (var (m, field) in new[] { (l.vibrato, "vibrato"), (l.tremolo, "tremolo") })
            if (m != null && (m.rate is < 0 or > 200 || m.delay < 0)) ctx.Error(field, "rate must be 0 to 200 Hz and delay not negative");
        if (l.tremolo != null && l.tremolo.depth is < 0 or > 1) ctx.Error("tremolo", "depth must be 0 to 1");
        if (l.vibrato != null && MathF.Abs(l.vibrato.depth) > 12) ctx.Error("vibrato", "depth must be within 12 semitones");
        if (l.fm is { } fm && (!(fm.ratio > 0) || fm.index is < 0 or > 20 || fm.decay < 0)) ctx.Error("fm", "ratio above 0, index 0 to 20, decay not negative");
        if (l.scatter is { } sc && (sc.rate is <= 0 or > 1000 || !(sc.length > 0) || sc.gain_min is < 0 or > 1 || sc.pitch_spread < 0))
            ctx.Error("scatter", "rate above 0 and at most 1000 a second, length above 0, gain_min 0 to 1, pitch_spread not negative");
        if (l.repeat is { } rp && (rp.count is < 1 or > 64 || !(rp.interval > 0) || rp.gain < 0))
            ctx.Error("repeat", "count 1 to 64, interval above 0, gain not negative");
    }

    private void Filter(FilterData f, string field)
    {
        // With key_track the limit is 64 whatever the sample rate; otherwise it is half the rate.
        // Both cutoff and cutoff_end are held to it.
        var max = f.key_track ? 64f : _rate / 2f;
        if (!(f.cutoff > 0) || f.cutoff > max) ctx.Error(field, $"cutoff must be above 0 and at most {max}");
        if (f.cutoff_end < 0 || f.cutoff_end > max) ctx.Error(field, $"cutoff_end must be 0 (none) or at most {max}");
        // The same range to which StateVariableFilter clamps q, so an accepted value is not
        // altered there.
        if (f.q is < 0.1f or > 20) ctx.Error(field, "q must be 0.1 to 20");
    }

    private void NonNegative(string field, params float[] values)
    {
        // NaN fails v >= 0, but positive infinity passes it and needs IsFinite. The first bad
        // value ends the check, giving one error per call.
        foreach (var v in values)
            if (!(v >= 0) || !float.IsFinite(v)) { ctx.Error(field, "values must be finite and not negative"); return; }
    }
}
