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
        /// <summary>The game mesh this copies; once it is collected, the copy is unloaded.</summary>
        public WeakReference<Gravelhorn.Engine.Rendering.Mesh>? Source;
        /// <summary>Positions only, corners shared: the depth pass needs no normals, and the software renderer is bound by vertex work.</summary>
        public RlMesh ShadowMesh;
        public bool HasShadowMesh;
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
        var e = _table.GetValue(mesh, m => { var x = new Entry { Source = new(m) }; lock (_all) _all.Add(x); return x; });
        if (e.Version != mesh.Version) Upload(mesh, e);
        return e.Valid ? e : null;
    }

    private void Upload(Gravelhorn.Engine.Rendering.Mesh src, Entry e)
    {
        Unload(e);
        e.Version = src.Version;
        var verts = src.Vertices;
        var tris = src.Triangles;
        int triCount = tris.Length / 3;
        if (verts.Length == 0 || triCount == 0) return;
        foreach (var t in tris)
            if ((uint)t >= (uint)verts.Length) { Report(src, "has a triangle index outside its vertices; not drawn"); return; }

        var srcN = src.Normals; var srcUv = src.UV; var srcC = src.Colors;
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
        UploadShadowMesh(verts, renderTris, e);
        var b = src.Bounds;
        e.LocalCenter = b.Center;
        e.LocalRadius = b.Extents.Length();
    }

    private static void UploadShadowMesh(Vector3[] verts, int[] renderTris, Entry e)
    {
        var map = new Dictionary<Vector3, int>();
        var shared = new List<Vector3>();
        var idx = new int[renderTris.Length];
        for (int i = 0; i < renderTris.Length; i++)
        {
            var p = verts[renderTris[i]];
            if (!map.TryGetValue(p, out var k)) { k = shared.Count; map[p] = k; shared.Add(p); }
            idx[i] = k;
        }
        // Only worth a second mesh when corners really merge.
        if (shared.Count > ushort.MaxValue || shared.Count * 4 > verts.Length * 3) return;
        var m = new RlMesh(shared.Count, renderTris.Length / 3);
        m.AllocVertices(); m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        for (int i = 0; i < shared.Count; i++) pos[i] = RenderSpace.ToRender(shared[i]);
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < idx.Length; i++) ind[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref m, false);
        e.ShadowMesh = m;
        e.HasShadowMesh = true;
    }

    private void Report(Gravelhorn.Engine.Rendering.Mesh m, string what)
    {
        if (_reported.Add(m.Name + what)) Log.Error($"Mesh '{m.Name}' {what}");
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Unloads the copies of meshes the game no longer holds (replaced terrain chunks, regenerated models).</summary>
    public void Prune()
    {
        lock (_all)
            _all.RemoveAll(e =>
            {
                if (e.Source != null && e.Source.TryGetTarget(out _)) return false;
                Unload(e);
                return true;
            });
    }

    private static void Unload(Entry e)
    {
        if (e.Valid) { Raylib.UnloadMesh(e.Mesh); e.Valid = false; }
        if (e.HasShadowMesh) { Raylib.UnloadMesh(e.ShadowMesh); e.HasShadowMesh = false; }
    }

    public void Dispose()
    {
        lock (_all)
        {
            foreach (var e in _all) Unload(e);
            _all.Clear();
        }
    }
}
