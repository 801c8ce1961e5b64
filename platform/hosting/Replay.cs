using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Larkmoor.Platform;

/// <summary>
/// What a run starts from: the seed, the scene, whether the autopilot plays, and the stored
/// progress it loaded. With the same start and the same input, frame by frame, the game comes
/// to the same state.
/// </summary>
public sealed class RunStart
{
    public int Seed;
    public string Scene = "";
    public bool Autoplay;
    /// <summary>The preference store's values when the run began (strings, ints, floats).</summary>
    public List<KeyValuePair<string, object>> Prefs = new();

    public static RunStart Of(Engine engine, string scene, int seed, bool autoplay)
    {
        var start = new RunStart { Seed = seed, Scene = scene, Autoplay = autoplay };
        var store = engine.Preferences;
        if (store != null)
            foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
                if (store.GetValue(key) is { } v) start.Prefs.Add(new(key, v));
        return start;
    }

    /// <summary>A store holding the recorded progress (a replay never touches the player's own).</summary>
    public MemoryPreferenceStore CreateStore()
    {
        var s = new MemoryPreferenceStore();
        foreach (var (k, v) in Prefs)
            switch (v)
            {
                case string t: s.SetString(k, t); break;
                case int i: s.SetInt(k, i); break;
                case float f: s.SetFloat(k, f); break;
            }
        return s;
    }
}

/// <summary>
/// Writes a run to a text file while it plays: a header with the <see cref="RunStart"/>, then one
/// line per frame (time steps and the raw input the host wrote, floats as exact bit patterns),
/// pauses, resumes and real time passing between frames. Repeated identical frames are written
/// once with a count. <see cref="Finish"/> writes the state the run ended in, which a replay
/// compares with its own.
/// Format: "larkmoor-replay 1", "seed N", "scene JSON", "autoplay 0|1", "pref KIND JSON-key VALUE",
/// "start", then "f dt realDt w h ptr px py press sx sy keys", "= N" (the last frame line
/// N more times), "p 0|1", "r SECONDS", "x NAME ARG" (a host action, such as switching the
/// autopilot), and last "end FRAMES STATE".
/// </summary>
public sealed class RunRecorder : IEngineTap, IDisposable
{
    public const string Magic = "larkmoor-replay 1";
    private readonly StreamWriter _w;
    private string _lastFrame;
    private long _repeats;
    private bool _finished;

    public string Path { get; }
    public long Frames { get; private set; }

    public RunRecorder(string path, RunStart start)
    {
        Path = System.IO.Path.GetFullPath(path);
        _w = new StreamWriter(Path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        _w.WriteLine(Magic);
        _w.WriteLine("seed " + start.Seed.ToString(CultureInfo.InvariantCulture));
        _w.WriteLine("scene " + JsonString.Quote(start.Scene));
        _w.WriteLine("autoplay " + (start.Autoplay ? "1" : "0"));
        foreach (var (k, v) in start.Prefs)
        {
            string kind = v switch { string => "string", int => "int", float => "float", _ => null };
            if (kind == null) continue;
            string value = v switch
            {
                string t => JsonString.Quote(t),
                int i => i.ToString(CultureInfo.InvariantCulture),
                float f => Bits(f),
                _ => "",
            };
            _w.WriteLine($"pref {kind} {JsonString.Quote(k)} {value}");
        }
        _w.WriteLine("start");
    }

    /// <summary>Starts recording <paramref name="engine"/> (whose scene is about to be loaded) into <paramref name="path"/>.</summary>
    public static RunRecorder Attach(Engine engine, string path, string scene, int seed, bool autoplay)
    {
        var r = new RunRecorder(path, RunStart.Of(engine, scene, seed, autoplay));
        engine.Tap = r;
        return r;
    }

    internal static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
    internal static float FromBits(string s) => BitConverter.Int32BitsToSingle(int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    public void BeforeStep(Engine engine, float dt, float realDt)
    {
        if (_finished) return;
        var r = engine.Input.Raw;
        var sb = new StringBuilder(96);
        sb.Append("f ").Append(Bits(dt)).Append(' ').Append(Bits(realDt)).Append(' ')
          .Append(engine.ScreenWidth.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(engine.ScreenHeight.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(r.Pointer ? '1' : '0').Append(' ')
          .Append(Bits(r.PointerPosition.X)).Append(' ').Append(Bits(r.PointerPosition.Y)).Append(' ')
          .Append(r.PressQueued ? '1' : '0').Append(' ')
          .Append(Bits(r.Steer.X)).Append(' ').Append(Bits(r.Steer.Y)).Append(' ')
          .Append(r.Keys.Length == 0 ? "-" : string.Join(",", r.Keys));
        string line = sb.ToString();
        Frames++;
        if (line == _lastFrame) { _repeats++; return; }
        FlushRepeats();
        _w.WriteLine(line);
        _lastFrame = line;
    }

    public void OnPause(bool paused)
    {
        if (_finished) return;
        FlushRepeats();
        _w.WriteLine(paused ? "p 1" : "p 0");
        _lastFrame = null;
    }

    public void OnAdvanceRealTime(double seconds)
    {
        if (_finished) return;
        FlushRepeats();
        _w.WriteLine("r " + BitConverter.DoubleToInt64Bits(seconds).ToString("x16", CultureInfo.InvariantCulture));
        _lastFrame = null;
    }

    /// <summary>Notes a host action that changes the game outside its input (the replay runs the same action).</summary>
    public void Action(string name, string arg)
    {
        if (_finished) return;
        FlushRepeats();
        _w.WriteLine($"x {name} {arg}");
        _lastFrame = null;
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        _w.WriteLine("= " + _repeats.ToString(CultureInfo.InvariantCulture));
        _repeats = 0;
    }

    /// <summary>Ends the file with the state the run reached (one line of text, see the game's run digest).</summary>
    public void Finish(string state)
    {
        if (_finished) return;
        FlushRepeats();
        _w.WriteLine("end " + Frames.ToString(CultureInfo.InvariantCulture) + " " + JsonString.Quote(state ?? ""));
        _w.Flush();
        _finished = true;
    }

    public void Dispose()
    {
        if (!_finished) { FlushRepeats(); _w.Flush(); }
        _w.Dispose();
    }
}

/// <summary>
/// Plays a file written by <see cref="RunRecorder"/> back into an engine: the same pauses, real
/// time and raw input before each frame, and the same time steps. The host draws as usual (or
/// not at all, headless); only what the engine is fed comes from the file.
/// </summary>
public sealed class RunReplay
{
    private enum Kind { Frame, Pause, Resume, RealTime, Action }
    private readonly struct Event
    {
        public readonly Kind Kind; public readonly float Dt, RealDt; public readonly int W, H; public readonly RawInput Input; public readonly double Seconds; public readonly long Count;
        public readonly string Name, Arg;
        public Event(Kind kind, float dt = 0, float realDt = 0, int w = 0, int h = 0, RawInput input = default, double seconds = 0, long count = 1, string name = null, string arg = null)
        { Kind = kind; Dt = dt; RealDt = realDt; W = w; H = h; Input = input; Seconds = seconds; Count = count; Name = name; Arg = arg; }
    }

    private readonly List<Event> _events = new();
    private int _next;
    private long _leftOfEvent;

    public RunStart Start { get; } = new();
    /// <summary>The host actions a replay can run, by name (see <see cref="RunRecorder.Action"/>).</summary>
    public Dictionary<string, Action<Engine, string>> Actions { get; } = new(StringComparer.Ordinal);
    /// <summary>The frames the recorded run stepped, and the state it ended in (null if it did not finish).</summary>
    public long RecordedFrames { get; private set; }
    public string RecordedState { get; private set; }
    public long FramesPlayed { get; private set; }
    public bool AtEnd => _next >= _events.Count;

    private RunReplay() { }

    /// <summary>Reads a replay file; throws <see cref="FormatException"/> with the line number when it is not one.</summary>
    public static RunReplay Load(string path)
    {
        var r = new RunReplay();
        using var reader = new StreamReader(path);
        int n = 0;
        string line = reader.ReadLine(); n++;
        if (line != RunRecorder.Magic) throw new FormatException($"{path} is not a Larkmoor replay (its first line is not \"{RunRecorder.Magic}\")");
        bool started = false;
        Event? last = null;
        while ((line = reader.ReadLine()) != null)
        {
            n++;
            if (line.Length == 0) continue;
            try
            {
                if (!started) { started = r.ReadHeader(line); continue; }
                var parts = line.Split(' ');
                switch (parts[0])
                {
                    case "f":
                        var e = ParseFrame(parts);
                        r._events.Add(e); last = e;
                        break;
                    case "=":
                        if (last == null) throw new FormatException("a repeat before any frame");
                        long count = long.Parse(parts[1], CultureInfo.InvariantCulture);
                        var l = last.Value;
                        r._events.Add(new Event(Kind.Frame, l.Dt, l.RealDt, l.W, l.H, l.Input, count: count));
                        break;
                    case "p": r._events.Add(new Event(parts[1] == "1" ? Kind.Pause : Kind.Resume)); last = null; break;
                    case "r":
                        r._events.Add(new Event(Kind.RealTime, seconds: BitConverter.Int64BitsToDouble(long.Parse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture))));
                        last = null;
                        break;
                    case "x":
                        r._events.Add(new Event(Kind.Action, name: parts[1], arg: parts.Length > 2 ? parts[2] : ""));
                        last = null;
                        break;
                    case "end":
                        r.RecordedFrames = long.Parse(parts[1], CultureInfo.InvariantCulture);
                        r.RecordedState = JsonString.Read(line.Substring(line.IndexOf(' ', 4) + 1));
                        break;
                    default: throw new FormatException($"unknown line \"{parts[0]}\"");
                }
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or OverflowException or JsonException)
            {
                throw new FormatException($"{path}, line {n}: {ex.Message}");
            }
        }
        if (!started) throw new FormatException($"{path} ends before its header does");
        return r;
    }

    private bool ReadHeader(string line)
    {
        int sp = line.IndexOf(' ');
        string word = sp < 0 ? line : line[..sp], rest = sp < 0 ? "" : line[(sp + 1)..];
        switch (word)
        {
            case "seed": Start.Seed = int.Parse(rest, CultureInfo.InvariantCulture); return false;
            case "scene": Start.Scene = JsonString.Read(rest); return false;
            case "autoplay": Start.Autoplay = rest == "1"; return false;
            case "pref":
            {
                int a = rest.IndexOf(' ');
                string kind = rest[..a];
                // The key is a JSON string (it may hold spaces); the value follows it.
                var keyReader = new Utf8JsonReader(Encoding.UTF8.GetBytes(rest[(a + 1)..]));
                keyReader.Read();
                string key = keyReader.GetString();
                string value = rest[(a + 1 + (int)keyReader.BytesConsumed + 1)..];
                object v = kind switch
                {
                    "string" => JsonString.Read(value),
                    "int" => int.Parse(value, CultureInfo.InvariantCulture),
                    "float" => RunRecorder.FromBits(value),
                    _ => throw new FormatException($"unknown kind of value \"{kind}\""),
                };
                Start.Prefs.Add(new(key, v));
                return false;
            }
            case "start": return true;
            default: throw new FormatException($"unknown header line \"{word}\"");
        }
    }

    private static Event ParseFrame(string[] p)
    {
        if (p.Length != 12) throw new FormatException("a frame line has 12 fields");
        float F(int i) => RunRecorder.FromBits(p[i]);
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        var keys = p[11] == "-" ? Array.Empty<int>() : p[11].Split(',').Select(k => int.Parse(k, CultureInfo.InvariantCulture)).ToArray();
        var input = new RawInput(p[5] == "1", new Vector2(F(6), F(7)), p[8] == "1", new Vector2(F(9), F(10)), keys);
        return new Event(Kind.Frame, F(1), F(2), I(3), I(4), input);
    }

    /// <summary>
    /// Feeds the engine up to and including its next recorded frame (pauses and real time before
    /// it included). False when the recording has no more frames. While the recording has the
    /// app paused, a call applies the pause and returns true without stepping (<paramref name="stepped"/> false).
    /// </summary>
    public bool StepNext(Engine engine, out bool stepped)
    {
        stepped = false;
        while (_next < _events.Count)
        {
            var e = _events[_next];
            switch (e.Kind)
            {
                case Kind.Pause: _next++; engine.SetPaused(true); return true;
                case Kind.Resume: _next++; engine.SetPaused(false); continue;
                case Kind.RealTime: _next++; engine.AdvanceRealTime(e.Seconds); continue;
                case Kind.Action:
                    _next++;
                    if (!Actions.TryGetValue(e.Name, out var act)) throw new InvalidOperationException($"the replay needs the host action \"{e.Name}\", which this host does not have");
                    act(engine, e.Arg);
                    continue;
            }
            if (_leftOfEvent == 0) _leftOfEvent = e.Count;
            engine.ScreenWidth = e.W;
            engine.ScreenHeight = e.H;
            engine.Input.SetRaw(e.Input);
            engine.Step(e.Dt, e.RealDt);
            FramesPlayed++;
            stepped = true;
            if (--_leftOfEvent == 0) _next++;
            return true;
        }
        return false;
    }

    /// <summary>Plays every remaining event (a headless replay).</summary>
    public void PlayToEnd(Engine engine)
    {
        while (StepNext(engine, out _)) { }
    }
}
