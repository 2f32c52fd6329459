using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The warehouse sheet of the workshop: one row per tier stored off the board. It lives inside
/// the workshop layer, so the workshop's build makes it (<see cref="OstrandHud.BuildWarehouse"/>).
/// </summary>
public sealed class OstrandWarehouseOverlay : OstrandView
{
    public override string SlotName => "workshop-warehouse-overlay";

    internal UiElement? warehouseSheet;
    internal Label? warehouseTitle, warehouseHint;
    internal Button? warehouseClose;
    internal ScrollView? warehouseList;
    internal readonly Button?[] warehouseRows = new Button?[GarageProgress.TierCount];

    /// <summary>Made by the workshop's build under its layer, not under the root.</summary>
    public override void Build(OstrandHud hud, UiElement root) { }

    internal void SetElement(UiElement e) => Element = e;

    public override void Release()
    {
        base.Release();
        warehouseSheet = null;
        warehouseTitle = warehouseHint = null;
        warehouseClose = null;
        warehouseList = null;
        Array.Clear(warehouseRows);
    }
}
