/*
 * Opens the settings on the home screen, clicks their buttons and checks the stored value, the
 * label and the effect together. LoadHome has to run first, since it fixes the window size, loads
 * the scene and opens the settings panel; Click then finds a button by its place on the screen.
 * The size test goes on to load a game scene at several window sizes.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>The home screen's settings for touch controls, the interface language and size, through their buttons.</summary>
public class HomeSettingsTests : HostedTest
{
    private static HomeMenu LoadHome()
    {
        // Set before loading, because the expected layout height is worked out from these 720
        // pixels.
        Screen.Width = 1280; Screen.Height = 720;
        Assert.True(Scenes.LoadNow("Main"));
        TestHost.Frames(2);
        var menu = GameLoop.FindObjectOfType<HomeMenu>()!;
        Click(menu.settings_button!);
        return menu;
    }

    private static void Click(Component c)
    {
        var p = HudWorld.Centre(c);
        // Press and release fall in separate frames, so the interface sees a full click.
        UIInput.Set(p, true);
        TestHost.Frames(1);
        UIInput.Set(p, false);
        TestHost.Frames(1);
    }

    [Fact]
    public void Touch_controls_switch_off_and_on_and_are_kept()
    {
        var menu = LoadHome();
        Assert.Equal("TOUCH CONTROLS: ON", menu.settings!.touch_text!.text);
        Click(menu.settings!.touch_button!);
        Assert.False(TouchControls.IsOn());
        Assert.Equal("0", Settings.GetString(TouchControls.SettingKey));
        Assert.Equal("TOUCH CONTROLS: OFF", menu.settings!.touch_text.text);
        Click(menu.settings!.touch_button!);
        Assert.True(TouchControls.IsOn());
    }

    [Fact]
    public void The_language_steps_through_automatic_and_the_five_and_the_home_texts_follow_at_once()
    {
        // Pins the language that "automatic" resolves to, so the last check finds English on any
        // machine.
        App.SystemLanguage = "en";
        var menu = LoadHome();
        Assert.Equal("LANGUAGE: AUTOMATIC", menu.settings!.language_text!.text);
        var seen = new List<string>();
        // Five clicks go from automatic to Korean, index 4; the sixth, further down, wraps round
        // to "auto".
        for (int i = 0; i < 5; i++)
        {
            Click(menu.settings!.language_button!);
            seen.Add(Settings.GetString(LanguageSetting.SettingKey));
        }
        Assert.Equal(new[] { "en", "zh-cn", "zh-tw", "ja", "ko" }, seen);
        Assert.Equal(4, LanguageSetting.Index);
        Assert.Equal("여름", menu.summer_text!.text);
        Assert.Equal("계속하다", menu.continue_text!.text);
        Assert.Equal("언어: 한국어", menu.settings!.language_text.text);
        Assert.Equal("최고 기록: 0일", menu.best_text!.text);
        Click(menu.settings!.language_button!);
        Assert.Equal("auto", Settings.GetString(LanguageSetting.SettingKey));
        Assert.Equal("SUMMER", menu.summer_text.text);
    }

    [Fact]
    public void The_interface_size_steps_up_to_150_percent_then_back_to_80_and_a_game_starts_at_it()
    {
        var menu = LoadHome();
        Assert.Equal("INTERFACE SIZE: 100%", menu.settings!.scale_text!.text);
        var sizes = new List<string>();
        for (int i = 0; i < 6; i++) { Click(menu.settings!.scale_button!); sizes.Add(menu.settings!.scale_text.text); }
        // Keeps what follows the last space: "INTERFACE SIZE: 110%" gives "110%".
        Assert.Equal(new[] { "110%", "120%", "130%", "140%", "150%", "80%" }, sizes.Select(t => t[(t.LastIndexOf(' ') + 1)..]));
        // The seventh click goes from 80% to 90%, and the layout height becomes 720 / 0.9 = 800.
        Click(menu.settings!.scale_button!);
        Assert.Equal(0.9f, InterfaceScale.Get(), 3);
        Assert.Equal(720f / 0.9f, menu.GetComponent<Canvas>()!.reference_resolution.Y, 1);

        // A game at the largest size on a wide screen shows it so; on a 1280 × 720 window only as far as the
        // inventory bar still fits, and on a small 4:3 one a little smaller than authored.
        Settings.SetFloat(InterfaceScale.SettingKey, 1.5f);
        // The third number is the scale expected in effect: 1.5 as set, then 1280 / 1030, about
        // 1.24, then about 0.93. The reference heights that follow are 480, about 579 and about
        // 772.
        foreach (var (w, h, scale) in new[] { (2560, 1080, 1.5f), (1280, 720, 1280f / 1030f), (1024, 768, 1024f * 720f / (1030f * 768f)) })
        {
            // The size is set before the scene loads, since the scale is checked as a game starts
            // with it.
            Screen.Width = w; Screen.Height = h;
            Assert.True(Scenes.LoadNow("PlayerTest"));
            TestHost.Frames(12);
            Assert.Equal(720f / scale, TheUI.Get()!.canvas!.reference_resolution.Y, 1);
            var bar = InventoryPanel.Get(0)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.InRange(bar.X, -0.5f, w);
            Assert.InRange(bar.X + bar.Width, 0f, w + 0.5f);
        }
        // Text that is not a number falls back to the normal size of 1.
        Settings.SetString(InterfaceScale.SettingKey, "nonsense");
        Assert.Equal(1f, InterfaceScale.Get());
    }
}
