namespace Ostrand;

/// <summary>The marker that points at danger to the player's open trail.</summary>
public sealed class OstrandTrailWarningMarker : OstrandView
{
    public override string SlotName => "trail-warning-marker";
}
