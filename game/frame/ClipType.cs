namespace Larkmoor;

/// <summary>Sound cues game code asks for; the scene's <see cref="AudioController"/> maps them to clips.</summary>
public enum ClipType
{
    NoType = 0,
    KnifeSwing = 1,
    ScissorsSnip = 2,
    PickItem = 3,
    PutItem = 4,
    PickMoney = 5,
    /// <summary>One tick of money paid into a build or upgrade patch (pitch rises as it fills).</summary>
    BuyProgress = 6,
    /// <summary>A build patch is paid off and its object appears.</summary>
    Bought = 7,
    /// <summary>An upgrade (carry more, walk faster) is paid off.</summary>
    Upgrade = 8,
    /// <summary>The player stands on a patch but the wallet cannot pay (any more).</summary>
    NotEnough = 9,
    VisitorArrive = 10,
    VisitorSit = 11,
    /// <summary>A seated visitor shows what it wants.</summary>
    OrderShown = 12,
    /// <summary>A dish lands on the visitor's table.</summary>
    DishServed = 13,
    /// <summary>A visitor has eaten.</summary>
    MealDone = 14,
    /// <summary>Banknotes are laid on a table or thrown out for the player.</summary>
    MoneyOnTable = 15,
    LevelComplete = 16,
    MenuMove = 17,
    MenuClick = 18,
    Footstep = 19,
}
