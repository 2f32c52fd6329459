using System.Numerics;

namespace Ostrand;

/// <summary>
/// Steering of the seven computer riders of a quick round. Pure rules: everything remembered
/// between calls lives in the rider's record (<c>AiMode</c>, <c>AiClock</c>, <c>AiTarget</c>,
/// <c>Route</c>, <c>Target</c>). Modes: 0 follow the loop route, 1 retreat into own land,
/// 2 hunt a rival's open trail, 3 fetch a treasure.
/// </summary>
public static class OstrandAI
{
    public const int RouteMode = 0, RetreatMode = 1, HuntMode = 2, TreasureMode = 3;

    /// <summary>The difficulty table, indexed by the play setting (0 easy, 1 normal, 2 hard).</summary>
    public static readonly float[] GracePeriod = [18f, 12f, 6f];
    public static readonly float[] DecisionInterval = [0.65f, 0.42f, 0.25f];
    public static readonly int[] LongestTrail = [180, 240, 300];
    public static readonly float[] HuntReach = [5f, 7f, 10f];
    public static readonly float[] DangerDistance = [6f, 5f, 4f];
    public static readonly float[] TreasureReach = [8f, 11f, 14f];

    const float RouteReached = 1.4f;
    const int RouteAdvancesPerCall = 8;
    const float PreTestSlack = 0.0001f;

    /// <summary>Sixteen unit directions, east first and then counter-clockwise.</summary>
    static readonly Vector2[] RetreatDirections = BuildDirections();

    static Vector2[] BuildDirections()
    {
        var table = new Vector2[16];
        for (int i = 0; i < table.Length; i++)
            table[i] = new Vector2((float)Math.Cos(i * Math.PI / 8), (float)Math.Sin(i * Math.PI / 8));
        return table;
    }

    /// <summary>Ramp from 0 at the end of the grace period to 1 a minute later.</summary>
    public static float Ramp(float elapsed, float grace) => Math.Clamp((elapsed - grace) / 60f, 0f, 1f);

    /// <summary>The seconds until a rider's next decision.</summary>
    public static float NextInterval(int difficulty, float ramp, int id) =>
        DecisionInterval[difficulty] * (1.15f - 0.15f * ramp) * (1f + 0.025f * (id - 2));

    /// <summary>The unit direction the rider wants to ride in; zero when its target is exactly at its position.</summary>
    public static Vector2 Direction(OstrandGame game, OstrandRider rider, float dt)
    {
        rider.AiClock -= dt;
        if (rider.AiClock <= 0f) Decide(game, rider, OstrandPlaySettings.Difficulty);

        Vector2 target;
        if (rider.AiMode is RetreatMode or HuntMode or TreasureMode) target = rider.AiTarget;
        else target = RoutePoint(rider);

        var to = target - rider.Position;
        return to == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(to);
    }

    static Vector2 RoutePoint(OstrandRider rider)
    {
        var route = rider.Route;
        if (route == null || route.Length == 0) return rider.Home;
        if ((uint)rider.Target >= (uint)route.Length) rider.Target = 0;
        var point = route[rider.Target];
        for (int i = 0; i < RouteAdvancesPerCall && Vector2.DistanceSquared(rider.Position, point) < RouteReached * RouteReached; i++)
        {
            rider.Target = (rider.Target + 1) % route.Length;
            point = route[rider.Target];
        }
        return point;
    }

    /// <summary>A fresh decision among the four modes.</summary>
    internal static void Decide(OstrandGame game, OstrandRider rider, int difficulty)
    {
        difficulty = Math.Clamp(difficulty, 0, 2);
        float elapsed = game.Elapsed;
        float grace = GracePeriod[difficulty];
        float ramp = Ramp(elapsed, grace);
        rider.AiClock = NextInterval(difficulty, ramp, rider.Id);
        rider.AiMode = RouteMode;

        float reach = HuntReach[difficulty] + 2f * ramp;
        float danger = DangerDistance[difficulty];
        int longest = LongestTrail[difficulty];
        bool hasTrail = rider.Trail.Count > 0;
        bool mayHunt = elapsed >= grace;

        var own = rider.TrailPoints;
        var position = rider.Position;
        bool retreat = hasTrail && own.Count > longest;
        bool hunted = false;
        var huntPoint = Vector2.Zero;

        if (!retreat && (hasTrail || mayHunt))
        {
            int ownStep = Math.Max(1, own.Count / 80);
            foreach (var other in game.Riders)
            {
                if (other == rider || !other.Alive) continue;
                if (hasTrail && Near(own, ownStep, other.Position, danger))
                {
                    retreat = true;
                    break;
                }
                if (!mayHunt) continue;
                var theirs = other.TrailPoints;
                int step = Math.Max(1, theirs.Count / 100);
                for (int i = 0; i < theirs.Count; i += step)
                {
                    var p = theirs[i];
                    float limit = reach + PreTestSlack;
                    if (MathF.Abs(p.X - position.X) > limit || MathF.Abs(p.Y - position.Y) > limit) continue;
                    float d = Vector2.Distance(p, position);
                    if (d < reach)
                    {
                        reach = d;
                        huntPoint = p;
                        hunted = true;
                    }
                }
            }
        }

        if (retreat)
        {
            rider.AiMode = RetreatMode;
            rider.AiTarget = SafePoint(game, rider);
            return;
        }

        var pickups = game.Pickups;
        if (!game.OnlineSelected && pickups != null && !pickups.IsDestroyed
            && pickups.TryTreasureTarget(rider, TreasureReach[difficulty], out var treasure))
        {
            if (!hunted || Vector2.Distance(treasure, position) < reach)
            {
                rider.AiMode = TreasureMode;
                rider.AiTarget = treasure;
            }
            else
            {
                rider.AiMode = HuntMode;
                rider.AiTarget = huntPoint;
            }
            return;
        }

        if (hunted)
        {
            rider.AiMode = HuntMode;
            rider.AiTarget = huntPoint;
        }
    }

    /// <summary>Whether a sample of the trail lies strictly within <paramref name="distance"/> of the point.</summary>
    static bool Near(List<Vector2> trail, int step, Vector2 point, float distance)
    {
        float limit = distance + PreTestSlack;
        for (int i = 0; i < trail.Count; i += step)
        {
            var p = trail[i];
            if (MathF.Abs(p.X - point.X) > limit || MathF.Abs(p.Y - point.Y) > limit) continue;
            if (Vector2.Distance(p, point) < distance) return true;
        }
        return false;
    }

    /// <summary>
    /// A point of the rider's own land near it: rings of 0.5 to 34.8 units in steps of 0.7, sixteen
    /// directions each, nearest ring and lowest direction first; the rider's home when none is found.
    /// </summary>
    public static Vector2 SafePoint(OstrandGame game, OstrandRider rider)
    {
        var board = game.Board;
        if (board == null) return rider.Home;
        for (int ring = 0; ring < 50; ring++)
        {
            float radius = 0.5f + 0.7f * ring;
            foreach (var direction in RetreatDirections)
            {
                var candidate = rider.Position + direction * radius;
                if (candidate.X <= 1f || candidate.X >= 139f || candidate.Y <= 1f || candidate.Y >= 99f) continue;
                if (board.Owner[board.Cell(candidate)] == rider.Id) return candidate;
            }
        }
        return rider.Home;
    }
}
