namespace Ostrand;

/// <summary>The player's finished round, as the results screen shows it. Fields in the record's order.</summary>
public sealed class OstrandResult
{
    /// <summary>How the round ended.</summary>
    public string Reason = "";
    /// <summary>The player's territory share at the end, in percent of all cells.</summary>
    public float Area;
    /// <summary>The player's best share in the round, in percent.</summary>
    public float BestArea;
    /// <summary>Distance ridden, in world units.</summary>
    public float Distance;
    /// <summary>Round time in seconds.</summary>
    public float Duration;
    /// <summary>The player's place; 0 when the room reported none.</summary>
    public int Rank;
    public int Kills;
    public int TrailCuts;
    public bool Victory;
    /// <summary>Tier of the vehicle won; -1 when none.</summary>
    public int RewardTier = -1;
    /// <summary>Vehicles won, 0 or 1.</summary>
    public int RewardCount;
    /// <summary>The reward lines; rewritten whenever pending rewards are tried again.</summary>
    public string RewardMessage = "";
    /// <summary>All coins of the round.</summary>
    public double CoinReward;
    public double AreaCoins;
    public double BikeBonusCoins;
    public long CashCandyCoins;
    public long TrailCutCoins;
    public long TreasureCoins;
    /// <summary>Coins are paid for this round (online play not selected).</summary>
    public bool CoinRewardsEnabled;
    /// <summary>Times the player took a rival's whole territory.</summary>
    public int TerritoryTakes;
    public int Score;
    public int AreaScore;
    public int KillScore;

    public long TerritoryTakeCoins => OstrandRewards.TerritoryTakeCoins(TerritoryTakes);
}
