namespace Ostrand;

/// <summary>The profile sheet: the rider's name, flag and connection country.</summary>
public sealed class OstrandProfileSheet : OstrandView
{
    public override string SlotName => "profile-sheet";
}
