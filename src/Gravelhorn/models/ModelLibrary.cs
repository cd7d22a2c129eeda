using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Models;

/// <summary>How a part is drawn; each surface is one shared material (vertex colours carry the colour).</summary>
public enum ModelSurface { Opaque = 0, Water = 1, Glow = 2 }

/// <summary>One part of a generated model: a named object with its pose, an optional mesh and sub-parts.</summary>
public sealed class ModelNode
{
    public string name = "part";
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public Mesh? mesh;
    public ModelSurface surface = ModelSurface.Opaque;
    /// <summary>Starts hidden (fruit that is not ripe, flames of a cold fire pit).</summary>
    public bool inactive;
    public List<ModelNode> children = new();

    public ModelNode(string name) { this.name = name; }

    public ModelNode Add(ModelNode child) { children.Add(child); return child; }

    public IEnumerable<ModelNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children) foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    /// <summary>Every mesh with its placement relative to this node's parent.</summary>
    public IEnumerable<(ModelNode node, Matrix4x4 world)> Placed(Matrix4x4 parent)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * parent;
        yield return (this, m);
        foreach (var c in children) foreach (var p in c.Placed(m)) yield return p;
    }

    public ModelNode? Find(string n) => SelfAndDescendants().FirstOrDefault(x => x.name == n);
}

/// <summary>What a generator gets: its parameters, the style, a seeded random source for its variant.</summary>
public sealed class ModelContext
{
    public required ModelParams Params { get; init; }
    public required ArtStyle Style { get; init; }
    public required GameRandom Random { get; init; }
    public required int Variant { get; init; }
    /// <summary>This variant's colour factor (about 1 ± the style's colour variation).</summary>
    public required float Tint { get; init; }
    public required string Kind { get; init; }

    public MeshBuilder Builder() => new(Random) { FaceShade = Style.FaceShade };

    /// <summary>A palette colour from a parameter (or its default), tinted for this variant.</summary>
    public Color Color(string param, string def)
    {
        var c = Params.Color(param, def, Style);
        return new Color(Math.Clamp(c.r * Tint, 0, 1), Math.Clamp(c.g * Tint, 0, 1), Math.Clamp(c.b * Tint, 0, 1), c.a);
    }

    public float Jitter => Params.Float("jitter", Style.Jitter);
    public ModelNode Part(string name, MeshBuilder b, ModelSurface surface = ModelSurface.Opaque)
        => new(name) { mesh = b.ToMesh(Kind + "/" + name), surface = surface };
}

/// <summary>A kind of generated model.</summary>
public sealed class ModelKind
{
    public required string Name { get; init; }
    public required Func<ModelContext, ModelNode> Build { get; init; }
    /// <summary>Built from moving parts for an animator: no random yaw or scale, not static.</summary>
    public bool Articulated { get; init; }
    /// <summary>Pieces that must line up (walls on a grid): one variant, no random yaw or scale.</summary>
    public bool Exact { get; init; }
    /// <summary>"tree", "rock", "plant", "water", "creature", "item", "construction".</summary>
    public string Category { get; init; } = "";
}

/// <summary>
/// The model generators by kind name and the cache of what they built. A kind, its parameters and a variant
/// index always give the same meshes, built once: every copy of a tree with the same variant shares its Mesh.
/// </summary>
public static class ModelLibrary
{
    private static readonly Dictionary<string, ModelKind> _kinds = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (ModelNode node, string[] unread)> _cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<ModelSurface, Material> _materials = new();

    public static IReadOnlyDictionary<string, ModelKind> Kinds { get { EnsureKinds(); return _kinds; } }
    public static int CachedCount => _cache.Count;

    public static void Register(ModelKind kind) => _kinds[kind.Name] = kind;

    private static void EnsureKinds()
    {
        if (_kinds.Count > 0) return;
        PlantModels.Register();
        RockModels.Register();
        WaterModels.Register();
        CreatureModels.Register();
        ItemModels.Register();
        ConstructionModels.Register();
        StationModels.Register();
        LookoutModels.Register();
    }

    public static ModelKind? Find(string kind) { EnsureKinds(); return _kinds.GetValueOrDefault(kind); }

    /// <summary>The shared material of a surface. Code that tints one renderer must clone it first.</summary>
    public static Material MaterialFor(ModelSurface surface)
    {
        if (_materials.TryGetValue(surface, out var m)) return m;
        m = surface switch
        {
            ModelSurface.Water => new Material { Name = "Water", Color = Color.White, Mode = BlendMode.Fade, RenderQueue = 3000 },
            ModelSurface.Glow => new Material { Name = "Glow", Color = Color.White, Unlit = true },
            _ => new Material { Name = "Model", Color = Color.White },
        };
        _materials[surface] = m;
        return m;
    }

    /// <summary>Variants of a kind with these parameters (one for exact pieces).</summary>
    public static int VariantCount(ModelKind kind, ModelParams p)
        => kind.Exact ? 1 : Math.Max(1, p.Int("variants", ArtStyle.Current.Variants));

    /// <summary>
    /// The model of a kind with parameters and a variant, from the cache when built before. Null with an error
    /// text for an unknown kind or a failing generator. <paramref name="unread"/> lists parameters no one used.
    /// </summary>
    public static ModelNode? Build(string kind, ModelParams p, int variant, out string? error, out string[] unread)
    {
        error = null;
        unread = Array.Empty<string>();
        var k = Find(kind);
        if (k == null) { error = $"unknown model kind '{kind}' (known: {string.Join(", ", Kinds.Keys.OrderBy(x => x, StringComparer.Ordinal))})"; return null; }
        var count = VariantCount(k, p);
        variant = ((variant % count) + count) % count;
        var key = kind + "|" + p.Key + "|" + variant;
        if (_cache.TryGetValue(key, out var hit)) { unread = hit.unread; return hit.node; }
        var style = ArtStyle.Current;
        var seed = StableHash(kind) ^ (variant * 7919 + 17) ^ p.Int("seed_offset", 0) * 104729;
        var rng = new GameRandom(seed);
        var tint = 1f + (count > 1 ? new GameRandom(seed ^ 0x5bd1e995).Range(-style.ColorVariation, style.ColorVariation) : 0f);
        var ctx = new ModelContext { Params = p, Style = style, Random = rng, Variant = variant, Tint = tint, Kind = kind };
        ModelNode node;
        try { node = k.Build(ctx); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or ArithmeticException)
        {
            error = $"model kind '{kind}' failed: {e.Message}";
            return null;
        }
        p.Int("variants", 0);
        unread = p.Unread.Where(n => n != "seed_offset").ToArray();
        _cache[key] = (node, unread);
        return node;
    }

    public static ModelNode? Build(string kind, ModelParams p, int variant = 0) => Build(kind, p, variant, out _, out _);

    public static void ClearCache() => _cache.Clear();

    /// <summary>A hash that is the same on every run (string.GetHashCode is not).</summary>
    public static int StableHash(string s)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var ch in s) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }
}
