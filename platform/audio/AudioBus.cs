namespace Larkmoor.Platform;

/// <summary>The mixer's groups of voices; each has its own volume under the master.</summary>
public enum AudioBus
{
    /// <summary>Game sounds: picks, coins, purchases, footsteps, chopping.</summary>
    Effects = 0,
    /// <summary>The level's music loop: ducked while a menu is open.</summary>
    Music = 1,
    /// <summary>Menu moves and clicks: they keep sounding while the game is paused.</summary>
    Ui = 2,
}
