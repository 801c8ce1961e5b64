namespace Larkmoor;

/// <summary>
/// The three level scenes in their fixed cycle, and the end-of-level transition: the player
/// jumps into the cafe building, the next level loads in the background and the stored progress
/// is wiped, keeping only the level to resume.
/// </summary>
public class LevelsManager : Component
{
    public const string SCENE_LEVEL_01 = "Game Level 1";
    public const string SCENE_LEVEL_02 = "Game Level 2";
    public const string SCENE_LEVEL_03 = "Game Level 3";

    private const string PlayerObjectName = "Player";
    private const string CafeObjectName = "CafeModel";
    private const float ShrunkScale = 0.1f;
    private const float TransitionDuration = 1f;
    private const float JumpPower = 1f;
    private const float MusicFadeOut = 1.5f;

    /// <summary>The level scenes in play order; a level index is a position in this list.</summary>
    public static readonly IReadOnlyList<string> LevelScenes = Array.AsReadOnly(new[] { SCENE_LEVEL_01, SCENE_LEVEL_02, SCENE_LEVEL_03 });

    /// <summary>The manager registered last.</summary>
    public static LevelsManager Instance => EngineSingleton<LevelsManager>.Current;

    protected override void Awake() => EngineSingleton<LevelsManager>.Register(this);

    /// <summary>Index of the active scene in <see cref="LevelScenes"/>; -1 outside a level.</summary>
    public static int GetCurrentLevel() => IndexOf(Scenes.ActiveSceneName);

    /// <summary>Plays the end-of-level transition and loads the next level.</summary>
    public void StartNextLevel()
    {
        Log.Write("Start next level");
        Engine.FindFirst<LevelStats>()?.CompleteLevel();
        AudioController.Cue(ClipType.LevelComplete);
        // The music makes room for the fanfare and is gone by the time the next level loads.
        var audio = AudioController.Instance;
        if (audio.Alive()) audio.FadeOutMusic(MusicFadeOut);
        var player = GameObject.Find(PlayerObjectName);
        var cafe = GameObject.Find(CafeObjectName);
        if (player == null || cafe == null) return;

        var movement = player.GetComponent<PlayerController>();
        if (movement != null) movement.Enabled = false;

        player.Transform.DoScale(ShrunkScale, TransitionDuration).SetEase(Ease.OutSine);
        player.Transform.DoJump(cafe.Transform.Position, JumpPower, 1, TransitionDuration)
            .SetEase(Ease.OutSine)
            .OnComplete(LoadNextLevel);
    }

    private static void LoadNextLevel()
    {
        var next = GetNextLevelName();
        Scenes.LoadSceneAsync(next, () =>
        {
            // The old scene's savers have written by now; the new level starts from its authored state.
            Prefs.DeleteAll();
            ProgressSaveManager.SaveCurrentLevel(next);
        });
    }

    private static string GetNextLevelName()
    {
        int i = IndexOf(Scenes.ActiveSceneName);
        return LevelScenes[(i + 1) % LevelScenes.Count];
    }

    private static int IndexOf(string sceneName)
    {
        for (int i = 0; i < LevelScenes.Count; i++)
            if (LevelScenes[i] == sceneName) return i;
        return -1;
    }
}
