using System.Globalization;
using Cindervale.Platform;
using Cindervale.Render;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Raylib_cs;

namespace Cindervale;

/// <summary>The desktop window: one engine frame, then the world, the world-space and the screen interface.</summary>
internal sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private readonly Renderer _renderer = new();
    private readonly InterfaceDrawer _ui = new();
    private RaylibAudio? _audio;
    private bool _open;

    /// <summary>Drawn after the interface each frame (benchmark read-outs).</summary>
    public Action? Overlay { get; set; }

    /// <summary>How much of the loading screen's colour covers the frame, 0 (none) to 1 (all): the world fades in from it.</summary>
    public float Fade { get; set; }

    /// <summary>Background, bar and title of the loading screen: the embers of the game's name on a dark ground.</summary>
    private static readonly Raylib_cs.Color LoadingGround = new(22, 17, 13, 255), BarFrame = new(122, 92, 62, 255), BarFill = new(232, 116, 59, 255), Title = new(242, 166, 73, 255);

    public Renderer Renderer => _renderer;
    public InterfaceDrawer Interface => _ui;

    /// <summary>Milliseconds of the last frame's engine frame, drawing calls, and the swap (where the software renderer finishes its pixels).</summary>
    public float LoopMs, DrawMs, PresentMs;
    private readonly System.Diagnostics.Stopwatch _phase = new();

    public void Open(string title, bool vsync = true)
    {
        OpenWindow(title, Gravelhorn.InterfaceTexts.Codes[Gravelhorn.LanguageSetting.ChosenIndex()], vsync);
        Attach();
    }

    /// <summary>
    /// The window, its GPU resources, the fonts of <paramref name="language"/> and the sound device, touching none of
    /// the game's state: a scene may be made on another thread meanwhile. <see cref="Attach"/> hands them to the game.
    /// </summary>
    public void OpenWindow(string title, string language, bool vsync = true)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        Raylib.SetWindowMinSize(320, 200);
        StartupClock.Mark("window");
        _open = true;
        // Escape is the game's pause key, also while the scene loads.
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer.Init();
        StartupClock.Mark("renderer");
        _ui.Init(language);
        StartupClock.Mark("fonts");
        _audio = RaylibAudio.TryOpen();
        StartupClock.Mark("sound");
    }

    /// <summary>The window's input, text measures, sound and size become the game's.</summary>
    public void Attach()
    {
        RaylibInput.Install();
        _ui.MeasureTexts();
        _audio?.Install();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Shows the loading screen with its bar at <paramref name="progress"/> (0 to 1) and keeps the window answering.</summary>
    public void ShowLoading(float progress)
    {
        Raylib.BeginDrawing();
        DrawLoading(progress);
        Raylib.EndDrawing();
    }

    private void DrawLoading(float progress)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(LoadingGround);
        // No words but the name: the screen reads the same in every language.
        float size = MathF.Max(28f, h * 0.07f);
        const string name = "Cindervale";
        var width = _ui.MeasureWidth(name, size);
        _ui.Label(name, new System.Numerics.Vector2((w - width) * 0.5f, h * 0.42f - size), size, new Gravelhorn.Engine.Color(Title.R / 255f, Title.G / 255f, Title.B / 255f));
        int bw = Math.Max(w / 3, 120), bh = Math.Max(h / 90, 6), bx = (w - bw) / 2, by = (int)(h * 0.42f + size * 0.4f);
        Raylib.DrawRectangle(bx - 2, by - 2, bw + 4, bh + 4, BarFrame);
        Raylib.DrawRectangle(bx, by, bw, bh, LoadingGround);
        Raylib.DrawRectangle(bx, by, (int)(bw * Math.Clamp(progress, 0f, 1f)), bh, BarFill);
    }

    /// <summary>
    /// Runs one frame of the engine and draws it; saves a screenshot when asked. With <paramref name="loading"/>
    /// the frame is drawn (so that meshes upload and shaders compile) but the loading screen covers it.
    /// </summary>
    public void Frame(float dt, string? screenshot = null, float? loading = null)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
        {
            // Kept like the settings panel's switch, so that the next launch and the panel's label agree.
            Screen.FullScreen = !Screen.FullScreen;
            Gravelhorn.Engine.Settings.SetBool(Gravelhorn.SettingsPanel.FullscreenKey, Screen.FullScreen);
        }
        _phase.Restart();
        GameLoop.Frame(dt);
        StartupClock.Mark("game frame");
        // The game's settings panel and the keys both only ask; the window follows here.
        if (Screen.FullScreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        RaylibInput.ApplyCursor();
        _audio?.Update();

        LoopMs = (float)_phase.Elapsed.TotalMilliseconds;
        _phase.Restart();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.Width = w; Screen.Height = h;
        Raylib.BeginDrawing();
        _renderer.Draw(w, h);
        StartupClock.Mark("world drawn");
        _ui.Draw(w, h);
        StartupClock.Mark("interface drawn");
        Overlay?.Invoke();
        if (loading is { } progress) DrawLoading(progress);
        else if (Fade > 0f) Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(LoadingGround.R, LoadingGround.G, LoadingGround.B, (byte)Math.Clamp((int)(Fade * 255f + 0.5f), 0, 255)));
        if (screenshot != null) SaveScreenshot(screenshot);
        else if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(NextScreenshotPath());
        DrawMs = (float)_phase.Elapsed.TotalMilliseconds;
        _phase.Restart();
        Raylib.EndDrawing();
        PresentMs = (float)_phase.Elapsed.TotalMilliseconds;
    }

    private (int w, int h) _windowed = (DefaultWidth, DefaultHeight);

    /// <summary>Into fullscreen at the monitor's size; back out at the window's size from before.</summary>
    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(Math.Max(_windowed.w, 320), Math.Max(_windowed.h, 200));
        }
    }

    /// <summary>Saves what was drawn this frame (before the buffers swap).</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: cannot create the folder of {path}: {e.Message}");
            return false;
        }
        // TakeScreenshot drops the folder from its path, so read the screen and export it ourselves,
        // after flushing what raylib still holds in its batch.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        if (ok) Log.Info("Screenshot saved: " + path);
        else Log.Error("Screenshot: cannot write " + path);
        return ok;
    }

    private static string NextScreenshotPath()
    {
        var stamp = App.LocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var dir = Path.Combine(App.DataFolder, "screenshots");
        var path = Path.Combine(dir, $"cindervale-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"cindervale-{stamp}-{i}.png");
        return path;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _ui.Dispose();
        _renderer.Dispose();
        _audio?.Dispose();
        Input.Source = null;
        Raylib.CloseWindow();
    }
}
