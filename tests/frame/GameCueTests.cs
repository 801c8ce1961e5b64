using Larkmoor.Content;
using Larkmoor.Tests.Economy;

namespace Larkmoor.Tests.Frame;

/// <summary>Every event a player acts on or waits for starts its cue, in the frame it happens.</summary>
public class GameCueTests
{
    internal static int Steps(HeadlessHost host, int from) =>
        host.Audio.Sounds.Skip(from).Count(s => s.Action == "oneshot" && s.Clip.StartsWith("step-"));

    internal static int Cues(HeadlessHost host, int from, ClipType cue)
    {
        var clip = SoundBank.CueTable().Single(e => e.Type == cue).Clip.Name;
        int n = 0;
        for (int i = from; i < host.Audio.Sounds.Count; i++)
            if (host.Audio.Sounds[i].Action != "stop" && host.Audio.Sounds[i].Clip == clip) n++;
        return n;
    }

    [Fact]
    public void A_patch_that_cannot_pay_says_not_enough_and_the_ticks_of_a_purchase_rise()
    {
        using var f = new BuyFixture(initialMoney: 0);
        AudioController audio = null;
        BuildArea area = null;
        f.Host.Build(_ =>
        {
            // There is no player rig's audio here, so the controller gets its one-shot source and
            // cue table by hand.
            var go = new GameObject("Audio");
            audio = go.AddComponent<AudioController>();
            audio._sourceSfxOneShot = go.AddComponent<AudioSource>();
            audio._clips = SoundBank.CueTable();
            area = BuildAreaTests.MakeArea("Area", new Vector3(0, 0, 0), price: 100);
        });
        f.Host.Step();

        f.StandAt(area.Transform.Position);
        f.Host.StepSeconds(0.5f);
        // Half a second is about 30 frames on the patch, yet the refusal sounds once and not in
        // every frame.
        Assert.Equal(1, Cues(f.Host, 0, ClipType.NotEnough));
        Assert.Equal(0, Cues(f.Host, 0, ClipType.BuyProgress));

        // With money for half the price: ticks, each higher than the last, then "not enough".
        f.WalkAway();
        f.Wallet.AddMoney(50);
        int from = f.Host.Audio.Sounds.Count;
        f.StandAt(area.Transform.Position);
        f.Host.StepSeconds(5f); // ten ticks 0.4 s apart
        var tick = SoundBank.CueTable().Single(e => e.Type == ClipType.BuyProgress).Clip.Name;
        var ticks = f.Host.Audio.Sounds.Skip(from).Where(s => s.Clip == tick).ToList();
        Assert.Equal(10, ticks.Count);
        // Each tick is varied by at most 5 %; the rise from tick to tick is larger than that over a few ticks.
        Assert.True(ticks[^1].Pitch > ticks[0].Pitch * 1.1f, $"{ticks[0].Pitch} -> {ticks[^1].Pitch}");
        Assert.Equal(1, Cues(f.Host, from, ClipType.NotEnough));
        Assert.Equal(0, Cues(f.Host, from, ClipType.Bought));

        // The rest of the price: the last ticks and the purchase.
        f.WalkAway();
        // The first visit paid 50 of the 100, so 60 covers the rest with 10 to spare and no
        // refusal is due.
        f.Wallet.AddMoney(60);
        from = f.Host.Audio.Sounds.Count;
        f.StandAt(area.Transform.Position);
        f.Host.StepSeconds(6f); // ten ticks and the last banknote's flight
        Assert.Equal(1, Cues(f.Host, from, ClipType.Bought));
        Assert.Equal(0, Cues(f.Host, from, ClipType.NotEnough));
    }

    // An audio controller with the cue table, and footsteps on the player (its own floor's when given).
    private static void WithFootsteps(BuyFixture f, AudioClip[] floor = null)
    {
        f.Host.Build(_ =>
        {
            var go = new GameObject("Audio");
            var audio = go.AddComponent<AudioController>();
            audio._sourceSfxOneShot = go.AddComponent<AudioSource>();
            audio._clips = SoundBank.CueTable();
            var steps = f.Controller.GameObject.AddComponent<FootstepCues>();
            steps._controller = f.Controller._controller;
            if (floor != null) steps._steps = floor;
        });
    }

    [Theory]
    [InlineData(3.5f)]
    [InlineData(7f)]
    public void Footsteps_keep_the_walking_pace_and_stop_with_the_player(float speed)
    {
        using var f = new BuyFixture();
        WithFootsteps(f);
        f.Controller.SetWalkSpeed(speed);
        f.Host.Step(5);
        int from = f.Host.Audio.Sounds.Count;
        f.Host.Steer(new Vector2(1, 0));
        f.Host.StepSeconds(4f);
        int steps = Cues(f.Host, from, ClipType.Footstep);
        float perSecond = steps / 4f;
        // A walk steps every stride; a fast one leaves some steps out (about one in four, never two in a row).
        float share = speed > 6.5f ? 0.77f : 1f;
        Assert.InRange(perSecond, speed / 0.85f * share * 0.85f, speed / 0.85f * share * 1.12f);

        f.Host.Steer(Vector2.Zero);
        f.Host.StepSeconds(0.1f);
        from = f.Host.Audio.Sounds.Count;
        f.Host.StepSeconds(2f);
        Assert.Equal(0, Cues(f.Host, from, ClipType.Footstep));
    }

    [Fact]
    public void Footsteps_take_turns_on_the_feet_and_do_not_repeat_a_variant_on_one_foot()
    {
        using var f = new BuyFixture();
        WithFootsteps(f, SoundBank.Footsteps(StepFloor.Tiles));
        f.Host.Step(5);
        int from = f.Host.Audio.Sounds.Count;
        f.Host.Steer(new Vector2(1, 0));
        f.Host.StepSeconds(6f);
        var played = f.Host.Audio.Sounds.Skip(from).Where(s => s.Clip.StartsWith("step-")).Select(s => s.Clip).ToList();
        Assert.True(played.Count >= 20, $"{played.Count} steps");
        Assert.All(played, p => Assert.StartsWith("step-tiles-", p));
        // step-tiles-l3: foot and variant.
        var feet = played.Select(p => p["step-tiles-".Length]).ToList();
        Assert.True(feet.Zip(feet.Skip(1)).All(p => p.First != p.Second), string.Join(" ", played));
        foreach (char foot in "lr")
        {
            var mine = played.Where(p => p["step-tiles-".Length] == foot).ToList();
            Assert.True(mine.Zip(mine.Skip(1)).All(p => p.First != p.Second), string.Join(" ", mine));
            Assert.True(mine.Distinct().Count() >= 4, string.Join(" ", mine));
        }
    }
}

/// <summary>
/// Level 1 played by the autopilot, in two halves that run side by side (each a test class of its
/// own): from an empty cafe for a while (visitors, service, the first purchases), and from a cafe
/// whose tables, stations and first decorations stand, to the level's end (the last decoration,
/// the upgrades and the cafe).
/// </summary>
internal static class LevelOneCueRun
{
    private static int Cues(HeadlessHost host, int from, ClipType cue) => GameCueTests.Cues(host, from, cue);

    public static readonly ClipType[] Watched =
    {
        ClipType.VisitorArrive, ClipType.VisitorSit, ClipType.OrderShown, ClipType.DishServed, ClipType.MealDone,
        ClipType.MoneyOnTable, ClipType.Bought, ClipType.Upgrade, ClipType.PickMoney, ClipType.LevelComplete,
    };

    /// <summary>
    /// Plays level 1 with the autopilot, from a cafe where the <paramref name="standing"/> areas are
    /// already bought, for at most <paramref name="maxFrames"/> frames or to its end, and checks after
    /// every frame that each event started its cue in that frame; every kind in <paramref name="mustHear"/> must occur.
    /// </summary>
    public static void Play(string half, string[] standing, int maxFrames, ClipType[] mustHear)
    {
        Catalog.RegisterAll();
        var store = new MemoryPreferenceStore();
        foreach (var name in standing)
            store.SetString(ProgressSaveManager.BuildAreaKey(BuildKit.StableId(LevelsManager.SCENE_LEVEL_01, name)), "{\"money\":0,\"isBought\":true}");
        using var host = new HeadlessHost(seed: 7, store);
        AutoplaySettings.Enabled = true;
        host.Load(LevelsManager.SCENE_LEVEL_01);

        int arrived = 0, sat = 0, bought = 0;
        VisitorNoMarker.OnCreateVisitor.Add((_, _) => arrived++);
        VisitorNoMarker.OnSit.Add(_ => sat++);
        BuildArea.OnObjectBought.Add(a => { if (!a.WasRestored) bought++; }); // areas that stood before the start make no sound

        var expected = new Dictionary<ClipType, int>();
        var heard = new Dictionary<ClipType, int>();
        foreach (var c in Watched) { expected[c] = 0; heard[c] = 0; }
        var bubbles = new Dictionary<OrderUI, bool>();
        var tables = new Dictionary<TableNoMarker, TableState>();
        var upgrades = new Dictionary<UpgradeAreaBase, bool>();
        // A banknote pulled by the magnet switches its collider off in the frame its flight starts.
        var notes = new Dictionary<Money, bool>();
        bool levelDone = false;
        float walked = 0;
        var player = host.Find("Player").Transform;
        var last = player.Position;
        int footstepsAtStart = 0, frames = 0;

        while (!levelDone && frames < maxFrames)
        {
            // One walk over the components (as the engine's queries see them) notes the new ones of each kind.
            var all = host.Engine.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c is not (Money or OrderUI or TableNoMarker or UpgradeAreaBase) || !c.IsAlive() || c.GameObject.IsTemplate) continue;
                switch (c)
                {
                    case Money m: notes.TryAdd(m, m.GetComponent<Collider>().Enabled); break;
                    case OrderUI b: bubbles.TryAdd(b, b.GameObject.ActiveSelf); break;
                    case TableNoMarker t: tables.TryAdd(t, t.State); break;
                    case UpgradeAreaBase u: upgrades.TryAdd(u, u.IsObjectBought); break;
                }
            }
            int a0 = arrived, s0 = sat, b0 = bought, sounds = host.Audio.Sounds.Count;

            host.Step();
            frames++;
            levelDone = host.Logs.Contains("Start next level");

            int shown = 0, served = 0, eaten = 0, upgraded = 0, pulled = 0;
            foreach (var m in notes.Keys.ToArray())
            {
                if (!m.Alive()) { notes.Remove(m); continue; }
                bool free = m.GetComponent<Collider>().Enabled;
                if (notes[m] && !free) pulled++;
                notes[m] = free;
            }
            foreach (var b in bubbles.Keys.ToArray())
            {
                bool on = b.Alive() && b.GameObject.ActiveSelf;
                if (on && !bubbles[b]) shown++;
                bubbles[b] = on;
            }
            foreach (var t in tables.Keys.ToArray())
            {
                if (!t.Alive()) continue;
                var was = tables[t];
                if (t.State == TableState.VisitorEating && was != TableState.VisitorEating) served++;
                if (was == TableState.VisitorEating && t.State != TableState.VisitorEating) eaten++;
                tables[t] = t.State;
            }
            foreach (var u in upgrades.Keys.ToArray())
            {
                if (u.IsObjectBought && !upgrades[u] && u.Type != UpgradeType.Cafe) upgraded++;
                upgrades[u] = u.IsObjectBought;
            }

            void Frame(ClipType cue, int facts)
            {
                int n = Cues(host, sounds, cue);
                Assert.True(n == facts, $"frame {frames}: {facts} x {cue} happened, {n} cues started");
                expected[cue] += facts; heard[cue] += n;
            }
            Frame(ClipType.VisitorArrive, arrived - a0);
            Frame(ClipType.VisitorSit, sat - s0);
            Frame(ClipType.OrderShown, shown);
            Frame(ClipType.DishServed, served);
            Frame(ClipType.MealDone, eaten);
            // Every meal in this hall lays its price out as banknotes.
            Frame(ClipType.MoneyOnTable, eaten);
            Frame(ClipType.Bought, frames > 1 ? bought - b0 : 0);
            Frame(ClipType.Upgrade, upgraded);
            Frame(ClipType.PickMoney, pulled);
            Frame(ClipType.LevelComplete, levelDone ? 1 : 0);

            var p = player.Alive() ? player.Position : last;
            var d = p - last;
            last = p;
            if (frames == 1) footstepsAtStart = GameCueTests.Steps(host, 0);
            else if (player.Alive()) walked += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }

        if (mustHear.Contains(ClipType.LevelComplete))
        {
            Assert.True(levelDone, "the autopilot did not finish level 1");
            Assert.Equal(1, heard[ClipType.LevelComplete]);
        }
        // The half had every kind of event it must have, so each of these cues was really heard.
        foreach (var c in mustHear) Assert.True(heard[c] > 0, $"no {c} {half}");
        Assert.True(Cues(host, 0, ClipType.BuyProgress) > heard[ClipType.Bought]);
        Assert.True(Cues(host, 0, ClipType.PickItem) > 0 && Cues(host, 0, ClipType.PutItem) > 0);
        // Footsteps follow the ground covered: one per stride, some left out once the player walks fast.
        int steps = GameCueTests.Steps(host, 0) - footstepsAtStart;
        Assert.InRange(steps, walked / 0.85f * 0.65f, walked / 0.85f * 1.1f);
        // The cafe grew, and the music with it: every layer plays by the end.
        if (levelDone) Assert.Equal(3, AudioController.Instance.MusicLayers);
        // The music started with the level and loops on its own bus.
        var music = host.Audio.Sounds.First(s => s.Clip.StartsWith("music-"));
        Assert.Equal((AudioBus.Music, true), (music.Bus, music.Loop));
    }

}

public class LevelOneCuesFromAnEmptyCafeTests
{
    [Fact]
    public void Level_1_played_by_the_autopilot_from_an_empty_cafe_sounds_each_event_in_the_frame_it_happens() =>
        LevelOneCueRun.Play("from an empty cafe", Array.Empty<string>(), 15_000,
            LevelOneCueRun.Watched.Except(new[] { ClipType.Upgrade, ClipType.LevelComplete }).ToArray());
}

public class LevelOneCuesToTheEndTests
{
    [Fact]
    public void Level_1_played_by_the_autopilot_to_its_end_sounds_each_event_in_the_frame_it_happens() =>
        LevelOneCueRun.Play("to the end", new[] { "Table 2", "Table 3", "Table 4", "Tea Dispenser", "Oven", "Plant Left", "Plant Right", "Sofa" },
            20 * 3600, LevelOneCueRun.Watched);
}
