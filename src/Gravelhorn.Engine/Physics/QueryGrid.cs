using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

/// <summary>
/// Static shapes bucketed by cells of the ground plane (x, z). The library's tree holds every terrain triangle
/// as its own leaf, which makes a short ground probe walk a deep tree; the game's queries are mostly short rays
/// near the ground, which a flat grid answers by looking at one or two cells.
/// </summary>
/// <summary>A shape in a grid with its bounds; <c>trigger</c> says whether its collider was a trigger when it went in.</summary>
internal readonly record struct GridEntry(RigidBodyShape shape, Collider collider, JBoundingBox box, bool trigger = false);

internal sealed class QueryGrid
{
    public const float Cell = 2f;
    private const float InvCell = 1f / Cell;
    /// <summary>Shapes spanning more cells than this (huge planes, zone volumes) are tested on every query.</summary>
    private const int MaxCellsPerShape = 1024;

    // Bounds are kept beside the shape: reading a shape's world bounds from the library costs far more than a box test.
    private readonly Dictionary<long, List<GridEntry>> _cells = new();
    /// <summary>How many trigger shapes each cell holds, for the cells that hold any: far fewer than the cells.</summary>
    private readonly Dictionary<long, int> _triggerCells = new();
    public readonly List<GridEntry> Large = new();

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
    public static int CellOf(float v) => (int)MathF.Floor(v * InvCell);

    private static void Range(in JBoundingBox b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellOf(b.Min.X); z0 = CellOf(b.Min.Z); x1 = CellOf(b.Max.X); z1 = CellOf(b.Max.Z);
    }

    private static bool IsLarge(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape;


    /// <summary>Adds a shape; true when it went to <see cref="Large"/>.</summary>
    public bool Add(RigidBodyShape s, Collider c)
    {
        var b = s.WorldBoundingBox;
        var e = new GridEntry(s, c, b, c.is_trigger);
        Range(b, out var x0, out var z0, out var x1, out var z1);
        if (IsLarge(x0, z0, x1, z1)) { Large.Add(e); return true; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<GridEntry>(8);
                list.Add(e);
                if (e.trigger) _triggerCells[k] = _triggerCells.GetValueOrDefault(k) + 1;
            }
        return false;
    }

    /// <summary>Removes a shape; its bounds must still be those it was added with.</summary>
    public void Remove(RigidBodyShape s)
    {
        var b = s.WorldBoundingBox;
        Range(b, out var x0, out var z0, out var x1, out var z1);
        if (IsLarge(x0, z0, x1, z1)) { Large.RemoveAll(e => e.shape == s); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) continue;
                var i = list.Count - 1;
                while (i >= 0 && list[i].shape != s) i--;
                if (i < 0) continue;
                if (list[i].trigger && _triggerCells.TryGetValue(k, out var t)) { if (t > 1) _triggerCells[k] = t - 1; else _triggerCells.Remove(k); }
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                if (list.Count == 0) _cells.Remove(k);
            }
    }

    public List<GridEntry>? At(int x, int z) => _cells.TryGetValue(Key(x, z), out var l) ? l : null;

    /// <summary>Whether any trigger shapes are in the grid's cells.</summary>
    public bool AnyTriggers => _triggerCells.Count > 0;

    /// <summary>The cell's shapes when it holds a trigger shape, else none.</summary>
    public List<GridEntry>? WithTriggersAt(int x, int z)
    {
        var k = Key(x, z);
        return _triggerCells.ContainsKey(k) && _cells.TryGetValue(k, out var l) ? l : null;
    }

    public void Clear() { _cells.Clear(); _triggerCells.Clear(); Large.Clear(); }
}
