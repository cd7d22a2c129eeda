using System.Numerics;
using System.Text.Json;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Models;

/// <summary>
/// What the renderer needs to draw one icon from a generated model, without any scene object: the meshes with their
/// placements and materials, a camera framing them at a three-quarter view from above and in front, and the light.
/// The renderer draws these into a square target of <see cref="Size"/> pixels on a transparent background.
/// </summary>
public sealed class IconView
{
    public List<(Mesh mesh, Matrix4x4 transform, Material material)> Draws { get; } = new();
    public Vector3 CameraPosition { get; set; }
    /// <summary>Looks along its +z (our camera convention), y up.</summary>
    public Quaternion CameraRotation { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 30f;
    /// <summary>The point the camera looks at (the centre of the model's bounds).</summary>
    public Vector3 Target { get; set; }
    public float Distance { get; set; }
    /// <summary>Direction the light travels (from the upper left behind the viewer).</summary>
    public Vector3 LightDirection { get; set; }
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color Ambient { get; set; } = new(0.55f, 0.58f, 0.65f);
    public int Size { get; set; } = 64;
    public Bounds Bounds { get; set; }
}

/// <summary>
/// Icons drawn from the models. A definition's icon name resolves to a model template either directly,
/// <c>"model:" + template path</c> ("model:templates/models/items/axe"), or through the table in
/// content/models/icons.json ("icons/axe" → its template). <see cref="Resolve"/> turns a name into an
/// <see cref="IconView"/> for the renderer, which may cache the picture by that name; a name that is neither
/// (a plain image file) gives none.
/// </summary>
public static class ModelIcons
{
    public const string Prefix = "model:";
    public const string TableFile = "models/icons";
    public const float Yaw = 35f, Pitch = 32f;
    private static Dictionary<string, string>? _table;

    /// <summary>Icon names of the table and the template each is drawn from.</summary>
    public static IReadOnlyDictionary<string, string> Table => _table ??= LoadTable();

    /// <summary>The template an icon name stands for, or none.</summary>
    public static string? TemplateFor(string icon)
    {
        if (icon.StartsWith(Prefix, StringComparison.Ordinal)) return icon[Prefix.Length..];
        return Table.TryGetValue(icon, out var t) ? t : null;
    }

    /// <summary>The view for an icon name, or none when it does not name a model (a plain image path) or the model fails.</summary>
    public static IconView? Resolve(string icon)
        => TemplateFor(icon) is string t ? ForTemplate(t) : null;

    public static void Reset() => _table = null;

    private static Dictionary<string, string> LoadTable()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var full = ContentPaths.Resolve(TableFile + ".json");
        if (full == null || !File.Exists(full)) return table;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("icons", out var icons) && icons.ValueKind == JsonValueKind.Object)
                foreach (var p in icons.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
                    else Log.Error($"{TableFile}.json: icon '{p.Name}' needs a template path");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{TableFile}.json: malformed: {e.Message}");
        }
        return table;
    }

    /// <summary>The view of the first generated model in a template (searching its children and nested templates).</summary>
    public static IconView? ForTemplate(string templatePath)
    {
        var found = FindModelEntry(templatePath, 0);
        if (found == null) { Log.Error($"Icon: no generated model in template '{templatePath}'"); return null; }
        return ForModel(found.Value.kind, found.Value.p, found.Value.seed);
    }

    public static IconView? ForModel(string kind, ModelParams p, int variant = 0)
    {
        var node = ModelLibrary.Build(kind, p, variant, out var error, out _);
        if (node == null) { Log.Error("Icon: " + error); return null; }
        var view = new IconView();
        Bounds? all = null;
        foreach (var (n, m) in node.Placed(Matrix4x4.Identity))
        {
            if (n.mesh == null || n.mesh.VertexCount == 0 || n.inactive) continue;
            view.Draws.Add((n.mesh, m, ModelLibrary.MaterialFor(n.surface)));
            foreach (var v in n.mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                all = all == null ? new Bounds(w, Vector3.Zero) : all.Value.Encapsulate(new Bounds(w, Vector3.Zero));
            }
        }
        var b = all ?? new Bounds(Vector3.Zero, Vector3.One);
        view.Bounds = b;
        view.Target = b.Center;
        var radius = Math.Max(0.05f, b.Extents.Length());
        view.Distance = radius / MathF.Sin(view.FieldOfView * 0.5f * MathX.Deg2Rad) * 1.02f;
        // From the front right, above: the view direction turns by the yaw and looks down by the pitch.
        var rot = MathX.Euler(Pitch, 180f + Yaw, 0f);
        view.CameraRotation = rot;
        view.CameraPosition = b.Center - Vector3.Transform(Vector3.UnitZ, rot) * view.Distance;
        view.LightDirection = Vector3.Normalize(Vector3.Transform(new Vector3(0.5f, -0.8f, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (180f + Yaw) * MathX.Deg2Rad)));
        return view;
    }

    private static (string kind, ModelParams p, int seed)? FindModelEntry(string templatePath, int depth)
    {
        if (depth > 8) return null;
        var full = ContentPaths.Resolve(templatePath.EndsWith(".json", StringComparison.Ordinal) ? templatePath : templatePath + ".json");
        if (full == null || !File.Exists(full)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Search(doc.RootElement, depth);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    private static (string kind, ModelParams p, int seed)? Search(JsonElement obj, int depth)
    {
        if (obj.ValueKind != JsonValueKind.Object) return null;
        if (obj.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(ProceduralModel)
                    && c.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String)
                {
                    var p = c.TryGetProperty("params", out var pe) ? new ModelParams(pe) : new ModelParams();
                    var seed = c.TryGetProperty("seed", out var se) && se.ValueKind == JsonValueKind.Number && se.TryGetInt32(out var s) && s >= 0 ? s : 0;
                    return (k.GetString()!, p, seed);
                }
        if (obj.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray())
            {
                var r = Search(c, depth);
                if (r != null) return r;
            }
        if (obj.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
            return FindModelEntry(tp.GetString()!, depth + 1);
        return null;
    }
}
