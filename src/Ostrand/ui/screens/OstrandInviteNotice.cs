namespace Ostrand;

/// <summary>The short toast of invite messages near the top of the screen.</summary>
public sealed class OstrandInviteNotice : OstrandView
{
    public override string SlotName => "invite-notice";
}
