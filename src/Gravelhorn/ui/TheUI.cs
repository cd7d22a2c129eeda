using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The interface controller of a playable scene, on the interface canvas: it drives the pause, game-over and new-day
/// menus and the black screen for the game controller, and answers what the rest of the game asks of the interface
/// (is a blocking panel open, where a screen or world point lies on the canvas).
/// </summary>
[ExecutionOrder(-400)]
public class TheUI : Component, IGameScreens, IPlayerPanels
{
    public static readonly Color DefaultYellow = new(1f, 0.85f, 0.2f, 0.45f);
    public static readonly Color DefaultRed = new(0.9f, 0.15f, 0.1f, 0.5f);

    public CanvasGroup? gameplay_ui;
    public PausePanel? pause_panel;
    public GameOverPanel? game_over_panel;
    public NewDayPanel? new_day_panel;
    public BlackPanel? black_panel;
    public Button? pause_button;
    public Material? ui_material;
    public Material? text_material;
    public string ui_sound = "";
    /// <summary>Sounds of a menu opening and closing; none when empty.</summary>
    public string open_sound = "", close_sound = "";
    public Color filter_red = DefaultRed;
    public Color filter_yellow = DefaultYellow;
    public Canvas? canvas;
    public RectTransform? rect;
    /// <summary>The narrowest the canvas may get in canvas units (the inventory bar must fit), whatever the interface size.</summary>
    public float min_canvas_width = 1030f;

    private (int w, int h, float scale) _scaled;

    private static TheUI? _instance;
    private Vector2 _authored_resolution;

    public static TheUI? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        canvas = GetComponent<Canvas>();
        rect = GetComponent<RectTransform>();
        if (canvas != null)
        {
            _authored_resolution = canvas.reference_resolution;
            ApplyScale();
        }
        black_panel ??= GetComponentInChildren<BlackPanel>(true);
        LanguageSetting.Ensure();
        if (ui_material != null) foreach (var g in GetComponentsInChildren<Image>(true)) g.material = ui_material;
        if (text_material != null) foreach (var g in GetComponentsInChildren<Text>(true)) g.material = text_material;
    }

    protected override void OnEnable()
    {
        Services.Register<IGameScreens>(this);
        Services.Register<IPlayerPanels>(this);
    }

    protected override void OnDisable()
    {
        Services.Unregister<IGameScreens>(this);
        Services.Unregister<IPlayerPanels>(this);
    }

    // The craft and inventory keys open nothing beneath the pause, game-over or new-day menu.
    public void ToggleInventory(int player_id)
    {
        if (!IsMenuCovering()) PlayerUI.Get(player_id)?.ToggleInventory();
    }

    public void ToggleCraft(int player_id)
    {
        if (!IsMenuCovering()) PlayerUI.Get(player_id)?.ToggleCraft();
    }

    private bool IsMenuCovering() => (TheGame.Get()?.paused_by_player ?? false) || IsGameOverOrNewDay();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (pause_button != null) pause_button.onClick -= OnClickPause;
    }

    protected override void Start()
    {
        if (pause_button.Exists()) pause_button.onClick += OnClickPause;
        if (canvas != null) canvas.camera = TheCamera.GetCamera();
        if (ItemDragFX.Get() == null && AssetData.Get()?.item_drag_fx is { } drag_fx) drag_fx.Instantiate(Transform.Position);
        if (GetComponentInChildren<PlayerUI>(true) == null) Log.Error("Warning: Missing PlayerUI script on the Gameplay tab in the UI prefab");
    }

    protected override void Update()
    {
        if (_scaled != (Screen.Width, Screen.Height, InterfaceScale.Get())) ApplyScale();
        var game = TheGame.Get();
        // The game-over and new-day menus stand for the pause: a pause key pressed over them takes no effect.
        if (game != null && game.paused_by_player && IsGameOverOrNewDay()) game.Unpause();
        if (pause_panel.Exists()) pause_panel.SetVisible(game != null && game.paused_by_player);
        foreach (var controls in PlayerControls.GetAll())
        {
            if (!controls.Exists() || !controls.IsPressPause() || game == null) continue;
            // A menu that ends the game or a new day keeps the pause key from stacking a pause over it.
            if (IsGameOverOrNewDay()) continue;
            if (!game.IsPausedByPlayer()) game.Pause(); else game.Unpause();
        }
        var focused = UISlotPanel.GetFocusedPanel();
        if (game != null && pause_panel.Exists())
        {
            if (focused != pause_panel && game.paused_by_player && PlayerControls.IsAnyGamePad()) pause_panel.Focus();
            if (focused == pause_panel && !game.paused_by_player) UISlotPanel.UnfocusAll();
        }
    }

    private bool IsGameOverOrNewDay() => (game_over_panel.Exists() && game_over_panel.IsVisible()) || (new_day_panel.Exists() && new_day_panel.IsVisible());

    // ------------------------------------------------------------ screens the game controller drives

    public void ShowGameOver()
    {
        foreach (var ui in PlayerUI.GetAll()) if (ui.Exists()) ui.CancelSelection();
        // The days survived count for the best score at the end of a game too.
        var pdata = PlayerData.Get();
        var shell = Services.Get<IGameShell>();
        if (pdata != null) shell?.ReportScore(pdata.day - 1);
        if (game_over_panel.Exists()) game_over_panel.Show(false);
        if (shell != null && shell.IsInsertReady()) shell.ShowInsert();
    }

    public void ShowNewDay()
    {
        TheGame.Get()?.NewDayPause();
        if (new_day_panel.Exists()) new_day_panel.Show(false);
    }

    public void CloseNewDay()
    {
        TheGame.Get()?.NewDayUnPause();
        if (new_day_panel.Exists()) new_day_panel.Hide(false);
    }

    public bool IsBlackVisible() => black_panel.Exists() && black_panel.IsVisible();
    public void ShowBlack(bool instant) { if (black_panel.Exists()) black_panel.Show(instant); }
    public void HideBlack(bool instant) { if (black_panel.Exists()) black_panel.Hide(instant); }

    public void OnClickPause()
    {
        var game = TheGame.Get();
        if (game != null)
        {
            if (game.IsPaused()) game.Unpause(); else game.Pause();
        }
        PlayClick();
    }

    /// <summary>The interface click: the authored sound, or a soft generated tick.</summary>
    public void PlayClick()
    {
        var clip = ui_sound.Length > 0 ? AudioClip.Load(ui_sound) : null;
        Sound.PlaySFX("UI", clip ?? Click, 0.8f, true);
    }

    public void PlayOpen() => PlayNamed(open_sound);
    public void PlayClose() => PlayNamed(close_sound);

    private static void PlayNamed(string path)
    {
        if (path.Length > 0) Sound.PlaySFX("UI", AudioClip.Load(path), 0.7f);
    }

    private static AudioClip? _click;
    private static AudioClip Click => _click ??= AudioClip.Tone("ui_click", 740f, 0.06f, WaveShape.Sine, 0.3f, 40f);

    // ------------------------------------------------------------ questions

    public bool IsBlockingPanelOpened() => StoragePanel.IsAnyVisible() || (MixingPanel.Get()?.IsVisible() ?? false) || ReadPanel.IsAnyVisible() || IsFullPanelOpened();

    public bool IsFullPanelOpened() =>
        (pause_panel.Exists() && pause_panel.IsVisible()) || IsGameOverOrNewDay();

    public bool IsMenuOpened() => IsFullPanelOpened();

    public Vector2 ScreenPointToCanvasPos(Vector2 pos) => canvas != null ? canvas.ScreenToCanvasPos(pos) : pos;

    public Vector2 ScreenPointToCanvasPos(Vector2 pos, RectTransform localRect) => canvas != null ? canvas.ScreenToCanvasPos(pos, localRect) : pos;

    public Vector2 WorldToCanvasPos(Vector3 world)
    {
        var cam = TheCamera.GetCamera();
        if (canvas == null || cam == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(world);
        return ScreenPointToCanvasPos(new Vector2(p.X, p.Y));
    }

    /// <summary>Takes the stored interface size again (the settings changed it).</summary>
    public void ApplyScale()
    {
        _scaled = (Screen.Width, Screen.Height, InterfaceScale.Get());
        InterfaceScale.Apply(canvas, _authored_resolution, min_canvas_width);
    }
}
