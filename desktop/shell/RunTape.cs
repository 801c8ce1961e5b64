using Larkmoor.Content;

namespace Larkmoor.Desktop;

/// <summary>
/// The --record and --replay options for both hosts: a recording writes the run's start and its
/// input frame by frame; a replay feeds a recorded run back and says whether it ended in the
/// recorded state. A replay starts from the progress stored in the file and never touches the
/// player's data folder.
/// </summary>
internal sealed class RunTape : IDisposable
{
    private RunRecorder _recorder;
    private bool _recordFailed;
    public RunReplay Replay { get; private set; }
    public bool Replaying => Replay != null;

    /// <summary>Reads the replay file of --replay and takes the run's start from it; false with a message when it cannot be read.</summary>
    public static bool TryOpen(Options o, out RunTape tape, out string error)
    {
        tape = new RunTape();
        error = null;
        if (o.Replay == null) return true;
        try
        {
            tape.Replay = FuzzRun.LoadReplay(o.Replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error = $"--replay {o.Replay} cannot be played: {e.Message}";
            return false;
        }
        o.Seed = tape.Replay.Start.Seed;
        o.Scene = tape.Replay.Start.Scene;
        o.Autoplay = tape.Replay.Start.Autoplay;
        o.DataDir = null;
        return true;
    }

    /// <summary>Before the scene loads: a replay's stored progress goes in; a recording starts.</summary>
    public void Begin(Engine engine, Options o, string scene)
    {
        if (Replay != null)
        {
            (engine.Preferences as IDisposable)?.Dispose();
            engine.Preferences = Replay.Start.CreateStore();
            Log.Write($"Replaying {o.Replay}: {Replay.RecordedFrames} frames of \"{scene}\"");
        }
        else if (o.Record != null)
        {
            try { _recorder = RunRecorder.Attach(engine, o.Record, scene, o.Seed ?? 0, AutoplaySettings.Enabled); _recorder.FlushEachLine = !o.Headless; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _recordFailed = true;
                Log.Write($"The recording {o.Record} cannot be written ({e.Message}); the run is not recorded");
            }
        }
    }

    /// <summary>After the run's last pause: ends the recording, or reports how the replay ended. The exit code (0: fine).</summary>
    public int End(Engine engine)
    {
        string state = RunDigest.Of(engine);
        if (_recorder != null)
        {
            _recorder.Finish(state);
            Console.WriteLine($"Recorded {_recorder.Frames} frames to {_recorder.Path}");
            Console.WriteLine("state: " + state);
        }
        if (_recordFailed || _recorder?.Failed == true)
        {
            Console.Error.WriteLine("larkmoor: the recording could not be written to the end (see the log); it cannot be replayed");
            return 1;
        }
        if (Replay == null) return 0;
        Console.WriteLine("state: " + state);
        if (Replay.RanPastEnd)
        {
            Console.Error.WriteLine($"larkmoor: the replay holds more frames than the {Replay.RecordedFrames} its end line declares; it stopped there");
            return 1;
        }
        if (!Replay.AtEnd)
        {
            Console.WriteLine($"Replay stopped after {Replay.FramesPlayed} of {Replay.RecordedFrames} frames");
            return 0;
        }
        if (Replay.RecordedState == state)
        {
            Console.WriteLine($"Replayed {Replay.FramesPlayed} frames: the same state as recorded");
            return 0;
        }
        Console.Error.WriteLine($"larkmoor: the replay ended in another state than recorded\n  recorded: {Replay.RecordedState}\n  replayed: {state}");
        return 1;
    }

    public void Dispose() => _recorder?.Dispose();
}
