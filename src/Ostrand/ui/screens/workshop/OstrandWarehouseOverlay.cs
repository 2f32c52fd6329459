using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The warehouse sheet of the workshop: one row per tier stored off the board. It lives inside
/// the workshop layer, so the workshop's build makes it; it keeps its rows and their presses, and
/// hands a chosen tier to whoever built it.
/// </summary>
public sealed class OstrandWarehouseOverlay : OstrandView
{
    public override string SlotName => "workshop-warehouse-overlay";

    internal UiElement? warehouseSheet;
    internal Label? warehouseTitle, warehouseHint;
    internal Button? warehouseClose;
    internal ScrollView? warehouseList;
    internal readonly Button?[] warehouseRows = new Button?[GarageProgress.TierCount];

    OstrandHud? kit;
    Func<GarageProgress?>? progress;
    Func<bool>? shown;
    Action<int>? choose;

    /// <summary>Made by the workshop's build under its layer, not under the root.</summary>
    public override void Build(OstrandHud hud, UiElement root) { }

    /// <summary>Sets the overlay's element without the sheet in it, for a screen driven with nothing built.</summary>
    internal void SetElement(UiElement e) => Element = e;

    /// <summary>True while the rows may be pressed: the overlay is shown over its displayed workshop.</summary>
    bool Shown => shown?.Invoke() ?? Displayed;

    /// <summary>
    /// Makes the overlay under the workshop's layer, hidden: its sheet, title, close button, hint
    /// and list. The rows read the progress given, count as shown while <paramref name="isShown"/>
    /// holds, and hand their tier to <paramref name="chosen"/>.
    /// </summary>
    internal void BuildIn(OstrandHud hud, UiElement forge, Func<GarageProgress?> readProgress, Func<bool> isShown, Action<int> chosen, Action close)
    {
        kit = hud;
        progress = readProgress;
        shown = isShown;
        choose = chosen;
        var overlay = E("overlay", forge, true);
        overlay.Name = SlotName;
        Stretch(overlay);
        overlay.Style.BackgroundColor = new Color(0.06f, 0.1f, 0.2f, 0.45f);
        Element = overlay;
        var sheet = warehouseSheet = E("warehouse-sheet", overlay, true);
        hud.ForgePanel(sheet);
        warehouseTitle = hud.FL(OstrandWorkshopTexts.Warehouse, sheet, 24);
        warehouseClose = hud.B(OstrandWorkshopTexts.WarehouseClose, "plain-button", sheet, close);
        warehouseClose.Name = "warehouse-close";
        warehouseHint = hud.FL("", sheet, 15, CandyMuted);
        warehouseList = CreateFitScroll(sheet);
        Visible(overlay, false);
    }

    /// <summary>The row button of a tier, made on first use.</summary>
    public Button Row(int tier)
    {
        var row = warehouseRows[tier];
        if (row != null) return row;
        var hud = kit!;
        row = new Button("") { Focusable = false, Name = "warehouse-tier-" + tier.ToString(CultureInfo.InvariantCulture) };
        row.UserData = new RowClickable(this, tier, row);
        row.AddClass("warehouse-row");
        warehouseList!.Add(row);
        hud.StyleActionButton(row, false, false);
        var icon = new OstrandVehicleIcon(tier) { Tier = tier, Country = progress?.Invoke()?.countryCode ?? "" };
        row.Add(icon);
        var name = hud.FL(GarageProgress.Names[tier] + "  ·  " + GarageProgress.Styles[GarageProgress.LevelOf(tier) - 1], row, 16);
        name.Name = "warehouse-rider";
        var count = hud.FL("", row, 16, ForgeTeal);
        count.Name = "warehouse-count";
        warehouseRows[tier] = row;
        return row;
    }

    /// <summary>Drops every row's pending press.</summary>
    public void InterruptRows()
    {
        foreach (var row in warehouseRows)
            if (row?.UserData is RowClickable click) click.Interrupt();
    }

    public override void Release()
    {
        base.Release();
        warehouseSheet = null;
        warehouseTitle = warehouseHint = null;
        warehouseClose = null;
        warehouseList = null;
        Array.Clear(warehouseRows);
    }

        /// <summary>A warehouse row's press: kept only while the row stays at its place in the list and the finger on it.</summary>
        sealed class RowClickable : OstrandWorkshopScreen.InterruptibleWorkshopClickable
        {
            readonly OstrandWarehouseOverlay overlay;
            readonly int tier;
            int pressedIndex = -1;

            public RowClickable(OstrandWarehouseOverlay overlay, int tier, Button button) : base(button)
            {
                this.overlay = overlay;
                this.tier = tier;
                button.Clicked += () => overlay.choose?.Invoke(tier);
            }

            /// <summary>The number of tiers above this one with vehicles in the warehouse: the row's place in the list.</summary>
            public int RowIndex
            {
                get
                {
                    var p = overlay.progress?.Invoke();
                    if (p == null) return 0;
                    int n = 0;
                    for (int t = tier + 1; t <= GarageProgress.TopTier; t++)
                        if (p.InStorage(t) > 0) n++;
                    return n;
                }
            }

            protected override void ProcessDownEvent(PointerEvent e)
            {
                // The left button only, as the board's cells: no other button's release is sure to
                // reach the row, so its press would hold the row until the overlay closes.
                if (!overlay.Shown || PressedPointer >= 0 || e.Button != 0 || !e.IsPrimary)
                {
                    e.StopPropagation();
                    return;
                }
                pressedIndex = RowIndex;
                PressedPointer = e.PointerId;
            }

            protected override void ProcessUpEvent(PointerEvent e)
            {
                if (PressedPointer < 0 || e.PointerId != PressedPointer) return;
                var picked = button.Panel?.Pick(e.Position);
                if (overlay.Shown && RowIndex == pressedIndex && picked != null && (picked == button || picked.IsUnder(button)))
                {
                    base.ProcessUpEvent(e);
                    return;
                }
                e.StopPropagation();
                Interrupt();
            }
        }
}
