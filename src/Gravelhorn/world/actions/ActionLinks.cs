using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// Where actions reach the parts of the game they drive but that land on their own: destructibles, plants,
/// stations and providers, constructions, creatures, pets and riding, combat, crafting and building
/// modes, and the interface. Each owner sets its entries when it joins the game; an unset entry is the neutral
/// answer (the condition does not hold, the effect does nothing), which is also what an action does when the
/// object simply lacks that component.
/// </summary>
public static class ActionLinks
{
    // Destructibles and loot.
    /// <summary>The object has a destructible.</summary>
    public static Func<Selectable, bool>? HasDestructible;
    /// <summary>The object has a destructible that is not dead.</summary>
    public static Func<Selectable, bool>? IsDestructibleAlive;
    public static Action<Selectable, float>? KillIn;
    /// <summary>The death sound of the object's destructible, or none.</summary>
    public static Func<Selectable, AudioClip?>? DeathSound;
    public static Action<Selectable>? SpawnLoot;

    // Plants.
    public static Func<Selectable, bool>? IsPlant;
    public static Func<Selectable, bool>? PlantHasFruit;
    public static Action<Selectable, int>? GrowPlant;
    public static Action<Selectable, PlayerCharacter>? HarvestPlant;
    public static Action<Selectable>? WaterPlant;
    public static Action<Selectable>? KillPlant;
    public static Func<Vector3, float, Selectable?>? NearestPlant;

    // Stations and providers.
    /// <summary>The object has an item provider with an item left.</summary>
    public static Func<Selectable, bool>? ProviderHasItem;
    /// <summary>The provider loses one item and plays its take sound.</summary>
    public static Action<Selectable>? ProviderTakeOne;
    public static Func<Selectable, bool>? IsDigSpot;
    public static Action<Selectable, PlayerCharacter>? Dig;
    public static Func<Vector3, float, Selectable?>? NearestDigSpot;
    public static Func<Selectable, bool>? HasStorage;
    public static Action<Selectable, PlayerCharacter>? OpenStorage;
    public static Func<Selectable, bool>? IsFirePit;
    /// <summary>The fire pit gains its own fuel amount.</summary>
    public static Action<Selectable>? AddFuel;
    /// <summary>Room for items in the object's furnace; -1 when it is not a furnace.</summary>
    public static Func<Selectable, int>? FurnaceSpace;
    /// <summary>Furnace.PutItem(item, melt_item, duration, quantity): how many it accepted.</summary>
    public static Func<Selectable, ItemData, ItemData?, float, int, int>? FurnacePutItem;
    public static Func<Selectable, bool>? IsInactiveTrap;
    public static Action<Selectable>? ArmTrap;

    // Constructions and creatures made from definitions.
    public static Func<Selectable, ConstructionData?>? GetConstruction;
    public static Func<Selectable, CharacterData?>? GetCreature;

    // Pets and riding.
    public static Func<Selectable, PlayerCharacter, bool>? IsPetOf;
    public static Func<Selectable, bool>? IsPetFollowing;
    public static Func<Selectable, bool>? IsPetWithoutMaster;
    public static Action<Selectable, PlayerCharacter>? PetFollow;
    public static Action<Selectable, PlayerCharacter>? PetStay;
    public static Action<Selectable, PlayerCharacter>? PetTame;
    /// <summary>A rideable animal that is not dead, and the character can ride.</summary>
    public static Func<Selectable, PlayerCharacter, bool>? CanRide;
    public static Action<Selectable, PlayerCharacter>? Ride;

    // The character: combat, fishing, animation names.
    public static Action<PlayerCharacter, Selectable>? Attack;
    public static Action<PlayerCharacter, Selectable>? FishItem;
    /// <summary>The animation name of the character's animation driver for "take_anim", "dig_anim" or "water_anim".</summary>
    public static Func<PlayerCharacter, string, string>? AnimationName;

    // Crafting and building. The callbacks get the unique id of the placed object.
    public static Action<PlayerCharacter, ConstructionData, Action<string>>? ConstructionBuildMode;
    public static Action<PlayerCharacter, CharacterData, Action<string>>? CharacterBuildMode;
    public static Action<PlayerCharacter, PlantData, int, Action<string>>? PlantBuildMode;
    /// <summary>Builds at once, without cost, in front of the character: the new object, or none.</summary>
    public static Func<PlayerCharacter, ConstructionData, SceneObject?>? CraftConstruction;
    public static Func<PlayerCharacter, PlantData, SceneObject?>? CraftPlant;
    public static Func<PlayerCharacter, CharacterData, SceneObject?>? CraftCharacter;
    /// <summary>The sound a built object plays when it is placed, or none.</summary>
    public static Func<SceneObject, AudioClip?>? BuildAudio;

    // The interface and effects.
    /// <summary>The interface language index that picks a definition's translated texts.</summary>
    public static Func<int>? LanguageIndex;
    public static Action<PlayerCharacter>? CancelSelection;
    public static Action<PlayerCharacter>? RefreshCrafting;
    /// <summary>Read panel 0 with a title and a text, or read panel 1 with a title and an image.</summary>
    public static Action<PlayerCharacter, int, string, string, Sprite?>? ShowRead;
    /// <summary>The pick-up effect: an item flying from a point into a slot of an inventory.</summary>
    public static Action<PlayerCharacter, Vector3, ItemData, InventoryData, int>? ItemTakeFX;

    public static void Reset()
    {
        foreach (var f in typeof(ActionLinks).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            f.SetValue(null, null);
    }

    internal static bool Test(Func<Selectable, bool>? link, Selectable? select) => select.Exists() && link != null && link(select!);
}
