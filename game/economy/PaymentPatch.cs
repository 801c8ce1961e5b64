namespace Larkmoor;

/// <summary>
/// The floor patch of a paying area shows that it counts: it lights up while the player stands on
/// it as the area paid into, and brighter still while money is being taken, so a player sees at
/// once that standing there does something (the price board may stand a little away).
/// </summary>
public sealed class PaymentPatch : Component
{
    internal PaymentTrigger _trigger;
    internal MeshRenderer _patch;
    internal float _idleAlpha = 0.75f;

    [NonSerialized] private ColorF _idle;
    [NonSerialized] private int _state = -1;

    /// <summary>0: nobody on it; 1: the player stands on it and pays into it on a stop; 2: paying.</summary>
    public int State => _state;

    protected override void Start()
    {
        if (_patch != null) _idle = _patch.Color.WithAlpha(_idleAlpha);
    }

    protected override void LateUpdate()
    {
        if (_patch == null || _trigger == null) return;
        int state = !_trigger.IsPayee ? 0 : _trigger.IsPaying ? 2 : 1;
        if (state == _state) return;
        _state = state;
        _patch.Color = state switch
        {
            0 => _idle,
            1 => Lighter(_idle, 0.35f).WithAlpha(0.9f),
            _ => Lighter(_idle, 0.65f).WithAlpha(1f),
        };
    }

    private static ColorF Lighter(ColorF c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
}
