namespace Larkmoor;

/// <summary>
/// Footsteps that follow the walking pace: a step sounds every stride of ground actually
/// covered, so a faster walk steps faster and walking into a wall is silent. The feet take
/// turns, each foot picks one of its variants (never the one it played last), and at a fast
/// walk some steps are left out, so a long walk does not become a drum roll. The choices come
/// from the footsteps' own random source: sound never changes the game.
/// </summary>
public sealed class FootstepCues : Component
{
    internal CharacterController _controller;
    /// <summary>Ground covered per step, in metres.</summary>
    internal float _strideLength = 0.85f;
    /// <summary>The floor's steps, left and right alternating (left, right, left, ...); none: the cue table's footstep.</summary>
    internal AudioClip[] _steps;
    /// <summary>Above this speed (metres per second: faster than the levels' own walk of 5.5) steps are left out now and then.</summary>
    internal float _fastSpeed = 6.5f;
    /// <summary>At a fast walk, the share of steps left out (never two in a row).</summary>
    internal float _fastSkip = 0.3f;

    private Vector3 _last;
    private float _travelled;
    private bool _walking;
    private int _foot;
    private bool _skipped;
    private readonly int[] _lastVariant = { -1, -1 };
    [NonSerialized] private uint _rng = 0x9E3779B9u;

    protected override void Start() => _last = Transform.Position;

    protected override void Update()
    {
        var p = Transform.Position;
        var d = p - _last;
        _last = p;
        float step = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        bool grounded = !_controller.Alive() || _controller.IsGrounded;
        // Standing still (or a teleport, or in the air): the next walk starts on a fresh stride.
        if (step < 1e-4f || step > 1f || !grounded)
        {
            _walking = false;
            return;
        }
        if (!_walking)
        {
            _walking = true;
            _travelled = _strideLength * 0.7f; // the first step lands soon after setting off
        }
        _travelled += step;
        if (_travelled < _strideLength) return;
        _travelled -= _strideLength;
        float dt = Time.DeltaTime;
        bool fast = dt > 0 && step / dt > _fastSpeed;
        _foot ^= 1;
        if (fast && !_skipped && Next(1000) < _fastSkip * 1000)
        {
            _skipped = true;
            return;
        }
        _skipped = false;
        PlayStep();
    }

    private void PlayStep()
    {
        var audio = AudioController.Instance;
        if (!audio.Alive()) return;
        if (_steps == null || _steps.Length < 2)
        {
            audio.PlayOneShotSfx(ClipType.Footstep);
            return;
        }
        int variants = _steps.Length / 2;
        int v = Next(variants);
        if (variants > 1 && v == _lastVariant[_foot]) v = (v + 1 + Next(variants - 1)) % variants;
        _lastVariant[_foot] = v;
        audio.PlayOneShotClip(_steps[2 * v + _foot]);
    }

    private int Next(int n)
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (int)((_rng >> 8) % (uint)n);
    }
}
