using Ostrand.Engine;

namespace Ostrand;

/// <summary>The online client.</summary>
public sealed class OstrandOnline : Component
{
    OstrandGame? game;

    public bool InRoom;
    public bool Connecting;
    public int TrailCuts;
    /// <summary>The local player's elimination record in the room, or none.</summary>
    public OstrandNetDeath? elimination;
    public bool applicationPaused;

    public bool IsSpectating => false;
    /// <summary>The room's number while in a room; empty otherwise.</summary>
    public string RoomNumber = "";
    /// <summary>The rider watched while spectating, or none.</summary>
    public OstrandRider? SpectatorTarget => null;
    /// <summary>Humans seated in the room.</summary>
    public int Humans;
    /// <summary>Whether the room can hand out an invite link now.</summary>
    public bool CanShareRoomInvite => false;
    /// <summary>The room's invite text, or none.</summary>
    public string? GetRoomInvite() => null;

    public void Initialize(OstrandGame controller) => game = controller;
    public void CycleSpectator(int direction) { }
    public void SendInput(bool force) { }
    public void Leave()
    {
        InRoom = Connecting = false;
        TrailCuts = 0;
        elimination = null;
        if (game != null && game.Hud.Exists()) game.Hud.ClearInput();
    }
    public void CancelInviteTransfer() { }

    // ---- the room screens' members, with minimal bodies until the connection exists ----

    public const string ClientOfflineCode = "client_offline";
    /// <summary>The status line of the last entry or room event; empty when there is none.</summary>
    public string Status = "";
    /// <summary>The code of the last entry error ("client_offline", a server code), or none.</summary>
    public string? LastEntryErrorCode;
    internal string? requestedRoom;
    internal string connectedHost = "";
    internal int connectedPort;
    internal int readyMask;
    internal int pendingReadySequence = -1;

    /// <summary>In a room whose match has not started.</summary>
    public bool IsWaiting => InRoom && game != null && game.State == OstrandState.RoomLobby;
    /// <summary>A ready change waits for the server's acknowledgement.</summary>
    public bool ReadyPending => pendingReadySequence >= 0;

    public void ClearStatus()
    {
        Status = "";
        LastEntryErrorCode = null;
    }

    /// <summary>Enters a room: "join" with a number, "create" without.</summary>
    public void Join(string? roomNumber, string password) => requestedRoom = roomNumber;

    /// <summary>Enters an invited room on the link's server.</summary>
    public void Join(OstrandInviteLink invite)
    {
        requestedRoom = invite.RoomNumber;
        connectedHost = invite.Host;
        connectedPort = invite.Port;
    }

    public bool IsRiderReady(int id) => (readyMask & OstrandRoomRules.RiderBit(id)) != 0;

    public void SetReady(bool ready) { }
}
