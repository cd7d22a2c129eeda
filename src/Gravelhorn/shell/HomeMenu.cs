using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The home scene's menu: continue the last save, start a new game on the authored map or on a generated one,
/// the best number of days survived, quit, and the settings panel (<see cref="SettingsPanel"/>). Its buttons and
/// texts are authored in the panel template; it only wires them and writes their texts in the interface language.
/// </summary>
public class HomeMenu : Component
{
    public const string BestDaysKey = "best_days_survived";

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

    public SettingsPanel? settings;

    /// <summary>The labels that take the interface language's home texts.</summary>
    public Text? title_text, title_shadow_text, summer_text, winner_text, continue_text, newgame_text;
    public Text? settings_text, quit_text;

    /// <summary>The narrowest the home canvas may get in canvas units (the menu and the settings side by side).</summary>
    public float min_canvas_width = 1060f;

    private Canvas? _canvas;
    private (int w, int h, float scale) _scaled;
    private System.Numerics.Vector2 _authored_resolution;
    private LanguageSetting? _lang;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) { _authored_resolution = _canvas.reference_resolution; ApplyScale(); }
    }

    protected override void Start()
    {
        _lang = LanguageSetting.Ensure();
        _lang.onChange += ApplyLanguage;
        ApplyLanguage(_lang);
        // The home screen shows (and edits) the volumes of the last game. The record edited here is only written
        // when a game saves, so the volumes chosen here are kept on this machine too and win at launch (not over a
        // game just left). They are heard as shown from the first frame.
        var live = PlayerData.Get();
        var pd = live ?? PlayerData.LoadLast();
        if (settings.Exists()) settings.ReadVolumes(pd, live == null);
        if (Settings.HasKey(SettingsPanel.FullscreenKey)) Screen.FullScreen = Settings.GetBool(SettingsPanel.FullscreenKey, false);

        On(continue_button, () => Continue());
        On(authored_button, () => NewGameAuthored());
        On(generated_button, () => NewGameGenerated());
        On(settings_button, () => ShowSettings(true));
        On(quit_button, Quit);
        if (settings.Exists()) settings.onClose += Refresh;
        ShowSettings(false);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_lang != null) { _lang.onChange -= ApplyLanguage; _lang = null; }
        if (settings != null) settings.onClose -= Refresh;
    }

    protected override void Update()
    {
        if (_scaled != (Screen.Width, Screen.Height, InterfaceScale.Get())) ApplyScale();
    }

    private static void On(Button? b, Action a)
    {
        if (b.Exists()) b!.onClick += a;
    }

    /// <summary>Shows what holds now: whether there is a save to continue and the best days.</summary>
    public void Refresh()
    {
        // Shown greyed without a save, so that the player sees there is something to come back to.
        if (continue_button.Exists()) continue_button!.interactable = CanContinue();
        if (generated_button.Exists()) generated_button!.interactable = CanStartGenerated();
        if (best_text.Exists()) best_text!.text = string.Format(CultureInfo.InvariantCulture, best_format, GetBestDays());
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

    /// <summary>Writes every home text in the language: the fixed texts and the home screen's own.</summary>
    public void ApplyLanguage(LanguageSetting lang)
    {
        ApplyTexts(lang.gamename_text, lang.summer_text, lang.winner_text, lang.continue_text, lang.newgame_text);
        void Set(Text? t, string key) { if (t.Exists()) t.text = lang.Text(key); }
        Set(settings_text, "settings"); Set(quit_text, "quit");
        best_format = lang.Text("best_format");
        Refresh();
    }

    /// <summary>Takes the stored interface size again.</summary>
    public void ApplyScale()
    {
        _scaled = (Screen.Width, Screen.Height, InterfaceScale.Get());
        InterfaceScale.Apply(_canvas, _authored_resolution, min_canvas_width);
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

    /// <summary>The volumes shown go into the record of the game that starts.</summary>
    private void CarryVolumes()
    {
        if (settings.Exists()) settings.CarryVolumes();
    }

    public void Quit() => App.Quit();

    public void ShowSettings(bool show)
    {
        if (!settings.Exists()) return;
        if (show) settings.Show();
        else settings.Hide();
    }

    public bool IsSettingsShown() => settings.Exists() && settings.IsShown();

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
