using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// A picture drawn off screen (colour and depth) and later laid over the window: the 3D scene at
/// a lower resolution (scaled up with bilinear filtering), or a still frame kept behind a menu
/// (laid down pixel for pixel, the cheaper lookup on software GL). Made again only when its size
/// changes; the old one is freed then.
/// </summary>
internal sealed class OffscreenTarget : IDisposable
{
    private RenderTexture2D _target;
    private readonly TextureFilter _filter;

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

    /// <summary>Draws into the target from here on (as the window, with its size for the view).</summary>
    public void Begin() => Raylib.BeginTextureMode(_target);

    public void End() => Raylib.EndTextureMode();

    /// <summary>Lays the picture over the whole window, scaled to <paramref name="width"/> by <paramref name="height"/>, as it is (no blending).</summary>
    public void DrawTo(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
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
