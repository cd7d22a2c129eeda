/*
 * Each unpaused frame Update converts the elapsed time into game hours and hands them to
 * UpdateMeters. That pass drains or refills the meters, rebuilds the multipliers and the depleting
 * flag from those that are empty, tests for death and finally adds sleep recovery, so each step
 * sees what the earlier ones wrote. Start has to run first, because it enters missing meters in
 * the saved record. PlayerCharacterCombat takes damage off health through AddAttribute and reads
 * the attack multiplier and bonus totals from here.
 */
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Which meter a watched rewarded advertisement restores.</summary>
public enum RewardAdsType
{
    /// <summary>
    /// Matches no case in AddRewardAdsValue, so it is logged but restores nothing.
    /// </summary>
    None = 0,
    Health = 1,
    Hunger = 2,
    Thirst = 3,
    Happiness = 4,
}

/// <summary>
/// Runs the character's meters by the game hour: drain and refill, the cost of empty meters, death when
/// health runs out, sleep recovery, and the bonus totals the rest of the game asks for. The values live in
/// the character's saved record; this holds only the authored rules and the results of the last frame.
/// </summary>
public class PlayerCharacterAttribute : Component
{
    /// <summary>Amount a rewarded advertisement restores.</summary>
    public const float RewardAmount = 50f;

    /// <summary>
    /// Null entries are tolerated and skipped; if two entries share a type, GetAttribute returns
    /// the first.
    /// </summary>
    public AttributeData[] attributes = Array.Empty<AttributeData>();
    public PlayerCharacter? character;
    /// <summary>
    /// Rebuilt from 1 on every meter pass, so a value written from outside lasts only until the
    /// next one.
    /// </summary>
    public float move_speed_mult = 1f;
    public float attack_mult = 1f;
    /// <summary>
    /// True while at least one empty meter has a negative deplete_hp_loss.
    /// </summary>
    public bool depleting;

    public PlayerCharacterData CharacterData => character!.Data;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        attributes ??= Array.Empty<AttributeData>();
    }

    protected override void Start()
    {
        if (!character.Exists()) return;
        var data = character!.Data;
        foreach (var attr in attributes)
        {
            // Only meters absent from the record get their start value, so a loaded character
            // keeps its saved ones.
            if (attr == null || data.HasAttribute(attr.type)) continue;
            data.SetAttributeValue(attr.type, attr.start_value, attr.max_value);
        }
    }

    protected override void Update()
    {
        var game = TheGame.Get();
        if (game == null || game.IsPaused() || !character.Exists() || character!.IsDead()) return;
        UpdateMeters(game.game_speed_per_sec * Time.DeltaTime);
    }

    /// <summary>One meter pass over hours game hours.</summary>
    public void UpdateMeters(float hours)
    {
        var data = character!.Data;

        foreach (var attr in attributes)
        {
            if (attr == null) continue;
            // Bonuses add to the hourly rate rather than scale it: -4 per hour with a bonus of 1
            // gives -3, which over half an hour takes 1.5 off the meter.
            var rate = attr.value_per_hour + GetBonusEffectTotal(BonusEffectData.GetAttributeBonusType(attr.type));
            data.AddAttributeValue(attr.type, rate * hours, attr.max_value);
        }

        // Starting again from 1 keeps the factors below from compounding frame after frame.
        move_speed_mult = 1f;
        attack_mult = 1f;
        depleting = false;
        foreach (var attr in attributes)
        {
            // Anything under 0.01 counts as empty, the same threshold the death test uses.
            if (attr == null || data.GetAttributeValue(attr.type) >= 0.01f) continue;
            // Several empty meters multiply: factors of 0.5 and 0.8 leave 0.4 of the speed.
            move_speed_mult *= attr.deplete_move_mult;
            attack_mult *= attr.deplete_attack_mult;
            // The loss is added, so a draining meter needs a negative number: -2 over half an hour
            // costs 1 health.
            AddAttribute(AttributeType.Health, attr.deplete_hp_loss * hours);
            if (attr.deplete_hp_loss < 0f) depleting = true;
        }

        // Death is decided before sleep recovery: a character at 0.005 health dies in its sleep.
        if (GetAttributeValue(AttributeType.Health) < 0.01f) character.Kill();

        if (character.is_sleep && character.sleep_target != null)
        {
            var sleep = character.sleep_target;
            AddAttribute(AttributeType.Health, sleep.sleep_hp_hour * hours);
            AddAttribute(AttributeType.Hunger, sleep.sleep_hunger_hour * hours);
            AddAttribute(AttributeType.Thirst, sleep.sleep_thirst_hour * hours);
            AddAttribute(AttributeType.Happiness, sleep.sleep_hapiness_hour * hours);
        }
    }

    public void AddAttribute(AttributeType type, float value)
    {
        if (!character.Exists()) return;
        character!.Data.AddAttributeValue(type, value, GetAttributeMax(type));
    }

    public void SetAttribute(AttributeType type, float value)
    {
        if (!character.Exists()) return;
        character!.Data.SetAttributeValue(type, value, GetAttributeMax(type));
    }

    public float GetAttributeValue(AttributeType type) => character.Exists() ? character!.Data.GetAttributeValue(type) : 0f;

    /// <summary>
    /// A type without an authored entry gets a maximum of 100.
    /// </summary>
    public float GetAttributeMax(AttributeType type) => GetAttribute(type)?.max_value ?? 100f;

    public AttributeData? GetAttribute(AttributeType type)
    {
        foreach (var attr in attributes)
            if (attr != null && attr.type == type) return attr;
        return null;
    }

    /// <summary>Everything of that kind the character has right now: equipped items, auras in range and the running timed bonus.</summary>
    public float GetBonusEffectTotal(BonusType type)
    {
        if (!character.Exists()) return 0f;
        var total = 0f;

        // Equipment is looked up by player_id, so each player's gear counts only for that player's
        // character.
        var equip = PlayerData.Get()?.GetEquipInventory(InventoryType.Equipment, character!.player_id);
        if (equip != null)
            foreach (var stack in equip.items.Values)
            {
                var item = ItemData.Get(stack.item_id);
                if (item?.equip_bonus == null) continue;
                foreach (var bonus in item.equip_bonus)
                    if (bonus != null && bonus.type == type) total += bonus.value;
            }

        var pos = character!.Transform.Position;
        foreach (var aura in BonusAura.aura_list)
        {
            if (aura.effect == null || aura.effect.type != type) continue;
            // The distance includes height and the edge is excluded; overlapping auras add up.
            if (Vector3.Distance(aura.Transform.Position, pos) < aura.range) total += aura.effect.value;
        }

        total += character.Data.GetTotalTimedBonus(type);
        return total;
    }

    public float GetSpeedMult() => MathF.Max(move_speed_mult, 0.01f);
    /// <summary>
    /// The floor keeps divisors above zero: combat divides its cooldown by this, so a 1 second
    /// cooldown grows to 100 seconds at most.
    /// </summary>
    public float GetAttackMult() => MathF.Max(attack_mult, 0.01f);
    public bool IsDepletingHP() => depleting;

    public void GainXP(int xp)
    {
        if (character.Exists()) character!.Data.GainXP(xp);
    }

    /// <summary>Restores one meter after the player watched a rewarded advertisement.</summary>
    public void AddRewardAdsValue(RewardAdsType reward)
    {
        // Captured before the switch changes anything, so both log lines show the old values; the
        // invariant culture keeps the decimal point on every system.
        var before = string.Create(CultureInfo.InvariantCulture,
            $"health {GetAttributeValue(AttributeType.Health)}, hunger {GetAttributeValue(AttributeType.Hunger)}, thirst {GetAttributeValue(AttributeType.Thirst)}, happiness {GetAttributeValue(AttributeType.Happiness)}");
        Log.Info($"Rewarded restore {(int)reward} requested; meters {before}");
        switch (reward)
        {
            case RewardAdsType.Health: AddAttribute(AttributeType.Health, RewardAmount); break;
            case RewardAdsType.Hunger: AddAttribute(AttributeType.Hunger, RewardAmount); break;
            case RewardAdsType.Thirst: AddAttribute(AttributeType.Thirst, RewardAmount); break;
            case RewardAdsType.Happiness: AddAttribute(AttributeType.Happiness, RewardAmount); break;
        }
        Log.Info($"Rewarded restore {(int)reward} done; meters before {before}");
    }

    public PlayerCharacter? GetCharacter() => character;
}
