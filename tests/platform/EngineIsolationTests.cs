/*
 * Plays the same levels in two engines within one process and compares each with a game played
 * alone. Start prepares a host and Snapshot turns its state into text, so whole games compare as
 * strings. Static members such as MoneyController.Instance answer for the current engine, so the
 * right one must be made current before they are read. The tests cover engines stepped in turn,
 * engines on two threads, registry look-ups and events.
 */
using System.Globalization;
using System.Text;
using Larkmoor.Content;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// Two engines in one process, side by side with the same level: each sees only its own objects,
/// registries, singletons, counters and events, and plays exactly as it would alone.
/// </summary>
public class EngineIsolationTests
{
    private const int Frames = 60 * 40;

    private static HeadlessHost Start(string level, int seed, bool autoplay)
    {
        Catalog.RegisterAll();
        var host = new HeadlessHost(seed: seed);
        // The flag is kept per engine, so it is set once the new host exists; earlier, it would
        // land in whichever engine was current before.
        AutoplaySettings.Enabled = autoplay;
        host.Load(level);
        return host;
    }

    /// <summary>What a player could see of the game, plus the registries the rules keep.</summary>
    private static string Snapshot(HeadlessHost host)
    {
        host.Engine.MakeCurrent();
        var sb = new StringBuilder();
        sb.Append("wallet=").Append(MoneyController.Instance.Amount).Append('\n');
        sb.Append("frame=").Append(Time.FrameCount).Append('\n');
        // -1 marks a level with neither controller, which keeps it distinct from a controller that
        // holds 0 tables.
        sb.Append("tables=").Append(TablesControllerNoMarker.Instance?.Tables.Count ?? TablesController.Instance?.Tables.Count ?? -1).Append('\n');
        sb.Append("numbers=").Append(TableNumberUI.NumberCounter).Append('\n');
        // Objects are written in the engine's own order, so two snapshots match only if that order
        // matches too.
        foreach (var g in host.Engine.Objects)
        {
            if (g.IsDestroyed || !g.ActiveInHierarchy) continue;
            var p = g.Transform.Position;
            // Three decimals in the invariant culture: 1.23456 becomes 1.235 on any machine. Only
            // X and Z are compared, not height.
            sb.Append(g.Name).Append(' ')
              .Append(p.X.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    private static string PlayAlone(string level, int seed)
    {
        using var host = Start(level, seed, autoplay: true);
        host.Step(Frames);
        return Snapshot(host);
    }

    [Theory, Trait("Category", "Slow")]
    [InlineData(LevelsManager.SCENE_LEVEL_01)]
    [InlineData(LevelsManager.SCENE_LEVEL_02)]
    public void Two_engines_stepped_in_turn_each_play_as_if_alone(string level)
    {
        // This game is over and its host disposed before a and b start, so neither can affect the
        // reference.
        string alone = PlayAlone(level, seed: 11);

        using var a = Start(level, seed: 11, autoplay: true);
        using var b = Start(level, seed: 11, autoplay: true);
        // Alternating after each single step means any state the two share would soon make a
        // snapshot differ from the lone run.
        for (int i = 0; i < Frames; i++) { a.Step(); b.Step(); }

        string sa = Snapshot(a), sb = Snapshot(b);
        Assert.Equal(alone, sa);
        Assert.Equal(alone, sb);
        // The run must have done something for the comparison to mean anything.
        a.Engine.MakeCurrent();
        Assert.NotEqual(MoneyController.Instance.InitialAmount, MoneyController.Instance.Amount);
    }

    [Fact]
    public void Two_engines_on_two_threads_at_once_each_play_as_if_alone()
    {
        const string level = LevelsManager.SCENE_LEVEL_02;
        string alone = PlayAlone(level, seed: 3);
        // Each thread writes only its own element and the results are read after both joins, so no
        // lock is needed.
        var results = new string[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => results[i] = PlayAlone(level, seed: 3))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[1]);
    }

    [Fact]
    public void Singletons_registries_and_counters_resolve_through_the_current_engine()
    {
        using var a = Start(LevelsManager.SCENE_LEVEL_02, seed: 1, autoplay: false);
        a.Step();
        using var b = Start(LevelsManager.SCENE_LEVEL_02, seed: 1, autoplay: true);
        b.Step();

        // Both directions matter: b was started last, so a look-up that merely kept the newest
        // instance would pass for b and fail for a.
        foreach (var (mine, other) in new[] { (a, b), (b, a) })
        {
            mine.Engine.MakeCurrent();
            Assert.Same(mine.Engine, MoneyController.Instance.Engine);
            Assert.Same(mine.Engine, MoneyBlast.Instance.Engine);
            Assert.Same(mine.Engine, RoomsController.Instance.Engine);
            Assert.Same(mine.Engine, TablesController.Instance.Engine);
            Assert.Same(mine.Engine, VisitorsController.Instance.Engine);
            Assert.Same(mine.Engine, OrdersController.Instance.Engine);
            Assert.Same(mine.Engine, LevelsManager.Instance.Engine);
            Assert.Same(mine.Engine, PlayerParams.Instance.Engine);
            Assert.Same(mine.Engine, AnalyticsTimerService.Instance.Engine);
            Assert.Same(mine.Engine, Level2Hall.Built.Tables.Engine);
            Assert.Same(mine.Engine, LevelCommon.Current.Wallet.Engine);
            Assert.All(TablesController.Instance.Tables, t => Assert.Same(mine.Engine, t.Engine));
            // One registry shared by both engines would hold the tables of both and fail here.
            Assert.Single(TablesController.Instance.Tables);
            // Each game numbers its own tables from 1.
            Assert.Equal(1, TablesController.Instance.Tables[0].TableNumer);
        }
        a.Engine.MakeCurrent();
        Assert.False(AutoplaySettings.Enabled);
        b.Engine.MakeCurrent();
        Assert.True(AutoplaySettings.Enabled);
    }

    [Fact]
    public void An_event_raised_in_one_engine_never_reaches_a_handler_of_the_other()
    {
        using var a = Start(LevelsManager.SCENE_LEVEL_02, seed: 2, autoplay: false);
        var seenInA = new List<Visitor>();
        // Add attaches to the current engine, so a's handlers must be added before b is started.
        Visitor.OnCreateVisitor.Add((v, _) => seenInA.Add(v));
        var boughtInA = new List<BuildArea>();
        BuildArea.OnObjectBought.Add(area => boughtInA.Add(area));

        using var b = Start(LevelsManager.SCENE_LEVEL_02, seed: 2, autoplay: true);
        var seenInB = new List<Visitor>();
        Visitor.OnCreateVisitor.Add((v, _) => seenInB.Add(v));
        var boughtInB = new List<BuildArea>();
        BuildArea.OnObjectBought.Add(area => boughtInB.Add(area));

        // Only b plays: visitors come and the autopilot buys.
        Assert.True(b.StepUntil(() => seenInB.Count > 0 && boughtInB.Count > 0, 60 * 60 * 6), $"visitors {seenInB.Count}, bought {boughtInB.Count}");
        // The wait above ended only once b had raised both events, so empty lists show separation
        // rather than a lack of events.
        Assert.Empty(seenInA);
        Assert.Empty(boughtInA);
        Assert.All(seenInB, v => Assert.Same(b.Engine, v.Engine));

        // Then a plays, and its handler hears only its own visitors.
        int heardInB = seenInB.Count;
        // Only visitors are awaited, for at most 3600 steps, since a was started without autoplay.
        Assert.True(a.StepUntil(() => seenInA.Count > 0, 60 * 60));
        Assert.All(seenInA, v => Assert.Same(a.Engine, v.Engine));
        Assert.Equal(heardInB, seenInB.Count);
    }
}
