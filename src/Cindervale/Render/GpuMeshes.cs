using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        /// <summary>A coarser copy for far, small-on-screen copies of flat-shaded meshes.</summary>
        public RlMesh LodMesh;
        public bool HasLod;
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
        // Flat-shaded meshes (every face its own corners and normal) share corners on the GPU and leave the normal
        // to the fragment shader: the software renderer shades each vertex on one thread, so a third of the
        // vertices is most of the cost of many copies.
        var welded = Weld(verts, renderTris, srcN, srcUv, srcC);
        int[] srcOf; int[]? gpuTris;
        if (welded != null) (srcOf, gpuTris) = welded.Value;
        else if (verts.Length <= ushort.MaxValue) { srcOf = new int[verts.Length]; for (int i = 0; i < srcOf.Length; i++) srcOf[i] = i; gpuTris = renderTris; }
        // Indices are 16-bit: a larger mesh is drawn unindexed, one vertex per corner.
        else { srcOf = renderTris; gpuTris = null; }
        int vcount = srcOf.Length;
        var m = new RlMesh(vcount, triCount);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors();
        if (gpuTris != null) m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<byte>();
        for (int i = 0; i < vcount; i++)
        {
            int s = srcOf[i];
            pos[i] = RenderSpace.ToRender(verts[s]);
            // A zero normal tells the shader to take the face's own.
            nor[i] = welded == null && s < srcN.Length ? RenderSpace.ToRender(srcN[s]) : Vector3.Zero;
            uv[i] = s < srcUv.Length ? srcUv[s] : Vector2.Zero;
            var c = s < srcC.Length ? srcC[s] : Color.White;
            col[i * 4] = ToByte(c.r); col[i * 4 + 1] = ToByte(c.g); col[i * 4 + 2] = ToByte(c.b); col[i * 4 + 3] = ToByte(c.a);
        }
        if (gpuTris != null)
        {
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < gpuTris.Length; i++) idx[i] = (ushort)gpuTris[i];
        }
        Raylib.UploadMesh(ref m, false);
        e.Mesh = m;
        e.Valid = true;
        UploadShadowMesh(verts, renderTris, e);
        var b = src.Bounds;
        e.LocalCenter = b.Center;
        e.LocalRadius = b.Extents.Length();
        if (welded != null) UploadLod(m, e);
    }

    /// <summary>
    /// For a mesh without normals or whose every face carries its own geometric normal on all three corners: one vertex per distinct
    /// position, uv and colour, and the triangles over those. Null when the mesh is not flat, when too few corners
    /// merge to be worth it, or when the result still needs more than 16-bit indices.
    /// </summary>
    internal static (int[] srcOf, int[] tris)? Weld(Vector3[] verts, int[] renderTris, Vector3[] normals, Vector2[] uvs, Color[] colors)
    {
        // Without normals the shader takes the faces' own already.
        bool hasNormals = normals.Length >= verts.Length;
        for (int i = 0; hasNormals && i + 2 < renderTris.Length; i += 3)
        {
            int a = renderTris[i], b = renderTris[i + 1], c = renderTris[i + 2];
            // Counter-clockwise in the render frame: the cross product points out of the front.
            var face = Vector3.Cross(RenderSpace.ToRender(verts[b]) - RenderSpace.ToRender(verts[a]), RenderSpace.ToRender(verts[c]) - RenderSpace.ToRender(verts[a]));
            var len = face.Length();
            if (len < 1e-12f) continue;
            face /= len;
            foreach (var k in (ReadOnlySpan<int>)[a, b, c])
            {
                var n = RenderSpace.ToRender(normals[k]);
                var nl = n.Length();
                if (nl < 1e-6f || Vector3.Dot(face, n) < 0.995f * nl) return null;
            }
        }
        var map = new Dictionary<(Vector3, Vector2, Color), int>();
        var srcOf = new List<int>();
        var tris = new int[renderTris.Length];
        for (int i = 0; i < renderTris.Length; i++)
        {
            int s = renderTris[i];
            var key = (verts[s], s < uvs.Length ? uvs[s] : Vector2.Zero, s < colors.Length ? colors[s] : Color.White);
            if (!map.TryGetValue(key, out var k)) { k = srcOf.Count; map[key] = k; srcOf.Add(s); }
            tris[i] = k;
        }
        if (srcOf.Count > ushort.MaxValue) return null;
        if (srcOf.Count * 4 > verts.Length * 3 && verts.Length <= ushort.MaxValue) return null;
        return (srcOf.ToArray(), tris);
    }

    /// <summary>The coarse copy's grid: this many cells along each axis of the mesh's bounds, so thin boards stay boards.</summary>
    private const int LodCells = 3;

    /// <summary>
    /// The coarse copy by vertex clustering: corners in one grid cell merge at their mean, triangles that collapse
    /// are dropped. Only for meshes whose normals come from the faces, and only when it saves a third or more.
    /// </summary>
    private static void UploadLod(RlMesh full, Entry e)
    {
        int tris = full.TriangleCount;
        if (tris < 24 || full.Indices == null) return;
        var pos = full.VerticesAs<Vector3>(); var uv = full.TexCoordsAs<Vector2>(); var col = full.ColorsAs<byte>();
        var idx = full.IndicesAs<ushort>();
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < full.VertexCount; i++) { lo = Vector3.Min(lo, pos[i]); hi = Vector3.Max(hi, pos[i]); }
        var cell = Vector3.Max((hi - lo) / LodCells, new Vector3(1e-5f));
        var clusterOf = new Dictionary<(int, int, int, uint), int>();
        var remap = new int[full.VertexCount];
        var sum = new List<Vector3>(); var count = new List<int>(); var first = new List<int>();
        for (int i = 0; i < full.VertexCount; i++)
        {
            var p = pos[i];
            var q = (p - lo) / cell;
            // Colours never merge, so a cap of hair or a snowy top keeps its colour.
            var k = (Math.Min((int)q.X, LodCells - 1), Math.Min((int)q.Y, LodCells - 1), Math.Min((int)q.Z, LodCells - 1), MemoryMarshal.Read<uint>(col.Slice(i * 4, 4)));
            if (!clusterOf.TryGetValue(k, out var c)) { c = sum.Count; clusterOf[k] = c; sum.Add(Vector3.Zero); count.Add(0); first.Add(i); }
            sum[c] += p; count[c]++;
            remap[i] = c;
        }
        var kept = new List<int>();
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < tris * 3; t += 3)
        {
            int a = remap[idx[t]], b = remap[idx[t + 1]], c = remap[idx[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same triangle twice (any rotation of its corners) is drawn once.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        if (kept.Count == 0 || kept.Count * 3 > tris * 3 * 2) return;
        // Means pull corners inwards: a copy that shrank visibly along any axis would pop at the switch.
        var clo = new Vector3(float.MaxValue); var chi = new Vector3(float.MinValue);
        foreach (var c in kept) { var p = sum[c] / count[c]; clo = Vector3.Min(clo, p); chi = Vector3.Max(chi, p); }
        var full3 = hi - lo; var lod3 = chi - clo;
        if (lod3.X < full3.X * 0.7f || lod3.Y < full3.Y * 0.7f || lod3.Z < full3.Z * 0.7f) return;
        var m = new RlMesh(sum.Count, kept.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        var op = m.VerticesAs<Vector3>(); var on = m.NormalsAs<Vector3>(); var ou = m.TexCoordsAs<Vector2>(); var oc = m.ColorsAs<byte>();
        for (int c = 0; c < sum.Count; c++)
        {
            op[c] = sum[c] / count[c];
            on[c] = Vector3.Zero;
            ou[c] = uv[first[c]];
            col.Slice(first[c] * 4, 4).CopyTo(oc.Slice(c * 4, 4));
        }
        var oi = m.IndicesAs<ushort>();
        for (int i = 0; i < kept.Count; i++) oi[i] = (ushort)kept[i];
        Raylib.UploadMesh(ref m, false);
        e.LodMesh = m;
        e.HasLod = true;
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
        if (e.HasLod) { Raylib.UnloadMesh(e.LodMesh); e.HasLod = false; }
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
