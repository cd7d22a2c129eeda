/*
 * Plays the world menu (ActionSelector) and the item menu (ActionSelectorUI) through simulated
 * keys, pointer and frames. The small action classes record what was run, so a test can tell a
 * click that acted from one that merely closed the menu. Helpers such as Use, Key and RightClick
 * change the input or the world and then run frames, after which the tests read the menu's state.
 * The simulated input is static, so it must be released again, while the HudWorld belongs to one
 * test.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>An action that can be allowed or refused, and counts what it was asked to do.</summary>
public class GatedAction : SAction
{
    /// <summary>
    /// Read at each query, so a test can refuse the action after the menu has already listed it.
    /// </summary>
    public bool allowed = true;
    /// <summary>
    /// Kept apart so that a call for a world object can't be mistaken for one for an item slot.
    /// </summary>
    public int done_select, done_slot;
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => allowed;
    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot) => allowed;
    public override void DoAction(PlayerCharacter character, Selectable select) => done_select++;
    public override void DoAction(PlayerCharacter character, IItemSlot slot) => done_slot++;
}

/// <summary>
/// Overrides the deed alone and leaves the condition to AAction. While one of these is in a thing's
/// list, using the thing runs it in place of opening the menu.
/// </summary>
public class GatedAuto : AAction
{
    public int done;
    public override void DoAction(PlayerCharacter character, Selectable select) => done++;
}

/// <summary>The menus of actions for a world object and for an item stack, on the player scene with its interface.</summary>
public sealed class ActionSelectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with a fresh world.
    /// </summary>
    private readonly HudWorld _h = new(touch: false);

    public void Dispose()
    {
        // The held keys outlive the world: one left down by a failed assert would go on acting in
        // the next test.
        Input.Simulated.keys_held.Clear();
        _h.Dispose();
    }

    /// <summary>
    /// The id comes from the title in lower case, so "First" becomes "test_first"; titles within a
    /// test should therefore differ.
    /// </summary>
    private static GatedAction Act(string title, bool allowed = true, string ja = "")
        => new() { id = "test_" + title.ToLowerInvariant(), title = title, titleJA = ja, allowed = allowed };

    /// <summary>A world object a metre in front of the character, with its actions.</summary>
    private Selectable Thing(params SAction[] actions)
    {
        var o = new SceneObject("Thing");
        // 1.5 along Z is inside the use range of 2 set below, so the character can use the thing
        // from where it stands.
        o.Transform.Position = _h.Player.GetPosition() + new Vector3(0f, 0f, 1.5f);
        var s = o.AddComponent<Selectable>();
        s.use_range = 2f;
        s.actions.AddRange(actions);
        _h.Frames(2);
        return s;
    }

    private ActionSelector World => ActionSelector.Get(0)!;
    private ActionSelectorUI ItemMenu => ActionSelectorUI.Get(0)!;

    /// <summary>
    /// Reads the active buttons in slot order, so the result shows both which actions are listed
    /// and their order. The cast throws if an active slot is not an ActionSelectorButton.
    /// </summary>
    private static List<string> Titles(UISlotPanel menu)
        => menu.slots.Where(s => s.Owner.ActiveSelf).Select(s => ((ActionSelectorButton)s).title!.text).ToList();

    private void Use(Selectable s)
    {
        // The thing's own position is passed as the interaction point, and the closing distance is
        // later measured from there.
        s.Use(_h.Player, s.Transform.Position);
        _h.Frames(2);
    }

    /// <summary>
    /// One frame down and one frame up, so that two calls with the same key count as two presses.
    /// </summary>
    private void Key(KeyCode k)
    {
        Input.Simulated.keys_held.Add(k);
        _h.Frames(1);
        Input.Simulated.keys_held.Remove(k);
        _h.Frames(1);
    }

    private void RightClick(Vector2 p)
    {
        // The interface pointer takes the point as it is, but the simulated mouse has its Y turned
        // over: on a screen 720 high, Y 400 becomes 320. Both must be set, and both released, for
        // one click.
        UIInput.Set(p, false, true);
        Input.Simulated.mouse_position = new Vector2(p.X, Screen.Height - p.Y);
        Input.Simulated.mouse_held[1] = true;
        _h.Frames(1);
        UIInput.Set(p, false);
        Input.Simulated.mouse_held[1] = false;
        _h.Frames(2);
    }

    [Fact]
    public void The_world_menu_lists_the_actions_that_can_be_done_now_in_order_and_never_the_automatic_ones()
    {
        var refused = Act("Refused", allowed: false);
        var thing = Thing(Act("First", ja: "最初"), new GatedAuto { id = "test_auto" }, refused, Act("Second"));
        // The automatic action is done on use; the menu opens only when none applies.
        Use(thing);
        Assert.False(World.IsVisible());

        // Index 1 is the automatic action; with it gone the same use opens the menu.
        thing.actions.RemoveAt(1);
        Use(thing);
        Assert.True(World.IsVisible());
        Assert.Equal(new[] { "First", "Second" }, Titles(World));
        Assert.Same(thing, World.GetSelectable());
        Assert.Same(_h.Player, World.GetPlayer());
        Assert.True(KeyControlsUI.Get(0)!.IsPanelFocus());

        // More eligible actions than buttons: the first ones show.
        var many = Enumerable.Range(1, World.slots.Count + 2).Select(i => (SAction)Act("A" + i)).ToArray();
        // There are two more actions than buttons, so the last two titles must be missing from the
        // menu.
        var crowd = Thing(many);
        Use(crowd);
        Assert.Equal(Enumerable.Range(1, World.slots.Count).Select(i => "A" + i), Titles(World));

        // In Japanese, with English where an action has no translation.
        World.Hide(true);
        _h.Frames(2);
        // Index 3 is Japanese, counting from English at 0. The menu was hidden first, so the next
        // use fills its titles anew.
        LanguageSetting.Ensure().Choose(3);
        Use(thing);
        Assert.Equal(new[] { "最初", "Second" }, Titles(World));
    }

    [Fact]
    public void A_button_runs_its_action_by_pointer_and_by_keys_and_a_refused_one_only_closes()
    {
        var first = Act("First");
        var second = Act("Second");
        var thing = Thing(first, second);
        Use(thing);
        _h.Seconds(0.5f);
        _h.Tap(World.slots[1]);
        // Comparing both counters also proves that the neighbouring action was left alone.
        Assert.Equal((0, 1), (first.done_select, second.done_select));
        Assert.False(World.IsVisible());

        // Keys: the shown menu holds the focus on its first button; down, then Return.
        Use(thing);
        Assert.Same(World, UISlotPanel.GetFocusedPanel());
        Assert.Equal(0, World.selection_index);
        Key(KeyCode.DownArrow);
        Assert.Equal(1, World.selection_index);
        // The arrows chose in the menu; they did not walk.
        var at = _h.Player.GetPosition();
        Key(KeyCode.Return);
        // Two in all: one from the tap above and one from Return.
        Assert.Equal(2, second.done_select);
        Assert.False(World.IsVisible());
        Assert.Null(UISlotPanel.GetFocusedPanel());
        Assert.True(Vector3.Distance(at, _h.Player.GetPosition()) < 0.05f);

        // The condition fails between opening and clicking: nothing runs, the menu closes, the character turns.
        _h.Player.FaceTorward(_h.Player.GetPosition() - Vector3.UnitZ);
        Use(thing);
        first.allowed = false;
        // Calls the click handler directly, with no frame after the refusal in which the menu
        // could refresh its list.
        World.OnClickAction(first);
        Assert.Equal(0, first.done_select);
        Assert.False(World.IsVisible());
        // The thing stands towards +Z and the character was turned to -Z beforehand, so a positive
        // Z shows that it has turned round to the thing.
        Assert.True(_h.Player.GetFacing().Z > 0.5f);
    }

    [Fact]
    public void The_world_menu_closes_on_cancel_use_a_right_click_walking_away_and_when_the_object_goes()
    {
        var thing = Thing(Act("First"), Act("Second"));
        // Each way of closing gets a newly opened menu, in the order of the test's name: cancel,
        // use, right click.
        foreach (var close in new Action[] { () => Key(KeyCode.Backspace), () => Key(KeyCode.RightShift), () => RightClick(new Vector2(200, 400)) })
        {
            Use(thing);
            Assert.True(World.IsVisible());
            close();
            Assert.False(World.IsVisible());
            Assert.Null(World.select);
        }

        // Exactly 1.2 × the use range from the interaction point keeps it; further closes it.
        var pos = thing.Transform.Position;
        Use(thing);
        // With a use range of 2 the limit is 2.4; the next position, 2.45, is just past it.
        _h.Player.Transform.Position = pos - new Vector3(0f, 0f, 2.4f);
        _h.Frames(1);
        Assert.True(World.IsVisible());
        _h.Player.Transform.Position = pos - new Vector3(0f, 0f, 2.45f);
        _h.Frames(1);
        Assert.False(World.IsVisible());

        // Comes back within range, so that the thing can be used again before it is destroyed.
        _h.Player.Transform.Position = pos - new Vector3(0f, 0f, 1f);
        Use(thing);
        GameLoop.Destroy(thing.Owner);
        _h.Frames(2);
        Assert.False(World.IsVisible());
        Assert.Equal(0, _h.Host.NewErrors);
    }

    [Fact]
    public void The_world_menu_faces_the_screen_and_a_hidden_one_is_given_the_player_again()
    {
        var thing = Thing(Act("First"), Act("Second"));
        Use(thing);
        var menu = World;
        var front = Vector3.Transform(Vector3.UnitZ, menu.Transform.Rotation);
        // For unit vectors, a dot product above 0.99 means less than about 8 degrees between them.
        Assert.True(Vector3.Dot(front, TheCamera.Get()!.GetFacingFront()) > 0.99f);
        menu.Hide(true);
        Assert.Null(menu.character);
        // This lookup is also what hands the player back: hiding cleared the character, so the
        // check after it depends on this call coming first.
        Assert.Same(menu, ActionSelector.Get(0));
        Assert.Same(_h.Player, menu.character);
        Assert.Null(ActionSelector.Get(1));
    }

    [Fact]
    public void An_item_menu_opens_over_its_slot_with_the_item_actions_and_eating_from_it_fills_hunger()
    {
        _h.Put(_h.Main, 0, "berries", 3);
        var attr = _h.Player.GetComponent<PlayerCharacterAttribute>()!;
        // Hunger is lowered first so that eating has room to raise it.
        attr.SetAttribute(AttributeType.Hunger, 20f);
        _h.Frames(10);

        RightClick(HudWorld.Centre(_h.Slot(0)));
        Assert.True(ItemMenu.IsVisible());
        Assert.Same(_h.Slot(0), ItemMenu.slot);
        Assert.Equal(new[] { "Eat", "Split", "Drop" }, Titles(ItemMenu));
        Assert.False(ItemMenu.animator!.GetBool("Solo"));
        // Over the slot: the menu's pivot stands above the slot's centre.
        var menu_at = HudWorld.Centre(ItemMenu);
        var slot_at = HudWorld.Centre(_h.Slot(0));
        Assert.True(menu_at.Y > slot_at.Y);

        _h.Seconds(0.5f);
        // Button 0 is "Eat", as the titles above show; one of the three berries goes.
        _h.Tap(ItemMenu.slots[0]);
        Assert.Equal(2, _h.Main.GetItem(0)!.quantity);
        Assert.True(attr.GetAttributeValue(AttributeType.Hunger) > 20f);
        Assert.False(ItemMenu.IsVisible());
        // -1 stands for no slot chosen by right click.
        Assert.Equal(-1, _h.Bar.selected_right_slot);
    }

    [Fact]
    public void A_single_action_shows_one_button_marked_solo_and_a_stack_with_none_opens_no_menu()
    {
        var solo = new ItemData { id = "test_solo", title = "Solo thing", inventory_max = 5 };
        solo.actions.Add(Act("Only"));
        var none = new ItemData { id = "test_none", title = "Plain thing", inventory_max = 5 };
        none.actions.Add(Act("Never", allowed: false));
        // The item table is static, so the finally block takes both test items out again even when
        // an assert fails.
        ItemData.item_dict[solo.id] = solo;
        ItemData.item_dict[none.id] = none;
        try
        {
            _h.Main.AddItemAt(solo.id, 0, 1, 1f, "a1");
            _h.Main.AddItemAt(none.id, 1, 1, 1f, "a2");
            _h.Frames(10);

            RightClick(HudWorld.Centre(_h.Slot(0)));
            Assert.Equal(new[] { "Only" }, Titles(ItemMenu));
            Assert.True(ItemMenu.animator!.GetBool("Solo"));

            RightClick(HudWorld.Centre(_h.Slot(1)));
            // The stack's one action is refused, which leaves nothing to list; the right-click
            // selection is dropped as well.
            Assert.False(ItemMenu.IsVisible());
            Assert.Equal(-1, _h.Bar.selected_right_slot);
        }
        finally
        {
            ItemData.item_dict.Remove(solo.id);
            ItemData.item_dict.Remove(none.id);
        }
    }

    [Fact]
    public void The_item_menu_stays_inside_the_screen_over_the_last_slot_and_the_keys_choose_in_it()
    {
        var last = _h.Bar.slots.Count - 1;
        _h.Put(_h.Main, last, "berries", 4);
        _h.Frames(10);
        RightClick(HudWorld.Centre(_h.Slot(last)));
        Assert.True(ItemMenu.IsVisible());
        var rt = ItemMenu.GetComponent<RectTransform>()!;
        Span<Vector2> k = stackalloc Vector2[4];
        Assert.True(rt.GetScreenCorners(k));
        foreach (var c in k)
        {
            // Half a pixel of slack allows for rounding at the edges.
            Assert.InRange(c.X, -0.5f, Screen.Width + 0.5f);
            Assert.InRange(c.Y, -0.5f, Screen.Height + 0.5f);
        }

        // Split by keys: the menu holds the focus; down to "Split", Return; focus goes back where it was.
        _h.Bar.Focus();
        // The bar gets the focus and the last slot by hand, so RightShift opens the menu for that
        // slot and there is a known panel for the focus to return to.
        _h.Bar.selection_index = last;
        ItemMenu.Hide(true);
        _h.Frames(2);
        Key(KeyCode.RightShift);
        Assert.True(ItemMenu.IsVisible());
        Assert.Same(ItemMenu, UISlotPanel.GetFocusedPanel());
        // One step down from "Eat" reaches "Split".
        Key(KeyCode.DownArrow);
        Key(KeyCode.Return);
        Assert.Equal(2, _h.Main.GetItem(last)!.quantity);
        // Half of the four berries stay in the slot; the unchanged total shows that the other two
        // moved to another stack and weren't lost.
        Assert.Equal(4, _h.Main.items.Values.Where(s => s.item_id == "berries").Sum(s => s.quantity));
        Assert.Same(_h.Bar, UISlotPanel.GetFocusedPanel());

        // Cancel clears the selection and closes.
        Key(KeyCode.RightShift);
        Assert.True(ItemMenu.IsVisible());
        Key(KeyCode.Backspace);
        Assert.False(ItemMenu.IsVisible());
        Assert.Equal(-1, _h.Bar.selected_right_slot);
    }
}
