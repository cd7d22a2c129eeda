using Gravelhorn.Engine;

namespace Gravelhorn;

// Actions on a world object, chosen from the object's action selector.

public class ActionAttack : SAction
{
    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (ActionLinks.Test(ActionLinks.HasDestructible, select)) ActionLinks.Attack?.Invoke(character, select);
    }
}

public class ActionDrinkPond : SAction
{
    public float drink_hp;
    public float drink_hunger;
    public float drink_thirst;
    public float drink_happiness;

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), select.GetPosition());
        character.TriggerAction(0.5f, () =>
        {
            ActionTools.AddAttribute(character, AttributeType.Health, drink_hp);
            ActionTools.AddAttribute(character, AttributeType.Hunger, drink_hunger);
            ActionTools.AddAttribute(character, AttributeType.Thirst, drink_thirst);
            ActionTools.AddAttribute(character, AttributeType.Happiness, drink_happiness);
        });
    }
}

public class ActionFish : SAction
{
    public GroupData? fishing_rod;

    public override bool CanDoAction(PlayerCharacter character, Selectable select)
    {
        var inv = ActionTools.Inventory(character);
        return ActionLinks.Test(ActionLinks.ProviderHasItem, select)
            && inv != null && fishing_rod != null && inv.EquipData.HasItemInGroup(fishing_rod)
            && !character.IsSwimming();
    }

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        character.FaceTorward(select.GetPosition());
        if (ActionLinks.Test(ActionLinks.ProviderHasItem, select)) ActionLinks.FishItem?.Invoke(character, select);
    }
}

public class ActionPetFollow : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.Exists() && ActionLinks.IsPetOf != null && ActionLinks.IsPetOf(select, character) && !ActionLinks.Test(ActionLinks.IsPetFollowing, select);

    public override void DoAction(PlayerCharacter character, Selectable select) => ActionLinks.PetFollow?.Invoke(select, character);
}

public class ActionPetStay : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.Exists() && ActionLinks.IsPetOf != null && ActionLinks.IsPetOf(select, character) && ActionLinks.Test(ActionLinks.IsPetFollowing, select);

    public override void DoAction(PlayerCharacter character, Selectable select) => ActionLinks.PetStay?.Invoke(select, character);
}

public class ActionPetTame : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionLinks.Test(ActionLinks.IsPetWithoutMaster, select);

    public override void DoAction(PlayerCharacter character, Selectable select) => ActionLinks.PetTame?.Invoke(select, character);
}

public class ActionRide : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select)
        => select.Exists() && ActionLinks.CanRide != null && ActionLinks.CanRide(select, character);

    public override void DoAction(PlayerCharacter character, Selectable select) => ActionLinks.Ride?.Invoke(select, character);
}

public class ActionSetTrap : SAction
{
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => ActionLinks.Test(ActionLinks.IsInactiveTrap, select);

    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (ActionLinks.Test(ActionLinks.IsInactiveTrap, select)) ActionLinks.ArmTrap?.Invoke(select);
    }
}

/// <summary>Picks a built construction or a carried creature up again as its item.</summary>
public class ActionTake : SAction
{
    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        var inv = ActionTools.Inventory(character);
        if (inv == null || !select.Exists()) return;
        var uid = select.GetUID();

        var construction = ActionLinks.GetConstruction?.Invoke(select);
        if (construction != null)
        {
            var it = construction.take_item_data;
            var target = it != null ? inv.GetValidInventory(it, 1) : null;
            if (it == null || target == null) return;
            var saved = PlayerData.Get()?.GetConstructed(uid);
            var durability = saved != null && saved.durability > 0.01f ? saved.durability : it.durability;
            DropStorage(select, uid);
            target.AddItem(it.id, 1, durability, uid);
            select.Destroy(0f);
            return;
        }

        var creature = ActionLinks.GetCreature?.Invoke(select);
        if (creature != null)
        {
            var it = creature.take_item_data;
            var target = it != null ? inv.GetValidInventory(it, 1) : null;
            if (it == null || target == null) return;
            target.AddItem(it.id, 1, it.durability, uid);
            select.Destroy(0f);
        }
    }

    /// <summary>
    /// A chest taken back into the inventory would carry its contents nowhere: they go to the ground around it,
    /// one stack per slot, as when it is destroyed, and the storage is emptied so they cannot come back twice.
    /// </summary>
    internal static void DropStorage(Selectable select, string uid)
    {
        if (string.IsNullOrEmpty(uid) || PlayerData.Get() is not { } pdata || !pdata.HasInventory(uid)) return;
        var storage = pdata.GetInventory(InventoryType.Storage, uid);
        if (storage == null) return;
        var pos = select.GetPosition();
        var n = 0;
        foreach (var slot in storage.items.Keys.OrderBy(k => k).ToArray())
        {
            var stack = storage.items[slot];
            var item = stack?.GetItem();
            if (stack == null || item == null || stack.quantity < 1) continue;
            Item.Create(item, Item.AroundPosition(pos, n++), stack.quantity, stack.durability, stack.uid);
        }
        storage.items.Clear();
    }
}
