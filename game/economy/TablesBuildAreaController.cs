namespace Larkmoor;

/// <summary>Walks the chain of table areas: each purchase switches the next table area on.</summary>
public class TablesBuildAreaController : Component
{
    internal List<BuildArea> _tableBuildAreas = new();

    protected override void Awake() => Listen(BuildArea.OnObjectBought, OnObjectBought);

    private void OnObjectBought(BuildArea area)
    {
        int i = _tableBuildAreas.IndexOf(area);
        if (i >= 0 && i < _tableBuildAreas.Count - 1) _tableBuildAreas[i + 1].GameObject.SetActive(true);
    }
}
