namespace Ostrand;

/// <summary>The invite toast and the invite dialog, and whether the room entry can take an invite yet.</summary>
public sealed partial class OstrandHud
{
    /// <summary>True once the tree is built with the room entry card in it.</summary>
    public bool CanOpenRoomInvite => ready && roomEntry.Element != null;

    public void ShowInviteNotice(string text) => inviteNotice.Show(this, text);

    public void HideInviteNotice() => inviteNotice.Remove();

    /// <summary>Asks whether to move to the invited room; the actions are the online client's.</summary>
    public void ShowInviteChoice(string number, Action confirm, Action decline) => inviteChoice.Show(this, number, confirm, decline);

    public void HideInviteChoice() => inviteChoice.Remove();

    /// <summary>
    /// Asks, over a round or the waiting room, before an invite's room on a server the player did
    /// not choose is even contacted; <paramref name="confirm"/> runs only on the player's yes.
    /// </summary>
    public void AskForeignInvite(OstrandInviteLink link, Action confirm)
    {
        string server = OstrandRoomEntryScreen.ServerName(link);
        inviteChoice.Ask(this, OstrandRoomEntryScreen.ForeignTitle, OstrandRoomEntryScreen.ForeignQuestion(link),
            OstrandRoomEntryScreen.ForeignCancel, OstrandRoomEntryScreen.ForeignConfirm,
            () =>
            {
                HideInviteChoice();
                confirm();
            },
            () =>
            {
                HideInviteChoice();
                Game?.Online?.InviteNotice(OstrandRoomEntryScreen.ForeignRefused + " (" + server + ")");
            });
    }

    /// <summary>A foreign-server question shown by <see cref="AskForeignInvite"/>.</summary>
    public bool ForeignInviteAsked => inviteChoice.Dialog != null && inviteChoice.Title?.Text == OstrandRoomEntryScreen.ForeignTitle;

    /// <summary>Opens the room entry card on an invite: at once for a known server, after the player's yes for any other.</summary>
    public void OfferRoomInvite(OstrandInviteLink invite) => roomEntry.Offer(invite);
}
