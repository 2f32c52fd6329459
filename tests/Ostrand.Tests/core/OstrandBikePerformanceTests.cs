/*
 * Pins what OstrandBikePerformance derives from a vehicle tier: speed and boost recharge
 * percentages, reward steps, and the bonus paid on top of earned units. One theory runs tiers from
 * below the range to above it, the other checks the bonus in BigInteger.
 */
using System.Globalization;
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandBikePerformanceTests
{
    /// <summary>
    /// The rows fit tier / 4 rounded up for speed, (tier + 1) / 4 and tier / 2 rounded down for
    /// recharge and steps: 45 gives 12, 11 and 22. A tier below 0 counts as 0, and 500 gives the
    /// same as 94.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1.0)]
    [InlineData(1, 1, 0, 0, 1.0)]
    [InlineData(2, 1, 0, 1, 1.02)]
    [InlineData(3, 1, 1, 1, 1.02)]
    [InlineData(4, 1, 1, 2, 1.0404)]
    [InlineData(5, 2, 1, 2, 1.0404)]
    [InlineData(45, 12, 11, 22, 1.54598)]
    [InlineData(94, 24, 23, 47, 2.536344)]
    [InlineData(-7, 0, 0, 0, 1.0)]
    [InlineData(500, 24, 23, 47, 2.536344)]
    public void Tier_advantages(int tier, int speed, int recharge, int steps, double reward)
    {
        Assert.Equal(speed, OstrandBikePerformance.BaseSpeedPercent(tier));
        Assert.Equal(1f + speed * 0.01f, OstrandBikePerformance.BaseSpeedMultiplier(tier));
        Assert.Equal(recharge, OstrandBikePerformance.BoostRechargePercent(tier));
        Assert.Equal(1f + recharge * 0.01f, OstrandBikePerformance.BoostRechargeMultiplier(tier));
        Assert.Equal(steps, OstrandBikePerformance.RewardSteps(tier));
        // Each step multiplies by 1.02, so the rows hold rounded powers and are compared to five
        // places.
        Assert.Equal(reward, OstrandBikePerformance.RewardMultiplier(tier), 5);
    }

    /// <summary>
    /// The bonus is the multiplied total cut to whole units, less what was earned. The 30-digit row
    /// would lose digits in a double.
    /// </summary>
    [Theory]
    [InlineData("1000000", 2, "20000")]
    [InlineData("1000000", 1, "0")]
    [InlineData("1000000", 0, "0")]
    [InlineData("1", 94, "1")]
    [InlineData("0", 94, "0")]
    [InlineData("-1000000", 94, "0")]
    [InlineData("1000000", 3, "20000")]
    [InlineData("1000000", 4, "40400")]
    [InlineData("99", 2, "1")] // 100.98 truncates to 100
    [InlineData("123456789012345678901234567890", 94, "189672037205978578100779905959")]
    public void Reward_bonus_is_exact_and_truncated(string earned, int tier, string bonus)
    {
        Assert.Equal(BigInteger.Parse(bonus, CultureInfo.InvariantCulture), OstrandBikePerformance.RewardBonusUnits(BigInteger.Parse(earned, CultureInfo.InvariantCulture), tier));
    }
}
