/*
 * Checks one on/off setting through two routes: pointer clicks and F3 on the home screen, and
 * arrow keys with Return in the pause menu. Both routes compare the state in FrameRate with the
 * label in the panel and with the text that the interface really draws. Input is simulated through
 * shared static state, so presses need frames between them and keys must be released afterwards.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Gravelhorn.Tests.Interface;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>The frame-time readout's switch in the settings panel, on the home screen and in the pause menu.</summary>
public class FrameTimeSettingTests : HostedTest
{
    /// <summary>
    /// Looks in the built draw list for an item without a graphic whose text ends in " fps)", so it
    /// tells whether the readout is drawn and not merely switched on.
    /// </summary>
    private static bool ReadoutShows() => UIDrawList.Build().Any(it => it.Graphic == null && it.Text.EndsWith(" fps)"));

    /// <summary>
    /// Press and release each get a frame of their own; set within one frame, the press would be
    /// overwritten before the interface could see it.
    /// </summary>
    private static void Click(Component c)
    {
        var p = HudWorld.Centre(c);
        UIInput.Set(p, true);
        TestHost.Frames(1);
        UIInput.Set(p, false);
        TestHost.Frames(1);
    }

    [Theory]
    [InlineData("en", "FRAME TIME: OFF", "FRAME TIME: ON")]
    [InlineData("ko", "프레임 시간: 꺼짐", "프레임 시간: 켜짐")]
    public void On_the_home_screen_the_switch_shows_the_readout_keeps_it_and_follows_F3(string language, string off, string on)
    {
        App.SystemLanguage = language;
        Screen.Width = 1280; Screen.Height = 720;
        Assert.True(Scenes.LoadNow("Main"));
        TestHost.Frames(2);
        var menu = GameLoop.FindObjectOfType<HomeMenu>()!;
        Click(menu.settings_button!);
        var settings = menu.settings!;
        Assert.True(settings.IsShown());
        Assert.Equal(off, settings.frame_time_text!.text);

        Click(settings.frame_time_button!);
        Assert.True(FrameRate.IsOn());
        // The choice is also written to the settings as text, which is checked apart from the live
        // state.
        Assert.Equal("1", Settings.GetString(FrameRate.SettingKey));
        Assert.Equal(on, settings.frame_time_text.text);
        Assert.True(ReadoutShows());

        // F3 switches the same setting; the panel's label follows.
        Input.Simulated.keys_held.Add(KeyCode.F3);
        TestHost.Frames(1);
        Input.Simulated.keys_held.Remove(KeyCode.F3);
        TestHost.Frames(1);
        Assert.False(FrameRate.IsOn());
        Assert.Equal(off, settings.frame_time_text.text);
        Assert.False(ReadoutShows());
    }

    [Fact]
    public void In_the_pause_menu_the_keys_reach_the_switch_and_Return_turns_the_readout_on()
    {
        using var h = new HudWorld(touch: false);
        void Key(KeyCode k) => h.Key(k);
        try
        {
            Key(KeyCode.Escape);
            h.Seconds(0.5f);
            var pause = PausePanel.Get()!;
            Assert.True(pause.IsVisible());
            // Single throws unless exactly one button leads the group, so the list walked below is
            // unambiguous.
            var leader = MenuButton.GetAll().Single(b => b.is_leader && b.group == "pause");
            var settings_at = leader.group_list.FindIndex(b => b.GetComponent<Button>() == pause.settings_button);
            // Steps towards the settings button from either side, reading the selection again
            // before each key. With the selection at 0 and the button at 2, Down is pressed twice.
            // The count limits the loop, so a selection that does not move ends in a failed check
            // and not in a hang.
            for (int i = 0; i < leader.group_list.Count && leader.selection != settings_at; i++)
                Key(leader.selection < settings_at ? KeyCode.DownArrow : KeyCode.UpArrow);
            Key(KeyCode.Return);
            var settings = pause.settings!;
            Assert.True(settings.IsShown());

            var general = MenuButton.GetAll().Single(b => b.is_leader && b.group == "settings");
            var target = settings.frame_time_button!.GetComponent<MenuButton>()!;
            Assert.Contains(target, general.group_list);
            // Down from the touch switch is the frame-time switch, and down from there the language.
            var touch = settings.touch_button!.GetComponent<MenuButton>()!;
            // Walks down until the touch switch is selected, again with a limit, so that the next
            // Down tests the neighbour itself.
            for (int i = 0; i < general.group_list.Count && general.GetSelected() != touch; i++) Key(KeyCode.DownArrow);
            Key(KeyCode.DownArrow);
            Assert.Same(target, general.GetSelected());
            Assert.False(ReadoutShows());
            Key(KeyCode.Return);
            Assert.True(FrameRate.IsOn());
            Assert.Equal("FRAME TIME: ON", settings.frame_time_text!.text);
            Assert.True(ReadoutShows());
            Key(KeyCode.DownArrow);
            Assert.Same(settings.language_button!.GetComponent<MenuButton>(), general.GetSelected());
        }
        finally
        {
            // The held keys are static, so they are cleared even when a check fails; otherwise a
            // key could stay down in a later test.
            Input.Simulated.keys_held.Clear();
        }
    }
}
