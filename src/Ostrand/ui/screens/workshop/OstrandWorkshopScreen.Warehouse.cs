using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The warehouse overlay of the workshop (one row per stored tier, highest first) and the
/// exchange it starts: the next tap on a board cell brings a stored vehicle into that cell and
/// sends the cell's vehicle back to the warehouse.
/// </summary>
public sealed partial class OstrandWorkshopScreen
{
    /// <summary>A warehouse row's press: kept only while the row stays at its place in the list and the finger on it.</summary>
    internal sealed class WarehouseRowClickable : InterruptibleWorkshopClickable
    {
        readonly OstrandWorkshopScreen screen;
        readonly int tier;
        int pressedIndex = -1;

        public WarehouseRowClickable(OstrandWorkshopScreen screen, int tier, Button button) : base(button)
        {
            this.screen = screen;
            this.tier = tier;
            button.Clicked += () => screen.ChooseWarehouseRow(tier);
        }

        /// <summary>The number of tiers above this one with vehicles in the warehouse: the row's place in the list.</summary>
        public int RowIndex
        {
            get
            {
                var p = screen.WorkProgress;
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
            if (!screen.WarehouseVisible || PressedPointer >= 0 || e.Button != 0 || !e.IsPrimary)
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
            if (screen.WarehouseVisible && RowIndex == pressedIndex && picked != null && (picked == button || picked.IsUnder(button)))
            {
                base.ProcessUpEvent(e);
                return;
            }
            e.StopPropagation();
            Interrupt();
        }
    }

    /// <summary>The warehouse overlay is displayed over the displayed </summary>
    public bool WarehouseVisible => Displayed && warehouse.Displayed;

    /// <summary>Makes the overlay, its sheet, title, close button, hint and list, hidden.</summary>
    internal void BuildWarehouse(UiElement forge)
    {
        warehouseSwapTier = -1;
        var v = warehouse;
        var overlay = E("overlay", forge, true);
        overlay.Name = "workshop-warehouse-overlay";
        OstrandView.Stretch(overlay);
        overlay.Style.BackgroundColor = new Color(0.06f, 0.1f, 0.2f, 0.45f);
        v.SetElement(overlay);
        var sheet = v.warehouseSheet = E("warehouse-sheet", overlay, true);
        kit.ForgePanel(sheet);
        v.warehouseTitle = kit.FL(OstrandWorkshopTexts.Warehouse, sheet, 24);
        v.warehouseClose = kit.B(OstrandWorkshopTexts.WarehouseClose, "plain-button", sheet, () => CloseWarehouse());
        v.warehouseClose.Name = "warehouse-close";
        v.warehouseHint = kit.FL("", sheet, 15, CandyMuted);
        v.warehouseList = CreateFitScroll(sheet);
        Visible(overlay, false);
    }

    /// <summary>The row button of a tier, made on first use.</summary>
    public Button WarehouseRow(int tier)
    {
        var v = warehouse;
        var row = v.warehouseRows[tier];
        if (row != null) return row;
        row = new Button("") { Focusable = false, Name = "warehouse-tier-" + tier.ToString(CultureInfo.InvariantCulture) };
        row.UserData = new WarehouseRowClickable(this, tier, row);
        row.AddClass("warehouse-row");
        v.warehouseList!.Add(row);
        kit.StyleActionButton(row, false, false);
        var icon = new OstrandVehicleIcon(tier);
        ShowIcon(icon, tier);
        row.Add(icon);
        var name = kit.FL(GarageProgress.Names[tier] + "  ·  " + GarageProgress.Styles[GarageProgress.LevelOf(tier) - 1], row, 16);
        name.Name = "warehouse-rider";
        var count = kit.FL("", row, 16, ForgeTeal);
        count.Name = "warehouse-count";
        v.warehouseRows[tier] = row;
        return row;
    }

    /// <summary>Opens the warehouse; an exchange in progress is dropped, the board view stays as it is.</summary>
    public void OpenWarehouse()
    {
        if (!Displayed || warehouse.Element == null) return;
        StopSportTurn();
        InterruptWorkshopInput();
        warehouseSwapTier = -1;
        forgeReturnAfterSwap = false;
        warehouse.Show();
        warehouse.Element.BringToFront();
        if (warehouse.warehouseList != null) warehouse.warehouseList.ScrollOffset = default;
        RefreshWorkshop();
    }

    /// <summary>Hides the overlay; true when it was displayed.</summary>
    public bool CloseWarehouse()
    {
        if (!warehouse.Displayed) return false;
        InterruptWarehouseRows();
        warehouse.Hide();
        return true;
    }

    /// <summary>A row's click: starts the exchange of a tier the warehouse still holds.</summary>
    public void ChooseWarehouseRow(int tier)
    {
        var p = WorkProgress;
        if (!warehouse.Displayed || p == null || p.InStorage(tier) <= 0) return;
        PlaySound(OstrandSoundKind.Click, 0f);
        BeginWarehouseExchange(tier);
    }

    /// <summary>Starts an exchange of the tier: the board view opens and waits for the cell to fill.</summary>
    public void BeginWarehouseExchange(int tier)
    {
        var p = WorkProgress;
        if (!Displayed || p == null || p.InStorage(tier) <= 0) return;
        CloseWarehouse();
        SelectWorkshopTier(tier, -1, false);
        workMessage = null;
        if (p.OnBoard(tier) >= OstrandWorkshop.Slots)
        {
            warehouseSwapTier = -1;
            WorkNotice(OstrandWorkshopTexts.AllSlotsSame);
        }
        else
        {
            forgeReturnAfterSwap = !forgeInventoryOpen;
            if (!forgeInventoryOpen) SetForgeInventory(true);
            warehouseSwapTier = tier;
        }
        RefreshWorkshop();
    }

    /// <summary>Ends a pending exchange; the preview returns when the exchange had opened the board view.</summary>
    public void CancelWarehouseExchange(bool refresh)
    {
        InterruptWorkshopInput();
        warehouseSwapTier = -1;
        workMessage = null;
        if (forgeReturnAfterSwap)
        {
            forgeReturnAfterSwap = false;
            SetForgeInventory(false);
        }
        if (refresh) RefreshWorkshop();
    }

    /// <summary>Completes the exchange into a board cell through the save transaction.</summary>
    public void ExchangeWarehouseRider(int slot)
    {
        var p = WorkProgress;
        if (p == null) return;
        int incoming = warehouseSwapTier, outgoing = SlotTier(slot);
        if (outgoing == incoming)
        {
            WorkNotice(OstrandWorkshopTexts.SameTierCell);
            RefreshWorkshop();
            return;
        }
        if (!CommitWorkshop(() => p.PlaceStored(slot, incoming))) return;
        warehouseSwapTier = -1;
        SelectWorkshopTier(incoming, slot, false);
        if (forgeReturnAfterSwap)
        {
            forgeReturnAfterSwap = false;
            SetForgeInventory(false);
        }
        WorkNotice(outgoing >= 0
            ? GarageProgress.Names[incoming] + OstrandWorkshopTexts.IntoBoard + " · " + GarageProgress.Names[outgoing] + OstrandWorkshopTexts.ToWarehouse
            : GarageProgress.Names[incoming] + OstrandWorkshopTexts.IntoBoard);
        RefreshWorkshop();
    }

    /// <summary>Drops every row's pending press.</summary>
    public void InterruptWarehouseRows()
    {
        foreach (var row in warehouse.warehouseRows)
            if (row?.UserData is WarehouseRowClickable click) click.Interrupt();
    }
}
