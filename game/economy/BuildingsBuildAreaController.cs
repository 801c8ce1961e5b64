using System.Collections;

namespace Larkmoor;

/// <summary>
/// Walks the chain of building areas: after each purchase it switches the next area on, and a
/// moment later moves the camera to it and shows the pointer above it for a few seconds.
/// </summary>
public class BuildingsBuildAreaController : Component
{
    private const float ShowDelay = 3f;
    private const float ShowDuration = 3f;

    internal VirtualCamera _vc;
    internal Transform _pointer;
    /// <summary>The arrow over the area being shown (switched on while it shows one).</summary>
    public Transform Pointer => _pointer;
    internal List<BuildArea> _buildingBuildAreas = new();
    private Routine _showRoutine;

    protected override void Awake() => Listen(BuildArea.OnObjectBought, OnObjectBought);

    protected override void Start() => StartRoutine(ShowInitialBuildArea());

    private IEnumerator ShowInitialBuildArea()
    {
        if (_buildingBuildAreas.Count == 0) yield break;
        var first = _buildingBuildAreas[0];
        if (!first.Alive() || first.IsObjectBought) yield break;
        yield return WaitForEndOfFrame.Instance;
        StopAllRoutines();
        first.GameObject.SetActive(true);
        _showRoutine = StartRoutine(Activate(first));
    }

    private void OnObjectBought(BuildArea area)
    {
        int i = _buildingBuildAreas.IndexOf(area);
        if (i < 0)
        {
            // Another chain's purchase (a table) ends the camera move, but must not cancel the
            // switching-on of this chain's first area, which may still be pending at load.
            StopRoutine(_showRoutine);
            Deactivate();
            return;
        }
        StopAllRoutines();
        if (i == _buildingBuildAreas.Count - 1)
        {
            Deactivate();
            return;
        }
        // The camera and the pointer leave the bought area at once: they never show an area that
        // is gone (the next one is shown after the usual delay).
        Deactivate();
        var next = _buildingBuildAreas[i + 1];
        next.GameObject.SetActive(true);
        _showRoutine = StartRoutine(Activate(next));
    }

    private IEnumerator Activate(BuildArea area)
    {
        yield return new WaitForSeconds(ShowDelay);
        if (_vc != null)
        {
            _vc.Follow = area.Transform;
            _vc.LookAt = area.Transform;
            _vc.GameObject.SetActive(true);
        }
        ShowPointer(area.Transform.Position);
        yield return new WaitForSeconds(ShowDuration);
        Deactivate();
    }

    private void ShowPointer(Vector3 point)
    {
        if (_pointer == null) return;
        _pointer.Position = new Vector3(point.X, _pointer.Position.Y, point.Z);
        _pointer.GameObject.SetActive(true);
    }

    private void Deactivate()
    {
        if (_vc.Alive()) _vc.GameObject.SetActive(false);
        if (_pointer.Alive()) _pointer.GameObject.SetActive(false);
    }
}
