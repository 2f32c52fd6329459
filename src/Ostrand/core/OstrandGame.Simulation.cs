namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>Advances the round by <paramref name="seconds"/> in fixed steps, at most <paramref name="maxSteps"/>.</summary>
    public void AdvanceSimulation(float seconds, int maxSteps)
    {
        if (State != OstrandState.Playing) { simulationDebt = 0f; return; }
    }
}
