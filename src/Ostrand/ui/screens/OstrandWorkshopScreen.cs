using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The merge workshop layer: header with the status line, the twelve-slot board, the info panel
/// with the action buttons, the level shelf, the merge preview, the warehouse overlay and the
/// drag ghost. It holds the elements; what they show and do is the interface component's
/// workshop state (<see cref="OstrandHud"/>), rewritten from the progress on every refresh.
/// </summary>
public sealed class OstrandWorkshopScreen : OstrandView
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

    public override void Build(OstrandHud hud, UiElement root) => hud.BuildFusion(this, root);

    /// <summary>The layer's element, set by the build.</summary>
    internal void SetElement(UiElement e) => Element = e;

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => hud.LayoutFusion(width, height, portrait);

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
