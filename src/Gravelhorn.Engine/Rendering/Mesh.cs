using System.Numerics;

namespace Gravelhorn.Engine.Rendering;

/// <summary>
/// A run-time mesh in the game's frame (left-handed, y up). A triangle faces the viewer when its corners
/// are wound clockwise as seen by that viewer. The front end uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";
    /// <summary>Bumped by every change; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Changed(); } }

    public int VertexCount => _vertices.Length;

    public void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = new Bounds(Vector3.Zero, Vector3.Zero); return; }
        var min = _vertices[0]; var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth vertex normals from the clockwise-front triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.Normalized(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>Outward normal of a triangle wound clockwise when seen from outside (left-handed frame).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => MathX.Normalized(Vector3.Cross(b - a, c - a));

    public Mesh Clone() => new()
    {
        Name = Name, _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
        _colors = (Color[])_colors.Clone(), _triangles = (int[])_triangles.Clone(), Bounds = Bounds,
    };
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}
