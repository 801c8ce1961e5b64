using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The renderer's limit for a scene: runs the game for N uncapped frames (its own fps), has it
/// capture its last frame, then replays that one frame N times in a window of the same size with
/// the same meshes, shaders, instance data, states and text draws, drawing nothing else, and prints
/// one line: "scene=... size=WxH game_fps=X game_cpu=C bare_fps=Y bare_cpu=D ratio=Z" (ratio = game /
/// bare; cpu: CPU-seconds per second of the process, all its threads and GL's together). With
/// `--cap N` both run at that frame cap, so their CPU at the cap can be compared.
///
/// Under a virtual display, for example:
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/bare -- --scene "Game Level 1" --size 1920x1080
/// `--keep FRAME` also keeps the captured frame; `--replay FRAME` replays a kept frame alone
/// (no game run) and prints its bare fps, for trying out what a change to the drawing costs.
/// </summary>
internal static class BareProgram
{
    public static int Main(string[] args)
    {
        string scene = "Game Level 1", size = "1280x720", game = null, shot = null, replayOnly = null, keep = null;
        int frames = 600, repeat = 3, cap = 0;
        bool autoplay = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--size": size = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--game": game = Next(); break;
                case "--autoplay": autoplay = true; break;
                case "--repeat": repeat = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--screenshot": shot = Next(); break;
                case "--replay": replayOnly = Next(); break;
                case "--keep": keep = Next(); break;
                case "--cap": cap = Math.Max(0, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}; options: --scene NAME --size WxH --frames N --repeat N --cap FPS --game PATH --autoplay --screenshot PNG --keep FRAME --replay FRAME"); return 2;
            }
        }
        if (replayOnly != null)
        {
            // A frame kept by an earlier run (--keep), replayed alone: the limit without the game.
            var runs = new List<double>(); var cpus = new List<double>();
            for (int k = 0; k < repeat; k++) { runs.Add(Replay(replayOnly, frames, cap, k == repeat - 1 ? shot : null, out var c)); cpus.Add(c); }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame={replayOnly} bare_fps={Median(runs):0.0} bare_cpu={Median(cpus):0.00}"));
            return 0;
        }
        game ??= FindGame();
        if (game == null) { Console.Error.WriteLine("The game is not built: run `dotnet build -c Release desktop` first, or pass --game PATH."); return 2; }

        var work = Directory.CreateTempSubdirectory("larkmoor-bare-");
        try
        {
            // Game and bare runs take turns, and each figure is the median of its runs, so a
            // passing load on the machine weighs on both alike.
            string capture = Path.Combine(work.FullName, "frame.bin");
            var gameRuns = new List<double>(); var bareRuns = new List<double>();
            var gameCpu = new List<double>(); var bareCpu = new List<double>();
            for (int k = 0; k < repeat; k++)
            {
                var (g, gc) = RunGame(game, scene, size, frames, cap, autoplay, capture, Path.Combine(work.FullName, "run" + k));
                if (g <= 0 || !File.Exists(capture)) { Console.Error.WriteLine("The game did not report a frame rate or a captured frame."); return 1; }
                gameRuns.Add(g); gameCpu.Add(gc);
                bareRuns.Add(Replay(capture, frames, cap, k == repeat - 1 ? shot : null, out var bc));
                bareCpu.Add(bc);
            }
            if (keep != null) File.Copy(capture, keep, true);
            double gameFps = Median(gameRuns), bareFps = Median(bareRuns);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scene={scene} size={size} game_fps={gameFps:0.0} game_cpu={Median(gameCpu):0.00} bare_fps={bareFps:0.0} bare_cpu={Median(bareCpu):0.00} ratio={gameFps / bareFps:0.00}"));
            return 0;
        }
        finally { try { work.Delete(true); } catch (IOException) { } }
    }

    private static string FindGame()
    {
        var here = AppContext.BaseDirectory;
        foreach (var cfg in new[] { "Release", "Debug" })
        {
            var dir = new DirectoryInfo(here);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Larkmoor.slnx"))) dir = dir.Parent;
            if (dir == null) return null;
            var p = Path.Combine(dir.FullName, "desktop", "bin", cfg, "net10.0", "Larkmoor.Desktop.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The game's own frame rate and CPU-seconds per second over its measured frames.</summary>
    private static (double Fps, double Cpu) RunGame(string game, string scene, string size, int frames, int cap, bool autoplay, string capture, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--scene", scene, "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--seed", "1", "--data-dir", Path.Combine(dataDir, "data"), "--capture-frame", capture })
            psi.ArgumentList.Add(a);
        if (autoplay) psi.ArgumentList.Add("--autoplay");
        if (cap > 0) { psi.ArgumentList.Add("--cap"); psi.ArgumentList.Add(cap.ToString(CultureInfo.InvariantCulture)); }
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double Figure(string name)
        {
            foreach (var line in output.Split('\n'))
                if (line.StartsWith(name, StringComparison.Ordinal) && double.TryParse(line[name.Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    return v;
            return 0;
        }
        return (Figure("fps="), Figure("cpu="));
    }

    private static double Median(List<double> v) { v.Sort(); return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }

    /// <summary>Replays the frame <paramref name="frames"/> times (at <paramref name="cap"/> frames per second, 0: as fast as it goes); its frame rate, and CPU-seconds per second in <paramref name="cpu"/>.</summary>
    private static double Replay(string path, int frames, int cap, string screenshot, out double cpu)
    {
        var frame = CapturedFrame.Load(path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(frame.Width, frame.Height, "Larkmoor bare renderer");
        var player = new FramePlayer(frame);
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer { Rate = cap };
        int warmup = Math.Min(10, frames / 4);
        var sw = new Stopwatch();
        var cpuStart = TimeSpan.Zero;
        for (int i = 0; i < frames + warmup; i++)
        {
            if (i == warmup) { sw.Start(); cpuStart = Process.GetCurrentProcess().TotalProcessorTime; }
            Raylib.BeginDrawing();
            player.Draw();
            Raylib.EndDrawing();
            pacer.Wait();
        }
        sw.Stop();
        cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds / sw.Elapsed.TotalSeconds;
        if (screenshot != null)
        {
            Raylib.BeginDrawing(); player.Draw();
            Rlgl.DrawRenderBatchActive(); // the 2D draws wait in raylib's batch
            Raylib.TakeScreenshot(Path.GetFileName(screenshot));
            Raylib.EndDrawing();
            var made = Path.Combine(Environment.CurrentDirectory, Path.GetFileName(screenshot));
            if (File.Exists(made) && Path.GetFullPath(made) != Path.GetFullPath(screenshot)) File.Move(made, screenshot, true);
        }
        player.Dispose();
        Raylib.CloseWindow();
        return frames / sw.Elapsed.TotalSeconds;
    }
}
