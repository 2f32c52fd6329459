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
}
