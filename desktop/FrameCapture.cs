/*
 * Passes drawing calls to raylib or rlgl and, while the static Recording holds an instance,
 * appends them to that instance's memory stream as an op byte followed by the arguments. The
 * shader, uniform and instance calls only record, so their caller has to do the real work itself.
 * Save ends the stream with EndFrame and writes it to a file behind a short header. No op carries
 * a length, so a reader must know the exact fields of each op and read them in the order written
 * here.
 */
using System.Text;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// One frame's drawing as a list of operations (the view, shader uniforms, state changes,
/// instanced draws with their instance data, and the 2D draws of the UI), written to a file by
/// the game (--capture-frame) and replayed by the bare renderer program in bench/bare, which
/// draws exactly that and nothing else: the limit the game's own frame is measured against.
/// The drawing code calls through here; while nothing records, each call is just the raylib call.
/// </summary>
internal sealed class FrameCapture
{
    /// <summary>
    /// These values are stored in the file. Names without a number count up from the one before
    /// (Begin3D is 2, OutlinedText is 21), so inserting one in the middle renumbers those after it
    /// and makes older captures read wrongly.
    /// </summary>
    public enum Op : byte
    {
        Clear = 1, Begin3D, End3D, Uniforms, UseShader, EndShader, Instances, Blend, DepthMask, Flush,
        Text = 20, OutlinedText, RoundedRect, CircleSector, Ring, IconQuad, Rect, Push, Translate, Scale, Pop, Scissor, EndScissor,
        EndFrame = 99,
    }

    public const int ShaderVertexLit = 0, ShaderPixelLit = 1, ShaderShadow = 2;
    /// <summary>
    /// An id is the tier plus 16 times the pattern: per pixel with pattern 3 gives 1 + 3 * 16 = 49,
    /// and reading 49 back gives 49 % 16 = 1 and 49 / 16 = 3. Tiers must stay below 16 or they run
    /// into the pattern.
    /// </summary>
    private const int PatternStride = 16;

    /// <summary>The id of a lit shader: its tier and its surface pattern.</summary>
    public static int LitShaderId(bool perPixel, int pattern) => (perPixel ? ShaderPixelLit : ShaderVertexLit) + pattern * PatternStride;

    /// <summary>Reads a lit shader's id back (false for the shadow shader).</summary>
    public static bool IsLitShader(int id, out bool perPixel, out int pattern)
    {
        int tier = id % PatternStride;
        perPixel = tier == ShaderPixelLit;
        pattern = id / PatternStride;
        // Both out values are filled in even when this is false, so the caller has to check the
        // result before using them.
        return tier != ShaderShadow;
    }
    /// <summary>
    /// BinaryWriter stores the low byte first, so the file begins with the bytes 43 46 4B 4C; read
    /// it as a little-endian int.
    /// </summary>
    private const int Magic = 0x4C4B4643; // "LKFC"

    /// <summary>The capture being recorded this frame, if any.</summary>
    public static FrameCapture Recording;

    private readonly MemoryStream _data = new();
    private readonly BinaryWriter _w;
    public FrameCapture() { _w = new BinaryWriter(_data, Encoding.UTF8, leaveOpen: true); }

    public void Save(string path, int width, int height, int iconAtlasWidth, int iconAtlasHeight, string fontPath)
    {
        // The terminator goes into the recorded stream itself, so call this once, after the
        // frame's last operation.
        _w.Write((byte)Op.EndFrame);
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        // The header passes through w and the body is copied straight to f. BinaryWriter hands its
        // bytes on at once, so the header lands first. A null font path is stored as an empty
        // string.
        w.Write(Magic); w.Write(width); w.Write(height); w.Write(iconAtlasWidth); w.Write(iconAtlasHeight); w.Write(fontPath ?? "");
        _w.Flush();
        // CopyTo starts at the current position, which is the end after recording; without the
        // rewind nothing would be copied.
        _data.Position = 0;
        _data.CopyTo(f);
    }

    private void V(Vector2 v) { _w.Write(v.X); _w.Write(v.Y); }
    private void V(Vector3 v) { _w.Write(v.X); _w.Write(v.Y); _w.Write(v.Z); }
    private void C(Color c) { _w.Write(c.R); _w.Write(c.G); _w.Write(c.B); _w.Write(c.A); }
    private void R(Rectangle r) { _w.Write(r.X); _w.Write(r.Y); _w.Write(r.Width); _w.Write(r.Height); }
    private void O(Op op) => _w.Write((byte)op);

    // ------------------------------------------------------------------ 3D

    public static void Clear(Color c) { Raylib.ClearBackground(c); if (Recording is { } r) { r.O(Op.Clear); r.C(c); } }

    public static void Begin3D(Camera3D cam)
    {
        Raylib.BeginMode3D(cam);
        // Ten floats: position, target, up and FovY. The camera's projection mode is not among
        // them.
        if (Recording is { } r) { r.O(Op.Begin3D); r.V(cam.Position); r.V(cam.Target); r.V(cam.Up); r._w.Write(cam.FovY); }
    }

    public static void End3D() { Raylib.EndMode3D(); Recording?.O(Op.End3D); }

    public static void Uniforms(int shader, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        if (Recording is not { } r) return;
        r.O(Op.Uniforms); r._w.Write(shader); r.V(lightDir); r.V(lightColor); r.V(ambient); r.V(viewPos);
    }

    /// <summary>
    /// Recorded as well, so a replay can break its batches at the same points.
    /// </summary>
    public static void Flush() { Rlgl.DrawRenderBatchActive(); Recording?.O(Op.Flush); }
    /// <summary>
    /// The rlgl switch acts at once while raylib's 2D shapes wait in a batch, so shapes batched
    /// earlier need a Flush first to be drawn under the old state.
    /// </summary>
    public static void Blend(bool on) { if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend(); if (Recording is { } r) { r.O(Op.Blend); r._w.Write(on); } }
    public static void DepthMask(bool on) { if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); if (Recording is { } r) { r.O(Op.DepthMask); r._w.Write(on); } }
    public static void UseShader(int shader) { if (Recording is { } r) { r.O(Op.UseShader); r._w.Write(shader); } }
    public static void EndShader() => Recording?.O(Op.EndShader);

    /// <summary>
    /// Only the slice in use is stored, without its start index, so a replay reads count instances
    /// from zero. The slice must lie within data: the span is built from a raw pointer, which
    /// checks only that start is a valid index.
    /// </summary>
    public static unsafe void Instances(int mesh, Instance[] data, int start, int count)
    {
        if (Recording is not { } r) return;
        r.O(Op.Instances); r._w.Write(mesh); r._w.Write(count);
        fixed (Instance* p = &data[start]) r._w.Write(new ReadOnlySpan<byte>(p, count * Instance.Size));
    }

    // ------------------------------------------------------------------ 2D

    public static void Text(Font font, string text, Vector2 at, float size, float spacing, Color c)
    {
        Raylib.DrawTextEx(font, text, at, size, spacing, c);
        // The font is known in the file only by its base size; the text is stored as UTF-8 behind
        // its byte length.
        if (Recording is { } r) { r.O(Op.Text); r._w.Write(font.BaseSize); r._w.Write(text); r.V(at); r._w.Write(size); r._w.Write(spacing); r.C(c); }
    }

    public static void OutlinedText(Font outlined, int baseSize, int radius, string text, Vector2 at, float size, float spacing, Color c)
    {
        Raylib.DrawTextEx(outlined, text, at, size, spacing, c);
        if (Recording is { } r) { r.O(Op.OutlinedText); r._w.Write(baseSize); r._w.Write(radius); r._w.Write(text); r.V(at); r._w.Write(size); r._w.Write(spacing); r.C(c); }
    }

    public static void RoundedRect(Rectangle rect, float roundness, int segments, Color c)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, c);
        if (Recording is { } r) { r.O(Op.RoundedRect); r.R(rect); r._w.Write(roundness); r._w.Write(segments); r.C(c); }
    }

    public static void CircleSector(Vector2 centre, float radius, float a0, float a1, int segments, Color c)
    {
        Raylib.DrawCircleSector(centre, radius, a0, a1, segments, c);
        if (Recording is { } r) { r.O(Op.CircleSector); r.V(centre); r._w.Write(radius); r._w.Write(a0); r._w.Write(a1); r._w.Write(segments); r.C(c); }
    }

    public static void Ring(Vector2 centre, float inner, float outer, float a0, float a1, int segments, Color c)
    {
        Raylib.DrawRing(centre, inner, outer, a0, a1, segments, c);
        if (Recording is { } r) { r.O(Op.Ring); r.V(centre); r._w.Write(inner); r._w.Write(outer); r._w.Write(a0); r._w.Write(a1); r._w.Write(segments); r.C(c); }
    }

    public static void IconQuad(Texture2D atlas, Rectangle src, Rectangle dest, Color c)
    {
        // Origin and rotation are fixed at zero, so only the two rectangles and the tint need
        // recording.
        Raylib.DrawTexturePro(atlas, src, dest, Vector2.Zero, 0, c);
        if (Recording is { } r) { r.O(Op.IconQuad); r.R(src); r.R(dest); r.C(c); }
    }

    public static void Rect(Rectangle rect, Color c)
    {
        Raylib.DrawRectangleRec(rect, c);
        if (Recording is { } r) { r.O(Op.Rect); r.R(rect); r.C(c); }
    }

    /// <summary>
    /// Each Push needs its Pop, in the live frame and so in the recorded one.
    /// </summary>
    public static void Push() { Rlgl.PushMatrix(); Recording?.O(Op.Push); }
    public static void Pop() { Rlgl.PopMatrix(); Recording?.O(Op.Pop); }
    public static void Translate(float x, float y) { Rlgl.Translatef(x, y, 0); if (Recording is { } r) { r.O(Op.Translate); r._w.Write(x); r._w.Write(y); } }
    public static void Scale(float x, float y) { Rlgl.Scalef(x, y, 1); if (Recording is { } r) { r.O(Op.Scale); r._w.Write(x); r._w.Write(y); } }

    public static void Scissor(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        if (Recording is { } r) { r.O(Op.Scissor); r._w.Write(x); r._w.Write(y); r._w.Write(w); r._w.Write(h); }
    }

    /// <summary>
    /// Switches clipping off altogether; an earlier scissor rectangle does not come back.
    /// </summary>
    public static void EndScissor() { Raylib.EndScissorMode(); Recording?.O(Op.EndScissor); }
}
