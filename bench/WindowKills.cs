using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// "window-kills": the real program plays in a window (under an Xvfb server of its own per lane)
/// with the autopilot buying, recording its run, and is killed (SIGKILL) at a random moment; then
/// it is started again on the same data folder, many times over. The window's recording is
/// written line by line, so after each kill the run is played back headless up to where it was
/// killed: that says what the game had in memory at the kill, and a few seconds before it. The
/// store the next start opens must be undamaged and hold no more than the game had at the kill
/// (no money twice), every purchase made a second or more before the kill (none lost), and at
/// least what the game had one autosave interval before the kill (at most that much play lost).
/// Usage: window-kills [--kills N] [--lanes L] [--min S] [--max S] [--program DLL]
/// </summary>
public static class WindowKills
{
    private sealed record Moment(long Worth, int Bought, string Scene);

    public static int Run(string[] args)
    {
        var a = new VerbArgs("window-kills", args, new[] { "--kills", "--lanes", "--min", "--max", "--program" });
        int kills = (int)a.Whole("--kills", 100, 1, 100_000), lanes = (int)a.Whole("--lanes", 4, 1, 64);
        // Long enough for the autopilot to buy between kills.
        double min = a.Number("--min", 30, 1, 3600), max = a.Number("--max", 120, 1, 3600);
        if (max < min) throw new UsageException("window-kills: --max must not be less than --min.");
        string dll = Path.GetFullPath(a.Text("--program", Path.Combine(AppContext.BaseDirectory, "../../../../desktop/bin/Release/net10.0/Larkmoor.Desktop.dll")));
        if (!File.Exists(dll)) { Console.Error.WriteLine($"window-kills: {dll} is not built (dotnet build -c Release desktop)"); return 2; }
        if (!File.Exists("/usr/bin/Xvfb")) { Console.Error.WriteLine("window-kills needs Xvfb (apt-get install xvfb)"); return 2; }
        Catalog.RegisterAll();
        string root = Path.Combine(Path.GetTempPath(), "larkmoor-window-kills");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);

        long done = 0, duplicated = 0, lost = 0, tooMuchLost = 0, damaged = 0, failedStarts = 0, purchases = 0, whilePaying = 0, levels = 0;
        var problems = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var rnd = new Random(20270102 + lane);
            string dir = Directory.CreateDirectory(Path.Combine(root, "lane" + lane.ToString(CultureInfo.InvariantCulture))).FullName;
            using var xvfb = StartXvfb(out string display);
            int mine = kills / lanes + (lane < kills % lanes ? 1 : 0);
            for (int k = 0; k < mine; k++)
            {
                string rec = Path.Combine(dir, $"run{k}.replay");
                string where = $"lane {lane} kill {k}";
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { dll, "--autoplay", "--seed", (lane * 1000 + k).ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--record", rec }) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                using var p = Process.Start(psi)!;
                var output = new ConcurrentQueue<(DateTime at, string line)>();
                using var playing = new ManualResetEventSlim();
                var reader = Task.Run(() => { for (string l; (l = p.StandardOutput.ReadLine()) != null;) { output.Enqueue((DateTime.UtcNow, l)); if (l.StartsWith("Load money", StringComparison.Ordinal)) playing.Set(); } });
                var errors = p.StandardError.ReadToEndAsync();
                if (!playing.Wait(TimeSpan.FromSeconds(90)))
                {
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    p.WaitForExit();
                    Interlocked.Increment(ref failedStarts);
                    problems.Enqueue($"{where}: the game did not start\n{string.Join("\n", output.Select(o => o.line).TakeLast(10))}\n{errors.Result}");
                    continue;
                }
                Thread.Sleep(TimeSpan.FromSeconds(min + rnd.NextDouble() * (max - min)));
                var killedAt = DateTime.UtcNow;
                p.Kill(); // SIGKILL: no pause, no save
                p.WaitForExit();
                reader.Wait();
                var lines = output.ToArray();
                if (lines.Any(l => l.line.Contains("is damaged", StringComparison.Ordinal)))
                { Interlocked.Increment(ref damaged); problems.Enqueue($"{where}: the start found a damaged file"); }
                if (errors.Result.Contains("   at ", StringComparison.Ordinal)) problems.Enqueue($"{where}: a stack trace\n{errors.Result}");
                int boughtLines = lines.Count(l => l.line.StartsWith("Bought ", StringComparison.Ordinal));
                // Purchases of the level in play: those before a level change went with the erased store.
                int levelStart = Array.FindLastIndex(lines, l => l.line == "Start next level") + 1;
                int boughtSettled = lines.Skip(levelStart).Count(l => l.line.StartsWith("Bought ", StringComparison.Ordinal) && (killedAt - l.at).TotalSeconds >= 1);
                Interlocked.Add(ref purchases, boughtLines);

                // What the game had: its run played back up to the kill, and one autosave interval before.
                var (atKill, before, early, paying, error) = PlayBack(rec, ProgressSaveManager.AutosaveInterval + 1, 1);
                if (error != null) { problems.Enqueue($"{where}: the recording cannot be played back: {error}"); continue; }
                if (paying) Interlocked.Increment(ref whilePaying);
                var (scenePrices, initialMoney) = PricesOf(atKill.Scene);
                Moment stored;
                using (var engine = new Engine(1))
                using (var store = SqlitePreferenceStore.OpenIn(dir))
                {
                    string level = store.GetString(ProgressSaveManager.KEY_CURRENT_LEVEL, "");
                    var (p2, m2) = level.Length > 0 && level != atKill.Scene ? PricesOf(level) : (scenePrices, initialMoney);
                    stored = new Moment(StoreWorth.Stored(store, p2, m2), store.Keys.Count(key => key.StartsWith(ProgressSaveManager.KEY_BUILD_AREA, StringComparison.Ordinal)
                        && IsBought(store.GetString(key, ""))), level);
                }
                if (levelStart > 0) Interlocked.Increment(ref levels);
                if (stored.Scene.Length > 0 && stored.Scene != atKill.Scene)
                {
                    // The level was finished at the kill: the store was erased for the next one.
                }
                else
                {
                    if (stored.Worth > atKill.Worth) { Interlocked.Increment(ref duplicated); problems.Enqueue($"{where}: the store is worth {stored.Worth}, the game had {atKill.Worth} at the kill"); }
                    if (early.Scene == atKill.Scene && stored.Bought < early.Bought) { Interlocked.Increment(ref lost); problems.Enqueue($"{where}: {early.Bought} areas bought a second before the kill, {stored.Bought} in the store"); }
                    // (A level that began within those seconds started from nothing: no floor then.)
                    if (before.Scene == atKill.Scene && stored.Worth < before.Worth) { Interlocked.Increment(ref tooMuchLost); problems.Enqueue($"{where}: the store is worth {stored.Worth}, the game had {before.Worth} {ProgressSaveManager.AutosaveInterval + 1} s before the kill"); }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {where}: killed {(killedAt - lines.First(l => l.line.StartsWith("Load money", StringComparison.Ordinal)).at).TotalSeconds:0.0} s into {atKill.Scene}; store worth {stored.Worth} bought {stored.Bought}; " +
                    $"the game had {before.Worth} {ProgressSaveManager.AutosaveInterval + 1} s before the kill, {atKill.Worth} (bought {atKill.Bought}) at it{(paying ? ", paying an area" : "")}"));
                if (boughtSettled > 0 && early.Bought < boughtSettled) problems.Enqueue($"{where}: {boughtSettled} purchases said a second before the kill, the playback has {early.Bought}");
                Interlocked.Increment(ref done);
            }
        });
        clock.Stop();
        foreach (var p in problems.Take(12)) Console.WriteLine("  " + p.Replace("\n", "\n    "));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-kills kills={done} purchases={purchases} kills_while_paying={whilePaying} levels_changed={levels} failed_starts={failedStarts} damaged_on_start={damaged} " +
            $"duplicated_money={duplicated} lost_purchases={lost} more_than_an_autosave_lost={tooMuchLost} seconds={clock.Elapsed.TotalSeconds:0}"));
        return duplicated + lost + tooMuchLost + damaged + failedStarts == 0 && problems.IsEmpty ? 0 : 1;
    }

    /// <summary>
    /// Plays a killed window's recording back headless: the worth and purchases the game would have
    /// committed at its last recorded frame, <paramref name="secondsBefore"/> and <paramref name="earlySeconds"/>
    /// of game time before it, and whether an area was being paid in the last half second.
    /// </summary>
    private static (Moment atEnd, Moment before, Moment early, bool paying, string error) PlayBack(string path, double secondsBefore, double earlySeconds)
    {
        // A killed recording has no end line: it ends where the game was killed.
        var text = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        long frames = 0;
        foreach (var l in text)
        {
            if (l.StartsWith("f ", StringComparison.Ordinal)) frames++;
            else if (l.StartsWith("= ", StringComparison.Ordinal)) frames += long.Parse(l[2..], CultureInfo.InvariantCulture);
        }
        // The last line may have been cut by the kill.
        if (text.Count > 0 && text[^1].StartsWith("f ", StringComparison.Ordinal) && text[^1].Split(' ').Length != 12) { text.RemoveAt(text.Count - 1); frames--; }
        text.Add($"end {frames} \"\"");
        string fixedPath = path + ".played";
        File.WriteAllLines(fixedPath, text);
        RunReplay replay;
        try
        {
            replay = FuzzRun.LoadReplay(fixedPath);
        }
        catch (FormatException e) { return (null, null, null, false, e.Message); }
        // Game time of each frame, to find the moments before the end.
        var store = replay.Start.CreateStore();
        using var host = new HeadlessHost(seed: replay.Start.Seed, store: store, recordSounds: false);
        host.Engine.RethrowExceptions = false;
        AutoplaySettings.Enabled = replay.Start.Autoplay;
        host.Load(replay.Start.Scene);
        // First pass: the game time at the end.
        var probe = FuzzRun.LoadReplay(fixedPath);
        double endTime;
        using (var p2 = new HeadlessHost(seed: probe.Start.Seed, store: probe.Start.CreateStore(), recordSounds: false))
        {
            p2.Engine.RethrowExceptions = false;
            p2.Load(probe.Start.Scene);
            probe.PlayToEnd(p2.Engine);
            endTime = p2.Engine.Clock.GameTimeD;
        }
        Moment before = null, early = null;
        var lastPrices = new Dictionary<IBuyable, int>();
        bool paying = false;
        while (replay.StepNext(host.Engine, out _))
        {
            double t = host.Engine.Clock.GameTimeD;
            if (before == null && t >= endTime - secondsBefore) before = Take(host.Engine);
            if (early == null && t >= endTime - earlySeconds) early = Take(host.Engine);
            if (t >= endTime - 0.5)
                foreach (var b in host.Engine.FindAll<IBuyable>())
                {
                    if (lastPrices.TryGetValue(b, out int was) && was != b.CurrentPrice) paying = true;
                    lastPrices[b] = b.CurrentPrice;
                }
        }
        var atEnd = Take(host.Engine);
        return (atEnd, before ?? atEnd, early ?? atEnd, paying, null);
    }

    /// <summary>What the game would commit now: its progress saved into a store of its own, and that store's worth.</summary>
    private static Moment Take(Engine engine)
    {
        var memory = new MemoryPreferenceStore();
        var own = engine.Preferences;
        engine.Preferences = memory;
        foreach (var key in own.Keys)
            switch (own.GetValue(key))
            {
                case string s: memory.SetString(key, s); break;
                case int i: memory.SetInt(key, i); break;
                case float f: memory.SetFloat(key, f); break;
            }
        engine.FindFirst<ProgressSaveManager>()?.SaveProgress();
        engine.Preferences = own;
        string scene = engine.Scenes.ActiveSceneName;
        var (prices, initialMoney) = PricesOf(LevelsManager.LevelScenes.Contains(scene) ? scene : LevelsManager.LevelScenes[0]);
        engine.MakeCurrent(); // working the prices out ran a level of its own
        int bought = memory.Keys.Count(k => k.StartsWith(ProgressSaveManager.KEY_BUILD_AREA, StringComparison.Ordinal) && IsBought(memory.GetString(k, "")));
        return new Moment(StoreWorth.Stored(memory, prices, initialMoney), bought, scene);
    }

    /// <summary>A record the game restores as bought: marked so, or paid down to nothing (a kill can land between the two commits).</summary>
    private static bool IsBought(string record) =>
        record != null && (record.Contains("\"isBought\":true", StringComparison.Ordinal) || record.Contains("\"money\":0,", StringComparison.Ordinal));

    private static readonly ConcurrentDictionary<string, (Dictionary<string, int>, int)> Prices = new();

    /// <summary>The initial prices of a level's areas (and its starting money), worked out once per level.</summary>
    private static (Dictionary<string, int> prices, int initialMoney) PricesOf(string scene) => Prices.GetOrAdd(scene, s => StoreWorth.InitialPrices(s));

    private static IDisposable StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        display = ":" + p.StandardOutput.ReadLine()!.Trim();
        return new Stopper(p);
    }

    private sealed class Stopper(Process p) : IDisposable
    {
        public void Dispose() { try { p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { } p.Dispose(); }
    }
}
