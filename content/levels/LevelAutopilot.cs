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
        var text = new GameObject("Hint Text").AddComponent<UIText>();
        text.Anchor = new Vector2(0.5f, 0);
        text.AnchoredPosition = new Vector2(0, 34);
        text.Size = new Vector2(900, 34);
        text.FontSize = 22;
        text.Wrap = true;
        text.Background = new ColorF(0.08f, 0.1f, 0.14f, 0.78f);
        text.GameObject.SetActive(false);
        var line = new GameObject("Hint Line").AddComponent<HintLine>();
        line._advisor = advisor;
        line._text = text;
    }
}
