using System.Reflection;
using Larkmoor;
using Larkmoor.Content;
using Larkmoor.Platform;

namespace Larkmoor.Tests.StoreWriter;

/// <summary>
/// The child of the game kill test: plays a level headless with the autopilot, on a real
/// preference store in a data folder, as fast as it can, until it is killed. It prints:
///   "open S"          the worth it found in the store (money, or the wallet's initial amount when
///                     none is stored, plus what the stored area records have paid)
///   "saving S T G"    before each commit: S the worth being committed, T the worth the game
///                     really has (what it started with plus every banknote collected since), G game seconds
///   "saved"           after that commit returned
///   "t G P"           every 30 frames: game seconds, and P = 1 while an area is being paid
/// Every 1200 frames the app is paused and resumed (the player looked away).
///   "next"            when the level is finished (the store then holds only the level to resume)
/// tests/platform/GameKillTests.cs checks what it finds after each kill against these lines.
/// </summary>
internal static class GamePlayer
{
    public static int Run(string dir, int seed, string scene)
    {
        Catalog.RegisterAll();
        var (prices, initialMoney) = StoreWorth.InitialPrices(scene);
        var file = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName));
        long start = StoreWorth.Stored(file, prices, initialMoney);
        Console.WriteLine("open " + start);
        var store = new Announcing(file);
        using var host = new HeadlessHost(seed, store);
        AutoplaySettings.Enabled = true;
        long collected = 0;
        var seen = new HashSet<Money>();
        store.BeforeSave = () =>
        {
            long stored = StoreWorth.Stored(file, prices, initialMoney);
            Console.WriteLine($"saving {stored} {start + collected} {host.Engine.Clock.GameTimeD:R}");
            if (stored > start + collected && Environment.GetEnvironmentVariable("GAMEPLAYER_DEBUG") == "1")
                foreach (var k in file.Keys) Console.WriteLine($"dbg {k} = {file.GetValue(k)} wallet={host.Engine.FindFirst<MoneyController>()?.Amount} start={start} collected={collected}");
        };
        host.Load(scene);
        for (long f = 0; ; f++)
        {
            foreach (var m in host.Engine.FindAll<Money>())
                if (seen.Add(m)) { var note = m; note.OnPicked += () => collected += note.Amount; }
            seen.RemoveWhere(m => !m.Alive());
            host.Step();
            if (host.Engine.Scenes.ActiveSceneName != scene)
            {
                Console.WriteLine("next");
                Thread.Sleep(Timeout.Infinite);
            }
            // The player looks away now and then: the app pauses and comes back.
            if (f % 1200 == 600) { host.Engine.SetPaused(true); host.Engine.SetPaused(false); }
            if (f % 30 == 0)
            {
                bool paying = host.Engine.FindAll<BuildArea>().Any(a => a.IsPaying) || host.Engine.FindAll<MoneySpender>().Any(s => s.IsPaying);
                Console.WriteLine($"t {host.Engine.Clock.GameTimeD:R} {(paying ? 1 : 0)}");
            }
        }
    }

    /// <summary>A store that says when it commits.</summary>
    private sealed class Announcing : IPreferenceStore
    {
        private readonly IPreferenceStore _s;
        public Action BeforeSave;
        public Announcing(IPreferenceStore s) { _s = s; }
        public bool HasKey(string key) => _s.HasKey(key);
        public string GetString(string key, string d = "") => _s.GetString(key, d);
        public int GetInt(string key, int d = 0) => _s.GetInt(key, d);
        public float GetFloat(string key, float d = 0f) => _s.GetFloat(key, d);
        public void SetString(string key, string v) => _s.SetString(key, v);
        public void SetInt(string key, int v) => _s.SetInt(key, v);
        public void SetFloat(string key, float v) => _s.SetFloat(key, v);
        public void DeleteKey(string key) => _s.DeleteKey(key);
        public void DeleteAll() => _s.DeleteAll();
        public IReadOnlyCollection<string> Keys => _s.Keys;
        public object GetValue(string key) => _s.GetValue(key);
        public void Save()
        {
            BeforeSave?.Invoke();
            _s.Save();
            Console.WriteLine("saved");
        }
    }
}
