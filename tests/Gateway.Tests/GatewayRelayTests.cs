/*
 * Follows a player's connection through the gateway: its first command picks a worker or earns an
 * error frame, later frames are relayed both ways, and limits on time, connections and failures
 * close or refuse it. Each test holds both ends, sending as the player and reading from the fake
 * workers' queues what the gateway passed on. Delivery is asynchronous, so a queue is checked for
 * emptiness only after another event shows that the gateway has handled the command. The last
 * class changes a process-wide timeout and therefore joins the collection that runs alone.
 */
using System.Net;
using System.Text;

namespace Ostrand.Gateway.Tests;

public sealed class GatewayRelayTests
{
    /// <summary>
    /// The gatewayKey argument plays a player who claims a key, and the credential character gives
    /// a second player a different 64-character credential.
    /// </summary>
    internal static string Create(string gatewayKey = "", char credential = 'a') => OstrandNetJson.ToJson(new OstrandNetCommand
    {
        type = "create", name = "라이더", password = "pw", credential = new string(credential, 64), gatewayKey = gatewayKey,
    });

    /// <summary>
    /// Carries a rejoin token whatever the type, so the same helper serves join, join_invite and
    /// rejoin.
    /// </summary>
    static string Join(string number, string type = "join") => OstrandNetJson.ToJson(new OstrandNetCommand
    {
        type = type, name = "라이더", roomNumber = number, password = "pw", rejoinToken = new string('A', 32),
    });

    /// <summary>
    /// Fails the test unless the text reads as Ok, which is why callers may use the result without
    /// a null check.
    /// </summary>
    static OstrandNetCommand Command(string text)
    {
        Assert.Equal(OstrandNetRead.Ok, OstrandNetCommand.Read(text, out var command));
        return command!;
    }

    [Fact]
    public async Task Health_is_answered_over_https_with_the_body_the_quick_round_accepts_only_while_a_worker_answers()
    {
        await using var scene = await GatewayScene.Start();
        using var https = scene.Https();

        var healthy = await https.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        Assert.Equal("{\"ready\":true,\"protocol\":8}", await healthy.Content.ReadAsStringAsync());

        scene.Workers[0].Dispose();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        HttpResponseMessage answer;
        // The gateway needs time to notice the dead worker, so the health page is asked every 100
        // ms for up to 20 seconds. The body runs at least once, and the last answer is the one
        // asserted, whether the loop ended by success or by timeout.
        do
        {
            await Task.Delay(100);
            answer = await https.GetAsync("/healthz");
        } while (answer.StatusCode == HttpStatusCode.OK && DateTime.UtcNow < deadline);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Equal("{\"ready\":false,\"protocol\":8}", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_create_reaches_the_least_loaded_worker_with_the_gateway_key_in_place_of_the_players()
    {
        await using var scene = await GatewayScene.Start(workers: 2);
        using var first = scene.Connect();
        first.Send(Create(gatewayKey: "guessed"));
        // With no load yet, either worker may get the first create, so the test finds out which
        // did. If nothing reaches worker 0 within 10 seconds, worker 1 is assumed to be the taker.
        var (taker, other) = scene.Workers[0].Received.TryTake(out var raw, 10_000) ? (scene.Workers[0], scene.Workers[1]) : (scene.Workers[1], scene.Workers[0]);
        // Here raw is null only when worker 0 got nothing; Take then blocks until worker 1's frame
        // is there.
        raw ??= taker.Received.Take();
        // Skips the 4-byte frame header to get at the JSON.
        var keyed = Command(Encoding.UTF8.GetString(raw, 4, raw.Length - 4));
        Assert.Equal("create", keyed.type);
        Assert.NotEqual("guessed", keyed.gatewayKey);
        Assert.Equal(64, keyed.gatewayKey.Length);
        Assert.Equal("라이더", keyed.name);

        // The first worker now holds one connection: the next create goes to the other one.
        using var second = scene.Connect();
        second.Send(Create(credential: 'b'));
        // Reading from the other worker proves the choice by load, and the equal key shows that
        // both workers are given the same one.
        Assert.Equal(keyed.gatewayKey, Command(other.NextText()).gatewayKey);
        Assert.DoesNotContain(scene.Log, l => l.Contains(keyed.gatewayKey));
    }

    [Fact]
    public async Task A_join_goes_to_the_worker_of_its_prefix_and_frames_pass_both_ways_unchanged()
    {
        await using var scene = await GatewayScene.Start(workers: 2);
        using var player = scene.Connect();
        // The workers hold prefixes 10 and 11, so a room number starting with 11 belongs to the
        // second.
        var join = Join("110042");
        player.Send(join);
        Assert.Equal(join, scene.Workers[1].NextText());
        Assert.Empty(scene.Workers[0].Received);

        // A compressed state frame from the worker reaches the player byte for byte.
        Assert.True(scene.Workers[1].Players.TryTake(out var seat, 5000));
        // A run of 3000 equal characters shrinks well, so TryDeflate can be expected to return a
        // packed body and not null.
        var body = Encoding.UTF8.GetBytes(new string('x', 3000));
        var packed = OstrandNetWire.TryDeflate(body)!;
        var frame = Wire.Frame(packed, compressed: true);
        seat!.GetStream().Write(frame);
        Assert.Equal(frame, player.Next());

        // Later commands go on untouched; one carrying a key loses it.
        var input = OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = 3, x = 0.5f });
        player.Send(input);
        Assert.Equal(input, scene.Workers[1].NextText());
        // A create sent after entry is not routed again: it goes to the worker already joined,
        // with its key emptied.
        player.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "create", gatewayKey = "replayed" }));
        Assert.Equal("", Command(scene.Workers[1].NextText()).gatewayKey);

        // The worker closing the connection closes the player's.
        seat.Dispose();
        Assert.True(player.ClosedByGateway());
    }

    [Fact]
    public async Task The_worker_is_told_the_players_own_address_under_the_gateway_key_and_a_players_own_claim_never_reaches_it()
    {
        await using var scene = await GatewayScene.Start();
        var from = IPAddress.Parse("127.0.0.5");
        using var player = scene.Connect(from);
        player.Send(Create());
        Assert.True(scene.Workers[0].Vouched.TryTake(out var told, 10_000), "the worker was told nothing");
        var key = Command(scene.Workers[0].NextText()).gatewayKey;
        // The introduction and the create must carry the same key, since the key is what lets the
        // worker believe the address.
        Assert.Equal(key, Command(told!).gatewayKey);
        Assert.True(OstrandGatewayPeer.TryAddress(told!, out var address));
        Assert.Equal(from, address);

        // A player naming an address later, however it is spelled, is not heard.
        player.Send(OstrandGatewayPeer.Json(key, IPAddress.Parse("198.51.100.1")));
        player.Send("{\"version\":8,\"type\":\"gateway\\u005fpeer\",\"address\":\"198.51.100.2\"}");
        var input = OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = 1 });
        player.Send(input);
        // Frames keep their order on the connection, so once the input has arrived both claims
        // have been dealt with, and the empty queue below means something.
        Assert.Equal(input, scene.Workers[0].NextText());
        Assert.Empty(scene.Workers[0].Vouched);
    }

    /// <summary>
    /// No worker holds prefix 55, and "12345" is a digit short. A rejoin gets a code of its own,
    /// unlike the other joins. Broken JSON is malformed, but a bare null parses and has no version,
    /// so it asks for an update. The reply to version 5 carries 5, while version 12 is answered
    /// with 8. An input or a peer introduction cannot open a player's connection.
    /// </summary>
    public static TheoryData<string, string, string, int> Unroutable => new()
    {
        // first frame, expected code, expected message, expected reply version
        { Join("550000"), "", GatewayRelay.RoomNotFoundMessage, 8 },
        { Join("550000", "join_invite"), "", GatewayRelay.RoomNotFoundMessage, 8 },
        { Join("550000", "rejoin"), "rejoin_denied", GatewayRelay.RejoinDeniedMessage, 8 },
        { Join("12345", "join"), "", GatewayRelay.RoomNotFoundMessage, 8 },
        { "{\"version\":8,\"type\":", "", GatewayRelay.MalformedMessage, 8 },
        { "null", "update_required", GatewayRelay.UpdateRequiredMessage, 8 },
        { "{\"version\":5,\"type\":\"join\"}", "update_required", GatewayRelay.UpdateRequiredMessage, 5 },
        { "{\"version\":12,\"type\":\"join\"}", "update_required", GatewayRelay.UpdateRequiredMessage, 8 },
        { "{\"version\":8,\"type\":\"input\"}", "", GatewayRelay.MalformedMessage, 8 },
        { OstrandGatewayPeer.Json("guessed", IPAddress.Parse("198.51.100.1")), "", GatewayRelay.MalformedMessage, 8 },
    };

    [Theory]
    [MemberData(nameof(Unroutable))]
    public async Task A_first_command_that_cannot_be_routed_gets_one_error_frame_and_the_connection_closes(string text, string code, string message, int version)
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(text);
        var error = player.NextFrame();
        Assert.Equal(("error", code, message), (error.type, error.code, error.message));
        Assert.Equal(version, error.version);
        Assert.True(player.ClosedByGateway());
        Assert.Empty(scene.Workers[0].Received);
    }

    /// <summary>
    /// Lengths 2049 and 1 lie outside the accepted range; 100 lies within it, so that row is aimed
    /// at the compressed flag.
    /// </summary>
    [Theory]
    [InlineData(2049, false)]
    [InlineData(1, false)]
    [InlineData(100, true)]
    public async Task A_first_frame_beyond_the_room_servers_limits_is_refused_before_its_body_is_read(int length, bool compressed)
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.SendRaw(Wire.Frame(new byte[length], compressed));
        var error = player.NextFrame();
        Assert.Equal(GatewayRelay.MalformedMessage, error.message);
        Assert.True(player.ClosedByGateway());
    }

    [Fact]
    public async Task A_ping_is_answered_by_the_gateway_and_the_connection_may_then_enter_a_room()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send("{\"version\":8,\"type\":\"ping\"}");
        Assert.Equal("pong", player.NextFrame().type);
        // The ping must not use up the first command: the connection still has to be routed by the
        // join that follows.
        player.Send(Join("100001"));
        Assert.Equal("join", Command(scene.Workers[0].NextText()).type);
    }

    [Fact]
    public async Task A_dead_worker_closes_its_players_and_is_answered_with_an_error_not_a_hang()
    {
        await using var scene = await GatewayScene.Start();
        using var seated = scene.Connect();
        seated.Send(Join("100001"));
        // Waits until the join has reached the worker, so that the connection is being relayed
        // when the worker dies.
        scene.Workers[0].NextText();
        scene.Workers[0].Dispose();
        Assert.True(seated.ClosedByGateway());
        // The closing of the seated player does not show that the pool has marked the worker as
        // down, so this waits for the pool before sending new commands.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (scene.Host.Pool.AnyAnswering && DateTime.UtcNow < deadline) await Task.Delay(20);

        using var joiner = scene.Connect();
        joiner.Send(Join("100001"));
        Assert.Equal(GatewayRelay.RoomNotFoundMessage, joiner.NextFrame().message);

        using var creator = scene.Connect();
        creator.Send(Create());
        Assert.Equal("worker_busy", creator.NextFrame().code);

        // A player whose room went with the worker learns that the room is lost.
        using var rejoiner = scene.Connect();
        rejoiner.Send(Join("100001", "rejoin"));
        Assert.Equal("rejoin_denied", rejoiner.NextFrame().code);
    }

    [Fact]
    public async Task Pings_alone_do_not_keep_a_connection_open_past_the_first_command_time()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        // Many times the limit: a gateway that restarts the limit on every ping never closes.
        var deadline = DateTime.UtcNow + GatewayRelay.FirstCommandTimeout * 12;
        bool closed = false;
        while (!closed && DateTime.UtcNow < deadline)
        {
            // Once the gateway has closed, the end may show as a failed write here or as a null
            // answer below; both count as closed.
            try { player.Send("{\"version\":8,\"type\":\"ping\"}"); }
            catch (IOException) { closed = true; break; }
            var answer = player.Next(30_000);
            closed = answer == null;
            if (!closed) Thread.Sleep(250);
        }
        Assert.True(closed, "a connection that only pings stayed open");
    }

    [Fact]
    public async Task An_address_beyond_its_connection_cap_is_closed_at_once_and_the_others_go_on()
    {
        // With a cap of 2, a and b fill the address's places. b counts although it sends nothing,
        // and c is closed before it says a word.
        await using var scene = await GatewayScene.Start(connectionsPerAddress: 2);
        using var a = scene.Connect();
        using var b = scene.Connect();
        a.Send(Join("100001"));
        scene.Workers[0].NextText();
        using (var c = scene.Connect()) Assert.True(c.ClosedByGateway());

        // Frees one of the two places. The using declaration disposes b again at the end, so
        // Player must accept a second Dispose.
        b.Dispose();
        await Task.Delay(200); // the lease is released when the gateway notices the close
        using var d = scene.Connect();
        d.Send(Join("100002"));
        Assert.Equal("100002", Command(scene.Workers[0].NextText()).roomNumber);
    }

    [Fact]
    public async Task An_address_past_its_refused_entries_is_turned_away_before_any_worker_sees_it()
    {
        await using var scene = await GatewayScene.Start(failuresPerMinute: 3);
        // Room numbers 550000 to 550002 have a prefix that no worker holds, so each counts as one
        // refused entry. Every guesser is disposed before the next, so few connections are open at
        // once.
        for (int i = 0; i < 3; i++)
        {
            using var guesser = scene.Connect();
            guesser.Send(Join("55000" + i));
            Assert.Equal(GatewayRelay.RoomNotFoundMessage, guesser.NextFrame().message);
        }
        using var turned = scene.Connect();
        // This join names a prefix that the worker does serve, so only the three earlier failures
        // can be the reason for refusing it.
        turned.Send(Join("100001"));
        Assert.Equal(GatewayRelay.TooManyFailuresMessage, turned.NextFrame().message);
        Assert.Empty(scene.Workers[0].Received);
    }
}

[Collection(GatewayTimesCollection.Name)]
public sealed class FirstCommandTimeTests
{
    [Fact]
    public async Task A_silent_connection_is_closed_after_the_first_command_time()
    {
        // Kept for the finally block, since the static value outlives this test; 300 ms makes the
        // wait short without any ping or command being sent.
        var saved = GatewayRelay.FirstCommandTimeout;
        GatewayRelay.FirstCommandTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            await using var scene = await GatewayScene.Start();
            using var player = scene.Connect();
            Assert.True(player.ClosedByGateway(timeout: 20_000));
        }
        finally { GatewayRelay.FirstCommandTimeout = saved; }
    }
}
