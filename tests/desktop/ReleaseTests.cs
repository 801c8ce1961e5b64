/*
 * Builds both release archives into a temporary folder, checks the Windows one by its entry names,
 * and unpacks, validates and runs the Linux one. The steps feed each other: the unpacked folder
 * supplies the desktop entry, whose window class is later compared with that of the running game.
 * Memory maps and window properties exist only while the process lives, so a polling loop collects
 * them and the assertions follow after exit. ReleaseFactAttribute skips the test where the
 * platform or a needed tool is missing.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The releases as a player gets them: release/make.sh builds both archives, and the Linux one
/// is unpacked and started on a display with no .NET to be found, as on a machine without it.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class ReleaseTests : IDisposable
{
    /// <summary>
    /// Names the desktop entry, the metainfo file and the icons, and is the entry's Icon value, so
    /// all of them must change together with the release.
    /// </summary>
    private const string Id = "org.larkmoor.Larkmoor";
    /// <summary>
    /// Each string is both a folder name in the icon theme and the expected "width x height" text
    /// of the PNG inside it.
    /// </summary>
    private static readonly string[] IconSizes = { "16x16", "24x24", "32x32", "48x48", "64x64", "128x128", "256x256", "512x512" };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-release-" + Guid.NewGuid().ToString("N"));

    public ReleaseTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Cleanup is best effort: a folder that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [ReleaseFact]
    public void Both_archives_are_made_and_the_Linux_build_runs_without_dotnet()
    {
        string outDir = Path.Combine(_dir, "out");
        var made = DesktopProgram.Run("bash", new[] { Path.Combine(DesktopProgram.RepoRoot, "release", "make.sh"), outDir }, null, TimeSpan.FromMinutes(8));
        Assert.True(made.ExitCode == 0, $"make.sh failed ({made.ExitCode}):\n{made.Stdout}\n{made.Stderr}");

        // Windows: the program, its natives, the player's README and the LICENSE.
        using (var zip = ZipFile.OpenRead(Path.Combine(outDir, "larkmoor-win-x64.zip")))
        {
            // Separators are normalised first, so the names compare equal whichever slash the
            // archive uses.
            var names = zip.Entries.Select(e => e.FullName.Replace('\\', '/')).ToHashSet();
            foreach (var f in new[] { "Larkmoor.exe", "Larkmoor.Desktop.dll", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "README.txt", "LICENSE.txt" })
                Assert.Contains("Larkmoor/" + f, names);
            Assert.DoesNotContain(names, n => n.EndsWith(".so", StringComparison.Ordinal));
        }

        // Linux: unpacked as a player would, then checked by the desktop's own validators.
        string unpack = Path.Combine(_dir, "unpacked");
        Directory.CreateDirectory(unpack);
        var tar = DesktopProgram.Run("tar", new[] { "-xzf", Path.Combine(outDir, "larkmoor-linux-x64.tar.gz"), "-C", unpack }, null, TimeSpan.FromMinutes(1));
        Assert.True(tar.ExitCode == 0, tar.Stderr);
        string game = Path.Combine(unpack, "larkmoor");
        foreach (var f in new[] { "larkmoor", "README.txt", "LICENSE", "install.sh", "libcoreclr.so", "libraylib.so", "libe_sqlite3.so" })
            Assert.True(File.Exists(Path.Combine(game, f)), $"{f} is not in the Linux archive");
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(game, "LICENSE")));
        string entry = Path.Combine(game, "share", "applications", Id + ".desktop");
        var dfv = DesktopProgram.Run("desktop-file-validate", new[] { entry }, null, TimeSpan.FromSeconds(30));
        // Output must be empty as well, so a warning printed with exit code 0 still fails.
        Assert.True(dfv.ExitCode == 0 && dfv.Stdout.Trim() == "", $"desktop-file-validate: {dfv.Stdout}{dfv.Stderr}");
        // With --no-net the validator checks no web addresses, so the result does not depend on a
        // connection.
        var asv = DesktopProgram.Run("appstreamcli", new[] { "validate", "--no-net", Path.Combine(game, "share", "metainfo", Id + ".metainfo.xml") }, null, TimeSpan.FromSeconds(60));
        Assert.True(asv.ExitCode == 0, $"appstreamcli validate: {asv.Stdout}{asv.Stderr}");
        foreach (var size in IconSizes)
        {
            var (w, h, _) = PngReader.Read(Path.Combine(game, "share", "icons", "hicolor", size, "apps", Id + ".png"));
            Assert.Equal(size, $"{w}x{h}");
        }
        var entryText = File.ReadAllText(entry);
        Assert.Contains($"Icon={Id}", entryText);
        // Without a StartupWMClass line the group is empty, and the window class check further
        // down then looks for an empty class name.
        string wmClass = Regex.Match(entryText, @"(?m)^StartupWMClass=(.+)$").Groups[1].Value.Trim();

        // Started with nothing of .NET to be found: no dotnet on PATH, no DOTNET_ROOT, no DOTNET_ variables.
        string emptyPath = Path.Combine(_dir, "no-dotnet-here");
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(emptyPath);
        Directory.CreateDirectory(home);
        string shot = Path.Combine(_dir, "linux-no-dotnet.png");
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var psi = new ProcessStartInfo(Path.Combine(game, "larkmoor")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        // The start info begins with a copy of the test process's environment. Clearing it must
        // come before the three assignments, and it removes any DOTNET_ variables the test runner
        // was started with.
        psi.Environment.Clear();
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = emptyPath;
        foreach (var a in new[] { "--scene", "Game Level 1", "--frames", "900", "--autoplay", "--seed", "1", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs; if one filled up unread, the game would block
        // on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();

        // While it runs: the files it has mapped, and its window's class and icon.
        string maps = null, windowClass = null, windowIcon = null;
        var sw = Stopwatch.StartNew();
        // Ends when the game exits or after three minutes, whichever comes first.
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromMinutes(3))
        {
            try
            {
                var m = File.ReadAllText($"/proc/{p.Id}/maps");
                // Snapshots from before the runtime is loaded are passed over. Later ones replace
                // earlier ones, so libraries mapped afterwards are seen too.
                if (m.Contains("libcoreclr.so")) maps = m;
            }
            catch (IOException) { }
            // The icon is set just after the window opens: asked again until it is there.
            if (maps != null && (windowIcon == null || !windowIcon.Contains("Icon (")))
            {
                // With --all a window must match both the process id and the name.
                var found = DesktopProgram.Run(DesktopProgram.XdotoolPath, new[] { "search", "--all", "--pid", p.Id.ToString(), "--name", "Larkmoor" }, new Dictionary<string, string> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(10));
                var win = found.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (win != null)
                {
                    var xenv = new Dictionary<string, string> { ["DISPLAY"] = display };
                    windowClass = DesktopProgram.Run("xprop", new[] { "-id", win, "WM_CLASS" }, xenv, TimeSpan.FromSeconds(10)).Stdout;
                    // The -len option raises the limit on how much of the property is printed: a
                    // 256x256 icon alone has 65,536 pixels, 262,144 bytes at four bytes each.
                    windowIcon = DesktopProgram.Run("xprop", new[] { "-len", "100000000", "-id", win, "_NET_WM_ICON" }, xenv, TimeSpan.FromSeconds(10)).Stdout;
                }
            }
            Thread.Sleep(100);
        }
        // A game still running after the time limit is killed, and its non-zero exit code then
        // fails the test with the log.
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        string log = $"{stdout.Result}\n{stderr.Result}";
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{log}");
        Assert.Matches(@"(?m)^fps=\d+", stdout.Result);

        Assert.True(maps != null, "the runtime was never seen mapped into the game");
        // The path is the sixth field of a maps line. Anonymous mappings have only five fields,
        // and entries such as [heap] do not start with a slash, so both drop out.
        var mapped = maps.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length >= 6 && f[5].StartsWith('/')).Select(f => f[5]).Distinct().ToList();
        // The runtime directory has the form root/shared/Microsoft.NETCore.App/version, so three
        // steps up give the root of the .NET installation running this test. Nothing under it may
        // be mapped into the game.
        string sdkRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        Assert.Contains(Path.Combine(game, "libcoreclr.so"), mapped);
        Assert.Contains(Path.Combine(game, "libraylib.so"), mapped);
        Assert.DoesNotContain(mapped, f => f.StartsWith(sdkRoot + "/", StringComparison.Ordinal));
        Assert.DoesNotContain(mapped, f => f.Contains("/.nuget/", StringComparison.Ordinal));

        // Still null if no window was found during the run.
        Assert.NotNull(windowClass);
        // WM_CLASS holds an instance name and a class name; the second must equal StartupWMClass
        // for a desktop to tie the window to its entry.
        Assert.Contains($"\"larkmoor\", \"{wmClass}\"", windowClass);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
            Assert.Contains($"Icon ({size} x {size})", windowIcon);

        var (sw2, sh, px) = PngReader.Read(shot);
        var colours = new HashSet<int>();
        // Packs red, green and blue into one int and leaves alpha out: (1, 2, 3) becomes 65536 +
        // 512 + 3 = 66051. A blank picture would give a single colour, far below the 500 asked
        // for.
        for (int i = 0; i < px.Length; i += 4) colours.Add((px[i] << 16) | (px[i + 1] << 8) | px[i + 2]);
        Assert.True(colours.Count > 500, $"the {sw2}x{sh} screenshot has only {colours.Count} colours");
        var keep = Environment.GetEnvironmentVariable("LARKMOOR_KEEP_SCREENSHOTS");
        // Copied out now because Dispose deletes the folder that holds the screenshot.
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, "linux-no-dotnet.png"), true); }
    }
}

/// <summary>A fact that needs what the release is made and checked with; skipped, with the reason, without it.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with that text. The platform is
    /// checked first, so elsewhere the reason is the platform and not a list of tools.
    /// </summary>
    public ReleaseFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) { Skip = "Releases are made on Linux x64."; return; }
        var missing = new[] { "bash", "tar", "python3", "desktop-file-validate", "appstreamcli", "xprop", "xdotool", "Xvfb" }
            .Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0) Skip = $"Needs {string.Join(", ", missing)}.";
    }

    /// <summary>
    /// Looks for a file of that name in the PATH folders without starting it; an unset PATH is
    /// treated as an empty string.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}
