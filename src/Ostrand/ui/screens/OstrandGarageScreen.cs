namespace Ostrand;

/// <summary>The garage screen: the vehicle showcase, its class and level, and the way into the workshop.</summary>
public sealed class OstrandGarageScreen : OstrandView
{
    public override string SlotName => "garage";
}
