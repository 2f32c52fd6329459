/*
 * Gives the rest of the interface one place to reach the workshop screen, forwarding reads and
 * calls to the `workshop` object without keeping a second copy of its state. Control passes
 * between the two at three points: OpenFusion hands the garage's tier in, CloseFusion brings the
 * workshop's tier back into `selected`, and WireWorkshop connects the screen's events to the
 * lesson, the game and the quick start. WireWorkshop has to run before the first merge or call for
 * coins, or those events reach nobody here.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The workshop's members as the interface component offers them: each hands its work to the
/// workshop screen, which owns the workshop's state.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>
    /// Compile-time aliases, so a value is changed in OstrandWorkshopScreen and not here. Constants
    /// are baked into the code that uses them, so another assembly reading these must be rebuilt to
    /// see a change.
    /// </summary>
    public const long WorkshopRefreshMs = OstrandWorkshopScreen.WorkshopRefreshMs;
    public const float WorkMessageSeconds = OstrandWorkshopScreen.WorkMessageSeconds;
    public const float WorkRepeatGuardSeconds = OstrandWorkshopScreen.WorkRepeatGuardSeconds;
    public const float WorkDragThreshold = OstrandWorkshopScreen.WorkDragThreshold;
    public const float MergePopSeconds = OstrandWorkshopScreen.MergePopSeconds;
    public const float MergePopStart = OstrandWorkshopScreen.MergePopStart;
    public const float SportTurnSeconds = OstrandWorkshopScreen.SportTurnSeconds;

    // What the shell's passes and the lesson read of the workshop's state.
    internal int workTier => workshop.workTier;
    /// <summary>
    /// Read from the screen on each access, so a value kept in a local goes stale as soon as the
    /// workshop's selection moves.
    /// </summary>
    internal int workSelected => workshop.workSelected;
    internal int warehouseSwapTier => workshop.warehouseSwapTier;
    internal bool forgeInventoryOpen => workshop.forgeInventoryOpen;
    internal string? workMessage => workshop.workMessage;
    internal float workMessageUntil => workshop.workMessageUntil;
    internal string workGuideInstruction => workshop.workGuideInstruction;
    internal WorkshopAction displayedWorkshopAction => workshop.displayedWorkshopAction;
    /// <summary>
    /// Holds tiers, not positions: the recipe row uses each entry as an index into recipeButtons
    /// and compares it with workTier.
    /// </summary>
    internal List<int> previewRecipes => workshop.previewRecipes;
    /// <summary>
    /// Indexed by slot number. The board layout reads workCells, workClasses, workLevels, workIcons
    /// and workPairs with the same index, so these lists must stay parallel and at least as long as
    /// workCells.
    /// </summary>
    internal List<UiElement> workCells => workshop.workCells;
    internal List<UiElement> workClasses => workshop.workClasses;
    /// <summary>
    /// Null while there is no game or the game has no progress; LayoutFusion stops on that null
    /// before it touches a panel.
    /// </summary>
    GarageProgress? WorkProgress => Game?.Progress;
    /// <summary>
    /// A missing game, progress or country code all come out as the empty string, so callers need
    /// no null check.
    /// </summary>
    string PlayerCountry => WorkProgress?.countryCode ?? "";
    static bool HasReadyPair(GarageProgress p, int tier) => OstrandWorkshopScreen.HasReadyPair(p, tier);

    public bool WorkshopInputAvailable => workshop.WorkshopInputAvailable;
    public bool WarehouseVisible => workshop.WarehouseVisible;
    public float ForgeCaption => workshop.ForgeCaption;
    public float ForgeBody => workshop.ForgeBody;
    public float ForgeTitle => workshop.ForgeTitle;
    public float ForgeHeaderRow => workshop.ForgeHeaderRow;
    public float ForgeNoticeHeight => workshop.ForgeNoticeHeight;

    public Button WorkshopButton(string name, string caption, UiElement? parent, string className) => workshop.WorkshopButton(name, caption, parent, className);
    public WorkshopAction NextWorkshopAction(GarageProgress p) => workshop.NextWorkshopAction(p);
    public Button? ButtonForAction(WorkshopAction a) => workshop.ButtonForAction(a);
    public void RefreshWorkshopActions(GarageProgress p) => workshop.RefreshWorkshopActions(p);
    public void RefreshWorkshopResult(GarageProgress p, bool locked) => workshop.RefreshWorkshopResult(p, locked);
    public void RunWorkshopAction(Button source) => workshop.RunWorkshopAction(source);
    public bool BuyWorkshop() => workshop.BuyWorkshop();
    public void EquipWorkshop() => workshop.EquipWorkshop();
    public int FindWorkshopPair(GarageProgress p) => workshop.FindWorkshopPair(p);
    public void SelectReadyPair() => workshop.SelectReadyPair();
    internal void WorkDown(int s, PointerEvent e) => workshop.WorkDown(s, e);
    internal void WorkMove(int s, PointerEvent e) => workshop.WorkMove(s, e);
    internal void WorkUp(int s, PointerEvent e) => workshop.WorkUp(s, e);
    public void CancelWorkDrag() => workshop.CancelWorkDrag();
    public bool MoveWorkshop(int from, int to) => workshop.MoveWorkshop(from, to);
    public void AnimateWorkshopMerge(int slot) => workshop.AnimateWorkshopMerge(slot);
    internal void LayoutFusion(float w, float h, bool portrait) => workshop.LayoutFusion(w, h, portrait);
    public void FitForge(float w, float h, bool portrait) => workshop.FitForge(w, h, portrait);
    public void LayoutForgeSlot(int slot, int tier, bool partner, float width, float height) => workshop.LayoutForgeSlot(slot, tier, partner, width, height);
    public void LayoutForgeDetail(float width, float height, float pad, float gap) => workshop.LayoutForgeDetail(width, height, pad, gap);
    public void LayoutForgeInventory(float x, float y, float width, float height, float pad, float gap, bool portrait, bool wideShelf) => workshop.LayoutForgeInventory(x, y, width, height, pad, gap, portrait, wideShelf);
    public void LayoutForgePreview(float x, float y, float w, float h, bool portrait) => workshop.LayoutForgePreview(x, y, w, h, portrait);
    public void LayoutPreviewResult(float w, float h) => workshop.LayoutPreviewResult(w, h);
    public void LayoutPreviewDonors(float w, float h, bool portrait) => workshop.LayoutPreviewDonors(w, h, portrait);
    public void LayoutPreviewRecipes(float w, float h) => workshop.LayoutPreviewRecipes(w, h);
    public void LayoutWarehouse(float w, float h) => workshop.LayoutWarehouse(w, h);
    public void FitForgeLine(TextElement? label, float x, float y, float width, float height, float fontSize) => workshop.FitForgeLine(label, x, y, width, height, fontSize);
    public float ForgeTextWidth(TextElement label, string text, float fontSize) => workshop.ForgeTextWidth(label, text, fontSize);
    public void FitForgeGrade(Label? label, int level, float x, float y, float width, float height, bool twoLines) => workshop.FitForgeGrade(label, level, x, y, width, height, twoLines);
    public Rect FitForgeRider(OstrandVehicleIcon? icon, float x, float y, float width, float height, Vector2 source = default) => workshop.FitForgeRider(icon, x, y, width, height, source);
    public void ForgeActionControl(Button? button, float x, float y, float width, float height, float maxFont) => workshop.ForgeActionControl(button, x, y, width, height, maxFont);
    public void OpenForgeInventory() => workshop.OpenForgeInventory();
    public void RefreshForgePreview(GarageProgress p) => workshop.RefreshForgePreview(p);
    public void ChoosePreviewRecipe(int tier) => workshop.ChoosePreviewRecipe(tier);
    public void PlaySportTurn(int tier) => workshop.PlaySportTurn(tier);
    public void StopSportTurn() => workshop.StopSportTurn();
    internal void ShowIcon(OstrandVehicleIcon? icon, int tier) => workshop.ShowIcon(icon, tier);
    /// <summary>
    /// Passes the garage's tier and whether it was chosen, both as they stand at the moment of the
    /// call. CloseFusion is the counterpart that writes `selected` back.
    /// </summary>
    public bool OpenFusion() => workshop.Open(selected, garageTierChosen);

    /// <summary>Closes the workshop and hands its tier back to the garage.</summary>
    public void CloseFusion()
    {
        // The screen closes before its tier is read below, so the garage takes the tier the
        // workshop holds after closing.
        workshop.CloseScreen();
        forgeGuideExpanded = false;
        // RideUpgrade equips whatever `selected` holds, so this hand-over also decides which
        // vehicle a later equip starts from.
        selected = workshop.workTier;
        // The layout pass writes only the hint and the class button; every other garage text
        // must follow the workshop's tier too.
        if (GameState == OstrandState.Garage)
        {
            // Skipped outside the garage state, where only the selection changes. BeginQuickRide
            // calls CloseFusion before it closes the garage, so the state is still Garage when
            // that call begins.
            RefreshGarage();
            Refresh();
        }
    }

    /// <summary>What the workshop's merges and its call for coins set off in the shell.</summary>
    void WireWorkshop()
    {
        // Subscribes with +=, so wiring twice would report each merge to the lesson twice. The
        // handler looks Game up when the merge happens, not when it is wired.
        workshop.Merged += tier =>
        {
            lesson.Merged();
            // Without a game the reveal is skipped, but the lesson has already been told of the
            // merge.
            Game?.RevealVehicle(tier);
        };
        // Earning coins takes the ordinary quick-start path: RequestStart checks for a profile,
        // then BeginQuickRide closes the workshop and the garage and starts the round. With no
        // profile yet, the start waits for the profile sheet.
        workshop.CoinsWanted += RequestStart;
    }
    public void BackFromForge() => workshop.BackFromForge();
    public void SetForgeInventory(bool open) => workshop.SetForgeInventory(open);
    public void SelectWorkshopTier(int tier, int slot, bool armSlot) => workshop.SelectWorkshopTier(tier, slot, armSlot);
    public void WorkNotice(string text) => workshop.WorkNotice(text);
    public void InterruptWorkshopInput() => workshop.InterruptWorkshopInput();
    public void RefreshWorkshop() => workshop.RefreshWorkshop();
    public bool CommitWorkshop(Func<bool> action) => workshop.CommitWorkshop(action);
    /// <summary>
    /// The warehouse layout takes the last three children of the returned button as icon, name and
    /// count, in that order. A row built in another order would fail on the casts there.
    /// </summary>
    public Button WarehouseRow(int tier) => workshop.WarehouseRow(tier);
    public void OpenWarehouse() => workshop.OpenWarehouse();
    public bool CloseWarehouse() => workshop.CloseWarehouse();
    public void ChooseWarehouseRow(int tier) => workshop.ChooseWarehouseRow(tier);
    public void BeginWarehouseExchange(int tier) => workshop.BeginWarehouseExchange(tier);
    public void CancelWarehouseExchange(bool refresh) => workshop.CancelWarehouseExchange(refresh);
    public void ExchangeWarehouseRider(int slot) => workshop.ExchangeWarehouseRider(slot);
    public void InterruptWarehouseRows() => workshop.InterruptWarehouseRows();
}
