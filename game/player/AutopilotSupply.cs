/*
 * Works out the next move that puts a wanted item in the player's hands, or a carried one into a
 * station. Supply looks for the item ready-made first; for a tray it must get filled it calls
 * Feed, which calls Supply again for a missing input, so a chain of stations is followed backwards
 * to something that can be done now. An unset step means no way was found, and IsWait means the
 * item is coming, so callers test both. Ports and fillers are paired by holding the same storage
 * object. AnyCarriedUseful also reads _orders, so ReadOrders has to run before it.
 */
using System.Numerics;

namespace Larkmoor;

/// <summary>
/// How the autopilot gets a kind of item: from a dispenser, from a station's hand-out, from cut
/// pieces or the board that cuts them, or by first bringing a station what it takes. Stations are
/// known only by their ends (<see cref="IStationPort"/>) and what fills them (<see cref="IStorageFiller"/>).
/// </summary>
public partial class Autopilot
{
    /// <summary>
    /// Bounds the recursion between Supply and Feed: depths 0 to 3 are searched, depth 4 gives an
    /// unset step. Without it, stations whose inputs lead back to their own product would recurse
    /// without end.
    /// </summary>
    private const int MaxDepth = 3;

    private Step Supply(ItemType kind, int need, float now, int depth, string want)
    {
        if (depth > MaxDepth) return default;
        // The count to hold afterwards, not the count to fetch, capped by what the carrier can
        // hold. Carrying 1 with a need of 2 gives 3; a need of 0 still asks for one more.
        int target = Math.Min(_carrier.MaxItemsCount, Carried(kind) + Math.Max(1, need));

        foreach (var src in Engine.FindAll<ItemsSource>())
        {
            if (!src.IsActiveAndEnabled || src.ItemType != kind || Avoided(src, now)) continue;
            return new Step
            {
                Key = src, Activity = Text(_textBuffer, $"fetching {kind}"), Spot = src.Transform.Position, HoldKind = kind, HoldCount = target, Takes = true,
                Hint = Text(_textBuffer, $"{want}: stand still on the {Words(kind)} machine's patch (arrow out)"),
            };
        }

        foreach (var port in Engine.FindAll<IStationPort>())
        {
            var c = (Component)port;
            var s = port.PortStorage;
            if (!port.GivesToPlayer || !c.IsActiveAndEnabled || s == null || s.ItemType != kind || Avoided(c, now)) continue;
            // A tray that a machine keeps filling by itself (a dispenser) is worth standing at even while empty.
            bool endless = MadeFromNothing(s);
            if (s.ItemsCount == 0 && !endless) continue;
            // A tray with a fixed stock cannot promise more than it holds: with 1 carried, a
            // target of 4 and 2 in the tray, HoldCount is 3. An endless tray keeps the full
            // target.
            return new Step
            {
                Key = c, Activity = Text(_textBuffer, $"taking {kind}"), Spot = c.Transform.Position, RetryAfter = 2.5f,
                HoldKind = kind, HoldCount = endless ? target : Math.Min(target, Carried(kind) + s.ItemsCount), Takes = true,
                Hint = kind == ItemType.TableNumber
                    ? Text(_textBuffer, $"{want}: take a free table's marker from the stand behind it")
                    : Text(_textBuffer, $"{want}: take it from its tray, standing still on its patch (arrow out)"),
            };
        }

        // A board being refilled is only noted in boardWait, because a station below may still
        // offer work to do now.
        var chop = ChopStep(kind, need, now, want, out var boardWait);
        if (chop.IsSet) return chop;

        Step wait = default;
        // Matching trays that get this far are empty or avoided, since the pass above returns for
        // the others.
        foreach (var port in Engine.FindAll<IStationPort>())
        {
            var c = (Component)port;
            if (!port.GivesToPlayer || !c.IsActiveAndEnabled || port.PortStorage == null || port.PortStorage.ItemType != kind) continue;
            foreach (var filler in Engine.FindAll<IStorageFiller>())
            {
                if (!((Component)filler).IsActiveAndEnabled || filler.FilledStorage != port.PortStorage) continue;
                var step = Feed(filler, c, kind, need, now, depth, want);
                // Work that can be done now ends the search; a wait is only remembered, the first
                // one found, while the other stations are still tried.
                if (step.IsSet && !step.IsWait) return step;
                if (step.IsSet && !wait.IsSet) wait = step;
            }
        }
        if (!wait.IsSet) wait = boardWait;
        return wait;
    }

    /// <summary>What to do for a station whose hand-out of <paramref name="kind"/> is empty: bring what it takes, or wait for it.</summary>
    private Step Feed(IStorageFiller filler, Component handOut, ItemType kind, int need, float now, int depth, string want)
    {
        var waitStep = new Step
        {
            Key = handOut, Activity = Text(_textBuffer, $"waiting for {kind}"), Spot = handOut.Transform.Position, IsWait = true,
            Hint = Text(_textBuffer, $"The {Words(kind)} is on its way: wait by its tray"),
        };
        // A filler without inputs needs nothing brought, and a working one is already busy, so
        // their stocks are not looked at.
        if (filler.InputCount == 0 || filler.IsWorking) return waitStep;

        bool missing = false;
        // An input already in hand is loaded before another is fetched, which frees room on the
        // stack.
        for (int i = 0; i < filler.InputCount; i++)
        {
            var input = filler.Input(i);
            if (input == null || input.ItemsCount >= filler.Needed(i)) continue;
            var intake = IntakeOf(input);
            // Without an active intake the player cannot bring this input, so the station is given
            // up and Supply tries the next one.
            if (intake == null) return default;
            missing = true;
            if (_carrier.ContainsItem(input.ItemType)) return LoadAt(intake, input.ItemType, kind);
        }
        if (!missing) return waitStep;

        Step wait = default;
        for (int i = 0; i < filler.InputCount; i++)
        {
            var input = filler.Input(i);
            if (input == null || input.ItemsCount >= filler.Needed(i)) continue;
            // Needed counts as the amount per product: for 2 products at 3 each with 1 in stock, 5
            // more are asked for. The floor of 1 covers a need of 0.
            int more = Math.Max(1, need * filler.Needed(i) - input.ItemsCount);
            var sub = Supply(input.ItemType, more, now, depth + 1, Text(_textBuffer, $"{want}: it is made with {Words(input.ItemType)}"));
            if (sub.IsSet && !sub.IsWait) return sub;
            if (sub.IsSet && !wait.IsSet) wait = sub;
        }
        return wait;
    }

    /// <summary>True when a spawner fills the storage (it needs nothing brought to it).</summary>
    private bool MadeFromNothing(ResourceStorageAbstract storage)
    {
        foreach (var filler in Engine.FindAll<IStorageFiller>())
            if (filler.FilledStorage == storage && filler.InputCount == 0 && ((Component)filler).IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Matches the very storage object, not the item type, so the load goes to the station being
    /// fed and not to another that takes the same item.
    /// </summary>
    private Component IntakeOf(ResourceStorageAbstract storage)
    {
        foreach (var port in Engine.FindAll<IStationPort>())
            if (!port.GivesToPlayer && port.PortStorage == storage && ((Component)port).IsActiveAndEnabled) return (Component)port;
        return null;
    }

    /// <summary>
    /// The product only changes the hint's wording; NotDefined, which ProductOf gives when it finds
    /// no product, selects the general one.
    /// </summary>
    private Step LoadAt(Component intake, ItemType input, ItemType product) => new()
    {
        Key = intake, Activity = Text(_textBuffer, $"loading {input}"), Spot = intake.Transform.Position, RetryAfter = 3f,
        Hint = product == ItemType.NotDefined
            ? Text(_textBuffer, $"Drop the {Words(input)} off at its station's patch (arrow in)")
            : Text(_textBuffer, $"Drop the {Words(input)} off for the {Words(product)}: stand still on its patch (arrow in)"),
    };

    /// <summary>Cut pieces lying about, or the board that cuts them (a board being refilled is only waited for).</summary>
    private Step ChopStep(ItemType kind, int need, float now, string want, out Step wait)
    {
        wait = default;
        var pos = _carrier.Transform.Position;
        PickableResource nearest = null; float best = float.MaxValue; int loose = 0;
        foreach (var piece in Engine.FindAll<PickableResource>())
        {
            // A piece that still has a parent is attached to something, so it does not count as
            // loose.
            if (!piece.IsActiveAndEnabled || piece.Transform.Parent != null || piece.ResourceTemplate == null
                || piece.ResourceTemplate.Type != kind || Avoided(piece, now)) continue;
            loose++;
            float d = Flat(piece.Transform.Position - pos).LengthSquared();
            if (d < best) { best = d; nearest = piece; }
        }
        ChoppingZoneBase board = null;
        foreach (var zone in Engine.FindAll<ChoppingZoneBase>())
            if (zone.IsActiveAndEnabled && CutsInto(zone, kind) && !Avoided(zone, now)) { board = zone; break; }

        bool canCut = board != null && board.HasPieces();
        // With 2 loose pieces and a need of 3, a board that has pieces is cut first; without such
        // a board the nearest loose piece is taken anyway.
        if (nearest != null && (loose >= need || !canCut))
            return new Step
            {
                Key = nearest, Activity = Text(_textBuffer, $"picking up {kind}"), Spot = nearest.Transform.Position, Takes = true,
                Hint = Text(_textBuffer, $"{want}: walk over the cut {Words(kind)} to pick it up"),
            };
        if (canCut)
            return new Step
            {
                Key = board, Activity = Text(_textBuffer, $"cutting {kind}"), Spot = board.Transform.Position, Takes = true,
                Hint = Text(_textBuffer, $"{want}: stand at the {Words(kind)} board to cut it"),
            };
        // Reached only with no loose piece and nothing to cut. The wait goes out through the
        // parameter while the result stays unset, so Supply searches on.
        if (board != null)
            wait = new Step
            {
                Key = board, Activity = "waiting for the board", Spot = board.Transform.Position, IsWait = true,
                Hint = Text(_textBuffer, $"The {Words(kind)} board is being refilled: wait by it"),
            };
        return default;
    }

    /// <summary>
    /// Judged by the pieces the zone lists, whether or not it can be cut now; HasPieces answers
    /// that.
    /// </summary>
    private static bool CutsInto(ChoppingZoneBase zone, ItemType kind)
    {
        foreach (var piece in zone._pieces)
            if (piece != null && piece.ResourceTemplate != null && piece.ResourceTemplate.Type == kind) return true;
        return false;
    }

    /// <summary>A carried item that a station takes, to a station with room for it (so it bakes ahead).</summary>
    private bool LoadStep(out Step step)
    {
        step = default;
        foreach (var port in Engine.FindAll<IStationPort>())
        {
            var c = (Component)port;
            var s = port.PortStorage;
            // Room is measured against MaxItemsCount, not Needed as in Feed: with 2 needed, 2 in
            // stock and space for 10, Feed sees nothing missing but this still loads.
            if (port.GivesToPlayer || !c.IsActiveAndEnabled || s == null || s.ItemsCount >= s.MaxItemsCount) continue;
            if (!_carrier.ContainsItem(s.ItemType)) continue;
            step = LoadAt(c, s.ItemType, ProductOf(s));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Follows the input storage to the first filler that uses it and names what that filler puts
    /// out.
    /// </summary>
    private ItemType ProductOf(ResourceStorageAbstract input)
    {
        foreach (var filler in Engine.FindAll<IStorageFiller>())
            for (int i = 0; i < filler.InputCount; i++)
                if (filler.Input(i) == input && filler.FilledStorage != null) return filler.FilledStorage.ItemType;
        return ItemType.NotDefined;
    }

    /// <summary>True when something carried is wanted by an order, fits into a station, or is a marker for a waiting visitor.</summary>
    private bool AnyCarriedUseful()
    {
        var items = _carrier.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Alive()) continue;
            // Only the kind is compared, not the count: one open order makes every carried dish of
            // its kind useful.
            foreach (var o in _orders) if (o.Dish == item.Type) return true;
            // A marker counts without looking for a visitor.
            if (item.Type == ItemType.TableNumber) return true;
            foreach (var port in Engine.FindAll<IStationPort>())
            {
                var s = port.PortStorage;
                if (!port.GivesToPlayer && ((Component)port).IsActiveAndEnabled && s != null && s.ItemType == item.Type && s.ItemsCount < s.MaxItemsCount)
                    return true;
            }
        }
        return false;
    }
}
