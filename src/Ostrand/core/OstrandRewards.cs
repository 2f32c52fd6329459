namespace Ostrand;

/// <summary>The round's score and reward formulas; pure, shared by the client and the room server.</summary>
public static class OstrandRewards
{
    /// <summary>Seconds within which trail cuts chain.</summary>
    public const float MultiKillWindow = OstrandTrailCutRewards.MultiKillWindow;
    public const int QuickCoinsPerPoint = 10;
    public const int CoinsPerTerritoryTake = 50;
    public const int VehicleRewardTickets = 1000;
    public const int AreaPointsPerPercent = 100;
    public const int MaxRewardedExpansionPercent = 10;
    public const int MaxExpansionCoinsPerMatch = 100;

    /// <summary>100 points per percent of the board gained, in single precision with a small epsilon.</summary>
    public static int AreaScore(float start, float best)
    {
        float gained = MathF.Max(best - start, 0f);
        return (int)MathF.Floor(gained * AreaPointsPerPercent + 0.0001f);
    }

    public static int RoundScore(float start, float best, int kills, int items) =>
        Math.Max(items, 0) + Math.Max(kills, 0) * 150 + AreaScore(start, best);

    /// <summary>10 coins per whole percent gained, at most 100.</summary>
    public static int TerritoryExpansionCoins(int areaScore) =>
        Math.Clamp(areaScore / AreaPointsPerPercent, 0, MaxRewardedExpansionPercent) * 10;

    public static long TerritoryTakeCoins(int takes) => (long)takes * CoinsPerTerritoryTake;

    public static long TrailCutCoins(long comboPoints) => comboPoints * QuickCoinsPerPoint;

    /// <summary>The vehicle class a ticket 0..999 wins, or -1 for none.</summary>
    public static int VehicleRewardClass(int ticket) => ticket switch
    {
        < 0 => -1,
        < 50 => 0,
        < 80 => 1,
        < 90 => 2,
        < 95 => 4,
        95 => 6,
        _ => -1,
    };
}
