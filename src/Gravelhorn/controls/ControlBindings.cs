using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>The commands of the keyboard and the pad that a player can bind.</summary>
public enum ControlCommand
{
    Action, Attack, Jump, CamRotateLeft, CamRotateRight, Craft, Inventory,
    UISelect, UIUse, UICancel, MenuAccept, MenuCancel, MenuPause,
}

/// <summary>One input a command can be bound to: a key or a pad button.</summary>
public readonly record struct ControlInput
{
    public KeyCode key { get; }
    public GamepadButton button { get; }

    private ControlInput(KeyCode key, GamepadButton button) { this.key = key; this.button = button; }

    public static ControlInput Key(KeyCode key) => new(key, GamepadButton.Unknown);
    public static ControlInput Pad(GamepadButton button) => new(KeyCode.None, button);
    public static ControlInput None => default;

    public bool IsKey => key != KeyCode.None;
    public bool IsPad => button != GamepadButton.Unknown;
    public bool IsNone => !IsKey && !IsPad;

    /// <summary>The name it is stored with: a key's name ("space", "left shift") or a pad button's ("pad a").</summary>
    public string Name => IsKey ? KeyNames.NameOf(key) : IsPad ? GamepadNames.NameOf(button) : "";

    /// <summary>A key or pad button by its stored name; false for anything else.</summary>
    public static bool TryParse(string? name, out ControlInput input)
    {
        var pad = GamepadNames.Find(name);
        if (pad != GamepadButton.Unknown) { input = Pad(pad); return true; }
        var key = KeyNames.Find(name);
        input = key != KeyCode.None ? Key(key) : None;
        return !input.IsNone;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A command as the settings panel lists it. <paramref name="id"/> is the name of its stored setting;
/// commands with the same <paramref name="share"/> mean the same thing in different places (accept in a panel and in
/// a menu) and may share an input without a conflict.
/// </summary>
public sealed record ControlCommandInfo(ControlCommand command, string id, string title, string share, IReadOnlyList<ControlInput> defaults);

/// <summary>An input that several commands use at once, or that a command shares with a fixed use (movement, the window's keys).</summary>
public sealed record BindingConflict(ControlInput input, IReadOnlyList<ControlCommand> commands, string fixed_use);

/// <summary>
/// The inputs bound to each command: the defaults, replaced command by command by what the player stored in the
/// settings file ("controls." + id, the inputs' names joined by '|'; an empty value is a command left unbound).
/// This is the headless side of the settings panel: list the commands with their inputs, rebind, unbind, reset,
/// and the conflicts. Conflicting bindings are kept and reported, never dropped. The live controls follow each
/// change at once.
/// </summary>
public static class ControlBindings
{
    public const string SettingPrefix = "controls.";
    private const char Separator = '|';

    private static ControlInput K(KeyCode k) => ControlInput.Key(k);
    private static ControlInput P(GamepadButton b) => ControlInput.Pad(b);

    private static readonly ControlCommandInfo[] _commands =
    {
        new(ControlCommand.Action, "action_key", "Interact", "confirm", new[] { K(KeyCode.Space), K(KeyCode.F), P(GamepadButton.RightFaceDown) }),
        new(ControlCommand.Attack, "attack_key", "Attack", "", new[] { K(KeyCode.LeftShift), P(GamepadButton.RightFaceLeft) }),
        new(ControlCommand.Jump, "jump_key", "Jump", "", new[] { K(KeyCode.LeftControl), P(GamepadButton.RightFaceUp) }),
        new(ControlCommand.CamRotateLeft, "cam_rotate_left", "Turn camera left", "", new[] { K(KeyCode.Q), P(GamepadButton.LeftTrigger2) }),
        new(ControlCommand.CamRotateRight, "cam_rotate_right", "Turn camera right", "", new[] { K(KeyCode.E), P(GamepadButton.RightTrigger2) }),
        new(ControlCommand.Craft, "craft_key", "Crafting", "", new[] { K(KeyCode.C), P(GamepadButton.LeftTrigger1) }),
        new(ControlCommand.Inventory, "inventory_key", "Inventory", "", new[] { K(KeyCode.Tab), K(KeyCode.I), P(GamepadButton.MiddleLeft) }),
        new(ControlCommand.UISelect, "ui_select", "Select", "confirm", new[] { K(KeyCode.Return), P(GamepadButton.RightFaceDown) }),
        new(ControlCommand.UIUse, "ui_use", "Use", "", new[] { K(KeyCode.RightShift), P(GamepadButton.RightTrigger1) }),
        new(ControlCommand.UICancel, "ui_cancel", "Cancel", "cancel", new[] { K(KeyCode.Backspace), P(GamepadButton.RightFaceRight) }),
        new(ControlCommand.MenuAccept, "menu_accept", "Menu accept", "confirm", new[] { K(KeyCode.Return), P(GamepadButton.RightFaceDown) }),
        new(ControlCommand.MenuCancel, "menu_cancel", "Menu cancel", "cancel", new[] { K(KeyCode.Backspace), P(GamepadButton.RightFaceRight) }),
        new(ControlCommand.MenuPause, "menu_pause", "Pause", "", new[] { K(KeyCode.Escape), P(GamepadButton.MiddleRight) }),
    };

    /// <summary>Inputs with a use of their own that no command can take over without a conflict.</summary>
    private static readonly (ControlInput input, string use)[] _fixed = BuildFixed();

    private static (ControlInput, string)[] BuildFixed()
    {
        var list = new List<(ControlInput, string)>();
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D }) list.Add((K(k), "move"));
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow }) list.Add((K(k), "look and navigate"));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) list.Add((K(k), "slot shortcut"));
        list.Add((K(KeyCode.F3), "frame time"));
        list.Add((K(KeyCode.F11), "full screen"));
        list.Add((K(KeyCode.F12), "screenshot"));
        foreach (var b in new[] { GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight })
            list.Add((P(b), "navigate"));
        return list.ToArray();
    }

    // The bindings of the settings file last read, per data folder (each run, or each test, has its own).
    private static ControlInput[][]? _current;
    private static string? _current_folder;

    /// <summary>Every bindable command in the order the settings panel lists them.</summary>
    public static IReadOnlyList<ControlCommandInfo> Commands => _commands;

    public static ControlCommandInfo Info(ControlCommand command) => _commands[(int)command];

    /// <summary>The inputs bound to a command now, in the player's order.</summary>
    public static IReadOnlyList<ControlInput> Get(ControlCommand command) => Current[(int)command];

    public static IReadOnlyList<ControlInput> Defaults(ControlCommand command) => _commands[(int)command].defaults;

    public static bool IsDefault(ControlCommand command) => Get(command).SequenceEqual(Defaults(command));

    /// <summary>The key or pad bindings of every command, indexed by command.</summary>
    internal static ControlInput[][] Current
    {
        get
        {
            var folder = App.DataFolder;
            if (_current != null && string.Equals(folder, _current_folder, StringComparison.Ordinal)) return _current;
            _current = Load();
            _current_folder = folder;
            return _current;
        }
    }

    /// <summary>
    /// Puts an input into a command's place <paramref name="slot"/> (a slot at or past the end adds it). The same
    /// input elsewhere in this command moves here. False, and nothing changes, for no input or a negative slot.
    /// </summary>
    public static bool Rebind(ControlCommand command, int slot, ControlInput input)
    {
        if (input.IsNone || slot < 0 || !Enum.IsDefined(command)) return false;
        var list = Get(command).ToList();
        var at = list.IndexOf(input);
        if (at == slot) return true;
        if (slot < list.Count) list[slot] = input;
        else list.Add(input);
        if (at >= 0) list.RemoveAt(at);
        Store(command, list);
        return true;
    }

    /// <summary>Adds an input at the end of a command's inputs.</summary>
    public static bool Add(ControlCommand command, ControlInput input) => Rebind(command, int.MaxValue, input);

    /// <summary>Takes the input in place <paramref name="slot"/> off a command; false when there is none.</summary>
    public static bool Unbind(ControlCommand command, int slot)
    {
        if (!Enum.IsDefined(command)) return false;
        var list = Get(command).ToList();
        if (slot < 0 || slot >= list.Count) return false;
        list.RemoveAt(slot);
        Store(command, list);
        return true;
    }

    /// <summary>Puts a command back to its default inputs.</summary>
    public static void Reset(ControlCommand command)
    {
        if (!Enum.IsDefined(command)) return;
        Settings.DeleteKey(SettingPrefix + Info(command).id);
        Current[(int)command] = Defaults(command).ToArray();
    }

    /// <summary>Puts every command back to its default inputs.</summary>
    public static void ResetAll()
    {
        foreach (var c in _commands) Reset(c.command);
    }

    /// <summary>
    /// Every input used twice: by two commands that do not mean the same thing, or by a command and a fixed use
    /// (W, A, S, D move; the arrows and the pad's cross look and navigate; 1 to 0 are slot shortcuts; F3 switches the
    /// frame-time readout, F11 and F12 belong to the window). In the order of the commands' list.
    /// </summary>
    public static List<BindingConflict> GetConflicts()
    {
        var users = new Dictionary<ControlInput, List<ControlCommand>>();
        var order = new List<ControlInput>();
        foreach (var c in _commands)
            foreach (var input in Get(c.command))
            {
                if (!users.TryGetValue(input, out var list)) { users[input] = list = new List<ControlCommand>(); order.Add(input); }
                if (!list.Contains(c.command)) list.Add(c.command);
            }
        var result = new List<BindingConflict>();
        foreach (var input in order)
        {
            var list = users[input];
            var fixed_use = FixedUse(input);
            var shared = list.Count > 1 && list.Select(c => Info(c).share).Distinct().Count() == 1 && Info(list[0]).share != "";
            if (fixed_use != "" || (list.Count > 1 && !shared)) result.Add(new BindingConflict(input, list, fixed_use));
        }
        return result;
    }

    /// <summary>The conflicts that involve one command.</summary>
    public static List<BindingConflict> GetConflicts(ControlCommand command) => GetConflicts().Where(c => c.commands.Contains(command)).ToList();

    /// <summary>What a fixed input does ("move", "screenshot"), or "" when it is free to bind.</summary>
    public static string FixedUse(ControlInput input)
    {
        foreach (var (i, use) in _fixed) if (i == input) return use;
        return "";
    }

    /// <summary>
    /// The input the player pressed this frame, for the settings panel's "press a key" step: a key that went down,
    /// else a button of a connected pad; none when nothing was pressed.
    /// </summary>
    public static ControlInput CaptureInput()
    {
        var key = Input.FirstKeyDown();
        if (key != KeyCode.None) return ControlInput.Key(key);
        for (int pad = 0; pad < 4; pad++)
        {
            var b = Input.FirstGamepadButtonDown(pad);
            if (b != GamepadButton.Unknown) return ControlInput.Pad(b);
        }
        return ControlInput.None;
    }

    // ------------------------------------------------------------ the settings file

    private static void Store(ControlCommand command, List<ControlInput> inputs)
    {
        var info = Info(command);
        Current[(int)command] = inputs.ToArray();
        if (inputs.SequenceEqual(info.defaults)) Settings.DeleteKey(SettingPrefix + info.id);
        else Settings.SetString(SettingPrefix + info.id, string.Join(Separator, inputs.Select(i => i.Name)));
    }

    private static ControlInput[][] Load()
    {
        var result = new ControlInput[_commands.Length][];
        foreach (var c in _commands)
        {
            var key = SettingPrefix + c.id;
            result[(int)c.command] = Settings.HasKey(key) ? Parse(key, Settings.GetString(key), c) : c.defaults.ToArray();
        }
        return result;
    }

    /// <summary>A stored value; names that are no input are skipped with a log line, the rest is kept.</summary>
    private static ControlInput[] Parse(string key, string value, ControlCommandInfo info)
    {
        var list = new List<ControlInput>();
        if (value.Length == 0) return Array.Empty<ControlInput>();
        var bad = new List<string>();
        foreach (var part in value.Split(Separator))
        {
            if (ControlInput.TryParse(part, out var input)) { if (!list.Contains(input)) list.Add(input); }
            else bad.Add(part);
        }
        if (bad.Count > 0)
        {
            // Nothing usable at all: the defaults, so a damaged file never leaves a command without its keys.
            if (list.Count == 0) list.AddRange(info.defaults);
            Log.Error($"Settings file {Settings.FileName}: '{key}' names no key or pad button: '{string.Join("', '", bad)}'" +
                      (list.Count == 0 ? "" : $"; using {string.Join(", ", list.Select(i => i.Name))}"));
        }
        return list.ToArray();
    }
}
