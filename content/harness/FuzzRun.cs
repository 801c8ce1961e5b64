using System.Numerics;

namespace Larkmoor.Content;

/// <summary>
/// Plays a scene headless with random host input: pointer drags, held keys, a gamepad stick,
/// focus lost and regained (with time passing in the background), window resizes and the
/// autopilot switched on and off. After every frame the money books must balance exactly
/// (<see cref="MoneyBooks"/>); a hook that throws ends the run. In a level, the autopilot then
/// takes over with no input and must finish it (nothing was left stuck). Every run is recorded:
/// a failure names the replay file that shows it.
/// </summary>
public sealed class FuzzRun
{
    public const string AutopilotAction = "autopilot";

    /// <summary>
    /// <see cref="Failure"/>: an exception or books that did not balance. <see cref="Unfinished"/>:
    /// the autopilot did not finish the level in time afterwards (whether that is the fuzzing's
    /// fault shows a run of the same seed without it).
    /// </summary>
    public sealed record Result(string Scene, long Frames, long BooksChecked, string Failure, bool Unfinished, string ReplayPath, double FinishMinutes, string State)
    {
        public bool Passed => Failure == null && !Unfinished;
    }

    /// <summary>Switches the level's autopilot (not the advisor) on or off; the action a replay repeats.</summary>
    public static void SetAutopilot(Engine engine, bool on)
    {
        foreach (var p in engine.FindAll<Autopilot>())
            if (!p._adviseOnly && p.Name == LevelAutopilot.ObjectName) p.Enabled = on;
    }

    public static void RegisterActions(RunReplay replay) =>
        replay.Actions[AutopilotAction] = (e, arg) => SetAutopilot(e, arg == "1");

    private static readonly Key[] Keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.Space, Key.Escape, Key.Enter, Key.Tab, Key.F1, Key.F11, Key.E, Key.Q, Key.Alpha1,
    };

    /// <summary>
    /// Fuzzes <paramref name="scene"/> for <paramref name="frames"/> frames, then (in a level) lets
    /// the autopilot try to finish it within <paramref name="finishMinutes"/> simulated minutes.
    /// The replay goes to <paramref name="replayPath"/>; it is deleted when the run passes unless
    /// <paramref name="keepReplay"/>.
    /// </summary>
    public static Result Run(string scene, int seed, long frames, string replayPath, double finishMinutes = 60, bool keepReplay = false)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(seed: seed);
        bool level = LevelsManager.LevelScenes.Contains(scene);
        AutoplaySettings.Enabled = false;
        var rnd = new Random(seed);
        var books = new MoneyBooks();
        string failure = null;
        bool unfinished = false;
        double finishedAfter = double.NaN;
        long stepped = 0;
        using (var rec = RunRecorder.Attach(host.Engine, replayPath, scene, seed, AutoplaySettings.Enabled))
        {
            try
            {
                host.Load(scene);
                var input = new Driver(host.Engine, rnd, rec);
                for (; stepped < frames && failure == null; stepped++)
                {
                    input.BeforeFrame();
                    host.Step();
                    failure = books.Check(host.Engine);
                    if (failure != null) failure = $"frame {host.Engine.Clock.FrameCount}: {failure}";
                    if (host.Engine.Scenes.ActiveSceneName != scene && level)
                    {
                        // The autopilot (or the player) finished the level: play it again from the start.
                        host.Engine.Preferences.DeleteAll();
                        rec.Action("reload", scene.Replace(' ', '_'));
                        ReloadScene(host.Engine, scene);
                    }
                }
                input.Release();
                if (failure == null && level)
                {
                    rec.Action(AutopilotAction, "1");
                    SetAutopilot(host.Engine, true);
                    long limit = (long)(finishMinutes * 3600);
                    long f = 0;
                    for (; f < limit && host.Engine.Scenes.ActiveSceneName == scene && failure == null; f++)
                    {
                        host.Step();
                        failure = books.Check(host.Engine);
                        if (failure != null) failure = $"frame {host.Engine.Clock.FrameCount} (autopilot finishing): {failure}";
                    }
                    unfinished = failure == null && host.Engine.Scenes.ActiveSceneName == scene;
                    finishedAfter = f / 3600.0;
                    stepped += f;
                }
            }
            catch (Exception ex)
            {
                failure = $"frame {host.Engine.Clock.FrameCount}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
            }
            rec.Finish(RunDigest.Of(host.Engine));
        }
        string state = RunDigest.Of(host.Engine);
        bool passed = failure == null && !unfinished;
        if (passed && !keepReplay) File.Delete(replayPath);
        return new Result(scene, stepped, books.Checks, failure, unfinished, !passed || keepReplay ? replayPath : null, finishedAfter, state);
    }

    /// <summary>
    /// A fuzz run judged: it passes when nothing threw, the books balanced, and the autopilot
    /// finished the level afterwards, or, when it did not, it does not finish the level from the
    /// same seed without any fuzzing either (then the level is beyond the autopilot, and the
    /// fuzzing left nothing stuck that was not stuck anyway). The second result is that control run.
    /// </summary>
    public static (bool passed, Result run, Result control) RunJudged(string scene, int seed, long frames, string replayPath, double finishMinutes, bool keepReplay = false)
    {
        var r = Run(scene, seed, frames, replayPath, finishMinutes, keepReplay);
        if (r.Failure != null || !r.Unfinished) return (r.Failure == null, r, null);
        var control = Run(scene, seed, 0, replayPath + ".control", finishMinutes);
        return (control.Unfinished, r, control);
    }

    /// <summary>Loads <paramref name="scene"/> afresh; also the action a replay repeats ("reload").</summary>
    public static void ReloadScene(Engine engine, string scene) => engine.Scenes.LoadNow(scene);

    public static void RegisterReload(RunReplay replay) =>
        replay.Actions["reload"] = (e, arg) => { e.Preferences.DeleteAll(); ReloadScene(e, arg.Replace('_', ' ')); };

    /// <summary>The random host: what a restless player and a flaky desktop do to the game.</summary>
    private sealed class Driver
    {
        private readonly Engine _e;
        private readonly Random _r;
        private readonly RunRecorder _rec;
        private int _dragLeft;
        private Vector2 _drag, _dragVelocity;
        private readonly Dictionary<Key, int> _held = new();
        private int _stickLeft;
        private bool _autopilot;

        public Driver(Engine e, Random r, RunRecorder rec) { _e = e; _r = r; _rec = rec; }

        public void BeforeFrame()
        {
            var input = _e.Input;
            // Pointer drags: press somewhere, wander, release.
            if (_dragLeft > 0)
            {
                _drag += _dragVelocity;
                _drag = Vector2.Clamp(_drag, Vector2.Zero, new Vector2(_e.ScreenWidth, _e.ScreenHeight));
                if (_r.NextDouble() < 0.05) _dragVelocity = RandomVector(12);
                if (--_dragLeft == 0) input.SetPointer(false, _drag);
                else input.SetPointer(true, _drag);
            }
            else if (_r.NextDouble() < 0.02)
            {
                _drag = new Vector2((float)_r.NextDouble() * _e.ScreenWidth, (float)_r.NextDouble() * _e.ScreenHeight);
                _dragVelocity = RandomVector(12);
                _dragLeft = _r.Next(1, 240);
                input.SetPointer(true, _drag);
                // Now and then a press and release between two frames.
                if (_r.NextDouble() < 0.1) { input.SetPointer(false, _drag); _dragLeft = 0; }
            }
            // Keys held for a while.
            if (_r.NextDouble() < 0.02)
            {
                var k = Keys[_r.Next(Keys.Length)];
                _held[k] = _r.Next(1, 120);
                input.SetKey(k, true);
            }
            foreach (var k in _held.Keys.ToArray())
                if (--_held[k] <= 0) { _held.Remove(k); input.SetKey(k, false); }
            // A gamepad stick.
            if (_stickLeft > 0 && --_stickLeft == 0) input.SetSteer(Vector2.Zero);
            else if (_stickLeft == 0 && _r.NextDouble() < 0.01)
            {
                var v = RandomVector(1.2f);
                input.SetSteer(new Vector2(Math.Clamp(v.X, -1, 1), Math.Clamp(v.Y, -1, 1)));
                _stickLeft = _r.Next(1, 300);
            }
            // Focus lost and back (the app pauses; real time passes in the background).
            if (_r.NextDouble() < 0.002)
            {
                _e.SetPaused(true);
                _e.AdvanceRealTime(_r.NextDouble() * 120);
                if (_r.NextDouble() < 0.3) _e.SetPaused(true); // a second pause before the resume
                _e.SetPaused(false);
            }
            // Window resizes, down to tiny and up to very large.
            if (_r.NextDouble() < 0.002)
            {
                _e.ScreenWidth = _r.Next(1, 3841);
                _e.ScreenHeight = _r.Next(1, 2161);
            }
            // The autopilot on and off.
            if (_r.NextDouble() < 0.001)
            {
                _autopilot = !_autopilot;
                _rec.Action(AutopilotAction, _autopilot ? "1" : "0");
                SetAutopilot(_e, _autopilot);
            }
        }

        /// <summary>Lets go of everything (before the autopilot's finishing run).</summary>
        public void Release()
        {
            foreach (var k in _held.Keys) _e.Input.SetKey(k, false);
            _held.Clear();
            if (_dragLeft > 0) _e.Input.SetPointer(false, _drag);
            _dragLeft = 0;
            _e.Input.SetSteer(Vector2.Zero);
            _e.ScreenWidth = 1280;
            _e.ScreenHeight = 720;
        }

        private Vector2 RandomVector(float length)
        {
            double a = _r.NextDouble() * Math.PI * 2, l = _r.NextDouble() * length;
            return new Vector2((float)(Math.Cos(a) * l), (float)(Math.Sin(a) * l));
        }
    }

    /// <summary>
    /// Reads a replay file with the host actions of the game's runs (the autopilot switch, a
    /// reload); throws <see cref="FormatException"/> with the line when it is not one, or asks for
    /// an action there is none of.
    /// </summary>
    public static RunReplay LoadReplay(string path)
    {
        var replay = RunReplay.Load(path);
        RegisterActions(replay);
        RegisterReload(replay);
        replay.RequireActions(path);
        return replay;
    }

    /// <summary>Replays a recorded fuzz or soak run and tells whether it ends in the recorded state.</summary>
    public static (bool same, string recorded, string replayed) Replay(string path)
    {
        Catalog.RegisterAll();
        var replay = LoadReplay(path);
        using var host = new HeadlessHost(seed: replay.Start.Seed, store: replay.Start.CreateStore());
        AutoplaySettings.Enabled = replay.Start.Autoplay;
        host.Load(replay.Start.Scene);
        replay.PlayToEnd(host.Engine);
        string state = RunDigest.Of(host.Engine);
        return (state == replay.RecordedState, replay.RecordedState, state);
    }

    public static string Describe(Result r) =>
        FormattableString.Invariant($"{r.Scene}: {r.Frames} frames, books checked {r.BooksChecked} times") +
        (double.IsNaN(r.FinishMinutes) ? "" : r.Unfinished
            ? FormattableString.Invariant($", NOT finished by the autopilot within {r.FinishMinutes:0.0} simulated minutes after the fuzzing ({r.State})")
            : FormattableString.Invariant($", finished by the autopilot {r.FinishMinutes:0.0} simulated minutes after the fuzzing")) +
        (r.Passed ? ": ok" : (r.Failure != null ? $": FAILED: {r.Failure}" : ": FAILED") + $"\n  replay: dotnet run --project desktop -- --headless --replay {r.ReplayPath}");
}
