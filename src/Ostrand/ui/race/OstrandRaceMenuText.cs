using System.Globalization;
using System.Text;

namespace Ostrand;

/// <summary>What the race menu and its race notes say, decided from the race's figures alone.</summary>
public static class OstrandRaceMenuText
{
    public const string PausedNote = "주행이 일시 정지됐습니다. 연결 복구까지 {0}초 남았습니다.";
    public const string ShareText = "초대 링크 공유";
    public const string InviteCopiedText = "초대 링크 복사됨";
    public const string RoomCopiedText = "방 번호를 복사했어요";
    public const string OnlineItemLine = "충전 도너츠  ·  부스터 충전 최대 1초 단축";
    public const string OfflineItemLine = "번개 부스터  ·  부스터 충전 최대 1초 단축";

    /// <summary>The race figures the menu's stats read.</summary>
    public readonly record struct Figures(
        string Time, bool Spectating, bool InRoom, int Humans, int Place, int Kills, string AreaText,
        bool CoinRewards, double RoundCoins, int Tier, float Energy);

    /// <summary>A race note: the reconnection countdown while a quick round is paused, else the note that the race goes on.</summary>
    public static string Note(bool quickRunPaused, int recoveryRemaining, string racingNote) =>
        quickRunPaused ? string.Format(CultureInfo.InvariantCulture, PausedNote, recoveryRemaining) : racingNote;

    /// <summary>The copy button's text in a room: the confirmation for two seconds after a copy in this room, else the room and its humans.</summary>
    public static string CopyRoom(string room, int humans, string copiedRoom, float copiedUntil, float now) =>
        copiedRoom == room && now < copiedUntil
            ? RoomCopiedText
            : "방 " + room + "  ·  " + humans.ToString(CultureInfo.InvariantCulture) + "/8";

    /// <summary>The share button's text in a room: the confirmation while an invite of this room is on the clipboard.</summary>
    public static string ShareRoom(string room, string copiedInviteRoom, float copiedUntil, float now) =>
        copiedInviteRoom == room && now < copiedUntil ? InviteCopiedText : ShareText;

    /// <summary>The leave button's text.</summary>
    public static string Exit(bool spectating) => spectating ? "관전 나가기" : "경기 나가기";

    /// <summary>The boost item's line, by whether the game plays online.</summary>
    public static string ItemLine(bool online) => online ? OnlineItemLine : OfflineItemLine;

    /// <summary>Writes the stats: the time and the survivors while spectating; else time, place, kills, share, round coins, vehicle and energy.</summary>
    public static void AppendStats(StringBuilder text, in Figures f)
    {
        if (f.Spectating)
        {
            text.Append("관전 중\n남은 시간  ").Append(f.Time).Append("\n생존자 ").Append(f.Humans).Append("명");
            return;
        }
        text.Append(f.InRoom ? "남은 시간  " : "시간  ").Append(f.Time)
            .Append("\n순위  ").Append(f.Place).Append("위 · 처치 ").Append(f.Kills).Append("명\n점령률  ")
            .Append(f.AreaText);
        if (f.CoinRewards) text.Append("\n경기 보상  +").Append(OstrandWorkshop.Money(f.RoundCoins)).Append(" 코인");
        text.Append("\n차량  ").Append(GarageProgress.Names[Math.Clamp(f.Tier, 0, GarageProgress.Names.Length - 1)])
            .Append("\n에너지  ").Append((int)MathF.Ceiling(float.IsFinite(f.Energy) ? f.Energy : 0f)).Append('%');
    }

    /// <summary>Writes the rules of the coin rewards and the items, shown while coin rewards are on; otherwise the item line alone is shown.</summary>
    public static void AppendCoinRules(StringBuilder text, bool online)
    {
        text.Append("영토 확장  ·  최고 점령률 증가 1%p당 ").Append(10).Append("코인 (최대 ").Append(100).Append("코인)\n")
            .Append("상대 영토를 전부 빼앗은 점령 1회당 +").Append(50).Append("코인\n")
            .Append(OstrandHud.TrailCutCoinGuide)
            .Append("\n보물  ·  사라진 영토의 코인은 직접 지나가거나 새로 점령하면 획득\n")
            .Append(ItemLine(online))
            .Append("\n코인 아이템  ·  코인 +").Append(10);
    }

    /// <summary>The clock texts below 100 minutes, each made on its first use: the room clock shows the same 300 every round.</summary>
    static readonly string?[] rideTimes = new string?[6000];

    /// <summary>Two-digit minutes, a colon and two-digit seconds.</summary>
    public static string RideTime(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds < rideTimes.Length) return rideTimes[seconds] ??= MakeRideTime(seconds);
        return MakeRideTime(seconds);
    }

    static string MakeRideTime(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
