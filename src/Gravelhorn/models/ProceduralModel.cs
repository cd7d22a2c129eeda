using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Models;

/// <summary>
/// Gives its object a generated look when created: builds a "Model" child holding the parts of the model
/// kind (<see cref="ModelLibrary"/>), each part an object with a <see cref="MeshRenderer"/> sharing the cached
/// mesh. Authored as <c>{ "type": "ProceduralModel", "kind": "pine", "seed": 3, "params": { "height": 8 } }</c>.
/// <para>
/// Variation: the seed picks the mesh variant (copies with the same variant share meshes) and, for kinds that are
/// neither articulated nor exact, a yaw and a scale of the "Model" child. A seed below 0 is taken from the world
/// position at creation, so placed objects look the same on every load and neighbours differ.
/// </para>
/// <para>
/// A child object the author placed under this object with a part's name (say "fire" or "lid", so that other
/// components can reference it) receives that part's mesh and pose instead of a new object.
/// </para>
/// </summary>
[ExecutionOrder(-500)]
public class ProceduralModel : Component
{
    public string kind = "";
    public int seed = -1;
    public ModelParams @params = new();
    /// <summary>Random yaw and scale per instance; null takes the kind's default (on for scenery).</summary>
    public bool? vary;
    /// <summary>
    /// Renderers of a static model never move (the renderer keeps their placement from the first frame drawn); null
    /// takes the kind's default: scenery (trees, rocks, plants, water) yes; creatures, items (they fly into the
    /// inventory) and constructions (the build preview follows the pointer) no.
    /// </summary>
    public bool? is_static;
    public bool cast_shadows = true;
    /// <summary>An extra factor on the whole model.</summary>
    public float scale = 1f;

    /// <summary>The "Model" child, once built.</summary>
    public SceneObject? ModelRoot { get; private set; }
    public List<MeshRenderer> Renderers { get; } = new();
    private readonly List<SceneObject> _reused = new();
    /// <summary>The yaw (degrees) and scale the variation chose.</summary>
    public float Yaw { get; private set; }
    public float Scale { get; private set; } = 1f;
    public int Variant { get; private set; }

    static ProceduralModel() => ModelParams.EnsureConverter();

    protected override void Awake() => Build();

    /// <summary>The seed used: the authored one, or one from the world position.</summary>
    public int EffectiveSeed
    {
        get
        {
            if (seed >= 0) return seed;
            var p = Transform.Position;
            return ModelLibrary.StableHash(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MathF.Round(p.X * 10f)}:{MathF.Round(p.Y * 10f)}:{MathF.Round(p.Z * 10f)}")) & 0x7fffffff;
        }
    }

    /// <summary>(Re)builds the model; a failure logs and leaves the object without a look.</summary>
    public void Build()
    {
        if (ModelRoot.Exists())
        {
            // Authored parts go back under this object so a rebuild finds them again.
            foreach (var o in _reused) if (o.Exists()) o.Transform.SetParent(Transform, false);
            GameLoop.DestroyImmediate(ModelRoot!);
        }
        Renderers.Clear();
        _reused.Clear();
        ModelRoot = null;
        var k = ModelLibrary.Find(kind);
        if (k == null)
        {
            ModelLibrary.Build(kind, @params, 0, out var err, out _);
            Log.Error($"ProceduralModel on {Owner.Name}: {err}");
            return;
        }
        var s = EffectiveSeed;
        var mix = new GameRandom(s);
        Variant = s % ModelLibrary.VariantCount(k, @params);
        var node = ModelLibrary.Build(kind, @params, Variant, out var error, out var unread);
        if (node == null) { Log.Error($"ProceduralModel on {Owner.Name}: {error}"); return; }
        foreach (var u in unread) Log.Error($"ProceduralModel on {Owner.Name}: model kind '{kind}' has no parameter '{u}'");
        foreach (var t in @params.TypeErrors()) Log.Error($"ProceduralModel on {Owner.Name}: {t}");

        var style = ArtStyle.Current;
        var varyOn = vary ?? !(k.Articulated || k.Exact);
        Yaw = varyOn ? mix.Range(0f, 360f) : 0f;
        Scale = (varyOn ? mix.Range(style.ScaleMin, style.ScaleMax) : 1f) * scale;
        var staticOn = is_static ?? (k.Category is "tree" or "rock" or "plant" or "water");

        var authored = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in Owner.SelfAndDescendants()) if (o != Owner && !authored.ContainsKey(o.Name)) authored[o.Name] = o;

        var root = new SceneObject("Model", Transform);
        root.Layer = Owner.Layer;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathX.Deg2Rad);
        root.Transform.LocalScale = new Vector3(Scale);
        ModelRoot = root;
        Create(node, root.Transform, authored, staticOn);
    }

    private void Create(ModelNode node, Transform parent, Dictionary<string, SceneObject> authored, bool staticOn)
    {
        SceneObject obj;
        if (authored.TryGetValue(node.name, out var existing) && existing.IsAlive && !existing.Transform.IsChildOf(ModelRoot!.Transform))
        {
            obj = existing;
            obj.Transform.SetParent(parent, false);
            _reused.Add(obj);
        }
        else
        {
            obj = new SceneObject(node.name, parent);
            obj.Layer = Owner.Layer;
            if (node.inactive) obj.SetActive(false);
        }
        obj.Transform.LocalPosition = node.position;
        obj.Transform.LocalRotation = node.rotation;
        obj.Transform.LocalScale = node.scale;
        if (node.mesh != null)
        {
            var r = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
            r.mesh = node.mesh;
            r.Material = ModelLibrary.MaterialFor(node.surface);
            r.is_static = staticOn;
            r.cast_shadows = cast_shadows && node.surface != ModelSurface.Water && node.surface != ModelSurface.Glow;
            Renderers.Add(r);
        }
        foreach (var c in node.children) Create(c, obj.Transform, authored, staticOn);
    }
}
