namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>Ends a running round as left by the player.</summary>
    public void FinishLeavingRound() { }

    /// <summary>Tries again to save rewards that are still pending.</summary>
    public void RetryPendingRewards() { }
}
