namespace Larkmoor;

/// <summary>
/// The floating on-screen joystick. The primary pointer shows it where it presses; dragging moves
/// the knob within reach of the base (the base follows a finger that leaves the ring unless the
/// joystick is fixed). <see cref="direction"/> is a unit vector from the base to the knob, or zero.
/// While no pointer is held, the keyboard/stick steering axis gives the direction instead.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>Steering below this deflection counts as centred (stick drift).</summary>
    public const float SteerDeadZone = 0.1f;

    public UIElement center;
    public UIElement knob;
    public float range;
    public bool fixedJoystick;
    public Vector2 direction;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        if (!center.Alive() || !knob.Alive()) return;
        var p = Input.PointerPosition;

        if (Input.PointerPressed)
        {
            Show(true);
            center.ScreenPosition = p;
            knob.ScreenPosition = p;
            return;
        }

        if (Input.PointerHeld)
        {
            knob.ScreenPosition = p;
            var basePos = center.ScreenPosition;
            var d = knob.ScreenPosition - basePos;
            float r = center.Width * range;
            if (d.LengthSquared() > r * r) d = d.LengthSquared() > 0 ? Vector2.Normalize(d) * r : Vector2.Zero;
            knob.ScreenPosition = basePos + d;

            var lag = p - knob.ScreenPosition;
            if (lag.LengthSquared() >= 1e-10f && !fixedJoystick)
            {
                center.ScreenPosition += lag;
                knob.ScreenPosition += lag;
            }

            var e = knob.ScreenPosition - center.ScreenPosition;
            float len = e.Length();
            direction = len > 1e-5f ? e / len : Vector2.Zero;
            return;
        }

        if (Input.PointerReleased)
        {
            Show(false);
            direction = Vector2.Zero;
            return;
        }

        // No pointer: keys or a gamepad stick steer.
        var s = Input.SteerAxis;
        float sl = s.Length();
        direction = sl > SteerDeadZone ? s / sl : Vector2.Zero;
    }

    private void Show(bool visible)
    {
        // The player may hide the drawn joystick; it steers all the same.
        if (Engine.Settings != null && !Engine.Settings.ShowJoystick) visible = false;
        if (center.Alive()) center.GameObject.SetActive(visible);
        if (knob.Alive()) knob.GameObject.SetActive(visible);
    }
}
