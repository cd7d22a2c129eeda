/*
 * Turns JSON mesh descriptions into finished Mesh objects. The module initializer registers
 * ReadMesh as the converter for Mesh fields; ReadMesh fills a MeshSpec, looks up its JSON text in
 * a locked cache and calls Build on a miss. Build places the corners of a unit-sized shape around
 * the origin and lists triangles by corner index in a Builder. Builder.Finish comes last: it
 * applies the size, turns each triangle outward and writes the vertex arrays, so the shape code
 * may list triangles in either winding.
 */
using System.Numerics;
using System.Text.Json;

namespace Gravelhorn.Engine.Rendering;

/// <summary>
/// How content describes a generated mesh: <c>"cube"</c>, or an object such as
/// <c>{ "primitive": "cone", "sides": 7, "size": [2, 4, 2], "jitter": 0.05, "seed": 3, "color": "#3E7A3A" }</c>.
/// </summary>
public sealed class MeshSpec
{
    /// <summary>cube, plane, cone, cylinder, sphere (an icosphere), disc.</summary>
    public string primitive = "cube";
    /// <summary>Bounding size; cones, cylinders and spheres take x and z as diameters, y as height.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>
    /// Used by disc, cone and cylinder; Build clamps it to 3..64.
    /// </summary>
    public int sides = 8;
    /// <summary>
    /// Cells along each edge of a plane (clamped to 1..128), or splitting passes of a sphere
    /// (clamped to 0..3), where each pass multiplies the triangles by four: 20, 80, 320, 1280.
    /// </summary>
    public int subdivisions = 1;
    /// <summary>Random displacement of each corner, as a fraction of the size (generated rocks and trees).</summary>
    public float jitter;
    /// <summary>
    /// Has no effect while jitter is 0 or less, because no random numbers are drawn then.
    /// </summary>
    public int seed = 1;
    public Color color = Color.White;
    /// <summary>Base y of the mesh: 0 stands it on the ground, -0.5 centres it.</summary>
    public float base_y = -0.5f;
}

/// <summary>
/// Low-poly primitives in the game's frame: flat-shaded (one normal per face) and wound clockwise when
/// seen from outside. Meshes built from equal specs are shared, so copies draw as one instanced batch.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Keyed by the raw JSON text and guarded by locking the dictionary itself.
    /// </summary>
    private static readonly Dictionary<string, Mesh> _cache = new(StringComparer.Ordinal);

    // Any content may name a mesh or a material, so the converters are wired when the engine assembly loads.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterContent()
    {
        ContentReader.Converters[typeof(Mesh)] = ReadMesh;
        ContentReader.Converters[typeof(Audio.AudioClip)] = Audio.AudioClip.ReadField;
        ContentReader.Converters[typeof(Material)] = Materials.ReadField;
    }

    /// <summary>
    /// Null gives no mesh and no error, a string sets only the primitive and keeps the other
    /// defaults, and an object fills the whole spec. The mesh returned is shared by the fields with
    /// the same text, so a caller that wants to alter it should Clone it first.
    /// </summary>
    private static object? ReadMesh(JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var spec = new MeshSpec();
        if (v.ValueKind == JsonValueKind.String) spec.primitive = v.GetString()!;
        else if (v.ValueKind == JsonValueKind.Object) ContentReader.Fill(spec, v, ctx);
        else { ctx.Error(field, "expected a primitive name or a mesh description"); return null; }
        // The text is compared literally: the same description with other spacing or property
        // order gets its own mesh.
        var key = v.GetRawText();
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var cached)) return cached;
            var m = Build(spec, out var error);
            // Failures are not cached, so each field that names an unknown primitive reports its
            // own error.
            if (m == null) { ctx.Error(field, error!); return null; }
            _cache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Builds a new mesh on every call, without the cache. Null comes back only for an unknown
    /// primitive, and then error is set.
    /// </summary>
    public static Mesh? Build(MeshSpec s, out string? error)
    {
        error = null;
        var b = new Builder(s);
        var sides = Math.Clamp(s.sides, 3, 64);
        switch (s.primitive)
        {
            case "cube":
                // The bits of the index choose the side on x, y and z: corner 5 (binary 101) is
                // (0.5, -0.5, 0.5).
                for (int i = 0; i < 8; i++) b.Corner(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
                // Each face lists its corners around the rim, so that the cut from first to third
                // corner in the next step gives two triangles that cover it.
                int[][] faces = { new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 } };
                foreach (var f in faces) { b.Tri(f[0], f[1], f[2]); b.Tri(f[0], f[2], f[3]); }
                break;
            case "plane":
                {
                    var n = Math.Clamp(s.subdivisions, 1, 128);
                    for (int z = 0; z <= n; z++)
                        for (int x = 0; x <= n; x++) b.Corner(new Vector3(x / (float)n - 0.5f, 0f, z / (float)n - 0.5f), jitterY: true);
                    for (int z = 0; z < n; z++)
                        for (int x = 0; x < n; x++)
                        {
                            // Corners are stored row by row, n + 1 to a row, so i + n + 1 is the
                            // neighbour one step along z. With n = 2, cell (1, 1) has i = 4 and
                            // uses corners 4, 5, 7 and 8.
                            int i = z * (n + 1) + x;
                            b.TriFacing(i, i + n + 1, i + 1, Vector3.UnitY);
                            b.TriFacing(i + 1, i + n + 1, i + n + 2, Vector3.UnitY);
                        }
                    b.FlatTop = true;
                    break;
                }
            case "disc":
                {
                    int c = b.Corner(Vector3.Zero);
                    for (int i = 0; i < sides; i++) b.Corner(Ring(i, sides, 0f));
                    // The rim starts at index 1, after the centre; the modulo joins the last
                    // corner back to the first.
                    for (int i = 0; i < sides; i++) b.TriFacing(c, 1 + i, 1 + (i + 1) % sides, Vector3.UnitY);
                    b.FlatTop = true;
                    break;
                }
            case "cone":
            case "cylinder":
                {
                    bool cone = s.primitive == "cone";
                    int bottom = b.Corner(new Vector3(0, -0.5f, 0));
                    int top = b.Corner(new Vector3(0, 0.5f, 0));
                    int ring0 = b.Count;
                    for (int i = 0; i < sides; i++) b.Corner(Ring(i, sides, -0.5f));
                    // With 8 sides the centres are 0 and 1, ring0 starts at 2 and ring1 at 10. A
                    // cone adds no second ring and never reads ring1.
                    int ring1 = b.Count;
                    if (!cone) for (int i = 0; i < sides; i++) b.Corner(Ring(i, sides, 0.5f));
                    for (int i = 0; i < sides; i++)
                    {
                        int j = (i + 1) % sides;
                        b.Tri(bottom, ring0 + i, ring0 + j);
                        if (cone) b.Tri(top, ring0 + i, ring0 + j);
                        else
                        {
                            b.Tri(top, ring1 + i, ring1 + j);
                            b.Tri(ring0 + i, ring0 + j, ring1 + j);
                            b.Tri(ring0 + i, ring1 + j, ring1 + i);
                        }
                    }
                    break;
                }
            case "sphere":
                Icosphere(b, Math.Clamp(s.subdivisions, 0, 3));
                break;
            default:
                error = $"unknown primitive '{s.primitive}' (cube, plane, cone, cylinder, sphere, disc)";
                return null;
        }
        var mesh = b.Finish();
        mesh.Name = s.primitive;
        return mesh;
    }

    /// <summary>
    /// Starts at +z and turns towards +x, at radius 0.5: with n = 4, i = 1 gives (0.5, y, 0).
    /// </summary>
    private static Vector3 Ring(int i, int n, float y)
    {
        var a = i * MathF.Tau / n;
        return new Vector3(0.5f * MathF.Sin(a), y, 0.5f * MathF.Cos(a));
    }

    private static void Icosphere(Builder b, int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int c)
            {
                // The key is ordered so that both triangles on an edge find the same midpoint. A
                // second copy would be jittered separately and open a crack.
                var k = a < c ? (a, c) : (c, a);
                if (mid.TryGetValue(k, out var m)) return m;
                v.Add((v[a] + v[c]) * 0.5f);
                return mid[k] = v.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, bb, c) in f)
            {
                int ab = Mid(a, bb), bc = Mid(bb, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((bb, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            f = next;
        }
        // Midpoints lie inside the sphere until this step pushes every corner out to radius 0.5.
        foreach (var p in v) b.Corner(Vector3.Normalize(p) * 0.5f);
        foreach (var (a, bb, c) in f) b.Tri(a, bb, c);
    }

    /// <summary>Collects shared corners and triangles, then splits them into flat-shaded faces.</summary>
    private sealed class Builder(MeshSpec spec)
    {
        private readonly List<Vector3> _corners = new();
        /// <summary>
        /// A null facing means that Finish judges the outside from the origin.
        /// </summary>
        private readonly List<(int a, int b, int c, Vector3? facing)> _tris = new();
        private readonly GameRandom _random = new(spec.seed);
        public bool FlatTop;

        public int Count => _corners.Count;

        /// <summary>
        /// Jitter is added before scaling, which makes it a fraction of the size. Draws follow the
        /// order of calls, so reordering Corner calls changes the shape a seed gives.
        /// </summary>
        public int Corner(Vector3 unit, bool jitterY = false)
        {
            if (spec.jitter > 0f)
            {
                var j = spec.jitter;
                unit += jitterY
                    ? new Vector3(0, _random.Range(-j, j), 0)
                    : new Vector3(_random.Range(-j, j), _random.Range(-j, j), _random.Range(-j, j));
            }
            _corners.Add(unit);
            return _corners.Count - 1;
        }

        public void Tri(int a, int b, int c) => _tris.Add((a, b, c, null));
        public void TriFacing(int a, int b, int c, Vector3 facing) => _tris.Add((a, b, c, facing));

        public Mesh Finish()
        {
            // Corners are not shared between triangles, since each needs its own face normal: a
            // cube's 12 triangles give 36 vertices.
            var verts = new Vector3[_tris.Count * 3];
            var normals = new Vector3[verts.Length];
            var uv = new Vector2[verts.Length];
            var colors = new Color[verts.Length];
            var tris = new int[verts.Length];
            var scale = spec.size;
            // For solid shapes, base_y 0 with height 4 raises the span -2..2 to 0..4.
            var lift = new Vector3(0, 0.5f + spec.base_y, 0);
            int k = 0;
            foreach (var (a0, b0, c0, facing) in _tris)
            {
                int a = a0, b = b0, c = c0;
                Vector3 pa = _corners[a] * scale, pb = _corners[b] * scale, pc = _corners[c] * scale;
                var n = Mesh.FaceNormal(pa, pb, pc);
                // Convex shapes around the origin: the outside is away from the centre. Flat ones name their facing.
                var outward = facing ?? (pa + pb + pc) / 3f;
                // For the cube's triangle 0, 1, 3 the normal comes out as +z while its centre lies
                // at z = -0.5, so two corners swap and the normal becomes -z. The lift is added
                // only afterwards, because this test needs the shape centred on the origin.
                if (Vector3.Dot(n, outward) < 0f) { (pb, pc) = (pc, pb); n = -n; }
                foreach (var p in new[] { pa, pb, pc })
                {
                    verts[k] = p + lift * scale;
                    normals[k] = n;
                    // Texture coordinates follow the scaled position, so a larger mesh repeats a
                    // texture rather than stretching it: a plane 10 wide runs from -5 to 5.
                    uv[k] = FlatTop ? new Vector2(p.X, p.Z) : new Vector2(p.X + p.Z, p.Y);
                    colors[k] = spec.color;
                    tris[k] = k;
                    k++;
                }
            }
            return new Mesh { Vertices = verts, Normals = normals, UV = uv, Colors = colors, Triangles = tris };
        }
    }
}
