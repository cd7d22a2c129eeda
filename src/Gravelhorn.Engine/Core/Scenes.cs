using System.Text.Json;

namespace Gravelhorn.Engine;

/// <summary>
/// Scenes are content files <c>content/scenes/NAME.json</c> holding <c>{ "objects": [ object entries ] }</c>
/// (the same entries as templates). Loading a scene replaces the current one at the end of the frame.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);
    public static string ActiveName { get; private set; } = "";
    public const string Folder = "scenes";

    public static bool Exists(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (_registered.ContainsKey(name)) return true;
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal)) return false;
        var full = ContentPaths.Resolve(Folder + "/" + name + ".json");
        return full != null && File.Exists(full);
    }

    /// <summary>
    /// Requests a scene load at the end of the frame. Unknown names are logged and ignored. <paramref name="onSwitch"/>
    /// runs once the outgoing scene is gone and before the new one is created; a later request in the same frame
    /// replaces this one, callback included.
    /// </summary>
    public static bool Load(string name, Action? onSwitch = null)
    {
        if (!Exists(name)) { Log.Error("Scene don't exist: " + name); return false; }
        GameLoop.RequestScene(name, onSwitch);
        return true;
    }

    /// <summary>Replaces the current scene at once (program start, tests).</summary>
    public static bool LoadNow(string name)
    {
        if (!Exists(name)) { Log.Error("Scene don't exist: " + name); return false; }
        GameLoop.UnloadAllExceptKept();
        CreateScene(name);
        return true;
    }

    /// <summary>Adds a scene from JSON text (tests, generated scenes).</summary>
    public static void Register(string name, string json) => _registered[name] = json;
    public static void Unregister(string name) => _registered.Remove(name);

    /// <summary>The names of the scenes added from JSON text.</summary>
    internal static IReadOnlyCollection<string> RegisteredNames => _registered.Keys;

    internal static void ResetActive() => ActiveName = "";

    internal static void CreateScene(string name)
    {
        ActiveName = name;
        string text;
        var file = Folder + "/" + name + ".json";
        try
        {
            text = _registered.TryGetValue(name, out var reg) ? reg : File.ReadAllText(ContentPaths.Resolve(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: cannot be read: {e.Message}");
            return;
        }
        var errors = Create(text, file);
        foreach (var e in errors) Log.Error(e);
    }

    /// <summary>Creates the objects of a scene text; returns the content errors.</summary>
    internal static List<string> Create(string text, string file)
    {
        var ctx = new ContentContext(file);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { return new List<string> { $"{file}: malformed scene: {e.Message}" }; }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            return new List<string> { $"{file}: a scene holds {{ \"objects\": [ ... ] }}" };
        var roots = new List<SceneObject>();
        GameLoop.BeginBatch();
        try
        {
            foreach (var o in objs.EnumerateArray())
            {
                if (o.ValueKind != JsonValueKind.Object) { ctx.Error("objects", "each entry is an object"); continue; }
                roots.Add(Templates.BuildTree(o, null, ctx, file, new HashSet<string>(), resolve: false));
            }
            // Object references in a scene are paths from a root object: "Root/Child".
            ctx.ResolveObject = path =>
            {
                var first = path.Split('/')[0];
                foreach (var r in roots)
                    if (r.Name == first) return path.Contains('/') ? r.Transform.Find(path[(first.Length + 1)..])?.Owner : r;
                return null;
            };
            ContentReader.ResolveObjectRefs(ctx);
        }
        finally { GameLoop.EndBatch(); }
        return ctx.Errors;
    }
}
