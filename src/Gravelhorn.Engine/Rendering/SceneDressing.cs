using System.Numerics;

namespace Gravelhorn.Engine.Rendering;

/// <summary>Places copies of templates at random spots in a ring, with random yaw and scale (forests of a demo scene, benchmark crowds).</summary>
public sealed class Scatter : Component
{
    public List<Template> templates = new();
    public int count = 300;
    public float inner_radius = 6f;
    public float radius = 40f;
    public float min_scale = 0.85f;
    public float max_scale = 1.15f;
    public int seed = 7;
    /// <summary>Spots inside these circles (x, z, radius) stay free.</summary>
    public List<Vector3> keep_out = new();

    protected internal override void Awake()
    {
        if (templates.Count == 0) return;
        var rnd = new GameRandom(seed);
        for (int i = 0, tries = 0; i < count && tries < count * 20; tries++)
        {
            var a = rnd.Range(0f, MathF.Tau);
            var d = MathF.Sqrt(rnd.Range(inner_radius * inner_radius, radius * radius));
            var p = Transform.Position + new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            if (keep_out.Any(k => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(k.X, k.Y)) < k.Z)) continue;
            var t = templates[rnd.Range(0, templates.Count)];
            var o = t.Instantiate(p, MathX.Euler(0, rnd.Range(0f, 360f), 0), Transform);
            o.Transform.LocalScale = Vector3.One * rnd.Range(min_scale, max_scale);
            i++;
        }
    }
}

/// <summary>Circles about its start point and turns: something that moves every frame (demo scenes, benchmarks).</summary>
public sealed class Orbit : Component
{
    public float radius = 1.5f;
    public float speed = 40f;
    public float phase;
    private Vector3 _center;

    protected internal override void Start() => _center = Transform.Position;

    protected internal override void Update()
    {
        var a = (phase + Time.TimeSinceStart * speed) * MathX.Deg2Rad;
        Transform.Position = _center + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        Transform.Rotation = MathX.Euler(0, a * MathX.Rad2Deg + 90f, 0);
    }
}
