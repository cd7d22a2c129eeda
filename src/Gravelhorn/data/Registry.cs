using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The kinds of definition files and where they live: content/FOLDER/SUBFOLDER/ and below. The registries
/// come first, in the order they are filled; the kinds they refer to follow. Every kind is read in one
/// two-phase load, so the order never decides whether a reference resolves.
/// </summary>
public static class DefinitionKinds
{
    public static readonly IReadOnlyList<AssetKind> All = new[]
    {
        new AssetKind(typeof(ItemData), "items"),
        new AssetKind(typeof(ConstructionData), "constructions"),
        new AssetKind(typeof(PlantData), "plants"),
        new AssetKind(typeof(CharacterData), "creatures"),
        new AssetKind(typeof(SpawnData), "spawns"),
        new AssetKind(typeof(GroupData), "groups"),
        new AssetKind(typeof(AttributeData), "attributes"),
        new AssetKind(typeof(BonusEffectData), "bonuses"),
        new AssetKind(typeof(LootData), "loot"),
        new AssetKind(typeof(SAction), "actions"),
        new AssetKind(typeof(WeatherData), "weather"),
        new AssetKind(typeof(GameData), "settings"),
        new AssetKind(typeof(AssetData), "shared"),
        new AssetKind(typeof(WorldGen.BiomeData), "biomes/zones"),
        new AssetKind(typeof(WorldGen.BiomeSpawnData), "biomes/groups"),
    };

    /// <summary>Every definition of a resource folder ("" is the content root); read once, then served from memory.</summary>
    public static AssetSet Read(string folder) => Assets.Load(folder ?? "", All);
}

/// <summary>Filling and searching the per-kind lists.</summary>
internal static class Registry
{
    public static void Fill<T>(List<T> list, string folder) where T : Asset
    {
        list.Clear();
        list.AddRange(DefinitionKinds.Read(folder).All<T>());
    }

    public static T? First<T>(List<T> list, string? id) where T : Asset
    {
        if (id == null) return null;
        foreach (var d in list) if (string.Equals(d.id, id, StringComparison.Ordinal)) return d;
        return null;
    }
}
