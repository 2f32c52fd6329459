using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The merge workshop layer: header with the status line, the twelve-slot board, the info panel
/// with the action buttons, the level shelf, the merge preview, the warehouse overlay and the
/// drag ghost. It owns its selection, armed slot, drag and notice; everything shown is rewritten
/// from the progress on every refresh. It reads and changes the progress through its host only;
/// the shell given to its build is the kit its elements are made and placed with.
/// </summary>
public sealed partial class OstrandWorkshopScreen : OstrandView
{
    public override string SlotName => "fusion-workshop";

    internal UiElement? workHeader, workBoard, workInfo, workInventory, workArt, workCatalog;
    internal Button? workBack, workWarehouseButton, workQuick, workEquip, workRecipe, workBuy, workEarn;
    internal Label? workTitle, workWallet, workRewardHint, workStatus, workBoardLabel, workResultStyle,
        workResultLabel, workName, workDetail, workPrice, workShortage;
    internal OstrandVehicleIcon? workPreview, workGhost;
    internal ScheduledItem? refreshTask;
    internal readonly Button?[] levelCards = new Button?[GarageProgress.LevelsPerClass];
    internal readonly Label?[] levelNames = new Label?[GarageProgress.LevelsPerClass], levelOwned = new Label?[GarageProgress.LevelsPerClass];
    internal readonly OstrandVehicleIcon?[] levelIcons = new OstrandVehicleIcon?[GarageProgress.LevelsPerClass];

    // The merge preview.
    internal Label? previewRule, materialHeading, materialTier, materialPlus, resultHeading, resultTier, resultStyle, recipeHeading, recipeEmpty;
    internal UiElement? forgePreview, materialPanel, resultPanel, resultHalo, resultFloor, recipeBar, previewFooter;
    internal OstrandVehicleIcon? resultRider;
    internal Button? previousRecipes, nextRecipes, inventoryLink, warehouseLink, previewAction;

    /// <summary>The shell's element kit (fonts, textures, fitting and the looks); set by the build.</summary>
    OstrandHud kit = null!;

    /// <summary>Raised once a merge has been saved, with the tier it made.</summary>
    internal event Action<int>? Merged;

    /// <summary>Raised when the player asks for a race to earn the coins a purchase lacks.</summary>
    internal event Action? CoinsWanted;

    /// <summary>The warehouse sheet, made inside the workshop's layer.</summary>
    internal readonly OstrandWarehouseOverlay warehouse = new();

    internal int workAcquiredTier = -1, displayedWorkshopTier = -1, workSelected = -1, workArmedSlot = -1;
    internal int warehouseSwapTier = -1;
    internal readonly UiElement?[] donorCards = new UiElement?[2], donorRiders = new UiElement?[2], donorCaptions = new UiElement?[2];
    internal readonly List<int> previewRecipes = new(6);
    internal readonly Button?[] recipeButtons = new Button?[GarageProgress.TierCount];
    internal readonly List<UiElement> workCells = new(), workClasses = new(), workPairs = new(), workIcons = new(), workLevels = new();

    public override void Build(OstrandHud hud, UiElement root)
    {
        kit = hud;
        BuildFusion(this, root);
    }

    /// <summary>The layer's element, set by the build.</summary>
    internal void SetElement(UiElement e) => Element = e;

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => LayoutFusion(width, height, portrait);

    public override void Release()
    {
        refreshTask?.Pause();
        refreshTask = null;
        base.Release();
        workHeader = workBoard = workInfo = workInventory = workArt = workCatalog = null;
        workBack = workWarehouseButton = workQuick = workEquip = workRecipe = workBuy = workEarn = null;
        workTitle = workWallet = workRewardHint = workStatus = workBoardLabel = workResultStyle = null;
        workResultLabel = workName = workDetail = workPrice = workShortage = null;
        workPreview = workGhost = resultRider = null;
        Array.Clear(levelCards);
        Array.Clear(levelNames);
        Array.Clear(levelOwned);
        Array.Clear(levelIcons);
        previewRule = materialHeading = materialTier = materialPlus = resultHeading = resultTier = resultStyle = recipeHeading = recipeEmpty = null;
        forgePreview = materialPanel = resultPanel = resultHalo = resultFloor = recipeBar = previewFooter = null;
        previousRecipes = nextRecipes = inventoryLink = warehouseLink = previewAction = null;
    }
}
