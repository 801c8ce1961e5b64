namespace Larkmoor.Platform;

/// <summary>What a frame does after the window's own work: quit, run, or nothing (nothing on screen would change).</summary>
public enum FrameStart { Quit, Run, Idle }

/// <summary>The parts of a window's frame that <see cref="FrameLoop"/> puts in order.</summary>
public interface IFrameParts
{
    /// <summary>The window's own work before the game's (events, focus, menus, keys).</summary>
    FrameStart Begin();
    /// <summary>A frame in which nothing would change on screen: only the window's events are read, and the frame's time waited out.</summary>
    void Idle();
    /// <summary>Feeds the input and steps the game once; false when the run has ended (a replay's last frame).</summary>
    bool Step();
    /// <summary>Copies from the game all that the next <see cref="Draw"/> shows.</summary>
    void Extract();
    /// <summary>Hands the last extracted frame (and the window's own layers) to GL; reads nothing from the game.</summary>
    void Draw();
    /// <summary>Sends what was drawn to the driver, so that it draws while the game steps.</summary>
    void Submit();
    /// <summary>Shows the frame; false when it was the last one to show.</summary>
    bool Present();
}

/// <summary>
/// The order of a window's frame. Capped, the game steps, the frame is extracted, drawn and shown:
/// the least delay from key to screen. Overlapped (uncapped), the frame extracted last is drawn and
/// handed to the driver first, then the game steps and the next frame is extracted while the
/// driver draws: the picture is one step behind, and the game's work costs no frame time while GL
/// is busy. Either way the game never steps between an extraction and the draw of what it copied.
/// A game already stepped once before the first frame (while the window opened) is not stepped
/// again for it. An idle frame (a menu nobody works, over a game that stands still) steps,
/// extracts and draws nothing.
/// </summary>
public sealed class FrameLoop
{
    private readonly IFrameParts _parts;
    private bool _extracted, _prestepped;

    public FrameLoop(IFrameParts parts, bool firstFrameStepped)
    {
        _parts = parts;
        _prestepped = firstFrameStepped;
    }

    /// <summary>Runs one frame; false when the run is over (quit, the last frame shown, or a replay ended).</summary>
    public bool RunFrame(bool overlapped)
    {
        switch (_parts.Begin())
        {
            case FrameStart.Quit: return false;
            case FrameStart.Idle: _parts.Idle(); return true;
            default: return overlapped ? Overlapped() : Capped();
        }
    }

    private bool Capped()
    {
        if (!StepOnce()) return false;
        Extract();
        _parts.Draw();
        return _parts.Present();
    }

    private bool Overlapped()
    {
        if (!_extracted) Extract();
        _parts.Draw();
        _parts.Submit();
        bool fresh = !_prestepped, more = StepOnce();
        if (fresh) Extract(); // a first frame stepped before the window opened is still current
        return _parts.Present() && more;
    }

    private bool StepOnce()
    {
        if (_prestepped) { _prestepped = false; return true; }
        return _parts.Step();
    }

    private void Extract()
    {
        _parts.Extract();
        _extracted = true;
    }
}

/// <summary>
/// How much game time a frame steps. A window steps the measured frame time, clamped so that a
/// stall does not teleport anything (real time still takes the whole measured time); its first
/// frame, which has no measured time yet, and a headless run step the fixed time.
/// </summary>
public sealed class Timestep
{
    /// <summary>A headless frame, and a window's first.</summary>
    public const float Fixed = 1f / 60f;
    /// <summary>The longest step of game time one frame takes.</summary>
    public const float MaxStep = 1f / 20f;
    /// <summary>The shortest: every frame steps some time (a replay refuses a frame of none).</summary>
    public const float MinStep = 1e-4f;

    private bool _started;

    /// <summary>The frame's real time (the measured time, at least <see cref="MinStep"/>).</summary>
    public float Raw { get; private set; } = Fixed;
    /// <summary>The frame's game time.</summary>
    public float Dt { get; private set; } = Fixed;

    /// <summary>Takes the time the last frame measured, at the start of a frame.</summary>
    public void Next(float measured)
    {
        Raw = _started ? MathF.Max(measured, MinStep) : Fixed;
        Dt = MathF.Min(Raw, MaxStep);
        _started = true;
    }

    /// <summary>A replay's step: the game time comes from the recording.</summary>
    public void Recorded(float dt) => Dt = dt;
}
