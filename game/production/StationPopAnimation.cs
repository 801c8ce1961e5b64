namespace Larkmoor;

/// <summary>
/// Shows a station's animation triggers on its model: "CreateSelf" pops the model in (scale from
/// zero, OutBack), "CreateFood" gives it a short squash. It watches how often its animator's
/// triggers were set, so it works with any controller and needs no calls from the stations.
/// </summary>
public class StationPopAnimation : Component
{
    public const string CREATE_SELF = "CreateSelf";
    public const string CREATE_FOOD = "CreateFood";
    public static readonly int CreateSelfId = Animator.StringToHash(CREATE_SELF);
    public static readonly int CreateFoodId = Animator.StringToHash(CREATE_FOOD);

    public const float POP_DURATION = 0.45f;
    public const float SQUASH_DURATION = 0.3f;

    internal Animator _animator;
    /// <summary>The visual part that scales; defaults to this object.</summary>
    internal Transform _model;

    private int _selfSeen, _foodSeen;
    private Vector3 _baseScale = Vector3.One;
    private TweenHandle _pop;

    public int PopsPlayed { get; private set; }
    public int SquashesPlayed { get; private set; }

    private Transform Model => _model ?? Transform;

    protected override void Awake()
    {
        _animator ??= GetComponent<Animator>();
        _baseScale = Model.LocalScale;
    }

    protected override void LateUpdate()
    {
        if (_animator == null) return;
        int self = _animator.TriggerCounts.GetValueOrDefault(CreateSelfId);
        int food = _animator.TriggerCounts.GetValueOrDefault(CreateFoodId);
        if (self != _selfSeen) { _selfSeen = self; Pop(); }
        if (food != _foodSeen) { _foodSeen = food; Squash(); }
    }

    private void Pop()
    {
        PopsPlayed++;
        var m = Model;
        Tweens.Kill(m);
        m.LocalScale = Vector3.Zero;
        _pop = m.DoScale(_baseScale, POP_DURATION).SetEase(Ease.OutBack).Handle;
    }

    private void Squash()
    {
        SquashesPlayed++;
        var m = Model;
        // Never squash over a pop still running: the pop already reads as "something appeared".
        if (_pop.IsActive) return;
        Tweens.Kill(m);
        m.LocalScale = _baseScale;
        m.DoPunchScale(new Vector3(0.12f, -0.16f, 0.12f) * _baseScale, SQUASH_DURATION, 6, 0.6f);
    }
}
