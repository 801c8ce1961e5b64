namespace Larkmoor;

/// <summary>The game's collision layers (see <see cref="Layers"/>): what a picker or a query looks for.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Money = 9;
    public const int Pieces = 10;
    public const int Visitors = 11;
    public const int Triggers = 12;
    public const int Items = 13;
}
