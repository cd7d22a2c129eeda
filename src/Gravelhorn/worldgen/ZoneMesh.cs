using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.WorldGen;

/// <summary>
/// The ground of one zone: a flat prism over the zone polygon, its top face at the biome's elevation plus an
/// offset, its bottom at a fixed height, and vertical sides. The floor, the invisible water blocker and the
/// drinking surface are the same shape at different heights. Corners are the zone's clipped cell border, wound
/// clockwise seen from above, so the top faces up and every side faces out.
/// </summary>
public static class ZoneMesh
{
    /// <summary>
    /// Fills <paramref name="aMesh"/> with the prism of the polygon, relative to <paramref name="zonePos"/> on x
    /// and z: top face at <paramref name="elevation"/> + <paramref name="offset"/>, bottom face at
    /// <paramref name="bottom"/>, then the sides; the bounds follow.
    /// </summary>
    public static void CreateFloorMesh(Mesh aMesh, IReadOnlyList<Vector3> points, Vector3 zonePos, float elevation, float offset, float bottom)
    {
        AddMeshFace(aMesh, points, zonePos, Vector3.UnitY, elevation + offset, true);
        AddMeshFace(aMesh, points, zonePos, -Vector3.UnitY, bottom, true);
        AddMeshEdge(aMesh, points, zonePos, true);
        aMesh.RecalculateBounds();
    }

    /// <summary>
    /// Appends a fan over the polygon at height <paramref name="h"/>: the centre, then each corner, all with the
    /// face normal and the uv (x, z) of their own coordinates. An upward face turns clockwise seen from above, a
    /// downward one the other way.
    /// </summary>
    public static void AddMeshFace(Mesh aMesh, IReadOnlyList<Vector3> points, Vector3 zonePos, Vector3 normal, float h, bool local)
    {
        int s = aMesh.VertexCount;
        int n = points.Count;
        var shift = local ? new Vector3(zonePos.X, 0, zonePos.Z) : Vector3.Zero;
        var vertices = new Vector3[n + 1];
        var centre = FindZoneCenter(points);
        vertices[0] = new Vector3(centre.X, h, centre.Z) - shift;
        for (int i = 0; i < n; i++) vertices[i + 1] = new Vector3(points[i].X, h, points[i].Z) - shift;

        var triangles = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            int r0 = s + 1 + i, r1 = i + 1 < n ? r0 + 1 : s + 1;
            triangles[i * 3] = s;
            triangles[i * 3 + 1] = normal.Y > 0 ? r0 : r1;
            triangles[i * 3 + 2] = normal.Y > 0 ? r1 : r0;
        }
        Append(aMesh, vertices, normal, vertices.Select(FindUV).ToArray(), triangles);
    }

    /// <summary>
    /// Appends the vertical sides between the two faces already in the mesh (n + 1 vertices each): per corner a
    /// quad from it to the next, facing out along the mean of the two corners' directions from the centre.
    /// </summary>
    public static void AddMeshEdge(Mesh aMesh, IReadOnlyList<Vector3> points, Vector3 zonePos, bool local)
    {
        var faces = aMesh.Vertices;
        int half = faces.Length / 2;
        int n = half - 1;
        if (n < 1) return;
        var shift = local ? new Vector3(zonePos.X, 0, zonePos.Z) : Vector3.Zero;
        var centre = FindZoneCenter(points) - shift;
        int b0 = faces.Length;
        var vertices = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var triangles = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int j = i == n - 1 ? 1 : i + 2;
            Vector3 top = faces[1 + i], bottom = faces[half + 1 + i], top2 = faces[j], bottom2 = faces[half + j];
            var side = MathX.Normalized(MathX.Normalized(Flat(top - centre)) + MathX.Normalized(Flat(top2 - centre)));
            vertices[i * 4] = top; vertices[i * 4 + 1] = bottom; vertices[i * 4 + 2] = top2; vertices[i * 4 + 3] = bottom2;
            for (int k = 0; k < 4; k++) normals[i * 4 + k] = side;
            int b = b0 + i * 4;
            triangles[i * 6] = b; triangles[i * 6 + 1] = b + 1; triangles[i * 6 + 2] = b + 3;
            triangles[i * 6 + 3] = b; triangles[i * 6 + 4] = b + 3; triangles[i * 6 + 5] = b + 2;
        }
        Append(aMesh, vertices, normals, vertices.Select(FindUVEdge).ToArray(), triangles);
    }

    /// <summary>The average of the corners.</summary>
    public static Vector3 FindZoneCenter(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    public static Vector2 FindUV(Vector3 pos) => new(pos.X, pos.Z);

    public static Vector2 FindUVEdge(Vector3 pos) => new(pos.X + pos.Z, pos.Y);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static void Append(Mesh mesh, Vector3[] vertices, Vector3 normal, Vector2[] uv, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, normal);
        Append(mesh, vertices, normals, uv, triangles);
    }

    private static void Append(Mesh mesh, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        mesh.Vertices = [.. mesh.Vertices, .. vertices];
        mesh.Normals = [.. mesh.Normals, .. normals];
        mesh.UV = [.. mesh.UV, .. uv];
        mesh.Triangles = [.. mesh.Triangles, .. triangles];
    }
}
