namespace Larkmoor;

/// <summary>
/// One loose piece of a food on a chopping board. Cut off by its zone it becomes a free rigid
/// body that may be grabbed after <c>_pickDelay</c>; the grab picker gives the player a copy of
/// <c>_resourceTemplate</c> and hides the piece; the zone puts it back in place on a restore.
/// Pieces are reused, never destroyed.
/// </summary>
public sealed class PickableResource : Component
{
    /// <summary>The resting pose of a piece on its board.</summary>
    [Serializable]
    public sealed class InitialParams
    {
        public Transform parent;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;
    }

    /// <summary>Raised with the piece when it has been grabbed and hidden.</summary>
    public event Action<PickableResource> OnDeleted;

    internal float _pickDelay = 2f;
    internal Item _resourceTemplate;
    [NonSerialized] internal Rigidbody _rb;
    [NonSerialized] internal TrailEffect _trailRenderer;
    internal InitialParams _initialParams;

    public bool CanPick { get; private set; }
    /// <summary>The item the player receives for this piece.</summary>
    public Item ResourceTemplate => _resourceTemplate;
    /// <summary>The piece's physics body (looked up on first use if asked for before the first frame).</summary>
    public Rigidbody Body => _rb.Alive() ? _rb : (_rb = GetComponent<Rigidbody>());

    protected override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        _trailRenderer = GetComponent<TrailEffect>();
        _initialParams = new InitialParams
        {
            parent = Transform.Parent,
            position = Transform.Position,
            rotation = Transform.Rotation,
            scale = Transform.LocalScale,
        };
    }

    /// <summary>Below this height a loose piece has left the level (thrown over a wall, off the floor).</summary>
    public const float LostBelowY = -1000f;
    /// <summary>How long a loose piece lies still before it is checked for being out of reach.</summary>
    public const float RestBeforeCheck = 1f;
    /// <summary>Slack kept off the grab reach: the walkable area is a grid, and agents and the player differ slightly in size.</summary>
    public const float ReachSlack = 0.1f;
    private const float CheckPeriod = 0.5f;
    private const float RestSpeed = 0.1f;

    [NonSerialized] private float _restSince = -1, _nextCheck;
    [NonSerialized] private readonly List<Vector3> _route = new();

    protected override void Update()
    {
        if (Transform.Parent != null) { _restSince = -1; return; }
        // A piece that fell out of the level can never be grabbed, and its board restores only
        // once every piece is back: such a piece counts as taken.
        if (Transform.Position.Y < LostBelowY) { Delete(); return; }
        // The same holds for a piece that came to rest where nobody can reach it (behind a
        // station, on top of a model): it goes back to its board as if it had been picked.
        float now = Time.GameTime;
        if (!CanPick || now < _nextCheck) return;
        _nextCheck = now + CheckPeriod;
        var body = Body;
        bool resting = !body.Alive() || body.IsKinematic || body.Velocity.LengthSquared() < RestSpeed * RestSpeed;
        if (!resting) { _restSince = -1; return; }
        if (_restSince < 0) _restSince = now;
        if (now - _restSince < RestBeforeCheck || !IsOutOfReach()) return;
        Log.Write("A cut " + (_resourceTemplate != null ? _resourceTemplate.Type.ToString() : "piece") + " came to rest out of reach: back to its board");
        Delete();
    }

    /// <summary>
    /// True when no point the player can walk to lies within grab reach of the piece: the nearest
    /// walkable point is too far (or the piece lies too high above it), or the player's route there
    /// ends short of it. Without a walkable area or a grabbing player nothing is decided.
    /// </summary>
    public bool IsOutOfReach()
    {
        var nav = Engine.Navigation;
        var picker = Engine.FindFirst<PlayerGrindPicker>();
        if (picker == null || !picker.IsActiveAndEnabled || !nav.HasWalkableArea) return false;
        if (!nav.SamplePosition(Transform.Position, out var stand)) return true;
        float reach = picker._pickRadius - ReachSlack;
        var col = GetComponent<Collider>();
        var near = Transform.Position;
        if (col != null)
        {
            var (min, max) = col.Bounds;
            near = Vector3.Clamp(stand, min, max);
        }
        // The grab sphere is centred on the player's feet.
        if (Vector3.Distance(stand, near) > reach) return true;
        if (!nav.FindPath(picker.Transform.Position, stand, _route) || _route.Count == 0) return false;
        var end = _route[^1];
        return new Vector2(end.X - stand.X, end.Z - stand.Z).Length() > reach;
    }

    public void ActivatePick() => StartRoutine(PickDelayRoutine());

    private IEnumerator PickDelayRoutine()
    {
        yield return new WaitForSeconds(_pickDelay);
        CanPick = true;
    }

    /// <summary>Taken by the grab picker: no longer grabbable, carried kinematically with its trail on.</summary>
    public void Pick()
    {
        CanPick = false;
        if (Body.Alive()) _rb.IsKinematic = true;
        if (_trailRenderer.Alive()) _trailRenderer.Enabled = true;
    }

    /// <summary>Hides the piece at the end of its flight and tells its zone.</summary>
    public void Delete()
    {
        GameObject.SetActive(false);
        OnDeleted?.Invoke(this);
    }

    /// <summary>Back to its resting pose on the board: kinematic, trail off, shown, not grabbable.</summary>
    public void Restore()
    {
        CanPick = false;
        if (_initialParams != null)
        {
            Transform.SetParent(_initialParams.parent, true);
            Transform.Position = _initialParams.position;
            Transform.Rotation = _initialParams.rotation;
            Transform.LocalScale = _initialParams.scale;
        }
        if (Body.Alive()) _rb.IsKinematic = true;
        if (_trailRenderer.Alive()) _trailRenderer.Enabled = false;
        GameObject.SetActive(true);
    }
}
