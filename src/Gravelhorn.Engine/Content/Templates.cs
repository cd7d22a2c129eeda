/*
 * Loads object trees from JSON files and builds live scene objects from them. Templates.Get parses
 * a file once and caches it as a Template, which keeps the JSON and builds a new tree for each
 * instance. Build opens a GameLoop batch and calls BuildTree, where BuildObject recurses through
 * nested templates, components and children, and ContentReader fills the fields. References
 * between objects are resolved after the tree is complete, and the batch is closed last. Validate
 * takes the same route and then destroys the result, while ReadComponent reads settings without
 * building any object.
 */
using System.Numerics;
using System.Text.Json;

namespace Gravelhorn.Engine;

/// <summary>
/// An object tree authored as a content file:
/// <code>{ "name", "layer", "active", "static", "position", "rotation", "scale", "keep", "components": [ { "type": "Class", field: value, ... } ], "children": [ ... ] }</code>
/// A component whose own field is named "type" names its class with "$type" instead.
/// An object entry may instead name <c>"template": "path"</c> to nest another template, and then override its
/// name, transform, activity and component fields (a component entry of a type it already has changes that
/// component; otherwise it is added).
/// </summary>
public sealed class Template
{
    /// <summary>
    /// The element passed in has to outlive its JsonDocument, which is disposed right after
    /// loading, so callers hand over a clone.
    /// </summary>
    internal Template(string path, JsonElement root) { Path = path; Root = root; }

    /// <summary>Content-relative path without the extension, e.g. "templates/trees/pine".</summary>
    public string Path { get; }
    internal JsonElement Root { get; }

    /// <summary>
    /// Without a "name" text the last part of the path is used: "templates/trees/pine" gives
    /// "pine".
    /// </summary>
    public string Name => Root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileName(Path);

    /// <summary>The template root's own authored rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Parsed again on each call. Errors stay in the local context, because Build reads the
            // same field and logs them.
            if (!Root.TryGetProperty("rotation", out var r)) return Quaternion.Identity;
            var ctx = new ContentContext(Path);
            return (Quaternion)(ContentReader.Read(typeof(Quaternion), r, ctx, "rotation") ?? Quaternion.Identity);
        }
    }

    /// <summary>Instances the template at a world position and rotation, under a parent if given.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, (position, rotation));

    /// <summary>
    /// The authored rotation is passed on as a world rotation, so a rotated parent does not turn
    /// the instance, unlike with InstantiateLocal.
    /// </summary>
    public SceneObject Instantiate(Vector3 position, Transform? parent = null) => Instantiate(position, Rotation, parent);

    /// <summary>Instances under a parent keeping the template's local transform.</summary>
    public SceneObject InstantiateLocal(Transform? parent = null) => Build(parent, null);

    /// <summary>
    /// The authored fields of the <typeparamref name="T"/> on the template's root object, read without instancing
    /// anything: a component attached to no object, for its settings only. A root that nests another template
    /// takes that template's entry first and its own on top. None when the root has no such component.
    /// </summary>
    public T? ReadComponent<T>() where T : Component => ReadComponent<T>(Root, Path, new HashSet<string>());

    private static T? ReadComponent<T>(JsonElement root, string path, HashSet<string> nesting) where T : Component
    {
        T? found = null;
        if (root.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
        {
            var inner = Templates.Get(tp.GetString()!);
            // The set stops templates that nest each other in a circle: a path met a second time
            // is not followed. The inner entry is read first so that the fields filled below
            // overwrite it.
            if (inner != null && nesting.Add(inner.Path)) found = ReadComponent<T>(inner.Root, inner.Path, nesting);
        }
        if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return found;
        foreach (var cs in comps.EnumerateArray())
        {
            if (cs.ValueKind != JsonValueKind.Object) continue;
            var classKey = cs.TryGetProperty("$type", out _) ? "$type" : "type";
            if (!cs.TryGetProperty(classKey, out var tn) || tn.ValueKind != JsonValueKind.String) continue;
            // The class has to be exactly T; an entry of a class derived from T is passed over.
            if (TypeRegistry.Find(tn.GetString()!, typeof(Component), out _) != typeof(T)) continue;
            // One instance serves all matching entries, so later ones overwrite only the fields
            // they name. A non-public constructor is accepted.
            found ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            // This context is dropped after Fill. Object references queued in it are not resolved,
            // so such members keep their initial value.
            var ctx = new ContentContext(path + ".json") { Where = typeof(T).Name };
            ContentReader.Fill(found, cs, ctx, classKey, "enabled");
        }
        return found;
    }

    private SceneObject Build(Transform? parent, (Vector3 position, Quaternion rotation)? place)
    {
        var ctx = new ContentContext(Path + ".json");
        // The batch has to be open before the first object is made and is closed in a finally
        // block, so an exception during building cannot leave it open.
        GameLoop.BeginBatch();
        SceneObject root;
        try
        {
            root = Templates.BuildTree(Root, null, ctx, Path, new HashSet<string>());
            if (parent != null) root.Transform.SetParent(parent, false);
            if (place is { } p)
            {
                // Set after parenting and after the authored transform was applied, so the
                // requested world place wins over both.
                root.Transform.Position = p.position;
                root.Transform.Rotation = p.rotation;
            }
        }
        finally { GameLoop.EndBatch(); } // creation steps run once the whole tree stands
        // Content errors do not stop the build: the tree is returned with the faulty fields left
        // out or defaulted, and the errors go to the log.
        foreach (var e in ctx.Errors) Log.Error(e);
        return root;
    }

    public override string ToString() => "Template " + Path;
}

/// <summary>The library of templates, read from content files on first use.</summary>
public static class Templates
{
    /// <summary>
    /// Keyed by normalised path. A null value records that the file is missing or malformed.
    /// </summary>
    private static readonly Dictionary<string, Template?> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the last load error per path, so that Validate can still give the reason when Get
    /// answers from the cache.
    /// </summary>
    private static readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);

    /// <summary>The template at a content-relative path ("templates/tree", with or without ".json"), or none.</summary>
    public static Template? Get(string path)
    {
        path = Normalize(path);
        // A cached null counts as a hit, so a file added later is not seen until ClearCache or
        // Register is called.
        if (_cache.TryGetValue(path, out var t)) return t;
        t = null;
        var full = ContentPaths.Resolve(path + ".json");
        if (full != null && File.Exists(full))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // The clone is needed because the using declaration disposes the document on
                // leaving the try block.
                if (doc.RootElement.ValueKind == JsonValueKind.Object) t = new Template(path, doc.RootElement.Clone());
                else Report(path, $"{path}.json: a template holds one JSON object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Report(path, $"{path}.json: malformed template: {e.Message}");
            }
        }
        _cache[path] = t;
        return t;
    }

    /// <summary>Registers a template from JSON text (tests, generated content).</summary>
    public static Template Register(string path, string json)
    {
        // Replaces what is cached under the path. Malformed text throws here, whereas Get reports
        // it and returns null.
        path = Normalize(path);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var t = new Template(path, doc.RootElement.Clone());
        _cache[path] = t;
        return t;
    }

    /// <summary>
    /// Only later lookups are affected: Template objects that are already held keep their old JSON.
    /// </summary>
    public static void ClearCache() { _cache.Clear(); _errors.Clear(); }

    private static void Report(string path, string message)
    {
        _errors[path] = message;
        Log.Error(message);
    }

    /// <summary>
    /// Gives one cache key to all spellings of a path: "\templates\tree.json" and "templates/tree"
    /// both become "templates/tree". The 5 is the length of ".json".
    /// </summary>
    private static string Normalize(string path)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        return path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;
    }

    /// <summary>Builds an object tree; the caller holds an engine batch so that creation runs after the whole tree exists.</summary>
    internal static SceneObject BuildTree(JsonElement spec, Transform? parent, ContentContext ctx, string fileLabel, HashSet<string> nesting, bool resolve = true)
    {
        var objects = new List<(SceneObject obj, JsonElement spec)>();
        var root = BuildObject(spec, parent, ctx, objects, nesting);
        // Runs after the whole tree is built, since a path may point to an object that comes later
        // in the file. Without resolve the references stay queued in ctx for the caller.
        if (resolve)
        {
            ctx.ResolveObject = path => ResolvePath(root, path);
            ContentReader.ResolveObjectRefs(ctx);
        }
        return root;
    }

    /// <summary>
    /// Paths start below the root and leave out its name, so "./arm/bulb" is looked up as
    /// "arm/bulb". An empty path or "." is the root itself.
    /// </summary>
    internal static SceneObject? ResolvePath(SceneObject root, string path)
    {
        if (path is "" or ".") return root;
        var p = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
        return root.Transform.Find(p)?.Owner;
    }

    private static SceneObject BuildObject(JsonElement spec, Transform? parent, ContentContext ctx, List<(SceneObject, JsonElement)> all, HashSet<string> nesting)
    {
        SceneObject obj;
        // Stays null when absent, so that a nested template keeps its own name unless the entry
        // gives one.
        var name = spec.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        ctx.Where = $"object '{name ?? "?"}'";
        if (spec.TryGetProperty("template", out var tp))
        {
            var path = tp.ValueKind == JsonValueKind.String ? Normalize(tp.GetString()!) : "";
            var nested = path.Length > 0 ? Get(path) : null;
            // The nesting set holds the templates being built on the current branch, so finding
            // the path there means a circle. A placeholder object is made instead, and the rest of
            // the entry is still applied to it.
            if (nested == null || nesting.Contains(path))
            {
                ctx.Error("template", nested == null ? $"no template '{path}'" : $"template '{path}' contains itself");
                obj = new SceneObject(name ?? "Missing");
                if (parent != null) obj.Transform.SetParent(parent, false);
            }
            else
            {
                nesting.Add(path);
                // A nested template gets its own context, so its errors name its own file and its
                // object paths are resolved from its own root.
                var inner = new ContentContext(path + ".json");
                obj = BuildTree(nested.Root, parent, inner, path, nesting);
                // Removed again so that siblings can nest the same template; only a template
                // inside itself is refused.
                nesting.Remove(path);
                ctx.Errors.AddRange(inner.Errors);
                if (name != null) obj.Name = name;
            }
        }
        else
        {
            obj = new SceneObject(name ?? "Object");
            if (parent != null) obj.Transform.SetParent(parent, false);
        }
        ctx.Where = $"object '{obj.Name}'";
        ApplyTransform(obj, spec, ctx);
        if (spec.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) ctx.Error("components", "expected a list");
            else
                foreach (var cs in comps.EnumerateArray())
                {
                    ctx.Where = $"object '{obj.Name}'";
                    JsonElement tn = default;
                    // If "$type" is present it names the class, and "type" is then filled like any
                    // other field.
                    var classKey = cs.ValueKind == JsonValueKind.Object && cs.TryGetProperty("$type", out tn) ? "$type" : "type";
                    if (cs.ValueKind != JsonValueKind.Object || !cs.TryGetProperty(classKey, out tn) || tn.ValueKind != JsonValueKind.String)
                    { ctx.Error("components", "each component needs a \"type\""); continue; }
                    var type = TypeRegistry.Find(tn.GetString()!, typeof(Component), out var err);
                    if (type == null) { ctx.Error("components", err!); continue; }
                    var c = (Component?)obj.GetComponent(type);
                    // A component of a derived class does not count as the same type, so a new one
                    // is added beside it. A second entry of the exact type changes the existing
                    // component.
                    if (c == null || c.GetType() != type)
                    {
                        c = GameLoop.CreateComponent(obj, type);
                        ctx.Where = $"object '{obj.Name}' {type.Name}";
                        ContentReader.Fill(c, cs, ctx, classKey, "enabled");
                        // The flag is set after filling and before ComponentAdded, so that call
                        // sees the authored values. Object references are still unset at that
                        // point.
                        if (cs.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) c._enabled = false;
                        GameLoop.ComponentAdded(c);
                    }
                    else
                    {
                        ctx.Where = $"object '{obj.Name}' {type.Name}";
                        ContentReader.Fill(c, cs, ctx, classKey, "enabled");
                        // Here true matters as well, since the nested template may have switched
                        // the component off.
                        if (cs.TryGetProperty("enabled", out var en) && en.ValueKind is JsonValueKind.False or JsonValueKind.True) c._enabled = en.GetBoolean();
                    }
                }
        }
        if (spec.TryGetProperty("children", out var children))
        {
            // Children are added beside those of a nested template; they are not matched by name
            // to override them.
            if (children.ValueKind != JsonValueKind.Array) ctx.Error("children", "expected a list");
            else foreach (var ch in children.EnumerateArray()) BuildObject(ch, obj.Transform, ctx, all, nesting);
        }
        all.Add((obj, spec));
        return obj;
    }

    private static void ApplyTransform(SceneObject obj, JsonElement spec, ContentContext ctx)
    {
        // Only properties present in the entry are applied, so the values of a nested template
        // survive where the entry is silent.
        foreach (var p in spec.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position": obj.Transform.LocalPosition = (Vector3)(ContentReader.Read(typeof(Vector3), p.Value, ctx, "position") ?? Vector3.Zero); break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)(ContentReader.Read(typeof(Quaternion), p.Value, ctx, "rotation") ?? Quaternion.Identity); break;
                case "scale": obj.Transform.LocalScale = (Vector3)(ContentReader.Read(typeof(Vector3), p.Value, ctx, "scale") ?? Vector3.One); break;
                case "layer":
                    // A number outside 0 to 31 fails this test and the next, and ends up as an
                    // error; 32 is the first value refused.
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var l) && l is >= 0 and < 32) obj.Layer = l;
                    else if (p.Value.ValueKind == JsonValueKind.String && Layers.NameToLayer(p.Value.GetString()!) is var ln and >= 0) obj.Layer = ln;
                    else ctx.Error("layer", $"'{p.Value}' is not a layer (0 to 31 or a layer name)");
                    break;
                case "active":
                    // The flags are written directly and the state in the hierarchy is worked out
                    // from the parent: an active object under an inactive parent stays inactive
                    // there. An object without a parent depends on its own flag alone.
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) obj._activeSelf = p.Value.GetBoolean();
                    else ctx.Error("active", "expected true or false");
                    // Parent activity is applied when the tree is attached.
                    obj._activeInHierarchy = obj._activeSelf && (obj.Transform.Parent?.Owner._activeInHierarchy ?? true);
                    break;
                case "keep":
                    if (p.Value.ValueKind == JsonValueKind.True) obj._keep = true;
                    break;
                case "static":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.IsStatic = p.Value.GetBoolean();
                    else ctx.Error("static", "expected true or false");
                    break;
                // BuildObject reads these itself; they are listed so that they are not reported as
                // unknown.
                case "name": case "template": case "components": case "children": break;
                default:
                    if (!p.Name.StartsWith('$')) ctx.Error(p.Name, "unknown object property");
                    break;
            }
        }
    }

    /// <summary>Checks every template under a content folder: it parses and instances without errors. Instances are destroyed at once.</summary>
    public static List<string> Validate(string folder)
    {
        var errors = new List<string>();
        foreach (var file in ContentPaths.ListFiles(folder, ".json"))
        {
            // Cutting ".json" gives the same key that Get uses, which the lookup in _errors
            // depends on.
            var rel = ContentPaths.ToRelative(file)[..^5];
            var t = Get(rel);
            if (t == null) { errors.Add(_errors.TryGetValue(rel, out var e) ? e : $"{rel}.json: cannot be read"); continue; }
            var ctx = new ContentContext(rel + ".json");
            GameLoop.BeginBatch();
            SceneObject? root = null;
            // Deactivated while the batch is still open, so the tree is already inactive when
            // EndBatch runs.
            try { root = BuildTree(t.Root, null, ctx, rel, new HashSet<string>()); root.SetActive(false); }
            finally { GameLoop.EndBatch(); }
            if (root != null) GameLoop.DestroyImmediate(root);
            errors.AddRange(ctx.Errors);
        }
        return errors;
    }
}
