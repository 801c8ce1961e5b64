namespace Larkmoor;

/// <summary>
/// The player's settings as the running game sees them: kept by each engine (the host loads and
/// saves them; the game reads them). An engine that was given none has the defaults.
/// </summary>
public static class EngineSettings
{
    private static readonly EngineSlot<GameSettings> _settings = new();

    extension(Engine engine)
    {
        public GameSettings Settings
        {
            get
            {
                var s = _settings.Get(engine);
                if (s == null) _settings.Set(engine, s = new GameSettings());
                return s;
            }
            set => _settings.Set(engine, value);
        }
    }
}
