namespace Ostrand;

/// <summary>The play feedback cards on the ride-notices layer: kills, captures and boost pickups.</summary>
public sealed class OstrandPlayFeedback : OstrandView
{
    public override string SlotName => "play-feedback";
    /// <summary>The boost-pickup card with the notice's text, its mode prefix already taken off.</summary>
    public void ShowBoostPickup(string text) { }

    /// <summary>Adds cells gained by a capture to the capture card.</summary>
    public void ShowCapture(int gainedCells) { }

    /// <summary>The kill card for a rider the player eliminated.</summary>
    public void ShowKill(string victimName) { }

    /// <summary>Hides every card and forgets what they showed.</summary>
    public void Clear() { }
}
