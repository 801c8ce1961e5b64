namespace Larkmoor;

/// <summary>
/// The player's money magnet: every <c>_frecuncyDelay</c> seconds it calls the first banknote
/// within <c>_magnetRadius</c> onto the player. The banknote does the flight and the crediting.
/// </summary>
public class PlayerMoneyPicker : Component
{
    internal float _magnetRadius = 3f;
    internal float _frecuncyDelay = 0.1f;
    internal int _layerMask;

    private readonly Collider[] _hits = new Collider[8];

    protected override void Start() => StartRoutine(MagnetRoutine());

    private IEnumerator MagnetRoutine()
    {
        var wait = new WaitForSeconds(_frecuncyDelay);
        while (true)
        {
            MagnetStep();
            wait.Seconds = _frecuncyDelay;
            yield return wait;
        }
    }

    private void MagnetStep()
    {
        int found = Physics.OverlapSphereNonAlloc(Transform.Position, _magnetRadius, _hits, _layerMask);
        if (found <= 0) return;
        var first = _hits[0];
        Array.Clear(_hits);
        var money = first.Alive() ? first.GetComponent<Money>() : null;
        money?.MagnetTween(Transform);
    }
}
