/*
 * Checks the daily coupon from the day arithmetic up to a running gateway. The rules of a ledger
 * are written once in LedgerBehaviour, whose methods take an open function; the SQLite and
 * PostgreSQL classes each pass their own, so both stores face the same assertions. The desk tests
 * put CouponDesk over a SQLite ledger and look at its answers, its query limit and a read that
 * overlaps a spend. The relay tests go through GatewayScene, where the test plays both the player
 * and the worker: a create holds the coupon, and the worker's reply or hang-up decides whether it
 * is spent or given back.
 */
using System.Text;
using System.Text.Json;

namespace Ostrand.Gateway.Tests;

public sealed class CouponDayTests
{
    /// <summary>
    /// Korea is nine hours ahead of UTC, so six in the morning there is 21:00 UTC the day before.
    /// The 1969 row has a negative time: -14400 is an hour before the reset at -10800. A division
    /// that rounds towards zero would put both sides of that reset in one day.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01T20:59:59Z", "2026-01-01T21:00:00Z")]
    [InlineData("2026-01-01T21:00:00Z", "2026-01-02T21:00:00Z")]
    [InlineData("2026-01-02T05:00:00Z", "2026-01-02T21:00:00Z")]
    [InlineData("1969-12-31T20:00:00Z", "1969-12-31T21:00:00Z")]
    public void The_coupon_day_turns_at_six_in_the_morning_in_korea(string at, string reset)
    {
        long t = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        Assert.Equal(DateTimeOffset.Parse(reset, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds(), CouponDay.ResetAfter(t));
        // The last second before the reset is still the same day and the reset second itself is
        // the next one, so days neither overlap nor leave a gap. In the first row ResetAfter(t) -
        // 1 is t itself.
        Assert.Equal(CouponDay.Of(t), CouponDay.Of(CouponDay.ResetAfter(t) - 1));
        Assert.Equal(CouponDay.Of(t) + 1, CouponDay.Of(CouponDay.ResetAfter(t)));
    }
}

/// <summary>
/// What every ledger must do, whatever database holds it. <c>open</c> makes a ledger on one shared
/// store (as a restarted or another gateway would) reading the given clock.
/// </summary>
static class LedgerBehaviour
{
    /// <summary>
    /// The next reset is at 21:00 UTC, 42,000 seconds later, so the tests can move the clock some
    /// hours and stay within one coupon day.
    /// </summary>
    const long Start = 1_767_000_000; // 2025-12-29 09:20 UTC

    public static void A_day_gives_one_coupon_held_then_spent_once_and_a_new_one_after_the_reset(Func<Func<long>, ICouponLedger> open)
    {
        long now = Start;
        // The lambda captures the variable and not its value, so moving now moves the clock of
        // each ledger already opened.
        ICouponLedger Ledger() => open(() => now);
        var ledger = Ledger();
        Assert.Equal(new CouponState(1, false, now, CouponDay.ResetAfter(now)), ledger.Status("acct"));

        Assert.True(ledger.TryHold("acct", out var hold));
        // A held coupon and a spent one both leave 0 remaining; only Pending tells them apart,
        // true here and false after the spend.
        Assert.Equal((0, true), (ledger.Status("acct").Remaining, ledger.Status("acct").Pending));
        Assert.False(ledger.TryHold("acct", out _));
        // Holds are kept per account, so another account still has its coupon.
        Assert.Equal(1, ledger.Status("other").Remaining);

        ledger.Spend(hold);
        ledger.Release(hold); // a late give-back of a spent coupon changes nothing
        // A fresh ledger on the same store (a restarted gateway) sees the spent coupon.
        Assert.Equal((0, false), (Ledger().Status("acct").Remaining, Ledger().Status("acct").Pending));
        Assert.False(Ledger().TryHold("acct", out _));

        // Moves to exactly the reset second, which already belongs to the new day. The old ledger
        // object must see the new coupon without being reopened.
        now = CouponDay.ResetAfter(now);
        Assert.Equal(1, ledger.Status("acct").Remaining);
        Assert.True(ledger.TryHold("acct", out _));
    }

    public static void A_given_back_coupon_and_a_hold_whose_gateway_died_can_be_used_again(Func<Func<long>, ICouponLedger> open)
    {
        long now = Start;
        var ledger = open(() => now);
        Assert.True(ledger.TryHold("acct", out var hold));
        // Giving back a live hold restores the coupon within the same day, with no wait for the
        // hold to run out.
        ledger.Release(hold);
        Assert.Equal(1, ledger.Status("acct").Remaining);

        Assert.True(ledger.TryHold("acct", out var abandoned));
        // One second short of its lifetime the hold still blocks. At exactly HoldLifetime it has
        // run out, and Status shows that before any new TryHold is made.
        now += SqlCouponLedger.HoldLifetime - 1;
        Assert.False(ledger.TryHold("acct", out _));
        now += 1;
        Assert.Equal((1, false), (ledger.Status("acct").Remaining, ledger.Status("acct").Pending));
        Assert.True(ledger.TryHold("acct", out var second));
        // The abandoned hold settling late, either way, touches nothing of the new one.
        ledger.Spend(abandoned);
        // The second hold must still be pending after each late call. This fails if a ledger
        // settles by account alone and does not check which hold it was handed.
        Assert.True(ledger.Status("acct").Pending);
        ledger.Release(abandoned);
        Assert.True(ledger.Status("acct").Pending);
        ledger.Spend(second);
        Assert.Equal((0, false), (ledger.Status("acct").Remaining, ledger.Status("acct").Pending));
        // A spent coupon never runs out like a hold does.
        now += SqlCouponLedger.HoldLifetime * 10;
        // The clock now stands 11 lifetimes after Start, and the refusal is only right within the
        // same coupon day. HoldLifetime must therefore stay below about 3,818 seconds (42,000 /
        // 11), or the reset would give a new coupon here.
        Assert.False(ledger.TryHold("acct", out _));
    }

    public static void Ledgers_of_many_gateways_on_one_store_hold_one_coupon_once_between_them(Func<Func<long>, ICouponLedger> open)
    {
        long now = Start;
        open(() => now); // the table exists before the race
        // ToArray opens all eight ledgers before the race; a lazy sequence would open them during
        // it.
        var ledgers = Enumerable.Range(0, 8).Select(_ => open(() => now)).ToArray();
        for (int round = 0; round < 5; round++)
        {
            // Each round needs an account of its own, because the hold won in one round is never
            // settled and would leave no winner in the next.
            var account = "acct" + round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int held = 0;
            // The lambda runs on several threads, so a plain held++ could lose a count and hide a
            // second winner.
            Parallel.ForEach(ledgers, l => { if (l.TryHold(account, out _)) Interlocked.Increment(ref held); });
            Assert.Equal(1, held);
        }
    }
}

public sealed class SqliteLedgerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder, and with
    /// it a store, of its own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrand-ledger-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The path is the same on each call within a test, which makes a second ledger behave as a
    /// restarted gateway on the same file.
    /// </summary>
    ICouponLedger Open(Func<long> clock) => new SqliteCouponLedger(Path.Combine(folder, "coupons.db"), clock);

    [Fact] public void One_coupon_a_day_spent_once() => LedgerBehaviour.A_day_gives_one_coupon_held_then_spent_once_and_a_new_one_after_the_reset(Open);
    [Fact] public void Given_back_and_abandoned_holds() => LedgerBehaviour.A_given_back_coupon_and_a_hold_whose_gateway_died_can_be_used_again(Open);
    [Fact] public void Many_gateways_racing() => LedgerBehaviour.Ledgers_of_many_gateways_on_one_store_hold_one_coupon_once_between_them(Open);

    public void Dispose()
    {
        // Pooled connections keep the database file open after use, and on Windows an open file
        // cannot be deleted. The pools must be emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The same ledger tests on a throwaway PostgreSQL cluster, each test on a database of its own.</summary>
public sealed class PostgresLedgerTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>, IDisposable
{
    /// <summary>
    /// Ledgers opened by this test, kept so that Dispose can close them.
    /// </summary>
    readonly List<PostgresCouponLedger> opened = new();
    string? database;

    ICouponLedger Open(Func<long> clock)
    {
        // The first call makes the database and later calls reuse it, so the ledgers of one test
        // share a store. A test that sets the field beforehand chooses the database instead.
        database ??= cluster.NewDatabase();
        var ledger = new PostgresCouponLedger(database, clock);
        lock (opened) opened.Add(ledger);
        return ledger;
    }

    [PostgresFact] public void One_coupon_a_day_spent_once() => LedgerBehaviour.A_day_gives_one_coupon_held_then_spent_once_and_a_new_one_after_the_reset(Open);
    [PostgresFact] public void Given_back_and_abandoned_holds() => LedgerBehaviour.A_given_back_coupon_and_a_hold_whose_gateway_died_can_be_used_again(Open);
    [PostgresFact] public void Many_gateways_racing() => LedgerBehaviour.Ledgers_of_many_gateways_on_one_store_hold_one_coupon_once_between_them(Open);

    [PostgresFact]
    public async Task A_gateway_given_a_postgres_database_keeps_its_coupons_there()
    {
        var database = cluster.NewDatabase();
        await using var scene = await GatewayScene.Start(postgres: database);
        Assert.IsType<PostgresCouponLedger>(scene.Host.Ledger);
        using (var creator = scene.Connect())
        {
            creator.Send(GatewayRelayTests.Create());
            scene.Workers[0].NextText();
            Assert.True(scene.Workers[0].Players.TryTake(out var seat, 5000));
            // A room's state frame is the worker's sign that it admitted the create. The test
            // waits for it to reach the creator before it opens the second ledger.
            seat!.GetStream().Write(Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"100000\"}"));
            Assert.NotNull(creator.Next());
        }
        // Another gateway on the same database sees the coupon spent; no SQLite file was made.
        this.database = database;
        Assert.Equal(0, Open(() => DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Status(CouponDesk.Account(new string('a', 64))!).Remaining);
        Assert.False(File.Exists(Path.Combine(scene.Folder, "Gateway", "coupons.db")));
    }

    public void Dispose()
    {
        foreach (var ledger in opened) ledger.Dispose();
    }
}

public sealed class CouponDeskTests
{
    /// <summary>
    /// The lengths go one to either side of 64, and also to double and to none. The last row is an
    /// Arabic-Indic digit: char.IsDigit accepts it, but it is no hexadecimal digit, so a check
    /// built on that would wrongly pass it.
    /// </summary>
    [Theory]
    [InlineData(64, 'a', true)]
    [InlineData(64, 'F', true)]
    [InlineData(63, 'a', false)]
    [InlineData(65, 'a', false)]
    [InlineData(128, 'a', false)]
    [InlineData(0, 'a', false)]
    [InlineData(64, 'g', false)]
    [InlineData(64, '٣', false)]
    public void An_account_is_only_for_a_credential_of_exactly_64_hex_digits(int length, char digit, bool account)
        => Assert.Equal(account, CouponDesk.Account(new string(digit, length)) != null);

    [Fact]
    public async Task An_account_gets_30_coupon_queries_a_minute_and_the_31st_is_told_to_wait()
    {
        var folder = Directory.CreateTempSubdirectory("ostrand-desk-").FullName;
        using var desk = new CouponDesk(new SqliteCouponLedger(Path.Combine(folder, "coupons.db"), () => DateTimeOffset.UtcNow.ToUnixTimeSeconds()), _ => { });
        try
        {
            var query = new OstrandNetCommand { type = "coupon_status", credential = new string('a', 64) };
            var other = new OstrandNetCommand { type = "coupon_status", credential = new string('b', 64) };
            // The count is per minute of the clock: a run that crosses a minute's end is tried again.
            for (int attempt = 0; ; attempt++)
            {
                // The number of the current minute, compared again after the queries to see
                // whether they all fell within one.
                long minute = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60;
                var answers = new List<string>();
                // Asks once more than the limit, so the last answer is the one that must be
                // refused.
                for (int i = 0; i < CouponDesk.QueriesPerMinute + 1; i++) answers.Add(await desk.AnswerAsync(query, CancellationToken.None));
                var elsewhere = await desk.AnswerAsync(other, CancellationToken.None);
                // A run split over two minutes may never reach the limit, so it proves nothing.
                // Attempts 0 to 2 may start over; attempt 3 is judged whatever the clock says.
                if (DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60 != minute && attempt < 3) continue;
                Assert.All(answers[..CouponDesk.QueriesPerMinute], a => Assert.Contains("\"type\":\"coupon\"", a));
                Assert.Contains(CouponDesk.TooOftenMessage, answers[^1]);
                // The other account asks after the first has used up its share and is still
                // answered, so the limit is counted per account.
                Assert.Contains("\"type\":\"coupon\"", elsewhere);
                break;
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A ledger whose reads take their snapshot at once but answer only when let go, and whose
    /// spends wait for a read to have begun: a read that a busy machine schedules across a spend.
    /// </summary>
    sealed class ReadAcrossSpend(ICouponLedger inner) : ICouponLedger
    {
        /// <summary>
        /// Status sets Read once it has its snapshot; the test sets Answer to let it return. Both
        /// stay set, so the later query in the test passes straight through.
        /// </summary>
        public readonly ManualResetEventSlim Read = new(), Answer = new();
        public CouponState Status(string account)
        {
            // The snapshot must be taken before Read is set. In the other order the spend could be
            // written first, and the read would no longer be stale.
            var state = inner.Status(account);
            Read.Set();
            Answer.Wait(TimeSpan.FromSeconds(60));
            return state;
        }
        public bool TryHold(string account, out CouponHold hold) => inner.TryHold(account, out hold);
        public void Spend(CouponHold hold)
        {
            // Holds the write back until the snapshot exists. The time limit keeps a broken test
            // from hanging for ever.
            Read.Wait(TimeSpan.FromSeconds(60));
            inner.Spend(hold);
        }
        public void Release(CouponHold hold) => inner.Release(hold);
        public void Check() => inner.Check();
    }

    [Fact]
    public async Task A_query_whose_ledger_read_overlaps_a_spends_write_answers_the_coupon_spent_not_pending()
    {
        var folder = Directory.CreateTempSubdirectory("ostrand-desk-").FullName;
        var ledger = new ReadAcrossSpend(new SqliteCouponLedger(Path.Combine(folder, "coupons.db")));
        // The desk's time-out is longer than the 60-second waits in the ledger, so the desk does
        // not give up on a read that the test is holding on purpose.
        using var desk = new CouponDesk(ledger, _ => { }) { LedgerTimeout = TimeSpan.FromMinutes(2) };
        try
        {
            var credential = new string('a', 64);
            var (outcome, hold) = await desk.HoldAsync(credential, CancellationToken.None);
            Assert.Equal(HoldOutcome.Held, outcome);
            // The room was admitted before the player asks, as the relay settles it.
            desk.Settle(hold, spent: true);
            // Not awaited here: the read inside it returns only after Answer is set below, so
            // awaiting now would block until the wait ran out.
            var answer = desk.AnswerAsync(new OstrandNetCommand { type = "coupon_status", credential = credential }, CancellationToken.None);
            // The read has seen the hold; the spend is written and done with before the read answers.
            Assert.True(ledger.Read.Wait(TimeSpan.FromSeconds(60)), "the query never read the ledger");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (desk.Outstanding > 1 && DateTime.UtcNow < deadline) await Task.Delay(20);
            // The spend has finished and only the held query is left. Letting the read go earlier
            // would not prove that the write came between snapshot and answer.
            Assert.Equal(1, desk.Outstanding);
            ledger.Answer.Set();
            var state = JsonSerializer.Deserialize<OstrandRoomCouponResponse>(await answer, new JsonSerializerOptions { IncludeFields = true })!;
            // The snapshot still says pending, yet the answer must say spent, so the desk may not
            // pass on what the ledger read returned unchanged.
            Assert.Equal(("coupon", 0, false), (state.type, state.couponRemaining, state.couponPending));
            var after = JsonSerializer.Deserialize<OstrandRoomCouponResponse>(await desk.AnswerAsync(new OstrandNetCommand { type = "coupon_status", credential = credential }, CancellationToken.None), new JsonSerializerOptions { IncludeFields = true })!;
            Assert.Equal((0, false), (after.couponRemaining, after.couponPending));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class CouponRelayTests
{
    /// <summary>
    /// Asks on a connection of its own and requires the gateway to close it after the one reply.
    /// The JSON starts after the frame's 4-byte length header.
    /// </summary>
    static OstrandRoomCouponResponse Query(GatewayScene scene, string type = "coupon_status", char credential = 'a')
    {
        using var player = scene.Connect();
        player.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = type, credential = new string(credential, 64) }));
        var raw = player.Next();
        Assert.NotNull(raw);
        var reply = JsonSerializer.Deserialize<OstrandRoomCouponResponse>(Encoding.UTF8.GetString(raw!, 4, raw!.Length - 4), new JsonSerializerOptions { IncludeFields = true })!;
        Assert.True(player.ClosedByGateway());
        return reply;
    }

    [Fact]
    public async Task A_coupon_query_is_answered_by_the_gateway_with_the_days_state_and_no_advert()
    {
        await using var scene = await GatewayScene.Start();
        foreach (var type in new[] { "coupon_status", "coupon_ad" })
        {
            var reply = Query(scene, type);
            Assert.Equal((8, "coupon", 1, false, "", ""), (reply.version, reply.type, reply.couponRemaining, reply.couponPending, reply.couponAdUnit, reply.couponAdToken));
            Assert.True(reply.couponResetAt > reply.couponNow);
        }
        // FakeWorker does not keep the gateway's health pings in Received, so an empty collection
        // means that no query was passed on.
        Assert.Empty(scene.Workers[0].Received);

        using var bad = scene.Connect();
        bad.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "coupon_status", credential = "short" }));
        Assert.Contains(CouponDesk.CredentialMessage, Encoding.UTF8.GetString(bad.Next()!));
    }

    [Fact]
    public async Task A_create_spends_the_coupon_once_when_the_worker_admits_and_is_then_refused_with_coupon_required()
    {
        await using var scene = await GatewayScene.Start();
        using (var creator = scene.Connect())
        {
            creator.Send(GatewayRelayTests.Create());
            // Waits until the create has reached the worker. The coupon is held by then but not
            // yet spent, which the next query must show as pending.
            scene.Workers[0].NextText();
            Assert.True(Query(scene).couponPending);
            Assert.True(scene.Workers[0].Players.TryTake(out var seat, 5000));
            seat!.GetStream().Write(Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"100000\"}"));
            Assert.NotNull(creator.Next());
        }
        var spent = Query(scene);
        Assert.Equal((0, false), (spent.couponRemaining, spent.couponPending));

        using var again = scene.Connect();
        again.Send(GatewayRelayTests.Create());
        var error = again.NextFrame();
        Assert.Equal(("error", "coupon_required", GatewayRelay.CouponRequiredMessage), (error.type, error.code, error.message));
        // The first create was taken out by NextText, so anything found here would be the second
        // one, which the gateway must refuse by itself.
        Assert.Empty(scene.Workers[0].Received);

        // Without a credential there is no account and so no coupon.
        using var anonymous = scene.Connect();
        anonymous.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "create", name = "라이더", password = "pw" }));
        Assert.Equal("coupon_required", anonymous.NextFrame().code);
    }

    [Fact]
    public async Task A_create_with_a_ping_behind_it_spends_the_coupon_when_the_room_comes_after_the_pong()
    {
        await using var scene = await GatewayScene.Start();
        using (var creator = scene.Connect())
        {
            // Both frames go out in one write, so the gateway may find the ping already waiting
            // behind the create.
            creator.SendRaw([.. Wire.Frame(GatewayRelayTests.Create()), .. Wire.Frame("{\"version\":8,\"type\":\"ping\"}")]);
            Assert.Contains("\"create\"", scene.Workers[0].NextText());
            Assert.Contains("\"ping\"", scene.Workers[0].NextText());
            Assert.True(scene.Workers[0].Players.TryTake(out var seat, 5000));
            // As a room server answers: the pong at once, the room's first state on its next send.
            seat!.GetStream().Write([.. Wire.Frame("{\"version\":8,\"type\":\"pong\"}"), .. Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"100000\"}")]);
            // The pong is the first frame back but decides nothing about the room. If it were
            // taken as a refusal, the coupon would be given back and the query below would find 1.
            Assert.Equal("pong", creator.NextFrame().type);
            Assert.Contains("\"state\"", Encoding.UTF8.GetString(creator.Next()!));
            var spent = Query(scene);
            Assert.Equal((0, false), (spent.couponRemaining, spent.couponPending));
        }
        // Still spent after the room's player has gone; and no second room on it.
        Assert.Equal(0, Query(scene).couponRemaining);
        using var again = scene.Connect();
        again.Send(GatewayRelayTests.Create());
        Assert.Equal("coupon_required", again.NextFrame().code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_create_the_worker_refuses_or_drops_gives_the_coupon_back(bool refused)
    {
        await using var scene = await GatewayScene.Start();
        using var creator = scene.Connect();
        creator.Send(GatewayRelayTests.Create());
        scene.Workers[0].NextText();
        Assert.True(scene.Workers[0].Players.TryTake(out var seat, 5000));
        // A refusal is an error frame followed by the close; a drop is the close alone. Both must
        // end with the coupon given back.
        if (refused) seat!.GetStream().Write(Wire.Frame("{\"version\":8,\"type\":\"error\",\"message\":\"이름은 2~12자로 입력해 주세요.\"}"));
        seat!.Dispose();
        Assert.True(refused ? creator.Next() != null : creator.ClosedByGateway());

        // The creator can see the refusal or the close before the coupon is back, so the state is
        // asked for again until it shows 1 or ten seconds have passed.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        OstrandRoomCouponResponse state;
        do state = Query(scene); while (state.couponRemaining == 0 && DateTime.UtcNow < deadline);
        Assert.Equal((1, false), (state.couponRemaining, state.couponPending));
    }
}
