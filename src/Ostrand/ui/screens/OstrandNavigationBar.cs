namespace Ostrand;

/// <summary>The top navigation bar over home, the garage and the results: logo, menu and exit buttons.</summary>
public sealed class OstrandNavigationBar : OstrandView
{
    public override string SlotName => "top-nav";
}
