/*
 * Loads the scene "LargeMap" once and moves its clock to noon, two low-sun hours and midnight,
 * checking the light at each. The hours share one scene and one sun object, so each check reads
 * what the latest SetHour left in that light and in the static RenderSettings. The campfire comes
 * last, while the hour is still 0.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Flow;

/// <summary>The authored light of "LargeMap" through the day, as its content sets it.</summary>
public class LargeMapLightTests : SpineFixture
{
    /// <summary>
    /// The weights add up to 1, so white at intensity 1 gives 1 and the limits below read as shares
    /// of white.
    /// </summary>
    private static float Lum(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
    /// <summary>
    /// Forward points the way the light travels, so a sun above the horizon has a negative Y; a Y
    /// of -0.5 gives a height of 30 degrees.
    /// </summary>
    private static float SunHeight(Light sun) => MathF.Asin(-sun.Transform.Forward.Y) * MathX.Rad2Deg;

    [Fact]
    public void TheMap_ReadsAsDawnNoonDuskAndNight_AndItsCampfireLightsTheNight()
    {
        Assert.True(Scenes.LoadNow("LargeMap"));
        Frames(3, GameLoop.FixedDeltaTime);
        var sun = Light.MainDirectional!;
        Assert.True(TheRender.Get()!.follow_clock);

        Assert.True(TheRender.SetHour(12f));
        Assert.InRange(SunHeight(sun), 45f, 70f);
        Assert.True(sun.color.b > 0.8f && sun.shadow_strength == 1f, $"noon sun {sun.color}");
        Assert.True(Lum(RenderSettings.AmbientColor * RenderSettings.AmbientIntensity) > 0.3f);
        Assert.Equal(0f, RenderSettings.TintAmount);

        foreach (var hour in new[] { 6.5f, 17.5f })
        {
            Assert.True(TheRender.SetHour(hour));
            // Low and orange, with long shadows.
            Assert.InRange(SunHeight(sun), 5f, 25f);
            // Orange is judged by ratio, not brightness: with blue at 0.5, red must exceed 0.7.
            Assert.True(sun.color.r > 1.4f * sun.color.b && sun.shadow_strength == 1f, $"sun at {hour}: {sun.color}");
        }

        Assert.True(TheRender.SetHour(0f));
        var ambient = RenderSettings.AmbientColor * RenderSettings.AmbientIntensity;
        Assert.True(ambient.b > ambient.r && Lum(ambient) < 0.35f, $"night ambient {ambient}");
        Assert.True(Lum(RenderSettings.SkyColor) < 0.15f);
        Assert.Equal(0f, sun.shadow_strength);
        Assert.True(RenderSettings.TintAmount > 0.5f);

        // The camp's fire carries a warm point light that reaches well around it.
        var fire = GameLoop.FindObjectsOfType<HeatSource>().OrderBy(h => Vector3.Distance(h.Transform.Position, MapViewpoint.All[0].Transform.Position)).First();
        // Assert.Single fails on no light as well as on two, so the fire nearest the first
        // viewpoint must own exactly one.
        var light = Assert.Single(fire.Owner.GetComponentsInChildren<Light>());
        Assert.True(light.type == LightType.Point && light.IsActiveAndEnabled && light.range >= 5f);
        Assert.True(light.color.r > light.color.b * 2f);
        Assert.Equal(0, NewErrors);
    }
}
