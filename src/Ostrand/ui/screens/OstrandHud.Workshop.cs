using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The workshop screen: its tree, its state, the two views, opening and closing, the 250 ms
/// refresh with the status line, selection, input interruption and the save transaction every
/// workshop change goes through. Everything shown is read from the progress on each refresh.
/// </summary>
public sealed partial class OstrandHud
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
        workshop.Displayed && GameState == OstrandState.Garage && !warehouse.Displayed && !FitPickerVisible
        && !forgeGuideExpanded && !ProfileVisible;

    /// <summary>The class picker's sheet is displayed.</summary>

    GarageProgress? WorkProgress => Game?.Progress;

    string PlayerCountry => WorkProgress?.countryCode ?? "";

    // ---- shared element functions -----------------------------------------------------------

    /// <summary>A forge label: bold, wrapping, in the cream ink unless a colour is given.</summary>
    public Label FL(string text, UiElement parent, float size, Color? color = null)
    {
        var label = L(text, "forge-label", parent);
        label.Style.FontSize = size;
        label.Style.Color = color ?? ForgeCream;
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.FontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>The forge panel look: pale fill, white rim and a lilac bottom edge.</summary>
    public void ForgePanel(UiElement e)
    {
        var s = e.Style;
        s.BackgroundColor = ForgeNavy;
        s.BackgroundImage = whitePanel.Exists() ? whitePanel : null;
        Border(e, 3, Color.White);
        s.BorderBottomWidth = 5;
        s.BorderBottomColor = OstrandArt.C("C4C5F1");
        Round(e, 24);
    }

    /// <summary>Places a button in its box with its role font, no wrapping, no padding, clipped.</summary>
    public void ForgeControl(Button? button, float x, float y, float w, float h, float fontSize)
    {
        if (button == null) return;
        FitBox(button, x, y, w, h);
        ReadText(button, fontSize, false);
        button.Style.SetPaddings(0);
        button.Style.Overflow = Overflow.Hidden;
    }

    /// <summary>A 2 x 96 vertical gradient, bottom row first, released with the interface.</summary>
    public Texture2D Ramp(string name, Color top, Color bottom)
    {
        var texture = new Texture2D(2, 96, mipChain: false, name: name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[192];
        for (int i = 0; i < 96; i++)
        {
            float k = i / 95f;
            pixels[2 * i] = pixels[2 * i + 1] = new Color(
                bottom.R + (top.R - bottom.R) * k, bottom.G + (top.G - bottom.G) * k,
                bottom.B + (top.B - bottom.B) * k, bottom.A + (top.A - bottom.A) * k);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        uiTextures.Add(texture);
        return texture;
    }

    /// <summary>Paints an element with a forge skin, on itself for texts and pictures, else on its chrome layer.</summary>
    public void ForgePaint(UiElement? e, string skin)
    {
        if (e == null) return;
        var s = e.Style;
        s.BackgroundColor = Color.Clear;
        s.BackgroundImage = (Texture?)null;
        Border(e, 0, Color.White);
        Round(e, 0);
        s.Overflow = Overflow.Visible;
        UiElement painted = e;
        if (e is TextElement or ImageElement)
            e.Q("candy-chrome")?.RemoveFromHierarchy();
        else
        {
            var chrome = e.Q("candy-chrome");
            if (chrome == null || chrome.Parent != e)
            {
                chrome = E("", e, false);
                chrome.Name = "candy-chrome";
            }
            var c = chrome.Style;
            c.Position = Position.Absolute;
            c.Left = 0;
            c.Right = 0;
            c.Top = 0;
            c.Bottom = -4;
            chrome.SendToBack();
            painted = chrome;
        }
        painted.Style.BackgroundImage = OstrandForgeSkin.Get(skin);
        painted.Style.SetSlices(32, 32, 32, 36);
        painted.UserData = skin;
    }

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
        w.workBack = B(OstrandWorkshopTexts.BackToGarage, "plain-button work-back", header, BackFromForge);
        w.workBack.Name = "fusion-back";
        w.workTitle = FL(OstrandWorkshopTexts.Title, header, 31);
        w.workWallet = FL("", header, 20, CandyCoin);
        w.workWallet.Name = "workshop-wallet";
        w.workRewardHint = FL(OstrandWorkshopTexts.WalletHint, header, 16, CandyMuted);
        w.workStatus = FL("", header, 15, CandyMuted);
        w.workStatus.Name = "workshop-status";

        var board = w.workBoard = E("work-board", forge, false);
        ForgePanel(board);
        workCells.Clear();
        workClasses.Clear();
        workLevels.Clear();
        workIcons.Clear();
        workPairs.Clear();
        for (int n = 0; n < OstrandWorkshop.Slots; n++) BuildWorkCell(board, n);
        w.workBoardLabel = FL("", board, 15, CandyMuted);
        w.workEquip = WorkshopButton("workshop-equip", OstrandWorkshopTexts.Equip, board, "work-equip");
        w.workWarehouseButton = B(OstrandWorkshopTexts.Warehouse, "work-warehouse", board, OpenWarehouse);
        w.workWarehouseButton.Name = "workshop-warehouse";

        var info = w.workInfo = E("work-info", forge, false);
        ForgePanel(info);
        var art = w.workArt = E("work-result-art", info, false);
        art.Style.BackgroundColor = OstrandArt.C("E8F4FF");
        Round(art, 16);
        w.workPreview = new OstrandVehicleIcon(0);
        art.Add(w.workPreview);
        w.workResultStyle = L("", "forge-label work-grade", art);
        w.workResultStyle.Name = "workshop-result-style";
        w.workResultLabel = FL("", info, 14, ForgeTeal);
        w.workResultLabel.Name = "workshop-result-heading";
        w.workName = FL("", info, 24);
        w.workName.Name = "workshop-result";
        w.workDetail = FL("", info, 16);
        w.workPrice = FL("", info, 15);
        w.workShortage = FL("", info, 14, CandyMuted);
        w.workShortage.Name = "workshop-requirements";
        w.workRecipe = WorkshopButton("workshop-recipe", OstrandWorkshopTexts.MergeTwo, info, "work-buy");
        w.workBuy = WorkshopButton("workshop-buy", OstrandWorkshopTexts.BuyOne, info, "work-buy");
        w.workEarn = WorkshopButton("workshop-earn", OstrandWorkshopTexts.EarnCoins, info, "work-buy");

        var inventory = w.workInventory = E("work-inventory", forge, false);
        ForgePanel(inventory);
        w.workQuick = B(OstrandWorkshopTexts.QuickPair, "work-quick", inventory, SelectReadyPair);
        w.workQuick.Name = "workshop-quick";
        var catalog = w.workCatalog = E("", inventory, false);
        catalog.Style.FlexDirection = FlexDirection.Row;
        catalog.Style.FlexWrap = Wrap.Wrap;
        for (int level = 1; level <= GarageProgress.LevelsPerClass; level++)
        {
            int chosen = level;
            var card = B("", "work-card", catalog, () => PressLevelCard(chosen));
            w.levelNames[level - 1] = L("", "forge-label work-grade", card);
            var icon = new OstrandVehicleIcon(0);
            card.Add(icon);
            w.levelIcons[level - 1] = icon;
            w.levelOwned[level - 1] = L("", "forge-label work-owned", card);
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
        StyleMenuBorder(cell, OstrandArt.C("CFD6F2"));
        Round(cell, 18);
        workClasses.Add(L("", "forge-label work-displacement", cell));
        workLevels.Add(L("", "forge-label work-grade", cell));
        var icon = new OstrandVehicleIcon(0);
        cell.Add(icon);
        workIcons.Add(icon);
        var pair = L(OstrandWorkshopTexts.PairMark, "forge-label work-pair", cell);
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

    /// <summary>Opens the workshop over the garage on its preview view; false outside the garage.</summary>
    public bool OpenFusion()
    {
        var progress = WorkProgress;
        if (!ready || GameState != OstrandState.Garage || progress == null || workshop.Element == null) return false;
        progress.EnsureWorkshop();
        SelectWorkshopTier(Math.Clamp(selected, 0, GarageProgress.TopTier), -1, false);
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
        workshop.Show();
        workshop.Element.BringToFront();
        RefreshWorkshop();
        return true;
    }

    /// <summary>Closes the workshop and hands its tier back to the garage.</summary>
    public void CloseFusion()
    {
        StopSportTurn();
        InterruptWorkshopInput();
        forgeGuideExpanded = false;
        warehouseSwapTier = -1;
        forgeReturnAfterSwap = false;
        Visible(warehouse.Element, false);
        workshop.Hide();
        selected = workTier;
        // The layout pass writes only the hint and the class button; every other garage text
        // must follow the workshop's tier too.
        if (GameState == OstrandState.Garage)
        {
            RefreshGarage();
            Refresh();
        }
    }

    /// <summary>One step back: the pending exchange, then the board view, then the workshop itself.</summary>
    public void BackFromForge()
    {
        if (warehouseSwapTier >= 0) CancelWarehouseExchange(true);
        else if (forgeInventoryOpen)
        {
            SetForgeInventory(false);
            RefreshWorkshop();
        }
        else CloseFusion();
    }

    /// <summary>Switches between the board view (open) and the merge preview.</summary>
    public void SetForgeInventory(bool open)
    {
        InterruptWorkshopInput();
        forgeInventoryOpen = open;
        if (open) StopSportTurn();
        var w = workshop;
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

    /// <summary>A transient status message for three seconds of unscaled time.</summary>
    public void WorkNotice(string text)
    {
        workMessage = text;
        workMessageUntil = Time.UnscaledTime + WorkMessageSeconds;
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
        if (!workshop.Displayed || p == null) return;
        p.EnsureWorkshop();
        if (warehouseSwapTier >= 0 && p.InStorage(warehouseSwapTier) <= 0) CancelWarehouseExchange(false);

        var w = workshop;
        var sb = workText.Clear();
        if (workMessage != null && Time.UnscaledTime < workMessageUntil) sb.Append(workMessage);
        else if (warehouseSwapTier >= 0) sb.Append(GarageProgress.Names[warehouseSwapTier]).Append(OstrandWorkshopTexts.ExchangeSuffix);
        else if (forgeInventoryOpen) sb.Append(OstrandWorkshopTexts.BoardStatus);
        else if (workAcquiredTier < 0) sb.Append(OstrandWorkshopTexts.PreviewStatus);
        else sb.Append(OstrandWorkshopTexts.PreviewAfterMerge);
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
        if (root != null) LayoutFusion(root.Layout.Width, root.Layout.Height, Screen.Width < Screen.Height);
    }

    /// <summary>Sets a text only when it differs, so an unchanged refresh makes no string.</summary>
    internal static void SetText(TextElement? e, StringBuilder text)
    {
        if (e == null || text.Equals(e.Text.AsSpan())) return;
        e.Text = text.ToString();
    }

    internal static void SetText(TextElement? e, string text)
    {
        if (e != null && !string.Equals(e.Text, text, StringComparison.Ordinal)) e.Text = text;
    }

    // ---- the save transaction -----------------------------------------------------------------

    /// <summary>
    /// Runs a change of the progress and saves it as one step: with workshop input unavailable or
    /// a refused change nothing happens; when the change or its save fails in any way the record
    /// is read back from its snapshot and the status line says nothing was consumed.
    /// </summary>
    public bool CommitWorkshop(Func<bool> action)
    {
        if (!WorkshopInputAvailable) return false;
        if (CommitProgress(action)) return true;
        if (lastCommitFailed)
        {
            WorkNotice(OstrandWorkshopTexts.SaveFailed);
            RefreshWorkshop();
        }
        return false;
    }

    bool lastCommitFailed;

    /// <summary>
    /// The transaction itself, shared with every screen that changes saved progress: snapshot,
    /// change, save; a refused change or a failure of the change or the save (storage errors and
    /// a record the save refuses alike) restores the snapshot; a failure also sets <see cref="lastCommitFailed"/>.
    /// </summary>
    internal bool CommitProgress(Func<bool> action)
    {
        lastCommitFailed = false;
        var game = Game;
        var p = game?.Progress;
        if (game == null || p == null) return false;
        string snapshot;
        try { snapshot = p.Snapshot(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without a snapshot there is nothing to roll back to: change nothing.
            lastCommitFailed = true;
            Log.Warning("Garage change refused, no snapshot: " + e.Message);
            return false;
        }
        try
        {
            if (!action())
            {
                // A refusal leaves nothing behind, not even a half-made change.
                p.Restore(snapshot);
                return false;
            }
            p.Save();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            p.Restore(snapshot);
            lastCommitFailed = true;
            Log.Warning("Garage change rolled back: " + e.Message);
            return false;
        }
        game.RefreshBike();
        return true;
    }

    // ---- the upgrade-complete layer ----------------------------------------------------------

    /// <summary>
    /// The upgrade-complete layer's ride button: equips the garage's selected tier as one
    /// transaction. A failed save is rolled back and said on the layer, which then stays open.
    /// </summary>
    public void RideUpgrade()
    {
        var p = WorkProgress;
        if (p == null) return;
        int tier = selected;
        bool saved = CommitProgress(() => { p.Equip(tier); return true; });
        if (!saved && lastCommitFailed)
        {
            SetText(upgradeComplete.mergeSubtitle, OstrandWorkshopTexts.SaveFailed);
            return;
        }
        LeaveUpgradeComplete();
    }

    /// <summary>Hides the upgrade-complete layer and shows the garage again.</summary>
    public void LeaveUpgradeComplete()
    {
        upgradeComplete.Hide();
        garageScreen.Show();
        Refresh();
    }
}
