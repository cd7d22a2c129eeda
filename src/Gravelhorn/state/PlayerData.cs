using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The world-state record: every fact that survives a scene change or a save. One instance is current at a
/// time; it outlives scene loads and is replaced only by a new game, a load or deleting the loaded save.
/// Field order is the save-file order: add new fields at the end only.
/// </summary>
public partial class PlayerData
{
    public string filename = "";
    public string version = "";
    public DateTime last_save;
    public int world_seed;
    public string current_scene = "";
    public int current_entry_index;
    public int day = 1;
    public float day_time = 6f;
    public float play_time;
    public float master_volume = 1f;
    public float music_volume = 1f;
    public float sfx_volume = 1f;
    public Dictionary<int, PlayerCharacterData> player_characters = new();
    public Dictionary<string, InventoryData> inventories = new();
    public Dictionary<string, int> unique_ids = new();
    public Dictionary<string, float> unique_floats = new();
    public Dictionary<string, string> unique_strings = new();
    public Dictionary<string, int> removed_objects = new();
    public Dictionary<string, int> hidden_objects = new();
    public Dictionary<string, DroppedItemData> dropped_items = new();
    public Dictionary<string, BuiltConstructionData> built_constructions = new();
    public Dictionary<string, SowedPlantData> sowed_plants = new();
    public Dictionary<string, TrainedCharacterData> trained_characters = new();
    public Dictionary<string, SpawnedData> spawned_objects = new();
    public Dictionary<string, SceneObjectData> scene_objects = new();
    public Dictionary<string, RegrowthData> world_regrowth = new();

    // Class-wide, not part of the file.
    public static string file_loaded = "";
    public static PlayerData? player_data;

    /// <summary>For readers of save files: every field keeps its declared default.</summary>
    public PlayerData() { }

    /// <summary>A new record for the save of that name.</summary>
    public PlayerData(string name)
    {
        filename = name ?? "";
        version = App.Version;
        last_save = App.LocalNow();
    }
}
