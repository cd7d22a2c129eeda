/*
 * Each frame turns real time into game hours and hands them to UpdateHeat, which reads the Heat
 * attribute, steps it towards a weighted average and writes it back, then takes Health if the
 * result is too low. The meter itself lives in the character's attributes, so the cold queries
 * read it from there. Awake and OnDestroy keep a static list of instances, which the static
 * lookups and SetGlobalHeat walk.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Moves the character's heat meter towards the temperature around it (a base temperature blended with the
/// heat sources in range) and hurts the character while it is too cold.
/// </summary>
public class PlayerCharacterHeat : Component
{
    private static readonly List<PlayerCharacterHeat> character_list = new();

    public float global_heat = 25f;
    public float global_heat_weight = 1f;
    public float heat_change_speed = 25f;
    public float cold_resist;
    public float cold_threshold = 10f;
    public float damage_threshold = 5f;
    /// <summary>
    /// Negative because it is added to Health: at -20, half a game hour of damaging cold costs 10.
    /// </summary>
    public float damage_hp_loss = -20f;
    public PlayerCharacter? character;

    private PlayerCharacterAttribute? attributes;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        attributes = GetComponent<PlayerCharacterAttribute>();
        character_list.Add(this);
    }

    protected override void OnDestroy() => character_list.Remove(this);

    protected override void Update()
    {
        var game = TheGame.Get();
        if (game == null || game.IsPaused()) return;
        UpdateHeat(game.game_speed_per_sec * Time.DeltaTime);
    }

    /// <summary>One heat pass over hours game hours.</summary>
    public void UpdateHeat(float hours)
    {
        if (!character.Exists() || !attributes.Exists()) return;
        var pos = character!.Transform.Position;

        var sum = global_heat * global_heat_weight;
        // The base temperature counts as one more source: 25 at weight 1 with a source of 75 at
        // weight 1 gives a target of 50.
        var weight = global_heat_weight;
        foreach (var source in HeatSource.heat_list)
        {
            if (!source.Enabled) continue;
            if (Vector3.Distance(source.Transform.Position, pos) < source.heat_range)
            {
                sum += source.heat * source.heat_weight;
                weight += source.heat_weight;
            }
        }

        var current = attributes!.GetAttributeValue(AttributeType.Heat);
        var target = sum / weight;
        var diff = target - current;
        var speed = heat_change_speed;
        // Resistance slows cooling only; a total of 1 halves 25 per game hour to 12.5. The added 1
        // leaves the speed unchanged at zero resistance.
        if (diff < 0f) speed /= cold_resist + attributes.GetBonusEffectTotal(BonusType.ColdResist) + 1f;

        var value = current;
        // Within 0.1 of the target the meter rests, but the damage check below still runs.
        if (MathF.Abs(diff) > 0.1f)
        {
            value = current + (diff >= 0f ? speed : -speed) * hours;
            attributes.SetAttribute(AttributeType.Heat, value);
        }

        if (value < damage_threshold + 0.01f) attributes.AddAttribute(AttributeType.Health, damage_hp_loss * hours);
    }

    public bool IsCold() => HeatValue() < cold_threshold + 0.01f;
    public bool IsColdDamage() => HeatValue() < damage_threshold + 0.01f;

    private float HeatValue() => attributes.Exists() ? attributes!.GetAttributeValue(AttributeType.Heat) : 0f;

    /// <summary>
    /// Reaches only instances now in the list; one that wakes later keeps its own global_heat.
    /// </summary>
    public static void SetGlobalHeat(float value)
    {
        foreach (var h in character_list) h.global_heat = value;
    }

    public static PlayerCharacterHeat? Get(int player_id)
    {
        foreach (var h in character_list)
            if (h.character.Exists() && h.character!.player_id == player_id) return h;
        return null;
    }

    /// <summary>
    /// The live list, not a copy: it changes as characters wake or are destroyed.
    /// </summary>
    public static IReadOnlyList<PlayerCharacterHeat> GetAll() => character_list;
}
