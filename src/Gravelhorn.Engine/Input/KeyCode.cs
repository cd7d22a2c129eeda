namespace Gravelhorn.Engine;

/// <summary>Keyboard keys. The numbers are the desktop window library's key codes, so the front end passes them through.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, Numlock = 282, Print = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330, KeypadDivide = 331, KeypadMultiply = 332, KeypadMinus = 333, KeypadPlus = 334, KeypadEnter = 335, KeypadEquals = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftCommand = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightCommand = 347, Menu = 348,
}

/// <summary>Gamepad buttons by position (a pad's "A" is <see cref="RightFaceDown"/>).</summary>
public enum GamepadButton
{
    Unknown = 0,
    LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft,
    RightFaceUp, RightFaceRight, RightFaceDown, RightFaceLeft,
    LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2,
    MiddleLeft, Middle, MiddleRight, LeftThumb, RightThumb,
}

/// <summary>Gamepad axes in [-1, 1]; the snapshot gives stick y positive upwards.</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>
/// Key names as content, the controls and the settings file use them ("a", "1", "space", "left shift", "up",
/// "f5"), case-insensitive. Every key has a name; the first one listed for a key is the one it is written with.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<KeyCode, string> _names = new();
    private static readonly Dictionary<string, KeyCode> _byName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        void Add(KeyCode k, params string[] names)
        {
            foreach (var n in names) { d[n] = k; _names.TryAdd(k, n); }
        }
        for (char c = 'a'; c <= 'z'; c++) Add(KeyCode.A + (c - 'a'), c.ToString());
        for (int i = 0; i <= 9; i++)
        {
            Add(KeyCode.Alpha0 + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Add(KeyCode.Keypad0 + i, $"[{i}]");
        }
        for (int i = 1; i <= 12; i++) Add(KeyCode.F1 + (i - 1), "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(KeyCode.CapsLock, "caps lock");
        Add(KeyCode.ScrollLock, "scroll lock");
        Add(KeyCode.Numlock, "num lock");
        Add(KeyCode.KeypadDivide, "[/]");
        Add(KeyCode.KeypadMultiply, "[*]");
        Add(KeyCode.KeypadMinus, "[-]");
        Add(KeyCode.KeypadPlus, "[+]");
        Add(KeyCode.KeypadEquals, "[=]");
        Add(KeyCode.KeypadPeriod, "[.]");
        Add(KeyCode.LeftCommand, "left cmd");
        Add(KeyCode.RightCommand, "right cmd");
        Add(KeyCode.Menu, "menu");
        Add(KeyCode.Space, "space", " ");
        Add(KeyCode.Escape, "escape", "esc");
        Add(KeyCode.Return, "return", "enter");
        Add(KeyCode.Tab, "tab");
        Add(KeyCode.Backspace, "backspace");
        Add(KeyCode.Delete, "delete");
        Add(KeyCode.Insert, "insert");
        Add(KeyCode.Home, "home");
        Add(KeyCode.End, "end");
        Add(KeyCode.PageUp, "page up");
        Add(KeyCode.PageDown, "page down");
        Add(KeyCode.UpArrow, "up");
        Add(KeyCode.DownArrow, "down");
        Add(KeyCode.LeftArrow, "left");
        Add(KeyCode.RightArrow, "right");
        Add(KeyCode.LeftShift, "left shift", "shift");
        Add(KeyCode.RightShift, "right shift");
        Add(KeyCode.LeftControl, "left ctrl", "ctrl");
        Add(KeyCode.RightControl, "right ctrl");
        Add(KeyCode.LeftAlt, "left alt", "alt");
        Add(KeyCode.RightAlt, "right alt");
        Add(KeyCode.Minus, "-");
        Add(KeyCode.Equals, "=");
        Add(KeyCode.Comma, ",");
        Add(KeyCode.Period, ".");
        Add(KeyCode.Slash, "/");
        Add(KeyCode.Semicolon, ";");
        Add(KeyCode.Apostrophe, "'");
        Add(KeyCode.LeftBracket, "[");
        Add(KeyCode.RightBracket, "]");
        Add(KeyCode.Backslash, "\\");
        Add(KeyCode.BackQuote, "`");
        Add(KeyCode.KeypadEnter, "enter [numpad]");
        Add(KeyCode.Print, "print screen");
        Add(KeyCode.Pause, "pause");
        return d;
    }

    /// <summary>The name a key is written with ("space", "left shift", "a"); "" for <see cref="KeyCode.None"/>.</summary>
    public static string NameOf(KeyCode key) => _names.TryGetValue(key, out var n) ? n : "";

    /// <summary>The key of a name; unknown names give <see cref="KeyCode.None"/>.</summary>
    public static KeyCode Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return KeyCode.None;
        return _byName.TryGetValue(name.Length > 1 ? name.Trim() : name, out var k) ? k : KeyCode.None;
    }
}

/// <summary>
/// Gamepad button names as the controls and the settings file use them, case-insensitive: "pad" and the label of
/// the common layout's button at that place ("pad a" is the bottom face button, "pad lb" the left shoulder, "pad lt"
/// the left trigger, "pad up" the pad's cross).
/// </summary>
public static class GamepadNames
{
    private static readonly (GamepadButton button, string name)[] _table =
    {
        (GamepadButton.RightFaceDown, "pad a"), (GamepadButton.RightFaceRight, "pad b"),
        (GamepadButton.RightFaceLeft, "pad x"), (GamepadButton.RightFaceUp, "pad y"),
        (GamepadButton.LeftTrigger1, "pad lb"), (GamepadButton.RightTrigger1, "pad rb"),
        (GamepadButton.LeftTrigger2, "pad lt"), (GamepadButton.RightTrigger2, "pad rt"),
        (GamepadButton.MiddleLeft, "pad back"), (GamepadButton.Middle, "pad guide"), (GamepadButton.MiddleRight, "pad start"),
        (GamepadButton.LeftThumb, "pad ls"), (GamepadButton.RightThumb, "pad rs"),
        (GamepadButton.LeftFaceUp, "pad up"), (GamepadButton.LeftFaceDown, "pad down"),
        (GamepadButton.LeftFaceLeft, "pad left"), (GamepadButton.LeftFaceRight, "pad right"),
    };

    public static string NameOf(GamepadButton button)
    {
        foreach (var (b, n) in _table) if (b == button) return n;
        return "";
    }

    /// <summary>The button of a name; unknown names give <see cref="GamepadButton.Unknown"/>.</summary>
    public static GamepadButton Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return GamepadButton.Unknown;
        var t = name.Trim();
        foreach (var (b, n) in _table) if (string.Equals(n, t, StringComparison.OrdinalIgnoreCase)) return b;
        return GamepadButton.Unknown;
    }
}
