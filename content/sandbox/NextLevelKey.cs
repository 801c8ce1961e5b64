namespace Larkmoor;

/// <summary>Sandbox tool: key N starts the end-of-level transition into the next level.</summary>
public sealed class NextLevelKey : Component
{
    private bool _started;

    protected override void Update()
    {
        if (_started || !Input.GetKeyDown(Key.N)) return;
        var levels = LevelsManager.Instance;
        if (!levels.Alive()) return;
        _started = true;
        levels.StartNextLevel();
    }
}
