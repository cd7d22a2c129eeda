using System.Numerics;
using Gravelhorn.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Cindervale.Render;

/// <summary>
/// Stand-in cards for far copies of small static meshes: each mesh's pictures from <see cref="ImpostorViews"/>,
/// taken on the GPU into one texture when a far copy first asks for them, a few meshes a frame. The software
/// renderer pays for every vertex on one thread and for every small triangle's setup, so a forest far away costs
/// far less as two triangles a tree.
/// </summary>
internal sealed unsafe class Impostors : IDisposable
{
    /// <summary>One mesh's pictures: their texture and layout, for the mesh version it was taken from.</summary>
    internal sealed class Sheet
    {
        public ImpostorLayout Layout = null!;
        public Texture2D Texture;
        public int Version;
        /// <summary>Centre of the mesh's local bounds in the renderer's frame: the pictures' centre.</summary>
        public Vector3 Center;
        /// <summary>Texels along the longest side of any picture.</summary>
        public int Texels;
        public bool Ready;
    }

    private readonly record struct Key(GpuMeshes.Entry Mesh, string? Texture, bool DoubleSided, bool Cutout);

    private readonly Dictionary<Key, Sheet?> _sheets = new();
    private readonly Queue<(Key key, Gravelhorn.Engine.Rendering.Mesh source, int texels)> _pending = new();
    private readonly HashSet<Key> _queued = new();
    private RlMaterial _capture, _captureFlat;
    private Shader _captureShader, _captureFlatShader;
    private bool _ok;
    private long _bytes;
    private bool _fullReported;
    public RlMesh Card;

    /// <summary>Texels along the longest side of a mesh's pictures, at most and at least.</summary>
    public const int MaxTexels = 128, MinTexels = 32;
    /// <summary>Texture memory the pictures may take in all.</summary>
    public long BudgetBytes = 256L << 20;
    /// <summary>Meshes whose pictures are taken in one frame.</summary>
    public int PerFrame = 2;
    public int SheetCount => _sheets.Count(kv => kv.Value is { Ready: true });
    public long Bytes => _bytes;

    public void Init()
    {
        _captureShader = Raylib.LoadShaderFromMemory(Shaders.Lit(vertex: true, LitVariant.None), Shaders.CaptureFragment);
        _captureFlatShader = Raylib.LoadShaderFromMemory(Shaders.Lit(vertex: true, LitVariant.FlatColor), Shaders.CaptureFragmentFlat());
        _ok = _captureShader.Id != 0 && _captureFlatShader.Id != 0;
        if (!_ok) { Log.Info("Renderer: the picture shaders of far copies did not build; far copies stay meshes"); return; }
        _capture = Raylib.LoadMaterialDefault(); _capture.Shader = _captureShader;
        _captureFlat = Raylib.LoadMaterialDefault(); _captureFlat.Shader = _captureFlatShader;
        // The unit square the card shader stretches over each copy's picture, front face towards +z.
        var m = new RlMesh(4, 2);
        m.AllocVertices(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        v[0] = new Vector3(0, 0, 0); v[1] = new Vector3(1, 0, 0); v[2] = new Vector3(1, 1, 0); v[3] = new Vector3(0, 1, 0);
        var idx = m.IndicesAs<ushort>();
        idx[0] = 0; idx[1] = 1; idx[2] = 2; idx[3] = 0; idx[4] = 2; idx[5] = 3;
        Raylib.UploadMesh(ref m, false);
        Card = m;
    }

    public bool Available => _ok;

    /// <summary>
    /// The pictures of a mesh drawn with a material of this texture, sidedness and cut-out, when taken; otherwise
    /// null, and they are taken in a coming frame with <paramref name="texels"/> along their longest side (unless
    /// the budget is spent or the mesh has no shape).
    /// </summary>
    public Sheet? Get(GpuMeshes.Entry entry, Gravelhorn.Engine.Rendering.Mesh source, string? texture, bool doubleSided, bool cutout, int texels)
    {
        if (!_ok) return null;
        var key = new Key(entry, texture, doubleSided, cutout);
        if (_sheets.TryGetValue(key, out var sheet))
        {
            if (sheet == null) return null;
            if (sheet.Version == entry.Version) return sheet.Ready ? sheet : null;
            // The mesh changed since: its pictures are taken again.
            Drop(key);
        }
        if (_queued.Add(key)) _pending.Enqueue((key, source, Math.Clamp(texels, MinTexels, MaxTexels)));
        return null;
    }

    /// <summary>Takes the pictures of the next few meshes that asked. Call outside any drawing mode, before the frame's passes.</summary>
    public void TakePending(Textures textures)
    {
        for (int i = 0; i < PerFrame && _pending.Count > 0; i++)
        {
            var (key, source, texels) = _pending.Dequeue();
            _queued.Remove(key);
            if (_sheets.ContainsKey(key) || !key.Mesh.Valid) continue;
            _sheets[key] = Take(key, source, texels, textures);
        }
    }

    private Sheet? Take(Key key, Gravelhorn.Engine.Rendering.Mesh source, int texels, Textures textures)
    {
        var e = key.Mesh;
        var verts = source.Vertices;
        var points = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = Gravelhorn.Engine.Rendering.RenderSpace.ToRender(verts[i]);
        var center = Gravelhorn.Engine.Rendering.RenderSpace.ToRender(e.LocalCenter);
        var layout = ImpostorLayout.Fit(points, center, texels);
        if (layout == null) return null;
        if (_bytes + layout.Bytes > BudgetBytes)
        {
            if (!_fullReported) Log.Info($"Renderer: far-copy pictures have used their {BudgetBytes >> 20} MB; further meshes stay meshes at any distance");
            _fullReported = true;
            return null;
        }
        var rt = Raylib.LoadRenderTexture(layout.Width, layout.Height);
        if (rt.Id == 0) return null;

        var mat = e.FlatColor ? _captureFlat : _capture;
        var shader = mat.Shader;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = key.Texture == null ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : textures.Get(key.Texture);
        int locPass = Raylib.GetShaderLocation(shader, "capturePass"), locRight = Raylib.GetShaderLocation(shader, "viewRight"),
            locUp = Raylib.GetShaderLocation(shader, "viewUp"), locToward = Raylib.GetShaderLocation(shader, "viewToward"),
            locCenter = Raylib.GetShaderLocation(shader, "viewCenter"), locDepth = Raylib.GetShaderLocation(shader, "depthRange"),
            locCut = Raylib.GetShaderLocation(shader, "alphaCutoff");
        Raylib.SetShaderValue(shader, locCenter, center, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locCut, key.Cutout ? 0.5f : -1f, ShaderUniformDataType.Float);

        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        if (key.DoubleSided) Rlgl.DisableBackfaceCulling();
        var far = layout.Extent * 4f + 1f;
        for (int v = 0; v < ImpostorViews.Count; v++)
        {
            var c = layout.Cells[v];
            var (right, up) = ImpostorViews.Axes(v);
            var toward = ImpostorViews.Toward(v);
            var (vx, vy, vw, vh) = layout.Viewports[v];
            Raylib.SetShaderValue(shader, locRight, right, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locUp, up, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locToward, toward, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locDepth, new Vector2(c.Depth0, c.DepthSpan), ShaderUniformDataType.Vec2);
            // An orthographic camera from far along the view, looking at the centre, its frame the picture's rectangle.
            var eye = center + toward * (far * 0.5f);
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(c.X0, c.X0 + c.Width, c.Y0, c.Y0 + c.Height, 0.01, far));
            Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, center, up));
            for (int pass = 0; pass < 2; pass++)
            {
                Raylib.SetShaderValue(shader, locPass, pass, ShaderUniformDataType.Int);
                Rlgl.Viewport(vx + pass * layout.Width / 2, vy, vw, vh);
                Raylib.DrawMesh(e.Mesh, mat, Matrix4x4.Identity);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (key.DoubleSided) Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        // The colour texture is the sheet's; the framebuffer and its depth go.
        var tex = rt.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        // Unloading the framebuffer also deletes its depth buffer.
        Rlgl.UnloadFramebuffer(rt.Id);
        _bytes += layout.Bytes;
        return new Sheet { Layout = layout, Texture = tex, Version = e.Version, Center = center, Texels = texels, Ready = true };
    }

    /// <summary>Unloads the pictures of meshes that are gone or changed.</summary>
    public void Prune()
    {
        foreach (var key in _sheets.Where(kv => !kv.Key.Mesh.Valid || (kv.Value != null && kv.Value.Version != kv.Key.Mesh.Version)).Select(kv => kv.Key).ToList()) Drop(key);
    }

    private void Drop(Key key)
    {
        if (_sheets.Remove(key, out var s) && s != null)
        {
            Raylib.UnloadTexture(s.Texture);
            _bytes -= s.Layout.Bytes;
        }
    }

    public void Dispose()
    {
        foreach (var key in _sheets.Keys.ToList()) Drop(key);
        _pending.Clear(); _queued.Clear();
        if (!_ok) return;
        Raylib.UnloadMesh(Card);
        Raylib.UnloadShader(_captureShader);
        Raylib.UnloadShader(_captureFlatShader);
        _ok = false;
    }
}
