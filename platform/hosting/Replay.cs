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
    private bool _failed;

    /// <summary>True when the file could not be written at some point (a full disk): the recording stopped there.</summary>
    public bool Failed => _failed;

    public string Path { get; }
    public long Frames { get; private set; }

    public RunRecorder(string path, RunStart start)
    {
        Path = System.IO.Path.GetFullPath(path);
        _w = new StreamWriter(Path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        Write(Magic);
        Write("seed " + start.Seed.ToString(CultureInfo.InvariantCulture));
        Write("scene " + JsonString.Quote(start.Scene));
        Write("autoplay " + (start.Autoplay ? "1" : "0"));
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
            Write($"pref {kind} {JsonString.Quote(k)} {value}");
        }
        Write("start");
    }

    /// <summary>Starts recording <paramref name="engine"/> (whose scene is about to be loaded) into <paramref name="path"/>.</summary>
    public static RunRecorder Attach(Engine engine, string path, string scene, int seed, bool autoplay)
    {
        var r = new RunRecorder(path, RunStart.Of(engine, scene, seed, autoplay));
        engine.Tap = r;
        return r;
    }

    internal static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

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
        Write(line);
        _lastFrame = line;
    }

    public void OnPause(bool paused)
    {
        if (_finished) return;
        FlushRepeats();
        Write(paused ? "p 1" : "p 0");
        _lastFrame = null;
    }

    public void OnAdvanceRealTime(double seconds)
    {
        if (_finished) return;
        FlushRepeats();
        Write("r " + BitConverter.DoubleToInt64Bits(seconds).ToString("x16", CultureInfo.InvariantCulture));
        _lastFrame = null;
    }

    /// <summary>Notes a host action that changes the game outside its input (the replay runs the same action).</summary>
    public void Action(string name, string arg)
    {
        if (_finished) return;
        FlushRepeats();
        Write($"x {name} {arg}");
        _lastFrame = null;
    }

    /// <summary>
    /// Each line goes to the file as it is made (a window's recording): a run that is killed or
    /// crashes leaves every frame it stepped but the last repeats, to be examined or played back.
    /// </summary>
    public bool FlushEachLine { get; set; }

    private void Write(string line)
    {
        if (_failed) return;
        try
        {
            _w.WriteLine(line);
            if (FlushEachLine) _w.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        Log.Write($"The recording {Path} cannot be written ({e.Message}); it stops here");
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        Write("= " + _repeats.ToString(CultureInfo.InvariantCulture));
        _repeats = 0;
    }

    /// <summary>Ends the file with the state the run reached (one line of text, see the game's run digest).</summary>
    public void Finish(string state)
    {
        if (_finished) return;
        FlushRepeats();
        Write("end " + Frames.ToString(CultureInfo.InvariantCulture) + " " + JsonString.Quote(state ?? ""));
        Flush();
        _finished = true;
    }

    private void Flush()
    {
        if (_failed) return;
        try { _w.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    public void Dispose()
    {
        if (!_finished) { FlushRepeats(); Flush(); }
        try { _w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (!_failed) Fail(e); }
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
    private readonly List<(string Name, int Line)> _actionLines = new();
    private int _next;
    private long _leftOfEvent;

    /// <summary>The longest line a replay file may have, in characters (a recorded line is far shorter).</summary>
    public const int MaxLineLength = 64 * 1024;
    /// <summary>The most lines a replay file may have: a day of distinct frames at 60 per second is 5.2 million.</summary>
    public const int MaxLines = 8_000_000;
    /// <summary>The longest frame a replay may step (the window steps at most a twentieth of a second).</summary>
    public const float MaxFrameTime = 1f;
    /// <summary>The most real time one frame or one pause may let pass: a day.</summary>
    public const double MaxRealTime = 86400;
    private const float MaxCoordinate = 1e6f;
    private const int MaxScreenSide = 65536, MaxKeysHeld = 256;
    private static readonly int MaxKey = Enum.GetValues<Key>().Max(k => (int)k);

    public RunStart Start { get; } = new();
    /// <summary>The host actions a replay can run, by name (see <see cref="RunRecorder.Action"/>).</summary>
    public Dictionary<string, Action<Engine, string>> Actions { get; } = new(StringComparer.Ordinal);
    /// <summary>The frames the recorded run stepped, and the state it ended in.</summary>
    public long RecordedFrames { get; private set; }
    public string RecordedState { get; private set; }
    public long FramesPlayed { get; private set; }
    public bool AtEnd => _next >= _events.Count;
    /// <summary>True when the file holds more frames than its end line declares: the replay stopped at the declared end.</summary>
    public bool RanPastEnd { get; private set; }

    private RunReplay() { }

    /// <summary>
    /// Reads a replay file; throws <see cref="FormatException"/> with the line number when it is
    /// not one. The file is outside input: every line is checked, every number is bounded (a frame
    /// steps more than nothing and at most <see cref="MaxFrameTime"/>; a repeat is at least one
    /// frame and no more than the whole recording), and the file must end with its end line.
    /// </summary>
    public static RunReplay Load(string path)
    {
        var r = new RunReplay();
        using var reader = new StreamReader(path);
        int n = 0;
        var buffer = new StringBuilder();
        string line = ReadLine(reader, buffer, path, 1); n++;
        if (line != RunRecorder.Magic) throw new FormatException($"{path} is not a Larkmoor replay (its first line is not \"{RunRecorder.Magic}\")");
        bool started = false, ended = false;
        Event? last = null;
        long largestRepeat = 0;
        int largestRepeatLine = 0;
        while ((line = ReadLine(reader, buffer, path, n + 1)) != null)
        {
            n++;
            if (n > MaxLines) throw new FormatException($"{path} has more than {MaxLines} lines");
            if (line.Length == 0) continue;
            try
            {
                if (ended) throw new FormatException("a line after the end line");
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
                        Fields(parts, 2, "a repeat line is \"= COUNT\"");
                        long count = Whole(parts[1], 1, int.MaxValue, "a repeat count");
                        if (count > largestRepeat) { largestRepeat = count; largestRepeatLine = n; }
                        var l = last.Value;
                        r._events.Add(new Event(Kind.Frame, l.Dt, l.RealDt, l.W, l.H, l.Input, count: count));
                        break;
                    case "p":
                        Fields(parts, 2, "a pause line is \"p 0\" or \"p 1\"");
                        r._events.Add(new Event(Flag(parts[1], "a pause") ? Kind.Pause : Kind.Resume));
                        last = null;
                        break;
                    case "r":
                        Fields(parts, 2, "a real-time line is \"r BITS\"");
                        double seconds = BitConverter.Int64BitsToDouble(long.Parse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                        if (!(seconds >= 0 && seconds <= MaxRealTime)) throw new FormatException($"real time of {seconds.ToString("R", CultureInfo.InvariantCulture)} s, not 0 to {MaxRealTime} s");
                        r._events.Add(new Event(Kind.RealTime, seconds: seconds));
                        last = null;
                        break;
                    case "x":
                        if (parts.Length is < 2 or > 3 || parts[1].Length == 0) throw new FormatException("an action line is \"x NAME ARG\"");
                        r._events.Add(new Event(Kind.Action, name: parts[1], arg: parts.Length > 2 ? parts[2] : ""));
                        r._actionLines.Add((parts[1], n));
                        last = null;
                        break;
                    case "end":
                        if (parts.Length < 3) throw new FormatException("an end line is \"end FRAMES STATE\"");
                        r.RecordedFrames = Whole(parts[1], 0, long.MaxValue, "the recorded frames");
                        r.RecordedState = JsonString.Read(line.Substring(parts[0].Length + parts[1].Length + 2))
                                          ?? throw new FormatException("the recorded state is null");
                        ended = true;
                        break;
                    default: throw new FormatException($"unknown line \"{parts[0]}\"");
                }
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or OverflowException or JsonException
                                           or ArgumentException or InvalidOperationException)
            {
                throw new FormatException($"{path}, line {n}: {ex.Message}");
            }
        }
        if (!started) throw new FormatException($"{path} ends before its header does");
        if (!ended) throw new FormatException($"{path} ends without its end line (the recording did not finish)");
        if (largestRepeat > r.RecordedFrames)
            throw new FormatException($"{path}, line {largestRepeatLine}: a repeat of {largestRepeat} frames, more than the {r.RecordedFrames} the recording has");
        return r;
    }

    /// <summary>
    /// Checks that this host can run every action the file asks for (call after filling <see cref="Actions"/>);
    /// throws <see cref="FormatException"/> with the line of the first it cannot.
    /// </summary>
    public void RequireActions(string path)
    {
        foreach (var (name, line) in _actionLines)
            if (!Actions.ContainsKey(name))
                throw new FormatException($"{path}, line {line}: the replay needs the host action \"{name}\", which this host does not have");
    }

    /// <summary>One line of at most <see cref="MaxLineLength"/> characters, without its line break; null at the end.</summary>
    private static string ReadLine(StreamReader reader, StringBuilder sb, string path, int lineNumber)
    {
        sb.Clear();
        int c = reader.Read();
        if (c < 0) return null;
        while (c >= 0 && c != '\n')
        {
            if (c != '\r') sb.Append((char)c);
            if (sb.Length > MaxLineLength) throw new FormatException($"{path}, line {lineNumber}: longer than {MaxLineLength} characters");
            c = reader.Read();
        }
        return sb.ToString();
    }

    private static void Fields(string[] parts, int count, string form)
    {
        if (parts.Length != count) throw new FormatException(form);
    }

    private static bool Flag(string s, string what) => s switch
    {
        "1" => true,
        "0" => false,
        _ => throw new FormatException($"{what} is 0 or 1, not \"{s}\""),
    };

    private static long Whole(string s, long min, long max, string what)
    {
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) throw new FormatException($"{what} is not a whole number: \"{s}\"");
        if (v < min || v > max) throw new FormatException($"{what} is {v}, not {min} to {max}");
        return v;
    }

    private bool ReadHeader(string line)
    {
        int sp = line.IndexOf(' ');
        string word = sp < 0 ? line : line[..sp], rest = sp < 0 ? "" : line[(sp + 1)..];
        switch (word)
        {
            case "seed": Start.Seed = (int)Whole(rest, int.MinValue, int.MaxValue, "the seed"); return false;
            case "scene": Start.Scene = JsonString.Read(rest) ?? throw new FormatException("the scene is null"); return false;
            case "autoplay": Start.Autoplay = Flag(rest, "autoplay"); return false;
            case "pref":
            {
                int a = rest.IndexOf(' ');
                if (a <= 0) throw new FormatException("a pref line is \"pref KIND KEY VALUE\"");
                string kind = rest[..a];
                // The key is a JSON string (it may hold spaces); the value follows it.
                var bytes = Encoding.UTF8.GetBytes(rest[(a + 1)..]);
                var keyReader = new Utf8JsonReader(bytes);
                if (!keyReader.Read() || keyReader.TokenType != JsonTokenType.String) throw new FormatException("a pref's key is a JSON string");
                string key = keyReader.GetString();
                int valueAt = a + 1 + Encoding.UTF8.GetCharCount(bytes, 0, (int)keyReader.BytesConsumed) + 1;
                if (valueAt > rest.Length) throw new FormatException($"the pref \"{key}\" has no value");
                string value = rest[valueAt..];
                object v = kind switch
                {
                    "string" => JsonString.Read(value) ?? throw new FormatException($"the pref \"{key}\" is null"),
                    "int" => (int)Whole(value, int.MinValue, int.MaxValue, $"the pref \"{key}\""),
                    "float" => Bits(value),
                    _ => throw new FormatException($"unknown kind of value \"{kind}\""),
                };
                Start.Prefs.Add(new(key, v));
                return false;
            }
            case "start": return true;
            default: throw new FormatException($"unknown header line \"{word}\"");
        }
    }

    /// <summary>A float written as its 8 hexadecimal bit digits.</summary>
    private static float Bits(string s)
    {
        if (s.Length != 8 || !int.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits))
            throw new FormatException($"\"{s}\" is not 8 hexadecimal digits");
        return BitConverter.Int32BitsToSingle(bits);
    }

    private static float Coordinate(string s, string what)
    {
        float v = Bits(s);
        if (!(MathF.Abs(v) <= MaxCoordinate)) throw new FormatException($"{what} of {v.ToString("R", CultureInfo.InvariantCulture)}, not a finite number within {MaxCoordinate}");
        return v;
    }

    private static Event ParseFrame(string[] p)
    {
        if (p.Length != 12) throw new FormatException("a frame line has 12 fields");
        float dt = Bits(p[1]), realDt = Bits(p[2]);
        if (!(dt > 0 && dt <= MaxFrameTime)) throw new FormatException($"a frame time of {dt.ToString("R", CultureInfo.InvariantCulture)} s, not more than 0 and at most {MaxFrameTime} s");
        if (!(realDt >= 0 && realDt <= MaxRealTime)) throw new FormatException($"a real frame time of {realDt.ToString("R", CultureInfo.InvariantCulture)} s, not 0 to {MaxRealTime} s");
        int w = (int)Whole(p[3], 1, MaxScreenSide, "the screen width"), h = (int)Whole(p[4], 1, MaxScreenSide, "the screen height");
        string[] keyTexts = p[11] == "-" ? Array.Empty<string>() : p[11].Split(',');
        if (keyTexts.Length > MaxKeysHeld) throw new FormatException($"more than {MaxKeysHeld} keys held");
        var keys = keyTexts.Select(k => (int)Whole(k, 0, MaxKey, "a key")).ToArray();
        var input = new RawInput(Flag(p[5], "the pointer"), new Vector2(Coordinate(p[6], "a pointer position"), Coordinate(p[7], "a pointer position")),
            Flag(p[8], "a press"), new Vector2(Coordinate(p[9], "a steer"), Coordinate(p[10], "a steer")), keys);
        return new Event(Kind.Frame, dt, realDt, w, h, input);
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
            if (FramesPlayed >= RecordedFrames)
            {
                // More frames than the recording declares: the file was changed after it was made.
                RanPastEnd = true;
                return false;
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
