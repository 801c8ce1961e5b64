/*
 * Starts the built desktop program as a child process against temporary data folders in awkward
 * states, and judges it by exit code, console output and the files left behind. The constructor
 * makes a fresh folder and Dispose removes it. Runs that end by themselves go through
 * DesktopProgram.RunGame or Run, which return the finished output; tests that disturb a living
 * game hold the process and wait for its "Load money" line first. Exit code 2 marks a refused
 * start, 0 a game that played, even one unable to save. The helper at the end sends a window the
 * close request.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Larkmoor.Tests.Desktop;

/// <summary>The program against data folders a player's machine can have: in use, read-only, not a folder; a lost display.</summary>
// Each test starts the desktop program as a process of its own.
[Trait("Category", "Slow")]
public class DataFolderHostTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test and each theory row, so the random name gives
    /// every case a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-host-" + Guid.NewGuid().ToString("N"));
    public DataFolderHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup may fail without failing the test, for instance when AsReader has taken the
        // write permission off the data folder.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The null value makes DesktopProgram.Run remove DISPLAY from the child's environment, so
    /// these runs see no display even on a machine that has one.
    /// </summary>
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// Only the path: the constructor does not create this folder, so a test that plants something
    /// in it has to create it first.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// /dev/null is a device, so it can neither be a folder nor hold one, and 99999999999 is beyond
    /// the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--headless --data-dir /dev/null", "cannot be used as a folder")]
    [InlineData("--headless --data-dir /dev/null/sub", "cannot be used as a folder")]
    [InlineData("--frames 99999999999", "at most 2147483647")]
    [InlineData("--screenshot /tmp", "is a folder")]
    [InlineData("--screenshot /tmp/", "is a folder")]
    public void Unusable_paths_and_numbers_are_explained_and_exit_with_2(string args, string message)
    {
        // The row is split at each space, so its arguments cannot contain any; the scene name has
        // one and is therefore appended as a single item.
        var r = DesktopProgram.RunGame(args.Split(' ').Concat(new[] { "--scene", "Render Test" }).ToArray(), NoDisplay);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(message, r.Stderr);
        // Lines of a .NET stack trace begin with "   at ", so their absence shows that the player
        // got a message and not an unhandled exception.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    // Each of these once failed only after all the frames had run, or ended in a stack trace.
    [Theory]
    [InlineData("--headless --frames 5 --record /proc/x.replay", 2, "--record /proc/x.replay cannot be written")]
    [InlineData("--headless --frames 5 --capture-frame /proc/f.bin", 2, "--capture-frame /proc/f.bin cannot be written")]
    [InlineData("--frames 5 --screenshot /proc/s.png", 2, "--screenshot /proc/s.png cannot be written")]
    [InlineData("--headless --frames 5 --record /dev/null/x.replay", 2, "--record /dev/null/x.replay cannot be written")]
    [InlineData("--headless --frames 300 --record /dev/full", 1, "the recording could not be written to the end")]
    public void An_output_path_that_cannot_be_written_is_said_before_the_run_or_when_the_disk_refuses(string args, int exit, string message)
    {
        var clock = Stopwatch.StartNew();
        var r = DesktopProgram.RunGame(args.Split(' ').Concat(new[] { "--scene", "Game Level 1" }).ToArray(), NoDisplay);
        // The exit code tells when the failure shows. Files under /proc or /dev/null cannot be
        // created, which is known before the run (2). /dev/full can be opened but refuses writes
        // as if the disk were full, so that failure comes with the recording itself (1).
        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
        if (exit == 2) Assert.DoesNotContain("Load money", r.Stdout); // refused before the game started
    }

    [Fact]
    public void A_folder_in_the_lock_files_place_is_moved_aside_and_the_lock_holds_again()
    {
        // A folder under the lock's name cannot be opened as a lock file. This call creates the
        // data folder along with it.
        Directory.CreateDirectory(Path.Combine(Data, DataFolderLock.FileName));
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(Data, out var held));
        // The lock has to stay held until the child has ended; released earlier, the game would
        // get it and play instead of refusing.
        using (held)
        {
            Assert.Single(Directory.GetDirectories(Data, DataFolderLock.FileName + ".damaged-*"));
            var r = DesktopProgram.RunGame(new[] { "--headless", "--scene", "Game Level 1", "--frames", "5", "--data-dir", Data }, NoDisplay);
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains("already using the data folder", r.Stderr);
        }
    }

    [LinuxFact]
    public void A_read_only_file_system_without_a_lock_file_is_played_and_said_not_to_save()
    {
        // Returning here counts as a pass, not as a skip.
        if (geteuid() != 0 || !File.Exists("/usr/bin/unshare")) return; // mounting needs root
        Directory.CreateDirectory(Data);
        // Even root can be denied mounts, as in many containers, so a harmless command is first
        // tried in a mount namespace of its own.
        var probe = DesktopProgram.Run("/usr/bin/unshare", new[] { "-m", "true" }, null, TimeSpan.FromSeconds(10));
        if (probe.ExitCode != 0) return; // no mount namespaces here
        // Binding the folder onto itself makes it a mount point, which can then be remounted
        // read-only without touching the file system around it. The mounts live in the namespace
        // made by unshare -m and go away with it. The steps are joined by &&, so a failed mount
        // also ends in a non-zero exit code.
        string cmd = $"mount --bind {Data} {Data} && mount -o remount,ro,bind {Data} && dotnet {DesktopProgram.Dll} --headless --scene \"Game Level 1\" --frames 10 --data-dir {Data}";
        var r = DesktopProgram.Run("/usr/bin/unshare", new[] { "-m", "sh", "-c", cmd }, NoDisplay, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Progress will not be saved: the data folder is read-only", r.Stdout);
        // No lock file can be created here, and that must not be mistaken for another game holding
        // the lock.
        Assert.DoesNotContain("already using", r.Stderr);
    }

    [LinuxFact]
    public void A_full_disk_at_start_is_said_as_a_full_disk_not_as_a_read_only_folder()
    {
        if (geteuid() != 0 || DesktopProgram.Run("/usr/bin/unshare", new[] { "-m", "true" }, null, TimeSpan.FromSeconds(10)).ExitCode != 0) return; // mounting needs root
        string saved = Path.Combine(_dir, "saved");
        // An ordinary run on a normal disk produces a real prefs.db, which the command below
        // copies onto the small file system.
        var first = DesktopProgram.RunGame(new[] { "--headless", "--autoplay", "--scene", "Game Level 1", "--frames", "600", "--data-dir", saved }, NoDisplay);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        // The mount needs an existing folder to land on. In the command, dd writes until the 256k
        // are used up and so ends with an error; the "; true" after it keeps the && chain going to
        // the game.
        Directory.CreateDirectory(Data);
        // A small file system of its own, filled up once the store is on it.
        string cmd = $"mount -t tmpfs -o size=256k tmpfs {Data} && cp {saved}/prefs.db {Data}/ && (dd if=/dev/zero of={Data}/filler bs=4k 2>/dev/null; true) && " +
                     $"dotnet {DesktopProgram.Dll} --headless --autoplay --scene \"Game Level 1\" --frames 300 --data-dir {Data}";
        var r = DesktopProgram.Run("/usr/bin/unshare", new[] { "-m", "sh", "-c", cmd }, NoDisplay, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Progress will not be saved: the disk is full", r.Stdout);
        Assert.DoesNotContain("read-only", r.Stdout);
        Assert.Matches(@"Load money: \d+", r.Stdout); // what was saved is still played
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }

    [WindowFact]
    public void What_is_set_aside_before_the_game_starts_reaches_the_log_and_no_folder_is_said_on_screen()
    {
        Directory.CreateDirectory(Data);
        // Not valid JSON, so the settings cannot be parsed at startup.
        File.WriteAllText(Path.Combine(Data, SettingsStore.FileName), "{ not json");
        var env = new Dictionary<string, string> { ["DISPLAY"] = DesktopProgram.Display() };
        var r = DesktopProgram.RunGame(new[] { "--scene", "Game Level 1", "--frames", "10", "--data-dir", Data }, env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // The settings are read before the game starts, so this checks that a message from that
        // early still ends up in the log file.
        var log = File.ReadAllText(Path.Combine(Data, LogFile.FileName));
        Assert.Contains("settings.json could not be read; moved aside to", log);
        Assert.Single(Directory.GetFiles(Data, SettingsStore.FileName + ".damaged-*"));

        // XDG_DATA_HOME names a file: no folder can be made under it, and the player is told.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        env["XDG_DATA_HOME"] = file;
        // Without --data-dir the program has to work out its folder from XDG_DATA_HOME, which is
        // the path under test.
        var mem = DesktopProgram.RunGame(new[] { "--scene", "Game Level 1", "--frames", "10" }, env);
        Assert.True(mem.ExitCode == 0, $"exit {mem.ExitCode}\n{mem.Stdout}\n{mem.Stderr}");
        Assert.Contains("cannot be created", mem.Stdout);
        Assert.Contains("Progress will not be saved: no data folder can be made", mem.Stdout);
    }

    [Fact]
    public void A_second_headless_game_on_a_data_folder_in_use_says_so_and_exits_with_2() => SecondGameIsRefused(headless: true);

    [WindowFact]
    public void A_second_window_on_a_data_folder_in_use_says_so_and_exits_with_2() => SecondGameIsRefused(headless: false);

    /// <summary>
    /// The test process itself takes the lock and plays the part of the first game, so only one
    /// real game has to be started.
    /// </summary>
    private void SecondGameIsRefused(bool headless)
    {
        Directory.CreateDirectory(Data);
        // Planted before the second start, so that a log replaced or renamed by the refused game
        // would show.
        File.WriteAllText(Path.Combine(Data, "larkmoor.log"), "the first game's log\n");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(Data, out var held));
        using (held)
        {
            var args = new List<string> { "--scene", "Game Level 1", "--frames", "5", "--data-dir", Data };
            if (headless) args.Add("--headless");
            // The windowed variant gets a working display, so the refusal can only be put down to
            // the lock.
            var env = headless ? NoDisplay : new Dictionary<string, string> { ["DISPLAY"] = DesktopProgram.Display() };
            var r = DesktopProgram.RunGame(args.ToArray(), env);
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains("already using the data folder", r.Stderr);
            // The first game's files are untouched: its log was not moved away.
            Assert.Equal("the first game's log\n", File.ReadAllText(Path.Combine(Data, "larkmoor.log")));
            Assert.False(File.Exists(Path.Combine(Data, "larkmoor.old.log")));
        }
    }

    [LinuxFact]
    public void A_killed_game_leaves_no_lock_that_stops_the_next_start()
    {
        // Started directly because RunGame returns only after the process has ended. No --frames
        // is given, as the game must still be running when it is killed.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--scene", "Game Level 1", "--data-dir", Data }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using (var p = Process.Start(psi)!)
        {
            var started = new ManualResetEventSlim();
            // Called on another thread for each line of output, hence the event; Data is null once
            // the stream ends.
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Load money") == true) started.Set(); };
            p.BeginOutputReadLine();
            // Nobody looks at stderr here, but a redirected pipe that is not drained can fill up
            // and block the game.
            p.BeginErrorReadLine();
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the first game did not start");
            p.Kill(); // SIGKILL: no chance to clean up
            // The second start must come after the first process is really gone, or it could meet
            // a lock that is still held.
            p.WaitForExit();
        }
        var r = DesktopProgram.RunGame(new[] { "--headless", "--scene", "Game Level 1", "--frames", "5", "--data-dir", Data }, NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }

    [Fact]
    public void Each_log_file_line_carries_the_clock_and_the_game_time_and_purchases_name_area_and_price()
    {
        // Ten game seconds of the autopilot in level 1: it buys the tea dispenser after about seven.
        var r = DesktopProgram.RunGame(new[] { "--headless", "--autoplay", "--seed", "1", "--scene", "Game Level 1", "--frames", "600", "--data-dir", Data }, NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = File.ReadAllLines(Path.Combine(Data, "larkmoor.log"));
        Assert.NotEmpty(lines);
        // The two groups capture minutes and seconds of the game time, the part in brackets after
        // the clock.
        var stamp = new System.Text.RegularExpressions.Regex(@"^\d\d:\d\d:\d\d\.\d{3} \[(\d\d):(\d\d)\] ");
        foreach (var line in lines) Assert.Matches(stamp, line);
        // Single throws unless exactly one purchase was logged during the run.
        var bought = lines.Single(l => l.Contains("Bought "));
        Assert.EndsWith("] Bought Tea Dispenser Build Area for 30", bought);
        var m = stamp.Match(bought);
        // A line stamped [00:07] gives 0 * 60 + 7 = 7 seconds.
        int seconds = int.Parse(m.Groups[1].Value) * 60 + int.Parse(m.Groups[2].Value);
        Assert.InRange(seconds, 3, 10); // the game time of the purchase, not the time since the program started
    }

    [LinuxFact]
    public void A_read_only_data_folder_is_loaded_and_the_game_says_progress_will_not_be_saved()
    {
        // The store is filled and closed while the folder is still writable; AsReader restricts
        // access only afterwards.
        using (var seed = SqlitePreferenceStore.OpenIn(Directory.CreateDirectory(Data).FullName))
        {
            seed.SetInt("Money", 777);
            seed.SetString("CurrentLevel", "Game Level 1");
        }
        var (file, args) = AsReader(new[] { "dotnet", DesktopProgram.Dll, "--headless", "--scene", "Game Level 1", "--frames", "20", "--data-dir", Data });
        // Under another user, dotnet would inherit a home folder it may have no access to, so both
        // variables point into the test folder.
        var r = DesktopProgram.Run(file, args, new Dictionary<string, string> { ["DISPLAY"] = null, ["HOME"] = _dir, ["DOTNET_CLI_HOME"] = _dir }, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Load money: 777", r.Stdout);
        Assert.Contains("Progress will not be saved: the data folder is read-only", r.Stdout);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
        // A store that merely cannot be written must not be treated as damaged and set aside.
        Assert.Empty(Directory.GetFiles(Data, "*.damaged-*"));
    }

    /// <summary>
    /// Runs the command as a user who can read the data folder but not write it: for root (who
    /// writes anywhere) the unprivileged user "nobody"; for anyone else, the folder made read-only.
    /// </summary>
    private (string file, string[] args) AsReader(string[] command)
    {
        // Permission bits do not hold root back, so root has to change user instead of changing
        // the folder's mode.
        if (geteuid() == 0 && File.Exists("/usr/bin/setpriv"))
        {
            // Everything under the test folder stays root's and is only readable by others.
            return ("/usr/bin/setpriv", new[] { "--reuid=65534", "--regid=65534", "--clear-groups" }.Concat(command).ToArray());
        }
        // The execute bits stay because a folder without them cannot be entered, and the files in
        // it could not be read either.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        return (command[0], command[1..]);
    }

    /// <summary>
    /// Returns 0 for root. The library is looked up at the first call, and only tests limited to
    /// Linux make one.
    /// </summary>
    [DllImport("libc")] private static extern uint geteuid();

    [XvfbFact]
    public void Losing_the_display_saves_the_game_before_it_ends()
    {
        // This server gets shut down, so it must not be the shared display that other tests draw
        // on.
        var server = DesktopProgram.OwnDisplay(out var display);
        try
        {
            using var game = new WindowTests.GameProcess(new[] { "--scene", "Game Level 1", "--data-dir", Data },
                new Dictionary<string, string> { ["DISPLAY"] = display });
            Assert.True(game.WaitFor("Load money", 90), "the game did not start\n" + game.Output);
            Thread.Sleep(500);
            // The finally block disposes it again, which does nothing the second time.
            server.Dispose(); // the X server goes away under the playing game
            Assert.True(game.Process.WaitForExit(20000), "the game did not end after the display was lost\n" + game.Output);
            // The wait with a timeout can return before the last redirected output has been
            // handled; the one without a timeout also waits for the end of the output.
            game.Process.WaitForExit();
            Assert.Contains("The display was lost: the game saves and quits", game.Output);
            Assert.Contains("Save money:", game.Output);
            using var store = SqlitePreferenceStore.OpenIn(Data);
            Assert.True(store.HasKey("Money"), "the money was not saved");
        }
        finally { server.Dispose(); }
    }

    [XvfbFact]
    public void Closing_the_window_saves_the_game_before_it_ends()
    {
        using var server = DesktopProgram.OwnDisplay(out var display);
        // Declared after the server and so disposed before it: the game is gone before its display
        // is.
        using var game = new WindowTests.GameProcess(new[] { "--scene", "Game Level 1", "--autoplay", "--seed", "4", "--data-dir", Data },
            new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(game.WaitFor("Load money", 90), "the game did not start\n" + game.Output);
        // Well within the first periodic save: what reaches the store comes from the close.
        Thread.Sleep(1500);
        // Proves that no save has happened yet, so the single save counted below belongs to the
        // closing.
        Assert.DoesNotContain("Save money:", game.Output);
        X11Close.SendDelete(display, game.Process.Id);
        Assert.True(game.Process.WaitForExit(20000), "the game did not end after its window was closed\n" + game.Output);
        game.Process.WaitForExit();
        Assert.True(game.Process.ExitCode == 0, $"exit {game.Process.ExitCode}\n{game.Output}");
        var saved = game.Output.Split('\n').Where(l => l.StartsWith("Save money: ")).ToList();
        Assert.True(saved.Count == 1, "one save on closing expected\n" + game.Output);
        using var store = SqlitePreferenceStore.OpenIn(Data);
        // The amount announced in the output must be the one in the store, so a message without a
        // matching write fails.
        Assert.Equal(saved[0].Trim(), "Save money: " + store.GetInt("Money", -1));
    }
}

/// <summary>A fact that starts (and stops) its own Xvfb server.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped with this reason instead of running it.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only.";
        else if (DesktopProgram.XvfbPath == null) Skip = "Needs Xvfb.";
    }
}

/// <summary>Asks a window to close the way a window manager does when its close button is clicked (WM_DELETE_WINDOW).</summary>
internal static class X11Close
{
    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    /// <summary>
    /// The mask is a C long, which is as wide as a pointer on 64-bit Linux, hence IntPtr. A result
    /// of 0 means failure.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    public static void SendDelete(string display, int pid)
    {
        string id = null;
        // The window may appear some time after the process starts. 100 tries with 200 ms between
        // them allow at least 20 seconds.
        for (int i = 0; i < 100 && id == null; i++)
        {
            // --all demands that process id and name both match; without it xdotool accepts a
            // window that meets either.
            var r = DesktopProgram.Run(DesktopProgram.XdotoolPath ?? "xdotool", new[] { "search", "--all", "--pid", pid.ToString(), "--name", "Larkmoor" },
                new Dictionary<string, string> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(10));
            // xdotool prints one window id per line; with no match the result is null and the loop
            // tries again.
            id = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (id == null) Thread.Sleep(200);
        }
        Assert.False(id == null, "the game's window was not found");
        var d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var window = (IntPtr)long.Parse(id);
            // An XClientMessageEvent as laid out on a 64-bit system, inside the 192-byte XEvent.
            var ev = new byte[192];
            // The type is a 4-byte int at offset 0. The serial number at offset 8 is left at zero,
            // and the 8-byte fields are aligned to multiples of 8.
            BitConverter.GetBytes(ClientMessage).CopyTo(ev, 0);
            BitConverter.GetBytes(1).CopyTo(ev, 16);                                          // send_event
            BitConverter.GetBytes(d.ToInt64()).CopyTo(ev, 24);                                // display
            BitConverter.GetBytes(window.ToInt64()).CopyTo(ev, 32);                           // window
            // The message type. Passing false creates the atom if the server does not know it yet.
            BitConverter.GetBytes(XInternAtom(d, "WM_PROTOCOLS", false).ToInt64()).CopyTo(ev, 40);
            // Says that the data consists of 32-bit items, though Xlib keeps each one in an 8-byte
            // long in memory.
            BitConverter.GetBytes(32).CopyTo(ev, 48);                                         // format
            // The first data item names the request; the second, a timestamp, stays 0, which X
            // reads as the current time.
            BitConverter.GetBytes(XInternAtom(d, "WM_DELETE_WINDOW", false).ToInt64()).CopyTo(ev, 56);
            // With an empty event mask, X delivers the event to the client that created the
            // window, which is the game.
            Assert.NotEqual(0, XSendEvent(d, window, false, IntPtr.Zero, ev));
            // XSendEvent only puts the request into this connection's buffer; the flush passes it
            // to the server.
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
