/*
 * Runs the game and the bench program, and holds what they print against sections of README.md,
 * which is read once into a static field. Two tests cut a README section with Section, pull option
 * names from it and from the help text with Options, and compare the sets; another looks for fixed
 * key names in both texts. The last feeds the bench program bad arguments and checks its exit code
 * and both output streams.
 */
using System.Text.RegularExpressions;

namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The README and the programs' own --help say the same, and the bench program refuses what it
/// does not know, as the game does, instead of running something else.
/// </summary>
[Trait("Category", "Slow")]
// With the window tests, one at a time: building the bench program here must not race the release
// test's builds of the same projects.
[Collection(WindowCollection.Name)]
public class CommandLineDocsTests
{
    private static readonly string Readme = File.ReadAllText(Path.Combine(DesktopProgram.RepoRoot, "README.md"));

    /// <summary>
    /// The heading must fill its whole line, so "Controls" does not match a longer title that
    /// starts with it. A missing heading fails the test here.
    /// </summary>
    private static string Section(string heading)
    {
        int at = Readme.IndexOf("\n## " + heading + "\n", StringComparison.Ordinal);
        Assert.True(at >= 0, $"the README has no section \"{heading}\"");
        // Starting at + 4 steps past the line break that opens this heading, so the search finds
        // the next one. "###" subheadings do not match and stay in the section; the last section
        // runs to the end.
        int end = Readme.IndexOf("\n## ", at + 4, StringComparison.Ordinal);
        return end < 0 ? Readme[at..] : Readme[at..end];
    }

    /// <summary>
    /// The pattern must capture the option name as group 1. Repeats collapse in the set, so an
    /// option named twice counts once.
    /// </summary>
    private static SortedSet<string> Options(string text, string linePattern) =>
        new(Regex.Matches(text, linePattern, RegexOptions.Multiline).Select(m => m.Groups[1].Value), StringComparer.Ordinal);

    private static DesktopProgram.Result Bench(params string[] args) =>
        DesktopProgram.Run("dotnet", new[] { DesktopProgram.BenchDll }.Concat(args).ToArray(), null, TimeSpan.FromSeconds(120));

    [Fact]
    public void The_README_lists_the_same_options_as_the_games_help()
    {
        var help = DesktopProgram.RunGame(new[] { "--help" });
        Assert.Equal(0, help.ExitCode);
        var fromHelp = Options(help.Stdout, @"^  (--[a-z-]+)");
        var fromReadme = Options(Section("Command line"), @"^\| `(--[a-z-]+)");
        // Two empty sets would be equal, so this minimum makes the test fail if the pattern stops
        // matching the help's layout.
        Assert.True(fromHelp.Count >= 10, $"--help lists only {fromHelp.Count} options:\n{help.Stdout}");
        Assert.True(fromHelp.SetEquals(fromReadme),
            $"only in --help: {string.Join(" ", fromHelp.Except(fromReadme))}; only in the README: {string.Join(" ", fromReadme.Except(fromHelp))}");
    }

    [Fact]
    public void The_README_and_the_games_help_name_the_same_keys()
    {
        var help = DesktopProgram.RunGame(new[] { "--help" }).Stdout;
        var controls = Section("Controls");
        foreach (var key in new[] { "Escape", "F11", "Alt+Enter", "F12", "M", "+ / -", "wheel" })
        {
            Assert.Contains(key, help);
            Assert.Contains(key, controls);
        }
        Assert.DoesNotContain("kept for a pause menu", controls);
    }

    [Fact]
    public void The_bench_programs_help_lists_its_verbs_and_every_option_the_README_uses()
    {
        var help = Bench("--help");
        Assert.Equal(0, help.ExitCode);
        foreach (var verb in new[] { "balance", "screen-check", "sound-files", "fuzz", "soak" })
            Assert.Matches(new Regex("^  " + verb + " ", RegexOptions.Multiline), help.Stdout);
        var listed = Options(help.Stdout, @"^ +(--[a-z-]+)");
        // Every option the README gives the bench program (its commands and the prose around them).
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var heading in new[] { "Balance report (for tuning levels)", "Screen check", "Long checks" })
        {
            var text = Section(heading);
            // Only what follows the bare "--" goes to the bench program; options of dotnet itself
            // come before it and are not collected.
            foreach (Match line in Regex.Matches(text, @"--project bench -- (.*)$", RegexOptions.Multiline))
                foreach (Match o in Regex.Matches(line.Groups[1].Value, @"--[a-z-]+")) used.Add(o.Value);
            // These three are cut from the prose first, so they are not demanded of the bench
            // help: `--replay FILE` becomes an empty pair of backticks, which the pattern skips.
            foreach (Match o in Regex.Matches(Regex.Replace(text, @"--replay FILE|--headless|--autoplay", ""), @"`(--[a-z-]+)")) used.Add(o.Groups[1].Value);
        }
        Assert.True(used.Count >= 8, $"the README names only {string.Join(" ", used)}");
        // One direction only: the help may list options the README never uses.
        Assert.Empty(used.Except(listed));
    }

    [Theory]
    [InlineData("balanse")]
    [InlineData("--bogus")]
    [InlineData("soak --hourz 0.01")]
    [InlineData("soak --hours 0")]
    [InlineData("soak --hours")]
    [InlineData("soak --scene Nowhere")]
    [InlineData("fuzz --frames x")]
    [InlineData("fuzz --frames 0")]
    [InlineData("fuzz --seed 1.5")]
    [InlineData("balance --level 9")]
    [InlineData("balance --seeds -3")]
    [InlineData("balance --minutes NaN")]
    [InlineData("balance --trace --out")]
    [InlineData("screen-check --size big")]
    [InlineData("screen-check --level 4")]
    [InlineData("screen-check --jobs")]
    [InlineData("sound-files")]
    public void A_mistake_on_the_bench_command_line_exits_2_with_a_message(string args)
    {
        var r = Bench(args.Split(' '));
        // Checked first, since an accepted soak could run into Bench's 120-second limit.
        Assert.False(r.TimedOut, $"bench {args} ran instead of refusing");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("bench: ", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // a message, not a stack trace
        Assert.Equal("", r.Stdout);
    }
}
