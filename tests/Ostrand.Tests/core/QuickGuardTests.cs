/*
 * Checks how a quick round is admitted after one health request, then guarded by repeated probes
 * that pause it, resume it or send it home. The tests drive a manual Clock through Frame(), which
 * hands over due replies, waits for them to arrive and advances the game by 1/60 s; Run, RunUntil
 * and StartRound are built on it. The server (status, body, delay) and network fields are the
 * knobs that a test turns while the game runs. Both fakes have to be in place before
 * TestBoot.Client() creates the game.
 */
using System.Net;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests.core;

/// <summary>The quick-round guard against a fake game server and the manual real-time clock.</summary>
public sealed class QuickGuardTests : SceneTest
{
    const float Dt = 1f / 60f;

    readonly FakeGameServer server;
    readonly FixedReachability network = new(Reachability.ViaLocalArea);
    readonly OstrandGame game;

    public QuickGuardTests()
    {
        server = new FakeGameServer(Clock);
        Network.Reachability = network;
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        Frames(2); // the start-up intro has gone
    }

    public override void Dispose()
    {
        server.Dispose();
        // Network.Reachability is static, so the fake would leak into later tests if it were not
        // replaced here.
        Network.Reachability = new DesktopReachability();
        base.Dispose();
    }

    /// <summary>One frame, after the fake server's due replies have reached their requests.</summary>
    void Frame()
    {
        server.Release();
        // Replies arrive in real time while the manual clock stands still, so this waits up to
        // 2000 ms of real time. It ends when the server holds a reply back, or when neither
        // request is still running; the pattern also accepts null, meaning that there is no
        // request.
        SpinWait.SpinUntil(() => server.Holding > 0
            || (game.QuickGuard.check is not { IsDone: false } && game.QuickGuard.probe is not { IsDone: false }), 2000);
        Frames(1, Dt);
    }

    void Run(double seconds)
    {
        // Seconds of the manual clock. The 1e-9 absorbs rounding in the summed frame times, which
        // could otherwise add a frame.
        double until = Clock.Now + seconds;
        while (Clock.Now < until - 1e-9) Frame();
    }

    void RunUntil(Func<bool> done, double seconds)
    {
        double until = Clock.Now + seconds;
        while (!done() && Clock.Now < until) Frame();
        Assert.True(done(), "the condition did not come within " + seconds + " s");
    }

    /// <summary>Admits a round whose computer riders stay away, so that nothing but the guard ends it.</summary>
    void StartRound()
    {
        game.StartQuickRound(null);
        RunUntil(() => game.State == OstrandState.Playing, 1);
        // Index 0 is the player and stays alive; an endless Respawn keeps the others from coming
        // back.
        for (int i = 1; i < game.Riders.Count; i++)
        {
            game.Riders[i].Alive = false;
            game.Riders[i].Respawn = float.MaxValue;
        }
    }

    [Fact]
    public void A_healthy_answer_admits_the_round_with_a_new_offline_receipt()
    {
        bool ran = false;
        game.StartQuickRound(() => ran = true);
        RunUntil(() => game.State == OstrandState.Playing, 1);

        Assert.True(ran);
        Assert.False(game.QuickCheckPending);
        Assert.Matches("^offline:[0-9a-f]{32}$", game.RoundReceipt);
        var (uri, cacheControl) = Assert.Single(server.Requests);
        Assert.Equal("https://rooms.ostrand.invalid/healthz", uri.AbsoluteUri);
        Assert.Equal("no-cache, no-store", cacheControl);
    }

    /// <summary>
    /// Each row spoils one requirement: protocol 8, ready as a true boolean, a JSON object, and
    /// status 200. The last three rows offer a healthy body with another status, 204 included, so
    /// success codes in general do not suffice.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{\"ready\":true,\"protocol\":7}")]
    [InlineData(HttpStatusCode.OK, "{\"ready\":false,\"protocol\":8}")]
    [InlineData(HttpStatusCode.OK, "not json")]
    [InlineData(HttpStatusCode.OK, "[]")]
    [InlineData(HttpStatusCode.OK, "null")]
    [InlineData(HttpStatusCode.OK, "")]
    [InlineData(HttpStatusCode.OK, "{\"ready\":\"yes\",\"protocol\":8}")]
    [InlineData(HttpStatusCode.InternalServerError, FakeGameServer.Healthy)]
    [InlineData(HttpStatusCode.Found, FakeGameServer.Healthy)]
    [InlineData(HttpStatusCode.NoContent, FakeGameServer.Healthy)]
    public void An_unhealthy_or_unexpected_answer_is_refused_and_clears_the_check(HttpStatusCode status, string body)
    {
        server.Status = status;
        server.Body = body;
        game.StartQuickRound(null);
        RunUntil(() => !game.QuickCheckPending, 1);
        Frame();

        Assert.Equal(OstrandState.Ready, game.State);
        Assert.Equal(OstrandGame.ServerUnavailableNotice, game.Message);
        Assert.True(game.QuickConnectionNotice);
        Assert.True(game.NoticeVisible);
    }

    [Fact]
    public void Without_network_no_request_is_made()
    {
        network.Current = Reachability.NotReachable;
        game.StartQuickRound(null);
        Frame();
        Assert.Empty(server.Requests);
        Assert.False(game.QuickCheckPending);
        Assert.Equal(OstrandGame.NeedNetworkNotice, game.Message);
        Assert.True(game.QuickConnectionNotice);
    }

    [Fact]
    public void A_second_start_during_the_check_is_ignored_and_the_garage_aborts_the_check()
    {
        // The reply comes after 1 s, so the second start at the same moment and the garage at 0.2
        // s both meet a pending check.
        server.Delay = 1;
        game.StartQuickRound(null);
        game.StartQuickRound(null);
        Run(0.2);
        Assert.Single(server.Requests);
        Assert.True(game.QuickCheckPending);

        game.OpenGarage();
        Assert.False(game.QuickCheckPending);
        // Runs past the moment the reply was due: a late healthy answer must not start a round
        // from the garage.
        Run(1.5);
        Assert.Equal(OstrandState.Garage, game.State);
        Assert.Null(game.RoundReceipt);
    }

    [Fact]
    public void A_malformed_server_address_fails_the_check_with_the_notice()
    {
        Assert.Equal("", OstrandGame.QuickHealthAddress("not an address"));
        // The variable holds for the whole process, hence the reset in finally.
        Environment.SetEnvironmentVariable(OstrandServerAccess.HostedAddressVariable, "::bad::");
        try
        {
            game.StartQuickRound(null);
            RunUntil(() => !game.QuickCheckPending, 1);
            Frame();
        }
        finally { Environment.SetEnvironmentVariable(OstrandServerAccess.HostedAddressVariable, null); }
        Assert.Empty(server.Requests);
        Assert.Equal(OstrandGame.ServerUnavailableNotice, game.Message);
        Assert.Equal(OstrandState.Ready, game.State);
    }

    [Theory]
    [InlineData("wss://rooms.ostrand.invalid", "https://rooms.ostrand.invalid/healthz")]
    [InlineData("wss://rooms.example:8443", "https://rooms.example:8443/healthz")]
    [InlineData("wss://rooms.example:443/any/path?x=1", "https://rooms.example/healthz")]
    [InlineData("ws://127.0.0.1:5100", "http://127.0.0.1:5100/healthz")]
    [InlineData("ws://localhost:5100", "http://localhost:5100/healthz")]
    [InlineData("ws://[::1]:5100", "http://[::1]:5100/healthz")]
    [InlineData("ws://rooms.example:5100", "https://rooms.example:5100/healthz")]
    [InlineData("ws://192.168.1.20:5100", "https://192.168.1.20:5100/healthz")]
    [InlineData("http://127.0.0.1:5100", "https://127.0.0.1:5100/healthz")]
    public void The_health_address_is_https_on_the_hosted_host_except_plain_loopback(string hosted, string health) =>
        Assert.Equal(health, OstrandGame.QuickHealthAddress(hosted));

    [Fact]
    public void The_round_is_probed_every_4_seconds_and_a_probe_answered_in_2_5_seconds_pauses_it()
    {
        StartRound();
        double start = Clock.Now;
        // Request 1 is the admission check; probes follow about 4, 8 and 12 s after the start, so
        // 3.9 s sees none and 4.2 s sees the first.
        Run(3.9);
        Assert.Single(server.Requests);
        Run(0.3);
        Assert.Equal(2, server.Requests.Count);
        Run(4);
        Assert.Equal(3, server.Requests.Count);

        server.Delay = 2.5; // the probe at 12 s
        using var log = Log.Capture();
        RunUntil(() => server.Requests.Count == 4, 4.2);
        double probeAt = Clock.Now;
        // A probe has 2 s to answer. The reply due after 2.5 s is too late, so the pause comes at
        // 2 s without waiting for it.
        Run(1.9);
        Assert.False(game.QuickRunPaused);
        RunUntil(() => game.QuickRunPaused, 0.3);
        Assert.InRange(Clock.Now - probeAt, 1.99, 2.1);
        Assert.Contains(log.Lines, l => l.Text == "OSTRAND_QUICK_PAUSED_NETWORK");
        Assert.Equal(25, game.QuickRecoveryRemaining);

        // Paused: the round time stands still.
        float elapsed = game.Elapsed;
        Run(1);
        Assert.Equal(elapsed, game.Elapsed);
        Assert.True(Clock.Now - start > 14);
    }

    [Fact]
    public void A_round_paused_for_24_seconds_resumes_without_a_jump_of_its_clock()
    {
        StartRound();
        server.Body = "{\"ready\":false,\"protocol\":8}";
        RunUntil(() => game.QuickRunPaused, 4.5);
        double pausedAt = Clock.Now;
        float elapsed = game.Elapsed;
        Assert.Equal(25, game.QuickRecoveryRemaining);

        // 25 - 23.05 leaves 1.95 s, shown rounded up as 2.
        Run(23.05);
        Assert.True(game.QuickRunPaused);
        Assert.Equal(2, game.QuickRecoveryRemaining);
        server.Body = FakeGameServer.Healthy;
        Run(0.5);
        Assert.Equal(elapsed, game.Elapsed);
        using var log = Log.Capture();
        RunUntil(() => !game.QuickRunPaused, 1.2);
        double resumedAt = Clock.Now;

        Assert.InRange(resumedAt - pausedAt, 23.9, 24.99);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Contains(log.Lines, l => l.Text == "OSTRAND_QUICK_RESUMED_NETWORK");
        Assert.Equal(0, game.QuickRecoveryRemaining);
        // The clock's origin moves forward by the length of the pause, so now minus roundClock
        // still equals the old elapsed time and the 24 s are not counted.
        Assert.Equal(resumedAt - elapsed, game.roundClock, 3);
        Assert.InRange(game.Elapsed - elapsed, 0f, 2.5f * Dt);
        Run(1);
        Assert.InRange(game.Elapsed - elapsed, 0.95f, 1.05f);
    }

    [Fact]
    public void A_round_paused_for_25_seconds_goes_home_without_a_result_or_reward()
    {
        StartRound();
        server.Status = HttpStatusCode.ServiceUnavailable;
        RunUntil(() => game.QuickRunPaused, 4.5);
        double pausedAt = Clock.Now;
        game.FinishLeavingRound(); // refused while paused
        Assert.Equal(OstrandState.Playing, game.State);

        Run(24.9);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Equal(1, game.QuickRecoveryRemaining);
        using var log = Log.Capture();
        RunUntil(() => game.State != OstrandState.Playing, 0.2);

        Assert.InRange(Clock.Now - pausedAt, 25, 25.05);
        Assert.Equal(OstrandState.Ready, game.State);
        Assert.Null(game.LastResult);
        Assert.Equal(OstrandGame.QuickInterruptedNotice, game.Message);
        Assert.True(game.QuickConnectionNotice);
        Assert.Contains(log.Lines, l => l.Text == "OSTRAND_QUICK_INTERRUPTED_NETWORK");
        Assert.Empty(game.Progress!.matchReceipts);
        Assert.False(game.Progress.HasPendingRewards);
        Assert.False(game.QuickGuard.guarding);
        Assert.Equal(0, game.QuickRecoveryRemaining);
    }

    [Fact]
    public void A_lost_network_pauses_at_once_and_leaving_is_refused_until_it_returns()
    {
        StartRound();
        Run(1);
        network.Current = Reachability.NotReachable;
        // One frame is enough, although the first probe is not due until 4 s: the network state is
        // read on its own.
        Frame();
        Assert.True(game.QuickRunPaused);
        game.FinishLeavingRound();
        Assert.Equal(OstrandState.Playing, game.State);
        Run(2);
        Assert.Single(server.Requests); // no probe while offline

        network.Current = Reachability.ViaLocalArea;
        // The returning network brings a probe at once instead of after the 4 s interval; its
        // healthy answer ends the pause.
        RunUntil(() => !game.QuickRunPaused, 0.2);
        Assert.Equal(2, server.Requests.Count);
        game.FinishLeavingRound();
        Assert.Equal(OstrandState.Ended, game.State);
        Assert.Equal(OstrandGame.LeaveReason, game.LastResult!.Reason);
    }

    [Fact]
    public void Disabling_the_controller_during_a_probe_lets_the_probes_go_on_once_it_is_enabled_again()
    {
        StartRound();
        server.Delay = 1;
        // Waits until a probe is in flight, and the 1 s delay keeps it there while the controller
        // is switched off.
        RunUntil(() => game.QuickGuard.probe != null, 4.2);
        game.Enabled = false; // its routines stop, the probe among them
        game.Enabled = true;
        server.Delay = 0;

        Run(12);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.False(game.QuickRunPaused);
        // The admission check, the broken-off probe and at least two more within the 12 s; a guard
        // still waiting for the lost probe would stop at 2.
        Assert.True(server.Requests.Count >= 4, "probes made: " + server.Requests.Count);
    }

    [Fact]
    public void Back_from_the_background_the_round_waits_for_a_fresh_probe_that_starts_at_once()
    {
        StartRound();
        Run(1);
        Scene.BroadcastPause(true);
        Assert.True(game.QuickGuard.suspended);
        float elapsed = game.Elapsed;
        // In the background neither the round's time nor the probes go on, even though the manual
        // clock does.
        Run(2);
        Assert.Equal(elapsed, game.Elapsed);
        Assert.Single(server.Requests);

        Scene.BroadcastPause(false);
        // Coming back leaves the round paused until request 2, the fresh probe, is answered; its
        // time has to start again from the same value.
        Assert.True(game.QuickRunPaused);
        Assert.Equal(elapsed, game.Elapsed);
        RunUntil(() => !game.QuickRunPaused, 0.2);
        Assert.Equal(2, server.Requests.Count);
        Run(0.5);
        Assert.True(game.Elapsed > elapsed + 0.4f);
    }
}
