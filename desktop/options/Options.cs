/*
 * Turns the command line into an Options object, or into an error text that names the first
 * mistake found. Parse walks the arguments once from left to right; a local function takes an
 * option's value and moves the walk past it, and each case checks its value before storing it.
 * Rules that involve two options wait until the walk is over, so the order of options does not
 * matter to them. Nothing is opened or started here: file and folder options are at most checked
 * for existence.
 */
using System.Globalization;

namespace Larkmoor.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class Options
{
    /// <summary>
    /// Null means the option was not given; a stored value is at least 1.
    /// </summary>
    public int? Frames;
    /// <summary>With --frames: keep this frame cap (frames per second) instead of running uncapped.</summary>
    public int? Cap;
    /// <summary>The 3D scene's resolution for this run in percent (--render-scale), over the settings' Render scale.</summary>
    public int? RenderScale;
    public string Screenshot;
    public string CaptureFrame;
    public bool Headless;
    /// <summary>
    /// Nullable so that seed 0, a valid choice, differs from no seed given.
    /// </summary>
    public int? Seed;
    public string Scene;
    public string DataDir;
    public bool Autoplay;
    public bool NoShake;
    /// <summary>
    /// Parse accepts this only together with Frames and without Headless.
    /// </summary>
    public bool ScreenCheck;
    public bool Verbose;
    public bool Help;
    public string Record;
    public string Replay;
    public string WriteIcons;
    /// <summary>Window size for this run (--size WxH); null: the size the settings remember.</summary>
    public (int Width, int Height)? Size;

    /// <summary>
    /// Maintained by hand beside the switch in Parse: a new option needs an entry in both. The
    /// string is verbatim, so its line breaks and indentation are printed as they stand.
    /// </summary>
    public const string Usage =
@"Larkmoor: a small cafe game.

Usage: dotnet run --project desktop -- [options]

  --frames N         quit after N frames and print the frame rate (a line fps=X)
  --cap FPS          with --frames: run at this frame cap instead of as fast as possible
  --render-scale P   draw the 3D scene at P % (50 to 100) of the window's resolution for this run
  --screenshot PATH  save the last frame as a PNG file
  --headless         no window: run the game in fixed 1/60 s frames as fast as possible
  --seed N           seed of the game's randomness
  --scene NAME       open this scene instead of the first one
  --data-dir DIR     keep the saved progress in DIR
  --autoplay         let the autopilot play
  --no-shake         no camera nudge on vibrations
  --size WxH         open the window at this size for this run (e.g. --size 1920x1080)
  --record FILE      write the run's seed, scene, stored progress and input, frame by
                     frame, to FILE
  --replay FILE      play a recorded run back (its seed, scene and input) and check it
                     ends in the recorded state (exit code 1 if not)
  --capture-frame F  with --frames: write the last frame's drawing to F (for bench/bare)
  --write-icons DIR  write the game's icon as PNG files (16 to 512 px) into DIR and quit
  --screen-check     step in fixed frames and check every frame's screen: boards over other
                     patches, overlapping labels, small text, hints that point elsewhere
                     (prints each finding, then violations=N)
  --verbose          also print the detail the log file keeps (each area created, each
                     trigger entered, the sound and window libraries' messages)
  --help             show this text

Controls: press and drag with the left mouse button (a floating joystick), or WASD (the keys
can be changed in Settings) / arrow keys, or a gamepad's left stick to walk. Escape (or Start):
pause menu with settings. Mouse wheel or + / -: zoom. M: mute. F11 or Alt+Enter: full screen. F12: a screenshot
(kept in the data folder's screenshots folder).
Close the window to quit (the game saves first).";

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static Options Parse(string[] args, out string error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the current option, or returns null when there is none or
            // when it starts with "--". Thus "--screenshot --headless" reports a missing path
            // rather than using "--headless" as the file name. A single dash passes, which lets
            // "--seed -5" work.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Advancing the loop's own index keeps the value from being read as an option:
                // with "--frames 120 --headless", i goes from 0 to 1 here and the loop continues
                // at 2.
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after the help flag, so a mistake later in the line still makes
                // Parse return null.
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--no-shake": o.NoShake = true; break;
                case "--screen-check": o.ScreenCheck = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--frames":
                {
                    var v = Value();
                    // Digits that do not fit an int get their own message: 3000000000 is "too
                    // many", while "abc" falls through to the general one. The length test is
                    // needed because All is true for an empty string, which would otherwise be
                    // called too many.
                    if (v != null && v.Length > 0 && v.All(char.IsAsciiDigit) && !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    { error = $"--frames {v} is too many: at most {int.MaxValue} frames."; return null; }
                    // NumberStyles.None allows digits only, so signs, spaces and separators are
                    // refused; "+5" fails here just as 0 does.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    { error = "--frames needs a whole number of frames, at least 1 (e.g. --frames 120)."; return null; }
                    o.Frames = n; break;
                }
                case "--cap":
                {
                    var v = Value();
                    // Both ends of the range are allowed; a number too large for an int fails in
                    // TryParse and gets the same message.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1000)
                    { error = "--cap needs frames per second, 1 to 1000 (e.g. --cap 60)."; return null; }
                    o.Cap = n; break;
                }
                case "--render-scale":
                {
                    var v = Value();
                    // The value is a bare number: "70" passes, "70%" and "0.7" do not.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 50 || n > 100)
                    { error = "--render-scale needs a percentage from 50 to 100 (e.g. --render-scale 70)."; return null; }
                    o.RenderScale = n; break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed here, unlike in the other numeric options, so
                    // negative seeds can be given; values outside the int range are refused.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    { error = "--seed needs a whole number (e.g. --seed 42)."; return null; }
                    o.Seed = n; break;
                }
                case "--capture-frame":
                    o.CaptureFrame = Value();
                    if (string.IsNullOrWhiteSpace(o.CaptureFrame)) { error = "--capture-frame needs a file path (e.g. --capture-frame frame.bin)."; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path (e.g. --screenshot shot.png)."; return null; }
                    // A trailing separator counts as a folder even if that folder does not exist
                    // yet. The slash is tested by itself because the platform's separator may be a
                    // backslash. For "shots/" the message suggests "shots/shot.png".
                    if (Directory.Exists(o.Screenshot) || o.Screenshot.EndsWith('/') || o.Screenshot.EndsWith(Path.DirectorySeparatorChar))
                    { error = $"--screenshot {o.Screenshot} is a folder; give a file name (e.g. {Path.Combine(o.Screenshot, "shot.png")})."; return null; }
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name (e.g. --scene \"Render Test\")."; return null; }
                    break;
                case "--size":
                {
                    var v = Value();
                    // A missing value arrives as null, which TryParseSize answers with false, so
                    // it shares the message for a malformed or out-of-range size.
                    if (!TryParseSize(v, out var size))
                    { error = $"--size needs a window size WxH, from {GameSettings.MinWindowWidth}x{GameSettings.MinWindowHeight} to {GameSettings.MaxWindowSide}x{GameSettings.MaxWindowSide} (e.g. --size 1920x1080)."; return null; }
                    o.Size = size; break;
                }
                case "--record":
                    o.Record = Value();
                    if (string.IsNullOrWhiteSpace(o.Record)) { error = "--record needs a file path (e.g. --record run.replay)."; return null; }
                    // Only a folder is refused; a path that names an existing file is accepted.
                    if (Directory.Exists(o.Record)) { error = $"--record {o.Record} is a folder; give a file name."; return null; }
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (string.IsNullOrWhiteSpace(o.Replay)) { error = "--replay needs a file recorded with --record."; return null; }
                    // File.Exists is also false for a folder, so a folder is reported as no such
                    // file.
                    if (!File.Exists(o.Replay)) { error = $"--replay {o.Replay}: no such file."; return null; }
                    break;
                case "--write-icons":
                    o.WriteIcons = Value();
                    if (string.IsNullOrWhiteSpace(o.WriteIcons)) { error = "--write-icons needs a folder."; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                // Matching is case-sensitive, and stray values land here too: in "--headless 5"
                // the flag takes no value, so "5" is the unknown option.
                default:
                    error = $"Unknown option \"{a}\".";
                    return null;
            }
        }
        // Checked after the loop, when both fields are final, so either order of the two options
        // is caught.
        if (o.Record != null && o.Replay != null) { error = "--record and --replay cannot be used together."; return null; }
        if (o.ScreenCheck && (o.Headless || o.Frames == null)) { error = "--screen-check needs a window and --frames N (e.g. --screen-check --frames 3600)."; return null; }
        return o;
    }

    /// <summary>Reads "WxH" (digits only, an x or X between) within the window limits.</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        // Stays (0, 0) on every failing path; the result is assigned only after all checks pass.
        size = default;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Needs at least one character on each side of the separator, so "x1080" and "1920x" fail
        // before any parsing.
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        // The split is at the first x, so a second one ends up in the height: "10x20x30" leaves
        // "20x30", which is not a number.
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // The limits themselves are allowed. The minimum differs for width and height, while one
        // maximum serves both sides.
        if (w < GameSettings.MinWindowWidth || h < GameSettings.MinWindowHeight || w > GameSettings.MaxWindowSide || h > GameSettings.MaxWindowSide) return false;
        size = (w, h);
        return true;
    }
}
