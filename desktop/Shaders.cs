namespace Larkmoor.Desktop;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    // Instance colour travels in the unused bottom row of each instance matrix (raylib layout):
    // rgb in m[0..2][3], alpha in m[3][3]; an alpha of 2 or more marks an unlit shape.
    // Lighting is computed per vertex: under software GL the fragment stage is what a frame pays
    // for (a floor covers most of the screen), and the unit meshes are finely enough divided.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform float fogDensity;
uniform float fogStart;
uniform vec3 fogColor;
out vec4 fragColor;
void main()
{
    mat4 m = instanceTransform;
    vec4 col = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    bool unlit = col.a >= 1.5;
    if (unlit) col.a -= 2.0;
    vec4 wp = m * vec4(vertexPosition, 1.0);
    vec3 c = col.rgb;
    if (!unlit)
    {
        // Inverse transpose of a rotation-and-scale matrix: m * scale^-2, without a matrix inverse.
        mat3 r = mat3(m);
        vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
        vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
        float diff = max(dot(n, -lightDir), 0.0);
        float hemi = 0.8 + 0.2 * n.y;
        c = c * (ambient * hemi + lightColor * diff);
    }
    float dist = length(viewPos - wp.xyz);
    float fog = clamp(1.0 - exp(-fogDensity * max(dist - fogStart, 0.0)), 0.0, 0.75);
    fragColor = vec4(mix(c, fogColor, fog), col.a);
    gl_Position = mvp * wp;
}";

    public const string LitFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor;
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
    float a = strength * (1.0 - smoothstep(0.5, 1.0, d));
    if (a < 0.004) discard;
    finalColor = vec4(shadowColor, a);
}";
}
