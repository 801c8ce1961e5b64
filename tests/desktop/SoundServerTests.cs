/*
 * Checks that a running game finds its sound again after its PulseAudio server dies and returns,
 * and that it still ends promptly on SIGTERM. PulseServer owns the daemon process and derives its
 * socket path from its folder alone, so Stop followed by Start brings a new daemon up at the
 * address the game was given in PULSE_SERVER. The test records the null sink's monitor before and
 * after that restart, and reads the game's printed lines to time the recovery. PulseFact skips the
 * test where Tool cannot find a program it needs.
 */
using System.Diagnostics;

namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The game plays into a PulseAudio server of the test's own (a null sink, whose monitor the
/// test records); the server is restarted while the game plays.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class SoundServerTests
{
    /// <summary>
    /// Takes the first match in PATH order, or null when no folder has the file; the fact
    /// attributes turn that null into a skip, so a test body can use the path directly.
    /// </summary>
    internal static string Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A PulseAudio server with one null sink, listening on a socket in its own folder.</summary>
    private sealed class PulseServer : IDisposable
    {
        private readonly string _dir;
        private Process _p;
        public string Socket => Path.Combine(_dir, "native");
        public PulseServer(string dir) { _dir = dir; Start(); }

        public void Start()
        {
            // HOME and the runtime paths point into the test's folder to keep the daemon apart
            // from the user's own. With -n no default script is loaded, so the modules come from
            // the -L arguments; an idle time of -1 keeps the daemon up without clients, and
            // anonymous access spares them a cookie.
            var psi = new ProcessStartInfo(Tool("pulseaudio")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["HOME"] = _dir;
            psi.Environment["XDG_RUNTIME_DIR"] = psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "run");
            Directory.CreateDirectory(Path.Combine(_dir, "run"));
            foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=false", "--log-target=stderr",
                         "-L", "module-null-sink sink_name=nullsink", "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1" })
                psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
            // The empty handlers keep both pipes drained; a full pipe would block the daemon in
            // the middle of a write.
            _p.ErrorDataReceived += (_, _) => { };
            _p.OutputDataReceived += (_, _) => { };
            _p.BeginErrorReadLine();
            _p.BeginOutputReadLine();
            // Tries up to 100 times with 0.1 s between, so about 10 s plus the time pactl takes.
            // Returning only once the server answers lets callers connect, or start a clock,
            // straight away.
            for (int i = 0; i < 100 && Pactl("info").ExitCode != 0; i++) Thread.Sleep(100);
            Assert.True(Pactl("info").ExitCode == 0, "the sound server did not start");
        }

        public void Stop()
        {
            // A null process means already stopped, so Dispose may follow an explicit Stop.
            if (_p == null) return;
            try { _p.Kill(); _p.WaitForExit(5000); } catch (InvalidOperationException) { }
            _p.Dispose();
            _p = null;
        }

        public DesktopProgram.Result Pactl(params string[] args) =>
            DesktopProgram.Run(Tool("pactl"), args, new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Socket }, TimeSpan.FromSeconds(10));

        /// <summary>
        /// pactl prints one line for each stream playing into a sink, so the line count is the
        /// stream count.
        /// </summary>
        public int Streams() => Pactl("list", "short", "sink-inputs").Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

        /// <summary>The loudest sample (0 to 32767) of what the sink plays in the next second.</summary>
        public int Peak()
        {
            var psi = new ProcessStartInfo(Tool("parec")) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "-d", "nullsink.monitor", "--format=s16le", "--channels=1", "--rate=22050" }) psi.ArgumentList.Add(a);
            psi.Environment["PULSE_SERVER"] = "unix:" + Socket;
            using var p = Process.Start(psi)!;
            var ms = new MemoryStream();
            // The copy runs while the test sleeps, and killing parec ends the stream and so
            // completes it. One second is about 22050 samples of two bytes, 44100 bytes.
            var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
            Thread.Sleep(1000);
            p.Kill();
            p.WaitForExit(5000);
            copy.Wait(5000);
            var bytes = ms.ToArray();
            int peak = 0;
            // The cast to int comes before Abs because Abs of the short -32768 would throw. An odd
            // last byte is left out, and an empty recording gives 0.
            for (int i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
            return peak;
        }

        public void Dispose() => Stop();
    }

    [PulseFact]
    public void After_the_sound_server_restarts_the_sound_comes_back_and_the_game_still_quits_at_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "larkmoor-pulse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var server = new PulseServer(dir);
        using var display = DesktopProgram.OwnDisplay(out var d);
        var env = new Dictionary<string, string> { ["DISPLAY"] = d, ["PULSE_SERVER"] = "unix:" + server.Socket };
        using var game = new WindowTests.GameProcess(new[] { "--scene", "Game Level 1", "--data-dir", Path.Combine(dir, "data") }, env);
        try
        {
            Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
            Assert.True(game.WaitFor("Sound: ", 10), "the game found no sound device\n" + game.Output);
            // The level's music plays into the sink.
            int before = 0;
            // Each Peak listens for a second, so this waits up to about ten seconds for a level of
            // 300 and stops at the first one that reaches it.
            for (int i = 0; i < 10 && (before = server.Peak()) < 300; i++) { }
            Assert.True(before >= 300, $"no sound before the restart (peak {before})\n" + game.Output);

            server.Stop();
            Thread.Sleep(500);
            server.Start();
            // Start has already waited for the server to answer, so the 4 s limit measures the
            // game's reopening and not the daemon's start.
            var back = Stopwatch.StartNew();
            Assert.True(game.WaitFor("Sound is back", 10), "the sound device was not opened again\n" + game.Output);
            Assert.True(back.Elapsed < TimeSpan.FromSeconds(4), $"the sound came back {back.Elapsed.TotalSeconds:0.0} s after the server");
            // Exactly one stream shows that the reopened device did not add a second one beside
            // it.
            Assert.Equal(1, server.Streams());
            int after = 0;
            for (int i = 0; i < 5 && (after = server.Peak()) < 300; i++) { }
            Assert.True(after >= 300, $"no sound after the restart (peak {after})\n" + game.Output);

            // Quitting closes the device without waiting on it.
            var quit = Stopwatch.StartNew();
            Assert.Equal(0, WindowTests.Kill(game.Process.Id, 15));
            Assert.True(game.Process.WaitForExit(10000), "the game did not quit within 10 s of SIGTERM\n" + game.Output);
            // The wait without a timeout also waits for redirected output to reach its end, which
            // the timed one does not promise; the last lines are checked below.
            game.Process.WaitForExit();
            Assert.Equal(0, game.Process.ExitCode);
            Assert.True(quit.Elapsed < TimeSpan.FromSeconds(5), $"quitting took {quit.Elapsed.TotalSeconds:0.0} s");
            Assert.Contains("Save money:", game.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A fact that needs PulseAudio's server and tools (pulseaudio, pactl, parec) and Xvfb.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        // The first unmet need gives the reason shown; when Skip stays null the test runs.
        if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only.";
        else if (DesktopProgram.XvfbPath == null) Skip = "Needs Xvfb.";
        else if (new[] { "pulseaudio", "pactl", "parec" }.Any(t => SoundServerTests.Tool(t) == null)) Skip = "Needs pulseaudio, pactl and parec.";
    }
}
