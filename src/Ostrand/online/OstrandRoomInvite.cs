using System.Globalization;
using System.Text;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Writes and reads invites: links in the web form ("https://" + <see cref="WebHost"/> + <see cref="WebPath"/>
/// with the values in the fragment) and the app form ("halvent-varno://join/" with the values in
/// the query or the fragment), and the older three-line text invite. Parsing is strict: one bad
/// part makes the whole link invalid.
/// </summary>
public static class OstrandRoomInvite
{
    /// <summary>The built-in host of the web site that serves invite links.</summary>
    public const string DefaultWebHost = "play.ostrand.invalid";
    /// <summary>The environment variable that names the invite web site of a deployment.</summary>
    public const string WebHostVariable = "OSTRAND_INVITE_WEB_HOST";

    /// <summary>The invite web site of this run: the environment's host name, else the built-in one.</summary>
    public static string WebHost
    {
        get
        {
            var configured = Environment.GetEnvironmentVariable(WebHostVariable)?.Trim();
            return !string.IsNullOrEmpty(configured) && Uri.CheckHostName(configured) == UriHostNameType.Dns ? configured : DefaultWebHost;
        }
    }
    public const string WebPath = "/varno/join/";
    public const string AppScheme = "halvent-varno";
    public const string Title = "누벨라하트 방 초대";
    public const string NumberPrefix = "방 번호 ";
    public const string PasswordPrefix = "비밀번호 ";
    public const int LinkLimit = 2048;
    public const int MessageLimit = 4096;

    /// <summary>The invite message: the title line and the web-form link; none unless every part is valid.</summary>
    public static string? Format(OstrandInviteLink invite)
    {
        if (!OstrandRoomRules.ValidNumber(invite.Number) || !OstrandRoomRules.ValidInviteToken(invite.Token)
            || !OstrandServerAccess.ValidEndpoint(invite.Host, invite.Port))
            return null;
        return Title + "\n" + "https://" + WebHost + WebPath + "#room=" + invite.Number + "&code=" + invite.Token
               + "&server=" + Uri.EscapeDataString(invite.Host) + "&port=" + invite.Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hands the message to the system's share sheet. The desktop has no activity and so no sheet:
    /// the message goes to the clipboard, and <paramref name="copied"/> says so.
    /// </summary>
    public static void Share(string message, Action? copied)
    {
        // The bridge can run work on an activity's thread but cannot build the chooser's intent, so
        // every platform this program runs on takes the clipboard path.
        Copy(message, copied);
    }

    /// <summary>Puts the message on the system clipboard, then calls <paramref name="copied"/>.</summary>
    public static void Copy(string message, Action? copied)
    {
        Clipboard.Text = message;
        copied?.Invoke();
    }

    /// <summary>An invite link; <paramref name="invite"/> is empty unless the result is true.</summary>
    public static bool TryReadLink(string? url, out OstrandInviteLink invite)
    {
        invite = default;
        // Only visible ASCII: the URI parser would quietly trim or drop white space and control characters.
        if (url == null || url.Length > LinkLimit || url.AsSpan().ContainsAnyExceptInRange('!', '~')
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (uri.UserInfo.Length != 0 || !uri.IsDefaultPort) return false;
        bool web = string.Equals(uri.Scheme, "https", StringComparison.Ordinal)
            && string.Equals(uri.Host, WebHost, StringComparison.OrdinalIgnoreCase)
            && (uri.AbsolutePath == WebPath || uri.AbsolutePath == WebPath[..^1]);
        bool app = string.Equals(uri.Scheme, AppScheme, StringComparison.Ordinal)
            && string.Equals(uri.Host, "join", StringComparison.OrdinalIgnoreCase) && uri.AbsolutePath == "/";
        if (!web && !app) return false;

        var parameters = app && uri.Query.Length >= 2 ? uri.Query : uri.Fragment;
        if (parameters.Length <= 1) return false;
        string? room = null, code = null, server = null, portText = null;
        foreach (var part in parameters[1..].Split('&'))
        {
            int equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) return false;
            string value;
            try { value = Uri.UnescapeDataString(part[(equals + 1)..]); }
            catch (UriFormatException) { return false; }
            switch (part[..equals])
            {
                case "room" when room == null: room = value; break;
                case "code" when code == null: code = value; break;
                case "server" when server == null: server = value; break;
                case "port" when portText == null: portText = value; break;
                default: return false;
            }
        }
        if (!OstrandRoomRules.ValidNumber(room) || !OstrandRoomRules.ValidInviteToken(code)
            || !OstrandNetWire.TryDigits(portText, out int port) || !OstrandServerAccess.ValidEndpoint(server, port))
            return false;
        invite = new OstrandInviteLink(room!, code!, server!, port);
        return true;
    }

    /// <summary>The older text invite: its title line, then the number line and the password line.</summary>
    public static bool TryRead(string? message, out string number, out string password)
    {
        number = password = "";
        if (string.IsNullOrWhiteSpace(message) || message.Length > MessageLimit) return false;
        var lines = message.Replace("\r\n", "\n", StringComparison.Ordinal).TrimStart().Split('\n');
        if (lines.Length < 3 || !string.Equals(lines[0], Title, StringComparison.Ordinal)
            || !lines[1].StartsWith(NumberPrefix, StringComparison.Ordinal) || !lines[2].StartsWith(PasswordPrefix, StringComparison.Ordinal))
            return false;
        var n = lines[1][NumberPrefix.Length..].Trim();
        var p = UnescapePassword(lines[2][PasswordPrefix.Length..]);
        if (!OstrandRoomRules.ValidNumber(n) || !OstrandRoomRules.ValidPassword(p)) return false;
        number = n;
        password = p;
        return true;
    }

    /// <summary>"\\", "\r" and "\n" back to a backslash, a carriage return and a line feed; any other backslash stays.</summary>
    public static string UnescapePassword(string password)
    {
        if (!password.Contains('\\', StringComparison.Ordinal)) return password;
        var text = new StringBuilder(password.Length);
        for (int i = 0; i < password.Length; i++)
        {
            char c = password[i];
            if (c == '\\' && i + 1 < password.Length && password[i + 1] is '\\' or 'r' or 'n')
            {
                text.Append(password[++i] switch { 'r' => '\r', 'n' => '\n', _ => '\\' });
                continue;
            }
            text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>
    /// Whether the link's server is the configured one or the hosted one. Any other server gets
    /// neither the player's credential nor a connection before the player agrees.
    /// </summary>
    public static bool IsKnownServer(OstrandInviteLink link, OstrandOptions options)
    {
        if (OstrandServerAccess.TryGetEndpoint(options, out var host, out var port) && SameServer(link, host, port)) return true;
        return OstrandServerAccess.TryParseEndpoint(OstrandServerAccess.HostedAddress, OstrandNetWire.DefaultPort, out host, out port)
            && SameServer(link, host, port);
    }

    static bool SameServer(OstrandInviteLink link, string host, int port)
    {
        var linked = OstrandServerAccess.TryWebSocketAddress(link.Host, out var uri) ? uri.AbsoluteUri : link.Host;
        return link.Port == port && string.Equals(linked, host, StringComparison.OrdinalIgnoreCase);
    }
}
