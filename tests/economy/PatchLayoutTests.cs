using Larkmoor.Content;

namespace Larkmoor.Tests.Economy;

/// <summary>
/// The floor patches a player stands on (stations, build areas, upgrades): each one drawn exactly
/// where and as large as its trigger volume, and never touching another.
/// </summary>
public class PatchLayoutTests
{
    /// <summary>The least gap between two patches, in metres (at the default view about a dozen pixels).</summary>
    public const float MinGap = 0.5f;

    private sealed record Patch(string Name, GameObject Owner, float MinX, float MaxX, float MinZ, float MaxZ, float DMinX, float DMaxX, float DMinZ, float DMaxZ, BuildArea BuiltBy);

    private static (float minX, float maxX, float minZ, float maxZ) Footprint(Bounds b) => (b.Min.X, b.Max.X, b.Min.Z, b.Max.Z);

    // A trigger box on the floor with a flat box drawn on it (on its own object, or on a "Patch" or "Rim" child).
    private static Patch Of(BoxCollider box, BuildArea builtBy)
    {
        if (!box.IsTrigger) return null;
        var flat = new List<MeshRenderer>();
        void Take(GameObject go)
        {
            if (go.GetComponent<MeshRenderer>() is { } r)
                if (r.Shape == Shape.Box && r.Scale.Y <= 0.05f) flat.Add(r);
        }
        Take(box.GameObject);
        foreach (Transform child in box.Transform.Children)
            if (child.GameObject.Name is "Patch" or "Rim") Take(child.GameObject);
        if (flat.Count == 0) return null;
        var vol = new Bounds(box.Center, box.Size / 2).Transformed(box.Transform.LocalToWorld);
        float dminx = float.MaxValue, dmaxx = float.MinValue, dminz = float.MaxValue, dmaxz = float.MinValue;
        foreach (var r in flat)
        {
            var b = r.WorldBounds;
            dminx = MathF.Min(dminx, b.Min.X); dmaxx = MathF.Max(dmaxx, b.Max.X);
            dminz = MathF.Min(dminz, b.Min.Z); dmaxz = MathF.Max(dmaxz, b.Max.Z);
        }
        return new Patch(box.GameObject.Name, box.GameObject, vol.Min.X, vol.Max.X, vol.Min.Z, vol.Max.Z, dminx, dmaxx, dminz, dmaxz, builtBy);
    }

    /// <summary>Every patch of the scene, including those of areas still switched off and of what bought areas will build.</summary>
    private static List<Patch> Patches(Engine engine)
    {
        var list = new List<Patch>();
        foreach (var box in engine.FindAll<BoxCollider>())
            if (Of(box, null) is { } p) list.Add(p);
        foreach (var area in engine.FindAll<BuildArea>())
            if (area._buildObjectTemplate != null)
                foreach (var box in area._buildObjectTemplate.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true))
                    if (Of(box, area) is { } p) list.Add(p);
        return list;
    }

    public static IEnumerable<object[]> Scenes() => new[]
    {
        new object[] { LevelsManager.SCENE_LEVEL_01 }, new object[] { LevelsManager.SCENE_LEVEL_02 },
        new object[] { LevelsManager.SCENE_LEVEL_03 }, new object[] { Catalog.SandboxScene },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_patch_is_drawn_exactly_over_its_volume_and_apart_from_every_other(string scene)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(scene);
        host.Step();
        var patches = Patches(host.Engine);
        Assert.True(patches.Count >= 6, $"only {patches.Count} patches found");
        var faults = new List<string>();
        const float eps = 0.005f;
        foreach (var p in patches)
            if (MathF.Abs(p.MinX - p.DMinX) > eps || MathF.Abs(p.MaxX - p.DMaxX) > eps || MathF.Abs(p.MinZ - p.DMinZ) > eps || MathF.Abs(p.MaxZ - p.DMaxZ) > eps)
                faults.Add($"{p.Name}: volume x {p.MinX:0.00}..{p.MaxX:0.00} z {p.MinZ:0.00}..{p.MaxZ:0.00}, drawn x {p.DMinX:0.00}..{p.DMaxX:0.00} z {p.DMinZ:0.00}..{p.DMaxZ:0.00}");
        for (int i = 0; i < patches.Count; i++)
            for (int j = i + 1; j < patches.Count; j++)
            {
                var (a, b) = (patches[i], patches[j]);
                // What a bought area builds takes the area's place: the two never lie on the floor together.
                if ((a.BuiltBy != null && a.BuiltBy.GameObject == b.Owner) || (b.BuiltBy != null && b.BuiltBy.GameObject == a.Owner)) continue;
                float gapX = MathF.Max(a.MinX - b.MaxX, b.MinX - a.MaxX);
                float gapZ = MathF.Max(a.MinZ - b.MaxZ, b.MinZ - a.MaxZ);
                float gap = MathF.Max(gapX, gapZ);
                if (gap < MinGap) faults.Add($"{a.Name} and {b.Name}: {(gap < 0 ? "overlap" : "gap")} {gap:0.00} m");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
