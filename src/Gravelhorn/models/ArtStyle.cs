using System.Text.Json;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// The one place the look is tuned: the palette and a few generator settings, read from content/models/style.json.
/// Generators name colours by palette entry ("foliage", "bark"), so a colour changes everywhere at once.
/// </summary>
public sealed class ArtStyle
{
    public const string File = "models/style";
    private static ArtStyle? _current;

    public Dictionary<string, Color> Palette { get; } = new(StringComparer.Ordinal);
    /// <summary>How far generated corners move, as a fraction of the piece's size.</summary>
    public float Jitter { get; private set; } = 0.08f;
    /// <summary>Per-face shading spread (flat facets differ a little).</summary>
    public float FaceShade { get; private set; } = 0.05f;
    /// <summary>Meshes made per kind and parameter set; instances pick one, so copies share meshes.</summary>
    public int Variants { get; private set; } = 6;
    /// <summary>Colour spread between variants (±).</summary>
    public float ColorVariation { get; private set; } = 0.05f;
    public float ScaleMin { get; private set; } = 0.85f;
    public float ScaleMax { get; private set; } = 1.15f;
    public float WaterAlpha { get; private set; } = 0.72f;
    public List<string> Errors { get; } = new();

    public static ArtStyle Current => _current ??= Load();

    /// <summary>Forgets the loaded style (tests that change the content folder).</summary>
    public static void Reset() => _current = null;

    /// <summary>A palette colour; an unknown name is a content error shown in magenta so it cannot go unseen.</summary>
    public Color Get(string name)
    {
        if (Palette.TryGetValue(name, out var c)) return c;
        if (Color.TryParseHex(name, out c)) return c;
        var msg = $"{File}.json: no palette colour '{name}'";
        if (!Errors.Contains(msg)) { Errors.Add(msg); Log.Error(msg); }
        return new Color(1, 0, 1);
    }

    public static ArtStyle Load()
    {
        var s = new ArtStyle();
        var full = ContentPaths.Resolve(File + ".json");
        if (full == null || !System.IO.File.Exists(full)) { s.Report($"{File}.json: missing; every colour shows as an error"); return s; }
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("palette", out var pal) && pal.ValueKind == JsonValueKind.Object)
                foreach (var p in pal.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && Color.TryParseHex(p.Value.GetString()!, out var c)) s.Palette[p.Name] = c;
                    else s.Report($"{File}.json: palette '{p.Name}' is not a colour (#RRGGBB)");
                }
            float F(string name, float def) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : def;
            s.Jitter = F("jitter", s.Jitter);
            s.FaceShade = F("face_shade", s.FaceShade);
            s.Variants = Math.Max(1, (int)F("variants", s.Variants));
            s.ColorVariation = F("color_variation", s.ColorVariation);
            s.ScaleMin = F("scale_min", s.ScaleMin);
            s.ScaleMax = F("scale_max", s.ScaleMax);
            s.WaterAlpha = F("water_alpha", s.WaterAlpha);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            s.Report($"{File}.json: malformed: {e.Message}");
        }
        return s;
    }

    private void Report(string msg) { Errors.Add(msg); Log.Error(msg); }
}
