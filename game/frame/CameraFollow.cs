namespace Larkmoor;

/// <summary>
/// Keeps the camera behind and above its target with a critically damped follow; the rotation
/// is left as authored. The player's zoom (the settings' camera zoom) scales the distance and the
/// height together, so the view keeps its angle.
///
/// With floor bounds set (a level's hall), the point the camera looks at is kept so that the view
/// shows as much of the floor as it can: where the whole floor fits on screen it stays framed in
/// the middle and the camera stands still; where it does not, the camera follows the player but
/// stops where an edge of the floor reaches the edge of the screen, so no screen is spent on the
/// empty ground beyond a wall. The player stays in view either way.
/// </summary>
public sealed class CameraFollow : Component
{
    public float distance;
    public float height;
    public float smoothness;
    public Transform camTarget;
    public Vector3 velocity;

    /// <summary>The floor to frame (x and z, world units); no bounds when <see cref="bounded"/> is false.</summary>
    public bool bounded;
    public float minX, maxX, minZ, maxZ;

    /// <summary>The zoom in force: the settings' value, within the allowed limits.</summary>
    public float Zoom => Math.Clamp(Engine.Settings?.CameraZoom ?? 1f, GameSettings.MinZoom, GameSettings.MaxZoom);

    protected override void LateUpdate()
    {
        if (!camTarget.Alive()) return;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, Goal(), ref velocity, smoothness, Time.DeltaTime);
    }

    /// <summary>
    /// The distance factor in force: the player's zoom times, with floor bounds, the factor at
    /// which the floor just fills the screen one way (its depth or its width, whichever comes
    /// first), so at the default zoom the whole floor is in view and as large as the window allows,
    /// whatever the window's shape.
    /// </summary>
    public float ViewZoom => bounded ? Zoom * FillFactor() : Zoom;

    /// <summary>
    /// The part of the screen's height the floor's depth may fill: the rest stays for the lines at
    /// the top (wallet, goal) and at the bottom (hint, controls), which then cover none of the hall.
    /// </summary>
    public const float FloorShareOfHeight = 0.78f;

    /// <summary>
    /// The zoom at which the floor's depth (within its share of the height) or its width, whichever
    /// needs more, just fits the view. The width is fitted at the floor's front edge, nearer the
    /// camera than the framed point and so seen across less of the floor.
    /// </summary>
    public float FillFactor()
    {
        var (back, ahead, half) = Reach(1f);
        float depth = back + ahead, width = 2f * half;
        if (!(depth > 0.01f) || !(width > 0.01f) || depth > 1e6f) return 1f;
        float along = MathF.Sqrt(height * height + distance * distance);
        float nearer = along > 0.01f ? (maxZ - minZ) / 2f * distance / along / along : 0f; // the front edge's nearness, per unit of zoom
        float forDepth = (maxZ - minZ) / FloorShareOfHeight / depth;
        float forWidth = (maxX - minX) / width + nearer;
        return Math.Clamp(MathF.Max(forDepth, forWidth), 0.2f, 5f);
    }

    /// <summary>Where the camera is heading: behind and above the framed point.</summary>
    public Vector3 Goal()
    {
        var t = camTarget.Position;
        float z = ViewZoom;
        if (bounded) t = Framed(t, z);
        return new Vector3(t.X, t.Y + height * z, t.Z - distance * z);
    }

    /// <summary>The point to look at for a target at <paramref name="t"/>, within the floor bounds.</summary>
    public Vector3 Framed(Vector3 t, float zoom)
    {
        var (back, ahead, half) = Reach(zoom);
        t.Z = Clamp(t.Z, minZ + back, maxZ - ahead, (minZ + maxZ) * 0.5f);
        t.X = Clamp(t.X, minX + half, maxX - half, (minX + maxX) * 0.5f);
        return t;
    }

    /// <summary>
    /// How far the view reaches on the floor from the point it looks at: towards the camera (the
    /// bottom of the screen), away from it (the top), and to each side at that point.
    /// </summary>
    public (float Back, float Ahead, float Half) Reach(float zoom)
    {
        float aspect = Engine.ScreenHeight > 0 ? (float)Engine.ScreenWidth / Engine.ScreenHeight : 16f / 9f;
        float fov = Camera.VerticalFov(GetComponent<Camera>()?.FieldOfView ?? 50f, aspect);
        float h = height * zoom, d = distance * zoom;
        float pitch = MathF.Atan2(h, d), halfFov = fov * 0.5f * MathUtil.Deg2Rad;
        float back = d - h / MathF.Tan(MathF.Min(pitch + halfFov, MathF.PI / 2 - 0.001f));
        // A view that reaches the horizon sees the whole floor ahead.
        float ahead = pitch - halfFov > 0.01f ? h / MathF.Tan(pitch - halfFov) - d : float.MaxValue / 4;
        float half = MathF.Sqrt(h * h + d * d) * MathF.Tan(halfFov) * aspect;
        return (back, ahead, half);
    }

    // Within [lo, hi]. Where the view is larger than the floor (lo > hi), every point of [hi, lo]
    // shows the whole floor: the one nearest the floor's middle (a tall window's view reaches far
    // ahead, and the floor stays in the middle of the screen instead of at its top).
    private static float Clamp(float v, float lo, float hi, float middle) => lo > hi ? Math.Clamp(middle, hi, lo) : Math.Clamp(v, lo, hi);
}
