using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The home scene's menu: continue the last save, start a new game on the authored map or on a generated one,
/// the best number of days survived, quit, and a settings panel with the three volumes, fullscreen, touch
/// controls, the interface language and the interface size. Its buttons, texts and bars are authored in the
/// panel template; it only wires them and writes their texts in the interface language.
/// </summary>
public class HomeMenu : Component
{
    public const string BestDaysKey = "best_days_survived";
    public const string FullscreenKey = "fullscreen";
    public const string MasterVolumeKey = "master_volume", MusicVolumeKey = "music_volume", SfxVolumeKey = "sfx_volume";
    public const float VolumeStep = 0.1f;

    public string authored_scene = "LargeMap";
    public string generated_scene = "WorldGenMap";
    /// <summary>
    /// Whether the generated map can be played. Without a world generator its scene has no ground, and a player who
    /// chose it would stand in the sky with no way back: the button then shows greyed.
    /// </summary>
    public bool generated_map_ready = true;

    public Button? continue_button;
    public Button? authored_button;
    public Button? generated_button;
    public Button? settings_button;
    public Button? quit_button;
    public Text? best_text;
    /// <summary>"{0}" takes the number of days.</summary>
    public string best_format = "BEST: {0} DAYS";

    public SceneObject? settings_panel;
    public Button? settings_close;
    public Button? master_down, master_up, music_down, music_up, sfx_down, sfx_up;
    public Image? master_bar, music_bar, sfx_bar;
    public Button? fullscreen_button;
    public Text? fullscreen_text;
    public string fullscreen_on = "FULLSCREEN: ON";
    public string fullscreen_off = "FULLSCREEN: OFF";

    public Button? touch_button, language_button, scale_button;
    public Text? touch_text, language_text, scale_text;

    /// <summary>The labels that take the interface language's home texts.</summary>
    public Text? title_text, title_shadow_text, summer_text, winner_text, continue_text, newgame_text;
    public Text? settings_text, quit_text, close_text, audio_text, master_text, music_text, effects_text;

    /// <summary>The narrowest the home canvas may get in canvas units (the menu and the settings side by side).</summary>
    public float min_canvas_width = 1060f;

    private Canvas? _canvas;
    private (int w, int h, float scale) _scaled;
    private System.Numerics.Vector2 _authored_resolution;
    private bool _shown_fullscreen;

    /// <summary>The volumes shown; they go into the current record and on into the game that starts.</summary>
    public float master_volume = 1f, music_volume = 1f, sfx_volume = 1f;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) { _authored_resolution = _canvas.reference_resolution; ApplyScale(); }
    }

    protected override void Start()
    {
        ApplyLanguage(LanguageSetting.Ensure());
        // The home screen shows (and edits) the volumes of the last game.
        var live = PlayerData.Get();
        var pd = live ?? PlayerData.LoadLast();
        master_volume = pd.master_volume; music_volume = pd.music_volume; sfx_volume = pd.sfx_volume;
        // The record edited here is only written when a game saves, so the volumes chosen here went back to full
        // at every launch: they are kept on this machine too and win at launch (not over a game just left).
        if (live == null && Settings.HasKey(MasterVolumeKey))
        {
            master_volume = Math.Clamp(Settings.GetFloat(MasterVolumeKey, master_volume), 0f, 1f);
            music_volume = Math.Clamp(Settings.GetFloat(MusicVolumeKey, music_volume), 0f, 1f);
            sfx_volume = Math.Clamp(Settings.GetFloat(SfxVolumeKey, sfx_volume), 0f, 1f);
        }
        // Heard as shown, from the first frame.
        CarryVolumes();
        if (Settings.HasKey(FullscreenKey)) Screen.FullScreen = Settings.GetBool(FullscreenKey, false);

        On(continue_button, () => Continue());
        On(authored_button, () => NewGameAuthored());
        On(generated_button, () => NewGameGenerated());
        On(settings_button, () => ShowSettings(true));
        On(settings_close, () => ShowSettings(false));
        On(quit_button, Quit);
        On(master_down, () => ChangeVolume(ref master_volume, -VolumeStep));
        On(master_up, () => ChangeVolume(ref master_volume, VolumeStep));
        On(music_down, () => ChangeVolume(ref music_volume, -VolumeStep));
        On(music_up, () => ChangeVolume(ref music_volume, VolumeStep));
        On(sfx_down, () => ChangeVolume(ref sfx_volume, -VolumeStep));
        On(sfx_up, () => ChangeVolume(ref sfx_volume, VolumeStep));
        On(fullscreen_button, ToggleFullscreen);
        On(touch_button, ToggleTouch);
        On(language_button, NextLanguage);
        On(scale_button, NextScale);
        ShowSettings(false);
        Refresh();
    }

    protected override void Update()
    {
        // F11 changes fullscreen outside the panel: the label follows.
        if (Screen.FullScreen != _shown_fullscreen) Refresh();
        if (_scaled != (Screen.Width, Screen.Height, InterfaceScale.Get())) ApplyScale();
    }

    private static void On(Button? b, Action a)
    {
        if (b.Exists()) b!.onClick += a;
    }

    /// <summary>Shows what holds now: whether there is a save to continue, the best days, the settings.</summary>
    public void Refresh()
    {
        // Shown greyed without a save, so that the player sees there is something to come back to.
        if (continue_button.Exists()) continue_button!.interactable = CanContinue();
        if (generated_button.Exists()) generated_button!.interactable = CanStartGenerated();
        var lang = LanguageSetting.Instance;
        if (best_text.Exists()) best_text!.text = string.Format(CultureInfo.InvariantCulture, best_format, GetBestDays());
        _shown_fullscreen = Screen.FullScreen;
        if (touch_text.Exists()) touch_text.text = Label(lang, TouchControls.IsOn() ? "touch_on" : "touch_off");
        if (language_text.Exists())
        {
            var stored = Settings.GetString(LanguageSetting.SettingKey, LanguageSetting.Auto);
            var i = Array.IndexOf(InterfaceTexts.Codes, stored);
            var name = i >= 0 ? InterfaceTexts.Names[i] : Label(lang, "language_auto");
            language_text.text = string.Format(CultureInfo.InvariantCulture, Label(lang, "language"), name);
        }
        if (scale_text.Exists())
            scale_text.text = string.Format(CultureInfo.InvariantCulture, Label(lang, "scale"), (int)MathF.Round(InterfaceScale.Get() * 100f));
        if (master_bar.Exists()) master_bar!.fill_amount = master_volume;
        if (music_bar.Exists()) music_bar!.fill_amount = music_volume;
        if (sfx_bar.Exists()) sfx_bar!.fill_amount = sfx_volume;
        if (fullscreen_text.Exists()) fullscreen_text!.text = Screen.FullScreen ? fullscreen_on : fullscreen_off;
    }

    /// <summary>
    /// Writes the home texts of the chosen interface language (the game's name, "SUMMER" on the authored map's
    /// button, "WINTER" on the generated map's, continue and new game). The authored English texts stay until then.
    /// </summary>
    public void ApplyTexts(string gamename, string summer, string winner, string continue_label, string newgame)
    {
        void Set(Text? t, string v) { if (t.Exists()) t!.text = v; }
        Set(title_text, gamename); Set(title_shadow_text, gamename);
        Set(summer_text, summer); Set(winner_text, winner);
        Set(continue_text, continue_label); Set(newgame_text, newgame);
    }

    private static string Label(LanguageSetting? lang, string key) => InterfaceTexts.Get(key, lang?.languageIndex ?? 0);

    /// <summary>Writes every home text in the language: the fixed texts and the home screen's own.</summary>
    public void ApplyLanguage(LanguageSetting lang)
    {
        ApplyTexts(lang.gamename_text, lang.summer_text, lang.winner_text, lang.continue_text, lang.newgame_text);
        void Set(Text? t, string key) { if (t.Exists()) t.text = lang.Text(key); }
        Set(settings_text, "settings"); Set(quit_text, "quit"); Set(close_text, "close");
        Set(master_text, "master"); Set(music_text, "music"); Set(effects_text, "effects");
        if (audio_text.Exists()) audio_text.text = lang.audio_text;
        best_format = lang.Text("best_format");
        fullscreen_on = lang.Text("fullscreen_on");
        fullscreen_off = lang.Text("fullscreen_off");
        Refresh();
    }

    private void ApplyScale()
    {
        _scaled = (Screen.Width, Screen.Height, InterfaceScale.Get());
        InterfaceScale.Apply(_canvas, _authored_resolution, min_canvas_width);
    }

    /// <summary>Turns touch controls on or off, stored for the next games too.</summary>
    public void ToggleTouch()
    {
        TouchControls.Set(!TouchControls.IsOn());
        Refresh();
    }

    /// <summary>The next interface language: automatic, then each of the five; it applies at once.</summary>
    public void NextLanguage()
    {
        var stored = Settings.GetString(LanguageSetting.SettingKey, LanguageSetting.Auto);
        var i = Array.IndexOf(InterfaceTexts.Codes, stored);
        var next = i + 1 >= InterfaceTexts.Codes.Length ? LanguageSetting.Auto : InterfaceTexts.Codes[i + 1];
        Settings.SetString(LanguageSetting.SettingKey, next);
        var lang = LanguageSetting.Ensure();
        lang.Choose(LanguageSetting.ChosenIndex());
        ApplyLanguage(lang);
    }

    /// <summary>The next interface size; the home screen takes it at once, games from their start.</summary>
    public void NextScale()
    {
        InterfaceScale.Set(InterfaceScale.Next(InterfaceScale.Get()));
        ApplyScale();
        Refresh();
    }

    /// <summary>Whether there is a save to continue.</summary>
    public bool CanContinue() => PlayerData.HasLastSave();

    public bool Continue()
    {
        if (!CanContinue()) return false;
        TheGame.Load();
        CarryVolumes();
        return true;
    }

    public bool NewGameAuthored() => StartNew(authored_scene);

    public bool NewGameGenerated() => CanStartGenerated() && StartNew(generated_scene);

    public bool CanStartGenerated() => generated_map_ready && Scenes.Exists(generated_scene);

    private bool StartNew(string scene)
    {
        if (!TheGame.NewGame(PlayerData.GetLastSave(), scene)) return false;
        CarryVolumes();
        return true;
    }

    public void Quit() => App.Quit();

    public void ShowSettings(bool show)
    {
        if (settings_panel.Exists()) settings_panel!.SetActive(show);
        Refresh();
    }

    public bool IsSettingsShown() => settings_panel.Exists() && settings_panel!.ActiveSelf;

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

    /// <summary>The volumes go into the current record (a new game's or a loaded one's) and to the audio at once.</summary>
    private void CarryVolumes()
    {
        var pd = PlayerData.Get();
        if (pd != null) { pd.master_volume = master_volume; pd.music_volume = music_volume; pd.sfx_volume = sfx_volume; }
        Sound.MasterVolume = master_volume;
        Sound.SetChannelVolume(Sound.Music, music_volume);
    }

    public void ToggleFullscreen()
    {
        Screen.FullScreen = !Screen.FullScreen;
        Settings.SetBool(FullscreenKey, Screen.FullScreen);
        Refresh();
    }

    /// <summary>The most days survived in any game on this machine.</summary>
    public static int GetBestDays() => Math.Max(0, Settings.GetInt(BestDaysKey, 0));

    /// <summary>Keeps a number of days survived when it beats the best.</summary>
    public static void ReportDays(int days)
    {
        if (days > GetBestDays()) Settings.SetInt(BestDaysKey, days);
    }
}

/// <summary>The shell of the desktop build: no leaderboard service, so the score is kept on this machine; no advertising.</summary>
public sealed class LocalShell : IGameShell
{
    public void ReportScore(int score) => HomeMenu.ReportDays(score);
    public bool IsInsertReady() => false;
    public void ShowInsert() { }
}
