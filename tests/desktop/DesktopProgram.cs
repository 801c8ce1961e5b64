using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Larkmoor.Tests.Desktop;

/// <summary>
/// Runs the desktop program as a separate process (the tests never reference it): builds it once,
/// then starts its assembly with <c>dotnet</c>. Supplies a display: the one present, or an Xvfb
/// server started here when none is present and Xvfb is installed.
/// </summary>
internal static class DesktopProgram
{
    private static readonly object Gate = new();
    private static string _dll;
    private static string _buildError;
    private static Process _xvfb;
    private static string _display;

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Larkmoor.slnx")) && Directory.Exists(Path.Combine(d.FullName, "desktop")))
                    return d.FullName;
            throw new InvalidOperationException("The repository root (with Larkmoor.slnx) was not found above the test folder.");
        }
    }

    /// <summary>
    /// The built desktop assembly. .ci/run builds it before the tests; a test run on its own
    /// builds it here when it is missing or older than a source file of the game.
    /// </summary>
    public static string Dll
    {
        get
        {
            lock (Gate)
            {
                if (_dll != null) return _dll;
                if (_buildError != null) throw new InvalidOperationException(_buildError);
                string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
                var dll = Path.Combine(RepoRoot, "desktop", "bin", config, "net10.0", "Larkmoor.Desktop.dll");
                if (IsCurrent(dll)) return _dll = dll;
                var project = Path.Combine(RepoRoot, "desktop", "Larkmoor.Desktop.csproj");
                var r = Run("dotnet", new[] { "build", project, "-c", config, "--nologo", "-v", "q", "-clp:ErrorsOnly" }, null, TimeSpan.FromMinutes(4));
                if (r.ExitCode != 0 || !File.Exists(dll))
                {
                    _buildError = $"Building the desktop program failed ({r.ExitCode}):\n{r.Stdout}\n{r.Stderr}";
                    throw new InvalidOperationException(_buildError);
                }
                return _dll = dll;
            }
        }
    }

    private static string _benchDll;

    /// <summary>The built bench program's assembly, built here (like <see cref="Dll"/>) when missing or stale.</summary>
    public static string BenchDll
    {
        get
        {
            lock (Gate)
            {
                if (_benchDll != null) return _benchDll;
                string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
                var dll = Path.Combine(RepoRoot, "bench", "bin", config, "net10.0", "Larkmoor.Bench.dll");
                if (IsCurrent(dll, "bench")) return _benchDll = dll;
                var project = Path.Combine(RepoRoot, "bench", "Larkmoor.Bench.csproj");
                var r = Run("dotnet", new[] { "build", project, "-c", config, "--nologo", "-v", "q", "-clp:ErrorsOnly" }, null, TimeSpan.FromMinutes(4));
                if (r.ExitCode != 0 || !File.Exists(dll)) throw new InvalidOperationException($"Building the bench program failed ({r.ExitCode}):\n{r.Stdout}\n{r.Stderr}");
                return _benchDll = dll;
            }
        }
    }

    // Built, and not older than any source or project file of the projects it is made of.
    private static bool IsCurrent(string dll, string program = "desktop")
    {
        if (!File.Exists(dll)) return false;
        var built = File.GetLastWriteTimeUtc(dll);
        foreach (var dir in new[] { program, "content", "game", "platform" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoRoot, dir), "*", SearchOption.AllDirectories))
            {
                if (f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                if ((f.EndsWith(".cs") || f.EndsWith(".csproj")) && File.GetLastWriteTimeUtc(f) > built) return false;
            }
        return !File.Exists(Path.Combine(RepoRoot, "Directory.Build.props")) || File.GetLastWriteTimeUtc(Path.Combine(RepoRoot, "Directory.Build.props")) <= built;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>Runs the desktop program with the given arguments and environment changes (null value: unset).</summary>
    public static Result RunGame(string[] args, IDictionary<string, string> env = null, int timeoutSeconds = 180)
        => Run("dotnet", new[] { Dll }.Concat(args).ToArray(), env, TimeSpan.FromSeconds(timeoutSeconds));

    public static Result Run(string file, string[] args, IDictionary<string, string> env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!done) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(5000); }
        else p.WaitForExit();
        return new Result(done ? p.ExitCode : -1, outTask.Result, errTask.Result, !done);
    }

    // ---------------------------------------------------------------- display

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    private static bool CanOpen(string display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static string XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux (X11) only";
        if (CanOpen(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (XvfbPath != null) return null;
        return "no display is present and Xvfb is not installed";
    }

    /// <summary>Stops an Xvfb server politely (SIGTERM), so it removes its lock file.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    public static string XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>A display to run under: the present one, or a private Xvfb server started on first use.</summary>
    public static string Display()
    {
        lock (Gate)
        {
            var present = Environment.GetEnvironmentVariable("DISPLAY");
            if (CanOpen(present)) return present;
            if (_display != null && _xvfb is { HasExited: false }) return _display;
            return StartXvfb();
        }
    }

    private static string StartXvfb()
    {
        var (p, display) = LaunchXvfb();
        _xvfb = p; _display = display;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(p);
        return display;
    }

    /// <summary>
    /// An X server of the test's own where one can be started, else the shared display. Window
    /// tests use it: on a shared display another test's window may lie over theirs (covered pixels
    /// are not drawn) or take the keyboard focus when it opens (the game then pauses).
    /// </summary>
    public static IDisposable IsolatedDisplay(out string display)
    {
        display = null;
        var server = XvfbPath != null ? OwnDisplay(out display) : null;
        display ??= Display();
        return server;
    }

    /// <summary>An Xvfb server of the caller's own (keyboard focus and key presses are not shared with other tests); disposing stops it.
    /// <paramref name="serverArgs"/> are added to the server's command line (-extension GLX, another -screen).</summary>
    public static IDisposable OwnDisplay(out string display, params string[] serverArgs)
    {
        var (p, d) = LaunchXvfb(serverArgs);
        display = d;
        return new XvfbServer(p);
    }

    private sealed class XvfbServer : IDisposable
    {
        private Process _p;
        public XvfbServer(Process p) { _p = p; }
        public void Dispose() { if (_p != null) { Stop(_p); _p.Dispose(); _p = null; } }
    }

    private static (Process, string) LaunchXvfb(params string[] serverArgs)
    {
        // The server picks a free display itself and tells its number (-displayfd), so test runs
        // in parallel never share or fight over one.
        var xvfb = XvfbPath ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            var screen = serverArgs.Contains("-screen") ? Array.Empty<string>() : new[] { "-screen", "0", "1280x720x24" };
            foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }.Concat(screen).Concat(serverArgs)) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out int n))
            {
                var display = $":{n}";
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
                {
                    if (CanOpen(display)) return (p, display);
                    Thread.Sleep(100);
                }
            }
            Stop(p);
        }
        throw new InvalidOperationException("Could not start an Xvfb server.");
    }
}

/// <summary>A fact that reports itself skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = DesktopProgram.NoDisplayReason();
        if (reason != null) Skip = $"Needs a display: {reason}.";
    }
}

/// <summary>A fact that needs a private Xvfb server and xdotool to move the focus between windows.</summary>
public sealed class FocusFactAttribute : FactAttribute
{
    public FocusFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only.";
        else if (DesktopProgram.XvfbPath == null) Skip = "Needs Xvfb.";
        else if (DesktopProgram.XdotoolPath == null) Skip = "Needs xdotool to move the focus.";
    }
}

/// <summary>A fact for the program's behaviour on Linux, where the display check applies.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only."; }
}
