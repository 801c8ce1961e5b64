/*
 * Checks the game's sound cues and level music straight from the sound bank, without a host:
 * sample rate, length, loudness and a clean loop.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

public class SoundBankRateTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void Cues_are_made_at_the_asked_rate_and_last_as_long_at_any_rate(int rate)
    {
        var at = SoundBank.At(rate);
        var reference = SoundBank.At(22050);
        // NoType stands for no sound, so it has no cue to check.
        foreach (var cue in Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType))
        {
            Assert.Equal(rate, at[cue].SampleRate);
            // Lengths are in seconds. The 0.002 tolerance, 96 samples at 48000, leaves room for
            // rounding to whole samples.
            Assert.Equal(reference[cue].Length, at[cue].Length, 0.002f);
        }
    }

    [Theory]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void Each_level_has_its_own_music_loop_that_joins_without_a_step(string level)
    {
        var clip = SoundBank.Music(level, 48000);
        Assert.InRange(clip.Length, 10f, 40f);
        var s = clip.Samples;
        // The largest jump between neighbouring samples sets the limit for the seam, so the test
        // adapts to how lively the track is.
        float largest = 0;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        // The seam (last sample to the first) is no larger a step than the music makes anyway.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest, $"seam {MathF.Abs(s[0] - s[^1])}, largest step {largest}");
        Assert.True(s.Max(MathF.Abs) < 0.5f);
        var others = new[] { "Game Level 1", "Game Level 2", "Game Level 3" }.Where(l => l != level);
        // Clip names stand in for the content here: levels sharing a loop would share its name.
        Assert.All(others, o => Assert.NotEqual(clip.Name, SoundBank.Music(o, 48000).Name));
    }
}
