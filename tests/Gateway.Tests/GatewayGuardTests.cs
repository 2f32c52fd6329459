/*
 * Tests what a gateway must drop, strip or refuse: relays gone silent, workers that stopped
 * answering, commands that claim the gateway's key, and requests from another host's gateway. Most
 * tests start a GatewayScene, speak as a player or a peer gateway through sockets, and read from
 * the fake worker what got through. The idle test changes a static timeout shared by the whole
 * process, so its collection runs without parallel tests. The host front tests need PostgreSQL and
 * take a new database from the class fixture.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ostrand.Gateway.Tests;

/// <summary>Tests that change the relay's process-wide times run alone, so no other test's connection feels them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GatewayTimesCollection
{
    /// <summary>
    /// The definition and the Collection attributes share this constant, because a mistyped name
    /// would quietly put a class in some other collection that does run in parallel.
    /// </summary>
    public const string Name = "Gateway times";
}

[Collection(GatewayTimesCollection.Name)]
public sealed class RelayIdleTests
{
    [Fact]
    public async Task A_relayed_connection_lives_while_both_sides_talk_and_ends_once_they_fall_silent()
    {
        // The timeout is static, so the finally block must put it back; otherwise later tests in
        // the process would run with 3 seconds.
        var saved = GatewayRelay.IdleTimeout;
        GatewayRelay.IdleTimeout = TimeSpan.FromSeconds(3);
        try
        {
            await using var scene = await GatewayScene.Start();
            using var player = scene.Connect();
            player.Send(GatewayGuardTests.Join("100001"));
            // Takes the join out of the worker's queue, so that the first text read in the loop is
            // the input with sequence 1.
            scene.Workers[0].NextText();
            Assert.True(scene.Workers[0].Players.TryTake(out var seat, 10_000));
            var worker = seat!.GetStream();
            var state = Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"100001\"}");

            // Well past the idle time of talk, a frame each way every tenth of a second.
            var talk = Stopwatch.StartNew();
            // Talk lasts 8 seconds against an idle time of 3, so a limit counted from the start of
            // the connection would cut it off in mid-loop. The rising sequence exposes a lost or
            // repeated command.
            for (int sequence = 1; talk.Elapsed < TimeSpan.FromSeconds(8); sequence++)
            {
                player.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = sequence }));
                Assert.Equal(sequence, OstrandNetJson.ReadCommand(scene.Workers[0].NextText())!.sequence);
                worker.Write(state);
                Assert.Equal(state, player.Next());
                await Task.Delay(100);
            }

            // Nothing is sent from here on, so it is the idle time that has to end the connection.
            Assert.True(player.ClosedByGateway(timeout: 30_000));
        }
        finally { GatewayRelay.IdleTimeout = saved; }
    }
}

public sealed class GatewayGuardTests
{
    /// <summary>
    /// Builds an entry command. The first two digits of the room number select the worker: "100001"
    /// belongs to prefix 10 and "300001" to prefix 30.
    /// </summary>
    internal static string Join(string number, string type = "join") => OstrandNetJson.ToJson(new OstrandNetCommand
    {
        type = type, name = "라이더", roomNumber = number, password = "pw", credential = new string('b', 64),
    });

    /// <summary>
    /// Three workers hold prefixes 10, 11 and 12, so the rows test both ends of the range and the
    /// first number outside each end.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void A_pool_holds_exactly_its_own_prefixes_and_routes_only_to_a_worker_that_answers(int prefix, bool held)
    {
        using var pool = new WorkerPool(3, 40000, null, "key", _ => { });
        Assert.Equal(held, pool.Holds(prefix));
        // Holding a prefix is not enough to be routed to: until its slot answers, even prefix 10
        // gives null.
        Assert.Null(pool.ForPrefix(prefix));
        // The pool is never started here, so the test sets the flag that routing depends on by
        // hand.
        foreach (var slot in pool.Slots) slot.Answering = true;
        Assert.Equal(held ? prefix : null, pool.ForPrefix(prefix)?.Prefix);
    }

    [Fact]
    public async Task A_worker_that_stops_answering_gets_no_join_and_no_create()
    {
        await using var scene = await GatewayScene.Start();
        scene.Workers[0].Silent = true;
        // The pool notices the silence only after a while, so the test polls; the assertion after
        // the loop tells success from a timeout.
        var deadline = Stopwatch.StartNew();
        while (scene.Host.Pool.AnyAnswering && deadline.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
        Assert.False(scene.Host.Pool.AnyAnswering);

        using var joiner = scene.Connect();
        joiner.Send(Join("100001"));
        // A join is bound to one worker by its prefix and is told that the room does not exist,
        // while a create could go to any worker and is told that they are busy.
        Assert.Equal(GatewayRelay.RoomNotFoundMessage, joiner.NextFrame().message);
        using var creator = scene.Connect();
        creator.Send(GatewayRelayTests.Create());
        Assert.Equal("worker_busy", creator.NextFrame().code);
        Assert.Empty(scene.Workers[0].Received);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void Disposing_the_pool_ends_the_workers_it_started_even_one_that_never_reads_its_input()
    {
        var folder = Directory.CreateTempSubdirectory("ostrand-pool-").FullName;
        var program = Path.Combine(folder, "worker.sh");
        // With exec the shell becomes the sleep itself, so the process id the pool holds is the
        // one that must end. Since sleep ignores its input, closing that input would not stop it.
        File.WriteAllText(program, "#!/bin/sh\nexec sleep 600\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var pool = new WorkerPool(1, FakeWorker.FreePort(), program, "key", _ => { });
        Process? worker = null;
        try
        {
            pool.Start();
            var deadline = Stopwatch.StartNew();
            while (pool.Slots[0].Process == null && deadline.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
            // Opens a handle of the test's own while the worker runs, so that waiting for its exit
            // does not depend on the pool's Process object after Dispose.
            worker = Process.GetProcessById(pool.Slots[0].Process!.Id);
            pool.Dispose();
            Assert.True(worker.WaitForExit(30_000), "the worker outlived its pool");
        }
        finally
        {
            // This is the second Dispose when the test passes and the first when an earlier step
            // threw, so Dispose must accept a repeated call. The Kill keeps a failed test from
            // leaving the process behind.
            pool.Dispose();
            if (worker is { HasExited: false }) worker.Kill();
            worker?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_later_command_that_spells_the_key_or_the_peer_type_with_escapes_reaches_the_worker_without_them()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(Join("100001"));
        scene.Workers[0].NextText();

        player.Send("{\"version\":8,\"type\":\"\\u0067ateway_peer\",\"address\":\"198.51.100.2\"}");
        player.Send("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"\\u0067atewayKey\":\"forged-key\"}");
        var input = OstrandNetJson.ReadCommand(scene.Workers[0].NextText())!;
        Assert.Equal(("input", 1, ""), (input.type, input.sequence, input.gatewayKey));
        var plain = OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = 2 });
        player.Send(plain);
        Assert.Equal(plain, scene.Workers[0].NextText());
    }
}

/// <summary>What another host's gateway may ask of this one's host front, and which hosts in the shared table count as live.</summary>
public sealed class HostFrontGuardTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    const string Key = "shared-key-of-every-gateway-4b7c";

    static void Execute(string database, string sql)
    {
        using var connection = new NpgsqlConnection(database);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    [PostgresFact]
    public void Rows_not_renewed_within_their_lifetime_are_gone_and_renewed_ones_are_live()
    {
        var database = cluster.NewDatabase();
        // The constructor must run before the INSERT: a new database has no worker_host table, and
        // Start is called only later.
        using var table = new HostDirectory(database, new IPEndPoint(IPAddress.Loopback, 27840), "AB", [10], _ => { });
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The ages lie 10 seconds to either side of the lifetime, which leaves the live row 10
        // seconds in which Start and Lookup must run.
        long stale = now - HostDirectory.Lifetime - 10, live = now - HostDirectory.Lifetime + 10;
        Execute(database, "INSERT INTO worker_host (prefix, address, seen, certificate_sha256) VALUES "
            + $"(20, '127.0.0.2:27840', {live}, 'CD'), (21, '127.0.0.3:27840', {stale}, 'EF');");
        // Lookup follows without polling, so the test relies on Start having read the table before
        // it returns.
        table.Start();
        Assert.Equal("127.0.0.2:27840", table.Lookup(20)?.EndPoint.ToString());
        Assert.Null(table.Lookup(21));
    }

    [PostgresTheory]
    [InlineData("create")]
    [InlineData("coupon_status")]
    [InlineData("coupon_ad")]
    public async Task The_host_front_takes_no_create_and_answers_no_coupon_command(string type)
    {
        await using var away = await GatewayScene.Start(postgres: cluster.NewDatabase(), hostFront: true, key: Key, firstPrefix: 20);
        using var peer = await new Player(away.Host.HostFrontPort).SecureAsync(GatewayCertificate.Fingerprint(away.Host.Certificate));
        // The peer first introduces itself with the right key, so the refusal that follows is due
        // to the command's type.
        peer.Send(OstrandGatewayPeer.Json(Key, IPAddress.Parse("198.51.100.1")));
        peer.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = type, name = "라이더", password = "pw", credential = new string('a', 64) }));
        var answer = peer.NextFrame();
        Assert.Equal(("error", GatewayRelay.MalformedMessage), (answer.type, answer.message));
        Assert.True(peer.ClosedByGateway());
        Assert.Empty(away.Workers[0].Received);
    }

    [PostgresFact]
    public async Task The_host_front_relays_nothing_on_to_a_third_host()
    {
        var database = cluster.NewDatabase();
        await using var away = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 20);
        // Stands in for the third host and never accepts, so a connection made to it would stay
        // pending and be seen by the check at the end.
        var third = new TcpListener(IPAddress.Loopback, 0);
        third.Start();
        try
        {
            // Dated 60 seconds ahead, so the row does not expire while the test waits for the
            // gateway to read it.
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60;
            Execute(database, "INSERT INTO worker_host (prefix, address, seen, certificate_sha256) VALUES "
                + $"(30, '127.0.0.1:{((IPEndPoint)third.LocalEndpoint).Port}', {now}, 'CD');");
            var deadline = Stopwatch.StartNew();
            while (away.Host.HostTable!.Lookup(30) == null && deadline.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
            // Without this check, the "room not found" answer could simply mean that the gateway
            // had not yet learned of prefix 30.
            Assert.NotNull(away.Host.HostTable!.Lookup(30));

            using var peer = await new Player(away.Host.HostFrontPort).SecureAsync(GatewayCertificate.Fingerprint(away.Host.Certificate));
            peer.Send(OstrandGatewayPeer.Json(Key, IPAddress.Parse("198.51.100.1")));
            peer.Send(GatewayGuardTests.Join("300001"));
            Assert.Equal(GatewayRelay.RoomNotFoundMessage, peer.NextFrame().message);
            Assert.False(third.Pending(), "the host front relayed the join on");
        }
        finally { third.Stop(); }
    }
}
