namespace Larkmoor.Content;

/// <summary>
/// Every level carries the autopilot, which plays only when the program was started with
/// --autoplay; otherwise a second one only gives advice, shown as a hint line at the bottom.
/// </summary>
public static class LevelAutopilot
{
    public const string ObjectName = "Autopilot";

    public static void Build(Engine engine)
    {
        var pilot = new GameObject(ObjectName).AddComponent<Autopilot>();
        pilot.PathFinder = engine.Navigation.FindPath;
        pilot.Enabled = AutoplaySettings.Enabled;

        Autopilot advisor = pilot;
        if (!AutoplaySettings.Enabled)
        {
            advisor = new GameObject("Advisor").AddComponent<Autopilot>();
            advisor._adviseOnly = true;
        }
        var text = LevelCommon.ScreenLine("Hint Text", 34, new Vector2(1240, 34), 22, new ColorF(0.08f, 0.1f, 0.14f, 0.78f));
        var line = new GameObject("Hint Line").AddComponent<HintLine>();
        line._advisor = advisor;
        line._text = text;
    }
}
