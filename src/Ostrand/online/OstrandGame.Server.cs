namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>
    /// Makes this controller a room's hidden game: marked as the server's before its object is
    /// activated, so its own start-up, input, drawing and invites stay out; it advances only when
    /// the room server calls <see cref="AdvanceSimulation"/>. The board is laid on the cells of
    /// <paramref name="retiredBoard"/>, a closed room's, when one is given.
    /// </summary>
    public void InitializeServerMatch(OstrandServerMatch match, TerritoryBoard? retiredBoard = null)
    {
        IsServer = true;
        OnlineSelected = true;
        ServerMatch = match;
        Board = TerritoryBoard.Reusing(retiredBoard, MapWidth, MapHeight, PaintResolution, perRiderIndex: true);
        territoryCheckedRevision = -1;
        Riders.Clear();
        for (int id = 1; id <= MaximumRiders; id++)
            Riders.Add(new OstrandRider { Id = (byte)id, Alive = false, Name = OstrandServerMatch.NoName, CountryCode = OstrandServerMatch.NoCountry });
        Pickups = AddComponent<OstrandPickups>();
        Pickups.Initialize(this);
        Pickups.ResetItems();
        State = OstrandState.Playing;
    }

    /// <summary>Settles the territory after a newly seated rider's land was seeded.</summary>
    public void ReconcileNewSpawn() => ReconcileTerritory(null);
}
