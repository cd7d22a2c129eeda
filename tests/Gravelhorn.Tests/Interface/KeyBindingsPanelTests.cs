/*
 * Opens the controls page from the home screen and checks how keys, clicks and pad buttons change
 * the bindings, the texts in the cells and the settings file. OpenControls loads the scene and
 * clicks through to the page; Press and Click then act on it, a frame down and a frame up. The
 * results are read back from three places: the rows of the panel, ControlBindings and the stored
 * file. Settings, bindings and simulated input are static, so a language is set before the page is
 * opened and the pad cases let go of their pad at the end. Two cases need no page and only go
 * through the tables of names.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>The controls page of the settings on the home screen, driven by the keys and the pointer as a player would.</summary>
public class KeyBindingsPanelTests : HostedTest
{
    private static void Frame() => TestHost.Frames(1);

    /// <summary>
    /// The second frame, with the key up, matters as much as the first: without it a following
    /// press of the same key would look like one long hold.
    /// </summary>
    private static void Press(KeyCode k)
    {
        Input.Simulated.keys_held.Add(k);
        Frame();
        Input.Simulated.keys_held.Remove(k);
        Frame();
    }

    /// <summary>
    /// Only the interface's pointer is driven here, not the simulated mouse of the world. Centre
    /// throws when the element is not on the screen, so a click on something hidden fails the case
    /// at once.
    /// </summary>
    private static void Click(Component c)
    {
        var p = HudWorld.Centre(c);
        UIInput.Set(p, true);
        Frame();
        UIInput.Set(p, false);
        Frame();
    }

    /// <summary>
    /// The screen size is set before the scene loads, so the layout and the click positions taken
    /// from it agree. A call loads the scene anew and returns the panel of that load, so rows held
    /// from an earlier call must not be used afterwards.
    /// </summary>
    private static SettingsPanel OpenControls()
    {
        Screen.Width = 1280; Screen.Height = 720;
        Assert.True(Scenes.LoadNow("Main"));
        TestHost.Frames(2);
        var menu = GameLoop.FindObjectOfType<HomeMenu>()!;
        Click(menu.settings_button!);
        var settings = menu.settings!;
        Click(settings.controls_button!);
        Assert.True(settings.IsControlsPage());
        return settings;
    }

    /// <summary>
    /// The path is worked out on each read and follows App.DataFolder when that changes.
    /// </summary>
    private string SettingsFile => Path.Combine(App.DataFolder, Settings.FileName);

    /// <summary>
    /// Cells count from 0 in the order of the command's inputs. Single throws if a command has no
    /// row or more than one.
    /// </summary>
    private static string CellText(SettingsPanel s, ControlCommand c, int cell)
        => s.GetRows().Single(r => r.command == c).cell_texts[cell].text;

    [Fact]
    public void A_key_pressed_for_a_place_rebinds_it_is_stored_and_comes_back_in_the_next_run()
    {
        var settings = OpenControls();
        Assert.Equal(ControlBindings.Commands.Count, settings.GetRows().Count);
        Assert.Equal("SPACE", CellText(settings, ControlCommand.Action, 0));

        // The first key shows the highlight on the first place, the next accepts it: the place awaits a key.
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Assert.True(settings.IsCapturing());
        Assert.Equal("PRESS A KEY", CellText(settings, ControlCommand.Action, 0));
        Press(KeyCode.K);
        Assert.False(settings.IsCapturing());
        Assert.Equal("K", CellText(settings, ControlCommand.Action, 0));
        Assert.Equal(ControlInput.Key(KeyCode.K), ControlBindings.Get(ControlCommand.Action)[0]);
        // The file keeps the inputs in order, in lower case and joined by a bar. K took the place
        // of Space, while F and pad A stayed where they were.
        Assert.Contains("controls.action_key=k|f|pad a", File.ReadAllLines(SettingsFile));

        // The empty place after the last input adds one; Escape keeps what was there.
        Click(settings.GetRows().Single(r => r.command == ControlCommand.Jump).cells[2]);
        Press(KeyCode.Escape);
        Assert.False(settings.IsCapturing());
        Assert.True(settings.IsShown());
        Assert.True(ControlBindings.IsDefault(ControlCommand.Jump));

        // The file is copied before the folder is switched, because SettingsFile would name the
        // new folder afterwards and the copy would have no source. Loading the scene again then
        // stands for the next start of the game.
        var next = Path.Combine(Host.DataDir, "next-run");
        Directory.CreateDirectory(next);
        File.Copy(SettingsFile, Path.Combine(next, Settings.FileName));
        App.DataFolder = next;
        settings = OpenControls();
        Assert.Equal("K", CellText(settings, ControlCommand.Action, 0));
        Assert.Equal(0, Host.NewErrors);
    }

    [Fact]
    public void A_conflict_is_marked_on_both_commands_and_named_and_reset_takes_it_away()
    {
        var settings = OpenControls();
        var jump = settings.GetRows().Single(r => r.command == ControlCommand.Jump);
        var action = settings.GetRows().Single(r => r.command == ControlCommand.Action);
        // The colour of a cell without a conflict is kept here, to prove at the end that the reset
        // brings back exactly this one.
        var rest = jump.cells[0].GetComponent<Image>()!.color;

        Click(jump.cells[0]);
        Press(KeyCode.Space);
        // Both keep the key; both show it in the conflict colour; the line below names the key and who uses it.
        Assert.Equal(ControlInput.Key(KeyCode.Space), ControlBindings.Get(ControlCommand.Jump)[0]);
        Assert.Equal(ControlInput.Key(KeyCode.Space), ControlBindings.Get(ControlCommand.Action)[0]);
        Assert.Equal(settings.conflict_color, jump.cells[0].GetComponent<Image>()!.color);
        Assert.Equal(settings.conflict_color, action.cells[0].GetComponent<Image>()!.color);
        // INTERACT comes first although JUMP took the key last, so the names do not follow the
        // order of binding.
        Assert.Equal("SPACE is used by INTERACT, JUMP", settings.status_text!.text);
        Assert.True(jump.reset_button!.Owner.ActiveSelf);

        // A key with a fixed use conflicts with that use.
        Click(jump.cells[1]);
        Press(KeyCode.W);
        // Space is still shared at this point, so the line is searched for the part about W and
        // not compared as a whole.
        Assert.Contains("W is used by JUMP, MOVING", settings.status_text.text);

        // Resetting JUMP alone clears both conflicts: INTERACT still has its defaults, and W was
        // held only by JUMP besides its fixed use. The reset button then hides, as the row has
        // nothing left to reset.
        Click(jump.reset_button);
        Assert.True(ControlBindings.IsDefault(ControlCommand.Jump));
        Assert.Equal(rest, jump.cells[0].GetComponent<Image>()!.color);
        Assert.Empty(ControlBindings.GetConflicts());
        Assert.False(jump.reset_button.Owner.ActiveSelf);
    }

    [Fact]
    public void Delete_clears_a_place_reset_all_brings_every_default_back_and_the_page_shows_in_the_language()
    {
        Settings.SetString(LanguageSetting.SettingKey, "ja");
        var settings = OpenControls();
        Assert.Equal("調べる", settings.GetRows()[0].title!.text);
        Assert.Equal("すべてリセット", settings.reset_all_text!.text);

        var inventory = settings.GetRows().Single(r => r.command == ControlCommand.Inventory);
        Click(inventory.cells[1]);
        Press(KeyCode.Delete);
        Assert.Equal(new[] { ControlInput.Key(KeyCode.Tab), ControlInput.Pad(GamepadButton.MiddleLeft) }, ControlBindings.Get(ControlCommand.Inventory));
        Assert.Equal("+", inventory.cell_texts[2].text);

        Click(settings.reset_all_button!);
        Assert.All(ControlBindings.Commands, c => Assert.True(ControlBindings.IsDefault(c.command)));
        Assert.Equal("I", inventory.cell_texts[1].text);
    }

    [Fact]
    public void Every_input_kept_for_a_fixed_use_is_named_in_each_language()
    {
        var inputs = Enum.GetValues<KeyCode>().Select(ControlInput.Key)
            .Concat(Enum.GetValues<GamepadButton>().Select(ControlInput.Pad));
        // An input without a fixed use gives an empty text and is left out, and Distinct keeps one
        // entry where several inputs share a use. The check for "frame time" also makes sure the
        // loop below has something to go through.
        var uses = inputs.Select(ControlBindings.FixedUse).Where(u => u.Length > 0).Distinct().ToList();
        Assert.Contains("frame time", uses);
        foreach (var use in uses)
        {
            // Spaces become underscores, so "frame time" is looked up as "fixed_frame_time". A
            // result equal to the key is rejected, and index 0 is English, which is why the other
            // languages start at 1. A translation spelled exactly like the English one fails.
            var key = "fixed_" + use.Replace(' ', '_');
            var english = InterfaceTexts.Get(key, 0);
            Assert.NotEqual(key, english);
            for (int lang = 1; lang < InterfaceTexts.LanguageCount; lang++)
                Assert.NotEqual(english, InterfaceTexts.Get(key, lang));
        }
    }

    [Theory]
    [InlineData("en", "SPACE", "LEFT SHIFT", "PAD A", "SPACE is used by INTERACT, JUMP")]
    [InlineData("zh-cn", "空格键", "左Shift", "手柄 A", "空格键 同时用于：互动, 跳跃")]
    [InlineData("zh-tw", "空白鍵", "左Shift", "手把 A", "空白鍵 同時用於：互動, 跳躍")]
    [InlineData("ja", "スペース", "左Shift", "パッド A", "スペース は複数に使われています：調べる, ジャンプ")]
    [InlineData("ko", "스페이스", "왼쪽 Shift", "패드 A", "스페이스 키가 겹칩니다: 상호작용, 점프")]
    public void Keys_and_pad_buttons_are_named_in_the_interface_language_letters_and_F_keys_as_they_are(
        string language, string space, string left_shift, string pad_a, string conflict)
    {
        // The language has to be set before the page opens, since the texts are read from the page
        // as it was built.
        Settings.SetString(LanguageSetting.SettingKey, language);
        var settings = OpenControls();
        Assert.Equal(space, CellText(settings, ControlCommand.Action, 0));
        Assert.Equal("F", CellText(settings, ControlCommand.Action, 1));
        Assert.Equal(pad_a, CellText(settings, ControlCommand.Action, 2));
        Assert.Equal(left_shift, CellText(settings, ControlCommand.Attack, 0));

        var jump = settings.GetRows().Single(r => r.command == ControlCommand.Jump);
        Click(jump.cells[0]);
        Press(KeyCode.Space);
        Assert.Equal(conflict, settings.status_text!.text);
        // F5 replaces Space in the same place and must read "F5" in all five languages, just as
        // the letter F did above.
        Click(jump.cells[0]);
        Press(KeyCode.F5);
        Assert.Equal("F5", jump.cell_texts[0].text);
        Assert.Equal(0, Host.NewErrors);
    }

    [Fact]
    public void Every_key_and_pad_button_with_a_word_for_a_name_has_it_in_each_language()
    {
        // A word has more than one letter: "space" has five and counts, while "k" and "f5" have
        // one each and do not. Words must be translated; other names must stay as they are in
        // English.
        static bool IsWord(string name) => name.Count(char.IsLetter) > 1 && !(name[0] == 'f' && name.Skip(1).All(char.IsDigit));
        var inputs = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Select(ControlInput.Key)
            .Concat(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).Select(ControlInput.Pad))
            .Where(i => i.Name.Length > 0).ToList();
        // Proves that the filters above kept the keypad's Enter key, so that the loop really
        // covers it.
        Assert.Contains(inputs, i => i.key == KeyCode.KeypadEnter);
        foreach (var input in inputs)
        {
            var english = SettingsPanel.InputName(input, 0);
            Assert.False(string.IsNullOrWhiteSpace(english), input.Name);
            for (int lang = 1; lang < InterfaceTexts.LanguageCount; lang++)
            {
                var shown = SettingsPanel.InputName(input, lang);
                // Keypad keys without a word for a name are left out of both checks, because their
                // shown name carries a translated word for the pad in front of the sign.
                if (IsWord(input.Name)) Assert.True(shown != english, $"{input.Name} reads '{shown}' in {InterfaceTexts.Codes[lang]}");
                else if (input.key is < KeyCode.Keypad0 or > KeyCode.KeypadEquals) Assert.Equal(english, shown);
            }
        }
        // The keypad's keys name the pad and keep their sign.
        Assert.Equal("テンキー +", SettingsPanel.InputName(ControlInput.Key(KeyCode.KeypadPlus), 3));
        Assert.Equal("NUMPAD 7", SettingsPanel.InputName(ControlInput.Key(KeyCode.Keypad7), 0));
    }

    [Fact]
    public void The_pad_cancel_button_leaves_a_key_capture_at_once_and_elsewhere_binds_itself_when_tapped_and_cancels_when_held()
    {
        var pad = Input.Simulated.gamepads[0];
        pad.connected = true; pad.name = "Test pad";
        // Seconds are turned into frames at 60 to the second and rounded up: 0.05 becomes 3
        // frames, a short tap, and 0.2 becomes 12. The extra frame at the end lets the release be
        // seen.
        void Hold(GamepadButton b, float seconds)
        {
            pad.held[(int)b] = true;
            TestHost.Frames((int)MathF.Ceiling(seconds * 60f));
            pad.held[(int)b] = false;
            Frame();
        }
        var settings = OpenControls();
        var action = settings.GetRows().Single(r => r.command == ControlCommand.Action);
        var jump = settings.GetRows().Single(r => r.command == ControlCommand.Jump);

        // A key's place: B keeps Space at once, and the page stays open (B does not also go back).
        Click(action.cells[0]);
        Assert.Contains("Esc or PAD B: keep the old one", settings.status_text!.text);
        Hold(GamepadButton.RightFaceRight, 0.05f);
        Assert.False(settings.IsCapturing());
        Assert.True(settings.IsControlsPage());
        Assert.True(ControlBindings.IsDefault(ControlCommand.Action));

        // A pad button's place: a tap of B binds B.
        Click(action.cells[2]);
        // B is itself a possible input for a pad button's place, so here the hint asks for a hold
        // to cancel, where a key's place needed only a press.
        Assert.Contains("hold PAD B", settings.status_text.text);
        Hold(GamepadButton.RightFaceRight, 0.2f);
        Assert.False(settings.IsCapturing());
        Assert.Equal(ControlInput.Pad(GamepadButton.RightFaceRight), ControlBindings.Get(ControlCommand.Action)[2]);
        Assert.Equal("PAD B", action.cell_texts[2].text);

        // The empty place: held, B keeps what was there and the capture ends while it is still down.
        Click(jump.cells[2]);
        // The button is set by hand instead of through Hold, because the capture must be checked
        // while it is still down. The first check comes 6 frames before the hold time is reached
        // and the second, 8 frames on, about 2 frames after it.
        pad.held[(int)GamepadButton.RightFaceRight] = true;
        TestHost.Frames((int)(SettingsPanel.CancelHoldTime * 60f) - 6);
        Assert.True(settings.IsCapturing());
        TestHost.Frames(8);
        Assert.False(settings.IsCapturing());
        pad.held[(int)GamepadButton.RightFaceRight] = false;
        Frame();
        // Neither the long hold nor the release may count as going back, so the page is still
        // open.
        Assert.True(settings.IsControlsPage());
        Assert.True(ControlBindings.IsDefault(ControlCommand.Jump));

        // The player's own back button takes B's part; B is then an ordinary button.
        ControlBindings.Rebind(ControlCommand.MenuCancel, 1, ControlInput.Pad(GamepadButton.RightFaceUp));
        Click(action.cells[0]);
        Assert.Contains("Esc or PAD Y", settings.status_text.text);
        Hold(GamepadButton.RightFaceUp, 0.05f);
        Assert.False(settings.IsCapturing());
        Assert.Equal(ControlInput.Key(KeyCode.Space), ControlBindings.Get(ControlCommand.Action)[0]);
        Array.Clear(pad.held);
        pad.connected = false;
    }
    [Fact]
    public void The_pad_clears_the_highlighted_place_with_Y_or_with_X_where_the_menus_took_Y()
    {
        var pad = Input.Simulated.gamepads[0];
        pad.connected = true; pad.name = "Test pad";
        void Tap(GamepadButton b) { pad.held[(int)b] = true; Frame(); pad.held[(int)b] = false; Frame(); }
        try
        {
            var settings = OpenControls();
            var action = settings.GetRows().Single(r => r.command == ControlCommand.Action);
            // The leader holds the list of buttons the highlight can stand on and the index of the
            // selected one, which MoveTo steers by.
            var leader = MenuButton.GetAll().Single(b => b.is_leader && b.group == SettingsPanel.ControlsGroup);
            // The pad walks the highlight: down and up between rows, right and left within one.
            void MoveTo(Button cell)
            {
                var at = leader.group_list.FindIndex(b => b.GetComponent<Button>() == cell);
                Assert.True(at >= 0);
                // While no highlight is shown, the first press only brings it up, so it is spent
                // before the steps are counted.
                if (!leader.IsHighlightShown()) Tap(GamepadButton.LeftFaceDown);
                // The limit of twice the list's length ends the walk if the highlight gets stuck,
                // and the check after the loop then reports it.
                for (int i = 0; i < 2 * leader.group_list.Count && leader.selection != at; i++)
                {
                    // The row is looked up again at each step. It is null on a button outside the
                    // rows, and the walk then goes up or down until it reaches the cell's own row,
                    // where left and right take over.
                    var row = leader.GetSelected()!.GetComponentInParent<KeyBindingRow>();
                    var same_row = row != null && row == cell.GetComponentInParent<KeyBindingRow>();
                    Tap(same_row ? (leader.selection < at ? GamepadButton.LeftFaceRight : GamepadButton.LeftFaceLeft)
                        : leader.selection < at ? GamepadButton.LeftFaceDown : GamepadButton.LeftFaceUp);
                }
                Assert.Equal(at, leader.selection);
            }
            Assert.Contains("PAD Y on a key: remove it.", settings.status_text!.text);
            Assert.Contains("パッド Y", SettingsPanel.ConflictLine(new List<BindingConflict>(), 3));

            MoveTo(action.cells[0]);
            Tap(GamepadButton.RightFaceUp);
            Assert.False(settings.IsCapturing());
            // With Space gone, F and pad A each move one place forward, which leaves place 2 empty
            // for the next step.
            Assert.Equal(new[] { ControlInput.Key(KeyCode.F), ControlInput.Pad(GamepadButton.RightFaceDown) }, ControlBindings.Get(ControlCommand.Action));
            Assert.Equal("F", CellText(settings, ControlCommand.Action, 0));
            Assert.Contains("controls.action_key=f|pad a", File.ReadAllLines(SettingsFile));

            // The empty place has nothing to clear.
            MoveTo(action.cells[2]);
            Assert.Equal("+", CellText(settings, ControlCommand.Action, 2));
            Tap(GamepadButton.RightFaceUp);
            Assert.Equal(2, ControlBindings.Get(ControlCommand.Action).Count);

            // With Y as the menus' back, X clears and Y only goes back.
            ControlBindings.Rebind(ControlCommand.MenuCancel, 1, ControlInput.Pad(GamepadButton.RightFaceUp));
            Assert.Contains("PAD X on a key", SettingsPanel.ConflictLine(new List<BindingConflict>(), 0));
            MoveTo(action.cells[0]);
            // Place 0 holds F by now, so this leaves pad A as the only input. The Y that follows
            // closes the page, and the count of one afterwards shows that it did not clear that
            // input too.
            Tap(GamepadButton.RightFaceLeft);
            Assert.Equal(new[] { ControlInput.Pad(GamepadButton.RightFaceDown) }, ControlBindings.Get(ControlCommand.Action));
            Tap(GamepadButton.RightFaceUp);
            Assert.False(settings.IsControlsPage());
            Assert.Single(ControlBindings.Get(ControlCommand.Action));
            Assert.Equal(0, Host.NewErrors);
        }
        finally
        {
            // The pad is shared simulated input, so its buttons are let go and it is unplugged
            // even when an assertion fails, or later cases would find it still connected.
            Array.Clear(pad.held);
            pad.connected = false;
        }
    }
}
