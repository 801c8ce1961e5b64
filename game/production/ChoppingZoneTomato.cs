namespace Larkmoor;

/// <summary>
/// A tomato cut into slices: every piece flies off against the model's forward axis, and on the
/// restore the slices pop back in place together instead of a whole model growing back.
/// </summary>
public sealed class ChoppingZoneTomato : ChoppingZoneSalamiHorizontal
{
    public const float POP_DURATION = 0.4f;
    public const float POP_FROM = 0.2f;

    private Action<PickableResource> _popIn;

    protected override Vector2 PushDirection(PickableResource piece, Vector3 playerPosition) =>
        -base.PushDirection(piece, playerPosition);

    protected override object BeginRestore()
    {
        Log.Write("RESTORE ALL CHEESE");
        _popIn ??= RestorePieceAnimation;
        RestorePieces(_popIn);
        return new WaitForSeconds(POP_DURATION);
    }

    protected override void FinishRestore() { }

    private static void RestorePieceAnimation(PickableResource piece)
    {
        float s = piece.Transform.LocalScale.X;
        piece.Transform.LocalScale = new Vector3(POP_FROM * s);
        piece.Transform.DoScale(s, POP_DURATION).SetEase(Ease.OutBack);
    }
}
