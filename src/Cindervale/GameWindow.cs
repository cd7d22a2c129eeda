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

    public Renderer Renderer => _renderer;

    public void Open(string title, bool vsync = true)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        Raylib.SetWindowMinSize(320, 200);
        _open = true;
        RaylibInput.Install();
        _renderer.Init();
        _ui.Init();
        _audio = RaylibAudio.TryInstall();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Runs one frame of the engine and draws it; saves a screenshot when asked.</summary>
    public void Frame(float dt, string? screenshot = null)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            Screen.FullScreen = !Screen.FullScreen;
        GameLoop.Frame(dt);
        // The game's settings panel and the keys both only ask; the window follows here.
        if (Screen.FullScreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        RaylibInput.ApplyCursor();
        _audio?.Update();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.Width = w; Screen.Height = h;
        Raylib.BeginDrawing();
        _renderer.Draw(w, h);
        _ui.Draw(w, h);
        Overlay?.Invoke();
        if (screenshot != null) SaveScreenshot(screenshot);
        else if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(NextScreenshotPath());
        Raylib.EndDrawing();
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(DefaultWidth, DefaultHeight);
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
