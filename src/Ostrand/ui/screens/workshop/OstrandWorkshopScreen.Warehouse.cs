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
    /// <summary>The warehouse overlay is displayed over the displayed workshop.</summary>
    public bool WarehouseVisible => Displayed && warehouse.Displayed;

    /// <summary>Makes the warehouse overlay in the workshop's layer, hidden; its rows start this screen's exchange.</summary>
    internal void BuildWarehouse(UiElement forge)
    {
        warehouseSwapTier = -1;
        warehouse.BuildIn(kit, forge, () => WorkProgress, () => WarehouseVisible, ChooseWarehouseRow, () => CloseWarehouse());
    }

    /// <summary>The row button of a tier, made on first use.</summary>
    public Button WarehouseRow(int tier) => warehouse.Row(tier);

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
    public void InterruptWarehouseRows() => warehouse.InterruptRows();
}
