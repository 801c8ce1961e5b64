namespace Larkmoor;

/// <summary>Something the player collects.</summary>
public abstract class Pickable : Component
{
    /// <summary>Collects the item.</summary>
    public abstract void Pick();
}
