namespace Larkmoor;

/// <summary>Kinds of carriable items. Stations, storages, orders and the carrier all speak in these.</summary>
public enum ItemType
{
    NotDefined = 0,
    MeatSteak = 1,
    Pizza = 2,
    /// <summary>The table-number marker of the tables with markers.</summary>
    TableNumber = 3,
    Coffee = 4,
    Tea = 5,
    SoyBrick = 6,
    DoughBall = 7,
    Tortilla = 8,
    Cheese = 9,
    Salami = 10,
    Mozzarella = 11,
    PizzaSalami = 12,
    PizzaMozzarella = 13,
    Tomato = 14,
}
