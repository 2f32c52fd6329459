/*
 * Checks the rules that pick the workshop's single next action for a selected tier and word it for
 * the player. Next chooses the action from the progress, the tier and a pending exchange; Describe
 * turns that action into a caption, a status line and a guide. FindPair looks for the pair to
 * merge next, and PairGuide may replace the guide to point at it. AppendStatus writes the header
 * line. Progress objects come from the Garage helper, which the screen tests use too.
 */
using System.Numerics;
using System.Text;

namespace Ostrand.Tests.ui.screens.workshop;

/// <summary>The workshop's offer from the progress and the selection alone, case by case, with no window and no client.</summary>
public sealed class WorkshopOfferTests
{
    /// <summary>A progress whose board is written as a row of tiers ("3 3 . ..."), owning what the board shows plus what is stored.</summary>
    internal static GarageProgress Garage(string board, double coins = 0, Action<GarageProgress>? change = null, params (int Tier, int Count)[] stored)
    {
        // The fields are set by hand in a fixed order: counts from the board, then the stored
        // extras, then the ridden tier and the coins. The warehouse has no list of its own here;
        // what is stored is the surplus of counts over the board.
        var p = new GarageProgress();
        var slots = board.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s == "." ? -1 : int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(OstrandWorkshop.Slots, slots.Length);
        Array.Fill(p.counts, 0);
        foreach (var t in slots) if (t >= 0) p.counts[t]++;
        foreach (var (tier, count) in stored) p.counts[tier] += count;
        p.workshopVersion = 1;
        p.workshopSlots = slots;
        // The lowest owned tier is ridden by default, and -1 when nothing is owned.
        p.equipped = Array.FindIndex(p.counts, c => c > 0);
        // Coins are rounded to tenths before they become an exact integer, so 99.8 is 998 × Scale
        // / 10 and no binary fraction gets into the balance.
        p.SetExactCoins(new BigInteger(Math.Round(coins * 10)) * OstrandCoins.Scale / 10);
        // Runs last, so a case can override anything set above, such as a count at its limit or
        // the ridden tier.
        change?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Twelve different tiers with one vehicle each: no free slot and no pair, so a purchase has to
    /// go to the warehouse.
    /// </summary>
    const string FullBoard = "0 1 2 3 4 5 6 7 8 9 10 11";

    /// <summary>
    /// The order of the checks shows in rows that meet several conditions: a pending exchange wins
    /// over a ready pair, and a full next tier wins over buying. A shortage is rounded up to whole
    /// coins, so 99.8 against a price of 100 reads as 1 coin short. Queued rewards count toward the
    /// limit: one owned plus MaxCount - 1 queued is full.
    /// </summary>
    public static TheoryData<string, Func<GarageProgress>, int, bool, WorkshopAction, string, string> Offers => new()
    {
        // case, progress, selected tier, exchange pending, action, caption, status line
        { "a pair on the board", () => Garage("3 3 . . . . . . . . . ."), 3, false, WorkshopAction.Merge, "두 대 합성", "두 대가 준비됐어요." },
        { "the second one stored", () => Garage("3 0 1 2 4 5 6 7 8 9 10 11", stored: (3, 1)), 3, false, WorkshopAction.TakeFromWarehouse, "창고 꺼내기", "같은 등급의 라이더가 창고에 있어요." },
        { "coins and a free slot", () => Garage("0 . . . . . . . . . . .", 1000), 0, false, WorkshopAction.Buy, "두 대 합성", "한 대 100코인 · 보관함에 입고" },
        { "coins and a full board", () => Garage(FullBoard, 10_000), 5, false, WorkshopAction.Buy, "두 대 합성", "한 대 3,200코인 · 창고로 입고" },
        { "0.2 coins short", () => Garage("0 . . . . . . . . . . .", 99.8), 0, false, WorkshopAction.EarnCoins, "두 대 합성", "한 대 100코인 · 1코인 부족" },
        { "no coins at all", () => Garage("0 . . . . . . . . . . ."), 1, false, WorkshopAction.ShowUnlocked, "해금 등급 보기", "이전 등급 두 대를 합쳐 해금하세요." },
        { "a tier not yet unlocked", () => Garage("0 . . . . . . . . . . ."), 3, false, WorkshopAction.ShowUnlocked, "해금 등급 보기", "이전 등급 두 대를 합쳐 해금하세요." },
        { "the next tier full", () => Garage("3 . . . . . . . . . . .", change: p => p.counts[4] = GarageProgress.MaxCount), 3, false, WorkshopAction.ShowNext, "다음 등급 보기", "완성될 라이더의 보유 한도에 도달했어요." },
        { "the top tier owned", () => Garage("0 94 . . . . . . . . . .", change: p => p.equipped = 0), 94, false, WorkshopAction.Equip, "이 라이더 탑승", "경기에 함께할 라이더를 선택하세요." },
        { "the top tier ridden", () => Garage("0 94 . . . . . . . . . .", change: p => p.equipped = 94), 94, false, WorkshopAction.ReturnToGarage, "차고로", "현재 이 라이더에 탑승하고 있어요." },
        { "this tier full with rewards queued", () => Garage("0 . . . . . . . . . . .", change: p =>
            {
                p.pendingRewardVehicles = new int[GarageProgress.TierCount];
                p.pendingRewardVehicles[0] = GarageProgress.MaxCount - 1;
            }), 0, false, WorkshopAction.AtLimit, "보유 한도", "이 등급의 라이더를 더 받을 수 없어요." },
        { "an exchange pending over a ready pair", () => Garage("3 3 . . . . . . . . . ."), 3, true, WorkshopAction.CancelExchange, "교체 취소", "창고로 보낼 보관함의 라이더를 누르세요." },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_offer_gives_one_action_with_its_caption_and_status(string situation, Func<GarageProgress> progress, int tier, bool exchanging,
        WorkshopAction action, string caption, string status)
    {
        var p = progress();
        // The action from Next goes straight into Describe, so a wrong choice fails here under the
        // case's name before any text is compared.
        var a = WorkshopOffer.Next(p, tier, exchanging);
        Assert.True(action == a, situation + ": " + a);
        var sb = new StringBuilder();
        new WorkshopOffer().Describe(p, tier, a, sb, out var shownCaption, out var guide);
        Assert.Equal(caption, shownCaption);
        Assert.Equal(status, sb.ToString());
        // The guide's wording is left open in the table; it only has to be present for the action.
        Assert.False(string.IsNullOrEmpty(guide), situation);
    }

    [Fact]
    public void The_guide_names_the_coins_still_missing_and_an_unchanged_shortage_makes_no_new_text()
    {
        var p = Garage("0 . . . . . . . . . . .", 40.5);
        var offer = new WorkshopOffer();
        // With 40.5 coins and a price of 100, 59.5 are missing, shown as 60.
        offer.Describe(p, 0, WorkshopAction.EarnCoins, new StringBuilder(), out _, out var guide);
        Assert.Equal("경기에서 60코인을 더 모으세요.", guide);
        offer.Describe(p, 0, WorkshopAction.EarnCoins, new StringBuilder(), out _, out var again);
        // Reference equality, not equal text: the offer keeps the last guide and hands it out
        // again while the amount is the same. This needs one offer object across the calls.
        Assert.Same(guide, again);

        // Ten more coins make 50.5, leaving 49.5 missing, which rounds up to 50 and needs a new
        // text.
        p.SetExactCoins(p.ExactCoins + OstrandCoins.Scale * 10);
        offer.Describe(p, 0, WorkshopAction.EarnCoins, new StringBuilder(), out _, out var less);
        Assert.Equal("경기에서 50코인을 더 모으세요.", less);
    }

    /// <summary>
    /// A pair on the board goes before one that needs the warehouse, and within each group the
    /// selected tier goes before the highest. In the last row tier 2 cannot merge because tier 3 is
    /// at its limit, but those tier 3 vehicles are themselves a pair, so the search ends at 3.
    /// </summary>
    public static TheoryData<string, Func<GarageProgress>, int, int> Pairs => new()
    {
        // case, progress, selected tier, pair found
        { "the selected tier's pair on the board", () => Garage("2 2 5 5 . . . . . . . ."), 2, 2 },
        { "else the highest ready pair on the board", () => Garage("2 2 5 5 . . . . . . . ."), 7, 5 },
        { "else the selected tier with its second stored", () => Garage("4 . . . . . . . . . . .", stored: [(4, 1), (1, 2)]), 4, 4 },
        { "else the highest pair anywhere up to the unlocked tier", () => Garage("4 . . . . . . . . . . .", stored: [(1, 2), (3, 2)]), 0, 3 },
        { "none at all", () => Garage("0 1 2 . . . . . . . . ."), 1, -1 },
        { "a pair whose next tier is full is passed over", () => Garage("2 2 . . . . . . . . . .", change: p => p.counts[3] = GarageProgress.MaxCount), 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_pair_to_merge_next_is_found_in_order(string situation, Func<GarageProgress> progress, int tier, int expected)
    {
        Assert.True(expected == WorkshopOffer.FindPair(progress(), tier), situation);
    }

    /// <summary>
    /// Null means that no replacement applies. That is the result for an action other than buying
    /// or earning, for a pair of -1, and for a pair that is the selected tier itself.
    /// </summary>
    public static TheoryData<string, WorkshopAction, int, bool, string?> PairGuides => new()
    {
        // case, action of the selected tier 0, pair found, board view, guide
        { "buying with a ready pair, on the board", WorkshopAction.Buy, 2, true, OstrandWorkshopTexts.GuideQuickPair },
        { "earning with a ready pair, in the preview", WorkshopAction.EarnCoins, 2, false, OstrandWorkshopTexts.GuidePickRecipe },
        { "buying with a pair half in the warehouse, in the preview", WorkshopAction.Buy, 5, false, OstrandWorkshopTexts.GuideTakeOut },
        { "a merge keeps its own guide", WorkshopAction.Merge, 2, true, null },
        { "no pair", WorkshopAction.Buy, -1, true, null },
        { "the pair is the selected tier", WorkshopAction.Buy, 0, false, null },
    };

    [Theory]
    [MemberData(nameof(PairGuides))]
    public void A_pair_elsewhere_replaces_the_guide_only_while_the_tier_can_only_be_bought(string situation, WorkshopAction action, int pair, bool boardView, string? guide)
    {
        // Tier 2 has both vehicles on the board, while tier 5 has one there and one stored. This
        // is what separates the quick-pair and recipe guides from the one about taking a vehicle
        // out.
        var p = Garage("0 2 2 5 . . . . . . . .", stored: (5, 1));
        Assert.True(guide == WorkshopOffer.PairGuide(p, 0, action, pair, boardView), situation);
    }

    /// <summary>
    /// Each row drops the condition that decided an earlier one. An exchange tier of -1 means none
    /// is pending, and the merged flag changes the text only in the preview: with the board shown
    /// it is true and the plain board status still appears.
    /// </summary>
    public static TheoryData<string?, int, bool, bool, string> Statuses => new()
    {
        // live notice, exchange tier, board view, merged, header status
        { "알림", 5, true, true, "알림" },
        { null, 5, true, false, GarageProgress.Names[5] + OstrandWorkshopTexts.ExchangeSuffix },
        { null, -1, true, true, OstrandWorkshopTexts.BoardStatus },
        { null, -1, false, false, OstrandWorkshopTexts.PreviewStatus },
        { null, -1, false, true, OstrandWorkshopTexts.PreviewAfterMerge },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_header_status_puts_a_notice_before_the_exchange_before_the_view(string? notice, int exchange, bool boardView, bool merged, string status)
    {
        Assert.Equal(status, WorkshopOffer.AppendStatus(new StringBuilder(), notice, exchange, boardView, merged).ToString());
    }
}
