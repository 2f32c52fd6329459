namespace Ostrand;

/// <summary>The waiting room of the RoomLobby state: the room number, the roster and the ready toggle.</summary>
public sealed class OstrandWaitingRoom : OstrandView
{
    public override string SlotName => "room-lobby";
}
