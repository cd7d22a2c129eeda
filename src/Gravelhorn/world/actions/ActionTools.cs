using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>Small shared steps of the actions.</summary>
internal static class ActionTools
{
    public static PlayerCharacterInventory? Inventory(PlayerCharacter character) => character.GetComponent<PlayerCharacterInventory>();

    /// <summary>The name the character's animation driver gives "take_anim", "dig_anim" or "water_anim"; "" without a driver.</summary>
    public static string Anim(PlayerCharacter character, string name) => character.Animation?.GetAnimName(name) ?? "";

    // What the actions ask of the object they act on: each is a component of the object.
    public static bool HasStorage(Selectable select) => select.GetComponent<Storage>() != null;
    public static bool IsFurnaceWithRoom(Selectable select) => select.GetComponent<Furnace>() is { } f && f.CountItemSpace() >= 1;
    public static bool ProviderHasItem(Selectable select) => select.GetComponent<ItemProvider>() is { } p && p.HasItem();
    public static bool IsInactiveTrap(Selectable select) => select.GetComponent<Trap>() is { } t && !t.IsActive();
    public static bool IsConstruction(Selectable select) => select.GetComponent<Construction>() != null;

    public static void AddAttribute(PlayerCharacter character, AttributeType type, float value)
        => character.GetComponent<PlayerCharacterAttribute>()?.AddAttribute(type, value);

    /// <summary>
    /// Pays one item for an object placed from the inventory: from the stack it was placed from while that stack is
    /// still there, else one of the same item wherever the character carries it. False when there was none.
    /// </summary>
    public static bool SpendPlaced(PlayerCharacter character, ItemData item, StackRef source)
    {
        if (source.StillThere())
        {
            source.inventory!.RemoveItemAt(source.index, 1);
            return true;
        }
        var inv = Inventory(character);
        if (inv == null || !inv.HasItem(item)) return false;
        inv.RemoveItem(item, 1);
        return true;
    }

    /// <summary>Removes one from the slot's stack.</summary>
    public static void RemoveOne(IItemSlot slot) => slot.GetInventory()?.RemoveItemAt(slot.index, 1);

    public static void PlaySFX(string channel, AudioClip? clip, float volume = 0.8f) => TheAudio.SFX(channel, clip, volume);

    /// <summary>A sound named by its content path (definitions store paths); nothing for "".</summary>
    public static void PlaySFX(string channel, string clip_path, float volume = 0.8f)
    {
        if (!string.IsNullOrEmpty(clip_path)) PlaySFX(channel, AudioClip.Load(clip_path), volume);
    }

    /// <summary>
    /// What a delayed effect remembers of its slot: the inventory, the index and the stack it started on. The
    /// slot may be emptied, refilled or swapped while the character is busy; the effect then does not run, so
    /// that it never consumes another item.
    /// </summary>
    public readonly struct StackRef
    {
        public readonly InventoryData? inventory;
        public readonly int index;
        public readonly string item_id;
        public readonly string uid;

        public StackRef(IItemSlot slot)
        {
            inventory = slot.GetInventory();
            index = slot.index;
            var stack = inventory?.GetItem(index);
            item_id = stack?.item_id ?? "";
            uid = stack?.uid ?? "";
        }

        public bool StillThere()
        {
            var stack = inventory?.GetItem(index);
            return stack != null && stack.quantity > 0 && item_id.Length > 0 && stack.item_id == item_id && stack.uid == uid;
        }

        public InventoryItemData? Stack => inventory?.GetItem(index);
        public IItemSlot Slot => new InventorySlot(inventory, index);
    }
}
