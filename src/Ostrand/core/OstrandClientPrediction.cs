using System.Numerics;

namespace Ostrand;

/// <summary>
/// Moves the local rider between room state frames with the server's motion model, steps and
/// legs (those of the contact solver), but without contacts, trails or captures. Stateless; updates the rider it is given.
/// </summary>
public static class OstrandClientPrediction
{
    /// <summary>The server's fixed step.</summary>
    public const float StepSeconds = OstrandContactSolver.StepSeconds;
    /// <summary>The server's longest sub-step in units.</summary>
    public const float SubStepDistance = OstrandContactSolver.MaximumLeg;
    /// <summary>At most this much time is predicted per call.</summary>
    public const float MaxPredictSeconds = 0.5f;

    /// <summary>
    /// Advances the rider's position, heading and turn velocity by delta seconds and sets its lean.
    /// speedPerStep gives the speed for a step of the given duration (the tier speed when none).
    /// </summary>
    public static void Move(OstrandRider rider, Vector2 steering, float delta, Func<float, float>? speedPerStep, bool softTurn)
    {
        float scale = OstrandMotion.DirectionalTurnScale(steering, softTurn);
        MoveCore(rider, steering, OstrandMotion.SpeedForTier(rider.VehicleTier), delta, speedPerStep, scale);
    }

    internal static void MoveCore(OstrandRider rider, Vector2 steering, float baseSpeed, float delta, Func<float, float>? speedPerStep, float turnScale)
    {
        float factor = 1f;
        if (delta > 0.000001f)
        {
            float remaining = MathF.Min(delta, MaxPredictSeconds);
            float speed = 0f;
            bool stepped = false;
            while (remaining > 0.000001f)
            {
                float desired = steering.LengthSquared() > 0.02f ? MathF.Atan2(steering.Y, steering.X) : rider.Angle;
                float step = MathF.Min(remaining, StepSeconds);
                speed = speedPerStep != null ? speedPerStep(step) : baseSpeed;
                speed *= OstrandMotion.EdgeMultiplier(rider.Position, new Vector2(MathF.Cos(desired), MathF.Sin(desired)));
                remaining -= step;
                int subSteps = OstrandContactSolver.LegCount(speed, step);
                float subStep = step / subSteps;
                for (int i = 0; i < subSteps; i++) OstrandMotion.AdvanceRider(rider, desired, speed, subStep, turnScale);
                stepped = true;
            }
            if (stepped) factor = speed / OstrandMotion.Speed;
        }
        rider.Lean = OstrandMotion.LeanFor(rider.TurnVelocity / MathF.Max(factor, 0.1f));
    }
}
