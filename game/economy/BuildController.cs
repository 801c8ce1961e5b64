namespace Larkmoor;

/// <summary>Unlocks waiting building areas two at a time once every active one has been bought.</summary>
public class BuildController : Component
{
    internal List<BuildArea> _buildingsActive = new();
    internal List<BuildArea> _buildingsInactive = new();

    protected override void Awake() => Listen(BuildArea.OnObjectBought, OnObjectBought);

    private void OnObjectBought(BuildArea area)
    {
        _buildingsActive.Remove(area);
        // Areas open only in whole pairs: with three waiting, two open and the third stays in the
        // waiting list.
        if (_buildingsActive.Count != 0 || _buildingsInactive.Count < 2) return;
        for (int i = 0; i < 2; i++)
        {
            var next = _buildingsInactive[0];
            _buildingsInactive.RemoveAt(0);
            next.GameObject.SetActive(true);
            _buildingsActive.Add(next);
        }
    }
}
