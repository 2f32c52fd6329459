namespace Ostrand;

/// <summary>The online client as the room screens see it: the connection's and the room's state, and the few things they ask of it.</summary>
public interface IOstrandRoomClient
{
    bool Connecting { get; }
    bool InRoom { get; }
    /// <summary>In a room whose match has not started.</summary>
    bool IsWaiting { get; }
    bool IsSpectating { get; }
    /// <summary>The status line of the last connection attempt; empty when there is nothing to say.</summary>
    string Status { get; }
    string? LastEntryErrorCode { get; }
    string RoomNumber { get; }
    int Humans { get; }
    bool CanShareRoomInvite { get; }
    /// <summary>A ready press waits for the server's answer.</summary>
    bool ReadyPending { get; }
    bool IsRiderReady(int localId);
    void SetReady(bool ready);
    void ClearStatus();
    /// <summary>Leaves the room or the attempt to enter one.</summary>
    void Leave();
    /// <summary>The invite notice line and toast.</summary>
    void InviteNotice(string text);
}

/// <summary>The online client serves the room screens as it is.</summary>
public sealed partial class OstrandOnline : IOstrandRoomClient
{
    bool IOstrandRoomClient.Connecting => Connecting;
    bool IOstrandRoomClient.InRoom => InRoom;
    string IOstrandRoomClient.Status => Status;
    string? IOstrandRoomClient.LastEntryErrorCode => LastEntryErrorCode;
    string IOstrandRoomClient.RoomNumber => RoomNumber;
    int IOstrandRoomClient.Humans => Humans;
}
