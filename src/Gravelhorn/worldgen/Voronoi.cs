using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.WorldGen;

/// <summary>
/// Cuts the square map into one polygonal cell per random site: a Delaunay triangulation of the sites (an
/// x-sorted sweep, then edge flips), each site's cell from the circumcentres of the triangles around it, and
/// every cell clipped to the map square. Everything lies in the horizontal plane: 2D coordinates are (x, z) and y
/// is 0. For one state of the shared random source the same sites, cells, orders and draws result, so a world
/// regenerates from its seed.
/// </summary>
public static class Voronoi
{
    public const int MaxFlipPasses = 100000;
    /// <summary>Cell sides shorter than this (squared) are dropped, and border points this close chain.</summary>
    public const float MinEdgeSqr = 0.01f;

    /// <summary>The sites of the last generation in draw order, then the four far sites.</summary>
    public static readonly List<Vector3> sites = new();
    /// <summary>The cells of the last generation, in the order of their first side.</summary>
    public static readonly List<VoronoiCell> cells = new();

    /// <summary>
    /// Regenerates <see cref="sites"/> and <see cref="cells"/> from the shared random source in its current
    /// state: ⌈<paramref name="nb_points"/>⌉ sites (x then z each) over the square of half width
    /// <paramref name="map_size"/>, then three colour draws per cell.
    /// </summary>
    public static void Generate(float map_size, float nb_points)
    {
        sites.Clear();
        cells.Clear();
        if (!float.IsFinite(map_size))
        {
            Log.Error($"Voronoi: the map size {map_size} is not a finite number; no cells");
            return;
        }
        if (float.IsPositiveInfinity(nb_points))
        {
            Log.Error("Voronoi: the site count is infinite; only the far sites are used");
            nb_points = 0;
        }
        var rng = GameRandom.Shared;
        for (int i = 0; i < nb_points; i++)
        {
            var x = rng.Range(-map_size, map_size);
            var z = rng.Range(-map_size, map_size);
            sites.Add(new Vector3(x, 0, z));
        }
        // Far sites close the cells of every real site.
        sites.Add(new Vector3(0, 0, 3 * map_size));
        sites.Add(new Vector3(0, 0, -3 * map_size));
        sites.Add(new Vector3(3 * map_size, 0, 0));
        sites.Add(new Vector3(-3 * map_size, 0, 0));

        var list = GenerateVoronoiDiagram(sites);
        ClipDiagram(list, map_size);
        foreach (var cell in list)
        {
            var r = rng.Value;
            var g = rng.Value;
            var b = rng.Value;
            cell.color = new Color(r, g, b, 1f);
        }
        cells.AddRange(list);
    }

    // ------------------------------------------------------------------ Delaunay triangulation

    /// <summary>The Delaunay triangulation of the sites: the sweep, then edge flips until every edge is locally Delaunay.</summary>
    public static List<Triangle> TriangulateByFlippingEdges(List<Vector3> sites)
    {
        var vertices = new List<Vertex>(sites.Count);
        foreach (var s in sites) vertices.Add(new Vertex(s));
        var triangles = TriangulatePoints(vertices);
        var halfEdges = TransformFromTriangleToHalfEdge(triangles);

        for (int pass = 0; ; pass++)
        {
            if (pass >= MaxFlipPasses)
            {
                Log.Error("Stuck in endless loop");
                break;
            }
            var flipped = false;
            foreach (var e in halfEdges)
            {
                if (e.oppositeEdge == null) continue;
                var a = XZ(e.v); var b = XZ(e.nextEdge!.v); var c = XZ(e.prevEdge!.v); var d = XZ(e.oppositeEdge.nextEdge!.v);
                if (IsPointInsideOutsideOrOnCircle(a, b, c, d) < 0 && IsQuadrilateralConvex(a, b, c, d)
                    && IsPointInsideOutsideOrOnCircle(b, c, d, a) >= 0)
                {
                    FlipEdge(e);
                    flipped = true;
                }
            }
            if (!flipped) break;
        }
        return triangles;
    }

    /// <summary>How many triangles border an undirected edge, and the far corner of the first of them.</summary>
    private sealed class EdgeUse
    {
        public int count;
        public Vector2 opposite;
        public Triangle? triangle;
    }

    private readonly record struct EdgeKey(float ax, float az, float bx, float bz)
    {
        public static EdgeKey Of(Vector3 p, Vector3 q) => Before(p, q) ? new(p.X, p.Z, q.X, q.Z) : new(q.X, q.Z, p.X, p.Z);
    }

    /// <summary>Lexicographic order on (x, z).</summary>
    private static bool Before(Vector3 p, Vector3 q) => p.X < q.X || (p.X == q.X && p.Z < q.Z);

    private static bool SameXZ(Vector3 p, Vector3 q) => p.X == q.X && p.Z == q.Z;

    private static double Orient(Vector3 a, Vector3 b, Vector3 c) => ExactPredicates.Orient(a.X, a.Z, b.X, b.Z, c.X, c.Z);

    /// <summary>
    /// The incremental sweep: the points sorted by x (equal x keep their order), the first three make the first
    /// triangle, and each further point is joined to every hull edge it sees. An edge is seen when it borders
    /// exactly one triangle and the point lies strictly on its outer side; each distinct edge is looked at once
    /// even where the edge list holds it twice, and the orientation tests are exact, so nearly collinear sites
    /// cannot build overlapping triangles. A point lying on a hull edge splits that edge's triangle; a point at
    /// an existing position adds nothing. When the first sorted points are collinear, they start as a chain of
    /// edges seen from both sides.
    /// </summary>
    public static List<Triangle> TriangulatePoints(List<Vertex> points)
    {
        var triangles = new List<Triangle>();
        var sorted = points.OrderBy(p => p.position.X).ToList();
        if (sorted.Count < 3) return triangles;

        var uses = new Dictionary<EdgeKey, EdgeUse>();
        // The edges that may still lie on the hull, in the order the edge list gains them, each distinct edge once:
        // the edge list never drops an edge, and only these can be seen.
        var hull = new List<(Edge edge, EdgeUse use)>();
        var listed = new HashSet<EdgeKey>();

        void Use(Vertex a, Vertex b, Vector3 opposite, Triangle t)
        {
            var key = EdgeKey.Of(a.position, b.position);
            if (!uses.TryGetValue(key, out var u)) uses[key] = u = new EdgeUse();
            if (u.count++ == 0) { u.opposite = new Vector2(opposite.X, opposite.Z); u.triangle = t; }
        }
        void AddTriangle(Triangle t)
        {
            triangles.Add(t);
            Use(t.v1, t.v2, t.v3.position, t);
            Use(t.v2, t.v3, t.v1.position, t);
            Use(t.v3, t.v1, t.v2.position, t);
        }
        void AddEdge(Edge e)
        {
            var key = EdgeKey.Of(e.v1.position, e.v2.position);
            var u = uses[key];
            if (u.count <= 1 && listed.Add(key)) hull.Add((e, u));
        }

        // The start: the first distinct point after the first, and the first point off their line.
        var p0 = sorted[0].position;
        int i1 = 1;
        while (i1 < sorted.Count && SameXZ(sorted[i1].position, p0)) i1++;
        if (i1 >= sorted.Count) return triangles;
        int k = i1 + 1;
        while (k < sorted.Count && Orient(p0, sorted[i1].position, sorted[k].position) == 0) k++;
        if (k >= sorted.Count) return triangles;

        int next;
        if (i1 == 1 && k == 2)
        {
            var first = new Triangle(sorted[0].position, sorted[1].position, sorted[2].position);
            AddTriangle(first);
            AddEdge(new Edge(first.v1, first.v2));
            AddEdge(new Edge(first.v2, first.v3));
            AddEdge(new Edge(first.v3, first.v1));
            next = 3;
        }
        else
        {
            // Collinear start: a chain along the line, its edges open on both sides until the first point off it.
            var chain = sorted.Take(k).Select(v => v.position)
                .OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
            Vertex? prev = null;
            foreach (var p in chain)
            {
                if (prev != null && SameXZ(prev.position, p)) continue;
                var v = new Vertex(p);
                if (prev != null)
                {
                    uses[EdgeKey.Of(prev.position, p)] = new EdgeUse();
                    AddEdge(new Edge(prev, v));
                }
                prev = v;
            }
            next = k;
        }

        var visible = new List<Edge>();
        var kept = new List<Edge>();
        for (int i = next; i < sorted.Count; i++)
        {
            var p = sorted[i].position;
            visible.Clear();
            int live = 0;
            for (int h = 0; h < hull.Count; h++)
            {
                var (e, u) = hull[h];
                if (u.count > 1) continue; // inside now, for good
                hull[live++] = hull[h];
                var side = Orient(e.v1.position, e.v2.position, p);
                if (side == 0) continue;
                if (u.count == 1)
                {
                    var far = ExactPredicates.Orient(e.v1.position.X, e.v1.position.Z, e.v2.position.X, e.v2.position.Z, u.opposite.X, u.opposite.Y);
                    if (Math.Sign(side) == Math.Sign(far)) continue;
                }
                visible.Add(e);
            }
            hull.RemoveRange(live, hull.Count - live);

            if (visible.Count == 0)
            {
                SplitHullEdge(p);
                continue;
            }
            kept.Clear();
            foreach (var e in visible)
            {
                var n1 = new Vertex(p);
                var n2 = new Vertex(p);
                kept.Add(new Edge(e.v1, n1));
                kept.Add(new Edge(e.v2, n2));
                AddTriangle(new Triangle(e.v1, n1, e.v2));
            }
            foreach (var e in kept) AddEdge(e);
        }
        return triangles;

        // p lies on the hull, inside one of its edges (several points share an x): that edge's triangle (u, v, w)
        // becomes (u, p, w) and (p, v, w) is added. A point at an existing corner matches no edge and adds nothing.
        void SplitHullEdge(Vector3 p)
        {
            for (int h = 0; h < hull.Count; h++)
            {
                var (e, u) = hull[h];
                if (u.count != 1 || Orient(e.v1.position, e.v2.position, p) != 0) continue;
                Vector3 a = e.v1.position, b = e.v2.position;
                var lo = Before(a, b) ? a : b;
                var hi = Before(a, b) ? b : a;
                if (!Before(lo, p) || !Before(p, hi)) continue;

                var t = u.triangle!;
                var va = Corner(t, a);
                var vb = Corner(t, b);
                var w = t.v1 != va && t.v1 != vb ? t.v1 : t.v2 != va && t.v2 != vb ? t.v2 : t.v3;
                u.count = 2; // the old edge is inside now
                var np = new Vertex(p);
                if (t.v1 == vb) t.v1 = np; else if (t.v2 == vb) t.v2 = np; else t.v3 = np;
                var added = new Triangle(new Vertex(p), vb, w);
                triangles.Add(added);
                var wXZ = new Vector2(w.position.X, w.position.Z);
                uses[EdgeKey.Of(a, p)] = new EdgeUse { count = 1, opposite = wXZ, triangle = t };
                uses[EdgeKey.Of(p, b)] = new EdgeUse { count = 1, opposite = wXZ, triangle = added };
                uses[EdgeKey.Of(p, w.position)] = new EdgeUse { count = 2 };
                // The far corner of the two other sides is p now (on the same side of them as the old corner).
                var aw = uses[EdgeKey.Of(a, w.position)];
                if (aw.triangle == t) aw.opposite = new Vector2(p.X, p.Z);
                var bw = uses[EdgeKey.Of(b, w.position)];
                if (bw.triangle == t) { bw.triangle = added; bw.opposite = new Vector2(p.X, p.Z); }
                AddEdge(new Edge(va, np));
                AddEdge(new Edge(np, vb));
                return;
            }
        }
    }

    private static Vertex Corner(Triangle t, Vector3 at) => SameXZ(t.v1.position, at) ? t.v1 : SameXZ(t.v2.position, at) ? t.v2 : t.v3;

    /// <summary>Every triangle whose corners turn counter-clockwise gets its first two corners swapped.</summary>
    public static void OrientTrianglesClockwise(List<Triangle> triangles)
    {
        foreach (var t in triangles)
            if (!IsTriangleOrientedClockwise(XZ(t.v1), XZ(t.v2), XZ(t.v3))) t.ChangeOrientation();
    }

    /// <summary>
    /// Three half-edges per triangle (clockwise, ending at v1, v2, v3), and each one's twin: the first half-edge
    /// in list order running the other way between the same two sites. Sites are matched by exact position.
    /// </summary>
    public static List<HalfEdge> TransformFromTriangleToHalfEdge(List<Triangle> triangles)
    {
        OrientTrianglesClockwise(triangles);
        var result = new List<HalfEdge>(triangles.Count * 3);
        foreach (var t in triangles)
        {
            var h1 = new HalfEdge(t.v1) { t = t };
            var h2 = new HalfEdge(t.v2) { t = t };
            var h3 = new HalfEdge(t.v3) { t = t };
            h1.nextEdge = h2; h2.nextEdge = h3; h3.nextEdge = h1;
            h1.prevEdge = h3; h2.prevEdge = h1; h3.prevEdge = h2;
            t.v1.halfEdge = h2; t.v2.halfEdge = h3; t.v3.halfEdge = h1;
            t.halfEdge = h1;
            result.Add(h1); result.Add(h2); result.Add(h3);
        }
        var byEnds = new Dictionary<(Vector2 from, Vector2 to), HalfEdge>(result.Count);
        foreach (var h in result) byEnds.TryAdd((XZ(h.prevEdge!.v), XZ(h.v)), h);
        foreach (var e in result)
            if (byEnds.TryGetValue((XZ(e.v), XZ(e.prevEdge!.v)), out var o)) e.oppositeEdge = o;
        return result;
    }

    /// <summary>
    /// Turns the diagonal between triangles (A, B, C) and (C, D, A) into B–D: e's triangle becomes (B, C, D),
    /// its twin's (B, D, A). Twin links stay as they are.
    /// </summary>
    public static void FlipEdge(HalfEdge one)
    {
        var o = one.oppositeEdge;
        if (o == null) return;
        HalfEdge e2 = one.nextEdge!, e3 = one.prevEdge!, o2 = o.nextEdge!, o3 = o.prevEdge!;
        Vertex a = one.v, b = e2.v, c = e3.v, d = o2.v;
        Triangle t1 = one.t!, t2 = o.t!;

        one.v = b;
        one.nextEdge = e3; e3.nextEdge = o2; o2.nextEdge = one;
        one.prevEdge = o2; e3.prevEdge = one; o2.prevEdge = e3;
        t1.v1 = b; t1.v2 = c; t1.v3 = d;
        t1.halfEdge = e3;

        o.v = d;
        o3.v = a;
        o.nextEdge = o3; o3.nextEdge = e2; e2.nextEdge = o;
        o.prevEdge = e2; o3.prevEdge = o; e2.prevEdge = o3;
        t2.v1 = b; t2.v2 = d; t2.v3 = a;
        t2.halfEdge = o;

        e3.t = t1; o2.t = t1;
        e2.t = t2; o.t = t2; o3.t = t2;
        a.halfEdge = e2;
        c.halfEdge = o2;
    }

    // ------------------------------------------------------------------ cells

    /// <summary>The cells of the sites: a side between the circumcentres of every pair of neighbouring triangles.</summary>
    public static List<VoronoiCell> GenerateVoronoiDiagram(List<Vector3> sites)
    {
        var triangles = TriangulateByFlippingEdges(sites);
        var allEdges = new List<VoronoiEdge>();
        foreach (var t in triangles)
        {
            var h1 = t.halfEdge!;
            var h2 = h1.nextEdge!;
            var h3 = h2.nextEdge!;
            var c = CalculateCircleCenter(h1.v.position, h2.v.position, h3.v.position);
            TryAddVoronoiEdgeFromTriangleEdge(h1, c, allEdges);
            TryAddVoronoiEdgeFromTriangleEdge(h2, c, allEdges);
            TryAddVoronoiEdgeFromTriangleEdge(h3, c, allEdges);
        }
        var cells = new List<VoronoiCell>();
        foreach (var e in allEdges)
        {
            var index = TryFindCellPos(e, cells);
            if (index < 0)
            {
                cells.Add(new VoronoiCell(e.sitePos));
                index = cells.Count - 1;
            }
            cells[index].edges.Add(e);
        }
        return cells;
    }

    /// <summary>Adds the side between this triangle's circumcentre and its neighbour's across e, for the site e starts from.</summary>
    public static void TryAddVoronoiEdgeFromTriangleEdge(HalfEdge e, Vector3 voronoiVertex, List<VoronoiEdge> allEdges)
    {
        var twin = e.oppositeEdge;
        if (twin == null) return;
        var c2 = CalculateCircleCenter(twin.v.position, twin.nextEdge!.v.position, twin.nextEdge.nextEdge!.v.position);
        allEdges.Add(new VoronoiEdge(voronoiVertex, c2, e.prevEdge!.v.position));
    }

    /// <summary>The index of the cell of the side's site, or −1.</summary>
    public static int TryFindCellPos(VoronoiEdge e, List<VoronoiCell> voronoiCells)
    {
        for (int i = 0; i < voronoiCells.Count; i++)
            if (SameXZ(voronoiCells[i].sitePos, e.sitePos)) return i;
        return -1;
    }

    /// <summary>
    /// Chains each cell's sides into its border and clips it to the square of half width
    /// <paramref name="halfWidth"/>. Sides shorter than 0.1 are dropped first, and the rest turned to run
    /// clockwise around their site.
    /// </summary>
    public static void ClipDiagram(List<VoronoiCell> cells, float halfWidth)
    {
        var planes = ClipPlanes(halfWidth);
        foreach (var cell in cells)
        {
            var edges = cell.edges;
            for (int i = edges.Count - 1; i >= 0; i--)
            {
                var e = edges[i];
                if (Vector3.DistanceSquared(e.v1, e.v2) < MinEdgeSqr) { edges.RemoveAt(i); continue; }
                var m = (e.v1 + e.v2) * 0.5f;
                var s = cell.sitePos;
                if ((m.Z - e.v1.Z) * (s.X - e.v1.X) - (m.X - e.v1.X) * (s.Z - e.v1.Z) < 0) (e.v1, e.v2) = (e.v2, e.v1);
            }
            var border = new List<Vector3>(edges.Count);
            if (edges.Count > 0)
            {
                var current = edges[0].v2;
                border.Add(current);
                for (int n = 1; n < edges.Count; n++)
                {
                    for (int j = 1; j < edges.Count; j++)
                    {
                        if (Vector3.DistanceSquared(edges[j].v1, current) >= MinEdgeSqr) continue;
                        current = edges[j].v2;
                        border.Add(current);
                        break;
                    }
                }
            }
            cell.borderCoordinates = ClipPolygon(border, planes);
        }
    }

    /// <summary>The four sides of the square, their normals pointing inwards.</summary>
    public static List<Plane> ClipPlanes(float halfWidth)
    {
        var w = halfWidth;
        var corners = new[] { new Vector3(-w, 0, w), new Vector3(-w, 0, -w), new Vector3(w, 0, -w), new Vector3(w, 0, w) };
        var planes = new List<Plane>(4);
        for (int i = 0; i < corners.Length; i++)
        {
            var p1 = corners[i];
            var p2 = corners[ClampListIndex(i + 1, corners.Length)];
            var normal = MathX.Normalized(new Vector3(-(p2.Z - p1.Z), 0, p2.X - p1.X));
            planes.Add(new Plane((p1 + p2) * 0.5f, normal));
        }
        return planes;
    }

    /// <summary>
    /// The polygon clipped against each half-plane in turn (a point on a line counts as inside). Returns a new list.
    /// </summary>
    public static List<Vector3> ClipPolygon(List<Vector3> poly_1, List<Plane> clippingPlanes)
    {
        var vertices = new List<Vector3>(poly_1);
        foreach (var plane in clippingPlanes)
        {
            var result = new List<Vector3>(vertices.Count + 2);
            for (int i = 0; i < vertices.Count; i++)
            {
                var a = vertices[i];
                var b = vertices[ClampListIndex(i + 1, vertices.Count)];
                var da = DistanceFromPointToPlane(plane.normal, plane.pos, a);
                var db = DistanceFromPointToPlane(plane.normal, plane.pos, b);
                if (da >= 0 && db >= 0) result.Add(b);
                else if (da < 0 && db > 0) { result.Add(Crossing(plane, a, b)); result.Add(b); }
                else if (da < 0 && db == 0) result.Add(b);
                else if (da > 0 && db < 0) result.Add(Crossing(plane, a, b));
                // Both outside, or a on the line and b outside (a is in already): nothing.
            }
            vertices = result;
        }
        return vertices;
    }

    private static Vector3 Crossing(Plane plane, Vector3 a, Vector3 b)
        => GetRayPlaneIntersectionCoordinate(plane.pos, plane.normal, a, MathX.Normalized(b - a));

    // ------------------------------------------------------------------ predicates

    /// <summary>True when p1, p2, p3 turn clockwise or are collinear (exact).</summary>
    public static bool IsTriangleOrientedClockwise(Vector2 p1, Vector2 p2, Vector2 p3)
        => ExactPredicates.Orient(p1.X, p1.Y, p2.X, p2.Y, p3.X, p3.Y) <= 0;

    /// <summary>Negative when d lies strictly inside the circle through the clockwise a, b, c; 0 on it; right in sign.</summary>
    public static double IsPointInsideOutsideOrOnCircle(Vector2 aVec, Vector2 bVec, Vector2 cVec, Vector2 dVec)
        => ExactPredicates.InCircle(aVec.X, aVec.Y, bVec.X, bVec.Y, cVec.X, cVec.Y, dVec.X, dVec.Y);

    /// <summary>Whether the quadrilateral a, b, c, d (in that order around it) is convex, so that its diagonal can flip.</summary>
    public static bool IsQuadrilateralConvex(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        bool abc = IsTriangleOrientedClockwise(a, b, c);
        bool abd = IsTriangleOrientedClockwise(a, b, d);
        bool bcd = IsTriangleOrientedClockwise(b, c, d);
        bool cad = IsTriangleOrientedClockwise(c, a, d);
        return (abc && abd && bcd != cad)
            || (abc && !abd && bcd && cad)
            || (!abc && !abd && bcd != cad)
            || (!abc && abd && !bcd && !cad);
    }

    /// <summary>
    /// Whether two segments cross, ignoring crossings within 0.00001 (in segment parameter) of either end; with
    /// <paramref name="shouldIncludeEndPoints"/> the bounds themselves count.
    /// </summary>
    public static bool AreLinesIntersecting(Vector2 l1_p1, Vector2 l1_p2, Vector2 l2_p1, Vector2 l2_p2, bool shouldIncludeEndPoints)
    {
        const float epsilon = 0.00001f;
        var denominator = (l1_p2.X - l1_p1.X) * (l2_p2.Y - l2_p1.Y) - (l1_p2.Y - l1_p1.Y) * (l2_p2.X - l2_p1.X);
        if (denominator == 0) return false;
        var ua = ((l1_p1.Y - l2_p1.Y) * (l2_p2.X - l2_p1.X) - (l1_p1.X - l2_p1.X) * (l2_p2.Y - l2_p1.Y)) / denominator;
        var ub = ((l1_p2.X - l1_p1.X) * (l1_p1.Y - l2_p1.Y) - (l1_p2.Y - l1_p1.Y) * (l1_p1.X - l2_p1.X)) / denominator;
        if (shouldIncludeEndPoints)
            return ua >= epsilon && ua <= 1f - epsilon && ub >= epsilon && ub <= 1f - epsilon;
        return ua > epsilon && ua < 1f - epsilon && ub > epsilon && ub < 1f - epsilon;
    }

    public static bool AreEdgesIntersecting(Edge edge1, Edge edge2)
        => AreLinesIntersecting(XZ(edge1.v1), XZ(edge1.v2), XZ(edge2.v1), XZ(edge2.v2), true);

    /// <summary>
    /// The centre of the circle through three points, on (x, z), as (cx, 0, cz). Computed in double from the
    /// points taken in a fixed order, so the triangles on both sides of a cell corner agree on it to the bit.
    /// Collinear points have no centre: the result is not finite.
    /// </summary>
    public static Vector3 CalculateCircleCenter(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        if (Before(p2, p1)) (p1, p2) = (p2, p1);
        if (Before(p3, p2)) (p2, p3) = (p3, p2);
        if (Before(p2, p1)) (p1, p2) = (p2, p1);
        double bx = (double)p2.X - p1.X, bz = (double)p2.Z - p1.Z;
        double cx = (double)p3.X - p1.X, cz = (double)p3.Z - p1.Z;
        double d = 2 * (bx * cz - bz * cx);
        double b2 = bx * bx + bz * bz, c2 = cx * cx + cz * cz;
        double ux = (cz * b2 - bz * c2) / d;
        double uz = (bx * c2 - cx * b2) / d;
        return new Vector3((float)(p1.X + ux), 0, (float)(p1.Z + uz));
    }

    /// <summary>Where the ray from <paramref name="rayStart"/> along <paramref name="rayDir"/> meets the plane.</summary>
    public static Vector3 GetRayPlaneIntersectionCoordinate(Vector3 planePos, Vector3 planeNormal, Vector3 rayStart, Vector3 rayDir)
    {
        double t = DotDiff(planeNormal, planePos, rayStart) / Dot(planeNormal, rayDir);
        return new Vector3((float)(rayStart.X + rayDir.X * t), (float)(rayStart.Y + rayDir.Y * t), (float)(rayStart.Z + rayDir.Z * t));
    }

    /// <summary>Signed distance of a point from the plane, positive on the side the normal points to.</summary>
    public static float DistanceFromPointToPlane(Vector3 planeNormal, Vector3 planePos, Vector3 pointPos)
        => (float)DotDiff(planeNormal, pointPos, planePos);

    public static int ClampListIndex(int index, int listSize) => ((index % listSize) + listSize) % listSize;

    private static double Dot(Vector3 a, Vector3 b) => (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z;

    /// <summary>n · (p − q), the difference taken in double.</summary>
    private static double DotDiff(Vector3 n, Vector3 p, Vector3 q)
        => n.X * ((double)p.X - q.X) + n.Y * ((double)p.Y - q.Y) + n.Z * ((double)p.Z - q.Z);

    private static Vector2 XZ(Vertex v) => new(v.position.X, v.position.Z);
}
