using System.Runtime.InteropServices;
using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;

namespace Larkmoor.Desktop;

/// <summary>One drawn copy of a mesh: its (mirrored, raylib-ready) model matrix, colour and material.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Instance
{
    public Matrix4x4 Model;
    public Vector4 Color;
    /// <summary>x roughness, y pattern, z pattern repeats per metre, w 1 for unlit.</summary>
    public Vector4 Material;
    public const int Size = 96;
}

/// <summary>
/// Draws many copies of a mesh in one call. Each mesh has its own instance buffer, bound into its
/// vertex array once at the shaders' fixed locations and refilled per draw (raylib's own instanced
/// draw makes and deletes a buffer on every call, and binds the matrices only).
/// </summary>
internal sealed unsafe class InstanceDrawer : IDisposable
{
    private readonly GpuMesh[] _meshes;
    private readonly uint[] _vbo;
    private readonly int[] _capacity;
    private int _mvpLoc = -1;
    public int DrawCalls, Instances, Triangles;
    /// <summary>The window's drawing calls, which a captured frame records.</summary>
    public readonly DrawCalls Draws;

    public InstanceDrawer(GpuMesh[] meshes, DrawCalls draws)
    {
        _meshes = meshes;
        Draws = draws;
        _vbo = new uint[meshes.Length];
        _capacity = new int[meshes.Length];
    }

    public GpuMesh Mesh(int id) => _meshes[id];

    public void ResetCounts() { DrawCalls = 0; Instances = 0; Triangles = 0; }

    /// <summary>Makes a shader current for the draws that follow, with this frame's view and projection.</summary>
    public void Use(Shader shader, int mvpLoc, int kind) =>
        Use(shader, mvpLoc, kind, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));

    /// <summary>Makes a shader current with a view-projection of its own (a pass from the light).</summary>
    public void Use(Shader shader, int mvpLoc, int kind, Matrix4x4 mvp)
    {
        Rlgl.DrawRenderBatchActive();
        Draws.UseShader(kind);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, mvp);
        _mvpLoc = mvpLoc;
    }

    public void Draw(int mesh, Instance[] data, int start, int count)
    {
        if (count <= 0) return;
        Ensure(mesh, count);
        Rlgl.EnableVertexArray(_meshes[mesh].VaoId);
        Rlgl.EnableVertexBuffer(_vbo[mesh]);
        fixed (Instance* p = &data[start]) Rlgl.UpdateVertexBuffer(_vbo[mesh], p, count * Instance.Size, 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, _meshes[mesh].TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Draws.Instances(mesh, data, start, count);
        DrawCalls++; Instances += count; Triangles += count * _meshes[mesh].TriangleCount;
    }

    public void End() { Rlgl.DisableShader(); Draws.EndShader(); }

    private void Ensure(int mesh, int count)
    {
        if (_capacity[mesh] >= count) return;
        int cap = Math.Max(64, _capacity[mesh]);
        while (cap < count) cap *= 2;
        Rlgl.EnableVertexArray(_meshes[mesh].VaoId);
        if (_vbo[mesh] != 0) Rlgl.UnloadVertexBuffer(_vbo[mesh]);
        _vbo[mesh] = Rlgl.LoadVertexBuffer(null, cap * Instance.Size, true);
        const int Float = 0x1406;
        for (uint i = 0; i < 4; i++)
        {
            uint loc = Shaders.LocModel + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, Float, false, Instance.Size, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.EnableVertexAttribute(Shaders.LocColor);
        Rlgl.SetVertexAttribute(Shaders.LocColor, 4, Float, false, Instance.Size, 64);
        Rlgl.SetVertexAttributeDivisor(Shaders.LocColor, 1);
        Rlgl.EnableVertexAttribute(Shaders.LocMaterial);
        Rlgl.SetVertexAttribute(Shaders.LocMaterial, 4, Float, false, Instance.Size, 80);
        Rlgl.SetVertexAttributeDivisor(Shaders.LocMaterial, 1);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        _capacity[mesh] = cap;
    }

    public void Dispose()
    {
        for (int i = 0; i < _vbo.Length; i++) if (_vbo[i] != 0) Rlgl.UnloadVertexBuffer(_vbo[i]);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}

/// <summary>A lit instanced shader with the locations of its frame uniforms: the sun, ambient light, the eye and fog.</summary>
internal sealed class LitShader : IDisposable
{
    public readonly Shader Shader;
    public readonly int Mvp, LightDir, LightColor, Ambient, ViewPos, FogColor, FogDensity, FogStart, ShadowOn, ShadowVp, ShadowMapLoc;
    /// <summary>The texture unit the shadow map is bound to while lit shapes are drawn.</summary>
    public const int ShadowUnit = 1;

    public LitShader(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Mvp = Raylib.GetShaderLocation(Shader, "mvp");
        LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        FogStart = Raylib.GetShaderLocation(Shader, "fogStart");
        ShadowOn = Raylib.GetShaderLocation(Shader, "shadowOn");
        ShadowVp = Raylib.GetShaderLocation(Shader, "lightVP");
        ShadowMapLoc = Raylib.GetShaderLocation(Shader, "shadowMap");
        if (ShadowMapLoc >= 0) Raylib.SetShaderValue(Shader, ShadowMapLoc, ShadowUnit, ShaderUniformDataType.Int);
    }

    /// <summary>Whether this frame's shapes are darkened by a shadow map, seen through <paramref name="lightVp"/>.</summary>
    public void SetShadow(bool on, in Matrix4x4 lightVp)
    {
        if (ShadowOn < 0) return;
        Raylib.SetShaderValue(Shader, ShadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (on) Raylib.SetShaderValueMatrix(Shader, ShadowVp, lightVp);
    }

    public static readonly Vector3 Fog = new(0.78f, 0.85f, 0.92f);

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, LightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, FogColor, Fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, FogDensity, 0.018f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, FogStart, 18f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// The lit shaders of one lighting tier, one per surface pattern, each compiled when first drawn
/// with (a scene uses two or three of them).
/// </summary>
internal sealed class LitShaderSet : IDisposable
{
    private readonly LitShader[] _byPattern = new LitShader[Shaders.PatternKinds];
    public readonly bool PerPixel;

    public LitShaderSet(bool perPixel) { PerPixel = perPixel; }

    public LitShader Get(int pattern) => _byPattern[pattern] ??= PerPixel
        ? new LitShader(Shaders.PixelVertex, Shaders.PixelFragment(pattern))
        : new LitShader(Shaders.LitVertex(pattern), Shaders.LitFragment(pattern));

    /// <summary>The shader's id in a captured frame.</summary>
    public int CaptureId(int pattern) => FrameCapture.LitShaderId(PerPixel, pattern);

    public void Dispose()
    {
        foreach (var s in _byPattern) s?.Dispose();
        Array.Clear(_byPattern);
    }
}
