using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The state fields the screens, sheets and race HUD keep on the component, with their initial values.</summary>
public sealed partial class OstrandHud
{
    internal int lessonStep = -1;
    internal bool forgeGuideExpanded;
}
