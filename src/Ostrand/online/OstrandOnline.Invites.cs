using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Ostrand.Engine;

namespace Ostrand;

// The invite seat check: while the player rides or waits in a room, an invited room is entered on a
// second connection in the background and checked; only then is the player asked whether to move,
// and a move hands the already admitted connection over without a second entry.
public sealed partial class OstrandOnline
{
    public const string InviteCheckingNotice = "초대방의 자리를 확인하고 있어요.";
    public const string InviteConnectFailed = "초대방 서버에 연결할 수 없습니다.";
    public const string InviteTimedOut = "초대 확인 시간이 지났습니다. 현재 경기를 유지합니다.";
    public const string InviteUnreadable = "초대방 응답을 확인할 수 없습니다.";
    public const string InviteRefused = "초대방에 입장할 수 없습니다.";
    public const string InviteLost = "초대방 연결이 끊겼습니다. 현재 경기를 유지합니다.";
    public const string AlreadyInvitedRoom = "이미 초대받은 방에 있습니다.";

    const float InviteFirstFrameSeconds = 10f;
    const float InviteOfferSeconds = 15f;
    const float InviteSilenceSeconds = 5f;
    const float InviteAckSeconds = 0.75f;

    /// <summary>One running check of an invited room's seat, on its own connection.</summary>
    public sealed class InviteSeat
    {
        public readonly OstrandInviteLink Link;
        readonly object gate = new();
        OstrandNetWire? socket;
        string? connectError;
        bool disposed;
        public OstrandNetFrame? Frame;
        public byte[]? Board;
        public float Deadline;
        public float Seen;
        public float NextAck;
        public int Sequence;
        public bool Confirmed;

        /// <summary>The credential the seat was entered with ("" towards another server); the room's rejoins need it.</summary>
        internal readonly string Credential;

        public InviteSeat(OstrandInviteLink link, float now, string credential = "")
        {
            Link = link;
            Deadline = now + InviteFirstFrameSeconds;
            Credential = credential;
        }

        /// <summary>Connects on a background thread and sends the entry; a wire that arrives after a cancel is closed there.</summary>
        public void Connect(string entry)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    // Frames as bytes: a checked connection handed over to the room is read as the room's own are.
                    var wire = OstrandServerAccess.ConnectClient(Link.Host, Link.Port, receiveBytes: true);
                    bool keep;
                    lock (gate)
                    {
                        keep = !disposed;
                        if (keep)
                        {
                            wire.Send(entry, snapshot: false);
                            socket = wire;
                        }
                    }
                    if (!keep) wire.Dispose();
                }
                catch (Exception e) when (e is SocketException or AggregateException or IOException or WebSocketException
                                              or ObjectDisposedException or OperationCanceledException or InvalidOperationException
                                              or ArgumentException)
                {
                    lock (gate) connectError = InviteConnectFailed;
                }
            }) { IsBackground = true, Name = "OstrandOnline invite seat" };
            thread.Start();
        }

        public (OstrandNetWire? Wire, string? Error) Peek()
        {
            lock (gate) return (socket, connectError);
        }

        /// <summary>The open wire for the hand-over; afterwards a late cancel can no longer close it.</summary>
        public OstrandNetWire? Take()
        {
            lock (gate)
            {
                if (disposed || socket == null || socket.Closed) return null;
                var taken = socket;
                socket = null;
                disposed = true;
                return taken;
            }
        }

        public void Dispose()
        {
            OstrandNetWire? taken;
            lock (gate)
            {
                taken = socket;
                socket = null;
                disposed = true;
            }
            taken?.Dispose();
        }

        /// <summary>Whether the frame is a consistent waiting frame of the invited room with the invited seat in it.</summary>
        public bool Accept(OstrandNetFrame frame, int cellCount, float now)
        {
            if (frame.type != "state" || !frame.waiting || frame.roomNumber != Link.Number || string.IsNullOrEmpty(frame.session)
                || frame.you is < 1 or > 8 || frame.riders.Length != 8 || frame.revision < 0)
                return false;
            var earlier = Frame;
            if (earlier != null)
            {
                if (frame.session != earlier.session || frame.you != earlier.you || frame.youLife != earlier.youLife
                    || frame.revision < earlier.revision)
                    return false;
                if (frame.tick <= earlier.tick) return true;
            }
            else if (frame.inviteToken != Link.Token) return false;

            Span<bool> seen = stackalloc bool[9];
            bool own = false;
            foreach (var rider in frame.riders)
            {
                if (rider == null || rider.id is < 1 or > 8 || seen[rider.id]) return false;
                seen[rider.id] = true;
                if (rider.id == frame.you) own = rider.alive && rider.life == frame.youLife;
            }
            if (!own || (frame.readyMask & OstrandRoomRules.RiderBit(frame.you)) != 0) return false;

            if (earlier != null && earlier.revision == frame.revision)
            {
                Frame = frame;
                Seen = now;
                return true;
            }
            Board ??= new byte[cellCount];
            if (!OstrandNetWire.DecodeBoard(frame.board, Board)) return false;
            if (earlier == null) Deadline = now + InviteOfferSeconds;
            Frame = frame;
            Seen = now;
            return true;
        }
    }

    InviteSeat? checkingInvite;

    /// <summary>A check runs; the back action cancels it first.</summary>
    public bool HasInviteTransfer => checkingInvite != null;

    public bool InvitePaused => applicationPaused;

    /// <summary>The running check's link, or none.</summary>
    public OstrandInviteLink? CheckedInvite => checkingInvite?.Link;

    /// <summary>The entry command of an invite.</summary>
    public static OstrandNetCommand InviteRequest(OstrandInviteLink link)
        => new() { type = "join_invite", roomNumber = link.Number, inviteToken = link.Token };

    /// <summary>Starts checking the invited room's seat, unless the same invite is already being checked.</summary>
    public void CheckInvite(OstrandInviteLink link)
    {
        if (checkingInvite != null && checkingInvite.Link.Matches(link)) return;
        CancelInviteTransfer();
        if (SendsSecretsInClear(link.Host))
        {
            InviteNotice(PlainRemoteMessage);
            return;
        }
        var request = InviteRequest(link);
        if (FillEntry(request, link.Host, link.Port) is { } error)
        {
            InviteNotice(error);
            return;
        }
        var seat = new InviteSeat(link, Now, request.credential);
        checkingInvite = seat;
        InviteNotice(InviteCheckingNotice);
        seat.Connect(OstrandNetJson.ToJson(request));
    }

    /// <summary>Ends the running check, closes its connection and takes its dialog and toast away.</summary>
    public void CancelInviteTransfer()
    {
        var seat = checkingInvite;
        if (seat == null) return;
        checkingInvite = null;
        seat.Dispose();
        if (game != null && game.Hud.Exists())
        {
            game.Hud.HideInviteChoice();
            game.Hud.HideInviteNotice();
        }
    }

    /// <summary>The notice line and the invite toast.</summary>
    public void InviteNotice(string text)
    {
        if (game == null) return;
        game.Notify(text);
        if (game.Hud.Exists()) game.Hud.ShowInviteNotice(text);
    }

    public void RejectInvite(string text)
    {
        CancelInviteTransfer();
        InviteNotice(text);
    }

    void EndInviteCheck(string? text)
    {
        CancelInviteTransfer();
        if (text != null) InviteNotice(text);
    }

    // Its own method: lambdas over the seat inside the per-frame check would allocate their
    // closure on every frame, with or without a check running.
    void AskToMove(OstrandHud hud, InviteSeat seat) => hud.ShowInviteChoice(seat.Link.Number,
        () => { if (checkingInvite == seat) seat.Confirmed = true; },
        () => { if (checkingInvite == seat) CancelInviteTransfer(); });

    /// <summary>The check's frame work; runs first in every update.</summary>
    void TickInviteTransfer(float now)
    {
        var seat = checkingInvite;
        if (seat == null) return;
        var state = game?.State ?? OstrandState.Ready;
        if (applicationPaused || state is not (OstrandState.Playing or OstrandState.RoomLobby))
        {
            EndInviteCheck(null);
            return;
        }
        var (socket, error) = seat.Peek();
        if (error != null)
        {
            EndInviteCheck(error);
            return;
        }
        if (now >= seat.Deadline)
        {
            EndInviteCheck(InviteTimedOut);
            return;
        }
        if (socket == null) return;

        int cells = game?.Board?.CellCount ?? 0;
        while (socket.TryReceive(out var received))
        {
            // The check keeps its frames, each a record of its own: read from its text, as the wire once gave it.
            var text = Encoding.UTF8.GetString(received.Utf8);
            socket.Recycle(received);
            var read = OstrandNetFrame.Read(text, out var frame);
            if (read is OstrandNetRead.Unreadable or OstrandNetRead.NoRecord || frame == null || frame.version != OstrandNetWire.Version)
            {
                EndInviteCheck(InviteUnreadable);
                return;
            }
            if (frame.type == "error")
            {
                EndInviteCheck(string.IsNullOrEmpty(frame.message) ? InviteRefused : frame.message);
                return;
            }
            bool first = seat.Frame == null;
            if (read != OstrandNetRead.Ok || !seat.Accept(frame, cells, now))
            {
                EndInviteCheck(InviteRefused);
                return;
            }
            if (first && game != null && game.Hud.Exists()) AskToMove(game.Hud, seat);
            if (checkingInvite != seat) return;
        }

        if (socket.Closed)
        {
            EndInviteCheck(InviteLost);
            return;
        }
        if (seat.Frame == null) return;
        if (now - seat.Seen > InviteSilenceSeconds)
        {
            EndInviteCheck(InviteLost);
            return;
        }
        if (!seat.Confirmed)
        {
            if (now < seat.NextAck) return;
            seat.NextAck = now + InviteAckSeconds;
            var ack = new OstrandNetCommand { type = "input", sequence = ++seat.Sequence, ackBoard = seat.Frame.revision };
            socket.Send(OstrandNetJson.ToJson(ack), snapshot: true);
            return;
        }
        HandOverInvite(seat);
    }

    /// <summary>The player chose to move: the admitted connection becomes the room's, and its last frame puts the player in the waiting room.</summary>
    void HandOverInvite(InviteSeat seat)
    {
        var taken = seat.Take();
        if (taken == null)
        {
            EndInviteCheck(InviteLost);
            return;
        }
        checkingInvite = null;
        var g = game!;
        if (g.Hud.Exists()) g.Hud.HideInviteChoice();
        g.FinishLeavingRound();
        Leave();
        g.SelectAdmittedRoom();
        // Leave forgot the old room's credential; the server ties the new seat's rejoins to this one.
        rejoinCredential = seat.Credential;
        connectedHost = seat.Link.Host;
        connectedPort = seat.Link.Port;
        requestedRoom = seat.Link.Number;
        activeInvite = seat.Link;
        wire = taken;
        receivedAt = Now;
        sequence = seat.Sequence;
        decoded = seat.Board;
        Apply(seat.Frame!, resynced: false);
    }
}
