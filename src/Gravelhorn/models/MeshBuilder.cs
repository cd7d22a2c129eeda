using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Models;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles: every face gets its own three corners and its own normal, so
/// the low-poly facets read under any light. Corners are given clockwise as seen from the front (our left-handed
/// frame); the builder's transform places primitives and keeps that winding even under a mirroring scale.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _m = Matrix4x4.Identity;
    private bool _mirror;
    private readonly GameRandom _rng;

    /// <summary>Each face's colour is shaded by up to this fraction, so neighbouring facets differ a little.</summary>
    public float FaceShade { get; set; } = 0.05f;

    public MeshBuilder(GameRandom rng) => _rng = rng;

    public GameRandom Random => _rng;
    public int TriangleCount => _t.Count / 3;

    /// <summary>Places what follows by <paramref name="m"/> within the current placement, until <see cref="Pop"/>.</summary>
    public void Push(Matrix4x4 m)
    {
        _stack.Push(_m);
        _m = m * _m;
        _mirror = _m.GetDeterminant() < 0f;
    }

    public void Push(Vector3 position, Quaternion rotation, Vector3 scale)
        => Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void Push(Vector3 position, Quaternion rotation) => Push(position, rotation, Vector3.One);

    public void Pop()
    {
        _m = _stack.Pop();
        _mirror = _m.GetDeterminant() < 0f;
    }

    private Color Shade(Color col)
    {
        if (FaceShade <= 0f) return col;
        var f = 1f + _rng.Range(-FaceShade, FaceShade);
        return new Color(Math.Clamp(col.r * f, 0, 1), Math.Clamp(col.g * f, 0, 1), Math.Clamp(col.b * f, 0, 1), col.a);
    }

    /// <summary>One triangle, corners clockwise seen from its front.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        a = Vector3.Transform(a, _m); b = Vector3.Transform(b, _m); c = Vector3.Transform(c, _m);
        if (_mirror) (b, c) = (c, b);
        var n = Mesh.FaceNormal(a, b, c);
        if (n == Vector3.Zero) return; // degenerate after jitter or scaling
        col = Shade(col);
        var i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(col); _c.Add(col); _c.Add(col);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        var shaded = Shade(col);
        var keep = FaceShade;
        FaceShade = 0f;
        Tri(a, b, c, shaded);
        Tri(a, c, d, shaded);
        FaceShade = keep;
    }

    /// <summary>A triangle facing away from <paramref name="inside"/> whatever order its corners come in (convex pieces).</summary>
    public void TriOut(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color col)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) (b, c) = (c, b);
        Tri(a, b, c, col);
    }

    public void QuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color col)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, (a + b + c + d) / 4f - inside) < 0f) { (b, d) = (d, b); }
        Quad(a, b, c, d, col);
    }

    /// <summary>A thin piece seen from both sides (grass blades, petals, leaves).</summary>
    public void TwoSided(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        var shaded = Shade(col);
        var keep = FaceShade;
        FaceShade = 0f;
        Tri(a, b, c, shaded);
        Tri(a, c, b, shaded * 0.92f);
        FaceShade = keep;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Colors = _c.ToArray(),
            Triangles = _t.ToArray(),
        };
        return mesh;
    }

    // ------------------------------------------------------------------ primitives

    private static Vector3 Ring(float angleDeg, float radius, float y)
    {
        var a = angleDeg * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
    }

    /// <summary>
    /// A closed frustum around the local y axis from y0 (radius r0) to y1 (radius r1); r1 = 0 makes a cone.
    /// <paramref name="jitter"/> moves each ring corner by up to that fraction of its radius.
    /// </summary>
    public void Frustum(int sides, float r0, float r1, float y0, float y1, Color side, Color? top = null, Color? bottom = null,
        float jitter = 0f, float twist = 0f, bool capBottom = true)
    {
        sides = Math.Max(3, sides);
        var lo = new Vector3[sides];
        var hi = new Vector3[sides];
        var start = twist + _rng.Range(0f, 360f / sides);
        for (int i = 0; i < sides; i++)
        {
            var ang = start + i * 360f / sides;
            var j0 = 1f + _rng.Range(-jitter, jitter);
            var j1 = 1f + _rng.Range(-jitter, jitter);
            lo[i] = Ring(ang, r0 * j0, y0);
            hi[i] = Ring(ang + (r1 > 0 ? _rng.Range(-jitter, jitter) * 20f : 0f), r1 * j1, y1);
        }
        var apex = new Vector3(0, y1, 0);
        for (int i = 0; i < sides; i++)
        {
            var k = (i + 1) % sides;
            if (r1 <= 1e-4f) Tri(lo[i], lo[k], apex, side);
            else Quad(lo[i], lo[k], hi[k], hi[i], side);
        }
        if (r1 > 1e-4f)
        {
            var c = new Vector3(0, y1, 0);
            for (int i = 0; i < sides; i++) Tri(c, hi[i], hi[(i + 1) % sides], top ?? side);
        }
        if (capBottom && r0 > 1e-4f)
        {
            var c = new Vector3(0, y0, 0);
            for (int i = 0; i < sides; i++) Tri(c, lo[(i + 1) % sides], lo[i], bottom ?? side);
        }
    }

    /// <summary>A frustum between two points (branches, limbs, logs).</summary>
    public void Limb(Vector3 from, Vector3 to, float r0, float r1, int sides, Color col, float jitter = 0f)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-4f) return;
        Push(from, FromUp(d / len));
        Frustum(sides, r0, r1, 0f, len, col, jitter: jitter);
        Pop();
    }

    /// <summary>The rotation taking +y to the unit direction.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        var dot = Vector3.Dot(up, dir);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>An axis-aligned box around <paramref name="center"/> in the current placement.</summary>
    public void Box(Vector3 center, Vector3 size, Color col, Color? top = null, float jitter = 0f)
    {
        var h = size * 0.5f;
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var s = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var j = jitter > 0 ? new Vector3(_rng.Range(-jitter, jitter), _rng.Range(-jitter, jitter), _rng.Range(-jitter, jitter)) : Vector3.Zero;
            p[i] = center + s * h + j;
        }
        // Faces as corner indices: -x, +x, -y, +y, -z, +z.
        int[][] faces = { new[] { 0, 2, 6, 4 }, new[] { 1, 5, 7, 3 }, new[] { 0, 4, 5, 1 }, new[] { 2, 3, 7, 6 }, new[] { 0, 1, 3, 2 }, new[] { 4, 6, 7, 5 } };
        for (int f = 0; f < 6; f++)
        {
            var q = faces[f];
            QuadOut(p[q[0]], p[q[1]], p[q[2]], p[q[3]], center, f == 3 && top.HasValue ? top.Value : col);
        }
    }

    private static readonly Vector3[] IcoBase = BuildIcoBase();
    private static readonly int[] IcoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    private static Vector3[] BuildIcoBase()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>Unit icosphere corners and faces, each face wound outward.</summary>
    public static (List<Vector3> verts, List<int> faces) Icosphere(int subdivisions)
    {
        var verts = new List<Vector3>(IcoBase);
        var faces = new List<int>(IcoFaces);
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out var i)) return i;
                i = verts.Count;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                mid[key] = i;
                return i;
            }
            var next = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            faces = next;
        }
        for (int f = 0; f < faces.Count; f += 3)
        {
            var n = Vector3.Cross(verts[faces[f + 1]] - verts[faces[f]], verts[faces[f + 2]] - verts[faces[f]]);
            if (Vector3.Dot(n, verts[faces[f]] + verts[faces[f + 1]] + verts[faces[f + 2]]) < 0f)
                (faces[f + 1], faces[f + 2]) = (faces[f + 2], faces[f + 1]);
        }
        return (verts, faces);
    }

    /// <summary>
    /// A jittered ellipsoid: an icosphere whose corners move in and out by up to <paramref name="jitter"/> of the
    /// radius, squashed to <paramref name="radii"/>. <paramref name="color"/> picks each face's colour from its
    /// outward direction (darker undersides, mossy tops).
    /// </summary>
    public void Blob(Vector3 center, Vector3 radii, int subdivisions, float jitter, Func<Vector3, Color> color, float flattenBottom = -2f)
    {
        var (verts, faces) = Icosphere(subdivisions);
        var p = new Vector3[verts.Count];
        for (int i = 0; i < p.Length; i++)
        {
            var v = verts[i] * (1f + _rng.Range(-jitter, jitter));
            if (v.Y < flattenBottom) v.Y = flattenBottom + (v.Y - flattenBottom) * 0.15f;
            p[i] = center + v * radii;
        }
        for (int f = 0; f < faces.Count; f += 3)
        {
            var dir = Vector3.Normalize(verts[faces[f]] + verts[faces[f + 1]] + verts[faces[f + 2]]);
            Tri(p[faces[f]], p[faces[f + 1]], p[faces[f + 2]], color(dir));
        }
    }

    public void Blob(Vector3 center, Vector3 radii, int subdivisions, float jitter, Color color)
        => Blob(center, radii, subdivisions, jitter, _ => color);

    /// <summary>A pointed crystal (prism with a tip) standing on the local origin along the direction.</summary>
    public void Crystal(Vector3 basePos, Vector3 dir, float length, float radius, int sides, Color col)
    {
        Push(basePos, FromUp(Vector3.Normalize(dir)));
        var body = length * 0.7f;
        Frustum(sides, radius * 0.8f, radius, -length * 0.15f, body, col, capBottom: true);
        // The tip sits on the prism's top ring.
        var tips = new Vector3[sides];
        var start = _rng.Range(0f, 360f);
        for (int i = 0; i < sides; i++) tips[i] = Ring(start + i * 360f / sides, radius * 0.98f, body);
        var apex = new Vector3(0, length, 0);
        for (int i = 0; i < sides; i++) Tri(tips[i], tips[(i + 1) % sides], apex, col * 1.12f);
        Pop();
    }

    /// <summary>A flat grid facing up, for water and floors; corner heights from <paramref name="height"/>.</summary>
    public void Grid(Vector2 size, int cellsX, int cellsZ, Func<Vector2, Color> color, Func<Vector2, float>? height = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        // Corner heights once per corner, so neighbouring cells meet without cracks.
        var heights = new float[cellsX + 1, cellsZ + 1];
        for (int ix = 0; ix <= cellsX; ix++)
            for (int iz = 0; iz <= cellsZ; iz++)
                heights[ix, iz] = height?.Invoke(new Vector2((float)ix / cellsX - 0.5f, (float)iz / cellsZ - 0.5f) * size) ?? 0f;
        Vector3 P(int ix, int iz)
        {
            var xz = new Vector2((float)ix / cellsX - 0.5f, (float)iz / cellsZ - 0.5f) * size;
            return new Vector3(xz.X, heights[ix, iz], xz.Y);
        }
        for (int x = 0; x < cellsX; x++)
            for (int z = 0; z < cellsZ; z++)
            {
                var a = P(x, z); var b = P(x, z + 1); var c = P(x + 1, z + 1); var d = P(x + 1, z);
                var centre = new Vector2((a.X + c.X) * 0.5f, (a.Z + c.Z) * 0.5f);
                // Clockwise from above: -x,-z then -x,+z then +x,+z.
                Tri(a, b, c, color(centre));
                Tri(a, c, d, color(centre + new Vector2(0.01f, -0.01f)));
            }
    }
}
