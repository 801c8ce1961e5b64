namespace Larkmoor;

/// <summary>
/// Throws a payment out as loose banknotes around a point (optionally with an explosion force).
/// Keeps no count: thrown banknotes lie until picked. Key F throws <c>_count</c> for trying it out.
/// </summary>
public class MoneyBlast : Component
{
    private static readonly Vector3 DebugBlastPoint = new(0, 2, 0);

    /// <summary>The blast registered last.</summary>
    public static MoneyBlast Instance => EngineSingleton<MoneyBlast>.Current;

    internal int _count = 4;
    internal Money _moneyTemplate;
    internal bool _enableExplosion;
    internal float _explosionForce = 10f;
    internal float _explosionRadius = 5f;
    internal float _upwardsModifier = 3f;

    protected override void Awake() => EngineSingleton<MoneyBlast>.Register(this);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F)) Blast(DebugBlastPoint, _count);
    }

    /// <summary>
    /// Throws price / note value banknotes (whole notes only; the rest of the price is not paid
    /// out), each worth the template's value.
    /// </summary>
    public void Blast(Vector3 center, int price)
    {
        if (!_moneyTemplate.Alive()) return;
        int noteValue = _moneyTemplate.Amount;
        if (noteValue <= 0) return;
        int n = price / noteValue;
        if (n > 0) AudioController.Cue(ClipType.MoneyOnTable);
        for (int i = 0; i < n; i++)
        {
            var position = center + Rand.InsideUnitSphere();
            var rotation = MathUtil.Euler(Rand.Range(0, 360), Rand.Range(0, 360), Rand.Range(0, 360));
            var note = Spawn(_moneyTemplate, position, rotation);
            if (!_enableExplosion) continue;
            var body = note.GetComponent<Rigidbody>();
            body?.AddExplosionForce(_explosionForce, center, _explosionRadius, _upwardsModifier);
        }
    }
}
