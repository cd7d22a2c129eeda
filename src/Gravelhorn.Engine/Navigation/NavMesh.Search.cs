using System.Numerics;

namespace Gravelhorn.Engine.Navigation;

// Path queries: the corridor over the clusters, A* on the floors, and the straightening of the found path.
public sealed partial class NavMesh
{
    /// <summary>Walks estimated longer than this (metres) go over the clusters; shorter ones search the floors
    /// directly and find the shortest way.</summary>
    private const float DirectDistance = 40f;

    // Per-query state of the search over the pieces.
    private float[] _pg = Array.Empty<float>();
    private int[] _pFrom = Array.Empty<int>();
    private int[] _pSeen = Array.Empty<int>();
    private int[] _corridor = Array.Empty<int>();
    private int _pStamp;

    /// <summary>Marks the pieces on the shortest way (between piece centres) from the piece of s to that of t as the
    /// corridor of stamp <see cref="_pStamp"/>. (Widening it by the linked pieces made the paths hardly better and
    /// the search three times slower.)</summary>
    private bool MarkCorridor(Regions regions, int s, int t)
    {
        var piece = regions.piece!;
        var pieces = regions.centre.Length;
        if (_pg.Length != pieces) { _pg = new float[pieces]; _pFrom = new int[pieces]; _pSeen = new int[pieces]; _corridor = new int[pieces]; _pStamp = 0; }
        if (_pStamp >= int.MaxValue - 2) { Array.Clear(_pSeen); Array.Clear(_corridor); _pStamp = 0; }
        var open = ++_pStamp; var closed = -open;
        int ps = piece[s], pt = piece[t];
        var goal = regions.centre[pt];
        _heapCount = 0;
        _pSeen[ps] = open; _pg[ps] = 0f; _pFrom[ps] = -1;
        Push(ps, Vector3.Distance(regions.centre[ps], goal), 0f);
        var found = false;
        while (_heapCount > 0)
        {
            var p = Pop();
            if (_pSeen[p] == closed) continue;
            _pSeen[p] = closed;
            if (p == pt) { found = true; break; }
            for (int k = regions.linkStart[p]; k < regions.linkStart[p + 1]; k++)
            {
                var q = regions.links[k];
                if (_pSeen[q] == closed) continue;
                var g = _pg[p] + Vector3.Distance(regions.centre[p], regions.centre[q]);
                if (_pSeen[q] == open && g >= _pg[q]) continue;
                _pSeen[q] = open; _pg[q] = g; _pFrom[q] = p;
                Push(q, g + Vector3.Distance(regions.centre[q], goal), 0f);
            }
        }
        if (!found) return false;
        for (var p = pt; p >= 0; p = _pFrom[p]) _corridor[p] = open;
        return true;
    }
    /// <summary>Lower bound of the walk from s to t.</summary>
    private float Estimate(int s, int t, float[]? landmarks)
    {
        Span<float> lt = stackalloc float[LandmarkCount];
        var c = col[t];
        if (landmarks == null || !float.IsFinite(landmarks[t * LandmarkCount])) return Heuristic(s, c % nx, c / nx, null, lt);
        landmarks.AsSpan(t * LandmarkCount, LandmarkCount).CopyTo(lt);
        return Heuristic(s, c % nx, c / nx, landmarks, lt);
    }

    /// <summary>How far from the mesh a query's start and end may lie (horizontally and vertically).</summary>
    public float SnapDistance = 3f;

    // Per-query state, reused: stamps mark what this query has touched so nothing is cleared between queries.
    private float[] _g = Array.Empty<float>();
    private int[] _from = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int _stamp;
    private int[] _heapNode = new int[256];
    private float[] _heapF = new float[256];
    private float[] _heapH = new float[256];
    private int _heapCount;
    private readonly List<int> _nodes = new();
    private readonly List<Vector3> _corners = new();

    /// <summary>
    /// A path between two points over the areas of <paramref name="areaMask"/>. Corners run from the start point on
    /// the mesh to the end point; without a way to the destination (another region, or nothing near it) the path
    /// stops at the floor of the start's region nearest to it and is partial. False (status none) when the start is
    /// not near the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Clear();
        if (_nbr.Length == 0) return false;
        var s = Nearest(from, SnapDistance, areaMask);
        if (s < 0) return false;
        var t = Nearest(to, SnapDistance, areaMask);
        SamplePosition(from, out var sHit, SnapDistance, areaMask);
        var regions = RegionsOf(areaMask);
        var region = regions.id[s];
        var reachable = t >= 0 && regions.id[t] == region;
        var goal = reachable ? t : NearestInRegion(regions, region, to);
        if (goal < 0) goal = s; // a destination that is no point at all (not finite): stay
        // A long way goes over the clusters first, then on the corridor's floors only; should the corridor hold no
        // way after all (a move that works one way only), the whole region is searched.
        var result = -1;
        if (regions.piece != null && Estimate(s, goal, regions.landmarks) > DirectDistance && MarkCorridor(regions, s, goal))
            result = Search(s, goal, areaMask, to, regions.landmarks, regions.piece);
        if (result != 1) result = Search(s, goal, areaMask, to, regions.landmarks, null);
        var reached = result == 1;
        StringPull(areaMask);
        _corners[0] = sHit.position;
        var complete = reachable && reached;
        if (complete && SamplePosition(to, out var tHit, SnapDistance, areaMask)) _corners[^1] = tHit.position;
        path.corners = _corners.ToArray();
        path.status = complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    /// <summary>The floor of a region nearest to a point: rings of columns outwards from the point while the
    /// region is large, its own list of floors once the rings have looked at more columns than it has floors.</summary>
    private int NearestInRegion(Regions regions, int region, Vector3 p)
    {
        if (regions.piece != null && float.IsFinite(p.X + p.Y + p.Z)) return NearestByPieces(regions, region, p);
        int first = regions.start[region], last = regions.start[region + 1];
        int best = -1; var bestD = float.MaxValue;
        if (float.IsFinite(p.X + p.Y + p.Z))
        {
            int cx = Math.Clamp((int)MathF.Floor((p.X - x0) / cell), 0, nx - 1);
            int cz = Math.Clamp((int)MathF.Floor((p.Z - z0) / cell), 0, nz - 1);
            // Distance from the point to its (clamped) column's centre: every column of ring r is at least
            // r cells from that centre, so at least r · cell − off from the point.
            var off = MathF.Sqrt(Sq(p.X - (x0 + (cx + 0.5f) * cell)) + Sq(p.Z - (z0 + (cz + 0.5f) * cell)));
            var maxRing = Math.Max(Math.Max(cx, nx - 1 - cx), Math.Max(cz, nz - 1 - cz));
            var budget = last - first;
            for (int ring = 0; ring <= maxRing; ring++)
            {
                var lower = ring * cell - off;
                if (best >= 0 && lower > 0 && lower * lower > bestD) return best;
                if ((budget -= Math.Max(1, 8 * ring)) < 0) break;
                for (int z = cz - ring; z <= cz + ring; z++)
                {
                    if ((uint)z >= (uint)nz) continue;
                    var edge = z == cz - ring || z == cz + ring;
                    for (int x = cx - ring; x <= cx + ring; x += edge ? 1 : 2 * ring)
                    {
                        if ((uint)x < (uint)nx)
                        {
                            var c = z * nx + x;
                            for (int n = colStart[c], e = colStart[c + 1]; n < e; n++)
                            {
                                if (regions.id[n] != region) continue;
                                var d = Vector3.DistanceSquared(Pos(n), p);
                                if (d < bestD || (d == bestD && n < best)) { bestD = d; best = n; }
                            }
                        }
                        if (ring == 0) break;
                    }
                }
            }
            if (best >= 0 && budget >= 0) return best;
        }
        // The region is small next to the area the rings would cover: look at each of its floors.
        best = -1; bestD = float.MaxValue;
        for (int k = first; k < last; k++)
        {
            var n = regions.nodes[k];
            var d = Vector3.DistanceSquared(Pos(n), p);
            if (d < bestD || (d == bestD && n < best)) { bestD = d; best = n; }
        }
        return best;
    }

    private static float Sq(float v) => v * v;

    /// <summary>The same over the cluster pieces: the floors of the pieces whose box could hold a nearer floor.</summary>
    private int NearestByPieces(Regions regions, int region, Vector3 p)
    {
        int best = -1; var bestD = float.MaxValue;
        var pieces = regions.pieceRegion.Length;
        // First the piece whose box is nearest, which gives a bound; then every piece that could beat it.
        int first = -1; var firstD = float.MaxValue;
        for (int i = 0; i < pieces; i++)
        {
            if (regions.pieceRegion[i] != region) continue;
            var d = BoxDistanceSquared(regions.boxMin[i], regions.boxMax[i], p);
            if (d < firstD) { firstD = d; first = i; }
        }
        if (first < 0) return -1;
        Scan(first);
        for (int i = 0; i < pieces; i++)
            if (i != first && regions.pieceRegion[i] == region && BoxDistanceSquared(regions.boxMin[i], regions.boxMax[i], p) <= bestD) Scan(i);
        return best;

        void Scan(int i)
        {
            for (int k = regions.pieceStart[i]; k < regions.pieceStart[i + 1]; k++)
            {
                var n = regions.pieceNodes[k];
                var d = Vector3.DistanceSquared(Pos(n), p);
                if (d < bestD || (d == bestD && n < best)) { bestD = d; best = n; }
            }
        }
    }

    private static float BoxDistanceSquared(Vector3 min, Vector3 max, Vector3 p) =>
        Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p);

    /// <summary>
    /// A* from s to t (one region, so t is found), on the corridor's pieces only when given. The heuristic is the
    /// larger of the octile distance on the ground plane and the landmark bound; neither overestimates. Fills <see cref="_nodes"/> with the floors from s
    /// on. Should t not be reached after all (a move that only works one way), the floor found nearest to the
    /// destination ends the path and the result is false.
    /// </summary>
    private int Search(int s, int t, int mask, Vector3 destination, float[]? landmarks, int[]? corridorPiece)
    {
        var count = y.Length;
        if (_g.Length != count) { _g = new float[count]; _from = new int[count]; _seen = new int[count]; _stamp = 0; }
        if (_stamp >= int.MaxValue - 2) { Array.Clear(_seen); _stamp = 0; }
        var open = ++_stamp;
        var closed = -open;
        int tc = col[t], tx = tc % nx, tz = tc / nx;
        // The goal's landmark distances; without them (no landmarks, or the goal off their region) octile alone.
        Span<float> lt = stackalloc float[LandmarkCount];
        if (landmarks != null && float.IsFinite(landmarks[t * LandmarkCount])) landmarks.AsSpan(t * LandmarkCount, LandmarkCount).CopyTo(lt);
        else landmarks = null;
        _heapCount = 0;
        _seen[s] = open; _g[s] = 0f; _from[s] = -1;
        var h0 = Heuristic(s, tx, tz, landmarks, lt);
        Push(s, h0, h0);
        int bestNode = s; var bestD = Vector3.DistanceSquared(Pos(s), destination);
        var reached = false;
        while (_heapCount > 0)
        {
            var n = Pop();
            if (_seen[n] == closed) continue;
            _seen[n] = closed;
            if (n == t) { bestNode = n; reached = true; break; }
            // Only a search of the whole region can end short of t (in the corridor the caller then tries that).
            if (corridorPiece == null)
            {
                var dn = Vector3.DistanceSquared(Pos(n), destination);
                if (dn < bestD) { bestD = dn; bestNode = n; }
            }
            var gn = _g[n];
            var baseIdx = n * 8;
            for (int d = 0; d < 8; d++)
            {
                var m = _nbr[baseIdx + d];
                if (m < 0 || _seen[m] == closed || !InMask(area[m], mask)) continue;
                if (corridorPiece != null && _corridor[corridorPiece[m]] != _pStamp) continue;
                var g = gn + StepCost(n, m, d);
                if (_seen[m] == open && g >= _g[m]) continue;
                _seen[m] = open; _g[m] = g; _from[m] = n;
                var h = Heuristic(m, tx, tz, landmarks, lt);
                Push(m, g + h, h);
            }
        }
        _nodes.Clear();
        for (var n = bestNode; n >= 0; n = _from[n]) _nodes.Add(n);
        _nodes.Reverse();
        return reached ? 1 : 0;
    }

    private float Heuristic(int n, int tx, int tz, float[]? landmarks, ReadOnlySpan<float> lt)
    {
        int dx = Math.Abs(_cx[n] - tx), dz = Math.Abs(_cz[n] - tz);
        var h = cell * MathF.Sqrt(dx * dx + dz * dz);
        if (landmarks == null) return h;
        var b = n * LandmarkCount;
        for (int k = 0; k < LandmarkCount; k++)
        {
            var v = MathF.Abs(landmarks[b + k] - lt[k]);
            if (v > h) h = v;
        }
        return h;
    }

    // Binary min-heap on f; of equal f the floor nearer the goal (smaller h) first, which walks straight on
    // open ground instead of widening a front of equally good floors.
    private void Push(int n, float f, float h)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2); Array.Resize(ref _heapF, _heapCount * 2); Array.Resize(ref _heapH, _heapCount * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapF[parent] < f || (_heapF[parent] == f && _heapH[parent] <= h)) break;
            _heapNode[i] = _heapNode[parent]; _heapF[i] = _heapF[parent]; _heapH[i] = _heapH[parent];
            i = parent;
        }
        _heapNode[i] = n; _heapF[i] = f; _heapH[i] = h;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var last = --_heapCount;
        if (last == 0) return top;
        int ln = _heapNode[last]; float lf = _heapF[last], lh = _heapH[last];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && (_heapF[child + 1] < _heapF[child] || (_heapF[child + 1] == _heapF[child] && _heapH[child + 1] < _heapH[child]))) child++;
            if (lf < _heapF[child] || (lf == _heapF[child] && lh <= _heapH[child])) break;
            _heapNode[i] = _heapNode[child]; _heapF[i] = _heapF[child]; _heapH[i] = _heapH[child];
            i = child;
        }
        _heapNode[i] = ln; _heapF[i] = lf; _heapH[i] = lh;
        return top;
    }

    /// <summary>Keeps only the corners of <see cref="_nodes"/> in <see cref="_corners"/>: a floor is skipped when
    /// the straight line past it stays on walkable floor.</summary>
    private void StringPull(int mask)
    {
        var nodes = _nodes;
        _corners.Clear();
        _corners.Add(Pos(nodes[0]));
        if (nodes.Count == 1) { _corners.Add(Pos(nodes[0])); return; }
        int i = 0;
        while (i < nodes.Count - 1)
        {
            // Farthest floor visible from floor i, looking at most 128 floors ahead to keep long paths linear.
            int j = i + 1;
            for (int k = Math.Min(nodes.Count - 1, i + 128); k > i + 1; k--)
                if (Visible(nodes[i], nodes[k], mask)) { j = k; break; }
            _corners.Add(Pos(nodes[j]));
            i = j;
        }
    }

    /// <summary>Walks the grid line between two floors; every cell on it must hold a floor within step of the last.</summary>
    internal bool Visible(int a, int b, int mask)
    {
        var pa = Pos(a); var pb = Pos(b);
        var dist = MathF.Sqrt((pb.X - pa.X) * (pb.X - pa.X) + (pb.Z - pa.Z) * (pb.Z - pa.Z));
        var steps = (int)MathF.Ceiling(dist / (cell * 0.25f));
        var cur = a;
        var prevCol = col[a];
        for (int k = 1; k <= steps; k++)
        {
            var f = (float)k / steps;
            var x = pa.X + (pb.X - pa.X) * f; var z = pa.Z + (pb.Z - pa.Z) * f;
            int cx = (int)MathF.Floor((x - x0) / cell), cz = (int)MathF.Floor((z - z0) / cell);
            var c = cz * nx + cx;
            if (c == prevCol) continue;
            // Moving to the next column must be a real step (no corner cutting between diagonal cells).
            int pcx = prevCol % nx, pcz = prevCol / nx;
            int dir = DirOf(cx - pcx, cz - pcz);
            if (dir < 0) return false;
            var next = _nbr[cur * 8 + dir];
            if (next < 0 || !InMask(area[next], mask)) return false;
            cur = next; prevCol = c;
        }
        return cur == b;
    }

    private static int DirOf(int dx, int dz)
    {
        for (int d = 0; d < 8; d++) if (Dx[d] == dx && Dz[d] == dz) return d;
        return -1;
    }
}
