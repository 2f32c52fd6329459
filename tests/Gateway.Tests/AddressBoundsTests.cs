/*
 * Checks the per-address limits twice: directly on the limiters, and through a running gateway
 * with fake workers and players. A limiter hands out a lease, or null when the address is at its
 * bound; how the lease ends decides whether its place comes back. The direct tests move a hand-set
 * clock, while the gateway tests use worker.NextText to know that a command has arrived before the
 * next step is taken. A neighbouring address is tried along the way to show that the bounds are
 * counted separately.
 */
using System.Net;
using System.Text;

namespace Ostrand.Gateway.Tests;

/// <summary>What one address may hold and start through the gateway, and entries that arrive together.</summary>
public sealed class AddressBoundsTests
{
    static readonly IPAddress Home = IPAddress.Parse("203.0.113.5");
    static readonly IPAddress Neighbour = IPAddress.Parse("203.0.113.6");

    sealed class Clock
    {
        /// <summary>
        /// 60,000 seconds is the exact start of a minute, so tests can tell how far the next
        /// boundary is.
        /// </summary>
        public long Seconds = 60 * 1000;
        public long Now() => Seconds;
    }

    [Fact]
    public void Entries_taken_together_count_against_the_cap_before_any_is_answered()
    {
        var clock = new Clock();
        // The limiter receives the method, not a value, so later changes to Seconds are seen by
        // it.
        var limiter = new FailureLimiter(3, clock.Now);
        var taken = new List<FailureLimiter.Attempt?> { limiter.TryBegin(Home), limiter.TryBegin(Home) };
        Assert.All(taken, Assert.NotNull);
        var third = limiter.TryBegin(Home); // one under the cap: still taken
        Assert.NotNull(third);
        Assert.Null(limiter.TryBegin(Home)); // at the cap
        // The IPv4-mapped IPv6 form is the same address and must not open a second allowance.
        Assert.Null(limiter.TryBegin(IPAddress.Parse("::ffff:203.0.113.5")));
        Assert.NotNull(limiter.TryBegin(Neighbour));

        // An entry the worker admits is given back; one it refused stays counted.
        third!.Dispose();
        // With the third entry returned, two of three places are in use. The fourth takes the last
        // one, and Failed keeps it taken even after Dispose.
        var fourth = limiter.TryBegin(Home);
        Assert.NotNull(fourth);
        fourth!.Failed();
        fourth.Dispose(); // ending twice changes nothing
        Assert.Null(limiter.TryBegin(Home));
    }

    [Fact]
    public void Refused_entries_keep_an_address_out_until_the_next_minute_begins()
    {
        // At 60,058 two seconds of the minute are left: 60,059 still refuses, and 60,060 starts a
        // new minute.
        var clock = new Clock { Seconds = 60 * 1000 + 58 };
        var limiter = new FailureLimiter(2, clock.Now);
        for (int i = 0; i < 2; i++) limiter.TryBegin(Home)!.Failed();
        Assert.Null(limiter.TryBegin(Home));
        clock.Seconds++;
        Assert.Null(limiter.TryBegin(Home));
        clock.Seconds++; // a new minute
        var again = limiter.TryBegin(Home);
        Assert.NotNull(again);
        again!.Failed();
        // The new minute starts at zero: one failure plus this open entry make two, and the next
        // is refused.
        Assert.NotNull(limiter.TryBegin(Home));
        Assert.Null(limiter.TryBegin(Home));
    }

    [Fact]
    public void An_entry_still_unanswered_when_the_minute_turns_still_counts()
    {
        var clock = new Clock();
        var limiter = new FailureLimiter(1, clock.Now);
        var open = limiter.TryBegin(Home);
        clock.Seconds += 60;
        Assert.Null(limiter.TryBegin(Home));
        // The entry began in the previous minute but fails in this one, and it is this minute it
        // counts against. Only the following minute frees the address.
        open!.Failed();
        Assert.Null(limiter.TryBegin(Home)); // refused in this minute
        clock.Seconds += 60;
        Assert.NotNull(limiter.TryBegin(Home));
    }

    [Fact]
    public void The_connection_cap_takes_exactly_its_number_and_a_closed_connection_frees_its_place()
    {
        var limiter = new AddressLimiter(GatewaySettings.DefaultConnectionsPerAddress);
        // ToList runs the query once and keeps its leases; a lazy sequence would enter the limiter
        // again on each enumeration.
        var open = Enumerable.Range(0, GatewaySettings.DefaultConnectionsPerAddress - 1).Select(_ => limiter.TryEnter(Home)).ToList();
        Assert.All(open, Assert.NotNull);
        var last = limiter.TryEnter(Home); // one under the cap
        Assert.NotNull(last);
        Assert.Null(limiter.TryEnter(Home)); // at the cap
        Assert.Null(limiter.TryEnter(IPAddress.Parse("::ffff:203.0.113.5")));
        Assert.NotNull(limiter.TryEnter(Neighbour));
        last!.Dispose();
        // The second Dispose must not free another place: after one new entry the address is full
        // again.
        last.Dispose();
        Assert.NotNull(limiter.TryEnter(Home));
        Assert.Null(limiter.TryEnter(Home));
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(3, 100)]
    public void An_address_holds_no_more_creates_at_once_than_its_bound(int held, int perMinute)
    {
        // The rate of 100 a minute is far above the number held, so only the bound on simultaneous
        // creates can refuse here.
        var limiter = new CreateLimiter(held, perMinute, new Clock().Now);
        var leases = Enumerable.Range(0, held).Select(_ => limiter.TryTake(Home)).ToList();
        Assert.All(leases, Assert.NotNull);
        Assert.Null(limiter.TryTake(Home));
        Assert.NotNull(limiter.TryTake(Neighbour));
        leases[0]!.Dispose();
        leases[0]!.Dispose(); // a lease gives back its place once
        Assert.NotNull(limiter.TryTake(Home));
        Assert.Null(limiter.TryTake(Home));
    }

    [Fact]
    public void An_address_makes_no_more_creates_a_minute_than_its_bound()
    {
        var clock = new Clock();
        var limiter = new CreateLimiter(100, 3, clock.Now);
        // Each lease is given back at once, so nothing is held and only the rate can refuse.
        // Giving back a lease does not lower the minute's count.
        for (int i = 0; i < 3; i++) limiter.TryTake(Home)!.Dispose();
        Assert.Null(limiter.TryTake(Home));
        Assert.NotNull(limiter.TryTake(Neighbour));
        clock.Seconds += 60;
        Assert.NotNull(limiter.TryTake(Home));
    }

    static string Join(string number) => OstrandNetJson.ToJson(new OstrandNetCommand { type = "join", name = "라이더", roomNumber = number, password = "guess" });

    /// <summary>
    /// The text starts after the frame's first four bytes.
    /// </summary>
    static string FirstText(byte[] raw) => Encoding.UTF8.GetString(raw, 4, raw.Length - 4);

    [Fact]
    public async Task Joins_sent_together_reach_the_workers_no_more_often_than_the_failure_cap()
    {
        await using var scene = await GatewayScene.Start(failuresPerMinute: 3);
        var worker = scene.Workers[0];
        var guessers = Enumerable.Range(0, 5).Select(_ => scene.Connect()).ToList();
        try
        {
            foreach (var g in guessers) g.Send(Join("100001"));
            // Waiting for three commands before answering shows that the cap applies while all of
            // the joins are still open.
            for (int i = 0; i < 3; i++) worker.NextText();
            // The worker refuses the three it saw; the other two never reach it.
            for (int i = 0; i < 3; i++)
            {
                Assert.True(worker.Players.TryTake(out var seat, 10_000));
                seat!.GetStream().Write(Wire.Frame("{\"version\":8,\"type\":\"error\",\"message\":\"방 비밀번호가 일치하지 않습니다.\"}"));
            }
            // Which guessers get through is not fixed, so the answers are counted by message, not
            // matched by position.
            var answers = guessers.Select(g => g.NextFrame().message).ToList();
            Assert.Equal(3, answers.Count(m => m == "방 비밀번호가 일치하지 않습니다."));
            Assert.Equal(2, answers.Count(m => m == GatewayRelay.TooManyFailuresMessage));

            using var later = scene.Connect();
            later.Send(Join("100001"));
            Assert.Equal(GatewayRelay.TooManyFailuresMessage, later.NextFrame().message);
            // Nothing beyond the three commands already taken may have reached the worker,
            // including the later join.
            Assert.Empty(worker.Received);
        }
        finally { foreach (var g in guessers) g.Dispose(); }
    }

    [Fact]
    public async Task A_join_the_worker_admits_gives_its_place_back()
    {
        await using var scene = await GatewayScene.Start(failuresPerMinute: 1);
        var worker = scene.Workers[0];
        using var first = scene.Connect();
        first.Send(Join("100001"));
        // The first join must be at the worker, still unanswered, before the second is sent;
        // otherwise either could take the only place.
        worker.NextText();
        using var meanwhile = scene.Connect();
        meanwhile.Send(Join("100001"));
        Assert.Equal(GatewayRelay.TooManyFailuresMessage, meanwhile.NextFrame().message);

        Assert.True(worker.Players.TryTake(out var seat, 10_000));
        // A room's state travels compressed: the worker admitted the player.
        seat!.GetStream().Write(Wire.Frame(OstrandNetWire.TryDeflate(Encoding.UTF8.GetBytes(new string('x', 3000)))!, compressed: true));
        // Receiving the state shows the gateway has relayed the worker's answer, so the next join
        // is sent only after that.
        Assert.NotNull(first.Next());
        using var next = scene.Connect();
        next.Send(Join("100001"));
        // A command that cannot be read becomes an empty type, so it fails the comparison instead
        // of throwing.
        Assert.Equal("join", OstrandNetCommand.Read(worker.NextText(), out var relayed) == OstrandNetRead.Ok ? relayed!.type : "");
    }

    [Fact]
    public async Task An_address_holds_only_its_bound_of_creates_and_another_address_still_creates()
    {
        await using var scene = await GatewayScene.Start(roomsPerAddress: 2);
        var worker = scene.Workers[0];
        var kept = new List<Player>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var creator = scene.Connect(IPAddress.Loopback);
                kept.Add(creator);
                creator.Send(GatewayRelayTests.Create(credential: (char)('a' + i)));
                Assert.Equal("create", OstrandNetCommand.Read(worker.NextText(), out var c) == OstrandNetRead.Ok ? c!.type : "");
            }
            using (var over = scene.Connect(IPAddress.Loopback))
            {
                over.Send(GatewayRelayTests.Create(credential: 'c'));
                var busy = over.NextFrame();
                Assert.Equal(("worker_busy", GatewayRelay.WorkerBusyMessage), (busy.code, busy.message));
                Assert.True(over.ClosedByGateway());
            }
            Assert.Empty(worker.Received);

            // A different loopback address counts as another client, so it can create while the
            // first is full.
            using var neighbour = scene.Connect(IPAddress.Parse("127.0.0.2"));
            neighbour.Send(GatewayRelayTests.Create(credential: 'd'));
            worker.NextText();

            // A creator that goes gives its place back.
            kept[0].Dispose();
            // The gateway notices the closed connection in its own time, so the test retries for
            // up to 60 seconds instead of expecting the place at once.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                // Each round needs a new connection, because the gateway closes one it has
                // refused.
                using var again = scene.Connect(IPAddress.Loopback);
                again.Send(GatewayRelayTests.Create(credential: 'e'));
                // Either the gateway refuses it (the leave not yet seen) or the worker gets it.
                var answer = Task.Run(() => again.Next(60_000));
                byte[]? raw = null;
                // Waits on both outcomes in turns of 20 ms: raw is set when the worker gets the
                // command, and the task completes when the player gets an answer.
                while (!answer.IsCompleted && !worker.Received.TryTake(out raw, 20))
                    Assert.True(DateTime.UtcNow < deadline, "neither a refusal nor a relay");
                if (raw != null)
                {
                    Assert.Contains("\"create\"", FirstText(raw));
                    break;
                }
                // Nothing was relayed, so the finished answer has to be the busy refusal; any
                // other text fails the test rather than causing another try.
                Assert.Contains("worker_busy", FirstText((await answer)!));
                Assert.True(DateTime.UtcNow < deadline, "the place never came back");
            }
        }
        finally { foreach (var k in kept) k.Dispose(); }
    }
}
