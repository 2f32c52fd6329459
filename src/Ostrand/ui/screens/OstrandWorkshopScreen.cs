namespace Ostrand;

/// <summary>The merge workshop: the twelve-slot board, its actions and the merge preview.</summary>
public sealed class OstrandWorkshopScreen : OstrandView
{
    public override string SlotName => "forge";
}
