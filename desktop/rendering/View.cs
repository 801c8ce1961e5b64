using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The game world is x right, y up, looking along +z; raylib's world is right-handed. Everything is
/// drawn mirrored in x (S = diag(-1, 1, 1)): model matrices become S*W*S, which keeps the winding
/// and the lighting right, and points and directions are mirrored by S.
/// </summary>
internal static class View
{
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>S*W*S of a row-vector world matrix: negates row 0 and column 0 except the corner.</summary>
    public static Matrix4x4 Mirror(in Matrix4x4 w)
    {
        var m = w;
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    /// <summary>The raylib matrix of a mirrored world matrix, with a colour packed into its unused bottom row.</summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, float r, float g, float b, float a)
    {
        var t = Matrix4x4.Transpose(Mirror(world));
        t.M41 = r; t.M42 = g; t.M43 = b; t.M44 = a;
        return t;
    }

    /// <summary>
    /// Where the game's camera looks from: the blended view of its <see cref="CameraBrain"/> when
    /// it has one (virtual cameras taking over), else its own transform.
    /// </summary>
    public static bool TryGetGameView(Engine engine, out Vector3 position, out Quaternion rotation, out float fov)
    {
        var cam = Platform.Camera.Main;
        position = default; rotation = Quaternion.Identity; fov = 50;
        if (cam == null) return false;
        fov = cam.FieldOfView;
        var brain = cam.GetComponent<CameraBrain>();
        if (brain != null && brain.IsActiveAndEnabled)
        {
            position = brain.ViewPosition;
            rotation = brain.ViewRotation;
        }
        else
        {
            position = cam.Transform.Position;
            rotation = cam.Transform.Rotation;
        }
        return true;
    }

    public static Camera3D ToRaylib(Vector3 position, Quaternion rotation, float fov)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = Mirror(position),
            Target = Mirror(position + f),
            Up = Mirror(u),
            FovY = Math.Clamp(fov, 5f, 150f),
            Projection = CameraProjection.Perspective,
        };
    }

    public static Color ToColor(ColorF c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));
}
