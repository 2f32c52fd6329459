namespace Ostrand;

/// <summary>The coin-gain badge that pops up when coins are earned during a ride.</summary>
public sealed class OstrandCoinBadge : OstrandView
{
    public override string SlotName => "coin-feedback";
    /// <summary>Shows an earned amount of coins.</summary>
    public void ShowGain(long coins) { }
}
