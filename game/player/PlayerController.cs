namespace Larkmoor;

/// <summary>
/// Turns the joystick direction into turning, walking and falling of the character mover, and
/// keeps the player's animation controller in step with the five action flags.
/// </summary>
public sealed class PlayerController : Component
{
    internal Joystick _joystick;
    internal CharacterController _controller;
    internal Animator _animator;
    internal ParticleEffect _movementEffect;
    internal float _speed = 3.5f;
    internal float _rotSpeed = 5f;
    internal float _gravity = 10f;

    public readonly int AnimHashMoving = Animator.StringToHash("Moving");
    public readonly int AnimHashCarrying = Animator.StringToHash("Carrying");
    public readonly int AnimHashChopping = Animator.StringToHash("Chopping");
    public readonly int AnimHashSlashing = Animator.StringToHash("Slashing");
    public readonly int AnimHashScissorsCut = Animator.StringToHash("ScissorsCut");

    internal Vector3 _moveDirection;
    internal bool _carrying, _chopping, _slashing, _scissorsCut;

    public float WalkSpeed => _speed;
    /// <summary>Current velocity in world units per second.</summary>
    public Vector3 MoveDirection => _moveDirection;

    public void SetWalkSpeed(float speed) => _speed = speed;
    public void Chopping(bool value) => _chopping = value;
    public void Slashing(bool value) => _slashing = value;
    public void ScissorsCut(bool value) => _scissorsCut = value;
    /// <summary>The carrier reports whether the stack holds anything; the player shows a carry pose.</summary>
    public void Carry(bool value) => _carrying = value;

    protected override void Update()
    {
        if (!_controller.Alive()) return;
        var d = _joystick.Alive() ? _joystick.direction : Vector2.Zero;
        float dt = Time.DeltaTime;

        if (_controller.IsGrounded)
        {
            var flat = new Vector3(d.X, 0, d.Y);
            if (flat.LengthSquared() < 1e-10f) _moveDirection = Vector3.Zero;
            else
            {
                var look = MathUtil.LookRotation(flat, MathUtil.Up);
                Transform.Rotation = MathUtil.Slerp(Transform.Rotation, look, _rotSpeed * dt);
                _moveDirection = Transform.Forward * _speed;
            }
        }
        // In the air the horizontal velocity of the last grounded frame is kept.

        _moveDirection.Y -= _gravity * dt;
        _controller.Move(_moveDirection * dt);

        SyncAnimator(d);
    }

    private void SyncAnimator(Vector2 d)
    {
        if (!_animator.Alive()) return;
        bool moving = d.LengthSquared() >= 1e-10f;
        if (_animator.GetBool(AnimHashMoving) != moving)
        {
            _animator.SetBool(AnimHashMoving, moving);
            if (_movementEffect.Alive())
            {
                if (moving) _movementEffect.Play();
                else _movementEffect.Stop();
            }
        }
        Sync(AnimHashCarrying, _carrying);
        Sync(AnimHashChopping, _chopping);
        Sync(AnimHashSlashing, _slashing);
        Sync(AnimHashScissorsCut, _scissorsCut);
    }

    private void Sync(int id, bool value)
    {
        if (_animator.GetBool(id) != value) _animator.SetBool(id, value);
    }
}
