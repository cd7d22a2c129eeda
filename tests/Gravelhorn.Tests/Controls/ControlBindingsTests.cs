/*
 * Drives the editable control bindings through their static interface and checks three results:
 * the lists they return, the lines in the settings file and what live controls or the log show.
 * Changes reach the file at once, with no separate save. NextRun then copies that file to a new
 * data folder and switches the game to it, so that later reads come from stored text and not from
 * memory. Other tests cover conflicts between commands, damaged stored values, input names and
 * capturing a new input.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Controls;

/// <summary>The bindings the settings panel edits: stored in the settings file, reset, conflicts shown.</summary>
public class ControlBindingsTests : HostedTest
{
    private static ControlInput K(KeyCode k) => ControlInput.Key(k);
    private static ControlInput P(GamepadButton b) => ControlInput.Pad(b);
    /// <summary>
    /// Input is sampled once per frame, so simulated keys and buttons take effect only after this
    /// call.
    /// </summary>
    private static void Frame() => GameLoop.Frame(1f / 60f);

    /// <summary>
    /// Worked out anew at each use, so it follows App.DataFolder when a test switches folders.
    /// </summary>
    private string SettingsFile => Path.Combine(App.DataFolder, Settings.FileName);

    /// <summary>Points the game at a new data folder holding a copy of this one's settings file: the next run.</summary>
    private void NextRun()
    {
        // Can be called once per test, because File.Copy throws if the target exists. A binding
        // must have been changed before, so that there is a file to copy, and the copy must come
        // before the folder switch, since SettingsFile follows it.
        var next = Path.Combine(Host.DataDir, "next-run");
        Directory.CreateDirectory(next);
        File.Copy(SettingsFile, Path.Combine(next, Settings.FileName));
        App.DataFolder = next;
    }

    [Fact]
    public void A_rebinding_is_stored_in_the_settings_file_and_read_again_by_the_next_run()
    {
        // Created before the bindings change, so the later key checks show that existing controls
        // pick up new bindings.
        var c = new SceneObject("Controls").AddComponent<PlayerControls>();
        Assert.True(ControlBindings.Rebind(ControlCommand.Action, 0, K(KeyCode.G)));
        // Add puts the input at the end of the list, after the defaults.
        Assert.True(ControlBindings.Add(ControlCommand.Attack, K(KeyCode.Keypad0)));
        Assert.True(ControlBindings.Unbind(ControlCommand.Craft, 1)); // the pad's button, the key stays
        // Inputs are stored by name in slot order with bars between them. G has taken the place of
        // Space in slot 0; F and the pad button keep theirs.
        Assert.Contains("controls.action_key=g|f|pad a", File.ReadAllLines(SettingsFile));
        Assert.Contains("controls.attack_key=left shift|pad x|[0]", File.ReadAllLines(SettingsFile));

        // The live controls follow at once.
        Input.Simulated.keys_held.Add(KeyCode.Space); Frame();
        // Space is held but no longer bound to this command.
        Assert.False(c.IsPressAction());
        Input.Simulated.keys_held.Add(KeyCode.G); Frame();
        Assert.True(c.IsPressAction());

        NextRun();
        Assert.Equal(new[] { K(KeyCode.G), K(KeyCode.F), P(GamepadButton.RightFaceDown) }, ControlBindings.Get(ControlCommand.Action));
        Assert.Equal(new[] { K(KeyCode.LeftShift), P(GamepadButton.RightFaceLeft), K(KeyCode.Keypad0) }, ControlBindings.Get(ControlCommand.Attack));
        Assert.Equal(new[] { K(KeyCode.C) }, ControlBindings.Get(ControlCommand.Craft));
        // Jump was never touched, so it still counts as default after the reload.
        Assert.True(ControlBindings.IsDefault(ControlCommand.Jump));
        Assert.False(ControlBindings.IsDefault(ControlCommand.Action));
    }

    [Fact]
    public void Reset_brings_back_the_defaults_and_leaves_nothing_in_the_settings_file()
    {
        ControlBindings.Rebind(ControlCommand.Jump, 0, K(KeyCode.J));
        ControlBindings.Unbind(ControlCommand.MenuPause, 0);
        ControlBindings.Reset(ControlCommand.Jump);
        Assert.True(ControlBindings.IsDefault(ControlCommand.Jump));
        // Resetting one command leaves the changes to others alone.
        Assert.False(ControlBindings.IsDefault(ControlCommand.MenuPause));
        ControlBindings.ResetAll();
        Assert.All(ControlBindings.Commands, c => Assert.True(ControlBindings.IsDefault(c.command)));
        // A reset removes the stored lines and does not write the defaults out, so the next run
        // finds nothing and falls back to them.
        Assert.DoesNotContain(File.ReadAllLines(SettingsFile), l => l.StartsWith(ControlBindings.SettingPrefix, StringComparison.Ordinal));
        NextRun();
        Assert.Equal(new[] { K(KeyCode.Escape), P(GamepadButton.MiddleRight) }, ControlBindings.Get(ControlCommand.MenuPause));
    }

    [Fact]
    public void Rebinding_moves_an_input_within_a_command_and_refuses_nonsense()
    {
        // Action is Space, F, pad A: putting F first drops it from its old place.
        Assert.True(ControlBindings.Rebind(ControlCommand.Action, 0, K(KeyCode.F)));
        Assert.Equal(new[] { K(KeyCode.F), P(GamepadButton.RightFaceDown) }, ControlBindings.Get(ControlCommand.Action));
        // A slot past the end appends. F leaves slot 0 first, so the list becomes pad A, F and not
        // F twice.
        Assert.True(ControlBindings.Rebind(ControlCommand.Action, 5, K(KeyCode.F)));
        Assert.Equal(new[] { P(GamepadButton.RightFaceDown), K(KeyCode.F) }, ControlBindings.Get(ControlCommand.Action));
        // An empty input, a negative slot, an unknown command and unbinding a slot that does not
        // exist are each refused with false, and the check below shows the list unchanged.
        Assert.False(ControlBindings.Rebind(ControlCommand.Action, 0, ControlInput.None));
        Assert.False(ControlBindings.Rebind(ControlCommand.Action, -1, K(KeyCode.G)));
        Assert.False(ControlBindings.Rebind((ControlCommand)99, 0, K(KeyCode.G)));
        Assert.False(ControlBindings.Unbind(ControlCommand.Action, 2));
        Assert.Equal(new[] { P(GamepadButton.RightFaceDown), K(KeyCode.F) }, ControlBindings.Get(ControlCommand.Action));
        // Leaving a command with nothing bound is the player's choice, stored as such.
        ControlBindings.Unbind(ControlCommand.Action, 0);
        // The list closes up after each removal, so slot 0 is the remaining input the second time.
        ControlBindings.Unbind(ControlCommand.Action, 0);
        Assert.Empty(ControlBindings.Get(ControlCommand.Action));
        NextRun();
        // An empty list survives the reload: a command stored with no inputs is not the same as
        // one that is not stored, which would get its defaults.
        Assert.Empty(ControlBindings.Get(ControlCommand.Action));
    }

    /// <summary>
    /// Each row holds the command to change, the input added to it, the commands expected in the
    /// conflict and the name of the fixed use, empty if there is none. With a fixed use, one
    /// command is enough for a conflict.
    /// </summary>
    public static TheoryData<ControlCommand, ControlInput, ControlCommand[], string> ConflictCases => new()
    {
        // Two commands with different meanings on one key.
        { ControlCommand.Attack, ControlInput.Key(KeyCode.Space), new[] { ControlCommand.Action, ControlCommand.Attack }, "" },
        { ControlCommand.Craft, ControlInput.Key(KeyCode.Escape), new[] { ControlCommand.Craft, ControlCommand.MenuPause }, "" },
        { ControlCommand.Jump, ControlInput.Pad(GamepadButton.RightFaceRight), new[] { ControlCommand.Jump, ControlCommand.UICancel, ControlCommand.MenuCancel }, "" },
        // A command on a fixed key or button.
        { ControlCommand.Craft, ControlInput.Key(KeyCode.W), new[] { ControlCommand.Craft }, "move" },
        { ControlCommand.Inventory, ControlInput.Key(KeyCode.Alpha3), new[] { ControlCommand.Inventory }, "slot shortcut" },
        { ControlCommand.Jump, ControlInput.Pad(GamepadButton.LeftFaceUp), new[] { ControlCommand.Jump }, "navigate" },
        { ControlCommand.MenuPause, ControlInput.Key(KeyCode.F12), new[] { ControlCommand.MenuPause }, "screenshot" },
    };

    [Theory]
    [MemberData(nameof(ConflictCases))]
    public void A_conflict_is_reported_and_both_bindings_are_kept(ControlCommand command, ControlInput input, ControlCommand[] users, string fixed_use)
    {
        // The defaults must be free of conflicts, or the single entry expected next could not be
        // put down to the added input.
        Assert.Empty(ControlBindings.GetConflicts());
        ControlBindings.Add(command, input);
        var conflict = Assert.Single(ControlBindings.GetConflicts());
        Assert.Equal(input, conflict.input);
        // Both sides are sorted because the order of the commands is not part of the promise.
        Assert.Equal(users.OrderBy(x => x), conflict.commands.OrderBy(x => x));
        Assert.Equal(fixed_use, conflict.fixed_use);
        // A conflict is only a report: no command loses the input.
        Assert.All(users, u => Assert.Contains(input, ControlBindings.Get(u)));
        Assert.Single(ControlBindings.GetConflicts(command));
        ControlBindings.Reset(command);
        Assert.Empty(ControlBindings.GetConflicts());
    }

    [Fact]
    public void Commands_that_mean_the_same_may_share_an_input()
    {
        // Return is both select and accept by default; Space may confirm too, Backspace cancels in panels and menus.
        ControlBindings.Add(ControlCommand.UISelect, K(KeyCode.Space));
        ControlBindings.Add(ControlCommand.MenuCancel, P(GamepadButton.RightFaceRight));
        Assert.Empty(ControlBindings.GetConflicts());
        // Cancel clashes with what Space already does. Action, UISelect and UICancel now share it,
        // yet there is one entry, because conflicts are grouped by input and not by pair.
        ControlBindings.Add(ControlCommand.UICancel, K(KeyCode.Space));
        Assert.Single(ControlBindings.GetConflicts());
    }

    [Fact]
    public void A_damaged_stored_value_keeps_what_it_can_and_says_what_it_dropped()
    {
        var folder = Path.Combine(Host.DataDir, "damaged");
        Directory.CreateDirectory(folder);
        // Must come before the write, since SettingsFile points into the current data folder.
        App.DataFolder = folder;
        File.WriteAllText(SettingsFile,
            "controls.jump_key=left ctrl|banana\ncontrols.craft_key=%%%|\ncontrols.attack_key=\ncontrols.menu_pause=pad start|pad start\n");
        // One readable name is enough to keep the stored list; only the unreadable piece is
        // dropped.
        Assert.Equal(new[] { K(KeyCode.LeftControl) }, ControlBindings.Get(ControlCommand.Jump));
        // Nothing in this value can be read, so the command gets its defaults and not an empty
        // list.
        Assert.Equal(ControlBindings.Defaults(ControlCommand.Craft), ControlBindings.Get(ControlCommand.Craft));
        // An empty value is a valid choice of no inputs, and is not reported as damage.
        Assert.Empty(ControlBindings.Get(ControlCommand.Attack));
        Assert.Equal(new[] { P(GamepadButton.MiddleRight) }, ControlBindings.Get(ControlCommand.MenuPause));
        // One error each for the jump and craft lines. The empty value and the repeated pad
        // button, which collapses to one, log none.
        Assert.Equal(2, Host.NewErrors);
        Assert.Contains(Host.Logged, l => l.Contains("settings.txt") && l.Contains("controls.jump_key") && l.Contains("banana"));
        Assert.Contains(Host.Logged, l => l.Contains("controls.craft_key") && l.Contains("%%%"));
    }

    [Fact]
    public void Every_key_and_pad_button_has_a_name_that_reads_back()
    {
        // Walks the whole enum, so a key added without a readable name fails here. None is left
        // out because it stands for no input.
        foreach (var key in Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None))
        {
            Assert.True(ControlInput.TryParse(ControlInput.Key(key).Name, out var back), $"{key} has no name");
            Assert.Equal(ControlInput.Key(key), back);
        }
        foreach (var b in Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown))
        {
            Assert.True(ControlInput.TryParse(ControlInput.Pad(b).Name, out var back), $"{b} has no name");
            Assert.Equal(ControlInput.Pad(b), back);
        }
        Assert.False(ControlInput.TryParse("pad z", out _));
        Assert.False(ControlInput.TryParse(null, out _));
    }

    [Fact]
    public void The_capture_for_a_new_binding_answers_the_key_or_button_pressed_this_frame()
    {
        Frame();
        Assert.True(ControlBindings.CaptureInput().IsNone);
        Input.Simulated.keys_held.Add(KeyCode.K);
        Frame();
        Assert.Equal(K(KeyCode.K), ControlBindings.CaptureInput());
        Frame();
        Assert.True(ControlBindings.CaptureInput().IsNone, "a held key was pressed last frame");
        // Uses the pad at index 2 to show that capture is not limited to the first pad. K is still
        // held, but as an old press it does not get in the way.
        Input.Simulated.gamepads[2].connected = true;
        Input.Simulated.gamepads[2].held[(int)GamepadButton.RightThumb] = true;
        Frame();
        Assert.Equal(P(GamepadButton.RightThumb), ControlBindings.CaptureInput());
    }
}
