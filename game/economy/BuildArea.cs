using System.Collections;

namespace Larkmoor;

/// <summary>
/// A patch of floor with a price. While the player stands still in it, it takes money from the
/// wallet in steps of 5, each step flying a banknote from the wallet's bank point to the area;
/// when the price has been paid down to 0 it spawns its object and removes itself.
/// </summary>
public class BuildArea : PaymentTrigger, IBuyable
{
    private const int Step = 5;
    /// <summary>The least a payment step takes from the wallet.</summary>
    public const int PaymentStep = Step;

    /// <summary>Raised when an area is bought, and when an area is found bought at load.</summary>
    private static readonly EngineSlot<Action<BuildArea>> _onObjectBought = new();
    public static EngineEvent<Action<BuildArea>> OnObjectBought { get; } = new(_onObjectBought);

    internal int _initialPrice = 200;
    internal float _spendDelay = 0.2f;
    internal Transform _buildObjectTemplate;
    internal Transform _buildPoint;
    internal UIText _priceText;
    internal int _currentPrice;
    internal bool _isObjectBought;

    public int CurrentPrice => _currentPrice;
    public bool IsObjectBought => _isObjectBought;
    /// <summary>True for an area found bought in its saved record (rebuilt at load, not bought in this run).</summary>
    public bool WasRestored { get; private set; }

    protected override void Start()
    {
        var saver = GetComponent<BuyableSaver>();
        BuyableSaver.BuyableObj record = null;
        if (saver != null && saver.TryLoad(ref record, _initialPrice))
        {
            if (record.isBought)
            {
                _isObjectBought = true;
                WasRestored = true;
                var copy = Spawn(_buildObjectTemplate, _buildPoint.Position, Quaternion.Identity);
                // The restored object stands in place at once, without its build animation.
                foreach (var anim in copy.GameObject.GetComponentsInChildren<ICreateAnimation>(includeInactive: true))
                    anim.DisableCreateAnimation();
                Destroy(GameObject);
                _onObjectBought.Value?.Invoke(this);
            }
            else _currentPrice = record.money;
        }
        else _currentPrice = _initialPrice;
        SetLabel(_currentPrice);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameManager.TAG_PLAYER)) return;
        Log.Write("Player enter");
        TakePlayer(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GameManager.TAG_PLAYER)) return;
        Log.Write("Player exit");
        LetPlayerGo(other);
    }

    internal override IEnumerator SpendMoneyRoutine()
    {
        var wallet = MoneyController.Instance;
        if (wallet == null) yield break;
        // Paying off min(price, wallet) takes about 20 x _spendDelay seconds, whatever the sum.
        float delay = _spendDelay / Math.Min(_currentPrice, wallet.Amount) * 100f;
        var wait = new WaitForSeconds(delay);
        IsPaying = true;
        if (_currentPrice > 0 && wallet.Amount < Step) AudioController.Cue(ClipType.NotEnough);
        while (_currentPrice > 0 && wallet.Amount > Step - 1)
        {
            wallet.SpendMoney(Step);
            _currentPrice -= Step;
            AudioController.Cue(ClipType.BuyProgress, PurchaseCues.TickPitch(_currentPrice, _initialPrice));
            wallet.SpendAnimation(Transform.Position + new Vector3(-1, 0, 0), _noteLanded ??= NoteLanded, _currentPrice);
            yield return wait;
            if (_currentPrice > 0 && wallet.Amount < Step) AudioController.Cue(ClipType.NotEnough);
        }
        IsPaying = false;
    }

    private Action<int> _noteLanded;

    // A paid note has landed: the label shows the price left at its tick; the last one buys.
    private void NoteLanded(int price)
    {
        SetLabel(price);
        if (price == 0) BuyObject();
    }

    private void BuyObject()
    {
        if (_isObjectBought || _currentPrice != 0) return;
        _isObjectBought = true;
        Log.Write(PurchaseLine(Name, _initialPrice));
        if (_priceText.Alive()) _priceText.GameObject.SetActive(false);
        Spawn(_buildObjectTemplate, _buildPoint.Position, Quaternion.Identity);
        if (_player.Alive()) _presence.Release();
        AudioController.Cue(ClipType.Bought);
        Destroy(GameObject);
        _onObjectBought.Value?.Invoke(this);
    }

    /// <summary>The log line of a purchase made in play: the area's name and its price.</summary>
    public static string PurchaseLine(string area, int price) =>
        "Bought " + area + " for " + price.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void SetLabel(int price)
    {
        if (_priceText.Alive()) _priceText.Text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
