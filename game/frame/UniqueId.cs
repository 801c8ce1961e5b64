namespace Larkmoor;

/// <summary>
/// A stable identity of a buyable area, part of its record's key in the preference store.
/// The id stored with the scene object overrides the random one made at construction.
/// </summary>
public class UniqueId : Component
{
    internal string _id = NewId();

    public string ID => _id;

    protected override void Start()
    {
        Log.Write("Created [" + Name + "] UniqueId: " + _id);
    }

    /// <summary>Editor command "Generate new ID": replaces the id with a new one.</summary>
    public void RegenerateGUID() => _id = NewId();

    private static string NewId() => Guid.NewGuid().ToString("D");
}
