/*
 * Drives a real client game against a server end scripted in the test, joined by a TCP socket on
 * loopback. Client boots the game, Accept lets it enter a room and takes its connection, and Send
 * answers with frames that Frame builds from a second game running as the server's round. The
 * client moves on only when a test steps frames, so expectations are mostly waited for with
 * StepUntil rather than checked straight after a send. The listener, the current server wire and
 * the tick counter are shared state. Send and Received need a wire, so Accept has to come before
 * them.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>The online client against a scripted server on loopback: what it sends, and what it does with what it gets.</summary>
public sealed class OnlineClientTests : SceneTest
{
    /// <summary>
    /// Limit on the steps of one wait. Each step sleeps at least a millisecond, so a wait that
    /// fails gives up after roughly five real seconds or more instead of hanging the run.
    /// </summary>
    const int FrameCap = 5_000;
    /// <summary>
    /// Frame puts the room number, session and token into the frames it builds, and tests compare
    /// what the client sends back with these same constants.
    /// </summary>
    const string Room = "100001";
    const string Session = "0123456789abcdef0123456789abcdef";
    const string Token = "abcdefghijklmnopqrstuvwxyz012345";

    /// <summary>
    /// Port 0 lets the system choose a free port, so runs side by side do not compete for a fixed
    /// one. The chosen number is read back through Port.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Released in the order added: the listening socket first, then the wires. A wire that a test
    /// has already dropped stays in the list and is disposed a second time at the end.
    /// </summary>
    readonly List<IDisposable> owned = new();
    /// <summary>
    /// The server's end of the current connection: null until Accept, and replaced when a rejoin is
    /// taken. Helpers read the field when they run, so they follow the newest connection.
    /// </summary>
    OstrandNetWire? server;
    /// <summary>
    /// Raised by one for every frame built, so ticks follow the order in which frames are built,
    /// not the order in which they are sent.
    /// </summary>
    int tick;

    /// <summary>
    /// The listener starts before a client is booted, because Port has a real number to give only
    /// once the socket is bound.
    /// </summary>
    public OnlineClientTests()
    {
        listener.Start();
        owned.Add(listener.Server);
    }

    /// <summary>
    /// Sockets are closed before the base class takes its own state down.
    /// </summary>
    public override void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        base.Dispose();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    OstrandGame Client(string host = "127.0.0.1")
    {
        TestBoot.Client(new OstrandOptions(["-ostrand-host", host + ":" + Port.ToString(CultureInfo.InvariantCulture)]));
        var game = OstrandGame.FindRoot()!;
        game.Progress!.playerName = "하늘";
        return game;
    }

    /// <summary>
    /// Steps the scene until the condition holds. It is tested before each step, so one that
    /// already holds costs no frame, and once more after the last step. The sleep gives the sockets
    /// real time, since stepped frames pass much faster than their delta. A full wait covers about
    /// 83 simulated seconds at a sixtieth (5000 / 60), but only 5 at Brief.
    /// </summary>
    bool StepUntil(Func<bool> condition, float delta = 1f / 60f)
    {
        for (int i = 0; i < FrameCap; i++)
        {
            if (condition()) return true;
            Frames(1, delta);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Takes commands off the queue until one of the wanted type turns up. Commands of other types
    /// and unreadable texts met on the way are thrown away, and later ones stay queued, so a test
    /// must ask for commands in the order the client sends them.
    /// </summary>
    OstrandNetCommand Received(string type, float delta = 1f / 60f)
    {
        OstrandNetCommand? found = null;
        Assert.True(StepUntil(() =>
        {
            while (server!.Incoming.TryDequeue(out var text))
                if (OstrandNetCommand.Read(text, out var c) == OstrandNetRead.Ok && c!.type == type) { found = c; return true; }
            return false;
        }, delta), "no " + type);
        return found!;
    }

    /// <summary>Connects the client's entry and answers on the server's side of the socket.</summary>
    OstrandNetCommand Accept(Action enter, string type = "create", float delta = 1f / 60f)
    {
        enter();
        // AcceptTcpClient blocks when no connection is waiting, and this thread is the one that
        // steps the client, so the call is made only after Pending reports a connection.
        Assert.True(StepUntil(() => listener.Pending(), delta));
        server = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        owned.Add(server);
        return Received(type, delta);
    }

    // Frames of a thousandth of a second while sockets work: the client's silence and first-frame
    // limits never run out on a busy machine.
    const float Brief = 0.001f;

    /// <summary>The player riding a started round in seat 2 of the scripted room.</summary>
    (OstrandGame Game, OstrandGame Room) Riding()
    {
        // The client is booted before the second game is created, so FindRoot inside Client runs
        // while only the client's game has been made.
        var game = Client();
        var room = RoomRound();
        Accept(() => game.JoinRoom(null, "pw1234"), delta: Brief);
        // Two frames are needed: a waiting one puts the client in the room, and one with waiting
        // off starts play.
        Send(Frame(room));
        Assert.True(StepUntil(() => game.Online!.InRoom, Brief));
        Send(Frame(room, waiting: false));
        Assert.True(StepUntil(() => game.State == OstrandState.Playing, Brief));
        // Makes sure that the entry itself leaves no rejoin pending, so that a pending state seen
        // later comes from the drop.
        Assert.False(game.Online!.IsRejoinPending);
        return (game, room);
    }

    /// <summary>Closes the server's side of the round's connection and takes the client's next one.</summary>
    OstrandNetCommand DropAndTakeRejoin()
    {
        // Disposing the wire is what the client sees as a lost connection. It has to dial the same
        // listener again by itself, as nothing here calls JoinRoom.
        server!.Dispose();
        Assert.True(StepUntil(() => listener.Pending(), Brief), "no rejoin connection");
        // The field is replaced before Received runs, because Received reads the queue of
        // whichever wire the field holds.
        server = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        owned.Add(server);
        return Received("rejoin", Brief);
    }

    /// <summary>
    /// Builds a frame from the room as it is at the time of the call. Board and revision are taken
    /// then, so a later change to the room needs a new frame. Tests alter the returned frame to
    /// make their special cases.
    /// </summary>
    OstrandNetFrame Frame(OstrandGame room, int you = 2, bool waiting = true, string type = "state")
    {
        // The fields ending in PlusOne carry a sequence number raised by one: 1 means no death so
        // far, and a frame that brings death 1 sets 2. The alive count of 2 agrees with the riders
        // below, of which ids 1 and 2 are alive. A readyAck of -1 stays until a test sets the
        // sequence of a real ready command.
        var frame = new OstrandNetFrame
        {
            type = type, you = you, youLife = 1, tick = ++tick, revision = room.Board!.Revision, alive = 2, humans = 2, waiting = waiting,
            session = Session, roomNumber = Room, rejoinToken = Token, inviteToken = Token, compact = true, readyAck = -1,
            remaining = 300f, board = OstrandNetWire.EncodeBoard(room.Board.Owner), trailCutsPlusOne = 1, deathSequencePlusOne = 1,
            riders = room.Riders.Select(r => new OstrandNetRider
            {
                id = r.Id, life = 1, name = "seat" + r.Id, alive = r.Id <= 2, x = r.Position.X, y = r.Position.Y, tier = 5,
                trailEpoch = 1, energy = 100f,
            }).ToArray(),
        };
        return frame;
    }

    /// <summary>
    /// Writes to the wire held at this moment, so after a drop it is usable only once the rejoin
    /// connection has been taken.
    /// </summary>
    void Send(OstrandNetFrame frame) => server!.Send(OstrandNetJson.ToJson(frame), snapshot: false);

    // The server's own round, so that frames carry a real board and spawn points.
    internal static OstrandGame RoomRound()
    {
        // The object stays inactive while the component is added and IsServer is set, so the game
        // is already marked as a server when the object becomes active.
        var root = new SceneObject("Room round");
        root.SetActive(false);
        var game = root.AddComponent<OstrandGame>();
        game.IsServer = true;
        root.SetActive(true);
        game.ResetRound();
        return game;
    }

    [Fact]
    public void A_changed_board_reaches_the_client_and_one_that_does_not_decode_ends_its_room()
    {
        var game = Client();
        var room = RoomRound();
        Accept(() => game.JoinRoom(null, "pw1234"));
        Send(Frame(room));
        Assert.True(StepUntil(() => game.Online!.InRoom));

        // A rival's new land on the server's board comes with the next revision.
        room.Board!.Seed(70, 50, 3, 4);
        // The counts must differ at this point. Otherwise the wait below would be satisfied at
        // once and would prove nothing about the new board arriving.
        Assert.NotEqual(room.Board.Count(3), game.Board!.Count(3));
        Send(Frame(room));
        Assert.True(StepUntil(() => game.Board!.Count(3) == room.Board.Count(3)));

        // A snapshot of the right form whose deflate stream is corrupt: the board cannot follow the room.
        var broken = Frame(room);
        // The room's board has not changed since the last frame, so without this the broken board
        // would carry a revision the client already has.
        broken.revision++;
        broken.board = "Z" + Convert.ToBase64String([0xFF, 0xFF, 0xFF, 0xFF]);
        Send(broken);
        Assert.True(StepUntil(() => !game.Online!.InRoom));
        Assert.StartsWith(OstrandOnline.BoardSyncMessage, game.Online!.Status);
    }

    [Fact]
    public void A_created_room_is_entered_readied_started_and_finished_with_the_frames_of_the_server()
    {
        var game = Client();
        var room = RoomRound();
        // Capturing starts before the client connects, so the log check at the end covers the
        // entry, where the password and credential are sent.
        using var log = Log.Capture();
        var create = Accept(() => game.JoinRoom(null, "pw1234"));
        // JoinRoom with a null number asks for a new room: the command is create and its room
        // number is an empty text, not null.
        Assert.Equal(("create", "", "pw1234", "하늘", true, true), (create.type, create.roomNumber, create.password, create.name, create.compact, create.canRejoin));
        Assert.Equal(OstrandServerAccess.Credential, create.credential);
        Assert.True(game.Online!.Connecting);
        Assert.Equal(OstrandOnline.ConnectingMessage, game.Online.Status);

        // Seat 2 is the player: it shows as local rider 1, and seat 1 as local rider 2.
        var first = Frame(room);
        // Only seat 2's bit is set. Because seats are renumbered locally, it must show on local
        // rider 1 and not on local rider 2.
        first.readyMask = OstrandRoomRules.RiderBit(2);
        Send(first);
        Assert.True(StepUntil(() => game.Online.InRoom));
        Assert.Equal((OstrandState.RoomLobby, Room, 2, 2), (game.State, game.Online.RoomNumber, game.Online.Humans, game.Online.ServerId));
        // The room's riders are indexed by seat minus one, so index 1 is seat 2, the player's own.
        Assert.Equal(room.Riders[1].Position, game.Player!.Position);
        Assert.Equal("seat2", game.Player.Name);
        Assert.Equal("seat1", game.Riders[1].Name);
        Assert.True(game.Online.IsRiderReady(1));
        Assert.False(game.Online.IsRiderReady(2));
        // The receipt joins session, seat and life with colons, which gives the session followed
        // by :2:1 here.
        Assert.Equal(Session + ":2:1", game.RoundReceipt);
        Assert.True(log.Contains("OSTRAND_CLIENT_JOINED room=" + Room + " serverId=2 life=1"));

        game.Online.SetReady(true);
        var ready = Received("ready");
        Assert.True(ready.ready);
        // The ready request counts as pending until a frame returns its sequence number in
        // readyAck, which the start frame below does.
        Assert.True(game.Online.ReadyPending);

        var start = Frame(room, waiting: false);
        start.readyAck = ready.sequence;
        Send(start);
        Assert.True(StepUntil(() => game.State == OstrandState.Playing));
        Assert.False(game.Online.ReadyPending);

        // Out-of-range frames are dropped, logged once per kind; the round goes on from the last good one.
        int goodTick = game.Online.ServerTick;
        // Each of these frames breaks one rule: riders that share an id, a negative trail start,
        // and 301 seconds left, one more than the 300 that Frame normally sends.
        var sameSeat = Frame(room, waiting: false);
        foreach (var r in sameSeat.riders) r.id = 1;
        var badTrail = Frame(room, waiting: false);
        badTrail.riders[3].trailFrom = -5;
        var lateClock = Frame(room, waiting: false);
        lateClock.remaining = 301f;
        Send(sameSeat);
        Send(badTrail);
        Send(lateClock);
        var good = Frame(room, waiting: false);
        good.remaining = 250f;
        Send(good);
        // Frames on one connection arrive in order, so once the good tick shows, the refused
        // frames sent before it have already been handled.
        Assert.True(StepUntil(() => game.Online.ServerTick == good.tick));
        Assert.True(goodTick < good.tick);
        Assert.Equal(250f, game.RoomSecondsRemaining);
        // The refused frames have different defects, yet together they leave a single warning.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("OSTRAND_FRAME_REFUSED", StringComparison.Ordinal));
        Assert.Equal("seat1", game.Riders[1].Name);

        // The round ends through a frame of type result. A winner count of 2 selects the
        // joint-victory text with both names, while rank is the player's own place.
        var result = Frame(room, waiting: false, type: "result");
        result.remaining = 0f;
        result.winnerCount = 2;
        result.winners = "seat1, seat2";
        result.rank = 1;
        Send(result);
        Assert.True(StepUntil(() => game.State == OstrandState.Ended));
        Assert.Equal("5분 경기 종료 · 공동 우승 seat1, seat2", game.Result);
        Assert.Equal(1, game.LastResult!.Rank);
        // The client leaves by itself once the result is in: it is out of the room and sends a
        // leave command that the test never asked for.
        Assert.False(game.Online.InRoom);
        Assert.Equal("leave", Received("leave").type);

        // Nothing secret reaches a log line.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(create.credential, StringComparison.Ordinal)
                                              || l.Text.Contains("pw1234", StringComparison.Ordinal) || l.Text.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_frame_ends_the_entry_with_the_readable_text_and_no_crash()
    {
        var game = Client();
        Accept(() => game.JoinRoom("100001", "pw1234"), "join");
        // Sent as raw text, since the frame serializer cannot produce JSON that breaks off in the
        // middle of a value.
        server!.Send("{\"version\":8,\"riders\":[nul", snapshot: false);
        Assert.True(StepUntil(() => !game.Online!.Connecting));
        Assert.Equal(OstrandOnline.UnreadableMessage, game.Online!.Status);
        Assert.False(game.Online.InRoom);
        // A few more frames, so that an exception delayed past the failed entry would still
        // surface inside this test.
        Frames(3);
    }

    [Fact]
    public void An_error_frame_during_entry_leaves_its_message_and_code()
    {
        var game = Client();
        Accept(() => game.JoinRoom(null, "pw1234"));
        // An error frame needs no room, board or session. Its message becomes the status, and its
        // code is kept apart for callers that act on it.
        Send(new OstrandNetFrame { type = "error", message = "쿠폰이 필요합니다.", code = "coupon_required" });
        Assert.True(StepUntil(() => !game.Online!.Connecting));
        Assert.Equal(("쿠폰이 필요합니다.", "coupon_required"), (game.Online!.Status, game.Online.LastEntryErrorCode));
    }

    [Fact]
    public void A_first_frame_of_another_room_than_asked_for_fails_the_entry()
    {
        var game = Client();
        var room = RoomRound();
        // The client asks for 100002 while Frame answers with 100001, so the frame is well formed
        // and only its room number is wrong.
        Accept(() => game.JoinRoom("100002", "pw1234"), "join");
        Send(Frame(room));
        Assert.True(StepUntil(() => !game.Online!.Connecting));
        Assert.Equal(OstrandOnline.RoomMismatchMessage, game.Online!.Status);
        Assert.False(game.Online.InRoom);
    }

    [Theory]
    [InlineData("rejoined")]
    [InlineData("rejoin_denied")]
    [InlineData("rejoin_finished")]
    public void A_rejoin_is_pending_from_the_drop_until_the_round_resyncs_or_is_given_up(string outcome)
    {
        var (game, room) = Riding();
        var online = game.Online!;
        var rejoin = DropAndTakeRejoin();
        // The rejoin is authorized by the token received in the earlier frames together with the
        // client's own credential.
        Assert.Equal((Room, Token, OstrandServerAccess.Credential), (rejoin.roomNumber, rejoin.rejoinToken, rejoin.credential));
        Assert.True(online.IsRejoinPending);
        Assert.Equal(OstrandOnline.RejoiningMessage, online.Status);
        // The round is still Playing during the wait: losing the connection alone does not end it.
        Assert.Equal(OstrandState.Playing, game.State);

        // Success is an ordinary state frame; there is no separate reply for it. A refusal is an
        // error frame, whose code alone picks the client's text: the message x sent with it does
        // not appear in the status.
        if (outcome == "rejoined") Send(Frame(room, waiting: false));
        else Send(new OstrandNetFrame { type = "error", code = outcome, message = "x" });
        Assert.True(StepUntil(() => !online.IsRejoinPending, Brief));
        if (outcome == "rejoined")
        {
            Assert.Equal((true, OstrandState.Playing), (online.InRoom, game.State));
        }
        else
        {
            Assert.False(online.InRoom);
            var reason = outcome == "rejoin_denied" ? OstrandOnline.RejoinDeniedMessage : OstrandOnline.RejoinFinishedMessage;
            Assert.Equal(reason + OstrandOnline.NoReentrySuffix, online.Status);
        }
    }

    [Fact]
    public void A_connection_lost_in_the_background_is_logged_once_and_rejoined_on_return()
    {
        var (game, _) = Riding();
        using var log = Log.Capture();
        int Lost() => log.Texts(LogLevel.Warning).Count(t => t.StartsWith("OSTRAND_ROOM_LOST closed=True", StringComparison.Ordinal));

        // The pause comes before the drop, so the client meets the loss while in the background.
        Scene.BroadcastPause(true);
        // This accept is left open as a detector: it completes as soon as the client dials again,
        // so its staying incomplete shows that no rejoin was tried.
        var accepting = listener.AcceptTcpClientAsync();
        server!.Dispose();
        Assert.True(StepUntil(() => Lost() > 0, Brief));
        // Long enough for a loss that was logged on every frame to push the count above one.
        Frames(120);
        Assert.Equal(1, Lost());
        Assert.False(game.Online!.IsRejoinPending);
        Assert.False(accepting.IsCompleted);

        // Back in front: the same loss begins the rejoin, and is not logged again.
        Scene.BroadcastPause(false);
        Assert.True(StepUntil(() => accepting.IsCompleted, Brief));
        Assert.True(game.Online.IsRejoinPending);
        Assert.Equal(1, Lost());
    }

    [Fact]
    public void Five_seconds_without_a_frame_after_the_entry_fail_it()
    {
        var game = Client();
        Accept(() => game.JoinRoom(null, "pw1234"));
        // 360 frames are six seconds at sixty a second, one second past the limit. The server
        // stays connected but silent, so it is the silence that fails the entry and not a closed
        // socket.
        Frames(6 * 60);
        Assert.Equal(OstrandOnline.ConnectionLostMessage + OstrandOnline.ReconnectSuffix, game.Online!.Status);
        Assert.False(game.Online.Connecting);
    }

    [Theory]
    [InlineData("8.8.8.8", true)]
    [InlineData("play.example.com", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("192.168.1.20", false)]
    public void A_plain_address_of_another_machine_is_refused_before_anything_is_sent(string host, bool refused)
    {
        Assert.Equal(refused, OstrandOnline.SendsSecretsInClear(host));
        // For local hosts only the check itself is tested. The refused ones go on to show that
        // JoinRoom stops at once, without a single frame being stepped.
        if (!refused) return;
        var game = Client(host);
        game.JoinRoom(null, "pw1234");
        Assert.Equal(OstrandOnline.PlainRemoteMessage, game.Online!.Status);
        Assert.False(game.Online.Connecting);
        // The same host is accepted with the wss scheme, so it is the missing encryption that is
        // refused and not the machine.
        Assert.False(OstrandOnline.SendsSecretsInClear("wss://" + host));
    }

    [Theory]
    [InlineData(null, "x")]
    [InlineData("12345", "pw1234")]
    public void An_invalid_entry_says_so_and_opens_no_connection(string? number, string password)
    {
        var game = Client();
        var accepting = listener.AcceptTcpClientAsync();
        // An x in the data means an empty password. One row thus tests a new room without a
        // password, and the other a five-digit room number with a good password.
        game.JoinRoom(number, password == "x" ? "" : password);
        Frames(30);
        Assert.Equal(OstrandOnline.CheckEntryMessage, game.Online!.Status);
        Assert.False(accepting.IsCompleted);
        Assert.False(game.Online.Connecting);
    }

    /// <summary>A created room whose round has started on the client.</summary>
    (OstrandGame Game, OstrandGame Room) StartedRound()
    {
        // The same two-frame entry as in Riding, but with frames of a sixtieth of a second, so the
        // client's time limits run at their normal pace here.
        var game = Client();
        var room = RoomRound();
        Accept(() => game.JoinRoom(null, "pw1234"));
        Send(Frame(room));
        Assert.True(StepUntil(() => game.Online!.InRoom));
        Send(Frame(room, waiting: false));
        Assert.True(StepUntil(() => game.State == OstrandState.Playing));
        return (game, room);
    }

    [Theory]
    [InlineData(Session, true)]
    [InlineData("fedcba9876543210fedcba9876543210", false)]
    public void A_rejoin_takes_only_a_frame_of_its_own_session(string session, bool accepted)
    {
        var (game, room) = StartedRound();
        var online = game.Online!;
        server!.Dispose();
        Assert.True(StepUntil(() => listener.Pending()));
        Assert.True(online.IsRejoinPending);
        server = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        owned.Add(server);
        var rejoin = Received("rejoin");
        Assert.Equal((Room, Token), (rejoin.roomNumber, rejoin.rejoinToken));

        // The same room number, seat and life, but another round of that room after a restart.
        var answer = Frame(room, waiting: false);
        // Nothing but the session differs between the two cases, so it alone decides whether the
        // client takes the round up again.
        answer.session = session;
        Send(answer);
        Assert.True(StepUntil(() => !online.IsRejoinPending));
        Assert.Equal(accepted, online.InRoom);
        if (!accepted) Assert.StartsWith(OstrandOnline.RejoinMismatchMessage, online.Status, StringComparison.Ordinal);
    }

    [Fact]
    public void A_gap_in_the_deaths_applies_nothing_past_it_and_a_result_with_a_gap_waits_for_the_missing_one()
    {
        var (game, room) = StartedRound();
        // A death record with fixed cause and place. Only sequence and seat matter to this test.
        OstrandNetDeath Death(int sequence, int seat) => new() { sequence = sequence, id = seat, life = 1, killer = 0, cause = 1, x = 10f, y = 10f };

        var first = Frame(room, waiting: false);
        first.deaths = [Death(1, 3)];
        // Death 1 is the newest, so the raised number is 2. The client has now applied everything
        // up to 1.
        first.deathSequencePlusOne = 2;
        Send(first);
        Assert.True(StepUntil(() => game.Online!.ServerTick == first.tick));

        // Death 2 was lost: death 3 waits, and the next input still confirms 1, so the server sends 2 again.
        var gapped = Frame(room, waiting: false);
        gapped.deaths = [Death(3, 5)];
        gapped.deathSequencePlusOne = 4;
        Send(gapped);
        // The tick still moves on: a missing death holds back the deaths after it, not the whole
        // frame.
        Assert.True(StepUntil(() => game.Online!.ServerTick == gapped.tick));
        // Inputs queued before the gapped frame are dropped, so the ack read next comes from a
        // command sent after the client had handled it.
        while (server!.Incoming.TryDequeue(out _)) { }
        Assert.Equal(1, Received("input").ack);

        var result = Frame(room, waiting: false, type: "result");
        result.remaining = 0f;
        result.deaths = [Death(3, 5)];
        result.deathSequencePlusOne = 4;
        Send(result);
        var asked = Received("input");
        Assert.Equal(1, asked.ack);
        // Further frames give a wrongly accepted result time to show. The round must go on while
        // death 2 is missing.
        Frames(3);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.True(game.Online!.InRoom);
    }

    [Fact]
    public void The_players_own_elimination_keeps_its_values_while_later_frames_bring_other_deaths()
    {
        var (game, room) = StartedRound();
        var own = Frame(room, waiting: false);
        // Id 2 is the player's own seat, which is why this death turns the client into a
        // spectator.
        own.deaths = [new OstrandNetDeath
        {
            sequence = 1, id = 2, life = 1, killer = 3, kills = 4, score = 777, rank = 2, cause = 0, x = 20f, y = 30f, area = 15f,
            currentArea = 5f, seconds = 61f, trail = [20f, 30f, 21f, 31f],
        }];
        own.deathSequencePlusOne = 2;
        Send(own);
        Assert.True(StepUntil(() => game.Online!.IsSpectating));

        // The next frame's death is read into the same record of the client's frame reader.
        var next = Frame(room, waiting: false);
        // Its values differ from the first death's, and its trail is longer, with six numbers
        // against four. If the kept elimination shared storage with the reader, the score would
        // turn from 777 into 5.
        next.deaths = [new OstrandNetDeath
        {
            sequence = 2, id = 3, life = 1, kills = 1, score = 5, rank = 1, cause = 1, x = 50f, y = 60f, area = 1f, seconds = 62f,
            trail = [50f, 60f, 51f, 61f, 52f, 62f],
        }];
        next.deathSequencePlusOne = 3;
        Send(next);
        Assert.True(StepUntil(() => game.Online!.ServerTick == next.tick));

        var kept = game.Online!.Elimination!;
        Assert.Equal((1, 2, 3, 4, 777, 2, 0), (kept.sequence, kept.id, kept.killer, kept.kills, kept.score, kept.rank, kept.cause));
        Assert.Equal((20f, 30f, 15f, 5f, 61f), (kept.x, kept.y, kept.area, kept.currentArea, kept.seconds));
        Assert.Equal([20f, 30f, 21f, 31f], kept.Trail().ToArray());
        Assert.True(game.Online.IsSpectating);
    }

    [Fact]
    public void A_riders_trail_takes_exactly_the_points_each_frame_carries_after_a_frame_that_carried_more()
    {
        var (game, room) = StartedRound();
        // Seat 1 is local rider 2 for the player in seat 2.
        var longer = Frame(room, waiting: false);
        // The trail is a flat list of x and y pairs, so these twelve numbers are six points, from
        // (10, 10) to (15, 10).
        longer.riders[0].trail = [10f, 10f, 11f, 10f, 12f, 10f, 13f, 10f, 14f, 10f, 15f, 10f];
        Send(longer);
        Assert.True(StepUntil(() => game.Online!.ServerTick == longer.tick));
        Assert.Equal(6, game.Riders[1].TrailPoints.Count);

        var shorter = Frame(room, waiting: false);
        // Index 6 is the place just after the six known points, so this single point is appended
        // and nothing is replaced.
        shorter.riders[0].trailFrom = 6;
        shorter.riders[0].trail = [16f, 10f];
        Send(shorter);
        Assert.True(StepUntil(() => game.Online!.ServerTick == shorter.tick));
        // Seven points with x from 10 to 16. Points left over from the longer frame would show up
        // as extra entries after 16.
        Assert.Equal(Enumerable.Range(10, 7).Select(x => new System.Numerics.Vector2(x, 10f)), game.Riders[1].TrailPoints);
    }
}
