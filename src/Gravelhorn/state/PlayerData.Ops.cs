/*
 * Manages the world record: which one is current, how it is loaded and saved, and the objects,
 * custom values, characters and inventories kept in it. Two static fields hold the shared state:
 * player_data is the current record and file_loaded the name that Save and Delete go by. File
 * access goes through Storage, and a save reports its outcome through a SaveJob. NewGame, Load,
 * Read, Create and Delete run FixData on the records they produce, because the instance methods
 * use the maps without testing them for null. Objects are kept in maps by uid, and the Add methods
 * return the stored object itself, so later changes to it are changes to the world state.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

public partial class PlayerData
{
    /// <summary>Where saves are read and written; see <see cref="ISaveStorage"/>.</summary>
    public static ISaveStorage Storage { get; set; } = new NoSaveFiles();

    public const string DefaultSaveName = "player";

    // ------------------------------------------------------------ class-wide

    public static PlayerData? Get() => player_data;

    /// <summary>
    /// Changes memory only: the former current record is dropped without being saved, and a file
    /// already under that name stays until the next save.
    /// </summary>
    public static PlayerData NewGame(string filename)
    {
        file_loaded = filename;
        player_data = new PlayerData(filename);
        player_data.FixData();
        return player_data;
    }

    public static void NewGame() => NewGame(GetLastSave());

    /// <summary>Reads the save unless it is already the current one. A file that cannot be read leaves no current record.</summary>
    public static PlayerData? Load(string filename)
    {
        // A record already current under this name is returned as it stands, unsaved changes
        // included. Call Unload first to force a fresh read of the file.
        if (player_data == null || file_loaded != filename)
        {
            // The former record is given up before the result is known. The name moves only on
            // success, so after a failed read player_data is null and the next Load tries the
            // storage again.
            player_data = Storage.LoadFile(filename);
            if (player_data != null)
            {
                file_loaded = filename;
                player_data.FixData();
            }
        }
        return player_data;
    }

    /// <summary>Always ends with a current record: the save when it can be read, else a new one under that name.</summary>
    public static PlayerData AutoLoad(string filename)
    {
        // The name matters only when no record is current; one already in memory is returned
        // whatever name it was loaded under.
        if (player_data == null) Load(filename);
        if (player_data == null) NewGame(filename);
        return player_data!;
    }

    public static PlayerData LoadLast() => AutoLoad(GetLastSave());

    /// <summary>
    /// Stamps the record, makes it current and saves it. The job fails when nothing can be saved (no data, no name)
    /// or the write fails (the old file then stays as it was); the name is remembered as the last save once its
    /// file is written.
    /// </summary>
    public static SaveJob Save(string filename, PlayerData? data)
    {
        // The caller gets a finished, failed job instead of null, and the current record and its
        // name stay as they were.
        if (data == null || string.IsNullOrEmpty(filename)) return SaveJob.Finished(filename ?? "", false, "no record or no name to save");
        // The stamps go on before the storage receives the record, so that the file holds the
        // name, time and version of this very save.
        data.filename = filename;
        data.last_save = App.LocalNow();
        data.version = App.Version;
        // The record becomes current under the new name before the outcome is known, and a failed
        // write does not undo that. A later Save without arguments therefore goes to this name.
        file_loaded = filename;
        player_data = data;
        // Kept in a local because the handler below may run after Storage has been set to another
        // object; the last name must go to the storage that took the file.
        var storage = Storage;
        var job = storage.SaveFile(filename, data);
        // A failed write must not make a missing or older file the one to load next time.
        job.Done += j => { if (j.Succeeded) storage.SetLastSave(filename); };
        return job;
    }

    public static string GetLastSave()
    {
        var name = Storage.GetLastSave();
        return string.IsNullOrEmpty(name) ? DefaultSaveName : name;
    }

    /// <summary>
    /// Tests for the file, not for a remembered name: a remembered save whose file is gone gives
    /// false, and with no name remembered the default one is tested.
    /// </summary>
    public static bool HasLastSave() => Storage.DoesFileExist(GetLastSave());
    public static bool HasSave(string filename) => Storage.DoesFileExist(filename);

    /// <summary>
    /// Unsaved changes are not written. With the name emptied, Save without arguments on a record
    /// someone still holds ends as a failed job.
    /// </summary>
    public static void Unload()
    {
        file_loaded = "";
        player_data = null;
    }

    /// <summary>Reads a save without making it the current record: none when it cannot be read.</summary>
    public static PlayerData? Read(string filename)
    {
        var data = Storage.LoadFile(filename);
        // Repaired here because SetCurrent does not do it; the result can be handed to SetCurrent
        // as it is.
        data?.FixData();
        return data;
    }

    /// <summary>A new record under that name, not yet current.</summary>
    public static PlayerData Create(string filename)
    {
        var data = new PlayerData(filename);
        data.FixData();
        return data;
    }

    /// <summary>Makes a record the current one, as read from (or started under) that file name.</summary>
    public static void SetCurrent(PlayerData data, string filename)
    {
        // Takes the record as given, so it must have been through FixData already, as those from
        // Read and Create have.
        file_loaded = filename;
        player_data = data;
    }

    public static void Delete(string filename)
    {
        // Deleting the loaded save puts a blank record under the same name, so Get still has an
        // answer and the deleted world is no longer the current one. Deleting any other file
        // leaves the current record alone.
        if (file_loaded == filename)
        {
            player_data = new PlayerData(filename);
            player_data.FixData();
        }
        Storage.DeleteFile(filename);
    }

    /// <summary>
    /// Both tests are needed: a failed Load can leave the former name in place with no record
    /// behind it.
    /// </summary>
    public static bool IsLoaded() => player_data != null && !string.IsNullOrEmpty(file_loaded);

    // ------------------------------------------------------------ game facts

    public SaveJob Save() => Save(file_loaded, this);

    /// <summary>Creates every map a file from an older build may lack. Nothing is range-tested or migrated.</summary>
    public void FixData()
    {
        // The order matters: the maps must exist before DropNone walks them, and null entries must
        // be gone before the loops at the end call FixData on the values.
        filename ??= "";
        version ??= "";
        current_scene ??= "";
        unique_ids ??= new();
        unique_floats ??= new();
        unique_strings ??= new();
        player_characters ??= new();
        inventories ??= new();
        dropped_items ??= new();
        removed_objects ??= new();
        hidden_objects ??= new();
        built_constructions ??= new();
        sowed_plants ??= new();
        trained_characters ??= new();
        spawned_objects ??= new();
        scene_objects ??= new();
        world_regrowth ??= new();
        // A file can hold none under a key: such entries go, so that no later pass meets a missing record.
        DropNone(player_characters); DropNone(inventories); DropNone(dropped_items); DropNone(built_constructions);
        // Maps of int, float or bool values cannot hold null and need no pass. unique_strings can,
        // and GetCustomString turns such a value into an empty text.
        DropNone(sowed_plants); DropNone(trained_characters); DropNone(spawned_objects); DropNone(scene_objects);
        DropNone(world_regrowth);
        foreach (var character in player_characters.Values) character.FixData();
        foreach (var inventory in inventories.Values) inventory.FixData();
    }

    /// <summary>
    /// Seed 0 means no world yet, so a generated world must be given a seed other than 0.
    /// </summary>
    public bool IsWorldGenerated() => world_seed != 0;
    public bool IsNewGame() => play_time < 0.0001f;
    /// <summary>
    /// Days count from 1, so the first adds nothing: day 3 at 6.5 gives 6.5 + 2 * 24 = 54.5, and a
    /// new record starts at 6.
    /// </summary>
    public float GetTotalTime() => day_time + (day - 1) * 24f;
    public bool IsVersionValid() => version == App.Version;

    // ------------------------------------------------------------ object records

    /// <summary>A fresh scene-object id: 11 to 16 letters and digits from the shared generator.</summary>
    private static string NewUid() => UniqueID.GenerateFreshUID();

    public DroppedItemData AddDroppedItem(string item_id, string scene, Vector3 pos, int quantity, float durability)
        => AddDroppedItem(item_id, scene, pos, quantity, durability, NewUid());

    public DroppedItemData AddDroppedItem(string item_id, string scene, Vector3 pos, int quantity, float durability, string uid)
    {
        uid ??= "";
        // A record already under this uid is replaced by a new object, not updated, so code that
        // still holds the former one no longer reaches the world state.
        RemoveDroppedItem(uid);
        var d = new DroppedItemData { uid = uid, item_id = item_id, scene = scene, pos = pos, quantity = quantity, durability = durability };
        dropped_items[uid] = d;
        return d;
    }

    public void RemoveDroppedItem(string uid) { if (uid != null) dropped_items.Remove(uid); }
    public DroppedItemData? GetDroppedItem(string uid) => Lookup(dropped_items, uid);

    public BuiltConstructionData AddConstruction(string construct_id, string scene, Vector3 pos, Quaternion rot, float durability)
    {
        var d = new BuiltConstructionData { uid = NewUid(), construction_id = construct_id, scene = scene, pos = pos, rot = rot, durability = durability };
        built_constructions[d.uid] = d;
        return d;
    }

    public void RemoveConstruction(string uid) { if (uid != null) built_constructions.Remove(uid); }
    public BuiltConstructionData? GetConstructed(string uid) => Lookup(built_constructions, uid);

    public SowedPlantData AddPlant(string plant_id, string scene, Vector3 pos, Quaternion rot, int stage)
    {
        var d = new SowedPlantData { uid = NewUid(), plant_id = plant_id, scene = scene, pos = pos, rot = rot, growth_stage = stage };
        sowed_plants[d.uid] = d;
        return d;
    }

    /// <summary>
    /// Sets the stage outright, lower or higher than the present one; an unknown uid changes
    /// nothing.
    /// </summary>
    public void GrowPlant(string plant_uid, int stage)
    {
        var d = GetSowedPlant(plant_uid);
        if (d != null) d.growth_stage = stage;
    }

    public void RemovePlant(string uid) { if (uid != null) sowed_plants.Remove(uid); }
    public SowedPlantData? GetSowedPlant(string uid) => Lookup(sowed_plants, uid);

    public TrainedCharacterData AddCharacter(string character_id, string scene, Vector3 pos, Quaternion rot)
    {
        var d = new TrainedCharacterData { uid = NewUid(), character_id = character_id, scene = scene, pos = pos, rot = rot };
        trained_characters[d.uid] = d;
        return d;
    }

    public void RemoveCharacter(string uid) { if (uid != null) trained_characters.Remove(uid); }
    public TrainedCharacterData? GetCharacter(string uid) => Lookup(trained_characters, uid);

    /// <summary>Where a creature is: a trained creature's own record, else the pose record of a scene-placed one.</summary>
    public void SetCharacterPosition(string uid, string scene, Vector3 pos, Quaternion rot)
    {
        // The trained record is tried first, so a tamed creature never gets a scene-object record
        // from here, and its scene can change without losing the record.
        var trained = GetCharacter(uid);
        if (trained != null)
        {
            trained.scene = scene;
            trained.pos = pos;
            trained.rot = rot;
            return;
        }
        // A record from another scene is replaced on the way, so the pose below is always written
        // to one for the given scene. A null or empty uid with no record yields null, and the pose
        // is dropped.
        var so = GetOrCreateSceneObject(uid, scene);
        if (so != null)
        {
            so.pos = pos;
            so.rot = rot;
        }
    }

    public SceneObjectData? GetOrCreateSceneObject(string uid, string scene)
    {
        var existing = GetSceneObject(uid);
        // A record serves only its own scene. Asking for the same uid in another scene falls
        // through and overwrites it, and the former pose is lost.
        if (existing != null && existing.scene == scene) return existing;
        if (string.IsNullOrEmpty(uid)) return null;
        // The pose is all zeroes until the caller sets it. That includes w of the rotation, so it
        // is not the identity rotation.
        var d = new SceneObjectData { uid = uid, scene = scene, pos = default, rot = default };
        scene_objects[uid] = d;
        return d;
    }

    public SceneObjectData? GetSceneObject(string uid) => Lookup(scene_objects, uid);

    public SpawnedData AddSpawnedObject(string id, string scene, Vector3 pos, Quaternion rot, float scale)
    {
        var d = new SpawnedData { id = id, uid = NewUid(), scene = scene, pos = pos, rot = rot, scale = scale };
        spawned_objects[d.uid] = d;
        return d;
    }

    public void RemoveSpawnedObject(string uid) { if (uid != null) spawned_objects.Remove(uid); }
    public SpawnedData? GetSpawnedObject(string uid) => Lookup(spawned_objects, uid);

    public void AddWorldRegrowth(string uid, RegrowthData data) { if (uid != null) world_regrowth[uid] = data; }
    public void RemoveWorldRegrowth(string uid) { if (uid != null) world_regrowth.Remove(uid); }
    public RegrowthData? GetWorldRegrowth(string uid) => Lookup(world_regrowth, uid);
    public bool HasWorldRegrowth(string uid) => uid != null && world_regrowth.ContainsKey(uid);

    /// <summary>
    /// A null key would make TryGetValue throw; here it gives null like an absent key, which spares
    /// the public getters a test of their own.
    /// </summary>
    private static T? Lookup<T>(Dictionary<string, T> map, string? key) where T : class
        => key != null && map.TryGetValue(key, out var v) ? v : null;

    // ------------------------------------------------------------ removed and hidden scene objects

    public void RemoveObject(string uid) { if (!string.IsNullOrEmpty(uid)) removed_objects[uid] = 1; }
    public void ClearRemovedObject(string uid) { if (uid != null) removed_objects.Remove(uid); }
    public bool IsObjectRemoved(string uid) => uid != null && removed_objects.TryGetValue(uid, out var v) && v > 0;

    public void HideObject(string uid) { if (!string.IsNullOrEmpty(uid)) hidden_objects[uid] = 1; }
    /// <summary>
    /// Stores 0 and keeps the key, because removing it would make HasHiddenState false.
    /// IsObjectHidden asks for a value above 0 and so reads it as visible.
    /// </summary>
    public void ShowObject(string uid) { if (!string.IsNullOrEmpty(uid)) hidden_objects[uid] = 0; }
    public bool IsObjectHidden(string uid) => uid != null && hidden_objects.TryGetValue(uid, out var v) && v > 0;
    /// <summary>Tells an object explicitly shown from one never hidden or shown.</summary>
    public bool HasHiddenState(string uid) => uid != null && hidden_objects.ContainsKey(uid);

    // ------------------------------------------------------------ custom values

    public void SetCustomInt(string unique_id, int val) { if (!string.IsNullOrEmpty(unique_id)) unique_ids[unique_id] = val; }
    public void RemoveCustomInt(string unique_id) { if (unique_id != null) unique_ids.Remove(unique_id); }
    /// <summary>
    /// A stored 0 and a missing key both give 0; HasCustomInt tells them apart.
    /// </summary>
    public int GetCustomInt(string unique_id) => unique_id != null && unique_ids.TryGetValue(unique_id, out var v) ? v : 0;
    public bool HasCustomInt(string unique_id) => unique_id != null && unique_ids.ContainsKey(unique_id);

    public void SetCustomFloat(string unique_id, float val) { if (!string.IsNullOrEmpty(unique_id)) unique_floats[unique_id] = val; }
    public void RemoveCustomFloat(string unique_id) { if (unique_id != null) unique_floats.Remove(unique_id); }
    public float GetCustomFloat(string unique_id) => unique_id != null && unique_floats.TryGetValue(unique_id, out var v) ? v : 0f;
    public bool HasCustomFloat(string unique_id) => unique_id != null && unique_floats.ContainsKey(unique_id);

    public void SetCustomString(string unique_id, string val) { if (!string.IsNullOrEmpty(unique_id)) unique_strings[unique_id] = val; }
    public void RemoveCustomString(string unique_id) { if (unique_id != null) unique_strings.Remove(unique_id); }
    /// <summary>
    /// Never null: a missing key and a null stored under a key both give an empty text.
    /// </summary>
    public string GetCustomString(string unique_id) => unique_id != null && unique_strings.TryGetValue(unique_id, out var v) ? v ?? "" : "";
    public bool HasCustomString(string unique_id) => unique_id != null && unique_strings.ContainsKey(unique_id);

    // ------------------------------------------------------------ players and inventories

    public PlayerCharacterData GetPlayerCharacter(int player_id)
    {
        // Asking for an unknown player adds a record for it to the saved map, so the result is
        // never null. The new record needs no FixData, as its field initialisers create its maps.
        if (player_characters.TryGetValue(player_id, out var c) && c != null) return c;
        c = new PlayerCharacterData(player_id);
        player_characters[player_id] = c;
        return c;
    }

    /// <summary>
    /// These texts are keys in the save file, so they must not vary with the machine's culture,
    /// which can change the minus sign. Player 2 gives "player_2" here and "player_equip_2" below,
    /// which keeps the two inventories apart.
    /// </summary>
    public static string GetPlayerUID(int player_id) => "player_" + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string GetPlayerEquipUID(int player_id) => "player_equip_" + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public InventoryData? GetInventory(InventoryType type, string inventory_uid)
    {
        if (string.IsNullOrEmpty(inventory_uid)) return null;
        // The type is used only when the inventory is created; an existing one is returned with
        // the type it has, whatever the caller passes.
        if (inventories.TryGetValue(inventory_uid, out var inv) && inv != null) return inv;
        inv = new InventoryData { type = type, uid = inventory_uid };
        inventories[inventory_uid] = inv;
        return inv;
    }

    public InventoryData? GetInventory(InventoryType type, int player_id) => GetInventory(type, GetPlayerUID(player_id));
    public InventoryData? GetEquipInventory(InventoryType type, int player_id) => GetInventory(type, GetPlayerEquipUID(player_id));

    /// <summary>
    /// Unlike GetInventory this creates nothing, so a caller can ask without adding an empty
    /// inventory to the save.
    /// </summary>
    public bool HasInventory(string inventory_uid) => !string.IsNullOrEmpty(inventory_uid) && inventories.ContainsKey(inventory_uid);
    public bool HasInventory(int player_id) => HasInventory(GetPlayerUID(player_id));
    public bool HasEquipInventory(int player_id) => HasInventory(GetPlayerEquipUID(player_id));
}
