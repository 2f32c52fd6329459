namespace Ostrand;

/// <summary>The room entry card: create a password room, join one by number, or take an invite.</summary>
public sealed class OstrandRoomEntryScreen : OstrandView
{
    public override string SlotName => "room-entry";
    /// <summary>Opens the card, for a room number when one is given.</summary>
    public void Open(string? roomNumber) { }

    /// <summary>The room took the player in; the card gives way to the waiting room.</summary>
    public void Accepted() { }
}
