using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;

namespace Cindervale;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.Mark("runtime");
        var cl = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.CheckImage != null) return ImageCheck.Run(cl.CheckImage);

        if (cl.BenchStart) return StartBench.Run(cl);
        if (cl.Replay != null) return Replays.Play(cl);
        if (cl.Monkey != null) return Soak.Run(cl);

        if (cl.DataDir != null) App.DataFolder = cl.DataDir;
        if (cl.Lang != null) App.SystemLanguage = cl.Lang;
        OpenLog();
        StartJitProfile();

        if (cl.NoTouch) TouchControls.Override = false;
        Boot();
        StartupClock.Mark("boot");
        if (cl.BenchRender) return RenderBench.Run(cl);
        if (cl.ExportSound != null) return SoundPreview.Export(cl.ExportSound, cl.ExportFile!);
        if (cl.PlaySound != null) return SoundPreview.Play(cl.PlaySound, cl.Frames);
        Recording? recording = null;
        if (cl.Record != null)
        {
            recording = Recording.Begin(cl.Record, cl, null, out var recordError);
            if (recording == null)
            {
                Console.Error.WriteLine(recordError);
                Log.CloseFile();
                return 2;
            }
        }
        var startError = PrepareStart(cl, out var scene);
        if (startError != null)
        {
            Console.Error.WriteLine(startError);
            recording?.Abandon();
            Log.CloseFile();
            return 2;
        }
        if (cl.Headless) return RunHeadless(scene, cl.Frames < 0 ? 600 : cl.Frames, cl.View, cl.Light, cl.Hour, cl.Equip, cl.Weather, cl.Creatures, cl.TimeScale, recording);
        return RunWindow(scene, cl, recording);
    }

    /// <summary>The log file in the data folder; without one the log goes to the console only.</summary>
    internal static void OpenLog()
    {
        try { App.EnsureDataFolder(); Log.OpenFile(Path.Combine(App.DataFolder, "cindervale.log")); }
        catch (Exception e) { Console.Error.WriteLine($"Cannot use the data folder {App.DataFolder}: {e.Message}"); }
    }

    /// <summary>The game's content and the services the desktop gives every run (recorded, replayed or soaked alike).</summary>
    internal static void Boot()
    {
        GameBoot.Init();
        TypeRegistry.Register(typeof(Program).Assembly);
        // No leaderboard service on the desktop: the best days survived stay on this machine.
        Services.Register<IGameShell>(new LocalShell());
    }

    /// <summary>
    /// The scene to start in and the record to start with: --save NAME makes that save the current record and starts
    /// in its scene (or --scene); --seed N starts a new game on the generated map (or --scene) whose world grows from N.
    /// An error message when the start cannot be made.
    /// </summary>
    internal static string? PrepareStart(CommandLine cl, out string scene)
    {
        // Interned, as the content's own scene names are: the save writer shares equal strings only when they are one
        // object, so a run started from the command line and its replay started from the file encode the same record.
        scene = string.Intern(cl.Scene ?? (cl.Seed != null ? GeneratedScene : "Main"));
        if (cl.Seed != null) return PrepareSeed(cl.Seed.Value, cl, scene);
        if (cl.Save != null)
        {
            if (!PlayerData.Storage.IsValidFilename(cl.Save)) return $"--save: '{cl.Save}' is not a valid save name.";
            var data = PlayerData.Read(cl.Save);
            if (data == null) return $"--save: there is no readable save '{cl.Save}' in {App.DataFolder}.";
            if (cl.Scene == null)
            {
                if (!Scenes.Exists(data.current_scene)) return $"--save: the save '{cl.Save}' names no scene to play ('{data.current_scene}'); give one with --scene.";
                scene = string.Intern(data.current_scene);
            }
            PlayerData.SetCurrent(data, cl.Save);
        }
        if (!Scenes.Exists(scene)) return $"Scene don't exist: {scene}";
        return null;
    }

    /// <summary>The scene a seed builds when no other is named.</summary>
    public const string GeneratedScene = "WorldGenMap";

    /// <summary>
    /// A new record under the last save's name (nothing is written until the player saves) whose world is the one of
    /// that seed. 0 is no seed: it means that no world was generated yet.
    /// </summary>
    private static string? PrepareSeed(int seed, CommandLine cl, string scene)
    {
        if (cl.Save != null) return "--seed and --save cannot go together: a save brings the seed of its own world.";
        if (seed == 0) return "--seed 0: 0 is no world seed (it means that no world was generated yet); give another number.";
        if (!Scenes.Exists(scene)) return $"Scene don't exist: {scene}";
        var name = PlayerData.GetLastSave();
        var data = PlayerData.Create(name);
        data.world_seed = seed;
        PlayerData.SetCurrent(data, name);
        return null;
    }

    /// <summary>
    /// The methods compiled while the game starts are recorded in the data folder; the next start compiles them ahead
    /// on other cores while the first of them run (without the folder, or with a damaged record, it starts as before).
    /// </summary>
    private static void StartJitProfile()
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(App.DataFolder);
        System.Runtime.ProfileOptimization.StartProfile("startup.jit");
    }

    /// <summary>The loading bar while a scene is being made: from 0.1 towards 0.6, most of the way in the first second.</summary>
    internal static float LoadingBar(double seconds) => 0.1f + 0.5f * (1f - MathF.Exp(-(float)Math.Max(seconds, 0) * 2f));

    /// <summary>Seconds the world takes to fade in from the loading screen.</summary>
    public const float FadeInSeconds = 0.5f;

    /// <summary>
    /// The desktop window; with --frames it stops after that many frames, saving --screenshot after the last. The
    /// loading screen shows from the moment the window opens until the scene's first frame has been drawn behind
    /// it; then the world fades in, so that no half-set view ever shows. A recording writes the run down as it plays;
    /// a replay takes each frame's time and input from its file (the window's own input is left unread) and ends
    /// with the file.
    /// </summary>
    public static int RunWindow(string scene, CommandLine cl, Recording? recording = null, ReplayPlayer? player = null)
    {
        using var window = new GameWindow();
        double opened;
        if (recording == null && player == null && !cl.SerialStart)
        {
            // The scene is made on a thread of its own while this one opens the window. The language is read first:
            // from then until the load is joined the game's state is the loading thread's alone.
            var language = InterfaceTexts.Codes[LanguageSetting.ChosenIndex()];
            Gravelhorn.Engine.Physics.PhysicsWorld.WarmUpMeshBuild();
            var load = SceneLoad.Start(scene);
            window.OpenWindow("Cindervale", language);
            opened = StartupClock.Now;
            window.ShowLoading(0.1f);
            StartupClock.Mark("loading screen");
            // The bar creeps on while the scene is made, so that the window shows it is alive and keeps answering.
            var waited = Stopwatch.StartNew();
            while (!load.Wait(50)) window.ShowLoading(LoadingBar(waited.Elapsed.TotalSeconds));
            load.Finish();
            window.Attach();
        }
        else
        {
            // Recorded and replayed runs start in the order their input hooks expect (and --serial-start does).
            window.Open("Cindervale");
            opened = StartupClock.Now;
            window.ShowLoading(0.1f);
            recording?.Start(scene);
            Scenes.LoadNow(scene);
            player?.Install();
        }
        var created = StartupClock.Now;
        StartupClock.Mark("scene ready");
        // The GPU copies of the scene's meshes are worked out while its first frame runs.
        window.Renderer.PrepareMeshes();
        window.ShowLoading(0.6f);
        var clock = Stopwatch.StartNew();
        var times = new FrameTimes();
        double last = 0, shown = -1;
        int frame = 0;
        for (; cl.Frames < 0 || frame < cl.Frames; frame++)
        {
            if (window.ShouldClose || (App.QuitRequested && player == null)) break;
            var now = clock.Elapsed.TotalSeconds;
            var dt = frame == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            if (player != null && !player.Next(out dt)) break;
            // Viewpoint, hour, light, equipment, weather and creatures go in once the scene has started (its own light applies at start).
            if (frame == 1) AfterFirstFrame(cl.View, cl.Light, cl.Hour, cl.Equip, cl.Weather, cl.Creatures, recording);
            ScaleClock(cl.TimeScale);
            SunTurn.Step(dt, cl.SunSpeed);
            if (frame > 0)
            {
                if (shown < 0) shown = now;
                window.Fade = 1f - (float)Math.Clamp((now - shown) / FadeInSeconds, 0, 1);
            }
            bool lastFrame = cl.Frames >= 0 && frame == cl.Frames - 1;
            window.Frame(dt, lastFrame ? cl.Screenshot : ShotOf(cl, frame), frame == 0 && !lastFrame ? 0.95f : null);
            times.Add(now, (clock.Elapsed.TotalSeconds - now) * 1000.0);
            if (frame == 0)
            {
                StartupClock.Mark("shown");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Start-up: window open {opened:F2} s, scene created {created:F2} s, first frame drawn {StartupClock.Now:F2} s after the process started (its game frame {window.LoopMs / 1000:F2} s, drawing {window.DrawMs / 1000:F2} s of which meshes {window.Renderer.CollectMs / 1000:F2} s, swap {window.PresentMs / 1000:F2} s)"));
                if (cl.StartupPhases) Console.WriteLine(StartupClock.Report());
                StartupClock.Stop();
            }
        }
        if (cl.Frames >= 0)
        {
            Console.WriteLine(times.Report(scene, cl.Frames, clock.Elapsed.TotalSeconds));
            var r = window.Renderer;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Renderer: shadow map drawn {r.ShadowRedraws} times in full and {r.ShadowPatches} in patches; last frame {r.DrawCalls} draw calls, {r.Instances} copies drawn, {r.Culled} culled, {r.MainVertices / 1000.0:F0}k vertices"));
            var ui = window.Interface;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Interface: last frame {ui.Images} images and {ui.Texts} text lines in {ui.TextureChanges} texture changes"));
        }
        // A replay's commands after its last frame go into its new recording, if any: the replay ends first.
        var replayed = player?.Finish();
        recording?.Finish();
        window.Dispose();
        FinishSaves();
        Log.CloseFile();
        return replayed != null ? Replays.Report(replayed, clock.Elapsed.TotalSeconds) : Log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// After the first frame: the viewpoint, hour and light preset, the equipment the player wears (--equip), the
    /// weather and the creatures placed around the player, each through the recording when there is one, so that its
    /// replay does the same.
    /// </summary>
    private static void AfterFirstFrame(int? view, string? light, float? hour, IReadOnlyList<string>? equip, string? weather,
        IReadOnlyList<string>? creatures, Recording? recording)
    {
        var world = recording?.World ?? new ReplayWorld();
        void Run(ReplayCommand c) { if (recording != null) recording.Run(c); else world.Run(c); }
        if (view != null || light != null || hour != null) Run(ReplayWorld.ViewCommand(view, light, hour));
        if (equip is { Count: > 0 }) Run(ReplayWorld.EquipCommand(equip));
        if (weather != null) Run(ReplayWorld.WeatherCommand(weather));
        if (creatures is { Count: > 0 }) Run(ReplayWorld.CreaturesCommand(creatures));
    }

    /// <summary>A save still being written when the game closes is finished first.</summary>
    internal static void FinishSaves()
    {
        if (!SaveSystem.FinishWrites(60_000)) Log.Error("A save was still being written a minute after the game closed; the program ends without it.");
    }

    /// <summary>The sequence screenshot due after <paramref name="frame"/>, if any: FILE-FRAME.png beside FILE.</summary>
    internal static string? ShotOf(CommandLine cl, int frame)
    {
        if (cl.Screenshot == null || cl.ShotEvery <= 0 || (frame + 1) % cl.ShotEvery != 0) return null;
        var ext = Path.GetExtension(cl.Screenshot);
        return string.Create(CultureInfo.InvariantCulture, $"{cl.Screenshot[..^ext.Length]}-{frame + 1:D5}{(ext.Length > 0 ? ext : ".png")}");
    }

    /// <summary>Steps the loop without a window at 60 frames per second of game time and prints frame costs.</summary>
    // Every frame: a loaded save or another scene brings its own game controller.
    internal static void ScaleClock(float scale)
    {
        if (TheGame.Get() is { } game) game.clock_scale = scale;
    }

    public static int RunHeadless(string scene, int frames, int? view = null, string? light = null, float? hour = null, IReadOnlyList<string>? equip = null, string? weather = null,
        IReadOnlyList<string>? creatures = null, float timeScale = 1f, Recording? recording = null)
    {
        recording?.Start(scene);
        Scenes.LoadNow(scene);
        var times = new double[Math.Max(frames, 0)];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (App.QuitRequested) break;
            if (i == 1) AfterFirstFrame(view, light, hour, equip, weather, creatures, recording);
            ScaleClock(timeScale);
            sw.Restart();
            GameLoop.Frame(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        if (frames > 0)
        {
            Array.Sort(times);
            var median = times[times.Length / 2];
            var worst = times[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} frames of '{scene}': median {median:F3} ms, worst {worst:F3} ms"));
        }
        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            var minutes = (int)(pdata.day_time * 60f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Day {pdata.day}, {minutes / 60:00}:{minutes % 60:00}"));
        }
        recording?.Finish();
        FinishSaves();
        Log.CloseFile();
        return Log.ErrorCount > 0 ? 1 : 0;
    }
}
