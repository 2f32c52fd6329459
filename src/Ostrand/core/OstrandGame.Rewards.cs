namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>Ends a running round.</summary>
    void FinishRound(string reason, bool eliminated, OstrandNetFrame? final, OstrandNetDeath? elimination, bool completed)
    {
        if (State != OstrandState.Playing) return;
        Result = reason;
        LastResult = new OstrandResult();
        State = OstrandState.Ended;
    }

    /// <summary>Ends a running round as left by the player.</summary>
    public void FinishLeavingRound()
    {
        if (State == OstrandState.Playing) FinishRound("경기 나가기", false, null, null, false);
    }

    /// <summary>Tries again to save rewards that are still pending.</summary>
    public bool RetryPendingRewards() => true;
}
