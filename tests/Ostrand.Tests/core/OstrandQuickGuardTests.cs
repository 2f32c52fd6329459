/*
 * Tests the guard that lets a quick round start only after a health check and pauses it when later
 * probes fail. RequestStart begins the check, Tick runs the guard during play, and the guard acts
 * on the round only through IRound, whose fake writes down each call. Requests pass through
 * HttpGet to the fake server, while Advance moves the manual clock and steps the routines. The
 * order of the recorded events and timeouts is what the tests compare.
 */
using System.Collections;
using System.Net;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests.core;

/// <summary>The quick-round guard on its own: a fake round, the manual clock and a fake game server, no controller.</summary>
public sealed class OstrandQuickGuardTests : SceneTest
{
    sealed class FakeRound : OstrandQuickGuard.IRound
    {
        /// <summary>
        /// Set after construction, because the guard takes the round in its constructor and the
        /// round calls back into the guard.
        /// </summary>
        public OstrandQuickGuard Guard = null!;
        public readonly List<string> Events = new();
        readonly List<IEnumerator> routines = new();

        public bool CanStartQuickRound => State is OstrandState.Ready;
        public OstrandState State { get; set; } = OstrandState.Ready;
        public float Elapsed { get; set; }
        public bool Running => routines.Count > 0;

        public void NotifyQuickConnection(string message) => Events.Add("notice: " + message);
        public void ReleaseInput() => Events.Add("release");
        public void Resume(double roundClock) => Events.Add("resume at " + roundClock.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Start(IEnumerator routine) => routines.Add(routine);

        public void EnterQuickRound(Action? completed)
        {
            Events.Add("enter");
            State = OstrandState.Playing;
            // The state changes before Begin, and Begin runs before the callback, so a caller told
            // of the start finds the guard already at work.
            Guard.Begin();
            completed?.Invoke();
        }

        public void Interrupt()
        {
            Events.Add("interrupt");
            State = OstrandState.Ready;
            Guard.Reset();
        }

        /// <summary>
        /// Steps each routine once and drops those that have ended, so Running turns false when the
        /// last one is done.
        /// </summary>
        public void StepRoutines() => routines.RemoveAll(r => !r.MoveNext());
    }

    readonly FakeGameServer server;
    readonly FixedReachability network = new(Reachability.ViaLocalArea);
    readonly FakeRound round = new();
    readonly OstrandQuickGuard guard;
    readonly List<double> timeouts = new();

    public OstrandQuickGuardTests()
    {
        // Its constructor replaces HttpGet's handler factory, so this has to come before the guard
        // sends a request.
        server = new FakeGameServer(Clock);
        Network.Reachability = network;
        // Recording the timeout as each request is built tells a start check from a probe, and an
        // empty list shows that nothing was asked.
        guard = new OstrandQuickGuard(round, () => Clock.Now, timeout =>
        {
            timeouts.Add(timeout);
            return new HttpGet("https://health.example.invalid/healthz", timeout);
        });
        round.Guard = guard;
    }

    public override void Dispose()
    {
        // Puts the previous handler factory back, so later tests don't reach this server.
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Moves the clock on and runs the guard's routines until their requests have come back.</summary>
    void Advance(double seconds)
    {
        Clock.Advance(seconds);
        if (round.State == OstrandState.Playing) guard.Tick();
        // The replies complete in real time, not on the manual clock, hence the short sleeps and
        // the limit on rounds. A server Delay would not end here, since nothing calls Release.
        for (int i = 0; i < 10_000 && round.Running; i++)
        {
            round.StepRoutines();
            if (round.Running) Thread.Sleep(1);
        }
        Assert.False(round.Running, "the guard's request did not come back");
    }

    [Fact]
    public void A_failed_probe_pauses_the_round_and_a_healthy_one_resumes_it_from_where_it_stood()
    {
        guard.RequestStart(null);
        // The round is still Ready, so no tick happens; this only lets the start check finish and
        // enter the round.
        Advance(0);
        Assert.Equal(["enter"], round.Events);
        Assert.Equal([OstrandGame.QuickCheckTimeout], timeouts);

        round.Elapsed = 4f;
        Advance(OstrandGame.QuickProbeEvery);
        Assert.Equal([OstrandGame.QuickCheckTimeout, OstrandGame.QuickProbeTimeout], timeouts);
        Assert.False(guard.Paused);

        server.Status = HttpStatusCode.ServiceUnavailable;
        Advance(OstrandGame.QuickProbeEvery);
        Assert.True(guard.Paused);
        Assert.Equal(25, guard.RecoveryRemaining);
        Assert.Equal(["enter", "release"], round.Events);
        // Tick returns false while paused, which tells the caller not to advance the round.
        Assert.False(guard.Tick());

        server.Status = HttpStatusCode.OK;
        Advance(OstrandGame.QuickProbeRetrySeconds);
        Assert.False(guard.Paused);
        // The round clock is set to now less the 4 seconds already played, so the time spent
        // paused does not count.
        Assert.Equal(["enter", "release", "resume at " + (Clock.Now - 4.0).ToString(System.Globalization.CultureInfo.InvariantCulture)], round.Events);
        Assert.True(guard.Tick());
    }

    [Fact]
    public void Without_a_network_the_round_pauses_asking_nothing_and_is_given_up_after_25_seconds()
    {
        guard.RequestStart(null);
        Advance(0);
        network.Current = Reachability.NotReachable;
        Advance(0.5);
        Assert.True(guard.Paused);
        Advance(OstrandGame.QuickRecoverySeconds - 1);
        // The countdown runs from the moment of the pause, not from the last healthy probe.
        Assert.Equal(1, guard.RecoveryRemaining);
        Assert.Equal(["enter", "release"], round.Events);

        Advance(1);
        Assert.Equal(["enter", "release", "interrupt"], round.Events);
        // Interrupt resets the guard, so it no longer watches a round that has ended.
        Assert.False(guard.Guarding);
        Assert.Single(server.Requests); // the start check only
    }

    [Fact]
    public void Without_a_network_no_check_is_asked_and_the_player_is_told()
    {
        network.Current = Reachability.NotReachable;
        guard.RequestStart(null);
        // The refusal comes within RequestStart itself, with no routine to step.
        Assert.False(guard.CheckPending);
        Assert.Equal(["notice: " + OstrandGame.NeedNetworkNotice], round.Events);
        Assert.Empty(timeouts);
    }
}
