using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The controller of every playable scene: binds the scene to the world-state record, respawns what the
/// record lists, places the player, runs the clock in game hours and the day counter, detects the player's
/// death, pauses, and changes, saves, loads and starts games.
/// </summary>
[ExecutionOrder(-900)]
public class TheGame : Component
{
    public event Action<string>? beforeSave;
    public event Action<bool>? onPause;
    public event Action? onStartNewGame;
    public static event Action? afterLoad;
    public static event Action? afterNewGame;
    public static event Action<string>? beforeChangeScene;

    public bool paused_by_player;
    public bool paused_by_script;
    public float death_timer;
    public float speed_multiplier = 1f;
    /// <summary>A factor on the clock's speed for the whole run, on top of sleep's (a fast clock for checks).</summary>
    public float clock_scale = 1f;
    public bool scene_transition;
    public float game_speed = 1f;
    public float game_speed_per_sec = 0.002f;
    public bool isNewDayTxt;

    /// <summary>Seconds a dead player lies before the game is over.</summary>
    public const float GameOverDelay = 2f;
    public const string SpawnHolderName = "SaveFileSpawns";
    public const string NewDayLogLine = "过了一天";

    private static TheGame? _instance;
    private static bool _warnedNoSettings;

    public static TheGame? Get() => _instance.Exists() ? _instance : null;

    public static TheGame? Find()
    {
        if (!_instance.Exists()) _instance = GameLoop.FindObjectOfType<TheGame>();
        return _instance;
    }

    /// <summary>Whether the game runs with touch controls: the "touch controls" setting, on unless turned off.</summary>
    public static bool IsMobile() => TouchControls.IsOn();

    protected override void Awake()
    {
        _instance = this;
        PlayerData.LoadLast();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get()!;
        var scene = SceneNav.GetCurrentScene();
        var holder = new SceneObject(SpawnHolderName).Transform;

        // What the record keeps comes back in a fixed order: constructions, the players and their pets, trained
        // creatures, sown plants, spawned objects, then dropped items.
        foreach (var uid in pdata.built_constructions.Keys.ToArray()) Construction.Spawn(uid, holder);

        if (!string.IsNullOrEmpty(pdata.current_scene) && pdata.current_scene == scene)
            foreach (var player in PlayerCharacter.players_list.ToArray())
                if (player.Exists()) PlacePlayer(pdata, player);

        foreach (var player in PlayerCharacter.players_list.ToArray())
        {
            if (!player.Exists()) continue;
            var pc = pdata.GetPlayerCharacter(player.player_id);
            foreach (var pet in pc.pets.Values.ToArray())
            {
                if (pet == null) continue;
                // Degrees drawn, used as radians: one unit away in a random horizontal direction.
                var a = GameRandom.Shared.Range(0f, 360f);
                var pos = player.Transform.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                pdata.SetCharacterPosition(pet.uid, scene, pos, player.Transform.Rotation);
            }
        }

        foreach (var uid in pdata.trained_characters.Keys.ToArray()) Character.Spawn(uid, holder);
        foreach (var uid in pdata.sowed_plants.Keys.ToArray()) Plant.Spawn(uid, holder);
        foreach (var uid in pdata.spawned_objects.Keys.ToArray()) Spawnable.Spawn(uid, holder);
        foreach (var uid in pdata.dropped_items.Keys.ToArray()) Item.Spawn(uid, holder);

        pdata.current_scene = scene;

        var screens = Services.Get<IGameScreens>();
        if (screens != null && !screens.IsBlackVisible())
        {
            screens.ShowBlack(true);
            screens.HideBlack(false);
        }

        if (pdata.IsNewGame())
        {
            pdata.play_time = 0.01f;
            onStartNewGame?.Invoke();
        }
        isNewDayTxt = false;
    }

    /// <summary>Puts a player where the record's entry index says and records the spot.</summary>
    private static void PlacePlayer(PlayerData pdata, PlayerCharacter player)
    {
        var pc = pdata.GetPlayerCharacter(player.player_id);
        var t = player.Transform;
        if (pdata.current_entry_index < 0)
        {
            t.Position = pc.position;
            TheCamera.Get()?.MoveToTarget(t.Position);
        }
        else if (pdata.current_entry_index >= 1 && ExitZone.GetIndex(pdata.current_entry_index) is { } zone)
            PlaceAtEntry(player, zone.Transform.Position, zone.entry_offset);
        pc.position = t.Position;
    }

    /// <summary>
    /// Puts a player at the entry of an exit zone, the zone's position plus its entry offset, and turns it to look
    /// along the offset when the offset's horizontal part is longer than 0.1; the camera follows at once.
    /// </summary>
    public static void PlaceAtEntry(PlayerCharacter player, Vector3 zone_position, Vector3 entry_offset)
    {
        var t = player.Transform;
        t.Position = zone_position + entry_offset;
        var flat = new Vector3(entry_offset.X, 0f, entry_offset.Z);
        if (flat.Length() > 0.1f)
        {
            var dir = MathX.Normalized(flat);
            t.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
            player.FaceTorward(t.Position + dir);
        }
        TheCamera.Get()?.MoveToTarget(t.Position);
    }

    protected override void Update()
    {
        if (IsPaused()) return;
        var dt = Time.DeltaTime;

        var first = PlayerCharacter.GetFirst();
        if (first != null && first.IsDead())
        {
            death_timer += dt;
            if (death_timer > GameOverDelay)
            {
                Enabled = false;
                Services.Get<IGameScreens>()?.ShowGameOver();
                return;
            }
        }

        var pdata = PlayerData.Get();
        if (pdata == null) return;

        game_speed = speed_multiplier * clock_scale * GameTimeMult();
        game_speed_per_sec = game_speed / 3600f;

        pdata.day_time += game_speed_per_sec * dt;
        if (pdata.day_time >= 24f)
        {
            // The remainder is dropped: a new day always starts at midnight.
            pdata.day += 1;
            pdata.day_time = 0f;
            Log.Info(NewDayLogLine);
            isNewDayTxt = true;
            Services.Get<IGameScreens>()?.ShowNewDay();
            var shell = Services.Get<IGameShell>();
            shell?.ReportScore(pdata.day - 1);
            if (shell != null && shell.IsInsertReady()) shell.ShowInsert();
        }

        pdata.play_time += dt;
        KeepMusicPlaying();
        UpdateDurability();
    }

    private static float GameTimeMult()
    {
        var data = GameData.Get();
        if (data != null) return data.game_time_mult;
        if (!_warnedNoSettings)
        {
            _warnedNoSettings = true;
            Log.Error("The scene has no data component with global settings: the clock runs at the default speed");
        }
        return new GameData().game_time_mult;
    }

    private static void KeepMusicPlaying()
    {
        var music = Services.Get<IGameMusic>();
        var list = GameData.Get()?.music_playlist;
        if (music == null || list == null || list.Count == 0 || music.IsMusicPlaying("music")) return;
        music.PlayMusic(list[GameRandom.Shared.Range(0, list.Count)], "music", 0.4f, false);
    }

    /// <summary>The durability and countdown pass over the record, run at the end of every unpaused frame after the clock.</summary>
    public void UpdateDurability() => DurabilityPass.Run(PlayerData.Get(), game_speed_per_sec, Time.DeltaTime);

    // ------------------------------------------------------------ pause and speed

    public bool IsPaused() => paused_by_player || paused_by_script;
    public bool IsPausedByPlayer() => paused_by_player;
    public bool IsPausedByScript() => paused_by_script;

    public void Pause()
    {
        paused_by_player = true;
        onPause?.Invoke(true);
    }

    public void Unpause()
    {
        paused_by_player = false;
        onPause?.Invoke(paused_by_script);
    }

    public void PauseScripts()
    {
        paused_by_script = true;
        onPause?.Invoke(true);
    }

    public void UnpauseScripts()
    {
        paused_by_script = false;
        onPause?.Invoke(paused_by_player);
    }

    /// <summary>The new-day panel's pause: no <c>onPause</c> call.</summary>
    public void NewDayPause() => paused_by_script = true;
    public void NewDayUnPause() => paused_by_script = false;

    /// <summary>Takes effect from the next frame.</summary>
    public void SetGameSpeedMultiplier(float mult) => speed_multiplier = mult;
    public float GetGameTimeSpeed() => game_speed;
    public float GetGameTimeSpeedPerSec() => game_speed_per_sec;

    /// <summary>Whether the scene's weather has that effect now; false in a scene without weather.</summary>
    public static bool IsWeather(WeatherEffect effect) => WeatherSystem.Get()?.HasWeatherEffect(effect) ?? false;

    public bool IsNight()
    {
        var t = PlayerData.Get()?.day_time ?? 6f;
        return t < 6f || t >= 18f;
    }

    /// <summary>The shell may raise the day to a score restored from its leaderboard.</summary>
    public void SetPDataDay(int pdataNow)
    {
        var pdata = PlayerData.Get();
        if (pdata != null) pdata.day = pdataNow;
    }

    // ------------------------------------------------------------ scenes

    /// <summary>Fades to black, then changes scene. A second call during the fade is ignored.</summary>
    public void TransitionToScene(string scene, int entry_index)
    {
        if (scene_transition) return;
        if (!SceneNav.DoSceneExist(scene))
        {
            Log.Error("Scene don't exist: " + scene);
            return;
        }
        scene_transition = true;
        StartRoutine(TransitionRoutine(scene, entry_index));
    }

    private static IEnumerator<object?> TransitionRoutine(string scene, int entry_index)
    {
        Services.Get<IGameScreens>()?.ShowBlack(false);
        yield return Wait.Seconds(1f);
        GoToScene(scene, entry_index);
    }

    public static void GoToScene(string scene, int entry_index)
    {
        if (string.IsNullOrEmpty(scene)) return;
        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            pdata.current_scene = scene;
            pdata.current_entry_index = entry_index;
        }
        beforeChangeScene?.Invoke(scene);
        SceneNav.GoTo(scene);
    }

    // ------------------------------------------------------------ save, load, new game

    /// <summary>Saves the current record under its own name; see <see cref="Save(string)"/>.</summary>
    public SaveJob Save() => Save(PlayerData.Get()?.filename ?? "");

    /// <summary>
    /// Saves the world under that name. The record is encoded before this returns and the file is written on a worker
    /// thread: the job says when it is on disk or why it failed (it has failed already for a name that is not valid).
    /// </summary>
    public SaveJob Save(string filename)
    {
        if (!PlayerData.Storage.IsValidFilename(filename)) return SaveJob.Finished(filename, false, "not a valid save name");
        var pdata = PlayerData.Get();
        if (pdata == null) return SaveJob.Finished(filename, false, "no record to save");
        foreach (var player in PlayerCharacter.players_list.ToArray())
            if (player.Exists()) pdata.GetPlayerCharacter(player.player_id).position = player.Transform.Position;
        pdata.current_scene = SceneNav.GetCurrentScene();
        // Loading this save puts every player back where it stood.
        pdata.current_entry_index = -1;
        beforeSave?.Invoke(filename);
        return PlayerData.Save(filename, pdata);
    }

    /// <summary>Loads the last save (the home screen's continue, the pause panel's load); see <see cref="Load(string)"/>.</summary>
    public static bool Load() => Load(PlayerData.GetLastSave());

    /// <summary>
    /// Loads a save and its scene. A save that cannot be read is loaded from its newest backup that can, and
    /// <see cref="SaveSystem.TakeLoadNotice"/> then says so. False when the name is invalid, and also when neither
    /// the file nor a backup could be read: play then goes on with a new record under that name, in the active scene.
    /// </summary>
    public static bool Load(string filename)
    {
        if (!PlayerData.Storage.IsValidFilename(filename)) return false;
        // Read once: an unreadable save is read (and logged) only once.
        var loaded = PlayerData.Read(filename);
        var pdata = loaded ?? PlayerData.Create(filename);
        var scene = SceneNav.DoSceneExist(pdata.current_scene) ? pdata.current_scene : SceneNav.GetCurrentScene();
        SwitchRecord(pdata, filename, scene, () => afterLoad?.Invoke());
        return loaded != null;
    }

    public static void NewGame() => NewGame(PlayerData.GetLastSave(), SceneNav.GetCurrentScene());

    public static bool NewGame(string filename, string scene)
    {
        if (!PlayerData.Storage.IsValidFilename(filename)) return false;
        SwitchRecord(PlayerData.Create(filename), filename, scene, () => afterNewGame?.Invoke());
        return true;
    }

    /// <summary>
    /// Makes a record current and loads the scene. While a game runs, the record becomes current only once its scene
    /// is gone: until the end of the frame the outgoing player, meters, clock and durability pass still run, and they
    /// must not write into the record that is coming in.
    /// </summary>
    private static void SwitchRecord(PlayerData pdata, string filename, string scene, Action then)
    {
        void MakeCurrent()
        {
            PlayerData.SetCurrent(pdata, filename);
            then();
        }
        if (Get() == null)
        {
            MakeCurrent();
            SceneNav.GoTo(scene);
        }
        else if (!SceneNav.GoTo(scene, MakeCurrent)) MakeCurrent();
    }

    public static void DeleteGame(string filename) => PlayerData.Delete(filename);
}
