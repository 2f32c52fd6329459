namespace Ostrand;

/// <summary>
/// Every Korean text of the game core in one place: notices, round-end reasons, reward lines,
/// pickup guides and the computer riders' names. The texts are the game's own and are used
/// exactly as written here.
/// </summary>
public static class OstrandCoreTexts
{
    // Round end and eliminations.
    public const string TerritoryLostResult = "영토를 모두 빼앗겼습니다.";
    public const string TrailCutResult = "진행선이 끊겼습니다.";
    public const string TookTerritorySuffix = "의 영토를 모두 점령했습니다!";
    public const string CutTrailSuffix = "의 진행선을 끊었습니다!";
    public const string LeaveReason = "경기 나가기";

    // Notices.
    public const string CaptureNotice = "영역 확장";
    public const string GarageInRoundNotice = "차고는 로비에서 이용할 수 있습니다.";
    public const string TreasureNoticePrefix = "보물 획득! +";
    public const string CoinsSuffix = " 코인";
    public const string CashCandyNoticePrefix = "코인 아이템 +";

    // Profile.
    public const string ProfileNameError = "이름을 2~12자로 입력해 주세요. 줄바꿈과 < > 문자는 사용할 수 없습니다.";
    public const string ProfileSaveError = "설정을 저장하지 못했습니다. 다시 시도해 주세요.";

    // The quick-round guard.
    public const string QuickCheckMessage = "게임 서버 연결을 확인하고 있습니다.";
    public const string NeedNetworkNotice = "인터넷 연결이 필요합니다. 연결 후 다시 시도해 주세요.";
    public const string ServerUnavailableNotice = "게임 서버에 연결하지 못했습니다. 잠시 후 다시 시도해 주세요.";
    public const string QuickInterruptedNotice = "연결을 복구하지 못해 경기가 중단됐습니다. 연결 후 다시 시작해 주세요.";

    // Boost pickups.
    public const string DonutGuide = "충전 도너츠  ·  부스터 충전 최대 1초 단축";
    public const string LightningGuide = "번개 부스터  ·  부스터 충전 최대 1초 단축";
    public const string DonutNoticePrefix = "충전 도너츠 · ";
    public const string LightningNoticePrefix = "번개 부스터 · ";
    public const string BoostTaken = "획득";
    public const string BoostAlreadyFull = "부스터가 이미 가득 찼습니다";
    public const string BoostBelowHundredth = "부스터 충전 0.01초 미만 단축";
    public const string BoostShortenedPrefix = "부스터 충전 ";
    public const string BoostShortenedSuffix = "초 단축";

    // Reward lines of the results.
    public const string MatchRewardPrefix = "경기 보상 +";
    public const string AreaRewardPrefix = " 코인\n영토 확장 +";
    public const string TrailCutRewardPrefix = " · 선 끊기 +";
    public const string TerritoryTakesPrefix = " 코인\n상대 영토 완전 점령 ";
    public const string TerritoryTakesCountSuffix = "회 · +";
    public const string BikeBonusPrefix = "\n바이크 추가 보상 +";
    public const string TreasureRewardPrefix = "\n보물 +";
    public const string CashCandyRewardPrefix = "\n기본 코인 +";
    public const string RoomNoCoins = "방 경기 · 코인 보상 없음";
    public const string BikeRewardPrefix = "\n바이크 보상 ";
    public const string BikeRewardSuffix = " 1대";
    public const string RewardSavePending = "\n보상 저장 대기 · 자동으로 다시 시도합니다.";

    // Computer riders.
    public static readonly string[] KoreanRiderNames =
    {
        "새벽두바퀴", "윤슬라이더", "골목한바퀴", "두부단추", "구름탄토끼", "제주물결", "퇴근길소다",
        "가을보리", "바람한스푼", "느린고라니", "달빛차선", "레몬페달", "오후산책", "고등어킥",
    };

    /// <summary>Names by rider id for a round without a name table; entries 0 and 1 are unused.</summary>
    public static readonly string[] DefaultRiderNames = { "", "", "동해 라이더", "분홍 헬멧", "초록 바퀴", "보라 라이더", "노랑 번개", "붉은 질주", "청록 라이더" };
}
