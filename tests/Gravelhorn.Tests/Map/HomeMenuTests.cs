/*
 * Exercises the home scene as a player would: starting or continuing a game, changing settings,
 * seeing the best score and quitting. LoadHome brings up the scene and returns its menu, ClickOn
 * feeds pointer input to a button, and the tests then read the menu, the active scene, the record
 * in memory, the sound and the stored settings. Much of that state is static and outlives a test,
 * so the constructor and Dispose reset values in it. Saves live in memory and have to be filled in
 * before LoadHome when Continue is to work.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Map;

/// <summary>The home scene "Main" from the shipped content, driven by pointer clicks through the interface toolkit.</summary>
public class HomeMenuTests : SpineFixture
{
    private readonly MemorySaves _saves = new();

    public HomeMenuTests()
    {
        PlayerData.Storage = _saves;
        // Keys left by an earlier test would show up as a best score or as lower volumes, and the
        // step counts in the tests start from full volume.
        Settings.DeleteKey(HomeMenu.BestDaysKey);
        Settings.DeleteKey(SettingsPanel.FullscreenKey);
        foreach (var k in new[] { SettingsPanel.MasterVolumeKey, SettingsPanel.MusicVolumeKey, SettingsPanel.SfxVolumeKey }) Settings.DeleteKey(k);
        // Clicks are aimed in screen pixels, so the layout needs a known screen size.
        Screen.Width = 1280; Screen.Height = 720;
        App.ClearQuit();
    }

    public override void Dispose()
    {
        App.ClearQuit();
        Sound.MasterVolume = 1f;
        Sound.SetChannelVolume(Sound.Music, 1f);
        Settings.DeleteKey(HomeMenu.BestDaysKey);
        Settings.DeleteKey(SettingsPanel.FullscreenKey);
        foreach (var k in new[] { SettingsPanel.MasterVolumeKey, SettingsPanel.MusicVolumeKey, SettingsPanel.SfxVolumeKey }) Settings.DeleteKey(k);
        base.Dispose();
    }

    /// <summary>
    /// Two frames let the menu start up before it is read or clicked. The returned menu belongs to
    /// the scene just loaded, so a test that loads home again has to take the new one.
    /// </summary>
    private HomeMenu LoadHome()
    {
        Assert.True(Scenes.LoadNow("Main"));
        Frames(2);
        Assert.True(NewErrors == 0, string.Join(" | ", Logged));
        return GameLoop.FindObjectOfType<HomeMenu>()!;
    }

    /// <summary>Presses and releases the left button over the middle of an element, one frame each.</summary>
    private static void ClickOn(Component element)
    {
        var rt = element.Owner.GetComponent<RectTransform>()!;
        // Corners 0 and 2 lie opposite each other, so half their sum is the middle: (100, 40) and
        // (300, 80) give (200, 60).
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rt.GetScreenCorners(c));
        var mid = (c[0] + c[2]) * 0.5f;
        UIInput.Set(mid, true);
        Frames(1);
        // Press and release get a frame each; within a single frame the release would overwrite
        // the press before the interface saw it.
        UIInput.Set(mid, false);
        Frames(1);
    }

    private static string TextOf(Button b) => b.Owner.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void HomeScreen_ShowsTheTitle_TheTwoMaps_AndAGreyedContinueWithoutASave()
    {
        var menu = LoadHome();
        var texts = GameLoop.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.Contains("Cindervale", texts);
        Assert.Equal("SUMMER", TextOf(menu.authored_button!));
        Assert.Equal("WINTER", TextOf(menu.generated_button!));
        Assert.Equal("CONTINUE", TextOf(menu.continue_button!));
        Assert.Equal("BEST: 0 DAYS", menu.best_text!.text);
        Assert.False(menu.IsSettingsShown());
        // A backdrop to look at: a lit campfire on a bit of landscape.
        Assert.NotNull(MapTerrain.Current);
        Assert.NotNull(Camera.Main);

        menu.ApplyTexts("Cindervale", "夏", "冬", "継続する", "新しいゲーム");
        Assert.Equal("夏", TextOf(menu.authored_button!));
        Assert.Equal("冬", TextOf(menu.generated_button!));
        Assert.Equal("継続する", TextOf(menu.continue_button!));
        Assert.Equal("新しいゲーム", menu.newgame_text!.text);

        Assert.False(menu.continue_button!.interactable);
        // The click takes the same pointer path as on a live button, so this shows that input is
        // refused and not only the look changed.
        ClickOn(menu.continue_button);
        Frames(1);
        Assert.Equal("Main", Scenes.ActiveName);
    }

    [Theory]
    [InlineData("authored", "LargeMap")]
    [InlineData("generated", "WorldGenMap")]
    public void NewGameButtons_StartAFreshRecord_OnTheirMap(string which, string scene)
    {
        var menu = LoadHome();
        PlayerData.Get()!.day = 9; // the home screen's record, from an earlier game
        ClickOn(which == "authored" ? menu.authored_button! : menu.generated_button!);
        Frames(2);
        Assert.Equal(scene, Scenes.ActiveName);
        Assert.Equal(1, PlayerData.Get()!.day);
        Assert.True(NewErrors == 0, string.Join(" | ", Logged));
    }

    [Fact]
    public void GeneratedMap_IsOffered_ButShowsGreyed_AndStaysHome_WhileItCannotBePlayed()
    {
        var menu = LoadHome();
        Assert.True(menu.generated_button!.interactable);
        menu.generated_map_ready = false;
        // Carries the changed flag over to the button, which was set up while the map still
        // counted as ready.
        menu.Refresh();
        Assert.False(menu.generated_button!.interactable);
        ClickOn(menu.generated_button);
        Frames(2);
        Assert.Equal("Main", Scenes.ActiveName);
        Assert.False(menu.NewGameGenerated());
    }

    [Fact]
    public void Continue_WithASave_LoadsItsScene_AndTheSettingsGoIntoTheLoadedGame()
    {
        // Stored before LoadHome, with Last naming it, because the menu offers Continue only when
        // there is a save to go on with.
        var saved = new PlayerData("slot") { current_scene = "WorldGenMap", day = 4 };
        _saves.Files["slot"] = saved;
        _saves.Last = "slot";
        var menu = LoadHome();
        Assert.True(menu.continue_button!.interactable);

        ClickOn(menu.settings_button!);
        Assert.True(menu.IsSettingsShown());
        for (int i = 0; i < 3; i++) ClickOn(menu.settings!.music_down!);
        Assert.Equal(0.7f, menu.settings!.music_bar!.fill_amount, 3);
        ClickOn(menu.settings!.close_button!);
        Assert.False(menu.IsSettingsShown());

        ClickOn(menu.continue_button!);
        Frames(2);
        Assert.Equal("WorldGenMap", Scenes.ActiveName);
        Assert.Equal(4, PlayerData.Get()!.day);
        // Day 4 comes from the save, but the music volume is the one set on the home screen, three
        // steps of 0.1 down from 1, written over what the loaded record held.
        Assert.Equal(0.7f, PlayerData.Get()!.music_volume, 3);
    }

    [Fact]
    public void SettingsPanel_StepsTheVolumesWithinZeroAndOne_AndTogglesFullscreen()
    {
        var menu = LoadHome();
        ClickOn(menu.settings_button!);
        for (int i = 0; i < 4; i++) ClickOn(menu.settings!.master_down!);
        Assert.Equal(0.6f, menu.settings!.master_volume, 3);
        Assert.Equal(0.6f, Sound.MasterVolume, 3);
        Assert.Equal(0.6f, PlayerData.Get()!.master_volume, 3);
        Assert.Equal(0.6f, menu.settings!.master_bar!.fill_amount, 3);
        // Twelve steps of 0.1 down from 1 would end at -0.2, but the volume stops at 0, so one
        // step up then gives 0.1 and not -0.1.
        for (int i = 0; i < 12; i++) ClickOn(menu.settings!.sfx_down!);
        Assert.Equal(0f, menu.settings!.sfx_volume);
        ClickOn(menu.settings!.sfx_up!);
        Assert.Equal(0.1f, menu.settings!.sfx_volume, 3);
        ClickOn(menu.settings!.music_up!);
        Assert.Equal(1f, menu.settings!.music_volume);

        Assert.False(Screen.FullScreen);
        ClickOn(menu.settings!.fullscreen_button!);
        Assert.True(Screen.FullScreen);
        Assert.Equal("FULLSCREEN: ON", menu.settings!.fullscreen_text!.text);
        Assert.True(Settings.GetBool(SettingsPanel.FullscreenKey, false));

        // The volumes go on into the game that starts from here.
        ClickOn(menu.settings!.close_button!);
        // A new game gets a fresh record, so the volumes have to be carried over into it.
        ClickOn(menu.authored_button!);
        Frames(2);
        Assert.Equal("LargeMap", Scenes.ActiveName);
        Assert.Equal(0.6f, PlayerData.Get()!.master_volume, 3);
        Assert.Equal(0.1f, PlayerData.Get()!.sfx_volume, 3);
    }

    // Nothing writes the record the home screen edits until a game saves, so the volumes set here were back at
    // full on the next launch.
    [Fact]
    public void Volumes_SetOnTheHomeScreen_AreThereAndHeardAtTheNextLaunch()
    {
        var menu = LoadHome();
        ClickOn(menu.settings_button!);
        for (int i = 0; i < 3; i++) ClickOn(menu.settings!.master_down!);
        for (int i = 0; i < 5; i++) ClickOn(menu.settings!.music_down!);
        ClickOn(menu.settings!.close_button!);

        // Next launch: no record in memory, sound at its start values.
        PlayerData.Unload();
        // Put back to full by hand, so that the 0.7 and 0.5 heard below can only come from the
        // stored settings.
        Sound.MasterVolume = 1f;
        Sound.SetChannelVolume(Sound.Music, 1f);
        menu = LoadHome();
        Assert.Equal(0.7f, menu.settings!.master_volume, 3);
        Assert.Equal(0.5f, menu.settings!.music_volume, 3);
        Assert.Equal(1f, menu.settings!.sfx_volume, 3);
        Assert.Equal(0.7f, menu.settings!.master_bar!.fill_amount, 3);
        Assert.Equal(0.7f, Sound.MasterVolume, 3);
        Assert.Equal(0.5f, Sound.GetChannelVolume(Sound.Music), 3);

        // Back home from a game: the game's own volumes show.
        ClickOn(menu.authored_button!);
        Frames(2);
        // Set in the record alone, while the panel last stored 0.7; seeing 0.3 at home shows that
        // a record in memory wins over the stored settings.
        PlayerData.Get()!.master_volume = 0.3f;
        Assert.True(Scenes.LoadNow("Main"));
        Frames(2);
        menu = GameLoop.FindObjectOfType<HomeMenu>()!;
        Assert.Equal(0.3f, menu.settings!.master_volume, 3);
    }

    [Fact]
    public void BestDays_KeepTheHighestReportedScore_AndQuitAsksTheHostToClose()
    {
        var shell = new LocalShell();
        // The lower score is reported second, so plain overwriting would leave 3 instead of 5.
        shell.ReportScore(5);
        shell.ReportScore(3);
        Assert.Equal(5, HomeMenu.GetBestDays());
        var menu = LoadHome();
        Assert.Equal("BEST: 5 DAYS", menu.best_text!.text);

        // Checked before the click because the flag is static: a request left over from earlier
        // would let the last assertion pass by itself.
        Assert.False(App.QuitRequested);
        ClickOn(menu.quit_button!);
        Assert.True(App.QuitRequested);
    }
}
