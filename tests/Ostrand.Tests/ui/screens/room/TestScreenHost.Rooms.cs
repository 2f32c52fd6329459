using System.Collections;
using Ostrand.Engine;

namespace Ostrand.Tests.ui.framework;

/// <summary>The online client as a room screen sees it, every answer set by the test and every request recorded.</summary>
public sealed class TestRoomClient : IOstrandRoomClient
{
    public bool Connecting { get; set; }
    public bool InRoom { get; set; }
    public bool IsWaiting { get; set; }
    public bool IsSpectating { get; set; }
    public string Status { get; set; } = "";
    public string? LastEntryErrorCode { get; set; }
    public string RoomNumber { get; set; } = "";
    public int Humans { get; set; }
    public bool CanShareRoomInvite { get; set; }
    public bool ReadyPending { get; set; }
    public readonly HashSet<int> ReadyRiders = new();
    public readonly List<bool> ReadyPresses = new();
    public readonly List<string> InviteNotices = new();
    public int StatusClears { get; private set; }
    public int Leaves { get; private set; }

    public bool IsRiderReady(int localId) => ReadyRiders.Contains(localId);
    public void SetReady(bool ready) => ReadyPresses.Add(ready);
    public void ClearStatus()
    {
        StatusClears++;
        Status = "";
    }
    public void Leave() => Leaves++;
    public void InviteNotice(string text) => InviteNotices.Add(text);
}

/// <summary>The room screens' part of the double: a scripted online client, scripted coupon replies and routines run by a component of the test's scene.</summary>
public partial class TestScreenHost
{
    public TestRoomClient? Client { get; set; } = new();
    public IOstrandRoomClient? Room => Client;
    public bool Ready { get; set; } = true;
    public readonly List<OstrandRider> RiderList = new();
    public IReadOnlyList<OstrandRider> Riders => RiderList;

    /// <summary>Every room asked for: the number (none for a new room) and the password, or an invite's number.</summary>
    public readonly List<(string? Number, string? Password)> Joins = new();
    public readonly List<OstrandInviteLink> InviteJoins = new();
    public readonly HashSet<string> KnownServers = new(StringComparer.OrdinalIgnoreCase);
    public readonly List<string> Hidden = new();
    public int QuickChecksCancelled { get; private set; }
    public int InputClears { get; private set; }

    /// <summary>The player has no profile yet: a requested race waits in <see cref="PendingRace"/>.</summary>
    public bool NoProfile { get; set; }
    public Action? PendingRace { get; private set; }

    /// <summary>Coupon queries asked for, oldest first, each answered when the test completes it.</summary>
    public readonly List<(bool ForAd, TaskCompletionSource<OstrandRoomCouponResponse> Reply)> CouponQueries = new();

    /// <summary>The component that runs the routines; the test adds it to its scene.</summary>
    public Component? Runner { get; set; }

    public int NumberCopies { get; private set; }
    public int InviteShares { get; private set; }
    public string? CopiedNumber { get; set; }
    public string? CopiedInvite { get; set; }

    public void JoinRoom(string? number, string password) => Joins.Add((number, password));
    public void JoinRoom(OstrandInviteLink invite) => InviteJoins.Add(invite);
    public bool IsKnownServer(OstrandInviteLink invite) => KnownServers.Contains(invite.Host);
    public void CancelQuickCheck() => QuickChecksCancelled++;
    public void ClearInput() => InputClears++;
    public void HideView(string id)
    {
        Hidden.Add(id);
        OpenViews.Remove(id);
    }

    public Task<OstrandRoomCouponResponse> RequestCoupon(bool forAd)
    {
        var reply = new TaskCompletionSource<OstrandRoomCouponResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        CouponQueries.Add((forAd, reply));
        return reply.Task;
    }

    public Routine StartRoutine(IEnumerator body) => (Runner ?? throw new InvalidOperationException("no runner")).StartRoutine(body);
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void RequestRace(Action start)
    {
        if (NoProfile) PendingRace = start;
        else start();
    }

    public void CopyRoomNumber() => NumberCopies++;
    public void ShareRoomInvite() => InviteShares++;
    public bool RoomNumberCopied(string room) => CopiedNumber == room;
    public bool RoomInviteCopied(string room) => CopiedInvite == room;
}
