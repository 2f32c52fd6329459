/*
 * Tests the limits a room server sets for one address: open connections, waiting rooms, creates a
 * minute and wrong passwords. The server advances when a test runs its frames, through Frames or
 * StepUntil, so a test decides which commands meet in one frame. A standalone server goes by the
 * socket's own address, which ConnectFrom chooses; a worker goes by the address a gateway sends
 * under the key, which Through imitates. Password hashes finish later than the command that starts
 * them, and SendTogether builds the races this allows. The last tests cover the ranges of the
 * options.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>What one address may hold and start on a room server, and guesses that arrive together.</summary>
public sealed partial class RoomServerTests
{
    /// <summary>
    /// Written out here instead of taken from the server, so a change of wording fails the tests.
    /// The two must stay distinct, because the tests count answers by them.
    /// </summary>
    const string LockedOutText = "비밀번호 입력이 여러 번 틀렸습니다. 잠시 후 다시 시도해 주세요.";
    const string WrongText = "방 비밀번호가 일치하지 않습니다.";

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A client whose socket is bound to one of the loopback addresses before it connects.</summary>
    Client ConnectFrom(string address)
    {
        var tcp = new TcpClient();
        // Bound before connecting, or the system would choose the source address; port 0 leaves
        // the port to the system.
        tcp.Client.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        tcp.Connect(IPAddress.Loopback, server.Port);
        var client = new Client(new OstrandNetWire(tcp, OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold));
        owned.Add(client);
        return client;
    }

    /// <summary>A connection as the gateway makes it: the player's address first, under the key.</summary>
    Client Through(string address, string key = Key)
    {
        var client = Connect();
        client.Wire.Send(OstrandGatewayPeer.Json(key, IPAddress.Parse(address)), snapshot: false);
        return client;
    }

    static OstrandNetCommand CreateAs(char account) => Create(account: account);

    /// <summary>
    /// Sends each client's command and lets the server take them all in one frame, so that every
    /// hash is under way before the first one is compared: the frame runs once every command has
    /// reached its peer's socket (a command is one small write, so it arrives whole).
    /// </summary>
    void SendTogether(IReadOnlyList<Client> clients, Func<int, OstrandNetCommand> command)
    {
        // Every client must be accepted before any command goes out, because this wait runs frames
        // and would take early commands one by one. Peers in a room, such as a host, are left out
        // of the count.
        Assert.True(StepUntil(() => server.Peers.Count(p => p.Room == null) >= clients.Count));
        for (int i = 0; i < clients.Count; i++) clients[i].Send(command(i));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Sleeps without running a frame: a frame here would consume the first commands before the
        // others have arrived.
        while (server.Peers.Count(p => p.Room == null && p.Wire.Readable) < clients.Count)
        {
            Assert.True(DateTime.UtcNow < deadline, "the commands never reached the server");
            Thread.Sleep(1);
        }
        Frames(1, 0.001f);
    }

    [Fact]
    public void Wrong_joins_sent_together_get_no_more_wrong_password_answers_than_the_limit()
    {
        Start(Key, "-ostrand-room-prefix", "37", ConnectionsPerAddressOption, "48");
        var (host, frame) = CreateRoom();
        var guests = Enumerable.Range(0, 30).Select(_ => Connect()).ToList();
        SendTogether(guests, i => Join(frame.roomNumber, password: "wrong"));

        var answers = guests.Select(g => AwaitError(g).message).ToList();
        // All 30 commands arrive while no failure is counted, so a check on arrival alone would
        // let 30 wrong-password answers out; the limit has to hold again as each hash finishes. At
        // a limit of 6, which the next test traces, 6 guests read WrongText and 24 read
        // LockedOutText.
        Assert.Equal(OstrandServerMatch.FailedAttemptsLimit, answers.Count(m => m == WrongText));
        Assert.Equal(30 - OstrandServerMatch.FailedAttemptsLimit, answers.Count(m => m == LockedOutText));

        // The address stays locked out, even for the right password, until the window ends.
        var right = Connect();
        right.Send(Join(frame.roomNumber, account: 'r'));
        Assert.Equal(LockedOutText, AwaitError(right).message);
        Pass(11, host);
        var later = Connect();
        later.Send(Join(frame.roomNumber, account: 'r'));
        // The host is rider 1, so the first guest let in is told it is 2.
        Assert.Equal(2, Await(later, f => f.type == "state").you);
    }

    [Fact]
    public void A_right_guess_among_wrong_ones_in_flight_is_not_counted_as_a_failure()
    {
        StartWorker();
        var (_, frame) = CreateRoom();
        var guests = Enumerable.Range(0, 6).Select(_ => Connect()).ToList();
        SendTogether(guests, i => i == 0 ? Join(frame.roomNumber, account: 'r') : Join(frame.roomNumber, password: "wrong"));
        Assert.Equal(2, Await(guests[0], f => f.type == "state").you);
        Assert.All(guests.Skip(1), g => Assert.Equal(WrongText, AwaitError(g).message));

        // Five failures so far: the sixth wrong guess is still answered, and only then is the address locked.
        var sixth = Connect();
        sixth.Send(Join(frame.roomNumber, password: "wrong"));
        // Had the right guess been counted too, six failures would stand already and this answer
        // would be LockedOutText.
        Assert.Equal(WrongText, AwaitError(sixth).message);
        var seventh = Connect();
        seventh.Send(Join(frame.roomNumber, account: 's'));
        Assert.Equal(LockedOutText, AwaitError(seventh).message);
    }

    [Fact]
    public void A_guess_whose_connection_goes_while_it_hashes_is_not_counted()
    {
        StartWorker();
        var (_, frame) = CreateRoom();
        var guests = Enumerable.Range(0, OstrandServerMatch.FailedAttemptsLimit).Select(_ => Connect()).ToList();
        SendTogether(guests, i => Join(frame.roomNumber, password: "wrong"));
        // Pending is set while a hash is under way. The list is kept because the server drops
        // these peers later, and the equal count proves that no result was taken yet.
        var hashing = server.Peers.Where(p => p.Pending != null).ToList();
        Assert.Equal(guests.Count, hashing.Count);
        foreach (var g in guests) g.Dispose();
        // Every end has reached the server before its next pump, which sees them before it takes a finished hash.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!hashing.All(p => p.Wire.Readable))
        {
            Assert.True(DateTime.UtcNow < deadline, "the server never saw the connections go");
            Thread.Sleep(1);
        }
        Frames(1, 0.001f);
        Assert.True(hashing.All(p => p.Wire.Closed));
        Assert.True(StepUntil(() => hashing.All(p => !server.Peers.Contains(p))));

        // The guesses sent equal the limit, so had they been counted, this join would read
        // LockedOutText instead of getting in.
        var right = Connect();
        right.Send(Join(frame.roomNumber, account: 'r'));
        Assert.Equal(2, Await(right, f => f.type == "state").you);
    }

    [Fact]
    public void A_standalone_server_holds_only_its_bound_of_connections_from_one_address()
    {
        Start(null, ConnectionsPerAddressOption, "3");
        var first = new List<Client>();
        for (int i = 1; i <= 3; i++)
        {
            first.Add(ConnectFrom("127.0.0.1"));
            // Taken one at a time, so that the fourth connection is certain to be the one over the
            // bound.
            Assert.True(StepUntil(() => server.Peers.Count == first.Count), "connection " + i + " of 3 was not taken");
        }
        var over = ConnectFrom("127.0.0.1");
        var busy = AwaitError(over);
        Assert.Equal(("worker_busy", OstrandRoomServer.WorkerBusyMessage), (busy.code, busy.message));
        Assert.True(StepUntil(() => over.Wire.Closed));

        var other = ConnectFrom("127.0.0.2");
        // Four peers: the three within the bound and this one from a second address. The refused
        // one is not among them.
        Assert.True(StepUntil(() => server.Peers.Count == 4));
        Assert.All(first, c => Assert.False(c.Wire.Closed));
        Assert.False(other.Wire.Closed);

        // A connection that ends gives its place back.
        first[0].Dispose();
        Assert.True(StepUntil(() => server.Peers.Count == 3));
        ConnectFrom("127.0.0.1");
        Assert.True(StepUntil(() => server.Peers.Count == 4));
    }

    /// <summary>
    /// A third of the seats: 24 / 3 = 8 standalone, 48 / 3 = 16 on a worker.
    /// </summary>
    [Theory]
    [InlineData(false, OstrandRoomServer.StandaloneMaximumPeers / 3)]
    [InlineData(true, OstrandRoomServer.WorkerMaximumPeers / 3)]
    public void By_default_one_address_holds_a_third_of_the_seats_four_waiting_rooms_and_six_creates_a_minute(bool worker, int connections)
    {
        if (worker) StartWorker();
        else Start();
        Assert.Equal((connections, 4, 6), (server.ConnectionsPerAddress, server.RoomsPerAddress, server.CreatesPerMinute));
    }

    [Fact]
    public void Behind_a_gateway_the_connection_bound_counts_the_address_the_gateway_names()
    {
        Start(Key, "-ostrand-room-prefix", "37", ConnectionsPerAddressOption, "2");
        // The gateway's own connections (its pings) come from loopback and name nobody: they are not counted.
        var unnamed = Enumerable.Range(0, 3).Select(_ => Connect()).ToList();
        var named = new[] { Through("203.0.113.5"), Through("203.0.113.5") };
        // Both names must be registered before the third comes, or it might be counted ahead of
        // one of them.
        Assert.True(StepUntil(() => server.Peers.Count(p => p.Address == "203.0.113.5") == 2));

        var over = Through("203.0.113.5");
        var busy = AwaitError(over);
        Assert.Equal(("worker_busy", OstrandRoomServer.WorkerBusyMessage), (busy.code, busy.message));

        // A claim without the key names nobody and is not held against that address.
        var forged = Through("203.0.113.6", "not-the-key");
        var other = Through("203.0.113.6");
        other.Send(CreateAs('o'));
        Assert.Equal(1, Await(other, f => f.type == "state").you);
        Assert.All(named, c => Assert.False(c.Wire.Closed));
        Assert.All(unnamed, c => Assert.False(c.Wire.Closed));
        // The forged claim does not end its own connection, which stays open as one more unnamed
        // one.
        Assert.False(forged.Wire.Closed);
    }

    [Fact]
    public void One_address_holds_only_its_bound_of_waiting_rooms_held_rooms_included()
    {
        Start(Key, "-ostrand-room-prefix", "37", RoomsPerAddressOption, "2");
        var kept = Through("203.0.113.5");
        kept.Send(CreateAs('a'));
        var keptRoom = Await(kept, f => f.type == "state").roomNumber;

        // A room its creator left with an invite out is still held for the invited player.
        var held = Through("203.0.113.5");
        held.Send(CreateAs('b'));
        Await(held, f => f.type == "state");
        held.Send(new OstrandNetCommand { type = "share_invite" });
        // The hold must be in place before the creator leaves; otherwise the room would close with
        // its last player.
        Assert.True(StepUntil(() => server.Rooms.Values.Count(r => r.HoldOpenUntil > 0) == 1));
        held.Wire.SendLeaveAndClose();
        Assert.True(StepUntil(() => server.EmptyInvitedRooms.Count == 1));

        var over = Through("203.0.113.5");
        over.Send(CreateAs('c'));
        var busy = AwaitError(over);
        Assert.Equal(("worker_busy", OstrandRoomServer.WorkerBusyMessage), (busy.code, busy.message));
        // The refused create leaves no room behind.
        Assert.Equal(2, server.Rooms.Count);

        var other = Through("203.0.113.6");
        other.Send(CreateAs('d'));
        Assert.Equal(1, Await(other, f => f.type == "state").you);

        // A waiting room that closes gives its place back.
        kept.Wire.SendLeaveAndClose();
        // Waits for the server to drop the room: a create sent earlier could still meet the full
        // bound.
        Assert.True(StepUntil(() => !server.Rooms.ContainsKey(keptRoom)));
        var again = Through("203.0.113.5");
        again.Send(CreateAs('e'));
        Assert.Equal(1, Await(again, f => f.type == "state").you);
    }

    [Fact]
    public void Creates_hashing_together_count_against_the_waiting_room_bound()
    {
        Start(Key, "-ostrand-room-prefix", "37", RoomsPerAddressOption, "2");
        var creators = Enumerable.Range(0, 5).Select(_ => Through("203.0.113.5")).ToList();
        // Through sends the address as a first message. It must be consumed before SendTogether,
        // which takes any readable socket to mean that the command has arrived.
        Assert.True(StepUntil(() => server.Peers.Count(p => p.Address == "203.0.113.5") == 5));
        SendTogether(creators, i => CreateAs((char)('a' + i)));
        var answers = creators.Select(c => Await(c, f => f.type is "state" or "error").type).ToList();
        // No room exists yet when the five hashes start, so creates in progress must count as
        // rooms, or all five would pass. Which two win is not fixed, so the answers are only
        // counted.
        Assert.Equal(2, answers.Count(t => t == "state"));
        Assert.Equal(2, server.Rooms.Count);
    }

    [Fact]
    public void One_address_creates_only_its_bound_of_rooms_a_minute()
    {
        Start(Key, "-ostrand-room-prefix", "37", CreatesPerMinuteOption, "3");
        for (int i = 0; i < 3; i++)
        {
            var host = Through("203.0.113.5");
            host.Send(CreateAs((char)('a' + i)));
            Assert.Equal(1, Await(host, f => f.type == "state").you);
            host.Wire.SendLeaveAndClose();
            // Each room is gone before the next create, so the waiting-room bound of 4 is not
            // reached and the refusal below comes from the create rate.
            Assert.True(StepUntil(() => server.Rooms.Count == 0));
        }
        var over = Through("203.0.113.5");
        over.Send(CreateAs('d'));
        Assert.Equal("worker_busy", AwaitError(over).code);
        var other = Through("203.0.113.6");
        other.Send(CreateAs('e'));
        Assert.Equal(1, Await(other, f => f.type == "state").you);
        other.Wire.SendLeaveAndClose();

        // 244 frames of 0.25 s make 61 s of server time.
        Frames(61 * 4, 0.25f); // the minute is over
        var later = Through("203.0.113.5");
        later.Send(CreateAs('f'));
        Assert.Equal(1, Await(later, f => f.type == "state").you);
    }

    /// <summary>
    /// The rows cover a value below 1, values one past the top (25, 49, 601), a sign, a word and an
    /// option with no value.
    /// </summary>
    [Theory]
    [InlineData(false, ConnectionsPerAddressOption, "0")]
    [InlineData(false, ConnectionsPerAddressOption, "25")]
    [InlineData(true, ConnectionsPerAddressOption, "49")]
    [InlineData(true, RoomsPerAddressOption, "+3")]
    [InlineData(true, RoomsPerAddressOption, "49")]
    [InlineData(true, CreatesPerMinuteOption, "601")]
    [InlineData(true, CreatesPerMinuteOption, "six")]
    [InlineData(true, CreatesPerMinuteOption, null)]
    public void A_bad_bound_quits_with_2_and_names_the_option(bool worker, string option, string? value)
    {
        using var log = Log.Capture();
        server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        List<string> args = ["-ostrand-server", "-ostrand-port", Text(FreePort())];
        // The room prefix makes this server a worker, which raises the top for connections and
        // rooms from 24 to 48.
        if (worker) args.AddRange(["-ostrand-room-prefix", "37"]);
        // Placed last, so that with a null value nothing follows the option.
        args.Add(option);
        if (value != null) args.Add(value);
        server.Initialize(new OstrandOptions(args));
        Assert.False(server.Listening);
        Assert.Equal(2, Application.ExitCode);
        int high = option == CreatesPerMinuteOption ? 600 : worker ? OstrandRoomServer.WorkerMaximumPeers : OstrandRoomServer.StandaloneMaximumPeers;
        // The whole error log is compared, so one bad option must give exactly one message, naming
        // the option and its highest value.
        Assert.Equal([OstrandRoomServer.BoundMessage(option, high)], log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The ends of the ranges belong to them: 24, 48 and 600 pass where 25, 49 and 601 fail.
    /// </summary>
    [Theory]
    [InlineData(false, ConnectionsPerAddressOption, "24", 24)]
    [InlineData(true, ConnectionsPerAddressOption, "48", 48)]
    [InlineData(true, RoomsPerAddressOption, "1", 1)]
    [InlineData(true, CreatesPerMinuteOption, "600", 600)]
    public void A_bound_at_the_edge_of_its_range_is_taken(bool worker, string option, string value, int expected)
    {
        if (worker) Start(Key, "-ostrand-room-prefix", "37", option, value);
        else Start(Key, option, value);
        int taken = option == ConnectionsPerAddressOption ? server.ConnectionsPerAddress
            : option == RoomsPerAddressOption ? server.RoomsPerAddress : server.CreatesPerMinute;
        Assert.Equal(expected, taken);
    }

    /// <summary>
    /// Declared const because InlineData, being an attribute, needs compile-time constants.
    /// </summary>
    const string ConnectionsPerAddressOption = OstrandRoomServer.ConnectionsPerAddressOption;
    const string RoomsPerAddressOption = OstrandRoomServer.RoomsPerAddressOption;
    const string CreatesPerMinuteOption = OstrandRoomServer.CreatesPerMinuteOption;
}
