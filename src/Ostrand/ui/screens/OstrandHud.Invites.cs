namespace Ostrand;

/// <summary>The invite toast's and the invite dialog's entry points, and whether the room entry can take an invite yet.</summary>
public sealed partial class OstrandHud
{
    /// <summary>True once the tree is built with the room entry card in it.</summary>
    public bool CanOpenRoomInvite => ready && roomEntry.Element != null;

    public void ShowInviteNotice(string text) => inviteNotice.Show(this, text);

    public void HideInviteNotice() => inviteNotice.Remove();

    /// <summary>Asks whether to move to the invited room; the actions are the online client's.</summary>
    public void ShowInviteChoice(string number, Action confirm, Action decline) => inviteChoice.Show(this, number, confirm, decline);

    public void HideInviteChoice() => inviteChoice.Remove();

    public void AskForeignInvite(OstrandInviteLink link, Action confirm) => inviteChoice.AskForeign(this, link, confirm);

    public bool ForeignInviteAsked => inviteChoice.ForeignAsked;

    /// <summary>Opens the room entry card on an invite: at once for a known server, after the player's yes for any other.</summary>
    public void OfferRoomInvite(OstrandInviteLink invite) => roomEntry.Offer(invite);
}
