namespace Larkmoor;

/// <summary>
/// Footsteps that follow the walking pace: a step sounds every stride of ground actually
/// covered, so a faster walk steps faster and walking into a wall is silent.
/// </summary>
public sealed class FootstepCues : Component
{
    internal CharacterController _controller;
    /// <summary>Ground covered per step, in metres.</summary>
    internal float _strideLength = 0.85f;

    private Vector3 _last;
    private float _travelled;
    private bool _walking;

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
        AudioController.Cue(ClipType.Footstep);
    }
}
