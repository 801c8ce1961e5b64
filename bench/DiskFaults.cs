using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// "disk-faults": the real program (the built desktop assembly) plays the first level headless
/// with the autopilot buying, while strace makes one of its writes to the data folder's files fail
/// with ENOSPC, or one of its fsyncs with EIO, once or from then on, at a random point. Then the
/// game is started again on the same folder and its store is read. The game is the same for a
/// seed whatever happens to its files, so a run of the same seed without faults says what the
/// store would hold. Each run must end without a crash or a stack trace, say in a line that
/// something could not be written, and leave a store that the next start opens undamaged with
/// money and purchases the game had: never more worth than without the fault (no money twice),
/// no purchase the game did not make, every purchase made before the first failure still bought
/// (none lost); and after a single fault, the later saves write everything, so the store is
/// exactly the one of the run without it.
/// Usage: disk-faults [--runs N] [--jobs J] [--frames F] [--program DLL] [--seed S] [--max-write N] [--max-sync N]
/// </summary>
public static class DiskFaults
{
    private static readonly string[] Files = { "prefs.db", "prefs.db-wal", "prefs.db-journal", "analytics.db", "analytics.db-wal", "analytics.db-journal", "larkmoor.log" };
    private static readonly Regex Failure = new(@"could not save|cannot be written|could not be stored|disk is full|cannot be opened|cannot be created|nothing will be kept|will not be saved", RegexOptions.Compiled);

    /// <summary>What a store holds of the level's progress: its worth, its bought areas, its values (play time, counted in real time, left out).</summary>
    private sealed record Stored(long Worth, int Bought, Dictionary<string, string> Values);

    public static int Run(string[] args)
    {
        int runs = 500, jobs = Math.Max(1, Environment.ProcessorCount / 3), frames = 7200, seed = 2027, seeds = 20;
        // strace counts the calls per thread: the N-th write (or sync) of one of the game's threads fails.
        int maxWrite = 60, maxSync = 20;
        string dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../desktop/bin/Release/net10.0/Larkmoor.Desktop.dll"));
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--program": dll = Path.GetFullPath(Next()); break;
                case "--max-write": maxWrite = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--max-sync": maxSync = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"disk-faults: unknown option {args[i]}"); return 2;
            }
        }
        if (!File.Exists("/usr/bin/strace")) { Console.Error.WriteLine("disk-faults needs strace (apt-get install strace)"); return 2; }
        if (!File.Exists(dll)) { Console.Error.WriteLine($"disk-faults: {dll} is not built (dotnet build -c Release desktop)"); return 2; }
        string root = Path.Combine(Path.GetTempPath(), "larkmoor-disk-faults");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        var (prices, initialMoney) = StoreWorth.InitialPrices("Game Level 1");

        var control = new ConcurrentDictionary<int, Stored>();
        Parallel.For(1, seeds + 1, new ParallelOptions { MaxDegreeOfParallelism = jobs }, s =>
        {
            string dir = Directory.CreateDirectory(Path.Combine(root, "control" + s.ToString(CultureInfo.InvariantCulture))).FullName;
            var (exit, output) = Exec("dotnet", Play(dll, dir, s, frames), 300);
            if (exit != 0) throw new InvalidOperationException($"the control run of seed {s} failed: exit {exit}\n{Tail(output)}");
            control[s] = Read(dir, prices, initialMoney);
        });

        long injected = 0, crashes = 0, traces = 0, silent = 0, lost = 0, duplicated = 0, notExact = 0, damaged = 0, purchases = 0, persistent = 0, invented = 0;
        var problems = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
        {
            var rnd = new Random(seed * 1000 + run);
            int gameSeed = 1 + run % seeds;
            string dir = Directory.CreateDirectory(Path.Combine(root, "run" + run.ToString(CultureInfo.InvariantCulture))).FullName;
            bool sync = rnd.Next(3) == 0, always = rnd.Next(2) == 0;
            int when = 1 + rnd.Next(sync ? maxSync : maxWrite);
            string fault = sync ? $"fsync,fdatasync:error=EIO:when={when}{(always ? "+" : "")}" : $"write,pwrite64:error=ENOSPC:when={when}{(always ? "+" : "")}";
            string trace = Path.Combine(root, $"run{run}.trace");
            var args = new List<string> { "-f", "-qq", "-o", trace, "-e", "trace=write,pwrite64,fsync,fdatasync", "-y", "-e", "inject=" + fault };
            foreach (var f in Files) { args.Add("-P"); args.Add(Path.Combine(dir, f)); }
            args.Add("dotnet");
            args.AddRange(Play(dll, dir, gameSeed, frames));
            var (exit, output) = Exec("/usr/bin/strace", args, 300);
            bool hit = File.Exists(trace) && File.ReadAllText(trace).Contains("(INJECTED)", StringComparison.Ordinal);
            string Where() => $"run {run} ({fault}, seed {gameSeed})";
            if (hit) Interlocked.Increment(ref injected);
            if (always) Interlocked.Increment(ref persistent);
            if (exit != 0) { Interlocked.Increment(ref crashes); problems.Enqueue($"{Where()}: exit {exit}\n{Tail(output)}"); return; }
            if (output.Contains("   at ", StringComparison.Ordinal) || output.Contains("Unhandled exception", StringComparison.Ordinal))
            { Interlocked.Increment(ref traces); problems.Enqueue($"{Where()}: a stack trace\n{Tail(output)}"); }
            var lines = output.Split('\n');
            int firstFailure = Array.FindIndex(lines, l => Failure.IsMatch(l));
            if (hit && firstFailure < 0) { Interlocked.Increment(ref silent); problems.Enqueue($"{Where()}: a write failed and no line said so\n{Tail(output)}"); }
            int boughtBeforeFailure = lines.Take(firstFailure < 0 ? lines.Length : firstFailure).Count(l => l.StartsWith("Bought ", StringComparison.Ordinal));
            Interlocked.Add(ref purchases, lines.Count(l => l.StartsWith("Bought ", StringComparison.Ordinal)));

            // The restart: the program opens what the faulted run left; then the store is read as it is.
            var (restartExit, restartOutput) = Exec("dotnet", new[] { dll, "--headless", "--scene", "Game Level 1", "--frames", "1", "--data-dir", dir }, 120);
            if (restartExit != 0) { Interlocked.Increment(ref crashes); problems.Enqueue($"{Where()}: the restart failed: exit {restartExit}\n{Tail(restartOutput)}"); return; }
            if (restartOutput.Contains("is damaged", StringComparison.Ordinal)) { Interlocked.Increment(ref damaged); problems.Enqueue($"{Where()}: the restart found a damaged file\n{Tail(restartOutput)}"); }
            var after = Read(dir, prices, initialMoney);
            var want = control[gameSeed];
            if (after.Worth > want.Worth) { Interlocked.Increment(ref duplicated); problems.Enqueue($"{Where()}: worth {after.Worth} after the restart, {want.Worth} without the fault"); }
            if (after.Bought < boughtBeforeFailure) { Interlocked.Increment(ref lost); problems.Enqueue($"{Where()}: {boughtBeforeFailure} purchases before the first failure, {after.Bought} after the restart"); }
            if (after.Values.Any(kv => IsBought(kv) && !(want.Values.TryGetValue(kv.Key, out var w) && IsBought(new(kv.Key, w)))))
            { Interlocked.Increment(ref invented); problems.Enqueue($"{Where()}: a purchase after the restart that the run never made"); }
            bool same = after.Values.Count == want.Values.Count && after.Values.All(kv => want.Values.TryGetValue(kv.Key, out var v) && v == kv.Value);
            if (!always && !same) { Interlocked.Increment(ref notExact); problems.Enqueue($"{Where()}: a single fault, but the store differs from the run without it (worth {after.Worth} vs {want.Worth})"); }
            try { Directory.Delete(dir, true); File.Delete(trace); } catch (IOException) { }
        });
        clock.Stop();
        foreach (var p in problems.Take(10)) Console.WriteLine("  " + p.Replace("\n", "\n    "));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"disk-faults runs={runs} faults_hit={injected} persistent={persistent} purchases={purchases} crashes={crashes} stack_traces={traces} silent_failures={silent} " +
            $"lost_purchases={lost} duplicated_money={duplicated} invented_purchases={invented} single_fault_not_exact={notExact} damaged_on_restart={damaged} frames={frames} seconds={clock.Elapsed.TotalSeconds:0}"));
        return crashes + traces + silent + lost + duplicated + invented + notExact + damaged == 0 ? 0 : 1;
    }

    private static bool IsBought(KeyValuePair<string, string> kv) =>
        kv.Key.StartsWith(ProgressSaveManager.KEY_BUILD_AREA, StringComparison.Ordinal) && kv.Value.Contains("\"isBought\":true", StringComparison.Ordinal);

    private static string[] Play(string dll, string dir, int seed, int frames) => new[] { dll, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--scene", "Game Level 1", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir };

    /// <summary>The store of <paramref name="dir"/>, read as the game reads it.</summary>
    private static Stored Read(string dir, Dictionary<string, int> prices, int initialMoney)
    {
        using var engine = new Engine(1);
        using var store = SqlitePreferenceStore.OpenIn(dir);
        var values = store.Keys.Where(k => k != ProgressSaveManager.KEY_PLAYTIME).ToDictionary(k => k, k => Convert.ToString(store.GetValue(k), CultureInfo.InvariantCulture));
        return new Stored(StoreWorth.Stored(store, prices, initialMoney), values.Count(IsBought), values);
    }

    private static (int exit, string output) Exec(string file, IEnumerable<string> args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { try { p.Kill(true); } catch (InvalidOperationException) { } p.WaitForExit(); return (-1, o.Result + e.Result); }
        p.WaitForExit();
        return (p.ExitCode, o.Result + e.Result);
    }

    private static string Tail(string s) => string.Join("\n", s.Split('\n').TakeLast(12));
}
