using System.Numerics;

namespace Gravelhorn.Engine;

/// <summary>
/// What a device layer reports for one frame. Pointer positions here are raw window pixels with the origin
/// at the top-left and y down, as window libraries give them; <see cref="Input"/> converts them once.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> keys_held = new();
    /// <summary>Keys that went down this frame even if already released again (fast taps). Optional: a key held now but not before counts too.</summary>
    public readonly HashSet<KeyCode> keys_pressed = new();
    /// <summary>Left, right, middle.</summary>
    public readonly bool[] mouse_held = new bool[3];
    public readonly bool[] mouse_pressed = new bool[3];
    /// <summary>Buttons that went up this frame, as the platform reports the edge (a press and release within one frame is pressed and released with held false).</summary>
    public readonly bool[] mouse_released = new bool[3];
    public Vector2 mouse_position;
    /// <summary>Pointer motion this frame in raw pixels (y down); the device layer reports it even while the pointer is captured.</summary>
    public Vector2 mouse_delta;
    /// <summary>Vertical scroll this frame, +1 per notch away from the user.</summary>
    public float wheel;
    /// <summary>Real touch points (raw pixels). Desktops have none.</summary>
    public readonly List<Vector2> touches = new();
    public readonly GamepadState[] gamepads = { new(), new(), new(), new() };
    public int screen_width = 1280;
    public int screen_height = 720;
    /// <summary>The pointer is inside the window.</summary>
    public bool mouse_present = true;
    /// <summary>The window covers the screen: the front end reports where it settled (its own toggle key included).</summary>
    public bool full_screen;

    public void CopyTo(InputFrame o)
    {
        o.keys_held.Clear(); o.keys_held.UnionWith(keys_held);
        o.keys_pressed.Clear(); o.keys_pressed.UnionWith(keys_pressed);
        Array.Copy(mouse_held, o.mouse_held, 3);
        Array.Copy(mouse_pressed, o.mouse_pressed, 3);
        Array.Copy(mouse_released, o.mouse_released, 3);
        o.mouse_position = mouse_position; o.mouse_delta = mouse_delta; o.wheel = wheel;
        o.touches.Clear(); o.touches.AddRange(touches);
        for (int i = 0; i < gamepads.Length; i++) gamepads[i].CopyTo(o.gamepads[i]);
        o.screen_width = screen_width; o.screen_height = screen_height; o.mouse_present = mouse_present;
        o.full_screen = full_screen;
    }

    /// <summary>Clears the per-frame events (presses, motion, scroll), keeping what is held.</summary>
    public void ClearEvents()
    {
        keys_pressed.Clear();
        Array.Clear(mouse_pressed);
        Array.Clear(mouse_released);
        mouse_delta = Vector2.Zero;
        wheel = 0f;
        foreach (var g in gamepads) Array.Clear(g.pressed);
    }
}

public sealed class GamepadState
{
    public bool connected;
    public string name = "";
    public readonly bool[] held = new bool[18];
    public readonly bool[] pressed = new bool[18];
    /// <summary>Axes as the device gives them (stick y positive downwards).</summary>
    public readonly float[] axes = new float[6];

    public void CopyTo(GamepadState o)
    {
        o.connected = connected; o.name = name;
        Array.Copy(held, o.held, held.Length); Array.Copy(pressed, o.pressed, pressed.Length); Array.Copy(axes, o.axes, axes.Length);
    }
}

/// <summary>One finger on the screen, y up.</summary>
public readonly record struct Touch(int finger_id, Vector2 position);

/// <summary>
/// The input snapshot, taken once per frame before the physics steps; every step of that frame reads the same
/// values. <b>Screen convention: pixels with the origin at the bottom-left and y up</b> (the game's screen maths),
/// except <see cref="MousePositionTopLeft"/> for drawing. The snapshot comes from <see cref="Source"/>: the
/// desktop front end installs its device layer; headless runs and tests write to <see cref="Simulated"/>.
/// </summary>
public static class Input
{
    /// <summary>Scale of the "Mouse X"/"Mouse Y" axes: one unit per this many pixels of motion.</summary>
    public const float MouseAxisPixels = 10f;

    private static readonly InputFrame _now = new(), _before = new();
    private static Vector2 _lastMouse;
    private static bool _hasLastMouse;

    /// <summary>The frame that tests and headless runs write; events are cleared after each poll.</summary>
    public static InputFrame Simulated { get; } = new();
    /// <summary>Fills the next frame's state; none means <see cref="Simulated"/>.</summary>
    public static Action<InputFrame>? Source { get; set; }

    /// <summary>The left mouse button stands for finger 0 while no real touch is present (the desktop's touch controls).</summary>
    public static bool MouseAsTouch { get; set; } = true;
    /// <summary>Capture: the pointer is locked to the window's centre and hidden; motion still arrives as delta.</summary>
    public static bool CursorLocked { get; set; }
    /// <summary>Visibility of the pointer, apart from capture.</summary>
    public static bool CursorVisible { get; set; } = true;

    public static int ScreenWidth => _now.screen_width;
    public static int ScreenHeight => _now.screen_height;

    /// <summary>Takes the snapshot (the engine calls this at the start of each frame).</summary>
    public static void Poll()
    {
        _now.CopyTo(_before);
        if (Source != null) Source(_now);
        else { Simulated.CopyTo(_now); Simulated.ClearEvents(); }
        // A delta the device layer did not report is derived from the position.
        if (_now.mouse_delta == Vector2.Zero && _hasLastMouse && !CursorLocked) _now.mouse_delta = _now.mouse_position - _lastMouse;
        _lastMouse = _now.mouse_position;
        _hasLastMouse = true;
        // Screen follows the size the device reports, and a simulated frame's size when a test changes it;
        // otherwise a size a test set on Screen itself stays.
        var size = (_now.screen_width, _now.screen_height);
        if ((Source != null || size != _reportedSize) && size.screen_width > 0 && size.screen_height > 0)
        {
            Rendering.Screen.Width = size.screen_width;
            Rendering.Screen.Height = size.screen_height;
        }
        _reportedSize = size;
        // A device layer (the window, a replay, the soak) speaks for the whole front end: the interface's pointer and
        // the full-screen state come from the same snapshot. Tests that write Simulated set the interface's pointer
        // themselves.
        if (Source != null)
        {
            FeedInterface(_now);
            Rendering.Screen.FullScreen = _now.full_screen;
        }
    }

    /// <summary>The snapshot of this frame (read-only use: recording).</summary>
    internal static InputFrame Snapshot => _now;

    /// <summary>
    /// The interface's pointer from a frame: y up, the centre while captured, the platform's own button edges so that
    /// a quick tap is not lost.
    /// </summary>
    private static void FeedInterface(InputFrame f)
    {
        for (int b = 0; b < 3; b++)
            UI.UIInput.SetButton((UI.PointerButton)b, f.mouse_held[b], f.mouse_pressed[b], f.mouse_released[b]);
        var yUp = CursorLocked
            ? new Vector2(f.screen_width * 0.5f, f.screen_height * 0.5f)
            : new Vector2(f.mouse_position.X, f.screen_height - f.mouse_position.Y);
        UI.UIInput.Commit(yUp, f.wheel, f.mouse_present);
    }

    private static (int, int) _reportedSize = (1280, 720);

    /// <summary>Clears state and settings, and puts Screen back to its default size (engine reset).</summary>
    public static void Reset()
    {
        var blank = new InputFrame();
        blank.CopyTo(_now); blank.CopyTo(_before); blank.CopyTo(Simulated);
        _hasLastMouse = false;
        _reportedSize = (blank.screen_width, blank.screen_height);
        Rendering.Screen.Reset();
        MouseAsTouch = true; CursorLocked = false; CursorVisible = true;
    }

    // ------------------------------------------------------------ keys

    public static bool GetKey(KeyCode key) => _now.keys_held.Contains(key);
    /// <summary>True in exactly the frame the key went down; no auto-repeat.</summary>
    public static bool GetKeyDown(KeyCode key) => _now.keys_pressed.Contains(key) || (_now.keys_held.Contains(key) && !_before.keys_held.Contains(key));
    public static bool GetKeyUp(KeyCode key) => !_now.keys_held.Contains(key) && _before.keys_held.Contains(key);

    public static bool GetKey(string name) => KeyNames.Find(name) is var k && k != KeyCode.None && GetKey(k);
    /// <summary>Went down this frame, by name ("1", "space", "left shift"); an unknown name gives false.</summary>
    public static bool IsPressedByName(string name) => KeyNames.Find(name) is var k && k != KeyCode.None && GetKeyDown(k);
    public static bool GetKeyUp(string name) => KeyNames.Find(name) is var k && k != KeyCode.None && GetKeyUp(k);
    public static bool AnyKeyDown => _now.keys_pressed.Count > 0 || _now.keys_held.Any(k => !_before.keys_held.Contains(k));

    /// <summary>A key that went down this frame (the lowest code when several did), or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode FirstKeyDown()
    {
        var best = KeyCode.None;
        foreach (var k in _now.keys_pressed) if (best == KeyCode.None || k < best) best = k;
        foreach (var k in _now.keys_held)
            if (!_before.keys_held.Contains(k) && (best == KeyCode.None || k < best)) best = k;
        return best;
    }

    // ------------------------------------------------------------ mouse

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _now.mouse_held[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && (_now.mouse_pressed[button] || (_now.mouse_held[button] && !_before.mouse_held[button]));
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_now.mouse_held[button] && _before.mouse_held[button];

    /// <summary>Pointer in pixels, origin bottom-left, y up; clamped to the screen; the centre while captured.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            var t = MousePositionTopLeft;
            return new Vector2(t.X, _now.screen_height - t.Y);
        }
    }

    /// <summary>Pointer in pixels with the origin at the top-left and y down (for drawing only).</summary>
    public static Vector2 MousePositionTopLeft
    {
        get
        {
            if (CursorLocked) return new Vector2(_now.screen_width * 0.5f, _now.screen_height * 0.5f);
            return Vector2.Clamp(_now.mouse_position, Vector2.Zero, new Vector2(_now.screen_width, _now.screen_height));
        }
    }

    /// <summary>Pointer motion this frame in pixels, y up.</summary>
    public static Vector2 MouseDelta => new(_now.mouse_delta.X, -_now.mouse_delta.Y);
    public static float MouseWheel => _now.wheel;
    public static bool MousePresent => _now.mouse_present;

    /// <summary>"Mouse X", "Mouse Y" (y up), "Mouse ScrollWheel", "Horizontal", "Vertical" (A/D, W/S and the arrows); unknown names give 0.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X / MouseAxisPixels,
        "Mouse Y" => MouseDelta.Y / MouseAxisPixels,
        "Mouse ScrollWheel" => MouseWheel,
        "Horizontal" => (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f),
        _ => 0f,
    };

    // ------------------------------------------------------------ touches

    /// <summary>Real touches, else finger 0 for the held left button when <see cref="MouseAsTouch"/>.</summary>
    public static int TouchCount => _now.touches.Count > 0 ? _now.touches.Count : (MouseAsTouch && _now.mouse_held[0] ? 1 : 0);

    public static Touch GetTouch(int index)
    {
        if (_now.touches.Count > 0)
        {
            if (index < 0 || index >= _now.touches.Count) return new Touch(-1, Vector2.Zero);
            var p = _now.touches[index];
            return new Touch(index, new Vector2(p.X, _now.screen_height - p.Y));
        }
        return index == 0 && TouchCount == 1 ? new Touch(0, MousePosition) : new Touch(-1, Vector2.Zero);
    }

    // ------------------------------------------------------------ gamepads

    public static bool IsGamepadConnected(int pad) => pad is >= 0 and < 4 && _now.gamepads[pad].connected;
    public static bool IsAnyGamepad => _now.gamepads.Any(g => g.connected);
    public static string GamepadName(int pad) => IsGamepadConnected(pad) ? _now.gamepads[pad].name : "";
    public static bool GetGamepadButton(int pad, GamepadButton b) => IsGamepadConnected(pad) && (int)b < 18 && _now.gamepads[pad].held[(int)b];
    public static bool GetGamepadButtonDown(int pad, GamepadButton b) =>
        IsGamepadConnected(pad) && (int)b < 18 && (_now.gamepads[pad].pressed[(int)b] || (_now.gamepads[pad].held[(int)b] && !_before.gamepads[pad].held[(int)b]));

    /// <summary>A button of the pad that went down this frame (the lowest when several did), or <see cref="GamepadButton.Unknown"/>.</summary>
    public static GamepadButton FirstGamepadButtonDown(int pad)
    {
        for (int b = 1; b < 18; b++)
            if (GetGamepadButtonDown(pad, (GamepadButton)b)) return (GamepadButton)b;
        return GamepadButton.Unknown;
    }

    /// <summary>An axis in [-1, 1] with the sticks' y positive upwards.</summary>
    public static float GetGamepadAxis(int pad, GamepadAxis axis)
    {
        if (!IsGamepadConnected(pad)) return 0f;
        var v = Math.Clamp(_now.gamepads[pad].axes[(int)axis], -1f, 1f);
        return axis is GamepadAxis.LeftY or GamepadAxis.RightY ? -v : v;
    }
}
