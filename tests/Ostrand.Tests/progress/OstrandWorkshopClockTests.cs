/*
 * Checks when pending match rewards are retried: on the first frame, then every three seconds, and
 * at once on a pause or quit. The constructor boots a client, finds the clock component on its
 * game and replaces its Retry delegate with one that only notes the unscaled time. As that
 * delegate settles nothing, a claimed receipt stays pending and the retries go on.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.progress;

public sealed class OstrandWorkshopClockTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandWorkshopClock clock;
    readonly List<float> retries = new();

    public OstrandWorkshopClockTests()
    {
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        clock = game.GetComponent<OstrandWorkshopClock>()!;
        clock.Retry = _ => retries.Add(Time.UnscaledTime);
    }

    /// <summary>
    /// Claims a receipt so that rewards are pending; without one the clock has nothing to retry.
    /// </summary>
    void Pending() => Assert.True(game.Progress!.ClaimMatchReceipt("round-7"));

    [Fact]
    public void Rewards_left_from_an_earlier_run_are_retried_every_three_seconds()
    {
        Pending();
        Frames(1, 0.5f);
        Assert.Equal([0.5f], retries);
        Frames(5, 0.5f); // 3.0 s: still waiting
        Assert.Single(retries);
        Frames(1, 0.5f);
        Assert.Equal([0.5f, 3.5f], retries);
        Frames(6, 0.5f);
        Assert.Equal([0.5f, 3.5f, 6.5f], retries);
    }

    [Fact]
    public void Nothing_is_retried_without_pending_rewards()
    {
        Frames(10, 1f);
        Scene.BroadcastPause(true);
        Scene.BroadcastQuit();
        Assert.Empty(retries);
    }

    [Fact]
    public void A_pause_retries_at_once_and_holds_the_timed_retries()
    {
        Pending();
        Frames(1, 0.5f);
        Scene.BroadcastPause(true);
        Assert.Equal(2, retries.Count);
        // 20 s pass while paused, enough for six timed retries, yet the count stays at 2.
        Frames(20, 1f);
        Assert.Equal(2, retries.Count);
        Scene.BroadcastPause(false);
        Frames(1, 1f);
        Assert.Equal(3, retries.Count);
    }

    [Fact]
    public void Quitting_retries_at_once()
    {
        Pending();
        Scene.BroadcastQuit();
        Assert.Single(retries);
    }

    [Fact]
    public void Capture_only_automation_retries_nothing()
    {
        Pending();
        // This flag outranks the pending receipt, for timed retries and for the one on pause.
        game.captureOnly = true;
        Frames(10, 1f);
        Scene.BroadcastPause(true);
        Assert.Empty(retries);
    }
}
