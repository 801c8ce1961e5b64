namespace Larkmoor.Content;

/// <summary>What every level's kitchen has: the item templates its stations hand out and the rooms' controller.</summary>
public abstract class KitchenParts
{
    public RoomsController Rooms;
    public IReadOnlyDictionary<ItemType, Item> Templates;

    /// <summary>
    /// A kitchen's first steps: the item templates, the kitchen made the running engine's
    /// (its <c>Built</c>), then the rooms' controller.
    /// </summary>
    public static T Start<T>(Engine engine) where T : KitchenParts, new()
    {
        var parts = EngineSingleton<T>.Register(new T { Templates = ItemTemplates.Create(engine) });
        parts.Rooms = new GameObject("RoomsController").AddComponent<RoomsController>();
        return parts;
    }
}
