namespace Larkmoor;

/// <summary>What an upgrade area does when bought.</summary>
public enum UpgradeType
{
    Empty = 0,
    MaxItems = 1,
    Speed = 2,
    Cafe = 3,
}
