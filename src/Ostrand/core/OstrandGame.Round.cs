namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>A new board, eight riders, fresh pickups, state Ready.</summary>
    public void ResetRound()
    {
        Board = new TerritoryBoard(MapWidth, MapHeight, PaintResolution);
        Riders.Clear();
        for (int id = 1; id <= MaximumRiders; id++)
            Riders.Add(new OstrandRider { Id = (byte)id, Human = id == 1, Name = id == 1 ? Progress?.playerName ?? "" : "" });
        State = OstrandState.Ready;
        simulationDebt = 0f;
        Elapsed = 0f;
        LastResult = null;
    }
}
