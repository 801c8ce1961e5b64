using System.Globalization;

namespace Larkmoor;

/// <summary>
/// Owns the preference-store keys and every read and write of progress: the level to resume,
/// the wallet, the buyable areas' records and the play time. Each write is flushed at once.
/// The component (one per level scene) loads the wallet before its first frame; from then on
/// the wallet travels with every area record into the same commit (a purchase and the money
/// that paid for it are never stored apart), and the whole progress is saved every few seconds
/// of play and when the app is paused, so a crash loses at most the last few seconds.
/// Stored values the game itself cannot write are rejected with a log line naming the key.
/// </summary>
public class ProgressSaveManager : Component
{
    public const string KEY_CURRENT_LEVEL = "CurrentLevel";
    public const string KEY_MONEY = "Money";
    public const string KEY_BUILD_AREA = "BuildArea";
    public const string KEY_PLAYTIME = "Playtime";

    /// <summary>Seconds of play between two saves of the whole progress.</summary>
    public const float AutosaveInterval = 5f;
    /// <summary>The largest wallet the game accepts from the store; no level comes near it.</summary>
    public const int MaxStoredMoney = 1_000_000_000;
    /// <summary>The largest play time (seconds) accepted from the store: over thirty years.</summary>
    public const double MaxStoredPlaytime = 1e9;

    /// <summary>
    /// True when <paramref name="store"/> holds progress to go back to: a level to resume or a
    /// wallet (a store never written, as at the very first launch, holds neither).
    /// </summary>
    public static bool HasSavedProgress(IPreferenceStore store) =>
        store != null && (store.HasKey(KEY_CURRENT_LEVEL) || store.HasKey(KEY_MONEY));

    private bool IsMoneyInitialized;
    /// <summary>True once the wallet has been set from the store (before this component's first frame).</summary>
    public bool HasLoadedMoney => IsMoneyInitialized;
    private float _sinceSave;

    protected override void Start() => LoadMoney();

    protected override void Update()
    {
        if (!IsMoneyInitialized) return;
        _sinceSave += Engine.Clock.UnscaledDeltaTime;
        if (_sinceSave < AutosaveInterval) return;
        _sinceSave = 0;
        SaveProgress();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveMoney();
    }

    /// <summary>
    /// The scene is unloading: commit the wallet with every area record still to be written, so
    /// that the savers destroyed after this component (which then find no wallet to stage) add
    /// nothing the wallet has not paid for.
    /// </summary>
    protected override void OnDestroy() => SaveProgress();

    private void LoadMoney()
    {
        var wallet = MoneyController.Instance;
        if (!wallet.Alive()) return;
        int amount;
        if (!Prefs.HasKey(KEY_MONEY) || !IsWholeNumber(KEY_MONEY) || !Accept(KEY_MONEY, Prefs.GetInt(KEY_MONEY, 0), 0, MaxStoredMoney))
        {
            Log.Write("Load money: false");
            amount = wallet.InitialAmount;
        }
        else
        {
            amount = Prefs.GetInt(KEY_MONEY, 0);
            Log.Write("Load money: " + amount.ToString(CultureInfo.InvariantCulture));
        }
        wallet.SetAmount(amount);
        IsMoneyInitialized = true;
    }

    private void SaveMoney()
    {
        // Before the first load the wallet holds the initial amount, which must not overwrite a saved one.
        if (!IsMoneyInitialized) return;
        var wallet = MoneyController.Instance;
        if (!wallet.Alive()) return;
        Log.Write("Save money: " + wallet.Amount.ToString(CultureInfo.InvariantCulture));
        SaveProgress();
    }

    /// <summary>
    /// Writes the wallet, every area record and the play time in one commit. Values that did not
    /// change since the last save are not written again, so an idle game does not touch the file.
    /// </summary>
    public void SaveProgress()
    {
        if (!IsMoneyInitialized) return;
        StageMoney();
        foreach (var saver in Engine.FindAll<BuyableSaver>()) saver.Stage();
        var timer = AnalyticsTimerService.Instance;
        if (timer.Alive() && timer.Engine == Engine && timer.IsInitialized) StagePlaytime(timer.TotalTime);
        Prefs.Save();
    }

    /// <summary>Puts the wallet's amount into the next commit, once it has been loaded.</summary>
    private void StageWallet()
    {
        if (!IsMoneyInitialized) return;
        // While the scene unloads the wallet may already be marked destroyed but is still readable:
        // test for presence, not liveness.
        var wallet = MoneyController.Instance;
        if (wallet != null) Prefs.SetInt(KEY_MONEY, wallet.Amount);
    }

    /// <summary>The wallet of the running level, staged for the next commit (nothing before it was loaded).</summary>
    private static void StageMoney()
    {
        var engine = Engine.Current;
        var manager = engine?.FindFirst<ProgressSaveManager>();
        manager?.StageWallet();
    }

    public static string LoadCurrentLevel() => Prefs.GetString(KEY_CURRENT_LEVEL, "");

    public static void SaveCurrentLevel(string level)
    {
        Prefs.SetString(KEY_CURRENT_LEVEL, level ?? "");
        Prefs.Save();
    }

    /// <summary>The stored record of an area, if there is one.</summary>
    public static bool TryLoadBuildArea(string uniqueId, out string buildAreaJson)
    {
        buildAreaJson = "";
        var key = BuildAreaKey(uniqueId);
        if (!Prefs.HasKey(key)) return false;
        buildAreaJson = Prefs.GetString(key, "");
        return true;
    }

    /// <summary>Writes an area's record together with the wallet that paid for it, in one commit.</summary>
    public static void SaveBuildArea(string uniqueId, string buildAreaJson)
    {
        StageBuildArea(uniqueId, buildAreaJson);
        StageMoney();
        Prefs.Save();
    }

    internal static void StageBuildArea(string uniqueId, string buildAreaJson) => Prefs.SetString(BuildAreaKey(uniqueId), buildAreaJson);

    public static string BuildAreaKey(string uniqueId)
    {
        // Made once per area id: the periodic save asks for every area's key every few seconds.
        if (uniqueId == null || Engine.Current == null) return KEY_BUILD_AREA + uniqueId;
        var keys = AreaKeys.Value ??= new Dictionary<string, string>();
        if (!keys.TryGetValue(uniqueId, out var key)) keys[uniqueId] = key = KEY_BUILD_AREA + uniqueId;
        return key;
    }

    private static readonly EngineSlot<Dictionary<string, string>> AreaKeys = new();

    /// <summary>The stored play time in seconds; 0 when absent or not a time the game can have counted.</summary>
    public static double LoadPlaytime()
    {
        if (!Prefs.HasKey(KEY_PLAYTIME)) return 0;
        double t = Prefs.GetFloat(KEY_PLAYTIME, 0f);
        return Accept(KEY_PLAYTIME, t, 0, MaxStoredPlaytime) ? t : 0;
    }

    public static void SavePlaytime(double playtime)
    {
        StagePlaytime(playtime);
        Prefs.Save();
    }

    private static void StagePlaytime(double playtime) => Prefs.SetFloat(KEY_PLAYTIME, (float)playtime);

    /// <summary>True when the stored value of <paramref name="key"/> is a whole number; otherwise logs what it is (a text or a fraction is no amount of money).</summary>
    private static bool IsWholeNumber(string key)
    {
        var stored = Prefs.GetValue(key);
        if (stored is int) return true;
        Log.Write($"Ignored stored \"{key}\": it holds {(stored is string ? "a text" : "a fraction")}, not a whole number; using the default");
        return false;
    }

    /// <summary>True when <paramref name="value"/> lies in [min, max]; otherwise logs the key and the value.</summary>
    internal static bool Accept(string key, double value, double min, double max)
    {
        if (value >= min && value <= max) return true; // false for NaN too
        Log.Write($"Ignored stored \"{key}\": {value.ToString("R", CultureInfo.InvariantCulture)} is outside " +
                  $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using the default");
        return false;
    }
}
