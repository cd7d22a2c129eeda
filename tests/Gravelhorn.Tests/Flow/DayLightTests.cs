/*
 * Steps the light controller through a small scene and compares the sun, ambient light, sky and
 * fog with values worked out for the hour. Load puts settings, a player record and a sun in place
 * and pauses the clock; tests then set the hour by hand and call Step, so light changes over time
 * while the hour stands still. The later tests add a weather factor, keyed colours and a preset on
 * top of the plain day and night light.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.Flow;

/// <summary>The light controller on a small scene with the default light settings, stepped headless.</summary>
public class DayLightTests : HostedTest
{
    /// <summary>
    /// Must match the rotation written for the sun in Load's scene text, since the expected
    /// directions are built from it.
    /// </summary>
    private static readonly Quaternion Authored = MathX.Euler(50f, 20f, 0f);

    /// <summary>
    /// Stands in for the scene's weather with a factor that the test chooses; 1 leaves the light as
    /// it is.
    /// </summary>
    private sealed class FakeWeather : IGameWeather
    {
        public float Mult = 1f;
        public float GetLightMult() => Mult;
    }

    /// <summary>Loads a scene with the game controller, the light controller and a sun; the clock is paused at <paramref name="hour"/>.</summary>
    private static void Load(float hour, string render = "", bool rotate = true)
    {
        Assets.Add(new GameData { id = "daylight_test", rotate_shadows = rotate });
        var record = PlayerData.Create("daylight");
        // The hour is set before the scene loads, so the controller starts from it and not from a
        // default.
        record.day_time = hour;
        PlayerData.SetCurrent(record, "daylight");
        // The render argument is spliced into the TheRender component as further JSON properties,
        // which is how the day keys get in.
        Scenes.Register("DayLight", $$"""
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "daylight_test" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            { "name": "Render", "components": [ { "type": "TheRender"{{(render.Length > 0 ? ", " + render : "")}} } ] },
            { "name": "Sun", "rotation": [50, 20, 0], "components": [ { "type": "Light", "intensity": 0.7, "shadow_strength": 0.4 } ] }
        ] }
        """);
        Assert.True(Scenes.LoadNow("DayLight"));
        GameLoop.Frame(0f);
        // Lighting goes on while the game is paused; the paused clock keeps the hour exact.
        TheGame.Get()!.Pause();
    }

    /// <summary>
    /// Looked up on each use, because every Load brings a new sun.
    /// </summary>
    private static Light Sun => Light.MainDirectional!;
    private static void Step(float seconds, float dt = 0.1f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) GameLoop.Frame(dt);
    }

    /// <summary>
    /// Writes the record directly; with the clock paused, the hour stays exactly there until the
    /// next call.
    /// </summary>
    private static void SetHour(float hour) => PlayerData.Get()!.day_time = hour;

    /// <summary>
    /// The turn is 15 degrees an hour counted from noon, wrapped to a full circle: 9.5 is 2.5 hours
    /// before noon, so -37.5, which is 322.5.
    /// </summary>
    [Theory]
    [InlineData(6f, 270f)]
    [InlineData(18f, 90f)] // 450 degrees, once round and 90 more
    [InlineData(12f, 0f)]
    [InlineData(0f, 180f)]
    [InlineData(9.5f, 322.5f)]
    public void TheSun_TurnsAboutTheVertical_FifteenDegreesAnHour_OnTopOfItsAuthoredRotation(float hour, float turn)
    {
        // Loading at noon, where the turn is zero, proves that the sun follows a later change of
        // the hour and not just the hour it opened with.
        Load(12f);
        SetHour(hour);
        Step(0.1f);
        // The turn stands on the left of the product, so it is applied after the authored rotation
        // and about the world's vertical. This keeps the sun's height unchanged.
        var expected = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(turn, Vector3.UnitY) * Authored);
        Assert.True(Vector3.Distance(expected, Sun.Transform.Forward) < 1e-4f, $"at {hour} h the sun points along {Sun.Transform.Forward}, not {expected}");
    }

    [Fact]
    public void WithoutRotatingShadows_TheSunKeepsItsAuthoredRotation()
    {
        Load(6f, rotate: false);
        Step(1f);
        // At six the turn would be 270 degrees, so any rotation by the hour would show clearly
        // here.
        Assert.True(MathX.Angle(Authored, Sun.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void TheSceneOpens_InTheLightOfItsHour_AtOnce()
    {
        Load(22f);
        // Load runs one frame of no length, so gradual easing could not have reached these values.
        // They also differ from the 0.7 and 0.4 authored on the light.
        Assert.Equal(0.5f, RenderSettings.AmbientIntensity);
        Assert.Equal((0.2f, 0f), (Sun.intensity, Sun.shadow_strength));
        Assert.True(TheGame.Get()!.IsNight());
    }

    [Fact]
    public void FromDayToNight_TheLightMovesAFifthOfAUnitASecond_AndLandsOnTheNightValues()
    {
        // Just before 18, where night begins, so the full day values still hold.
        Load(17.99f);
        Assert.Equal((1f, 1f, 1f), (RenderSettings.AmbientIntensity, Sun.intensity, Sun.shadow_strength));
        SetHour(18f);
        Step(1f);
        // One second at 0.2 a second takes 1 down to 0.8.
        Assert.Equal(0.8f, RenderSettings.AmbientIntensity, 4);
        Assert.Equal(0.8f, Sun.intensity, 4);
        Step(1.5f);
        // Ambient 1 to 0.5 takes 2.5 seconds; the sun (to 0.2) and the shadows (to 0) take longer.
        Assert.Equal(0.5f, RenderSettings.AmbientIntensity, 4);
        Assert.Equal(0.5f, Sun.intensity, 4);
        Assert.Equal(0.5f, Sun.shadow_strength, 4);
        Step(3f);
        // After 5.5 seconds in all, even the shadows, which need 5 seconds from 1 to 0, have
        // arrived and stay there without overshooting.
        Assert.Equal((0.5f, 0.2f, 0f), (RenderSettings.AmbientIntensity, Sun.intensity, Sun.shadow_strength));

        // Back to day at six: the same rate up.
        SetHour(6f);
        Step(1f);
        // One second up from the night values: 0.5 becomes 0.7 for the ambient light, and 0
        // becomes 0.2 for the shadows.
        Assert.Equal(0.7f, RenderSettings.AmbientIntensity, 4);
        Assert.Equal(0.2f, Sun.shadow_strength, 4);
    }

    /// <summary>
    /// Half of the day values 1 and 1 gives 0.5 each; half of the night values 0.5 and 0.2 gives
    /// 0.25 and 0.1.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.5f, 0.5f)]
    [InlineData(23f, 0.25f, 0.1f)]
    public void AWeatherFactor_ScalesBothTargets(float hour, float ambient, float sun)
    {
        var weather = new FakeWeather { Mult = 0.5f };
        // Registered from outside the scene, so it survives the load that follows and is there
        // when the light controller starts.
        Services.Register<IGameWeather>(weather);
        Load(hour);
        Assert.Equal(0.5f, TheRender.GetLightMult());
        Step(5f);
        Assert.Equal(ambient, RenderSettings.AmbientIntensity, 4);
        Assert.Equal(sun, Sun.intensity, 4);
        Services.Unregister<IGameWeather>(weather);
        // Without a weather service the factor falls back to 1.
        Assert.Equal(1f, TheRender.GetLightMult());
    }

    /// <summary>
    /// The keys are deliberately out of order, so they must be ordered by hour before blending.
    /// Hour 30 lies outside the day: it must be reported under its authored index and have no
    /// effect on the light.
    /// </summary>
    private const string Keys = """
        "day_keys": [
            { "hour": 20, "sun_color": "#0000FF", "sun_height": 30, "ambient_color": "#000040", "sky_color": "#000020", "fog_start": 0.3 },
            { "hour": 6, "sun_color": "#FF0000", "sun_height": 10, "ambient_color": "#400000", "sky_color": "#200000", "fog_start": 0.4 },
            { "hour": 12, "sun_color": "#FFFFFF", "sun_height": 60, "ambient_color": "#404040", "sky_color": "#8080FF", "fog_start": 0.5 },
            { "hour": 30, "sun_color": "#00FF00" }
        ]
        """;

    /// <summary>
    /// At 9, halfway from 6 to 12, the height is (10 + 60) / 2 = 35. At 23, three tenths of the way
    /// from 20 to 6, it is 30 - 0.3 * 20 = 24 and the fog starts at 0.3 + 0.3 * 0.1 = 0.33.
    /// </summary>
    [Theory]
    [InlineData(12f, 60f, 1f, 1f, 0.5f)]
    [InlineData(9f, 35f, 1f, 0.5f, 0.45f)]
    [InlineData(23f, 24f, 0.3f, 0f, 0.33f)] // 3 of the 10 hours from 20 to 6, across midnight
    [InlineData(3f, 16f, 0.7f, 0f, 0.37f)]
    public void DayKeys_BlendColoursAndSunHeightByHour_AcrossMidnight(float hour, float height, float red, float green, float fog)
    {
        Load(hour, Keys);
        Assert.Contains(Host.Logged, l => l.Contains("day_keys[3].hour 30"));
        Step(0.1f);
        // The sun's light runs downwards at the key's height above the horizon.
        var elevation = MathF.Asin(-Sun.Transform.Forward.Y) * MathX.Rad2Deg;
        Assert.Equal(height, elevation, 2);
        Assert.Equal(red, Sun.color.r, 2);
        Assert.Equal(green, Sun.color.g, 2);
        Assert.Equal(fog, RenderSettings.FogStart, 2);
        // The fog takes the blended sky colour, since the keys give it none of its own.
        Assert.Equal(RenderSettings.SkyColor, RenderSettings.FogColor);
    }

    [Fact]
    public void APreset_HoldsTheLight_UntilTheClockIsSetAgain()
    {
        Load(12f, Keys);
        var preset = new SceneObject("Dusk").AddComponent<DayLightPreset>();
        // Switched off so that the explicit Apply below is what sets the light.
        preset.apply_on_start = false;
        preset.sun_intensity = 0.9f;
        preset.sun_rotation = new Vector3(15f, 80f, 0f);
        preset.Apply();
        Step(3f);
        // Three seconds would be ample for the clock's light to ease 0.9 back up to 1, so the
        // unchanged value shows that the preset holds.
        Assert.Equal(0.9f, Sun.intensity);
        Assert.True(MathX.Angle(MathX.Euler(15f, 80f, 0f), Sun.Transform.Rotation) < 0.01f);

        Assert.True(TheRender.SetHour(23f));
        // The clock's light of that hour at once, and following the clock again.
        Assert.Equal((0.2f, 0f), (Sun.intensity, Sun.shadow_strength));
        Assert.Equal(0.5f, RenderSettings.AmbientIntensity);
        // Hours run up to but not including 24; a refused hour returns false and is logged.
        Assert.False(TheRender.SetHour(24f));
        Assert.Contains(Host.Logged, l => l.Contains("No hour 24"));
    }
}
