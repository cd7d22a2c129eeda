using System.Text.Json;

namespace Gravelhorn.Engine;

/// <summary>Base of every read-only definition asset, found by its string id.</summary>
public abstract class Asset
{
    public string id = "";
    /// <summary>The content file it came from (content-relative).</summary>
    public string SourceFile { get; internal set; } = "";
    public override string ToString() => $"{GetType().Name} '{id}'";
}

/// <summary>One kind of definition: its base class and its subfolder of the resource folder.</summary>
public sealed record AssetKind(Type BaseType, string Subfolder);

/// <summary>The definitions of one resource folder, by kind, in the stable order of their file paths.</summary>
public sealed class AssetSet
{
    public string Folder { get; init; } = "";
    public Dictionary<Type, List<Asset>> ByKind { get; } = new();
    public List<string> Errors { get; } = new();
    public List<T> All<T>() where T : Asset
    {
        var list = new List<T>();
        foreach (var kv in ByKind) foreach (var a in kv.Value) if (a is T t && !list.Contains(t)) list.Add(t);
        return list;
    }
}

/// <summary>
/// Loads definition assets: one JSON file per definition, below content/FOLDER/KIND/ and its subfolders.
/// A file names its class with "$type" when it is a subclass of its kind's base class; its id is the "id"
/// field or else the file name. All files are created first, then filled, so references by id resolve to
/// the same instance in any order.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, List<Asset>> _byId = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetSet> _sets = new(StringComparer.Ordinal);
    private static readonly List<Asset> _added = new();

    /// <summary>Called before the first look-up, so that scene files can name definitions before the registry component runs.</summary>
    public static Action? EnsureLoaded { get; set; }
    private static bool _ensuring;

    public static AssetSet Load(string folder, IReadOnlyList<AssetKind> kinds)
    {
        var key = folder + "|" + string.Join(",", kinds.Select(k => k.BaseType.FullName + ":" + k.Subfolder));
        if (_sets.TryGetValue(key, out var existing)) return existing;
        var set = new AssetSet { Folder = folder };
        _sets[key] = set;

        var created = new List<(Asset asset, JsonElement json, ContentContext ctx)>();
        foreach (var kind in kinds)
        {
            var list = new List<Asset>();
            set.ByKind[kind.BaseType] = list;
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            // "" is the content root itself: joining it with a slash would make a rooted path that resolves to nothing.
            var dir = folder.Trim('/').Length == 0 ? kind.Subfolder : folder.Trim('/') + "/" + kind.Subfolder;
            foreach (var file in ContentPaths.ListFiles(dir, ".json"))
            {
                var rel = ContentPaths.ToRelative(file);
                JsonElement json;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    json = doc.RootElement.Clone();
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    set.Errors.Add($"{rel}: malformed definition file: {e.Message}");
                    continue;
                }
                if (json.ValueKind != JsonValueKind.Object) { set.Errors.Add($"{rel}: a definition file holds one JSON object"); continue; }
                var type = kind.BaseType;
                if (json.TryGetProperty("$type", out var tn))
                {
                    var found = tn.ValueKind == JsonValueKind.String ? TypeRegistry.Find(tn.GetString()!, kind.BaseType, out var err) : null;
                    if (found == null) { set.Errors.Add($"{rel}: $type: {(tn.ValueKind == JsonValueKind.String ? "unknown " + kind.BaseType.Name + " class '" + tn.GetString() + "'" : "expected a class name")}"); continue; }
                    type = found;
                }
                if (type.IsAbstract) { set.Errors.Add($"{rel}: {type.Name} is abstract: name a concrete class with \"$type\""); continue; }
                var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
                asset.id = json.TryGetProperty("id", out var idv) && idv.ValueKind == JsonValueKind.String ? idv.GetString()! : Path.GetFileNameWithoutExtension(file);
                asset.SourceFile = rel;
                // The first definition of an id is kept and loading goes on; the error names both files.
                if (!ids.TryAdd(asset.id, rel)) { set.Errors.Add($"{rel}: duplicate {kind.BaseType.Name} id '{asset.id}', already defined in {ids[asset.id]}"); continue; }
                list.Add(asset);
                if (!_byId.TryGetValue(asset.id, out var same)) _byId[asset.id] = same = new List<Asset>();
                same.Add(asset);
                created.Add((asset, json, new ContentContext(rel) { Where = $"{asset.GetType().Name} '{asset.id}'" }));
            }
        }
        foreach (var (asset, json, ctx) in created)
        {
            ContentReader.Fill(asset, json, ctx, "id");
            set.Errors.AddRange(ctx.Errors);
        }
        foreach (var e in set.Errors) Log.Error(e);
        return set;
    }

    /// <summary>The loaded definition of that id whose class is <paramref name="type"/> or derives from it.</summary>
    public static Asset? Find(Type type, string id)
    {
        if (!_ensuring && EnsureLoaded != null)
        {
            _ensuring = true;
            try { EnsureLoaded(); } finally { _ensuring = false; }
        }
        if (!_byId.TryGetValue(id, out var list)) return null;
        foreach (var a in list) if (type.IsInstanceOfType(a)) return a;
        return null;
    }

    public static T? Get<T>(string id) where T : Asset => Find(typeof(T), id) as T;

    /// <summary>Registers a definition made in code (tests, generated content).</summary>
    public static void Add(Asset a)
    {
        if (!_byId.TryGetValue(a.id, out var list)) _byId[a.id] = list = new List<Asset>();
        if (list.Contains(a)) return;
        list.Add(a);
        _added.Add(a);
    }

    /// <summary>How many definitions were registered in code so far.</summary>
    internal static int AddedCount => _added.Count;

    /// <summary>Forgets the definitions registered in code after the first <paramref name="count"/> (the test host's cleanup).</summary>
    internal static void ForgetAddedAfter(int count)
    {
        for (int i = _added.Count - 1; i >= Math.Max(count, 0); i--)
        {
            var a = _added[i];
            if (_byId.TryGetValue(a.id, out var list) && list.Remove(a) && list.Count == 0) _byId.Remove(a.id);
        }
        if (count < _added.Count) _added.RemoveRange(Math.Max(count, 0), _added.Count - Math.Max(count, 0));
    }

    public static void Clear() { _byId.Clear(); _sets.Clear(); _added.Clear(); }
}
