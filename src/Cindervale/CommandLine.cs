/*
 * Turns the program's argument list into one CommandLine object whose public fields hold the
 * chosen options, and reports the first mistake as a message instead of throwing. Parse walks the
 * arguments once from left to right, and its local function Next hands a case the value that
 * follows its option. Conflicts then checks combinations, but only when the walk found no mistake.
 * The object is returned even when there is an error, partly filled, so a caller has to look at
 * the error before using the fields. Fields for options that were not given keep their defaults,
 * often null, which is how "not given" is told from a real value.
 */
using System.Globalization;

namespace Cindervale;

/// <summary>The program's options. Unknown options are an error with a clear message, never ignored.</summary>
public sealed class CommandLine
{
    public string? Scene;
    /// <summary>
    /// -1 stands for "not given", since 0 is a count that Parse accepts. The 3000 frames that the
    /// help text names for --monkey are not filled in here; without --frames this stays -1.
    /// </summary>
    public int Frames = -1;
    public string? Screenshot;
    /// <summary>With a screenshot, also one every this many frames (a sequence), named after the frame.</summary>
    public int ShotEvery;
    public bool Headless;
    public string? Lang;
    public string? DataDir;
    /// <summary>
    /// Nullable, so that a run without --seed can be told from any number typed by the user,
    /// negative ones included.
    /// </summary>
    public int? Seed;
    public string? Save;
    public bool Help;
    public bool NoTouch;
    /// <summary>Print the moments of the start-up after the first frame.</summary>
    public bool StartupPhases;
    /// <summary>Open the window first and make the scene after it, as older builds did.</summary>
    public bool SerialStart;
    /// <summary>Time the window's cold start in fresh processes.</summary>
    public bool BenchStart;
    public bool BenchRender;
    /// <summary>Only the render benchmark's cases whose scene contains this text.</summary>
    public string? BenchFilter;
    /// <summary>Rounds of the render benchmark: its ways of drawing a scene take turns this many times.</summary>
    public int BenchRounds = 5;
    /// <summary>Degrees a second the sun turns about the vertical in a window run.</summary>
    public float SunSpeed;
    public string? CheckImage;
    /// <summary>
    /// Null when not given; 0 cannot serve for that because it is a real viewpoint, the start.
    /// </summary>
    public int? View;
    public string? Light;
    /// <summary>
    /// Null when not given, because 0 is a valid hour (midnight). Parse keeps it at or above 0 and
    /// below 24.
    /// </summary>
    public float? Hour;
    public string? Weather;
    /// <summary>Multiplies the game clock's speed (and with it growth, wear and spawning) for the whole run.</summary>
    public float TimeScale = 1f;
    public string? PlaySound;
    /// <summary>
    /// Goes with ExportFile: when Parse reports no error, both are set or both are null.
    /// </summary>
    public string? ExportSound;
    public string? ExportFile;
    /// <summary>Equipment items put on the player after the first frame.</summary>
    public List<string> Equip = new();
    /// <summary>Creatures placed around the player after the first frame ("wolf:12,dog:2:90:tame").</summary>
    public List<string> Creatures = new();
    /// <summary>Write the run down to this replay file.</summary>
    public string? Record;
    /// <summary>Play this replay file back.</summary>
    public string? Replay;
    /// <summary>Soak the scene with seeded random input.</summary>
    public int? Monkey;

    /// <summary>
    /// Written by hand beside the switch in Parse, so a new or changed option has to be entered in
    /// both. The defaults it quotes are plain text too: the 5 of --rounds repeats the starting
    /// value of BenchRounds.
    /// </summary>
    public const string Usage =
        "Usage: Cindervale [options]\n" +
        "  --scene NAME        start in the scene NAME\n" +
        "  --frames N          run N frames, then exit\n" +
        "  --screenshot FILE   save a screenshot after the last frame\n" +
        "  --shot-every N      with --screenshot, also save FILE-FRAME.png every N frames\n" +
        "  --headless          run without a window\n" +
        "  --lang CODE         interface language (en, zh-cn, zh-tw, ja, ko)\n" +
        "  --data-dir DIR      folder for saves, settings and the log\n" +
        "  --seed N            a new game on the generated map (WorldGenMap unless --scene names one) whose\n" +
        "                      world grows from seed N (any whole number but 0)\n" +
        "  --save NAME         start with that save, in its scene unless --scene names one\n" +
        "  --no-touch          desktop pointer controls instead of touch controls\n" +
        "  --startup-phases    after the first frame, print when each step of the start-up ended\n" +
        "  --serial-start      open the window first and make the scene after it (the old start, for comparing)\n" +
        "  --bench-start       time the first frame of LargeMap in fresh processes (--rounds N of each way),\n" +
        "                      beside the old start, with and without the record of compiled methods\n" +
        "  --bench-render [CASE]  time the window's frames with many objects, the model library and LargeMap\n" +
        "                      (only the cases whose scene contains CASE: shapes, model library, LargeMap)\n" +
        "  --rounds N          rounds of the render benchmark (5)\n" +
        "  --sun-speed DEG     turn the sun about the vertical by DEG degrees a second (a moving sun)\n" +
        "  --check-image FILE  fail when a screenshot looks blank (too few colours)\n" +
        "  --view N            after the first frame, go to viewpoint N of the map (0 is the start)\n" +
        "  --hour H            after the first frame, set the clock to hour H (0 to 24, 18.5 is half past six\n" +
        "                      in the evening) and the light with it\n" +
        "  --light NAME        after the first frame, hold the scene's light preset NAME (noon, dusk) instead\n" +
        "                      of the light of the clock\n" +
        "  --weather ID        after the first frame, the weather ID (clear, cloudy, rain) for the day\n" +
        "  --time-scale X      run the game clock X times as fast (0 to 1000; 60 makes a game day 24 s)\n" +
        "  --equip ITEM,...    after the first frame, the player wears these items (axe,fur_hat,fur_coat)\n" +
        "  --creatures KIND:DIST:BEARING:WHAT,...  after the first frame, place creatures around the player, DIST m\n" +
        "                      away (3) at BEARING degrees clockwise from its heading (0); WHAT is tame (the player\n" +
        "                      becomes a pet's master) or kill (it dies there): wolf:12,rabbit:5:30,dog:2:90:tame\n" +
        "  --play-sound NAME   play the sound NAME of content/sounds (each take in turn, a loop twice; with\n" +
        "                      --frames, for that many frames at 60 a second), then exit; 'list' names them\n" +
        "  --export-sound NAME FILE  write the sound NAME as a wave file (its takes in a row, a loop twice)\n" +
        "  --record FILE       write the run down as a replay (input, frame times, seed, saves it starts from)\n" +
        "  --replay FILE       play a replay back and check that it ends in the recorded state (headless with\n" +
        "                      --headless; the scene and the options come from the recording); with --record NEW\n" +
        "                      it is recorded anew with this build's state (after a deliberate change of the rules)\n" +
        "  --monkey SEED       headless soak: play --frames N (3000) frames of seeded random input against the\n" +
        "                      scene; fails on an error, a non-finite position or a frame over 100 ms\n" +
        "  --help              show this text";

    /// <summary>
    /// A single-valued option given twice keeps its last value, while --equip and --creatures add
    /// to their lists. After a mistake the walk goes on, but each later message is dropped by ??=,
    /// so the user sees the leftmost mistake.
    /// </summary>
    public static CommandLine Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // The index also moves inside the body: Next steps it past a value, so that the value is
        // not read as an option in the next turn.
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the next argument as the current option's value, or gives null and leaves the
            // index alone when the list ends or another option follows.
            string? Next()
            {
                // Only a double dash marks an option, so "--seed -7" yields "-7" and negative
                // numbers can be given. The price is that no value may start with "--", and that
                // "-h" right after an option which wants a value is taken as that value.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Matching is exact and case-sensitive. StartBench passes --scene, --frames,
            // --data-dir and --serial-start to its child processes by these same texts, so a
            // renamed option must be changed there as well.
            switch (a)
            {
                case "--scene": c.Scene = Next() ?? Missing(a, ref error); break;
                case "--frames":
                    // The cases of a switch share one scope, so each value's local needs a name of
                    // its own.
                    var f = Next();
                    // The number is parsed straight into the field, so a bad text leaves 0 there,
                    // not -1. "3000000000" does not fit an int and fails like a word does; "-3"
                    // parses and is refused by the range test.
                    if (f == null || !int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Frames) || c.Frames < 0)
                        error ??= $"--frames needs a whole number of frames, not '{f}'";
                    break;
                case "--screenshot": c.Screenshot = Next() ?? Missing(a, ref error); break;
                case "--shot-every":
                    var se = Next();
                    // 0 is refused because it is the field's default, the state without this
                    // option.
                    if (se == null || !int.TryParse(se, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.ShotEvery) || c.ShotEvery <= 0)
                        error ??= $"--shot-every needs a whole number of frames above 0, not '{se}'";
                    break;
                case "--headless": c.Headless = true; break;
                case "--lang": c.Lang = Next() ?? Missing(a, ref error); break;
                case "--data-dir": c.DataDir = Next() ?? Missing(a, ref error); break;
                case "--save": c.Save = Next() ?? Missing(a, ref error); break;
                case "--seed":
                    var s = Next();
                    // Parsed into a local first, so Seed stays null when the text is not a number.
                    if (s == null || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) error ??= $"--seed needs a whole number, not '{s}'";
                    else c.Seed = seed;
                    break;
                case "--no-touch": c.NoTouch = true; break;
                case "--startup-phases": c.StartupPhases = true; break;
                case "--serial-start": c.SerialStart = true; break;
                case "--bench-start": c.BenchStart = true; break;
                // The value is optional here, so null is no error: "--bench-render --rounds 3"
                // leaves the filter null and --rounds is read as the next option.
                case "--bench-render": c.BenchRender = true; c.BenchFilter = Next(); break;
                case "--rounds":
                    var ro = Next();
                    // StartBench uses this count too and picks the middle of that many times by
                    // index, so it needs at least one round.
                    if (ro == null || !int.TryParse(ro, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.BenchRounds) || c.BenchRounds <= 0)
                        error ??= $"--rounds needs a whole number above 0, not '{ro}'";
                    break;
                case "--sun-speed":
                    var ss = Next();
                    // The text "NaN" parses as a float, and so can an infinity, hence the finite
                    // test. The invariant culture makes "0.5" read the same on a machine that
                    // writes decimals with a comma.
                    if (ss == null || !float.TryParse(ss, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !float.IsFinite(speed))
                        error ??= $"--sun-speed needs degrees a second, not '{ss}'";
                    else c.SunSpeed = speed;
                    break;
                case "--check-image": c.CheckImage = Next() ?? Missing(a, ref error); break;
                case "--view":
                    var v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var view) || view < 0) error ??= $"--view needs a viewpoint number, not '{v}'";
                    else c.View = view;
                    break;
                case "--light": c.Light = Next() ?? Missing(a, ref error); break;
                case "--hour":
                    var hr = Next();
                    // NaN is neither below 0 nor at least 24, so the range tests alone would let
                    // it through. 0 and 23.99 pass; 24 itself is refused.
                    if (hr == null || !float.TryParse(hr, NumberStyles.Float, CultureInfo.InvariantCulture, out var hour) || !float.IsFinite(hour) || hour < 0f || hour >= 24f)
                        error ??= $"--hour needs an hour from 0 to 24, not '{hr}'";
                    else c.Hour = hour;
                    break;
                case "--weather": c.Weather = Next() ?? Missing(a, ref error); break;
                case "--time-scale":
                    var ts = Next();
                    // Both ends are allowed: 0 and 1000 pass. The finite test is needed for NaN,
                    // which both comparisons would miss.
                    if (ts == null || !float.TryParse(ts, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale) || scale < 0f || scale > 1000f)
                        error ??= $"--time-scale needs a factor from 0 to 1000, not '{ts}'";
                    else c.TimeScale = scale;
                    break;
                case "--equip":
                    var eq = Next();
                    if (eq == null) error ??= "--equip needs item ids separated by commas";
                    else c.Equip.AddRange(eq.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--creatures":
                    var cr = Next();
                    if (cr == null) error ??= "--creatures needs creature kinds separated by commas (wolf:12,dog:2:90:tame)";
                    else c.Creatures.AddRange(cr.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--play-sound": c.PlaySound = Next() ?? Missing(a, ref error); break;
                case "--export-sound":
                    c.ExportSound = Next();
                    // The order of the two calls matters: the first value is the sound, the second
                    // the file. A missing name leaves the file null as well, so the one test below
                    // covers both.
                    c.ExportFile = c.ExportSound == null ? null : Next();
                    if (c.ExportFile == null) error ??= "--export-sound needs a sound name and a file";
                    break;
                case "--record": c.Record = Next() ?? Missing(a, ref error); break;
                case "--replay": c.Replay = Next() ?? Missing(a, ref error); break;
                case "--monkey":
                    var m = Next();
                    if (m == null || !int.TryParse(m, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms)) error ??= $"--monkey needs a whole number as its seed, not '{m}'";
                    else c.Monkey = ms;
                    break;
                case "--help": case "-h": c.Help = true; break;
                // A stray value lands here too: in "--headless yes" the word "yes" belongs to no
                // option and is reported as unknown.
                default: error ??= $"Unknown option '{a}'."; break;
            }
        }
        // Runs after the loop so that the order of the options does not matter. ??= skips the call
        // when a mistake is already noted, since the fields may then be half filled.
        error ??= Conflicts(c, args);
        return c;
    }

    /// <summary>Options that cannot go together: a replay brings its own start, a recording cannot also be a replay.</summary>
    private static string? Conflicts(CommandLine c, string[] args)
    {
        if (c.Replay != null)
        {
            if (c.Monkey != null) return "--replay and --monkey cannot go together";
            // Looks for the option's text in the arguments, not at the fields, so "--time-scale 1"
            // is refused although it equals the default. A value cannot start with "--", so a
            // match is the option itself. With several present, the message names the first in
            // this array's order.
            foreach (var o in new[] { "--scene", "--save", "--seed", "--no-touch", "--lang", "--view", "--light", "--hour", "--equip", "--weather", "--creatures", "--sun-speed", "--time-scale" })
                if (args.Contains(o)) return $"--replay takes {o} from the recording; leave it out";
        }
        // Compares field values here, unlike the replay check, so "--time-scale 1" passes together
        // with --monkey. A new option that a soak should refuse has to be added to this condition.
        if (c.Monkey != null && (c.BenchRender || c.PlaySound != null || c.ExportSound != null || c.Save != null || c.View != null || c.Light != null || c.Hour != null || c.Equip.Count > 0 || c.Weather != null || c.Creatures.Count > 0 || c.TimeScale != 1f))
            return "--monkey soaks a scene from a new game; it goes with --scene, --frames, --record and --data-dir";
        return null;
    }

    /// <summary>
    /// Returns null so that it can stand to the right of ?? in an assignment: the field becomes
    /// null and the message is noted in one expression. An earlier message is kept.
    /// </summary>
    private static string? Missing(string option, ref string? error)
    {
        error ??= $"{option} needs a value";
        return null;
    }
}
