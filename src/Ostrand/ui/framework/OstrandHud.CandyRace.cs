namespace Ostrand;

/// <summary>The candy look of the race HUD, the leaderboard and the forge.</summary>
public sealed partial class OstrandHud
{
    /// <summary>The candy look of the leaderboard rows.</summary>
    internal void StyleCandyRanks()
    {
    }
}
