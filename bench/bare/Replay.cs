/*
 * Loads one recorded frame from a binary file and draws it again as often as asked, so that the
 * cost of its drawing alone can be measured. CapturedFrame.Load decodes the file once into a list
 * of steps, and FramePlayer.Draw walks that list in order and turns each step into raylib, Rlgl or
 * instance-drawing calls. The two meet in the Step fields: what Load puts in a field for an
 * operation, Draw must take from the same field. A window has to be open before a FramePlayer is
 * made and until it is disposed.
 */
using System.Text;
using Raylib_cs;
using Op = Larkmoor.Desktop.FrameCapture.Op;

namespace Larkmoor.Desktop;

/// <summary>A captured frame read back: the window size, the font and icon atlas it used, and its operations.</summary>
internal sealed class CapturedFrame
{
    public int Width, Height, AtlasWidth, AtlasHeight;
    public string FontPath;
    public readonly List<Step> Steps = new();

    /// <summary>One operation with its arguments (unused fields stay default).</summary>
    public sealed class Step
    {
        public Op Op;
        /// <summary>
        /// What these numbered fields hold depends on Op. For CircleSector, F0 and F1 are the
        /// centre, F2 the radius, F3 and F4 the angles and I0 the segment count.
        /// </summary>
        public int I0, I1, I2, I3;
        public float F0, F1, F2, F3, F4;
        public bool B;
        public Vector3 V0, V1, V2, V3;
        public Rectangle R0, R1;
        public Color C;
        public string Text;
        public Instance[] Instances;
    }

    /// <summary>
    /// Reads strictly forward and returns only on EndFrame, so a file cut short ends in an
    /// exception from the reader, not in a partial frame.
    /// </summary>
    public static unsafe CapturedFrame Load(string path)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f, Encoding.UTF8);
        if (r.ReadInt32() != 0x4C4B4643) throw new InvalidDataException($"{path} is not a captured frame");
        // Initialisers run in the order written, so this order is the header's layout in the file;
        // swapping two of them would swap their values.
        var frame = new CapturedFrame
        {
            Width = r.ReadInt32(), Height = r.ReadInt32(), AtlasWidth = r.ReadInt32(), AtlasHeight = r.ReadInt32(), FontPath = r.ReadString(),
        };
        // These helpers rely on arguments being evaluated left to right: X is read first, then Y.
        Vector2 V2() => new(r.ReadSingle(), r.ReadSingle());
        Vector3 V3() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        Color C() => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        Rectangle R() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        while (true)
        {
            // The cast accepts any byte, even one that names no operation; the default case below
            // catches those.
            var s = new Step { Op = (Op)r.ReadByte() };
            switch (s.Op)
            {
                case Op.EndFrame:
                    // The tally of steps per operation goes to standard error, which keeps it out
                    // of the result line on standard output.
                    if (Environment.GetEnvironmentVariable("LARKMOOR_BARE_OPS") == "1")
                        foreach (var grp in frame.Steps.GroupBy(x => x.Op)) Console.Error.WriteLine($"{grp.Key} x{grp.Count()}");
                    // EndFrame itself is not added to Steps, so Draw needs no case for it.
                    return frame;
                case Op.Clear: s.C = C(); break;
                case Op.BeginScene: s.I0 = r.ReadInt32(); s.I1 = r.ReadInt32(); break;
                case Op.EndScene: break;
                case Op.Begin3D: s.V0 = V3(); s.V1 = V3(); s.V2 = V3(); s.F0 = r.ReadSingle(); break;
                case Op.End3D: case Op.EndShader: case Op.Flush: case Op.Push: case Op.Pop: case Op.EndScissor: break;
                case Op.Uniforms: s.I0 = r.ReadInt32(); s.V0 = V3(); s.V1 = V3(); s.V2 = V3(); s.V3 = V3(); break;
                case Op.UseShader: s.I0 = r.ReadInt32(); break;
                case Op.Instances:
                    s.I0 = r.ReadInt32(); s.I1 = r.ReadInt32();
                    // I1 is the instance count, and the records follow as raw bytes: 3 instances
                    // take 3 * Instance.Size bytes. They are copied straight into the array, so
                    // the file's layout has to match the struct's layout in memory. With a count
                    // of 0 nothing is copied.
                    s.Instances = new Instance[s.I1];
                    var bytes = r.ReadBytes(s.I1 * Instance.Size);
                    fixed (byte* b = bytes) fixed (Instance* d = s.Instances) Buffer.MemoryCopy(b, d, bytes.Length, bytes.Length);
                    break;
                case Op.Blend: case Op.DepthMask: s.B = r.ReadBoolean(); break;
                case Op.Text: s.I0 = r.ReadInt32(); s.Text = r.ReadString(); var p = V2(); s.F0 = p.X; s.F1 = p.Y; s.F2 = r.ReadSingle(); s.F3 = r.ReadSingle(); s.C = C(); break;
                case Op.OutlinedText: s.I0 = r.ReadInt32(); s.I1 = r.ReadInt32(); s.Text = r.ReadString(); var q = V2(); s.F0 = q.X; s.F1 = q.Y; s.F2 = r.ReadSingle(); s.F3 = r.ReadSingle(); s.C = C(); break;
                case Op.RoundedRect: s.R0 = R(); s.F0 = r.ReadSingle(); s.I0 = r.ReadInt32(); s.C = C(); break;
                case Op.CircleSector: var c = V2(); s.F0 = c.X; s.F1 = c.Y; s.F2 = r.ReadSingle(); s.F3 = r.ReadSingle(); s.F4 = r.ReadSingle(); s.I0 = r.ReadInt32(); s.C = C(); break;
                // A ring needs six floats and there are only five F fields, so its inner and outer
                // radius travel in V0.X and V0.Y.
                case Op.Ring: var g = V2(); s.F0 = g.X; s.F1 = g.Y; s.V0 = new Vector3(r.ReadSingle(), r.ReadSingle(), 0); s.F2 = r.ReadSingle(); s.F3 = r.ReadSingle(); s.I0 = r.ReadInt32(); s.C = C(); break;
                case Op.IconQuad: s.R0 = R(); s.R1 = R(); s.C = C(); break;
                case Op.Rect: s.R0 = R(); s.C = C(); break;
                case Op.Translate: case Op.Scale: s.F0 = r.ReadSingle(); s.F1 = r.ReadSingle(); break;
                case Op.Scissor: s.I0 = r.ReadInt32(); s.I1 = r.ReadInt32(); s.I2 = r.ReadInt32(); s.I3 = r.ReadInt32(); break;
                // Records carry no length, so an unknown operation cannot be skipped: the start of
                // the next one would be unknown.
                default: throw new InvalidDataException($"unknown operation {(int)s.Op} in {path}");
            }
            frame.Steps.Add(s);
        }
    }
}

/// <summary>Draws a captured frame with the game's own meshes, shaders and fonts, and nothing else.</summary>
internal sealed class FramePlayer : IDisposable
{
    private readonly CapturedFrame _frame;
    private readonly InstanceDrawer _drawer;
    private readonly LitShaderSet _vertexLit = new(perPixel: false), _pixelLit = new(perPixel: true);
    private readonly Shader _shadow;
    private readonly int _shadowMvp;
    private readonly Fonts _fonts;
    private readonly OutlineFonts _outlines = new();
    private readonly Texture2D _atlas;
    private readonly OffscreenTarget _scene = new();

    /// <summary>
    /// Creates GPU resources, so it needs the GL context that InitWindow makes; Replay opens the
    /// window first.
    /// </summary>
    public FramePlayer(CapturedFrame frame)
    {
        _frame = frame;
        _drawer = new InstanceDrawer(Meshes.BuildAll(), new DrawCalls());
        _shadow = BlobShadows.LoadShader(out _shadowMvp);
        _fonts = new Fonts();
        // The icons' atlas: a texture of the same size (what is sampled costs the same).
        var img = Raylib.GenImageColor(Math.Max(1, frame.AtlasWidth), Math.Max(1, frame.AtlasHeight), Color.White);
        // The pixels are uploaded to the GPU here, which is why the image can be unloaded straight
        // after.
        _atlas = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Call between BeginDrawing and EndDrawing. Steps run in recorded order because blend, depth
    /// mask, matrix and shader state set by one carries over to those after it.
    /// </summary>
    public void Draw()
    {
        foreach (var s in _frame.Steps)
        {
            switch (s.Op)
            {
                case FrameCapture.Op.Clear: Raylib.ClearBackground(s.C); break;
                case FrameCapture.Op.BeginScene: _scene.Ensure(_frame.Width, _frame.Height); _scene.Begin(s.I0, s.I1); break;
                // The scene was drawn into the offscreen target, so it must be ended before its
                // picture is drawn to the window.
                case FrameCapture.Op.EndScene: _scene.End(); _scene.DrawTo(_frame.Width, _frame.Height); break;
                case FrameCapture.Op.Begin3D:
                    Raylib.BeginMode3D(new Camera3D { Position = s.V0, Target = s.V1, Up = s.V2, FovY = s.F0, Projection = CameraProjection.Perspective });
                    break;
                case FrameCapture.Op.End3D: Raylib.EndMode3D(); break;
                case FrameCapture.Op.Uniforms:
                    // Frame uniforms go to the same lit shader that UseShader picks for this id;
                    // an id that is not a lit shader is passed over.
                    if (FrameCapture.IsLitShader(s.I0, out var pp, out var pattern)) (pp ? _pixelLit : _vertexLit).Get(pattern).SetFrame(s.V0, s.V1, s.V2, s.V3);
                    break;
                case FrameCapture.Op.UseShader:
                    if (FrameCapture.IsLitShader(s.I0, out var perPixel, out var kind))
                    {
                        var lit = (perPixel ? _pixelLit : _vertexLit).Get(kind);
                        _drawer.Use(lit.Shader, lit.Mvp, s.I0);
                    }
                    else _drawer.Use(_shadow, _shadowMvp, s.I0);
                    break;
                case FrameCapture.Op.Instances: _drawer.Draw(s.I0, s.Instances, 0, s.I1); break;
                case FrameCapture.Op.EndShader: _drawer.End(); break;
                // Raylib holds 2D draws back in a batch, while the Rlgl blend and depth switches
                // act at once. Flushing where the recording did makes the waiting draws use the
                // state they were issued under.
                case FrameCapture.Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                case FrameCapture.Op.Blend: if (s.B) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend(); break;
                case FrameCapture.Op.DepthMask: if (s.B) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                case FrameCapture.Op.Text:
                    Raylib.DrawTextEx(_fonts.Get(s.I0, out _), s.Text, new Vector2(s.F0, s.F1), s.F2, s.F3, s.C); break;
                case FrameCapture.Op.OutlinedText:
                    // When no outline font is available for this font and I1, the text is left
                    // out.
                    if (_outlines.TryGet(_fonts.Get(s.I0, out _), s.I1, out var outlined))
                        Raylib.DrawTextEx(outlined, s.Text, new Vector2(s.F0, s.F1), s.F2, s.F3, s.C);
                    break;
                case FrameCapture.Op.RoundedRect: Raylib.DrawRectangleRounded(s.R0, s.F0, s.I0, s.C); break;
                case FrameCapture.Op.CircleSector: Raylib.DrawCircleSector(new Vector2(s.F0, s.F1), s.F2, s.F3, s.F4, s.I0, s.C); break;
                case FrameCapture.Op.Ring: Raylib.DrawRing(new Vector2(s.F0, s.F1), s.V0.X, s.V0.Y, s.F2, s.F3, s.I0, s.C); break;
                case FrameCapture.Op.IconQuad: Raylib.DrawTexturePro(_atlas, s.R0, s.R1, Vector2.Zero, 0, s.C); break;
                case FrameCapture.Op.Rect: Raylib.DrawRectangleRec(s.R0, s.C); break;
                case FrameCapture.Op.Push: Rlgl.PushMatrix(); break;
                case FrameCapture.Op.Pop: Rlgl.PopMatrix(); break;
                case FrameCapture.Op.Translate: Rlgl.Translatef(s.F0, s.F1, 0); break;
                case FrameCapture.Op.Scale: Rlgl.Scalef(s.F0, s.F1, 1); break;
                case FrameCapture.Op.Scissor: Raylib.BeginScissorMode(s.I0, s.I1, s.I2, s.I3); break;
                case FrameCapture.Op.EndScissor: Raylib.EndScissorMode(); break;
            }
        }
    }

    /// <summary>
    /// Must run before CloseWindow, while the GL context that owns these resources still exists.
    /// </summary>
    public void Dispose()
    {
        _drawer.Dispose();
        _vertexLit.Dispose(); _pixelLit.Dispose();
        Raylib.UnloadShader(_shadow);
        _outlines.Dispose();
        _fonts.Dispose();
        Raylib.UnloadTexture(_atlas);
        _scene.Dispose();
    }
}
