namespace Larkmoor;

/// <summary>Gives a visitor a random look when it is created: one body and one face material.</summary>
public class RandomSkinSelector : Component
{
    internal MeshRenderer _bodyRenderer;
    internal MeshRenderer _faceRenderer;
    internal Material[] _bodyMaterials;
    internal Material[] _faceMaterials;

    protected override void Awake()
    {
        Apply(_bodyRenderer, _bodyMaterials);
        Apply(_faceRenderer, _faceMaterials);
    }

    // A renderer without materials to choose from keeps its look (an authoring slip, not a fault).
    private static void Apply(MeshRenderer renderer, Material[] materials)
    {
        if (!renderer.Alive() || materials == null || materials.Length == 0) return;
        renderer.Material = materials[Rand.Range(0, materials.Length)];
    }
}
