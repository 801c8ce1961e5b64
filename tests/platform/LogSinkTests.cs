/*
 * Checks that Log's global sinks can be registered from several threads at once without losing
 * one. The test adds 320 sinks, writes a probe line from a thread with no engine, expects each
 * sink to get it once, then removes them and expects the counts to stay.
 */
namespace Larkmoor.Tests.Platform;

public class LogSinkTests
{
    [Fact]
    public void Sinks_added_from_many_threads_at_once_all_receive_lines_written_without_an_engine_and_go_when_removed()
    {
        const int Threads = 8, Each = 40;
        var received = new int[Threads * Each];
        var sinks = new Action<string>[received.Length];
        for (int i = 0; i < sinks.Length; i++)
        {
            int k = i;
            // Only the probe line counts, since a global sink may also hear other lines.
            sinks[i] = line => { if (line == "log sink probe") Interlocked.Increment(ref received[k]); };
        }
        try
        {
            using (var start = new Barrier(Threads))
            {
                var adders = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
                {
                    start.SignalAndWait();
                    // Each thread adds a slice of its own: thread 2 adds sinks 80 to 119.
                    for (int i = 0; i < Each; i++) Log.AddGlobalSink(sinks[t * Each + i]);
                })).ToList();
                adders.ForEach(a => a.Start());
                adders.ForEach(a => a.Join());
            }
            WriteWithoutEngine("log sink probe");
            Assert.All(received, n => Assert.Equal(1, n));
        }
        finally
        {
            foreach (var s in sinks) Log.RemoveGlobalSink(s);
        }
        WriteWithoutEngine("log sink probe");
        Assert.All(received, n => Assert.Equal(1, n));
    }

    // On a thread of its own, where no engine is current.
    private static void WriteWithoutEngine(string line)
    {
        var writer = new Thread(() => Log.Write(line));
        writer.Start();
        writer.Join();
    }
}
