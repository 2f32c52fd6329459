namespace Ostrand;

/// <summary>Room number, invite token, server host and port of an invite.</summary>
public readonly record struct OstrandInviteLink(string Number, string Token, string Host, int Port)
{
    /// <summary>The same room on the same server: every part equal, the host ignoring case.</summary>
    public bool Matches(OstrandInviteLink other)
        => string.Equals(Number, other.Number, StringComparison.Ordinal) && string.Equals(Token, other.Token, StringComparison.Ordinal)
           && Port == other.Port && string.Equals(Host, other.Host, StringComparison.OrdinalIgnoreCase);
}
