using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Raylib_cs;

namespace Cindervale.Platform;

/// <summary>Fills the engine's input snapshot from raylib once per frame and applies pointer capture and visibility.</summary>
internal static class RaylibInput
{
    private static readonly KeyCode[] _keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static bool _locked, _hidden;

    public static void Install()
    {
        Input.Source = Fill;
        // Escape is the game's pause key, not the window's close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Many pads report no buttons on Linux without a mapping: the game's lines and the player's own are added
        // to the window library's built-in list.
        var mappings = GamepadMappings.LoadAll();
        if (mappings.Length > 0 && Raylib.SetGamepadMappings(mappings) == 0)
            Log.Error("Gamepad mappings: the window library refused them; pads use its own list");
    }

    private static void Fill(InputFrame f)
    {
        f.keys_held.Clear(); f.keys_pressed.Clear();
        foreach (var k in _keys)
        {
            var rk = (KeyboardKey)(int)k;
            if (Raylib.IsKeyDown(rk)) f.keys_held.Add(k);
            if (Raylib.IsKeyPressed(rk)) f.keys_pressed.Add(k);
        }
        for (int b = 0; b < 3; b++)
        {
            f.mouse_held[b] = Raylib.IsMouseButtonDown((MouseButton)b);
            f.mouse_pressed[b] = Raylib.IsMouseButtonPressed((MouseButton)b);
            f.mouse_released[b] = Raylib.IsMouseButtonReleased((MouseButton)b);
        }
        f.mouse_position = Raylib.GetMousePosition();
        f.mouse_delta = Raylib.GetMouseDelta();
        f.wheel = Raylib.GetMouseWheelMove();
        f.mouse_present = Raylib.IsCursorOnScreen();
        f.screen_width = Raylib.GetScreenWidth();
        f.screen_height = Raylib.GetScreenHeight();
        f.full_screen = Screen.FullScreen;
        // The desktop has no multi-touch: touch screens arrive as mouse events, which the snapshot maps to finger 0.
        f.touches.Clear();
        for (int p = 0; p < f.gamepads.Length; p++)
        {
            var g = f.gamepads[p];
            g.connected = Raylib.IsGamepadAvailable(p);
            if (!g.connected) { Array.Clear(g.held); Array.Clear(g.pressed); Array.Clear(g.axes); continue; }
            g.name = Raylib.GetGamepadName_(p);
            for (int b = 1; b < g.held.Length; b++)
            {
                g.held[b] = Raylib.IsGamepadButtonDown(p, (Raylib_cs.GamepadButton)b);
                g.pressed[b] = Raylib.IsGamepadButtonPressed(p, (Raylib_cs.GamepadButton)b);
            }
            for (int a = 0; a < g.axes.Length; a++) g.axes[a] = Raylib.GetGamepadAxisMovement(p, (Raylib_cs.GamepadAxis)a);
        }
    }

    /// <summary>Applies the game's capture and visibility requests (after the frame's updates).</summary>
    public static void ApplyCursor()
    {
        if (Input.CursorLocked != _locked)
        {
            _locked = Input.CursorLocked;
            if (_locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _hidden = _locked;
        }
        var hide = !_locked && !Input.CursorVisible;
        if (!_locked && hide != _hidden)
        {
            _hidden = hide;
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
        }
    }

    public static Vector2 Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
}
