using System.Text;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>Breaks a text into lines at spaces to fit a width; the last result per label is kept, so an unchanged label costs nothing.</summary>
internal sealed class TextWrapper
{
    private readonly Dictionary<UIText, (string text, float width, float size, string wrapped)> _last = new(ReferenceEqualityComparer.Instance);
    private readonly StringBuilder _sb = new();
    // The font of the text being wrapped, read by one measuring delegate made once (not a closure per text).
    private Font _font;
    private float _size, _spacing;
    private readonly Func<string, float> _width;

    public TextWrapper() => _width = s => Raylib.MeasureTextEx(_font, s, _size, _spacing).X;

    public string Wrap(UIText label, Font font, float size, float spacing, float width)
    {
        string text = label.Text;
        if (_last.TryGetValue(label, out var c) && string.Equals(c.text, text, StringComparison.Ordinal) && c.width == width && c.size == size) return c.wrapped;
        if (_last.Count > 256) _last.Clear();
        (_font, _size, _spacing) = (font, size, spacing);
        string wrapped = Break(text, width, _width);
        _last[label] = (text, width, size, wrapped);
        return wrapped;
    }

    /// <summary>Greedy line breaking: as many words on a line as fit; a word longer than the line stands alone.</summary>
    internal string Break(string text, float width, Func<string, float> measure)
    {
        if (string.IsNullOrEmpty(text) || width <= 0 || measure(text) <= width) return text;
        _sb.Clear();
        string line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate) > width)
            {
                _sb.Append(line).Append('\n');
                line = word;
            }
            else line = candidate;
        }
        _sb.Append(line);
        return _sb.ToString();
    }
}
