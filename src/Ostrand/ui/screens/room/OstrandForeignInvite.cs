using System.Globalization;

namespace Ostrand;

/// <summary>The words of the question asked before an invite reaches a server the player did not choose.</summary>
public static class OstrandForeignInvite
{
    public const string Title = "다른 서버의 초대";
    public const string Confirm = "연결하기";
    public const string Cancel = "취소";
    public const string Refused = "확인하지 않은 서버의 초대는 열지 않았습니다.";

    public static string Question(OstrandInviteLink link)
        => "이 초대는 다른 서버 " + ServerName(link) + "의 방입니다. 이 서버에 연결할까요? 참가 정보는 보내지 않습니다.";

    /// <summary>The refusal, naming the server that was not contacted.</summary>
    public static string Refusal(OstrandInviteLink link) => Refused + " (" + ServerName(link) + ")";

    /// <summary>The server as the player knows it: a whole "wss://" address, else host and port.</summary>
    public static string ServerName(OstrandInviteLink link)
        => OstrandServerAccess.TryWebSocketAddress(link.Host, out var uri) ? uri.AbsoluteUri
            : (link.Host.Contains(':', StringComparison.Ordinal) ? "[" + link.Host + "]" : link.Host) + ":" + link.Port.ToString(CultureInfo.InvariantCulture);
}
