/*
 * Start launches an endless routine that, while the carrier has room, gathers nearby colliders
 * into one reused buffer and passes the pickable pieces to Grab. Grab marks the piece picked,
 * gives the carrier a copy and sends both to one slot; the piece is then deleted, while the copy
 * remains as the carried item.
 */
namespace Larkmoor;

/// <summary>
/// Grabs cut food pieces lying within reach, ten times a second and while walking too: each
/// grabbed piece flies into the top slot of the stack and shrinks away while a fresh item made
/// from the piece's template flies to the same slot and stays.
/// </summary>
public sealed class PlayerGrindPicker : Component
{
    public const float GRAB_DURATION = 0.25f;
    public const float GRAB_JUMP_POWER = 3f;

    internal float _pickRadius = 0.5f;
    internal float _frecuncyDelay = 0.1f;
    internal int _layerMask;
    internal Transform _bagPoint;
    internal PlayerCarrier _playerCarrier;
    internal IPickAnimator _pickAnimator = new SimplePickAnimator();

    /// <summary>
    /// Caps one search at 32 colliders; others must wait for a later round.
    /// </summary>
    private readonly Collider[] _hits = new Collider[32];

    protected override void Start() => StartRoutine(PickRoutine());

    private IEnumerator PickRoutine()
    {
        var wait = new WaitForSeconds(_frecuncyDelay);
        while (true)
        {
            if (_playerCarrier.Alive() && _playerCarrier.HasFreeSpace) Search();
            // Reread each round, so a changed delay applies from the next wait.
            wait.Seconds = _frecuncyDelay;
            yield return wait;
        }
    }

    private void Search()
    {
        int found = Physics.OverlapSphereNonAlloc(Transform.Position, _pickRadius, _hits, _layerMask);
        for (int i = 0; i < found; i++)
        {
            var hit = _hits[i];
            _hits[i] = null;
            // Grab can fill the stack mid-loop, so room is checked per hit. Skipping instead of
            // breaking lets the remaining buffer slots be cleared too.
            if (!_playerCarrier.HasFreeSpace) continue;
            var piece = hit.Alive() ? hit.GetComponent<PickableResource>() : null;
            if (piece == null || !piece.CanPick) continue;
            Grab(piece);
        }
    }

    private void Grab(PickableResource piece)
    {
        var hand = _playerCarrier.Hand;
        var template = piece.ResourceTemplate;
        // Checked before Pick, so a piece that cannot be copied stays unpicked.
        if (!hand.Alive() || template == null) return;

        piece.Pick();
        var pieceTransform = piece.Transform;
        // The tweens below are local, so parenting to the hand makes the flight follow a walking
        // player.
        pieceTransform.SetParent(hand, true);

        var copy = Spawn(template, pieceTransform.Position, pieceTransform.Rotation);
        copy.Transform.SetParent(hand, true);
        _playerCarrier.PickItemImmediate(copy);
        var end = _playerCarrier.GetNextItemLocalPosition(copy);

        pieceTransform.DoLocalJump(end, GRAB_JUMP_POWER, 1, GRAB_DURATION).SetEase(Ease.OutSine);
        pieceTransform.DoScale(0f, GRAB_DURATION);
        // Deletion hangs on this tween alone; the jump and shrink share its duration, so a longer
        // one would be cut short.
        pieceTransform.DoLocalRotate(Vector3.Zero, GRAB_DURATION).SetEase(Ease.OutSine).OnComplete(piece.Delete);

        copy.Transform.DoLocalJump(end, GRAB_JUMP_POWER, 1, GRAB_DURATION).SetEase(Ease.OutSine);
        copy.Transform.DoLocalRotate(Vector3.Zero, GRAB_DURATION).SetEase(Ease.OutSine);
    }
}
