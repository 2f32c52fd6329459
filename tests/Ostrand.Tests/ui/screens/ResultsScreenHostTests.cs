/*
 * Tests the results screen as a view by itself, calling its methods and reading labels and styles
 * back at once, with no frames in between. The constructor attaches the host double and then
 * builds the tree, which must happen before anything is filled or shown. xUnit creates a new
 * instance of the class for each test case, so every case starts from a freshly built screen.
 */
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>
/// The results screen alone on a host double: no client, no window. A bare interface component
/// serves only as the element kit; the screen's value labels, its reward state and what its fit
/// layout keeps are read straight off the view.
/// </summary>
public sealed class ResultsScreenHostTests
{
    readonly OstrandHud kit = new();
    readonly TestScreenHost host = new() { State = OstrandState.Ended };
    readonly OstrandResultsScreen screen = new();

    public ResultsScreenHostTests()
    {
        screen.Attach(host);
        screen.Build(kit, new UiElement());
    }

    /// <summary>
    /// Reads the style set on the element itself, not a resolved one, as no layout runs here. Null
    /// counts as not hidden, so a missing button cannot pass for a hidden one.
    /// </summary>
    static bool Hidden(UiElement? e) => e != null && e.Style.Display.Value == DisplayStyle.None;

    [Fact]
    public void Filling_writes_each_figure_into_its_own_value_label_in_the_captions_order()
    {
        screen.Fill(kit, new OstrandResult
        {
            Rank = 2, Area = 12.345f, BestArea = 40f, Distance = 1234.6f, TrailCuts = 3, Duration = 75.4f,
            Reason = "시간 종료", RewardMessage = "보상 없음",
        }, 4);
        // The distance is rounded to whole metres, 1234.6 to 1235, while the ride time drops its
        // fraction, 75.4 s to 01:15.
        Assert.Equal(["2위", "12.35%", "40.00%", "1235 m", "3회", "01:15"], screen.Values.Select(v => v.Text));
        Assert.Equal(("시간 종료", "보상 없음"), (screen.Subtitle!.Text, screen.RewardLine!.Text));
        Assert.Contains("최종 순위     2위", screen.Stats!.Text);
    }

    [Theory]
    [InlineData(true, 1, 4, "이 길의 주인공!", "1위")]
    [InlineData(false, 0, 4, "다음에는 더 멀리.", "탈락")]
    [InlineData(false, 4, 4, "다음에는 더 멀리.", "4위")]
    [InlineData(false, 3, 4, "멋진 여정이었습니다.", "3위")]
    public void The_title_and_place_follow_the_round(bool victory, int rank, int riders, string title, string place)
    {
        screen.Fill(kit, new OstrandResult { Victory = victory, Rank = rank }, riders);
        Assert.Equal((title, place), (screen.Title!.Text, screen.Values[0].Text));
    }

    /// <summary>
    /// A running check decides the wording even when online is also true, as the second row shows.
    /// The retry button follows pendingRewards alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "연결 확인 중…", false)]
    [InlineData(true, true, true, "연결 확인 중…", true)]
    [InlineData(false, true, false, "새 경기 찾기", false)]
    [InlineData(false, false, true, "다시 달리기  →", true)]
    public void The_reward_state_words_the_ride_again_button_and_shows_the_retry_only_for_pending_rewards(
        bool checkPending, bool online, bool pendingRewards, string retry, bool rewardRetryShown)
    {
        screen.ShowRewardState("저장 실패", checkPending, online, pendingRewards);
        Assert.Equal(("저장 실패", retry), (screen.RewardLine!.Text, screen.RetryButton!.Text));
        Assert.Equal(!rewardRetryShown, Hidden(screen.RewardRetryButton));

        screen.HideRewardRetry();
        Assert.True(Hidden(screen.RewardRetryButton));
        // A null message must clear the line, which still holds the failure text from the call
        // above.
        screen.ShowRewardState(null, false, false, false);
        Assert.Equal("", screen.RewardLine.Text);
    }

    [Fact]
    public void The_ride_again_button_waits_while_the_server_check_runs()
    {
        screen.ShowQuickCheck(true);
        Assert.False(screen.RetryButton!.EnabledSelf);
        screen.ShowQuickCheck(false);
        Assert.True(screen.RetryButton.EnabledSelf);
    }

    [Fact]
    public void Resetting_the_fit_forgets_what_the_fit_layout_added_and_a_release_drops_the_labels()
    {
        // Set by hand, since no fit layout runs in this test to fill it.
        screen.fittedResult = new OstrandResult();
        screen.ResetFit();
        Assert.Null(screen.fittedResult);
        Assert.Null(screen.Details);
        Assert.Null(screen.Wallet);

        screen.Release();
        Assert.Null(screen.Card);
        Assert.Null(screen.RetryButton);
        // A rebuilt tree starts from its own six labels, not the old tree's beside them.
        screen.Build(kit, new UiElement());
        Assert.Equal(6, screen.Values.Count);
        // Fresh labels show a dash until Fill writes the figures.
        Assert.All(screen.Values, v => Assert.Equal("—", v.Text));
    }
}
