/*
 * Plays levels headless with the autopilot and turns what happened into a Markdown report and one
 * SVG wallet plot per level. Run checks the options, plays the seeds of a level side by side
 * through Play, and then hands the finished runs, in seed order, to Describe and Plot. Play learns
 * of purchases and of the finish by reading the game's log lines, and samples wallet and offers
 * from the running engine. Each run fills its own Result, from which the waits, medians and curves
 * are worked out afterwards, so the reporting methods need no engine. All times are game time in
 * seconds until they are printed.
 */
using System.Globalization;
using System.Text;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// The balance report for whoever tunes the levels: the autopilot plays each level headless from an
/// empty store over N seeds, and the report gives per level how long it took, the purchase
/// timeline, the wallet per minute, the longest wait with nothing to buy (and between two
/// purchases), the number of purchases and a plot of the
/// wallet over time (SVG).
/// Usage: dotnet run -c Release --project bench -- balance [--seeds N] [--out DIR] [--minutes M] [--level 1|2|3] [--trace]
/// </summary>
public static class BalanceReport
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// What one run of one seed recorded. Play appends to the lists as game time advances, and the
    /// methods below rely on that time order.
    /// </summary>
    public sealed class Result
    {
        public int Seed;
        public string Level;
        /// <summary>
        /// Stays at -1 until the finish is seen, which is what Finished tests, so a run that hits
        /// the time limit keeps the negative value.
        /// </summary>
        public float FinishedAt = -1;
        public List<(float t, string what, int price)> Purchases = new();
        public List<(float t, int amount)> Wallet = new();
        /// <summary>
        /// Filled only when tracing is asked for, with one entry per change of activity rather than
        /// one per step.
        /// </summary>
        public List<(float t, string activity)> Trace = new();
        /// <summary>Once a second: whether the wallet covered the full price of anything on offer.</summary>
        public List<(float t, bool canBuy)> Offers = new();
        public bool Finished => FinishedAt >= 0;

        /// <summary>The longest stretch in which the wallet covered nothing on offer (the player could only earn).</summary>
        public (float from, float length) LongestNothingToBuy()
        {
            float bestFrom = 0, best = 0, from = -1;
            // An unfinished run is measured up to its last sample, and a run without samples up to
            // 0.
            float end = Finished ? FinishedAt : (Offers.Count > 0 ? Offers[^1].t : 0);
            // The added entry at the end counts as able to buy, so a stretch still open when the
            // run stops is closed and measured too. With samples false at 10, false at 11 and true
            // at 12, the stretch starts at 10 and has length 2.
            foreach (var (t, canBuy) in Offers.Append((end, true)))
            {
                if (!canBuy && from < 0) from = t;
                else if (canBuy && from >= 0)
                {
                    // The strict comparison keeps the earliest of equally long stretches.
                    if (t - from > best) { best = t - from; bestFrom = from; }
                    from = -1;
                }
            }
            return (bestFrom, best);
        }

        /// <summary>The longest stretch from the start or a purchase to the next purchase (or the end).</summary>
        public (float from, float length) LongestGap()
        {
            float prev = 0, bestFrom = 0, best = 0;
            float end = Finished ? FinishedAt : (Wallet.Count > 0 ? Wallet[^1].t : 0);
            // The end is added as if it were a purchase, so the wait after the last one counts.
            // Purchases at 30 and 100 with the end at 120 give waits of 30, 70 and 20, and the
            // result is (30, 70). A run that bought nothing yields one wait from 0 to the end.
            foreach (var (t, _, _) in Purchases.Append((end, "", 0)))
            {
                if (t - prev > best) { best = t - prev; bestFrom = prev; }
                prev = t;
            }
            return (bestFrom, best);
        }
    }

    /// <summary>
    /// A bad option ends in a UsageException before any level is played or any folder is made. The
    /// report file is written only once all chosen levels are done, while each plot is written as
    /// soon as its level is.
    /// </summary>
    public static int Run(string[] args)
    {
        var given = new VerbArgs("balance", args, new[] { "--seeds", "--out", "--minutes", "--level" }, new[] { "--trace" });
        int seeds = (int)given.Whole("--seeds", 10, 1, 10_000);
        string outDir = given.Text("--out", "balance");
        float minutes = (float)given.Number("--minutes", 20, 0.1, 24 * 60);
        bool trace = given.Flag("--trace");
        var levels = new List<string>();
        foreach (var l in given.All("--level"))
        {
            // Levels are numbered from 1 on the command line and looked up from 0 in the list. The
            // option may be repeated, and the levels are played in the order given.
            if (!int.TryParse(l, NumberStyles.Integer, Inv, out int n) || n < 1 || n > LevelsManager.LevelScenes.Count)
                throw new UsageException($"balance: --level needs a level number from 1 to {LevelsManager.LevelScenes.Count}, not \"{l}\".");
            levels.Add(LevelsManager.LevelScenes[n - 1]);
        }
        if (levels.Count == 0) levels.AddRange(LevelsManager.LevelScenes);
        Directory.CreateDirectory(outDir);
        Catalog.RegisterAll();

        var report = new StringBuilder();
        report.AppendLine($"# Balance report: the autopilot over {seeds} seeds per level, from an empty store");
        report.AppendLine();
        foreach (var level in levels)
        {
            // Each engine is current on its own thread: a few seeds run side by side.
            var played = new Result[seeds];
            // Each pass writes only its own slot, so the array needs no lock, and the results stay
            // in seed order whichever run ends first. Seeds run from 1 to the number asked for,
            // and the call returns only when all of them have been played.
            Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) },
                i => played[i] = Play(level, i + 1, minutes, trace));
            var runs = new List<Result>(played);
            foreach (var run in runs)
            {
                int seed = run.Seed;
                Console.WriteLine($"{level} seed {seed}: " + (run.Finished ? $"finished at {Clock(run.FinishedAt)}" : $"NOT finished in {minutes} min")
                    + $", {run.Purchases.Count} purchases, longest wait between purchases {Clock(run.LongestGap().length)} from {Clock(run.LongestGap().from)}"
                    + $", longest with nothing to buy {Clock(run.LongestNothingToBuy().length)} from {Clock(run.LongestNothingToBuy().from)}");
                if (trace) foreach (var (t, a) in run.Trace) Console.WriteLine($"  {Clock(t)} {a}");
            }
            Describe(report, level, runs);
            // The name must differ per level, since the plots share one folder: "Game Level 1"
            // gives wallet-game-level-1.svg.
            var svg = Path.Combine(outDir, "wallet-" + level.Replace(' ', '-').ToLowerInvariant() + ".svg");
            File.WriteAllText(svg, Plot(level, runs));
            report.AppendLine($"Wallet plot: {Path.GetFileName(svg)}");
            report.AppendLine();
        }
        var path = Path.Combine(outDir, "balance.md");
        File.WriteAllText(path, report.ToString());
        Console.WriteLine(report.ToString());
        Console.WriteLine($"Written: {path}");
        return 0;
    }

    /// <summary>Plays one level with the autopilot until it starts the next level or the time is up.</summary>
    public static Result Play(string level, int seed, float minutes, bool trace = false)
    {
        var run = new Result { Seed = seed, Level = level };
        // A new in-memory store for every run, so no run starts with the progress of another.
        using var host = new HeadlessHost(seed, new MemoryPreferenceStore(), recordSounds: false);
        host.Engine.RethrowExceptions = false;
        AutoplaySettings.Enabled = true;
        host.Load(level);
        // Counts 60 steps to the second, so 20 minutes allow 72000 steps. The other counter is the
        // index of the first log line not yet read, which makes each line count once.
        int seen = 0, frames = (int)(minutes * 3600);
        string activity = null;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            float t = host.GameTime;
            var lines = host.Logs.Lines;
            for (; seen < lines.Count; seen++)
            {
                var line = lines[seen];
                // The log is the only source for purchases and for the finish, so rewording either
                // message in the game would leave the report without them. A purchase gets the
                // game time of the step after which its line was found.
                if (TryPurchase(line, out var what, out var price)) run.Purchases.Add((t, what, price));
                else if (line == "Start next level" && !run.Finished) run.FinishedAt = t;
            }
            // Leaves before sampling, so the finishing step adds no wallet entry and the finish
            // time can lie a little after the last sample.
            if (run.Finished) break;
            // Wallet and offers are sampled together every 60th step, the first included, and
            // skipped while there is no money controller.
            if (f % 60 == 0 && MoneyController.Instance != null)
            {
                int money = MoneyController.Instance.Amount;
                run.Wallet.Add((t, money));
                // When nothing is on offer the price is null, the pattern does not match, and the
                // sample counts as unable to buy.
                run.Offers.Add((t, CheapestOffer(host.Engine) is int cheapest && money >= cheapest));
            }
            if (trace)
            {
                var now = host.Engine.FindFirst<Autopilot>()?.Activity;
                // The remembered activity starts as null, so nothing is recorded until the
                // autopilot reports a first one.
                if (now != activity) { activity = now; run.Trace.Add((t, now)); }
            }
        }
        return run;
    }

    /// <summary>The lowest price still to pay of anything on offer now (areas, upgrades, the cafe), or null.</summary>
    private static int? CheapestOffer(Engine engine)
    {
        // Null stands for no offer found yet, so the first valid price is taken whatever its size.
        // An area reached both directly and through a spender does no harm, since only the minimum
        // is kept.
        int? best = null;
        foreach (var area in engine.FindAll<BuildArea>())
            if (area.IsActiveAndEnabled && !area.IsObjectBought && area.CurrentPrice > 0 && (best == null || area.CurrentPrice < best)) best = area.CurrentPrice;
        foreach (var spender in engine.FindAll<MoneySpender>())
        {
            var up = spender.Area;
            if (spender.IsActiveAndEnabled && up != null && !up.IsObjectBought && up.CurrentPrice > 0 && (best == null || up.CurrentPrice < best)) best = up.CurrentPrice;
        }
        return best;
    }

    /// <summary>
    /// Splits a log line into name and price. "Bought Table for 50" has " for " at index 12, so the
    /// name is characters 7 to 11, "Table", and the price is read from index 17. Any line without
    /// the prefix or without a whole number at its end returns false.
    /// </summary>
    private static bool TryPurchase(string line, out string what, out int price)
    {
        what = null; price = 0;
        if (!line.StartsWith("Bought ", StringComparison.Ordinal)) return false;
        // Searches from the end, so a name that itself contains " for " stays whole.
        int at = line.LastIndexOf(" for ", StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(line.AsSpan(at + 5), NumberStyles.Integer, Inv, out price)) return false;
        what = line[7..at];
        return true;
    }

    /// <summary>
    /// Appends one level's section to the report. It needs at least one run, which the lower limit
    /// of 1 on the seeds option ensures. Medians here take the element at count / 2 of a sorted
    /// list without averaging: of four values, the third.
    /// </summary>
    private static void Describe(StringBuilder r, string level, List<Result> runs)
    {
        var done = runs.Where(x => x.Finished).Select(x => x.FinishedAt / 60f).OrderBy(x => x).ToList();
        r.AppendLine($"## {level}");
        r.AppendLine();
        r.AppendLine($"Finished: {done.Count} of {runs.Count}" + (done.Count > 0
            ? $"; minutes min {done[0]:0.0}, median {done[done.Count / 2]:0.0}, max {done[^1]:0.0}" : ""));
        var gaps = runs.Select(x => x.LongestGap()).ToList();
        var worst = gaps.OrderByDescending(g => g.length).First();
        var idle = runs.Select(x => x.LongestNothingToBuy()).OrderBy(g => g.length).ToList();
        r.AppendLine($"Longest wait with nothing to buy (the wallet covers nothing on offer): median {Clock(idle[idle.Count / 2].length)}, worst {Clock(idle[^1].length)} (from {Clock(idle[^1].from)})");
        r.AppendLine();
        var counts = runs.Select(x => x.Purchases.Count).OrderBy(n => n).ToList();
        r.AppendLine($"Purchases per run: min {counts[0]}, median {counts[counts.Count / 2]}, max {counts[^1]}");
        r.AppendLine();
        r.AppendLine($"Longest wait between purchases: median {Clock(gaps.Select(g => g.length).OrderBy(x => x).ElementAt(gaps.Count / 2))}, worst {Clock(worst.length)} (from {Clock(worst.from)})");
        r.AppendLine();

        r.AppendLine("Purchase timeline (median time over the seeds that bought it):");
        r.AppendLine();
        r.AppendLine("| purchase | price | median | earliest | latest | seeds |");
        r.AppendLine("|---|---|---|---|---|---|");
        // Groups purchases by name over all runs and orders the rows by median time, so the table
        // reads as a typical game would go. The price shown is that of the first run in seed order
        // that made the purchase.
        var byName = runs.SelectMany(x => x.Purchases).GroupBy(p => p.what)
            .Select(g => (name: g.Key, price: g.First().price, times: g.Select(p => p.t).OrderBy(t => t).ToList()))
            .OrderBy(g => g.times[g.times.Count / 2]);
        foreach (var g in byName)
            r.AppendLine($"| {g.name} | {g.price} | {Clock(g.times[g.times.Count / 2])} | {Clock(g.times[0])} | {Clock(g.times[^1])} | {g.times.Count} |");
        r.AppendLine();

        r.AppendLine("Wallet per minute (mean over the seeds still playing):");
        r.AppendLine();
        var sb = new StringBuilder("| minute |");
        var row = new StringBuilder("| wallet |");
        for (int m = 0; ; m++)
        {
            // Takes each run's first sample at or after the minute mark. The cast to a nullable
            // makes a run with no such sample give null instead of 0, so ended runs drop out of
            // the mean while an empty wallet still counts. The loop stops at the first minute no
            // run reached.
            var at = runs.Select(x => x.Wallet.Where(w => w.t >= m * 60f).Select(w => (int?)w.amount).FirstOrDefault()).Where(a => a.HasValue).ToList();
            if (at.Count == 0) break;
            sb.Append($" {m} |");
            row.Append($" {at.Average(a => a.Value):0} |");
        }
        r.AppendLine(sb.ToString());
        // A row has one more bar than it has columns: "| minute | 0 | 1 |" has four bars and so
        // gets three separators.
        r.AppendLine("|" + string.Concat(Enumerable.Repeat("---|", sb.ToString().Count(c => c == '|') - 1)));
        r.AppendLine(row.ToString());
        r.AppendLine();
    }

    /// <summary>Wallet over time, one line per seed, purchases marked as dots.</summary>
    public static string Plot(string level, List<Result> runs)
    {
        const int W = 900, H = 420, L = 60, R = 20, T = 40, B = 50;
        // The lower limits and the default values keep both scales above zero and let Max work on
        // runs without samples, so the divisions below stay valid.
        float maxT = Math.Max(60, runs.SelectMany(x => x.Wallet).Select(w => w.t).DefaultIfEmpty(60).Max());
        int maxW = Math.Max(50, runs.SelectMany(x => x.Wallet).Select(w => w.amount).DefaultIfEmpty(50).Max());
        // Rounds the top of the scale up to a multiple of 50, so 130 becomes 150.
        maxW = (int)(Math.Ceiling(maxW / 50.0) * 50);
        // Maps time to the area inside the margins: 0 lands at 60 and maxT at 880.
        float X(float t) => L + (W - L - R) * t / maxT;
        // SVG counts y downwards, so the amount is subtracted from the bottom edge: 0 lands at 370
        // and maxW at 40.
        float Y(float a) => H - B - (H - T - B) * a / maxW;
        var s = new StringBuilder();
        s.AppendLine($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" font-family=\"sans-serif\" font-size=\"12\">");
        s.AppendLine($"<rect width=\"{W}\" height=\"{H}\" fill=\"white\"/>");
        s.AppendLine($"<text x=\"{L}\" y=\"24\" font-size=\"16\">{level}: wallet over game time ({runs.Count} seeds, mean in black; dots are purchases, dashes the finish)</text>");
        for (int m = 0; m * 60 <= maxT; m++)
        {
            var x = X(m * 60).ToString("0.0", Inv);
            s.AppendLine($"<line x1=\"{x}\" y1=\"{T}\" x2=\"{x}\" y2=\"{H - B}\" stroke=\"#eee\"/><text x=\"{x}\" y=\"{H - B + 16}\" text-anchor=\"middle\">{m}</text>");
        }
        // The top is a multiple of 50, so a fifth of it is a multiple of 10: a top of 350 gives
        // lines at 0, 70 and so on up to 350.
        for (int a = 0; a <= maxW; a += Math.Max(10, maxW / 5 / 10 * 10))
        {
            var y = Y(a).ToString("0.0", Inv);
            s.AppendLine($"<line x1=\"{L}\" y1=\"{y}\" x2=\"{W - R}\" y2=\"{y}\" stroke=\"#eee\"/><text x=\"{L - 6}\" y=\"{y}\" text-anchor=\"end\">{a}</text>");
        }
        s.AppendLine($"<text x=\"{(W + L) / 2}\" y=\"{H - 12}\" text-anchor=\"middle\">minutes</text>");
        s.AppendLine($"<line x1=\"{L}\" y1=\"{H - B}\" x2=\"{W - R}\" y2=\"{H - B}\" stroke=\"black\"/><line x1=\"{L}\" y1=\"{T}\" x2=\"{L}\" y2=\"{H - B}\" stroke=\"black\"/>");
        string[] colours = { "#1f77b4", "#ff7f0e", "#2ca02c", "#d62728", "#9467bd", "#8c564b", "#e377c2", "#7f7f7f", "#bcbd22", "#17becf" };
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = colours[i % colours.Length];
            // Coordinates are formatted with the invariant culture because a decimal comma would
            // be read as a separator between numbers in the SVG.
            var pts = string.Join(" ", run.Wallet.Select(w => $"{X(w.t).ToString("0.0", Inv)},{Y(w.amount).ToString("0.0", Inv)}"));
            s.AppendLine($"<polyline fill=\"none\" stroke=\"{c}\" stroke-width=\"1.5\" points=\"{pts}\"/>");
            foreach (var (t, what, _) in run.Purchases)
            {
                // Puts the dot at the height of the last sample not later than the purchase. With
                // no such sample the default entry gives 0, and the dot sits on the axis.
                var w = run.Wallet.LastOrDefault(p => p.t <= t).amount;
                s.AppendLine($"<circle cx=\"{X(t).ToString("0.0", Inv)}\" cy=\"{Y(w).ToString("0.0", Inv)}\" r=\"3\" fill=\"{c}\"><title>{what} ({Clock(t)})</title></circle>");
            }
            if (run.Finished)
                s.AppendLine($"<line x1=\"{X(run.FinishedAt).ToString("0.0", Inv)}\" y1=\"{T}\" x2=\"{X(run.FinishedAt).ToString("0.0", Inv)}\" y2=\"{H - B}\" stroke=\"{c}\" stroke-dasharray=\"4 3\"/>");
        }
        // The mean over the seeds still playing, bold.
        var mean = new List<string>();
        // Lines the runs up by sample index, not by time, and takes x from the first run that
        // still has that sample. The line can jump where a run ends, since its wallet leaves the
        // mean.
        for (int i = 0; ; i++)
        {
            var at = runs.Where(r => i < r.Wallet.Count).Select(r => r.Wallet[i]).ToList();
            if (at.Count == 0) break;
            mean.Add($"{X(at[0].t).ToString("0.0", Inv)},{Y((float)at.Average(w => w.amount)).ToString("0.0", Inv)}");
        }
        s.AppendLine($"<polyline fill=\"none\" stroke=\"black\" stroke-width=\"3\" points=\"{string.Join(" ", mean)}\"><title>mean</title></polyline>");
        s.AppendLine("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// Uses the log's own time format, so times in the report can be matched with log lines.
    /// </summary>
    private static string Clock(float seconds) => Log.GameTimeStamp(seconds);
}
