/*
 * Checks small visual features by driving the real game loop and reading back the resulting state.
 * The hide and show test loads a map built from JSON, flips objects, saves, reloads and compares
 * both the active flags and the stored player data. The readout tests run frames of a known length
 * and inspect the UI draw list, where a text item without a Graphic whose text ends in " fps)" is
 * the readout. The readout's switch and the simulated keys are reached through static members, so
 * the test that changes them puts them back.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>Objects shown by the world state, timed effects, the frame-time readout and effects on the camera.</summary>
public sealed class SmallEffectsTests : ActionWorld
{
    /// <summary>
    /// Builds the JSON of one map object. With the $$ prefix only double braces are filled in, so
    /// single braces stay as JSON. The bool is spelled out by hand because C# would print it as
    /// "True", which is not valid JSON.
    /// </summary>
    private static string Shown(string name, string uid, bool visible) => $$"""
        { "name": "{{name}}", "position": [2, 0, 2], "components": [
            { "type": "UniqueID", "unique_id": "{{uid}}" },
            { "type": "HideShowObject", "visible_at_start": {{(visible ? "true" : "false")}} } ] }
        """;

    /// <summary>
    /// Passing true includes inactive objects; without it a hidden object could not be found to be
    /// shown again. Single throws unless exactly one object has the name.
    /// </summary>
    private static HideShowObject Switch(string name) => GameLoop.FindObjectsOfType<HideShowObject>(true).Single(h => h.Owner.Name == name);

    [Fact]
    public void Objects_hidden_or_shown_by_the_world_state_keep_that_after_save_and_load()
    {
        var map = Shown("Bridge", "hideshowbridge01", false) + "," + Shown("Rockfall", "hideshowrocks001", true) + "," + Shown("Sign", "hideshowsign0001", false);
        LoadMap(extra: map);
        Run(0.2f);
        // No entry yet: each follows its authored start.
        Assert.False(Switch("Bridge").Owner.ActiveSelf);
        Assert.True(Switch("Rockfall").Owner.ActiveSelf);

        Switch("Bridge").Show();
        Switch("Rockfall").Hide();
        var pdata = PlayerData.Get()!;
        // Two checks are needed: HasHiddenState proves that an entry was stored, and
        // IsObjectHidden that the entry says "shown".
        Assert.True(pdata.HasHiddenState("hideshowbridge01") && !pdata.IsObjectHidden("hideshowbridge01"));
        Assert.True(pdata.IsObjectHidden("hideshowrocks001"));
        // Wait blocks until the save has finished, so the load below finds it complete.
        Assert.True(TheGame.Get()!.Save("shown").Wait());

        Assert.True(TheGame.Load("shown"));
        Run(0.2f);
        // Shown after being hidden at start: active although authored hidden; the rock fall stays gone.
        Assert.True(Switch("Bridge").Owner.ActiveSelf);
        Assert.False(Switch("Rockfall").Owner.ActiveSelf);
        // The sign was never switched, so after the load it still follows its authored start.
        Assert.False(Switch("Sign").Owner.ActiveSelf);
    }

    [Fact]
    public void Without_an_id_the_object_follows_its_start_and_says_what_is_missing()
    {
        LoadMap(extra: """{ "name": "NoId", "components": [ { "type": "HideShowObject", "visible_at_start": false } ] }""");
        Run(0.1f);
        Assert.False(Switch("NoId").Owner.ActiveSelf);
        Assert.False(Switch("NoId").HasUID());
        Assert.Contains(Logged, l => l.Contains("UID is empty on NoId. It is required for HideShowObject"));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 12)]
    public void A_timed_effect_goes_after_its_lifetime(float lifetime, int frames_alive)
    {
        LoadMap();
        var fx = new SceneObject("Puff");
        fx.AddComponent<SpawnFX>().lifetime = lifetime;
        int frames = 0;
        // The cap of 100 frames turns an effect that never ends into a failed range check instead
        // of an endless loop.
        while (fx.IsAlive && frames < 100) { GameLoop.Frame(FrameTime); frames++; }
        // Lifetime 0: gone at the end of the frame it started in.
        Assert.InRange(frames, frames_alive - 1, frames_alive + 1);
    }

    [Fact]
    public void The_frame_time_readout_shows_while_switched_on_and_F3_switches_it()
    {
        LoadMap();
        var rate = new SceneObject("FrameRate").AddComponent<FrameRate>();
        // Sixty equal frames let the average settle on 0.02 s, which reads as 20.0 ms and 1 / 0.02
        // = 50 fps.
        for (int i = 0; i < 60; i++) GameLoop.Frame(0.02f);
        Assert.Equal(0.02f, rate.average_delta, 3);
        Assert.Equal("20.0 ms (50 fps)", rate.GetText());
        Assert.DoesNotContain(UIDrawList.Build(), it => it.Graphic == null && it.Text.EndsWith(" fps)"));

        // The key is held for one frame and released for the next, so the readout must stay on
        // after the release.
        Input.Simulated.keys_held.Add(KeyCode.F3);
        GameLoop.Frame(0.02f);
        Input.Simulated.keys_held.Remove(KeyCode.F3);
        GameLoop.Frame(0.02f);
        Assert.True(FrameRate.IsOn());
        var items = UIDrawList.Build().ToList();
        var label = items.Single(it => it.Graphic == null && it.Text.EndsWith(" fps)"));
        Assert.Equal(Math.Max(Screen.Height / 50, FrameRate.MinFontSize), label.FontSize);
        Assert.Equal(FrameRate.TextColor, label.Color);
        // Top-left corner of the screen (y up), on its box.
        var box = items[items.IndexOf(label) - 1];
        Assert.Equal(UIDrawKind.Image, box.Kind);
        Assert.Null(box.Sprite);
        Assert.InRange(box.Rect.X, 0f, 1f);
        Assert.InRange(box.Rect.Y + box.Rect.Height, Screen.Height - 1f, Screen.Height);
        var line = Assert.Single(label.Lines);
        Assert.True(box.Rect.X < line.TopLeft.X && line.TopLeft.X + line.Width < box.Rect.X + box.Rect.Width);
        // With y pointing up, the top of the line less the font size gives its lower edge, which
        // must still lie above the bottom of the box.
        Assert.True(line.TopLeft.Y < box.Rect.Y + box.Rect.Height && line.TopLeft.Y - label.FontSize > box.Rect.Y);

        FrameRate.Set(false);
        Assert.DoesNotContain(UIDrawList.Build(), it => it.Graphic == null && it.Text.EndsWith(" fps)"));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]          // snow at noon
    [InlineData(0.55f, 0.75f, 0.95f)] // sky
    [InlineData(0f, 0f, 0f)]          // night
    [InlineData(0f, 0f, 0.4f)]        // deep water
    public void The_readout_reads_over_bright_and_dark_scenes(float r, float g, float b)
    {
        // The box is half clear: what shows behind the text is the box over the scene.
        var k = FrameRate.BackdropColor;
        // Ordinary alpha blending per channel: box * alpha + scene * (1 - alpha). For example, a
        // black box with alpha 0.5 over white would give 0.5.
        var behind = new Color(k.r * k.a + r * (1f - k.a), k.g * k.a + g * (1f - k.a), k.b * k.a + b * (1f - k.a), 1f);
        Assert.True(Contrast(FrameRate.TextColor, behind) >= 4.5f, $"contrast {Contrast(FrameRate.TextColor, behind):0.0}");
    }

    /// <summary>
    /// Contrast ratio as used for web accessibility, where 4.5 is the usual minimum for body text.
    /// Taking the larger luminance on top makes the order of the arguments irrelevant; black on
    /// white gives 1.05 / 0.05 = 21.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        // Turns a gamma-encoded sRGB channel into linear light, since luminance may only be summed
        // from linear values.
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// A zero delta must give 0 fps rather than a division by zero. The last case rounds 1 / 0.1234
    /// = 8.1 down to 8.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0 ms (0 fps)")]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.1234f, "123.4 ms (8 fps)")]
    public void The_readout_shows_milliseconds_and_frames_per_second(float delta, string text) => Assert.Equal(text, FrameRate.Format(delta));
}
