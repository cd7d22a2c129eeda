using System.Numerics;

namespace Gravelhorn.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete = 0,
    /// <summary>The destination cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>No path: the start or the destination is not near the mesh.</summary>
    None = 2,
}

/// <summary>Result of a path query: corners from the start point on the mesh to the end point, and a status.</summary>
public sealed class NavMeshPath
{
    public Vector3[] corners = Array.Empty<Vector3>();
    public NavMeshPathStatus status = NavMeshPathStatus.None;
    public void Clear() { corners = Array.Empty<Vector3>(); status = NavMeshPathStatus.None; }
}

public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public int area;
    public bool hit;
}

/// <summary>How a navigation mesh is baked.</summary>
public sealed class NavMeshSettings
{
    public float agent_radius = 0.5f;
    public float agent_height = 2f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float max_slope = 45f;
    public float step_height = 0.4f;
    /// <summary>Horizontal size of a cell of the walkable grid.</summary>
    public float cell_size = 0.5f;
}

/// <summary>
/// A baked walkable surface: a grid of cells over the ground plane, each holding the floors an agent can stand on
/// (several where bridges or roofs stack them), joined to neighbouring floors within step height and with room
/// for the agent. Paths are searched cell to cell (A*; long ones inside a corridor found over clusters of cells
/// first) and straightened where the straight line stays walkable.
/// Areas are numbered 0 to 31 (0 walkable); queries take a mask of areas, bit n for area n.
/// </summary>
public sealed partial class NavMesh
{
    public const int WalkableArea = 0;
    public const int NotWalkableArea = 1;
    public const int AllAreas = -1;

    /// <summary>The mesh path queries use (the last one built), or none: then every query fails harmlessly.</summary>
    public static NavMesh? Active { get; set; }

    internal readonly float cell;
    internal readonly float x0, z0;
    internal readonly int nx, nz;
    internal readonly int[] colStart;  // nodes of column c: colStart[c] .. colStart[c + 1] - 1
    internal readonly float[] y;       // floor height
    internal readonly float[] ceil;    // height of what is above the floor (infinity for open sky)
    internal readonly byte[] area;
    internal readonly int[] comp;      // connected piece of the mesh
    internal readonly int[] col;       // column of each node
    internal readonly float step, height;

    internal NavMesh(float cell, float x0, float z0, int nx, int nz, int[] colStart, float[] y, float[] ceil, byte[] area, int[] col, float step, float height, bool label = true)
    {
        this.cell = cell; this.x0 = x0; this.z0 = z0; this.nx = nx; this.nz = nz;
        this.colStart = colStart; this.y = y; this.ceil = ceil; this.area = area; this.col = col;
        this.step = step; this.height = height;
        comp = new int[y.Length];
        if (label) Label();
    }

    /// <summary>The same grid with only the kept floors.</summary>
    internal NavMesh Subset(bool[] keep, bool label)
    {
        var count = 0;
        foreach (var k in keep) if (k) count++;
        var ny = new float[count]; var nc = new float[count]; var na = new byte[count]; var ncol = new int[count];
        var starts = new int[colStart.Length];
        int j = 0;
        for (int c = 0; c < nx * nz; c++)
        {
            starts[c] = j;
            for (int n = colStart[c], e = colStart[c + 1]; n < e; n++)
                if (keep[n]) { ny[j] = y[n]; nc[j] = ceil[n]; na[j] = area[n]; ncol[j] = c; j++; }
        }
        starts[^1] = j;
        return new NavMesh(cell, x0, z0, nx, nz, starts, ny, nc, na, ncol, step, height, label);
    }

    public int NodeCount => y.Length;
    public Bounds2 Area => new(x0, z0, x0 + nx * cell, z0 + nz * cell);

    public readonly record struct Bounds2(float minX, float minZ, float maxX, float maxZ);

    internal Vector3 Pos(int n)
    {
        var c = col[n];
        return new Vector3(x0 + (c % nx + 0.5f) * cell, y[n], z0 + (c / nx + 0.5f) * cell);
    }

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The floor in the neighbouring column (direction 0..7) an agent can step to from node n, or −1.</summary>
    internal int Neighbour(int n, int dir)
    {
        var c = col[n];
        int cx = c % nx + Dx[dir], cz = c / nx + Dz[dir];
        if ((uint)cx >= (uint)nx || (uint)cz >= (uint)nz) return -1;
        var nc = cz * nx + cx;
        int best = -1; var bestDy = float.MaxValue;
        for (int m = colStart[nc], e = colStart[nc + 1]; m < e; m++)
        {
            var dy = MathF.Abs(y[m] - y[n]);
            if (dy > step || dy >= bestDy) continue;
            if (MathF.Min(ceil[m], ceil[n]) - MathF.Max(y[m], y[n]) < height) continue;
            best = m; bestDy = dy;
        }
        if (best < 0 || dir < 4) return best;
        // Diagonal moves must not cut a corner: both side cells must be walkable too.
        if (Neighbour(n, dir switch { 4 or 5 => 0, _ => 1 }) < 0 || Neighbour(n, dir is 4 or 6 ? 2 : 3) < 0) return -1;
        return best;
    }

    /// <summary>Connected pieces (whatever their areas; masks decide at query time): a destination on another
    /// piece is known unreachable without searching.</summary>
    private void Label()
    {
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int s = 0; s < y.Length; s++)
        {
            if (comp[s] >= 0) continue;
            comp[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                for (int d = 0; d < 4; d++)
                {
                    var m = Neighbour(n, d);
                    if (m >= 0 && comp[m] < 0) { comp[m] = next; stack.Push(m); }
                }
            }
            next++;
        }
        PieceCount = next;
        Prepare();
    }

    public int PieceCount { get; private set; }



    // ------------------------------------------------------------------ queries

    private static bool InMask(int a, int mask) => (mask & (1 << a)) != 0;

    /// <summary>The nearest floor to <paramref name="position"/> within <paramref name="maxDistance"/>, of an area in the mask.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        var n = Nearest(position, maxDistance, areaMask);
        if (n < 0) return false;
        var p = Pos(n);
        // Keep the sample inside its cell rather than at the cell centre, so a point on the mesh maps to itself.
        var half = cell * 0.5f;
        p.X = Math.Clamp(position.X, p.X - half, p.X + half);
        p.Z = Math.Clamp(position.Z, p.Z - half, p.Z + half);
        hit = new NavMeshHit { position = p, distance = Vector3.Distance(p, position), area = area[n], hit = true };
        return true;
    }

    internal int Nearest(Vector3 p, float maxDistance, int areaMask)
    {
        if (!float.IsFinite(p.X + p.Y + p.Z)) return -1;
        var r = (int)MathF.Ceiling(Math.Clamp(maxDistance, 0f, 50f) / cell);
        int cx = (int)MathF.Floor((p.X - x0) / cell), cz = (int)MathF.Floor((p.Z - z0) / cell);
        int best = -1; var bestD = maxDistance * maxDistance;
        // Rings outwards: stop once a ring cannot beat what was found.
        for (int ring = 0; ring <= r; ring++)
        {
            var ringMin = MathF.Max(0, ring - 1) * cell;
            if (best >= 0 && ringMin * ringMin > bestD) break;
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
                            if (!InMask(area[n], areaMask)) continue;
                            var q = Pos(n);
                            q.X = Math.Clamp(p.X, q.X - cell * 0.5f, q.X + cell * 0.5f);
                            q.Z = Math.Clamp(p.Z, q.Z - cell * 0.5f, q.Z + cell * 0.5f);
                            var d = Vector3.DistanceSquared(q, p);
                            if (d <= bestD) { bestD = d; best = n; }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    // ------------------------------------------------------------------ path search
    //
    // Everything a query needs that does not depend on its endpoints is worked out once, at bake: the neighbour of
    // every floor in every direction, and per area mask the connected regions (with the floors of each region listed
    // together). A destination off the start's region is then known unreachable at once, and the partial path aims
    // straight at the start region's floor nearest to it instead of flooding the grid to find out.

    private int[] _nbr = Array.Empty<int>();   // 8 per floor: the floor stepped to in each direction, or −1
    private int _areasPresent;                 // bit per area some floor has
    private int[] _cx = Array.Empty<int>(), _cz = Array.Empty<int>();  // grid column of each floor, split
    private readonly Dictionary<int, Regions> _regions = new();

    private sealed class Regions
    {
        public required int[] id;     // region of each floor, −1 for floors outside the mask
        public required int[] start;  // floors of region r: nodes[start[r] .. start[r + 1] − 1]
        public required int[] nodes;
        /// <summary>Landmark distances, <see cref="LandmarkCount"/> per floor (node-major); +∞ off the landmarks' region.</summary>
        public float[]? landmarks;
        /// <summary>Cluster piece of each floor (−1 outside the mask), the pieces' links and their centres.</summary>
        public int[]? piece;
        public int[] linkStart = Array.Empty<int>();
        public int[] links = Array.Empty<int>();
        public Vector3[] centre = Array.Empty<Vector3>();
        /// <summary>Per piece: its region, the box of its floor positions, and its floors (pieceNodes[pieceStart[p] ..]).</summary>
        public int[] pieceRegion = Array.Empty<int>();
        public Vector3[] boxMin = Array.Empty<Vector3>(), boxMax = Array.Empty<Vector3>();
        public int[] pieceStart = Array.Empty<int>();
        public int[] pieceNodes = Array.Empty<int>();
    }

    /// <summary>Columns per side of a cluster. A long search first finds its way over the pieces of the clusters
    /// (the floors of a cluster joined inside it), then runs on the floors of the pieces on that way only.</summary>
    private const int ClusterSize = 8;

    /// <summary>Walks estimated longer than this (metres) go over the clusters; shorter ones search the floors
    /// directly and find the shortest way.</summary>
    private const float DirectDistance = 40f;

    private void BuildClusters(Regions regions, int mask)
    {
        if (regions.piece != null) return;
        var count = y.Length;
        var piece = new int[count];
        Array.Fill(piece, -1);
        var sums = new List<Vector3>(); var sizes = new List<int>();
        var stack = new Stack<int>();
        int ClusterOf(int n) { var c = col[n]; return c % nx / ClusterSize + c / nx / ClusterSize * nx; }
        for (int s = 0; s < count; s++)
        {
            if (piece[s] >= 0 || !InMask(area[s], mask)) continue;
            var p = sums.Count;
            var cl = ClusterOf(s);
            var sum = Vector3.Zero; var size = 0;
            piece[s] = p; stack.Push(s);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                sum += Pos(n); size++;
                for (int d = 0; d < 8; d++)
                {
                    var m = _nbr[n * 8 + d];
                    if (m >= 0 && piece[m] < 0 && InMask(area[m], mask) && ClusterOf(m) == cl) { piece[m] = p; stack.Push(m); }
                }
            }
            sums.Add(sum); sizes.Add(size);
        }
        // Links: the pieces a floor on a piece's edge steps into (a handful per piece, so a list and a scan).
        var pieces = sums.Count;
        var linkLists = new List<int>[pieces];
        for (int n = 0; n < count; n++)
        {
            var pn = piece[n];
            if (pn < 0) continue;
            for (int d = 0; d < 8; d++)
            {
                var m = _nbr[n * 8 + d];
                if (m < 0 || piece[m] < 0 || piece[m] == pn) continue;
                var list = linkLists[pn] ??= new List<int>(8);
                if (!list.Contains(piece[m])) list.Add(piece[m]);
            }
        }
        var linkStart = new int[pieces + 1];
        for (int i = 0; i < pieces; i++) linkStart[i + 1] = linkStart[i] + (linkLists[i]?.Count ?? 0);
        var links = new int[linkStart[^1]];
        for (int i = 0; i < pieces; i++) linkLists[i]?.CopyTo(links, linkStart[i]);
        var centre = new Vector3[pieces];
        for (int i = 0; i < pieces; i++) centre[i] = sums[i] / sizes[i];
        var boxMin = new Vector3[pieces]; var boxMax = new Vector3[pieces];
        Array.Fill(boxMin, new Vector3(float.MaxValue)); Array.Fill(boxMax, new Vector3(float.MinValue));
        var pieceRegion = new int[pieces];
        var pieceStart = new int[pieces + 1];
        for (int n = 0; n < count; n++)
        {
            var p = piece[n];
            if (p < 0) continue;
            var q = Pos(n);
            boxMin[p] = Vector3.Min(boxMin[p], q); boxMax[p] = Vector3.Max(boxMax[p], q);
            pieceRegion[p] = regions.id[n];
            pieceStart[p + 1]++;
        }
        for (int i = 0; i < pieces; i++) pieceStart[i + 1] += pieceStart[i];
        var pieceNodes = new int[pieceStart[^1]];
        var at = (int[])pieceStart.Clone();
        for (int n = 0; n < count; n++) if (piece[n] >= 0) pieceNodes[at[piece[n]]++] = n;
        regions.piece = piece; regions.linkStart = linkStart; regions.links = links; regions.centre = centre;
        regions.boxMin = boxMin; regions.boxMax = boxMax; regions.pieceRegion = pieceRegion;
        regions.pieceStart = pieceStart; regions.pieceNodes = pieceNodes;
    }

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

    /// <summary>Landmarks spread over the largest region: the exact walking distance from each of them to every
    /// floor gives the search a heuristic that knows about lakes and ridges (the distance between two floors is
    /// at least the difference of their distances to a landmark), where the straight-line one sends it
    /// flooding every bay on the near side of the water.</summary>
    private const int LandmarkCount = 4;

    /// <summary>Neighbour table and the regions of the masks queries use (every area, and walkable only).</summary>
    private void Prepare()
    {
        var count = y.Length;
        _nbr = new int[count * 8];
        _cx = new int[count]; _cz = new int[count];
        for (int n = 0; n < count; n++) { _cx[n] = col[n] % nx; _cz[n] = col[n] / nx; }
        for (int n = 0; n < count; n++)
            for (int d = 0; d < 8; d++) _nbr[n * 8 + d] = Neighbour(n, d);
        _areasPresent = 0;
        foreach (var a in area) _areasPresent |= 1 << a;
        PlaceLandmarks(RegionsOf(AllAreas), AllAreas);
        PlaceLandmarks(RegionsOf(1 << WalkableArea), 1 << WalkableArea);
        BuildClusters(RegionsOf(AllAreas), AllAreas);
        BuildClusters(RegionsOf(1 << WalkableArea), 1 << WalkableArea);
    }

    private void PlaceLandmarks(Regions regions, int mask)
    {
        if (regions.landmarks != null || regions.start.Length < 2) return;
        var count = y.Length;
        int largest = 0;
        for (int r = 1; r + 1 < regions.start.Length; r++)
            if (regions.start[r + 1] - regions.start[r] > regions.start[largest + 1] - regions.start[largest]) largest = r;
        if (regions.start[largest + 1] - regions.start[largest] < 64) return;
        var table = new float[count * LandmarkCount];
        var dist = new float[count];
        var minDist = new float[count];
        Array.Fill(minDist, float.PositiveInfinity);
        // Farthest-point placement: each landmark is the floor farthest from those before, so they sit round the
        // edge of the region; the first is its first floor in grid order, on its southern edge.
        var far = regions.nodes[regions.start[largest]];
        for (int k = 0; k < LandmarkCount; k++)
        {
            if (k > 0)
            {
                var farD = -1f;
                for (int i = regions.start[largest]; i < regions.start[largest + 1]; i++)
                {
                    var n = regions.nodes[i];
                    if (float.IsFinite(minDist[n]) && minDist[n] > farD) { farD = minDist[n]; far = n; }
                }
            }
            Distances(far, mask, dist);
            for (int n = 0; n < count; n++)
            {
                table[n * LandmarkCount + k] = dist[n];
                if (dist[n] < minDist[n]) minDist[n] = dist[n];
            }
        }
        regions.landmarks = table;
    }

    /// <summary>Walking distance from one floor to every floor (Dijkstra; +∞ where it cannot go).</summary>
    private void Distances(int source, int mask, float[] dist)
    {
        Array.Fill(dist, float.PositiveInfinity);
        _heapCount = 0;
        dist[source] = 0f;
        Push(source, 0f, 0f);
        while (_heapCount > 0)
        {
            var d0 = _heapF[0];
            var n = Pop();
            if (d0 > dist[n]) continue;
            for (int d = 0; d < 8; d++)
            {
                var m = _nbr[n * 8 + d];
                if (m < 0 || !InMask(area[m], mask)) continue;
                var g = d0 + StepCost(n, m, d);
                if (g < dist[m]) { dist[m] = g; Push(m, g, 0f); }
            }
        }
    }

    private float StepCost(int n, int m, int d)
    {
        var dy = y[m] - y[n];
        return MathF.Sqrt((d < 4 ? cell * cell : 2 * cell * cell) + dy * dy);
    }

    /// <summary>Connected regions over the floors of the mask, moving as the search moves (eight directions). Moves
    /// are taken both ways, so a region is what the search can reach from any of its floors.</summary>
    private Regions RegionsOf(int mask)
    {
        var key = mask & _areasPresent;
        if (_regions.TryGetValue(key, out var known)) return known;
        var count = y.Length;
        var id = new int[count];
        Array.Fill(id, -1);
        // Reverse moves, so that the flood follows a step in either direction.
        var back = new Dictionary<int, List<int>>();
        for (int n = 0; n < count; n++)
        {
            if (!InMask(area[n], key)) continue;
            for (int d = 0; d < 8; d++)
            {
                var m = _nbr[n * 8 + d];
                if (m < 0 || !InMask(area[m], key)) continue;
                if (_nbr[m * 8 + Opposite(d)] == n) continue;
                if (!back.TryGetValue(m, out var list)) back[m] = list = new List<int>(1);
                list.Add(n);
            }
        }
        var stack = new Stack<int>();
        var sizes = new List<int>();
        for (int s = 0; s < count; s++)
        {
            if (id[s] >= 0 || !InMask(area[s], key)) continue;
            var r = sizes.Count;
            var size = 1;
            id[s] = r;
            stack.Push(s);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    var m = _nbr[n * 8 + d];
                    if (m >= 0 && id[m] < 0 && InMask(area[m], key)) { id[m] = r; size++; stack.Push(m); }
                }
                if (back.TryGetValue(n, out var from))
                    foreach (var m in from)
                        if (id[m] < 0) { id[m] = r; size++; stack.Push(m); }
            }
            sizes.Add(size);
        }
        var start = new int[sizes.Count + 1];
        for (int r = 0; r < sizes.Count; r++) start[r + 1] = start[r] + sizes[r];
        var nodes = new int[start[^1]];
        var fill = (int[])start.Clone();
        for (int n = 0; n < count; n++) if (id[n] >= 0) nodes[fill[id[n]]++] = n;
        var regions = new Regions { id = id, start = start, nodes = nodes };
        _regions[key] = regions;
        return regions;
    }

    private static int Opposite(int d) => d switch { 0 => 1, 1 => 0, 2 => 3, 3 => 2, 4 => 7, 5 => 6, 6 => 5, _ => 4 };

    /// <summary>Number of regions of the floors of a mask (islands the search cannot cross between).</summary>
    public int RegionCount(int areaMask) => _nbr.Length == 0 ? 0 : RegionsOf(areaMask).start.Length - 1;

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
    private bool Visible(int a, int b, int mask)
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

    // ------------------------------------------------------------------ static service

    /// <summary>Path query on the active mesh; without a mesh it fails (status none) and callers steer straight.</summary>
    public static bool FindPath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Clear();
        var mesh = Active;
        if (mesh == null) return false;
        try { return mesh.CalculatePath(from, to, areaMask, path); }
        catch (Exception e) { Log.Error("Path query failed: " + e.Message); path.Clear(); return false; }
    }

    /// <summary>Nearest point of the active mesh.</summary>
    public static bool FindNearest(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        return Active != null && Active.SamplePosition(position, out hit, maxDistance, areaMask);
    }
}
