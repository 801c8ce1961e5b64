namespace Larkmoor;

/// <summary>
/// A celebration of each purchase made while playing: a large golden "Bought!" that rises slowly
/// from the spot for about a second, a burst of sparkles and a light vibration (the purchase's own
/// sound is cued by the area). Areas and upgrades rebuilt from the saved records when a level
/// loads are never celebrated, however many frames their chains take to rebuild.
/// </summary>
public sealed class PurchaseCelebration : Component
{
    public const string Text = "Bought!";
    /// <summary>How long the text shows (opaque for its first half).</summary>
    public const float Length = 1.4f;
    public const float FontSize = 56;
    internal FeedbackText _feedback;
    internal ParticleEffect _sparkles;

    private readonly Action<BuildArea> _onBought;
    private readonly Action<UpgradeAreaBase> _onUpgrade;

    public int Count { get; private set; }

    public PurchaseCelebration()
    {
        _onBought = a => { if (!a.WasRestored && a.Engine == Engine) Celebrate(a.Transform.Position); };
        _onUpgrade = u => { if (!u.WasRestored && u.Engine == Engine) Celebrate(u.Transform.Position); };
    }

    protected override void Awake()
    {
        Listen(BuildArea.OnObjectBought, _onBought);
        Listen(UpgradeAreaBase.OnBoughtInPlay, _onUpgrade);
    }

    private void Celebrate(Vector3 at)
    {
        Count++;
        _feedback?.Show(null, at + new Vector3(0, 1.6f, 0), Text, MoneyPopups.Gold, FontSize, Length, 40);
        if (_sparkles.Alive())
        {
            _sparkles.Transform.Position = at + new Vector3(0, 0.5f, 0);
            _sparkles.Play();
            _sparkles.Stop();
        }
        Device.Vibrate(60);
    }
}
