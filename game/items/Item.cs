namespace Larkmoor;

/// <summary>
/// Anything that can be carried, held or handed over. It knows its kind and the vertical space it
/// takes in a stack; whoever holds it moves it.
/// </summary>
public class Item : Component
{
    internal ItemType _type;
    internal float _height;

    public ItemType Type => _type;
    public float Height => _height;
}
