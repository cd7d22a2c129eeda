namespace Gravelhorn;

// The inventory sibling, reached through the character like the other siblings.
public partial class PlayerCharacter
{
    public PlayerCharacterInventory? Inventory => GetComponent<PlayerCharacterInventory>();
}
