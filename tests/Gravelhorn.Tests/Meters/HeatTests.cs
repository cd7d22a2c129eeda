/*
 * Checks the heat meter: how it moves toward a target made of the global heat and nearby sources,
 * and when cold takes health. HeatTests starts a MeterWorld with chosen heat settings and steps it
 * in game hours. PlayerTemplateHeatTests instead loads a scene with the player's template, to show
 * that the template carries working heat parts. With the settings used here the global heat is 25,
 * the meter warms by 25 per hour, and cold damage costs 20 health per hour.
 */
using Gravelhorn.Engine;
using Xunit;
using static Gravelhorn.Tests.Meters.MeterWorld;

namespace Gravelhorn.Tests.Meters;

public sealed class HeatTests : IDisposable
{
    private readonly MeterWorld w = new();
    public void Dispose() => w.Dispose();

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.002f, expected + 0.002f);

    /// <summary>
    /// Start adds the heat component only for a non-empty heat text, and writes the text into it
    /// only when it is longer than one character. A single space therefore asks for the component
    /// with its default settings.
    /// </summary>
    private MeterWorld StartWith(float heat, string settings = "", string extra = "") =>
        w.Start(new[] { Attribute(AttributeType.Health, 100, 0), Attribute(AttributeType.Heat, heat, 0) }, settings.Length == 0 ? " " : settings, extra);

    [Fact]
    public void Heat_WarmsAtFullSpeed_ThenHoldsAtTheTarget()
    {
        StartWith(0);
        w.RunHours(0.5f);
        // Half an hour at 25 per hour gives 12.5. The target of 25 is reached after one hour, and
        // the remaining time must not carry the meter beyond it.
        Near(12.5f, w.Meter(AttributeType.Heat));
        w.RunHours(2);
        Assert.InRange(w.Meter(AttributeType.Heat), 24.85f, 25.15f);
        // The first fifth of an hour, below the damage threshold, cost 20 per hour.
        Assert.InRange(w.Meter(AttributeType.Health), 95.9f, 96.1f);
        Assert.False(w.Heat.IsCold());
    }

    [Fact]
    public void Cooling_IsSlowedByColdResistance_AndTheColdResistBonusAlsoRaisesTheMeter()
    {
        StartWith(50, "\"cold_resist\": 1");
        w.RunHours(1);
        // A resistance of 1 halves the cooling: 25 / (1 + 1) = 12.5 lost in the hour.
        Near(37.5f, w.Meter(AttributeType.Heat));

        // A timed cold resistance of 1: cooling at a third, and the meter pass adds 1 per hour to heat.
        w.Attr.SetAttribute(AttributeType.Heat, 50);
        w.Data.GetPlayerCharacter(0).AddTimedBonus(BonusType.ColdResist, 1, 10);
        w.RunHours(1.5f);
        // Setting and bonus add up to a resistance of 2, so 25 / 3 x 1.5 = 12.5 is lost and 1.5
        // gained, which leaves 39.
        Near(50 - 25f / 3f * 1.5f + 1.5f, w.Meter(AttributeType.Heat));
    }

    /// <summary>
    /// EdgeFire lies exactly 5 away with a range of 5, and ColdFire is close but disabled. Both are
    /// far hotter than Fire, so counting either would push the target well above 37.5; EdgeFire
    /// alone would make it (25 + 50 + 500) / 3, about 192.
    /// </summary>
    [Fact]
    public void HeatSources_CountStrictlyWithinRange_AndOnlyWhenEnabled()
    {
        StartWith(30, extra: """
            { "name": "Fire", "position": [0, 0, 3], "components": [ { "type": "HeatSource", "heat": 50, "heat_weight": 1, "heat_range": 5 } ] },
            { "name": "EdgeFire", "position": [5, 0, 0], "components": [ { "type": "HeatSource", "heat": 500, "heat_weight": 1, "heat_range": 5 } ] },
            { "name": "ColdFire", "position": [0, 1, 0], "components": [ { "type": "HeatSource", "heat": 500, "heat_weight": 3, "heat_range": 5, "enabled": false } ] }
            """);
        // Disabled sources stay in the list, so being listed does not mean giving heat.
        Assert.Equal(3, HeatSource.heat_list.Count);
        // Target (25 + 50) / 2 = 37.5: warming by 25 per hour.
        w.RunHours(0.2f);
        Near(35, w.Meter(AttributeType.Heat));
        w.RunHours(1);
        Assert.InRange(w.Meter(AttributeType.Heat), 37.35f, 37.65f);

        // Without Fire the target falls back to 25, so the meter has to sink, and the destroyed
        // source must leave the list.
        DestroyObject("Fire");
        w.RunHours(0.2f);
        Assert.True(w.Meter(AttributeType.Heat) < 37.4f);
        Assert.Equal(2, HeatSource.heat_list.Count);
    }

    private static void DestroyObject(string name)
    {
        Gravelhorn.Engine.SceneObject.Destroy(Gravelhorn.Engine.SceneObject.Find(name));
    }

    /// <summary>
    /// The two values lie close on either side of the damage limit, which is slightly above 5. Both
    /// count as cold, but only the lower one costs health: 100 - 20 = 80 after an hour.
    /// </summary>
    [Theory]
    [InlineData(5.005f, true, 80f)]
    [InlineData(5.02f, false, 100f)]
    public void ColdBelowTheDamageThreshold_Hurts(float heat, bool hurts, float healthAfter)
    {
        // The meter does not move here: only the threshold matters.
        StartWith(heat, "\"heat_change_speed\": 0");
        Assert.True(w.Heat.IsCold());
        Assert.Equal(hurts, w.Heat.IsColdDamage());
        w.RunHours(1);
        Near(healthAfter, w.Meter(AttributeType.Health));
    }

    /// <summary>
    /// Heat 0 is where both effects would show: two unpaused hours would warm the meter and cost
    /// about 4 health.
    /// </summary>
    [Fact]
    public void Paused_NoHeatMovesAndNoColdHurts()
    {
        StartWith(0);
        w.Game.paused_by_script = true;
        w.RunSeconds(2);
        Assert.Equal(0, w.Meter(AttributeType.Heat));
        Assert.Equal(100, w.Meter(AttributeType.Health));
    }

    [Fact]
    public void HeatComponents_AreFoundByPlayer_AndShareTheGlobalHeat()
    {
        StartWith(20);
        Assert.Same(w.Heat, PlayerCharacterHeat.Get(0));
        Assert.Null(PlayerCharacterHeat.Get(1));
        Assert.Single(PlayerCharacterHeat.GetAll());
        // The static call reaches the component of the running scene. With the target at -5 the
        // meter wants to go below its range, and on the way down it passes the damage limit.
        PlayerCharacterHeat.SetGlobalHeat(-5);
        Assert.Equal(-5, w.Heat.global_heat);
        w.RunHours(1);
        Assert.Equal(0, w.Meter(AttributeType.Heat)); // clamped at 0
        Assert.True(w.Meter(AttributeType.Health) < 100);
    }
}

/// <summary>The player as every map places it: its template carries the heat meter and the heat component.</summary>
public sealed class PlayerTemplateHeatTests : HostedTest
{
    [Fact]
    public void ThePlayersHeatFollowsItsSurroundings_AndTheColdHurts()
    {
        Assets.Add(new GameData { id = "test_hour_a_second", game_time_mult = 3600f });
        Scenes.Register("ColdMap", """
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "test_hour_a_second", "assets": "assets" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            { "name": "Player", "template": "templates/player/character" }
        ] }
        """);
        Assert.True(Scenes.LoadNow("ColdMap"));
        // A frame of zero length starts the objects without moving the clock, so the meter can be
        // compared with its exact start value.
        GameLoop.Frame(0f);
        var player = PlayerCharacter.GetFirst()!;
        var heat = PlayerCharacterHeat.Get(player.player_id)!;
        Assert.NotNull(heat);
        var meters = player.GetComponent<PlayerCharacterAttribute>()!;
        var start = Assets.Get<AttributeData>("heat")!.start_value;
        Assert.Equal(start, meters.GetAttributeValue(AttributeType.Heat));
        Assert.False(heat.IsCold());

        // Six game hours in the cold: the meter falls through both thresholds and the cold takes health.
        PlayerCharacterHeat.SetGlobalHeat(0f);
        // 60 frames of 0.1 seconds are 6 seconds, or 6 game hours at this time scale.
        for (int i = 0; i < 60; i++) GameLoop.Frame(0.1f);
        Assert.True(heat.IsCold());
        Assert.True(heat.IsColdDamage());
        // The lower bound demands that the character is still alive; the upper one that the cold
        // has taken a clear share of health.
        Assert.InRange(meters.GetAttributeValue(AttributeType.Health), 1f, 80f);
    }
}
