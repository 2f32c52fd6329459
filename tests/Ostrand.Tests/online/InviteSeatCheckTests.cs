/*
 * Runs the client against a room played by the test itself: a loopback listener takes the client's
 * connection, and the test reads commands from it and writes frames back. Riding comes first in a
 * test, since it boots the client and sets the game and hud that the helpers use. An invite then
 * starts a check, Seat accepts the connection it opens, and Waiting with Send supplies the answer.
 * The client only advances when the test runs frames, so waiting for either side goes through
 * StepUntil instead of a blocking call.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.online;

/// <summary>
/// The invite seat check against a scripted room on loopback: a round goes on while the invited
/// seat is taken on a second connection and checked; the player is asked only after a good frame,
/// a move hands that connection over, and every failure keeps the current game with its notice.
/// </summary>
public sealed class InviteSeatCheckTests : HudTest
{
    const string Room = "100001";
    const string Session = "0123456789abcdef0123456789abcdef";
    static readonly string Token = new('T', 32);

    /// <summary>
    /// Port 0 lets the system pick a free port, which is why Port can only be read after the
    /// constructor has started the listener.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<IDisposable> owned = new();
    OstrandGame game = null!;
    OstrandHud hud = null!;
    /// <summary>
    /// Raised by each Waiting call, so frames built later carry a higher tick unless a test
    /// overwrites it.
    /// </summary>
    int tick;

    public InviteSeatCheckTests()
    {
        listener.Start();
        owned.Add(listener.Server);
    }

    /// <summary>
    /// Closes the listener's socket and the accepted wires before the base class tears the scene
    /// down.
    /// </summary>
    public override void Dispose()
    {
        Clipboard.Reset();
        foreach (var d in owned) d.Dispose();
        base.Dispose();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    OstrandInviteLink Link(string room = Room, string? token = null) => new(room, token ?? Token, "127.0.0.1", Port);

    /// <summary>The client with the scripted room's server configured, riding a quick round.</summary>
    void Riding()
    {
        // Making the listener the configured server is what lets an invite to Port be checked
        // without asking first; another port counts as a foreign server.
        TestBoot.Client(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture)]));
        Frames(2);
        game = OstrandGame.FindRoot()!;
        hud = game.Hud!;
        Assert.True(hud.Ready);
        game.Progress!.playerName = "하늘";
        // The state is set by hand, so the tests can tell from Playing alone whether a check
        // disturbed the round.
        game.State = OstrandState.Playing;
    }

    /// <summary>Frames of a thousandth of a second, so that the check's deadlines never run out while the sockets work.</summary>
    bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 20_000; i++)
        {
            // Tested before each frame, so a condition that already holds costs no frame; the test
            // after the loop covers the last frame run.
            if (condition()) return true;
            Frames(1, 0.001f);
            // Gives the sockets a real millisecond for each thousandth of a second of game time.
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The room's side of the invited seat's connection, with the entry it read.</summary>
    (OstrandNetWire Wire, OstrandNetCommand Entry) Seat()
    {
        // Accepting straight away would block the thread that also steps the client, so frames run
        // until a connection is waiting.
        Assert.True(StepUntil(() => listener.Pending()), "the invited room was never contacted");
        var wire = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        owned.Add(wire);
        return (wire, Received(wire, "join_invite"));
    }

    OstrandNetCommand Received(OstrandNetWire wire, string type)
    {
        OstrandNetCommand? found = null;
        Assert.True(StepUntil(() =>
        {
            // Messages of other types and unreadable ones are dropped. The loop stops at the first
            // match, so whatever follows it stays queued for the next call.
            while (found == null && wire.Incoming.TryDequeue(out var text))
                if (OstrandNetCommand.Read(text, out var c) == OstrandNetRead.Ok && c!.type == type) found = c;
            return found != null;
        }), "no " + type);
        return found!;
    }

    /// <summary>A waiting frame of the invited room with the invited seat 3, unready.</summary>
    OstrandNetFrame Waiting(int revision = 1)
    {
        var owners = new byte[game.Board!.CellCount];
        // One cell owned by rider 1 gives the tests something to look up once the board has been
        // taken over under local rider numbers.
        owners[5] = 1;
        // The fields agree with each other, and a test spoils one at a time: riders 1 and 3 are
        // alive, matching alive = 2, and only rider 1 is in the ready mask, which leaves seat 3
        // unready.
        return new OstrandNetFrame
        {
            type = "state", you = 3, youLife = 1, tick = ++tick, revision = revision, alive = 2, humans = 2, waiting = true,
            session = Session, roomNumber = Room, inviteToken = Token, compact = true, readyAck = -1, remaining = 300f,
            readyMask = OstrandRoomRules.RiderBit(1), board = OstrandNetWire.EncodeBoard(owners),
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider
            {
                id = id, life = 1, name = id == 1 ? "방장" : "seat" + id, alive = id is 1 or 3, x = 20 + 10 * id, y = 40, energy = 100f,
            }).ToArray(),
        };
    }

    static void Send(OstrandNetWire wire, OstrandNetFrame frame) => wire.Send(OstrandNetJson.ToJson(frame), snapshot: false);

    /// <summary>
    /// Null while no notice is shown.
    /// </summary>
    string? Toast => hud.inviteNotice.Text?.Text;

    [Fact]
    public void A_good_frame_asks_during_the_round_and_the_move_hands_the_checked_connection_over_without_a_second_entry()
    {
        Riding();
        // The formatted invite is a message of several lines, and its second line is the part
        // handed to the client.
        game.ReceiveInvite(OstrandRoomInvite.Format(Link())!.Split('\n')[1]);
        Frames(1);
        Assert.True(game.Online!.HasInviteTransfer);
        Assert.Equal((OstrandOnline.InviteCheckingNotice, OstrandOnline.InviteCheckingNotice), (Toast, game.Message));
        var (room, entry) = Seat();
        // The configured server gets the credential with the entry.
        Assert.Equal((Room, Token, OstrandServerAccess.Credential, "하늘"), (entry.roomNumber, entry.inviteToken, entry.credential, entry.name));
        // The entry has been read but no frame sent, so there must be no question yet.
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Null(hud.inviteChoice.Dialog);

        var first = Waiting();
        Send(room, first);
        Assert.True(StepUntil(() => hud.inviteChoice.Dialog != null));
        var choice = hud.inviteChoice;
        Assert.Equal(("초대받은 방 " + Room, OstrandInviteChoice.RoundQuestion, OstrandInviteChoice.KeepRiding, OstrandInviteChoice.Move),
            (choice.Title!.Text, choice.Message!.Text, choice.StayButton!.Text, choice.MoveButton!.Text));
        Assert.Null(hud.inviteNotice.Toast);
        Assert.Equal(OstrandState.Playing, game.State);

        // Unconfirmed, the seat is kept with acknowledgements of the board it holds.
        var ack = Received(room, "input");
        // The acknowledged board is the first frame's revision, and the input is neutral: no
        // direction and no boost before the player has decided.
        Assert.Equal((first.revision, 0f, 0f, false), (ack.ackBoard, ack.x, ack.y, ack.boost));

        choice.MoveButton.Click();
        Assert.True(StepUntil(() => game.Online.InRoom));
        // The server's id 3 is the seat named by the frame's you field.
        Assert.Equal((OstrandState.RoomLobby, Room, 3, true), (game.State, game.Online.RoomNumber, game.Online.ServerId, game.OnlineSelected));
        Assert.False(game.Online.HasInviteTransfer);
        Assert.Null(hud.inviteChoice.Dialog);
        // Online.Local turns a server rider number into the client's own. Those numbers start at 1
        // and the Riders array at 0, hence the minus one; the owner of cell 5 must be translated
        // the same way.
        Assert.Equal("방장", game.Riders[game.Online.Local(1) - 1].Name);
        Assert.Equal(game.Online.Local(1), game.Board!.Owner[5]);
        Assert.True(game.Online.CanShareRoomInvite);

        // The same connection carries the room on: no second entry, and the room's next frames apply.
        var next = Waiting();
        // The first frame said 2 humans, so reading 3 proves that a frame sent after the move was
        // applied.
        next.humans = 3;
        Send(room, next);
        Assert.True(StepUntil(() => game.Online.Humans == 3));

        // The waiting room shares the room's invite: the message on the clipboard, and the room asked to stay open.
        hud.waitingRoom.InviteButton!.Click();
        Assert.Equal(OstrandRoomInvite.Format(Link()), Clipboard.Text);
        Received(room, "share_invite");
        Frames(10);
        Assert.Equal("초대 링크 복사됨", hud.waitingRoom.InviteButton.Text);
        // The same invite once more: the player is there already, and nothing is contacted.
        game.ReceiveInvite(OstrandRoomInvite.Format(Link())!.Split('\n')[1]);
        Frames(2);
        Assert.Equal((OstrandOnline.AlreadyInvitedRoom, false, OstrandState.RoomLobby), (Toast, game.Online.HasInviteTransfer, game.State));
        Frames(30);
        // Drains what the client sent since share_invite: a second entry could come over this
        // connection or a new one, so both the queue and the listener are checked.
        while (room.Incoming.TryDequeue(out var text))
            Assert.NotEqual("join_invite", OstrandNetCommand.Read(text, out var c) == OstrandNetRead.Ok ? c!.type : "");
        Assert.False(listener.Pending());
    }

    /// <summary>
    /// Each row pairs an answer, which the test's switch turns into a frame or action, with the
    /// notice expected for it. An error frame's own message is shown, while one without a message
    /// falls back to the general refusal.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "token", OstrandOnline.InviteRefused },
        { "ready", OstrandOnline.InviteRefused },
        { "started", OstrandOnline.InviteRefused },
        { "room", OstrandOnline.InviteRefused },
        { "error", "방이 가득 찼습니다." },
        { "bare-error", OstrandOnline.InviteRefused },
        { "unreadable", OstrandOnline.InviteUnreadable },
        { "version", OstrandOnline.InviteUnreadable },
        { "closed", OstrandOnline.InviteLost },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_first_answer_ends_the_check_with_its_notice_and_keeps_the_round(string answer, string notice)
    {
        Riding();
        game.Online!.CheckInvite(Link());
        var (room, _) = Seat();
        // Starts from a frame that would be accepted, so the single change made below is the only
        // reason for the check to fail.
        var frame = Waiting();
        switch (answer)
        {
            case "token": frame.inviteToken = new string('X', 32); break;
            // Adds the invited seat itself to the ready mask, where a fresh seat must be unready.
            case "ready": frame.readyMask |= OstrandRoomRules.RiderBit(3); break;
            case "started": frame.waiting = false; break;
            case "room": frame.roomNumber = "100002"; break;
            case "error": frame = new OstrandNetFrame { type = "error", message = "방이 가득 찼습니다." }; break;
            case "bare-error": frame = new OstrandNetFrame { type = "error" }; break;
            case "version": frame.version = 7; break;
        }
        // These two answers bypass the prepared frame: one is JSON cut off in the middle, the
        // other closes the connection without a word.
        if (answer == "unreadable") room.Send("{\"version\":8,\"riders\":[nul", snapshot: false);
        else if (answer == "closed") room.Dispose();
        else Send(room, frame);

        Assert.True(StepUntil(() => !game.Online.HasInviteTransfer));
        Assert.Equal((notice, notice), (Toast, game.Message));
        Assert.Null(hud.inviteChoice.Dialog);
        Assert.Equal((OstrandState.Playing, false, false), (game.State, game.Online.InRoom, game.OnlineSelected));
        // The check ends on the client first; its connection is seen closed at the room's end only
        // after the sockets have worked.
        Assert.True(StepUntil(() => room.Closed));
    }

    [Fact]
    public void Later_frames_must_stay_the_same_match_an_older_tick_is_ignored_and_silence_or_the_deadline_end_the_check()
    {
        Riding();
        var online = game.Online!;
        online.CheckInvite(Link());
        var (room, _) = Seat();
        Send(room, Waiting(revision: 2));
        Assert.True(StepUntil(() => hud.inviteChoice.Dialog != null));
        var old = Waiting(revision: 2);
        // The first frame had tick 1, so tick 0 is older. Its token is wrong too, yet the check
        // goes on, which shows that the tick is judged before the contents.
        old.tick = 0;
        old.inviteToken = "";
        Send(room, old);
        Frames(20);
        Assert.True(online.HasInviteTransfer);

        // Its tick is 3 and therefore new, but the board revision falls from 2 to 1, which ends
        // the check.
        var lower = Waiting(revision: 1);
        Send(room, lower);
        Assert.True(StepUntil(() => !online.HasInviteTransfer));
        Assert.Equal(OstrandOnline.InviteRefused, Toast);

        // No frame within 10 seconds of the start.
        online.CheckInvite(Link());
        Seat();
        // 601 frames of a sixtieth are about 10.02 seconds, just past the deadline; the room
        // accepted the entry but sent nothing.
        Frames(601, 1f / 60f);
        Assert.False(online.HasInviteTransfer);
        Assert.Equal(OstrandOnline.InviteTimedOut, Toast);

        // A frame, then 5 seconds of silence.
        online.CheckInvite(Link());
        var (silent, _) = Seat();
        Send(silent, Waiting());
        Assert.True(StepUntil(() => hud.inviteChoice.Dialog != null));
        // 320 frames of a sixtieth are about 5.3 seconds. After a good frame, silence counts as a
        // lost connection and not as a timeout, so the notice differs.
        Frames(320, 1f / 60f);
        Assert.False(online.HasInviteTransfer);
        Assert.Equal(OstrandOnline.InviteLost, Toast);
        Assert.Equal(OstrandState.Playing, game.State);
    }

    [Fact]
    public void The_same_invite_again_keeps_the_check_another_replaces_it_and_staying_or_the_back_action_close_the_seat()
    {
        Riding();
        var online = game.Online!;
        online.CheckInvite(Link());
        var (first, _) = Seat();
        online.CheckInvite(Link() with { Host = "127.0.0.1".ToUpperInvariant() });
        Frames(20);
        // The repeated link equals the running one, so no second connection arrives and the first
        // stays open.
        Assert.False(listener.Pending());
        Assert.False(first.Closed);

        online.CheckInvite(Link(room: "100002"));
        var (second, entry) = Seat();
        Assert.Equal("100002", entry.roomNumber);
        Assert.True(StepUntil(() => first.Closed));

        var frame = Waiting();
        // Must match the room in the link, or the frame would be refused as in the "room" case
        // above.
        frame.roomNumber = "100002";
        Send(second, frame);
        Assert.True(StepUntil(() => hud.inviteChoice.Dialog != null));
        hud.inviteChoice.StayButton!.Click();
        // The check is gone at once, without a frame; only the closing of the socket needs waiting
        // for.
        Assert.False(online.HasInviteTransfer);
        Assert.Null(hud.inviteChoice.Dialog);
        Assert.True(StepUntil(() => second.Closed));
        Assert.Equal(OstrandState.Playing, game.State);

        // The back action closes a running check before anything else, and nothing more.
        online.CheckInvite(Link());
        var (third, _) = Seat();
        hud.Back();
        Assert.False(online.HasInviteTransfer);
        Assert.False(hud.RaceMenuVisible);
        Assert.True(StepUntil(() => third.Closed));
    }

    [Fact]
    public void An_invite_for_another_server_is_asked_about_over_the_round_before_any_connection_and_carries_no_credential()
    {
        // Same address as the configured server but another port, which is enough to make it a
        // different server.
        using var foreign = new TcpListener(IPAddress.Loopback, 0);
        foreign.Start();
        int foreignPort = ((IPEndPoint)foreign.LocalEndpoint).Port;
        Riding();
        var link = new OstrandInviteLink(Room, Token, "127.0.0.1", foreignPort);
        string server = OstrandForeignInvite.ServerName(link);
        game.ReceiveInvite(OstrandRoomInvite.Format(link)!.Split('\n')[1]);
        Frames(30);
        Assert.False(game.Online!.HasInviteTransfer);
        Assert.True(hud.ForeignInviteAsked);
        Assert.Contains(server, hud.inviteChoice.Message!.Text, StringComparison.Ordinal);
        Assert.False(foreign.Pending());

        hud.inviteChoice.StayButton!.Click();
        Frames(30);
        Assert.Equal(OstrandForeignInvite.Refused + " (" + server + ")", Toast);
        Assert.False(foreign.Pending());
        Assert.Equal(OstrandState.Playing, game.State);

        // The earlier refusal is not remembered: the same invite brings the question up again.
        game.ReceiveInvite(OstrandRoomInvite.Format(link)!.Split('\n')[1]);
        Frames(2);
        // Here the button permits the connection to be opened, whereas for the configured server
        // it hands over one already checked.
        hud.inviteChoice.MoveButton!.Click();
        Assert.True(game.Online.HasInviteTransfer);
        Assert.True(StepUntil(() => foreign.Pending()));
        using var wire = new OstrandNetWire(foreign.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        var entry = Received(wire, "join_invite");
        Assert.Equal((Token, ""), (entry.inviteToken, entry.credential));
    }
}
