using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

/// <summary>
/// Query side of a static triangle mesh: world-space triangles bucketed in a dense grid over the mesh's
/// ground plane. Rays are tested here directly (front faces only, as the contact side), which keeps a ground
/// probe over a large terrain to one or two small cells; overlaps and sweeps get the library's triangle shapes.
/// </summary>
internal sealed class MeshQuery
{
    private const float Cell = 2f;
    /// <summary>The mesh's collider (set on entry when the query was built ahead of it).</summary>
    public Collider collider;
    public readonly JBoundingBox box;
    private readonly Vector3[] _a, _b, _c;
    private readonly RigidBodyShape[] _shapes;
    private readonly float _x0, _z0;
    private readonly int _nx, _nz;
    private readonly int[] _start, _items;
    private readonly float[] _cellMinY, _cellMaxY;
    private readonly int[] _stamp;
    private int _stampNow;

    public MeshQuery(Collider? owner, List<RigidBodyShape> shapes)
    {
        collider = owner!;
        var n = shapes.Count;
        _a = new Vector3[n]; _b = new Vector3[n]; _c = new Vector3[n];
        _shapes = shapes.ToArray();
        _stamp = new int[n];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            ((TriangleShape)_shapes[i]).GetWorldVertices(out var a, out var b, out var c);
            _a[i] = Jx.V(a); _b[i] = Jx.V(b); _c[i] = Jx.V(c);
            lo = Vector3.Min(lo, Vector3.Min(_a[i], Vector3.Min(_b[i], _c[i])));
            hi = Vector3.Max(hi, Vector3.Max(_a[i], Vector3.Max(_b[i], _c[i])));
        }
        if (n == 0) { lo = hi = Vector3.Zero; }
        box = new JBoundingBox(Jx.J(lo), Jx.J(hi));
        _x0 = lo.X; _z0 = lo.Z;
        _nx = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / Cell) + 1);
        _nz = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / Cell) + 1);
        // Counting pass, then fill (compressed rows: one index list per cell).
        var count = new int[_nx * _nz + 1];
        for (int i = 0; i < n; i++) { Range(i, out var x0, out var z0, out var x1, out var z1); for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) count[z * _nx + x + 1]++; }
        for (int i = 1; i < count.Length; i++) count[i] += count[i - 1];
        _start = count;
        _items = new int[count[^1]];
        var fill = (int[])count.Clone();
        _cellMinY = new float[_nx * _nz]; _cellMaxY = new float[_nx * _nz];
        Array.Fill(_cellMinY, float.MaxValue); Array.Fill(_cellMaxY, float.MinValue);
        for (int i = 0; i < n; i++)
        {
            Range(i, out var x0, out var z0, out var x1, out var z1);
            var ylo = MathF.Min(_a[i].Y, MathF.Min(_b[i].Y, _c[i].Y)); var yhi = MathF.Max(_a[i].Y, MathF.Max(_b[i].Y, _c[i].Y));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var cell = z * _nx + x;
                    _items[fill[cell]++] = i;
                    _cellMinY[cell] = MathF.Min(_cellMinY[cell], ylo); _cellMaxY[cell] = MathF.Max(_cellMaxY[cell], yhi);
                }
        }
    }

    private int CX(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / Cell), 0, _nx - 1);
    private int CZ(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / Cell), 0, _nz - 1);

    private void Range(int i, out int x0, out int z0, out int x1, out int z1)
    {
        var a = _a[i]; var b = _b[i]; var c = _c[i];
        x0 = CX(MathF.Min(a.X, MathF.Min(b.X, c.X))); x1 = CX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        z0 = CZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))); z1 = CZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
    }

    /// <summary>Front-face ray test (Möller–Trumbore); the face normal is cross(b − a, c − a).</summary>
    private bool Tri(int i, Vector3 o, Vector3 d, float best, out float t)
    {
        t = 0f;
        var a = _a[i];
        var e1 = _b[i] - a; var e2 = _c[i] - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // det = -dot(d, cross(e1, e2)): positive when the ray meets the front face.
        if (det <= 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f && t < best;
    }

    /// <summary>First front-face hit along the unit direction <paramref name="d"/> closer than <paramref name="best"/>.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float t0, float t1, ref float best, out Vector3 normal)
    {
        normal = default;
        var found = -1;
        // Walk the cells the ray crosses between t0 and t1 (its stretch inside the mesh bounds).
        var start = o + d * t0;
        int cx = CX(start.X), cz = CZ(start.Z);
        int stepX = Math.Sign(d.X), stepZ = Math.Sign(d.Z);
        float tDX = d.X != 0f ? Cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDZ = d.Z != 0f ? Cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tMX = d.X > 0f ? (_x0 + (cx + 1) * Cell - o.X) / d.X : d.X < 0f ? (_x0 + cx * Cell - o.X) / d.X : float.PositiveInfinity;
        float tMZ = d.Z > 0f ? (_z0 + (cz + 1) * Cell - o.Z) / d.Z : d.Z < 0f ? (_z0 + cz * Cell - o.Z) / d.Z : float.PositiveInfinity;
        var enter = t0;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            var cell = cz * _nx + cx;
            var exit = MathF.Min(tMX, tMZ);
            // A ray passing above (or below) everything in the cell skips its triangles: front probes over terrain.
            var ya = o.Y + d.Y * enter; var yb = o.Y + d.Y * MathF.Min(exit, t1);
            if (MathF.Max(ya, yb) >= _cellMinY[cell] && MathF.Min(ya, yb) <= _cellMaxY[cell])
                for (int k = _start[cell], e = _start[cell + 1]; k < e; k++)
                {
                    var i = _items[k];
                    if (Tri(i, o, d, best, out var t)) { best = t; found = i; }
                }
            enter = exit;
            if (best <= exit || exit > t1) break;
            if (tMX < tMZ) { cx += stepX; tMX += tDX; if (cx < 0 || cx >= _nx) break; }
            else { cz += stepZ; tMZ += tDZ; if (cz < 0 || cz >= _nz) break; }
        }
        if (found < 0) return false;
        normal = MathX.Normalized(Vector3.Cross(_b[found] - _a[found], _c[found] - _a[found]));
        return true;
    }

    /// <summary>The triangle shapes whose bounds meet the box, each once; with a segment and radius, only those
    /// whose plane the swept sphere reaches.</summary>
    public void Gather(in JBoundingBox q, List<RigidBodyShape> into, Vector3 from = default, Vector3 to = default, float radius = -1f)
    {
        if (++_stampNow == int.MaxValue) { Array.Clear(_stamp); _stampNow = 1; }
        int x0 = CX(q.Min.X), x1 = CX(q.Max.X), z0 = CZ(q.Min.Z), z1 = CZ(q.Max.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = z * _nx + x;
                for (int k = _start[cell], e = _start[cell + 1]; k < e; k++)
                {
                    var i = _items[k];
                    if (_stamp[i] == _stampNow) continue;
                    _stamp[i] = _stampNow;
                    var a = _a[i]; var b = _b[i]; var c = _c[i];
                    if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < q.Min.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > q.Max.X) continue;
                    if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < q.Min.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > q.Max.Y) continue;
                    if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < q.Min.Z || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > q.Max.Z) continue;
                    if (radius >= 0f)
                    {
                        var n = MathX.Normalized(Vector3.Cross(b - a, c - a));
                        var d0 = Vector3.Dot(from - a, n); var d1 = Vector3.Dot(to - a, n);
                        if ((d0 > radius && d1 > radius) || (d0 < -radius && d1 < -radius)) continue;
                    }
                    into.Add(_shapes[i]);
                }
            }
    }

    /// <summary>
    /// First contact of a sphere of radius <paramref name="r"/> swept from <paramref name="o"/> along the unit
    /// direction, closer than <paramref name="best"/>. Triangles the sphere already touches at the start are skipped.
    /// </summary>
    public bool SphereCast(Vector3 o, Vector3 d, float r, in JBoundingBox sweepBox, ref float best, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default;
        var found = false;
        if (++_stampNow == int.MaxValue) { Array.Clear(_stamp); _stampNow = 1; }
        int x0 = CX(sweepBox.Min.X), x1 = CX(sweepBox.Max.X), z0 = CZ(sweepBox.Min.Z), z1 = CZ(sweepBox.Max.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = z * _nx + x;
                if (sweepBox.Max.Y < _cellMinY[cell] || sweepBox.Min.Y > _cellMaxY[cell]) continue;
                for (int k = _start[cell], e = _start[cell + 1]; k < e; k++)
                {
                    var i = _items[k];
                    if (_stamp[i] == _stampNow) continue;
                    _stamp[i] = _stampNow;
                    var a = _a[i]; var b = _b[i]; var c = _c[i];
                    if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < sweepBox.Min.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > sweepBox.Max.Y) continue;
                    if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < sweepBox.Min.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > sweepBox.Max.X) continue;
                    if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < sweepBox.Min.Z || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > sweepBox.Max.Z) continue;
                    if (SweepTri(i, o, d, r, best, out var t, out var n)) { best = t; normal = n; point = o + d * t - n * r; found = true; }
                }
            }
        return found;
    }

    private bool SweepTri(int i, Vector3 o, Vector3 d, float r, float best, out float tBest, out Vector3 nBest)
    {
        tBest = best; nBest = default;
        var a = _a[i]; var b = _b[i]; var c = _c[i];
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (!(len > 1e-12f)) return false;
        n /= len;
        var dist0 = Vector3.Dot(o - a, n);
        var denom = Vector3.Dot(d, n);
        if (MathF.Abs(dist0) < r && Inside(o - n * dist0, a, b, c, n)) return false; // already touching the face
        var got = false;
        var side = dist0 >= 0f ? 1f : -1f;
        if (denom * side < 0f)
        {
            var t = (MathF.Abs(dist0) - r) / MathF.Abs(denom);
            if (t > 0f && t < tBest && Inside(o + d * t - n * side * r, a, b, c, n)) { tBest = t; nBest = n * side; got = true; }
        }
        // Edges (cylinders) and corners (spheres) of radius r.
        got |= Edge(o, d, r, a, b, ref tBest, ref nBest, out var touch1);
        got |= Edge(o, d, r, b, c, ref tBest, ref nBest, out var touch2);
        got |= Edge(o, d, r, c, a, ref tBest, ref nBest, out var touch3);
        if (touch1 || touch2 || touch3) return false;
        return got;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        => Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;

    /// <summary>Ray against the cylinder of radius r round p0–p1 and the sphere at p0 (a sphere sweep met by an edge and its corner).</summary>
    internal static bool Edge(Vector3 o, Vector3 d, float r, Vector3 p0, Vector3 p1, ref float tBest, ref Vector3 nBest, out bool touching)
    {
        touching = false;
        var got = false;
        var e = p1 - p0; var m = o - p0;
        float ee = Vector3.Dot(e, e), ed = Vector3.Dot(e, d), em = Vector3.Dot(e, m);
        var A = ee - ed * ed;
        var B = ee * Vector3.Dot(m, d) - em * ed;
        var C = ee * (Vector3.Dot(m, m) - r * r) - em * em;
        var s0 = ee > 0f ? em / ee : 0f;
        if (C < 0f && s0 >= 0f && s0 <= 1f) { touching = true; return false; }
        if (A > 1e-9f)
        {
            var disc = B * B - A * C;
            if (disc >= 0f)
            {
                var t = (-B - MathF.Sqrt(disc)) / A;
                var s = (em + t * ed) / ee;
                if (t > 0f && t < tBest && s >= 0f && s <= 1f)
                {
                    var centre = o + d * t;
                    tBest = t; nBest = MathX.Normalized(centre - (p0 + e * s)); got = true;
                }
            }
        }
        // The corner at p0 (each corner is the start of one edge).
        var mm = Vector3.Dot(m, m) - r * r;
        if (mm < 0f) { touching = true; return false; }
        var bq = Vector3.Dot(m, d);
        var dq = bq * bq - mm;
        if (bq < 0f && dq >= 0f)
        {
            var t = -bq - MathF.Sqrt(dq);
            if (t > 0f && t < tBest) { tBest = t; nBest = MathX.Normalized(o + d * t - p0); got = true; }
        }
        return got;
    }

    /// <summary>World triangles (navigation baking).</summary>
    public int TriangleCount => _a.Length;
    public void Triangle(int i, out Vector3 a, out Vector3 b, out Vector3 c) { a = _a[i]; b = _b[i]; c = _c[i]; }
}
