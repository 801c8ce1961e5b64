namespace Larkmoor.Content;

/// <summary>What a floor patch is for, shown by a white shape on it.</summary>
public enum FloorMark { Buy, Upgrade, NextLevel, Take, Drop }

/// <summary>
/// The shapes on the floor patches, so that a patch says what it does without its colour (in
/// grey, to a colour-blind player): a disc with a plus to buy, a chevron up for an upgrade, a
/// chequered flag for the next level, an arrow out of the station to take, into it to drop.
/// </summary>
public static class FloorMarks
{
    private static readonly ColorF Ink = new(1f, 1f, 1f, 0.95f);
    private static readonly ColorF Dark = new(0.12f, 0.13f, 0.16f, 0.95f);
    private const float Lift = 0.03f, Thin = 0.012f;

    /// <summary>
    /// Puts the mark of <paramref name="kind"/> on the patch of <paramref name="area"/> (a patch
    /// <paramref name="size"/> across). Take and drop arrows point away from or towards
    /// <paramref name="station"/>; without one they point along the patch's up-screen axis.
    /// </summary>
    public static Transform Add(Transform area, FloorMark kind, float size, Transform station = null)
    {
        var mark = new GameObject("Mark", area);
        float yaw = 0;
        if (station != null)
        {
            var d = station.Position - area.Position;
            if (d.X * d.X + d.Z * d.Z > 1e-4f) yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            if (kind == FloorMark.Take) yaw += 180; // out of the station, towards the player
        }
        mark.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        float s = size;
        switch (kind)
        {
            case FloorMark.Buy:
                Disc(mark.Transform, 0.34f * s, Ink);
                Bar(mark.Transform, 0, 0, 0.07f * s, 0.36f * s, 0, Dark);
                Bar(mark.Transform, 0, 0, 0.07f * s, 0.36f * s, 90, Dark);
                break;
            case FloorMark.Upgrade:
                Chevron(mark.Transform, 0.05f * s, 0.26f * s, 0.08f * s, Ink);
                Chevron(mark.Transform, -0.17f * s, 0.26f * s, 0.08f * s, Ink);
                break;
            case FloorMark.NextLevel:
                // A chequered flag: a pole and a two-by-three board of squares.
                Bar(mark.Transform, -0.22f * s, -0.05f * s, 0.05f * s, 0.6f * s, 0, Dark);
                float q = 0.12f * s;
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 3; col++)
                        Square(mark.Transform, -0.22f * s + q * (col + 0.5f) + 0.025f * s, 0.2f * s - q * (row + 0.5f), q, (row + col) % 2 == 0 ? Ink : Dark);
                break;
            case FloorMark.Take:
            case FloorMark.Drop:
                // An arrow along +z (rotated to its station above): a shaft and a head.
                Bar(mark.Transform, 0, -0.1f * s, 0.08f * s, 0.34f * s, 0, Ink);
                Chevron(mark.Transform, 0.12f * s, 0.28f * s, 0.09f * s, Ink);
                if (kind == FloorMark.Drop) Bar(mark.Transform, 0, 0.24f * s, 0.09f * s, 0.5f * s, 90, Ink); // the tray it goes onto
                break;
        }
        return mark.Transform;
    }

    /// <summary>A "^" pointing along +z with its tip at <paramref name="tipZ"/>, arms <paramref name="arm"/> long.</summary>
    private static void Chevron(Transform parent, float tipZ, float arm, float width, ColorF color)
    {
        float k = arm / MathF.Sqrt(2f) / 2f;
        Bar(parent, -k, tipZ - k, width, arm, 45, color);
        Bar(parent, k, tipZ - k, width, arm, -45, color);
    }

    private static void Bar(Transform parent, float x, float z, float width, float length, float yaw, ColorF color)
    {
        var go = new GameObject("Mark Bar", parent);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        go.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        Flat(go, new Vector3(width, Thin, length), Shape.Box, color);
    }

    private static void Square(Transform parent, float x, float z, float side, ColorF color)
    {
        var go = new GameObject("Mark Square", parent);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        Flat(go, new Vector3(side, Thin, side), Shape.Box, color);
    }

    private static void Disc(Transform parent, float diameter, ColorF color)
    {
        var go = new GameObject("Mark Disc", parent);
        Flat(go, new Vector3(diameter, Thin * 0.8f, diameter), Shape.Cylinder, color);
    }

    private static void Flat(GameObject go, Vector3 scale, Shape shape, ColorF color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Scale = scale;
        r.Offset = new Vector3(0, Lift, 0);
        r.Color = color;
        r.Unlit = true;
        r.CastShadow = false;
    }
}
