/*
 * Runs whole menu flows in a HudWorld: a key or a tapped button, some seconds of frames, then
 * checks on the panel, the game's pause state and PlayerData. The waits matter, because panels
 * fade and scene changes happen behind a black screen, so a check placed too early sees the state
 * before the change. Saves go to memory, where the tests look them up by file name.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>The pause, game-over and new-day menus, driven by their buttons as a player would.</summary>
public class GamePanelFlowTests
{
    private static void PressEscape(HudWorld h)
    {
        // Goes into the pressed keys, not the held ones, and is not taken back here: the tests
        // count on one press toggling the pause once.
        Input.Simulated.keys_pressed.Add(KeyCode.Escape);
        h.Frames(1);
    }

    /// <summary>
    /// Fails at the lookup with a clear message if the panel has no such button, before a null
    /// could reach Tap.
    /// </summary>
    private static Button Button(MenuPanel panel, Func<MenuPanel, Button?> which) => which(panel) ?? throw new InvalidOperationException("no button");

    [Fact]
    public void Escape_pauses_the_world_and_SAVE_writes_the_save_and_remembers_it_as_the_last()
    {
        using var h = new HudWorld();
        var pause = PausePanel.Get()!;
        PressEscape(h);
        h.Seconds(0.5f);
        Assert.True(h.Game.IsPausedByPlayer());
        Assert.True(pause.IsFullyVisible());
        Assert.True(h.UI.IsFullPanelOpened());
        Assert.False(h.Player.IsControlsEnabled());
        var time = PlayerData.Get()!.day_time;
        h.Seconds(1f);
        // Exact equality is meant: a second of frames must not move the paused clock at all.
        Assert.Equal(time, PlayerData.Get()!.day_time);

        // Moved after the pause began, so finding this position in the file proves that the save
        // reads the player at the moment of the tap.
        h.Player.Transform.Position = new Vector3(2, 0, 1);
        h.Tap(Button(pause, p => p.save_button));
        var name = PlayerData.Get()!.filename;
        Assert.True(h.Saves.Files.ContainsKey(name));
        Assert.Equal(name, h.Saves.Last);
        Assert.Equal(new Vector3(2, 0, 1), (Vector3)h.Saves.Files[name].GetPlayerCharacter(0).position);
        Assert.True(pause.saved_notice!.IsVisible());

        PressEscape(h);
        h.Seconds(0.5f);
        Assert.False(h.Game.IsPaused());
        Assert.True(pause.IsFullyHidden());
        // The pause button of the display does the same.
        h.Tap(h.UI.pause_button!);
        Assert.True(h.Game.IsPausedByPlayer());
        h.Tap(pause.resume_button!);
        Assert.False(h.Game.IsPaused());
        Assert.Equal(0, h.Host.NewErrors);
    }

    [Fact]
    public void The_pause_key_takes_no_effect_over_the_game_over_menu_and_the_inventory_key_hides_and_shows_the_bar()
    {
        using var h = new HudWorld();
        Input.Simulated.keys_pressed.Add(KeyCode.Tab);
        h.Seconds(0.5f);
        Assert.False(h.Bar.IsVisible());
        Assert.False(h.Gear.IsVisible());
        Input.Simulated.keys_pressed.Add(KeyCode.I);
        h.Seconds(0.5f);
        Assert.True(h.Bar.IsFullyVisible());

        h.Player.Kill();
        // Runs past the two seconds between death and its menu, so that Escape is pressed with the
        // game-over menu already up.
        h.Seconds(2.5f);
        PressEscape(h);
        h.Seconds(0.5f);
        Assert.False(h.Game.IsPausedByPlayer());
        Assert.False(PausePanel.Get()!.IsVisible());
        Assert.True(GameOverPanel.Get()!.IsVisible());
    }

    [Fact]
    public void The_sound_button_turns_the_master_volume_off_and_on_and_shows_which()
    {
        using var h = new HudWorld();
        var pause = PausePanel.Get()!;
        h.Game.Pause();
        h.Seconds(0.5f);
        h.Tap(pause.audio_button!);
        Assert.Equal(0f, PlayerData.Get()!.master_volume);
        Assert.Same(pause.speaker_off, pause.speaker_btn!.sprite);
        // At 0.1 the button treats the sound as off: the tap raises it to 1 and does not mute it.
        PlayerData.Get()!.master_volume = 0.1f;
        h.Tap(pause.audio_button!);
        Assert.Equal(1f, PlayerData.Get()!.master_volume);
        Assert.Same(pause.speaker_on, pause.speaker_btn!.sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_seconds_after_death_YOU_DID_NOT_SURVIVE_and_LOAD_LAST_plays_on_from_the_save_or_anew(bool saved)
    {
        using var h = new HudWorld();
        Services.Register<IGameShell>(new LocalShell());
        var pdata = PlayerData.Get()!;
        // Day 4 makes the two endings distinct: a loaded save is on day 4, a new game on day 1.
        pdata.day = 4;
        if (saved)
        {
            h.Player.Transform.Position = new Vector3(-3, 0, 2);
            // Save runs as a task. Wait gives it up to five seconds and returns false on a
            // timeout, which fails the test.
            Assert.True(h.Game.Save(pdata.filename).Wait(5000));
        }
        h.Player.Kill();
        // Stops a tenth of a second short of the two, so a menu that opens early is caught.
        h.Seconds(1.9f);
        var over = GameOverPanel.Get()!;
        Assert.False(over.IsVisible());
        h.Seconds(1f);
        Assert.True(over.IsFullyVisible());
        Assert.Equal("YOU DID NOT SURVIVE", GameLoop.FindObjectOfType<UILanguage>()!.notSurvive!.text);
        // The current day doesn't count as survived: 4 - 1 = 3.
        Assert.Equal(3, HomeMenu.GetBestDays());

        h.Tap(over.load_button!);
        Assert.True(BlackPanel.Get()!.IsVisible());
        h.Seconds(0.5f);
        // Half a second into the fade the old record is still in place; the change happens during
        // the next second.
        Assert.Same(pdata, PlayerData.Get());
        h.Seconds(1f);
        var now = PlayerData.Get()!;
        // (Saves in memory hand back the saved record itself.)
        if (!saved) Assert.NotSame(pdata, now);
        Assert.Equal(saved ? 4 : 1, now.day);
        Assert.Equal("PlayerTest", Scenes.ActiveName);
        Assert.False(PlayerCharacter.GetFirst()!.IsDead());
        if (saved) Assert.Equal(new Vector3(-3, 0, 2), PlayerCharacter.GetFirst()!.Transform.Position);
        Assert.False(GameOverPanel.Get()!.IsVisible());
        Assert.Equal(0, h.Host.NewErrors);
    }

    [Fact]
    public void A_new_day_pauses_on_its_panel_counts_for_the_best_and_CONTINUE_plays_on()
    {
        using var h = new HudWorld();
        Services.Register<IGameShell>(new LocalShell());
        var pdata = PlayerData.Get()!;
        // Just short of 24, so the next frames carry the clock over midnight from day 1 to day 2.
        pdata.day_time = 23.999f;
        h.Frames(2);
        var panel = NewDayPanel.Get()!;
        h.Seconds(0.5f);
        Assert.True(panel.IsFullyVisible());
        Assert.Equal(2, pdata.day);
        Assert.Equal("YOU SURVIVED FOR 1 DAY", GameLoop.FindObjectOfType<UILanguage>()!.newDay!.text);
        Assert.True(h.Game.IsPausedByScript());
        Assert.Equal(1, HomeMenu.GetBestDays());
        var time = pdata.day_time;
        h.Seconds(1f);
        Assert.Equal(time, pdata.day_time);

        h.Tap(panel.save_button!);
        Assert.True(h.Saves.Files.ContainsKey(pdata.filename));
        h.Tap(panel.continue_button!);
        h.Seconds(0.5f);
        Assert.False(h.Game.IsPaused());
        Assert.False(panel.IsVisible());
        h.Seconds(1f);
        // The clock goes on from the time at which the panel stopped it.
        Assert.True(pdata.day_time > time);
    }

    [Fact]
    public void BACK_HOME_goes_to_the_home_screen_after_the_black_fade()
    {
        using var h = new HudWorld();
        h.Game.Pause();
        h.Seconds(0.5f);
        h.Tap(PausePanel.Get()!.home_button!);
        // The tap merely starts the fade: the old scene is still active until the black has
        // closed.
        Assert.Equal("PlayerTest", Scenes.ActiveName);
        h.Seconds(1.2f);
        Assert.Equal("Main", Scenes.ActiveName);
        Assert.NotNull(GameLoop.FindObjectOfType<HomeMenu>());
    }
}
