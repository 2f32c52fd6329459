using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The workshop screen: its tree, its state, the two views, opening and closing, the 250 ms
/// refresh with the status line, selection, input interruption and the save transaction every
/// workshop change goes through. Everything shown is read from the progress on each refresh.
/// </summary>
public sealed partial class OstrandWorkshopScreen
{
    public const long WorkshopRefreshMs = 250;
    public const float WorkMessageSeconds = 3f;

    internal int workTier;
    internal string? workMessage;
    internal float workMessageUntil;
    internal bool forgeInventoryOpen;
    internal bool forgeReturnAfterSwap;
    internal readonly List<WorkshopClickable> workClicks = new(5);
    readonly StringBuilder workText = new(96);

    /// <summary>Workshop input counts only in the garage with no warehouse, picker, expanded guide or profile sheet over it.</summary>
    public bool WorkshopInputAvailable =>
        Displayed && Host is { State: OstrandState.Garage } host && !warehouse.Displayed
        && !host.IsViewOpen(OstrandViewIds.WorkshopClassPicker) && !host.IsViewOpen(OstrandViewIds.GarageClassPicker)
        && !host.IsViewOpen(OstrandViewIds.WorkshopGuide) && !host.IsViewOpen(OstrandViewIds.Profile);

    GarageProgress? WorkProgress => Host?.Progress;

    /// <summary>The host's clock: notices and presses are timed in unscaled seconds.</summary>
    internal float Now => Host?.Now ?? Time.UnscaledTime;

    internal void PlaySound(OstrandSoundKind kind, float delay) => Host?.PlaySound(kind, delay);

    string PlayerCountry => WorkProgress?.countryCode ?? "";

    // ---- build ---------------------------------------------------------------------------------

    /// <summary>Makes the workshop layer with its board, info panel, shelf, preview, warehouse and ghost.</summary>
    internal void BuildFusion(OstrandWorkshopScreen w, UiElement parent)
    {
        workClicks.Clear();
        lineFits.Clear();
        textWidths.Clear();
        warehouse.Release();
        var forge = E("forge-screen", parent, true);
        forge.Name = "fusion-workshop";
        w.SetElement(forge);
        OstrandView.Stretch(forge);
        forge.Style.BackgroundColor = OstrandArt.C("ECEBFF");
        forge.Style.Overflow = Overflow.Hidden;

        var header = w.workHeader = E("work-header", forge, false);
        w.workBack = kit.B(OstrandWorkshopTexts.BackToGarage, "plain-button work-back", header, BackFromForge);
        w.workBack.Name = "fusion-back";
        w.workTitle = kit.FL(OstrandWorkshopTexts.Title, header, 31);
        w.workWallet = kit.FL("", header, 20, CandyCoin);
        w.workWallet.Name = "workshop-wallet";
        w.workRewardHint = kit.FL(OstrandWorkshopTexts.WalletHint, header, 16, CandyMuted);
        w.workStatus = kit.FL("", header, 15, CandyMuted);
        w.workStatus.Name = "workshop-status";

        var board = w.workBoard = E("work-board", forge, false);
        kit.ForgePanel(board);
        workCells.Clear();
        workClasses.Clear();
        workLevels.Clear();
        workIcons.Clear();
        workPairs.Clear();
        for (int n = 0; n < OstrandWorkshop.Slots; n++) BuildWorkCell(board, n);
        w.workBoardLabel = kit.FL("", board, 15, CandyMuted);
        w.workEquip = WorkshopButton("workshop-equip", OstrandWorkshopTexts.Equip, board, "work-equip");
        w.workWarehouseButton = kit.B(OstrandWorkshopTexts.Warehouse, "work-warehouse", board, OpenWarehouse);
        w.workWarehouseButton.Name = "workshop-warehouse";

        var info = w.workInfo = E("work-info", forge, false);
        kit.ForgePanel(info);
        var art = w.workArt = E("work-result-art", info, false);
        art.Style.BackgroundColor = OstrandArt.C("E8F4FF");
        Round(art, 16);
        w.workPreview = new OstrandVehicleIcon(0);
        art.Add(w.workPreview);
        w.workResultStyle = kit.L("", "forge-label work-grade", art);
        w.workResultStyle.Name = "workshop-result-style";
        w.workResultLabel = kit.FL("", info, 14, ForgeTeal);
        w.workResultLabel.Name = "workshop-result-heading";
        w.workName = kit.FL("", info, 24);
        w.workName.Name = "workshop-result";
        w.workDetail = kit.FL("", info, 16);
        w.workPrice = kit.FL("", info, 15);
        w.workShortage = kit.FL("", info, 14, CandyMuted);
        w.workShortage.Name = "workshop-requirements";
        w.workRecipe = WorkshopButton("workshop-recipe", OstrandWorkshopTexts.MergeTwo, info, "work-buy");
        w.workBuy = WorkshopButton("workshop-buy", OstrandWorkshopTexts.BuyOne, info, "work-buy");
        w.workEarn = WorkshopButton("workshop-earn", OstrandWorkshopTexts.EarnCoins, info, "work-buy");

        var inventory = w.workInventory = E("work-inventory", forge, false);
        kit.ForgePanel(inventory);
        w.workQuick = kit.B(OstrandWorkshopTexts.QuickPair, "work-quick", inventory, SelectReadyPair);
        w.workQuick.Name = "workshop-quick";
        var catalog = w.workCatalog = E("", inventory, false);
        catalog.Style.FlexDirection = FlexDirection.Row;
        catalog.Style.FlexWrap = Wrap.Wrap;
        for (int level = 1; level <= GarageProgress.LevelsPerClass; level++)
        {
            int chosen = level;
            var card = kit.B("", "work-card", catalog, () => PressLevelCard(chosen));
            w.levelNames[level - 1] = kit.L("", "forge-label work-grade", card);
            var icon = new OstrandVehicleIcon(0);
            card.Add(icon);
            w.levelIcons[level - 1] = icon;
            w.levelOwned[level - 1] = kit.L("", "forge-label work-owned", card);
            w.levelCards[level - 1] = card;
        }

        BuildForgePreview(w, forge);
        BuildWarehouse(forge);

        var ghost = w.workGhost = new OstrandVehicleIcon(0);
        ghost.Name = "workshop-ghost";
        ghost.Style.Opacity = 0.85f;
        ghost.Style.Position = Position.Absolute;
        forge.Add(ghost);
        Visible(ghost, false);

        w.refreshTask?.Pause();
        w.refreshTask = forge.Schedule.Execute(RefreshWorkshop).Every(WorkshopRefreshMs);
        Visible(forge, false);
    }

    void BuildWorkCell(UiElement board, int n)
    {
        var cell = E("work-cell", board, true);
        cell.Name = "workshop-slot-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cell.Style.BackgroundColor = OstrandArt.C("F7F7FF");
        kit.StyleMenuBorder(cell, OstrandArt.C("CFD6F2"));
        Round(cell, 18);
        workClasses.Add(kit.L("", "forge-label work-displacement", cell));
        workLevels.Add(kit.L("", "forge-label work-grade", cell));
        var icon = new OstrandVehicleIcon(0);
        cell.Add(icon);
        workIcons.Add(icon);
        var pair = kit.L(OstrandWorkshopTexts.PairMark, "forge-label work-pair", cell);
        pair.Style.Color = OstrandArt.C("116854");
        workPairs.Add(pair);
        var floor = E("work-floor", cell, false);
        floor.Style.BackgroundColor = new Color(0.34f, 0.45f, 0.72f, 0.16f);
        Round(floor, 80);
        floor.SendToBack();
        cell.PointerDown += e => WorkDown(n, e);
        cell.PointerMove += e => WorkMove(n, e);
        cell.PointerUp += e => WorkUp(n, e);
        cell.PointerCancel += WorkPointerLost;
        cell.PointerCaptureOut += WorkPointerLost;
        workCells.Add(cell);
    }

    void WorkPointerLost(PointerEvent e)
    {
        if (e.PointerId == workPointer) CancelWorkDrag();
    }

    /// <summary>Shows a vehicle picture of the tier with the player's flag.</summary>
    internal void ShowIcon(OstrandVehicleIcon? icon, int tier)
    {
        if (icon == null) return;
        icon.Tier = tier;
        icon.Country = PlayerCountry;
    }

    // ---- opening, closing, views ----------------------------------------------------------------

    /// <summary>
    /// Opens the workshop over the garage on its preview view, on the garage's tier, or on the pair
    /// to merge when the player has not chosen that tier; false outside the garage.
    /// </summary>
    public bool Open(int garageTier, bool garageTierChosen)
    {
        var progress = WorkProgress;
        if (kit == null || !kit.ready || Host?.State != OstrandState.Garage || progress == null || Element == null) return false;
        progress.EnsureWorkshop();
        SelectWorkshopTier(Math.Clamp(garageTier, 0, GarageProgress.TopTier), -1, false);
        if (!garageTierChosen)
        {
            int t = FindWorkshopPair(progress);
            if (t >= 0 && t != workTier) SelectWorkshopTier(t, -1, false);
        }
        warehouseSwapTier = -1;
        forgeReturnAfterSwap = false;
        recipePage = 0;
        SetForgeInventory(false);
        Visible(warehouse.Element, false);
        workMessage = null;
        Show();
        Element.BringToFront();
        RefreshWorkshop();
        return true;
    }

    /// <summary>Hides the workshop with its warehouse and drops every press, exchange and turn; the shell hands the tier back to the garage.</summary>
    internal void CloseScreen()
    {
        StopSportTurn();
        InterruptWorkshopInput();
        warehouseSwapTier = -1;
        forgeReturnAfterSwap = false;
        Visible(warehouse.Element, false);
        Hide();
    }

    /// <summary>Leaves the workshop for the garage.</summary>
    void LeaveForGarage() => Host?.CloseView(OstrandViewIds.Workshop);

    /// <summary>One step back: the pending exchange, then the board view, then the workshop itself.</summary>
    public void BackFromForge()
    {
        if (warehouseSwapTier >= 0) CancelWarehouseExchange(true);
        else if (forgeInventoryOpen)
        {
            SetForgeInventory(false);
            RefreshWorkshop();
        }
        else LeaveForGarage();
    }

    /// <summary>Switches between the board view (open) and the merge preview.</summary>
    public void SetForgeInventory(bool open)
    {
        InterruptWorkshopInput();
        forgeInventoryOpen = open;
        if (open) StopSportTurn();
        var w = this;
        Visible(w.forgePreview, !open);
        Visible(w.previewRule, !open);
        Visible(w.workBoard, open);
        Visible(w.workInfo, open);
        Visible(w.workInventory, open);
        if (w.workTitle != null) w.workTitle.Text = open ? OstrandWorkshopTexts.BoardTitle : OstrandWorkshopTexts.Title;
        if (w.workBack != null)
        {
            w.workBack.Text = open ? OstrandWorkshopTexts.BackToPreview : OstrandWorkshopTexts.BackToGarage;
            w.workBack.EnableClass("plain-button", open);
        }
    }

    /// <summary>Selects a tier (and the board slot it came from); the caller passes a tier in range.</summary>
    public void SelectWorkshopTier(int tier, int slot, bool armSlot)
    {
        InterruptWorkshopInput();
        StopSportTurn();
        workTier = tier;
        workSelected = slot;
        if (armSlot) workArmedSlot = slot;
        workMessage = null;
        workAcquiredTier = -1;
    }

    /// <summary>The status message while it lasts; none after its three seconds.</summary>
    internal string? Notice => workMessage != null && Now < workMessageUntil ? workMessage : null;

    /// <summary>A transient status message for three seconds of unscaled time.</summary>
    public void WorkNotice(string text)
    {
        workMessage = text;
        workMessageUntil = Now + WorkMessageSeconds;
    }

    /// <summary>Drops the arm, every press and drag and every pending button press; the offer's revision moves on.</summary>
    public void InterruptWorkshopInput()
    {
        workArmedSlot = -1;
        workActionRevision++;
        CancelWorkDrag();
        foreach (var click in workClicks) click.Interrupt();
        InterruptWarehouseRows();
    }

    void PressLevelCard(int level)
    {
        warehouseSwapTier = -1;
        SelectWorkshopTier(GarageProgress.Index(GarageProgress.ClassOf(workTier), level), -1, false);
        RefreshWorkshop();
    }

    // ---- refresh ----------------------------------------------------------------------------------

    /// <summary>Rewrites the whole workshop from the progress; nothing while it is hidden.</summary>
    public void RefreshWorkshop()
    {
        var p = WorkProgress;
        // Nothing to draw before the build.
        if (!Displayed || p == null || kit == null) return;
        p.EnsureWorkshop();
        if (warehouseSwapTier >= 0 && p.InStorage(warehouseSwapTier) <= 0) CancelWarehouseExchange(false);

        var w = this;
        var sb = workText.Clear();
        WorkshopOffer.AppendStatus(sb, Notice,
            warehouseSwapTier, forgeInventoryOpen, workAcquiredTier >= 0);
        SetText(w.workStatus, sb);

        var slots = p.workshopSlots;
        for (int n = 0; n < workIcons.Count; n++)
        {
            int tier = slots != null && n < slots.Length ? slots[n] : -1;
            var icon = (OstrandVehicleIcon)workIcons[n];
            Visible(icon, tier >= 0);
            if (tier >= 0) ShowIcon(icon, tier);
        }

        RefreshWorkshopActions(p);
        if (!forgeInventoryOpen) RefreshForgePreview(p);
        if (kit.root != null) LayoutFusion(kit.root.Layout.Width, kit.root.Layout.Height, Screen.Width < Screen.Height);
    }

    // ---- the save transaction -----------------------------------------------------------------

    /// <summary>
    /// Runs a change of the progress and saves it as one step: with workshop input unavailable or
    /// a refused change nothing happens; when the change or its save fails in any way the record
    /// is read back from its snapshot and the status line says nothing was consumed.
    /// </summary>
    public bool CommitWorkshop(Func<bool> action) => CommitWorkshopChange(action) == ProgressCommit.Saved;

    /// <summary>The same transaction, telling a refusal from a failure.</summary>
    ProgressCommit CommitWorkshopChange(Func<bool> action)
    {
        if (!WorkshopInputAvailable || Host == null) return ProgressCommit.Refused;
        var result = Host.Commit(action);
        if (result == ProgressCommit.Failed)
        {
            WorkNotice(OstrandWorkshopTexts.SaveFailed);
            RefreshWorkshop();
        }
        return result;
    }

}
