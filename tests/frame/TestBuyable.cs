namespace Larkmoor.Tests.Frame;

/// <summary>A minimal buyable area: asks its saver for the record before its first frame and takes it over.</summary>
internal sealed class TestBuyable : Component, IBuyable
{
    public int InitialPrice = 200;
    public int Price;
    public bool Bought;
    public bool Loaded;
    public BuyableSaver.BuyableObj Record;

    public int CurrentPrice => Price;
    public bool IsObjectBought => Bought;

    protected internal override void Awake() => Price = InitialPrice;

    protected internal override void Start()
    {
        var saver = GetComponent<BuyableSaver>();
        Loaded = saver.TryLoad(ref Record);
        if (Loaded)
        {
            Price = Record.money;
            Bought = Record.isBought;
        }
    }
}
