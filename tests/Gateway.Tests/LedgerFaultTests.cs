using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Ostrand.Gateway.Tests;

/// <summary>
/// The gateway with a ledger that hangs or fails: a SQLite file locked by another process's
/// connection, a corrupt file, a PostgreSQL server stopped with SIGSTOP.
/// </summary>
public sealed class LedgerFaultTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    const string Ping = "{\"version\":8,\"type\":\"ping\"}";

    /// <summary>Another connection's write lock on the ledger file, held until disposed.</summary>
    static SqliteConnection Lock(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE;";
        begin.ExecuteNonQuery();
        return connection;
    }

    static OstrandRoomCouponResponse Query(GatewayScene scene, char credential = 'a')
    {
        using var player = scene.Connect();
        player.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "coupon_status", credential = new string(credential, 64) }));
        var raw = player.Next();
        Assert.NotNull(raw);
        return JsonSerializer.Deserialize<OstrandRoomCouponResponse>(Encoding.UTF8.GetString(raw!, 4, raw!.Length - 4), new JsonSerializerOptions { IncludeFields = true })!;
    }

    /// <summary>
    /// Creates wait on a stuck ledger while a ping from another player is answered: it comes back
    /// while none of the creates has had any answer, so nothing of theirs held it up. Once the
    /// ledger moves, every create reaches the worker.
    /// </summary>
    static void Creates_wait_while_another_player_is_served(GatewayScene scene, Action stick, Action unstick)
    {
        // Long enough that the creates are certainly still waiting when the ping is answered.
        scene.Host.Coupons.LedgerTimeout = TimeSpan.FromMinutes(5);
        var creators = new List<Player>();
        try
        {
            stick();
            // Several at once: any whose create arrives with its connection was once run on the accept loop.
            foreach (var credential in "abcd")
            {
                var creator = scene.Connect();
                creators.Add(creator);
                creator.Send(GatewayRelayTests.Create(credential: credential));
            }
            using (var pinger = scene.Connect(IPAddress.Parse("127.0.0.2")))
            {
                pinger.Send(Ping);
                Assert.Equal("pong", pinger.NextFrame().type);
            }
            Assert.All(creators, c => Assert.False(c.Answered, "a create was answered before the ledger moved"));
            Assert.Empty(scene.Workers[0].Received);
        }
        finally { unstick(); }
        for (int i = 0; i < creators.Count; i++)
            Assert.Equal("create", OstrandNetCommand.Read(scene.Workers[0].NextText(60_000), out var command) == OstrandNetRead.Ok ? command!.type : "");
        foreach (var c in creators) c.Dispose();
    }

    [Fact]
    public async Task Creates_waiting_on_a_locked_sqlite_ledger_hold_up_nobody_else()
    {
        await using var scene = await GatewayScene.Start();
        SqliteConnection? held = null;
        Creates_wait_while_another_player_is_served(scene, () => held = Lock(scene.LedgerPath), () => held?.Dispose());
    }

    [PostgresFact]
    public async Task Creates_waiting_on_a_stopped_postgres_server_hold_up_nobody_else()
    {
        await using var scene = await GatewayScene.Start(postgres: cluster.NewDatabase());
        bool paused = false;
        Creates_wait_while_another_player_is_served(scene, () => { cluster.Pause(); paused = true; }, () => { if (paused) cluster.Resume(); });
    }

    [Fact]
    public async Task A_create_the_ledger_cannot_answer_in_time_is_told_of_a_server_fault_and_keeps_its_coupon()
    {
        await using var scene = await GatewayScene.Start();
        scene.Host.Coupons.LedgerTimeout = TimeSpan.FromMilliseconds(300);
        using (var held = Lock(scene.LedgerPath))
        {
            using var creator = scene.Connect();
            creator.Send(GatewayRelayTests.Create());
            var error = creator.NextFrame();
            Assert.Equal(("error", GatewayRelay.CouponUnavailableCode, CouponDesk.UnavailableMessage), (error.type, error.code, error.message));
            Assert.True(creator.ClosedByGateway());
            Assert.Empty(scene.Workers[0].Received);
        }
        // A hold that landed after the player was told is given back: once the desk's late call and
        // what it settled are done, the coupon is there and not held.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (scene.Host.Coupons.Outstanding > 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Equal(0, scene.Host.Coupons.Outstanding);
        var ledger = new SqliteCouponLedger(scene.LedgerPath);
        var state = ledger.Status(CouponDesk.Account(new string('a', 64))!);
        Assert.Equal((1, false), (state.Remaining, state.Pending));
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task A_spend_that_fails_after_the_worker_made_the_room_is_written_once_the_ledger_works_again()
    {
        await using var scene = await GatewayScene.Start();
        using var creator = scene.Connect();
        creator.Send(GatewayRelayTests.Create());
        scene.Workers[0].NextText();
        Assert.True(scene.Workers[0].Players.TryTake(out var seat, 10_000));
        using (Lock(scene.LedgerPath))
        {
            seat!.GetStream().Write(Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"100000\"}"));
            // The room's frame is not held up by the ledger.
            Assert.NotNull(creator.Next());
            Assert.True(scene.Logged("OSTRAND_GATEWAY_COUPON_UNSETTLED spend"), "the spend never failed:\n" + string.Join("\n", scene.Log));
            // Meanwhile the coupon counts as spent, not as held nor as back.
            Assert.Equal((0, false), (Query(scene).couponRemaining, Query(scene).couponPending));
        }
        Assert.True(scene.Logged("OSTRAND_GATEWAY_COUPON_SETTLED spend"), string.Join("\n", scene.Log));
        // The ledger itself holds the spend: another gateway on the file sees it, long after any hold would run out.
        var later = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + SqlCouponLedger.HoldLifetime + 1;
        var account = CouponDesk.Account(new string('a', 64))!;
        var other = new SqliteCouponLedger(scene.LedgerPath, () => later);
        Assert.Equal((0, false), (other.Status(account).Remaining, other.Status(account).Pending));
        Assert.False(other.TryHold(account, out _));
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task A_ledger_with_a_corrupt_table_page_keeps_the_gateway_unready_and_says_why_once()
    {
        await using var scene = await GatewayScene.Start(prepareLedger: path =>
        {
            var ledger = new SqliteCouponLedger(path);
            Assert.True(ledger.TryHold(CouponDesk.Account(new string('b', 64))!, out _));
            SqliteConnection.ClearAllPools(); // the last close folds the journal into the file
            // Page 1 is the schema; page 2 is the table's first page.
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            file.Position = 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        });
        using var https = scene.Https();
        for (int i = 0; i < 3; i++)
        {
            var answer = await https.GetAsync(GatewayHost.HealthPath);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(GatewayHost.UnhealthyBody, await answer.Content.ReadAsStringAsync());
        }
        using (var creator = scene.Connect())
        {
            creator.Send(GatewayRelayTests.Create());
            Assert.Equal(GatewayRelay.CouponUnavailableCode, creator.NextFrame().code);
        }
        // The query of an account whose row lies on the corrupt page fails as well.
        Assert.Equal(("error", CouponDesk.UnavailableMessage), (Query(scene, 'b').type, Query(scene, 'b').message));
        var errors = scene.Log.Where(l => l.StartsWith("OSTRAND_GATEWAY_LEDGER_ERROR", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("malformed", errors[0]);
    }
}
