using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// What the three full-screen menus share: load the last save, or start a new game, each after a second of black
/// screen (counted in real time, also while the game is paused). A load without a save starts a new game.
/// </summary>
public abstract class MenuPanel : UISlotPanel
{
    public Button? load_button, new_button, home_button, save_button;
    /// <summary>Shown for a moment after a save (a tick beside the save button); may be absent.</summary>
    public UIPanel? saved_notice;

    private bool _leaving;

    protected override void Start()
    {
        On(load_button, OnClickLoad);
        On(new_button, OnClickNew);
        On(home_button, OnClickBackHome);
        On(save_button, OnClickSave);
    }

    public override void Show(bool instant = false)
    {
        if (!visible) TheUI.Get()?.PlayOpen();
        base.Show(instant);
    }

    public override void Hide(bool instant = false)
    {
        if (visible) TheUI.Get()?.PlayClose();
        base.Hide(instant);
    }

    protected static void On(Button? b, Action a)
    {
        if (b.Exists()) b.onClick += () => { TheUI.Get()?.PlayClick(); a(); };
    }

    public void OnClickLoad()
    {
        if (_leaving) return;
        _leaving = true;
        StartRoutine(PlayerData.HasLastSave() ? LoadRoutine() : NewGameRoutine());
    }

    public void OnClickNew()
    {
        if (_leaving) return;
        _leaving = true;
        StartRoutine(NewGameRoutine());
    }

    /// <summary>Back to the home screen; what was not saved is left behind.</summary>
    public void OnClickBackHome()
    {
        if (_leaving) return;
        _leaving = true;
        StartRoutine(HomeRoutine());
    }

    /// <summary>Saves the game (the pause and new-day menus), with a short sign once the file is written.</summary>
    public void OnClickSave()
    {
        var game = TheGame.Get();
        var pdata = PlayerData.Get();
        if (game == null || pdata == null) return;
        game.Save(pdata.filename).Done += OnSaved;
    }

    private void OnSaved(SaveJob job)
    {
        if (job.Succeeded && this.Exists() && saved_notice.Exists() && Owner.ActiveInHierarchy) StartRoutine(NoticeRoutine());
    }

    private IEnumerator<object?> NoticeRoutine()
    {
        saved_notice!.Show(false);
        yield return Wait.Seconds(1.5f);
        if (saved_notice.Exists()) saved_notice.Hide(false);
    }

    private static IEnumerator<object?> LoadRoutine()
    {
        BlackPanel.Get()?.Show(false);
        yield return Wait.Seconds(1f);
        TheGame.Load();
    }

    private static IEnumerator<object?> NewGameRoutine()
    {
        BlackPanel.Get()?.Show(false);
        yield return Wait.Seconds(1f);
        TheGame.NewGame();
    }

    private static IEnumerator<object?> HomeRoutine()
    {
        BlackPanel.Get()?.Show(false);
        yield return Wait.Seconds(1f);
        if (SceneNav.DoSceneExist(HomeScene)) SceneNav.GoTo(HomeScene);
    }

    public const string HomeScene = "Main";
}

/// <summary>A menu with one live instance in its scene, reached through <see cref="Get"/>.</summary>
public abstract class SingleMenuPanel<T> : MenuPanel where T : SingleMenuPanel<T>
{
    private static T? _instance;

    public static T? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        base.Awake();
        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_instance == this) _instance = null;
    }
}

/// <summary>
/// The pause menu: shown exactly while the player pause holds; save, load, new game, home, the settings (the same
/// panel as on the home screen, over the menu) and the sound switch.
/// </summary>
public class PausePanel : SingleMenuPanel<PausePanel>
{
    public Image? speaker_btn;
    public Sprite? speaker_on, speaker_off;
    public Button? audio_button, resume_button, settings_button;
    public SettingsPanel? settings;

    protected override void Start()
    {
        base.Start();
        On(audio_button, OnClickMusicToggle);
        On(resume_button, () => TheGame.Get()?.Unpause());
        On(settings_button, OnClickSettings);
    }

    public void OnClickSettings()
    {
        if (settings.Exists()) settings.Show();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        if (settings.Exists()) settings.Hide();
    }

    protected override void Update()
    {
        base.Update();
        if (!speaker_btn.Exists()) return;
        var on = (PlayerData.Get()?.master_volume ?? 1f) > 0.1f;
        var s = on ? speaker_on : speaker_off;
        if (s != null) speaker_btn.sprite = s;
    }

    public void OnClickMusicToggle()
    {
        var pdata = PlayerData.Get();
        if (pdata == null) return;
        pdata.master_volume = pdata.master_volume > 0.1f ? 0f : 1f;
        Sound.MasterVolume = pdata.master_volume;
    }
}

/// <summary>"YOU DID NOT SURVIVE": load the last save or start again. It stays until a load or new game replaces the scene.</summary>
public class GameOverPanel : SingleMenuPanel<GameOverPanel>;

/// <summary>The new-day menu: the days survived, continue (which resumes the game) and save.</summary>
public class NewDayPanel : SingleMenuPanel<NewDayPanel>
{
    public Button? continue_button;

    protected override void Start()
    {
        base.Start();
        On(continue_button, OnClickCloseNewDay);
    }

    public void OnClickCloseNewDay() => TheUI.Get()?.CloseNewDay();
}
