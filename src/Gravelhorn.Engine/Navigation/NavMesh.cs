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

    private static NavMesh? _active;
    /// <summary>A surface whose bake runs on a worker thread and will give the active mesh.</summary>
    private static NavMeshSurface? _baking;

    /// <summary>The mesh path queries use (the last one built), or none: then every query fails harmlessly. While a
    /// surface bakes in the background, reading it waits for that bake.</summary>
    public static NavMesh? Active
    {
        get
        {
            _baking?.Finish(true);
            return _active;
        }
        set { _baking = null; _active = value; }
    }

    /// <summary>Whether a surface is still baking the active mesh on a worker thread (a query now would wait for it).</summary>
    public static bool Baking => _baking != null;

    internal static void BakeStarted(NavMeshSurface s) { _baking = s; _active = null; }

    internal static void BakeEnded(NavMeshSurface s, NavMesh? mesh)
    {
        if (_baking != s) return;
        _baking = null;
        _active = mesh;
    }

    internal static void SurfaceGone(NavMeshSurface s, NavMesh? mesh)
    {
        if (_baking == s) _baking = null;
        if (mesh != null && _active == mesh) _active = null;
    }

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
        comp = label ? new int[y.Length] : Array.Empty<int>();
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

    /// <summary>Runs <paramref name="work"/> over [0, count) in chunks, side by side when the count is large; each chunk
    /// must write only what belongs to its own items.</summary>
    internal static void ForChunks(int count, Action<int, int> work)
    {
        const int Large = 50_000;
        if (count < Large) { work(0, count); return; }
        var chunks = Math.Clamp(Environment.ProcessorCount, 2, 16);
        var size = (count + chunks - 1) / chunks;
        Parallel.For(0, chunks, k => work(k * size, Math.Min(count, (k + 1) * size)));
    }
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
        var best = Step(n, dir);
        if (best < 0 || dir < 4) return best;
        // Diagonal moves must not cut a corner: both side cells must be walkable too.
        if (Step(n, dir switch { 4 or 5 => 0, _ => 1 }) < 0 || Step(n, dir is 4 or 6 ? 2 : 3) < 0) return -1;
        return best;
    }

    /// <summary>The floor of the neighbouring column within step height and with headroom, nearest in height, or −1
    /// (corners not looked at).</summary>
    private int Step(int n, int dir)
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
        return best;
    }

    /// <summary>Connected pieces (whatever their areas; masks decide at query time): a destination on another
    /// piece is known unreachable without searching.</summary>
    private void Label()
    {
        BuildNeighbours();
        _areasPresent = 0;
        foreach (var a in area) _areasPresent |= 1 << a;
        // The pieces and the regions of the masks read only the neighbour table: side by side on a large map.
        if (y.Length < 50_000) { LabelPieces(); Prepare(); return; }
        Parallel.Invoke(LabelPieces, () => { RegionsOf(AllAreas); RegionsOf(1 << WalkableArea); });
        Prepare();
    }

    private void LabelPieces()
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
                    var m = _nbr[n * 8 + d];
                    if (m >= 0 && comp[m] < 0) { comp[m] = next; stack.Push(m); }
                }
            }
            next++;
        }
        PieceCount = next;
    }

    public int PieceCount { get; private set; }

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
