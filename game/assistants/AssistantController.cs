namespace Larkmoor;

/// <summary>The assistant's hand: holds one carried item.</summary>
public class AssistantController : Component
{
    internal Transform _hand;
    [NonSerialized] internal Item _pickedItem;

    /// <summary>The item in the hand, or null (an item handed on and used up counts as gone).</summary>
    public Item PickedItem => _pickedItem.Alive() ? _pickedItem : null;

    /// <summary>Takes the item into the hand: it is placed at the hand's pose and moves with it.</summary>
    public void TakeInHand(Item item)
    {
        if (!item.Alive()) return;
        var t = item.Transform;
        t.SetParent(null, true);
        if (_hand.Alive())
        {
            t.SetPositionAndRotation(_hand.Position, _hand.Rotation);
            t.SetParent(_hand, true);
        }
        _pickedItem = item;
    }

    public void DeleteFromHand()
    {
        if (_pickedItem == null) return;
        if (_pickedItem.Alive()) Destroy(_pickedItem.GameObject);
        _pickedItem = null;
    }
}
