using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Larkmoor.Bench;

/// <summary>
/// The screen check over the levels: the desktop program plays each level with the autopilot,
/// seed by seed, in fixed frames, and checks every frame's laid-out screen (see the desktop's
/// --screen-check). The drawing needs a display: the one present, else each run goes under
/// xvfb-run. Prints each finding (consecutive frames with the same finding as one line) with the
/// command that shows that frame again, a line per level, and last violations=N.
/// Usage: dotnet run -c Release --project bench -- screen-check [--seeds N] [--level 1|2|3]
///        [--frames F] [--size WxH] [--jobs J]
/// </summary>
public static class ScreenCheckRun
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Regex Finding = new(@"^violation frame=(\d+) scene=""([^""]*)"" seed=(\S+): (.*)$", RegexOptions.Compiled);

    public static int Run(string[] args)
    {
        var given = new VerbArgs("screen-check", args, new[] { "--seeds", "--frames", "--jobs", "--size", "--level" });
        int seeds = (int)given.Whole("--seeds", 3, 1, 1000);
        int frames = (int)given.Whole("--frames", 36000, 1, int.MaxValue);
        int jobs = (int)given.Whole("--jobs", 3, 1, 64);
        string size = given.Text("--size", "1280x720");
        if (!Regex.IsMatch(size, @"^[0-9]{3,5}[xX][0-9]{3,5}$")) throw new UsageException($"screen-check: --size needs a window size WxH (e.g. 1280x720), not \"{size}\".");
        var levels = new List<int> { 1, 2, 3 };
        if (given.All("--level").Count > 0) levels = new List<int> { (int)given.Whole("--level", 1, 1, 3) };
        var dll = BuildDesktop();
        if (dll == null) return 2;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

        var runs = new List<(int level, int seed)>();
        foreach (int l in levels) for (int s = 1; s <= seeds; s++) runs.Add((l, s));
        var outputs = new string[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
        {
            var (level, seed) = runs[k];
            outputs[k] = RunOne(dll, display, level, seed, frames, size);
        });

        long total = 0;
        var perLevel = new SortedDictionary<int, long>();
        for (int k = 0; k < runs.Count; k++)
        {
            var (level, seed) = runs[k];
            long n = Report(outputs[k], level, seed, size, display, out bool finished);
            if (!finished)
            {
                Console.WriteLine($"level={level} seed={seed}: the run did not end with its count (the program failed?):");
                Console.WriteLine(string.Join('\n', outputs[k].Split('\n').TakeLast(8)));
                n++;
            }
            total += n;
            perLevel[level] = (perLevel.TryGetValue(level, out var m) ? m : 0) + n;
        }
        foreach (var (level, n) in perLevel) Console.WriteLine($"level={level} seeds={seeds} violations={n}");
        Console.WriteLine($"violations={total}");
        return total == 0 ? 0 : 1;
    }

    private static string RunOne(string dll, bool display, int level, int seed, int frames, string size)
    {
        var data = Directory.CreateTempSubdirectory("larkmoor-screen-check-");
        try
        {
            var game = new List<string> { "dotnet", dll, "--scene", $"Game Level {level}", "--autoplay", "--seed", seed.ToString(Inv),
                "--size", size, "--screen-check", "--frames", frames.ToString(Inv), "--data-dir", data.FullName };
            var psi = new ProcessStartInfo(display ? game[0] : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add($"-screen 0 {size.Replace('X', 'x')}x24"); psi.ArgumentList.Add(game[0]); }
            foreach (var a in game.Skip(1)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output + err.Result;
        }
        catch (Exception e) { return $"could not run the game: {e.Message}"; }
        finally { try { data.Delete(true); } catch (IOException) { } }
    }

    /// <summary>Prints the findings of one run, runs of frames with the same finding as one line; returns their count.</summary>
    private static long Report(string output, int level, int seed, string size, bool display, out bool finished)
    {
        finished = false;
        long count = 0;
        // Findings come frame by frame; the same one on the next frame extends its run.
        var runs = new List<(string what, int from, int to)>();
        var open = new Dictionary<string, int>();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("violations=", StringComparison.Ordinal)) { finished = true; continue; }
            if (line.StartsWith("checked frames=", StringComparison.Ordinal))
            {
                // How much was looked at: the frames, and whether the level was played to its end.
                var c = Regex.Match(line, @"frames=(\d+).*left=(\w+)");
                if (c.Success) Console.WriteLine($"level={level} seed={seed}: {c.Groups[1].Value} frames checked, {(c.Groups[2].Value == "yes" ? "the level was finished" : "the frame limit came first")}");
                continue;
            }
            var m = Finding.Match(line.TrimEnd('\r'));
            if (!m.Success) continue;
            count++;
            int frame = int.Parse(m.Groups[1].Value, Inv);
            string what = m.Groups[4].Value;
            if (open.TryGetValue(what, out int k) && frame <= runs[k].to + 1) { runs[k] = (what, runs[k].from, frame); continue; }
            open[what] = runs.Count;
            runs.Add((what, frame, frame));
        }
        string xvfb = display ? "" : $"xvfb-run -a -s \"-screen 0 {size}x24\" ";
        foreach (var (what, from, to) in runs)
        {
            string frames = from == to ? $"frame {from}" : $"frames {from}-{to}";
            Console.WriteLine($"level={level} seed={seed} {frames}: {what}");
            Console.WriteLine($"  replay: {xvfb}dotnet run -c Release --project desktop -- --scene \"Game Level {level}\" --autoplay --seed {seed} --size {size} --screen-check --frames {from} --data-dir \"$(mktemp -d)\" --screenshot frame-{level}-{seed}-{from}.png");
        }
        return count;
    }

    /// <summary>Builds the desktop program in Release and returns its assembly (null, with a message, when the build fails).</summary>
    private static string BuildDesktop()
    {
        string root = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(root); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Larkmoor.slnx"))) { root = d.FullName; break; }
        var project = Path.Combine(root, "desktop", "Larkmoor.Desktop.csproj");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", "Release", "--nologo", "-v", "q", "-clp:ErrorsOnly" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        var dll = Path.Combine(root, "desktop", "bin", "Release", "net10.0", "Larkmoor.Desktop.dll");
        if (p.ExitCode != 0 || !File.Exists(dll)) { Console.Error.WriteLine($"screen-check: building the desktop program failed:\n{output}"); return null; }
        return dll;
    }
}
