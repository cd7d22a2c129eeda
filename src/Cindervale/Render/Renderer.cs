using System.Numerics;
using System.Runtime.CompilerServices;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Raylib_cs;
using Camera = Gravelhorn.Engine.Rendering.Camera;
using EColor = Gravelhorn.Engine.Color;
using Material = Gravelhorn.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Cindervale.Render;

/// <summary>
/// Draws every active mesh renderer: a shadow map from the first directional light, opaque geometry grouped by
/// mesh and material (instanced when a group has several copies), hover outlines, then alpha-blended
/// geometry sorted back to front with depth writes off. Materials are read every frame.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const int ShadowSize = 2048;
    private const int InstanceThreshold = 3;
    private const float OutlineWidth = 0.09f;

    private readonly GpuMeshes _meshes = new();
    private readonly Textures _textures = new();
    private readonly Impostors _impostors = new();
    private readonly CardBatch _cardBatch = new();
    /// <summary>
    /// Card shaders by <see cref="CardIndex"/>: fading (can discard) or solid (cannot), by the shadow lookup and with
    /// or without point lights, each compiled when first needed; and the solid cards' depth pass.
    /// </summary>
    private readonly RlMaterial?[] _matCard = new RlMaterial?[8];
    private RlMaterial _matCardDepth;
    /// <summary>The lit variant bits every shader of this frame takes: the shadow lookup, the point lights.</summary>
    private LitVariant _frameBits;
    private bool _cardsOk;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private Shader _depth, _depthInst, _outline;
    private RlMaterial _matDepth, _matDepthInst, _matOutline;
    /// <summary>The lit shaders compiled so far (each variant when first needed), and their materials by variant.</summary>
    private readonly List<Shader> _lit = new();
    private readonly RlMaterial?[] _matLit = new RlMaterial?[(int)LitVariant.All + 1];
    private RenderTexture2D _shadow;
    private bool _shadowOk;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private readonly Dictionary<Shader, Locs> _locs = new();

    /// <summary>Draw statistics of the last frame: calls, copies, copies outside the view, and copies drawn as cards (also while fading).</summary>
    public int DrawCalls, Instances, Culled, Cards;
    /// <summary>Vertices sent through the main pass and the shadow pass in the last frame (the software renderer's cost grows with them).</summary>
    public long MainVertices, ShadowVertices;
    /// <summary>CPU milliseconds of the last frame's phases (the driver may defer GPU work past them).</summary>
    public float CollectMs, ShadowMs, MainMs;
    /// <summary>Shadows cover about this many metres in front of the camera; fog hides the rest.</summary>
    public float ShadowDistance { get => _plan.Distance; set => _plan.Distance = value; }
    /// <summary>Keep the shadow map while no settled caster and neither the light nor its camera moved (the benchmark compares both).</summary>
    public bool CacheShadows = true;
    /// <summary>Casters that moved lately are drawn again alone, over the texels they cover, instead of the whole map.</summary>
    public bool SplitShadows = true;
    public const float DefaultSunStep = 1f;
    /// <summary>Texels the shadow of a 10 m pole may move before the map follows a turning sun (0: every change).</summary>
    public float SunStepTexels { get => _plan.StepTexels; set => _plan.StepTexels = value; }
    public const float DefaultSunSeconds = 0.25f;
    /// <summary>Seconds a sun direction is kept at least before the map follows it (0: whenever it moved a step).</summary>
    public float SunStepSeconds { get => _plan.MinStepSeconds; set => _plan.MinStepSeconds = value; }
    /// <summary>How often the shadow map was drawn in full, and in patches under moving casters, since start.</summary>
    public int ShadowRedraws, ShadowPatches;
    /// <summary>Every opaque material on the shader that can discard, as before the split (for the benchmark's comparison).</summary>
    public bool DiscardEverywhere;
    /// <summary>Far copies of flat-shaded meshes use their coarse copy below this radius on screen, in pixels.</summary>
    public float LodPixels = 14f;
    public bool UseLod = true;
    /// <summary>
    /// Far copies of small static meshes turn into cards with the mesh's own pictures (<see cref="Impostors"/>): beyond
    /// <see cref="CardDistance"/> metres, and only where a picture texel covers at most <see cref="CardMagnification"/>
    /// pixels across. They cross-fade in a dither pattern over half a second, so nothing pops.
    /// </summary>
    public bool UseCards = true;
    /// <summary>Solid cards are drawn twice: their depth, then their shading where that depth is.</summary>
    public bool CardDepthPass = true;
    /// <summary>The solid cards' depth is laid after the meshes nearer than any card, not before everything.</summary>
    public bool CardDepthAfterMeshes = true;
    /// <summary>
    /// The shadow map is read with the hardware's comparison and linear filtering, one lookup for a soft edge,
    /// instead of four nearest taps compared in the shader (where the comparison can be set).
    /// </summary>
    public bool FilteredShadows = true;
    private bool _filtered, _compareOn;
    /// <summary>
    /// Shaders fitted to the mesh and material: none samples a texture for a material without one (a white texel),
    /// and meshes without normals take their face normals without a test per pixel.
    /// </summary>
    public bool FittedShaders = true;
    /// <summary>A group's cards go out as one plain mesh, not as copies of one instanced square.</summary>
    public bool BatchCards = true;
    /// <summary>In frames without point lights the shaders leave out their loop over them.</summary>
    public bool DropIdlePointLoop = true;
    public float CardDistance = 30f;
    public float CardMagnification = 1.5f;
    /// <summary>Meshes larger than this radius (terrain, buildings) are never cards: they are near some part of the view.</summary>
    public const float MaxCardRadius = 16f;
    /// <summary>Meshes with fewer corners on the GPU (grass, flowers) stay meshes: a card would save them little.</summary>
    public const int MinCardVertices = 48;
    /// <summary>Meshes with pictures for their cards, and the texture memory those take.</summary>
    public int CardSheets => _impostors.SheetCount;
    public long CardBytes => _impostors.Bytes;
    private readonly ShadowPlan _plan = new(ShadowSize) { MinStepSeconds = DefaultSunSeconds };
    private int _settledKey;
    /// <summary>A caster of the shadow map this frame: its group, placement and the texels it covers.</summary>
    private readonly record struct Caster(Group Group, Matrix4x4 Model, TexelRect Rect);
    private readonly List<Caster> _casters = new();
    /// <summary>Renderers that are not marked static: where they were last drawn and the frame they last moved in.</summary>
    private sealed class Motion { public Matrix4x4 Model; public int MovedFrame; }
    private readonly ConditionalWeakTable<MeshRenderer, Motion> _motion = new();
    /// <summary>A caster still this many frames counts as settled: it goes into the kept map.</summary>
    private const int SettleFrames = 10;

    private sealed class Locs
    {
        public int LightVP, LightDir, LightColor, Ambient, ShadowStrength, ShadowTexel, ReceiveShadows, Unlit, IgnoreVertexColor, AlphaCutoff, ViewPos, FogColor, FogStart, FogEnd, ShadowMap;
        public int PointCount = -1, PointPos = -1, PointColor = -1, PointRange = -1, TintColor = -1, TintAmount = -1;
        public int OutlineCenter = -1, OutlineGrow = -1;
    }

    private readonly record struct MatKey(uint Rgba, string? Texture, bool Unlit, bool DoubleSided, bool Receive, bool Cutout, bool IgnoreVertexColor);
    /// <summary>Copies drawn together: one mesh (or its coarse copy, or its cards), one material, one lit shader variant.</summary>
    private readonly record struct GroupKey(GpuMeshes.Entry Mesh, MatKey Mat, bool Lod, LitVariant Variant, Impostors.Sheet? Card = null);

    private sealed class Group
    {
        public GpuMeshes.Entry Mesh = null!;
        /// <summary>Draws the mesh's coarse copy.</summary>
        public bool Lod;
        public MatKey Key;
        /// <summary>The lit shader variant without its instancing bit (the draw picks that by count).</summary>
        public LitVariant Variant;
        /// <summary>The pictures of the cards this group draws instead of the mesh.</summary>
        public Impostors.Sheet? Card;
        public Material Material = null!;
        public readonly List<Matrix4x4> Transforms = new();
        /// <summary>Squared distance of each copy from the eye: opaque copies draw near to far so hidden pixels skip shading.</summary>
        public readonly List<float> Distances = new();
        public float[] Keys = new float[16];
        public Matrix4x4[] Buffer = new Matrix4x4[16];
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly Dictionary<(GpuMeshes.Entry, bool), Group> _casterGroups = new();
    private readonly List<(float dist, GpuMeshes.Entry mesh, Material mat, Matrix4x4 m, bool receive, LitVariant variant)> _transparent = new();
    private readonly List<(GpuMeshes.Entry mesh, Material mat, Matrix4x4 m)> _outlines = new();
    private readonly ConditionalWeakTable<MeshRenderer, StaticCache> _static = new();
    private readonly List<(float dist, Group group)> _opaque = new();

    private sealed class StaticCache
    {
        public Matrix4x4 Model; public Vector3 Center; public float Radius; public Gravelhorn.Engine.Rendering.Mesh? Mesh; public int Version; public int Slot;
        /// <summary>Whether the placement lets the copy stand as a card, and how far it has turned into one.</summary>
        public bool CardFits;
        public ImpostorFade Fade;
    }
    private int _frame, _nextSlot;
    /// <summary>Static copies are re-placed every this many frames, a few each frame, in case one was moved after all.</summary>
    private const int StaticRefreshFrames = 32;

    public void Init()
    {
        _depth = Load(Shaders.DepthVertex, Shaders.DepthFragment, false);
        _depthInst = Load(Shaders.DepthVertexInstanced, Shaders.DepthFragment, true);
        _outline = Load(Shaders.OutlineVertex, Shaders.OutlineFragment, false);
        _matDepth = MakeMaterial(_depth); _matDepthInst = MakeMaterial(_depthInst);
        _matOutline = MakeMaterial(_outline);
        CreateShadowMap();
        _impostors.Init();
        if (_impostors.Available)
        {
            try
            {
                var depth = Load(Shaders.CardVertex, Shaders.CardDepthFragment, true);
                _matCardDepth = MakeMaterial(depth);
                // The daylight pair decides whether cards are drawn at all; the other variants follow when needed.
                var bits = FilteredShadows && GlCalls.CanCompare ? LitVariant.None : LitVariant.TapShadows;
                _cardsOk = Built(depth) && BuildCard(true, bits) is { } fade && Built(fade.Shader) && BuildCard(false, bits) is { } solid && Built(solid.Shader);
                if (!_cardsOk) Log.Info("Renderer: the card shaders did not build; far copies stay meshes");
            }
            catch (InvalidOperationException e) { Log.Error($"Renderer: the card shaders cannot be built ({e.Message}); far copies stay meshes"); }
        }
    }

    private static int CardIndex(bool fading, LitVariant bits) =>
        (fading ? 4 : 0) | ((bits & LitVariant.TapShadows) != 0 ? 2 : 0) | ((bits & LitVariant.Points) != 0 ? 1 : 0);

    private RlMaterial? BuildCard(bool fading, LitVariant bits)
    {
        var s = Load(Shaders.CardVertex, Shaders.CardFragment(fading, (bits & LitVariant.TapShadows) != 0, (bits & LitVariant.Points) != 0), true);
        _lit.Add(s);
        var m = MakeMaterial(s);
        _matCard[CardIndex(fading, bits)] = m;
        return m;
    }

    /// <summary>The card material for this frame's variant bits, compiled when first asked for (while collecting, like <see cref="LitMaterial"/>).</summary>
    private RlMaterial CardMaterial(bool fading)
    {
        if (_matCard[CardIndex(fading, _frameBits)] is { } m) return m;
        RlMaterial? built = null;
        try { built = BuildCard(fading, _frameBits); }
        catch (InvalidOperationException e) { Log.Error($"Renderer: card shader {_frameBits} cannot be built ({e.Message})"); }
        if (built is { } b)
        {
            if (Built(b.Shader)) return b;
            Log.Error($"Renderer: card shader {_frameBits} did not build; using the plain one");
        }
        // The daylight variant of the same kind draws the card, without the point lights or with the other lookup.
        var plain = _matCard[CardIndex(fading, LitVariant.None)] ?? _matCard[CardIndex(fading, LitVariant.TapShadows)]!.Value;
        _matCard[CardIndex(fading, _frameBits)] = plain;
        return plain;
    }

    /// <summary>Works out the GPU copies of every mesh of the loaded scene on other threads, ready for the first draw.</summary>
    public void PrepareMeshes()
    {
        var meshes = new HashSet<Gravelhorn.Engine.Rendering.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var r in MeshRenderer.All) if (r.mesh != null) meshes.Add(r.mesh);
        _meshes.PrepareInBackground(meshes);
    }

    /// <summary>
    /// The material of a lit shader variant, compiled when first asked for. Only cut-out materials get a variant that
    /// can discard: a shader that may discard makes the software renderer test depth after shading, so hidden pixels
    /// of every other material would be shaded in full. Ask before the frame's uniforms are set (while collecting).
    /// </summary>
    private RlMaterial LitMaterial(LitVariant v)
    {
        // A fading copy is always drawn instanced: its share rides in the instance's matrix.
        if ((v & LitVariant.Fade) != 0) v |= LitVariant.Instanced;
        if (_matLit[(int)v] is { } m) return m;
        Shader s;
        try { s = Load(Shaders.Lit(vertex: true, v), Shaders.Lit(vertex: false, v), (v & (LitVariant.Instanced | LitVariant.Fade)) != 0); }
        catch (InvalidOperationException e)
        {
            // The plain variant draws everything, only slower or without the fade.
            Log.Error($"Renderer: lit shader {v} cannot be built ({e.Message}); drawing with the plain one");
            var plain = (v & (LitVariant.Instanced | LitVariant.TapShadows)) | LitVariant.Cutout;
            s = Load(Shaders.Lit(vertex: true, plain), Shaders.Lit(vertex: false, plain), (v & LitVariant.Instanced) != 0);
        }
        _lit.Add(s);
        m = MakeMaterial(s);
        _matLit[(int)v] = m;
        return m;
    }

    private Shader Load(string vs, string fs, bool instanced)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        var l = new Locs
        {
            LightVP = Raylib.GetShaderLocation(s, "lightVP"), LightDir = Raylib.GetShaderLocation(s, "lightDir"),
            LightColor = Raylib.GetShaderLocation(s, "lightColor"), Ambient = Raylib.GetShaderLocation(s, "ambient"),
            ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength"), ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel"),
            ReceiveShadows = Raylib.GetShaderLocation(s, "receiveShadows"), Unlit = Raylib.GetShaderLocation(s, "unlit"),
            IgnoreVertexColor = Raylib.GetShaderLocation(s, "ignoreVertexColor"),
            AlphaCutoff = Raylib.GetShaderLocation(s, "alphaCutoff"),
            ViewPos = Raylib.GetShaderLocation(s, "viewPos"), FogColor = Raylib.GetShaderLocation(s, "fogColor"),
            FogStart = Raylib.GetShaderLocation(s, "fogStart"), FogEnd = Raylib.GetShaderLocation(s, "fogEnd"),
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap"),
            OutlineCenter = Raylib.GetShaderLocation(s, "outlineCenter"), OutlineGrow = Raylib.GetShaderLocation(s, "outlineGrow"),
            PointCount = Raylib.GetShaderLocation(s, "pointCount"), PointPos = Raylib.GetShaderLocation(s, "pointPos"),
            PointColor = Raylib.GetShaderLocation(s, "pointColor"), PointRange = Raylib.GetShaderLocation(s, "pointRange"),
            TintColor = Raylib.GetShaderLocation(s, "tintColor"), TintAmount = Raylib.GetShaderLocation(s, "tintAmount"),
        };
        _locs[s] = l;
        return s;
    }

    /// <summary>Whether a shader compiled (raylib hands back its default shader when one does not).</summary>
    private static bool Built(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    private static RlMaterial MakeMaterial(Shader s)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    private void CreateShadowMap()
    {
        // A depth-only framebuffer: no colour attachment is needed for the shadow map.
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) { Log.Info("Renderer: no framebuffer for the shadow map; shadows are off"); return; }
        _shadow = new RenderTexture2D { Id = id };
        _shadow.Texture.Width = ShadowSize; _shadow.Texture.Height = ShadowSize;
        Rlgl.EnableFramebuffer(id);
        _shadow.Depth.Id = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        _shadow.Depth.Width = ShadowSize; _shadow.Depth.Height = ShadowSize;
        _shadow.Depth.Format = (PixelFormat)19;
        _shadow.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowOk = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        if (!_shadowOk) Log.Info("Renderer: the shadow framebuffer is incomplete; shadows are off");
    }

    // ------------------------------------------------------------------ frame

    public void Draw(int width, int height)
    {
        DrawCalls = 0; Instances = 0; Culled = 0; Cards = 0; MainVertices = 0; ShadowVertices = 0;
        var dt = _clock.IsRunning ? MathF.Min((float)_clock.Elapsed.TotalSeconds, 0.1f) : 0f;
        _clock.Restart();
        // Pictures of meshes that turned far in the last frame, before any pass begins.
        if (UseCards && _cardsOk) _impostors.TakePending(_textures);
        var sky = RenderSettings.SkyColor;
        var cam = Camera.Main;
        if (cam == null) { Raylib.ClearBackground(ToRl(sky)); return; }

        var aspect = height <= 0 ? 1f : (float)width / height;
        var frustum = Frustum.From(RenderSpace.ViewProjection(cam, aspect));
        var light = Light.MainDirectional;
        float strength = light == null ? 0f : Math.Clamp(light.shadow_strength, 0f, 1f);
        bool shadows = _shadowOk && light != null && strength > 0f;
        _filtered = FilteredShadows && _shadowOk && GlCalls.CanCompare;
        int points = CollectPointLights(cam, frustum, light);
        _frameBits = (_filtered ? LitVariant.None : LitVariant.TapShadows) | (points > 0 || !DropIdlePointLoop ? LitVariant.Points : LitVariant.None);
        if (shadows) PrepareLight(cam, light!, dt);
        else _plan.Invalidate();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Collect(cam, frustum, shadows, height, dt);
        CollectMs = (float)sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        // Settled casters and the light camera unchanged since the map was drawn: keep it, and draw again only the
        // texels under casters that move.
        var work = shadows ? _plan.Decide(_settledKey, CacheShadows) : ShadowWork.Keep;
        if (work == ShadowWork.Full) { ShadowPass(null); ShadowRedraws++; }
        else if (work == ShadowWork.Patch) { ShadowPass(_plan.Dirty); ShadowPatches++; }
        ShadowMs = (float)sw.Elapsed.TotalMilliseconds;
        sw.Restart();

        Raylib.ClearBackground(ToRl(sky));
        Rlgl.SetClipPlanes(cam.near_clip, cam.far_clip);
        var cam3 = ToCamera3D(cam);
        Raylib.BeginMode3D(cam3);
        SetFrameUniforms(cam, light, shadows ? strength : 0f, points);

        // Near to far, so that hidden pixels skip shading; by the far edge of their bounds, so that the ground goes
        // after what stands on it.
        _opaque.Clear();
        foreach (var g in _groups.Values) if (g.Transforms.Count > 0) _opaque.Add((MathF.Sqrt(g.Distances.Min()) + g.Mesh.LocalRadius, g));
        _opaque.Sort((a, b) => a.dist.CompareTo(b.dist));
        // Solid cards lay their depth first, where their pictures cover; the shading pass then tests "equal", so it
        // needs no discard and the software renderer skips every hidden pixel before shading it.
        bool depthFirst = CardDepthPass && GlCalls.Available;
        // The nearer meshes go first: their depth then hides the cards behind them before the cards' pictures are
        // read, in the depth pass too.
        bool laid = !depthFirst;
        if (!laid && !CardDepthAfterMeshes) { LayCardDepth(); laid = true; }
        foreach (var (_, g) in _opaque)
        {
            if (g.Card != null)
            {
                if (!laid) { LayCardDepth(); laid = true; }
                DrawCards(g, depthFirst);
            }
            else DrawGroup(g, LitMaterial(g.Variant), LitMaterial(g.Variant | LitVariant.Instanced));
        }
        DrawOutlines();
        DrawTransparent();
        WeatherDrawer.Draw(cam);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        MainMs = (float)sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The depth of every solid card where its picture covers, without colour.</summary>
    private void LayCardDepth()
    {
        Rlgl.ColorMask(false, false, false, false);
        foreach (var (_, g) in _opaque)
            if (g.Card is { } sheet && (g.Variant & LitVariant.Fade) == 0)
            {
                _matCardDepth.Maps[(int)MaterialMapIndex.Albedo].Texture = sheet.Texture;
                DrawInstances(g, _matCardDepth, _matCardDepth, mesh: _impostors.Card, counted: false);
            }
        Rlgl.ColorMask(true, true, true, true);
    }

    private void Collect(Camera cam, Frustum frustum, bool shadows, int height, float dt)
    {
        _frame++;
        if (_frame % 120 == 0) { _meshes.Prune(); _impostors.Prune(); }
        bool cards = UseCards && _cardsOk;
        foreach (var g in _groups.Values) { g.Transforms.Clear(); g.Distances.Clear(); }
        _casters.Clear();
        _plan.BeginCasters();
        _transparent.Clear(); _outlines.Clear();
        var eye = RenderSpace.ToRender(cam.Transform.Position);
        // Pixels per metre at one metre's distance, over the pixel radius below which the coarse copy is drawn.
        var focal = Math.Max(height, 1) * 0.5f / MathF.Tan(Math.Clamp(cam.field_of_view, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var lodScale2 = focal / LodPixels * (focal / LodPixels);
        var settled = new HashCode();
        _plan.AddViewTo(ref settled);

        foreach (var r in MeshRenderer.All)
        {
            if (!r.visible || r.mesh == null || !r.IsActiveAndEnabled) continue;
            var mat = r.Material;
            if (mat == null) continue;
            var entry = _meshes.Get(r.mesh);
            if (entry == null) continue;
            Matrix4x4 model; Vector3 center; float radius;
            StaticCache? sc = null;
            if (r.is_static)
            {
                sc = _static.GetValue(r, _ => new StaticCache { Slot = _nextSlot++, Version = -1 });
                if (sc.Mesh != r.mesh || sc.Version != r.mesh.Version || (_frame + sc.Slot) % StaticRefreshFrames == 0)
                {
                    Place(r, entry, out sc.Model, out sc.Center, out sc.Radius); sc.Mesh = r.mesh; sc.Version = r.mesh.Version;
                    sc.CardFits = ImpostorCard.Fits(sc.Model) && entry.LocalRadius <= MaxCardRadius && entry.Mesh.VertexCount >= MinCardVertices;
                }
                model = sc.Model; center = sc.Center; radius = sc.Radius;
            }
            else Place(r, entry, out model, out center, out radius);
            bool moving = !r.is_static && Moved(r, model);

            if (shadows && r.cast_shadows && (!mat.IsTransparent || mat.SeeThrough) && !r.outline && _lightFrustum.Visible(center, radius))
            {
                var ck = (entry, mat.DoubleSided);
                if (!_casterGroups.TryGetValue(ck, out var cg)) _casterGroups[ck] = cg = new Group { Mesh = entry, Material = mat };
                var rect = _plan.RectOf(center, radius);
                _casters.Add(new Caster(cg, model, rect));
                if (moving && SplitShadows) _plan.AddMoving(rect);
                else
                {
                    settled.Add(RuntimeHelpers.GetHashCode(entry)); settled.Add(entry.Version); settled.Add(mat.DoubleSided);
                    // Raylib's layout: the first three rows hold rotation, scale and translation.
                    settled.Add(model.M11); settled.Add(model.M12); settled.Add(model.M13); settled.Add(model.M14);
                    settled.Add(model.M21); settled.Add(model.M22); settled.Add(model.M23); settled.Add(model.M24);
                    settled.Add(model.M31); settled.Add(model.M32); settled.Add(model.M33); settled.Add(model.M34);
                }
            }
            if (!frustum.Visible(center, radius)) { Culled++; continue; }

            var variant = Variant(entry, mat);
            if (r.outline) _outlines.Add((entry, mat, model));
            else if (mat.IsTransparent) { _transparent.Add((Vector3.DistanceSquared(center, eye), entry, mat, model, r.receive_shadows, variant)); LitMaterial(variant); }
            else
            {
                var key = KeyOf(mat, r.receive_shadows);
                var d2 = Vector3.DistanceSquared(center, eye);
                float blend = 0f;
                if (sc != null)
                {
                    Impostors.Sheet? sheet = null;
                    bool can = cards && sc.CardFits && !mat.Unlit;
                    float d = MathF.Sqrt(d2);
                    // Beyond the distance, and where one picture texel stays under CardMagnification pixels: a mesh's
                    // pictures get the texels its copies need at the distance, up to the most a sheet has.
                    var texels = (int)MathF.Ceiling(2f * entry.LocalRadius * 1.15f * focal / (CardDistance * CardMagnification));
                    texels = Math.Clamp(texels, Impostors.MinTexels, Impostors.MaxTexels);
                    var switchAt = MathF.Max(CardDistance, 2f * radius * focal / (texels * CardMagnification));
                    if (can && d > switchAt * ImpostorFade.Margin)
                    {
                        sheet = _impostors.Get(entry, r.mesh, mat.Texture, mat.DoubleSided, key.Cutout, texels);
                        // Pictures taken for a smaller window have fewer texels than it now wants.
                        if (sheet != null && sheet.Texels < texels) switchAt = MathF.Max(CardDistance, 2f * radius * focal / (sheet.Texels * CardMagnification));
                    }
                    sc.Fade.Step(d, switchAt, sheet != null, _frame, dt);
                    blend = sc.Fade.Blend;
                    if (blend > 0f && sheet != null) AddCard(entry, key, mat, model, center, eye, d2, sheet, blend);
                    else blend = 0f;
                }
                if (blend < 1f)
                {
                    // Copies smaller on screen than LodPixels in radius take the coarse mesh.
                    bool lod = UseLod && entry.HasLod && radius * radius * lodScale2 < d2;
                    var v = blend > 0f ? variant | LitVariant.Fade : variant;
                    var gk = new GroupKey(entry, key, lod, v);
                    if (!_groups.TryGetValue(gk, out var g))
                    {
                        _groups[gk] = g = new Group { Mesh = entry, Key = key, Lod = lod, Variant = v };
                        LitMaterial(v); LitMaterial(v | LitVariant.Instanced);
                    }
                    g.Material = mat;
                    // A fading copy carries its share where an affine matrix holds 0 (see the Fade shader variant).
                    if (blend > 0f) model.M41 = blend;
                    g.Transforms.Add(model);
                    g.Distances.Add(d2);
                }
            }
        }
        _settledKey = settled.ToHashCode();
        // Groups that stayed empty for a frame are dropped, so that old meshes do not pile up.
        if (_groups.Count > 256) foreach (var k in _groups.Where(kv => kv.Value.Transforms.Count == 0).Select(kv => kv.Key).ToList()) _groups.Remove(k);
        if (_casterGroups.Count > 256)
        {
            var used = _casters.Select(c => c.Group).ToHashSet();
            foreach (var k in _casterGroups.Where(kv => !used.Contains(kv.Value)).Select(kv => kv.Key).ToList()) _casterGroups.Remove(k);
        }
    }

    /// <summary>A far copy's card, showing the picture taken nearest to the direction it is seen from.</summary>
    private void AddCard(GpuMeshes.Entry entry, MatKey key, Material mat, in Matrix4x4 model, Vector3 center, Vector3 eye, float d2, Impostors.Sheet sheet, float blend)
    {
        var v = blend < 1f ? LitVariant.Fade : LitVariant.None;
        var gk = new GroupKey(entry, key, false, v, sheet);
        if (!_groups.TryGetValue(gk, out var g)) _groups[gk] = g = new Group { Mesh = entry, Key = key, Card = sheet, Variant = v };
        CardMaterial(fading: true); CardMaterial(fading: false);
        g.Material = mat;
        int view = ImpostorViews.Nearest(ImpostorCard.TowardEyeLocal(model, center, eye));
        g.Transforms.Add(ImpostorCard.Instance(model, sheet.Center, view, sheet.Layout.Cells[view], blend));
        g.Distances.Add(d2);
        Cards++;
    }

    /// <summary>Render-frame model matrix (raylib layout) and bounding sphere of a renderer.</summary>
    private static void Place(MeshRenderer r, GpuMeshes.Entry e, out Matrix4x4 model, out Vector3 center, out float radius)
    {
        var m = RenderSpace.ModelToRender(r.Transform.LocalToWorld);
        center = Vector3.Transform(RenderSpace.ToRender(e.LocalCenter), m);
        var s = r.Transform.LossyScale;
        radius = e.LocalRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        model = Matrix4x4.Transpose(m);
    }

    /// <summary>Whether a renderer not marked static moved within the last few frames (one seen for the first time has).</summary>
    private bool Moved(MeshRenderer r, in Matrix4x4 model)
    {
        var m = _motion.GetValue(r, _ => new Motion { MovedFrame = _frame });
        if (m.Model != model) { m.Model = model; m.MovedFrame = _frame; }
        return _frame - m.MovedFrame < SettleFrames;
    }

    /// <summary>The lit shader variant of a copy: flat colours when its mesh carries them, the discard for cut-out materials.</summary>
    private LitVariant Variant(GpuMeshes.Entry entry, Material mat)
    {
        var v = LitVariant.None;
        if (entry.FlatColor) v |= LitVariant.FlatColor;
        if (mat.Mode == Gravelhorn.Engine.Rendering.BlendMode.Cutout || (DiscardEverywhere && !mat.IsTransparent)) v |= LitVariant.Cutout;
        v |= _frameBits;
        if (mat.Texture == null && FittedShaders) v |= LitVariant.Untextured;
        if (entry.FaceNormals && FittedShaders) v |= LitVariant.FaceNormals;
        return v;
    }

    private static MatKey KeyOf(Material m, bool receive) => new(Pack(m.Color), m.Texture, m.Unlit, m.DoubleSided, receive, m.Mode == Gravelhorn.Engine.Rendering.BlendMode.Cutout, m.IgnoreVertexColor);

    private static uint Pack(EColor c) => (uint)(GpuMeshes.ToByte(c.r) << 24 | GpuMeshes.ToByte(c.g) << 16 | GpuMeshes.ToByte(c.b) << 8 | GpuMeshes.ToByte(c.a));

    private Camera3D _lightCam;
    private Frustum _lightFrustum;

    /// <summary>An orthographic light camera over the area in front of the main camera, and its frustum for culling casters.</summary>
    private void PrepareLight(Camera cam, Light light, float dt)
    {
        var dir = MathX.Normalized(light.Transform.Forward);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var t = cam.Transform;
        _plan.Place(RenderSpace.ToRender(t.Position), RenderSpace.ToRender(t.Forward), RenderSpace.ToRender(dir), dt);
        _lightCam = new Camera3D { Position = _plan.Eye, Target = _plan.Target, Up = _plan.Up, FovY = _plan.Extent * 2f, Projection = CameraProjection.Orthographic };
        _lightFrustum = Frustum.From(_plan.ViewProjection);
    }

    /// <summary>Draws the shadow map: in full, or only the casters over <paramref name="patch"/> after clearing its texels.</summary>
    private void ShadowPass(TexelRect? patch)
    {
        Raylib.BeginTextureMode(_shadow);
        if (patch is { } p)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(p.X0, p.Y0, p.Width, p.Height);
        }
        Raylib.ClearBackground(RColor.White);
        Rlgl.SetClipPlanes(_plan.Near, _plan.Far);
        Raylib.BeginMode3D(_lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        _lightVP = Raymath.MatrixMultiply(view, proj);
        foreach (var g in _casterGroups.Values) g.Transforms.Clear();
        foreach (var c in _casters)
            if (patch == null || c.Rect.Overlaps(patch.Value)) c.Group.Transforms.Add(c.Model);
        // Back faces into the map: closed meshes then need only a small bias.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        foreach (var g in _casterGroups.Values)
        {
            if (g.Transforms.Count == 0) continue;
            if (g.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            DrawInstances(g, _matDepth, _matDepthInst, depthOnly: true);
            if (g.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (patch != null) Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    private void SetFrameUniforms(Camera cam, Light? light, float shadowStrength, int points)
    {
        var dir = light == null ? new Vector3(0, -1, 0) : RenderSpace.ToRender(MathX.Normalized(light.Transform.Forward));
        var lc = light == null ? EColor.Black : light.color * light.intensity;
        var amb = RenderSettings.AmbientColor * RenderSettings.AmbientIntensity;
        var fog = RenderSettings.FogColor;
        float fogEnd = cam.far_clip, fogStart = RenderSettings.Fog ? cam.far_clip * RenderSettings.FogStart : 1e9f;
        if (!RenderSettings.Fog) fogEnd = 2e9f;
        var eye = RenderSpace.ToRender(cam.Transform.Position);
        var tint = RenderSettings.TintColor;
        var tintAmount = Math.Clamp(RenderSettings.TintAmount, 0f, 1f);
        if (_shadowOk && _compareOn != _filtered)
        {
            // Comparing lookups blend four compared texels; plain ones must read the nearest depth.
            _compareOn = _filtered;
            var filter = _filtered ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
            Rlgl.TextureParameters(_shadow.Depth.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(_shadow.Depth.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            GlCalls.CompareOnLookup(_filtered);
            Rlgl.DisableTexture();
        }
        foreach (var s in _lit)
        {
            var l = _locs[s];
            Raylib.SetShaderValue(s, l.TintColor, new Vector3(tint.r, tint.g, tint.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.TintAmount, tintAmount, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, l.PointCount, points, ShaderUniformDataType.Int);
            if (points > 0)
            {
                Raylib.SetShaderValueV(s, l.PointPos, _pointPos, ShaderUniformDataType.Vec3, points);
                Raylib.SetShaderValueV(s, l.PointColor, _pointColor, ShaderUniformDataType.Vec3, points);
                Raylib.SetShaderValueV(s, l.PointRange, _pointRange, ShaderUniformDataType.Float, points);
            }
            Raylib.SetShaderValueMatrix(s, l.LightVP, _lightVP);
            Raylib.SetShaderValue(s, l.LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.LightColor, new Vector3(lc.r, lc.g, lc.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.Ambient, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.ShadowStrength, shadowStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, l.ShadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, l.ViewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.FogColor, new Vector3(fog.r, fog.g, fog.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.FogStart, fogStart, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, l.FogEnd, fogEnd, ShaderUniformDataType.Float);
            // The shadow map sits on a texture slot that material maps never use.
            int slot = 10;
            Rlgl.EnableShader(s.Id);
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowOk ? _shadow.Depth.Id : Rlgl.GetTextureIdDefault());
            Rlgl.SetUniform(l.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>The shader takes this many point lights: those nearest the camera whose light reaches into view.</summary>
    public const int MaxPointLights = 4;
    private readonly Vector3[] _pointPos = new Vector3[MaxPointLights], _pointColor = new Vector3[MaxPointLights];
    private readonly float[] _pointRange = new float[MaxPointLights];
    private readonly float[] _pointDist = new float[MaxPointLights];
    /// <summary>Point lights drawn in the last frame.</summary>
    public int PointLights;
    /// <summary>Whether point lights are drawn at all (the benchmark times the night with and without them).</summary>
    public bool UsePointLights = true;

    /// <summary>
    /// Fills the point-light uniforms from the active point lights within view, nearest the camera first. A fire's
    /// light shows where the scene is dark and fades as the sun and the ambient light rise, as the eye sees it.
    /// </summary>
    private int CollectPointLights(Camera cam, in Frustum frustum, Light? sunLight)
    {
        var sun = sunLight == null ? EColor.Black : sunLight.color * sunLight.intensity;
        var ambient = RenderSettings.AmbientColor * RenderSettings.AmbientIntensity;
        static float Lum(EColor c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        // Full by night, gone in broad daylight, where it would cost every pixel its loop and show nothing.
        var scale = Math.Clamp((1.1f - (Lum(ambient) + Lum(sun))) / 0.6f, 0f, 1f);
        PointLights = 0;
        if (scale < 0.02f || !UsePointLights) return 0;
        var eye = cam.Transform.Position;
        int n = 0;
        foreach (var light in Light.All)
        {
            if (light.type != LightType.Point || light.intensity <= 0f || light.range <= 0f || !light.IsActiveAndEnabled) continue;
            var world = light.Transform.Position;
            var pos = RenderSpace.ToRender(world);
            if (!frustum.Visible(pos, light.range)) continue;
            var d = Vector3.DistanceSquared(world, eye);
            // Insertion by distance into the few slots there are; a farther light than all of them is left out.
            int at = n;
            while (at > 0 && _pointDist[at - 1] > d) at--;
            if (at >= MaxPointLights) continue;
            for (int i = Math.Min(n, MaxPointLights - 1); i > at; i--)
            {
                _pointDist[i] = _pointDist[i - 1]; _pointPos[i] = _pointPos[i - 1];
                _pointColor[i] = _pointColor[i - 1]; _pointRange[i] = _pointRange[i - 1];
            }
            var c = light.color * (light.intensity * scale);
            _pointDist[at] = d; _pointPos[at] = pos; _pointColor[at] = new Vector3(c.r, c.g, c.b); _pointRange[at] = light.range;
            if (n < MaxPointLights) n++;
        }
        PointLights = n;
        return n;
    }

    private void SetMaterial(ref RlMaterial rm, Shader s, Material m, bool receive)
    {
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture == null ? DefaultTexture : _textures.Get(m.Texture);
        var l = _locs[s];
        Raylib.SetShaderValue(s, l.ReceiveShadows, receive ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, l.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, l.IgnoreVertexColor, m.IgnoreVertexColor ? 1 : 0, ShaderUniformDataType.Int);
        // Cut-out materials drop the pixels of their texture's transparent parts (leaves, fences).
        Raylib.SetShaderValue(s, l.AlphaCutoff, m.Mode == Gravelhorn.Engine.Rendering.BlendMode.Cutout ? 0.5f : -1f, ShaderUniformDataType.Float);
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawCards(Group g, bool depthLaid)
    {
        bool solid = (g.Variant & LitVariant.Fade) == 0 && depthLaid;
        var rm = CardMaterial(fading: !solid);
        SetMaterial(ref rm, rm.Shader, g.Material, g.Key.Receive);
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Card!.Texture;
        if (solid) GlCalls.DepthEqual();
        DrawInstances(g, rm, rm, mesh: _impostors.Card);
        if (solid) GlCalls.DepthRestore();
    }

    private void DrawGroup(Group g, RlMaterial single, RlMaterial inst)
    {
        if (g.Transforms.Count == 0) return;
        SetMaterial(ref single, single.Shader, g.Material, g.Key.Receive);
        SetMaterial(ref inst, inst.Shader, g.Material, g.Key.Receive);
        if (g.Key.DoubleSided) Rlgl.DisableBackfaceCulling();
        DrawInstances(g, single, inst);
        if (g.Key.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawInstances(Group g, RlMaterial single, RlMaterial inst, bool depthOnly = false, Raylib_cs.Mesh? mesh = null, bool counted = true)
    {
        int n = g.Transforms.Count;
        var drawn = mesh ?? (depthOnly && g.Mesh.HasShadowMesh ? g.Mesh.ShadowMesh : g.Lod && g.Mesh.HasLod ? g.Mesh.LodMesh : g.Mesh.Mesh);
        // Cards and fading copies carry data in their matrices that only the instanced stage reads.
        bool instanced = n >= InstanceThreshold || mesh != null || (g.Variant & LitVariant.Fade) != 0;
        if (!instanced)
        {
            foreach (var t in g.Transforms) { Raylib.DrawMesh(drawn, single, t); DrawCalls++; }
        }
        else
        {
            if (g.Buffer.Length < n) g.Buffer = new Matrix4x4[Math.Max(n, g.Buffer.Length * 2)];
            g.Transforms.CopyTo(g.Buffer);
            if (g.Distances.Count == n)
            {
                if (g.Keys.Length < n) g.Keys = new float[g.Buffer.Length];
                g.Distances.CopyTo(g.Keys);
                Array.Sort(g.Keys, g.Buffer, 0, n);
            }
            if (mesh != null && BatchCards) _cardBatch.Draw(inst, g.Buffer.AsSpan(0, n));
            else Raylib.DrawMeshInstanced(drawn, inst, g.Buffer, n);
            DrawCalls++;
        }
        if (!counted) return;
        Instances += n;
        if (depthOnly) ShadowVertices += (long)drawn.VertexCount * n; else MainVertices += (long)drawn.VertexCount * n;
    }

    private void DrawOutlines()
    {
        if (_outlines.Count == 0) return;
        var l = _locs[_outline];
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        foreach (var (mesh, mat, m) in _outlines)
        {
            var grow = 1f + OutlineWidth / MathF.Max(mesh.LocalRadius, 0.05f);
            Raylib.SetShaderValue(_outline, l.OutlineCenter, RenderSpace.ToRender(mesh.LocalCenter), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_outline, l.OutlineGrow, grow, ShaderUniformDataType.Float);
            _matOutline.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
            Raylib.DrawMesh(mesh.Mesh, _matOutline, m);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        // Far to near; equal distances keep their collection order.
        var order = Enumerable.Range(0, _transparent.Count).OrderByDescending(i => _transparent[i].dist).ThenBy(i => i).ToList();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var i in order)
        {
            var (_, mesh, mat, m, receive, variant) = _transparent[i];
            var rm = LitMaterial(variant);
            SetMaterial(ref rm, rm.Shader, mat, receive);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            // A see-through solid first fills the depth alone, so that only its nearest surface blends (no trunk
            // through the canopy, no far side through the near one).
            if (mat.SeeThrough) DepthOnly(mesh.Mesh, rm, m);
            Raylib.DrawMesh(mesh.Mesh, rm, m);
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private void DepthOnly(Raylib_cs.Mesh mesh, RlMaterial rm, Matrix4x4 m)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Raylib.DrawMesh(mesh, rm, m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        DrawCalls++;
    }

    public static Camera3D ToCamera3D(Camera cam)
    {
        var t = cam.Transform;
        var eye = RenderSpace.ToRender(t.Position);
        return new Camera3D
        {
            Position = eye,
            Target = eye + RenderSpace.ToRender(t.Forward),
            Up = RenderSpace.ToRender(t.Up),
            FovY = cam.field_of_view,
            Projection = CameraProjection.Perspective,
        };
    }

    public static RColor ToRl(EColor c) => new(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(c.a));

    public void Dispose()
    {
        _impostors.Dispose();
        _cardBatch.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        if (_shadowOk) { Rlgl.UnloadFramebuffer(_shadow.Id); Rlgl.UnloadTexture(_shadow.Depth.Id); }
        foreach (var s in _locs.Keys) Raylib.UnloadShader(s);
    }

    /// <summary>View-frustum planes of a row-vector view-projection whose depth runs 0 to 1.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4[] _planes;
        private Frustum(Vector4[] p) { _planes = p; }

        public static Frustum From(Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            var p = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3 };
            for (int i = 0; i < p.Length; i++)
            {
                var len = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
                if (len > 0) p[i] /= len;
            }
            return new Frustum(p);
        }

        public bool Visible(Vector3 c, float r)
        {
            foreach (var p in _planes) if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
            return true;
        }
    }
}

/// <summary>Textures from image files under content/, loaded once, wrapped for tiling.</summary>
internal sealed class Textures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _cache = new(StringComparer.Ordinal);

    public Texture2D Get(string path)
    {
        if (_cache.TryGetValue(path, out var t)) return t;
        var full = ContentPaths.Resolve(path);
        if (full == null || !File.Exists(full))
        {
            Log.Error("Texture missing: " + path);
            t = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        else
        {
            t = Raylib.LoadTexture(full);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        _cache[path] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values) if (t.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(t);
        _cache.Clear();
    }
}
