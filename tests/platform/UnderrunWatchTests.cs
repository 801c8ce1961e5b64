namespace Larkmoor.Tests.Platform;

public class UnderrunWatchTests
{
    private const int Rate = 48000, Period = 480; // 10 ms requests

    // A device asking for a period every 10 ms; `late` delays one request by that many seconds
    // (a stall), after which it asks on schedule again: a late request it could wait for changes
    // nothing; one it had to play silence for pushes every later request by the gap.
    private static long Run(double seconds, double stallAt, double stall, bool lost)
    {
        var watch = new UnderrunWatch(Rate);
        double t = 0, shift = 0;
        int n = (int)(seconds / 0.01);
        for (int i = 0; i < n; i++)
        {
            double due = i * 0.01 + shift;
            if (i == (int)(stallAt / 0.01))
            {
                if (lost) { shift += stall; due += stall; }
                else
                {
                    // Late, then the queue is refilled at once with the request it missed.
                    watch.Served(due + stall, Period);
                    i++;
                    due = i * 0.01 + shift;
                    if (due < t) due = t;
                }
            }
            t = Math.Max(due, t);
            // Some jitter of under a millisecond on every request.
            watch.Served(t + 0.0007 * ((i * 7919) % 3) / 2, Period);
        }
        return watch.Count;
    }

    [Theory]
    [InlineData(0.0, false, 0)]    // steady: nothing
    [InlineData(0.008, false, 0)]  // a request 8 ms late that the device's queue covered
    [InlineData(0.00625, true, 1)] // 300 frames of silence played: one underrun
    [InlineData(0.05, true, 1)]    // a long stall is still one
    public void Only_audio_the_device_had_to_do_without_counts(double stall, bool lost, long expected)
    {
        Assert.Equal(expected, Run(30, 10, stall, lost));
    }

    [Fact]
    public void A_big_buffer_asked_for_in_bursts_swings_the_lead_without_counting()
    {
        var watch = new UnderrunWatch(Rate);
        // A server that lets 60 ms drain and then asks for all of it at once, with 5 ms of jitter.
        double t = 0;
        for (int i = 0; i < 5000; i++)
        {
            watch.Served(t + 0.005 * ((i * 31) % 7) / 6, 6 * Period);
            t += 0.06;
        }
        Assert.Equal(0, watch.Count);
        // Then it plays 30 ms of silence once.
        t += 0.03;
        for (int i = 0; i < 100; i++, t += 0.06) watch.Served(t, 6 * Period);
        Assert.Equal(1, watch.Count);
    }

    [Fact]
    public void A_device_clock_a_little_slower_than_the_computer_is_no_underrun()
    {
        var watch = new UnderrunWatch(Rate);
        // 100 parts per million slow, for ten minutes.
        for (int i = 0; i < 60000; i++) watch.Served(i * 0.01 * (1 + 1e-4), Period);
        Assert.Equal(0, watch.Count);
        // Two separate losses later (seconds apart) are two.
        double t = 60000 * 0.01 * (1 + 1e-4);
        for (int k = 0; k < 2; k++)
        {
            t += 0.02;
            for (int i = 0; i < 300; i++, t += 0.01) watch.Served(t, Period);
        }
        Assert.Equal(2, watch.Count);
    }
}
