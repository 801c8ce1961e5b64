using System.Numerics;

namespace Larkmoor.Platform;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, LeftControl,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, LeftBracket, RightBracket,
}

/// <summary>
/// Input state of one frame. The host writes the raw state before each frame (pointer, keys,
/// steering axes); game code reads edges and levels. Screen positions are pixels with the
/// origin at the bottom-left and y pointing up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new(), _pressed = new(), _released = new(), _raw = new();
    private bool _rawPointer, _pointerHeld, _pointerPressed, _pointerReleased;
    private Vector2 _rawPointerPos, _pointerPos;
    private bool _rawPointerPressQueued;

    public Vector2 PointerPosition => _pointerPos;
    public bool PointerHeld => _pointerHeld;
    public bool PointerPressed => _pointerPressed;
    public bool PointerReleased => _pointerReleased;

    /// <summary>Steering from keys or a gamepad stick, each axis in [-1, 1].</summary>
    public Vector2 SteerAxis { get; private set; }
    private Vector2 _rawSteer;

    // ---- host side ----
    public void SetPointer(bool held, Vector2 position)
    {
        if (held && !_rawPointer) _rawPointerPressQueued = true;
        _rawPointer = held; _rawPointerPos = position;
    }
    public void SetKey(Key k, bool down) { if (down) _raw.Add(k); else _raw.Remove(k); }
    public void SetSteer(Vector2 axis) => _rawSteer = axis;

    /// <summary>
    /// Steering written by the autopilot; while set it takes the place of keys and stick, and it
    /// reaches the game like them, from the next frame on.
    /// </summary>
    public Vector2? AutopilotSteer { get; set; }

    /// <summary>What the host has written since the last frame (recorded by a replay file).</summary>
    public RawInput Raw
    {
        get
        {
            var keys = new List<int>(_raw.Count);
            foreach (var k in _raw) keys.Add((int)k);
            keys.Sort();
            return new RawInput(_rawPointer, _rawPointerPos, _rawPointerPressQueued, _rawSteer, keys.ToArray());
        }
    }

    /// <summary>Writes a recorded raw state, as the host would have.</summary>
    public void SetRaw(RawInput r)
    {
        _rawPointer = r.Pointer; _rawPointerPos = r.PointerPosition;
        _rawPointerPressQueued = r.PressQueued;
        _rawSteer = r.Steer;
        _raw.Clear();
        foreach (var k in r.Keys) _raw.Add((Key)k);
    }

    /// <summary>Turns the raw state written since the last frame into this frame's edges.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear(); _released.Clear();
        foreach (var k in _raw) if (!_down.Contains(k)) _pressed.Add(k);
        foreach (var k in _down) if (!_raw.Contains(k)) _released.Add(k);
        _down.Clear(); foreach (var k in _raw) _down.Add(k);

        // A press and a release between two frames still give one press, then one release.
        _pointerPressed = false; _pointerReleased = false;
        if (_rawPointerPressQueued)
        {
            _pointerPressed = true; _pointerHeld = true;
            _rawPointerPressQueued = false;
        }
        else if (_pointerHeld && !_rawPointer) { _pointerReleased = true; _pointerHeld = false; }
        else _pointerHeld = _rawPointer;
        _pointerPos = _rawPointerPos;
        SteerAxis = AutopilotSteer ?? _rawSteer;
    }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);

    /// <summary>Named axes "Horizontal" and "Vertical" (keys and stick); -1..1.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => SteerAxis.X,
        "Vertical" => SteerAxis.Y,
        _ => 0f,
    };
    public bool GetButtonDown(string name) => name == "Jump" && GetKeyDown(Key.Space);
}

/// <summary>The input a host has written for the next frame: pointer, a queued press, steering, keys held (sorted).</summary>
public readonly record struct RawInput(bool Pointer, Vector2 PointerPosition, bool PressQueued, Vector2 Steer, int[] Keys);

/// <summary>The running engine's input.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerPressed => S.PointerPressed;
    public static bool PointerReleased => S.PointerReleased;
    public static Vector2 SteerAxis => S.SteerAxis;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
}

/// <summary>Size of the screen (or window) in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}

/// <summary>Device vibration; the host decides what it means (a camera nudge, a record for tests).</summary>
public static class Device
{
    public static void Vibrate() => Engine.Current.Vibrations.Add(-1);
    public static void Vibrate(long milliseconds) => Engine.Current.Vibrations.Add(milliseconds);
}
