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
    internal Rigidbody _rb;
    internal TrailEffect _trailRenderer;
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

    protected override void Update()
    {
        // A piece that fell out of the level can never be grabbed, and its board restores only
        // once every piece is back: such a piece counts as taken.
        if (Transform.Parent == null && Transform.Position.Y < LostBelowY) Delete();
    }

    /// <summary>Makes the piece grabbable once its pick delay has passed.</summary>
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
