/*
 * Checks how loose pieces on the floor end up in the player's carried stack once a
 * PlayerGrindPicker sits on the player. The constructor builds the player with room for four items
 * and takes one step; the tests then lay pieces within reach, arm them with ActivatePick and step
 * the host so that the picker's timed searches can run. Outcomes are read from the carrier's item
 * list, from the pieces' own state and parent, and from the host's logs of vibrations and sounds.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

public class GrabPickerTests : IDisposable
{
    // Around the player's feet, outside its capsule, within the picker's reach.
    private static readonly Vector3[] Spots = { new(0.42f, 0.05f, 0), new(-0.42f, 0.05f, 0), new(0, 0.05f, -0.42f) };
    private readonly PlayerFixture _f;
    private readonly List<PickableResource> _pieces = new();
    private PlayerGrindPicker _picker;

    public GrabPickerTests()
    {
        _f = new PlayerFixture(new PlayerSettings { MaxItems = 4 }, extra: e =>
        {
            var player = e.Find(PlayerPrefab.PlayerName);
            _picker = player.AddComponent<PlayerGrindPicker>();
            // Piece puts its objects on this same layer; the two must stay in step for a search to
            // find them.
            _picker._layerMask = Layers.Mask(GameLayers.Pieces);
            _picker._playerCarrier = player.GetComponent<PlayerCarrier>();
        });
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private PickableResource Piece(Vector3 at, ItemType kind = ItemType.Salami, float delay = 0f)
    {
        var go = new GameObject("Piece" + _pieces.Count) { Layer = GameLayers.Pieces };
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.Euler(20, 70, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.06f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        // Starts disabled so that the later check for an enabled trail proves a change made by the
        // grab.
        go.AddComponent<TrailEffect>().Enabled = false;
        var piece = go.AddComponent<PickableResource>();
        piece._resourceTemplate = _f.Templates[kind];
        piece._pickDelay = delay;
        _pieces.Add(piece);
        return piece;
    }

    /// <summary>Pieces cut loose and past their (zero) pick delay.</summary>
    private void LayPieces(int count)
    {
        for (int i = 0; i < count; i++) Piece(Spots[i]).ActivatePick();
    }

    /// <summary>
    /// With room for four, the expected grab is the smaller of the pieces laid and 4 - carried: 3
    /// pieces with 2 carried gives 2, and 2 pieces with 4 carried gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(2, 4, 0)]
    [InlineData(1, 3, 1)]
    public void One_search_grabs_pieces_in_query_order_while_the_stack_has_room(int pieces, int carried, int grabbed)
    {
        for (int i = 0; i < carried; i++) _f.Carrier.PickItem(_f.NewItem(ItemType.Coffee));
        // Lets the preloaded items finish their flights. The vibrations are counted afterwards, so
        // those of the preload can be skipped below.
        _f.Host.StepSeconds(0.6f);
        int vibrations = _f.Host.AllVibrations.Count;
        LayPieces(pieces);
        // Searches run every 0.1 s: whatever is taken is taken in the first one that sees the pieces.
        Assert.Equal(grabbed > 0, _f.Host.StepUntil(() => _f.Carrier.ItemsCount > carried, 12));
        for (int i = 0; i < pieces; i++)
        {
            bool taken = i < grabbed;
            Assert.Equal(!taken, _pieces[i].CanPick);
            Assert.Equal(taken, _pieces[i].Transform.Parent == _f.Hand);
        }
        Assert.Equal(carried + grabbed, _f.Carrier.ItemsCount);
        Assert.Equal(Enumerable.Repeat(30L, grabbed), _f.Host.AllVibrations.Skip(vibrations));
        _f.Host.StepSeconds(1f);
        Assert.Equal(carried + grabbed, _f.Carrier.ItemsCount); // the rest stays on the floor
        for (int i = grabbed; i < pieces; i++) Assert.True(_pieces[i].CanPick);
    }

    [Fact]
    public void A_piece_in_its_pick_delay_is_ignored_until_it_becomes_pickable()
    {
        Piece(Spots[0], delay: 0.5f).ActivatePick();
        // Just short of the 0.5 s delay. The next wait ends at 0.65 s, which is 0.15 s past the
        // delay and so longer than one 0.1 s search interval.
        _f.Host.StepSeconds(0.45f);
        Assert.Equal(0, _f.Carrier.ItemsCount);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(1, _f.Carrier.ItemsCount);
    }

    [Theory]
    [InlineData(ItemType.Salami)]
    [InlineData(ItemType.Tomato)]
    public void Each_grab_adds_one_item_of_the_template_kind_on_top_and_the_piece_shrinks_into_its_slot(ItemType kind)
    {
        // A landed item underneath makes the expected slot depend on two heights, not only on that
        // of the new item.
        _f.PickAndLand(ItemType.Cheese);
        var deleted = new List<PickableResource>();
        var piece = Piece(Spots[1], kind);
        piece.OnDeleted += deleted.Add;
        int oneShots = _f.Host.Audio.Events.Count(e => e.action == "oneshot");
        piece.ActivatePick();
        Assert.True(_f.Host.StepUntil(() => _f.Carrier.ItemsCount == 2, 12));

        Assert.Equal(2, _f.Carrier.ItemsCount);
        var top = _f.Carrier.Items[1];
        Assert.Equal(kind, top.Type);
        Assert.NotSame(_f.Templates[kind], top);
        Assert.Same(_f.Hand, top.Transform.Parent);
        Assert.Equal(oneShots + 1, _f.Host.Audio.Events.Count(e => e.action == "oneshot"));
        Assert.True(piece.Body.IsKinematic);
        Assert.True(piece.GetComponent<TrailEffect>().Enabled);

        _f.Host.StepSeconds(0.25f);
        var slot = new Vector3(0, _f.Carrier.Items[0].Height + top.Height, 0); // on top of the cheese
        Assert.True(Vector3.Distance(slot, top.Transform.LocalPosition) < 1e-4f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, top.Transform.LocalRotation) < 0.5f);
        Assert.True(Vector3.Distance(slot, piece.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(Vector3.Zero, piece.Transform.LocalScale);
        Assert.False(piece.GameObject.ActiveSelf);
        // Comparing the whole list proves that the event came once and carried this piece.
        Assert.Equal(new[] { piece }, deleted);
        // Several more searches pass here, showing that the spent piece is not picked a second
        // time.
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(2, _f.Carrier.ItemsCount);
    }
}
