namespace Larkmoor.Desktop;

/// <summary>What standing on a floor patch does.</summary>
internal enum PatchKind { Buy, Upgrade, NextLevel, Take, Drop, Other }

/// <summary>
/// The floor patches of the scene as the renderer draws them: every trigger volume with a flat
/// patch drawn on it (its rim or fill, children named "Rim" and "Patch", or its own object), with what it does. The layout
/// keeps boards off the patches of others; the screen check compares each drawn patch with its
/// volume.
/// </summary>
internal sealed class FloorPatches
{
    internal readonly struct Entry
    {
        public readonly GameObject Owner;
        public readonly MeshRenderer Patch;
        public readonly BoxCollider Volume;
        public readonly PatchKind Kind;
        public Entry(GameObject owner, MeshRenderer patch, BoxCollider volume, PatchKind kind) { Owner = owner; Patch = patch; Volume = volume; Kind = kind; }
        /// <summary>A volume that takes the player's money.</summary>
        public bool Pays => Kind is PatchKind.Buy or PatchKind.Upgrade or PatchKind.NextLevel;

        /// <summary>The drawn patch's four floor corners (world), in order round it.</summary>
        public void Corners(Span<Vector3> into)
        {
            var m = Patch.WorldMatrix;
            into[0] = Vector3.Transform(new Vector3(-0.5f, 0.5f, -0.5f), m);
            into[1] = Vector3.Transform(new Vector3(0.5f, 0.5f, -0.5f), m);
            into[2] = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), m);
            into[3] = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0.5f), m);
        }
    }

    private readonly List<Entry> _entries = new();
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Finds the patches in play now.</summary>
    public IReadOnlyList<Entry> Find(Engine engine)
    {
        _entries.Clear();
        foreach (var box in engine.FindAll<BoxCollider>())
        {
            if (!box.IsTrigger || !box.Enabled || !box.GameObject.ActiveInHierarchy) continue;
            var go = box.GameObject;
            // The patch's outer edge: its rim where it has one, else its fill, else the volume's own floor.
            MeshRenderer patch = null;
            foreach (var part in PatchParts)
            {
                var children = go.Transform.Children; // by index: a foreach over the list's interface is garbage every frame
                for (int k = 0; k < children.Count; k++)
                {
                    var child = children[k];
                    if (child.GameObject.Name == part && child.GameObject.ActiveSelf) { patch = FlatPatch(child.GameObject.GetComponent<MeshRenderer>()); break; }
                }
                if (patch != null) break;
            }
            patch ??= FlatPatch(go.GetComponent<MeshRenderer>());
            if (patch == null) continue;
            _entries.Add(new Entry(go, patch, box, KindOf(go)));
        }
        return _entries;
    }

    private static readonly string[] PatchParts = { "Rim", "Patch" };

    private static MeshRenderer FlatPatch(MeshRenderer r) =>
        r != null && r.Enabled && r.Shape == Shape.Box && r.Scale.Y <= 0.05f && r.Scale.X > 0.3f && r.Scale.Z > 0.3f ? r : null;

    internal static PatchKind KindOf(GameObject go)
    {
        if (go.GetComponent<BuildArea>() != null) return PatchKind.Buy;
        if (go.GetComponent<MoneySpender>() is { } spender)
            return spender.Area != null && spender.Area.Type == UpgradeType.Cafe ? PatchKind.NextLevel : PatchKind.Upgrade;
        if (go.GetComponent<ResourcePickerByPlayer>() != null || go.GetComponent<ResourcePickerByPlayerM>() != null) return PatchKind.Take;
        if (go.GetComponent<ResourcePickerFromPlayer>() != null || go.GetComponent<ResourcePickerFromPlayerM>() != null || go.GetComponent<TrashCan>() != null) return PatchKind.Drop;
        return PatchKind.Other;
    }
}
