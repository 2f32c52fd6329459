namespace Ostrand;

/// <summary>
/// One rider's boost: a strong launch at the start of each press, a milder push while held,
/// drained energy that refills over time, and a lock after running dry until 20 energy.
/// </summary>
public struct OstrandBoostMotion
{
    public const float LaunchSeconds = 0.7f;
    public const float LaunchExtra = 0.4f;
    public const float HoldExtra = 0.16f;
    public const float DrainPerSecond = 27f;
    public const float RestartEnergy = 20f;
    public const float RechargePerSecond = 15f;
    public const float MaximumEnergy = 100f;

    // Single-precision differences, as the factor is averaged in floats.
    const float LaunchGain = 1.4f - 1f;
    const float HoldGain = 1.16f - 1f;

    /// <summary>The boost input was held at the last update; a launch starts only on a change from released to held.</summary>
    public bool pressed;
    /// <summary>Launch time left of the current press, in seconds.</summary>
    public float launchRemaining;
    /// <summary>The boost acts now.</summary>
    public bool Active;

    public readonly bool Launching => Active && launchRemaining > 0f;

    /// <summary>The average speed factor of a step of which <paramref name="engaged"/> seconds are boosted; uses up launch time.</summary>
    public float Advance(float dt, float engaged)
    {
        if (dt <= 0f) return Active && launchRemaining > 0f ? 1.4f : 1.16f;
        float launchPart = Math.Min(engaged, launchRemaining);
        launchRemaining = Math.Max(launchRemaining - launchPart, 0f);
        return 1f + (launchPart * LaunchGain + (engaged - launchPart) * HoldGain) / dt;
    }

    /// <summary>Advances the boost one simulation step and returns the step's speed factor (1 when not boosting).</summary>
    public float Step(bool requested, ref float energy, ref bool recharging, float dt, int tier)
    {
        if (energy <= 0f) recharging = true;
        bool boosting = false;
        if (recharging)
        {
            if (energy >= RestartEnergy) { recharging = false; boosting = true; }
            else Active = false;
        }
        else boosting = true;

        if (boosting)
        {
            Active = energy > 0f && requested;
            if (Active)
            {
                if (!pressed) launchRemaining = LaunchSeconds;
                pressed = requested;
                float factor = Advance(dt, Math.Min(dt, energy / DrainPerSecond));
                energy = Math.Max(energy - dt * DrainPerSecond, 0f);
                if (energy <= 0f)
                {
                    recharging = true;
                    Active = false;
                    pressed = requested;
                    launchRemaining = 0f;
                }
                return factor;
            }
        }

        pressed = requested;
        launchRemaining = 0f;
        energy = Math.Min(energy + RechargePerSecond * OstrandBikePerformance.BoostRechargeMultiplier(tier) * dt, MaximumEnergy);
        if (recharging && energy >= RestartEnergy) recharging = false;
        return 1f;
    }

    /// <summary>Applies a boost input at once; true when it began a new launch.</summary>
    public bool SetIntent(bool requested, bool available)
    {
        Active = requested && available;
        if (Active)
        {
            bool launch = !pressed;
            if (launch) launchRemaining = LaunchSeconds;
            pressed = requested;
            return launch;
        }
        pressed = requested;
        launchRemaining = 0f;
        return false;
    }

    /// <summary>The prediction's speed factor for one step.</summary>
    public float Predict(float dt) => Active ? Advance(dt, dt) : 1f;
}
