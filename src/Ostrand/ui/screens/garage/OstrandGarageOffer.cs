using System.Globalization;

namespace Ostrand;

/// <summary>The garage's words for a tier from the progress alone: the owned count, the riding numbers, the hint and the ride button.</summary>
public static class OstrandGarageOffer
{
    public const string SaveFailed = "탑승 변경을 저장하지 못했습니다. 이전 캐릭터를 유지합니다.";

    /// <summary>How many of the tier the player owns; none for a record whose counts are not one per tier.</summary>
    public static int Owned(GarageProgress progress, int tier) => progress.counts is { Length: GarageProgress.TierCount } counts ? counts[tier] : 0;

    /// <summary>The riding numbers of a tier: speed bonus, reward multiplier (at most four decimals) and boost recharge bonus.</summary>
    public static string StatsLine(int tier) =>
        "기본속도 +" + OstrandBikePerformance.BaseSpeedPercent(tier).ToString(CultureInfo.InvariantCulture)
        + "% · 일반전 보상 ×" + OstrandBikePerformance.RewardMultiplier(tier).ToString("0.####", CultureInfo.InvariantCulture)
        + " · 부스터 회복 +" + OstrandBikePerformance.BoostRechargePercent(tier).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The level's style and the owned count.</summary>
    public static string Count(int tier, int owned)
        => GarageProgress.Styles[GarageProgress.LevelOf(tier) - 1] + "  ·  " + owned.ToString(CultureInfo.InvariantCulture) + "대 보유";

    /// <summary>The refresh's hint: the final tier, or how many of two and what comes next.</summary>
    public static string Hint(int tier, int owned) => tier == GarageProgress.TopTier
        ? "2000cc Lv.5 · 최종 등급"
        : owned.ToString(CultureInfo.InvariantCulture) + " / 2대  ·  다음은 " + GarageProgress.Names[tier + 1];

    /// <summary>The fit layout's shorter hint beside the wallet.</summary>
    public static string FitHint(int tier, int owned) => tier == GarageProgress.TopTier
        ? "최고 등급"
        : owned.ToString(CultureInfo.InvariantCulture) + " / 2대 → 다음은 " + GarageProgress.Names[tier + 1];

    /// <summary>The ride button: it rides an owned tier that is not ridden already.</summary>
    public static (string Text, bool Enabled) Ride(int owned, bool riding) => (riding ? "탑승 중" : "이 탈것 탑승", owned > 0 && !riding);

    /// <summary>A level card's count: of two, or of none for the top tier.</summary>
    public static string CardCount(int tier, int owned)
        => owned.ToString(CultureInfo.InvariantCulture) + " / " + (tier == GarageProgress.TopTier ? "MAX" : "2");

    public static string Wallet(double coins) => "보유 " + OstrandWorkshop.Money(coins) + " 코인";
}
