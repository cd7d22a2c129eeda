namespace Gravelhorn;

/// <summary>The saved state of one player character, keyed by its player id.</summary>
public partial class PlayerCharacterData
{
    public int player_id;
    public Vector3Data position;
    public int xp;
    public int gold;
    public Dictionary<AttributeType, float> attributes = new();
    public Dictionary<BonusType, TimedBonusData> timed_bonus_effects = new();
    public Dictionary<string, int> crafted_count = new();
    public Dictionary<string, int> kill_count = new();
    public Dictionary<string, bool> unlocked_ids = new();
    public Dictionary<string, PlayerPetData> pets = new();
}
