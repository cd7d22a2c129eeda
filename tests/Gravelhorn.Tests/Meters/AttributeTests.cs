/*
 * Checks how a character's meters change with game time and what their levels do to health, speed,
 * attacks and survival. Each test describes its meters as a start value, an hourly rate and
 * optional penalties, hands them to the world's Start, runs game hours and compares the meters
 * with sums worked out by hand. Saved values that Start must respect are written before it;
 * equipment and timed bonuses are added after it. Changes build up frame by frame, so drained
 * values are compared within a tolerance and directly set ones exactly.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;
using static Gravelhorn.Tests.Meters.MeterWorld;

namespace Gravelhorn.Tests.Meters;

public sealed class AttributeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case and disposes it afterwards, so
    /// no meter, item or clock carries over between cases.
    /// </summary>
    private readonly MeterWorld w = new();
    public void Dispose() => w.Dispose();

    private const float Tol = 0.002f;

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tol, expected + Tol);

    [Fact]
    public void Meters_DrainByTheGameHour_AndStandStillWhilePaused()
    {
        var health = Attribute(AttributeType.Health, 100, 0);
        var hunger = Attribute(AttributeType.Hunger, 100, -4);
        var thirst = Attribute(AttributeType.Thirst, 90, -6, max: 90);
        var happy = Attribute(AttributeType.Happiness, 10, 3, max: 20);
        w.Start(new[] { health, hunger, thirst, happy });

        w.RunHours(5);
        // Hunger loses 4 an hour for 5 hours, 100 - 20 = 80; thirst loses 6 an hour, 90 - 30 = 60.
        Near(80, w.Meter(AttributeType.Hunger));
        Near(60, w.Meter(AttributeType.Thirst));
        Near(20, w.Meter(AttributeType.Happiness)); // +15 clamped to its maximum of 20
        Near(100, w.Meter(AttributeType.Health));

        // While paused, neither the clock nor hunger may move. The 2.5 hours after it then cost
        // hunger 10 and thirst 15, counted from the values before the pause.
        w.Game.paused_by_player = true;
        var clock = w.Clock;
        w.RunSeconds(3);
        Assert.Equal(clock, w.Clock);
        Near(80, w.Meter(AttributeType.Hunger));
        w.Game.paused_by_player = false;
        w.RunHours(2.5f);
        Near(70, w.Meter(AttributeType.Hunger));
        Near(45, w.Meter(AttributeType.Thirst));
        Assert.False(w.Attr.IsDepletingHP());
    }

    [Fact]
    public void Start_FillsOnlyMissingMeters_WithTheirStartValueClamped()
    {
        // Stored before Start, so the meter already exists and its 42 must win over the rule's
        // start value of 100.
        w.Data.GetPlayerCharacter(0).attributes[AttributeType.Hunger] = 42;
        var health = Attribute(AttributeType.Health, 150, 0);
        var hunger = Attribute(AttributeType.Hunger, 100, 0);
        var heat = Attribute(AttributeType.Heat, 30, 0);
        w.Start(new[] { health, hunger, heat });

        // The start value of 150 is cut to the default maximum of 100.
        Assert.Equal(100, w.Meter(AttributeType.Health));
        Assert.Equal(42, w.Meter(AttributeType.Hunger));
        Assert.Equal(30, w.Meter(AttributeType.Heat));
        // A meter the character has no rule for reads 0 and has a maximum of 100.
        Assert.Equal(0, w.Meter(AttributeType.Attribute7));
        Assert.Equal(100, w.Attr.GetAttributeMax(AttributeType.Attribute7));
        // Writes are clamped at both ends, even for a meter without a rule: adding 130 to 0 stops
        // at 100, and setting health to -5 gives 0.
        w.Attr.AddAttribute(AttributeType.Attribute7, 130);
        Assert.Equal(100, w.Meter(AttributeType.Attribute7));
        w.Attr.SetAttribute(AttributeType.Health, -5);
        Assert.Equal(0, w.Meter(AttributeType.Health));
    }

    [Fact]
    public void EmptyMeter_CostsHealth_AndSlowsMovementAndAttacks()
    {
        var health = Attribute(AttributeType.Health, 100, 0);
        var hunger = Attribute(AttributeType.Hunger, 0, 0, hpLoss: -10, move: 0.5f, attack: 0.8f);
        // Sits exactly on the threshold, since a meter counts as empty only below 0.01. Were it
        // counted, its loss of 50 an hour and its 0.1 speed factor would spoil the results below.
        var thirst = Attribute(AttributeType.Thirst, 0.01f, 0, hpLoss: -50, move: 0.1f);
        w.Start(new[] { health, hunger, thirst });

        w.RunHours(2);
        Near(80, w.Meter(AttributeType.Health)); // only hunger, thirst at exactly 0.01 is not empty
        Assert.Equal(0.5f, w.Attr.GetSpeedMult());
        Assert.Equal(0.8f, w.Attr.GetAttackMult());
        Assert.True(w.Attr.IsDepletingHP());

        // Refilled, the costs end in the next frame.
        w.Attr.AddAttribute(AttributeType.Hunger, 50);
        w.RunHours(1);
        Assert.Equal(1f, w.Attr.GetSpeedMult());
        Assert.False(w.Attr.IsDepletingHP());
        // Health stays at 80: refilling hunger stops the loss but gives nothing back.
        Near(80, w.Meter(AttributeType.Health));
    }

    /// <summary>
    /// The factors are multiplied and then floored: 0.5 × 0.5 = 0.25, 0 × 0 is raised to 0.01, and
    /// 1 × 0.3 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0f, 0f, 0.01f)]
    [InlineData(1f, 0.3f, 0.3f)]
    public void TwoEmptyMeters_MultiplyTheirFactors_NeverBelowAHundredth(float a, float b, float expected)
    {
        var health = Attribute(AttributeType.Health, 100, 0);
        // At 0.009 the meter is not zero but lies below the 0.01 threshold, so its factors apply
        // as well as those of thirst.
        var hunger = Attribute(AttributeType.Hunger, 0.009f, 0, hpLoss: 5, move: a, attack: a);
        var thirst = Attribute(AttributeType.Thirst, 0, 0, hpLoss: 0, move: b, attack: b);
        w.Start(new[] { health, hunger, thirst });
        w.RunHours(0.5f);
        Assert.Equal(expected, w.Attr.GetSpeedMult(), 5);
        Assert.Equal(expected, w.Attr.GetAttackMult(), 5);
        // A positive health change from an empty meter is not "depleting".
        Assert.False(w.Attr.IsDepletingHP());
    }

    [Fact]
    public void HealthRunningOut_KillsTheCharacter_AndTheMetersStop()
    {
        var health = Attribute(AttributeType.Health, 10, 0);
        var hunger = Attribute(AttributeType.Hunger, 0, -1, hpLoss: -20);
        w.Start(new[] { health, hunger });
        // An empty hunger meter costs 20 health an hour: 0.4 hours take 8 of the 10 and leave 2,
        // and the next 0.2 hours would take 4, which is more than remains.
        w.RunHours(0.4f);
        Assert.False(w.Player.IsDead());
        w.RunHours(0.2f);
        Assert.True(w.Player.IsDead());
        Assert.InRange(w.Meter(AttributeType.Health), 0f, 0.01f);
        // Hunger still has a rate of -1 an hour, so an exact 50 after another second shows that a
        // dead character's meters no longer change.
        w.Attr.SetAttribute(AttributeType.Hunger, 50);
        w.RunSeconds(1);
        Assert.Equal(50, w.Meter(AttributeType.Hunger));
    }

    [Fact]
    public void Sleep_AddsItsRates_ButComesTooLateForADyingCharacter()
    {
        var health = Attribute(AttributeType.Health, 50, 0);
        var hunger = Attribute(AttributeType.Hunger, 50, -2);
        var thirst = Attribute(AttributeType.Thirst, 50, 0);
        var happy = Attribute(AttributeType.Happiness, 50, 0);
        w.Start(new[] { health, hunger, thirst, happy });
        w.Player.is_sleep = true;
        w.Player.sleep_target = new ActionSleep { sleep_hp_hour = 10, sleep_hunger_hour = 1, sleep_thirst_hour = -3, sleep_hapiness_hour = 4 };

        w.RunHours(2);
        // Sleep rates add to the meters' own rates. Over 2 hours health gains 20, hunger changes
        // by -2 + 1 = -1 an hour to 48, thirst loses 6 and happiness gains 8.
        Near(70, w.Meter(AttributeType.Health));
        Near(48, w.Meter(AttributeType.Hunger));
        Near(44, w.Meter(AttributeType.Thirst));
        Near(58, w.Meter(AttributeType.Happiness));

        // This is below the 0.01 threshold. Sleep would add 10 health an hour, yet the character
        // must die, so death is decided before that gain can lift the meter.
        w.Attr.SetAttribute(AttributeType.Health, 0.005f);
        w.RunHours(0.05f);
        Assert.True(w.Player.IsDead());
    }

    [Fact]
    public void Bonuses_FromEquipmentAurasAndTimers_AddUp_AndATimedBonusRunsOut()
    {
        var health = Attribute(AttributeType.Health, 100, 0);
        var hunger = Attribute(AttributeType.Hunger, 50, -4);
        var ring = w.Item("test_ring", bonus: new[] { Bonus(BonusType.HungerUp, 2), Bonus(BonusType.SpeedBoost, 0.25f) });
        var amulet = w.Item("test_amulet", bonus: Bonus(BonusType.HungerUp, 2));
        // The scene text refers to the bonus by id, so the bonus has to be created before Start
        // receives that text.
        var warm = Bonus(BonusType.ArmorBoost, 0.5f).id;
        w.Start(new[] { health, hunger }, extraObjects: $$"""
            { "name": "NearAura", "position": [3, 0, 0], "components": [ { "type": "BonusAura", "effect": "{{warm}}", "range": 5, "enabled": false } ] },
            { "name": "EdgeAura", "position": [0, 0, 5], "components": [ { "type": "BonusAura", "effect": "{{warm}}", "range": 5 } ] }
            """);
        var equip = w.Data.GetEquipInventory(InventoryType.Equipment, 0)!;
        equip.EquipItem(EquipSlot.Accessory, ring.id, 0, "r1");
        equip.EquipItem(EquipSlot.Slot8, amulet.id, 0, "a1");
        // An equipped id with no item behind it must add nothing to the totals and must not break
        // the sum.
        equip.EquipItem(EquipSlot.Slot9, "no_such_item", 0, "x1");

        // Two equipped items with the same bonus both count; the disabled aura counts, the one at its edge does not.
        Assert.Equal(4f, w.Attr.GetBonusEffectTotal(BonusType.HungerUp));
        Assert.Equal(0.25f, w.Attr.GetBonusEffectTotal(BonusType.SpeedBoost));
        Assert.Equal(0.5f, w.Attr.GetBonusEffectTotal(BonusType.ArmorBoost));

        // A timed bonus of +1 hunger per hour on top: −4 + 2 + 2 + 1 = +1 per hour, for half an hour.
        w.Data.GetPlayerCharacter(0).AddTimedBonus(BonusType.HungerUp, 1, 0.5f);
        Assert.Equal(5f, w.Attr.GetBonusEffectTotal(BonusType.HungerUp));
        w.RunHours(0.5f);
        // Half an hour at +1 an hour raises hunger from 50 to 50.5.
        Near(50.5f, w.Meter(AttributeType.Hunger));
        // Runs a little past the half hour, so that the frame which removes the expired bonus has
        // certainly happened.
        w.RunHours(0.05f);
        Assert.Empty(w.Data.GetPlayerCharacter(0).timed_bonus_effects);
        Assert.Equal(4f, w.Attr.GetBonusEffectTotal(BonusType.HungerUp));
        w.RunHours(1);
        Near(50.5f, w.Meter(AttributeType.Hunger)); // 0 per hour now, give or take the frame the bonus ended in

        // Without the amulet only the ring's +2 remains against the drain of 4, so the next hour
        // costs 2: 50.5 - 2 = 48.5.
        equip.items.Remove((int)EquipSlot.Slot8);
        w.RunHours(1);
        Near(48.5f, w.Meter(AttributeType.Hunger));
    }

    /// <summary>
    /// Health goes from 20 to 70, while hunger and thirst would reach 130 and stop at 100. None and
    /// the undefined value 7 must leave all three meters as they were.
    /// </summary>
    [Theory]
    [InlineData(RewardAdsType.Health, 70f, 80f, 80f)]
    [InlineData(RewardAdsType.Hunger, 20f, 100f, 80f)]
    [InlineData(RewardAdsType.Thirst, 20f, 80f, 100f)]
    [InlineData(RewardAdsType.None, 20f, 80f, 80f)]
    [InlineData((RewardAdsType)7, 20f, 80f, 80f)]
    public void RewardedRestore_AddsFiftyToOneMeter_WithinItsMaximum(RewardAdsType reward, float health, float hunger, float thirst)
    {
        w.Start(new[] { Attribute(AttributeType.Health, 20, 0), Attribute(AttributeType.Hunger, 80, 0), Attribute(AttributeType.Thirst, 80, 0) });
        var lines = new List<string>();
        // Log.Line is static and outlives the test, so the handler is detached in the finally
        // block even when the call throws.
        Log.Line += lines.Add;
        try
        {
            // The shell finds the component on the object named "PlayerCharacter".
            SceneObject.Find("PlayerCharacter")!.GetComponent<PlayerCharacterAttribute>()!.AddRewardAdsValue(reward);
        }
        finally { Log.Line -= lines.Add; }
        Assert.Equal((health, hunger, thirst), (w.Meter(AttributeType.Health), w.Meter(AttributeType.Hunger), w.Meter(AttributeType.Thirst)));
        // Two lines are logged whatever the reward, and both show the values from before the
        // restore, even where a meter has changed by now.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("health 20, hunger 80, thirst 80", l));
    }

    [Fact]
    public void XP_AddsWithoutLevels()
    {
        w.Start(new[] { Attribute(AttributeType.Health) });
        w.Attr.GainXP(40);
        w.Attr.GainXP(75);
        // The two gains simply sum, 40 + 75 = 115, with nothing taken off or reset on the way.
        Assert.Equal(115, w.Attr.CharacterData.xp);
        Assert.Same(w.Player, w.Attr.GetCharacter());
    }
}
