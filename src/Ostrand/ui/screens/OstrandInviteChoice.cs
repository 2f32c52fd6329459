namespace Ostrand;

/// <summary>The small dialog that asks whether to move to an invited room or stay.</summary>
public sealed class OstrandInviteChoice : OstrandView
{
    public override string SlotName => "invite-choice";
}
