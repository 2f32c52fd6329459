namespace Ostrand;

/// <summary>The upgrade-complete layer announcing a new vehicle; it stays in the tree though nothing opens it.</summary>
public sealed class OstrandUpgradeCompleteScreen : OstrandView
{
    public override string SlotName => "merge-result";
}
