using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// Sandbox helper: number keys hand the player an item of a kind (flying in from in front of
/// the player), Backspace removes the top item, X clears the stack, U adds one to the capacity
/// and G makes the player faster, so the stack, its max label and the upgrades can be tried by hand.
/// </summary>
public sealed class SandboxItemGiver : Component
{
    public static readonly ImmutableArray<Key> DigitKeys =
    [
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5,
        Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0,
    ];

    internal PlayerCarrier _carrier;
    internal PlayerParams _params;
    /// <summary>Templates handed out by <see cref="DigitKeys"/>, in the same order.</summary>
    internal Item[] _templates = Array.Empty<Item>();

    protected override void Update()
    {
        if (!_carrier.Alive()) return;
        for (int i = 0; i < DigitKeys.Length && i < _templates.Length; i++)
            if (Input.GetKeyDown(DigitKeys[i])) Give(_templates[i]);

        // A table marker is never simply destroyed (its table would lose it for good): X clears
        // the stack and gives carried markers back to their tables.
        if (Input.GetKeyDown(Key.Backspace) && _carrier.ItemsCount > 0)
        {
            var top = _carrier.Items[_carrier.ItemsCount - 1].Type;
            if (top != ItemType.TableNumber) _carrier.RemoveItem(top);
        }
        if (Input.GetKeyDown(Key.X)) _carrier.ClearAllItems();
        if (_params.Alive())
        {
            if (Input.GetKeyDown(Key.U)) _params.UpdateMaxItems(1);
            if (Input.GetKeyDown(Key.G)) _params.UpdateWalkSpeed(2);
        }
    }

    private void Give(Item template)
    {
        if (template == null) return;
        var p = _carrier.Transform;
        var from = p.Position + p.Forward * 1.5f + new Vector3(0, 0.4f, 0);
        var item = Spawn(template, from, Quaternion.Identity);
        _carrier.PickItem(item);
    }
}
