using System.Text;
using Raylib_cs;
using Op = Larkmoor.Desktop.FrameCapture.Op;

namespace Larkmoor.Desktop;

/// <summary>
/// The window's drawing calls that a captured frame is made of (<see cref="FrameCapture"/>): each
/// is the raylib call, and while a frame is being captured (--capture-frame) it is also written
/// down. One per window, owned by its frame loop and handed to the renderers.
/// </summary>
internal sealed class DrawCalls
{
    /// <summary>The frame being captured, if any: where every call is also written.</summary>
    private Recording _rec;

    /// <summary>Whether this frame is being captured.</summary>
    public bool Capturing => _rec != null;

    /// <summary>Starts capturing the calls from here on.</summary>
    public void BeginCapture() => _rec = new Recording();

    /// <summary>Stops recording for a while (a pass the bare renderer does not replay); give the result to <see cref="Resume"/>.</summary>
    public Recording Suspend() { var r = _rec; _rec = null; return r; }
    public void Resume(Recording suspended) => _rec = suspended;

    /// <summary>Ends the capture and writes it to <paramref name="path"/>.</summary>
    /// <summary>Writes the frame being captured to <paramref name="path"/>; false (with a message on the error stream) when the disk refuses.</summary>
    public bool SaveCapture(string path, int width, int height, int iconAtlasWidth, int iconAtlasHeight, string fontPath)
    {
        var rec = _rec;
        _rec = null;
        if (rec == null) return true;
        rec.O(Op.EndFrame);
        try
        {
            using var f = File.Create(path);
            using var w = new BinaryWriter(f);
            w.Write(FrameCapture.Magic); w.Write(width); w.Write(height); w.Write(iconAtlasWidth); w.Write(iconAtlasHeight); w.Write(fontPath ?? "");
            rec.W.Flush();
            rec.Data.Position = 0;
            rec.Data.CopyTo(f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"larkmoor: could not write the captured frame to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A capture being written.</summary>
    internal sealed class Recording
    {
        public readonly MemoryStream Data = new();
        public readonly BinaryWriter W;
        public Recording() { W = new BinaryWriter(Data, Encoding.UTF8, leaveOpen: true); }
        public void V(Vector2 v) { W.Write(v.X); W.Write(v.Y); }
        public void V(Vector3 v) { W.Write(v.X); W.Write(v.Y); W.Write(v.Z); }
        public void C(Color c) { W.Write(c.R); W.Write(c.G); W.Write(c.B); W.Write(c.A); }
        public void R(Rectangle r) { W.Write(r.X); W.Write(r.Y); W.Write(r.Width); W.Write(r.Height); }
        public void O(Op op) => W.Write((byte)op);
    }


    // ------------------------------------------------------------------ 3D

    public void Clear(Color c) { Raylib.ClearBackground(c); if (_rec is { } r) { r.O(Op.Clear); r.C(c); } }

    public void Begin3D(Camera3D cam)
    {
        Raylib.BeginMode3D(cam);
        if (_rec is { } r) { r.O(Op.Begin3D); r.V(cam.Position); r.V(cam.Target); r.V(cam.Up); r.W.Write(cam.FovY); }
    }

    public void End3D() { Raylib.EndMode3D(); _rec?.O(Op.End3D); }

    /// <summary>The 3D scene goes to <paramref name="width"/> by <paramref name="height"/> of a target of its own (a lower resolution) until <see cref="EndScene"/>.</summary>
    public void BeginScene(OffscreenTarget target, int width, int height)
    {
        target.Begin(width, height);
        if (_rec is { } r) { r.O(Op.BeginScene); r.W.Write(width); r.W.Write(height); }
    }

    /// <summary>Back to the window, with the scene's target laid over it, scaled to <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void EndScene(OffscreenTarget target, int width, int height, OffscreenTarget backTo = null)
    {
        target.End();
        backTo?.Begin();
        target.DrawTo(width, height);
        _rec?.O(Op.EndScene);
    }

    public void Uniforms(int shader, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        if (_rec is not { } r) return;
        r.O(Op.Uniforms); r.W.Write(shader); r.V(lightDir); r.V(lightColor); r.V(ambient); r.V(viewPos);
    }

    public void Flush() { Rlgl.DrawRenderBatchActive(); _rec?.O(Op.Flush); }
    public void Blend(bool on) { if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend(); if (_rec is { } r) { r.O(Op.Blend); r.W.Write(on); } }
    public void DepthMask(bool on) { if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); if (_rec is { } r) { r.O(Op.DepthMask); r.W.Write(on); } }
    public void UseShader(int shader) { if (_rec is { } r) { r.O(Op.UseShader); r.W.Write(shader); } }
    public void EndShader() => _rec?.O(Op.EndShader);

    public unsafe void Instances(int mesh, Instance[] data, int start, int count)
    {
        if (_rec is not { } r) return;
        r.O(Op.Instances); r.W.Write(mesh); r.W.Write(count);
        fixed (Instance* p = &data[start]) r.W.Write(new ReadOnlySpan<byte>(p, count * Instance.Size));
    }

    // ------------------------------------------------------------------ 2D

    // The texts as raylib takes them (UTF-8, ending in 0), kept: the same labels are drawn every
    // frame, and converting each again would allocate for every text drawn. Texts that change
    // every frame (a counter) clear it when it is full.
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private const int Utf8Kept = 512;

    private unsafe void DrawText(Font font, string text, Vector2 at, float size, float spacing, Color c)
    {
        if (!_utf8.TryGetValue(text, out var bytes))
        {
            if (_utf8.Count >= Utf8Kept) _utf8.Clear();
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            _utf8[text] = bytes;
        }
        fixed (byte* p = bytes) Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, c);
    }

    public void Text(Font font, string text, Vector2 at, float size, float spacing, Color c)
    {
        DrawText(font, text, at, size, spacing, c);
        if (_rec is { } r) { r.O(Op.Text); r.W.Write(font.BaseSize); r.W.Write(text); r.V(at); r.W.Write(size); r.W.Write(spacing); r.C(c); }
    }

    public void OutlinedText(Font outlined, int baseSize, int radius, string text, Vector2 at, float size, float spacing, Color c)
    {
        DrawText(outlined, text, at, size, spacing, c);
        if (_rec is { } r) { r.O(Op.OutlinedText); r.W.Write(baseSize); r.W.Write(radius); r.W.Write(text); r.V(at); r.W.Write(size); r.W.Write(spacing); r.C(c); }
    }

    public void RoundedRect(Rectangle rect, float roundness, int segments, Color c)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, c);
        if (_rec is { } r) { r.O(Op.RoundedRect); r.R(rect); r.W.Write(roundness); r.W.Write(segments); r.C(c); }
    }

    public void CircleSector(Vector2 centre, float radius, float a0, float a1, int segments, Color c)
    {
        Raylib.DrawCircleSector(centre, radius, a0, a1, segments, c);
        if (_rec is { } r) { r.O(Op.CircleSector); r.V(centre); r.W.Write(radius); r.W.Write(a0); r.W.Write(a1); r.W.Write(segments); r.C(c); }
    }

    public void Ring(Vector2 centre, float inner, float outer, float a0, float a1, int segments, Color c)
    {
        Raylib.DrawRing(centre, inner, outer, a0, a1, segments, c);
        if (_rec is { } r) { r.O(Op.Ring); r.V(centre); r.W.Write(inner); r.W.Write(outer); r.W.Write(a0); r.W.Write(a1); r.W.Write(segments); r.C(c); }
    }

    public void IconQuad(Texture2D atlas, Rectangle src, Rectangle dest, Color c)
    {
        Raylib.DrawTexturePro(atlas, src, dest, Vector2.Zero, 0, c);
        if (_rec is { } r) { r.O(Op.IconQuad); r.R(src); r.R(dest); r.C(c); }
    }

    public void Rect(Rectangle rect, Color c)
    {
        Raylib.DrawRectangleRec(rect, c);
        if (_rec is { } r) { r.O(Op.Rect); r.R(rect); r.C(c); }
    }

    public void Push() { Rlgl.PushMatrix(); _rec?.O(Op.Push); }
    public void Pop() { Rlgl.PopMatrix(); _rec?.O(Op.Pop); }
    public void Translate(float x, float y) { Rlgl.Translatef(x, y, 0); if (_rec is { } r) { r.O(Op.Translate); r.W.Write(x); r.W.Write(y); } }
    public void Scale(float x, float y) { Rlgl.Scalef(x, y, 1); if (_rec is { } r) { r.O(Op.Scale); r.W.Write(x); r.W.Write(y); } }

    public void Scissor(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        if (_rec is { } r) { r.O(Op.Scissor); r.W.Write(x); r.W.Write(y); r.W.Write(w); r.W.Write(h); }
    }

    public void EndScissor() { Raylib.EndScissorMode(); _rec?.O(Op.EndScissor); }
}
