using System.Numerics;

namespace Larkmoor;

/// <summary>
/// Plays a level the way a person would: it reads the scene (which dish each table wants, where
/// that dish is made, where money lies, what can be bought next) and acts only by steering the
/// joystick — walking to a place and letting go of the stick there. It never changes game state
/// itself, so whatever it finishes a person can finish.
/// </summary>
public class Autopilot : Component
{
    /// <summary>Finds a walkable route; by default a straight line.</summary>
    public Func<Vector3, Vector3, List<Vector3>, bool> PathFinder { get; set; }

    internal float _arriveRadius = 0.35f;
    internal float _replanPeriod = 0.5f;

    private PlayerCarrier _carrier;
    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private Vector3 _goal;
    private bool _hasGoal;
    private string _goalName = "";
    private float _replanAt;
    private float _standUntil;
    private Vector3 _lastPos;
    private float _stuckTime;
    private float _sidestepUntil;
    private Vector2 _sidestep;
    private object _goalKey;
    private float _goalSince;
    private Collider _goalZone;
    private readonly Dictionary<object, float> _avoidUntil = new();
    private const float GiveUpAfter = 12f;
    private const float AvoidFor = 15f;

    /// <summary>What the autopilot is doing now.</summary>
    public string Activity => _goalName;

    /// <summary>The same, as advice to a person playing ("Stand still on the blue patch ...").</summary>
    public string Hint { get; private set; } = "";

    /// <summary>When set, the autopilot only works out what to do next (for the hint line) and steers nothing.</summary>
    internal bool _adviseOnly;

    private static string Words(ItemType kind) => kind switch
    {
        ItemType.DoughBall => "dough ball",
        ItemType.MeatSteak => "steak",
        ItemType.SoyBrick => "soy brick",
        ItemType.PizzaSalami => "salami pizza",
        ItemType.PizzaMozzarella => "mozzarella pizza",
        ItemType.TableNumber => "table marker",
        _ => kind.ToString().ToLowerInvariant(),
    };

    protected override void Start()
    {
        var player = GameObject.Find("Player");
        _carrier = player != null ? player.GetComponent<PlayerCarrier>() : null;
    }

    protected override void OnDisable()
    {
        if (!_adviseOnly) Engine.Input.AutopilotSteer = null;
    }

    protected override void Update()
    {
        if (!_carrier.Alive()) return;
        float now = Time.GameTime;
        var pos = _carrier.Transform.Position;

        if (now >= _replanAt)
        {
            _replanAt = now + _replanPeriod;
            Decide(pos, now);
        }

        Vector2 steer = Vector2.Zero;
        if (now < _sidestepUntil) steer = _sidestep;
        else if (_hasGoal && now >= _standUntil)
        {
            while (_pathIndex < _path.Count - 1 && Flat(_path[_pathIndex] - pos).Length() < 0.3f) _pathIndex++;
            var target = _pathIndex < _path.Count ? _path[_pathIndex] : _goal;
            if (!Arrived(pos))
            {
                var to = Flat(target - pos);
                if (to.LengthSquared() > 1e-6f) steer = Vector2.Normalize(new Vector2(to.X, to.Z));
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

    /// <summary>Inside the goal's trigger volume (well within its edge), or at the goal point.</summary>
    private bool Arrived(Vector3 pos)
    {
        if (Flat(_goal - pos).Length() <= _arriveRadius) return true;
        if (!_goalZone.Alive() || !_goalZone.Enabled) return false;
        var (min, max) = _goalZone.Bounds;
        const float margin = 0.3f;
        return pos.X > min.X + margin && pos.X < max.X - margin && pos.Z > min.Z + margin && pos.Z < max.Z - margin;
    }

    private static Collider TriggerOf(Component c)
    {
        if (c == null) return null;
        foreach (var comp in c.GameObject.Components)
            if (comp is Collider col && col.IsTrigger) return col;
        return null;
    }

    private bool Avoided(object key, float now) => _avoidUntil.TryGetValue(key, out var until) && now < until;

    private void GoTo(object key, string name, Vector3 target, Vector3 pos, float now, string hint)
    {
        Hint = hint;
        if (!Equals(key, _goalKey)) { _goalKey = key; _goalSince = now; _goalZone = TriggerOf(key as Component); }
        else if (!_adviseOnly && now - _goalSince > GiveUpAfter && !Arrived(pos))
        {
            // Cannot get there (blocked by someone standing in the way?): try something else for a while.
            _avoidUntil[key] = now + AvoidFor;
            _goalKey = null;
            _hasGoal = false;
            return;
        }
        _goalName = name;
        if (_hasGoal && Flat(target - _goal).Length() < 0.05f && _path.Count > 0) return;
        _goal = target;
        _hasGoal = true;
        _path.Clear();
        _pathIndex = 0;
        if (PathFinder == null || !PathFinder(pos, target, _path)) { _path.Clear(); _path.Add(target); }
    }

    private bool Near(Vector3 pos, Vector3 target) => Flat(target - pos).Length() <= _arriveRadius + 0.05f || (_hasGoal && Arrived(pos));

    /// <summary>Leaves the current spot and comes back: stations and tables act on a fresh stop or entry.</summary>
    private void StepOutAndBack(Vector3 pos, Vector3 away, float now)
    {
        var d = Flat(pos - away);
        var dir = d.LengthSquared() > 1e-4f ? Vector2.Normalize(new Vector2(d.X, d.Z)) : new Vector2(0, -1);
        _sidestep = dir;
        _sidestepUntil = now + 0.45f;
        _goalSince = now + 0.45f;
    }

    private void Decide(Vector3 pos, float now)
    {
        var wallet = MoneyController.Instance;
        int money = wallet != null ? wallet.Amount : 0;

        // 1. Money on the floor blocks its table: collect it first.
        var note = NearestMoney(pos, now);
        if (note != null) { GoTo(note, "collecting money", note.Transform.Position, pos, now, "Walk up to the money to collect it"); return; }

        IReadOnlyList<IServiceTable> tables = TablesControllerNoMarker.Instance != null ? TablesControllerNoMarker.Instance._tables : null;

        // While at a dispenser, take as many as the waiting tables want before going round.
        if (_goalKey is ItemsSource at && at.Alive() && at._itemTemplate != null && Arrived(pos))
        {
            var kind = at._itemTemplate.Type;
            if (_carrier.HasFreeSpace && Carried(kind) < Wanted(tables, kind)) return;
        }

        // The hall with markers: serve, hand markers to waiting visitors, fetch their dishes.
        if (MarkerHall(pos, now)) return;

        // 2. Serve a table whose dish we carry.
        if (tables != null)
        {
            foreach (var t in tables)
            {
                var kind = t.WaitedDish;
                if (!t.IsAlive() || kind == ItemType.NotDefined || !_carrier.ContainsItem(kind)) continue;
                var spot = t.ServePoint;
                GoTo(t, "serving " + kind, spot, pos, now, $"Bring the {Words(kind)} to the table that ordered it");
                if (Near(pos, spot) && now - _goalSince > 1.5f) StepOutAndBack(pos, spot, now);
                return;
            }
        }

        // 3. Buy what we can pay in full (the cafe last).
        if (Buy(pos, now, money, fullPriceOnly: true)) return;

        // 4. Fetch what a waiting table wants.
        if (tables != null)
        {
            foreach (var t in tables)
            {
                var kind = t.WaitedDish;
                if (!t.IsAlive() || kind == ItemType.NotDefined || _carrier.ContainsItem(kind)) continue;
                if (!_carrier.HasFreeSpace) { GoToTrash(pos, now); return; }
                if (Fetch(kind, pos, now)) return;
            }
        }

        // 5. Pay part of a build area with what we have.
        if (Buy(pos, now, money, fullPriceOnly: false)) return;

        // 5. Nothing to do: wait near the tables.
        if (tables != null && tables.Count > 0 && tables[0].IsAlive())
            GoTo("idle", "waiting for visitors", tables[0].Transform.Position + new Vector3(0, 0, -2.2f), pos, now, "Visitors are on their way: wait near the tables");
        else _hasGoal = false;
    }

    private bool MarkerHall(Vector3 pos, float now)
    {
        IServiceTable order = null;
        foreach (var t in Engine.FindAll<IServiceTable>())
        {
            if (!t.NeedsMarker || !t.IsActiveAndEnabled || t.Order == null || t.IsVacant) continue;
            var kind = t.Order.ItemType;
            if (_carrier.ContainsItem(kind))
            {
                var spot = t.ServePoint;
                GoTo(t, "serving " + kind, spot, pos, now, $"Bring the {Words(kind)} to table {t.Number}");
                // A table with markers serves on a fresh entry only: step out and back in.
                if (Near(pos, spot) && now - _goalSince > 1.5f) StepOutAndBack(pos, spot, now);
                return true;
            }
            order ??= t;
        }
        Visitor waiting = null;
        foreach (var v in Engine.FindAll<Visitor>())
            if (v.IsActiveAndEnabled && v.State == VisitorState.WaitingTable && v.TargetTable == null && !Avoided(v, now)) { waiting = v; break; }
        if (waiting != null)
        {
            if (_carrier.ContainsItem(ItemType.TableNumber))
            {
                GoTo(waiting, "handing a marker", waiting.Transform.Position, pos, now, "Walk up to a waiting visitor to hand over the table's marker");
                // The visitor takes the marker when the player comes up to it: step back and come again.
                if (Flat(waiting.Transform.Position - pos).Length() < 1.2f && now - _goalSince > 1.5f) StepOutAndBack(pos, waiting.Transform.Position, now);
                return true;
            }
            foreach (var t in Engine.FindAll<IServiceTable>())
                if (t.IsActiveAndEnabled && t.HasMarkerToHand && _carrier.HasFreeSpace
                    && Fetch(ItemType.TableNumber, pos, now, "waiting visitor")) return true;
        }
        if (order == null) return false;
        if (!_carrier.HasFreeSpace) { GoToTrash(pos, now); return true; }
        return Fetch(order.Order.ItemType, pos, now);
    }

    private int Carried(ItemType kind)
    {
        int n = 0;
        foreach (var item in _carrier.Items) if (item.Alive() && item.Type == kind) n++;
        return n;
    }

    private static int Wanted(IReadOnlyList<IServiceTable> tables, ItemType kind)
    {
        int n = 0;
        if (tables == null) return 0;
        foreach (var t in tables)
            if (t.IsAlive() && t.WaitedDish == kind) n++;
        return n;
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

    private void GoToTrash(Vector3 pos, float now)
    {
        var trash = Engine.FindFirst<TrashCan>();
        if (trash != null) GoTo(trash, "emptying the stack", trash.Transform.Position, pos, now, "Your hands are full: throw the stack away at the trash can");
    }

    private bool Fetch(ItemType kind, Vector3 pos, float now, string forWhat = null)
    {
        string want = forWhat == null ? $"A visitor wants {Words(kind)}" : $"Get {Words(kind)} for the {forWhat}";
        // A dispenser of the kind.
        foreach (var src in Engine.FindAll<ItemsSource>())
        {
            if (!src.IsActiveAndEnabled || src._itemTemplate == null || src._itemTemplate.Type != kind) continue;
            GoTo(src, "fetching " + kind, src.Transform.Position, pos, now, $"{want}: stand still on the {Words(kind)} machine's yellow patch");
            return true;
        }
        // Cut pieces of the kind lying about, or a board that cuts them.
        foreach (var piece in Engine.FindAll<PickableResource>())
        {
            if (!piece.IsActiveAndEnabled || !piece.CanPick || piece.ResourceTemplate == null || piece.ResourceTemplate.Type != kind || Avoided(piece, now)) continue;
            GoTo(piece, "picking up " + kind, piece.Transform.Position, pos, now, $"{want}: walk over the cut {Words(kind)} to pick it up");
            return true;
        }
        foreach (var zone in Engine.FindAll<ChoppingZoneBase>())
        {
            if (!zone.IsActiveAndEnabled || !CutsInto(zone, kind)) continue;
            GoTo(zone, "cutting " + kind, zone.Transform.Position, pos, now, zone.HasPieces()
                ? $"{want}: stand at the {Words(kind)} board to cut it"
                : $"The {Words(kind)} board is being refilled: wait by it");
            return true;
        }
        // A station tray that hands the kind out.
        foreach (var picker in Engine.FindAll<ResourcePickerByPlayer>())
        {
            if (!picker.IsActiveAndEnabled || picker.ItemType != kind) continue;
            if (picker._storage != null && picker._storage.ItemsCount > 0)
            {
                GoTo(picker, "taking " + kind, picker.Transform.Position, pos, now, $"Take the {Words(kind)} from its tray: stand still by it");
                // The tray gives one item per stop: stop again after each one.
                if (Near(pos, picker.Transform.Position) && now - _goalSince > 2.5f) StepOutAndBack(pos, picker.Transform.Position, now);
                return true;
            }
            // Empty tray: feed the station that fills it (the consumer whose output it is).
            ResourcePickerFromPlayer empty = null;
            bool working = false;
            foreach (var feeder in Engine.FindAll<ResourcePickerFromPlayer>())
            {
                if (!feeder.IsActiveAndEnabled || feeder._storage == null || !Feeds(feeder._storage, picker._storage)) continue;
                var need = feeder._storage.ItemType;
                if (_carrier.ContainsItem(need) && feeder._storage.CanPutItem)
                {
                    GoTo(feeder, "loading " + need, feeder.Transform.Position, pos, now, $"Drop the {Words(need)} off at the {Words(kind)} station");
                    if (Near(pos, feeder.Transform.Position) && now - _goalSince > 3f) StepOutAndBack(pos, feeder.Transform.Position, now);
                    return true;
                }
                if (feeder._storage.ItemsCount > 0 || Baking(feeder)) working = true;
                if (feeder._storage.ItemsCount == 0 && empty == null) empty = feeder;
            }
            if (empty == null && working) { GoTo(picker, "waiting for " + kind, picker.Transform.Position, pos, now, $"The {Words(kind)} is on its way: wait by the tray"); return true; }
            if (empty == null) continue;
            if (!_carrier.HasFreeSpace) { GoToTrash(pos, now); return true; }
            if (Fetch(empty._storage.ItemType, pos, now, Words(kind) + " station")) return true;
        }
        return false;
    }

    /// <summary>True when a consumer takes from <paramref name="input"/> and puts into <paramref name="output"/>.</summary>
    private bool Feeds(ResourceStorageAbstract input, ResourceStorageAbstract output)
    {
        foreach (var c in Engine.FindAll<ResourceConsumer>())
            if (c.IsActiveAndEnabled && c._outputStorage == output && c._sourceStorage == input) return true;
        foreach (var m in Engine.FindAll<ResourceMultiConsumer>())
        {
            if (!m.IsActiveAndEnabled || m._outputStorage != output || m._sourceStorages == null) continue;
            foreach (var src in m._sourceStorages) if (src == input) return true;
        }
        return false;
    }

    /// <summary>True for an area of the table or building chains (they earn), false for the rest.</summary>
    private bool InAChain(BuildArea area)
    {
        foreach (var t in Engine.FindAll<TablesBuildAreaController>()) if (t._tableBuildAreas.Contains(area)) return true;
        foreach (var b in Engine.FindAll<BuildingsBuildAreaController>()) if (b._buildingBuildAreas.Contains(area)) return true;
        return false;
    }

    /// <summary>What an area sells, in words: its object's name without the area part ("table 2").</summary>
    private static string ThingName(Component area)
    {
        var name = area.Name ?? "";
        foreach (var tail in new[] { " Build Area", " Spot" })
            if (name.EndsWith(tail, StringComparison.Ordinal)) name = name[..^tail.Length];
        return name.ToLowerInvariant();
    }

    private static bool CutsInto(ChoppingZoneBase zone, ItemType kind)
    {
        foreach (var piece in zone._pieces)
            if (piece != null && piece.ResourceTemplate != null && piece.ResourceTemplate.Type == kind) return true;
        return false;
    }

    private static bool Baking(ResourcePickerFromPlayer feeder) =>
        feeder._storage.IsPickCooldownActive;

    private bool Buy(Vector3 pos, float now, int money, bool fullPriceOnly)
    {
        // Tables and stations (which earn) come before decorations; then the cheapest first.
        Component best = null; int bestPrice = int.MaxValue, bestRank = int.MaxValue; Vector3 spot = default;
        foreach (var area in Engine.FindAll<BuildArea>())
        {
            if (!area.IsActiveAndEnabled || area.IsObjectBought || area.CurrentPrice <= 0 || Avoided(area, now)) continue;
            if (money < Math.Min(area.CurrentPrice, 5) || (money < area.CurrentPrice && (best != null || fullPriceOnly))) continue;
            int rank = area.CurrentPrice + (InAChain(area) ? 0 : 10000);
            if (rank < bestRank) { best = area; bestRank = rank; bestPrice = area.CurrentPrice; spot = area.Transform.Position; }
        }
        MoneySpender cafe = null;
        foreach (var spender in Engine.FindAll<MoneySpender>())
        {
            var up = spender._upgradeArea;
            if (!spender.IsActiveAndEnabled || up == null || up.IsObjectBought || up.CurrentPrice <= 0 || Avoided(spender, now)) continue;
            if (up.Type == UpgradeType.Cafe) { cafe = spender; continue; }
            if (money >= up.CurrentPrice && up.CurrentPrice < bestRank) { best = spender; bestRank = bestPrice = up.CurrentPrice; spot = spender.Transform.Position; }
        }
        if (best == null && cafe != null && money >= cafe._upgradeArea.CurrentPrice && NoBuildAreaLeft())
        { best = cafe; spot = cafe.Transform.Position; }
        if (best == null) return false;
        if (money < bestPrice && best is BuildArea ba && money < ba.CurrentPrice / 2) return false;
        GoTo(best, "buying", spot, pos, now, best is BuildArea
            ? $"Stand still on the blue patch to buy the {ThingName(best)}"
            : $"Stand still on the {ThingName(best)} patch to buy it");
        return true;
    }

    private bool NoBuildAreaLeft()
    {
        foreach (var area in Engine.FindAll<BuildArea>())
            if (!area.IsObjectBought) return false;
        foreach (var spender in Engine.FindAll<MoneySpender>())
            if (spender._upgradeArea != null && spender._upgradeArea.Type != UpgradeType.Cafe && !spender._upgradeArea.IsObjectBought) return false;
        return true;
    }
}
