namespace Larkmoor;

/// <summary>The weapon a chopping zone asks for; the player's side maps it to a model, an action and a swing sound.</summary>
public enum WeaponType : int
{
    Empty = 0,
    Knife = 1,
    Katana = 2,
    Scissors = 3,
}
