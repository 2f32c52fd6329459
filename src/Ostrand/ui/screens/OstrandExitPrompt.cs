namespace Ostrand;

/// <summary>The prompt that asks before the application quits.</summary>
public sealed class OstrandExitPrompt : OstrandView
{
    public override string SlotName => "exit-prompt";
}
