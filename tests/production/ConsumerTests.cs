/*
 * Tests stations that turn stored inputs into products: a single-input consumer, two consumers
 * sharing an output, a multi-input consumer and the animation component that reacts to products.
 * Storages, templates and items come from the static helpers of StationFixture. Each test builds
 * its station in the host's Build callback and steps one frame to start the production routine,
 * then fills the inputs and counts frames, 60 to a second. The routine polls every 0.1 s, or 6
 * frames, so intake is checked within a range of frames, while production time can be checked
 * exactly.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Production;

public class ResourceConsumerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, storages and
    /// counters start fresh and Dispose ends that one host.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private ResourceConsumer _consumer;
    private ResourceStorage _input, _output;
    private int _consumed, _produced;

    private void Build(float productionTime = 1f, int outputCells = 6)
    {
        _host.Build(_ =>
        {
            var oven = new GameObject("Oven");
            _input = Storage(ItemType.DoughBall, name: "In");
            _output = Storage(ItemType.Pizza, outputCells, name: "Out");
            _consumer = oven.AddComponent<ResourceConsumer>();
            _consumer._producedItemTemplate = Template(ItemType.Pizza);
            // The value is a duration in seconds, not a rate: 2 means 120 frames between intake
            // and product.
            _consumer._consumeFrequency = productionTime;
            _consumer._sourceStorage = _input;
            _consumer._outputStorage = _output;
            _consumer._spawnPoint = oven.Transform;
        });
        // Subscribed before the first step, so not even an intake in the first frame could go
        // uncounted.
        _consumer.OnConsume += () => _consumed++;
        _consumer.OnProduce += () => _produced++;
        _host.Step(); // the routine starts
    }

    [Fact]
    public void An_empty_input_keeps_the_consumer_polling_without_effect()
    {
        Build();
        int objects = _host.Engine.Objects.Count;
        // Five seconds, or about 50 polls; an unchanged object count shows that none of them
        // spawned or destroyed anything.
        _host.Step(300);
        Assert.Equal(0, _consumed);
        Assert.Equal(objects, _host.Engine.Objects.Count);
        Assert.False(_consumer.IsProducing);
    }

    [Fact]
    public void An_input_is_taken_at_the_next_poll_and_its_product_comes_one_production_time_later()
    {
        Build(productionTime: 2f);
        // Moves the put away from the routine's first frame, so the item has to wait for a later
        // poll.
        _host.Step(3);
        var dough = Loose(ItemType.DoughBall);
        _input.PutItem(dough);
        long putFrame = _host.Engine.Clock.FrameCount;
        Assert.True(_host.StepUntil(() => _consumed == 1, 10));
        long takenFrame = _host.Engine.Clock.FrameCount;
        Assert.InRange(takenFrame - putFrame, 1, 6); // polls every 0.1 s
        _host.Step(); // the destroy happens at the end of the frame
        Assert.False(dough.Alive());
        Assert.True(_host.StepUntil(() => _produced == 1, 200));
        // Counted from the intake, so the extra step above is included: 2 s * 60 = 120 frames.
        Assert.Equal(120, _host.Engine.Clock.FrameCount - takenFrame);
        Assert.Equal(1, _output.ItemsCount);
        Assert.Equal(ItemType.Pizza, _output.PickItem().Type);
    }

    [Fact]
    public void A_full_output_stops_intake_until_a_product_is_picked()
    {
        Build(productionTime: 0.5f, outputCells: 2);
        Fill(_input, ItemType.DoughBall, 4);
        // Three seconds would be enough for more than two half-second products, so it is the two
        // cells that stop production. Consumed also stays at 2: no third input is taken and held
        // while the output is full.
        _host.Step(180);
        Assert.Equal(2, _produced);
        Assert.Equal(2, _consumed);
        Assert.Equal(2, _input.ItemsCount);
        _output.PickItem();
        // Twelve frames span two polls.
        _host.Step(12); // the output's pick cooldown does not matter; the next poll takes an input
        Assert.Equal(3, _consumed);
        _host.Step(30);
        Assert.Equal(3, _produced);
    }

    [Fact]
    public void After_a_product_at_least_one_poll_separates_it_from_the_next_intake()
    {
        Build(productionTime: 0.5f);
        Fill(_input, ItemType.DoughBall, 2);
        // Both handlers write to one list, so the entries alternate: intake, product, intake,
        // product.
        var frames = new List<long>();
        _consumer.OnConsume += () => frames.Add(_host.Engine.Clock.FrameCount);
        _consumer.OnProduce += () => frames.Add(_host.Engine.Clock.FrameCount);
        // Leaves room to spare: at most about 6 + 30 + 12 + 30 = 78 frames are needed.
        _host.Step(120);
        Assert.Equal(4, frames.Count);
        Assert.Equal(30, frames[1] - frames[0]);
        // The output's put cooldown fails the first check; the intake comes at one of the next polls.
        Assert.InRange(frames[2] - frames[1], 6, 12);
    }

    [Fact]
    public void Inputs_taken_when_the_object_is_deactivated_are_lost_and_production_does_not_resume()
    {
        Build(productionTime: 1f);
        Fill(_input, ItemType.DoughBall, 2);
        // One poll has taken an input, but its product is not due for another 50 frames or so;
        // deactivating now hits the middle of production.
        _host.Step(10);
        Assert.Equal(1, _consumed);
        _consumer.GameObject.SetActive(false);
        _host.Step(120);
        _consumer.GameObject.SetActive(true);
        _host.Step(120);
        Assert.Equal(0, _produced);
        // Two filled, one taken and lost. The second is still there two seconds after
        // reactivation, so the routine did not start again.
        Assert.Equal(1, _input.ItemsCount);
    }
}

public class SharedOutputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_product_due_when_a_shared_output_is_full_waits_for_a_cell_and_is_spawned_only_then()
    {
        ResourceConsumer a = null, b = null; ResourceStorage inA = null, inB = null, output = null;
        _host.Build(_ =>
        {
            output = Storage(ItemType.Pizza, cells: 1, name: "Out");
            // Builds a consumer with its own input but the common output; the input goes back
            // through the out parameter so the test can fill it.
            ResourceConsumer Make(string n, out ResourceStorage input)
            {
                input = Storage(ItemType.DoughBall, name: n + "In");
                var c = new GameObject(n).AddComponent<ResourceConsumer>();
                c._producedItemTemplate = Template(ItemType.Pizza);
                c._sourceStorage = input;
                c._outputStorage = output;
                c._spawnPoint = c.Transform;
                return c;
            }
            a = Make("A", out inA);
            b = Make("B", out inB);
        });
        _host.Step();
        Fill(inA, ItemType.DoughBall, 1);
        Fill(inB, ItemType.DoughBall, 1);
        // Both inputs are filled before the next poll, because a product in the only cell would
        // keep the other consumer from taking its dough.
        _host.Step(90); // both took their input while the one cell was free; both are due
        Assert.Equal(1, output.ItemsCount);
        // Exclusive or, because either consumer may win the cell; the other must still count as
        // producing while it waits.
        Assert.True(a.IsProducing ^ b.IsProducing);
        int pizzas = _host.Engine.FindAll<Item>().Count(i => i.Type == ItemType.Pizza);
        // The waiting product does not exist as an item yet, and the pizza templates are not found
        // by this search.
        Assert.Equal(1, pizzas);
        var first = output.PickItem();
        Component.Destroy(first.GameObject);
        // Enough for the waiting consumer to notice the free cell and deliver without a new
        // production time.
        _host.Step(12);
        Assert.Equal(1, output.ItemsCount);
        Assert.False(a.IsProducing || b.IsProducing);
    }
}

public class ResourceMultiConsumerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private ResourceMultiConsumer _consumer;
    private ResourceStorage _first, _second, _output;
    private int _consumed, _produced;

    private void Build(params int[] counts)
    {
        _host.Build(_ =>
        {
            _first = Storage(ItemType.DoughBall, name: "Dough");
            _second = Storage(ItemType.Salami, name: "Salami");
            _output = Storage(ItemType.PizzaSalami, name: "Out");
            _consumer = new GameObject("Oven").AddComponent<ResourceMultiConsumer>();
            _consumer._producedItemTemplate = Template(ItemType.PizzaSalami);
            _consumer._sourceStorages = new[] { _first, _second };
            // Counts match the storages by index: Build(2, 1) asks for two dough balls and one
            // salami per product.
            _consumer._sourceItemsCount = counts;
            _consumer._outputStorage = _output;
            _consumer._spawnPoint = _consumer.Transform;
        });
        _consumer.OnConsume += () => _consumed++;
        _consumer.OnProduce += () => _produced++;
        _host.Step();
    }

    [Fact]
    public void Nothing_is_made_until_every_input_holds_its_count_then_each_gives_its_count()
    {
        Build(2, 1);
        Fill(_first, ItemType.DoughBall, 1);
        Fill(_second, ItemType.Salami, 3);
        // Salami is plentiful but dough is one short, so ten or so polls must pass without taking
        // anything from either storage.
        _host.Step(60);
        Assert.Equal(0, _consumed);
        _first.PutItem(Loose(ItemType.DoughBall));
        // One poll interval of 6 frames plus one to spare.
        _host.Step(7);
        // The event is raised once per set, not per item: three items leave the storages (2 dough,
        // 1 salami) and the counter reads 1.
        Assert.Equal(1, _consumed);
        Assert.Equal(0, _first.ItemsCount);
        Assert.Equal(2, _second.ItemsCount);
        _host.Step(60);
        Assert.Equal(1, _produced);
        Assert.Equal(ItemType.PizzaSalami, _output.PickItem().Type);
    }

    [Theory]
    [InlineData(new[] { 1, 0 }, 1, 0, true)]   // a count of 0 always passes, and still starts that input's cooldown
    [InlineData(new[] { 1, 1 }, 1, 0, false)]
    [InlineData(new[] { 2, 2 }, 2, 2, true)]
    [InlineData(new[] { 2, 2 }, 2, 1, false)]
    public void An_input_is_ready_when_it_holds_its_count(int[] counts, int inFirst, int inSecond, bool makes)
    {
        Build(counts);
        bool secondCooling = false;
        // The cooldown is sampled inside the event, before it can run out. It being active there
        // also shows that the picks come before the event. If nothing is consumed the variable
        // stays false.
        _consumer.OnConsume += () => secondCooling = _second.IsPickCooldownActive;
        Fill(_first, ItemType.DoughBall, inFirst);
        Fill(_second, ItemType.Salami, inSecond);
        _host.Step(7);
        Assert.Equal(makes ? 1 : 0, _consumed);
        Assert.Equal(makes, secondCooling); // every input's pick starts its cooldown, a count of 0 included
    }

    [Fact]
    public void An_input_in_its_pick_cooldown_holds_production_back()
    {
        Build(1, 1);
        _host.Step(3);
        Fill(_first, ItemType.DoughBall, 1);
        Fill(_second, ItemType.Salami, 1);
        // Picking zero items starts the cooldown but leaves the salami in place, so the cooldown
        // is the only thing holding the station back.
        _second.PickItems(0); // someone else just picked there: its cooldown runs
        Assert.False(_consumer.CanPickFromSources);
        while (_second.IsPickCooldownActive)
        {
            Assert.Equal(0, _consumed);
            _host.Step();
        }
        // Once the cooldown ends, the next poll must succeed, at most 6 frames later plus one to
        // spare.
        Assert.True(_host.StepUntil(() => _consumed == 1, 7));
    }
}

public class ResourceConsumerAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Disabling_the_creation_animation_after_spawning_keeps_the_product_animation()
    {
        ResourceConsumerAnimation template = null;
        _host.Build(_ =>
        {
            var station = new GameObject("OvenStation");
            var input = Storage(ItemType.DoughBall, name: "In");
            // The storages are children of the station, so spawning a copy brings its own storages
            // along and the copies do not share stock.
            input.Transform.SetParent(station.Transform);
            var output = Storage(ItemType.Pizza, name: "Out");
            output.Transform.SetParent(station.Transform);
            var c = station.AddComponent<ResourceConsumer>();
            c._producedItemTemplate = Template(ItemType.Pizza);
            c._sourceStorage = input;
            c._outputStorage = output;
            c._consumeFrequency = 0.5f;
            template = station.AddComponent<ResourceConsumerAnimation>();
            template._consumer = c;
            template._animator = station.AddComponent<Animator>();
            station.MakeTemplate();
        });
        _host.Step();
        var fresh = Component.Spawn(template);
        var restored = Component.Spawn(template);
        // Has to come between the spawn and the first step, because the pop is triggered in the
        // copy's first frame.
        restored.DisableCreateAnimation();
        _host.Step();
        Assert.Equal(1, fresh._animator.TriggerCount("CreateSelf"));
        Assert.Equal(0, restored._animator.TriggerCount("CreateSelf"));
        var rc = (ResourceConsumer)restored._consumer;
        // The copy must point to its own consumer; with a link to the template's consumer the
        // stock below would go to the wrong station.
        Assert.NotSame(template._consumer, rc);
        Fill(rc._sourceStorage, ItemType.DoughBall, 2);
        // Two cycles of 30 frames plus the polls between them fit into 90 frames.
        _host.Step(90);
        Assert.Equal(2, restored._animator.TriggerCount("CreateFood"));
        // This copy got no dough, so a trigger here would mean it was listening to the other
        // copy's consumer.
        Assert.Equal(0, fresh._animator.TriggerCount("CreateFood"));
    }

    [Fact]
    public void The_product_animation_can_be_switched_off_and_a_disabled_component_hears_nothing()
    {
        ResourceConsumerAnimation anim = null; ResourceConsumer c = null;
        _host.Build(_ =>
        {
            var station = new GameObject("Oven");
            c = station.AddComponent<ResourceConsumer>();
            anim = station.AddComponent<ResourceConsumerAnimation>();
            anim._consumer = c;
            anim._animator = station.AddComponent<Animator>();
        });
        _host.Step();
        // Invoking the delegate directly stands for a finished product, so neither storages nor a
        // template are needed.
        c.OnProduce();
        Assert.Equal(1, anim._animator.TriggerCount("CreateFood"));
        anim.Enabled = false;
        // Switching off and on must leave exactly one subscription: the next product raises the
        // count from 1 to 2, where a lost one would leave 1 and a doubled one would give 3.
        anim.Enabled = true;
        c.OnProduce();
        Assert.Equal(2, anim._animator.TriggerCount("CreateFood"));
        // The flag is read when a product arrives, so clearing it works at once without disabling
        // the component.
        anim._showCreateFoodAnimation = false;
        c.OnProduce();
        Assert.Equal(2, anim._animator.TriggerCount("CreateFood"));
    }
}
