using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>How close a rival is to cutting the player's open trail.</summary>
public enum OstrandTrailRisk { None = 0, Nearby = 1, Imminent = 2 }

/// <summary>
/// Rates, ten times a second of unscaled time, the most threatening rival to the player's open
/// trail and the point of the trail it threatens. A raised level shows at once; a lowered one
/// waits until a quarter second after the last rise.
/// </summary>
public sealed class OstrandTrailWarning
{
    public const float CheckSeconds = 0.1f;
    public const float ReleaseSeconds = 0.25f;
    public const float NearbyDistance = 5.5f;
    public const float ImminentDistance = 2.8f;
    public const float ImmediateDistance = 1.1f;

    const float NearbySquared = NearbyDistance * NearbyDistance;
    const float ImminentSquared = ImminentDistance * ImminentDistance;
    const float ImmediateSquared = ImmediateDistance * ImmediateDistance;

    internal OstrandRider? player;
    internal int epoch = -1;
    internal float nextCheck;
    internal float holdUntil;
    public OstrandTrailRisk Level;
    public Vector2 Point;

    /// <summary>Back to idle.</summary>
    public void Clear()
    {
        player = null;
        epoch = -1;
        nextCheck = 0f;
        holdUntil = 0f;
        Level = OstrandTrailRisk.None;
        Point = Vector2.Zero;
    }

    /// <summary>Rates the player's trail when it is due; called once per frame.</summary>
    public void Update(OstrandGame game)
    {
        var rider = game.Player;
        if (game.State != OstrandState.Playing || rider == null || !rider.Alive || rider.TrailPoints.Count == 0 || game.Elapsed < rider.ShieldUntil)
        {
            Clear();
            return;
        }
        if (rider != player || rider.TrailEpoch != epoch)
        {
            Level = OstrandTrailRisk.None;
            Point = Vector2.Zero;
            holdUntil = 0f;
            nextCheck = 0f;
            player = rider;
            epoch = rider.TrailEpoch;
        }
        float now = Time.UnscaledTime;
        if (now < nextCheck) return;
        nextCheck = now + CheckSeconds;
        var level = Detect(game, rider, out var point);
        if (level >= Level)
        {
            Level = level;
            Point = point;
            holdUntil = now + ReleaseSeconds;
        }
        else if (now >= holdUntil)
        {
            Level = level;
            Point = point;
        }
    }

    /// <summary>One rating of the owner's trail, ending at its front contact point, against every living, unshielded rival.</summary>
    public static OstrandTrailRisk Detect(OstrandGame game, OstrandRider owner, out Vector2 point)
    {
        var best = OstrandTrailRisk.None;
        float bestDistance = float.PositiveInfinity;
        point = Vector2.Zero;
        var trail = owner.TrailPoints;
        if (trail.Count == 0) return best;
        var head = OstrandMotion.ContactPoint(owner);
        foreach (var rival in game.Riders)
        {
            if (rival == owner || !rival.Alive || game.Elapsed < rival.ShieldUntil) continue;
            var c = OstrandMotion.ContactPoint(rival);
            var v = OstrandMotion.GroundVelocity(OstrandMotion.ScreenAngle(rival.Angle), 1f);
            float vl = v.Length();
            v = vl > 0f ? v / vl : Vector2.Zero;
            for (int i = 0; i < trail.Count; i++)
            {
                var a = trail[i];
                var b = i + 1 < trail.Count ? trail[i + 1] : head;
                var ab = b - a;
                float ll = ab.LengthSquared();
                float t = ll < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(c - a, ab) / ll, 0f, 1f);
                var q = a + ab * t;
                float m = Vector2.DistanceSquared(q, c);
                OstrandTrailRisk level;
                if (m > NearbySquared) continue;
                if (m <= ImmediateSquared) level = OstrandTrailRisk.Imminent;
                else
                {
                    if (Vector2.Dot(v, q - c) <= 0.2f * MathF.Sqrt(m)) continue;
                    level = m <= ImminentSquared ? OstrandTrailRisk.Imminent : OstrandTrailRisk.Nearby;
                }
                if (level > best || (level == best && m < bestDistance))
                {
                    best = level;
                    bestDistance = m;
                    point = q;
                }
            }
        }
        return best;
    }
}
