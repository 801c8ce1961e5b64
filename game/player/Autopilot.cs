using System.Numerics;
using System.Runtime.CompilerServices;

namespace Larkmoor;

/// <summary>
/// Plays a level the way a person would: it reads the scene (which dish each table wants, where
/// that dish comes out of a station and what must go in first, where money lies, what can be
/// bought next) and acts only by steering the joystick — walking to a place and letting go of the
/// stick there. It never changes game state itself, so whatever it finishes a person can finish.
/// In advise-only mode it steers nothing and its <see cref="Hint"/> is the hint line's advice.
/// </summary>
public partial class Autopilot : Component
{
    /// <summary>Finds a walkable route; by default a straight line.</summary>
    public Func<Vector3, Vector3, List<Vector3>, bool> PathFinder { get; set; }

    internal float _arriveRadius = 0.35f;
    internal float _replanPeriod = 0.5f;

    /// <summary>When set, the autopilot only works out what to do next (for the hint line) and steers nothing.</summary>
    internal bool _adviseOnly;

    private PlayerCarrier _carrier;
    private PlayerController _walker;
    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private Vector3 _goal;
    private bool _hasGoal;
    private string _goalName = "";
    private float _replanAt;
    private Vector3 _lastPos;
    private float _stuckTime;
    private float _sidestepUntil;
    private Vector2 _sidestep;
    private object _goalKey;
    private float _goalSince;
    private Collider _goalZone;
    private Step _step;
    private int _carriedBefore;
    private int _framesSeen;
    private readonly Dictionary<object, float> _avoidUntil = new();
    private bool _paying;
    private object _payingKey;
    private const float GiveUpAfter = 12f;
    private const float AvoidFor = 15f;

    // The hint and activity texts are made again at every decision from the same few parts: each is
    // written into one buffer and looked up, so the same text is the same string and a steady
    // frame allocates nothing. The set is bounded (a level says a few hundred different things).
    private readonly char[] _textBuffer = new char[512];
    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
    private const int MaxTexts = 2048;

    private string Text(Span<char> into, [InterpolatedStringHandlerArgument("into")] ref MemoryExtensions.TryWriteInterpolatedStringHandler text)
    {
        if (!MemoryExtensions.TryWrite(into, ref text, out int n)) return into.ToString(); // cut short: longer than any hint
        var span = (ReadOnlySpan<char>)into[..n];
        var lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(span, out var known)) return known;
        if (_texts.Count >= MaxTexts) _texts.Clear();
        var made = span.ToString();
        _texts.Add(made);
        return made;
    }

    /// <summary>What the autopilot is doing now.</summary>
    public string Activity => _goalName;

    /// <summary>The same, as advice to a person playing ("Stand still on the + patch ..."), with where to go.</summary>
    public string Hint { get; private set; } = "";

    /// <summary>The point the advice leads to (the hint line's arrow points there), when there is one.</summary>
    public Vector3? HintTarget { get; private set; }

    /// <summary>True while the advice is to buy or pay towards something (its target is that area).</summary>
    public bool HintBuys { get; private set; }

    /// <summary>One thing to do: where to go, what to say, how to behave once there.</summary>
    private struct Step
    {
        public object Key;
        public string Activity, Hint;
        public Vector3 Spot;
        /// <summary>Only waiting for something on its way (taken when nothing can be done).</summary>
        public bool IsWait;
        /// <summary>At the spot for this long without effect: step out and back in (stations act on a fresh stop or entry).</summary>
        public float RetryAfter;
        /// <summary>How close counts as at the spot for the retry (0: the arrival radius or the goal's volume).</summary>
        public float NearRadius;
        /// <summary>At a place that hands out this kind: stay until this many are carried.</summary>
        public ItemType HoldKind;
        public int HoldCount;
        /// <summary>The player takes something here, so the stack needs room.</summary>
        public bool Takes;
        public bool IsSet => Key != null;
    }

    protected override void Start()
    {
        var player = GameObject.Find("Player");
        _carrier = player != null ? player.GetComponent<PlayerCarrier>() : null;
        _walker = player != null ? player.GetComponent<PlayerController>() : null;
    }

    protected override void Awake() => Listen(BuildArea.OnObjectBought, OnBought);

    protected override void OnDisable()
    {
        if (!_adviseOnly) Engine.Input.AutopilotSteer = null;
    }

    // A purchase changes what is on offer (and what the pointer shows): work the advice out again at once.
    private void OnBought(BuildArea area) => _replanAt = 0;

    protected override void Update()
    {
        if (!_carrier.Alive()) return;
        float now = Time.GameTime;
        var pos = _carrier.Transform.Position;

        // Paying into an area starts or ends: the advice follows at once.
        bool paying = PayingInto(out var into);
        if (paying != _paying || (paying && !ReferenceEquals(into.Key, _payingKey))) _replanAt = 0;
        _paying = paying; _payingKey = paying ? into.Key : null;

        // The first frames of a level switch areas on (a chain's first area a frame after load):
        // decide on each of them, so the first advice already speaks of what the pointer will show.
        if (now >= _replanAt || _framesSeen < 3)
        {
            _framesSeen++;
            _replanAt = now + _replanPeriod;
            Decide(pos, now);
        }

        Vector2 steer = Vector2.Zero;
        if (now < _sidestepUntil) steer = _sidestep;
        else if (_hasGoal)
        {
            while (_pathIndex < _path.Count - 1 && Flat(_path[_pathIndex] - pos).Length() < 0.3f) _pathIndex++;
            var target = _pathIndex < _path.Count ? _path[_pathIndex] : _goal;
            if (!Arrived(pos))
            {
                var to = Flat(target - pos);
                if (to.LengthSquared() > 1e-6f) steer = Vector2.Normalize(new Vector2(to.X, to.Z));
                // Close beside the goal and facing past it, turning towards it would only walk
                // round it: walk on straight until it can be reached.
                if (_pathIndex >= _path.Count - 1 && !ReachesGoal(pos)) steer = Heading();
            }
        }

        // Unstick: if walking without getting anywhere, step aside for a moment.
        if (steer != Vector2.Zero && now >= _sidestepUntil)
        {
            if (Flat(pos - _lastPos).Length() < 0.5f * Time.DeltaTime) _stuckTime += Time.DeltaTime;
            else _stuckTime = 0;
            if (_stuckTime > 0.6f)
            {
                _stuckTime = 0;
                _sidestep = new Vector2(-steer.Y, steer.X) * (Rand.Value < 0.5f ? 1 : -1);
                _sidestepUntil = now + 0.4f;
                _replanAt = now + 0.4f;
            }
        }
        _lastPos = pos;
        if (!_adviseOnly) Engine.Input.AutopilotSteer = steer;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private Vector2 Heading()
    {
        var f = _carrier.Transform.Forward;
        var h = new Vector2(f.X, f.Z);
        return h.LengthSquared() > 1e-8f ? Vector2.Normalize(h) : Vector2.Zero;
    }

    /// <summary>
    /// Whether steering straight at the goal from here gets there: the player turns only while
    /// walking, a little of the way to the steered direction each moment, so a goal close beside it
    /// can stay inside its turn for good. Walked through in short steps ahead of time.
    /// </summary>
    private bool ReachesGoal(Vector3 pos)
    {
        if (!_walker.Alive()) return true;
        var p = new Vector2(pos.X, pos.Z);
        var goal = new Vector2(_goal.X, _goal.Z);
        float speed = _walker.WalkSpeed, turn = _walker._rotSpeed;
        if (speed <= 0 || Vector2.Distance(p, goal) > 3f) return true;
        var h = Heading();
        if (h == Vector2.Zero) return true;
        float angle = MathF.Atan2(h.Y, h.X);
        const float dt = 1f / 60f;
        for (int i = 0; i < 150; i++)
        {
            if (Arrived(new Vector3(p.X, pos.Y, p.Y))) return true;
            var to = goal - p;
            float want = MathF.Atan2(to.Y, to.X);
            float diff = MathF.IEEERemainder(want - angle, 2 * MathF.PI);
            angle += diff * MathF.Min(1f, turn * dt);
            p += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed * dt;
        }
        return false;
    }

    /// <summary>Inside the goal's trigger volume (well within its edge), or at the goal point.</summary>
    private bool Arrived(Vector3 pos)
    {
        if (Flat(_goal - pos).Length() <= _arriveRadius) return true;
        if (!_goalZone.Alive() || !_goalZone.Enabled) return false;
        var (min, max) = _goalZone.Bounds;
        const float margin = 0.3f;
        return pos.X > min.X + margin && pos.X < max.X - margin && pos.Z > min.Z + margin && pos.Z < max.Z - margin;
    }

    private static Collider TriggerOf(object key)
    {
        if (key is not Component c || !c.Alive()) return null;
        var comps = c.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col && col.IsTrigger) return col;
        return null;
    }

    private bool Avoided(object key, float now) => _avoidUntil.TryGetValue(key, out var until) && now < until;

    /// <summary>Sets off towards a step (or keeps going), and handles the step-out-and-back once there.</summary>
    private void Do(Step s, Vector3 pos, float now)
    {
        _step = s;
        Hint = Text(_textBuffer, $"{s.Hint}{Where(pos, s.Spot)}");
        HintTarget = s.Spot;
        HintBuys = s.Key is PaymentTrigger;
        // While the camera and the pointer show a new area, the line speaks of the same thing.
        if (ShownByPointer(out var shown, out int price) && !ReferenceEquals(s.Key, shown)
            && price > (MoneyController.Instance != null ? MoneyController.Instance.Amount : 0))
        {
            Hint = Text(_textBuffer, $"Coming up: the {ThingName(shown)}, for {price}. Serve visitors to earn it{Where(pos, shown.Transform.Position)}");
            HintTarget = shown.Transform.Position;
            HintBuys = true;
        }
        // Paying into an area: the line speaks of that one and no other, until it is bought.
        if (PayingInto(out var paying) && !ReferenceEquals(paying.Key, s.Key))
        {
            Hint = paying.Hint;
            HintTarget = paying.Spot;
            HintBuys = true;
        }
        if (!Equals(s.Key, _goalKey)) { _goalKey = s.Key; _goalSince = now; _goalZone = TriggerOf(s.Key); }
        // Items coming or going mean the place is working: no need to step out and back in yet.
        else if (_carrier.ItemsCount != _carriedBefore && now > _goalSince) _goalSince = now;
        else if (!_adviseOnly && now - _goalSince > GiveUpAfter && !Arrived(pos) && !s.IsWait)
        {
            // Cannot get there (blocked by someone standing in the way?): try something else for a while.
            _avoidUntil[s.Key] = now + AvoidFor;
            _goalKey = null;
            _hasGoal = false;
            return;
        }
        _carriedBefore = _carrier.ItemsCount;
        _goalName = s.Activity;
        // Plan again at every decision: a sidestep or a push leaves the old route behind a wall.
        if (!_hasGoal || Flat(s.Spot - _goal).Length() >= 0.05f || _path.Count == 0 || !Arrived(pos))
        {
            _goal = s.Spot;
            _hasGoal = true;
            _path.Clear();
            _pathIndex = 0;
            if (PathFinder == null || !PathFinder(pos, s.Spot, _path)) { _path.Clear(); _path.Add(s.Spot); }
        }
        if (s.RetryAfter > 0 && now - _goalSince > s.RetryAfter)
        {
            bool near = s.NearRadius > 0 ? Flat(s.Spot - pos).Length() < s.NearRadius : Arrived(pos);
            if (near) StepOutAndBack(pos, s.Spot, now);
        }
    }

    /// <summary>Leaves the current spot and comes back: stations and tables act on a fresh stop or entry.</summary>
    private void StepOutAndBack(Vector3 pos, Vector3 away, float now)
    {
        var d = Flat(pos - away);
        var dir = d.LengthSquared() > 1e-4f ? Vector2.Normalize(new Vector2(d.X, d.Z)) : new Vector2(0, -1);
        _sidestep = dir;
        _sidestepUntil = now + 0.45f;
        _goalSince = now + 0.45f;
    }

    /// <summary>
    /// Where a spot lies from the player as seen on the screen (the camera never turns: it looks
    /// along +z, +x is on the right): ", to the left of the screen", ", towards the top right of
    /// the screen", or nothing when it is close by.
    /// </summary>
    internal static string Where(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        if (d.Length() < 2.5f) return "";
        float ax = MathF.Abs(d.X), az = MathF.Abs(d.Z);
        bool left = d.X < 0, up = d.Z > 0;
        if (ax > 2f * az) return left ? ", to the left of the screen" : ", to the right of the screen";
        if (az > 2f * ax) return up ? ", towards the top of the screen" : ", towards the bottom of the screen";
        return up ? (left ? ", towards the top left of the screen" : ", towards the top right of the screen")
                  : (left ? ", towards the bottom left of the screen" : ", towards the bottom right of the screen");
    }

    private void Decide(Vector3 pos, float now)
    {
        var wallet = MoneyController.Instance;
        int money = wallet != null ? wallet.Amount : 0;
        ReadOrders();

        // Money on the floor blocks its table: collect it first.
        var note = NearestMoney(pos, now);
        if (note != null)
        {
            Do(new Step { Key = note, Activity = "collecting money", Spot = note.Transform.Position, Hint = "Walk over the money to collect it" }, pos, now);
            return;
        }

        // At a place that hands out what is still wanted: take the lot before going round.
        if (Holding(pos)) { Do(_step, pos, now); return; }

        // Serve the longest-waiting table whose dish is carried.
        foreach (var o in _orders)
        {
            if (!_carrier.ContainsItem(o.Dish)) continue;
            Do(new Step
            {
                Key = o.Table, Activity = Text(_textBuffer, $"serving {o.Dish}"), Spot = o.Spot, RetryAfter = 1.5f,
                Hint = Text(_textBuffer, $"Bring the {Words(o.Dish)} to {TableName(o.Table)}"),
            }, pos, now);
            return;
        }

        // Buy as soon as the wallet covers something useful. The advice puts a waiting visitor's
        // order that can be made first, and buys once none can.
        if (!_adviseOnly && BuyStep(money, fullPriceOnly: true, out var buy)) { Do(buy, pos, now); return; }

        // Visitors waiting for a table marker (the hall with markers).
        if (MarkerStep(pos, now, out var marker)) { Do(marker, pos, now); return; }

        // Fetch the dish of the longest-waiting order that can be got now; an order whose dish cannot
        // be got yet never holds up the others.
        Step wait = default;
        var covered = CarriedCounts();
        foreach (var o in _orders)
        {
            if (covered.TryGetValue(o.Dish, out int c) && c > 0) { covered[o.Dish] = c - 1; continue; }
            int need = Uncovered(o.Dish);
            var s = Supply(o.Dish, need, now, 0, Text(_textBuffer, $"A visitor wants {Words(o.Dish)}"));
            if (!s.IsSet) continue;
            if (!s.IsWait)
            {
                // No room to take it: first put what is carried where it is used, else empty the stack.
                if (s.Takes && !_carrier.HasFreeSpace) s = LoadStep(out var unload) ? unload : TrashStep();
                Do(s, pos, now);
                return;
            }
            if (!wait.IsSet) wait = s;
        }

        if (_adviseOnly && BuyStep(money, fullPriceOnly: true, out buy)) { Do(buy, pos, now); return; }

        // Carried inputs go into the stations that take them (they bake ahead).
        if (LoadStep(out var load)) { Do(load, pos, now); return; }

        if (!_carrier.HasFreeSpace && !AnyCarriedUseful()) { Do(TrashStep(), pos, now); return; }
        if (wait.IsSet) { Do(wait, pos, now); return; }

        // Pay part of an area with what there is.
        if (BuyStep(money, fullPriceOnly: false, out buy)) { Do(buy, pos, now); return; }

        Do(IdleStep(pos), pos, now);
    }

    /// <summary>True while at a hand-out of the held kind that can still give, with room and fewer carried than wanted.</summary>
    private bool Holding(Vector3 pos)
    {
        if (!_step.IsSet || _step.HoldCount <= 0 || !_hasGoal || !Arrived(pos) || !_carrier.HasFreeSpace) return false;
        if (Carried(_step.HoldKind) >= _step.HoldCount) return false;
        return _step.Key switch
        {
            ItemsSource src => src.IsActiveAndEnabled,
            IStationPort port => ((Component)port).IsActiveAndEnabled && port.PortStorage != null
                && (port.PortStorage.ItemsCount > 0 || MadeFromNothing(port.PortStorage)),
            ChoppingZoneBase zone => zone.IsActiveAndEnabled && zone.HasPieces(),
            _ => false,
        };
    }

    private Step TrashStep()
    {
        var trash = Engine.FindFirst<TrashCan>();
        if (trash == null) return IdleStep(_carrier.Transform.Position);
        return new Step { Key = trash, Activity = "emptying the stack", Spot = trash.Transform.Position,
            Hint = "Your hands are full: throw the stack away at the trash can" };
    }

    private Step IdleStep(Vector3 pos)
    {
        var spot = IdleSpot(pos);
        string what = _orders.Count == 0 ? "Visitors are on their way: wait near the tables"
            : Text(_textBuffer, $"Nothing here makes {Words(_orders[0].Dish)} yet: serve the other tables, or buy what makes it");
        return new Step { Key = "idle", Activity = "waiting for visitors", Spot = spot, Hint = what, IsWait = true };
    }

    private Money NearestMoney(Vector3 pos, float now)
    {
        Money best = null; float bestD = float.MaxValue;
        foreach (var m in Engine.FindAll<Money>())
        {
            if (!m.IsActiveAndEnabled || m.Transform.Parent != null || Avoided(m, now)) continue;
            var c = m.GetComponent<Collider>();
            if (c == null || !c.Enabled) continue;
            float d = Flat(m.Transform.Position - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = m; }
        }
        return best;
    }

    private int Carried(ItemType kind)
    {
        int n = 0;
        var items = _carrier.Items;
        for (int i = 0; i < items.Count; i++) if (items[i].Alive() && items[i].Type == kind) n++;
        return n;
    }

    private readonly Dictionary<ItemType, int> _counts = new();

    private Dictionary<ItemType, int> CarriedCounts()
    {
        _counts.Clear();
        var items = _carrier.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Alive()) _counts[item.Type] = _counts.TryGetValue(item.Type, out var n) ? n + 1 : 1;
        }
        return _counts;
    }

    internal static string Words(ItemType kind) => kind switch
    {
        ItemType.DoughBall => "dough ball",
        ItemType.MeatSteak => "steak",
        ItemType.SoyBrick => "soy brick",
        ItemType.PizzaSalami => "salami pizza",
        ItemType.PizzaMozzarella => "mozzarella pizza",
        ItemType.TableNumber => "table marker",
        _ => LowerNames.TryGetValue(kind, out var name) ? name : kind.ToString().ToLowerInvariant(),
    };

    // Made once: the lower-case name of every item kind.
    private static readonly Dictionary<ItemType, string> LowerNames =
        Enum.GetValues<ItemType>().Distinct().ToDictionary(k => k, k => k.ToString().ToLowerInvariant());
}
