namespace Larkmoor;

/// <summary>
/// Short texts that rise from a point in the world and fade ("+10", "Bought!"). Each one is a
/// world-space label of its own that goes away when it has faded; a text shown again at the
/// same key while the last one is young updates that one instead (notes picked in a quick row
/// add up to one "+30").
/// </summary>
public sealed class FeedbackText : Component
{
    public const float Duration = 1.1f;
    public const float RiseSpeed = 70f; // UI pixels per second
    public const float MergeWindow = 0.4f;

    private sealed class Entry { public UIText Text; public float Age, Life = Duration, Rise = RiseSpeed; public string Key; public int Sum; public Transform Anchor; public Vector3 Offset; }
    private readonly List<Entry> _live = new();

    public int LiveCount => _live.Count;
    public IEnumerable<UIText> Texts { get { foreach (var e in _live) yield return e.Text; } }

    /// <summary>
    /// Shows <paramref name="text"/> over <paramref name="anchor"/> (followed while it rises) for
    /// <paramref name="life"/> seconds (the usual length when 0), rising <paramref name="rise"/>
    /// pixels a second (the usual pace when 0); it stays opaque for its first half.
    /// </summary>
    public UIText Show(Transform anchor, Vector3 offset, string text, ColorF color, float fontSize = 30, float life = 0, float rise = 0)
    {
        var go = new GameObject("Feedback " + text);
        var label = go.AddComponent<UIText>();
        label.Space = UISpace.World;
        label.Text = text;
        label.FontSize = fontSize;
        label.Size = new Vector2(MathF.Max(240, fontSize * 6), fontSize * 1.4f);
        label.Color = color;
        label.Outline = new ColorF(0, 0, 0, 0.85f);
        label.SortOrder = 100;
        go.Transform.Position = (anchor.Alive() ? anchor.Position : Vector3.Zero) + offset;
        _live.Add(new Entry { Text = label, Anchor = anchor, Offset = offset, Life = life > 0 ? life : Duration, Rise = rise > 0 ? rise : RiseSpeed });
        return label;
    }

    /// <summary>Adds <paramref name="amount"/> to the young "+N" of <paramref name="key"/>, or starts a new one.</summary>
    public UIText ShowSum(string key, Transform anchor, Vector3 offset, int amount, ColorF color)
    {
        foreach (var e in _live)
            if (e.Key == key && e.Age < MergeWindow && e.Text.Alive())
            {
                e.Sum += amount;
                e.Text.Text = Signed(e.Sum);
                e.Age = 0;
                return e.Text;
            }
        var t = Show(anchor, offset, Signed(amount), color);
        var entry = _live[^1];
        entry.Key = key; entry.Sum = amount;
        return t;
    }

    private static string Signed(int n) => (n >= 0 ? "+" : "") + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            e.Age += dt;
            if (!e.Text.Alive() || e.Age >= e.Life)
            {
                if (e.Text.Alive()) Destroy(e.Text.GameObject);
                _live.RemoveAt(i);
                continue;
            }
            if (e.Anchor.Alive()) e.Text.Transform.Position = e.Anchor.Position + e.Offset;
            e.Text.AnchoredPosition = new Vector2(0, e.Age * e.Rise);
            float fade = e.Age < e.Life * 0.5f ? 1f : 1f - (e.Age - e.Life * 0.5f) / (e.Life * 0.5f);
            e.Text.Color = e.Text.Color.WithAlpha(Math.Clamp(fade, 0f, 1f));
        }
    }
}
