using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Runs an engine without a window: fixed 1/60 s frames, scripted input, captured log lines.
/// Tests and the benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = Timestep.Fixed;

    public Engine Engine { get; }
    public RecordingAudioBackend Audio { get; }
    public LogCapture Logs => Engine.LogCapture;
    public List<long> AllVibrations { get; } = new();

    /// <param name="recordSounds">Keep a list of every sound played in <see cref="Audio"/> (tests read it); off, the
    /// run is silent and keeps nothing (benchmarks, long runs).</param>
    public HeadlessHost(int seed = 1, IPreferenceStore store = null, IAnalyticsSdk analytics = null, bool recordSounds = true)
    {
        Engine = new Engine(seed) { RethrowExceptions = true };
        if (recordSounds)
        {
            Audio = new RecordingAudioBackend();
            Engine.Audio.Backend = Audio;
        }
        Engine.Preferences = store ?? new MemoryPreferenceStore();
        Engine.Analytics = analytics ?? new MemoryAnalytics();
    }

    public HeadlessHost Load(string scene) { Engine.MakeCurrent(); Engine.Scenes.LoadNow(scene); return this; }

    /// <summary>Builds an ad-hoc scene from a builder (tests' small fixtures).</summary>
    public HeadlessHost Build(Action<Engine> builder)
    {
        Engine.MakeCurrent();
        using (Engine.BeginBuild()) builder(Engine);
        Engine.Physics.OnSceneBuilt();
        Engine.Navigation.OnSceneBuilt();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
            if (Engine.Vibrations.Count > 0) AllVibrations.AddRange(Engine.Vibrations);
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public float GameTime => Engine.Clock.GameTime;

    // ---- scripted input ----
    public void PointerDown(float x, float y) => Engine.Input.SetPointer(true, new Vector2(x, y));
    public void PointerMove(float x, float y) => Engine.Input.SetPointer(true, new Vector2(x, y));
    public void PointerUp() => Engine.Input.SetPointer(false, Engine.Input.PointerPosition);
    public void Steer(Vector2 axis) => Engine.Input.SetSteer(axis);
    public void KeyDown(Key k) => Engine.Input.SetKey(k, true);
    public void KeyUp(Key k) => Engine.Input.SetKey(k, false);
    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key k) { KeyDown(k); Step(); KeyUp(k); }

    public void Pause() => Engine.SetPaused(true);
    public void Resume() => Engine.SetPaused(false);

    public GameObject Find(string name) => Engine.Find(name);
    public T FindComponent<T>() where T : class => Engine.FindFirst<T>();

    public void Dispose() => Engine.Dispose();
}
