/*
 * Drives an OstrandRoomServer through TCP connections and checks both the frames that come back
 * and the server's own lists of peers, rooms and kept seats. A test first calls Start or
 * StartWorker, which fills the shared server field; Connect reads the port from it, so it cannot
 * come earlier. Client then sends commands and collects answers, while StepUntil and Await
 * alternate scene frames with short real sleeps until a condition holds. CreateRoom, StartedRoom
 * and Pass build on these to reach a waiting room, a running round or a later moment. The key
 * variable and the running servers outlive a test object, so Dispose clears both.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>
/// The room server in a stepped scene, spoken to over real loopback sockets with the client's
/// framing. Time is the scene's manual clock: waits for the wire's threads step frames of a
/// millisecond, so no wait depends on how fast the machine is; time that must pass is stepped.
/// </summary>
public sealed partial class RoomServerTests : SceneTest
{
    /// <summary>
    /// Bounds the polling loops. At the default step of 0.001 seconds a full wait moves the clock
    /// by 20 seconds, at 1/60 by about 333, and at 0 not at all, so there the cap alone ends the
    /// wait.
    /// </summary>
    const int FrameCap = 20_000;
    /// <summary>
    /// Start puts this in the server's environment and Create sends it as the gateway key. The
    /// refusal test uses near copies of it, one character shorter and one longer, so a change here
    /// must be carried over there.
    /// </summary>
    const string Key = "gateway-key-for-tests";
    const string Password = "pw1234";

    /// <summary>
    /// Closed in order of creation by Dispose. Tests that drop a client by disposing its wire leave
    /// it in this list, so the wire's Dispose has to bear a second call.
    /// </summary>
    readonly List<IDisposable> owned = new();
    /// <summary>
    /// Set by Start, or directly by the tests that expect the start to fail, because Start asserts
    /// that the server listens.
    /// </summary>
    OstrandRoomServer server = null!;

    public override void Dispose()
    {
        // Clients go before the servers are stopped and the scene is torn down. The environment
        // variable belongs to the whole process, so a key left behind would be visible to whatever
        // runs next.
        foreach (var d in owned) d.Dispose();
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, null);
        OstrandRoomServer.StopAll();
        base.Dispose();
    }

    internal static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The number is read while the listener is
        // still bound, and the listener is stopped so that the server can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// A null key removes the variable instead of setting it. It is in place before the component
    /// exists, so the server finds it whenever it looks during start-up. The extra arguments follow
    /// the port on the command line.
    /// </summary>
    OstrandRoomServer Start(string? key = Key, params string[] extra)
    {
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, key);
        server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        string[] args = ["-ostrand-server", "-ostrand-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra];
        server.Initialize(new OstrandOptions(args));
        Assert.True(server.Listening);
        return server;
    }

    /// <summary>
    /// The room prefix is what makes a worker here: rooms are then numbered from 370000 to 379999,
    /// and creates with the right key are accepted.
    /// </summary>
    OstrandRoomServer StartWorker(string? key = Key) => Start(key, "-ostrand-room-prefix", "37");

    /// <summary>
    /// Tests the condition before stepping, so one that already holds costs no frame and no scene
    /// time, and once more after the last frame. The sleep gives the socket threads real time to
    /// move bytes. A delta of 0 still pumps the server but freezes its clock, for waits that must
    /// not use up a timeout. Conditions may have effects, such as draining a client, and run once
    /// per turn.
    /// </summary>
    bool StepUntil(Func<bool> condition, float delta = 0.001f)
    {
        for (int i = 0; i < FrameCap; i++)
        {
            if (condition()) return true;
            Frames(1, delta);
            Thread.Sleep(1);
        }
        return condition();
    }

    sealed class Client(OstrandNetWire wire) : IDisposable
    {
        public readonly OstrandNetWire Wire = wire;
        /// <summary>
        /// Holds drained frames in arrival order for the life of the client, so a test can still
        /// find the rejoin token from an early frame after later frames have stopped carrying it.
        /// </summary>
        public readonly List<OstrandNetFrame> Frames = new();
        /// <summary>
        /// Shared by Ready and Input, which raise it before sending, so the first numbered command
        /// carries 1. The server drops an input whose number is not above the last one it took.
        /// </summary>
        public int Sequence;
        /// <summary>
        /// The seat number from a state frame's "you", counted from 1. It must be set before Pass
        /// can find the client's peer; the rider sits at Id - 1 in the game's array.
        /// </summary>
        public int Id;

        public void Send(OstrandNetCommand command) => Wire.Send(OstrandNetJson.ToJson(command), snapshot: false);

        /// <summary>
        /// Moves what the wire has received into Frames. Any read result besides the two listed
        /// fails the test here, not later as a missing frame.
        /// </summary>
        public void Drain()
        {
            while (Wire.Incoming.TryDequeue(out var text))
            {
                // An "update_required" answer carries the client's own older version.
                Assert.Contains(OstrandNetFrame.Read(text, out var frame), new[] { OstrandNetRead.Ok, OstrandNetRead.VersionMismatch });
                Frames.Add(frame!);
            }
        }

        public OstrandNetFrame? Last(string type) => Frames.LastOrDefault(f => f.type == type);

        /// <summary>Reads and drops what has arrived, as a playing client keeps reading its frames.</summary>
        public void Discard()
        {
            // What is dropped here never reaches Frames, so an Await after Pass sees frames
            // drained earlier and those still to come, but not the ones in between.
            while (Wire.Incoming.TryDequeue(out _)) { }
        }

        public void Dispose() => Wire.Dispose();
    }

    /// <summary>
    /// Returns without waiting for the server to take the connection. Tests that depend on the peer
    /// being there wait for server.Peers themselves.
    /// </summary>
    Client Connect()
    {
        var client = new Client(OstrandNetWire.ConnectTcp(OstrandServerAccess.LocalAddress, server.Port));
        owned.Add(client);
        return client;
    }

    /// <summary>
    /// Searches the client's whole history from the newest frame back, so a frame drained long ago
    /// can match at once. To insist on a new one, the match needs something that tells it apart,
    /// such as a higher tick or a later index.
    /// </summary>
    OstrandNetFrame Await(Client client, Func<OstrandNetFrame, bool> match, float delta = 0.001f)
    {
        OstrandNetFrame? found = null;
        Assert.True(StepUntil(() =>
        {
            client.Drain();
            found = client.Frames.LastOrDefault(match);
            return found != null;
        }, delta), "no such frame");
        return found!;
    }

    OstrandNetFrame AwaitError(Client client) => Await(client, f => f.type == "error");

    /// <summary>
    /// An account is told by its credential: 'a' gives 64 times "a". Equal letters mean the same
    /// account, so a rejoin has to use the letter of the join it follows.
    /// </summary>
    static string Credential(char c) => new(c, 64);

    /// <summary>
    /// Uses account 'a' where Join uses 'b', so host and guest are different accounts unless a test
    /// says otherwise. A null key is sent as an empty string.
    /// </summary>
    static OstrandNetCommand Create(string name = "호스트", string? key = Key, bool canRejoin = true, char account = 'a') => new()
    {
        type = "create", name = name, password = Password, gatewayKey = key ?? "", canRejoin = canRejoin, credential = Credential(account),
    };

    static OstrandNetCommand Join(string room, string password = Password, string name = "손님", char account = 'b', bool canRejoin = true) => new()
    {
        type = "join", name = name, roomNumber = room, password = password, canRejoin = canRejoin, credential = Credential(account),
    };

    /// <summary>
    /// Carries no password or name: the token and the account's credential are what the server has
    /// to go by.
    /// </summary>
    static OstrandNetCommand Rejoin(OstrandServerMatch room, string token, char account) => new()
    {
        type = "rejoin", roomNumber = room.Number, rejoinToken = token, credential = Credential(account),
    };

    /// <summary>A created room with its host's first state frame.</summary>
    (Client Host, OstrandNetFrame Frame) CreateRoom()
    {
        var host = Connect();
        host.Send(Create());
        var frame = Await(host, f => f.type == "state");
        host.Id = frame.you;
        return (host, frame);
    }

    void Ready(Client client)
    {
        client.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = ++client.Sequence });
    }

    /// <summary>
    /// Counts the sequence up even when the steering is zero, which is how Pass shows that a client
    /// is still there. Without ackTrails an empty list is sent, not null.
    /// </summary>
    void Input(Client client, float x, float y, bool boost = false, int[]? ackTrails = null)
    {
        client.Send(new OstrandNetCommand { type = "input", x = x, y = y, boost = boost, sequence = ++client.Sequence, ackTrails = ackTrails ?? [] });
    }

    /// <summary>A started room of two: the host and a guest, both ready.</summary>
    (Client Host, Client Guest, OstrandServerMatch Room) StartedRoom()
    {
        // The guest's first state frame is awaited before anyone is ready, so both seats are taken
        // when the ready commands arrive. Returning only after both clients saw a frame that no
        // longer waits means the round runs for both.
        var (host, frame) = CreateRoom();
        var guest = Connect();
        var join = Join(frame.roomNumber);
        // Only the guest asks for compact frames, so tests built on this room read both kinds.
        join.compact = true;
        guest.Send(join);
        host.Id = 1;
        guest.Id = Await(guest, f => f.type == "state").you;
        Ready(host);
        Ready(guest);
        Await(host, f => f.type == "state" && !f.waiting);
        Await(guest, f => f.type == "state" && !f.waiting);
        return (host, guest, server.Rooms[frame.roomNumber]);
    }

    /// <summary>
    /// Lets whole seconds pass while the given clients keep their seats with an input each second
    /// and keep reading their frames: a client that stops reading blocks the server's writes to it
    /// and is let go after a few seconds of that, which a busy machine reaches within a long wait.
    /// </summary>
    void Pass(int seconds, params Client[] alive)
    {
        // Each turn is one second of scene time. Client ids must be set, since the peer is looked
        // up by id and sequence.
        for (int s = 0; s < seconds; s++)
        {
            foreach (var c in alive)
            {
                c.Discard();
                Input(c, 0f, 0f);
                // Waits with the clock frozen until the server has read this very input. However
                // long delivery takes, the second is spent by the four quarter-second frames below
                // and not here.
                Assert.True(StepUntil(() => server.Peers.Any(p => p.Id == c.Id && p.Sequence == c.Sequence), 0f));
            }
            Frames(4, 0.25f);
        }
    }

    /// <summary>
    /// Follows one room from its creation through the guest's join, the two ready commands and the
    /// first steering, checking at each stage what the server sends and what it holds.
    /// </summary>
    [Fact]
    public void A_worker_creates_a_room_with_the_key_and_two_ready_players_start_it()
    {
        StartWorker();
        Assert.Equal(48, server.MaximumPeers);
        // Capturing starts before the room is made, so the search for the key and the password at
        // the end covers the create as well as the join.
        using var log = Log.Capture();
        var (host, frame) = CreateRoom();
        Assert.StartsWith("37", frame.roomNumber);
        Assert.True(frame.waiting);
        Assert.Equal(1, frame.you);
        Assert.Equal(300f, frame.remaining);
        Assert.True(OstrandRoomRules.ValidInviteToken(frame.rejoinToken));
        Assert.True(OstrandRoomRules.ValidInviteToken(frame.inviteToken));
        Assert.Equal("호스트", frame.riders[0].name);
        Assert.True(frame.riders[0].alive);
        Assert.NotEmpty(frame.board);

        var guest = Connect();
        guest.Send(Join(frame.roomNumber));
        var joined = Await(guest, f => f.type == "state");
        Assert.Equal(2, joined.you);
        Assert.Equal(2, joined.humans);

        // One ready rider of two: the room waits, and the ready answer confirms the sequence.
        Ready(host);
        // The host's ready is its first numbered command, so the answer to look for is readyAck 1.
        // The mask then holds the host's bit and not the guest's.
        Assert.Equal(OstrandRoomRules.RiderBit(1), Await(host, f => f.readyAck == 1).readyMask);
        Assert.True(server.Rooms[frame.roomNumber].Started == false);
        Ready(guest);
        var started = Await(guest, f => !f.waiting);
        Assert.True(started.remaining <= 300f);

        // Steering moves the rider on the server; the first accepted input ends the repeated tokens.
        var room = server.Rooms[frame.roomNumber];
        // Riders[1] is the guest, whose id is 2. The position is taken before the input is sent,
        // and the wait steps at 1/60 of a second so that the rider covers ground soon.
        var before = room.Game.Riders[1].Position;
        Input(guest, 1f, 0f);
        Assert.True(StepUntil(() => room.Game.Riders[1].Position != before, 1f / 60f));
        var later = Await(guest, f => f.tick > started.tick && f.rejoinToken == "" && f.inviteToken == "");
        Assert.Equal("state", later.type);

        Assert.Contains(log.Lines, l => l.Text == "OSTRAND_JOIN room=" + frame.roomNumber + " id=1 humans=1");
        Assert.Contains(log.Lines, l => l.Text == "OSTRAND_JOIN room=" + frame.roomNumber + " id=2 humans=2");
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key, StringComparison.Ordinal) || l.Text.Contains(Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// The client sends the right key in each row, so the refusal comes from how the server was
    /// started and not from what was sent.
    /// </summary>
    [Theory]
    [InlineData(false, Key)] // standalone: never a create
    [InlineData(true, null)] // worker without the variable
    [InlineData(true, "")]
    public void A_server_without_a_gateway_key_refuses_every_create(bool worker, string? key)
    {
        if (worker) StartWorker(key);
        else Start(key);
        var host = Connect();
        host.Send(Create(key: Key));
        var error = AwaitError(host);
        Assert.Equal(OstrandRoomServer.CreateThroughGatewayMessage, error.message);
        Assert.Empty(server.Rooms);
    }

    /// <summary>
    /// An empty key, one that is a character short and one with a character added: a comparison
    /// that only looked at the beginning would let one of the last two through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("gateway-key-for-test")]
    [InlineData("gateway-key-for-tests!")]
    public void A_worker_refuses_a_create_with_a_missing_or_different_key(string key)
    {
        StartWorker();
        var host = Connect();
        host.Send(Create(key: key));
        Assert.Equal(OstrandRoomServer.CreateThroughGatewayMessage, AwaitError(host).message);
        Assert.Empty(server.Rooms);
    }

    /// <summary>
    /// Each wrong attempt comes over a new connection, so the count must belong to the address and
    /// not to the peer. Once the limit is reached even the right password is refused.
    /// </summary>
    [Fact]
    public void Wrong_passwords_lock_out_that_client_address_and_the_window_ending_lets_the_right_one_in()
    {
        StartWorker();
        var (host, frame) = CreateRoom();
        for (int i = 0; i < OstrandServerMatch.FailedAttemptsLimit; i++)
        {
            var guest = Connect();
            guest.Send(Join(frame.roomNumber, password: "wrong"));
            Assert.Equal("방 비밀번호가 일치하지 않습니다.", AwaitError(guest).message);
        }
        var locked = Connect();
        locked.Send(Join(frame.roomNumber));
        Assert.Equal("비밀번호 입력이 여러 번 틀렸습니다. 잠시 후 다시 시도해 주세요.", AwaitError(locked).message);

        // Another address is not locked out by this one.
        var room = server.Rooms[frame.roomNumber];
        // Asks the room directly, because sockets on loopback cannot come from a second address.
        Assert.True(room.PasswordMatches("192.0.2.7", Password, Time.RealTimeSinceStartup, out _));

        // The host is kept alive meanwhile, or its seat would fall silent during the 11 seconds
        // and the room might not be there to join.
        Pass(11, host); // the 10-second window ends
        var later = Connect();
        later.Send(Join(frame.roomNumber));
        Assert.Equal(2, Await(later, f => f.type == "state").you);
    }

    [Fact]
    public void Behind_a_gateway_wrong_passwords_lock_out_the_address_the_gateway_names_and_nobody_elses()
    {
        StartWorker();
        var (_, frame) = CreateRoom();
        const string LockedOut = "비밀번호 입력이 여러 번 틀렸습니다. 잠시 후 다시 시도해 주세요.";
        // The gateway's message goes out ahead of the join on the same connection, so the server
        // knows the address by the time it checks the password.
        Client Through(string key, string address)
        {
            var client = Connect();
            client.Wire.Send(OstrandGatewayPeer.Json(key, IPAddress.Parse(address)), snapshot: false);
            return client;
        }

        // Claims without the key are not heard: these failures count against the connection's own address.
        for (int i = 0; i < OstrandServerMatch.FailedAttemptsLimit; i++)
        {
            var guest = Through("not-the-key", "203.0.113." + (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            guest.Send(Join(frame.roomNumber, password: "wrong"));
            Assert.Equal("방 비밀번호가 일치하지 않습니다.", AwaitError(guest).message);
        }
        var direct = Connect();
        direct.Send(Join(frame.roomNumber));
        Assert.Equal(LockedOut, AwaitError(direct).message);

        // Players the gateway vouches for are counted by their own addresses.
        var player = Through(Key, "203.0.113.5");
        player.Send(Join(frame.roomNumber, account: 'c'));
        Assert.Equal(2, Await(player, f => f.type == "state").you);
        var room = server.Rooms[frame.roomNumber];
        for (int i = 0; i < OstrandServerMatch.FailedAttemptsLimit; i++)
            Assert.False(room.PasswordMatches("198.51.100.9", "wrong", Time.RealTimeSinceStartup, out _));
        var mapped = Through(Key, "::ffff:198.51.100.9");
        mapped.Send(Join(frame.roomNumber, account: 'd'));
        Assert.Equal(LockedOut, AwaitError(mapped).message);
    }

    /// <summary>
    /// "ROOM" stands for the number of the room just made. The first row's number lies outside the
    /// worker's prefix, yet the answer is about the name, so the name is checked before the room is
    /// looked up. The long password has 33 characters, one above the limit.
    /// </summary>
    [Theory]
    [InlineData("join", "x", "123456", "pw", "이름은 2~12자로 입력해 주세요.")]
    [InlineData("join", "손님", "ROOM", "", "방 비밀번호를 1~32자로 입력해 주세요.")]
    [InlineData("join", "손님", "ROOM", "123456789012345678901234567890123", "방 비밀번호를 1~32자로 입력해 주세요.")]
    [InlineData("join", "손님", "999999", "pw", "해당 번호의 방을 찾을 수 없습니다.")]
    [InlineData("join", "손님", "12345", "pw", "해당 번호의 방을 찾을 수 없습니다.")]
    [InlineData("join_invite", "손님", "ROOM", "", "이 초대 링크로 입장할 수 없습니다. 새 초대를 받아 주세요.")]
    public void Admission_refusals_carry_their_messages(string type, string name, string number, string password, string message)
    {
        StartWorker();
        var (_, frame) = CreateRoom();
        var guest = Connect();
        guest.Send(new OstrandNetCommand
        {
            type = type, name = name, password = password, roomNumber = number == "ROOM" ? frame.roomNumber : number,
            inviteToken = new string('A', 32),
        });
        var error = AwaitError(guest);
        Assert.Equal(message, error.message);
        // These refusals are told by message alone; the code stays empty, unlike those for
        // rejoins, versions or a busy server.
        Assert.Equal("", error.code);
        // The refused connection goes about a second later.
        Assert.True(StepUntil(() => server.Peers.Count == 1, 1f / 60f));
    }

    /// <summary>
    /// Tier 94 is kept while 95 and -1 both become 0. A tier out of range does not refuse the join,
    /// and the value is not pulled to the nearest bound, which would have given 94 for 95.
    /// </summary>
    [Fact]
    public void An_invite_with_the_room_token_enters_without_a_password_and_tiers_out_of_range_ride_tier_0()
    {
        StartWorker();
        var (_, frame) = CreateRoom();
        var guest = Connect();
        guest.Send(new OstrandNetCommand { type = "join_invite", name = "초대손님", roomNumber = frame.roomNumber, inviteToken = frame.inviteToken, tier = 95 });
        var joined = Await(guest, f => f.type == "state");
        Assert.Equal(0, joined.riders[joined.you - 1].tier);

        var third = Connect();
        third.Send(new OstrandNetCommand { type = "join", name = "셋째", roomNumber = frame.roomNumber, password = Password, tier = -1 });
        var seated = Await(third, f => f.type == "state");
        Assert.Equal(0, seated.riders[seated.you - 1].tier);

        var fourth = Connect();
        fourth.Send(new OstrandNetCommand { type = "join", name = "넷째", roomNumber = frame.roomNumber, password = Password, tier = 94 });
        var top = Await(fourth, f => f.type == "state");
        Assert.Equal(94, top.riders[top.you - 1].tier);
    }

    /// <summary>
    /// The same late join gets two different messages, depending on whether the round still runs.
    /// The loop's 301 turns cover the 300 seconds of a round and one more.
    /// </summary>
    [Fact]
    public void Joining_a_started_room_is_refused_before_and_after_its_deadline()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        var late = Connect();
        late.Send(Join(room.Number, name: "늦은손님", account: 'c'));
        Assert.Equal("이미 경기가 시작됐습니다. 다른 방에 입장해 주세요.", AwaitError(late).message);

        // Past the deadline (the riders stay by sending input), the room's round is over. Seconds
        // pass only until it ends: the waits before it also move the clock, more of it on a busy
        // machine, and past the result's grace the server lets the riders go.
        for (int s = 0; s < 301 && !room.Finished; s++) Pass(1, host, guest);
        Assert.True(room.Finished);
        var after = Connect();
        after.Send(Join(room.Number, name: "늦은손님", account: 'd'));
        Assert.Equal("이 방의 경기가 끝났습니다. 새 방을 만들어 주세요.", AwaitError(after).message);
    }

    /// <summary>
    /// The guest leaves with a leave command, which takes its rider out of the game at once. The
    /// host is then the last one, so the round ends long before its deadline.
    /// </summary>
    [Fact]
    public void The_round_ends_with_result_frames_when_only_one_rider_is_left()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        guest.Wire.SendLeaveAndClose();
        var result = Await(host, f => f.type == "result");
        Assert.Equal(1, result.winnerCount);
        Assert.Equal("호스트", result.winners);
        Assert.Equal(1, result.rank);
        Assert.True(room.Finished);
        // A leave releases the seat at once: nothing is kept for a rejoin.
        Assert.Empty(server.ReconnectSeats);
    }

    [Fact]
    public void A_dropped_seat_is_kept_and_a_rejoin_with_its_token_takes_it_over()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        // The token comes from the first frame that carries one, since frames after the first
        // accepted input leave it blank.
        var token = guest.Frames.First(f => f.rejoinToken != "").rejoinToken;
        using var log = Log.Capture();
        // Closes the connection without a leave command, which makes the server keep the seat for
        // a rejoin. SendLeaveAndClose would have given it up.
        guest.Wire.Dispose();
        Assert.True(StepUntil(() => server.ReconnectSeats.Count == 1));
        Assert.True(room.Game.Riders[1].Alive);

        var back = Connect();
        back.Send(Rejoin(room, token, 'b'));
        var frame = Await(back, f => f.type == "state");
        Assert.Equal(2, frame.you);
        // The token survives the takeover, so the same one serves for another rejoin. The new
        // connection also gets the whole board, having none of it yet.
        Assert.Equal(token, frame.rejoinToken);
        Assert.NotEmpty(frame.board);
        Assert.Empty(server.ReconnectSeats);
        Assert.Contains(log.Lines, l => l.Text == "OSTRAND_REJOIN room=" + room.Number + " id=2");

        // A wrong token, or the right token with another account, is denied.
        var stranger = Connect();
        // Only the account differs: the token is the one that has just worked for 'b'. The answer
        // is a denial and not "rejoin_wait", although the seat's connection is alive.
        stranger.Send(Rejoin(room, token, 'e'));
        var denied = AwaitError(stranger);
        Assert.Equal("rejoin_denied", denied.code);
        Assert.Equal("이 경기에 다시 들어갈 수 없습니다.", denied.message);
    }

    [Fact]
    public void A_rejoin_while_the_old_connection_still_speaks_waits_and_takes_over_later()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        var token = guest.Frames.First(f => f.rejoinToken != "").rejoinToken;
        // Makes the old connection one that was heard from a moment ago, which is what holds back
        // the takeover.
        Input(guest, 0f, 0f);
        Assert.True(StepUntil(() => server.Peers.Any(p => p.Id == 2 && p.Sequence >= 0)));

        var second = Connect();
        second.Send(Rejoin(room, token, 'b'));
        var wait = AwaitError(second);
        Assert.Equal("rejoin_wait", wait.code);
        Assert.Equal("기존 연결이 종료되는 중입니다.", wait.message);

        Frames(120, 1f / 60f); // two seconds without a sign from the old connection
        // The refused attempt is not reused, as its connection is closed after the error; the next
        // try comes over a new one with the same token.
        var third = Connect();
        third.Send(Rejoin(room, token, 'b'));
        Assert.Equal(2, Await(third, f => f.type == "state").you);
        // The client's reader pauses while 16 frames wait: drain them so that it reads the close.
        Assert.True(StepUntil(() => { guest.Drain(); return guest.Wire.Closed; }));
    }

    [Fact]
    public void A_rejoin_after_the_grace_is_expired_and_the_outcome_is_remembered()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        var token = guest.Frames.First(f => f.rejoinToken != "").rejoinToken;
        guest.Wire.Dispose();
        Assert.True(StepUntil(() => server.ReconnectSeats.Count == 1));
        // Seventeen seconds outlast the time a seat is kept. Only the host sends input, so nothing
        // renews the guest's seat.
        Pass(17, host);
        Assert.Empty(server.ReconnectSeats);
        // The released seat left the host alone: the round finished, and the answer is the remembered one.
        Assert.True(room.Finished);
        // Asking twice shows that reading the remembered outcome does not use it up.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var back = Connect();
            back.Send(Rejoin(room, token, 'b'));
            var expired = AwaitError(back);
            Assert.Equal("rejoin_expired", expired.code);
            Assert.Equal("재접속 제한 시간이 지났습니다.", expired.message);
        }
    }

    [Fact]
    public void A_rider_eliminated_while_away_gets_rejoin_eliminated()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        var token = guest.Frames.First(f => f.rejoinToken != "").rejoinToken;
        guest.Wire.Dispose();
        Assert.True(StepUntil(() => server.ReconnectSeats.Count == 1));
        // Eliminates the absent guest directly through the game, with the host as the other rider.
        // The seat is given up because the rider is out, so the rejoin is told of the elimination
        // and not of an expired grace.
        room.Game.EliminateFor(room.Game.Riders[guest.Id - 1], room.Game.Riders[0], OstrandDeathCause.TrailCut, true);
        Assert.True(StepUntil(() => server.ReconnectSeats.Count == 0));
        var back = Connect();
        back.Send(Rejoin(room, token, 'b'));
        var error = AwaitError(back);
        Assert.Equal("rejoin_eliminated", error.code);
        Assert.Equal("연결이 끊긴 동안 경기에서 탈락했습니다.", error.message);
    }

    [Fact]
    public void A_seat_without_an_account_leaves_no_outcome_and_its_rejoin_is_denied()
    {
        StartWorker();
        var (host, frame) = CreateRoom();
        var guest = Connect();
        // Sends canRejoin but no credential. The seat is still kept and has a token, but the
        // outcome has no account to be remembered under, so after the grace the answer is
        // "rejoin_denied" where an account would get "rejoin_expired".
        guest.Send(new OstrandNetCommand { type = "join", name = "익명", roomNumber = frame.roomNumber, password = Password, canRejoin = true });
        guest.Id = Await(guest, f => f.type == "state").you;
        var token = guest.Frames.First(f => f.rejoinToken != "").rejoinToken;
        Ready(host);
        Ready(guest);
        Await(host, f => !f.waiting);
        var room = server.Rooms[frame.roomNumber];
        guest.Wire.Dispose();
        Assert.True(StepUntil(() => server.ReconnectSeats.Count == 1));
        Pass(17, host);
        var back = Connect();
        back.Send(new OstrandNetCommand { type = "rejoin", roomNumber = room.Number, rejoinToken = token });
        Assert.Equal("rejoin_denied", AwaitError(back).code);
    }

    [Fact]
    public void A_peer_is_dropped_30_seconds_after_its_room_finished()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        guest.Wire.SendLeaveAndClose();
        Await(host, f => f.type == "result");
        // After 28 seconds the host must still be there; the three below bring it to about 31,
        // past the limit of 30.
        Pass(28, host);
        Assert.Contains(server.Peers, p => p.Id == host.Id);
        for (int s = 0; s < 3; s++)
        {
            // The host keeps sending, so silence cannot be the cause of the drop. Pass is not used
            // for this stretch because it asserts that the peer is still found, and the peer is
            // meant to go partway.
            Input(host, 0f, 0f);
            Frames(60, 1f / 60f);
        }
        Assert.Empty(server.Peers);
        Assert.Empty(server.Rooms);
    }

    [Fact]
    public void The_25th_standalone_connection_gets_worker_busy_and_is_closed()
    {
        // Every client here comes from one address: its own bound is lifted to the whole server.
        Start(Key, OstrandRoomServer.ConnectionsPerAddressOption, "24");
        var clients = Enumerable.Range(0, OstrandRoomServer.StandaloneMaximumPeers).Select(_ => Connect()).ToList();
        // The server must have counted the full number before the extra client connects, or the
        // extra one might take a free place and another be refused.
        Assert.True(StepUntil(() => server.Peers.Count == OstrandRoomServer.StandaloneMaximumPeers));
        var extra = Connect();
        var busy = AwaitError(extra);
        Assert.Equal("worker_busy", busy.code);
        Assert.Equal(OstrandRoomServer.WorkerBusyMessage, busy.message);
        Assert.True(StepUntil(() => extra.Wire.Closed));
        Assert.All(clients, c => Assert.False(c.Wire.Closed));
    }

    [Fact]
    public void A_full_server_whose_player_has_left_takes_the_next_connection_in_the_same_pump()
    {
        Start(Key, OstrandRoomServer.ConnectionsPerAddressOption, "24");
        var clients = Enumerable.Range(0, OstrandRoomServer.StandaloneMaximumPeers).Select(_ => Connect()).ToList();
        Assert.True(StepUntil(() => server.Peers.Count == OstrandRoomServer.StandaloneMaximumPeers));
        // One player leaves and a new one connects at once, both between two pumps, as a group
        // whose round has ended leaves and its host comes back to make the next room.
        clients[0].Wire.SendLeaveAndClose();
        // Sleeps without stepping a frame, so the leave arrives at the server but is not yet acted
        // on.
        for (int i = 0; i < FrameCap && !(clients[0].Wire.Closed && server.Peers.Any(p => p.Wire.Readable)); i++) Thread.Sleep(1);
        // The other clients have sent nothing, so the one peer with something to read is the one
        // leaving.
        var leaving = server.Peers.Single(p => p.Wire.Readable);
        var next = Connect();
        // This single frame has to release the old peer and take the new connection. Were new
        // connections looked at first, the server would still be full and turn the newcomer away.
        Frames(1, 0.001f);
        Assert.DoesNotContain(leaving, server.Peers);
        Assert.Equal(OstrandRoomServer.StandaloneMaximumPeers, server.Peers.Count);
        next.Send(new OstrandNetCommand { type = "ping" });
        // Matching "error" as well makes a refusal fail on the comparison at once, instead of
        // waiting for a pong until the cap runs out.
        Assert.Equal("pong", Await(next, f => f.type is "pong" or "error").type);
    }

    /// <summary>
    /// An older client is answered under its own version, so 5 gets 5. A newer one gets the
    /// server's, so 12 gets 8.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(12, 8)]
    public void An_old_or_unknown_version_gets_update_required(int version, int reply)
    {
        Start();
        var client = Connect();
        client.Send(new OstrandNetCommand { version = version, type = "ping" });
        var error = AwaitError(client);
        Assert.Equal("update_required", error.code);
        Assert.Equal(reply, error.version);
        Assert.Equal(OstrandRoomServer.UpdateRequiredMessage, error.message);
    }

    /// <summary>
    /// In order: text that is no JSON, JSON whose root is an array, a NaN, which JSON has no
    /// literal for, and a well-formed ping made too long by its name, at 2068 bytes.
    /// </summary>
    public static TheoryData<string> ClosingFrames => new()
    {
        "not json",
        "[1,2]",
        "{\"version\":8,\"type\":\"input\",\"x\":NaN}",
        new string(' ', 1) + "{\"version\":8,\"type\":\"ping\",\"name\":\"" + new string('a', 2030) + "\"}",
    };

    [Theory]
    [MemberData(nameof(ClosingFrames))]
    public void A_malformed_or_oversized_command_closes_that_connection_only(string text)
    {
        Start();
        var other = Connect();
        var client = Connect();
        // Both connections are taken before the bad text is sent, so the later pong shows that an
        // established neighbour was left alone.
        Assert.True(StepUntil(() => server.Peers.Count == 2));
        client.Wire.Send(text, snapshot: false);
        Assert.True(StepUntil(() => client.Wire.Closed));
        other.Send(new OstrandNetCommand { type = "ping" });
        Await(other, f => f.type == "pong");
    }

    [Fact]
    public void Wire_frames_past_the_peer_limits_close_the_connection()
    {
        Start();
        // Each value is written as the 4-byte little-endian length that starts a frame: too long,
        // too short, and two negative ones. No body follows.
        foreach (var header in new[] { 2049, 1, -10, int.MinValue })
        {
            using var raw = new TcpClient();
            raw.Connect(IPAddress.Loopback, server.Port);
            var bytes = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, header);
            raw.GetStream().Write(bytes);
            // The peer list is also empty before the server has taken the connection, so Closed is
            // the part that shows the connection has ended.
            Assert.True(StepUntil(() => server.Peers.Count == 0 && Closed(raw)), "header " + header);
        }
    }

    [Fact]
    public void A_peer_whose_backlog_reaches_64_commands_is_disconnected()
    {
        Start();
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, server.Port);
        Assert.True(StepUntil(() => server.Peers.Count == 1));
        var ping = System.Text.Encoding.UTF8.GetBytes(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ping" }));
        // Seventy framed pings go out in one write, each a 4-byte length followed by the text.
        // That is beyond the 64 that a backlog may reach.
        var frames = new byte[70 * (4 + ping.Length)];
        for (int i = 0; i < 70; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(frames.AsSpan(i * (4 + ping.Length)), ping.Length);
            ping.CopyTo(frames, i * (4 + ping.Length) + 4);
        }
        raw.GetStream().Write(frames);
        // All of them between two pumps: the pump's read of the peer closes the connection before it takes any.
        var peer = server.Peers.Single();
        // Waits without stepping, so the commands pile up on the wire and the pump takes none of
        // them.
        for (int i = 0; i < FrameCap && !peer.Wire.Readable; i++) Thread.Sleep(1);
        Frames(1, 0.001f);
        Assert.True(peer.Wire.Closed);
        // A rate still at 0 shows that no command was counted before the connection was closed.
        Assert.Equal(0, peer.Rate);
        for (int i = 0; i < FrameCap && !Closed(raw); i++) Thread.Sleep(1);
        Assert.True(Closed(raw));
        Assert.True(StepUntil(() => server.Peers.Count == 0));
    }

    /// <summary>
    /// A socket that polls as readable with no bytes available has been shut down by the other end;
    /// unread data would make Available positive. A reset surfaces as a SocketException and counts
    /// as closed too. The poll time of 0 keeps the call from blocking.
    /// </summary>
    static bool Closed(TcpClient raw)
    {
        try
        {
            return raw.Client.Poll(0, SelectMode.SelectRead) && raw.Client.Available == 0;
        }
        catch (SocketException) { return true; }
    }

    [Fact]
    public void More_than_100_commands_in_one_second_close_the_connection()
    {
        Start();
        var client = Connect();
        // Frozen time: every command falls in one window; batches keep the answers' queue short.
        for (int batch = 1; batch <= 5; batch++)
        {
            for (int i = 0; i < 20; i++) client.Send(new OstrandNetCommand { type = "ping" });
            // The client has received nothing but answers to its pings, so its frame count equals
            // the number of commands handled: 20, 40 and so on up to 100.
            Assert.True(StepUntil(() => { client.Drain(); return client.Frames.Count == 20 * batch; }, 0f));
        }
        Assert.False(client.Wire.Closed);
        // The 101st command in the same frozen second. The check above shows that exactly 100 are
        // still allowed.
        client.Send(new OstrandNetCommand { type = "ping" });
        Assert.True(StepUntil(() => client.Wire.Closed, 0f));
    }

    [Fact]
    public void A_connection_that_sends_nothing_is_dropped_after_5_seconds()
    {
        Start();
        Connect();
        Assert.True(StepUntil(() => server.Peers.Count == 1));
        // Four seconds of silence keep the connection and two more end it, which puts the limit
        // between 4 and 6 seconds.
        Frames(4 * 60, 1f / 60f);
        Assert.Single(server.Peers);
        Frames(2 * 60, 1f / 60f);
        Assert.Empty(server.Peers);
    }

    [Fact]
    public void Input_is_range_checked_before_it_reaches_the_rider()
    {
        StartWorker();
        var (host, guest, room) = StartedRoom();
        var rider = room.Game.Riders[1];
        var seat = server.Peers.Single(p => p.Id == guest.Id);
        Input(guest, 0.5f, 0f, ackTrails: new int[16]);
        // The clock is frozen while waiting, because the steering is released after about a second
        // without input and could otherwise be gone before it is read.
        Assert.True(StepUntil(() => rider.RemoteSteering != default, 0f));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), rider.RemoteSteering);
        Assert.NotNull(seat.TrailAcks);

        // The steering is cut to length 1 with its direction kept, so both parts end up near
        // 0.7071. The square of 1e30 is beyond the range of a float, so these values also catch a
        // length computed without care for overflow. Seventeen trail entries, one more than the 16
        // accepted above, clear the earlier ones instead of being cut short.
        Input(guest, 1e30f, 1e30f, ackTrails: new int[17]);
        Assert.True(StepUntil(() => seat.Sequence == guest.Sequence, 0f));
        Assert.Equal(1f, rider.RemoteSteering.Length(), 4);
        Assert.Equal(rider.RemoteSteering.X, rider.RemoteSteering.Y);
        Assert.Null(seat.TrailAcks);

        // Silence of more than a second releases the steering, without dropping the peer.
        Frames(90, 1f / 60f);
        Assert.Equal(default, rider.RemoteSteering);
        Assert.Contains(server.Peers, p => p.Id == 2);
    }

    /// <summary>
    /// With the last input numbered n, the rows send n again and n - 1. The steering is opposite in
    /// sign, so an accepted input would show in the rider at once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_input_whose_sequence_is_not_above_the_last_is_dropped(int behind)
    {
        StartWorker();
        var (_, guest, room) = StartedRoom();
        var rider = room.Game.Riders[1];
        var seat = server.Peers.Single(p => p.Id == guest.Id);
        Input(guest, 0.5f, 0f);
        Assert.True(StepUntil(() => rider.RemoteSteering != default, 0f));
        int last = guest.Sequence;

        // A repeated or older input, then a ping: its pong shows the input before it was read.
        guest.Send(new OstrandNetCommand { type = "input", x = -0.5f, y = 0f, boost = true, sequence = last + behind });
        guest.Send(new OstrandNetCommand { type = "ping" });
        Await(guest, f => f.type == "pong", 0f);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), rider.RemoteSteering);
        Assert.Equal(last, seat.Sequence);
    }

    [Fact]
    public void Waiting_rooms_stand_still_and_a_share_invite_holds_an_empty_room_open()
    {
        StartWorker();
        var (host, frame) = CreateRoom();
        var room = server.Rooms[frame.roomNumber];
        var elapsed = room.Game.Elapsed;
        Frames(60, 1f / 60f);
        Assert.Equal(elapsed, room.Game.Elapsed);

        host.Send(new OstrandNetCommand { type = "share_invite" });
        // Waits until the hold is recorded before the host goes, since an empty room without one
        // is closed.
        Assert.True(StepUntil(() => room.HoldOpenUntil > 0));
        host.Wire.SendLeaveAndClose();
        Assert.True(StepUntil(() => server.EmptyInvitedRooms.Count == 1));
        Assert.Same(room, server.Rooms[frame.roomNumber]);

        var guest = Connect();
        guest.Send(Join(frame.roomNumber));
        // The newcomer gets id 1, the seat the host gave up, in the very room object that was kept
        // open.
        Assert.Equal(1, Await(guest, f => f.type == "state").you);
        Assert.Empty(server.EmptyInvitedRooms);
    }

    [Fact]
    public void The_last_member_leaving_without_a_hold_closes_the_room()
    {
        StartWorker();
        var (host, frame) = CreateRoom();
        var game = server.Rooms[frame.roomNumber].Game;
        host.Wire.SendLeaveAndClose();
        Assert.True(StepUntil(() => server.Rooms.Count == 0));
        // The room leaves the server's list first; its game is checked one frame later, when the
        // scene object must be gone as well.
        Frames(1);
        Assert.False(game.Exists());
    }

    [Fact]
    public void Frames_stop_while_suspended_and_resume_with_the_whole_board()
    {
        StartWorker();
        var (host, frame) = CreateRoom();
        // Acknowledges the board revision, after which frames come without the board. That makes a
        // board in a later frame meaningful. The sequence is given by hand, and the client's own
        // counter is left alone.
        host.Send(new OstrandNetCommand { type = "input", sequence = 1, ackBoard = frame.revision });
        Await(host, f => f.tick > frame.tick && f.board == "");
        host.Send(new OstrandNetCommand { type = "suspend" });
        Assert.True(StepUntil(() => server.Peers[0].SuspendedUntil > 0));
        // Real time for frames already on their way to arrive, so that they are included in the
        // count taken below. The sleep after the 30 frames gives anything sent meanwhile the same
        // chance.
        Thread.Sleep(20);
        host.Drain();
        int before = host.Frames.Count;
        Frames(30, 1f / 60f);
        Thread.Sleep(50);
        host.Drain();
        Assert.Equal(before, host.Frames.Count);
        host.Send(new OstrandNetCommand { type = "resume" });
        // The index keeps out frames from before the suspension, which may carry a board too. The
        // whole board comes again although the client had acknowledged it.
        Await(host, f => host.Frames.IndexOf(f) >= before && f.board != "");
    }

    /// <summary>
    /// One digit, three digits, a signed number and an option with no value after it. "+12" would
    /// pass an ordinary integer parse, so the prefix must be two plain digits.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("100")]
    [InlineData("+12")]
    [InlineData(null)]
    public void A_bad_room_prefix_quits_with_2_and_the_message(string? prefix)
    {
        using var log = Log.Capture();
        server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        server.Initialize(new OstrandOptions(prefix == null ? ["-ostrand-server", "-ostrand-room-prefix"] : ["-ostrand-server", "-ostrand-room-prefix", prefix]));
        Assert.False(server.Listening);
        Assert.False(server.Enabled);
        Assert.True(Application.QuitRequested);
        Assert.Equal(2, Application.ExitCode);
        Assert.Equal([OstrandRoomServer.PrefixMessage], log.Texts(LogLevel.Error));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("OSTRAND_SERVER_READY", StringComparison.Ordinal));
    }

    [Fact]
    public void A_port_in_use_quits_with_2_and_the_bind_message()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // The listener's socket is held until Dispose, so the port stays taken for as long as the
        // server tries to bind it.
        owned.Add(taken.Server);
        using var log = Log.Capture();
        server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        server.Initialize(new OstrandOptions(["-ostrand-server", "-ostrand-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        Assert.Equal(2, Application.ExitCode);
        Assert.Equal([OstrandRoomServer.BindFailedMessage], log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Room_numbers_run_on_from_a_random_start_and_wrap_inside_the_prefix()
    {
        StartWorker();
        // Puts the counter on the last number of prefix 37, so the first room gets 379999 and the
        // next wraps to 370000 instead of running on to 380000.
        server.NextRoomNumberForTests = 379999;
        var first = CreateRoom().Frame.roomNumber;
        var second = CreateRoom().Frame.roomNumber;
        Assert.Equal(("379999", "370000"), (first, second));
    }
}
