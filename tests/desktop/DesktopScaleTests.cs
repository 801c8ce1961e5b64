namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The window on a desktop that scales its content (Xft.dpi, as GNOME and KDE set at 150 to 200 %):
/// the game draws its whole window and a screenshot is the window, at the window's size.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class DesktopScaleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-scale-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [XrdbFact]
    public void At_any_desktop_scale_the_screenshot_is_the_window_and_the_scene_reaches_its_edges()
    {
        foreach (int dpi in new[] { 96, 144, 227 })
        {
            var dir = Path.Combine(_dir, dpi.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            // -noreset: the resources xrdb sets would go with the server's reset when xrdb leaves.
            using var server = DesktopProgram.OwnDisplay(out var display, "-screen", "0", "2560x1600x24", "-dpi", $"{dpi}", "-noreset");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display };
            var resources = Path.Combine(dir, "resources");
            File.WriteAllText(resources, $"Xft.dpi: {dpi}\n");
            var set = DesktopProgram.Run(SoundServerTests.Tool("xrdb"), new[] { "-nocpp", "-merge", resources }, env, TimeSpan.FromSeconds(10));
            Assert.True(set.ExitCode == 0, $"xrdb: {set.Stderr}");

            var shot = Path.Combine(dir, "shot.png");
            var r = DesktopProgram.RunGame(new[] { "--scene", "Render Test", "--size", "1280x720", "--frames", "30", "--verbose", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }, env);
            Assert.True(r.ExitCode == 0, $"Xft.dpi {dpi}: exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains($"at {dpi} dpi", r.Stdout); // the desktop's scale reached the game

            var (w, h, px) = PngReader.Read(shot);
            Assert.True((w, h) == (1280, 720), $"Xft.dpi {dpi}: the screenshot is {w}x{h}, the window 1280x720");
            // The scene fills the window: the sky or the floor along the right and bottom edges, not
            // the black of a picture drawn into one corner.
            int black = 0, edge = 0;
            void Look(int x, int y)
            {
                int o = (y * w + x) * 4;
                edge++;
                if (px[o] < 16 && px[o + 1] < 16 && px[o + 2] < 16) black++;
            }
            for (int y = 0; y < h; y++) { Look(w - 1, y); Look(w - 4, y); }
            for (int x = 0; x < w; x++) { Look(x, h - 1); Look(x, h - 4); Look(x, 3); }
            Assert.True(black * 20 < edge, $"Xft.dpi {dpi}: {black} of {edge} pixels along the edges are black");
        }
    }
}

/// <summary>A fact that needs Xvfb and xrdb (to set the desktop's scale).</summary>
public sealed class XrdbFactAttribute : FactAttribute
{
    public XrdbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only.";
        else if (DesktopProgram.XvfbPath == null) Skip = "Needs Xvfb.";
        else if (SoundServerTests.Tool("xrdb") == null) Skip = "Needs xrdb (x11-xserver-utils).";
    }
}
