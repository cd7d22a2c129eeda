using System.Text.Json;

namespace Gravelhorn.Engine.Rendering;

public enum BlendMode
{
    Opaque = 0,
    Cutout = 1,
    /// <summary>Alpha-blended, lighting faded with alpha.</summary>
    Fade = 2,
    /// <summary>Alpha-blended, highlights kept.</summary>
    Transparent = 3,
}

/// <summary>Surface of a mesh: a colour (multiplied with vertex colours), an optional texture and a blend mode.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the material has a colour property that the game may tint.</summary>
    public bool HasColor { get; set; } = true;
    /// <summary>Content-relative path of a texture image, or none.</summary>
    public string? Texture { get; set; }
    public BlendMode Mode { get; set; } = BlendMode.Opaque;
    /// <summary>Draw order: opaque 2000, alpha-blended 3000 and above (drawn back to front).</summary>
    public int RenderQueue { get; set; } = 2000;
    public bool Unlit { get; set; }
    /// <summary>The surface takes the colour alone, without the mesh's vertex colours (a tint that replaces a model's own colours).</summary>
    public bool IgnoreVertexColor { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>A see-through copy of a solid surface (a wall the camera looks through): blended, yet it keeps casting its shadow.</summary>
    public bool SeeThrough { get; set; }

    public bool IsTransparent => Mode is BlendMode.Fade or BlendMode.Transparent || RenderQueue >= 3000;

    public Material Clone() => (Material)MemberwiseClone();

    public static Material Opaque(Color c, string name = "Material") => new() { Name = name, Color = c };

    public static Material Faded(Color c, string name = "Material") => new() { Name = name, Color = c, Mode = BlendMode.Fade, RenderQueue = 3000 };
}

/// <summary>
/// Materials named by content path ("materials/outline" is content/materials/outline.json, one JSON object of
/// material properties). Every field that names the same file gets the same instance, so a look shared by many
/// templates is kept in one place.
/// </summary>
public static class Materials
{
    private static readonly Dictionary<string, Material?> _cache = new(StringComparer.Ordinal);

    /// <summary>The material of that file, or none (the reason is logged once).</summary>
    public static Material? Get(string path) => Get(path, out _);

    private static Material? Get(string path, out string? error)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.EndsWith(".json", StringComparison.Ordinal)) path = path[..^5];
        error = null;
        lock (_cache)
        {
            if (_cache.TryGetValue(path, out var cached))
            {
                if (cached == null) error = $"no material '{path}' (see the first error about it)";
                return cached;
            }
            var full = ContentPaths.Resolve(path + ".json");
            Material? m = null;
            if (full == null || !File.Exists(full)) error = $"no material file '{path}.json'";
            else
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    var ctx = new ContentContext(path + ".json") { Where = "material" };
                    m = new Material();
                    ContentReader.Fill(m, doc.RootElement, ctx);
                    foreach (var e in ctx.Errors) Log.Error(e);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    error = $"{path}.json: malformed material: {e.Message}";
                    m = null;
                }
            }
            _cache[path] = m;
            return m;
        }
    }

    public static void ClearCache()
    {
        lock (_cache) _cache.Clear();
    }

    /// <summary>A material field: an object of material properties, or the content path of a material file.</summary>
    internal static object? ReadField(JsonElement v, ContentContext ctx, string field)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Object:
                var m = new Material();
                ContentReader.Fill(m, v, ctx);
                return m;
            case JsonValueKind.String:
                var shared = Get(v.GetString()!, out var error);
                if (shared == null) ctx.Error(field, error!);
                return shared;
            default:
                ctx.Error(field, "expected material properties or the path of a material file");
                return null;
        }
    }
}
