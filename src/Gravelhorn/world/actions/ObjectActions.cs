using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine;

namespace Gravelhorn;

// Actions on a world object, chosen from the object's action selector. An object without the component an
// action works on (the lookups of ActionTools) does not offer it, or the action does nothing there.

/// <summary>The character attacks the object's destructible.</summary>
public class ActionAttack : SAction
{
    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var destruct = select.GetDestructible();
        if (destruct != null) character.Attack(destruct);
    }
}

public class ActionDrinkPond : SAction
{
    public float drink_hp;
    public float drink_hunger;
    public float drink_thirst;
    public float drink_happiness;
    /// <summary>Heard on the "player" channel as the character drinks.</summary>
    public AudioClip? drink_audio;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        character.TriggerAction(0.5f, () =>
        {
            ActionTools.PlaySFX("player", drink_audio);
            ActionTools.AddAttribute(character, AttributeType.Health, drink_hp);
            ActionTools.AddAttribute(character, AttributeType.Hunger, drink_hunger);
            ActionTools.AddAttribute(character, AttributeType.Thirst, drink_thirst);
            ActionTools.AddAttribute(character, AttributeType.Happiness, drink_happiness);
        });
    }
}

/// <summary>Fishes one item out of the object's item provider with a fishing rod in hand.</summary>
public class ActionFish : SAction
{
    public GroupData? fishing_rod;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
    {
        var inv = ActionTools.Inventory(character);
        return ActionTools.ProviderHasItem(select)
            && inv != null && fishing_rod != null && inv.EquipData.HasItemInGroup(fishing_rod)
            && !character.IsSwimming();
    }

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        character.FaceTorward(select.GetPosition());
        var provider = select.GetComponent<ItemProvider>();
        if (provider == null || !provider.HasItem()) return;
        character.Fish(select.GetPosition(), () => provider.Exists() && provider.HasItem(), () =>
        {
            // The spot may have been emptied while the line was out.
            if (!provider.Exists() || !provider.HasItem()) return;
            provider.RemoveItem();
            provider.GainItem(character, 1);
            provider.PlayTakeSound();
        });
    }
}

/// <summary>The character's pet, when it stays, follows it.</summary>
public class ActionPetFollow : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetComponent<Pet>() is { } pet && pet.GetMaster() == character && !pet.IsFollow();

    public override void DoAction(PlayerCharacter character, Selectable select) => select.GetComponent<Pet>()?.Follow();
}

/// <summary>The character's pet, when it follows, stays where it is.</summary>
public class ActionPetStay : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetComponent<Pet>() is { } pet && pet.GetMaster() == character && pet.IsFollow();

    public override void DoAction(PlayerCharacter character, Selectable select) => select.GetComponent<Pet>()?.StopFollow();
}

/// <summary>The character tames a pet that has no master.</summary>
public class ActionPetTame : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetComponent<Pet>() is { } pet && !pet.HasMaster() && !pet.IsDead();

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var pet = select.GetComponent<Pet>();
        if (pet == null) return;
        character.FaceTorward(select.GetPosition());
        pet.TamePet(character);
    }
}

/// <summary>The character mounts a rideable animal.</summary>
public class ActionRide : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.GetComponent<AnimalRide>() is { } animal && !animal.IsDead() && character.Riding != null;

    public override void DoAction(PlayerCharacter character, Selectable select)
        => character.Riding?.RideAnimal(select.GetComponent<AnimalRide>());
}

/// <summary>Arms a trap that is not active.</summary>
public class ActionSetTrap : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionTools.IsInactiveTrap(select);

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var trap = select.GetComponent<Trap>();
        if (trap == null) return;
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        trap.Activate();
    }
}

/// <summary>
/// Picks a built construction up again as its item, keeping its wear and its id; with no room for the item
/// nothing happens.
/// </summary>
public class ActionTake : SAction
{
    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var construct = select.GetComponent<Construction>();
        var item = construct?.data?.take_item_data;
        var target = character.Inventory?.GetValidInventory(item, 1);
        if (construct == null || item == null || target == null) return;
        var record = construct.SaveData;
        var durability = record != null && record.durability > 0.01f ? record.durability : item.durability;
        target.AddItem(item.id, 1, durability, construct.GetUID());
        // What a chest held stays on the ground where it stood.
        select.GetComponent<Storage>()?.SpillContents();
        select.Destroy(0f);
    }
}
