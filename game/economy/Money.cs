namespace Larkmoor;

/// <summary>
/// A banknote lying in the world. It cannot be pulled during its first <c>_canPickDelay</c>
/// seconds; once pulled by the magnet it flies onto the puller and credits the wallet on arrival.
/// </summary>
public class Money : Pickable
{
    private const float RotateDuration = 0.3f;
    private const float ScaleDuration = 0.4f;
    private const float PulledScale = 0.6f;
    private const float JumpPower = 3f;
    private const float JumpDuration = 0.4f;

    /// <summary>Raised after the banknote credited its value.</summary>
    public event Action OnPicked;

    /// <summary>The value credited on pick.</summary>
    public int Amount;

    internal float _canPickDelay = 1f;
    internal bool _canPick;

    private Action _pick;

    protected override void Awake()
    {
        _canPick = false;
        _pick = Pick;
    }

    protected override void Start() => StartRoutine(CanPickRoutine());

    private IEnumerator CanPickRoutine()
    {
        yield return new WaitForSeconds(_canPickDelay);
        _canPick = true;
    }

    /// <summary>Pulls the banknote onto <paramref name="target"/>; ignored while it may not be picked yet.</summary>
    public void MagnetTween(Transform target)
    {
        if (!_canPick || !target.Alive()) return;

        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;

        Transform.SetParent(target, true);
        Transform.DoLocalRotate(Vector3.Zero, RotateDuration, RotateMode.Fast).SetEase(Ease.OutSine);
        Transform.DoScale(PulledScale, ScaleDuration);
        Transform.DoLocalJump(Vector3.Zero, JumpPower, 1, JumpDuration).SetEase(Ease.OutSine).OnComplete(_pick ??= Pick);
        var audio = AudioController.Instance;
        if (audio.Alive()) audio.PlayOneShotSfx(ClipType.PickMoney);
    }

    /// <summary>Credits the wallet, removes the banknote and announces it.</summary>
    public override void Pick()
    {
        MoneyController.Instance?.AddMoney(Amount);
        Destroy(GameObject);
        OnPicked?.Invoke();
    }
}
