namespace Larkmoor.Content;

/// <summary>The moving parts of a built figure: the pose turns the pivots, the looks recolour the renderers.</summary>
/// <remarks>Serializable so that each spawned copy of a template gets its own rig pointing at its own parts.</remarks>
[Serializable]
public sealed class FigureRig
{
    public Transform Model, LegLeft, LegRight, ArmLeft, ArmRight, Head;
    /// <summary>The shirt's main renderer and the face (what a skin selector picks for).</summary>
    public MeshRenderer Torso, Face;
    /// <summary>Parts that take the shirt's colour (sleeves) and the skin's colour (hands, neck).</summary>
    public MeshRenderer[] ShirtParts, SkinParts;
}

/// <summary>
/// Builds a person from primitives, standing on its object's origin and facing +z: legs with shoes
/// from hip pivots, a shaped torso with a belt, arms from shoulder pivots with hands, a neck and a
/// head on its own pivot (eyes, brows, ears). Proportions are those of a figure 1.7 m tall at scale 1.
/// </summary>
public static class Figure
{
    public const float HipHeight = 0.72f, LegLength = 0.72f, ShoulderHeight = 1.27f, ArmLength = 0.56f, NeckHeight = 1.38f;

    public sealed record Style
    {
        public ColorF Shirt { get; init; } = ColorF.White;
        public ColorF Sleeve { get; init; } = ColorF.White;
        public ColorF Trousers { get; init; } = ColorF.Hex(0x33415C);
        public ColorF Skin { get; init; } = ColorF.White;
        public ColorF Shoes { get; init; } = ColorF.Hex(0x2B2B2B);
        public ColorF Eyes { get; init; } = ColorF.Hex(0x222222);
        public ColorF Belt { get; init; } = ColorF.Hex(0x3A2A20);
        /// <summary>Torso width and depth; a little broader or slimmer per look.</summary>
        public float Build { get; init; } = 1f;
    }

    public static FigureRig Build(Transform root, Style s, float scale = 1f)
    {
        var model = new GameObject("Model", root) { Layer = root.GameObject.Layer };
        model.Transform.LocalScale = new Vector3(scale);
        var m = model.Transform;
        var rig = new FigureRig { Model = m };

        rig.LegLeft = Pivot(m, "Leg L", new Vector3(-0.11f, HipHeight, 0));
        rig.LegRight = Pivot(m, "Leg R", new Vector3(0.11f, HipHeight, 0));
        foreach (var (leg, side) in new[] { (rig.LegLeft, "L"), (rig.LegRight, "R") })
        {
            Part(leg, $"Leg {side} Shape", Shape.Capsule, new Vector3(0, -0.34f, 0), new Vector3(0.17f, 0.68f, 0.18f), s.Trousers);
            Part(leg, $"Shoe {side}", Shape.Capsule, new Vector3(0, -0.67f, 0.06f), new Vector3(0.15f, 0.24f, 0.11f), s.Shoes, MathUtil.Euler(90, 0, 0));
        }

        float w = s.Build;
        Part(m, "Hips", Shape.Capsule, new Vector3(0, 0.78f, 0), new Vector3(0.26f, 0.42f * w, 0.28f * w), s.Trousers, MathUtil.Euler(0, 0, 90)); // lying across
        rig.Torso = Part(m, "Body", Shape.Capsule, new Vector3(0, 1.04f, 0), new Vector3(0.46f * w, 0.62f, 0.3f * w), s.Shirt);
        Part(m, "Belt", Shape.Cylinder, new Vector3(0, 0.84f, 0), new Vector3(0.44f * w, 0.05f, 0.3f * w), s.Belt);
        var neck = Part(m, "Neck", Shape.Cylinder, new Vector3(0, 1.36f, 0), new Vector3(0.12f, 0.1f, 0.12f), s.Skin);

        rig.ArmLeft = Pivot(m, "Arm L", new Vector3(-0.29f * w, ShoulderHeight, 0));
        rig.ArmRight = Pivot(m, "Arm R", new Vector3(0.29f * w, ShoulderHeight, 0));
        var sleeves = new List<MeshRenderer>();
        var skin = new List<MeshRenderer> { neck };
        foreach (var (arm, side) in new[] { (rig.ArmLeft, "L"), (rig.ArmRight, "R") })
        {
            sleeves.Add(Part(arm, $"Arm {side} Shape", Shape.Capsule, new Vector3(0, -0.24f, 0), new Vector3(0.12f, 0.5f, 0.12f), s.Sleeve));
            skin.Add(Part(arm, $"Hand {side}", Shape.Sphere, new Vector3(0, -0.51f, 0.01f), new Vector3(0.1f, 0.12f, 0.09f), s.Skin));
        }

        rig.Head = Pivot(m, "Head Pivot", new Vector3(0, NeckHeight, 0));
        var h = rig.Head;
        rig.Face = Part(h, "Head", Shape.Sphere, new Vector3(0, 0.13f, 0), new Vector3(0.34f, 0.36f, 0.33f), s.Skin);
        skin.Add(Part(h, "Ear L", Shape.Sphere, new Vector3(-0.17f, 0.13f, 0), new Vector3(0.05f, 0.09f, 0.06f), s.Skin));
        skin.Add(Part(h, "Ear R", Shape.Sphere, new Vector3(0.17f, 0.13f, 0), new Vector3(0.05f, 0.09f, 0.06f), s.Skin));
        Part(h, "Eye L", Shape.Sphere, new Vector3(-0.07f, 0.16f, 0.155f), new Vector3(0.05f, 0.06f, 0.04f), s.Eyes);
        Part(h, "Eye R", Shape.Sphere, new Vector3(0.07f, 0.16f, 0.155f), new Vector3(0.05f, 0.06f, 0.04f), s.Eyes);
        Part(h, "Brow L", Shape.Box, new Vector3(-0.07f, 0.215f, 0.15f), new Vector3(0.07f, 0.015f, 0.02f), s.Eyes);
        Part(h, "Brow R", Shape.Box, new Vector3(0.07f, 0.215f, 0.15f), new Vector3(0.07f, 0.015f, 0.02f), s.Eyes);
        rig.ShirtParts = sleeves.ToArray();
        rig.SkinParts = skin.ToArray();
        return rig;
    }

    public static Transform Pivot(Transform parent, string name, Vector3 localPos)
    {
        var go = new GameObject(name, parent) { Layer = parent.GameObject.Layer };
        go.Transform.LocalPosition = localPos;
        return go.Transform;
    }

    private static MeshRenderer Part(Transform parent, string name, Shape shape, Vector3 localPos, Vector3 size, ColorF color, Quaternion? rotation = null) =>
        StationKit.Part(parent, name, shape, localPos, size, color, rotation);
}
