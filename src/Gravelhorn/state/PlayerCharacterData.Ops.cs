/*
 * Reads and changes the saved state of one player character: attributes, timed bonuses,
 * experience, learnt ids, craft and kill counts, and pets. The methods work directly on the
 * record's own maps, with no cache between, so those maps must exist. FixData creates the ones a
 * loaded record lacks, and the world record calls it for its characters as part of its own repair.
 * Lookups of an absent key answer 0 or false, so a caller need not test for the key first.
 */
namespace Gravelhorn;

public partial class PlayerCharacterData
{
    /// <summary>For readers of save files.</summary>
    public PlayerCharacterData() { }

    public PlayerCharacterData(int id) { player_id = id; }

    /// <summary>The record of that player in the current world state; none when no record is current.</summary>
    public static PlayerCharacterData? Get(int player_id) => PlayerData.Get()?.GetPlayerCharacter(player_id);

    /// <summary>
    /// Only a null map is replaced; the others keep their entries, so a second call changes
    /// nothing. Null entries inside timed_bonus_effects stay, which is why the bonus methods test
    /// for them.
    /// </summary>
    public void FixData()
    {
        attributes ??= new();
        unlocked_ids ??= new();
        timed_bonus_effects ??= new();
        crafted_count ??= new();
        kill_count ??= new();
        pets ??= new();
    }

    // ------------------------------------------------------------ attributes

    public bool HasAttribute(AttributeType type) => attributes.ContainsKey(type);
    public float GetAttributeValue(AttributeType type) => attributes.TryGetValue(type, out var v) ? v : 0f;
    /// <summary>
    /// A negative max counts as 0, because Math.Clamp throws when the upper bound is below the
    /// lower one.
    /// </summary>
    public void SetAttributeValue(AttributeType type, float value, float max) => attributes[type] = Math.Clamp(value, 0f, Math.Max(max, 0f));

    public void AddAttributeValue(AttributeType type, float value, float max)
    {
        // An absent attribute starts from 0, and the sum is clamped, not the addend: with max 100,
        // 90 plus 20 stores 100, and 10 plus -30 stores 0.
        var now = attributes.TryGetValue(type, out var v) ? v + value : value;
        attributes[type] = Math.Clamp(now, 0f, Math.Max(max, 0f));
    }

    // ------------------------------------------------------------ timed bonuses

    /// <summary>A shorter bonus never cuts a longer running one short; a longer one replaces it, value included.</summary>
    public void AddTimedBonus(BonusType type, float value, float duration)
    {
        // Compares time left, not amounts: with 5 hours left, a new bonus of 3 hours is dropped
        // even when its value is higher. Equal times keep the old one.
        if (timed_bonus_effects.TryGetValue(type, out var old) && old != null && old.time >= duration) return;
        timed_bonus_effects[type] = new TimedBonusData { bonus = type, time = duration, value = value };
    }

    public void RemoveTimedBonus(BonusType type) => timed_bonus_effects.Remove(type);

    /// <summary>
    /// An entry whose time has run down to 0 counts as no bonus even while it is still in the map.
    /// </summary>
    public float GetTotalTimedBonus(BonusType type)
        => timed_bonus_effects.TryGetValue(type, out var b) && b != null && b.time > 0f ? b.value : 0f;

    // ------------------------------------------------------------ experience and learnt ids

    public void GainXP(int xp) => this.xp += xp;

    public void UnlockID(string id) { if (!string.IsNullOrEmpty(id)) unlocked_ids[id] = true; }
    public void RemoveUnlockedID(string id) { if (id != null) unlocked_ids.Remove(id); }
    /// <summary>
    /// An entry that holds false counts as locked, the same as a missing one.
    /// </summary>
    public bool IsIDUnlocked(string id) => id != null && unlocked_ids.TryGetValue(id, out var v) && v;

    // ------------------------------------------------------------ craft and kill counts

    public void AddCraftCount(string craft_id, int value) => AddCount(crafted_count, craft_id, value);
    public void AddKillCount(string craft_id, int value) => AddCount(kill_count, craft_id, value);
    public int GetCraftCount(string craft_id) => craft_id != null && crafted_count.TryGetValue(craft_id, out var v) ? v : 0;
    public int GetKillCount(string craft_id) => craft_id != null && kill_count.TryGetValue(craft_id, out var v) ? v : 0;
    public void ResetCraftCount(string craft_id) { if (craft_id != null) crafted_count.Remove(craft_id); }
    public void ResetKillCount(string craft_id) { if (craft_id != null) kill_count.Remove(craft_id); }
    public void ResetCraftCount() => crafted_count.Clear();
    public void ResetKillCount() => kill_count.Clear();

    /// <summary>A negative value lowers a count; a count that reaches 0 or less leaves the map.</summary>
    private static void AddCount(Dictionary<string, int> map, string id, int value)
    {
        if (string.IsNullOrEmpty(id)) return;
        // A missing id counts from 0. A count of 3 with -5 gives -2, so the entry goes; -1 on a
        // missing id stores nothing.
        var count = map.TryGetValue(id, out var v) ? v + value : value;
        if (count <= 0) map.Remove(id);
        else map[id] = count;
    }

    // ------------------------------------------------------------ pets

    public void AddPet(string uid, string pet_id) { if (uid != null) pets[uid] = new PlayerPetData { pet_id = pet_id, uid = uid }; }
    public void RemovePet(string uid) { if (uid != null) pets.Remove(uid); }
}
