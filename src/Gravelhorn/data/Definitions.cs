using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

// Definitions are read-only assets loaded from content, one file per definition, and found by their id.
// Sound clips are named by their content path until the audio layer loads them.

/// <summary>Anything that can stand in a loot list.</summary>
public abstract class SData : Asset;

/// <summary>A definition found and stored by its <c>id</c> (the id field lives on <see cref="Asset"/>).</summary>
public abstract class IdData : SData;

/// <summary>Anything that can be crafted, built or counted: items, constructions, plants and creatures.</summary>
public abstract class CraftData : IdData
{
    public string title = "";
    public string titleCN = "";
    public string titleTC = "";
    public string titleJA = "";
    public string titleKO = "";
    public Sprite? icon;
    public string desc = "";
    public string descCN = "";
    public string descTC = "";
    public string descJA = "";
    public string descKO = "";
    public List<GroupData> groups = new();
    public bool craftable;
    public int craft_quantity = 1;
    public float craft_duration;
    public int craft_sort_order;
    public GroupData? craft_near;
    public List<ItemData> craft_items = new();
    public List<GroupData> craft_fillers = new();
    public List<CraftData> craft_requirements = new();
    public string craft_sound = "";

    internal static readonly List<CraftData> craft_data = new();

    /// <summary>Every craftable definition of all four kinds, from the resource folder.</summary>
    public static void Load(string folder) => Registry.Fill(craft_data, folder);
    public static CraftData? Get(string id) => Registry.First(craft_data, id);
    public static List<CraftData> GetAll() => craft_data;

    public bool HasGroup(GroupData? group) => group != null && groups.Contains(group);

    public bool HasGroup(IReadOnlyList<GroupData>? mgroups)
    {
        if (mgroups == null) return false;
        foreach (var g in mgroups) if (HasGroup(g)) return true;
        return false;
    }

    public ItemData? GetItem() => this as ItemData;
    public ConstructionData? GetConstruction() => this as ConstructionData;
    public PlantData? GetPlant() => this as PlantData;
    public CharacterData? GetCharacter() => this as CharacterData;

    /// <summary>What one craft costs; listing an entry n times costs n. Rebuilt on every call.</summary>
    public CraftCostData GetCraftCost()
    {
        var cost = new CraftCostData();
        foreach (var item in craft_items) if (item != null) Increment(cost.craft_items, item);
        foreach (var group in craft_fillers) if (group != null) Increment(cost.craft_fillers, group);
        foreach (var req in craft_requirements) if (req != null) Increment(cost.craft_requirements, req);
        if (craft_near != null) cost.craft_near = craft_near;
        return cost;
    }

    private static void Increment<T>(Dictionary<T, int> map, T key) where T : notnull
        => map[key] = map.TryGetValue(key, out var n) ? n + 1 : 1;

    public static List<CraftData> GetAllInGroup(GroupData group)
    {
        var list = new List<CraftData>();
        foreach (var d in craft_data) if (d.HasGroup(group)) list.Add(d);
        return list;
    }

    /// <summary>Recipes of the group the character may craft: offered at all, and free or learnt. Unsorted.</summary>
    public static List<CraftData> GetAllCraftableInGroup(PlayerCharacterData? character, GroupData group)
    {
        var list = new List<CraftData>();
        foreach (var d in craft_data)
        {
            if (d.craft_quantity < 1 || !d.HasGroup(group)) continue;
            if (d.craftable || (character != null && character.IsIDUnlocked(d.id))) list.Add(d);
        }
        return list;
    }

    // Counting and making objects of a definition in the scene, whatever its kind: the craftables answer.
    public static int CountSceneObjects(CraftData? data) => Craftable.CountSceneObjects(data);
    public static int CountSceneObjects(CraftData? data, Vector3 pos, float range) => Craftable.CountSceneObjects(data, pos, range);
    public static int CountObjectInRadius(CraftData? data, Vector3 pos, float radius) => Craftable.CountObjectInRadius(data, pos, radius);
    public static List<SceneObject> GetAllObjectsOf(CraftData? data) => Craftable.GetAllObjectsOf(data);
    public static SceneObject? Create(CraftData? data, Vector3 pos) => Craftable.Create(data, pos);

    /// <summary>The title in the interface language of that index (0 English, 1 simplified Chinese, 2 traditional Chinese, 3 Japanese, 4 Korean).</summary>
    public string GetTitle(int language) => Texts.Pick(language, title, titleCN, titleTC, titleJA, titleKO);
    public string GetDesc(int language) => Texts.Pick(language, desc, descCN, descTC, descJA, descKO);
}

public class ItemData : CraftData
{
    public ItemType type = ItemType.Basic;
    public int inventory_max = 20;
    public DurabilityType durability_type = DurabilityType.None;
    public float durability;
    public EquipSlot equip_slot = EquipSlot.None;
    public EquipSide equip_side = EquipSide.Default;
    public int armor;
    public int bag_size;
    public List<BonusEffectData> equip_bonus = new();
    public WeaponType weapon_type = WeaponType.None;
    public int damage;
    public float range = 1f;
    public float attack_anim_speed = 1f;
    public float attack_cooldown = 1f;
    public int strike_per_attack;
    public float strike_interval;
    public int eat_hp;
    public int eat_hunger;
    public int eat_thirst;
    public int eat_happiness;
    public List<BonusEffectData> eat_bonus = new();
    public float eat_bonus_duration;
    public List<SAction> actions = new();
    public int buy_cost;
    public int sell_cost;
    public ItemData? container_data;
    public PlantData? plant_data;
    public ConstructionData? construction_data;
    public CharacterData? character_data;
    public GroupData? projectile_group;
    public Template? item_prefab;
    public Template? equipped_prefab;
    public Template? projectile_prefab;

    internal static readonly List<ItemData> item_data = new();
    internal static readonly Dictionary<string, ItemData> item_dict = new(StringComparer.Ordinal);

    public new static void Load(string folder)
    {
        Registry.Fill(item_data, folder);
        item_dict.Clear();
        foreach (var item in item_data)
        {
            // The loader already refuses a second file with the same id; this guards definitions added in code.
            if (!item_dict.TryAdd(item.id, item))
                Log.Error($"{item.SourceFile}: duplicate ItemData id '{item.id}', already defined in {item_dict[item.id].SourceFile}");
        }
    }

    public new static ItemData? Get(string? id) => id != null && item_dict.TryGetValue(id, out var d) ? d : null;
    public new static List<ItemData> GetAll() => item_data;

    public bool HasDurability() => durability_type != DurabilityType.None && durability >= 0.1f;
    public bool IsWeapon() => type == ItemType.Equipment && weapon_type != WeaponType.None;
    public bool IsMeleeWeapon() => type == ItemType.Equipment && weapon_type == WeaponType.WeaponMelee;
    public bool IsRangedWeapon() => type == ItemType.Equipment && weapon_type == WeaponType.WeaponRanged;
    public bool IsBag() => type == ItemType.Equipment && bag_size > 0;
    public bool CanBeDropped() => item_prefab != null;
    public bool CanBeBuilt() => construction_data != null || character_data != null || plant_data != null;

    /// <summary>Remaining durability in whole percent, halves to the even neighbour; 0 for items that cannot wear.</summary>
    public int GetDurabilityPercent(float current_durability)
    {
        if (durability <= 0.01f) return 0;
        var ratio = current_durability / durability;
        if (ratio < 0f) return 0;
        return MathX.RoundToInt(Math.Min(ratio, 1f) * 100f);
    }

    /// <summary>The first merge action of this item that accepts the other item.</summary>
    public MAction? FindMergeAction(ItemData? other)
    {
        if (other == null) return null;
        foreach (var a in actions)
            if (a is MAction m && m.merge_target != null && other.HasGroup(m.merge_target)) return m;
        return null;
    }

    /// <summary>The first merge action of this item whose target group the world object has.</summary>
    public MAction? FindMergeAction(Selectable? other)
    {
        if (!other.Exists()) return null;
        foreach (var a in actions)
            if (a is MAction m && m.merge_target != null && other.HasGroup(m.merge_target)) return m;
        return null;
    }

    /// <summary>The first automatic action of this item that can be done on the slot now.</summary>
    public AAction? FindAutoAction(PlayerCharacter? character, IItemSlot? islot)
    {
        if (!character.Exists() || islot == null) return null;
        foreach (var a in actions)
            if (a is AAction auto && auto.CanDoAction(character, islot)) return auto;
        return null;
    }
}

public class ConstructionData : CraftData
{
    public Template? construction_prefab;
    public ItemData? take_item_data;
    public DurabilityType durability_type = DurabilityType.None;
    public float durability;

    internal static readonly List<ConstructionData> construction_data = new();

    public new static void Load(string folder) => Registry.Fill(construction_data, folder);
    public new static ConstructionData? Get(string id) => Registry.First(construction_data, id);
    public new static List<ConstructionData> GetAll() => construction_data;

    public bool HasDurability() => durability_type != DurabilityType.None && durability >= 0.1f;
}

public class PlantData : CraftData
{
    public Template? plant_prefab;
    public List<Template> growth_stage_prefabs = new();

    internal static readonly List<PlantData> plant_data = new();

    public new static void Load(string folder) => Registry.Fill(plant_data, folder);
    public new static PlantData? Get(string id) => Registry.First(plant_data, id);
    public new static List<PlantData> GetAll() => plant_data;

    public Template? GetStagePrefab(int stage)
        => stage >= 0 && stage < growth_stage_prefabs.Count ? growth_stage_prefabs[stage] : plant_prefab;
}

public class CharacterData : CraftData
{
    public Template? character_prefab;
    public ItemData? take_item_data;

    internal static readonly List<CharacterData> character_data = new();

    public new static void Load(string folder) => Registry.Fill(character_data, folder);
    public new static CharacterData? Get(string id) => Registry.First(character_data, id);
    public new static List<CharacterData> GetAll() => character_data;
}

/// <summary>A template that spawners place at run time.</summary>
public class SpawnData : IdData
{
    public Template? prefab;

    internal static readonly List<SpawnData> spawn_data = new();

    public static void Load(string folder) => Registry.Fill(spawn_data, folder);
    public static SpawnData? Get(string id) => Registry.First(spawn_data, id);
    public static List<SpawnData> GetAll() => spawn_data;
}

/// <summary>One line of a loot table.</summary>
public class LootData : SData
{
    public ItemData? item;
    public int quantity = 1;
    public float probability = 1f;
}

/// <summary>A tag shared by definitions and objects. Compared by identity, never by <c>group_id</c>.</summary>
public class GroupData : Asset
{
    public string group_id = "";
    public string title = "";
    public string titleCN = "";
    public string titleTC = "";
    public string titleJA = "";
    public string titleKO = "";
    public Sprite? icon;

    public string GetTitle(int language) => Texts.Pick(language, title, titleCN, titleTC, titleJA, titleKO);
}

/// <summary>One meter of the player character.</summary>
public class AttributeData : Asset
{
    public AttributeType type;
    public string title = "";
    public string titleCN = "";
    public string titleTC = "";
    public string titleJA = "";
    public string titleKO = "";
    public float start_value = 100f;
    public float max_value = 100f;
    public float value_per_hour = -100f;
    public float deplete_hp_loss = -100f;
    public float deplete_move_mult = 1f;
    public float deplete_attack_mult = 1f;

    public string GetTitle(int language) => Texts.Pick(language, title, titleCN, titleTC, titleJA, titleKO);
}

public class BonusEffectData : Asset
{
    public string effect_id = "";
    public BonusType type;
    public float value;

    /// <summary>The bonus that raises an attribute's rate; <c>None</c> for attributes without one.</summary>
    public static BonusType GetAttributeBonusType(AttributeType type) => type switch
    {
        AttributeType.Health => BonusType.HealthUp,
        AttributeType.Energy => BonusType.EnergyUp,
        AttributeType.Happiness => BonusType.HappyUp,
        AttributeType.Hunger => BonusType.HungerUp,
        AttributeType.Thirst => BonusType.ThirstUp,
        AttributeType.Heat => BonusType.ColdResist,
        _ => BonusType.None,
    };
}

/// <summary>What one craft of a recipe costs, counted per entry. Built on demand, never stored.</summary>
public class CraftCostData
{
    public Dictionary<ItemData, int> craft_items = new();
    public Dictionary<GroupData, int> craft_fillers = new();
    public Dictionary<CraftData, int> craft_requirements = new();
    public GroupData? craft_near;
}

/// <summary>Picks one of the five translated texts by language index; other indexes give the first.</summary>
public static class Texts
{
    public static string Pick(int language, string en, string cn, string tc, string ja, string ko) => language switch
    {
        1 => cn,
        2 => tc,
        3 => ja,
        4 => ko,
        _ => en,
    };
}
