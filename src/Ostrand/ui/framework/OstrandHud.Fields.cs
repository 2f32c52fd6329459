using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The state fields the screens, sheets and race HUD keep on the component, with their initial values.</summary>
public sealed partial class OstrandHud
{
    internal int lessonStep = -1;
    internal double roomCouponRefreshAt = double.PositiveInfinity;
    internal bool forgeGuideExpanded;
    internal bool garageTierChosen;
    internal readonly List<UiElement> classButtons = new();
    internal readonly Label?[] roomLobbyNames = new Label?[8], roomLobbyStates = new Label?[8];
}
