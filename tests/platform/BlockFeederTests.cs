namespace Larkmoor.Tests.Platform;

/// <summary>The feeder between the mixer and a double-buffered device stream.</summary>
public class BlockFeederTests
{
    private const int Rate = 48000, Frames = 3600;

    // Two buffers; the test plays them as the device would.
    private sealed class TwoBuffers : IBlockStream
    {
        public int Played = 2; // a new stream has nothing queued
        public readonly List<float> Written = new();
        public bool WantsBlock => Played > 0;
        public void Write(ReadOnlySpan<float> block) { Assert.True(Played > 0, "a queued block was overwritten"); Played--; Written.AddRange(block.ToArray()); }
    }

    private static AudioMixer Mixer()
    {
        var m = new AudioMixer(Rate);
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = 0.4f * MathF.Sin(2 * MathF.PI * 330 * i / Rate);
        m.Play(new AudioClip("tone", s, Rate), AudioBus.Music, loop: true);
        return m;
    }

    [Theory]
    [InlineData(0, 0, 0)] // nothing played yet: nothing rendered
    [InlineData(1, 1, 0)] // one played while the other plays: refilled in time
    [InlineData(2, 2, 1)] // both played: the device ran out before the feeder came
    public void Each_played_buffer_gets_a_block_and_only_an_empty_stream_is_an_underrun(int played, int blocks, long underruns)
    {
        var m = Mixer();
        var feeder = new BlockFeeder(m, Frames, 2);
        var stream = new TwoBuffers();
        feeder.Prime(stream);
        Assert.Equal(0, m.Underruns);

        stream.Played = played;
        Assert.Equal(blocks, feeder.Serve(stream));
        Assert.Equal(underruns, m.Underruns);
        Assert.False(stream.WantsBlock);
    }

    [Fact]
    public void The_blocks_are_the_mix_without_a_gap_or_a_repeat()
    {
        var fed = Mixer();
        var feeder = new BlockFeeder(fed, Frames, 2);
        var stream = new TwoBuffers();
        feeder.Prime(stream);
        for (int i = 0; i < 5; i++) { stream.Played = 1 + i % 2; feeder.Serve(stream); }

        var whole = new float[stream.Written.Count];
        Mixer().Render(whole, 2);
        Assert.Equal(9 * Frames * 2, whole.Length);
        for (int i = 0; i < whole.Length; i++) Assert.Equal(whole[i], stream.Written[i], 1e-5f);
    }
}
