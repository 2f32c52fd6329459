using System.Numerics;
using System.Text;

namespace Ostrand;

/// <summary>
/// What the workshop offers, from the progress and the selection alone: the one action for the
/// selected tier, its caption, its guide and its status line, the pair to merge next, and the
/// header's status. No element in it; it keeps only the texts it made last, so an unchanged
/// refresh makes no new string.
/// </summary>
public sealed class WorkshopOffer
{
    static readonly string[] PriceTexts = new string[GarageProgress.TierCount];
    BigInteger missingUnitsShown = BigInteger.MinusOne;
    string missingText = "", guideEarnFor = "", guideEarn = "";

    /// <summary>Two of the tier on the board that may merge now.</summary>
    public static bool HasReadyPair(GarageProgress p, int tier) => p.HasMergePair(tier) && p.OnBoard(tier) >= 2;

    /// <summary>The one action offered for the selected tier; an exchange waiting for its cell offers only its cancelling.</summary>
    public static WorkshopAction Next(GarageProgress p, int tier, bool exchanging)
    {
        int t = tier;
        if (exchanging) return WorkshopAction.CancelExchange;
        if (t > p.RewardTier) return WorkshopAction.ShowUnlocked;
        if (t != GarageProgress.TopTier && !p.CanAddVehicles(t + 1, 1)) return WorkshopAction.ShowNext;
        if (HasReadyPair(p, t)) return WorkshopAction.Merge;
        if (p.InStorage(t) >= 1 && p.OnBoard(t) < (t == GarageProgress.TopTier ? 1 : 2)) return WorkshopAction.TakeFromWarehouse;
        if (t == GarageProgress.TopTier && p.counts[t] >= 1)
            return t == p.equipped ? WorkshopAction.ReturnToGarage : WorkshopAction.Equip;
        if (!p.CanAddVehicles(t, 1)) return WorkshopAction.AtLimit;
        return p.CanBuy(t) ? WorkshopAction.Buy : WorkshopAction.EarnCoins;
    }

    /// <summary>The tier to merge next: the selected one, the highest ready pair on the board, then pairs partly stored; -1 when none.</summary>
    public static int FindPair(GarageProgress p, int tier)
    {
        if (HasReadyPair(p, tier)) return tier;
        int best = -1;
        var slots = p.workshopSlots;
        if (slots != null)
            foreach (var t in slots)
                if (t > best && HasReadyPair(p, t)) best = t;
        if (best >= 0) return best;
        if (p.HasMergePair(tier)) return tier;
        for (int t = p.RewardTier; t >= 0; t--)
            if (p.HasMergePair(t)) return t;
        return -1;
    }

    /// <summary>Each action's caption, guide and status line, by the action's number; the purchase's status and the earning's guide and status are made from the price.</summary>
    static readonly (string Caption, string Guide, string Status)[] Texts =
    {
        (OstrandWorkshopTexts.MergeTwo, "같은 등급 두 대를 합치세요.", "두 대가 준비됐어요."),
        ("창고 꺼내기", "창고에서 같은 등급을 꺼내세요.", "같은 등급의 라이더가 창고에 있어요."),
        ("교체 취소", "창고로 보낼 보관함의 라이더를 누르세요.", "창고로 보낼 보관함의 라이더를 누르세요."),
        (OstrandWorkshopTexts.MergeTwo, "같은 등급 한 대를 구매하세요.", ""),
        (OstrandWorkshopTexts.MergeTwo, "", ""),
        ("해금 등급 보기", "현재 해금한 등급을 보세요.", "이전 등급 두 대를 합쳐 해금하세요."),
        ("다음 등급 보기", "다음 등급의 재료를 확인하세요.", "완성될 라이더의 보유 한도에 도달했어요."),
        ("이 라이더 탑승", "경기에 함께할 라이더를 선택하세요.", "경기에 함께할 라이더를 선택하세요."),
        (OstrandWorkshopTexts.BackToGarage, "최고 등급이에요. 차고로 돌아갈 수 있어요.", "현재 이 라이더에 탑승하고 있어요."),
        ("보유 한도", "이 등급의 라이더를 더 받을 수 없어요.", "이 등급의 라이더를 더 받을 수 없어요."),
    };

    /// <summary>Writes the action's status line into <paramref name="status"/> and gives its caption and guide.</summary>
    public void Describe(GarageProgress p, int tier, WorkshopAction action, StringBuilder status, out string caption, out string guide)
    {
        var row = Texts[Math.Clamp((int)action, 0, Texts.Length - 1)];
        caption = row.Caption;
        guide = row.Guide;
        switch (action)
        {
            case WorkshopAction.Buy:
                status.Append("한 대 ").Append(PriceOf(tier)).Append("코인 · ")
                    .Append(p.InventoryUsed >= OstrandWorkshop.Slots ? "창고로 입고" : "보관함에 입고");
                break;
            case WorkshopAction.EarnCoins:
            {
                var missing = MissingCoins(p, tier);
                guide = GuideEarn(missing);
                status.Append("한 대 ").Append(PriceOf(tier)).Append("코인 · ").Append(missing).Append(" 부족");
                break;
            }
            default:
                status.Append(row.Status);
                break;
        }
    }

    /// <summary>
    /// The guide that points at a pair elsewhere (<paramref name="pairTier"/>) while the selected
    /// tier can only be bought or earned; none when the action's own guide stands.
    /// </summary>
    public static string? PairGuide(GarageProgress p, int tier, WorkshopAction action, int pairTier, bool boardView)
    {
        if (pairTier < 0 || pairTier == tier || action is not (WorkshopAction.Buy or WorkshopAction.EarnCoins)) return null;
        return boardView ? OstrandWorkshopTexts.GuideQuickPair
            : HasReadyPair(p, pairTier) ? OstrandWorkshopTexts.GuidePickRecipe : OstrandWorkshopTexts.GuideTakeOut;
    }

    /// <summary>
    /// The header's status line: a live notice, else the pending exchange, else the board view's
    /// instruction, else the preview's title or, after a merge, its invitation to go on.
    /// </summary>
    public static StringBuilder AppendStatus(StringBuilder sb, string? notice, int exchangeTier, bool boardView, bool merged)
    {
        if (notice != null) return sb.Append(notice);
        if (exchangeTier >= 0) return sb.Append(GarageProgress.Names[exchangeTier]).Append(OstrandWorkshopTexts.ExchangeSuffix);
        if (boardView) return sb.Append(OstrandWorkshopTexts.BoardStatus);
        return sb.Append(merged ? OstrandWorkshopTexts.PreviewAfterMerge : OstrandWorkshopTexts.PreviewStatus);
    }

    static string PriceOf(int tier) => PriceTexts[tier] ??= OstrandWorkshop.PriceText(tier);

    /// <summary>The coins still missing for one vehicle, rounded up to a whole coin, with "코인".</summary>
    string MissingCoins(GarageProgress p, int tier)
    {
        var missing = OstrandWorkshop.PriceUnits(tier) - p.ExactCoins + OstrandCoins.Scale - 1;
        if (missing != missingUnitsShown)
        {
            missingUnitsShown = missing;
            missingText = OstrandWorkshop.WholeCoins(missing) + "코인";
        }
        return missingText;
    }

    string GuideEarn(string missing)
    {
        if (!ReferenceEquals(missing, guideEarnFor))
        {
            guideEarnFor = missing;
            guideEarn = "경기에서 " + missing + "을 더 모으세요.";
        }
        return guideEarn;
    }
}
