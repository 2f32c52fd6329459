namespace Ostrand;

/// <summary>The how-to-ride sheet with the rules and the lesson replay.</summary>
public sealed class OstrandHelpSheet : OstrandView
{
    public override string SlotName => "help";
}
