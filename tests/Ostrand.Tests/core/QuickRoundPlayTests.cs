/*
 * Runs one seeded quick round from boot to payout on the test clock, against a fake game server.
 * The local Frame step waits for the round guard's pending work before it advances a frame, and
 * scripted keys steer the player while the loop counts land gains by the other seven riders. The
 * round ends by elimination or by leaving, and the coins shown in the result must then match both
 * the progress in memory and the saved copy.
 */
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests.core;

/// <summary>A whole quick round, admitted by the guard and played by the seven computer riders.</summary>
public sealed class QuickRoundPlayTests : SceneTest
{
    [Fact]
    public void A_seeded_quick_round_plays_to_its_end_and_its_rewards_are_saved()
    {
        using var server = new FakeGameServer(Clock);
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        Frames(2);
        var before = game.Progress!.ExactCoins;

        game.StartQuickRound(null);
        void Frame()
        {
            // The guard's work completes in real time, not on the test clock, so each frame first
            // waits up to two real seconds; a check or probe that is null counts as finished.
            SpinWait.SpinUntil(() => game.QuickGuard.check is not { IsDone: false } && game.QuickGuard.probe is not { IsDone: false }, 2000);
            Frames(1);
        }
        for (int i = 0; i < 10 && game.State != OstrandState.Playing; i++) Frame();
        Input.Press(Key.D);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Equal(8, game.Riders.Count);

        double limit = Clock.Now + 180;
        int captures = 0;
        int[] cells = game.Riders.Select(r => game.Board!.Count(r.Id)).ToArray();
        double start = Clock.Now;
        Key held = Key.D;
        while (game.State == OstrandState.Playing && Clock.Now < limit)
        {
            // The player rides a wide loop out of its land and back, again and again.
            double t = (Clock.Now - start) % 12.0;
            // The 12 second cycle spends 3.5, 2.5, 3.5 and 2.5 seconds on opposite pairs of
            // directions, which closes the loop.
            Key steer = t < 3.5 ? Key.D : t < 6 ? Key.W : t < 9.5 ? Key.A : Key.S;
            if (steer != held) { Input.Release(held); Input.Press(steer); held = steer; }
            Frame();
            Assert.False(game.QuickRunPaused);
            // The stored count only rises, so land lost and regained below an earlier peak is not
            // counted as a new capture.
            for (int id = 2; id <= 8; id++)
                if (game.Board!.Count(id) > cells[id - 1]) { captures++; cells[id - 1] = game.Board.Count(id); }
        }
        bool eliminated = game.State == OstrandState.Ended;
        // At the time limit the player leaves instead, so both endings produce a result to check.
        if (!eliminated) game.FinishLeavingRound();

        var result = game.LastResult!;
        Assert.Equal(OstrandState.Ended, game.State);
        Assert.Contains(result.Reason, new[] { "영토를 모두 빼앗겼습니다.", "진행선이 끊겼습니다.", OstrandGame.LeaveReason });
        Assert.True(captures > 0, "the computer riders never captured land");
        Assert.True(result.Duration > 0f);
        if (eliminated) Assert.Equal(8, result.Rank);
        else Assert.InRange(result.Rank, 1, 8);

        var progress = game.Progress;
        Assert.False(progress.HasPendingRewards);
        var paid = OstrandCoins.Units(result.AreaCoins) + OstrandCoins.Units(result.TrailCutCoins)
            + OstrandCoins.Units(result.TerritoryTakeCoins) + OstrandCoins.Units(result.CashCandyCoins)
            + OstrandCoins.Units(result.TreasureCoins) + OstrandCoins.Units(result.BikeBonusCoins);
        Assert.True(paid > 0, "the round paid nothing: " + result.RewardMessage);
        Assert.Equal(before + paid, progress.ExactCoins);
        var saved = GarageProgress.Load();
        Assert.Equal(progress.ExactCoins, saved.ExactCoins);
        Assert.Contains(game.RoundReceipt!, saved.matchReceipts);
        Assert.StartsWith("경기 보상 +", result.RewardMessage);
    }
}
