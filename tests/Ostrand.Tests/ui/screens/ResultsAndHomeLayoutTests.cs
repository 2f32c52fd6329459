/*
 * Checks what the results screen says for a given result, and how the results, bar and home are
 * laid out at different screen sizes. Ended sets up a finished round by writing the state and
 * result straight into the game, so no ride is played. Layout tests run frames before reading
 * positions, and count distinct X and Y values to find columns and rows.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The results' content and card, and the bar and home layouts, on the headless host.</summary>
public sealed class ResultsAndHomeLayoutTests : HudTest
{
    /// <summary>
    /// Victory outranks place: rank 8 of 8 still gets the winner's title when the flag is set.
    /// Otherwise rank 0, meaning eliminated, and a rank equal to the rider count share one title,
    /// and 3 of 8 gets the middle one.
    /// </summary>
    [Theory]
    [InlineData(1, true, 8, "이 길의 주인공!")]
    [InlineData(8, true, 8, "이 길의 주인공!")]
    [InlineData(0, false, 8, "다음에는 더 멀리.")]
    [InlineData(8, false, 8, "다음에는 더 멀리.")]
    [InlineData(3, false, 8, "멋진 여정이었습니다.")]
    public void The_title_follows_victory_last_place_and_elimination(int rank, bool victory, int riders, string title)
    {
        var (_, hud) = Boot();
        hud.results.Fill(hud, new OstrandResult { Rank = rank, Victory = victory }, riders);
        Assert.Equal(title, hud.results.Title!.Text);
        Assert.Equal(rank == 0 ? "탈락" : rank + "위", hud.results.Values[0].Text);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.9 reads 00:59. Minutes do not roll over into hours, so
    /// 3600 reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(75.4f, "01:15")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(0f, "00:00")]
    public void The_ride_time_reads_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, OstrandResultsScreen.Duration(seconds));

    (OstrandGame, OstrandHud) Ended(int width, int height, bool pending)
    {
        Screen.SetSize(width, height);
        var (game, hud) = Boot();
        game.State = OstrandState.Ended;
        game.LastResult = new OstrandResult { Rank = 2, Reason = "경기 나가기", RewardMessage = "경기 보상 +10 코인", Duration = 30 };
        if (pending)
        {
            // The rewards cannot be saved, so they stay pending through the frames.
            Preferences.FailWrites = true;
            // A plain file in the place of the save folder blocks the second way of saving too.
            Directory.CreateDirectory(Application.DataPath);
            File.WriteAllText(Path.Combine(Application.DataPath, GarageProgress.SaveFolder), "not a folder");
            game.Progress!.QueueReward(10);
        }
        hud.Refresh();
        Frames(10);
        return (game, hud);
    }

    static bool Shown(UiElement e) => OstrandHud.IsFitVisible(e);

    [Fact]
    public void A_quick_round_hides_the_rank_tile_and_lays_five_tiles_in_two_rows_of_three()
    {
        var (_, hud) = Ended(1280, 720, pending: false);
        var tiles = hud.results.Grid!.Children;
        Assert.False(Shown(tiles[0]));
        // Tile 0 is the hidden rank tile and is skipped; the other five fall into rows of three
        // and two, giving 2 distinct tops and 3 distinct lefts.
        var tops = tiles.Skip(1).Select(t => t.Layout.Y).Distinct().Count();
        var lefts = tiles.Skip(1).Select(t => t.Layout.X).Distinct().Count();
        Assert.Equal((2, 3), (tops, lefts));
        Assert.False(Shown(hud.results.RewardRetryButton!));
        // The back button sits in the title row, the two actions share the bottom row.
        Assert.Equal("result-back", hud.results.HomeButton!.Name);
        Assert.Equal(hud.results.RetryButton!.Layout.Y, hud.results.GarageButton!.Layout.Y);
        Assert.True(hud.navBottom > hud.UiUnits(12) + hud.UiUnits(52));
    }

    [Fact]
    public void Pending_rewards_in_portrait_give_the_retry_button_a_full_row_of_its_own()
    {
        var (_, hud) = Ended(720, 1280, pending: true);
        var r = hud.results;
        Assert.True(Shown(r.RewardRetryButton!));
        Assert.Equal(r.RetryButton!.Layout.Y, r.GarageButton!.Layout.Y);
        Assert.True(r.RewardRetryButton!.Layout.Y < r.RetryButton.Layout.Y);
        // The two actions share one row, so each is about half as wide as the retry button; 1.8
        // leaves room for the gap between them.
        Assert.True(r.RewardRetryButton.Layout.Width > r.RetryButton.Layout.Width * 1.8f);
        var tiles = r.Grid!.Children.Skip(1);
        Assert.Equal(2, tiles.Select(t => t.Layout.X).Distinct().Count());
    }

    [Fact]
    public void The_bar_is_taller_on_home_and_gone_during_a_ride_and_the_launch_block_stays_within_410_units()
    {
        var (game, hud) = Boot();
        Frames(10);
        float u = hud.UiUnits(1);
        // On home the bar's bottom is 12 + 74 + 6 = 92 units; during a ride only the first 12
        // remain.
        Assert.Equal(hud.UiUnits(12) + hud.UiUnits(74) + hud.UiUnits(6), hud.navBottom, 2);
        Assert.Equal(hud.UiUnits(410), hud.homeScreen.Launch!.Layout.Width, 2);
        Assert.True(Shown(hud.navigation.ExitButton!));

        game.State = OstrandState.Playing;
        Frames(10);
        Assert.False(Shown(hud.navigation.Element!));
        Assert.Equal(hud.UiUnits(12), hud.navBottom, 2);
        Assert.True(u > 0);
    }
}
