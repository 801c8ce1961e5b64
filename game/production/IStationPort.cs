namespace Larkmoor;

/// <summary>
/// A floor area where a station's storage meets a standing player: items of the storage's kind
/// either come out of it to the player (a hand-out) or go into it from the player (an intake).
/// Every station kind has these two ends, whatever drives the exchange (a progress display, a
/// fixed pace, a pull from the stack), so code that plans the player's walk (the autopilot, the
/// hint line) knows the stations through this alone.
/// </summary>
public interface IStationPort
{
    /// <summary>The storage the player takes from or gives to here.</summary>
    ResourceStorageAbstract PortStorage { get; }

    /// <summary>True for a hand-out (items go to the player), false for an intake.</summary>
    bool GivesToPlayer { get; }
}

/// <summary>
/// What fills a station's storage: a consumer that turns the items of its input storages into a
/// product, or a spawner that makes items from nothing. Read together with <see cref="IStationPort"/>
/// it tells where a dish comes out and what must go in first.
/// </summary>
public interface IStorageFiller
{
    /// <summary>The storage the products are put into.</summary>
    ResourceStorageAbstract FilledStorage { get; }

    /// <summary>How many storages it takes from (none for a spawner).</summary>
    int InputCount { get; }

    /// <summary>The input storage number <paramref name="i"/>.</summary>
    ResourceStorageAbstract Input(int i);

    /// <summary>Items of input <paramref name="i"/> that one product takes.</summary>
    int Needed(int i);

    /// <summary>True while a product is on its way (being made, or due from a spawner).</summary>
    bool IsWorking { get; }
}
