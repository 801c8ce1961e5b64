namespace Larkmoor.Desktop;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    // Instance colour travels in the unused bottom row of each instance matrix (raylib layout):
    // rgb in m[0..2][3], alpha in m[3][3]; an alpha of 2 or more marks an unlit shape.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPos;
out vec3 fragNormal;
flat out vec4 fragColor;
flat out float fragUnlit;
void main()
{
    mat4 m = instanceTransform;
    vec4 col = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    fragUnlit = 0.0;
    if (col.a >= 1.5) { fragUnlit = 1.0; col.a -= 2.0; }
    vec4 wp = m * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragNormal = transpose(inverse(mat3(m))) * vertexNormal;
    fragColor = col;
    gl_Position = mvp * wp;
}";

    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
flat in vec4 fragColor;
flat in float fragUnlit;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;
uniform float fogStart;
out vec4 finalColor;
void main()
{
    vec3 c = fragColor.rgb;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 toEye = viewPos - fragPos;
    float dist = length(toEye);
    if (fragUnlit < 0.5)
    {
        float diff = max(dot(n, -lightDir), 0.0);
        float hemi = 0.8 + 0.2 * n.y;
        vec3 h = normalize(toEye / max(dist, 0.0001) - lightDir);
        float spec = pow(max(dot(n, h), 0.0), 32.0) * 0.12;
        c = c * (ambient * hemi + lightColor * diff) + lightColor * spec;
    }
    float fog = 1.0 - exp(-fogDensity * max(dist - fogStart, 0.0));
    c = mix(c, fogColor, clamp(fog, 0.0, 0.75));
    finalColor = vec4(c, fragColor.a);
}";

    public const string ShadowVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec2 uv;
flat out float strength;
void main()
{
    mat4 m = instanceTransform;
    strength = m[3][3];
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    uv = vertexTexCoord;
    gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
}";

    public const string ShadowFragment = @"#version 330
in vec2 uv;
flat in float strength;
uniform vec3 shadowColor;
out vec4 finalColor;
void main()
{
    float d = length(uv - vec2(0.5)) * 2.0;
    float a = strength * (1.0 - smoothstep(0.35, 1.0, d));
    if (a < 0.004) discard;
    finalColor = vec4(shadowColor, a);
}";
}
