using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>An image asset: the renderer draws the icon of this name (generated from primitives).</summary>
public sealed class Sprite
{
    public string Name { get; }
    public ColorF Tint { get; set; } = ColorF.White;
    public Sprite(string name) { Name = name; }
    public override string ToString() => $"Sprite({Name})";
}

public enum UISpace { Screen, World }

/// <summary>
/// What a world element is to the layout that keeps labels apart: a name or verb plate
/// (<see cref="Label"/>, left out where it does not fit), a price board of something for sale (kept
/// over its patch), an order bubble over a table (kept where it is), or what an action just did.
/// The role of a board is read from its top-most world element.
/// </summary>
public enum UIRole { Label, Board, Bubble, Feedback }

/// <summary>
/// A UI element. On screen it sits at <see cref="Anchor"/> (fractions of the screen, origin
/// bottom-left) plus <see cref="AnchoredPosition"/> pixels; in the world it sits over its object's
/// position, projected to the screen, plus <see cref="AnchoredPosition"/> pixels. Sizes are pixels;
/// the object's scale squashes the element (a vertical scale of 0 hides it).
/// </summary>
public abstract class UIElement : Component
{
    public UISpace Space { get; set; } = UISpace.Screen;
    public Vector2 Anchor { get; set; }
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public int SortOrder { get; set; }
    public UIRole Role { get; set; }

    /// <summary>Screen position (pixels, y up) of a screen-space element.</summary>
    public Vector2 ScreenPosition
    {
        get => Anchor * new Vector2(Screen.Width, Screen.Height) + AnchoredPosition;
        set => AnchoredPosition = value - Anchor * new Vector2(Screen.Width, Screen.Height);
    }
    public float Width => Size.X;
}

public enum TextAlign { Center, Left, Right }

public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public ColorF Color { get; set; } = ColorF.White;
    public ColorF Outline { get; set; } = new(0, 0, 0, 0.7f);
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Optional background plate behind the text.</summary>
    public ColorF Background { get; set; } = new(0, 0, 0, 0);
    /// <summary>Breaks the text into lines at spaces to fit <see cref="UIElement.Size"/>'s width (and the screen); extra lines go upwards.</summary>
    public bool Wrap { get; set; }
}

public enum ImageShape { Rect, RoundedRect, Circle, Ring }
public enum FillMethod { None, Horizontal, Radial }

/// <summary>An image: a plain shape, or an icon (<see cref="Sprite"/>); optionally filled part-way.</summary>
public sealed class UIImage : UIElement
{
    public Sprite Sprite { get; set; }
    public ColorF Color { get; set; } = ColorF.White;
    public ImageShape Shape { get; set; } = ImageShape.Rect;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>0 (empty) to 1 (full); only drawn part-way when <see cref="Fill"/> is set.</summary>
    public float FillAmount { get; set; } = 1f;
}
