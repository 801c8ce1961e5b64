namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The game makes no code while it runs (no dynamic methods: no reflection-built serializers, no
/// compiled expression trees, no reflection invoke stubs), so it does not depend on a runtime that
/// can: the JIT's own list of what it compiled (DOTNET_JitStdOutFile, DOTNET_JitDisasmSummary)
/// names every dynamic method it compiled as "(dynamicClass)". Only the runtime's marshalling
/// stubs for native calls may be there.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class RuntimeCodeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-jit-" + Guid.NewGuid().ToString("N"));

    public RuntimeCodeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void A_level_played_in_the_window_with_a_data_folder_compiles_no_dynamic_method()
    {
        string jitList = Path.Combine(_dir, "jit.txt");
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["DOTNET_JitStdOutFile"] = jitList,
            ["DOTNET_JitDisasmSummary"] = "1",
            ["DOTNET_TieredCompilation"] = null,
        };
        // Autoplay buys areas (their records are written as JSON), the settings and the level's
        // counts are saved on the way out, the analytics outbox stores its events.
        var r = DesktopProgram.RunGame(new[] { "--scene", "Game Level 1", "--frames", "1200", "--autoplay", "--seed", "3", "--data-dir", Path.Combine(_dir, "data") }, env);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Save money:", r.Stdout);
        Assert.DoesNotContain("Exception", r.Stdout + r.Stderr);

        var compiled = File.ReadAllLines(jitList);
        Assert.True(compiled.Length > 100, $"the JIT's list has only {compiled.Length} lines");
        Assert.Contains(compiled, l => l.Contains("IL_STUB_PInvoke", StringComparison.Ordinal)); // the list does show dynamic code
        var made = compiled.Where(l => l.Contains("(dynamicClass)", StringComparison.Ordinal) && !l.Contains("IL_STUB_", StringComparison.Ordinal)).ToList();
        Assert.True(made.Count == 0, "dynamic methods compiled while playing:\n" + string.Join("\n", made.Take(20)));
    }
}
