/*
 * Checks that SoundBank makes its cues at the asked sample rate without changing how long they
 * last, and that each level's music is a piece of its own, at least a minute long, whose stereo
 * layers can repeat together without a click.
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
        foreach (var cue in Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType))
        {
            Assert.Equal(rate, at[cue].SampleRate);
            // The same to within a few of the 5 ms steps a clip's ring is cut at.
            Assert.Equal(reference[cue].Length, at[cue].Length, 0.025f);
        }
    }

    [Theory]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void Each_level_has_its_own_piece_whose_layers_loop_together_without_a_step(string level)
    {
        var piece = SoundBank.Music(level, 48000);
        Assert.True(piece.Length >= 60f, $"{piece.Length} s before it repeats");
        Assert.True(piece.Layers.Count >= 2);
        foreach (var layer in piece.Layers)
        {
            // The layers loop side by side, so one with fewer frames would slip against the others
            // at each repeat.
            Assert.Equal((2, piece.Layers[0].Frames), (layer.Channels, layer.Frames));
            var s = layer.Samples;
            for (int c = 0; c < 2; c++)
            {
                float largest = 0;
                // Samples alternate between the two channels, so the previous frame of the same
                // channel is two places back; starting at 2 + c skips frame 0, which has nothing
                // before it.
                for (int i = 2 + c; i < s.Length; i += 2) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 2]));
                // The seam (last frame to the first) is no larger a step than the music makes anyway.
                float seam = MathF.Abs(s[c] - s[s.Length - 2 + c]);
                Assert.True(seam <= largest, $"{layer.Name} seam {seam}, largest step {largest}");
            }
            Assert.True(s.Max(MathF.Abs) < 1f, layer.Name);
        }
        var others = new[] { "Game Level 1", "Game Level 2", "Game Level 3" }.Where(l => l != level);
        Assert.All(others, o => Assert.NotEqual(piece.Name, SoundBank.Music(o, 48000).Name));
    }
}
