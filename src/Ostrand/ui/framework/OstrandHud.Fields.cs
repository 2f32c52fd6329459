using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The state fields the screens, sheets and race HUD keep on the component, with their initial values.</summary>
public sealed partial class OstrandHud
{
    internal int lessonStep = -1, warehouseSwapTier = -1;
    internal int workAcquiredTier = -1, displayedWorkshopTier = -1, workSelected = -1, workArmedSlot = -1, workDrag = -1, workPointer = -1;
    internal bool forgeGuideExpanded;
    internal readonly UiElement?[] donorCards = new UiElement?[2], donorRiders = new UiElement?[2], donorCaptions = new UiElement?[2];
    internal readonly List<int> previewRecipes = new(6);
    internal readonly Button?[] recipeButtons = new Button?[GarageProgress.TierCount];
    internal readonly List<UiElement> workCells = new(), workClasses = new(), workPairs = new(), workIcons = new(), workLevels = new(), classButtons = new();
    internal readonly int[] workSlotsAtPress = new int[12];
}
