using System.Globalization;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The results screen of the Ended state: the place, the round's figures and the ways on.</summary>
public sealed class OstrandResultsScreen : OstrandView
{
    public override string SlotName => "results";

    public Label? Title { get; private set; }
    public Label? Subtitle { get; private set; }
    public Label? RewardLine { get; private set; }
    public Label? Stats { get; private set; }
    public Button? RetryButton { get; private set; }
    public Button? RewardRetryButton { get; private set; }
    public Button? HomeButton { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        base.Build(hud, root);
        var e = Element!;
        Title = hud.L("", "result-title", e);
        Subtitle = hud.L("", "result-subtitle", e);
        RewardLine = hud.L("", "result-reward", e);
        Stats = hud.L("", "result-stats", e);
        hud.resultValues.Clear();
        for (int i = 0; i < 6; i++) hud.resultValues.Add(hud.L("", "result-value", e));
        RewardRetryButton = hud.B("보상 다시 저장", "result-reward-retry", e, () => hud.Game?.RetryPendingRewards());
        RetryButton = hud.B("다시 달리기  →", "primary result-retry", e, () => hud.Game?.StartRound());
        HomeButton = hud.B("로비로 돌아가기", "result-home", e, () => hud.Game?.GoHome());
    }

    public override void Release()
    {
        base.Release();
        Title = Subtitle = RewardLine = Stats = null;
        RetryButton = RewardRetryButton = HomeButton = null;
    }

    /// <summary>The retry button reads "연결 확인 중…" and waits while the game-server check runs.</summary>
    public void ShowQuickCheck(bool pending)
    {
        RetryButton?.SetEnabled(!pending);
    }

    public void ShowRewardState(string rewardMessage, bool checkPending, bool online, bool pendingRewards)
    {
        if (RewardLine != null) RewardLine.Text = rewardMessage;
        if (RetryButton != null) RetryButton.Text = checkPending ? "연결 확인 중…" : online ? "새 경기 찾기" : "다시 달리기  →";
        OstrandHud.Visible(RewardRetryButton, pendingRewards);
    }

    public void HideRewardRetry() => OstrandHud.Visible(RewardRetryButton, false);

    /// <summary>Fills the screen from the round's result.</summary>
    public void Fill(OstrandHud hud, OstrandResult result, int riders)
    {
        var inv = CultureInfo.InvariantCulture;
        string place = result.Rank > 0 ? result.Rank.ToString(inv) + "위" : "탈락";
        if (Title != null)
            Title.Text = result.Victory ? "이 길의 주인공!"
                : result.Rank == 0 || result.Rank == riders ? "다음에는 더 멀리." : "멋진 여정이었습니다.";
        if (Subtitle != null) Subtitle.Text = result.Reason;
        if (RewardLine != null) RewardLine.Text = result.RewardMessage ?? "";
        string area = result.Area.ToString("0.00", inv) + "%", best = result.BestArea.ToString("0.00", inv) + "%";
        string distance = result.Distance.ToString("0", inv) + " m", cuts = result.TrailCuts.ToString(inv) + "회";
        const string gap = "     ";
        if (Stats != null)
            Stats.Text = "최종 순위" + gap + place + "\n최종 점령률" + gap + area + "\n최고 점령률" + gap + best
                + "\n달린 거리" + gap + distance + "\n상대 주행선 끊기" + gap + cuts;
        int whole = (int)MathF.Floor(result.Duration);
        string duration = (whole / 60).ToString("00", inv) + ":" + (whole % 60).ToString("00", inv);
        string[] values = { place, area, best, distance, cuts, duration };
        for (int i = 0; i < hud.resultValues.Count && i < values.Length; i++) hud.resultValues[i].Text = values[i];
    }
}
