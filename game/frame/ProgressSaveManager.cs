using System.Globalization;

namespace Larkmoor;

/// <summary>
/// Owns the preference-store keys and every read and write of progress: the level to resume,
/// the wallet, the buyable areas' records and the play time. Each write is flushed at once.
/// The component (one per level scene) loads the wallet before its first frame and saves it
/// when the app is paused.
/// </summary>
public class ProgressSaveManager : Component
{
    public const string KEY_CURRENT_LEVEL = "CurrentLevel";
    public const string KEY_MONEY = "Money";
    public const string KEY_BUILD_AREA = "BuildArea";
    public const string KEY_PLAYTIME = "Playtime";

    private bool IsMoneyInitialized;

    protected override void Start() => LoadMoney();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveMoney();
    }

    private void LoadMoney()
    {
        var wallet = MoneyController.Instance;
        if (!wallet.Alive()) return;
        int amount;
        if (!Prefs.HasKey(KEY_MONEY))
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
        int amount = wallet.Amount;
        Log.Write("Save money: " + amount.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(KEY_MONEY, amount);
        Prefs.Save();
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

    public static void SaveBuildArea(string uniqueId, string buildAreaJson)
    {
        Prefs.SetString(BuildAreaKey(uniqueId), buildAreaJson);
        Prefs.Save();
    }

    public static string BuildAreaKey(string uniqueId) => KEY_BUILD_AREA + uniqueId;

    public static float LoadPlaytime() => Prefs.GetFloat(KEY_PLAYTIME, 0f);

    public static void SavePlaytime(float playtime)
    {
        Prefs.SetFloat(KEY_PLAYTIME, playtime);
        Prefs.Save();
    }
}
