using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.CheckImage != null) return ImageCheck.Run(cl.CheckImage);

        if (cl.DataDir != null) App.DataFolder = cl.DataDir;
        if (cl.Lang != null) App.SystemLanguage = cl.Lang;
        try { App.EnsureDataFolder(); Log.OpenFile(Path.Combine(App.DataFolder, "cindervale.log")); }
        catch (Exception e) { Console.Error.WriteLine($"Cannot use the data folder {App.DataFolder}: {e.Message}"); }

        if (cl.NoTouch) TouchControls.Override = false;
        GameBoot.Init();
        TypeRegistry.Register(typeof(Program).Assembly);
        if (cl.BenchRender) return RenderBench.Run(cl);
        var scene = cl.Scene ?? "Main";
        if (!Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"Scene don't exist: {scene}");
            return 2;
        }
        if (cl.Headless) return RunHeadless(scene, cl.Frames < 0 ? 600 : cl.Frames, cl.View, cl.Light);
        return RunWindow(scene, cl);
    }

    /// <summary>The desktop window; with --frames it stops after that many frames, saving --screenshot after the last.</summary>
    public static int RunWindow(string scene, CommandLine cl)
    {
        using var window = new GameWindow();
        window.Open("Cindervale");
        Scenes.LoadNow(scene);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; cl.Frames < 0 || frame < cl.Frames; frame++)
        {
            if (window.ShouldClose || App.QuitRequested) break;
            var now = clock.Elapsed.TotalSeconds;
            var dt = frame == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            // Viewpoint and light go in once the scene has started (its own light preset applies at start).
            if (frame == 1 && (cl.View != null || cl.Light != null)) MapViews.Apply(cl.View, cl.Light);
            bool lastFrame = cl.Frames >= 0 && frame == cl.Frames - 1;
            window.Frame(dt, lastFrame ? cl.Screenshot : null);
        }
        if (cl.Frames >= 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cl.Frames} frames of '{scene}' in {clock.Elapsed.TotalSeconds:F1} s ({cl.Frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-6):F1} fps)"));
        window.Dispose();
        Log.CloseFile();
        return Log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>Steps the loop without a window at 60 frames per second of game time and prints frame costs.</summary>
    public static int RunHeadless(string scene, int frames, int? view = null, string? light = null)
    {
        Scenes.LoadNow(scene);
        var times = new double[Math.Max(frames, 0)];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (App.QuitRequested) break;
            if (i == 1 && (view != null || light != null)) MapViews.Apply(view, light);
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
        Log.CloseFile();
        return Log.ErrorCount > 0 ? 1 : 0;
    }
}
