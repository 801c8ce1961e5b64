namespace Larkmoor.Content;

/// <summary>
/// Keeps the books of a level independently of the wallet: money collected is the sum of the
/// banknotes picked up (each announces its value), money spent is what the buyable areas' prices
/// came down by. At every <see cref="Check"/> the wallet must equal what it held at the start
/// plus collected minus spent, exactly. A new wallet (a level loaded) starts new books.
/// </summary>
public sealed class MoneyBooks
{
    private MoneyController _wallet;
    private long _start, _collected;
    private readonly HashSet<Money> _seen = new();
    private readonly Dictionary<IBuyable, (int first, int last)> _prices = new();
    private readonly List<Money> _scratch = new();

    public long Collected => _collected;
    public long Spent { get { long s = 0; foreach (var (first, last) in _prices.Values) s += first - last; return s; } }
    public int Checks { get; private set; }

    /// <summary>Null when the books balance (or there is no wallet yet); otherwise what is wrong.</summary>
    public string Check(Engine engine)
    {
        var wallet = engine.FindFirst<MoneyController>();
        if (wallet == null) return null;
        // The wallet is set from the store before the progress store's first frame: start the
        // books once that has happened (the first frame after a load).
        if (wallet != _wallet)
        {
            if (engine.FindFirst<ProgressSaveManager>() is { } psm && !psm.HasLoadedMoney) return null;
            _wallet = wallet;
            _start = wallet.Amount;
            _collected = 0;
            _seen.Clear();
            _prices.Clear();
        }
        foreach (var m in engine.FindAll<Money>())
            if (_seen.Add(m)) { var note = m; note.OnPicked += () => _collected += note.Amount; }
        foreach (var b in engine.FindAll<IBuyable>())
        {
            if (b is not Component c || !c.IsActiveAndEnabled || !c.HasStarted) continue;
            _prices[b] = _prices.TryGetValue(b, out var p) ? (p.first, b.CurrentPrice) : (b.CurrentPrice, b.CurrentPrice);
        }
        _seen.RemoveWhere(static m => !m.Alive());
        Checks++;
        long expected = _start + _collected - Spent;
        if (wallet.Amount == expected && wallet.Amount >= 0) return null;
        return $"the wallet holds {wallet.Amount}, but it started with {_start}, collected {_collected} and spent {Spent} (expected {expected})";
    }
}
