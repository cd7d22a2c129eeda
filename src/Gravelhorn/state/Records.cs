using System.Numerics;

namespace Gravelhorn;

// Plain records of the world state. Their fields, in declared order, are the members the save file holds:
// add new fields at the end only, and never rename one.

/// <summary>A position as the save file stores it.</summary>
public struct Vector3Data
{
    public float x;
    public float y;
    public float z;

    public Vector3Data(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static implicit operator Vector3(Vector3Data v) => new(v.x, v.y, v.z);
    public static implicit operator Vector3Data(Vector3 v) => new(v.X, v.Y, v.Z);
    public override readonly string ToString() => $"({x}, {y}, {z})";
}

/// <summary>A rotation as the save file stores it; converted field by field, never normalised.</summary>
public struct QuaternionData
{
    public float x;
    public float y;
    public float z;
    public float w;

    public QuaternionData(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static implicit operator Quaternion(QuaternionData q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator QuaternionData(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";
}

/// <summary>A timed bonus: remaining game hours and amount.</summary>
public partial class TimedBonusData
{
    public BonusType bonus;
    public float time;
    public float value;
}

/// <summary>A pet tamed by a player.</summary>
public partial class PlayerPetData
{
    public string pet_id = "";
    public string uid = "";
}

public partial class DroppedItemData
{
    public string uid = "";
    public string item_id = "";
    public string scene = "";
    public Vector3Data pos;
    public int quantity;
    public float durability;
}

public partial class BuiltConstructionData
{
    public string uid = "";
    public string construction_id = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
    public float durability;
}

public partial class SowedPlantData
{
    public string uid = "";
    public string plant_id = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
    public int growth_stage;
}

public partial class TrainedCharacterData
{
    public string uid = "";
    public string character_id = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
}

public partial class SpawnedData
{
    public string id = "";
    public string uid = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
    public float scale;
}

/// <summary>Last scene and pose of a creature the scene's author placed.</summary>
public partial class SceneObjectData
{
    public string uid = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
}

/// <summary>A removed object waiting to grow back.</summary>
public partial class RegrowthData
{
    public string data_id = "";
    public string uid = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
    public float scale;
    public float time;
    public float probability;
}
