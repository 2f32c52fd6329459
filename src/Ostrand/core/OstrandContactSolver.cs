using System.Numerics;

namespace Ostrand;

/// <summary>
/// The contact solver of the fixed-step simulation, one per round and shared by the client, the
/// room server and prediction: it plans every living rider's motion of a step in short legs,
/// queues the step's contacts (cells entered, trail points laid, pickups touched, trails cut) in
/// time order and hands each to the round as it comes. Its lists are kept between steps, so a
/// step allocates nothing once warm.
/// </summary>
public sealed class OstrandContactSolver
{
    public const float StepSeconds = 0.008333334f;
    /// <summary>The longest leg in world units.</summary>
    public const float MaximumLeg = 0.06f;
    const float MinimumStrokeSquared = 0.0025f;

    /// <summary>What the solver reads of its round and what it hands back.</summary>
    public interface IRound
    {
        TerritoryBoard? Board { get; }
        List<OstrandRider> Riders { get; }
        /// <summary>The pickups on the field, or null without them.</summary>
        List<OstrandItem>? Items { get; }
        bool IsServer { get; }
        /// <summary>The round is being played; contacts stop when it ends.</summary>
        bool Playing { get; }
        /// <summary>Seconds of the round, already including the current step.</summary>
        float Elapsed { get; }
        /// <summary>The local player's steering (the client's rider 1).</summary>
        Vector2 LocalSteering { get; }
        /// <summary>The local player's boost for one step; gives its speed factor.</summary>
        float StepLocalBoost(float dt);
        /// <summary>Where a computer rider heads.</summary>
        Vector2 AiDirection(OstrandRider rider, float dt);
        /// <summary>The rider's front point entered a cell.</summary>
        void EnterCell(OstrandRider rider, int cell);
        /// <summary>The rider touched an active pickup.</summary>
        void TouchItem(OstrandRider rider, OstrandItem item);
        /// <summary>A cut won at <paramref name="at"/> seconds of the round; credited before anyone is eliminated.</summary>
        void CreditCut(OstrandRider cutter, OstrandRider victim, float at);
        /// <summary>The victim's trail was cut: it is eliminated.</summary>
        void CutTrail(OstrandRider victim, OstrandRider cutter);
        /// <summary>The local player moved this far.</summary>
        void PlayerTravelled(float distance);
    }

    /// <summary>One sub-step of planned motion, with its front points at either end worked out once.</summary>
    public struct ContactLeg
    {
        public float Begin, End;
        public float Angle0, Angle1;
        /// <summary>The shortest turn from <see cref="Angle0"/> to <see cref="Angle1"/>.</summary>
        public float Turned;
        public float Turn0, Turn1;
        public Vector2 From, To;
        public Vector2 Front0, Front1;
    }

    /// <summary>One rider's planned motion in the current step.</summary>
    public sealed class ContactPath
    {
        public OstrandRider Rider = null!;
        public readonly List<ContactLeg> Legs = new(4);
        /// <summary>The time of the step the rider was last moved to; below 0 before its first move.</summary>
        public float At;
        public float MotionFactor = 1f;
    }

    public enum ContactKind { Cell = 0, Stroke = 1, Item = 2, Cut = 3 }

    /// <summary>One timed contact of the current step.</summary>
    public struct ContactEvent
    {
        public float Time;
        public int Order;
        public int Cell;
        public int Epoch;
        public int ItemEpoch;
        public ContactKind Kind;
        public OstrandRider? Rider;
        public OstrandRider? Victim;
        public OstrandItem? Item;
        public Vector2 Point;

        /// <summary>The event's time in whole microseconds, halves to even.</summary>
        public readonly long Tick => (long)Math.Round(Time * 1_000_000.0);
    }

    readonly IRound round;
    readonly List<ContactEvent> cutBatch = new(8);
    readonly ContactPath?[] contactPool = new ContactPath?[9];
    readonly OstrandTrailIndex?[] trailIndices = new OstrandTrailIndex?[9];
    readonly List<int> trailCandidates = new();
    readonly List<OstrandItem> nearItems = new();
    readonly List<ContactPath> contactPaths = new(8);
    // The step's contacts in time order; those before nextEvent have been handled.
    readonly List<ContactEvent> contactEvents = new(128);
    int nextEvent;
    int contactOrder;
    float contactEpochTime;

    public OstrandContactSolver(IRound round) => this.round = round;

    /// <summary>The number of equal legs of a step of <paramref name="dt"/> seconds at <paramref name="speed"/>.</summary>
    public static int LegCount(float speed, float dt) => Math.Max(1, (int)MathF.Ceiling(speed * dt / MaximumLeg));

    /// <summary>Moves every living rider through one step of <paramref name="dt"/> seconds, handling its contacts in time order.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        contactPaths.Clear();
        contactEvents.Clear();
        nextEvent = 0;
        contactOrder = 0;
        contactEpochTime = round.Elapsed - dt;
        var board = round.Board!;
        var riders = round.Riders;

        foreach (var rider in riders)
        {
            if (!rider.Alive) continue;
            OstrandTrailGeometry.Compact(rider);
            var index = trailIndices[rider.Id] ??= new OstrandTrailIndex();
            index.Sync(rider);
            contactPaths.Add(Plan(rider, dt));
        }

        var items = round.Items;
        foreach (var path in contactPaths)
        {
            var first = path.Legs[0].Front0;
            ContactQueue(new ContactEvent { Time = 0f, Kind = ContactKind.Cell, Rider = path.Rider, Cell = board.Cell(first), Point = first });
            if (items != null) NearItems(path, items);
            foreach (var leg in path.Legs)
            {
                QueueCells(path, leg);
                ContactQueue(new ContactEvent { Time = leg.End, Kind = ContactKind.Stroke, Rider = path.Rider, Point = leg.Front1 });
                if (items == null) continue;
                foreach (var item in nearItems)
                {
                    if (!OstrandContact.Sweep(leg.Front0, leg.Front1, item.Position, item.Position, OstrandContact.ItemRadius, out float f)) continue;
                    f = Math.Clamp(f, 0f, 1f);
                    ContactQueue(new ContactEvent
                    {
                        Time = leg.Begin + (leg.End - leg.Begin) * f, Kind = ContactKind.Item, Rider = path.Rider,
                        Item = item, ItemEpoch = item.SpawnEpoch,
                    });
                }
            }
        }

        // Cuts against the trails as they stood at the step's start.
        const float cutRadius = OstrandContact.Radius + OstrandContact.TrailHalfWidth;
        foreach (var path in contactPaths)
        {
            foreach (var leg in path.Legs)
            {
                var a = leg.Front0;
                var b = leg.Front1;
                foreach (var victim in riders)
                {
                    if (victim == path.Rider || !victim.Alive) continue;
                    var index = trailIndices[victim.Id];
                    if (index == null) continue;
                    index.Query(a, b, cutRadius, trailCandidates);
                    foreach (int segment in trailCandidates)
                    {
                        var s = index[segment];
                        if (!OstrandContact.Sweep(a, b, s.A, s.B, cutRadius, out float f)) continue;
                        f = Math.Clamp(f, 0f, 1f);
                        ContactQueue(new ContactEvent
                        {
                            Time = leg.Begin + (leg.End - leg.Begin) * f, Kind = ContactKind.Cut,
                            Rider = path.Rider, Victim = victim, Epoch = victim.TrailEpoch,
                        });
                    }
                }
            }
        }

        while (nextEvent < contactEvents.Count && round.Playing)
        {
            var e = contactEvents[nextEvent++];
            ContactAdvance(e.Time);
            var rider = e.Rider;
            if (rider == null || !rider.Alive) continue;
            switch (e.Kind)
            {
                case ContactKind.Cell:
                    rider.LastCell = e.Cell;
                    round.EnterCell(rider, e.Cell);
                    ContactStroke(rider, e.Point, e.Time);
                    break;
                case ContactKind.Stroke:
                    ContactStroke(rider, e.Point, e.Time);
                    break;
                case ContactKind.Item:
                    TouchItem(rider, e);
                    break;
                case ContactKind.Cut:
                    ResolveTrailCuts(e);
                    break;
            }
        }

        if (nextEvent == contactEvents.Count && round.Playing) ContactAdvance(dt);
        contactPaths.Clear();
        contactEvents.Clear();
    }

    /// <summary>
    /// The active pickups within reach of a path's front points, in the field's order: one that
    /// lies off the box round all of them lies off every leg's box, which a sweep tests first.
    /// </summary>
    void NearItems(ContactPath path, List<OstrandItem> items)
    {
        nearItems.Clear();
        var low = path.Legs[0].Front0;
        var high = low;
        foreach (var leg in path.Legs)
        {
            low = Vector2.Min(low, Vector2.Min(leg.Front0, leg.Front1));
            high = Vector2.Max(high, Vector2.Max(leg.Front0, leg.Front1));
        }
        const float reach = OstrandContact.ItemRadius;
        foreach (var item in items)
        {
            if (!item.Active) continue;
            var p = item.Position;
            if (low.X - reach > p.X || high.X + reach < p.X || low.Y - reach > p.Y || high.Y + reach < p.Y) continue;
            nearItems.Add(item);
        }
    }

    void TouchItem(OstrandRider rider, in ContactEvent e)
    {
        var item = e.Item;
        if (item == null || !item.Active || item.SpawnEpoch != e.ItemEpoch || round.Items == null) return;
        round.TouchItem(rider, item);
    }

    ContactPath Plan(OstrandRider rider, float dt)
    {
        var path = contactPool[rider.Id] ??= new ContactPath();
        path.Rider = rider;
        path.Legs.Clear();
        path.At = -1f;
        var position = rider.Position;
        float angle = rider.Angle;

        float speed = OstrandMotion.SpeedForTier(rider.VehicleTier);
        float desired;
        float turnScale;
        if (round.IsServer)
        {
            desired = rider.Angle;
            speed *= ServerMotion(rider, dt, ref desired);
            turnScale = OstrandMotion.DirectionalTurnScale(rider.RemoteSteering, true);
        }
        else if (rider.Id == 1)
        {
            var steering = round.LocalSteering;
            turnScale = OstrandMotion.DirectionalTurnScale(steering, true);
            desired = steering.LengthSquared() > 0.02f ? MathF.Atan2(steering.Y, steering.X) : rider.Angle;
            speed *= round.StepLocalBoost(dt);
        }
        else
        {
            var direction = round.AiDirection(rider, dt);
            desired = MathF.Atan2(direction.Y, direction.X);
            turnScale = 1f;
        }

        var heading = new Vector2(MathF.Cos(desired), MathF.Sin(desired));
        if (!round.IsServer && rider.Id != 1)
        {
            float x = rider.Position.X, y = rider.Position.Y;
            heading += 1.8f * new Vector2(
                Math.Max(0f, OstrandField.InnerMinX - x) - Math.Max(0f, x - OstrandField.InnerMaxX),
                Math.Max(0f, OstrandField.InnerMinY - y) - Math.Max(0f, y - OstrandField.InnerMaxY));
            if (heading.LengthSquared() > 0.001f) desired = MathF.Atan2(heading.Y, heading.X);
        }

        float edge = OstrandMotion.EdgeMultiplier(rider.Position, heading);
        speed *= edge;
        rider.EdgeBoost = edge;
        if (round.IsServer) rider.NetMotion = speed / OstrandMotion.NetworkSpeedUnit;
        path.MotionFactor = speed / OstrandMotion.Speed;

        int n = LegCount(speed, dt);
        float u = dt / n;
        // A leg starts where the one before it ended: its first front point is that leg's last.
        var front = FrontPoint(rider.Position, rider.Angle);
        for (int i = 0; i < n; i++)
        {
            var leg = new ContactLeg { Begin = u * i, End = u * (i + 1), Angle0 = rider.Angle, Turn0 = rider.TurnVelocity, From = rider.Position, Front0 = front };
            OstrandMotion.AdvanceRider(rider, desired, speed, u, turnScale);
            leg.Angle1 = rider.Angle;
            leg.Turned = ShortestTurn(leg.Angle0, leg.Angle1);
            leg.Turn1 = rider.TurnVelocity;
            leg.To = rider.Position;
            leg.Front1 = front = FrontPoint(leg.To, leg.Angle1);
            path.Legs.Add(leg);
        }

        rider.Position = position;
        rider.Angle = angle;
        return path;
    }

    static Vector2 FrontPoint(Vector2 position, float angle)
        => position + OstrandContact.FrontOffset * new Vector2(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>A room seat's heading and boost from its last input; returns the boost's speed factor.</summary>
    static float ServerMotion(OstrandRider rider, float dt, ref float desired)
    {
        if (rider.RemoteSteering.LengthSquared() > 0.02f) desired = MathF.Atan2(rider.RemoteSteering.Y, rider.RemoteSteering.X);
        float factor = rider.NetBoostMotion.Step(rider.RemoteBoost, ref rider.NetEnergy, ref rider.NetRecharging, dt, rider.VehicleTier);
        rider.NetBoost = rider.NetBoostMotion.Active;
        return factor;
    }

    /// <summary>Lays a trail point; the new segment becomes cuttable for the rest of the step.</summary>
    void ContactStroke(OstrandRider rider, Vector2 point, float time)
    {
        if (!rider.Alive) return;
        var points = rider.TrailPoints;
        if (rider.Trail.Count == 0)
        {
            if (points.Count > 0)
            {
                points.Clear();
                rider.TrailEpoch++;
            }
            return;
        }
        if (points.Count == 0)
        {
            points.Add(point);
            return;
        }
        var last = points[^1];
        if (Vector2.DistanceSquared(last, point) < MinimumStrokeSquared) return;
        points.Add(point);
        QueueCut(rider, last, point, rider.TrailEpoch, time);
    }

    /// <summary>Resolves every cut of one tick: winners are fixed and credited before anyone is eliminated.</summary>
    void ResolveTrailCuts(in ContactEvent first)
    {
        cutBatch.Clear();
        cutBatch.Add(first);
        long tick = first.Tick;
        while (nextEvent < contactEvents.Count && contactEvents[nextEvent].Kind == ContactKind.Cut && contactEvents[nextEvent].Tick == tick)
            cutBatch.Add(contactEvents[nextEvent++]);

        int winners = 0;
        for (int i = 0; i < cutBatch.Count; i++)
        {
            var e = cutBatch[i];
            var cutter = e.Rider;
            var victim = e.Victim;
            bool wins = cutter is { Alive: true } && victim is { Alive: true } && e.Epoch == victim.TrailEpoch;
            if (wins)
            {
                float t = contactEpochTime + e.Time;
                wins = t >= cutter!.ShieldUntil && t >= victim!.ShieldUntil;
            }
            for (int j = 0; wins && j < winners; j++)
                if (cutBatch[j].Victim == victim) wins = false;
            if (!wins) continue;
            // Keep winners at the front of the batch, in batch order.
            cutBatch[i] = cutBatch[winners];
            cutBatch[winners++] = e;
        }

        float at = contactEpochTime + first.Time;
        for (int i = 0; i < winners; i++) round.CreditCut(cutBatch[i].Rider!, cutBatch[i].Victim!, at);
        for (int i = 0; i < winners; i++) round.CutTrail(cutBatch[i].Victim!, cutBatch[i].Rider!);
        cutBatch.Clear();
    }

    void QueueCells(ContactPath path, in ContactLeg leg)
    {
        var board = round.Board!;
        var p0 = leg.Front0;
        var p1 = leg.Front1;
        int resolution = board.Resolution;
        int column = Math.Clamp((int)MathF.Floor(p0.X * resolution), 0, board.Width - 1);
        int row = Math.Clamp((int)MathF.Floor(p0.Y * resolution), 0, board.Height - 1);
        int endColumn = Math.Clamp((int)MathF.Floor(p1.X * resolution), 0, board.Width - 1);
        int endRow = Math.Clamp((int)MathF.Floor(p1.Y * resolution), 0, board.Height - 1);
        if (column == endColumn && row == endRow) return;

        float dx = p1.X - p0.X, dy = p1.Y - p0.Y;
        bool right = dx >= 0f, up = dy >= 0f;
        int stepX = right ? 1 : -1, stepY = up ? 1 : -1;
        for (int guard = 0; guard < 64; guard++)
        {
            float tx = column == endColumn || MathF.Abs(dx) < 1e-10f ? float.PositiveInfinity : ((column + (right ? 1 : 0)) / (float)resolution - p0.X) / dx;
            float ty = row == endRow || MathF.Abs(dy) < 1e-10f ? float.PositiveInfinity : ((row + (up ? 1 : 0)) / (float)resolution - p0.Y) / dy;
            float c = Math.Min(tx, ty);
            if (c > 1.00001f) return;
            if (tx <= ty) column += stepX; else row += stepY;
            float f = Math.Clamp(c, 0f, 1f);
            ContactQueue(new ContactEvent
            {
                Time = leg.Begin + (leg.End - leg.Begin) * f, Kind = ContactKind.Cell, Rider = path.Rider,
                Cell = column + row * board.Width, Point = p0 + (p1 - p0) * f,
            });
            if (column == endColumn && row == endRow) return;
        }
    }

    /// <summary>Queues cuts of a segment that a stroke has just laid by the other riders' motion still to come.</summary>
    void QueueCut(OstrandRider victim, Vector2 a, Vector2 b, int epoch, float since)
    {
        const float cutRadius = OstrandContact.Radius + OstrandContact.TrailHalfWidth;
        foreach (var path in contactPaths)
        {
            var rider = path.Rider;
            if (rider == victim || !rider.Alive) continue;
            foreach (var leg in path.Legs)
            {
                if (leg.End < since) continue;
                float start = Math.Max(leg.Begin, since);
                float along = Math.Clamp((start - leg.Begin) / Math.Max(leg.End - leg.Begin, 1e-9f), 0f, 1f);
                var from = leg.Front0 + (leg.Front1 - leg.Front0) * along;
                if (!OstrandContact.Sweep(from, leg.Front1, a, b, cutRadius, out float f)) continue;
                f = Math.Clamp(f, 0f, 1f);
                ContactQueue(new ContactEvent
                {
                    Time = start + (leg.End - start) * f, Kind = ContactKind.Cut, Rider = rider, Victim = victim, Epoch = epoch,
                });
            }
        }
    }

    /// <summary>Inserts an event after every waiting event that does not sort after it.</summary>
    void ContactQueue(ContactEvent e)
    {
        e.Order = ++contactOrder;
        int lo = nextEvent, hi = contactEvents.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ContactCompare(contactEvents[mid], e) <= 0) lo = mid + 1;
            else hi = mid;
        }
        contactEvents.Insert(lo, e);
    }

    public static int ContactCompare(in ContactEvent a, in ContactEvent b)
    {
        int byTick = a.Tick.CompareTo(b.Tick);
        if (byTick != 0) return byTick;
        int byKind = ((int)a.Kind).CompareTo((int)b.Kind);
        return byKind != 0 ? byKind : a.Order.CompareTo(b.Order);
    }

    /// <summary>Moves every living rider along its plan to a time of the step.</summary>
    void ContactAdvance(float time)
    {
        foreach (var path in contactPaths)
        {
            var rider = path.Rider;
            // Already moved to that time (contacts often share a leg's end): moving again changes nothing.
            if (!rider.Alive || time <= path.At) continue;
            float t = time;
            int legIndex = -1;
            for (int i = 0; i < path.Legs.Count; i++)
                if (path.Legs[i].End >= t) { legIndex = i; break; }
            if (legIndex < 0) continue;
            var leg = path.Legs[legIndex];
            float f = Math.Clamp((t - leg.Begin) / Math.Max(leg.End - leg.Begin, 1e-9f), 0f, 1f);
            var p = leg.From + (leg.To - leg.From) * f;
            float moved = Vector2.Distance(p, rider.Position);
            rider.Odometer += moved;
            if (rider.Id == 1) round.PlayerTravelled(moved);
            rider.Position = p;
            rider.Angle = leg.Angle0 + f * leg.Turned;
            rider.TurnVelocity = leg.Turn0 + (leg.Turn1 - leg.Turn0) * f;
            rider.Lean = OstrandMotion.LeanFor(rider.TurnVelocity / Math.Max(path.MotionFactor, 0.1f));
            path.At = t;
        }
    }

    /// <summary>The signed shortest turn from one heading to another, in radians, through degrees wrapped to (−180°, 180°].</summary>
    static float ShortestTurn(float from, float to)
    {
        const float toDegrees = 180f / MathF.PI;
        float delta = (to - from) * toDegrees;
        delta %= 360f;
        if (delta <= -180f) delta += 360f;
        else if (delta > 180f) delta -= 360f;
        return delta / toDegrees;
    }
}
