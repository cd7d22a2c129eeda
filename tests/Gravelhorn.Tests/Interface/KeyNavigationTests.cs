/*
 * Drives panels and menus by simulated direction, key and pad input, then reads back focus,
 * selection, visibility and clicks. The slot and menu-button tests build small canvases from JSON
 * templates and step frames through TestHost, while the others run a HudWorld with a player, an
 * inventory bar and real menus. A press counts only once a frame has run with it held, and a
 * repeat needs a frame with it released, so the helpers pair both. Simulated input is reached
 * through the static Input.Simulated, which is why tests that hold keys or buttons reset it in a
 * finally block.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>Key and pad navigation: the selection moving through slot panels, and the highlight through menu buttons.</summary>
public class KeyNavigationTests
{
    /// <summary>
    /// Up is positive y, while slot indices grow downwards: in rows of 4, U from index 5 gives 1
    /// and D from 1 gives 5.
    /// </summary>
    private static readonly Vector2 L = new(-1, 0), R = new(1, 0), U = new(0, 1), D = new(0, -1);

    /// <summary>
    /// Joins n slot objects with commas, ready to stand inside a "children" array. The extra text
    /// is spliced into slot 0 alone, straight after its type value, so it has to begin with a
    /// comma: Slots("S", 2, ", \"right\": ...") gives S0 a link and leaves S1 plain.
    /// </summary>
    private static string Slots(string prefix, int n, string extra = "")
        => string.Join(",", Enumerable.Range(0, n).Select(i =>
            $$"""{ "name": "{{prefix}}{{i}}", "components": [ { "type": "RectTransform" }, { "type": "UISlot"{{(i == 0 ? extra : "")}} } ] }"""));

    /// <summary>
    /// A grid of 8 slots in rows of 4, a side panel of 2 whose first slot links right to a hidden panel's slot, and
    /// the navigation with the grid as every default but left, which is the side panel.
    /// </summary>
    private static (KeyControlsUI keys, UISlotPanel grid, UISlotPanel side, UISlotPanel hidden, UISlotPanel far) Build(bool unfocus_when_out)
    {
        // With two dollar signs only doubled braces are holes, so the single braces of the JSON
        // stay literal. Links and defaults refer to objects by name, so renaming a panel or
        // changing a slot prefix means changing "Hidden/H0", "Far/F1" and the default_ entries
        // too.
        var json = $$"""
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Grid", "components": [ { "type": "RectTransform" }, { "type": "UISlotPanel", "slots_per_row": 4, "unfocus_when_out": {{(unfocus_when_out ? "true" : "false")}} } ],
              "children": [ {{Slots("G", 8)}} ] },
            { "name": "Side", "components": [ { "type": "RectTransform" }, { "type": "UISlotPanel" } ],
              "children": [ {{Slots("S", 2, ", \"right\": \"Hidden/H0\"")}} ] },
            { "name": "Hidden", "components": [ { "type": "RectTransform" }, { "type": "UISlotPanel" } ],
              "children": [ {{Slots("H", 2, ", \"right\": \"Far/F1\"")}} ] },
            { "name": "Far", "components": [ { "type": "RectTransform" }, { "type": "UISlotPanel" } ],
              "children": [ {{Slots("F", 2)}} ] },
            { "name": "Keys", "components": [ { "type": "KeyControlsUI", "default_top": "Grid", "default_down": "Grid", "default_left": "Side", "default_right": "Grid" } ] } ] }
        """;
        // The flag is part of the name, so the two variants of the canvas never register under the
        // same template.
        var name = "test/navigation_" + unfocus_when_out;
        Templates.Register(name, json);
        var root = Templates.Get(name)!.InstantiateLocal();
        // The indices used below rely on the panels coming back in authored order: Grid, Side,
        // Hidden, Far. A panel inserted between them would shift the returned tuple.
        var panels = root.GetComponentsInChildren<UISlotPanel>();
        foreach (var p in panels) p.Show(true);
        // Every panel has just been shown, so this is the one panel that navigation has to pass
        // through without stopping.
        panels[2].Hide(true);
        TestHost.Frames(1);
        return (root.GetComponentInChildren<KeyControlsUI>()!, panels[0], panels[1], panels[2], panels[3]);
    }

    /// <summary>
    /// Each row reads: whether the panel lets go at its edges, start index, direction, expected
    /// index. With 8 slots in rows of 4, index 5 is the second cell of the lower row, and 7 is the
    /// end of that row as well as the last slot.
    /// </summary>
    public static TheoryData<bool, int, char, int?> GridMoves => new()
    {
        // An edge keeps the selection in a panel that holds it, and lets go of it in one that does not (null).
        { false, 5, 'R', 6 }, { false, 5, 'U', 1 }, { false, 1, 'D', 5 }, { false, 5, 'D', 5 }, { false, 7, 'R', 7 }, { false, 0, 'L', 0 }, { false, 2, 'U', 2 },
        { true, 5, 'R', 6 }, { true, 5, 'D', null }, { true, 7, 'R', null }, { true, 0, 'L', null },
    };

    [Theory]
    [MemberData(nameof(GridMoves))]
    public void The_selection_moves_over_the_grid_and_stops_at_or_leaves_by_the_edges(bool unfocus_when_out, int from, char dir, int? to)
    {
        // Created before Build, which steps frames through TestHost, and kept until the test
        // method ends.
        using var host = new TestHost();
        var (keys, grid, _, _, _) = Build(unfocus_when_out);
        grid.Focus();
        // Set after Focus, so the start cell is the row's own whatever cell focusing selects.
        grid.selection_index = from;
        // Any letter other than L, R or U counts as down, so a mistyped row would run as a
        // downward move instead of failing here.
        keys.Navigate(dir switch { 'L' => L, 'R' => R, 'U' => U, _ => D });
        if (to is { } index)
        {
            Assert.Same(grid, keys.GetFocusedPanel());
            Assert.Equal(index, keys.GetSelectedIndex());
        }
        else
        {
            // Letting go is checked from both sides: no panel is focused, and the index reads -1
            // instead of the last cell held.
            Assert.Null(keys.GetFocusedPanel());
            Assert.Equal(-1, keys.GetSelectedIndex());
        }
    }

    [Fact]
    public void With_nothing_focused_a_direction_focuses_its_default_panel_and_hidden_slots_and_panels_are_passed_over()
    {
        using var host = new TestHost();
        var (keys, grid, side, hidden, far) = Build(unfocus_when_out: true);
        // Nothing is focused yet, so left goes to default_left, the side panel, and lands on its
        // first slot.
        keys.Navigate(L);
        Assert.Same(side, keys.GetFocusedPanel());
        Assert.Equal(0, keys.GetSelectedIndex());

        // The link leads into a hidden panel: the move goes on from there in the same direction, over its link.
        keys.Navigate(R);
        // From S0 the link leads to H0 in the hidden panel, and H0's own right link leads on to
        // F1. Index 1 proves that the second link was followed, since entering a panel by default,
        // as above, selects 0.
        Assert.False(hidden.focused);
        Assert.Same(far, keys.GetFocusedPanel());
        Assert.Equal(1, keys.GetSelectedIndex());

        // A hidden slot in the way is skipped.
        grid.Focus();
        grid.selection_index = 0;
        // Switches off G1's object, so the step right from 0 has to land on 2.
        grid.slots[1].Owner.SetActive(false);
        keys.Navigate(R);
        Assert.Equal(2, keys.GetSelectedIndex());

        keys.StopNavigate();
        Assert.Null(keys.GetFocusedPanel());
        Assert.False(keys.IsPanelFocus());
        // Focus was dropped by StopNavigate, so the direction is again read as a way in: up takes
        // default_top, the grid, rather than resuming in the panel last used.
        keys.Navigate(U);
        Assert.Same(grid, keys.GetFocusedPanel());
    }

    [Fact]
    public void A_focused_panel_that_hides_gives_the_focus_up()
    {
        using var h = new HudWorld(touch: false);
        var keys = KeyControlsUI.Get(0)!;
        // The berries go into the slot the bar will have selected, because IsPanelFocusItem below
        // asks for more than a focused panel. That check comes before the hide, so the null at the
        // end can only mean that focus was held and then lost.
        h.Put(h.Main, 0, "berries", 2);
        h.Frames(12);
        h.Bar.Focus();
        h.Frames(2);
        Assert.True(keys.IsPanelFocusItem());
        h.Bar.Hide(true);
        h.Frames(2);
        Assert.Null(keys.GetFocusedPanel());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_a_direction_two_seconds_in_the_inventory_moves_one_slot_and_walks_nowhere(bool pad)
    {
        using var h = new HudWorld(touch: false);
        var keys = KeyControlsUI.Get(0)!;
        var gamepad = Input.Simulated.gamepads[0];
        try
        {
            // Two frames pass after connecting, before IsGamePad is asked. The keyboard run skips
            // this and expects false, so the same assertion covers both cases.
            if (pad) { gamepad.connected = true; gamepad.name = "Test pad"; h.Frames(2); }
            Assert.Equal(pad, keys.IsGamePad());
            h.Bar.Focus();
            h.Bar.selection_index = 2;
            // Remembered because the same direction could also walk the character; the distance
            // check below allows less than 0.05 of drift.
            var at = h.Player.GetPosition();
            if (pad) gamepad.held[(int)GamepadButton.LeftFaceRight] = true;
            else Input.Simulated.keys_held.Add(KeyCode.RightArrow);
            h.Seconds(2f);
            // Starting from 2, a hold of two seconds gives exactly one step. A held direction that
            // repeated would have gone beyond 3.
            Assert.Equal(3, keys.GetSelectedIndex());
            Assert.True(Vector3.Distance(at, h.Player.GetPosition()) < 0.05f);
            Assert.True(keys.IsPanelFocus());

            // Let go and press again: one more step.
            gamepad.held[(int)GamepadButton.LeftFaceRight] = false;
            // Both devices are released whichever one was used; removing a key that is not held
            // does nothing. The frames that follow let the release be seen, without which the next
            // press would look like the same long hold.
            Input.Simulated.keys_held.Remove(KeyCode.RightArrow);
            h.Frames(2);
            if (pad) gamepad.held[(int)GamepadButton.LeftFaceRight] = true;
            else Input.Simulated.keys_held.Add(KeyCode.RightArrow);
            h.Frames(2);
            Assert.Equal(4, keys.GetSelectedIndex());
        }
        finally
        {
            // Runs after a failed assertion too, so a held arrow or a connected pad does not carry
            // over into whatever runs next.
            Input.Simulated.keys_held.Clear();
            gamepad.held[(int)GamepadButton.LeftFaceRight] = false;
            gamepad.connected = false;
        }
    }

    [Fact]
    public void With_a_pad_a_direction_enters_the_inventory_select_chooses_a_stack_and_attack_returns_to_the_world()
    {
        using var h = new HudWorld(touch: false);
        var keys = KeyControlsUI.Get(0)!;
        var gamepad = Input.Simulated.gamepads[0];
        // One frame down and one frame up, so two taps of the same button in a row count as two
        // presses.
        void Tap(GamepadButton b) { gamepad.held[(int)b] = true; h.Frames(1); gamepad.held[(int)b] = false; h.Frames(1); }
        try
        {
            gamepad.connected = true;
            // The stack lies in slot 1, not 0, so that it takes a step right inside the bar to
            // reach it.
            h.Put(h.Main, 1, "berries", 2);
            h.Frames(12);
            // From the world, down enters the bar at slot 0; the next tap therefore ends on index
            // 1.
            Tap(GamepadButton.LeftFaceDown);
            Assert.Same(h.Bar, keys.GetFocusedPanel());
            Tap(GamepadButton.LeftFaceRight);
            Assert.Equal(1, keys.GetSelectedIndex());
            // The select button takes the stack; the character does not also act on it.
            Tap(GamepadButton.RightFaceDown);
            Assert.Equal(1, h.Bar.selected_slot);
            // The use button opens the item's menu, which takes the focus.
            Tap(GamepadButton.RightTrigger1);
            var menu = ActionSelectorUI.Get(0)!;
            Assert.True(menu.IsVisible());
            Assert.Same(menu, keys.GetFocusedPanel());
            // Closes the item's menu. The bar is then focused again explicitly, so the last step
            // does not depend on where the closing menu leaves the focus.
            Tap(GamepadButton.RightFaceRight);
            Assert.False(menu.IsVisible());

            h.Bar.Focus();
            h.Frames(1);
            Tap(GamepadButton.RightFaceLeft);
            // One press gives up two separate things: the panel focus, and the stack that was
            // chosen, whose slot goes back to -1.
            Assert.Null(keys.GetFocusedPanel());
            Assert.Equal(-1, h.Bar.selected_slot);
        }
        finally
        {
            // Clears every button at once, including one left down if an assertion or a frame
            // threw in the middle of a tap.
            Array.Clear(gamepad.held);
            gamepad.connected = false;
        }
    }

    /// <summary>Three buttons authored bottom, top, middle, and a fourth in another group.</summary>
    private static List<MenuButton> Menu(bool starting_middle)
    {
        // Builds one button of group "m" at height y. Heights are what the order test depends on:
        // Bottom at -60, Top at 60 and Middle at 0, listed in that order so that authored order
        // and screen order differ.
        string B(string name, float y, bool start = false) => $$"""
            { "name": "{{name}}", "components": [ { "type": "RectTransform", "size_delta": [200, 40], "anchored_position": [0, {{y}}] },
              { "type": "Image" }, { "type": "Button" }, { "type": "MenuButton", "group": "m", "starting": {{(start ? "true" : "false")}} } ] }
            """;
        var json = $$"""
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Controls", "components": [ { "type": "PlayerControls" } ] },
            { "name": "Menu", "components": [ { "type": "RectTransform", "size_delta": [300, 300] } ], "children": [
              {{B("Bottom", -60)}}, {{B("Top", 60)}}, {{B("Middle", 0, starting_middle)}} ] } ] }
        """;
        var name = "test/menu_" + starting_middle;
        Templates.Register(name, json);
        var root = Templates.Get(name)!.InstantiateLocal();
        TestHost.Frames(2);
        // The list keeps the authored order, so index 0 is Bottom. Screen order has to be read
        // from the leader's group_list.
        return root.GetComponentsInChildren<MenuButton>().ToList();
    }

    /// <summary>
    /// A full press and release through TestHost, for the tests that have no HudWorld. The tests
    /// with one declare a local Key that hides this and goes through h.Key.
    /// </summary>
    private static void Key(KeyCode k)
    {
        Input.Simulated.keys_held.Add(k);
        TestHost.Frames(1);
        Input.Simulated.keys_held.Remove(k);
        TestHost.Frames(1);
    }

    [Fact]
    public void Menu_buttons_go_from_top_to_bottom_whatever_their_authored_order_and_accept_clicks_the_highlighted_one()
    {
        using var host = new TestHost();
        var buttons = Menu(starting_middle: false);
        // The leader is the first authored button, Bottom, although it stands last in group_list.
        // Its selection is an index into that sorted list, so 0 means Top.
        var leader = buttons[0];
        Assert.True(leader.is_leader);
        Assert.Equal(new[] { "Top", "Middle", "Bottom" }, leader.group_list.Select(b => b.Owner.Name));
        Assert.Equal(0, leader.selection);

        // The pointer was used last.
        UIInput.Set(new Vector2(900, 700), false);
        TestHost.Frames(1);
        Assert.False(leader.IsHighlightShown());
        var clicked = new List<string>();
        // The name is copied into a variable of the loop body, so each handler records its own
        // button.
        foreach (var b in buttons) { var n = b.Owner.Name; b.GetComponent<Button>()!.onClick += () => clicked.Add(n); }
        // The first key shows where the highlight is; the next ones move it, clamped at the ends.
        Key(KeyCode.DownArrow);
        Assert.Equal(0, leader.selection);
        // A button without an arrow passes; where there is one, it must be showing by now.
        Assert.True(leader.group_list[0].arrow == null || leader.group_list[0].arrow!.Owner.ActiveSelf);
        // From 0 the three presses give 1, 2 and 2: S counts as down like the arrow, and the third
        // press is stopped at the last button.
        Key(KeyCode.DownArrow);
        Key(KeyCode.S);
        Key(KeyCode.DownArrow);
        Assert.Equal(2, leader.selection);
        Key(KeyCode.UpArrow);
        Key(KeyCode.Return);
        // Up went from 2 to 1, so Return clicks Middle. Comparing the whole list also proves that
        // none of the moves clicked anything.
        Assert.Equal(new[] { "Middle" }, clicked);

        // A greyed button is passed over.
        leader.group_list[1].GetComponent<Button>()!.interactable = false;
        Key(KeyCode.UpArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal(2, leader.selection);
    }

    [Fact]
    public void A_menu_shown_again_starts_on_its_starting_button()
    {
        using var host = new TestHost();
        var buttons = Menu(starting_middle: true);
        var leader = buttons[0];
        Assert.Equal(1, leader.selection);
        // Two presses end on 2 whether the first one moves or only reveals the highlight, because
        // 2 is the last index and the selection is clamped there.
        Key(KeyCode.DownArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal(2, leader.selection);
        var menu = leader.Transform.Parent!.Owner;
        // The parent of the buttons is switched off, as when a whole menu closes, and a frame runs
        // while it is off so that the hidden state is not skipped over.
        menu.SetActive(false);
        TestHost.Frames(1);
        menu.SetActive(true);
        TestHost.Frames(2);
        Assert.Equal(1, leader.selection);
    }

    [Fact]
    public void In_keyboard_play_Return_enters_the_open_crafting_panel_and_the_arrows_move_over_its_columns()
    {
        using var h = new HudWorld(touch: false);
        var keys = KeyControlsUI.Get(0)!;
        void Key(KeyCode k) => h.Key(k);
        try
        {
            Key(KeyCode.C);
            h.Seconds(0.5f);
            var craft = CraftPanel.Get(0)!;
            Assert.True(craft.IsVisible());
            // Opening the panel by key leaves the focus alone; it is Return that moves the keys
            // into it.
            Assert.Null(keys.GetFocusedPanel());
            Key(KeyCode.Return);
            Assert.Same(craft, keys.GetFocusedPanel());
            // Guards the next step: down from index 0 lands on 2, which needs at least three
            // slots. The move of 2 shows two columns, and right then goes from 2 to 3.
            Assert.True(craft.CountActiveSlots() >= 3);
            var at = h.Player.GetPosition();
            Key(KeyCode.DownArrow);
            Assert.Equal(2, keys.GetSelectedIndex());
            Key(KeyCode.RightArrow);
            Assert.Equal(3, keys.GetSelectedIndex());
            Assert.True(Vector3.Distance(at, h.Player.GetPosition()) < 0.05f);
            // Accept goes into the category's recipes, cancel back to the categories.
            h.Seconds(0.5f);
            Key(KeyCode.Return);
            var recipes = CraftSubPanel.Get(0)!;
            Assert.Same(recipes, keys.GetFocusedPanel());
            Key(KeyCode.Backspace);
            // Cancel goes back one level only: the category panel has the focus again and is not
            // closed with its recipes.
            Assert.Same(craft, keys.GetFocusedPanel());
        }
        finally
        {
            Input.Simulated.keys_held.Clear();
        }
    }

    [Fact]
    public void The_craft_button_names_the_key_bound_to_crafting()
    {
        using var h = new HudWorld(touch: false);
        var hint = GameLoop.FindObjectOfType<KeyHint>()!;
        h.Frames(1);
        Assert.Equal("C", hint.text!.text);
        // Replaces the binding at position 0, and the hint follows within a frame. Unbinding that
        // position leaves the command without a key and the hint empty, so the Tab added later is
        // the one shown.
        ControlBindings.Rebind(ControlCommand.Craft, 0, ControlInput.Key(KeyCode.V));
        h.Frames(1);
        Assert.Equal("V", hint.text.text);
        ControlBindings.Unbind(ControlCommand.Craft, 0);
        h.Frames(1);
        Assert.Equal("", hint.text.text);

        // In the interface language; with a pad, the pad's own label, short enough for the corner in any language.
        ControlBindings.Add(ControlCommand.Craft, ControlInput.Key(KeyCode.Tab));
        // Index 3 is Japanese, so the key's name changes with the language while the pad label
        // further down stays "LB".
        LanguageSetting.Ensure().Choose(3);
        h.Frames(1);
        Assert.Equal("Tabキー", hint.text.text);
        var pad = Input.Simulated.gamepads[0];
        pad.connected = true; pad.name = "Test pad";
        h.Frames(2);
        Assert.Equal("LB", hint.text.text);
        pad.connected = false;
    }

    [Fact]
    public void The_pause_menu_and_its_settings_are_driven_by_the_arrows_Return_and_Escape()
    {
        using var h = new HudWorld(touch: false);
        void Key(KeyCode k) => h.Key(k);
        try
        {
            Key(KeyCode.Escape);
            h.Seconds(0.5f);
            var pause = PausePanel.Get()!;
            Assert.True(pause.IsVisible());
            Assert.True(h.Game.paused_by_player);
            var leader = MenuButton.GetAll().Single(b => b.is_leader && b.group == "pause");
            // Found by the button object, so the test does not depend on its place in the menu.
            // The check after it rejects -1 for not found, and also 0, which would leave the
            // upward walk untested.
            var settings_at = leader.group_list.FindIndex(b => b.GetComponent<Button>() == pause.settings_button);
            Assert.True(settings_at > 0);
            // Down as far as it goes ends on the last button; up from there reaches the settings.
            for (int i = 0; i <= leader.group_list.Count; i++) Key(KeyCode.DownArrow);
            Assert.Equal(leader.group_list.Count - 1, leader.selection);
            while (leader.selection > settings_at) Key(KeyCode.UpArrow);
            Key(KeyCode.Return);
            var settings = pause.settings!;
            Assert.True(settings.IsShown());
            var general = MenuButton.GetAll().Single(b => b.is_leader && b.group == "settings");
            Assert.Equal(general.start_index, general.selection);

            // The settings take the keys now: the pause menu behind does not move.
            Key(KeyCode.DownArrow);
            // Two groups exist at the same time, and only the one in front may react to the press.
            Assert.Equal(settings_at, leader.selection);
            // Into the controls page and back: the highlight stands on CONTROLS again.
            var controls = settings.controls_button!.GetComponent<MenuButton>()!;
            // Bounded by the number of buttons, so if CONTROLS cannot be reached the test fails in
            // an assertion below instead of looping forever.
            for (int i = 0; i < general.group_list.Count && general.GetSelected() != controls; i++) Key(KeyCode.DownArrow);
            Key(KeyCode.Return);
            Assert.True(settings.IsControlsPage());
            Key(KeyCode.Backspace);
            Assert.False(settings.IsControlsPage());
            Assert.Same(controls, general.GetSelected());
            // Each Escape closes one layer: this one the settings, with the game still paused
            // behind them, the next one the pause itself.
            Key(KeyCode.Escape);
            Assert.False(settings.IsShown());
            Assert.True(pause.IsVisible());
            Assert.True(h.Game.paused_by_player);
            Key(KeyCode.Escape);
            Assert.False(h.Game.paused_by_player);
        }
        finally
        {
            Input.Simulated.keys_held.Clear();
        }
    }

    [Fact]
    public void The_craft_and_inventory_keys_and_buttons_open_nothing_beneath_the_pause_or_new_day_menu()
    {
        using var h = new HudWorld(touch: false);
        var gamepad = Input.Simulated.gamepads[0];
        void Tap(GamepadButton b) { gamepad.held[(int)b] = true; h.Frames(1); gamepad.held[(int)b] = false; h.Frames(1); }
        var craft = CraftPanel.Get(0)!;
        try
        {
            // Recorded instead of assumed, since the inventory key toggles the bar: equal
            // afterwards means the key was ignored, different means it worked.
            var bar_shown = h.Bar.IsVisible();
            h.Key(KeyCode.Escape);
            Assert.True(h.Game.paused_by_player);
            h.Key(KeyCode.C);
            h.Key(KeyCode.Tab);
            h.Key(KeyCode.I);
            // The pad is connected only around its two taps, so the checks before and after run as
            // keyboard play.
            gamepad.connected = true;
            Tap(GamepadButton.LeftTrigger1);
            Tap(GamepadButton.MiddleLeft);
            gamepad.connected = false;
            // Gives a panel that had wrongly begun to open the time to become visible before the
            // check.
            h.Seconds(0.5f);
            Assert.False(craft.IsVisible());
            Assert.Equal(bar_shown, h.Bar.IsVisible());

            // Out of the pause both keys work again.
            h.Key(KeyCode.Escape);
            Assert.False(h.Game.paused_by_player);
            h.Key(KeyCode.C);
            h.Key(KeyCode.Tab);
            h.Seconds(0.5f);
            Assert.True(craft.IsVisible());
            Assert.NotEqual(bar_shown, h.Bar.IsVisible());
            // Closes the panel again, so that its absence under the new-day menu is due to the
            // ignored key.
            h.Key(KeyCode.C);
            h.Seconds(0.5f);
            Assert.False(craft.IsVisible());

            // The new-day menu covers the game the same way.
            PlayerData.Get()!.day_time = 23.999f;
            h.Frames(2);
            h.Seconds(0.5f);
            Assert.True(NewDayPanel.Get()!.IsFullyVisible());
            h.Key(KeyCode.C);
            h.Seconds(0.5f);
            Assert.False(craft.IsVisible());
        }
        finally
        {
            Input.Simulated.keys_held.Clear();
            Array.Clear(gamepad.held);
            gamepad.connected = false;
        }
    }

    [Fact]
    public void With_a_pad_the_new_day_menu_saves_and_plays_on_and_the_game_over_menu_loads_the_last_save()
    {
        using var h = new HudWorld(touch: true);
        Services.Register<IGameShell>(new LocalShell());
        var gamepad = Input.Simulated.gamepads[0];
        void Tap(GamepadButton b) { gamepad.held[(int)b] = true; h.Frames(1); gamepad.held[(int)b] = false; h.Frames(1); }
        // Looked up afresh for each use, as each menu has a group of its own. Single throws unless
        // exactly one leader carries that group name.
        MenuButton Leader(string group) => MenuButton.GetAll().Single(b => b.is_leader && b.group == group);
        // Walks the highlight towards the target one tap at a time. As many taps as there are
        // buttons is enough: in a menu of 3, going from 0 to 2 takes two moves, plus one tap if
        // the first only shows the highlight. A target that is not in the group fails at once.
        void MoveTo(string group, Button? target)
        {
            var leader = Leader(group);
            var at = leader.group_list.FindIndex(b => b.GetComponent<Button>() == target);
            Assert.True(at >= 0);
            for (int i = 0; i < leader.group_list.Count && leader.selection != at; i++)
                Tap(leader.selection < at ? GamepadButton.LeftFaceDown : GamepadButton.LeftFaceUp);
            Assert.Equal(at, leader.selection);
        }
        try
        {
            gamepad.connected = true;
            var pdata = PlayerData.Get()!;
            pdata.day_time = 23.999f;
            h.Frames(2);
            var day = NewDayPanel.Get()!;
            h.Seconds(0.5f);
            Assert.True(day.IsFullyVisible());
            MoveTo("new_day", day.save_button);
            Tap(GamepadButton.RightFaceDown);
            // The save must exist under this name before the player dies, because loading it is
            // what the last part checks.
            Assert.True(h.Saves.Files.ContainsKey(pdata.filename));
            MoveTo("new_day", day.continue_button);
            Tap(GamepadButton.RightFaceDown);
            h.Seconds(0.5f);
            Assert.False(h.Game.IsPaused());

            h.Player.Kill();
            h.Seconds(3f);
            var over = GameOverPanel.Get()!;
            Assert.True(over.IsFullyVisible());
            // The menu opens on LOAD LAST.
            Assert.Same(over.load_button, Leader("game_over").GetSelected()!.GetComponent<Button>());
            // No moves come first: the highlight already stands on the load button, so one tap is
            // enough.
            Tap(GamepadButton.RightFaceDown);
            h.Seconds(1.5f);
            Assert.False(PlayerCharacter.GetFirst()!.IsDead());
            // Player and data are fetched again instead of using pdata or h.Player, since a load
            // may replace them. Day 2 is the day saved from the new-day menu.
            Assert.Equal(2, PlayerData.Get()!.day);
        }
        finally
        {
            Array.Clear(gamepad.held);
            gamepad.connected = false;
        }
    }
}
