using System.Numerics;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn.Engine.Navigation;

/// <summary>Marks the navigation area of the colliders on its object (0 walkable, 1 not walkable, others as authored).</summary>
public class NavMeshArea : Component
{
    public int area = NavMesh.WalkableArea;
}

/// <summary>
/// Bakes navigation meshes. Geometry arrives as world triangles (static colliders become their surface
/// triangles); every triangle is clipped against the columns of a grid it covers, giving solid spans; spans of a
/// column merge, and the top of a span is a floor when the surface there is flat enough and the agent has
/// headroom. Floors joined within step height form the mesh, shrunk by the agent radius.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Bakes over every enabled, non-trigger collider without a body of the layers in the mask (with
    /// <paramref name="staticOnly"/>, of objects marked static only).</summary>
    public static NavMesh? BuildFromPhysics(NavMeshSettings settings, int layerMask = Layers.AllLayers, bool staticOnly = false)
        => Build(Gather(layerMask, staticOnly), settings);

    /// <summary>The world triangles of the colliders <see cref="BuildFromPhysics"/> bakes over (main thread: it reads the scene).</summary>
    internal static TriangleSink Gather(int layerMask, bool staticOnly)
    {
        // Room for the triangles up front: a terrain's run into the hundreds of thousands.
        var estimate = 0;
        foreach (var c in PhysicsWorld.StaticColliders())
            estimate += c switch
            {
                MeshCollider { SourceMesh: { } sm } => sm.Triangles.Length / 3,
                BoxCollider => 12,
                SphereCollider or CapsuleCollider => RoundTriangles,
                _ => 0,
            };
        var tris = new TriangleSink(estimate);
        foreach (var c in PhysicsWorld.StaticColliders())
        {
            if (c.is_trigger || !c.IsActiveAndEnabled || !PhysicsWorld.InMask(c.Owner.Layer, layerMask)) continue;
            if (staticOnly && !c.Owner.IsStatic) continue;
            var areaComp = c.GetComponentInParent<NavMeshArea>();
            tris.area = (byte)Math.Clamp(areaComp?.area ?? NavMesh.WalkableArea, 0, 31);
            AddCollider(c, tris);
        }
        return tris;
    }

    /// <summary>Bakes over an explicit triangle list (front faces clockwise as seen, like our meshes).</summary>
    public static NavMesh? Build(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, NavMeshSettings settings, int area = NavMesh.WalkableArea)
    {
        var tris = new TriangleSink(triangles.Count / 3) { area = (byte)Math.Clamp(area, 0, 31) };
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Count || (uint)b >= (uint)vertices.Count || (uint)c >= (uint)vertices.Count) continue;
            tris.Add(vertices[a], vertices[b], vertices[c]);
        }
        return Build(tris, settings);
    }

    internal sealed class TriangleSink(int capacity = 0)
    {
        public readonly List<Vector3> v = new(capacity * 3);
        public readonly List<byte> areas = new(capacity);
        /// <summary>Per triangle: the closed solid it bounds (filled between its faces), or −1 for an open surface.</summary>
        public readonly List<int> solids = new(capacity);
        public byte area;
        public int solid = -1;
        private int _nextSolid;
        public void BeginSolid() => solid = _nextSolid++;
        public void EndSolid() => solid = -1;
        public void Add(Vector3 a, Vector3 b, Vector3 c) { v.Add(a); v.Add(b); v.Add(c); areas.Add(area); solids.Add(solid); }
        /// <summary>Adds a triangle of a closed solid, turned so that its normal points away from the solid's centre.</summary>
        public void AddOutward(Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f) Add(a, c, b); else Add(a, b, c);
        }
        public int Count => areas.Count;
    }

    private static void AddCollider(Collider c, TriangleSink into)
    {
        switch (c)
        {
            case MeshCollider hull when hull.convex && hull.SourceMesh is { } hm:
            {
                // The hull's own triangles stand for the solid (a prism's mesh is its hull).
                var m = hull.Transform.LocalToWorld;
                var centre = Vector3.Transform(hm.Bounds.Center, m);
                var tv = hm.Triangles; var vv = hm.Vertices;
                into.BeginSolid();
                for (int i = 0; i + 2 < tv.Length; i += 3)
                {
                    if ((uint)tv[i] >= (uint)vv.Length || (uint)tv[i + 1] >= (uint)vv.Length || (uint)tv[i + 2] >= (uint)vv.Length) continue;
                    into.AddOutward(Vector3.Transform(vv[tv[i]], m), Vector3.Transform(vv[tv[i + 1]], m), Vector3.Transform(vv[tv[i + 2]], m), centre);
                }
                into.EndSolid();
                break;
            }
            case MeshCollider m when m._mesh != null:
                for (int i = 0; i < m._mesh.TriangleCount; i++) { m._mesh.Triangle(i, out var a, out var b, out var cc); into.Add(a, b, cc); }
                break;
            case BoxCollider box:
            {
                into.BeginSolid();
                var m = box.Transform.LocalToWorld;
                var h = box.size * 0.5f;
                var p = new Vector3[8];
                for (int i = 0; i < 8; i++)
                    p[i] = Vector3.Transform(box.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                var centre = Vector3.Transform(box.center, m);
                int[] faces = { 0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5 };
                for (int f = 0; f < 24; f += 4)
                {
                    into.AddOutward(p[faces[f]], p[faces[f + 1]], p[faces[f + 2]], centre);
                    into.AddOutward(p[faces[f]], p[faces[f + 2]], p[faces[f + 3]], centre);
                }
                into.EndSolid();
                break;
            }
            case SphereCollider s:
                AddRound(s.WorldCenter, s.WorldCenter, s.WorldRadius, into);
                break;
            case CapsuleCollider cap:
            {
                var (a, b) = cap.Segment;
                AddRound(a, b, cap.WorldRadius, into);
                break;
            }
        }
    }

    private const int RoundSegments = 8, RoundRings = 4; // rings per half
    /// <summary>Triangles of a capsule as <see cref="AddRound"/> makes it (a sphere has a row fewer).</summary>
    private const int RoundTriangles = (2 * RoundRings + 1) * RoundSegments * 2;

    /// <summary>A sphere swept from a to b (a capsule; a sphere when a = b) as a closed low-poly solid.</summary>
    private static void AddRound(Vector3 a, Vector3 b, float r, TriangleSink into)
    {
        const int seg = RoundSegments, rings = RoundRings;
        var axis = b - a;
        var up = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var fwd = Vector3.Cross(up, side);
        var centre = (a + b) * 0.5f;
        into.BeginSolid();
        // Latitude rows from the bottom pole to the top pole; the lower half around a, the upper around b.
        var rows = new List<Vector3[]>();
        for (int i = 0; i <= 2 * rings; i++)
        {
            var lat = -MathF.PI / 2 + MathF.PI * i / (2 * rings);
            var baseP = i <= rings ? a : b;
            var row = new Vector3[seg];
            for (int k = 0; k < seg; k++)
            {
                var lon = 2 * MathF.PI * k / seg;
                row[k] = baseP + r * (MathF.Cos(lat) * (MathF.Cos(lon) * side + MathF.Sin(lon) * fwd) + MathF.Sin(lat) * up);
            }
            rows.Add(row);
            if (i == rings && axis.LengthSquared() > 1e-8f)
            {
                // The cylinder: the equator again around b.
                var row2 = new Vector3[seg];
                for (int k = 0; k < seg; k++) row2[k] = row[k] + axis;
                rows.Add(row2);
            }
        }
        for (int i = 0; i + 1 < rows.Count; i++)
            for (int k = 0; k < seg; k++)
            {
                var k1 = (k + 1) % seg;
                into.AddOutward(rows[i][k], rows[i][k1], rows[i + 1][k1], centre);
                into.AddOutward(rows[i][k], rows[i + 1][k1], rows[i + 1][k], centre);
            }
        into.EndSolid();
    }

    // ------------------------------------------------------------------ the grid

    private const float MergeEpsilon = 0.05f;

    internal static NavMesh? Build(TriangleSink tris, NavMeshSettings st)
    {
        if (tris.Count == 0) return null;
        var cell = Math.Clamp(st.cell_size, 0.05f, 10f);
        var v = tris.v;
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in v) { lo = Vector2.Min(lo, new Vector2(p.X, p.Z)); hi = Vector2.Max(hi, new Vector2(p.X, p.Z)); }
        float x0 = lo.X - cell, z0 = lo.Y - cell;
        int nx = (int)MathF.Ceiling((hi.X - x0) / cell) + 2, nz = (int)MathF.Ceiling((hi.Y - z0) / cell) + 2;
        if ((long)nx * nz > 64_000_000) { Log.Error($"Navigation mesh not built: {nx} x {nz} cells is too large"); return null; }

        var cosSlope = MathF.Cos(Math.Clamp(st.max_slope, 0f, 89.9f) * MathF.PI / 180f);
        var head = new int[nx * nz];
        Array.Fill(head, -1);
        // Rows of columns in bands, each band rasterised apart (side by side on a large map) into its own spans.
        // A band takes the triangles in their order, so every column's spans come in the order one pass gives.
        var bands = tris.Count >= 50_000 ? Math.Clamp(Environment.ProcessorCount, 1, 8) : 1;
        var bandRows = (nz + bands - 1) / bands;
        // At most one span per triangle and column of its bounds, counted per band.
        var bound = new long[bands];
        for (int t = 0; t < tris.Count; t++)
        {
            Cells(v[3 * t], v[3 * t + 1], v[3 * t + 2], x0, z0, cell, nx, nz, out var cx0, out var cx1, out var cz0, out var cz1);
            if (cx1 < cx0 || cz1 < cz0) continue;
            for (int band = cz0 / bandRows; band <= cz1 / bandRows; band++)
            {
                var rows = Math.Min(cz1, (band + 1) * bandRows - 1) - Math.Max(cz0, band * bandRows) + 1;
                bound[band] += (long)(cx1 - cx0 + 1) * rows;
            }
        }
        var pools = new SpanPool[bands];
        for (int band = 0; band < bands; band++) pools[band] = new SpanPool((int)Math.Min(bound[band], 1 << 28));
        void Band(int band) => Rasterize(tris, cosSlope, cell, x0, z0, nx, nz, band * bandRows, Math.Min(nz, (band + 1) * bandRows), pools[band], head);
        if (bands == 1) Band(0);
        else Parallel.For(0, bands, Band);

        // Merge each column's spans and read its floors, a band of rows at a time (side by side on a large map): the
        // first pass sorts each column's spans (relinking them in that order) and counts its floors, the second writes
        // them where the counts put them, so the floors go straight into arrays of their final size.
        var colStart = new int[nx * nz + 1];
        var byMin = new Comparison<int>[bands];
        for (int band = 0; band < bands; band++) { var pool = pools[band]; byMin[band] = (p, q) => pool.Min(p).CompareTo(pool.Min(q)); }
        var step = Math.Max(0f, st.step_height);
        var agentHeight = st.agent_height;
        void CountBand(int band)
        {
            var spans = pools[band];
            var list = new List<int>();
            for (int colIdx = band * bandRows * nx, end = Math.Min(nz, (band + 1) * bandRows) * nx; colIdx < end; colIdx++)
            {
                if (head[colIdx] < 0) continue;
                list.Clear();
                for (int s = head[colIdx]; s >= 0; s = spans.Next(s)) list.Add(s);
                list.Sort(byMin[band]);
                head[colIdx] = list[0];
                for (int k = 0; k + 1 < list.Count; k++) spans.SetNext(list[k], list[k + 1]);
                spans.SetNext(list[^1], -1);
                colStart[colIdx] = MergeColumn(spans, list[0], agentHeight, null, 0, colIdx);
            }
        }
        if (bands == 1) CountBand(0);
        else Parallel.For(0, bands, CountBand);
        var floors = 0;
        for (int colIdx = 0; colIdx < head.Length; colIdx++) { var n = colStart[colIdx]; colStart[colIdx] = floors; floors += n; }
        colStart[^1] = floors;
        var columns = new FloorColumns(floors);
        void FillBand(int band)
        {
            var spans = pools[band];
            for (int colIdx = band * bandRows * nx, end = Math.Min(nz, (band + 1) * bandRows) * nx; colIdx < end; colIdx++)
                if (head[colIdx] >= 0) MergeColumn(spans, head[colIdx], agentHeight, columns, colStart[colIdx], colIdx);
        }
        if (bands == 1) FillBand(0);
        else Parallel.For(0, bands, FillBand);

        var raw = new NavMesh(cell, x0, z0, nx, nz, colStart, columns.y, columns.ceil, columns.area, columns.col, step, st.agent_height, label: false);
        // Shrink by the agent radius: floors next to an edge (a missing neighbour) go, once per cell of radius.
        var iterations = (int)MathF.Round(Math.Max(0f, st.agent_radius) / cell);
        var current = raw;
        for (int it = 0; it < iterations && current.NodeCount > 0; it++)
        {
            var flags = new bool[current.NodeCount];
            var mesh = current;
            NavMesh.ForChunks(mesh.NodeCount, (from, to) =>
            {
                for (int n = from; n < to; n++)
                {
                    var ok = true;
                    for (int d = 0; d < 4 && ok; d++) if (mesh.Neighbour(n, d) < 0) ok = false;
                    flags[n] = ok;
                }
            });
            current = current.Subset(flags, label: it == iterations - 1);
        }
        if (iterations > 0) return current;
        var keep = new bool[raw.NodeCount];
        Array.Fill(keep, true);
        return raw.Subset(keep, label: true);
    }

    /// <summary>The floors of the grid, in column order.</summary>
    private sealed class FloorColumns(int count)
    {
        public readonly float[] y = new float[count], ceil = new float[count];
        public readonly byte[] area = new byte[count];
        public readonly int[] col = new int[count];
    }

    /// <summary>
    /// Merges one column's spans (linked from <paramref name="first"/> in order of their bottoms) into solids and
    /// reads the floors on them: a walkable top with room for the agent below the next solid. Writes them into
    /// <paramref name="into"/> from <paramref name="at"/> when given; returns how many there are.
    /// </summary>
    private static int MergeColumn(SpanPool spans, int first, float agentHeight, FloorColumns? into, int at, int colIdx)
    {
        var found = 0;
        // Merged spans: [mMin, mMax] with the top's walkability and area.
        float mMax = spans.Max(first); var mWalk = spans.Walk(first); var mArea = spans.Area(first);
        for (int s = spans.Next(first); ; s = spans.Next(s))
        {
            if (s >= 0)
            {
                // Touching spans (within a step-size sliver) are one solid.
                if (spans.Min(s) <= mMax + MergeEpsilon)
                {
                    if (spans.Max(s) > mMax + MergeEpsilon) { mMax = spans.Max(s); mWalk = spans.Walk(s); mArea = spans.Area(s); }
                    else if (spans.Max(s) >= mMax - MergeEpsilon)
                    {
                        // Two tops at the same height: a walkable surface wins, the higher area number marks it.
                        if (spans.Walk(s) && !mWalk) { mWalk = true; mArea = spans.Area(s); }
                        else if (spans.Walk(s) == mWalk) mArea = Math.Max(mArea, spans.Area(s));
                        mMax = MathF.Max(mMax, spans.Max(s));
                    }
                    continue;
                }
            }
            var ceiling = s >= 0 ? spans.Min(s) : float.PositiveInfinity;
            if (mWalk && mArea != NavMesh.NotWalkableArea && ceiling - mMax >= agentHeight)
            {
                if (into != null)
                {
                    var i = at + found;
                    into.y[i] = mMax; into.ceil[i] = ceiling; into.area[i] = mArea; into.col[i] = colIdx;
                }
                found++;
            }
            if (s < 0) return found;
            mMax = spans.Max(s); mWalk = spans.Walk(s); mArea = spans.Area(s);
        }
    }

    /// <summary>The solid spans of the triangles in the rows [rowFrom, rowTo) of the grid, prepended to the columns' lists.</summary>
    private static void Rasterize(TriangleSink tris, float cosSlope, float cell, float x0, float z0, int nx, int nz, int rowFrom, int rowTo, SpanPool spans, int[] head)
    {
        var v = tris.v;
        Span<Vector2> poly = stackalloc Vector2[12]; Span<float> polyY = stackalloc float[12];
        Span<Vector2> tmp = stackalloc Vector2[12]; Span<float> tmpY = stackalloc float[12];
        // A closed solid fills its columns from its lowest to its highest face: one span per column.
        var solidCols = new Dictionary<int, (float lo, float hi, bool walk, byte area)>();
        var currentSolid = -1;
        void FlushSolid()
        {
            foreach (var (col, sp) in solidCols) head[col] = spans.Add(sp.lo, sp.hi, sp.walk, sp.area, head[col]);
            solidCols.Clear();
        }
        for (int t = 0; t < tris.Count; t++)
        {
            if (tris.solids[t] != currentSolid) { FlushSolid(); currentSolid = tris.solids[t]; }
            var a = v[3 * t]; var b = v[3 * t + 1]; var c = v[3 * t + 2];
            Cells(a, b, c, x0, z0, cell, nx, nz, out var cx0, out var cx1, out var cz0, out var cz1);
            cz0 = Math.Max(cz0, rowFrom); cz1 = Math.Min(cz1, rowTo - 1);
            if (cz1 < cz0) continue;
            var n = Vector3.Cross(b - a, c - a);
            var len = n.Length();
            if (!(len > 1e-12f)) continue;
            var walkable = n.Y / len >= cosSlope;
            var area = tris.areas[t];
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    // Clip the triangle to the cell's square; the clipped piece's height range is the span.
                    poly[0] = new Vector2(a.X, a.Z); polyY[0] = a.Y;
                    poly[1] = new Vector2(b.X, b.Z); polyY[1] = b.Y;
                    poly[2] = new Vector2(c.X, c.Z); polyY[2] = c.Y;
                    var count = 3;
                    float minX = x0 + cx * cell, maxX = minX + cell, minZ = z0 + cz * cell, maxZ = minZ + cell;
                    count = Clip(poly, polyY, count, tmp, tmpY, 0, minX, false); if (count == 0) continue;
                    count = Clip(tmp, tmpY, count, poly, polyY, 0, maxX, true); if (count == 0) continue;
                    count = Clip(poly, polyY, count, tmp, tmpY, 1, minZ, false); if (count == 0) continue;
                    count = Clip(tmp, tmpY, count, poly, polyY, 1, maxZ, true); if (count == 0) continue;
                    float ymin = float.MaxValue, ymax = float.MinValue;
                    for (int k = 0; k < count; k++) { ymin = MathF.Min(ymin, polyY[k]); ymax = MathF.Max(ymax, polyY[k]); }
                    var col = cz * nx + cx;
                    if (currentSolid < 0) { head[col] = spans.Add(ymin, ymax, walkable, area, head[col]); continue; }
                    if (!solidCols.TryGetValue(col, out var acc)) acc = (ymin, ymax, walkable, area);
                    else
                    {
                        var top = ymax > acc.hi + MergeEpsilon ? (walkable, ymax) : ymax >= acc.hi - MergeEpsilon ? (acc.walk || walkable, MathF.Max(ymax, acc.hi)) : (acc.walk, acc.hi);
                        acc = (MathF.Min(acc.lo, ymin), top.Item2, top.Item1, area);
                    }
                    solidCols[col] = acc;
                }
        }
        FlushSolid();
    }

    /// <summary>The columns of the grid a triangle's bounds cover (clamped to the grid; empty when cx1 &lt; cx0).</summary>
    private static void Cells(Vector3 a, Vector3 b, Vector3 c, float x0, float z0, float cell, int nx, int nz, out int cx0, out int cx1, out int cz0, out int cz1)
    {
        cx0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - x0) / cell));
        cx1 = Math.Min(nx - 1, (int)MathF.Floor((MathF.Max(a.X, MathF.Max(b.X, c.X)) - x0) / cell));
        cz0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - z0) / cell));
        cz1 = Math.Min(nz - 1, (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - z0) / cell));
    }

    /// <summary>Sutherland–Hodgman against one axis-aligned line (axis 0: x, 1: z); keeps the side inside the cell.</summary>
    private static int Clip(Span<Vector2> src, Span<float> srcY, int count, Span<Vector2> dst, Span<float> dstY, int axis, float bound, bool keepBelow)
    {
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            var p = src[i]; var q = src[(i + 1) % count];
            var py = srcY[i]; var qy = srcY[(i + 1) % count];
            var pv = axis == 0 ? p.X : p.Y; var qv = axis == 0 ? q.X : q.Y;
            var pIn = keepBelow ? pv <= bound : pv >= bound;
            var qIn = keepBelow ? qv <= bound : qv >= bound;
            if (pIn) { if (outCount < dst.Length) { dst[outCount] = p; dstY[outCount] = py; outCount++; } }
            if (pIn != qIn)
            {
                var f = (bound - pv) / (qv - pv);
                if (outCount < dst.Length) { dst[outCount] = Vector2.Lerp(p, q, f); dstY[outCount] = py + (qy - py) * f; outCount++; }
            }
        }
        return outCount;
    }

    /// <summary>
    /// The solid spans of a band: one block sized to half the band's bound up front (a triangle covers about half the
    /// columns of its bounds), then more blocks as needed, so no span is copied and little room goes unused.
    /// </summary>
    private sealed class SpanPool(int capacity)
    {
        private const int BlockShift = 15, BlockSize = 1 << BlockShift, BlockMask = BlockSize - 1;
        private readonly Block _first = new(Math.Max(16, capacity / 2));
        private readonly List<Block> _more = new();
        private int _count;
        public int Count => _count;

        private sealed class Block(int size)
        {
            public readonly float[] min = new float[size], max = new float[size];
            /// <summary>The area in the low bits, walkable in the top bit.</summary>
            public readonly byte[] kind = new byte[size];
            public readonly int[] next = new int[size];
        }

        private Block At(int s, out int i)
        {
            var first = _first.min.Length;
            if (s < first) { i = s; return _first; }
            var k = s - first;
            i = k & BlockMask;
            return _more[k >> BlockShift];
        }

        public float Min(int s) { var b = At(s, out var i); return b.min[i]; }
        public float Max(int s) { var b = At(s, out var i); return b.max[i]; }
        public int Next(int s) { var b = At(s, out var i); return b.next[i]; }
        public void SetNext(int s, int next) { var b = At(s, out var i); b.next[i] = next; }
        public bool Walk(int s) { var b = At(s, out var i); return b.kind[i] >= 0x80; }
        public byte Area(int s) { var b = At(s, out var i); return (byte)(b.kind[i] & 0x7F); }

        public int Add(float lo, float hi, bool walkable, byte a, int nextSpan)
        {
            var s = _count;
            if (s >= _first.min.Length && ((s - _first.min.Length) & BlockMask) == 0) _more.Add(new Block(BlockSize));
            var b = At(s, out var i);
            b.min[i] = lo; b.max[i] = hi; b.kind[i] = (byte)(a | (walkable ? 0x80 : 0)); b.next[i] = nextSpan;
            return _count++;
        }
    }
}
