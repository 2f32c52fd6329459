using Ostrand.Engine;

namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>Enters a room by number (or creates one without a number) when an entry may start now.</summary>
    public void JoinRoom(string? roomNumber, string password)
    {
        if (SelectRoomEntry()) Online!.Join(roomNumber, password);
    }

    /// <summary>Enters an invited room when an entry may start now.</summary>
    public void JoinRoom(OstrandInviteLink invite)
    {
        if (SelectRoomEntry()) Online!.Join(invite);
    }

    /// <summary>Whether a room entry may start now; selects online play.</summary>
    public bool SelectRoomEntry()
    {
        if (IsServer || State == OstrandState.Playing || !Online.Exists() || Online.Connecting || Online.InRoom) return false;
        if (OnlineSelected) return true;
        OnlineSelected = true;
        if (ConnectionCountry.Exists()) ConnectionCountry.Refresh();
        return true;
    }
}
