namespace Ostrand;

/// <summary>The race HUD's panel that explains what the pickups do.</summary>
public sealed class OstrandItemGuide : OstrandView
{
    public override string SlotName => "item-guide";
}
