namespace Ostrand;

/// <summary>The warehouse sheet of the workshop: one row per tier stored off the board.</summary>
public sealed class OstrandWarehouseOverlay : OstrandView
{
    public override string SlotName => "warehouse";
}
