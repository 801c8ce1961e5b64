namespace Larkmoor;

/// <summary>The counts of a level in play, as kept between runs of the program.</summary>
public sealed class LevelCounts
{
    public string Level { get; set; }
    public int VisitorsServed { get; set; }
    public int MoneyEarned { get; set; }
}

/// <summary>What one finished level came to, for the summary shown before the next one.</summary>
public sealed record LevelSummary(string Level, int LevelNumber, float Seconds, int VisitorsServed, int MoneyEarned);

/// <summary>
/// Counts the level being played: its play time (from the stored play time on), the visitors
/// who ate and left, and the money picked up. It is kept across scene loads; when the level's
/// final upgrade starts the transition, the counts are frozen into <see cref="Finished"/>, which
/// the host shows (and then clears) once the next level is up.
/// </summary>
public sealed class LevelStats : Component
{
    private string _scene;
    private MoneyController _wallet;
    private readonly Action<int> _onMoney;
    private bool _frozen;
    private LevelCounts _restore;

    public float Seconds { get; private set; }
    public int VisitorsServed { get; private set; }
    public int MoneyEarned { get; private set; }
    public LevelSummary Finished { get; private set; }

    public LevelStats()
    {
        _onMoney = a => { if (!_frozen && a > 0) MoneyEarned += a; };
    }

    /// <summary>The stats object of this engine, made (and kept across loads) on first use.</summary>
    public static LevelStats For(Engine engine)
    {
        var s = engine.FindFirst<LevelStats>();
        if (s != null) return s;
        var go = new GameObject("Level Stats");
        KeepAcrossLoads(go);
        return go.AddComponent<LevelStats>();
    }

    protected override void Awake()
    {
        Listen(Visitor.OnDestroyVisitor, CountVisitor);
        Listen(VisitorNoMarker.OnDestroyVisitor, CountVisitor);
    }

    protected override void OnDisable() => Watch(null);

    private void CountVisitor(Component v, int room)
    {
        // The events are shared by every running game: only this one's visitors count. Those a
        // scene load destroys are counted to the old level, whose counts are then reset.
        if (_frozen || v.Engine != Engine) return;
        VisitorsServed++;
    }

    protected override void Update()
    {
        string scene = Scenes.ActiveSceneName;
        if (scene != _scene)
        {
            _scene = scene;
            _frozen = false;
            Seconds = (float)ProgressSaveManager.LoadPlaytime();
            VisitorsServed = 0; MoneyEarned = 0;
            // Counts kept from the last run go on when the same level is opened again.
            if (_restore != null && _restore.Level == scene) { VisitorsServed = Math.Max(0, _restore.VisitorsServed); MoneyEarned = Math.Max(0, _restore.MoneyEarned); }
            _restore = null;
            Watch(null);
        }
        if (_wallet == null || !_wallet.Alive()) Watch(Engine.FindFirst<MoneyController>());
        if (!_frozen && LevelsManager.GetCurrentLevel() >= 0) Seconds += Time.DeltaTime;
    }

    private void Watch(MoneyController wallet)
    {
        if (_wallet != null) _wallet.OnMoneyAdded -= _onMoney;
        _wallet = wallet;
        if (_wallet != null) _wallet.OnMoneyAdded += _onMoney;
    }

    /// <summary>Freezes the counts of the level that has just been finished.</summary>
    public void CompleteLevel()
    {
        if (_frozen) return;
        _frozen = true;
        int i = LevelsManager.GetCurrentLevel();
        Finished = new LevelSummary(Scenes.ActiveSceneName, i + 1, Seconds, VisitorsServed, MoneyEarned);
        Log.Write($"Level finished: {Finished.Level}, {Finished.Seconds:0} s, {Finished.VisitorsServed} visitors served, {Finished.MoneyEarned} earned");
    }

    /// <summary>Counts from an earlier run; they apply if their level is the next one opened.</summary>
    public void Restore(LevelCounts counts) => _restore = counts;

    /// <summary>The counts of the level in play (null outside a level or once it is finished).</summary>
    public LevelCounts Snapshot() => _frozen || LevelsManager.GetCurrentLevel() < 0 ? null
        : new LevelCounts { Level = _scene, VisitorsServed = VisitorsServed, MoneyEarned = MoneyEarned };

    /// <summary>The summary has been shown.</summary>
    public void ClearFinished() => Finished = null;
}
