using System.Numerics;

namespace Gravelhorn.Engine.Navigation;

// Worked out once at bake: the neighbour table, the connected regions per area mask, the clusters a long
// search plans over and the landmark distances its heuristic reads.
public sealed partial class NavMesh
{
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

    /// <summary>Landmarks spread over the largest region: the exact walking distance from each of them to every
    /// floor gives the search a heuristic that knows about lakes and ridges (the distance between two floors is
    /// at least the difference of their distances to a landmark), where the straight-line one sends it
    /// flooding every bay on the near side of the water.</summary>
    private const int LandmarkCount = 4;

    /// <summary>The regions of the masks queries use (every area, and walkable only), their landmarks and clusters.</summary>
    private void Prepare()
    {
        var all = RegionsOf(AllAreas);
        var walk = RegionsOf(1 << WalkableArea);
        // Landmarks and clusters of each mask are apart from each other (where both masks have the same regions,
        // the landmarks are placed once): on a large map they are worked out side by side.
        if (y.Length < 50_000)
        {
            PlaceLandmarks(all, AllAreas); PlaceLandmarks(walk, 1 << WalkableArea);
            BuildClusters(all, AllAreas); BuildClusters(walk, 1 << WalkableArea);
            return;
        }
        var tasks = new List<Action> { () => PlaceLandmarks(all, AllAreas), () => BuildClusters(all, AllAreas) };
        if (!ReferenceEquals(all, walk)) { tasks.Add(() => PlaceLandmarks(walk, 1 << WalkableArea)); tasks.Add(() => BuildClusters(walk, 1 << WalkableArea)); }
        Parallel.Invoke(tasks.ToArray());
    }

    /// <summary>The floor stepped to from every floor in every direction; a diagonal step needs both side steps.</summary>
    private void BuildNeighbours()
    {
        var count = y.Length;
        _nbr = new int[count * 8];
        _cx = new int[count]; _cz = new int[count];
        var nbr = _nbr; var cxs = _cx; var czs = _cz;
        ForChunks(count, (from, to) =>
        {
            for (int n = from; n < to; n++)
            {
                cxs[n] = col[n] % nx; czs[n] = col[n] / nx;
                var b = n * 8;
                for (int d = 0; d < 4; d++) nbr[b + d] = Step(n, d);
                for (int d = 4; d < 8; d++)
                {
                    // As Neighbour: no corner cutting, both side cells must be walkable too.
                    var sideX = d is 4 or 5 ? 0 : 1; var sideZ = d is 4 or 6 ? 2 : 3;
                    nbr[b + d] = nbr[b + sideX] < 0 || nbr[b + sideZ] < 0 ? -1 : Step(n, d);
                }
            }
        });
    }

    private void PlaceLandmarks(Regions regions, int mask)
    {
        if (regions.landmarks != null || regions.start.Length < 2) return;
        var count = y.Length;
        int largest = 0;
        for (int r = 1; r + 1 < regions.start.Length; r++)
            if (regions.start[r + 1] - regions.start[r] > regions.start[largest + 1] - regions.start[largest]) largest = r;
        if (regions.start[largest + 1] - regions.start[largest] < 64) return;
        // Farthest-point placement: each landmark is the floor farthest across the ground from those before, so they
        // sit round the edge of the region; the first is its first floor in grid order, on its southern edge. Only
        // floors the first one's walk reaches are taken (a floor stepped down onto but not off again would give a walk
        // that reaches nothing); placed by straight distance, the other walks are apart and run side by side.
        var rows = new float[LandmarkCount * count];
        var sources = new int[LandmarkCount];
        sources[0] = regions.nodes[regions.start[largest]];
        void Walk(int k) => Distances(sources[k], mask, rows.AsSpan(k * count, count), new DistanceBuckets(cell, step));
        Walk(0);
        var minD = new float[regions.start[largest + 1] - regions.start[largest]];
        Array.Fill(minD, float.PositiveInfinity);
        for (int k = 1; k < LandmarkCount; k++)
        {
            int lx = _cx[sources[k - 1]], lz = _cz[sources[k - 1]];
            var farD = -1f; var far = sources[k - 1];
            for (int i = 0, at = regions.start[largest]; i < minD.Length; i++, at++)
            {
                var n = regions.nodes[at];
                if (!float.IsFinite(rows[n])) continue;
                float dx = _cx[n] - lx, dz = _cz[n] - lz;
                var d = MathF.Min(minD[i], dx * dx + dz * dz);
                minD[i] = d;
                if (d > farD) { farD = d; far = n; }
            }
            sources[k] = far;
        }
        if (count < 50_000) for (int k = 1; k < LandmarkCount; k++) Walk(k);
        else Parallel.For(1, LandmarkCount, Walk);
        var table = new float[count * LandmarkCount];
        ForChunks(count, (from, to) =>
        {
            for (int n = from; n < to; n++)
                for (int k = 0; k < LandmarkCount; k++) table[n * LandmarkCount + k] = rows[k * count + n];
        });
        regions.landmarks = table;
    }

    /// <summary>Walking distance from one floor to every floor (Dijkstra; +∞ where it cannot go).</summary>
    private void Distances(int source, int mask, Span<float> dist, DistanceBuckets queue)
    {
        dist.Fill(float.PositiveInfinity);
        queue.Begin();
        dist[source] = 0f;
        queue.Add(source, 0f);
        // Locals, so that the loop reads the arrays without going back to the fields (the same sums as StepCost).
        var nbr = _nbr; var areas = area; var ys = y;
        float straight = cell * cell, diagonal = 2 * cell * cell;
        var everyArea = (mask & _areasPresent) == _areasPresent;
        while (queue.NextBucket(out var list))
        {
            // Every floor of the bucket is final: a step adds more than the bucket's width. A floor whose distance
            // dropped after it was listed has a later copy with the distance it has now; this one is stale.
            for (int i = 0; i < list.Count; i++)
            {
                var (n, d0) = list[i];
                if (d0 != dist[n]) continue;
                var yn = ys[n];
                var b = n * 8;
                for (int d = 0; d < 8; d++)
                {
                    var m = nbr[b + d];
                    if (m < 0 || !everyArea && (mask & (1 << areas[m])) == 0) continue;
                    var dy = ys[m] - yn;
                    var g = d0 + MathF.Sqrt((d < 4 ? straight : diagonal) + dy * dy);
                    if (g < dist[m]) { dist[m] = g; queue.Add(m, g); }
                }
            }
        }
    }

    /// <summary>
    /// Dijkstra's queue for the walk distances of the grid: floors in buckets of distance a little narrower than the
    /// shortest step, so that the floors of the nearest bucket are all final and go in any order, each in O(1). The
    /// distances come out as a heap would give them: each floor's is the least of the same sums. The frontier spans
    /// only a few buckets (a step is at most the diagonal with the step height), so the buckets go round in a ring.
    /// Each walk has its own, so that landmarks of several masks can be placed at the same time.
    /// </summary>
    private sealed class DistanceBuckets
    {
        private readonly float _perBucket;
        private readonly int _wrap;
        private readonly List<(int floor, float distance)>[] _ring;
        private int _pending;
        private long _current;
        private List<(int, float)>? _last;

        public DistanceBuckets(float cell, float step)
        {
            var width = cell * 0.999f;
            _perBucket = 1f / width;
            var longest = MathF.Sqrt(2f * cell * cell + step * step);
            // A power of two, so that the ring wraps with a mask.
            var size = 1;
            while (size < (int)MathF.Ceiling(longest / width) + 2) size *= 2;
            _ring = new List<(int, float)>[size];
            _wrap = size - 1;
            for (int i = 0; i < _ring.Length; i++) _ring[i] = new List<(int, float)>();
        }

        public void Begin()
        {
            foreach (var b in _ring) b.Clear();
            _pending = 0; _current = 0; _last = null;
        }

        public void Add(int n, float distance)
        {
            // The bucket's number by a product instead of a division: rounding can only move a floor across a bucket
            // edge by far less than the 0.1 % the buckets are narrower than a step, so the nearest bucket stays final.
            _ring[(int)((long)(distance * _perBucket) & _wrap)].Add((n, distance));
            _pending++;
        }

        /// <summary>The nearest bucket with floors in it; the one handed out before is emptied first.</summary>
        public bool NextBucket(out List<(int floor, float distance)> list)
        {
            if (_last != null) { _pending -= _last.Count; _last.Clear(); _last = null; }
            while (_pending > 0)
            {
                var b = _ring[(int)(_current++ & _wrap)];
                if (b.Count > 0) { _last = list = b; return true; }
            }
            list = _ring[0];
            return false;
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
}
