namespace Larkmoor.Platform;

/// <summary>A device stream that plays from two buffers of one block each.</summary>
public interface IBlockStream
{
    /// <summary>True while one of its buffers has been played and waits for the next block.</summary>
    bool WantsBlock { get; }

    /// <summary>Fills the played buffer with one block (interleaved frames).</summary>
    void Write(ReadOnlySpan<float> block);
}

/// <summary>
/// Keeps a double-buffered stream fed from the mixer, so the device's own thread only plays what
/// is queued and never waits on the mixer. Each buffer the device has played gets the next block
/// of the mix; when both were played by the time the feeder came, the device ran out and played
/// silence, and the mixer counts one underrun. The block is rendered in slices, so the game's
/// thread never waits on the mixer's lock for a whole block.
/// </summary>
public sealed class BlockFeeder
{
    private const int SliceFrames = 512;
    private readonly AudioMixer _mixer;
    private readonly float[] _block;
    private readonly int _channels;

    public BlockFeeder(AudioMixer mixer, int frames, int channels)
    {
        _mixer = mixer;
        _channels = channels;
        _block = new float[frames * channels];
    }

    /// <summary>Frames in one block.</summary>
    public int Frames => _block.Length / _channels;

    /// <summary>Fills both buffers of a stream about to start; an empty stream is no underrun.</summary>
    public void Prime(IBlockStream stream)
    {
        for (int i = 0; i < 2 && stream.WantsBlock; i++) Write(stream);
    }

    /// <summary>Fills what the device has played; returns the blocks written (0, 1 or 2).</summary>
    public int Serve(IBlockStream stream)
    {
        if (!stream.WantsBlock) return 0;
        Write(stream);
        if (!stream.WantsBlock) return 1;
        _mixer.CountUnderrun();
        Write(stream);
        return 2;
    }

    private void Write(IBlockStream stream)
    {
        int step = SliceFrames * _channels;
        for (int at = 0; at < _block.Length; at += step)
            _mixer.Render(_block.AsSpan(at, Math.Min(step, _block.Length - at)), _channels);
        stream.Write(_block);
    }
}
