/*
 * Sorts items, gear, meters and bonuses into the kinds that definitions hold as fields, with zero
 * as the value of a field nothing has set.
 */
namespace Gravelhorn;

// The numbers, gaps included, are what authored definitions and save files store: never renumber.

public enum ItemType { Basic = 0, Consumable = 10, Equipment = 20 }

/// <summary>
/// Counts in ItemData's weapon checks just for Equipment: a Basic item with WeaponMelee still fails
/// IsWeapon.
/// </summary>
public enum WeaponType { None = 0, WeaponMelee = 10, WeaponRanged = 20 }

/// <summary>
/// None makes HasDurability false whatever the durability; the other kinds still need at least 0.1.
/// </summary>
public enum DurabilityType { None = 0, UsageCount = 5, UsageTime = 8, Spoilage = 10 }

public enum EquipSlot
{
    None = 0,
    Hand = 10,
    Head = 20,
    Body = 30,
    Feet = 40,
    Backpack = 50,
    Accessory = 60,
    Shield = 70,
    Slot8 = 80,
    Slot9 = 90,
    Slot10 = 100,
}

public enum EquipSide { Default = 0, Right = 2, Left = 4 }

public enum AttributeType
{
    None = 0,
    Health = 2,
    Energy = 3,
    Happiness = 4,
    Hunger = 6,
    Thirst = 8,
    Heat = 10,
    /// <summary>
    /// GetAttributeBonusType has no case for Attribute5 to Attribute9, so they give BonusType.None.
    /// </summary>
    Attribute5 = 50,
    Attribute6 = 60,
    Attribute7 = 70,
    Attribute8 = 80,
    Attribute9 = 90,
}

public enum BonusType
{
    None = 0,
    SpeedBoost = 5,
    AttackBoost = 7,
    ArmorBoost = 8,
    HealthUp = 10,
    HungerUp = 11,
    ThirstUp = 12,
    HappyUp = 13,
    EnergyUp = 14,
    Invulnerable = 20,
    /// <summary>
    /// What GetAttributeBonusType returns for Heat.
    /// </summary>
    ColdResist = 30,
}
