using System.Globalization;

namespace Larkmoor.Desktop;

/// <summary>
/// GLSL 330 sources of the renderer's shaders. Every instanced shader reads the same per-instance
/// layout from its own buffer at fixed locations (so any mesh's vertex array works with any of
/// them): the model matrix at 10-13, the colour at 14 and the material at 15 (x roughness,
/// y pattern, z pattern repeats per metre, w 1 for unlit).
/// </summary>
internal static class Shaders
{
    public const int LocModel = 10, LocColor = 14, LocMaterial = 15;

    private const string Inputs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
layout(location = 10) in mat4 instanceModel;
layout(location = 14) in vec4 instanceColor;
layout(location = 15) in vec4 instanceMaterial;
uniform mat4 mvp;
";

    /// <summary>How many <see cref="SurfacePattern"/>s there are (a shader each).</summary>
    public static readonly int PatternKinds = Enum.GetValues<SurfacePattern>().Length;

    // Patterns in world units: grout lines of tiles, planks with staggered ends, a checker, a weave
    // and bricks. Each is two functions: where a point lies in the pattern (linear in the world
    // position, so the light per vertex works it out at the corners and the rasteriser
    // interpolates it exactly), and a factor around 1 to multiply the colour with there. Every
    // pattern is its own shader: software GL runs both sides of a branch for every pixel, so one
    // shader holding all of them would pay for all of them on every covered pixel. No sine: a cheap
    // hash gives each plank and tile its shade; the lines' soft edges are linear ramps.
    private const string PatternCommon = @"
float lineMask(float x, float w) { float f = abs(fract(x) - 0.5); return clamp((f - 0.5 + w) / (0.6 * w), 0.0, 1.0); }
float hash1(float n) { float p = fract(n * 0.1031); p *= p + 33.33; p *= p + p; return fract(p); }
float tri(float t) { return abs(fract(t) - 0.5) * 4.0 - 1.0; }
";

    private static (string Uv, string Shade) PatternBody(int kind) => (SurfacePattern)kind switch
    {
        SurfacePattern.Tiles => ("p.xz * scale",
            "float g = max(lineMask(q.x, 0.035), lineMask(q.y, 0.035)); return 1.0 - 0.22 * g + 0.08 * (hash1(floor(q.x) * 7.0 + floor(q.y) * 113.0) - 0.5);"),
        // Four rows of planks per pattern unit.
        SurfacePattern.Planks => ("p.xz * scale * vec2(1.0, 4.0)",
            "float row = floor(q.y); float x = q.x + hash1(row * 17.0 + 3.0); float seam = max(lineMask(q.y, 0.05), lineMask(x, 0.012)); return 1.0 - 0.2 * seam + 0.12 * (hash1(row * 57.0 + floor(x) * 7.0) - 0.5);"),
        SurfacePattern.Checker => ("p.xz * scale",
            "float c = mod(floor(q.x) + floor(q.y), 2.0); return 0.9 + 0.16 * c;"),
        SurfacePattern.Weave => ("p.xz * (scale * 3.979)",
            "float w = tri(q.x) * tri(q.y); return 0.95 + 0.07 * w;"),
        // Walls: bricks run along the wall (x + z) and up it, two courses per unit.
        SurfacePattern.Brick => ("vec2(p.x + p.z, p.y) * scale * vec2(1.0, 2.0)",
            "vec2 b = q; b.x += 0.5 * floor(b.y); float g = max(lineMask(b.x, 0.04), lineMask(b.y, 0.06)); return 1.0 - 0.25 * g;"),
        SurfacePattern.Plain => ("vec2(0.0)", "return 1.0;"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a pattern without a shader"),
    };

    /// <summary>Where world point p lies in the pattern, for a pattern repeated <c>scale</c> times a metre.</summary>
    private static string PatternUv(int kind) => "vec2 patternUv(vec3 p, float scale) { return " + PatternBody(kind).Uv + "; }\n";

    /// <summary>The colour factor at pattern point q.</summary>
    private static string PatternShade(int kind) => PatternCommon + "float pattern(vec2 q) { " + PatternBody(kind).Shade + " }\n";

    // The light, the camera and the fog: set alike for both lightings.
    private const string LightUniforms = @"
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform float fogDensity;
uniform float fogStart;
uniform vec3 fogColor;
";

    /// <summary>
    /// Light per vertex (what software GL affords: its cost is per covered pixel), for one pattern
    /// kind. Each pixel then only interpolates the lit colour and its place in the pattern (alpha
    /// is the instance's, the same at every corner).
    /// </summary>
    public static string LitVertex(int kind) => Inputs + LightUniforms + PatternUv(kind) + @"
out vec3 fragColor;
flat out float fragAlpha;
out vec2 patternPos;
void main()
{
    mat4 m = instanceModel;
    vec4 col = instanceColor;
    vec4 wp = m * vec4(vertexPosition, 1.0);
    vec3 c = col.rgb;
    if (instanceMaterial.w < 0.5)
    {
        // Inverse transpose of a rotation-and-scale matrix: m * scale^-2, without a matrix inverse.
        mat3 r = mat3(m);
        vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
        vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
        float diff = max(dot(n, -lightDir), 0.0);
        float hemi = 0.8 + 0.2 * n.y;
        vec3 v = normalize(viewPos - wp.xyz);
        float gloss = 1.0 - instanceMaterial.x;
        float spec = gloss * gloss * pow(max(dot(reflect(lightDir, n), v), 0.0), 8.0 + 40.0 * gloss) * step(0.0, diff);
        c = c * (ambient * hemi + lightColor * diff) + lightColor * spec * 0.35;
    }
    float dist = length(viewPos - wp.xyz);
    float fog = clamp(1.0 - exp(-fogDensity * max(dist - fogStart, 0.0)), 0.0, 0.75);
    fragColor = mix(c, fogColor, fog);
    fragAlpha = col.a;
    patternPos = patternUv(wp.xyz, instanceMaterial.z);
    gl_Position = mvp * wp;
}";

    /// <summary>The fragment half of the per-vertex light for one pattern kind.</summary>
    public static string LitFragment(int kind) => @"#version 330
in vec3 fragColor;
flat in float fragAlpha;
in vec2 patternPos;
out vec4 finalColor;
" + PatternShade(kind) + (kind == 0 ? @"
void main() { finalColor = vec4(fragColor, fragAlpha); }" : @"
void main() { finalColor = vec4(fragColor * pattern(patternPos), fragAlpha); }");

    /// <summary>Light per pixel (a graphics card): diffuse, sky and ground fill, a highlight by roughness.</summary>
    public const string PixelVertex = Inputs + @"
uniform mat4 lightVP;
out vec4 shadowPos;
out vec4 vColor;
out vec3 worldPos;
out vec3 worldNormal;
flat out vec4 material;
void main()
{
    mat4 m = instanceModel;
    vec4 wp = m * vec4(vertexPosition, 1.0);
    mat3 r = mat3(m);
    vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
    worldNormal = r * (vertexNormal / max(s2, vec3(1e-8)));
    worldPos = wp.xyz;
    vColor = instanceColor;
    material = instanceMaterial;
    shadowPos = lightVP * wp;
    gl_Position = mvp * wp;
}";

    /// <summary>The fragment half of the per-pixel light for one pattern kind.</summary>
    public static string PixelFragment(int kind) => @"#version 330
in vec4 vColor;
in vec3 worldPos;
in vec3 worldNormal;
in vec4 shadowPos;
flat in vec4 material;
uniform sampler2D shadowMap;
uniform float shadowOn;
" + LightUniforms + @"out vec4 finalColor;
" + PatternUv(kind) + PatternShade(kind) + @"
// The share of the sun that reaches this pixel: four filtered taps of the shadow map, with a
// bias that grows where the light grazes the surface.
float sunShare(vec3 n)
{
    if (shadowOn < 0.5) return 1.0;
    vec3 p = shadowPos.xyz / shadowPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = 0.0004 + 0.0016 * (1.0 - max(dot(n, -lightDir), 0.0));
    vec2 texel = vec2(" + (1.0 / ShadowMap.Size).ToString("R", CultureInfo.InvariantCulture) + @");
    float lit = 0.0;
    for (int i = 0; i < 4; i++)
    {
        vec2 o = (vec2(i % 2, i / 2) - 0.5) * 1.5 * texel;
        lit += p.z - bias > texture(shadowMap, p.xy + o).r ? 0.0 : 1.0;
    }
    return 0.25 + 0.75 * lit / 4.0;
}

void main()
{
    vec3 c = vColor.rgb * pattern(patternUv(worldPos, material.z));
    if (material.w < 0.5)
    {
        vec3 n = normalize(worldNormal);
        vec3 v = normalize(viewPos - worldPos);
        float diff = max(dot(n, -lightDir), 0.0);
        float hemi = 0.8 + 0.2 * n.y;
        float gloss = 1.0 - material.x;
        vec3 h = normalize(-lightDir + v);
        float spec = gloss * gloss * pow(max(dot(n, h), 0.0), 16.0 + 90.0 * gloss) * step(0.0, diff);
        float edge = 1.0 - max(dot(n, v), 0.0); float rim = edge * edge * edge * 0.12;
        float sun = sunShare(n);
        c = c * (ambient * hemi + lightColor * diff * sun + rim) + lightColor * spec * 0.5 * sun;
    }
    float dist = length(viewPos - worldPos);
    float fog = clamp(1.0 - exp(-fogDensity * max(dist - fogStart, 0.0)), 0.0, 0.75);
    finalColor = vec4(mix(c, fogColor, fog), vColor.a);
}";

    /// <summary>Depth from the light: only shapes that cast (material w below 0.125: lit and casting).</summary>
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
layout(location = 10) in mat4 instanceModel;
layout(location = 15) in vec4 instanceMaterial;
uniform mat4 mvp;
void main()
{
    gl_Position = instanceMaterial.w < 0.125 ? mvp * (instanceModel * vec4(vertexPosition, 1.0)) : vec4(2.0, 2.0, 2.0, 1.0);
}";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";

    /// <summary>Soft round blob shadows: the plane's alpha is its instance colour's alpha.</summary>
    public const string ShadowVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
layout(location = 10) in mat4 instanceModel;
layout(location = 14) in vec4 instanceColor;
uniform mat4 mvp;
out vec2 uv;
flat out float strength;
void main()
{
    strength = instanceColor.a;
    uv = vertexTexCoord;
    gl_Position = mvp * (instanceModel * vec4(vertexPosition, 1.0));
}";

    public const string ShadowFragment = @"#version 330
in vec2 uv;
flat in float strength;
uniform vec3 shadowColor;
out vec4 finalColor;
void main()
{
    float d = length(uv - vec2(0.5)) * 2.0;
    float a = strength * (1.0 - smoothstep(0.5, 1.0, d));
    if (a < 0.004) discard;
    finalColor = vec4(shadowColor, a);
}";
}
