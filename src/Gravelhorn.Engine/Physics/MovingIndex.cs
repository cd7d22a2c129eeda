using System.Numerics;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

/// <summary>
/// The shapes of the moving bodies, numbered in body order, bucketed by cells of the ground plane as the static
/// grid is. A query looks only at the cells it passes through instead of every moving shape; candidates come back
/// in number order, so that a query answers exactly what a walk over every shape in order would (ties included).
/// A shape's bounds are refreshed in place when its body moves; it changes cells only when its bounds do.
/// </summary>
internal sealed class MovingIndex
{
    public const float Cell = 4f;
    private const float InvCell = 1f / Cell;
    /// <summary>Shapes spanning more cells than this are candidates of every query.</summary>
    private const int MaxCellsPerShape = 64;

    private struct Slot
    {
        public int x0, z0, x1, z1;
        public bool large;
    }

    private readonly List<GridEntry> _entries = new();
    private readonly List<Slot> _slots = new();
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly List<List<int>> _used = new();
    private readonly List<int> _large = new();
    private int[] _seen = new int[64];
    private int _stamp;

    public int Count => _entries.Count;
    public GridEntry this[int i] => _entries[i];

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
    public static int CellOf(float v) => (int)MathF.Floor(v * InvCell);

    public void Clear()
    {
        _entries.Clear(); _slots.Clear(); _large.Clear();
        foreach (var list in _used) list.Clear();
        _used.Clear();
        // Cells once visited keep their (empty) lists for reuse; a crowd that wandered far leaves many behind.
        if (_cells.Count > 4096) _cells.Clear();
    }

    /// <summary>Drops every cell list too (world reset).</summary>
    public void Reset() { Clear(); _cells.Clear(); }

    public void Add(in GridEntry e)
    {
        var i = _entries.Count;
        _entries.Add(e);
        _slots.Add(default);
        Place(i, e.box);
    }

    /// <summary>New bounds for shape <paramref name="i"/>; it moves between cells only when its cell range changed.</summary>
    public void SetBox(int i, in JBoundingBox box)
    {
        _entries[i] = _entries[i] with { box = box };
        var s = _slots[i];
        Range(box, out var x0, out var z0, out var x1, out var z1);
        if (!s.large && x0 == s.x0 && z0 == s.z0 && x1 == s.x1 && z1 == s.z1) return;
        Unplace(i, s);
        Place(i, box);
    }

    private static void Range(in JBoundingBox b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellOf(b.Min.X); z0 = CellOf(b.Min.Z); x1 = CellOf(b.Max.X); z1 = CellOf(b.Max.Z);
    }

    private void Place(int i, in JBoundingBox box)
    {
        Range(box, out var x0, out var z0, out var x1, out var z1);
        // Bounds that are not finite (a body flung to infinity) or huge go to the list every query looks at.
        var large = !float.IsFinite(box.Min.X + box.Min.Z + box.Max.X + box.Max.Z)
            || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape;
        _slots[i] = new Slot { x0 = x0, z0 = z0, x1 = x1, z1 = z1, large = large };
        if (large) { _large.Add(i); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<int>(4);
                if (list.Count == 0) _used.Add(list);
                list.Add(i);
            }
    }

    private void Unplace(int i, in Slot s)
    {
        if (s.large) { _large.Remove(i); return; }
        for (int x = s.x0; x <= s.x1; x++)
            for (int z = s.z0; z <= s.z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                var at = list.LastIndexOf(i);
                if (at < 0) continue;
                list[at] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
    }

    private int NextStamp()
    {
        if (_seen.Length < _entries.Count) { _seen = new int[Math.Max(_entries.Count, _seen.Length * 2)]; _stamp = 0; }
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        return _stamp;
    }

    /// <summary>The numbers of the shapes whose cells meet the box, ascending, each once.</summary>
    public void Candidates(in JBoundingBox box, List<int> into)
    {
        into.Clear();
        if (_entries.Count == 0) return;
        Range(box, out var x0, out var z0, out var x1, out var z1);
        var cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (!float.IsFinite(box.Min.X + box.Min.Z + box.Max.X + box.Max.Z) || cells > _entries.Count)
        {
            // A query box wider than the crowd: every shape, in order.
            for (int i = 0; i < _entries.Count; i++) into.Add(i);
            return;
        }
        var stamp = NextStamp();
        foreach (var i in _large) { _seen[i] = stamp; into.Add(i); }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var i in list)
                    if (_seen[i] != stamp) { _seen[i] = stamp; into.Add(i); }
            }
        if (into.Count > 1) into.Sort();
    }

    /// <summary>The numbers of the shapes whose cells the segment origin + t·dir, t in [0, max], passes through,
    /// ascending, each once.</summary>
    public void AlongRay(Vector3 o, Vector3 d, float max, List<int> into)
    {
        into.Clear();
        if (_entries.Count == 0) return;
        var stamp = NextStamp();
        foreach (var i in _large) { _seen[i] = stamp; into.Add(i); }
        if (!float.IsFinite(max))
        {
            for (int i = 0; i < _entries.Count; i++) if (_seen[i] != stamp) into.Add(i);
            into.Sort();
            return;
        }
        // Cells the ray crosses on the ground plane; a walk longer than the crowd looks at every shape instead.
        var span = (MathF.Abs(d.X) + MathF.Abs(d.Z)) * max * InvCell + 2f;
        if (span > _entries.Count)
        {
            into.Clear();
            for (int i = 0; i < _entries.Count; i++) into.Add(i);
            return;
        }
        var walk = new CellWalk(o, d, max, Cell);
        while (walk.Next(out var cx, out var cz))
        {
            if (!_cells.TryGetValue(Key(cx, cz), out var list)) continue;
            foreach (var i in list)
                if (_seen[i] != stamp) { _seen[i] = stamp; into.Add(i); }
        }
        if (into.Count > 1) into.Sort();
    }
}

/// <summary>The cells of a square grid on the ground plane (x, z) that a segment passes through, in order.</summary>
internal struct CellWalk
{
    private readonly float _max;
    private int _cx, _cz, _stepX, _stepZ, _guard;
    private float _tMaxX, _tMaxZ, _tDeltaX, _tDeltaZ;
    /// <summary>Where along the segment the cell <see cref="Next"/> gives next begins.</summary>
    public float CellEnter;
    private bool _done;

    public CellWalk(Vector3 o, Vector3 d, float max, float cell)
    {
        _max = max; _guard = 0; _done = false; CellEnter = 0f;
        _cx = (int)MathF.Floor(o.X / cell); _cz = (int)MathF.Floor(o.Z / cell);
        _stepX = Math.Sign(d.X); _stepZ = Math.Sign(d.Z);
        _tDeltaX = d.X != 0f ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        _tDeltaZ = d.Z != 0f ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        _tMaxX = d.X > 0f ? ((_cx + 1) * cell - o.X) / d.X : d.X < 0f ? (_cx * cell - o.X) / d.X : float.PositiveInfinity;
        _tMaxZ = d.Z > 0f ? ((_cz + 1) * cell - o.Z) / d.Z : d.Z < 0f ? (_cz * cell - o.Z) / d.Z : float.PositiveInfinity;
    }

    /// <summary>The next cell; false when the segment has left <c>max</c> or the walk gives up.</summary>
    public bool Next(out int cx, out int cz)
    {
        cx = _cx; cz = _cz;
        if (_done) return false;
        var exit = MathF.Min(_tMaxX, _tMaxZ);
        if (exit > _max || ++_guard > 100_000) _done = true;
        else
        {
            CellEnter = exit;
            if (_tMaxX < _tMaxZ) { _cx += _stepX; _tMaxX += _tDeltaX; } else { _cz += _stepZ; _tMaxZ += _tDeltaZ; }
        }
        return true;
    }
}
