using System.Numerics;
using System.Runtime.CompilerServices;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Cindervale.Render;

/// <summary>
/// GPU copies of the game's meshes, converted to the renderer's frame through <see cref="RenderSpace"/> and
/// uploaded again when a mesh's version changes. Each raylib mesh has exactly one owner: this cache.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    internal sealed class Entry
    {
        public RlMesh Mesh;
        public int Version = -1;
        public bool Valid;
        /// <summary>Centre and radius of the local bounds, for culling and outlines.</summary>
        public Vector3 LocalCenter;
        public float LocalRadius;
    }

    private readonly ConditionalWeakTable<Gravelhorn.Engine.Rendering.Mesh, Entry> _table = new();
    private readonly List<Entry> _all = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public Entry? Get(Gravelhorn.Engine.Rendering.Mesh mesh)
    {
        var e = _table.GetValue(mesh, _ => { var x = new Entry(); lock (_all) _all.Add(x); return x; });
        if (e.Version != mesh.Version) Upload(mesh, e);
        return e.Valid ? e : null;
    }

    private void Upload(Gravelhorn.Engine.Rendering.Mesh src, Entry e)
    {
        if (e.Valid) { Raylib.UnloadMesh(e.Mesh); e.Valid = false; }
        e.Version = src.Version;
        var verts = src.Vertices;
        var tris = src.Triangles;
        int triCount = tris.Length / 3;
        if (verts.Length == 0 || triCount == 0) return;
        foreach (var t in tris)
            if ((uint)t >= (uint)verts.Length) { Report(src, "has a triangle index outside its vertices; not drawn"); return; }

        var renderTris = new int[triCount * 3];
        RenderSpace.WindingToRender(tris.AsSpan(0, triCount * 3), renderTris);
        // Indices are 16-bit: a larger mesh is drawn unindexed, one vertex per corner.
        bool indexed = verts.Length <= ushort.MaxValue;
        int vcount = indexed ? verts.Length : renderTris.Length;
        var m = new RlMesh(vcount, triCount);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors();
        if (indexed) m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<byte>();
        var srcN = src.Normals; var srcUv = src.UV; var srcC = src.Colors;
        for (int i = 0; i < vcount; i++)
        {
            int s = indexed ? i : renderTris[i];
            pos[i] = RenderSpace.ToRender(verts[s]);
            nor[i] = s < srcN.Length ? RenderSpace.ToRender(srcN[s]) : Vector3.Zero;
            uv[i] = s < srcUv.Length ? srcUv[s] : Vector2.Zero;
            var c = s < srcC.Length ? srcC[s] : Color.White;
            col[i * 4] = ToByte(c.r); col[i * 4 + 1] = ToByte(c.g); col[i * 4 + 2] = ToByte(c.b); col[i * 4 + 3] = ToByte(c.a);
        }
        if (indexed)
        {
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < renderTris.Length; i++) idx[i] = (ushort)renderTris[i];
        }
        Raylib.UploadMesh(ref m, false);
        e.Mesh = m;
        e.Valid = true;
        var b = src.Bounds;
        e.LocalCenter = b.Center;
        e.LocalRadius = b.Extents.Length();
    }

    private void Report(Gravelhorn.Engine.Rendering.Mesh m, string what)
    {
        if (_reported.Add(m.Name + what)) Log.Error($"Mesh '{m.Name}' {what}");
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        lock (_all)
        {
            foreach (var e in _all) if (e.Valid) { Raylib.UnloadMesh(e.Mesh); e.Valid = false; }
            _all.Clear();
        }
    }
}
