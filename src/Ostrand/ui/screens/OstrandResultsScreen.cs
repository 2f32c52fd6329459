namespace Ostrand;

/// <summary>The results screen of the Ended state: the round's figures, its rewards and the ways on.</summary>
public sealed class OstrandResultsScreen : OstrandView
{
}
