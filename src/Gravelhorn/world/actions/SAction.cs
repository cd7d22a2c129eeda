using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// What an action is done on when it is done with an item: a slot of an inventory. The interface's item slots
/// are one kind; <see cref="InventorySlot"/> is the plain one that game code and tests use.
/// </summary>
public interface IItemSlot
{
    int index { get; }
    InventoryData? GetInventory();
    /// <summary>The item definition of the stack in the slot, or none.</summary>
    ItemData? GetItem();
    int GetQuantity();
    /// <summary>Whether the slot belongs to the equipment panel (digging is done with the tool in hand).</summary>
    bool IsEquipSlot();
}

/// <summary>A slot of an inventory of the world state, read afresh on every call.</summary>
public sealed class InventorySlot(InventoryData? inventory, int slot) : IItemSlot
{
    public int index { get; } = slot;
    public InventoryData? GetInventory() => inventory;
    public InventoryItemData? GetInventoryItem() => inventory?.GetItem(index);
    public ItemData? GetItem() => GetInventoryItem()?.GetItem();
    public int GetQuantity() => GetInventoryItem()?.quantity ?? 0;
    public bool IsEquipSlot() => inventory?.type == InventoryType.Equipment;
}

/// <summary>
/// What the player can do with a world object, with an item in a slot, or with an item on something else.
/// Actions are read-only definitions shared by every object and item that lists them: each call gets its
/// character and target and keeps nothing.
/// </summary>
public abstract class SAction : Asset
{
    public string title = "";
    public string titleCN = "";
    public string titleTC = "";
    public string titleJA = "";
    public string titleKO = "";

    public virtual void DoAction(PlayerCharacter character, Selectable select) { }
    public virtual void DoAction(PlayerCharacter character, IItemSlot slot) { }
    public virtual bool CanDoAction(PlayerCharacter character, Selectable select) => true;
    public virtual bool CanDoAction(PlayerCharacter character, IItemSlot slot) => true;

    public bool IsAuto() => this is AAction;
    public bool IsMerge() => this is MAction;
    public string GetTitle(int language) => Texts.Pick(language, title, titleCN, titleTC, titleJA, titleKO);
}

/// <summary>An action that runs without being chosen from a list.</summary>
public abstract class AAction : SAction
{
    /// <summary>Selecting a slot; no action of the catalogue does anything here.</summary>
    public virtual void DoSelectAction(PlayerCharacter character, IItemSlot slot) { }
}

/// <summary>An action that combines its item with something of the <c>merge_target</c> group.</summary>
public abstract class MAction : SAction
{
    public GroupData? merge_target;

    /// <summary>slot carries the action; slot_other holds the tool or partner.</summary>
    public virtual void DoAction(PlayerCharacter character, IItemSlot slot, IItemSlot slot_other) { }
    public virtual void DoAction(PlayerCharacter character, IItemSlot slot, Selectable select) { }

    public virtual bool CanDoAction(PlayerCharacter character, IItemSlot slot, IItemSlot slot_other)
        => slot_other?.GetItem() is { } other && other.HasGroup(merge_target);

    public virtual bool CanDoAction(PlayerCharacter character, IItemSlot slot, Selectable select)
        => select.Exists() && merge_target != null && select.HasGroup(merge_target);

    /// <summary>From the item's own menu: the nearest object of the group, whatever the distance.</summary>
    public override void DoAction(PlayerCharacter character, IItemSlot slot)
    {
        var target = FindTarget(character);
        if (target != null) DoAction(character, slot, target);
    }

    /// <summary>Offered in the item's menu only while the character stands in use range of a fitting object.</summary>
    public override bool CanDoAction(PlayerCharacter character, IItemSlot slot)
    {
        var target = FindTarget(character);
        return target != null && target.IsInUseRange(character.GetPosition()) && CanDoAction(character, slot, target);
    }

    private Selectable? FindTarget(PlayerCharacter character)
        => character.Exists() && merge_target != null ? Selectable.GetNearestGroup(merge_target, character.GetPosition(), 999f) : null;
}
