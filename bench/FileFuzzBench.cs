/*
 * Runs a mutation test over each kind of input file that FileFuzz knows. For each kind a good file
 * is written to disk, then parallel workers turn each seed into one mutated copy through zzuf and
 * hand the bytes to FileFuzz.Check under a time limit. A share of the seeds also goes to the built
 * desktop program in a child process, judged by its exit code and output. Failing inputs are kept
 * beside their reason, and the counters the workers share become one summary line per kind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// "fuzz-files": Debian's zzuf mutates a good replay, a good store and a good settings file, and
/// each mutation is read the way the program reads it (<see cref="FileFuzz"/>), within a time
/// bound. Every Nth mutation is also given to the real program (the built desktop assembly), whose
/// exit code must be 0, 1 or 2 with no stack trace. Prints per kind the mutations, how many were
/// refused, and the hangs, stack traces and crashes; the mutated files of any failure are kept.
/// Usage: fuzz-files [--count N] [--ratio R] [--jobs J] [--program-every K] [--program DLL] [--out DIR]
/// </summary>
public static class FileFuzzBench
{
    /// <summary>
    /// Limits the in-process check only; a run of the real program has its own limit of 120,000 ms
    /// in RunProgram.
    /// </summary>
    private const int HangSeconds = 60;

    /// <summary>
    /// Returns 0 when no kind had a failure, 1 when at least one had, and 2 for an unknown option
    /// or a missing zzuf.
    /// </summary>
    public static int Run(string[] args)
    {
        int count = 10000, jobs = Math.Max(1, Environment.ProcessorCount / 2), programEvery = 100;
        string ratioForAll = null;
        string outDir = Path.Combine(Path.GetTempPath(), "larkmoor-fuzz-files");
        // Four steps up from bench/bin/Release/net10.0/ lead to the folder that holds both bench
        // and desktop.
        string dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../desktop/bin/Release/net10.0/Larkmoor.Desktop.dll"));
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with "--count 50",
            // i goes from 0 to 1 here and the loop goes on at 2. When the value is missing i stays
            // put, so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--count": count = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--ratio": ratioForAll = Next(); break;
                case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--program-every": programEvery = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--program": dll = Path.GetFullPath(Next()); break;
                case "--out": outDir = Path.GetFullPath(Next()); break;
                default: Console.Error.WriteLine($"fuzz-files: unknown option {args[i]}"); return 2;
            }
        }
        if (!File.Exists("/usr/bin/zzuf")) { Console.Error.WriteLine("fuzz-files needs zzuf (apt-get install zzuf)"); return 2; }
        // A missing build only drops the program's share, with a warning; --program-every 0 turns
        // that share off without one.
        bool program = programEvery > 0 && File.Exists(dll);
        if (programEvery > 0 && !program) Console.Error.WriteLine($"fuzz-files: {dll} is not built (dotnet build -c Release desktop); the program's share is left out");
        // Each run starts from an empty folder, so failures kept by an earlier run are lost and
        // --out must not name a folder holding anything else.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);

        int failures = 0;
        long total = 0, totalHangs = 0, totalTraces = 0, totalCrashes = 0;
        foreach (var kind in Enum.GetValues<FileFuzz.Kind>())
        {
            string kindDir = Path.Combine(outDir, kind.ToString().ToLowerInvariant());
            var good = FileFuzz.Good(kind, Path.Combine(kindDir, "good"));
            string goodPath = Path.Combine(kindDir, "good.input");
            File.WriteAllBytes(goodPath, good);
            // zzuf's ratio of bits to flip, a range it picks from per seed: from one flipped bit to a
            // ruined file, so that some mutations are read and played and the rest are refused.
            string ratio = ratioForAll ?? (kind == FileFuzz.Kind.Settings ? "0.0001:0.003" : "0.000005:0.0003");
            // The workers change these only through Interlocked; plain reads are right again once
            // Parallel.For has returned.
            long refused = 0, hangs = 0, traces = 0, crashes = 0, programRuns = 0, programRefused = 0;
            var kept = new ConcurrentQueue<string>();
            var clock = Stopwatch.StartNew();
            // The upper bound is exclusive, so the seeds are 1 to count.
            Parallel.For(1, count + 1, new ParallelOptions { MaxDegreeOfParallelism = jobs }, seed =>
            {
                // Workers running at once are on different threads, so the thread id keeps their
                // folders apart, while the remainder lets names recur: with 4 jobs, seed 35 gives
                // "w3-" and the id.
                string work = Path.Combine(kindDir, "w" + (seed % (jobs * 4)).ToString(CultureInfo.InvariantCulture) + "-" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));
                byte[] mutated = Zzuf(goodPath, seed, ratio);
                var check = Task.Run(() => (problem: FileFuzz.Check(kind, mutated, work, out bool r), refused: r));
                if (!check.Wait(TimeSpan.FromSeconds(HangSeconds)))
                {
                    Interlocked.Increment(ref hangs);
                    Keep(kindDir, seed, mutated, "in-process hang", kept);
                    // The check has no result to read after a hang, and the seed's program run is
                    // skipped too.
                    return;
                }
                if (check.Result.refused) Interlocked.Increment(ref refused);
                if (check.Result.problem != null)
                {
                    Interlocked.Increment(ref traces);
                    Keep(kindDir, seed, mutated, check.Result.problem, kept);
                }
                // With 10,000 mutations and every 100th chosen, the program runs 100 times. A
                // programEvery of 0 makes program false, so the remainder is never taken with it.
                if (program && seed % programEvery == 0)
                {
                    Interlocked.Increment(ref programRuns);
                    var (exit, output, timedOut) = RunProgram(dll, kind, mutated, work + "-p");
                    if (exit == 2) Interlocked.Increment(ref programRefused);
                    // The timeout is tested first because RunProgram reports it with exit -1,
                    // which the next branch would count as a crash.
                    if (timedOut) { Interlocked.Increment(ref hangs); Keep(kindDir, seed, mutated, "program hang\n" + output, kept); }
                    else if (exit is not (0 or 1 or 2)) { Interlocked.Increment(ref crashes); Keep(kindDir, seed, mutated, $"program exit {exit}\n{output}", kept); }
                    else if (output.Contains("   at ", StringComparison.Ordinal) || output.Contains("Unhandled exception", StringComparison.Ordinal))
                    { Interlocked.Increment(ref traces); Keep(kindDir, seed, mutated, "program stack trace\n" + output, kept); }
                }
                // Most seeds have no "-p" folder; the DirectoryNotFoundException this raises is an
                // IOException and is swallowed here.
                try { Directory.Delete(work + "-p", true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            });
            clock.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fuzz-files kind={kind.ToString().ToLowerInvariant()} mutations={count} refused={refused} used={count - refused} hangs={hangs} stack_traces={traces} crashes={crashes} " +
                $"program_runs={programRuns} program_refused={programRefused} zzuf_ratio={ratio} seconds={clock.Elapsed.TotalSeconds:0}"));
            foreach (var k in kept.Take(5)) Console.WriteLine("  kept " + k);
            total += count; totalHangs += hangs; totalTraces += traces; totalCrashes += crashes;
            // Counts kinds with a failure, not failing mutations.
            if (hangs + traces + crashes > 0) failures++;
        }
        Console.WriteLine($"fuzz-files total mutations={total} hangs={totalHangs} stack_traces={totalTraces} crashes={totalCrashes}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One zzuf mutation of the file (zzuf as a filter: the seed picks the bits it flips).</summary>
    private static byte[] Zzuf(string input, int seed, string ratio)
    {
        var psi = new ProcessStartInfo("/usr/bin/zzuf") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-s", seed.ToString(CultureInfo.InvariantCulture), "-r", ratio, "cat", input }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        using var ms = new MemoryStream();
        // Reads to the end before waiting for the exit; the other way round, zzuf could block on a
        // full pipe and never end.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the mutated file under the name the program looks for, starts the program on it and
    /// returns its exit code with both output streams joined.
    /// </summary>
    private static (int exit, string output, bool timedOut) RunProgram(string dll, FileFuzz.Kind kind, byte[] file, string dir)
    {
        Directory.CreateDirectory(dir);
        var args = new List<string>();
        string display = null;
        switch (kind)
        {
            case FileFuzz.Kind.Replay:
                File.WriteAllBytes(Path.Combine(dir, "m.replay"), file);
                args.AddRange(new[] { dll, "--headless", "--replay", Path.Combine(dir, "m.replay") });
                break;
            case FileFuzz.Kind.Store:
                File.WriteAllBytes(Path.Combine(dir, SqlitePreferenceStore.FileName), file);
                args.AddRange(new[] { dll, "--headless", "--frames", "300", "--data-dir", dir });
                break;
            default:
                File.WriteAllBytes(Path.Combine(dir, SettingsStore.FileName), file);
                // The settings file is tried in a windowed run, so it needs a display: xvfb-run
                // supplies a virtual one, and -a picks a free server number so that parallel jobs
                // don't collide.
                args.AddRange(new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--frames", "30", "--scene", "Game Level 1", "--data-dir", dir });
                display = "xvfb-run";
                break;
        }
        var psi = new ProcessStartInfo(display ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs, since a full pipe on either would stall
        // it and look like a hang.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree, because under xvfb-run the program is a child of the
        // process started here.
        if (!p.WaitForExit(120_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } p.WaitForExit(); return (-1, o.Result + e.Result, true); }
        p.WaitForExit();
        return (p.ExitCode, o.Result + e.Result, false);
    }

    /// <summary>
    /// The seed names the files: seed 42 leaves failure-42.input and failure-42.input.txt. The full
    /// reason goes to the text file, only its first line to the queue for the console.
    /// </summary>
    private static void Keep(string dir, int seed, byte[] file, string why, ConcurrentQueue<string> kept)
    {
        string path = Path.Combine(dir, $"failure-{seed}.input");
        File.WriteAllBytes(path, file);
        File.WriteAllText(path + ".txt", why);
        kept.Enqueue($"{path}: {why.Split('\n')[0]}");
    }
}
