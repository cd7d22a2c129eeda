using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The player's interface size, a stored setting from 80 % to 150 %: a screen canvas shows its layout that much
/// larger by taking a reference resolution that much smaller.
/// </summary>
public static class InterfaceScale
{
    public const string SettingKey = "interface_scale";
    public const float Min = 0.8f, Max = 1.5f, Step = 0.1f;

    /// <summary>The stored size, kept to the allowed range in whole steps; 1 when unset or unreadable.</summary>
    public static float Get()
    {
        var v = Settings.GetFloat(SettingKey, 1f);
        if (!float.IsFinite(v)) return 1f;
        return Math.Clamp(MathF.Round(v / Step) * Step, Min, Max);
    }

    public static void Set(float scale) => Settings.SetFloat(SettingKey, Math.Clamp(MathF.Round(scale / Step) * Step, Min, Max));

    /// <summary>The next size up, wrapping from the largest back to the smallest.</summary>
    public static float Next(float scale) => scale + Step > Max + 0.001f ? Min : MathF.Round((scale + Step) / Step) * Step;

    /// <summary>
    /// Scales a screen canvas (matched to the screen's height) from its authored reference resolution, which is
    /// kept, so that applying again does not compound; but never so far that the canvas is narrower than
    /// <paramref name="min_width"/> canvas units on this screen, so that the layout stays on a narrow or small
    /// window (which may so show it smaller than 100 %).
    /// </summary>
    public static void Apply(Canvas? canvas, Vector2 authored, float min_width = 0f)
    {
        if (canvas == null || canvas.IsWorld) return;
        var reference = authored / Get();
        if (min_width > 0f && Screen.Width > 0 && Screen.Height > 0)
        {
            var height = MathF.Max(reference.Y, min_width * Screen.Height / Screen.Width);
            reference *= height / reference.Y;
        }
        canvas.reference_resolution = reference;
    }
}
