/*
 * Renders the authored sound recipes and measures their samples for level, offset, clicks and
 * harsh highs, then checks how good and bad recipes load. Rendering goes through Rendered, which
 * keeps each sound's takes in a static dictionary that the per-sound theories share. The error
 * tests give broken JSON to SoundLibrary.Parse, or point ContentPaths.Root at a temporary folder
 * to follow the full loading path. That root, the log event and the clip cache are shared by the
 * whole process, so they have to be restored afterwards.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Xunit;

namespace Gravelhorn.Tests.Audio;

/// <summary>Every authored sound, rendered once per test run and checked as a listener's ears would be.</summary>
public class SoundLibraryTests
{
    /// <summary>
    /// Static because xUnit makes a new instance per case and would otherwise lose it. Each entry
    /// holds one sample array per take, and callers get these very arrays, so they must not change
    /// them.
    /// </summary>
    private static readonly Dictionary<string, (SoundRecipe recipe, float[][] takes)> _rendered = new();

    private static (SoundRecipe recipe, float[][] takes) Rendered(string name)
    {
        // Held while rendering too, so a second caller for the same name waits and then finds the
        // result.
        lock (_rendered)
        {
            if (_rendered.TryGetValue(name, out var r)) return r;
            var recipe = SoundLibrary.Read(SoundLibrary.Folder + "/" + name, out var errors);
            // Throws before anything is stored, so each theory that asks for a broken sound
            // reports the recipe's errors again.
            Assert.True(recipe != null, string.Join("\n", errors));
            var takes = Enumerable.Range(0, recipe!.takes).Select(k => Synthesizer.Render(recipe, k)).ToArray();
            return _rendered[name] = (recipe, takes);
        }
    }

    public static TheoryData<string> Names() => new(SoundLibrary.Names());

    [Fact]
    public void TheLibrary_HasTheGamesSounds_AndEachLoadsByPathAsOneCachedClip()
    {
        var names = SoundLibrary.Names();
        // Checks membership and not equality, so sounds can be added to the library without
        // touching this list.
        foreach (var n in new[] { "step_grass", "step_wood", "gather", "chop", "mine", "hit", "hurt", "eat", "drink", "craft", "build",
                     "splash", "ui_click", "ui_open", "ui_close", "ui_error", "fire", "rain", "birds", "wolf_howl", "wolf_growl" })
            Assert.Contains(n, names);
        Assert.True(names.Count(n => n.StartsWith("music/", StringComparison.Ordinal)) >= 2);

        var chop = AudioClip.Load("sounds/chop");
        Assert.NotNull(chop);
        // The content path and the bare library name must lead to one clip object, not to two
        // renderings.
        Assert.Same(chop, SoundLibrary.Get("chop"));
        Assert.Null(chop!.Path);
        Assert.True(chop.Takes.Count > 1);
        // Length is in seconds, so multiplying by the rate gives the sample count: 0.2 s at 22050
        // would be 4410. Rounding absorbs the float error that a plain cast would turn into one
        // sample too few.
        Assert.Equal(chop.Takes[0].Samples!.Length, (int)MathF.Round(chop.Length * chop.SampleRate));
    }

    [Fact]
    public void EveryMusicTrack_IsAMinuteOrMore_AndLoops()
    {
        // With no music this loop would check nothing; the test above requires at least two
        // tracks.
        foreach (var n in SoundLibrary.Names().Where(n => n.StartsWith("music/", StringComparison.Ordinal)))
        {
            var clip = SoundLibrary.Get(n)!;
            Assert.True(clip.Length >= 60f, $"{n} lasts {clip.Length} s");
            Assert.True(clip.Loops, n);
        }
        foreach (var n in new[] { "fire", "rain" }) Assert.True(SoundLibrary.Get(n)!.Loops, n);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySound_IsQuietEnough_Centred_FreeOfClicksAndHarshHighs(string name)
    {
        var (recipe, takes) = Rendered(name);
        foreach (var s in takes)
        {
            Assert.Equal(Synthesizer.SampleCount(recipe), s.Length);
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            var (peak, rms, mean) = SampleTools.Measure(s);
            // In decibels a peak of 1.0 is 0 and quieter is negative. The lower bound catches a
            // nearly silent render, and the 0.01 allows for rounding at the top.
            Assert.InRange(SampleTools.GainToDb(peak), -40f, Synthesizer.MaxPeakDb + 0.01f);
            Assert.True(SampleTools.GainToDb(rms) < -12f, $"{name}: RMS {SampleTools.GainToDb(rms):F1} dBFS is loud");
            // A mean away from zero is a constant offset, which shifts the whole wave and can be
            // heard as a click when the sound starts or stops.
            Assert.True(MathF.Abs(mean) < 1e-3f, $"{name}: DC offset {mean}");

            var steps = new float[s.Length - 1];
            for (int i = 0; i + 1 < s.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
            Array.Sort(steps);
            // After sorting, this is the step that only about one in a hundred exceeds: of 1000
            // steps, the one at index 990. It scales the seam limit to the sound itself, where a
            // fixed number would be too strict for noise and too loose for a soft tone.
            var typical = steps[(int)(steps.Length * 0.99)];
            // A loop runs from its last sample straight into its first, so that jump must be no
            // larger than a typical step. Other sounds begin from and end in silence, so both ends
            // must be near zero.
            if (recipe.loop)
                Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"{name}: the loop jumps {MathF.Abs(s[0] - s[^1])} at its seam (typical step {typical})");
            else
                Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: starts at {s[0]}, ends at {s[^1]}");

            // Energy above 7 kHz: where hiss and harshness live.
            var high = (float[])s.Clone();
            var svf = new StateVariableFilter(FilterType.Highpass, recipe.sample_rate, 0.707f);
            svf.SetCutoff(7000f);
            // Overwrites the clone, since s is the shared take. The filter carries state from
            // sample to sample, so they must be passed in order and each only once.
            for (int i = 0; i < high.Length; i++) high[i] = svf.Process(high[i]);
            // Energy goes with the square of RMS: highs at a tenth of the full RMS hold 0.01, or
            // 1%, which is under the 2% limit. The tiny floor avoids dividing by zero on silence.
            var share = MathF.Pow(SampleTools.Measure(high).rms / Math.Max(rms, 1e-9f), 2);
            Assert.True(share < 0.02f, $"{name}: {share:P1} of its energy is above 7 kHz");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySound_RendersTheSameEachTime_AndItsTakesDiffer(string name)
    {
        var (recipe, takes) = Rendered(name);
        // Recipes with a score are not rendered a second time here; only the comparison of their
        // takes below applies.
        if (recipe.score == null) Assert.Equal(takes[0], Synthesizer.Render(recipe, 0));
        for (int k = 1; k < takes.Length; k++) Assert.NotEqual(takes[0], takes[k]);
    }
}

/// <summary>Bad recipes: a clear line naming the file and the field, and no sound instead of a broken one.</summary>
public class SoundRecipeErrorTests
{
    /// <summary>
    /// Each row has one fault, and expected is the piece of the message that must point to it.
    /// Faults inside a list must also give the index, as in "layers[1]".
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 0.2, \"layers\": [] }", "'layers'")]
    [InlineData("{ \"length\": 0.2, \"layers\": [ { \"wave\": \"Sqare\" } ] }", "'wave'")]
    [InlineData("{ \"lenght\": 0.2, \"layers\": [ {} ] }", "'lenght'")]
    [InlineData("{ \"length\": -1, \"layers\": [ {} ] }", "'length'")]
    [InlineData("{ \"length\": 0.2, \"peak_db\": 0, \"layers\": [ {} ] }", "'peak_db'")]
    [InlineData("{ \"length\": 0.2, \"sample_rate\": 8000, \"layers\": [ {} ] }", "'sample_rate'")]
    [InlineData("{ \"length\": 0.2, \"layers\": [ {}, { \"freq\": 20000 } ] }", "layers[1] field 'freq'")]
    [InlineData("{ \"length\": 0.2, \"layers\": [ { \"filter\": { \"type\": \"Bandpass\", \"q\": 0 } } ] }", "layers[0] field 'filter'")]
    [InlineData("{ \"length\": 0.2, \"layers\": [ { \"start\": 0.3 } ] }", "'start'")]
    [InlineData("{ \"length\": 0.2, \"layers\": [ { \"freq_points\": [ [0, 300], [0.1, -5] ] } ] }", "'freq_points'")]
    [InlineData("{ \"length\": 0.2, \"layers\": [ { \"scatter\": { \"rate\": 0 } } ] }", "'scatter'")]
    [InlineData("{ \"score\": { \"instruments\": { \"a\": { \"layers\": [ {} ] } }, \"tracks\": [ { \"instrument\": \"b\", \"notes\": \"C4\" } ] } }", "tracks[0] field 'instrument'")]
    [InlineData("{ \"score\": { \"instruments\": { \"a\": { \"layers\": [ {} ] } }, \"tracks\": [ { \"instrument\": \"a\", \"notes\": \"C4 H4\" } ] } }", "'H4'")]
    [InlineData("{ \"length\": 3, \"score\": { \"instruments\": { \"a\": { \"layers\": [ {} ] } }, \"tracks\": [ { \"instrument\": \"a\", \"notes\": \"C4\" } ] } }", "'length'")]
    [InlineData("{ \"length\": 0.2, ", "not valid JSON")]
    public void ABadRecipe_IsRefused_WithTheFileAndTheField(string json, string expected)
    {
        var errors = new List<string>();
        Assert.Null(SoundLibrary.Parse("sounds/broken.json", json, errors));
        // One line must both start with the file and contain the field; two messages that each
        // hold half do not pass.
        Assert.Contains(errors, e => e.StartsWith("sounds/broken.json", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadingABadOrMissingRecipe_GivesNoClipAndALogLine_AndAContentFieldReportsIt()
    {
        // The random name keeps this folder apart from one left behind by another run.
        var dir = Path.Combine(Path.GetTempPath(), "cv-sounds-" + Guid.NewGuid().ToString("N"));
        var oldRoot = ContentPaths.Root;
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        File.WriteAllText(Path.Combine(dir, "sounds", "test_bad_recipe.json"), "{ \"length\": 0.2, \"layers\": [ { \"gain\": -1 } ] }");
        var lines = new List<string>();
        Log.Line += lines.Add;
        try
        {
            // Changed inside the try, so the finally block puts the old root back even when an
            // assertion fails.
            ContentPaths.Root = dir;
            Assert.Null(AudioClip.Load("sounds/test_bad_recipe"));
            Assert.Contains(lines, l => l.Contains("sounds/test_bad_recipe.json") && l.Contains("'gain'"));
            Assert.Null(AudioClip.Load("sounds/test_no_such_recipe"));
            Assert.Contains(lines, l => l.Contains("sounds/test_no_such_recipe.json"));

            // Reads the path as a content field would. The error must name the definition, the
            // field and the sound, so that an author can find the faulty entry.
            var ctx = new ContentContext("items/test.json");
            using var doc = System.Text.Json.JsonDocument.Parse("\"sounds/test_no_such_recipe\"");
            Assert.Null(ContentReader.Read(typeof(AudioClip), doc.RootElement, ctx, "take_audio"));
            Assert.Contains(ctx.Errors, e => e.Contains("items/test.json") && e.Contains("'take_audio'") && e.Contains("sounds/test_no_such_recipe"));
        }
        finally
        {
            Log.Line -= lines.Add;
            ContentPaths.Root = oldRoot;
            // Drops what was cached while the root pointed at the temporary folder, so later tests
            // load from the real content.
            AudioClip.ClearCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AContentField_NamesALibrarySoundByItsPath()
    {
        var ctx = new ContentContext("items/test.json");
        using var doc = System.Text.Json.JsonDocument.Parse("\"sounds/gather\"");
        var clip = ContentReader.Read(typeof(AudioClip), doc.RootElement, ctx, "take_audio");
        Assert.Empty(ctx.Errors);
        // A content field must give the library's own cached clip, so items that name the same
        // sound share one rendering.
        Assert.Same(SoundLibrary.Get("gather"), clip);
    }
}
