using System.Collections;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>What the room screens ask of their host beyond the core: the online client, the game's room entry, routines, the profile gate and the room's copy marks.</summary>
public partial interface IOstrandScreenHost
{
    /// <summary>The online client; none where the game has none.</summary>
    IOstrandRoomClient? Room { get; }

    /// <summary>True once the shell has built its tree.</summary>
    bool Ready { get; }

    /// <summary>The riders of the round or the room, the player first.</summary>
    IReadOnlyList<OstrandRider> Riders { get; }

    /// <summary>Asks the game for a room: a new one when <paramref name="number"/> is none.</summary>
    void JoinRoom(string? number, string password);

    void JoinRoom(OstrandInviteLink invite);

    /// <summary>The invite names the configured or the hosted server.</summary>
    bool IsKnownServer(OstrandInviteLink invite);

    /// <summary>Cancels a pending quick-round health check.</summary>
    void CancelQuickCheck();

    /// <summary>Takes the view of the identifier off the screen as it stands, without its own close steps; nothing for a view that has none.</summary>
    void HideView(string id);

    /// <summary>Resets the ride input and any press held on a screen.</summary>
    void ClearInput();

    /// <summary>Asks the gateway for the room coupon state, or for an advert's coupon.</summary>
    Task<OstrandRoomCouponResponse> RequestCoupon(bool forAd);

    /// <summary>Runs a routine on the host component, so that it ends with the interface.</summary>
    Routine StartRoutine(IEnumerator body);

    void StopRoutine(Routine? routine);

    /// <summary>Runs <paramref name="start"/> once the player has a profile: at once, or after the profile sheet saved one.</summary>
    void RequestRace(Action start);

    /// <summary>Copies the room's number; the buttons that offer it confirm it for two seconds.</summary>
    void CopyRoomNumber();

    /// <summary>Shares the room's invite link; a link that landed on the clipboard is confirmed for three seconds.</summary>
    void ShareRoomInvite();

    /// <summary>The number of this room was copied within the confirmation time.</summary>
    bool RoomNumberCopied(string room);

    /// <summary>The invite of this room was copied within the confirmation time.</summary>
    bool RoomInviteCopied(string room);
}
