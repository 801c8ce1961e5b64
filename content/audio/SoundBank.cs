using System.Collections.Immutable;
using System.Collections.Concurrent;

namespace Larkmoor.Content;

/// <summary>
/// The game's sound clips, synthesised in code (the repository ships no audio files) at the rate
/// the engine plays at, so nothing is resampled on the way out. Every cue is short and mono,
/// rings out to silence, and is scaled to the loudness of its class (<see cref="CueMix"/>). The
/// clips of a rate are made once and shared by every scene.
/// </summary>
public static class SoundBank
{
    /// <summary>Footstep variants per foot and floor.</summary>
    public const int StepVariants = 5;
    /// <summary>Loudness of a level's band alone (its first stem), K-weighted, before the music bus's volume.</summary>
    public const float MusicLufs = -15.6f;
    /// <summary>The further stems' gains against the band (the rhythm, then the second voice).</summary>
    public static readonly ImmutableArray<float> MusicLayerGain = [0.8f, 0.75f];

    private static readonly ConcurrentDictionary<int, Lazy<CueSet>> s_sets = new();
    private static readonly ConcurrentDictionary<(int, string), Lazy<Task<MusicPiece>>> s_music = new();

    /// <summary>The rate of the running engine (what its host plays at).</summary>
    public static int CurrentRate => Engine.Current?.Audio.SampleRate ?? AudioSystem.DefaultSampleRate;

    public static CueSet At(int rate) => s_sets.GetOrAdd(rate, r => new Lazy<CueSet>(() => new CueSet(r))).Value;
    private static CueSet Now => At(CurrentRate);

    /// <summary>An airy whoosh: one swing of the knife or the katana.</summary>
    public static AudioClip KnifeSwing => Now.KnifeSwing;
    /// <summary>Two quick metallic snips.</summary>
    public static AudioClip ScissorsSnip => Now.ScissorsSnip;
    public static AudioClip Pick => Now.Pick;
    public static AudioClip Put => Now.Put;
    public static AudioClip Coin => Now.Coin;

    /// <summary>The cue table of a scene's audio controller: one entry per cue, at the engine's rate.</summary>
    public static List<AudioController.AudioClipType> CueTable() => Now.Table();

    /// <summary>The footsteps on a floor, left and right feet alternating (left, right, left...), at the engine's rate.</summary>
    public static AudioClip[] Footsteps(StepFloor floor) => Now.Steps(floor);

    /// <summary>
    /// Makes the cues at a rate on a background thread, so the first level built need not wait for
    /// them; given the scene about to load, and it is a level, its piece is started too, so it is
    /// ready (or nearly) when the level shows.
    /// </summary>
    public static void Prewarm(int rate, string scene = null)
    {
        Task.Run(() => At(rate));
        if (scene != null && LevelsManager.LevelScenes.Contains(scene)) Loop(scene, rate, here: false);
    }

    /// <summary>
    /// Gives a scene's audio controller the music of a level: at once when its loop is made or the
    /// engine makes long clips where it is (<see cref="AudioSystem.LongClipsInBackground"/> off),
    /// else when the loop, made on a background thread, is ready (a loop takes about a tenth of a
    /// second).
    /// </summary>
    public static void SetMusic(AudioController audio, string level)
    {
        var engineAudio = Engine.Current.Audio;
        int rate = engineAudio.SampleRate;
        var tune = MusicComposer.TuneFor(level);
        // A piece with its layers is some 90 MB: a playing game keeps only the level's own (the
        // next level's is made in the background when that level loads, and fades in).
        bool dropped = false;
        if (engineAudio.LongClipsInBackground)
            foreach (var key in s_music.Keys)
                if (key.Item1 == rate && key.Item2 != tune.Name) dropped |= s_music.TryRemove(key, out _);
        bool composing = !s_music.ContainsKey((rate, tune.Name));
        var loop = Loop(tune, rate, here: !engineAudio.LongClipsInBackground, collectFirst: dropped);
        if (loop.IsCompletedSuccessfully) audio._music = loop.Result;
        else audio._musicComing = loop;
        if (dropped && !composing) CollectDropped(loop);
    }

    /// <summary>How long after the new piece is ready the old one is asked to be collected: by then the old level's sources are gone.</summary>
    private static readonly TimeSpan DroppedCollectDelay = TimeSpan.FromSeconds(3);

    // A playing game allocates so little that no collection comes for a long time after a level
    // change, so a dropped piece stayed in memory, and the next piece was made beside it (each
    // level change kept some 90 MB more). When the next piece is still to be made, the old one is
    // collected first, while the level loads and no music plays, so the new piece takes its
    // place (a collection that moves nothing: its pause stays well inside the sound feeder's
    // block); when the next piece was made already, a background collection frees the old one
    // once the new one is ready.
    private static void CollectDropped(Task<MusicPiece> next) =>
        next.ContinueWith(_ => Task.Delay(DroppedCollectDelay)
                .ContinueWith(_ => GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false), TaskScheduler.Default),
            TaskScheduler.Default);

    /// <summary>The music of a level (by its scene or theme name), at the engine's rate.</summary>
    public static MusicPiece Music(string level) => Music(level, CurrentRate);

    public static MusicPiece Music(string level, int rate) => Loop(level, rate, here: true).GetAwaiter().GetResult();

    // A piece is made once per rate and tune: on the asking thread, or on a background one.
    private static Task<MusicPiece> Loop(string level, int rate, bool here) => Loop(MusicComposer.TuneFor(level), rate, here);

    private static Task<MusicPiece> Loop(MusicComposer.Tune tune, int rate, bool here, bool collectFirst = false)
    {
        return s_music.GetOrAdd((rate, tune.Name), _ => new Lazy<Task<MusicPiece>>(() => here
            ? Task.FromResult(MusicComposer.Render(tune, rate))
            : Task.Run(() =>
            {
                if (collectFirst) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
                return MusicComposer.Render(tune, rate);
            }))).Value;
    }

    /// <summary>The cues made at one rate.</summary>
    public sealed class CueSet
    {
        private readonly Dictionary<ClipType, AudioClip> _byType = new();

        public int Rate { get; }
        public AudioClip KnifeSwing => _byType[ClipType.KnifeSwing];
        public AudioClip ScissorsSnip => _byType[ClipType.ScissorsSnip];
        public AudioClip Pick => _byType[ClipType.PickItem];
        public AudioClip Put => _byType[ClipType.PutItem];
        public AudioClip Coin => _byType[ClipType.PickMoney];
        public AudioClip this[ClipType type] => _byType.TryGetValue(type, out var c) ? c : null;

        internal CueSet(int rate)
        {
            Rate = rate;
            var s = new CueSynth(rate);
            // Every cue is made from its own parameters alone, so they are made side by side: the
            // first level waits for this set, and one core takes about a fifth of a second for it.
            (ClipType Type, Func<AudioClip> Make)[] cues =
            [
                (ClipType.KnifeSwing, s.Swing),
                (ClipType.ScissorsSnip, s.Snip),
                (ClipType.PickItem, () => s.Blip("pick", 420f, 880f, 0.09f)),
                (ClipType.PutItem, () => s.Blip("put", 620f, 300f, 0.10f)),
                (ClipType.PickMoney, s.Coin),
                (ClipType.BuyProgress, () => s.Tick("buy-tick", 1250f, 0.035f)),
                (ClipType.Bought, s.Bought),
                (ClipType.Upgrade, s.PowerUp),
                (ClipType.NotEnough, s.Bonk),
                (ClipType.VisitorArrive, s.DoorBell),
                (ClipType.VisitorSit, () => s.Thump("sit", 150f, 0.16f, 0.5f)),
                (ClipType.OrderShown, s.Bubble),
                (ClipType.DishServed, s.Clink),
                (ClipType.MealDone, () => s.Arpeggio("meal-done", new[] { 67, 72 }, 0.11f, 0.4f)),
                (ClipType.MoneyOnTable, s.CoinsDrop),
                (ClipType.LevelComplete, s.Fanfare),
                (ClipType.MenuMove, () => s.Tick("menu-move", 1800f, 0.03f)),
                (ClipType.MenuClick, () => s.Blip("menu-click", 700f, 1050f, 0.06f)),
            ];
            var floors = Enum.GetValues<StepFloor>();
            int stepsPerFloor = 2 * StepVariants;
            var made = new AudioClip[cues.Length + floors.Length * stepsPerFloor];
            Parallel.For(0, made.Length, i =>
            {
                if (i < cues.Length) { made[i] = CueSynth.Normalise(cues[i].Make(), CueMix.LufsOf(cues[i].Type)); return; }
                int k = i - cues.Length, v = k % stepsPerFloor / 2;
                made[i] = CueSynth.Normalise(s.Step(floors[k / stepsPerFloor], v, right: k % 2 == 1), CueMix.LufsOf(ClipType.Footstep));
            });
            for (int i = 0; i < cues.Length; i++) _byType[cues[i].Type] = made[i];
            for (int f = 0; f < floors.Length; f++)
                _steps[floors[f]] = made.AsSpan(cues.Length + f * stepsPerFloor, stepsPerFloor).ToArray();
            // The table's footstep (the one a scene without a floor plays): the first on wood.
            _byType[ClipType.Footstep] = _steps[StepFloor.Wood][0];
        }

        private readonly Dictionary<StepFloor, AudioClip[]> _steps = new();
        public AudioClip[] Steps(StepFloor floor) => _steps[floor];

        public List<AudioController.AudioClipType> Table()
        {
            var list = new List<AudioController.AudioClipType>();
            foreach (var (type, clip) in _byType) list.Add(new AudioController.AudioClipType(type, clip));
            return list;
        }
    }
}
