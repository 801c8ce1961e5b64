using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// A picture drawn off screen (colour and depth) and later laid over the window: the 3D scene at
/// a lower resolution (scaled up with bilinear filtering), or a still frame kept behind a menu
/// (laid down pixel for pixel, the cheaper lookup on software GL). Made at the window's size, and
/// again only when that changes (the old one is freed then); a lower resolution draws into its
/// lower left part, so a changing render scale makes and frees nothing.
/// </summary>
internal sealed class OffscreenTarget : IDisposable
{
    private RenderTexture2D _target;
    private readonly TextureFilter _filter;
    private int _usedW, _usedH;

    public OffscreenTarget(bool scaled = true) => _filter = scaled ? TextureFilter.Bilinear : TextureFilter.Point;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    public bool Ready => _target.Id != 0;

    /// <summary>Makes sure the target is <paramref name="width"/> by <paramref name="height"/>; false if the driver could not make it.</summary>
    public bool Ensure(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (Ready && Width == width && Height == height) return true;
        Free();
        _target = Raylib.LoadRenderTexture(width, height);
        if (!Ready) return false;
        Raylib.SetTextureFilter(_target.Texture, _filter);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>Draws into the whole target from here on (as the window, with its size for the view).</summary>
    public void Begin() => Begin(Width, Height);

    /// <summary>Draws into the target's lower left <paramref name="width"/> by <paramref name="height"/> (the view keeps the target's shape).</summary>
    public void Begin(int width, int height)
    {
        _usedW = Math.Clamp(width, 1, Width); _usedH = Math.Clamp(height, 1, Height);
        Raylib.BeginTextureMode(_target);
        if (_usedW == Width && _usedH == Height) return;
        Rlgl.Viewport(0, 0, _usedW, _usedH);
        // A clear then covers only the part in use.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, _usedW, _usedH);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the picture over the whole window, scaled to <paramref name="width"/> by <paramref name="height"/>, as it is (no blending).</summary>
    public void DrawTo(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _usedW, -_usedH), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Free()
    {
        if (Ready) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Free();
}
