using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.WorldGen;

/// <summary>
/// What the two ground-cover meshes share: a flat mesh in the object's local x–z plane at y = 0, every normal up,
/// handed to the object's renderer, which draws it with the material the object carries.
/// </summary>
public abstract class GrassMeshBase : Component
{
    public const string MeshName = "GrassMesh";
    /// <summary>Indices are 16-bit on the GPU: one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>The object's renderer, which shows the mesh.</summary>
    public MeshRenderer? render;
    /// <summary>The mesh last built and handed to the renderer.</summary>
    public Mesh? mesh;

    protected override void Awake()
    {
        render ??= GetComponent<MeshRenderer>();
        RefreshMesh();
    }

    /// <summary>Builds the mesh again from the current settings and gives it to the renderer.</summary>
    public void RefreshMesh()
    {
        mesh = CreateMesh();
        render ??= GetComponent<MeshRenderer>();
        if (render != null) render.mesh = mesh;
        else Log.Error($"{GetType().Name} on {Name}: the object has no MeshRenderer to show its mesh");
    }

    /// <summary>A new mesh named "GrassMesh"; one without vertices when the settings make none.</summary>
    public abstract Mesh CreateMesh();

    protected static Mesh Empty() => new() { Name = MeshName };

    /// <summary>False, with a log line, when the mesh would need more vertices than one mesh holds.</summary>
    protected bool FitsVertexLimit(double vertices, string fields)
    {
        if (vertices <= MaxVertices) return true;
        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"{GetType().Name} on {Name}: {fields} need {vertices:N0} vertices, more than the {MaxVertices:N0} one mesh holds; no mesh built"));
        return false;
    }

    protected static Mesh Build(Vector3[] vertices, Vector2[] uv, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh { Name = MeshName, Vertices = vertices, Normals = normals, UV = uv, Triangles = triangles };
    }

    /// <summary>a / b rounded to the nearest integer, halves to even.</summary>
    protected static double RoundedQuotient(float a, float b) => Math.Round(a / b, MidpointRounding.ToEven);
}

/// <summary>A disc of ground cover: rings every <see cref="spacing"/> out to <see cref="radius"/>, cut by <see cref="precision"/> spokes.</summary>
public sealed class GrassCircle : GrassMeshBase
{
    public float radius = 1f;
    /// <summary>Distance between rings.</summary>
    public float spacing = 1f;
    /// <summary>Number of spokes.</summary>
    public int precision = 10;

    public override Mesh CreateMesh()
    {
        if (precision < 1 || !(radius >= 0.01f) || !(spacing >= 0.01f)) return Empty();
        double rounded = RoundedQuotient(radius, spacing);
        double rings = rounded > 1 ? rounded : 1;
        if (!FitsVertexLimit(rings * (precision + 1.0) + 1, $"radius {radius}, spacing {spacing} and precision {precision}")) return Empty();
        int n = (int)rings, p = precision;

        var vertices = new Vector3[n * (p + 1) + 1];
        var uv = new Vector2[vertices.Length];
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= p; i++)
        {
            // The last spoke repeats the first one's direction exactly, so the uv seam closes.
            double angle = (i == p ? 0 : i) * 2 * Math.PI / p;
            float cos = (float)Math.Cos(angle), sin = (float)Math.Sin(angle);
            for (int j = 1; j <= n; j++)
            {
                float t = (float)j / n * radius;
                var v = new Vector3(cos * t, 0, sin * t);
                int index = 1 + i * n + (j - 1);
                vertices[index] = v;
                uv[index] = new Vector2(MathX.Clamp01(v.X / (2 * radius) + 0.5f), MathX.Clamp01(v.Z / (2 * radius) + 0.5f));
            }
        }

        var triangles = new int[p * (3 + 6 * (n - 1))];
        int k = 0;
        for (int i = 0; i < p; i++)
        {
            triangles[k++] = 0; triangles[k++] = 1 + (i + 1) * n; triangles[k++] = 1 + i * n;
            if (rounded < 2) continue;
            for (int j = 1; j < n; j++)
            {
                int a = 1 + i * n + (j - 1);
                triangles[k++] = a; triangles[k++] = a + n; triangles[k++] = a + 1;
                triangles[k++] = a + n; triangles[k++] = a + n + 1; triangles[k++] = a + 1;
            }
        }
        return Build(vertices, uv, triangles);
    }
}

/// <summary>A rectangle of ground cover centred on the object: <see cref="width"/> on x by <see cref="height"/> on z, a grid every <see cref="spacing"/>.</summary>
public sealed class GrassMesh : GrassMeshBase
{
    /// <summary>Extent on x.</summary>
    public float width = 1f;
    /// <summary>Extent on z.</summary>
    public float height = 1f;
    /// <summary>Grid step.</summary>
    public float spacing = 1f;

    public override Mesh CreateMesh()
    {
        if (!(width >= 0.01f) || !(height >= 0.01f) || !(spacing >= 0.01f)) return Empty();
        double cw = RoundedQuotient(width, spacing), ch = RoundedQuotient(height, spacing);
        if (!FitsVertexLimit((cw + 1) * (ch + 1), $"width {width}, height {height} and spacing {spacing}")) return Empty();
        int w = (int)cw, h = (int)ch;

        var vertices = new Vector3[(w + 1) * (h + 1)];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= h; i++)
            for (int j = 0; j <= w; j++)
            {
                int index = i * (w + 1) + j;
                vertices[index] = new Vector3(j * spacing - width / 2, 0, i * spacing - height / 2);
                uv[index] = new Vector2(j * spacing / width, i * spacing / height);
            }

        var triangles = new int[w * h * 6];
        int k = 0;
        for (int i = 0; i < h; i++)
            for (int c = 0; c < w; c++)
            {
                int f = i * (w + 1) + c;
                triangles[k++] = f; triangles[k++] = f + w + 2; triangles[k++] = f + 1;
                triangles[k++] = f; triangles[k++] = f + w + 1; triangles[k++] = f + w + 2;
            }
        return Build(vertices, uv, triangles);
    }
}
