namespace Cindervale.Render;

/// <summary>What a lit shader is compiled for (see <see cref="Shaders.Lit"/>).</summary>
[Flags]
internal enum LitVariant
{
    None = 0,
    Instanced = 1,
    Cutout = 2,
    FlatColor = 4,
    /// <summary>Dithered away by the share in each copy's model matrix; always instanced.</summary>
    Fade = 8,
    /// <summary>Four nearest shadow-map taps instead of one filtered comparison (the benchmark's comparison).</summary>
    TapShadows = 16,
    /// <summary>No texture to sample: the material's colour and the vertex colours alone.</summary>
    Untextured = 32,
    /// <summary>With the loop over point lights (a shader without it spares every pixel the loop while none shine).</summary>
    Points = 64,
    /// <summary>The mesh comes without normals: every pixel takes its face's normal from the screen-space slopes.</summary>
    FaceNormals = 128,
    All = 255,
}

/// <summary>GLSL 3.30 sources of the renderer. Everything is in the renderer's right-handed frame.</summary>
internal static class Shaders
{
    private const string LitOutputs = @"
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
// The light's projection is orthographic, so the position in its 0 to 1 box interpolates exactly: found per
// corner, it spares every pixel a matrix product.
uniform mat4 lightVP;
out vec3 fragLight;
";

    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
" + LitOutputs + @"
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragLight = (lightVP * world).xyz * 0.5 + 0.5;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // With instancing, raylib passes view × projection as mvp and each copy's model matrix as an attribute.
    // raylib leaves that attribute enabled in the mesh's vertex array after the draw, so every instanced shader
    // puts it at the same fixed location, above the standard attributes: otherwise the shadow pass's leftover
    // would overwrite the lit pass's normals or colours.
    public const string LitVertexInstanced = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
" + LitOutputs + @"
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragLight = (lightVP * world).xyz * 0.5 + 0.5;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = mat3(instanceTransform) * vertexNormal;
    gl_Position = mvp * world;
}";

    /// <summary>
    /// A lit shader stage: instanced or not; with the discard of cut-out materials or without (a shader that may
    /// discard makes the software renderer test depth after shading); with smooth vertex colours or with each face's
    /// colour taken from its last corner (meshes whose faces carry their own colours share corners that way);
    /// fading out in a dither pattern by the share each copy carries in its model matrix.
    /// </summary>
    public static string Lit(bool vertex, LitVariant v)
    {
        bool instanced = (v & (LitVariant.Instanced | LitVariant.Fade)) != 0;
        var src = vertex ? (instanced ? LitVertexInstanced : LitVertex) : LitFragment((v & LitVariant.TapShadows) != 0);
        if (!vertex && (v & LitVariant.Cutout) == 0) src = Swap(src, "    if (base.a < alphaCutoff) discard;\n", "");
        if (!vertex && (v & LitVariant.Untextured) != 0) src = Swap(src, "texture(texture0, fragTexCoord) * colDiffuse", "colDiffuse");
        if (!vertex && (v & LitVariant.Points) == 0) src = WithoutPoints(src);
        if (!vertex && (v & LitVariant.FaceNormals) != 0) src = Swap(src, EitherNormal, FaceNormal);
        if ((v & LitVariant.FlatColor) != 0) src = Swap(src, vertex ? "out vec4 fragColor;" : "in vec4 fragColor;", vertex ? "flat out vec4 fragColor;" : "flat in vec4 fragColor;");
        if ((v & LitVariant.Fade) != 0) src = vertex ? FadeVertex(src) : FadeFragment(src, "ditherAt(gl_FragCoord.xy) < fragFade");
        return src;
    }

    // A fading copy carries its share of the fade in the bottom-left corner of its model matrix, which is 0 in
    // every affine transform: the vertex stage reads it and puts the 0 back.
    private static string FadeVertex(string src)
    {
        src = Swap(src, "uniform mat4 mvp;\n", "uniform mat4 mvp;\nflat out float fragFade;\n");
        src = Swap(src, "void main()\n{\n", "void main()\n{\n    mat4 model = instanceTransform;\n    fragFade = model[0][3];\n    model[0][3] = 0.0;\n");
        return Swap(src, "vec4 world = instanceTransform * vec4(vertexPosition, 1.0);", "vec4 world = model * vec4(vertexPosition, 1.0);");
    }

    /// <summary>Adds the dither test to a fragment stage: pixels where <paramref name="dropWhen"/> holds are discarded.</summary>
    private static string FadeFragment(string src, string dropWhen)
    {
        src = Swap(src, "out vec4 finalColor;\n", "out vec4 finalColor;\nflat in float fragFade;\n" + Dither);
        return Swap(src, "void main()\n{\n", "void main()\n{\n    if (" + dropWhen + ") discard;\n");
    }

    /// <summary>A 4 × 4 ordered dither threshold in (0, 1): a mesh fading out and its stand-in fading in take complementary pixels.</summary>
    private const string Dither = @"
float ditherAt(vec2 p)
{
    ivec2 i = ivec2(p) & 3;
    int fine = ((i.x ^ i.y) & 1) * 2 + (i.y & 1);
    int coarse = (((i.x ^ i.y) >> 1) & 1) * 2 + ((i.y >> 1) & 1);
    return (float(fine * 4 + coarse) + 0.5) / 16.0;
}
";

    /// <summary>Replaces the one occurrence of <paramref name="anchor"/>; a source that lacks it is a fault of this file.</summary>
    private static string Swap(string src, string anchor, string with)
    {
        int at = src.IndexOf(anchor, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"shader source lacks '{anchor.Trim()}'");
        return string.Concat(src.AsSpan(0, at), with, src.AsSpan(at + anchor.Length));
    }

    /// <summary>
    /// The lit fragment stage with the discard of cut-out materials. The shadow map is read with the hardware's
    /// depth comparison and linear filtering (one lookup that blends four compared texels), or with
    /// <paramref name="taps"/> as four nearest lookups compared here, where the comparison cannot be set.
    /// </summary>
    public static string LitFragment(bool taps) => taps ? LitFragmentCutout : Swap(Swap(Swap(LitFragmentCutout,
        "uniform sampler2D shadowMap;", "uniform sampler2DShadow shadowMap;"), TapShadow, FilteredShadow),
        "(receiveShadows != 0 && shadowStrength > 0.0 && diffuse > 0.0) ?", "(receiveShadows != 0 && shadowStrength > 0.0) ?");

    private const string TapShadow = @"float shadowAt(vec3 n)
{
    vec3 p = fragLight;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
    // Shadows fade out towards the edge of the map, so that its edge never shows when the map moves on.
    vec2 edge = min(p.xy, 1.0 - p.xy);
    float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
    float slope = 1.0 - max(dot(n, -lightDir), 0.0);
    float bias = 0.0006 + 0.0024 * slope;
    // Four taps half a texel apart: soft enough edges at a third of the cost of a 3 × 3 kernel.
    float s = 0.0;
    for (int x = 0; x < 2; x++)
        for (int y = 0; y < 2; y++)
            s += (p.z - bias > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * shadowTexel * 1.5).r) ? 1.0 : 0.0;
    return s * 0.25 * fade;
}";

    // Without branches, which the software renderer would take with masks over every pixel: the fade is 0 outside
    // the map. The texture compares "less or equal": 1 where the point is nearer the light than the stored depth.
    private const string FilteredShadow = @"float shadowAt(vec3 n)
{
    vec3 p = fragLight;
    // Shadows fade out towards the edge of the map, so that its edge never shows when the map moves on.
    vec2 edge = min(p.xy, 1.0 - p.xy);
    float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0) * (1.0 - step(1.0, p.z));
    float slope = 1.0 - max(dot(n, -lightDir), 0.0);
    float bias = 0.0006 + 0.0024 * slope;
    return (1.0 - texture(shadowMap, vec3(p.xy, p.z - bias))) * fade;
}";

    private const string LitFragmentCutout = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragLight;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform float shadowStrength;
uniform float shadowTexel;
uniform int receiveShadows;
uniform int unlit;
uniform int ignoreVertexColor;
uniform float alphaCutoff;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
// Point lights (fires, torches): position, colour times intensity, and the range where their light ends.
uniform int pointCount;
uniform vec3 pointPos[4];
uniform vec3 pointColor[4];
uniform float pointRange[4];
// Moonlight: the sun's and the ambient light turn towards one colour by tintAmount.
uniform vec3 tintColor;
uniform float tintAmount;
out vec4 finalColor;

" + TapShadow + @"

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * (ignoreVertexColor == 1 ? vec4(1.0, 1.0, 1.0, fragColor.a) : fragColor);
    if (base.a < alphaCutoff) discard;
    vec3 rgb = base.rgb;
    vec3 toEye = viewPos - fragPosition;
    if (unlit == 0)
    {
" + EitherNormal + @"
        float diffuse = max(dot(n, -lightDir), 0.0);
        float shadow = (receiveShadows != 0 && shadowStrength > 0.0 && diffuse > 0.0) ? shadowAt(n) * shadowStrength : 0.0;
        vec3 local = vec3(0.0);
" + PointLoop + @"
        vec3 lit = base.rgb * (ambient + lightColor * diffuse * (1.0 - shadow));
        if (tintAmount > 0.0) lit = mix(lit, dot(lit, vec3(0.3, 0.59, 0.11)) * tintColor, tintAmount);
        rgb = lit + base.rgb * local;
    }
    float fog = clamp((length(toEye) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(rgb, fogColor, fog), base.a);
}";

    private const string EitherNormal = @"        vec3 n = fragNormal;
        if (dot(n, n) < 1e-4)
        {
            // Flat-shaded meshes come without normals: the face normal from the screen-space slopes, towards the viewer.
            n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, toEye) < 0.0) n = -n;
        }
        else
        {
            n = normalize(n);
            if (!gl_FrontFacing) n = -n;
        }";

    private const string FaceNormal = @"        // The face normal from the screen-space slopes, towards the viewer.
        vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
        n = dot(n, toEye) < 0.0 ? -n : n;";

    private const string PointLoop = @"        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPos[i] - fragPosition;
            float dist = length(d);
            float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
            // Faces turned away still catch a little of it, as from the glow around a fire.
            local += pointColor[i] * (fall * fall) * (0.35 + 0.65 * max(dot(n, d) / max(dist, 0.001), 0.0));
        }";

    /// <summary>A lit fragment stage without the point-light loop: even with no light to go through, it costs the software renderer.</summary>
    private static string WithoutPoints(string src) => Swap(src, PointLoop + "\n", "");

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    public const string DepthVertexInstanced = @"#version 330
in vec3 vertexPosition;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";

    // ------------------------------------------------------------------ stand-in cards of far copies

    /// <summary>
    /// A far copy's card: a unit square spanned by the instance matrix's sides (see <see cref="ImpostorCard"/>),
    /// with the picture's axes for the fragment stage to turn its normals and depths back into the world.
    /// </summary>
    public const string CardVertex = @"#version 330
// The depth pass and the shading pass of a card must land on the very same depths.
invariant gl_Position;
in vec3 vertexPosition;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 cardPosition;
out vec2 fragTexCoord;
flat out vec3 cardRight;
flat out vec3 cardUp;
flat out vec3 cardToward;
flat out vec2 cardDepth;
flat out float fragFade;
uniform mat4 lightVP;
out vec3 cardLight;
flat out vec3 cardLightToward;
void main()
{
    vec3 across = instanceTransform[1].xyz;
    vec3 up = instanceTransform[2].xyz;
    vec3 p = instanceTransform[0].xyz + across * vertexPosition.x + up * vertexPosition.y;
    cardPosition = p;
    fragTexCoord = vec2(instanceTransform[1].w, instanceTransform[2].w) + vertexPosition.xy * instanceTransform[3].xy;
    cardRight = normalize(across);
    cardUp = normalize(up);
    cardToward = cross(cardRight, cardUp);
    cardDepth = instanceTransform[3].zw;
    fragFade = instanceTransform[0].w;
    cardLight = (lightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5;
    cardLightToward = (lightVP * vec4(cardToward, 0.0)).xyz * 0.5;
    gl_Position = mvp * vec4(p, 1.0);
}";

    /// <summary>
    /// The card's fragment stage: the lit stage itself, fed from the picture instead of the mesh. The picture holds
    /// colour × coverage on its left half and (normal x, normal y, depth) × coverage on its right, so filtered texels
    /// divide back by their coverage; the surface point is the card's point moved along the picture's depth, so the
    /// shadow lookup, the light and the fog are those of the mesh. A fading card drops the pixels the fading mesh
    /// still holds and those its picture does not cover; a solid one drops none (so the software renderer tests depth
    /// before shading) and is drawn where <see cref="CardDepthFragment"/> laid its depth, with the test "equal".
    /// </summary>
    public static string CardFragment(bool fading, bool taps, bool points)
    {
        var src = LitFragment(taps);
        if (!points) src = WithoutPoints(src);
        // The picture always holds a normal, and a card always faces the viewer.
        src = Swap(src, EitherNormal, "        vec3 n = normalize(fragNormal);");
        src = Swap(src, "in vec3 fragPosition;\n", "vec3 fragPosition;\nin vec3 cardPosition;\nflat in vec3 cardRight;\nflat in vec3 cardUp;\nflat in vec3 cardToward;\nflat in vec2 cardDepth;\n");
        src = Swap(src, "in vec4 fragColor;\n", "");
        src = Swap(src, "in vec3 fragNormal;\n", "vec3 fragNormal;\n");
        src = Swap(src, "in vec3 fragLight;\n", "vec3 fragLight;\nin vec3 cardLight;\nflat in vec3 cardLightToward;\n");
        src = Swap(src, "    if (base.a < alphaCutoff) discard;\n", "");
        src = Swap(src, "    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * (ignoreVertexColor == 1 ? vec4(1.0, 1.0, 1.0, fragColor.a) : fragColor);\n", @"    vec4 albedo = texture(texture0, fragTexCoord);
    if (albedo.a < 0.5) discard;
    vec4 shape = texture(texture0, fragTexCoord + vec2(0.5, 0.0));
    vec3 g = shape.xyz / max(shape.w, 0.001);
    vec2 nxy = g.xy * 2.0 - 1.0;
    fragNormal = cardRight * nxy.x + cardUp * nxy.y + cardToward * sqrt(max(1.0 - dot(nxy, nxy), 0.0));
    float depth = cardDepth.x * (g.z + cardDepth.y);
    fragPosition = cardPosition + cardToward * depth;
    fragLight = cardLight + cardLightToward * depth;
    vec4 base = vec4(albedo.rgb / albedo.a, 1.0) * colDiffuse;
");
        if (!fading) return Swap(src, "    if (albedo.a < 0.5) discard;\n", "");
        return FadeFragment(src, "ditherAt(gl_FragCoord.xy) >= fragFade");
    }

    /// <summary>The depth of a card where its picture covers: the first of a solid card's two passes.</summary>
    public const string CardDepthFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    if (texture(texture0, fragTexCoord).a < 0.5) discard;
    finalColor = vec4(1.0);
}";

    /// <summary>
    /// Takes a mesh's pictures for its card: pass 0 writes the colour (texture × vertex colour, without the
    /// material's colour, which the card applies), pass 1 the normal as the lit stage finds it, in the picture's
    /// axes, and the depth along the view within the picture's range. Coverage is 1 wherever the mesh is.
    /// </summary>
    public const string CaptureFragment = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform float alphaCutoff;
uniform int capturePass;
uniform vec3 viewRight;
uniform vec3 viewUp;
uniform vec3 viewToward;
uniform vec3 viewCenter;
uniform vec2 depthRange;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
    if (base.a < alphaCutoff) discard;
    vec3 n = fragNormal;
    if (dot(n, n) < 1e-4)
    {
        n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
        if (dot(n, viewToward) < 0.0) n = -n;
    }
    else
    {
        n = normalize(n);
        if (!gl_FrontFacing) n = -n;
    }
    vec2 nv = vec2(dot(n, viewRight), dot(n, viewUp));
    float d = (dot(fragPosition - viewCenter, viewToward) - depthRange.x) / depthRange.y;
    finalColor = capturePass == 0 ? vec4(base.rgb, 1.0) : vec4(nv * 0.5 + 0.5, clamp(d, 0.0, 1.0), 1.0);
}";

    /// <summary>The capture stage for meshes whose faces take the colour of their last corner.</summary>
    public static string CaptureFragmentFlat() => Swap(CaptureFragment, "in vec4 fragColor;", "flat in vec4 fragColor;");

    // The outline is the mesh's back faces grown about its centre, in one flat colour.
    public const string OutlineVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform vec3 outlineCenter;
uniform float outlineGrow;
void main() { gl_Position = mvp * vec4(outlineCenter + (vertexPosition - outlineCenter) * outlineGrow, 1.0); }";

    public const string OutlineFragment = @"#version 330
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = colDiffuse; }";
}
