using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>The global settings asset: clock speed, light levels, distance culling, music.</summary>
public class GameData : Asset
{
    public float game_time_mult = 24f;
    public float day_light_dir_intensity = 1f;
    public float day_light_ambient_intensity = 1f;
    public float night_light_dir_intensity = 0.2f;
    public float night_light_ambient_intensity = 0.5f;
    public bool rotate_shadows = true;
    public float optim_refresh_rate = 0.5f;
    public float optim_distance_multiplier = 1f;
    public float optim_facing_offset = 10f;
    public bool optim_turn_off_gameobjects;
    /// <summary>Content paths of the music tracks.</summary>
    public List<string> music_playlist = new();

    /// <summary>The settings of the current data component; none when the scene has none.</summary>
    public static GameData? Get() => TheData.Get()?.data;
}

/// <summary>Object templates shared by every scene.</summary>
public class AssetData : Asset
{
    public Template? ui_canvas;
    public Template? ui_canvas_mobile;
    public Template? audio_manager;
    public Template? action_selector;
    public Template? action_progress;
    public Template? item_take_fx;
    public Template? item_select_fx;
    public Template? item_drag_fx;
    public Template? item_merge_fx;

    public static AssetData? Get() => TheData.Get()?.assets;
}

/// <summary>
/// The data component of every playable scene. It is created before every other component (so that
/// definitions are in place when they are first looked up) and fills the definition registries.
/// </summary>
[ExecutionOrder(-1000)]
public class TheData : Component
{
    public GameData? data;
    public AssetData? assets;
    public string load_folder = "";

    private static TheData? _instance;

    public static TheData? Get()
    {
        if (!_instance.Exists()) _instance = GameLoop.FindObjectOfType<TheData>();
        return _instance;
    }

    protected override void Awake()
    {
        _instance = this;
        LoadRegistries(load_folder);
        EnsureSceneService("TheUI", TheGame.IsMobile() ? assets?.ui_canvas_mobile : assets?.ui_canvas);
        EnsureSceneService("TheAudio", assets?.audio_manager);
        EnsureSceneService("ActionSelector", assets?.action_selector);
    }

    protected override void OnDestroy()
    {
        // A destroyed data component must never answer for the next scene.
        if (_instance == this) _instance = null;
    }

    /// <summary>Fills every registry from the folder, in their fixed order. The lists are emptied first.</summary>
    public static void LoadRegistries(string folder)
    {
        CraftData.Load(folder);
        ItemData.Load(folder);
        ConstructionData.Load(folder);
        PlantData.Load(folder);
        CharacterData.Load(folder);
        SpawnData.Load(folder);
    }

    /// <summary>
    /// Instances the template when the scene has no live component of that class. A class name that names no
    /// component type cannot be present, so its template is always instanced.
    /// </summary>
    private static void EnsureSceneService(string className, Template? template)
    {
        if (template == null) return;
        var type = TypeRegistry.Find(className, typeof(Component), out _);
        if (type != null)
            foreach (var c in GameLoop.FindObjectsOfType<Component>(true))
                if (type.IsInstanceOfType(c)) return;
        template.InstantiateLocal();
    }
}
