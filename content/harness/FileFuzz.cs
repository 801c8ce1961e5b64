using System.Text;

namespace Larkmoor.Content;

/// <summary>
/// The files the game reads from outside (a replay, the preference store, the settings), each
/// taken the way the program takes it, for mutation fuzzing: a mutated file must be refused with
/// a message, or read and played; nothing may throw past the reader, leave the money books out
/// of balance, or run without end. A check returns null when the file was handled, else what
/// went wrong (an exception with its stack trace, or the books).
/// </summary>
public static class FileFuzz
{
    public enum Kind { Replay, Store, Settings }

    /// <summary>Frames a file is played for: a replay at most this many, a store's level this many.</summary>
    public const int PlayFrames = 300;

    /// <summary>A good file of each kind, made by the game itself: a recorded run, a store after some play, the default settings.</summary>
    public static byte[] Good(Kind kind, string workDir)
    {
        Directory.CreateDirectory(workDir);
        switch (kind)
        {
            case Kind.Replay:
            {
                string path = Path.Combine(workDir, "good.replay");
                var r = FuzzRun.Run("Game Level 1", 3, PlayFrames, path, finishMinutes: 0, keepReplay: true);
                if (r.Failure != null) throw new InvalidOperationException("the good replay could not be made: " + r.Failure);
                return File.ReadAllBytes(path);
            }
            case Kind.Store:
            {
                string dir = Directory.CreateDirectory(Path.Combine(workDir, "good-store")).FullName;
                Catalog.RegisterAll();
                using (var store = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName)))
                using (var host = new HeadlessHost(seed: 5, store: store, recordSounds: false))
                {
                    AutoplaySettings.Enabled = true;
                    host.Load("Game Level 1");
                    host.Step(900); // some purchases, saved as they happen and every few seconds
                    host.Engine.SetPaused(true);
                    AutoplaySettings.Enabled = false;
                }
                return File.ReadAllBytes(Path.Combine(dir, SqlitePreferenceStore.FileName));
            }
            default:
            {
                var store = new SettingsStore(workDir);
                store.Save(new GameSettings { MasterVolume = 0.5f, WindowX = 10, WindowY = 20, CameraZoom = 1.2f });
                return File.ReadAllBytes(store.FilePath);
            }
        }
    }

    /// <summary>Reads <paramref name="file"/> as a file of <paramref name="kind"/> (in a folder of its own under <paramref name="workDir"/>) and uses it.</summary>
    public static string Check(Kind kind, byte[] file, string workDir) => Check(kind, file, workDir, out _);

    /// <summary>As <see cref="Check(Kind, byte[], string)"/>; <paramref name="refused"/> tells whether the file was refused (or set aside) rather than used.</summary>
    public static string Check(Kind kind, byte[] file, string workDir, out bool refused)
    {
        Directory.CreateDirectory(workDir);
        refused = false;
        try
        {
            return kind switch
            {
                Kind.Replay => CheckReplay(file, workDir, out refused),
                Kind.Store => CheckStore(file, workDir, out refused),
                _ => CheckSettings(file, workDir, out refused),
            };
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
    }

    private static string CheckReplay(byte[] file, string dir, out bool refused)
    {
        refused = true;
        string path = Path.Combine(dir, "mutated.replay");
        File.WriteAllBytes(path, file);
        RunReplay replay;
        try
        {
            replay = FuzzRun.LoadReplay(path);
        }
        catch (FormatException) { return null; } // refused with a line-numbered message: handled
        if (!SceneRegistry.Has(replay.Start.Scene)) return null; // the program refuses an unknown scene
        refused = false;
        using var host = new HeadlessHost(seed: replay.Start.Seed, store: replay.Start.CreateStore(), recordSounds: false);
        host.Engine.RethrowExceptions = false; // a throwing component is logged, as in the program
        host.Load(replay.Start.Scene);
        replay.PlayToEnd(host.Engine);
        return Thrown(host.Engine);
    }

    private static string CheckStore(byte[] file, string dir, out bool refused)
    {
        string path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        File.WriteAllBytes(path, file);
        using var store = new SqlitePreferenceStore(path);
        refused = store.Notice != null;
        using var host = new HeadlessHost(seed: 7, store: store, recordSounds: false);
        host.Engine.RethrowExceptions = false;
        host.Load(LevelToResume(store));
        var books = new MoneyBooks();
        for (int i = 0; i < PlayFrames; i++)
        {
            host.Step();
            if (books.Check(host.Engine) is { } wrong) return $"frame {i}: {wrong}";
        }
        host.Engine.SetPaused(true); // saves, as the program does when it quits
        return Thrown(host.Engine);
    }

    /// <summary>The level the boot scene would open for this store: the stored one when it is a level, else the first.</summary>
    private static string LevelToResume(IPreferenceStore store)
    {
        string stored = store.GetString(ProgressSaveManager.KEY_CURRENT_LEVEL, "");
        return LevelsManager.LevelScenes.Contains(stored) ? stored : LevelsManager.LevelScenes[0];
    }

    private static string CheckSettings(byte[] file, string dir, out bool refused)
    {
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        File.WriteAllBytes(Path.Combine(dir, SettingsStore.FileName), file);
        var reader = new SettingsStore(dir);
        var s = reader.Load();
        refused = reader.Notice != null;
        var problems = new StringBuilder();
        void Need(bool ok, string what) { if (!ok) problems.Append(what).Append("; "); }
        Need(s.MasterVolume is >= 0 and <= 1 && s.MusicVolume is >= 0 and <= 1 && s.EffectsVolume is >= 0 and <= 1, "a volume out of range");
        Need(s.UiScale is >= GameSettings.MinUiScale and <= GameSettings.MaxUiScale, "the UI size out of range");
        Need(s.CameraZoom is >= GameSettings.MinZoom and <= GameSettings.MaxZoom, "the zoom out of range");
        Need(GameSettings.FrameCaps.Contains(s.FrameCap), "a frame cap not on offer");
        Need(s.WindowWidth is >= GameSettings.MinWindowWidth and <= GameSettings.MaxWindowSide && s.WindowHeight is >= GameSettings.MinWindowHeight and <= GameSettings.MaxWindowSide, "a window size out of range");
        Need(s.Keys != null && Enum.GetValues<WalkDirection>().Select(d => s.Keys.Get(d)).Distinct().Count() == 4, "walking keys that clash");
        // Whatever was read is written back as the program would, and reads back the same.
        var store = new SettingsStore(dir);
        if (!store.Save(s)) return "the settings could not be written back";
        var again = store.Load();
        Need(again.UiScale == s.UiScale && again.FrameCap == s.FrameCap && again.Keys.Up == s.Keys.Up, "the settings read back otherwise");
        return problems.Length == 0 ? null : problems.ToString();
    }

    private static string Thrown(Engine engine)
    {
        var line = engine.LogCapture.Lines.FirstOrDefault(l => l.StartsWith("Exception in ", StringComparison.Ordinal));
        return line;
    }

    /// <summary>A mutation of <paramref name="good"/> of the kinds a fuzzer makes: flipped bits, bytes set to edge values, a cut, a repeated piece.</summary>
    public static byte[] Mutate(byte[] good, Random rnd)
    {
        var b = new List<byte>(good);
        int edits = 1 + rnd.Next(8);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rnd.Next(b.Count);
            switch (rnd.Next(6))
            {
                case 0: case 1: b[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 2: b[at] = new byte[] { 0, 0xff, 0x7f, 0x80, (byte)'-', (byte)'9', (byte)'\n', (byte)' ' }[rnd.Next(8)]; break;
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rnd.Next(64))); break;
                case 4: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, 1 + rnd.Next(64)))); break;
                default: if (rnd.Next(4) == 0) b.RemoveRange(at, b.Count - at); else b.Insert(at, (byte)rnd.Next(256)); break;
            }
        }
        return b.ToArray();
    }
}
