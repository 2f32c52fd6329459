using System.Globalization;

namespace Ostrand;

/// <summary>The waiting room's words from the room's state: the count line, a rider's row, and the invite and ready buttons.</summary>
public static class OstrandWaitingRoomOffer
{
    public const string ReadyText = "준비 완료";
    public const string WaitingText = "대기 중";

    /// <summary>The room number with the ready count, or the wait for a second player.</summary>
    public static string Count(string room, int ready, int humans) => humans >= 2
        ? string.Format(CultureInfo.InvariantCulture, "방 {0} · {1}/{2}명 준비", room, ready, humans)
        : "방 " + room + " · 2명부터 시작할 수 있습니다";

    /// <summary>The row's name, the player's own marked as such.</summary>
    public static string Name(string name, bool player) => player ? name + " (나)" : name;

    public static string Mark(bool ready) => ready ? ReadyText : WaitingText;

    /// <summary>The invite button: share the link where the room has one, else copy the number, each confirmed while its mark lasts.</summary>
    public static string Invite(bool canShare, bool inviteCopied, bool numberCopied) => canShare
        ? (inviteCopied ? "초대 링크 복사됨" : "초대 링크 공유")
        : (numberCopied ? "방 번호 복사됨" : "방 번호 복사");

    /// <summary>The ready button: it waits for a second player and for the server's answer to a press.</summary>
    public static (string Text, bool Enabled) Ready(int humans, bool pending, bool ready)
        => (humans < 2 ? "참가자 대기 중" : pending ? "확인 중…" : ready ? "준비 취소" : ReadyText, humans >= 2 && !pending);
}
