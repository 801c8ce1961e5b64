/*
 * Each frame moves the character controller found on _player at start, first along the input axes
 * and then by the accumulated vertical velocity; only this component's own transform is turned.
 */
namespace Larkmoor;

/// <summary>A simple test mover driven by the input axes, with a jump.</summary>
public sealed class MemeController : Component
{
    internal GameObject _player;
    public float playerSpeed = 2f;
    public float jumpHeight = 1f;
    public float gravityValue = -9.81f;
    public Vector3 playerVelocity;
    public bool groundedPlayer;
    private CharacterController _controller;

    protected override void Start()
    {
        _controller = _player.Alive() ? _player.GetComponent<CharacterController>() : null;
    }

    protected override void Update()
    {
        if (!_controller.Alive()) return;
        float dt = Time.DeltaTime;
        groundedPlayer = _controller.IsGrounded;
        if (groundedPlayer && playerVelocity.Y < 0) playerVelocity.Y = 0f;

        var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        _controller.Move(move * dt * playerSpeed);
        // A near-zero input has no direction to face, so the last heading stays.
        if (move.LengthSquared() >= 1e-10f) Transform.Forward = move;

        // With the defaults the root is of 1 * 3 * 9.81, about 5.4 upwards; a positive
        // gravityValue would give NaN.
        if (Input.GetButtonDown("Jump") && groundedPlayer)
            playerVelocity.Y += MathF.Sqrt(jumpHeight * -3f * gravityValue);

        playerVelocity.Y += gravityValue * dt;
        _controller.Move(playerVelocity * dt);
    }
}
