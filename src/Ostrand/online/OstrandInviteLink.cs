namespace Ostrand;

/// <summary>Room number, invite token, server host and port of an invite.</summary>
public readonly record struct OstrandInviteLink(string RoomNumber, string Token, string Host, int Port);
