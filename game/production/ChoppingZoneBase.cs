namespace Larkmoor;

/// <summary>
/// What every chopping zone shares: the pieces, the hit test, the cut (push, detach, make
/// grabbable), the hit punch on the model, the counting of grabbed pieces and the restore five
/// seconds after the last one was picked up. Members say where a cut piece is pushed, how the
/// model is punched on a hit and how the restore looks.
/// </summary>
public abstract class ChoppingZoneBase : Component, IChoppingZone
{
    /// <summary>Seconds between picking up the last piece and the restore.</summary>
    public const float RESTORE_DELAY = 5f;
    public const float HIT_PUNCH_DURATION = 0.25f;
    public const int HIT_PUNCH_VIBRATO = 10;
    public const long CHOP_VIBRATION_MS = 50;

    /// <summary>Hit punch of an upright food: squashed down and out.</summary>
    protected static readonly Vector3 SquashPunch = new(0.2f, -0.2f, 0.2f);
    /// <summary>Hit punch of a food lying flat: stretched up.</summary>
    protected static readonly Vector3 StretchPunch = new(-0.1f, 0.3f, 0.1f);

    public event Action<IChoppingZone> OnPiecesCountChanged;

    internal WeaponType _weaponType;
    internal float _hitRadius = 2f;
    internal Transform _chopEffect;
    internal Transform _model;
    [OptionalReference] internal Transform _fullModel;
    internal float _pieceForce = 70f;
    internal float _pieceForceSlope = 7f;
    internal float _pieceRotationForce = 20f;
    internal List<PickableResource> _pieces = new();
    internal float _scaleDuration = 0.3f;
    internal Vector3 _scaleFrom = new(0.9f, 0.1f, 0.9f);
    internal Ease _scaleEasing = Ease.InQuad;
    internal float _punchDuration = 0.6f;
    internal int _punchVibrato = 10;
    internal int _choppedPiecesCount;
    internal int _deletedPiecesCount;

    private Action<PickableResource> _onPieceDeleted;

    public WeaponType WeaponType => _weaponType;
    public int ChoppedPiecesCount => _choppedPiecesCount;
    public int DeletedPiecesCount => _deletedPiecesCount;
    private int PiecesCount => _pieces != null ? _pieces.Count : 0;

    public bool HasPieces() => _choppedPiecesCount < PiecesCount;

    /// <summary>Horizontal push direction (x, z) of the piece being cut.</summary>
    protected abstract Vector2 PushDirection(PickableResource piece, Vector3 playerPosition);
    /// <summary>Punch-scale of <c>_model</c> on each landed chop.</summary>
    protected abstract Vector3 HitPunch { get; }
    /// <summary>Punch-scale of <c>_fullModel</c> after it has grown back.</summary>
    protected abstract Vector3 RestorePunch { get; }

    protected override void OnEnable()
    {
        if (_pieces == null) return;
        _onPieceDeleted ??= OnPieceDeleted;
        foreach (var piece in _pieces)
            if (piece != null) piece.OnDeleted += _onPieceDeleted;
    }

    protected override void OnDisable()
    {
        if (_pieces == null || _onPieceDeleted == null) return;
        foreach (var piece in _pieces)
            if (piece != null) piece.OnDeleted -= _onPieceDeleted;
    }

    public void Chop(Vector3 chopPoint, Quaternion chopRotation, Vector3 playerPosition)
    {
        if (!CanHit(chopPoint) || !HasPieces()) return;
        Device.Vibrate(CHOP_VIBRATION_MS);
        ShowEffect(chopPoint, chopRotation);
        ChopPiece(playerPosition);
        HitCheeseAnimation();
    }

    /// <summary>A chop point exactly on the radius still hits.</summary>
    public bool CanHit(Vector3 chopPoint) => Vector3.Distance(chopPoint, Transform.Position) <= _hitRadius;

    private void ShowEffect(Vector3 point, Quaternion rotation)
    {
        if (_chopEffect != null) Spawn(_chopEffect, point, rotation);
    }

    private void ChopPiece(Vector3 playerPosition)
    {
        var piece = _pieces[_choppedPiecesCount];
        _choppedPiecesCount++;
        OnPiecesCountChanged?.Invoke(this);
        if (!piece.Alive()) return;

        var dir = PushDirection(piece, playerPosition);
        var body = piece.Body;
        if (body.Alive())
        {
            body.IsKinematic = false;
            body.AddForce(new Vector3(dir.X * _pieceForce, _pieceForceSlope * _pieceForce, dir.Y * _pieceForce));
            body.AddTorque(Rand.InsideUnitSphere() * _pieceRotationForce);
        }
        piece.Transform.SetParent(null, true);
        piece.ActivatePick();
    }

    private void HitCheeseAnimation()
    {
        if (!_model.Alive()) return;
        // Back to the rest scale before the new punch; rewound tweens stay paused, so kill them.
        Tweens.Rewind(_model);
        Tweens.Kill(_model);
        _model.DoPunchScale(HitPunch, HIT_PUNCH_DURATION, HIT_PUNCH_VIBRATO, 1f);
    }

    /// <summary>The 3D-normalised vector's horizontal part; zero for a vector too short to have a direction.</summary>
    protected static Vector2 FlatUnit(Vector3 v)
    {
        float length = v.Length();
        if (length <= 1e-5f) return Vector2.Zero;
        v /= length;
        return new Vector2(v.X, v.Z);
    }

    private void OnPieceDeleted(PickableResource piece)
    {
        _deletedPiecesCount++;
        if (_deletedPiecesCount == PiecesCount) StartRoutine(RestoreAllPieces(RESTORE_DELAY));
    }

    private IEnumerator RestoreAllPieces(float delay)
    {
        Log.Write("RESTORE ALL CHEESE start");
        yield return new WaitForSeconds(delay);
        var wait = BeginRestore();
        if (wait != null) yield return wait;
        FinishRestore();
        _choppedPiecesCount = 0;
        _deletedPiecesCount = 0;
        OnPiecesCountChanged?.Invoke(this);
    }

    /// <summary>
    /// Starts the restore look and returns what the restore waits for before it finishes (a tween
    /// or a wait, or null). Here the whole food grows from a flat disc and wobbles.
    /// </summary>
    protected virtual object BeginRestore()
    {
        if (!_fullModel.Alive()) return null;
        _fullModel.GameObject.SetActive(true);
        return RestoreAnimation();
    }

    /// <summary>Ends the restore look; here the pieces replace the whole food.</summary>
    protected virtual void FinishRestore()
    {
        if (_fullModel.Alive()) _fullModel.GameObject.SetActive(false);
        Log.Write("RESTORE ALL CHEESE");
        RestorePieces(null);
    }

    private Sequence RestoreAnimation()
    {
        _fullModel.LocalScale = _scaleFrom;
        var sequence = Tweens.Sequence().SetId(_fullModel);
        sequence.Append(_fullModel.DoScale(Vector3.One, _scaleDuration).SetEase(_scaleEasing));
        sequence.Append(_fullModel.DoPunchScale(RestorePunch, _punchDuration, _punchVibrato, 1f));
        return sequence;
    }

    /// <summary>Restores every piece in list order, handing each to <paramref name="afterRestore"/>.</summary>
    protected void RestorePieces(Action<PickableResource> afterRestore)
    {
        if (_pieces == null) return;
        foreach (var piece in _pieces)
        {
            if (!piece.Alive()) continue;
            piece.Restore();
            afterRestore?.Invoke(piece);
        }
    }
}
