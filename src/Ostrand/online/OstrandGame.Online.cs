using System.Collections;
using Ostrand.Engine;
using Ostrand.Engine.Android;

namespace Ostrand;

// Invites reaching the client: the launch address, links delivered while it runs and the install
// invite; at most one waits, and it is opened once the interface can take it.
public sealed partial class OstrandGame
{
    public const string PlayInviteKeyPrefix = "varno.play.invite.";

    /// <summary>Keeps an invite link as the pending invite, a newer one replacing it; any other address is ignored.</summary>
    public void ReceiveInvite(string address)
    {
        if (!OstrandRoomInvite.TryReadLink(address, out var invite)) return;
        directInviteSeen = true;
        FinishPlayInvite();
        pendingInvite = invite;
    }

    /// <summary>Settles the install invite being handled, so that it is never claimed again.</summary>
    public void FinishPlayInvite()
    {
        if (playInviteKey == null) return;
        Preferences.SetString(playInviteKey, "done");
        Preferences.Save();
        playInviteKey = null;
    }

    /// <summary>
    /// The install invite: only an Android activity knows of one. Without an activity (every desktop
    /// run) there is nothing to claim and the routine ends at once.
    /// </summary>
    IEnumerator ReadPlayRoomInvite()
    {
        if (!AndroidBridge.Current.HasActivity) yield break;
        // The install-referrer read and the claim of its invite are not part of this client yet.
    }

    /// <summary>Opens the pending invite once the interface can take it and nothing (pause, intro) holds it back.</summary>
    public void OpenPendingInvite()
    {
        if (pendingInvite is not { } invite || !Hud.Exists() || !Hud.CanOpenRoomInvite || !Online.Exists() || Online.Paused || IntroPresent)
            return;
        pendingInvite = null;
        FinishPlayInvite();
        if (Online.IsInRoom(invite))
        {
            Online.CancelInviteTransfer();
            Online.InviteNotice(OstrandOnline.AlreadyInvitedRoom);
            return;
        }
        switch (State)
        {
            case OstrandState.Ready:
                Online.Leave();
                Hud.OfferRoomInvite(invite);
                break;
            case OstrandState.Playing or OstrandState.RoomLobby:
                // A round goes on while the invited seat is checked; another server is asked about first.
                if (OstrandRoomInvite.IsKnownServer(invite, Options)) Online.CheckInvite(invite);
                else if (Online.CheckedInvite is not { } running || !running.Matches(invite))
                    AskForeignInvite(invite);
                break;
            default:
                GoHome();
                Hud.OfferRoomInvite(invite);
                break;
        }
    }

    // Its own method: a lambda over the invite inside the per-frame check would allocate its
    // closure on every frame, invite or not.
    void AskForeignInvite(OstrandInviteLink invite) => Hud!.AskForeignInvite(invite, () => CheckForeignInvite(invite));

    void CheckForeignInvite(OstrandInviteLink invite)
    {
        if (Online.Exists() && State is OstrandState.Playing or OstrandState.RoomLobby) Online.CheckInvite(invite);
    }
}
