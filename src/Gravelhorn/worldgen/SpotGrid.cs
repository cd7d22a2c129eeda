using System.Numerics;

namespace Gravelhorn.WorldGen;

/// <summary>
/// Spots with a radius each (x, y, z, radius), filed in square cells over the horizontal bounds of the area being
/// filled, so that a placement test looks only at the cells within its reach rather than at every spot placed.
/// A spot outside the bounds goes to the nearest cell at the border; reach is measured the same way, so no spot
/// within reach is missed.
/// </summary>
internal sealed class SpotGrid
{
    private const float CellSize = 4f;
    private const int MaxCellsPerSide = 256;

    private readonly List<Vector4> _spots = new();
    private readonly List<int> _next = new();
    private int[] _head = Array.Empty<int>();
    private float _minX, _minZ, _cell = CellSize;
    private int _nx, _nz;
    private float _maxRadius;

    public int Count => _spots.Count;

    /// <summary>On, every test walks all spots, as before the cells (the benchmark compares the two).</summary>
    internal static bool WalkAll;

    /// <summary>Covers min..max on x and z from now on; the spots kept are filed again when the bounds change.</summary>
    public void Cover(Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z)) { min = max = Vector3.Zero; }
        var w = Math.Max(max.X - min.X, 0f);
        var d = Math.Max(max.Z - min.Z, 0f);
        var cell = Math.Max(CellSize, Math.Max(w, d) / MaxCellsPerSide);
        int nx = Math.Max(1, (int)MathF.Ceiling(w / cell)), nz = Math.Max(1, (int)MathF.Ceiling(d / cell));
        if (nx == _nx && nz == _nz && min.X == _minX && min.Z == _minZ && cell == _cell) return;
        (_minX, _minZ, _cell, _nx, _nz) = (min.X, min.Z, cell, nx, nz);
        _head = new int[nx * nz];
        Array.Fill(_head, -1);
        for (int i = 0; i < _spots.Count; i++) File(i);
    }

    public void Clear()
    {
        _spots.Clear();
        _next.Clear();
        Array.Fill(_head, -1);
        _maxRadius = 0f;
    }

    public void Add(Vector3 pos, float radius)
    {
        _spots.Add(new Vector4(pos, radius));
        _next.Add(-1);
        _maxRadius = Math.Max(_maxRadius, radius);
        if (_head.Length == 0) Cover(Vector3.Zero, Vector3.Zero);
        File(_spots.Count - 1);
    }

    /// <summary>Whether some spot lies closer to pos than its radius plus size.</summary>
    public bool AnyCloserThanRadiusPlus(Vector3 pos, float size)
    {
        Reach(pos, _maxRadius + size, out var x0, out var x1, out var z0, out var z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int i = _head[z * _nx + x]; i >= 0; i = _next[i])
                {
                    var o = _spots[i];
                    var r = o.W + size;
                    if (Vector3.DistanceSquared(new Vector3(o.X, o.Y, o.Z), pos) < r * r) return true;
                }
        return false;
    }

    /// <summary>Whether some spot lies within <paramref name="dist"/> of pos, or within its radius plus size (both inclusive).</summary>
    public bool AnyWithin(Vector3 pos, float dist, float size)
    {
        Reach(pos, Math.Max(dist, _maxRadius + size), out var x0, out var x1, out var z0, out var z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int i = _head[z * _nx + x]; i >= 0; i = _next[i])
                {
                    var o = _spots[i];
                    var d = Vector3.Distance(new Vector3(o.X, o.Y, o.Z), pos);
                    if (d <= dist || d <= o.W + size) return true;
                }
        return false;
    }

    /// <summary>The cells that a square of half side reach around pos touches: all of them for a reach without end.</summary>
    private void Reach(Vector3 pos, float reach, out int x0, out int x1, out int z0, out int z1)
    {
        if (_head.Length == 0) Cover(Vector3.Zero, Vector3.Zero);
        if (WalkAll || !float.IsFinite(reach) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Z)) { x0 = z0 = 0; x1 = _nx - 1; z1 = _nz - 1; return; }
        x0 = CellX(pos.X - reach); x1 = CellX(pos.X + reach); z0 = CellZ(pos.Z - reach); z1 = CellZ(pos.Z + reach);
    }

    private void File(int i)
    {
        var s = _spots[i];
        var c = CellZ(s.Z) * _nx + CellX(s.X);
        _next[i] = _head[c];
        _head[c] = i;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _nz - 1);
}
