/*
 * Holds the workshop's wording as compile-time constants, which WorkshopOffer puts in its static
 * table and status lines and OstrandWorkshopScreen shows as notices. Some entries are whole
 * sentences; others are fragments whose leading or trailing spaces count, because callers join
 * them straight to a tier name. MoveRefusal is the one piece of logic: it turns a refused merge
 * into one of these sentences, or into null for a refusal it has no words for.
 */
namespace Ostrand;

/// <summary>Every Korean text of the workshop, its warehouse, the merge preview and the upgrade-complete layer.</summary>
public static class OstrandWorkshopTexts
{
    public const string Title = "라이더 합성장";
    public const string BoardTitle = "라이더 보관함";
    public const string BackToGarage = "차고로";
    public const string BackToPreview = "합성장으로";
    public const string WalletHint = "보유 코인";
    public const string Equip = "탑승";
    public const string Riding = "탑승 중";
    public const string Warehouse = "창고";
    /// <summary>
    /// WorkshopOffer uses this caption for Buy and EarnCoins as well as Merge, so a new wording
    /// shows for all three; their guide and status lines tell them apart.
    /// </summary>
    public const string MergeTwo = "두 대 합성";
    public const string BuyOne = "한 대 구매";
    public const string EarnCoins = "코인 얻기";
    public const string QuickPair = "짝 찾기";
    public const string PairMark = "짝";

    public const string SaveFailed = "저장하지 못했습니다. 재료와 코인은 소모되지 않았습니다.";
    /// <summary>
    /// AppendStatus puts this right after the tier name, so it opens with the particle and no
    /// space.
    /// </summary>
    public const string ExchangeSuffix = "와 교체할 칸을 선택하세요.";
    public const string BoardStatus = "보관함에서 같은 등급 두 대를 겹치거나 차례로 눌러 합성하세요.";
    public const string PreviewStatus = "합성 미리보기";
    public const string PreviewAfterMerge = "다른 조합을 골라 계속 합성할 수 있어요.";

    public const string BoardChanged = "보관함이 바뀌었어요. 라이더를 다시 선택해 주세요.";
    public const string EmptyCell = "빈칸이에요. 새로 얻은 라이더가 이 보관함에 들어와요.";
    public const string TopTier = "이미 최고 등급입니다. 더 이상 합성할 수 없습니다.";
    public const string NextTierFull = "다음 등급의 보유 한도입니다. 보관 수량을 확인해 주세요.";
    /// <summary>A merge that queued reward vehicles of the next tier leave no room for.</summary>
    public const string PendingRewardsFull = "받을 보상 라이더로 다음 등급의 보유 한도가 찼어요. 보상을 받은 뒤 합성해 주세요.";
    public const string MergeDone = "합성 완료!  ";
    public const string Moved = "캐릭터를 옮겼습니다.";
    public const string Swapped = "두 캐릭터의 위치를 바꿨습니다.";

    public const string BoughtToWarehouse = " 구매 완료 · 창고에 넣었어요.";
    public const string BoughtToBoard = " 구매 완료 · 보관함에 넣었어요.";
    public const string RidingSuffix = " 탑승 중";
    /// <summary>
    /// PairGuide chooses among these three when the pair is of another tier: this one in the board
    /// view, the next when the preview has two ready on the board, the last when the pair is partly
    /// stored.
    /// </summary>
    public const string GuideQuickPair = "‘짝 찾기’로 준비된 재료를 찾으세요.";
    public const string GuidePickRecipe = "아래에서 가능한 조합을 고르세요.";
    public const string GuideTakeOut = "창고에서 재료를 꺼내세요.";

    public const string WarehouseClose = "닫기";
    /// <summary>
    /// The 12 is typed into the text here and in WarehouseHintEmpty, so a change of
    /// OstrandWorkshop.Slots needs both edited.
    /// </summary>
    public const string AllSlotsSame = "보관함 12칸에 이미 같은 등급의 라이더가 있어요.";
    public const string SameTierCell = "같은 등급의 칸이에요. 다른 라이더를 선택하세요.";
    /// <summary>
    /// ExchangeWarehouseRider builds name + this + " · " + other name + ToWarehouse; for an empty
    /// cell the notice stops after this text.
    /// </summary>
    public const string IntoBoard = " 보관함 입고";
    public const string ToWarehouse = " 창고 이동";
    public const string WarehouseHintPick = "보관함으로 가져올 라이더를 선택하세요.";
    public const string WarehouseHintEmpty = "보관함 12칸이 차면 다음 라이더는 창고에 들어와요.";

    public const string PreviewRule = "같은 등급 2대 → 1대";
    public const string MaterialsUsed = "사용한 재료";
    public const string MaterialSelected = "선택한 라이더";
    public const string MaterialsToUse = "사용할 재료";
    public const string NotOwned = "미보유";
    public const string OneNeeded = "1대 필요";
    public const string ResultDone = "합성 완료";
    public const string ResultTop = "최고 등급";
    public const string ResultExpected = "예상 결과";
    public const string RecipesHeading = "가능한 조합";
    public const string InventoryLink = "보관함";
    public const string PreviewMerge = "두 대 합성 · 무료";
    public const string PreviewPrepare = "재료 준비하기";
    public const string RecipesAfterMerge = "보관함에서 라이더를 확인하세요.";
    public const string RecipesNone = "보관함에 같은 등급 두 대가 필요해요.";
    public const string ObtainedToBoard = "획득한 라이더를 보관함에 넣었어요.";

    public const string UpgradeEyebrow = "UPGRADE COMPLETE";
    public const string UpgradeTitle = "새로운 여정이 열렸습니다.";
    public const string UpgradeRide = "새 탈것 타기  →";
    public const string UpgradeBack = "차고로 돌아가기";

    /// <summary>The words for a merge the progress rule refused; none for a refusal the board does not explain.</summary>
    public static string? MoveRefusal(WorkshopMoveRefusal refusal) => refusal switch
    {
        WorkshopMoveRefusal.TopTier => TopTier,
        WorkshopMoveRefusal.NextTierFull => NextTierFull,
        WorkshopMoveRefusal.RewardsPending => PendingRewardsFull,
        _ => null,
    };
}
