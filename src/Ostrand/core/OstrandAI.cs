using System.Numerics;

namespace Ostrand;

/// <summary>Steering of computer riders.</summary>
public static class OstrandAI
{
    /// <summary>The ground direction a computer rider wants to ride in this step.</summary>
    public static Vector2 Direction(OstrandGame game, OstrandRider rider, float dt)
    {
        // Follow the loop route from home: head for the current route point, then the next.
        var route = rider.Route;
        if (route == null || route.Length == 0) return new Vector2(MathF.Cos(rider.Angle), MathF.Sin(rider.Angle));
        var target = route[rider.Target % route.Length];
        if (Vector2.DistanceSquared(rider.Position, target) < 1.5f * 1.5f)
        {
            rider.Target = (rider.Target + 1) % route.Length;
            target = route[rider.Target];
        }
        var to = target - rider.Position;
        return to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) : new Vector2(MathF.Cos(rider.Angle), MathF.Sin(rider.Angle));
    }
}
