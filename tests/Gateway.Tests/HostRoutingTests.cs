/*
 * Tests how gateways on different hosts find and trust each other. Each publishes its prefix,
 * address and certificate hash in a shared worker_host table; a join for a foreign prefix is then
 * relayed over TLS to the host front listed there, opened by an introduction that carries the
 * shared key and the player's address. The tests run two real gateways on one database, or one
 * gateway against a stranger or an impostor. A gateway learns of new rows with a delay, so Sees
 * must come before any step that relies on a row.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Npgsql;

namespace Ostrand.Gateway.Tests;

/// <summary>Two gateways, as on two hosts, sharing one PostgreSQL database and one key; between them, TLS pinned by the table.</summary>
public sealed class HostRoutingTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    const string Key = "shared-key-of-every-gateway-4b7c";

    static string Join(string number, string password = "pw") => OstrandNetJson.ToJson(new OstrandNetCommand
    {
        type = "join", name = "라이더", roomNumber = number, password = password, credential = new string('b', 64),
    });

    /// <summary>
    /// Writes to the database directly, which lets a test plant rows and tables that no running
    /// gateway made.
    /// </summary>
    static void Execute(string database, string sql)
    {
        using var connection = new NpgsqlConnection(database);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Polls for up to 60 seconds until this gateway's own view of the table has the prefix. The
    /// assertion after the loop makes a timeout fail here and not in some later, less telling step.
    /// </summary>
    static async Task Sees(GatewayScene scene, int prefix)
    {
        var watch = Stopwatch.StartNew();
        while (scene.Host.HostTable!.Lookup(prefix) == null && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
        Assert.NotNull(scene.Host.HostTable!.Lookup(prefix));
    }

    [PostgresFact]
    public async Task A_join_for_a_prefix_another_host_serves_is_relayed_there_with_the_players_address_and_a_create_stays_with_its_gateway()
    {
        var database = cluster.NewDatabase();
        await using var home = await GatewayScene.Start(postgres: database, hostFront: true, key: Key);
        await using var away = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 20);
        // Both directions are awaited, because each gateway reads the table on its own and one may
        // know the other first.
        await Sees(home, 20);
        await Sees(away, 10);
        Assert.Equal(GatewayCertificate.Fingerprint(away.Host.Certificate), home.Host.HostTable!.Lookup(20)!.Value.CertificateSha256);

        var from = IPAddress.Parse("127.0.0.6");
        using var player = home.Connect(from);
        // Home holds prefix 10 and away holds 20, so a player connected to home with room 200042
        // has to cross to the other host.
        var join = Join("200042");
        player.Send(join);
        Assert.Equal(join, away.Workers[0].NextText());
        Assert.True(away.Workers[0].Vouched.TryTake(out var told, 10_000));
        Assert.True(OstrandGatewayPeer.TryAddress(told!, out var address));
        // The away worker must hear the player's address; to the away gateway, the connection
        // itself comes from home.
        Assert.Equal(from, address);
        Assert.Empty(home.Workers[0].Received);

        // The room's frames come back the same way.
        Assert.True(away.Workers[0].Players.TryTake(out var seat, 5000));
        var state = Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"200042\"}");
        seat!.GetStream().Write(state);
        Assert.Equal(state, player.Next());

        // A create goes to a worker of the gateway that took it.
        using var creator = away.Connect();
        // The creator connects to away, and the create must stay there even though home has a
        // worker too.
        creator.Send(GatewayRelayTests.Create());
        Assert.Equal("create", OstrandNetJson.ReadCommand(away.Workers[0].NextText())!.type);
        Assert.Empty(home.Workers[0].Received);

        // A prefix nobody serves is not found.
        using var lost = home.Connect();
        lost.Send(Join("550000"));
        Assert.Equal(GatewayRelay.RoomNotFoundMessage, lost.NextFrame().message);
    }

    [PostgresFact]
    public async Task A_prefix_another_live_host_serves_is_not_taken_over()
    {
        var database = cluster.NewDatabase();
        // The order matters: the first gateway has to own the row for prefix 30 before the second
        // one tries to claim it.
        await using var first = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 30);
        await using var second = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 30);
        Assert.Contains(second.Log, l => l.StartsWith("OSTRAND_GATEWAY_PREFIX_TAKEN prefix=30", StringComparison.Ordinal));
        await Sees(second, 30);
        // The second gateway's own table must still point to the first one's port, which shows
        // that the row was not overwritten.
        Assert.Equal(first.Host.HostFrontPort, second.Host.HostTable!.Lookup(30)!.Value.EndPoint.Port);
    }

    /// <summary>
    /// Each opening lacks one thing: the first has an address but a wrong key, the second has no
    /// introduction at all, and the third has the right key but no address.
    /// </summary>
    public static TheoryData<string> Strangers => new()
    {
        OstrandGatewayPeer.Json("guessed-key", IPAddress.Parse("198.51.100.1")),
        Join("200042"),
        "{\"version\":8,\"type\":\"gateway_peer\",\"gatewayKey\":\"" + Key + "\"}",
    };

    [PostgresTheory]
    [MemberData(nameof(Strangers))]
    public async Task The_host_front_closes_on_anyone_who_does_not_open_with_the_shared_key_and_an_address(string first)
    {
        await using var away = await GatewayScene.Start(postgres: cluster.NewDatabase(), hostFront: true, key: Key, firstPrefix: 20);
        using var stranger = await new Player(away.Host.HostFrontPort).SecureAsync(GatewayCertificate.Fingerprint(away.Host.Certificate));
        stranger.Send(first);
        // A valid join follows the bad opening, so a host front that merely skipped the opening
        // and read on would show up as a join in the worker's queue.
        stranger.Send(Join("200042"));
        Assert.True(stranger.ClosedByGateway());
        Assert.Empty(away.Workers[0].Received);
    }

    [PostgresFact]
    public async Task A_plain_connection_to_the_host_front_gets_nothing_even_with_the_key()
    {
        await using var away = await GatewayScene.Start(postgres: cluster.NewDatabase(), hostFront: true, key: Key, firstPrefix: 20);
        using var plain = new Player(away.Host.HostFrontPort);
        plain.Send(OstrandGatewayPeer.Json(Key, IPAddress.Parse("198.51.100.1")));
        plain.Send(Join("200042"));
        var answer = plain.Drain();
        // At most the TLS alert that ends the failed handshake; never a frame.
        Assert.True(answer.Length == 0 || answer[0] == 0x15, Convert.ToHexString(answer));
        Assert.Empty(away.Workers[0].Received);
        Assert.Empty(away.Workers[0].Vouched);
    }

    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_host_that_does_not_serve_the_certificate_it_published_gets_nothing_and_the_player_is_told_room_not_found(bool publishesAHash)
    {
        var database = cluster.NewDatabase();
        // The table as gateways that published no hash made it: the gateway adds the column itself.
        Execute(database, "CREATE TABLE worker_host (prefix INTEGER PRIMARY KEY, address TEXT NOT NULL, seen BIGINT NOT NULL);");
        await using var home = await GatewayScene.Start(postgres: database, hostFront: true, key: Key);
        using var impostor = new TlsListener();
        using var other = GatewayCertificate.MakeLocal();
        // The impostor serves a certificate of its own, so the hash of this other one cannot
        // match; the second case publishes no hash at all.
        var published = publishesAHash ? GatewayCertificate.Fingerprint(other) : "";
        // Seen an hour ahead, so that the row stays live however slowly the test runs.
        var seen = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Execute(database, "INSERT INTO worker_host (prefix, address, seen, certificate_sha256) VALUES (40, '127.0.0.1:" + impostor.Port + "', " + seen + ", '" + published + "');");
        await Sees(home, 40);

        // An unusual text, so that finding it in the log could only mean that the player's
        // password was written there.
        const string password = "secret-room-password-93f1";
        using var player = home.Connect();
        player.Send(Join("400042", password));
        Assert.Equal(GatewayRelay.RoomNotFoundMessage, player.NextFrame().message);

        // With a hash the gateway does connect and must break off the handshake, so the counters
        // are read only after that connection has ended. Without one it has nothing to compare
        // with and must not connect at all, so there is nothing to wait for.
        if (publishesAHash) Assert.True(impostor.Ended.Wait(10_000), "the relay did not end its handshake");
        Assert.Equal(publishesAHash ? 1 : 0, impostor.Connections);
        // Only decrypted bytes are counted, so zero means that neither the key nor the join was
        // sent over the connection.
        Assert.Equal(0, impostor.BytesRead);
        Assert.Single(home.Log, l => l.StartsWith("OSTRAND_GATEWAY_HOST_REFUSED host=127.0.0.1:" + impostor.Port + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(home.Log, l => l.Contains(Key, StringComparison.Ordinal) || l.Contains(password, StringComparison.Ordinal)
                                             || l.Contains(new string('b', 64), StringComparison.Ordinal));

        // The refusal is logged once for that host, not for every join.
        using var again = home.Connect();
        again.Send(Join("400042", password));
        Assert.Equal(GatewayRelay.RoomNotFoundMessage, again.NextFrame().message);
        Assert.Single(home.Log, l => l.StartsWith("OSTRAND_GATEWAY_HOST_REFUSED", StringComparison.Ordinal));
    }

    /// <summary>A TLS server with a certificate of its own, standing where a gateway's host front should be; counts what it decrypts.</summary>
    sealed class TlsListener : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly System.Security.Cryptography.X509Certificates.X509Certificate2 certificate = GatewayCertificate.MakeLocal();
        /// <summary>
        /// Written by the Serve task and read by the test's thread, hence the Interlocked writes
        /// and Volatile reads.
        /// </summary>
        int connections, bytesRead;
        public readonly ManualResetEventSlim Ended = new();

        public TlsListener()
        {
            // Must come first: port 0 asks the system for a free port, and Port gives the real
            // number only once the listener is bound.
            listener.Start();
            _ = Serve();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public int Connections => Volatile.Read(ref connections);
        public int BytesRead => Volatile.Read(ref bytesRead);

        async Task Serve()
        {
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the pending accept throw, which is how Dispose ends
                // this loop.
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is ObjectDisposedException or SocketException) { return; }
                Interlocked.Increment(ref connections);
                using (client)
                await using (var secure = new SslStream(client.GetStream()))
                {
                    // A refused handshake is the expected outcome, so its exceptions are swallowed
                    // and the loop goes on to set Ended. The 10-second token covers handshake and
                    // reads together, so a peer that stays silent cannot hold the loop.
                    try
                    {
                        using var wait = new CancellationTokenSource(10_000);
                        await secure.AuthenticateAsServerAsync(HostFrontTls.ServerOptions(certificate), wait.Token);
                        var buffer = new byte[4096];
                        int n;
                        while ((n = await secure.ReadAsync(buffer, wait.Token)) > 0) Interlocked.Add(ref bytesRead, n);
                    }
                    catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException) { }
                }
                // Set only after the stream and client are disposed, so a test that waits for it
                // sees the final counts of that connection.
                Ended.Set();
            }
        }

        public void Dispose()
        {
            listener.Stop();
            certificate.Dispose();
        }
    }
}
