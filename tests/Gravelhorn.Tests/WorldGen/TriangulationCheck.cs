using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.WorldGen;

namespace Gravelhorn.Tests.WorldGen;

/// <summary>Independent checks of a triangulation, in double, and the point sets the tests feed it.</summary>
public static class TriangulationCheck
{
    private static double Cross(Vector3 o, Vector3 a, Vector3 b)
        => ((double)a.X - o.X) * ((double)b.Z - o.Z) - ((double)a.Z - o.Z) * ((double)b.X - o.X);

    /// <summary>Area of the convex hull (monotone chain).</summary>
    public static double HullArea(IEnumerable<Vector3> points)
    {
        var p = points.Select(v => new Vector3(v.X, 0, v.Z)).Distinct().OrderBy(v => v.X).ThenBy(v => v.Z).ToList();
        if (p.Count < 3) return 0;
        var hull = new List<Vector3>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var v in pass == 0 ? p : Enumerable.Reverse(p))
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        double area = 0;
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i]; var b = hull[(i + 1) % hull.Count];
            area += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        return Math.Abs(area) / 2;
    }

    /// <summary>
    /// Null when the triangles tile the hull of the points exactly once: every triangle has area, none repeats,
    /// their areas sum to the hull's, each edge borders at most two triangles (on opposite sides), and every
    /// distinct point is a corner. With <paramref name="delaunay"/>, no corner lies inside a neighbour's circle.
    /// Otherwise a description of the first fault.
    /// </summary>
    public static string? Validate(IReadOnlyList<Vector3> points, List<Triangle> triangles, bool delaunay)
    {
        var seen = new HashSet<(Vector2, Vector2, Vector2)>();
        var byEdge = new Dictionary<(Vector2, Vector2), List<Vector3>>();
        var corners = new HashSet<Vector2>();
        double sum = 0;
        foreach (var t in triangles)
        {
            Vector3 a = t.v1.position, b = t.v2.position, c = t.v3.position;
            var area = Math.Abs(Cross(a, b, c)) / 2;
            if (!(area > 0)) return $"degenerate triangle {t}";
            sum += area;
            var k = new[] { XZ(a), XZ(b), XZ(c) }.OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
            if (!seen.Add((k[0], k[1], k[2]))) return $"triangle {t} appears twice";
            foreach (var (p, q, r) in new[] { (a, b, c), (b, c, a), (c, a, b) })
            {
                var key = Key(p, q);
                if (!byEdge.TryGetValue(key, out var list)) byEdge[key] = list = new List<Vector3>();
                list.Add(r);
                corners.Add(XZ(p));
            }
        }
        foreach (var (key, opposite) in byEdge)
        {
            if (opposite.Count > 2) return $"edge {key} borders {opposite.Count} triangles";
            if (opposite.Count == 2)
            {
                var p = new Vector3(key.Item1.X, 0, key.Item1.Y); var q = new Vector3(key.Item2.X, 0, key.Item2.Y);
                if (Math.Sign(Cross(p, q, opposite[0])) == Math.Sign(Cross(p, q, opposite[1]))) return $"triangles on edge {key} overlap";
                if (delaunay && InsideCircle(p, q, opposite[0], opposite[1])) return $"edge {key} is not Delaunay";
            }
        }
        var hull = HullArea(points);
        if (hull == 0) return triangles.Count == 0 ? null : "triangles over collinear points";
        if (Math.Abs(sum - hull) > 1e-9 * Math.Max(1, hull)) return $"triangle areas sum to {sum}, the hull's is {hull}";
        foreach (var p in points)
            if (!corners.Contains(XZ(p))) return $"point {p} is no corner";
        return null;
    }

    /// <summary>Whether d lies clearly inside the circle through a, b, c (a tolerance for rounding).</summary>
    private static bool InsideCircle(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        double ax = (double)a.X - d.X, ay = (double)a.Z - d.Z, bx = (double)b.X - d.X, by = (double)b.Z - d.Z, cx = (double)c.X - d.X, cy = (double)c.Z - d.Z;
        double det = (ax * ax + ay * ay) * (bx * cy - cx * by) + (bx * bx + by * by) * (cx * ay - ax * cy) + (cx * cx + cy * cy) * (ax * by - bx * ay);
        double scale = (ax * ax + ay * ay + bx * bx + by * by + cx * cx + cy * cy);
        double orient = Cross(a, b, c);
        // Counter-clockwise a, b, c: positive inside.
        return det * Math.Sign(orient) > 1e-9 * scale * scale;
    }

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    private static (Vector2, Vector2) Key(Vector3 p, Vector3 q)
    {
        var a = XZ(p); var b = XZ(q);
        return a.X < b.X || (a.X == b.X && a.Y < b.Y) ? (a, b) : (b, a);
    }

    /// <summary>
    /// The sweep that calls an edge visible when the segment from the point to the edge's midpoint crosses no
    /// other edge (with the intersection test's end tolerance), over every copy in the edge list.
    /// </summary>
    public static List<Triangle> MidpointSweep(List<Vector3> sites)
    {
        var sorted = sites.OrderBy(p => p.X).ToList();
        var triangles = new List<Triangle> { new(sorted[0], sorted[1], sorted[2]) };
        var t0 = triangles[0];
        var edges = new List<Edge> { new(t0.v1, t0.v2), new(t0.v2, t0.v3), new(t0.v3, t0.v1) };
        for (int i = 3; i < sorted.Count; i++)
        {
            var p = new Vertex(sorted[i]);
            var kept = new List<Edge>();
            for (int j = 0; j < edges.Count; j++)
            {
                var e = edges[j];
                var mid = new Vertex((e.v1.position + e.v2.position) * 0.5f);
                var probe = new Edge(p, mid);
                bool blocked = false;
                for (int k = 0; k < edges.Count && !blocked; k++)
                    if (k != j && BoxesMeet(probe, edges[k]) && Voronoi.AreEdgesIntersecting(probe, edges[k])) blocked = true;
                if (blocked) continue;
                var n1 = new Vertex(p.position); var n2 = new Vertex(p.position);
                kept.Add(new Edge(e.v1, n1)); kept.Add(new Edge(e.v2, n2));
                triangles.Add(new Triangle(e.v1, n1, e.v2));
            }
            edges.AddRange(kept);
        }
        return triangles;
    }

    private static bool BoxesMeet(Edge a, Edge b)
        => MathF.Max(a.v1.position.X, a.v2.position.X) >= MathF.Min(b.v1.position.X, b.v2.position.X)
        && MathF.Max(b.v1.position.X, b.v2.position.X) >= MathF.Min(a.v1.position.X, a.v2.position.X)
        && MathF.Max(a.v1.position.Z, a.v2.position.Z) >= MathF.Min(b.v1.position.Z, b.v2.position.Z)
        && MathF.Max(b.v1.position.Z, b.v2.position.Z) >= MathF.Min(a.v1.position.Z, a.v2.position.Z);

    /// <summary>The sites a world of <paramref name="count"/> zones starts from: uniform in ±half, then the far sites.</summary>
    public static List<Vector3> WorldSites(GameRandom rng, int count, float half)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            var x = rng.Range(-half, half);
            list.Add(new Vector3(x, 0, rng.Range(-half, half)));
        }
        list.Add(new Vector3(0, 0, 3 * half)); list.Add(new Vector3(0, 0, -3 * half));
        list.Add(new Vector3(3 * half, 0, 0)); list.Add(new Vector3(-3 * half, 0, 0));
        return list;
    }

    /// <summary>Sites along a line with a sideways jitter far below the spacing, a few strays, then the far sites.</summary>
    public static List<Vector3> NearCollinear(GameRandom rng, float jitter)
    {
        var list = new List<Vector3>();
        var angle = rng.Range(0f, MathF.PI);
        var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        var side = new Vector3(-dir.Z, 0, dir.X);
        var origin = new Vector3(rng.Range(-50f, 50f), 0, rng.Range(-50f, 50f));
        int n = rng.Range(10, 40);
        for (int i = 0; i < n; i++) list.Add(origin + dir * rng.Range(-150f, 150f) + side * rng.Range(-jitter, jitter));
        for (int i = rng.Range(0, 4); i > 0; i--) list.Add(new Vector3(rng.Range(-200f, 200f), 0, rng.Range(-200f, 200f)));
        list.Add(new Vector3(0, 0, 600)); list.Add(new Vector3(0, 0, -600)); list.Add(new Vector3(600, 0, 0)); list.Add(new Vector3(-600, 0, 0));
        return list;
    }

    /// <summary>A shuffled lattice: rows, columns and squares of cocircular points, many equal x, some duplicates.</summary>
    public static List<Vector3> Lattice(GameRandom rng)
    {
        int w = rng.Range(2, 9), h = rng.Range(1, 9);
        float step = rng.Range(0.5f, 20f);
        var list = new List<Vector3>();
        for (int i = 0; i < w; i++) for (int j = 0; j < h; j++) list.Add(new Vector3(i * step, 0, j * step));
        for (int i = rng.Range(0, 3); i > 0; i--) list.Add(list[rng.Range(0, list.Count)]);
        for (int i = list.Count - 1; i > 0; i--) { int k = rng.Range(0, i + 1); (list[i], list[k]) = (list[k], list[i]); }
        return list;
    }
}
