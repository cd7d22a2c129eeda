using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.WorldGen;

/// <summary>
/// Small utilities over zone polygons, given as corner positions (or the corner objects' transforms) of which
/// only (x, z) counts.
/// </summary>
public static class WorldGenTool
{
    /// <summary>The shoelace area, the last corner wrapping to the first.</summary>
    public static float AreaSizePolygon(IReadOnlyList<Vector3> polygon)
    {
        double sum = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            sum += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        return (float)Math.Abs(sum * 0.5);
    }

    /// <summary>(smallest x, 0, smallest z) of the corners; (largest float, 0, largest float) for none.</summary>
    public static Vector3 GetPolygonMin(IReadOnlyList<Vector3> polygon)
    {
        var min = new Vector3(float.MaxValue, 0, float.MaxValue);
        foreach (var p in polygon) { min.X = Math.Min(min.X, p.X); min.Z = Math.Min(min.Z, p.Z); }
        return min;
    }

    /// <summary>(largest x, 0, largest z) of the corners; the negated largest float for none.</summary>
    public static Vector3 GetPolygonMax(IReadOnlyList<Vector3> polygon)
    {
        var max = new Vector3(-float.MaxValue, 0, -float.MaxValue);
        foreach (var p in polygon) { max.X = Math.Max(max.X, p.X); max.Z = Math.Max(max.Z, p.Z); }
        return max;
    }

    /// <summary>Even-odd test of (x, z) against the polygon.</summary>
    public static bool IsPointInPolygon(Vector3 point, IReadOnlyList<Vector3> polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var pi = polygon[i];
            var pj = polygon[j];
            if ((point.Z < pj.Z) != (point.Z < pi.Z)
                && point.X - pi.X < (point.Z - pi.Z) * (pj.X - pi.X) / (pj.Z - pi.Z))
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance from pos to the infinite line through a and b; a side shorter than 0.00001 gives 0.</summary>
    public static float GetEdgeDist(Vector3 pos, Vector3 a, Vector3 b)
        => Vector3.Cross(pos - a, MathX.Normalized(b - a)).Length();

    public static float AreaSizePolygon(IReadOnlyList<Transform> polygon) => AreaSizePolygon(Positions(polygon));
    public static Vector3 GetPolygonMin(IReadOnlyList<Transform> polygon) => GetPolygonMin(Positions(polygon));
    public static Vector3 GetPolygonMax(IReadOnlyList<Transform> polygon) => GetPolygonMax(Positions(polygon));
    public static bool IsPointInPolygon(Vector3 point, IReadOnlyList<Transform> polygon) => IsPointInPolygon(point, Positions(polygon));

    /// <summary>The world positions of the corner objects, in order.</summary>
    public static Vector3[] Positions(IReadOnlyList<Transform> polygon)
    {
        var list = new Vector3[polygon.Count];
        for (int i = 0; i < list.Length; i++) list[i] = polygon[i].Position;
        return list;
    }
}
