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
        foreach (var layer in loop.Layers) mixer.Play(layer, AudioBus.Music, 1f, 1f, loop: true);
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

    /// <summary>
    /// Making every cue and the three music loops at one rate (what the first level load pays):
    /// time, bytes allocated and collections for each piece, and a fingerprint of its samples.
    /// </summary>
    private static void RegisterSynthesis() => Add("sound-synthesis", () =>
    {
        int rate = 44100 + Random.Shared.Next(1, 1000); // a rate not made before, so nothing is cached
        var sw = Stopwatch.StartNew();
        SoundBank.At(rate);
        double cuesMs = sw.Elapsed.TotalMilliseconds;
        double musicMs = 0;
        foreach (var level in LevelsManager.LevelScenes)
        {
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            sw.Restart();
            var piece = SoundBank.Music(level, rate);
            double ms = sw.Elapsed.TotalMilliseconds;
            musicMs += ms;
            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            double sum = 0;
            foreach (var layer in piece.Layers) foreach (float x in layer.Samples) sum += Math.Abs(x);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"piece={piece.Name} ms={ms:0.0} allocated_mb={bytes / 1048576.0:0.0} gen0={GC.CollectionCount(0) - gen0} gen2={GC.CollectionCount(2) - gen2} gc_pause_ms={(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} abs_sum={sum:0.000000}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scenario=sound-synthesis cues_ms={cuesMs:0.0} music_3_pieces_ms={musicMs:0.0}"));
    });

    /// <summary>
    /// Writes what the sounds are made of as 16-bit WAV files into a folder, for listening and for
    /// spectrograms: each level's piece (every layer on, and the band alone) and the cue sheet
    /// (every cue once, 1.5 s apart, as the mixer renders it at the default settings' gains).
    /// </summary>
    public static int WriteSoundFiles(string folder, int rate = 48000)
    {
        Directory.CreateDirectory(folder);
        foreach (var level in LevelsManager.LevelScenes)
        {
            var piece = SoundBank.Music(level, rate);
            var all = new float[piece.Layers[0].Samples.Length];
            foreach (var layer in piece.Layers)
                for (int i = 0; i < all.Length; i++) all[i] += layer.Samples[i];
            string name = level.Replace(" ", "-").ToLowerInvariant();
            WriteWav(Path.Combine(folder, name + "-all-layers.wav"), all, rate, 2);
            WriteWav(Path.Combine(folder, name + "-band.wav"), piece.Layers[0].Samples, rate, 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{piece.Name} seconds={piece.Length:0.0} band_lufs={AudioLevels.StereoLufs(piece.Layers[0].Samples, rate):0.0} all_lufs={AudioLevels.StereoLufs(all, rate):0.0}"));
        }
        var mixer = new AudioMixer(rate);
        var cues = SoundBank.At(rate);
        var kinds = Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType).ToArray();
        var sheet = new float[2 * (int)(1.5f * rate) * kinds.Length];
        int block = (int)(1.5f * rate);
        for (int k = 0; k < kinds.Length; k++)
        {
            mixer.PlayOneShot(cues[kinds[k]]);
            mixer.Render(sheet.AsSpan(2 * block * k, 2 * block), 2);
        }
        WriteWav(Path.Combine(folder, "cue-sheet.wav"), sheet, rate, 2);
        Console.WriteLine("cue sheet: " + string.Join(", ", kinds));
        return 0;
    }

    private static void WriteWav(string path, float[] samples, int rate, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + bytes); w.Write("WAVEfmt "u8.ToArray());
        w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2);
        w.Write((short)(channels * 2)); w.Write((short)16); w.Write("data"u8.ToArray()); w.Write(bytes);
        foreach (var x in samples) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768, 32767));
    }
}

public static partial class Scenarios
{
    /// <summary>
    /// Each cue as the game plays it (through the scene's audio controller, with its variation)
    /// rendered by the mixer: the loudest 50 ms RMS and the peak, over eight plays of each; and
    /// the loudest 400 ms of the same signal after the ear's frequency weighting (the K curve of
    /// broadcast loudness meters: low notes count less, the presence range a little more), which
    /// tells how loud a cue seems rather than how much energy it has.
    /// </summary>
    private static void RegisterCueLevels() => Add("cue-levels", () =>
    {
        const int rate = 48000, plays = 8;
        using var host = new HeadlessHost();
        PlayerRig rig = null;
        host.Build(e => rig = PlayerPrefab.Create(e, Vector3.Zero));
        host.Step();
        static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));
        var all = new List<double>();
        foreach (var cue in Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType))
        {
            var levels = new List<double>();
            var weighted = new List<double>();
            double peak = 0;
            for (int p = 0; p < plays; p++)
            {
                var mixer = new AudioMixer(rate, host.Engine.Audio.Mix);
                host.Engine.Audio.Backend = new RecordingAudioBackend(mixer);
                if (cue is ClipType.KnifeSwing or ClipType.ScissorsSnip) rig.Audio.PlaySfx(cue);
                else rig.Audio.PlayOneShotSfx(cue);
                var y = new float[2 * rate];
                mixer.Render(y);
                levels.Add(Db(AudioLevels.LoudestRms(y, rate, 0.05f)));
                weighted.Add(-0.691 + Db(AudioLevels.LoudestRms(AudioLevels.KWeighted(y, rate), rate, 0.4f)));
                foreach (var x in y) peak = Math.Max(peak, Math.Abs(x));
                host.StepSeconds(0.5f); // apart, so banknotes do not make a run
            }
            all.Add(levels.Average());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scenario=cue-levels cue={cue} loudest_50ms_rms_dbfs_mean={levels.Average():0.0} min={levels.Min():0.0} max={levels.Max():0.0} peak_dbfs={Db(peak):0.0} k_weighted_400ms_lufs={weighted.Average():0.0}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scenario=cue-levels spread_db={all.Max() - all.Min():0.0} quietest={all.Min():0.0} loudest={all.Max():0.0}"));
    });
}
