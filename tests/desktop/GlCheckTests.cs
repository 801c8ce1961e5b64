/*
 * Starts the game once per case on an X server of its own, with Mesa told to report an older
 * OpenGL or with the GLX extension switched off, and checks the exit code and the wording of both
 * output streams.
 */
namespace Larkmoor.Tests.Desktop;

/// <summary>A display whose OpenGL the game cannot draw with: the program says what it needs and ends with 2, before any window opens.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class GlCheckTests
{
    [XvfbFact]
    public void Too_old_an_OpenGL_or_none_at_all_ends_with_2_and_says_what_the_game_needs()
    {
        // Each row sets exactly one of Override and ServerArg and leaves the other null. 3.2 is
        // the case just under the required 3.3.
        var cases = new (string Override, string ServerArg, string Offered)[]
        {
            ("2.1", null, "OpenGL 2.1"),
            ("3.0", null, "OpenGL 3.0"),
            ("3.2", null, "OpenGL 3.2"),
            (null, "GLX", "no OpenGL at all"),
        };
        foreach (var (over, noExtension, offered) in cases)
        {
            using var server = DesktopProgram.OwnDisplay(out var display, noExtension == null ? Array.Empty<string>() : new[] { "-extension", noExtension });
            var data = Path.Combine(Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));
            var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["MESA_GL_VERSION_OVERRIDE"] = over };
            var r = DesktopProgram.RunGame(new[] { "--scene", "Render Test", "--frames", "5", "--data-dir", data }, env, timeoutSeconds: 60);
            string what = $"{over ?? "no " + noExtension}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}";
            Assert.True(r.ExitCode == 2, what);
            Assert.Contains("needs OpenGL 3.3", r.Stderr);
            Assert.Contains(offered, r.Stderr);
            if (over != null) Assert.Contains("Unset MESA_GL_VERSION_OVERRIDE", r.Stderr);
            Assert.DoesNotContain("Window shown", r.Stdout);
            Assert.DoesNotContain("GLFW", r.Stdout + r.Stderr);
            // Stack trace lines in .NET start with "   at ", so this catches an exception that
            // reached the output.
            Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException and so is ignored here.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
