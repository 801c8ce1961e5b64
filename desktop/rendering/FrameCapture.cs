using System.Text;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The format of a captured frame: one frame's drawing as a list of operations (the view, shader
/// uniforms, state changes, instanced draws with their instance data, and the 2D draws of the
/// UI), written to a file by the game (--capture-frame, through <see cref="DrawCalls"/>) and
/// replayed by the bare renderer program in bench/bare, which draws exactly that and nothing
/// else: the limit the game's own frame is measured against.
/// </summary>
internal static class FrameCapture
{
    public enum Op : byte
    {
        Clear = 1, Begin3D, End3D, Uniforms, UseShader, EndShader, Instances, Blend, DepthMask, Flush,
        BeginScene = 40, EndScene,
        Text = 20, OutlinedText, RoundedRect, CircleSector, Ring, IconQuad, Rect, Push, Translate, Scale, Pop, Scissor, EndScissor,
        EndFrame = 99,
    }

    public const int ShaderVertexLit = 0, ShaderPixelLit = 1, ShaderShadow = 2;
    private const int PatternStride = 16;

    /// <summary>The id of a lit shader: its tier and its surface pattern.</summary>
    public static int LitShaderId(bool perPixel, int pattern) => (perPixel ? ShaderPixelLit : ShaderVertexLit) + pattern * PatternStride;

    /// <summary>Reads a lit shader's id back (false for the shadow shader).</summary>
    public static bool IsLitShader(int id, out bool perPixel, out int pattern)
    {
        int tier = id % PatternStride;
        perPixel = tier == ShaderPixelLit;
        pattern = id / PatternStride;
        return tier != ShaderShadow;
    }

    internal const int Magic = 0x4C4B4643; // "LKFC"
}
