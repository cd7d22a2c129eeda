using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The settings, on the home screen and in the pause menu alike: the three volumes, fullscreen, touch controls, the
/// frame-time readout, the interface language and size on the first page, and the controls on the second: every
/// command with the keys and pad buttons bound to it, which the player changes by choosing a place and pressing the
/// new key or button (Escape keeps the old one, Delete clears the place; the pad's cancel button keeps the old key at
/// once, and where a pad button can go it binds itself when tapped and keeps the old one when held; the pad's Y clears
/// the highlighted place, or X where the menus' accept or back took Y), conflicting
/// inputs marked in red and named below, and a reset of a command or of all. Everything is stored in the settings
/// file at once. While a key is awaited, or while the panel shows, the keys it takes (the pause key closes it) do
/// nothing else in the same frame.
/// </summary>
[ExecutionOrder(-450)]
public class SettingsPanel : Component
{
    public const string FullscreenKey = "fullscreen";
    public const string MasterVolumeKey = "master_volume", MusicVolumeKey = "music_volume", SfxVolumeKey = "sfx_volume";
    public const float VolumeStep = 0.1f;
    /// <summary>A key is awaited this long at most.</summary>
    public const float CaptureTime = 6f;
    /// <summary>Holding the pad's cancel button this long keeps the old input where a short press binds the button itself.</summary>
    public const float CancelHoldTime = 0.8f;

    public SceneObject? general_page, controls_page;
    public Button? close_button, controls_button;
    public Button? master_down, master_up, music_down, music_up, sfx_down, sfx_up;
    public Image? master_bar, music_bar, sfx_bar;
    public Button? fullscreen_button, touch_button, frame_time_button, language_button, scale_button;
    public Text? fullscreen_text, touch_text, frame_time_text, language_text, scale_text;
    public Text? title_text, master_text, music_text, effects_text, close_text, controls_text;

    public Text? controls_title, status_text, reset_all_text, back_text;
    public Button? reset_all_button, back_button;
    /// <summary>The rows of the commands are made from <see cref="row_template"/> under this, one below the other.</summary>
    public RectTransform? rows;
    public Template? row_template;
    public float row_height = 30f;
    /// <summary>The menu group of the places on the controls page (the row template's buttons).</summary>
    public const string ControlsGroup = "controls";
    public Color conflict_color = new(0.85f, 0.25f, 0.18f);

    /// <summary>The volumes shown; they go into the current record and to the audio.</summary>
    public float master_volume = 1f, music_volume = 1f, sfx_volume = 1f;

    public event Action? onClose;

    private readonly List<KeyBindingRow> _rows = new();
    private (ControlCommand command, int slot)? _capture;
    private float _capture_timer;
    // The pad's cancel button went down in a place where it may also be the new binding: held on, it cancels.
    private ControlInput _cancel_held;
    private float _cancel_hold_timer;
    private bool _wired;
    private bool _on_controls;
    private LanguageSetting? _lang;

    public bool IsShown() => Owner.ActiveSelf;
    public bool IsControlsPage() => IsShown() && controls_page.Exists() && controls_page.ActiveSelf;
    public bool IsCapturing() => _capture != null;
    public IReadOnlyList<KeyBindingRow> GetRows() => _rows;

    protected override void Start()
    {
        Wire();
        _lang = LanguageSetting.Ensure();
        _lang.onChange += ApplyLanguage;
        ApplyLanguage(_lang);
        // The panel starts closed.
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_lang != null) { _lang.onChange -= ApplyLanguage; _lang = null; }
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        On(close_button, () => Hide());
        On(controls_button, () => ShowPage(true));
        On(back_button, () => ShowPage(false));
        On(reset_all_button, ResetAll);
        On(master_down, () => ChangeVolume(ref master_volume, -VolumeStep));
        On(master_up, () => ChangeVolume(ref master_volume, VolumeStep));
        On(music_down, () => ChangeVolume(ref music_volume, -VolumeStep));
        On(music_up, () => ChangeVolume(ref music_volume, VolumeStep));
        On(sfx_down, () => ChangeVolume(ref sfx_volume, -VolumeStep));
        On(sfx_up, () => ChangeVolume(ref sfx_volume, VolumeStep));
        On(fullscreen_button, ToggleFullscreen);
        On(touch_button, ToggleTouch);
        On(frame_time_button, ToggleFrameTime);
        On(language_button, NextLanguage);
        On(scale_button, NextScale);
        BuildRows();
    }

    private static void On(Button? b, Action a)
    {
        if (b.Exists()) b.onClick += () => { TheUI.Get()?.PlayClick(); a(); };
    }

    // ------------------------------------------------------------ showing

    /// <summary>Opens the panel on its first page with the volumes of the current record.</summary>
    public void Show()
    {
        Owner.SetActive(true);
        Wire();
        if (PlayerData.Get() is { } pd) ReadVolumes(pd, false);
        ShowPage(false);
    }

    public void Hide()
    {
        if (!IsShown()) return;
        _capture = null;
        _on_controls = false;
        Owner.SetActive(false);
        onClose?.Invoke();
    }

    /// <summary>The controls page, or the first page.</summary>
    public void ShowPage(bool controls)
    {
        // Back from the controls page, the keys' highlight stands on the button that opened it.
        if (!controls && _on_controls && controls_button.Exists()) controls_button.GetComponent<MenuButton>()?.HighlightOnOpen();
        _on_controls = controls;
        _capture = null;
        if (general_page.Exists()) general_page.SetActive(!controls);
        if (controls_page.Exists()) controls_page.SetActive(controls);
        Refresh();
    }

    /// <summary>
    /// Takes the volumes of a record. With <paramref name="stored_wins"/> the volumes kept on this machine win (at
    /// launch, where the record was only read from the last save).
    /// </summary>
    public void ReadVolumes(PlayerData pd, bool stored_wins)
    {
        master_volume = pd.master_volume; music_volume = pd.music_volume; sfx_volume = pd.sfx_volume;
        if (stored_wins && Settings.HasKey(MasterVolumeKey))
        {
            master_volume = Math.Clamp(Settings.GetFloat(MasterVolumeKey, master_volume), 0f, 1f);
            music_volume = Math.Clamp(Settings.GetFloat(MusicVolumeKey, music_volume), 0f, 1f);
            sfx_volume = Math.Clamp(Settings.GetFloat(SfxVolumeKey, sfx_volume), 0f, 1f);
        }
        CarryVolumes();
        Refresh();
    }

    /// <summary>Writes every text of the panel in the language and shows the values again.</summary>
    public void ApplyLanguage(LanguageSetting lang)
    {
        void Set(Text? t, string key) { if (t.Exists()) t.text = lang.Text(key); }
        Set(title_text, "settings"); Set(close_text, "close");
        Set(master_text, "master"); Set(music_text, "music"); Set(effects_text, "effects");
        Set(controls_text, "controls"); Set(controls_title, "controls"); Set(reset_all_text, "reset_all"); Set(back_text, "back");
        Refresh();
    }

    private static string Label(string key) => InterfaceTexts.Get(key, LanguageSetting.Index);

    /// <summary>Shows what holds now: the volumes, the switches, every command's inputs and the conflicts.</summary>
    public void Refresh()
    {
        if (master_bar.Exists()) master_bar.fill_amount = master_volume;
        if (music_bar.Exists()) music_bar.fill_amount = music_volume;
        if (sfx_bar.Exists()) sfx_bar.fill_amount = sfx_volume;
        if (fullscreen_text.Exists()) fullscreen_text.text = Label(Screen.FullScreen ? "fullscreen_on" : "fullscreen_off");
        if (touch_text.Exists()) touch_text.text = Label(TouchControls.IsOn() ? "touch_on" : "touch_off");
        _shown_frame_time = FrameRate.IsOn();
        if (frame_time_text.Exists()) frame_time_text.text = Label(_shown_frame_time ? "frame_time_on" : "frame_time_off");
        if (language_text.Exists())
        {
            var stored = Settings.GetString(LanguageSetting.SettingKey, LanguageSetting.Auto);
            var i = Array.IndexOf(InterfaceTexts.Codes, stored);
            var name = i >= 0 ? InterfaceTexts.Names[i] : Label("language_auto");
            language_text.text = string.Format(CultureInfo.InvariantCulture, Label("language"), name);
        }
        if (scale_text.Exists())
            scale_text.text = string.Format(CultureInfo.InvariantCulture, Label("scale"), (int)MathF.Round(InterfaceScale.Get() * 100f));
        RefreshControls();
    }

    private bool _shown_fullscreen, _shown_frame_time;

    protected override void Update()
    {
        // F11 changes fullscreen outside the panel: the label follows.
        if (Screen.FullScreen != _shown_fullscreen) { _shown_fullscreen = Screen.FullScreen; Refresh(); }
        // So does F3 for the frame-time readout.
        if (FrameRate.IsOn() != _shown_frame_time) Refresh();
        // Behind the panel the world takes no keys: no walking, turning or acting while the player chooses here.
        ConsumeWorldKeys();
        if (_capture is { } c) Capture(c.command, c.slot);
        else
        {
            TakePauseKey();
            TakePadClear();
        }
    }

    // ------------------------------------------------------------ the first page

    private void ChangeVolume(ref float volume, float delta)
    {
        // Whole tenths, so that ten steps always reach the ends.
        volume = Math.Clamp(MathF.Round((volume + delta) * 10f) / 10f, 0f, 1f);
        CarryVolumes();
        Settings.SetFloat(MasterVolumeKey, master_volume);
        Settings.SetFloat(MusicVolumeKey, music_volume);
        Settings.SetFloat(SfxVolumeKey, sfx_volume);
        Refresh();
    }

    /// <summary>The volumes go into the current record and to the audio at once.</summary>
    public void CarryVolumes()
    {
        var pd = PlayerData.Get();
        if (pd != null) { pd.master_volume = master_volume; pd.music_volume = music_volume; pd.sfx_volume = sfx_volume; }
        Sound.MasterVolume = master_volume;
        Sound.SetChannelVolume(Sound.Music, music_volume);
        TheAudio.Get()?.RefreshVolume();
    }

    public void ToggleFullscreen()
    {
        Screen.FullScreen = !Screen.FullScreen;
        Settings.SetBool(FullscreenKey, Screen.FullScreen);
        Refresh();
    }

    /// <summary>Turns touch controls on or off, stored for the next games too.</summary>
    public void ToggleTouch()
    {
        TouchControls.Set(!TouchControls.IsOn());
        Refresh();
    }

    /// <summary>Shows or hides the frame-time readout, stored for the next games too (F3 switches the same setting).</summary>
    public void ToggleFrameTime()
    {
        FrameRate.Toggle();
        Refresh();
    }

    /// <summary>The next interface language: automatic, then each of the five; every text follows at once.</summary>
    public void NextLanguage()
    {
        var stored = Settings.GetString(LanguageSetting.SettingKey, LanguageSetting.Auto);
        var i = Array.IndexOf(InterfaceTexts.Codes, stored);
        var next = i + 1 >= InterfaceTexts.Codes.Length ? LanguageSetting.Auto : InterfaceTexts.Codes[i + 1];
        Settings.SetString(LanguageSetting.SettingKey, next);
        LanguageSetting.Ensure().Choose(LanguageSetting.ChosenIndex());
        Refresh();
    }

    /// <summary>The next interface size, taken at once by the screen the panel is on.</summary>
    public void NextScale()
    {
        InterfaceScale.Set(InterfaceScale.Next(InterfaceScale.Get()));
        TheUI.Get()?.ApplyScale();
        GetComponentInParent<HomeMenu>()?.ApplyScale();
        Refresh();
    }

    // ------------------------------------------------------------ the controls page

    private void BuildRows()
    {
        if (row_template == null || !rows.Exists()) return;
        var commands = ControlBindings.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var obj = row_template.InstantiateLocal(rows.Transform);
            obj.Name = "Row" + commands[i].id;
            var row = obj.GetComponent<KeyBindingRow>();
            if (row == null) { Log.Error($"{row_template.Path}.json: the row template has no KeyBindingRow"); Destroy(obj); return; }
            if (obj.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchor_min = new System.Numerics.Vector2(0f, 1f);
                rt.anchor_max = new System.Numerics.Vector2(1f, 1f);
                rt.pivot = new System.Numerics.Vector2(0.5f, 1f);
                rt.anchored_position = new System.Numerics.Vector2(0f, -i * row_height);
                rt.size_delta = new System.Numerics.Vector2(0f, row_height - 4f);
            }
            row.command = commands[i].command;
            for (int s = 0; s < row.cells.Count; s++)
            {
                var slot = s;
                var command = row.command;
                if (row.cells[s].Exists()) row.cells[s].onClick += () => { TheUI.Get()?.PlayClick(); StartCapture(command, slot); };
            }
            if (row.reset_button.Exists()) row.reset_button.onClick += () => { TheUI.Get()?.PlayClick(); ResetCommand(row.command); };
            _rows.Add(row);
        }
    }

    /// <summary>Waits for the key or pad button to put into a command's place <paramref name="slot"/>.</summary>
    public void StartCapture(ControlCommand command, int slot)
    {
        // A place past the inputs bound is the next free one.
        slot = Math.Clamp(slot, 0, ControlBindings.Get(command).Count);
        _capture = (command, slot);
        _capture_timer = 0f;
        _cancel_held = ControlInput.None;
        RefreshControls();
    }

    public void CancelCapture()
    {
        _capture = null;
        _cancel_held = ControlInput.None;
        RefreshControls();
    }

    public void ResetCommand(ControlCommand command)
    {
        _capture = null;
        ControlBindings.Reset(command);
        RefreshControls();
    }

    public void ResetAll()
    {
        _capture = null;
        ControlBindings.ResetAll();
        RefreshControls();
    }

    private void Capture(ControlCommand command, int slot)
    {
        ConsumeKeys();
        _capture_timer += Time.FrameDeltaTime;
        if (!_cancel_held.IsNone)
        {
            if (IsPadButtonHeld(_cancel_held.button))
            {
                _cancel_hold_timer += Time.FrameDeltaTime;
                if (_cancel_hold_timer >= CancelHoldTime) CancelCapture();
                return;
            }
            // Let go before the hold: the button itself is the new binding.
            var released = _cancel_held;
            _cancel_held = ControlInput.None;
            Finish(command, slot, released);
            return;
        }
        var input = ControlBindings.CaptureInput();
        if (input.IsNone)
        {
            if (_capture_timer > CaptureTime) CancelCapture();
            return;
        }
        if (IsPadCancel(input))
        {
            // A key's place keeps its key at once; a pad button's place, or a new one, may want this very button.
            if (IsKeyPlace(command, slot)) { CancelCapture(); return; }
            _cancel_held = input;
            _cancel_hold_timer = 0f;
            return;
        }
        Finish(command, slot, input);
    }

    private void Finish(ControlCommand command, int slot, ControlInput input)
    {
        _capture = null;
        if (input.IsKey && input.key == KeyCode.Escape) { }
        else if (input.IsKey && input.key == KeyCode.Delete) ControlBindings.Unbind(command, slot);
        else ControlBindings.Rebind(command, slot, input);
        RefreshControls();
    }

    /// <summary>The place holds a key now (not a pad button, nor the empty place that adds one).</summary>
    private static bool IsKeyPlace(ControlCommand command, int slot)
    {
        var inputs = ControlBindings.Get(command);
        return slot < inputs.Count && inputs[slot].IsKey;
    }

    /// <summary>The pad buttons that go back in menus (B unless the player moved it); they also leave the "press a key" step.</summary>
    private static List<ControlInput> PadCancelInputs()
    {
        var list = ControlBindings.Get(ControlCommand.MenuCancel).Where(i => i.IsPad).ToList();
        if (list.Count == 0) list.Add(ControlInput.Pad(GamepadButton.RightFaceRight));
        return list;
    }

    private static bool IsPadCancel(ControlInput input) => input.IsPad && PadCancelInputs().Contains(input);

    private static bool IsPadButtonHeld(GamepadButton button)
    {
        for (int pad = 0; pad < 4; pad++)
            if (Input.GetGamepadButton(pad, button)) return true;
        return false;
    }

    /// <summary>
    /// The pad button that clears the highlighted place on the controls page: Y, or X where the menus' accept or back
    /// took Y (the page's own buttons keep their use).
    /// </summary>
    public static ControlInput PadClearInput()
    {
        var taken = ControlBindings.Get(ControlCommand.MenuAccept).Concat(ControlBindings.Get(ControlCommand.MenuCancel)).ToList();
        var y = ControlInput.Pad(GamepadButton.RightFaceUp);
        return taken.Contains(y) ? ControlInput.Pad(GamepadButton.RightFaceLeft) : y;
    }

    /// <summary>A pad has no Delete: its clear button takes out the input of the highlighted place.</summary>
    private void TakePadClear()
    {
        if (!IsControlsPage()) return;
        var clear = PadClearInput().button;
        var pressed = false;
        for (int pad = 0; pad < 4 && !pressed; pad++) pressed = Input.GetGamepadButtonDown(pad, clear);
        if (!pressed) return;
        var leader = MenuButton.GetAll().FirstOrDefault(b => b.Exists() && b.is_leader && b.group == ControlsGroup);
        if (leader == null || !leader.IsHighlightShown() || leader.GetSelected()?.GetComponent<Button>() is not { } chosen) return;
        foreach (var row in _rows)
        {
            var slot = row.cells.IndexOf(chosen);
            if (slot < 0) continue;
            if (!ControlBindings.Unbind(row.command, slot)) return;
            TheUI.Get()?.PlayClick();
            RefreshControls();
            return;
        }
    }

    /// <summary>While the panel shows, the pause key closes the controls page, then the panel, and pauses nothing.</summary>
    private void TakePauseKey()
    {
        foreach (var c in PlayerControls.GetAll())
        {
            if (!c.Exists() || !c.press_pause) continue;
            c.press_pause = false;
            if (IsControlsPage()) ShowPage(false);
            else Hide();
            return;
        }
    }

    /// <summary>The key awaited is the new binding: no other use of it in this frame.</summary>
    private static void ConsumeKeys()
    {
        foreach (var c in PlayerControls.GetAll())
        {
            if (!c.Exists()) continue;
            c.press_accept = c.press_cancel = c.press_pause = false;
            c.press_ui_select = c.press_ui_use = c.press_ui_cancel = false;
            c.menu_move = c.ui_move = System.Numerics.Vector2.Zero;
        }
    }

    private static void ConsumeWorldKeys()
    {
        foreach (var c in PlayerControls.GetAll())
        {
            if (!c.Exists()) continue;
            c.press_action = c.press_attack = c.press_jump = c.press_craft = c.press_inventory = false;
            c.move = System.Numerics.Vector3.Zero;
            c.freelook = System.Numerics.Vector2.Zero;
            c.rotate_cam = 0f;
        }
    }

    private void RefreshControls()
    {
        if (_rows.Count == 0) return;
        var conflicts = ControlBindings.GetConflicts();
        var lang = LanguageSetting.Index;
        foreach (var row in _rows)
        {
            var inputs = ControlBindings.Get(row.command);
            if (row.title.Exists()) row.title.text = CommandName(row.command, lang);
            for (int s = 0; s < row.cells.Count; s++)
            {
                var cell = row.cells[s];
                if (!cell.Exists()) continue;
                var capturing = _capture is { } c && c.command == row.command && c.slot == s;
                // The places bound, then one empty place to add to (when there is room).
                var shown = s < inputs.Count || s == inputs.Count || capturing;
                cell.Owner.SetActive(shown);
                var text = s < row.cell_texts.Count ? row.cell_texts[s] : null;
                var clash = s < inputs.Count && conflicts.Any(k => k.input == inputs[s] && k.commands.Contains(row.command));
                if (text.Exists()) text.text = capturing ? Label("press_key") : s < inputs.Count ? InputName(inputs[s], lang) : "+";
                if (cell.GetComponent<Image>() is { } img)
                {
                    row.RememberColour(s, img.color);
                    img.color = clash ? conflict_color : row.RestColour(s);
                }
            }
            if (row.reset_button.Exists()) row.reset_button.Owner.SetActive(!ControlBindings.IsDefault(row.command));
        }
        if (status_text.Exists()) status_text.text = _capture is { } at ? CaptureHint(at.command, at.slot, lang) : ConflictLine(conflicts, lang);
    }

    /// <summary>
    /// How to leave the "press a key" step: in a key's place the pad's cancel button keeps the old key at once;
    /// elsewhere it can itself be bound, so it keeps the old one when held.
    /// </summary>
    public static string CaptureHint(ControlCommand command, int slot, int lang)
    {
        var pad = PadCancelInputs()[0];
        var format = InterfaceTexts.Get(IsKeyPlace(command, slot) ? "capture_hint" : "capture_hint_hold", lang);
        return string.Format(CultureInfo.InvariantCulture, format, InputName(pad, lang));
    }

    /// <summary>The first conflicts in a sentence each, or the hint on how to change a binding.</summary>
    public static string ConflictLine(List<BindingConflict> conflicts, int lang)
    {
        if (conflicts.Count == 0)
            return InterfaceTexts.Get("rebind_hint", lang) +
                   string.Format(CultureInfo.InvariantCulture, InterfaceTexts.Get("clear_hint", lang), InputName(PadClearInput(), lang));
        const int shown = 2;
        var lines = new List<string>();
        foreach (var k in conflicts.Take(shown))
        {
            var users = k.commands.Select(c => CommandName(c, lang)).ToList();
            if (k.fixed_use.Length > 0) users.Add(InterfaceTexts.Get("fixed_" + k.fixed_use.Replace(' ', '_'), lang));
            lines.Add(string.Format(CultureInfo.InvariantCulture, InterfaceTexts.Get("conflict_format", lang), InputName(k.input, lang), string.Join(", ", users)));
        }
        if (conflicts.Count > shown) lines[^1] += " " + string.Format(CultureInfo.InvariantCulture, InterfaceTexts.Get("conflict_more", lang), conflicts.Count - shown);
        return string.Join("\n", lines);
    }

    public static string CommandName(ControlCommand command, int lang) => InterfaceTexts.Get("control_" + ControlBindings.Info(command).id, lang);

    /// <summary>
    /// A key or pad button as the interface shows it in a language ("SPACE", "空格键", "PAD A"): its name among the
    /// interface texts, else its stored name in capitals (letters, digits, F-keys and signs read the same everywhere).
    /// </summary>
    public static string InputName(ControlInput input, int lang)
    {
        if (input.IsNone) return "";
        var name = input.Name;
        string? shown;
        if (input.key == KeyCode.KeypadEnter) shown = InterfaceTexts.Find("key_numpad_enter", lang);
        else if (input.key is >= KeyCode.Keypad0 and <= KeyCode.KeypadEquals)
            shown = InterfaceTexts.Find("key_numpad_format", lang) is { } format
                ? string.Format(CultureInfo.InvariantCulture, format, name.Trim('[', ']'))
                : null;
        else shown = InterfaceTexts.Find((input.IsKey ? "key_" : "") + name.Replace(' ', '_'), lang);
        return shown ?? name.ToUpperInvariant();
    }
}

/// <summary>One command's row on the controls page: its name, a place for each input bound, and its reset.</summary>
public class KeyBindingRow : Component
{
    public Text? title;
    public List<Button> cells = new();
    public List<Text> cell_texts = new();
    public Button? reset_button;
    public ControlCommand command;

    private readonly Dictionary<int, Color> _rest = new();

    internal void RememberColour(int cell, Color c) => _rest.TryAdd(cell, c);
    internal Color RestColour(int cell) => _rest.TryGetValue(cell, out var c) ? c : Color.White;
}
