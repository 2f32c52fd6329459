/*
 * Checks the garage's wording and riding rule by calling the static methods of OstrandGarageOffer
 * with case tables, without building a screen.
 */
namespace Ostrand.Tests.ui.screens.garage;

/// <summary>The garage's words for a tier, from case tables.</summary>
public sealed class GarageOfferTests
{
    /// <summary>
    /// The cases are the edges: a first level, a last level whose next tier opens the following
    /// class (4 leads to 50cc Lv.1), and the top tier, which has no next and shows MAX instead of a
    /// need of two.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "기본형  ·  1대 보유", "1 / 2대  ·  다음은 자전거 Lv.2", "1 / 2대 → 다음은 자전거 Lv.2", "1 / 2")]
    [InlineData(4, 0, "레전드  ·  0대 보유", "0 / 2대  ·  다음은 50cc Lv.1", "0 / 2대 → 다음은 50cc Lv.1", "0 / 2")]
    [InlineData(GarageProgress.TopTier, 7, "레전드  ·  7대 보유", "2000cc Lv.5 · 최종 등급", "최고 등급", "7 / MAX")]
    public void A_tier_words_its_count_its_hint_and_its_card(int tier, int owned, string count, string hint, string fitHint, string card)
        => Assert.Equal((count, hint, fitHint, card),
            (OstrandGarageOffer.Count(tier, owned), OstrandGarageOffer.Hint(tier, owned), OstrandGarageOffer.FitHint(tier, owned), OstrandGarageOffer.CardCount(tier, owned)));

    /// <summary>
    /// Riding is offered only with at least one owned and not while that tier is ridden, when the
    /// text changes as well.
    /// </summary>
    [Theory]
    [InlineData(0, false, "이 탈것 탑승", false)]
    [InlineData(2, false, "이 탈것 탑승", true)]
    [InlineData(1, true, "탑승 중", false)]
    public void Only_an_owned_tier_not_ridden_already_can_be_ridden(int owned, bool riding, string text, bool enabled)
        => Assert.Equal((text, enabled), OstrandGarageOffer.Ride(owned, riding));

    [Fact]
    public void A_record_whose_counts_are_not_one_per_tier_owns_nothing()
    {
        var progress = new GarageProgress();
        progress.counts[3] = 2;
        Assert.Equal(2, OstrandGarageOffer.Owned(progress, 3));
        progress.counts = new int[5];
        Assert.Equal(0, OstrandGarageOffer.Owned(progress, 3));
    }

    [Theory]
    [InlineData(0, "기본속도 +0% · 일반전 보상 ×1 · 부스터 회복 +0%")]
    public void The_riding_numbers_read_in_the_invariant_culture(int tier, string line)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, so a number formatted in the current culture
            // would give itself away.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(line, OstrandGarageOffer.StatsLine(tier));
            Assert.DoesNotContain(",", OstrandGarageOffer.StatsLine(GarageProgress.TopTier), StringComparison.Ordinal);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
