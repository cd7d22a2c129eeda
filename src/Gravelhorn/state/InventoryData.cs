namespace Gravelhorn;

/// <summary>Kind of item container. The numbers are stored in save files.</summary>
public enum InventoryType
{
    None = 0,
    Inventory = 5,
    Equipment = 10,
    Storage = 15,
    Bag = 20,
}

/// <summary>One stack of items in an inventory slot. Field order is the save-file order.</summary>
public partial class InventoryItemData
{
    public string item_id = "";
    public int quantity;
    public float durability;
    public string uid = "";
}

/// <summary>One item container, a sparse map from slot number to stack. Field order is the save-file order.</summary>
public partial class InventoryData
{
    public Dictionary<int, InventoryItemData> items = new();
    public InventoryType type;
    public string uid = "";
    public int size = 99;
}
