namespace Larkmoor;

/// <summary>
/// A short celebration on each purchase made while playing: a golden "Bought!" rising from the
/// spot, a burst of sparkles and a light vibration. Areas found bought when the level loads and
/// upgrades restored from the store are not celebrated.
/// </summary>
public sealed class PurchaseCelebration : Component
{
    public const string Text = "Bought!";
    internal FeedbackText _feedback;
    internal ParticleEffect _sparkles;

    private readonly Action<BuildArea> _onBought;
    private readonly List<(UpgradeAreaBase area, bool bought)> _upgrades = new();
    private bool _started;

    public int Count { get; private set; }

    public PurchaseCelebration() { _onBought = a => { if (_started && a.Engine == Engine) Celebrate(a.Transform.Position); }; }

    protected override void OnEnable() => BuildArea.OnObjectBought += _onBought;
    protected override void OnDisable() => BuildArea.OnObjectBought -= _onBought;

    protected override void Update()
    {
        if (!_started)
        {
            // Restored purchases are announced in the level's first frame; celebrations start after it.
            _started = true;
            foreach (var u in Engine.FindAll<UpgradeAreaBase>()) _upgrades.Add((u, u.IsObjectBought));
            return;
        }
        for (int i = 0; i < _upgrades.Count; i++)
        {
            var (u, was) = _upgrades[i];
            if (!u.Alive() || was || !u.IsObjectBought) continue;
            _upgrades[i] = (u, true);
            Celebrate(u.Transform.Position);
        }
    }

    private void Celebrate(Vector3 at)
    {
        Count++;
        _feedback?.Show(null, at + new Vector3(0, 1.6f, 0), Text, MoneyPopups.Gold, 40);
        if (_sparkles.Alive())
        {
            _sparkles.Transform.Position = at + new Vector3(0, 0.5f, 0);
            _sparkles.Play();
            _sparkles.Stop();
        }
        Device.Vibrate(60);
    }
}
