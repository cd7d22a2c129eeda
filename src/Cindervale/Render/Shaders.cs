namespace Cindervale.Render;

/// <summary>GLSL 3.30 sources of the renderer. Everything is in the renderer's right-handed frame.</summary>
internal static class Shaders
{
    private const string LitOutputs = @"
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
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
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = mat3(instanceTransform) * vertexNormal;
    gl_Position = mvp * world;
}";

    /// <summary>
    /// A lit shader stage: instanced or not; with the discard of cut-out materials or without (a shader that may
    /// discard makes the software renderer test depth after shading); with smooth vertex colours or with each face's
    /// colour taken from its last corner (meshes whose faces carry their own colours share corners that way).
    /// </summary>
    public static string Lit(bool vertex, bool instanced, bool cutout, bool flatColor)
    {
        var src = vertex ? (instanced ? LitVertexInstanced : LitVertex) : LitFragmentCutout;
        if (!vertex && !cutout) src = src.Replace("    if (base.a < alphaCutoff) discard;\n", "", StringComparison.Ordinal);
        if (flatColor) src = src.Replace(vertex ? "out vec4 fragColor;" : "in vec4 fragColor;", vertex ? "flat out vec4 fragColor;" : "flat in vec4 fragColor;", StringComparison.Ordinal);
        return src;
    }

    public const string LitFragmentCutout = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
// The light-space position is found per fragment: the software renderer shades vertices on one thread and
// fragments on all of them.
uniform mat4 lightVP;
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

float shadowAt(vec3 n)
{
    vec4 lp = lightVP * vec4(fragPosition, 1.0);
    vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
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
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * (ignoreVertexColor == 1 ? vec4(1.0, 1.0, 1.0, fragColor.a) : fragColor);
    if (base.a < alphaCutoff) discard;
    vec3 rgb = base.rgb;
    vec3 toEye = viewPos - fragPosition;
    if (unlit == 0)
    {
        vec3 n = fragNormal;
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
        }
        float diffuse = max(dot(n, -lightDir), 0.0);
        float shadow = (receiveShadows != 0 && shadowStrength > 0.0 && diffuse > 0.0) ? shadowAt(n) * shadowStrength : 0.0;
        vec3 local = vec3(0.0);
        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPos[i] - fragPosition;
            float dist = length(d);
            float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
            // Faces turned away still catch a little of it, as from the glow around a fire.
            local += pointColor[i] * (fall * fall) * (0.35 + 0.65 * max(dot(n, d) / max(dist, 0.001), 0.0));
        }
        vec3 lit = base.rgb * (ambient + lightColor * diffuse * (1.0 - shadow));
        if (tintAmount > 0.0) lit = mix(lit, dot(lit, vec3(0.3, 0.59, 0.11)) * tintColor, tintAmount);
        rgb = lit + base.rgb * local;
    }
    float fog = clamp((length(toEye) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(rgb, fogColor, fog), base.a);
}";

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
