namespace Larkmoor;

/// <summary>
/// The grid both grid layouts place their items on: rows along world x, then rows along world z,
/// then layers upwards, starting at the place point.
/// </summary>
[Serializable]
public abstract class ItemsGrid
{
    internal int _maxItemsCount = 6;
    internal int _rows = 2;
    internal int _columns = 3;
    internal Vector3 _betweenSpace = new(1f, 0.25f, 1f);
    internal Vector3 _itemSize = new(0.6f, 0.18f, 0.6f);
    internal Transform _placePoint;

    public int MaxItemsCount => _maxItemsCount;

    /// <summary>World position of a cell; offsets run along the world axes whatever the place point's rotation.</summary>
    public Vector3 CellPosition(int cellIndex)
    {
        int cols = Math.Max(1, _columns);
        int perLayer = Math.Max(1, _rows) * cols;
        int column = cellIndex % cols;
        int row = cellIndex % perLayer / cols;
        int layer = cellIndex / perLayer;
        var origin = _placePoint != null ? _placePoint.Position : Vector3.Zero;
        return origin + new Vector3(column * _betweenSpace.X, layer * _betweenSpace.Y + _itemSize.Y / 2f, row * _betweenSpace.Z);
    }
}
