/*
 * Checks the boost from two sides. BoostMotionTests steps OstrandBoostMotion directly at 1/120 s
 * and compares the speed factor, energy and lock flag, which the caller owns and passes by
 * reference. BoostControllerTests boots a client, puts it in a round and sends presses through
 * UpdateBoostIntent, reading the haptic pulses back from ScriptedBridge. That bridge runs UI work
 * at once but holds delayed work until RunPosted, so a test decides when later beats fall.
 * AndroidBridge.Current is static, so the controller tests install their bridge before booting and
 * put the desktop one back in Dispose.
 */
using Ostrand.Engine;
using Ostrand.Engine.Android;

namespace Ostrand.Tests.core;

public sealed class BoostMotionTests
{
    const float Dt = 1f / 120f;

    /// <summary>Holds (or releases) the boost for a number of seconds of 1/120 s steps; gives the factors seen.</summary>
    static List<float> Run(ref OstrandBoostMotion boost, ref float energy, ref bool recharging, bool held, float seconds, int tier = 0)
    {
        var factors = new List<float>();
        // Rounding absorbs float error in the division: 0.7 s gives 84 steps, and a duration of Dt
        // gives exactly one.
        int steps = (int)Math.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) factors.Add(boost.Step(held, ref energy, ref recharging, Dt, tier));
        return factors;
    }

    [Fact]
    public void Holding_from_full_energy_lasts_3_7_seconds_then_locks_until_20()
    {
        var boost = new OstrandBoostMotion();
        float energy = 100f;
        bool recharging = false;
        // Energy runs out during step 445, leaving 155 steps of recharge: 155 / 120 x 15 = 19.4
        // energy. That is just short of 20, which is why the lock is still on after 5 s.
        var factors = Run(ref boost, ref energy, ref recharging, true, 5f);
        int boosted = factors.Count(f => f > 1f);
        Assert.InRange(boosted * Dt, 3.69f, 3.72f);          // 100 / 27 = 3.7037 s
        Assert.True(recharging);

        // Keep holding: locked until 20 energy, which takes 20 / 15 = 1.33 s of recharge from 0.
        boost = new OstrandBoostMotion();
        energy = 0f;
        recharging = true;
        // 1.3 s is 156 steps of 0.125 energy, so 19.5 at the end. The 0.1 s run that follows
        // crosses 20 at its fourth step.
        var locked = Run(ref boost, ref energy, ref recharging, true, 1.3f);
        Assert.All(locked, f => Assert.Equal(1f, f));
        var resumed = Run(ref boost, ref energy, ref recharging, true, 0.1f);
        Assert.Equal(1.16f, resumed.First(f => f > 1f), 4);   // resumes held, no new launch
    }

    [Fact]
    public void A_short_press_launches_throughout_and_a_long_press_settles_to_hold()
    {
        var boost = new OstrandBoostMotion();
        float energy = 100f;
        bool recharging = false;
        // 0.5 s is shorter than the 0.7 s launch, so no step of this press drops to the hold
        // factor of 1.16.
        var shortPress = Run(ref boost, ref energy, ref recharging, true, 0.5f);
        Assert.All(shortPress, f => Assert.Equal(1.4f, f, 4));

        Run(ref boost, ref energy, ref recharging, false, 0.1f);
        energy = 100f;
        var longPress = Run(ref boost, ref energy, ref recharging, true, 2f);
        // 84 steps. The two around the change from launch to hold (indexes 83 and 84) are left
        // unchecked, because summed float steps may end the launch slightly early or late.
        int launchSteps = (int)Math.Round(0.7f / Dt);
        Assert.All(longPress.Take(launchSteps - 1), f => Assert.Equal(1.4f, f, 4));
        Assert.All(longPress.Skip(launchSteps + 1), f => Assert.Equal(1.16f, f, 4));

        // A single released step is enough to make the next press a fresh launch.
        Run(ref boost, ref energy, ref recharging, false, Dt);
        var again = Run(ref boost, ref energy, ref recharging, true, Dt);
        Assert.Equal(1.4f, again[0], 4);
    }

    [Fact]
    public void Energy_that_lasts_half_a_launch_step_gives_1_2_and_locks()
    {
        var boost = new OstrandBoostMotion();
        // A step costs 27 x Dt energy, so this pays for half of one. The factor is the mean over
        // the step: half at 1.4 and half at 1.0 gives 1.2.
        float energy = 27f * Dt / 2f;
        bool recharging = false;
        float factor = boost.Step(true, ref energy, ref recharging, Dt, 0);
        Assert.Equal(1.2f, factor, 4);
        Assert.Equal(0f, energy);
        Assert.True(recharging);
        Assert.False(boost.Active);
    }

    [Theory]
    [InlineData(0, 15f)]
    [InlineData(94, 18.45f)]
    public void Recharge_follows_the_tier(int tier, float perSecond)
    {
        var boost = new OstrandBoostMotion();
        float energy = 10f;
        bool recharging = false;
        // One second is 120 small float additions, hence the tolerance of two decimals below. Tier
        // 94 gives 15 x 1.23 = 18.45 per second, ending at 28.45.
        Run(ref boost, ref energy, ref recharging, false, 1f, tier);
        Assert.Equal(10f + perSecond, energy, 2);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Set_intent_launches_only_on_a_fresh_available_press(bool requested, bool available, bool launches)
    {
        var boost = new OstrandBoostMotion();
        // The return value reports the launch itself, not whether the boost is on, so the repeated
        // call below gives false even where the first gave true.
        Assert.Equal(launches, boost.SetIntent(requested, available));
        Assert.Equal(launches, boost.Launching);
        Assert.False(boost.SetIntent(requested, available));   // holding is no new launch
    }

    [Fact]
    public void A_zero_step_reports_the_current_factor_without_using_launch_time()
    {
        // Setting the fields directly isolates the choice of factor: launch time left means 1.4,
        // none left means 1.16, with no time passing in either case.
        var boost = new OstrandBoostMotion { Active = true, launchRemaining = 0.3f };
        Assert.Equal(1.4f, boost.Advance(0f, 0f));
        Assert.Equal(0.3f, boost.launchRemaining);
        boost.launchRemaining = 0f;
        Assert.Equal(1.16f, boost.Advance(0f, 0f));
    }
}

/// <summary>An Android bridge that records pulses and runs posted work when the test says so.</summary>
sealed class ScriptedBridge : IAndroidBridge
{
    /// <summary>
    /// Delayed work is kept here with its delay and does not run until a test asks for it.
    /// </summary>
    public readonly List<(int Delay, Action Work)> Posted = new();
    public readonly List<HapticFeedback> Pulses = new();
    public bool Focus = true;

    public bool HasActivity => true;
    public bool ActivityHasWindowFocus => Focus;
    public object? CallActivity(string method, params object[] args) => null;
    public object? CallStatic(string className, string method, params object[] args) => null;
    /// <summary>
    /// Runs the work before returning, so the first pulse of a press is already recorded when
    /// UpdateBoostIntent comes back.
    /// </summary>
    public bool RunOnUiThread(Action work) { work(); return true; }
    public bool PostDelayed(Action work, int milliseconds) { Posted.Add((milliseconds, work)); return true; }
    public bool PerformHapticFeedback(HapticFeedback constant) { Pulses.Add(constant); return true; }

    public void RunPosted()
    {
        // Takes a sorted copy and clears the list before running anything, so work that posts
        // again is kept for the next call and does not disturb this loop.
        var posted = Posted.OrderBy(p => p.Delay).ToArray();
        Posted.Clear();
        foreach (var (_, work) in posted) work();
    }
}

public sealed class BoostControllerTests : SceneTest
{
    readonly OstrandGame game;
    readonly ScriptedBridge bridge = new();

    public BoostControllerTests()
    {
        AndroidBridge.Current = bridge;
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        // Presses are ignored outside a round, so without this state no test below would see a
        // boost.
        game.State = OstrandState.Playing;
    }

    public override void Dispose()
    {
        AndroidBridge.Current = new DesktopAndroidBridge();
        base.Dispose();
    }

    [Fact]
    public void A_press_plays_three_pulses_the_last_one_long()
    {
        game.UpdateBoostIntent(true, false);
        Assert.Equal(new[] { HapticFeedback.VirtualKey }, bridge.Pulses);
        // The delays are sorted before comparing, so the order in which the two later beats are
        // posted does not matter.
        Assert.Equal(new[] { 230, 470 }, bridge.Posted.Select(p => p.Delay).OrderBy(d => d));
        bridge.RunPosted();
        Assert.Equal(new[] { HapticFeedback.VirtualKey, HapticFeedback.VirtualKey, HapticFeedback.LongPress }, bridge.Pulses);
    }

    [Fact]
    public void Releasing_before_the_last_beat_cancels_the_pulses_to_come()
    {
        game.UpdateBoostIntent(true, false);
        game.UpdateBoostIntent(false, false);
        // The posted beats still run after the release; they have to notice for themselves that
        // their pattern is over. The one pulse left is the immediate one.
        bridge.RunPosted();
        Assert.Single(bridge.Pulses);
    }

    [Fact]
    public void A_new_press_supersedes_the_running_pattern()
    {
        game.UpdateBoostIntent(true, false);
        // Keeps the first pattern's beats aside so they can be run after the second press has
        // begun, as late callbacks would.
        var first = bridge.Posted.ToArray();
        bridge.Posted.Clear();
        game.UpdateBoostIntent(false, false);
        game.UpdateBoostIntent(true, false);
        foreach (var (_, work) in first) work();        // the old pattern's beats do nothing now
        // Two immediate pulses, one per press. The new pattern's two delayed beats then bring the
        // total to four.
        Assert.Equal(2, bridge.Pulses.Count);
        bridge.RunPosted();
        Assert.Equal(4, bridge.Pulses.Count);
    }

    [Fact]
    public void No_pulse_without_window_focus()
    {
        bridge.Focus = false;
        game.UpdateBoostIntent(true, false);
        Assert.Empty(bridge.Pulses);
        // Missing focus silences the haptics but must not block the boost itself.
        Assert.True(game.BoostActive);
    }

    [Fact]
    public void A_failing_bridge_is_logged_and_the_boost_goes_on()
    {
        AndroidBridge.Current = new ThrowingBridge();
        using var log = Log.Capture();
        game.UpdateBoostIntent(true, false);
        Assert.True(game.BoostLaunching);
        // The text after the colon is the message of the exception thrown by the bridge.
        Assert.Contains(log.Texts(LogLevel.Warning), t => t == "Boost haptic unavailable: no java");
    }

    [Theory]
    [InlineData(10f, true, 25f, false)]
    [InlineData(3f, true, 18f, true)]
    [InlineData(95f, false, 100f, false)]
    public void A_boost_pickup_adds_15_and_can_end_the_lock(float energy, bool locked, float after, bool stillLocked)
    {
        game.Energy = energy;
        game.BoostRecharging = locked;
        // The gain is 15, capped at 100, and the lock ends at 20: 10 + 15 = 25 unlocks, 3 + 15 =
        // 18 stays locked, 95 + 15 stops at 100.
        game.RefillBoost();
        Assert.Equal(after, game.Energy);
        Assert.Equal(stillLocked, game.BoostRecharging);
    }

    [Fact]
    public void No_boost_outside_a_round_or_while_locked()
    {
        game.State = OstrandState.Ready;
        game.UpdateBoostIntent(true, false);
        Assert.False(game.BoostActive);
        game.State = OstrandState.Playing;
        game.BoostRecharging = true;
        game.UpdateBoostIntent(true, false);
        Assert.False(game.BoostActive);
    }

    /// <summary>
    /// Reports an activity with focus, so the haptic code gets past those checks and reaches the
    /// call that throws.
    /// </summary>
    sealed class ThrowingBridge : IAndroidBridge
    {
        public bool HasActivity => true;
        public bool ActivityHasWindowFocus => true;
        public object? CallActivity(string method, params object[] args) => null;
        public object? CallStatic(string className, string method, params object[] args) => null;
        public bool RunOnUiThread(Action work) => throw new InvalidOperationException("no java");
        public bool PostDelayed(Action work, int milliseconds) => false;
        public bool PerformHapticFeedback(HapticFeedback constant) => false;
    }
}
