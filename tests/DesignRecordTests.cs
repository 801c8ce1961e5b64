using System.Text.RegularExpressions;
using Larkmoor.Tests.Desktop;

namespace Larkmoor.Tests;

/// <summary>
/// docs/architecture.md tells a newcomer where to start: the files, folders and names it gives
/// must be there. A file moved or a type renamed without the record following fails here.
/// </summary>
public class DesignRecordTests
{
    private static readonly string Root = DesktopProgram.RepoRoot;
    private static readonly string Record = File.ReadAllText(Path.Combine(Root, "docs", "architecture.md"));
    private static readonly string[] Projects = { "platform", "game", "content", "desktop", "bench" };

    private static readonly Lazy<string[]> Sources = new(() => Projects
        .SelectMany(p => Directory.EnumerateFiles(Path.Combine(Root, p), "*.cs", SearchOption.AllDirectories))
        .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
        .Select(File.ReadAllText).ToArray());

    /// <summary>What stands between backticks, a line break read as a space.</summary>
    private static IEnumerable<string> Quoted() =>
        Regex.Matches(Record, "`([^`]+)`").Select(m => Regex.Replace(m.Groups[1].Value, @"\s+", " "));

    // "LevelN" in the record stands for any level's file.
    private static bool Exists(string path)
    {
        if (!path.Contains("LevelN")) return File.Exists(Path.Combine(Root, path)) || Directory.Exists(Path.Combine(Root, path));
        string dir = Path.GetDirectoryName(path)!, name = "^" + Regex.Escape(Path.GetFileName(path)).Replace("LevelN", @"Level\d+") + "$";
        return Directory.Exists(Path.Combine(Root, dir)) && Directory.EnumerateFiles(Path.Combine(Root, dir)).Any(f => Regex.IsMatch(Path.GetFileName(f), name));
    }

    [Fact]
    public void Every_path_the_record_names_is_in_the_repository()
    {
        var paths = Regex.Matches(Record, @"(?<![\w/.])(?:platform|game|content|desktop|bench|tests|release|docs)/[\w./]*")
            .Select(m => m.Value.TrimEnd('.', '/')).Distinct().ToList();
        Assert.Contains("desktop/Program.cs", paths);
        Absent("paths", paths.Where(p => !Exists(p)));

        // A file named alone (`LevelNKitchen.cs`) is somewhere in a project.
        var files = Quoted().Where(q => Regex.IsMatch(q, @"^\w+\.cs$")).Distinct().ToList();
        Assert.NotEmpty(files);
        Absent("files", files.Where(f => !Projects.Any(p =>
            Directory.EnumerateFiles(Path.Combine(Root, p), f.Replace("LevelN", "Level*"), SearchOption.AllDirectories).Any())));

        // A list of folders (`shell/ rendering/ ui/`) is the folders of one project.
        var lists = Quoted().Where(q => Regex.IsMatch(q, @"^(\w+/ )+\w+/$")).ToList();
        Assert.NotEmpty(lists);
        Absent("folder lists", lists.Where(l => !Projects.Any(p => l.Split(' ').All(d => Directory.Exists(Path.Combine(Root, p, d))))));
    }

    [Fact]
    public void Every_name_the_record_gives_is_declared_in_the_code()
    {
        // A type, a member of one (`Engine.Step(dt)`, `Table.OnCreated`), a method (`Alive()`), a
        // constant or a namespace: each part must be declared in the sources.
        var names = Quoted().Select(q => Regex.Match(q, @"^[A-Z][A-Za-z0-9_]*(\.[A-Z][A-Za-z0-9_]*)*(?=$|[<(])"))
            .Where(m => m.Success).Select(m => m.Value).Distinct().ToList();
        Assert.Contains("Engine.Step", names);
        Absent("names", names.Where(n => !n.Split('.').All(Declared)));
    }

    private static void Absent(string what, IEnumerable<string> missing)
    {
        var list = missing.ToList();
        Assert.True(list.Count == 0, $"{what} in docs/architecture.md not found: {string.Join(", ", list)}");
    }

    private static bool Declared(string name)
    {
        var declaration = new Regex(
            $@"\b(class|struct|interface|enum|record|namespace|event|const\s+\w+)\s+([\w.]+\.)?{name}\b" +
            $@"|\b[\w<>\[\],?]+\s+{name}\s*(\(|<|\{{|=>|=|;)" +
            $@"|\bvoid\s+{name}\b");
        return Sources.Value.Any(s => s.Contains(name, StringComparison.Ordinal) && declaration.IsMatch(s)) || typeof(object).Assembly.GetExportedTypes().Any(t => t.Name == name);
    }
}
