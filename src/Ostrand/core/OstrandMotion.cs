using System.Numerics;

namespace Ostrand;

/// <summary>
/// The stateless movement model of a rider, shared by the local round, the room server and the
/// client's prediction so that all three agree. Turning is computed in screen headings (the field's
/// y axis shortened by the tilted camera), movement stretches y back onto the ground.
/// </summary>
public static class OstrandMotion
{
    /// <summary>Base speed in units per second; a rider's speed divided by it is its motion factor.</summary>
    public const float Speed = 4.96f;
    public const float NetworkSpeedUnit = 6.2f;
    /// <summary>Maximum turn rate in radians per second at motion factor 1.</summary>
    public const float TurnRate = 18f;
    /// <summary>Turn acceleration in radians per second squared at motion factor 1.</summary>
    public const float AngularAcceleration = 240f;
    /// <summary>On-screen shortening of the field's y axis (cos 25 degrees).</summary>
    public const float ProjectionY = 0.9063078f;
    /// <summary>Turn scale while a human steers with a direction.</summary>
    public const float LocalTouchTurnScale = 0.86f;

    const float SoftRateFactor = 0.62f;
    const float EdgeBand = 2.3f, EdgeParallel = 0.25f, EdgeBoostFactor = 1.15f;
    const float RadToDeg = 180f / MathF.PI, DegToRad = MathF.PI / 180f;

    public static float SpeedForTier(int tier) => Speed * OstrandBikePerformance.BaseSpeedMultiplier(tier);

    public static float DirectionalTurnScale(Vector2 steering, bool supported) =>
        supported && steering.LengthSquared() > 0.02f ? LocalTouchTurnScale : 1f;

    public static float ScreenAngle(float groundHeading) =>
        MathF.Atan2(MathF.Sin(groundHeading) * ProjectionY, MathF.Cos(groundHeading));

    public static float WorldAngle(float screenHeading) =>
        MathF.Atan2(MathF.Sin(screenHeading) / ProjectionY, MathF.Cos(screenHeading));

    public static Vector2 GroundVelocity(float screenHeading, float speed) =>
        new(MathF.Cos(screenHeading) * speed, MathF.Sin(screenHeading) / ProjectionY * speed);

    /// <summary>A screen-space direction as a unit ground direction; a zero vector stays zero.</summary>
    public static Vector2 ScreenToGround(Vector2 direction)
    {
        var ground = new Vector2(direction.X, direction.Y / ProjectionY);
        float length = ground.Length();
        return length > 0f ? ground / length : Vector2.Zero;
    }

    // Sign with sign(0) = +1, as the turn rules need.
    static float SignOrPlus(float value) => value < 0f ? -1f : 1f;

    /// <summary>
    /// Turns a screen heading toward a desired one with bounded angular velocity and acceleration;
    /// returns the turn of this sub-step and updates the angular velocity. Never overshoots.
    /// </summary>
    public static float SmoothTurn(float angle, float desired, ref float velocity, float dt, float factor, float scale)
    {
        float difference = desired - angle;
        float delta = MathF.Atan2(MathF.Sin(difference), MathF.Cos(difference));
        float absDelta = MathF.Abs(delta);
        bool soft = scale == LocalTouchTurnScale;
        float accel = AngularAcceleration * factor * factor * scale;
        float maxRate = TurnRate * factor * scale;
        if (soft) maxRate *= SoftRateFactor;
        float targetRate = SignOrPlus(delta) * MathF.Min(maxRate, MathF.Sqrt(2f * accel * absDelta));

        // Softer start of long directional turns: full acceleration up to 16 degrees left, 0.52 of it from 52.
        if (soft && targetRate * velocity >= 0f && MathF.Abs(velocity) < MathF.Abs(targetRate))
        {
            float g = Math.Clamp((absDelta * RadToDeg - 16f) / 36f, 0f, 1f);
            float h = 3f * g * g - 2f * g * g * g;
            accel *= 0.52f * h + (1f - h);
        }

        float maxChange = accel * dt;
        float change = targetRate - velocity;
        float newVelocity = MathF.Abs(change) <= maxChange ? targetRate : velocity + MathF.Sign(change) * maxChange;
        float turn = (velocity + newVelocity) / 2f * dt;

        if (absDelta < 0.00001f)
        {
            velocity = 0f;
            return 0f;
        }
        if (SignOrPlus(turn) == SignOrPlus(delta) && MathF.Abs(turn) >= absDelta)
        {
            velocity = 0f;
            return delta;
        }
        velocity = newVelocity;
        return turn;
    }

    /// <summary>One movement sub-step: turns, moves along the mid-step heading and keeps the rider off the border.</summary>
    public static void AdvanceRider(OstrandRider rider, float desired, float speed, float dt, float turnScale)
    {
        float a = ScreenAngle(rider.Angle);
        float d = ScreenAngle(desired);
        float velocity = rider.TurnVelocity;
        float turn = SmoothTurn(a, d, ref velocity, dt, speed / Speed, turnScale);
        rider.TurnVelocity = velocity;
        float mid = a + turn / 2f;
        float x = Math.Clamp(rider.Position.X + MathF.Cos(mid) * speed * dt, OstrandField.MotionMinX, OstrandField.MotionMaxX);
        float y = Math.Clamp(rider.Position.Y + MathF.Sin(mid) / ProjectionY * speed * dt, OstrandField.MotionMinY, OstrandField.MotionMaxY);
        rider.Position = new Vector2(x, y);
        rider.Angle = WorldAngle(a + turn);
    }

    /// <summary>Lean of the bike in degrees for a turn rate, at most 60 either way.</summary>
    public static float LeanFor(float rate) => 60f * Math.Clamp(rate / 6f, -1f, 1f);

    /// <summary>1.15 while riding nearly parallel to a nearby field edge, else 1.</summary>
    public static float EdgeMultiplier(Vector2 position, Vector2 direction)
    {
        if ((position.X < EdgeBand || position.X > 140f - EdgeBand) && MathF.Abs(direction.X) < EdgeParallel) return EdgeBoostFactor;
        if ((position.Y < EdgeBand || position.Y > 100f - EdgeBand) && MathF.Abs(direction.Y) < EdgeParallel) return EdgeBoostFactor;
        return 1f;
    }

    /// <summary>The rider's front contact point.</summary>
    public static Vector2 ContactPoint(OstrandRider rider) =>
        rider.Position + OstrandContact.FrontOffset * new Vector2(MathF.Cos(rider.Angle), MathF.Sin(rider.Angle));

    public static float DistanceToSegmentSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 u = b - a;
        float uu = u.LengthSquared();
        float t = uu < 0.000001f ? 0f : Math.Clamp(Vector2.Dot(p - a, u) / uu, 0f, 1f);
        return (p - a - t * u).LengthSquared();
    }

    /// <summary>Exponential approach for presentation: the factor 1 - e^(-dt / seconds) per call.</summary>
    public static float SettleVisual(float current, float target, float dt, float seconds)
    {
        if (dt <= 0f) return current;
        return current + (target - current) * Math.Clamp(1f - MathF.Exp(-dt / MathF.Max(seconds, 0.001f)), 0f, 1f);
    }

    /// <summary>
    /// Direction of a pointer stroke: the last direction until the pointer has moved threshold away
    /// from the anchor, then the direction from the anchor, which moves to the pointer.
    /// </summary>
    public static Vector2 Stroke(ref Vector2 anchor, Vector2 position, Vector2 last, float threshold)
    {
        Vector2 offset = position - anchor;
        float length = offset.Length();
        // A zero stroke (possible only with a threshold of 0) has no direction.
        if (length < threshold || length <= 0f) return last;
        anchor = position;
        return offset / length;
    }

    /// <summary>Turns a steering direction toward a target with a time constant that grows with the turn.</summary>
    public static Vector2 SmoothTouchHeading(Vector2 current, Vector2 target, float dt)
    {
        if (target.LengthSquared() < 0.01f) return Vector2.Zero;
        if (current.LengthSquared() < 0.01f) return Vector2.Normalize(target);
        float currentDeg = MathF.Atan2(current.Y, current.X) * RadToDeg;
        float delta = WrapDegrees(MathF.Atan2(target.Y, target.X) * RadToDeg - currentDeg);
        float absDelta = MathF.Abs(delta);
        float tau = absDelta <= 30f ? 0.036f : absDelta >= 100f ? 0.065f : 0.036f + 0.029f * (absDelta - 30f) / 70f;
        float k = Math.Clamp(1f - MathF.Exp(-MathF.Max(dt, 0f) / tau), 0f, 1f);
        float angle = (currentDeg + delta * k) * DegToRad;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>An angle difference in degrees wrapped to (-180, 180].</summary>
    internal static float WrapDegrees(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
