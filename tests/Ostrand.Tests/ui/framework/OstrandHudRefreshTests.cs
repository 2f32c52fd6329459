/*
 * Checks what OstrandHud.Refresh writes during a round and after it: the leaderboard, clock,
 * energy and land bars, trail hints and results, and that a warm refresh allocates no memory.
 * Tests enter the race screen through Riding, change the game's fields or the board directly, call
 * Refresh and read the labels, widths and classes. Own sets the board's cells by rider id, with
 * the player as id 1. Parts the ride keeps hidden are not written until they show, so tests that
 * read them make their parent visible first.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The refresh pipeline's race HUD, leaderboard and results, and its cost once warm.</summary>
public sealed class OstrandHudRefreshTests : HudTest
{
    (OstrandGame Game, OstrandHud Hud) Riding()
    {
        // Calls without arguments in this class bind here and not to the base class's Riding with
        // a screen size. This one leaves captureOnly and the screen as the boot left them; the
        // refresh switches to the race screen and the frame lays it out.
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        hud.Refresh();
        Frames(1);
        return (game, hud);
    }

    [Fact]
    public void Equal_shares_share_a_place_and_the_next_share_takes_its_position()
    {
        var (game, hud) = Riding();
        Own(game, 500, 500, 300, 0, 0, 0, 0, 0);
        hud.Refresh();
        // Only as many row views are read as there are ranked riders. A place is one more than the
        // number of riders with a larger share: 500, 500, 300 give 1, 1, 3, and the five riders
        // without land share 4.
        var places = hud.rankViews.Take(hud.rank.Count).Select(r => r.place.Text).ToArray();
        Assert.Equal(new[] { "1", "1", "3", "4", "4", "4", "4", "4" }, places);
        Assert.Equal(new[] { 1, 2, 3 }, hud.rank.Take(3).Select(r => (int)r.Id));
    }

    [Fact]
    public void A_player_sixth_of_eight_rides_fourth_in_the_list_below_the_top_three()
    {
        var (game, hud) = Riding();
        // Riders 2 to 6 own more than the player's 100 cells, which makes the player sixth. The
        // player's row is still moved up to index 3, ahead of riders 5 and 6, while its label
        // keeps the true place.
        Own(game, 100, 800, 700, 600, 500, 400, 50, 40);
        hud.Refresh();
        Assert.Equal(new[] { 2, 3, 4, 1, 5, 6, 7, 8 }, hud.rank.Select(r => (int)r.Id));
        Assert.Equal("6", hud.rankViews[3].place.Text);
    }

    /// <summary>
    /// The time is rounded up to whole seconds before it is shown, so 30.5 reads 00:31 and does not
    /// warn yet, while 30 does.
    /// </summary>
    [Theory]
    [InlineData(30f, "00:30", true)]
    [InlineData(30.5f, "00:31", false)]
    [InlineData(125f, "02:05", false)]
    public void The_clock_warns_from_thirty_seconds_shown(float elapsed, string text, bool warning)
    {
        var (game, hud) = Riding();
        // A hidden clock is not written, so the parent has to be visible before the refresh.
        OstrandHud.Visible(hud.raceHud.TimerLabel!.Parent, true);
        game.Elapsed = elapsed;
        hud.Refresh();
        Assert.Equal(text, hud.raceHud.TimerLabel!.Text);
        Assert.Equal(warning, hud.raceHud.TimerLabel.HasClass("time-warning"));
    }

    /// <summary>
    /// Values are held between 0 and 100, and NaN counts as empty.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-20f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(42.5f, 42.5f)]
    public void The_energy_fill_stays_inside_its_track(float energy, float percent)
    {
        var (game, hud) = Riding();
        game.Energy = energy;
        hud.Refresh();
        Assert.Equal(Length.Percent(percent), hud.raceHud.EnergyFill!.Style.Width.Value);
    }

    [Fact]
    public void No_land_shows_a_zero_share_on_a_fill_one_percent_wide()
    {
        var (game, hud) = Riding();
        // Rider 1, the player, gets no cells and rider 2 gets ten. The label tells the true share
        // while the bar keeps a minimum width of 1 percent.
        Own(game, 0, 10);
        hud.Refresh();
        Assert.Equal("0.0%", hud.raceHud.AreaLabel!.Text);
        Assert.Equal(Length.Percent(1), hud.raceHud.AreaFill!.Style.Width.Value);
    }

    [Fact]
    public void The_hidden_clock_waits_and_shows_the_current_time_when_its_tools_show()
    {
        var (game, hud) = Riding();
        var timer = hud.raceHud.TimerLabel!;
        string before = timer.Text;
        game.Elapsed = 125f;
        hud.Refresh();
        Assert.Equal(before, timer.Text);
        OstrandHud.Visible(timer.Parent, true);
        hud.Refresh();
        Assert.Equal("02:05", timer.Text);
    }

    [Fact]
    public void The_trail_hints_follow_leaving_and_returning_to_the_land()
    {
        var (game, hud) = Riding();
        Assert.Equal("안전 지역 · 나의 땅", hud.raceHud.SafetyLabel!.Text);
        // The cells go straight into the trail without a ride step; their number is the 3 in the
        // hint below.
        game.Player!.Trail.AddRange(new[] { 1, 2, 3 });
        hud.Refresh();
        Assert.Equal("내 땅으로 복귀하면 점령!", hud.raceHud.SafetyLabel.Text);
        Assert.True(hud.raceHud.SafetyLabel.HasClass("outside"));
        // The ride hides the guidance; its trail count is written once it shows.
        Assert.Equal("", hud.raceHud.RoundHint!.Text);
        OstrandHud.Visible(hud.raceHud.Guidance, true);
        hud.Refresh();
        Assert.Equal("현재 주행선 3칸 · 복귀하면 점령", hud.raceHud.RoundHint.Text);
        game.Player.Trail.Clear();
        hud.Refresh();
        Assert.False(hud.raceHud.SafetyLabel.HasClass("outside"));
        Assert.Equal("안전 지역 · 다음 길을 그려 보세요", hud.raceHud.TrailHint!.Text);
        Assert.Equal("상대 선을 끊으면 상대 탈락 · 내 선은 가로질러도 돼요", hud.raceHud.RoundHint.Text);
    }

    /// <summary>
    /// Rank 0 stands for no place and shows the elimination text instead. The victory title goes
    /// with the flag, and rank 2 without it gets a kinder title than ranks 8 and 0.
    /// </summary>
    [Theory]
    [InlineData(8, false, "다음에는 더 멀리.", "8위")]
    [InlineData(0, false, "다음에는 더 멀리.", "탈락")]
    [InlineData(2, false, "멋진 여정이었습니다.", "2위")]
    [InlineData(1, true, "이 길의 주인공!", "1위")]
    public void The_results_are_filled_from_the_round(int rank, bool victory, string title, string place)
    {
        var (game, hud) = Riding();
        // The duration is cut to whole seconds here, so 125.9 reads 02:05, unlike the race clock,
        // which rounds up.
        game.LastResult = new OstrandResult { Rank = rank, Victory = victory, Area = 12.345f, BestArea = 20f, Distance = 1234.4f, TrailCuts = 3, Duration = 125.9f, Reason = "r" };
        game.State = OstrandState.Ended;
        hud.Refresh();
        Assert.Equal(title, hud.results.Title!.Text);
        Assert.Equal(new[] { place, "12.35%", "20.00%", "1234 m", "3회", "02:05" }, hud.results.Values.Select(v => v.Text));
        Assert.StartsWith("최종 순위     " + place + "\n최종 점령률     12.35%", hud.results.Stats!.Text);
    }

    [Fact]
    public void Warm_refreshes_in_a_busy_round_allocate_nothing()
    {
        // Every rider moves, trails, captures and cuts between refreshes; the player rides as the
        // computer riders do, shielded so that the whole measurement is a ride.
        var (game, hud) = Riding();
        // Seeded before the round is reset, so that random draws in the reset and the ride repeat
        // from run to run.
        Randomness.Seed(20);
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        var player = game.Player!;
        void Ride()
        {
            player.ShieldUntil = float.PositiveInfinity;
            for (int k = 0; k < 7; k++)
            {
                // The direction is worked out afresh for each step and set before it, so the step
                // can ride by it. Seven steps make about 0.12 seconds of riding between two
                // refreshes.
                hud.Steering = OstrandAI.Direction(game, player, 1f / 60f);
                game.Step(1f / 60f);
            }
        }
        hud.Refresh();
        Frames(2);
        // The place badges' skins are painted once per process, on their first use.
        foreach (var skin in new[] { "blue", "panel", "gold", "pink" }) OstrandCandySkin.Get(skin);
        // Forty rides of seven steps, about 4.7 seconds, let first-use work and growing buffers
        // happen before anything is measured.
        for (int i = 0; i < 40; i++) { Ride(); hud.Refresh(); }
        int firstRevision = game.Board!.Revision;
        long allocated = 0;
        for (int i = 0; i < 200; i++)
        {
            Ride();
            // The counter is read around Refresh alone, so what the ride itself allocates is left
            // out. It counts this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            hud.Refresh();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A total of 0 means something only if the player lived, the riding layout was in use and
        // the board changed more than 50 times in the 200 rounds, so these are checked first.
        Assert.True(player.Alive);
        Assert.True(hud.raceHud.RidingLayout.Ready);
        Assert.True(game.Board.Revision > firstRevision + 50, "the round was not busy");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_warm_refresh_during_a_ride_allocates_nothing()
    {
        var (_, hud) = Riding();
        // Here nothing changes between refreshes; the five warm ones keep first-use allocations
        // out of the count.
        for (int i = 0; i < 5; i++) hud.Refresh();
        Assert.True(hud.raceHud.RidingLayout.Ready);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) hud.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
