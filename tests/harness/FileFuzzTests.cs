using Larkmoor.Content;

namespace Larkmoor.Tests.Harness;

/// <summary>
/// Mutated copies of a good replay, store and settings file, each read as the program reads it:
/// refused with a message or used, never an exception, a hang or books out of balance. (The long
/// run, with Debian's zzuf as the mutator, is the bench command "fuzz-files".)
/// </summary>
public class FileFuzzTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "larkmoor-filefuzz-" + Guid.NewGuid().ToString("N"))).FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData(FileFuzz.Kind.Replay, 60)]
    [InlineData(FileFuzz.Kind.Store, 25)]
    [InlineData(FileFuzz.Kind.Settings, 300)]
    public async Task Mutated_files_are_refused_or_used_but_never_throw_or_hang(FileFuzz.Kind kind, int mutations)
    {
        var good = FileFuzz.Good(kind, Path.Combine(_dir, "good"));
        Assert.Null(FileFuzz.Check(kind, good, Path.Combine(_dir, "as-is")));
        var rnd = new Random(20270102 + (int)kind);
        for (int i = 0; i < mutations; i++)
        {
            var bad = FileFuzz.Mutate(good, rnd);
            string work = Path.Combine(_dir, "m" + i);
            var check = Task.Run(() => FileFuzz.Check(kind, bad, work));
            bool finished = await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(60))) == check;
            Assert.True(finished, $"mutation {i} of the {kind} file did not finish within a minute");
            string problem = await check;
            Assert.True(problem == null, $"mutation {i} of the {kind} file: {problem}");
        }
    }
}
