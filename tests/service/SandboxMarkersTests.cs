/*
 * Plays the sandbox's marker hall from start to end, once with the assistant handing out the
 * marker and once with the player. The constructor registers the catalog, loads the scene and
 * steps once, and each test then reads the built parts from the static SandboxMarkers.Built. The
 * player is moved by setting its position, and the scene's own physics has to notice the contact.
 * The wait limits are upper bounds, not expected times.
 */
using Larkmoor.Content;
using State = Larkmoor.AssistantStateMachine.AssistantState;

namespace Larkmoor.Tests.Service;

/// <summary>The marker hall of the sandbox, played through with the scene's own physics and navigation.</summary>
public sealed class SandboxMarkersTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);

    /// <summary>
    /// The catalog must be registered before the scene can be loaded by name. The step afterwards
    /// lets the tables register and lay out their markers. The test framework makes a new instance
    /// for each test, so every test starts from a fresh scene.
    /// </summary>
    public SandboxMarkersTests() { Catalog.RegisterAll(); _host.Load(Catalog.SandboxScene); _host.Step(); }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns seconds into steps at 60 per second, so 10 seconds allow 600 steps. On a timeout the
    /// message names the awaited event and the game time.
    /// </summary>
    private void StepUntil(Func<bool> condition, float seconds, string what) =>
        Assert.True(_host.StepUntil(condition, (int)(seconds * 60)), $"timed out waiting for: {what} (t={_host.GameTime:0.00})");

    [Fact]
    public void The_assistant_seats_a_visitor_the_player_serves_it_and_the_table_gets_a_new_marker_while_the_money_lies()
    {
        var parts = SandboxMarkers.Built;
        var player = _host.Find(PlayerPrefab.PlayerName);
        var carrier = player.GetComponent<PlayerCarrier>();
        Assert.Equal(2, parts.Tables.Tables.Count);
        Assert.All(parts.TableList, t => Assert.True(t.IsNumberMarekerOnTable));
        Assert.Equal(parts.TableList[0].TableNumer + 1, parts.TableList[1].TableNumer);
        Assert.NotNull(parts.Spawner);
        Assert.Single(parts.Visitors._visitors);

        // The assistant fetches table 1's marker (registered first) and hands it to the first visitor.
        StepUntil(() => parts.Assistant.State == State.WaitForVisitor, 10, "the assistant holds a marker");
        var marker = Assert.IsType<TableMaker>(parts.Assistant._controller.PickedItem);
        var table = parts.TableList[0];
        Assert.Same(table, marker.TargetTable);
        StepUntil(() => table.Visitor != null, 30, "a visitor sits at table 1");
        var visitor = table.Visitor;

        StepUntil(() => table.Order != null, HallKit.OrderDelay + 1, "the order");
        // The dish is spawned from the template of the ordered kind and put straight on the stack,
        // because the order is chosen at random and fetching it is not under test.
        var dish = Component.Spawn(SandboxScene.Templates[table.Order.ItemType]);
        carrier.PickItem(dish);
        _host.StepSeconds(0.6f);
        // Banknotes may already lie in the scene, so only the increase from here on is compared
        // with the price.
        int notesBefore = _host.Engine.FindAll<Money>().Count();
        // Walk in: the player's body enters the table's volume.
        player.Transform.Position = table.Transform.Position + new Vector3(1.6f, 0, 0);
        _host.Step(2);
        player.Transform.Position = table.Transform.Position + new Vector3(1.0f, 0, -0.2f);
        // Read now, because the order is gone once the dish has been served.
        int price = table.Order.Price;
        StepUntil(() => visitor.State == VisitorState.Eating, 2, "the dish is served");
        Assert.Null(table.Order);
        player.Transform.Position = SandboxScene.PlayerStart; // away from the magnet's reach

        StepUntil(() => !visitor.Alive(), HallKit.EatingDuration + 1, "the meal ends");
        Assert.True(table.IsNumberMarekerOnTable);
        int thrown = _host.Engine.FindAll<Money>().Count() - notesBefore;
        // Whole division, as in the table's own payment: a price of 25 would give 2 banknotes.
        Assert.Equal(price / 10, thrown);
    }

    [Fact]
    public void The_player_takes_a_marker_at_the_stand_and_hands_it_to_a_visitor_by_walking_into_it()
    {
        var parts = SandboxMarkers.Built;
        // Keep the assistant out of it: it stands in another room from now on.
        parts.Assistant._relations._roomNumber = 99;
        var player = _host.Find(PlayerPrefab.PlayerName);
        var carrier = player.GetComponent<PlayerCarrier>();
        var table = parts.TableList[1];
        var stand = parts.Stands[1];

        player.Transform.Position = stand.Transform.Position;
        StepUntil(() => carrier.ContainsItem(ItemType.TableNumber), 3, "the marker is taken at the stand");
        var marker = Assert.IsType<TableMaker>(carrier.Items[^1]);
        Assert.Same(table, marker.TargetTable);

        Visitor visitor = null;
        // The condition also stores the visitor it finds, so the checks below follow that same
        // visitor even if others begin to wait.
        StepUntil(() => (visitor = parts.Visitors.FindVisitor(SandboxMarkers.Room, VisitorState.WaitingTable)) != null, 15, "a waiting visitor");
        player.Transform.Position = visitor.Transform.Position + new Vector3(0.7f, 0, 0);
        StepUntil(() => visitor.TargetTable != null, 1, "the visitor takes the marker");
        Assert.Same(table, visitor.TargetTable);
        Assert.False(carrier.ContainsItem(ItemType.TableNumber));
        StepUntil(() => table.Visitor == visitor, 20, "the visitor sits at table 2");
    }
}
