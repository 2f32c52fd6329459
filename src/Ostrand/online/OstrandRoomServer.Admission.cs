/*
 * Decides which connection gets a seat in which room and what happens to the seat when the
 * connection ends. Admit checks a create or join, and password hashes run on a pool thread until
 * CompletePending picks them up and calls Enter; an invite goes straight to Enter. RemovePeer
 * either parks a dropped seat in reconnectSeats, where ReadRejoin can move it to a new connection,
 * or gives it up through ReleaseSeat, which may close the room. These steps share the rooms,
 * peers, reconnectSeats, emptyInvitedRooms and rejoinOutcomes collections. Room deadlines are
 * compared with clock, and grace periods and limits with now.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>Who enters which room, and what becomes of a seat when its connection goes.</summary>
public sealed partial class OstrandRoomServer
{
    public const string CreateThroughGatewayMessage = "쿠폰 서버를 통해 방을 만들어 주세요.";
    public const string NameMessage = "이름은 2~12자로 입력해 주세요.";
    public const string PasswordMessage = "방 비밀번호를 1~32자로 입력해 주세요.";
    public const string NoRoomMessage = "해당 번호의 방을 찾을 수 없습니다.";
    public const string InviteMessage = "이 초대 링크로 입장할 수 없습니다. 새 초대를 받아 주세요.";
    public const string RoundOverMessage = "이 방의 경기가 끝났습니다. 새 방을 만들어 주세요.";
    public const string RejoinWaitMessage = "기존 연결이 종료되는 중입니다.";

    /// <summary>
    /// RejectRejoin indexes this table directly, so each code that TerminalRejoinCode can return
    /// needs an entry here.
    /// </summary>
    static readonly Dictionary<string, string> RejoinMessages = new(StringComparer.Ordinal)
    {
        ["rejoin_eliminated"] = "연결이 끊긴 동안 경기에서 탈락했습니다.",
        ["rejoin_expired"] = "재접속 제한 시간이 지났습니다.",
        ["rejoin_finished"] = "연결이 끊긴 동안 경기가 끝났습니다.",
        ["rejoin_denied"] = "이 경기에 다시 들어갈 수 없습니다.",
    };

    /// <summary>
    /// A "create" or "join" whose password hash runs on a pool thread: 20000 rounds of PBKDF2
    /// per join on the pump would stall every room's frames during a burst of joins.
    /// </summary>
    internal sealed class PendingAdmission(OstrandNetCommand command, string name, OstrandServerMatch? room, byte[] salt)
    {
        public readonly OstrandNetCommand Command = command;
        public readonly string Name = name;
        /// <summary>
        /// Null marks a create, whose room is built only after the hash is ready; TakeCreate and
        /// CompletePending both rely on that.
        /// </summary>
        public readonly OstrandServerMatch? Room = room;
        /// <summary>
        /// A join carries the room's own salt so that its hash can be compared with the room's; a
        /// create carries a fresh one that the new room then keeps.
        /// </summary>
        public readonly byte[] Salt = salt;
        byte[]? hash;

        /// <summary>
        /// Null until the worker has finished. The volatile read pairs with the worker's volatile
        /// write, so a non-null array is seen with its bytes filled in.
        /// </summary>
        public byte[]? Hash => Volatile.Read(ref hash);

        public void Start(string password) => ThreadPool.QueueUserWorkItem(static state =>
        {
            var (pending, text) = ((PendingAdmission, string))state!;
            Volatile.Write(ref pending.hash, OstrandServerMatch.HashPassword(text, pending.Salt));
        }, (this, password));
    }

    /// <summary>
    /// Refuses what can be refused cheaply before any hash is queued. A create or password join
    /// leaves with peer.Pending set and no seat yet; only an invite can be seated within this call.
    /// </summary>
    void Admit(Peer peer, OstrandNetCommand command, double now, double clock)
    {
        bool create = command.type == "create";
        if (create && !GatewayKeyMatches(command.gatewayKey))
        {
            Reject(peer, now, CreateThroughGatewayMessage);
            return;
        }
        if (!OstrandProfile.TryName(command.name, out var name))
        {
            Reject(peer, now, NameMessage);
            return;
        }
        bool invite = command.type == "join_invite";
        if (!invite && !OstrandRoomRules.ValidPassword(command.password))
        {
            Reject(peer, now, PasswordMessage);
            return;
        }
        if (create)
        {
            // Comes after the name and password checks, so a create refused for those does not use
            // up the address's allowance.
            if (!TakeCreate(peer.Address, now))
            {
                Reject(peer, now, WorkerBusyMessage, "worker_busy");
                return;
            }
            peer.Pending = new PendingAdmission(command, name, null, OstrandServerMatch.NewSalt());
            peer.Pending.Start(command.password);
            return;
        }

        if (!OstrandRoomRules.ValidNumber(command.roomNumber) || !rooms.TryGetValue(command.roomNumber, out var room))
        {
            Reject(peer, now, NoRoomMessage);
            return;
        }
        if (invite)
        {
            if (!room.InviteMatches(command.inviteToken))
            {
                Reject(peer, now, InviteMessage);
                return;
            }
            // The invite token stands in for the password, so there is nothing to hash and the
            // player enters at once.
            Enter(peer, command, name, room, created: false, clock);
            return;
        }
        // A locked-out address is refused before any hashing.
        if (!room.BeginAttempt(peer.Address, now, out var error))
        {
            Reject(peer, now, error);
            return;
        }
        // The attempt opened by BeginAttempt stays open while the hash runs; FinishAttempt settles
        // it, or AbandonAttempt if the connection goes first.
        peer.Pending = new PendingAdmission(command, name, room, room.PasswordSalt);
        peer.Pending.Start(command.password);
    }

    /// <summary>Finishes an admission once its hash is ready; the room may have gone meanwhile.</summary>
    void CompletePending(Peer peer, double now, double clock)
    {
        var pending = peer.Pending!;
        // Not ready yet: Pending stays set, so a later call looks again.
        if (pending.Hash is not { } hash) return;
        peer.Pending = null;
        if (peer.Rejected || peer.Wire.Closed)
        {
            CryptographicOperations.ZeroMemory(hash);
            pending.Room?.AbandonAttempt(peer.Address);
            return;
        }
        // Restarts the silence timer, so time spent waiting for the hash does not count against
        // the connection.
        peer.Seen = now;
        if (pending.Room == null)
        {
            // The room is not in rooms yet; Enter adds it only once its creator has a seat.
            var created = new OstrandServerMatch(SceneObject, NextRoomNumber(), pending.Salt, hash, TakeSpareBoard()) { Creator = peer.Address };
            Enter(peer, pending.Command, pending.Name, created, created: true, clock);
            return;
        }
        var room = pending.Room;
        // Compares the object as well as the number, because numbers are reused: a different room
        // may have taken this number while the hash ran.
        if (!rooms.TryGetValue(room.Number, out var current) || current != room)
        {
            CryptographicOperations.ZeroMemory(hash);
            Reject(peer, now, NoRoomMessage);
            return;
        }
        if (!room.FinishAttempt(peer.Address, hash, now, out var error))
        {
            Reject(peer, now, error);
            return;
        }
        Enter(peer, pending.Command, pending.Name, room, created: false, clock);
    }

    /// <summary>
    /// Seats the player and ties the connection to the seat. The peer's fields change only after
    /// TryEnter succeeds, so a refused peer holds no room and RemovePeer has no seat to release.
    /// </summary>
    void Enter(Peer peer, OstrandNetCommand command, string name, OstrandServerMatch room, bool created, double clock)
    {
        double now = clock;
        if (!created && room.Started && clock >= room.Deadline)
        {
            Reject(peer, now, RoundOverMessage);
            return;
        }
        var account = OstrandServerAccess.Identity(command.credential);
        // A tier outside 0 to TierCount - 1 is treated as 0 instead of refusing the player.
        int tier = command.tier is >= 0 and < OstrandNetRecords.TierCount ? command.tier : 0;
        if (!room.TryEnter(name, tier, account, out var rider, out var error))
        {
            // A room that its creator could not enter was never registered in rooms, so it has to
            // be closed here.
            if (created) CloseRoom(room);
            Reject(peer, now, error);
            return;
        }
        // An existing room may have been held open while empty; now that it is occupied it must
        // leave that list, or CloseInvitedRoom could close it under the player.
        if (created) rooms[room.Number] = room;
        else emptyInvitedRooms.Remove(room);
        peer.Room = room;
        peer.Id = rider!.Id;
        peer.Life = rider.Life;
        peer.Account = account;
        peer.Compact = command.compact;
        // A client that does not announce rejoin support gets no token, and RemovePeer then
        // releases its seat at once instead of parking it.
        if (command.canRejoin) peer.RejoinToken = OstrandServerMatch.NewToken();
        // Starts at the room's current sequences, so events and effects from before the entry
        // count as already acknowledged.
        peer.Ack = room.EventSequence;
        peer.AckEffects = room.EffectSequence;
        Log.Info("OSTRAND_JOIN room=" + room.Number + " id=" + peer.Id + " humans=" + room.Humans);
    }

    /// <summary>
    /// Whether an address may start one more room now: it holds fewer waiting rooms than its bound
    /// (creates still hashing count as held) and has created fewer than its bound in the last
    /// minute. A create that may go on is counted here, before its hash runs.
    /// </summary>
    bool TakeCreate(string address, double now)
    {
        int held = 0;
        foreach (var room in rooms.Values)
            if (!room.Started && string.Equals(room.Creator, address, StringComparison.Ordinal)) held++;
        foreach (var p in peers)
            if (p.Pending is { Room: null } && string.Equals(p.Address, address, StringComparison.Ordinal)) held++;
        // Tested before the per-minute count, so a refusal here leaves that count unchanged.
        if (held >= roomsPerAddress) return false;

        // The minute is a fixed window from the first counted create: with Since at 100, creates
        // up to 159.9 share one count, and one at 160 opens a new window with a count of 0.
        if (!recentCreates.TryGetValue(address, out var recent) || now >= recent.Since + 60) recent = (now, 0);
        if (recent.Count >= createsPerMinute) return false;
        if (recentCreates.Count >= CreateRecordLimit) ForgetOldCreates(now);
        recentCreates[address] = (recent.Since, recent.Count + 1);
        return true;
    }

    void ForgetOldCreates(double now)
    {
        // Expired addresses are gathered first and removed afterwards, so the dictionary is not
        // changed by the loop that walks it; the list is created only when something has expired.
        List<string>? old = null;
        foreach (var (address, recent) in recentCreates)
            if (now >= recent.Since + 60) (old ??= new()).Add(address);
        if (old != null) foreach (var address in old) recentCreates.Remove(address);
    }

    /// <summary>The connections an address holds now, counted by its own address rather than the gateway's.</summary>
    int ConnectionsOf(string address)
    {
        int count = 0;
        foreach (var p in peers)
            if (p.Counted && string.Equals(p.Address, address, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>Only a server holding the gateway's key accepts a "create" carrying it; compared in constant time.</summary>
    bool GatewayKeyMatches(string? supplied)
    {
        // Without a configured key every create is refused, whatever it carries.
        if (gatewayKey == null || string.IsNullOrEmpty(supplied)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(supplied), gatewayKey);
    }

    /// <summary>
    /// Marks the peer as refused and sends the error, but leaves the connection open.
    /// CompletePending checks Rejected, so a hash that finishes afterwards is wiped and seats
    /// nobody.
    /// </summary>
    void Reject(Peer peer, double now, string message, string code = "", int replyVersion = OstrandNetWire.Version)
    {
        peer.Rejected = true;
        // The sweep drops the connection about a second later, once the error has had time to leave.
        peer.Accepted = now - 4;
        peer.Seen = now - 9;
        peer.Wire.Send(OstrandNetJson.ToJson(new OstrandNetFrame { type = "error", message = message, code = code, version = replyVersion }), snapshot: false);
    }

    void RejectRejoin(Peer peer, double now, string? code)
    {
        // Null means there is no specific reason to give, and the player gets the general denial.
        code ??= "rejoin_denied";
        Reject(peer, now, RejoinMessages[code], code);
    }

    // Two absent accounts are the same account.
    static bool SameAccount(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>
    /// Moves a seat from a lost connection to this one. Room number, account and token must all
    /// match, and the seat is looked for first among remembered outcomes, then parked seats, then
    /// connections still listed.
    /// </summary>
    void ReadRejoin(Peer peer, OstrandNetCommand command, double now, double clock)
    {
        if (!OstrandRoomRules.ValidNumber(command.roomNumber) || !OstrandRoomRules.ValidInviteToken(command.rejoinToken))
        {
            RejectRejoin(peer, now, null);
            return;
        }
        var account = OstrandServerAccess.Identity(command.credential);
        var supplied = Encoding.ASCII.GetBytes(command.rejoinToken);

        // Checked before the room lookup, because the room may already be closed and the player
        // should still learn how the round ended for them.
        foreach (var o in rejoinOutcomes)
            if (now < o.Until && string.Equals(o.RoomNumber, command.roomNumber, StringComparison.Ordinal)
                && SameAccount(o.Account, account) && CryptographicOperations.FixedTimeEquals(o.Token, supplied))
            {
                RejectRejoin(peer, now, o.Code);
                return;
            }

        if (!rooms.TryGetValue(command.roomNumber, out var room))
        {
            RejectRejoin(peer, now, null);
            return;
        }

        // Excludes the asking peer itself, and seats whose token is null.
        bool Matches(Peer seat) => seat != peer && seat.Room == room && seat.RejoinToken != null && SameAccount(seat.Account, account)
                                   && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(seat.RejoinToken), supplied);

        var found = reconnectSeats.Find(Matches);
        if (found != null && now >= found.RejoinUntil)
        {
            RejectRejoin(peer, now, TerminalRejoinCode(found, now, clock));
            return;
        }
        if (found == null)
        {
            found = peers.Find(Matches);
            if (found == null)
            {
                RejectRejoin(peer, now, null);
                return;
            }
            // The old connection still looks alive, so the client is told to wait. Last heard from
            // 1.0 second ago gives "rejoin_wait"; 2.0 seconds ago lets the new connection take the
            // seat over.
            if (!found.ExplicitLeave && CanRejoin(found, clock) && !found.Wire.Closed && now - found.Seen < 1.5)
            {
                Reject(peer, now, RejoinWaitMessage, "rejoin_wait");
                return;
            }
        }
        if (found.ExplicitLeave || !CanRejoin(found, clock))
        {
            RejectRejoin(peer, now, TerminalRejoinCode(found, now, clock));
            return;
        }

        reconnectSeats.Remove(found);
        if (room.SeatRider(found.Id, found.Life) is { } rider) Release(rider);
        found.Wire.Dispose();
        // Clearing the room matters when the old connection is still in peers: its later
        // RemovePeer then stops early instead of releasing the seat that has just moved.
        found.Room = null;
        found.Rejected = true;

        peer.Room = room;
        peer.Id = found.Id;
        peer.Life = found.Life;
        peer.Account = found.Account;
        // The token moves along unchanged, so the same one works again after another drop.
        peer.RejoinToken = found.RejoinToken;
        peer.Compact = found.Compact;
        // Keeps the client's claim within what the room has issued: with EventSequence at 100, an
        // ack of 120 becomes 100 and one of -5 becomes 0.
        peer.Ack = Math.Clamp(command.ack, 0, room.EventSequence);
        peer.AckEffects = Math.Clamp(command.ackEffects, 0, room.EffectSequence);
        peer.Seen = now;
        Log.Info("OSTRAND_REJOIN room=" + room.Number + " id=" + peer.Id);
    }

    /// <summary>
    /// Ends a connection. The seat is parked for RejoinGraceSeconds only if the player did not
    /// leave on purpose, holds a token, can still rejoin the round and reconnectSeats has space;
    /// otherwise it is released now.
    /// </summary>
    void RemovePeer(Peer peer, double now, double clock)
    {
        peer.Wire.Dispose();
        // A guess still hashing when its connection went is never answered, so it is not counted.
        if (peer.Pending != null)
        {
            peer.Pending.Room?.AbandonAttempt(peer.Address);
            peer.Pending = null;
        }
        if (peer.Room == null) return;
        if (peer.ExplicitLeave || peer.RejoinToken == null || reconnectSeats.Count >= maximumPeers || !CanRejoin(peer, clock))
        {
            // Must precede ReleaseSeat, which takes the player out of the room and may close it,
            // while the outcome is read from that room's state.
            RememberTerminalRejoin(peer, now, clock);
            ReleaseSeat(peer, now);
            return;
        }
        if (peer.Room.SeatRider(peer.Id, peer.Life) is { } rider) Release(rider);
        peer.RejoinUntil = now + RejoinGraceSeconds;
        reconnectSeats.Add(peer);
    }

    /// <summary>
    /// The reason a seat can no longer be resumed, or null if none applies. The order decides
    /// between several: a rider eliminated before the round finished is told of the elimination,
    /// and a finished round outranks an expired grace period.
    /// </summary>
    string? TerminalRejoinCode(Peer seat, double now, double clock)
    {
        if (seat.ExplicitLeave || seat.RejoinToken == null) return null;
        var room = seat.Room;
        if (room == null || !room.Started) return null;
        if (room.HasElimination(seat.Id, seat.Life)) return "rejoin_eliminated";
        if (room.Finished || clock >= room.Deadline) return "rejoin_finished";
        // The test for more than 0 keeps a seat that was never parked from counting as expired.
        if (seat.RejoinUntil > 0 && now >= seat.RejoinUntil) return "rejoin_expired";
        return null;
    }

    void RememberTerminalRejoin(Peer seat, double now, double clock)
    {
        var code = TerminalRejoinCode(seat, now, clock);
        // Outcomes are kept only for seats with an account. A non-null code also guarantees the
        // room and token used below.
        if (code == null || string.IsNullOrEmpty(seat.Account)) return;
        // Bounded at four outcomes per allowed peer; when full, the entry added earliest makes
        // way.
        if (rejoinOutcomes.Count >= maximumPeers * 4) rejoinOutcomes.RemoveAt(0);
        rejoinOutcomes.Add(new RejoinOutcome(seat.Room!.Number, seat.Account, code, Encoding.ASCII.GetBytes(seat.RejoinToken!), now + RejoinOutcomeLifetime));
    }

    /// <summary>
    /// Only a running round can be resumed: the room must still be registered, started, unfinished
    /// and before its deadline, and must still have the rider. Seats in waiting rooms therefore do
    /// not qualify.
    /// </summary>
    bool CanRejoin(Peer seat, double clock)
    {
        var room = seat.Room;
        return room != null && rooms.ContainsKey(room.Number) && room.Started && !room.Finished && clock < room.Deadline
               && room.SeatRider(seat.Id, seat.Life) != null;
    }

    /// <summary>
    /// Gives up the seat and closes the room if nobody is left. The peer must already be out of
    /// peers and reconnectSeats: its Room is still set, so either loop would take it for an
    /// occupant and keep the room.
    /// </summary>
    void ReleaseSeat(Peer peer, double now)
    {
        var room = peer.Room;
        if (room == null) return;
        // Extends the hold before the emptiness checks below use it. Max means that a player with
        // a shorter suspension cannot shorten a hold that another has set.
        if (!room.Started && peer.SuspendedUntil > now) room.HoldOpenUntil = Math.Max(room.HoldOpenUntil, peer.SuspendedUntil);
        room.Leave(peer.Id, peer.Life, peer.Account);
        foreach (var p in peers)
            if (p.Room == room) return;
        // Parked seats count as occupants, so a running round stays open while someone may still
        // return.
        foreach (var s in reconnectSeats)
            if (s.Room == room) return;
        if (!rooms.ContainsKey(room.Number)) return;
        if (!room.Started && now < room.HoldOpenUntil)
        {
            if (emptyInvitedRooms.Contains(room)) return;
            // The list is full, so the room that has waited longest in it is closed to make space.
            if (emptyInvitedRooms.Count >= maximumPeers) CloseInvitedRoom(0);
            emptyInvitedRooms.Add(room);
            return;
        }
        rooms.Remove(room.Number);
        CloseRoom(room);
    }

    void CloseInvitedRoom(int index)
    {
        var room = emptyInvitedRooms[index];
        emptyInvitedRooms.RemoveAt(index);
        rooms.Remove(room.Number);
        CloseRoom(room);
    }

    /// <summary>Room numbers one after another from a random start, skipping those in use.</summary>
    string NextRoomNumber()
    {
        // 0 means no start has been chosen yet.
        if (nextRoomNumber == 0) nextRoomNumber = Randomness.Shared.Range(firstRoomNumber, roomNumberLimit);
        string candidate;
        do
        {
            candidate = nextRoomNumber.ToString(CultureInfo.InvariantCulture);
            nextRoomNumber++;
            // Wraps to the first number: with bounds of 100 and 1000, 999 is followed by 100. The
            // loop needs at least one free number in order to end.
            if (nextRoomNumber >= roomNumberLimit) nextRoomNumber = firstRoomNumber;
        }
        while (rooms.ContainsKey(candidate));
        return candidate;
    }

    /// <summary>Test seam: where the next room number is counted from.</summary>
    internal int NextRoomNumberForTests { set => nextRoomNumber = value; }
}
