using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The state fields the screens, sheets and race HUD keep on the component, with their initial values.</summary>
public sealed partial class OstrandHud
{
    internal int cleanBoostPointer = -1, stickPointer = -1, swipeFinger = -1, lessonStep = -1;
    internal float feedbackScale = -1f, warningSize = -1f;
    internal float killFeedbackAt = -10f, captureFeedbackAt = -10f, boostPickupAt = -10f;
    internal float coinFeedbackAt = float.NegativeInfinity;
    internal double roomCouponRefreshAt = double.PositiveInfinity;
    internal bool trailMarkerFocused = true, trailMarkerPaused;
    internal bool forgeGuideExpanded;
    internal bool garageTierChosen;
    internal readonly HashSet<int> cleanBlockedTouches = new();
    internal readonly UiElement?[] itemGuideRows = new UiElement?[2];
    internal readonly List<UiElement> classButtons = new();
    internal readonly List<Label> resultValues = new();
    internal readonly Label?[] roomLobbyNames = new Label?[8], roomLobbyStates = new Label?[8];
}
