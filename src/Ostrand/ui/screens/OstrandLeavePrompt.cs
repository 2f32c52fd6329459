namespace Ostrand;

/// <summary>The prompt that asks before the player leaves a race or a waiting room.</summary>
public sealed class OstrandLeavePrompt : OstrandView
{
    public override string SlotName => "leave-prompt";
}
