namespace Larkmoor.Tests.Platform;

public class UnderrunWatchTests
{
    private const double Buffer = 0.06;

    // Requests every `every` seconds, with one `late` seconds late at 10 s.
    private static long Run(double every, double late, double jitter = 0.004)
    {
        var watch = new UnderrunWatch(Buffer);
        double shift = 0;
        for (int i = 0; i < (int)(30 / every); i++)
        {
            double t = i * every + shift;
            if (i == (int)(10 / every)) { shift += late; t += late; }
            watch.Served(t + jitter * ((i * 7919) % 5) / 4);
        }
        return watch.Count;
    }

    [Theory]
    [InlineData(0.01, 0.0, 0)]   // steady 10 ms requests
    [InlineData(0.06, 0.0, 0)]   // a server asking for its whole 60 ms buffer at once
    [InlineData(0.01, 0.04, 0)]  // a request 40 ms late that the buffer covered
    [InlineData(0.01, 0.08, 1)]  // 80 ms late: the 60 ms held ran out
    [InlineData(0.06, 0.03, 1)]  // a full buffer's wait and 30 ms more
    public void Only_a_wait_longer_than_the_device_holds_counts(double every, double late, long expected)
    {
        Assert.Equal(expected, Run(every, late));
    }
}
