namespace Ostrand;

/// <summary>The nationality overlay, built empty.</summary>
public sealed class OstrandNationalityOverlay : OstrandView
{
    public override string SlotName => "nationality";
}
