namespace Ostrand.Protocol;

/// <summary>
/// Room numbers, passwords and tokens as every side accepts them: the room server, the online
/// client, the room entry screen and the invite parsers share these rules so they never disagree.
/// Lengths count UTF-16 code units.
/// </summary>
public static class OstrandRoomRules
{
    public const int NumberLength = 6;
    public const int PasswordLimit = 32;
    public const int InviteTokenLength = 32;
    /// <summary>Length of a room round in seconds.</summary>
    public const int RoundSeconds = 300;

    /// <summary>The ready-mask bit of a rider: 1 shifted by (id - 1), the shift taken modulo 32.</summary>
    public static int RiderBit(int id) => 1 << ((id - 1) & 31);

    /// <summary>Six ASCII digits, the first not "0" (100000 to 999999).</summary>
    public static bool ValidNumber(string? value)
    {
        if (value == null || value.Length != NumberLength || value[0] == '0') return false;
        foreach (var c in value)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>1 to 32 characters, not only white space; never trimmed.</summary>
    public static bool ValidPassword(string? value)
        => !string.IsNullOrWhiteSpace(value) && value.Length <= PasswordLimit;

    /// <summary>32 characters of the URL-safe Base64 alphabet without "=".</summary>
    public static bool ValidInviteToken(string? value)
    {
        if (value == null || value.Length != InviteTokenLength) return false;
        foreach (var c in value)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }
}
