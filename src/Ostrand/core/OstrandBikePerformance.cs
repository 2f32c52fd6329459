using System.Numerics;

namespace Ostrand;

/// <summary>What a vehicle tier adds: base speed, boost recharge and the quick-round coin bonus.</summary>
public static class OstrandBikePerformance
{
    public const int MaxTier = GarageProgress.TopTier;

    static int Clamp(int tier) => Math.Clamp(tier, 0, MaxTier);

    public static int BaseSpeedPercent(int tier) => (Clamp(tier) + 3) / 4;

    public static float BaseSpeedMultiplier(int tier) => 1f + BaseSpeedPercent(tier) * 0.01f;

    public static int BoostRechargePercent(int tier) => (Clamp(tier) + 1) / 4;

    public static float BoostRechargeMultiplier(int tier) => 1f + BoostRechargePercent(tier) * 0.01f;

    public static int RewardSteps(int tier)
    {
        int t = Clamp(tier);
        return 2 * (t / 4) + (t % 4 >= 2 ? 1 : 0);
    }

    /// <summary>1.02 raised to the reward steps; for display only, the coins use <see cref="RewardBonusUnits"/>.</summary>
    public static double RewardMultiplier(int tier) => Math.Pow(1.02, RewardSteps(tier));

    /// <summary>
    /// The tier's bonus on an earned amount of micro-coin units: floor(earned x 102^s / 100^s) - earned,
    /// exact and truncated; 0 for an amount that is not positive.
    /// </summary>
    public static BigInteger RewardBonusUnits(BigInteger earned, int tier)
    {
        int steps = RewardSteps(tier);
        if (earned.Sign <= 0 || steps == 0) return BigInteger.Zero;
        return earned * BigInteger.Pow(102, steps) / BigInteger.Pow(100, steps) - earned;
    }
}
