namespace Larkmoor.Platform;

/// <summary>Draws a flat sprite facing the camera; <see cref="FlipX"/> mirrors it horizontally.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite Sprite { get; set; }
    public ColorF Color { get; set; } = ColorF.White;
    public bool FlipX { get; set; }
    /// <summary>Size in world units.</summary>
    public float Size { get; set; } = 1f;
}
