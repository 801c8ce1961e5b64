namespace Larkmoor;

/// <summary>A test sprite walker: faces the way the horizontal axis points and walks while any axis is off zero.</summary>
public sealed class SpriteController : Component
{
    private static readonly int WalkId = Animator.StringToHash("walk");

    internal SpriteRenderer _spriteRenderer;
    internal Animator _animator;

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        if (_spriteRenderer.Alive())
        {
            if (h > 0) _spriteRenderer.FlipX = false;
            else if (h < 0) _spriteRenderer.FlipX = true;
        }
        bool walking = v != 0 || h != 0;
        if (_animator.Alive() && _animator.GetBool(WalkId) != walking) _animator.SetBool(WalkId, walking);
    }
}
