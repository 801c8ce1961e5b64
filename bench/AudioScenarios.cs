using System.Diagnostics;
using System.Globalization;
using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    /// <summary>The mixer rendering device blocks of 1024 samples with 32 voices sounding (a busy moment).</summary>
    private static void RegisterMixer() => Add("mixer-32-voices", () =>
    {
        const int rate = 48000, block = 1024, blocks = 2000;
        var mixer = new AudioMixer(rate);
        var cues = SoundBank.At(rate);
        var loop = SoundBank.Music("Game Level 1", rate);
        var buffer = new float[block];
        mixer.Play(loop, AudioBus.Music, 1f, 1f, loop: true);
        var kinds = Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType).ToArray();
        void Refill() { while (mixer.ActiveVoices < 32) mixer.Play(cues[kinds[mixer.ActiveVoices % kinds.Length]], AudioBus.Effects, 0.8f, 1f, loop: true); }
        Refill();
        for (int i = 0; i < 200; i++) mixer.Render(buffer);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) mixer.Render(buffer);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / blocks;
        double share = us / (block * 1e6 / rate);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scenario=mixer-32-voices us_per_block={us:0.0} block_ms={block * 1000.0 / rate:0.0} device_time_share={share:P1} bytes_per_block={bytes / blocks}"));
    });

    /// <summary>Making every cue and the three music loops at one rate (what the first level load pays).</summary>
    private static void RegisterSynthesis() => Add("sound-synthesis", () =>
    {
        int rate = 44100 + Random.Shared.Next(1, 1000); // a rate not made before, so nothing is cached
        var sw = Stopwatch.StartNew();
        SoundBank.At(rate);
        double cuesMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (var level in LevelsManager.LevelScenes) SoundBank.Music(level, rate);
        double musicMs = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scenario=sound-synthesis cues_ms={cuesMs:0.0} music_3_loops_ms={musicMs:0.0}"));
    });
}
