namespace Larkmoor;

/// <summary>Something paid for by standing in it: a build area, an upgrade area, the cafe seller.</summary>
public interface IBuyable
{
    /// <summary>The price still to pay.</summary>
    int CurrentPrice { get; }

    /// <summary>Whether the price has been paid in full.</summary>
    bool IsObjectBought { get; }
}
