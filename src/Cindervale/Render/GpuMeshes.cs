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
        /// <summary>Each triangle takes its colour from its last corner alone (the shader's flat colour input).</summary>
        public bool FlatColor;
        /// <summary>The mesh comes without normals (flat-shaded, corners shared): the shader finds each face's own.</summary>
        public bool FaceNormals;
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

    /// <summary>What an upload needs, worked out without the GPU: the copy, its shadow copy and its coarse copy.</summary>
    internal sealed class Prepared
    {
        public int Version;
        public string? Error;
        public Arrays Main;
        /// <summary>Per-vertex normals of a mesh that is not flat-shaded; null when the shader takes the faces' own.</summary>
        public Vector3[]? Normals;
        /// <summary>Indexed (16-bit), or one vertex per corner for a mesh too large for that.</summary>
        public bool Indexed;
        public bool FlatColor;
        public Arrays? Shadow, Lod;
        public Vector3 LocalCenter;
        public float LocalRadius;
    }

    private readonly ConditionalWeakTable<Gravelhorn.Engine.Rendering.Mesh, Prepared> _prepared = new();
    private Task? _preparing;

    /// <summary>
    /// Works out the uploads of these meshes on other threads (a freshly loaded scene, while its first frame runs);
    /// the next draw only copies them to the GPU. A mesh changed meanwhile is worked out again when drawn.
    /// </summary>
    public void PrepareInBackground(IReadOnlyCollection<Gravelhorn.Engine.Rendering.Mesh> meshes)
    {
        _preparing = Task.Run(() => Parallel.ForEach(meshes, m =>
        {
            // A mesh the game changed while it was read may fail here: the draw then works it out itself.
            try { _prepared.AddOrUpdate(m, Prepare(m)); }
            catch (Exception ex) { Log.Info($"Mesh '{m.Name}' is prepared when drawn instead: {ex.Message}"); }
        }));
    }

    private void Upload(Gravelhorn.Engine.Rendering.Mesh src, Entry e)
    {
        if (_preparing != null) { _preparing.Wait(); _preparing = null; }
        Unload(e);
        Prepared? p = null;
        if (_prepared.TryGetValue(src, out var ready)) { _prepared.Remove(src); if (ready.Version == src.Version) p = ready; }
        p ??= Prepare(src);
        e.Version = p.Version;
        if (p.Error != null) { Report(src, p.Error); return; }
        if (p.Main.Positions.Length == 0) return;
        e.Mesh = Load(p.Main, p.Normals, p.Indexed);
        e.Valid = true;
        e.FlatColor = p.FlatColor;
        e.FaceNormals = p.Normals == null;
        e.LocalCenter = p.LocalCenter;
        e.LocalRadius = p.LocalRadius;
        if (p.Shadow is { } sh) { e.ShadowMesh = Load(sh, null, true, positionsOnly: true); e.HasShadowMesh = true; }
        if (p.Lod is { } lod) { e.LodMesh = Load(lod, null, true); e.HasLod = true; }
    }

    /// <summary>Works out a mesh's GPU copies from its arrays (reads the mesh only; safe off the main thread).</summary>
    internal static Prepared Prepare(Gravelhorn.Engine.Rendering.Mesh src)
    {
        var p = new Prepared { Version = src.Version, Main = new Arrays(Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<Color>(), Array.Empty<int>()) };
        var verts = src.Vertices;
        var tris = src.Triangles;
        int triCount = tris.Length / 3;
        if (verts.Length == 0 || triCount == 0) return p;
        foreach (var t in tris)
            if ((uint)t >= (uint)verts.Length) { p.Error = "has a triangle index outside its vertices; not drawn"; return p; }

        var srcN = src.Normals; var srcUv = src.UV; var srcC = src.Colors;
        var renderTris = new int[triCount * 3];
        RenderSpace.WindingToRender(tris.AsSpan(0, triCount * 3), renderTris);
        // Flat-shaded meshes (every face its own corners and normal) share corners on the GPU and leave the normal
        // to the fragment shader: the software renderer shades each vertex on one thread, so a third of the
        // vertices is most of the cost of many copies. A face's own colour rides on its last corner.
        var flat = WeldFlat(verts, renderTris, srcN, srcUv, srcC);
        var welded = flat == null ? Weld(verts, renderTris, srcN, srcUv, srcC) : (flat.Value.srcOf, flat.Value.tris);
        Color[]? flatColors = flat?.colors;
        int[] srcOf; int[] gpuTris;
        p.Indexed = true;
        if (welded != null) (srcOf, gpuTris) = welded.Value;
        else if (verts.Length <= ushort.MaxValue) { srcOf = new int[verts.Length]; for (int i = 0; i < srcOf.Length; i++) srcOf[i] = i; gpuTris = renderTris; }
        // Indices are 16-bit: a larger mesh is drawn unindexed, one vertex per corner.
        else { srcOf = renderTris; gpuTris = Array.Empty<int>(); p.Indexed = false; }
        int vcount = srcOf.Length;
        var main = new Arrays(new Vector3[vcount], new Vector2[vcount], new Color[vcount], gpuTris);
        if (welded == null && srcN.Length > 0) p.Normals = new Vector3[vcount];
        for (int i = 0; i < vcount; i++)
        {
            int s = srcOf[i];
            main.Positions[i] = RenderSpace.ToRender(verts[s]);
            main.UV[i] = s < srcUv.Length ? srcUv[s] : Vector2.Zero;
            main.Colors[i] = flatColors != null ? flatColors[i] : s < srcC.Length ? srcC[s] : Color.White;
            // A zero normal tells the shader to take the face's own.
            if (p.Normals != null) p.Normals[i] = s < srcN.Length ? RenderSpace.ToRender(srcN[s]) : Vector3.Zero;
        }
        p.Main = main;
        p.FlatColor = flatColors != null;
        p.Shadow = ShadowArrays(verts, renderTris);
        var b = src.Bounds;
        p.LocalCenter = b.Center;
        p.LocalRadius = b.Extents.Length();
        if (welded != null) p.Lod = Coarsen(main, p.FlatColor, LodCells);
        return p;
    }

    /// <summary>Copies arrays into a new raylib mesh and uploads it; without normals the shader takes each face's own.</summary>
    private static RlMesh Load(Arrays a, Vector3[]? normals, bool indexed, bool positionsOnly = false)
    {
        int vcount = a.Positions.Length;
        var m = new RlMesh(vcount, indexed ? a.Triangles.Length / 3 : vcount / 3);
        m.AllocVertices();
        if (!positionsOnly) { m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); }
        if (indexed) m.AllocIndices();
        a.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        if (!positionsOnly)
        {
            var nor = m.NormalsAs<Vector3>();
            if (normals != null) normals.AsSpan().CopyTo(nor); else nor.Clear();
            a.UV.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
            var col = m.ColorsAs<byte>();
            for (int i = 0; i < vcount; i++)
            {
                var c = a.Colors[i];
                col[i * 4] = ToByte(c.r); col[i * 4 + 1] = ToByte(c.g); col[i * 4 + 2] = ToByte(c.b); col[i * 4 + 3] = ToByte(c.a);
            }
        }
        if (indexed)
        {
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < a.Triangles.Length; i++) idx[i] = (ushort)a.Triangles[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// For a mesh without normals or whose every face carries its own geometric normal on all three corners: one vertex per distinct
    /// position, uv and colour, and the triangles over those. Null when the mesh is not flat, when too few corners
    /// merge to be worth it, or when the result still needs more than 16-bit indices.
    /// </summary>
    internal static (int[] srcOf, int[] tris)? Weld(Vector3[] verts, int[] renderTris, Vector3[] normals, Vector2[] uvs, Color[] colors)
    {
        if (!NormalsAreFaces(verts, renderTris, normals)) return null;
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

    /// <summary>
    /// For flat-shaded meshes whose faces each have one colour on all three corners (colour jittered face by face):
    /// corners shared by position and uv, and each triangle turned (keeping its winding) so that its last corner,
    /// whose colour the shader takes for the whole face, carries the face's colour. A corner serves as the last one
    /// of every face of its colour; a face none of whose corners is free or of its colour gets a copy of one.
    /// Null when the faces are not flat in normal or colour, or too few corners merge to be worth it.
    /// </summary>
    internal static (int[] srcOf, Color[] colors, int[] tris)? WeldFlat(Vector3[] verts, int[] renderTris, Vector3[] normals, Vector2[] uvs, Color[] colors)
    {
        if (colors.Length < verts.Length || !NormalsAreFaces(verts, renderTris, normals)) return null;
        for (int i = 0; i + 2 < renderTris.Length; i += 3)
            if (colors[renderTris[i]] != colors[renderTris[i + 1]] || colors[renderTris[i]] != colors[renderTris[i + 2]]) return null;
        var map = new Dictionary<(Vector3, Vector2), int>();
        var srcOf = new List<int>();
        var claimed = new List<Color?>();
        var tris = new int[renderTris.Length];
        int Corner(int s)
        {
            var key = (verts[s], s < uvs.Length ? uvs[s] : Vector2.Zero);
            if (!map.TryGetValue(key, out var k)) { k = srcOf.Count; map[key] = k; srcOf.Add(s); claimed.Add(null); }
            return k;
        }
        Span<int> c = stackalloc int[3];
        for (int i = 0; i + 2 < renderTris.Length; i += 3)
        {
            c[0] = Corner(renderTris[i]); c[1] = Corner(renderTris[i + 1]); c[2] = Corner(renderTris[i + 2]);
            var col = colors[renderTris[i]];
            // A corner already of this colour first, then a free one, else a copy of the first corner.
            int pick = -1;
            for (int j = 0; j < 3 && pick < 0; j++) if (claimed[c[j]] == col) pick = j;
            for (int j = 0; j < 3 && pick < 0; j++) if (claimed[c[j]] == null) pick = j;
            if (pick < 0) { pick = 0; c[0] = srcOf.Count; srcOf.Add(renderTris[i]); claimed.Add(null); }
            claimed[c[pick]] = col;
            // Turned so that the picked corner comes last: (a, b, c) to (b, c, a) keeps the winding.
            for (int j = 0; j < 3; j++) tris[i + j] = c[(pick + 1 + j) % 3];
        }
        if (srcOf.Count > ushort.MaxValue) return null;
        if (srcOf.Count * 4 > verts.Length * 3 && verts.Length <= ushort.MaxValue) return null;
        var outColors = new Color[srcOf.Count];
        for (int i = 0; i < outColors.Length; i++) outColors[i] = claimed[i] ?? colors[srcOf[i]];
        return (srcOf.ToArray(), outColors, tris);
    }

    /// <summary>Whether a mesh has no normals, or every face carries its own geometric normal on all three corners.</summary>
    private static bool NormalsAreFaces(Vector3[] verts, int[] renderTris, Vector3[] normals)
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
                if (nl < 1e-6f || Vector3.Dot(face, n) < 0.995f * nl) return false;
            }
        }
        return true;
    }

    /// <summary>The coarse copy's grid: this many cells along each axis of the mesh's bounds, so thin boards stay boards.</summary>
    internal const int LodCells = 3;

    /// <summary>A mesh as plain arrays in the renderer's frame: the source of a GPU copy.</summary>
    internal readonly record struct Arrays(Vector3[] Positions, Vector2[] UV, Color[] Colors, int[] Triangles);

    /// <summary>
    /// A coarse copy by vertex clustering: corners in one cell of a grid of <paramref name="cells"/> along each axis
    /// merge at their mean, triangles that collapse are dropped. With flat colours a face keeps the colour of its
    /// last corner and corners merge whatever their colour; otherwise colours never merge, so a cap of hair or a
    /// snowy top keeps its colour. Null unless it saves a third of the triangles and keeps its size.
    /// </summary>
    internal static Arrays? Coarsen(Arrays full, bool flatColors, int cells)
    {
        var (pos, uv, col, idx) = full;
        int tris = idx.Length / 3;
        if (tris < 24 || pos.Length == 0) return null;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var p in pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        var cell = Vector3.Max((hi - lo) / cells, new Vector3(1e-5f));
        var clusterOf = new Dictionary<(int, int, int, Color), int>();
        var remap = new int[pos.Length];
        var sum = new List<Vector3>(); var count = new List<int>(); var first = new List<int>();
        for (int i = 0; i < pos.Length; i++)
        {
            var q = (pos[i] - lo) / cell;
            var k = (Math.Min((int)q.X, cells - 1), Math.Min((int)q.Y, cells - 1), Math.Min((int)q.Z, cells - 1), flatColors ? default : col[i]);
            if (!clusterOf.TryGetValue(k, out var c)) { c = sum.Count; clusterOf[k] = c; sum.Add(Vector3.Zero); count.Add(0); first.Add(i); }
            sum[c] += pos[i]; count[c]++;
            remap[i] = c;
        }
        var kept = new List<int>();
        var keptColor = new List<Color>();
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = remap[idx[t]], b = remap[idx[t + 1]], c = remap[idx[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same triangle twice (any rotation of its corners) is drawn once.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            keptColor.Add(col[idx[t + 2]]);
        }
        if (kept.Count == 0 || kept.Count * 3 > tris * 3 * 2) return null;
        // Means pull corners inwards: a copy that shrank visibly along any axis would pop at the switch.
        var clo = new Vector3(float.MaxValue); var chi = new Vector3(float.MinValue);
        foreach (var c in kept) { var p = sum[c] / count[c]; clo = Vector3.Min(clo, p); chi = Vector3.Max(chi, p); }
        var full3 = hi - lo; var lod3 = chi - clo;
        if (lod3.X < full3.X * 0.7f || lod3.Y < full3.Y * 0.7f || lod3.Z < full3.Z * 0.7f) return null;
        if (!flatColors)
        {
            var cp = new Vector3[sum.Count]; var cu = new Vector2[sum.Count]; var cc = new Color[sum.Count];
            for (int c = 0; c < sum.Count; c++) { cp[c] = sum[c] / count[c]; cu[c] = uv[first[c]]; cc[c] = col[first[c]]; }
            return new Arrays(cp, cu, cc, kept.ToArray());
        }
        // Flat colours: corner by corner, then shared again with each face's colour on its last corner.
        var fp = new Vector3[kept.Count]; var fu = new Vector2[kept.Count]; var fc = new Color[kept.Count]; var ft = new int[kept.Count];
        for (int i = 0; i < kept.Count; i++) { fp[i] = sum[kept[i]] / count[kept[i]]; fu[i] = uv[first[kept[i]]]; fc[i] = keptColor[i / 3]; ft[i] = i; }
        var w = WeldFlat(fp, ft, Array.Empty<Vector3>(), fu, fc);
        if (w == null) return null;
        var (srcOf, colors, wt) = w.Value;
        return new Arrays(srcOf.Select(s => fp[s]).ToArray(), srcOf.Select(s => fu[s]).ToArray(), colors, wt);
    }

    /// <summary>Positions only, corners shared, for the depth pass; null unless corners really merge.</summary>
    private static Arrays? ShadowArrays(Vector3[] verts, int[] renderTris)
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
        if (shared.Count > ushort.MaxValue || shared.Count * 4 > verts.Length * 3) return null;
        return new Arrays(shared.Select(RenderSpace.ToRender).ToArray(), Array.Empty<Vector2>(), Array.Empty<Color>(), idx);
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
