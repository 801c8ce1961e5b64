namespace Larkmoor;

/// <summary>A salami lying along its model's forward axis: every cut piece flies off its front end.</summary>
public class ChoppingZoneSalamiHorizontal : ChoppingZoneSalami
{
    protected override Vector2 PushDirection(PickableResource piece, Vector3 playerPosition)
    {
        // The side still alternates, as on every salami, but a piece always leaves along the model.
        FlipSide();
        return _model.Alive() ? FlatUnit(_model.Forward) : Vector2.Zero;
    }

    protected override Vector3 HitPunch => StretchPunch;
}
