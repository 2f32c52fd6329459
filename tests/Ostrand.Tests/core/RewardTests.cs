/*
 * Checks how a round's results turn into score, coins and vehicles, and how those rewards reach
 * storage. The formula tests call the reward functions directly, while the round tests boot a
 * quick round, set its figures by hand and end it by elimination, leaving or a room finish.
 * TicketSource replaces the shared random source before the end, because the vehicle ticket is
 * drawn while the round finishes. Storage tests then make saving fail and follow the rewards from
 * pending to saved.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.core;

using static RoundFixture;

public sealed class RewardFormulaTests
{
    /// <summary>
    /// Score is the gain in percentage points times 100, cut to a whole number, and every full 100
    /// points pays 10 coins up to 100. So 9.99 % gives 999 points and 90 coins, 40 % still pays
    /// 100, and a best area below the start gives zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 7.5f, 750, 70)]
    [InlineData(0f, 0.999f, 99, 0)]
    [InlineData(0f, 1f, 100, 10)]
    [InlineData(0f, 9.99f, 999, 90)]
    [InlineData(0f, 10f, 1000, 100)]
    [InlineData(0f, 40f, 4000, 100)]
    [InlineData(2.5f, 3.5f, 100, 10)]
    [InlineData(5f, 4f, 0, 0)]
    public void Area_score_and_expansion_coins(float start, float best, int score, int coins)
    {
        Assert.Equal(score, OstrandRewards.AreaScore(start, best));
        Assert.Equal(coins, OstrandRewards.TerritoryExpansionCoins(score));
    }

    [Fact]
    public void Round_score_counts_items_kills_and_area_and_never_below_zero_parts()
    {
        // The two kills add 300 and the items 7, so the total is 1057.
        Assert.Equal(7 + 300 + 750, OstrandRewards.RoundScore(0f, 7.5f, 2, 7));
        // Here the area shrank and both counts are negative, yet the score stops at zero.
        Assert.Equal(0, OstrandRewards.RoundScore(3f, 1f, -2, -5));
    }

    /// <summary>
    /// The rows sit on both sides of each boundary: 0 to 49 gives class 0, 50 to 79 class 1, 80 to
    /// 89 class 2, 90 to 94 class 4 and 95 class 6. Tickets outside that range give -1, which means
    /// no vehicle.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(79, 1)]
    [InlineData(80, 2)]
    [InlineData(89, 2)]
    [InlineData(90, 4)]
    [InlineData(94, 4)]
    [InlineData(95, 6)]
    [InlineData(96, -1)]
    [InlineData(999, -1)]
    public void Vehicle_class_by_ticket(int ticket, int vehicleClass) =>
        Assert.Equal(vehicleClass, OstrandRewards.VehicleRewardClass(ticket));

    /// <summary>
    /// A gap of exactly 20 seconds still chains, so the second cut pays 20 and the total is 30. At
    /// 20.01 seconds the chain restarts and the second cut pays 10 again. Both cuts count either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(20f, 20)]
    [InlineData(20.01f, 10)]
    [InlineData(-0.5f, 10)] // a cut "before" the last one does not chain
    public void A_second_cut_chains_within_20_seconds(float gap, long secondCoins)
    {
        var record = new OstrandTrailCutRewards();
        float first = 30f;
        Assert.Equal(10, record.Credit(first));
        Assert.Equal(secondCoins, record.Credit(first + gap));
        Assert.Equal(2, record.Count);
        Assert.Equal(10 + secondCoins, record.Coins);
    }
}

/// <summary>Draws from a seeded source, except the vehicle ticket, which the test chooses.</summary>
sealed class TicketSource(int ticket) : IRandomSource
{
    readonly SystemRandomSource inner = new(99);
    /// <summary>
    /// Lets a test prove that a ticket was drawn once, or not at all, whatever the ticket would
    /// have won.
    /// </summary>
    public int Tickets;
    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == 0 && maxExclusive == OstrandRewards.VehicleRewardTickets)
        {
            Tickets++;
            return ticket;
        }
        return inner.Range(minInclusive, maxExclusive);
    }
    public float Range(float min, float max) => inner.Range(min, max);
    public float Value => inner.Value;
}

public sealed class RoundRewardTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandRider player;
    readonly GarageProgress progress;

    public RoundRewardTests()
    {
        game = QuickRound();
        player = game.Player!;
        progress = game.Progress!;
    }

    /// <summary>
    /// ExactCoins counts in fractions of a coin, so whole-coin amounts are multiplied by this scale
    /// before they are compared with it.
    /// </summary>
    static readonly System.Numerics.BigInteger Coin = OstrandCoins.Scale;

    /// <summary>7.5 % gained, three chained cuts, one whole territory taken and two cash candies.</summary>
    void PlayTheWorkedExample(int tier)
    {
        // The tier decides the bike bonus: tier 0 adds nothing to the 200 coins, while tier 10
        // adds about a tenth when the round is completed.
        player.VehicleTier = tier;
        game.startingPercent = 0f;
        game.BestPercent = 7.5f;
        // The gaps of 5 and 15 seconds both chain, so the cuts pay 10 + 20 + 30 = 60. Crediting
        // them directly leaves the round score at the 750 area points.
        player.TrailCutRewards.Credit(10f);
        player.TrailCutRewards.Credit(15f);
        player.TrailCutRewards.Credit(30f);
        player.TerritoryTakes = 1;
        game.CollectCashCandy();
        game.CollectCashCandy();
    }

    [Fact]
    public void The_worked_example_pays_200_coins_and_the_bike_bonus_once_and_saves_them()
    {
        var before = progress.ExactCoins;
        PlayTheWorkedExample(tier: 10);
        // 70 for area, 60 for cuts, 50 for the territory and 20 for candies; the bike bonus is not
        // part of this running total.
        Assert.Equal(200, game.CurrentRoundCoins);
        Assert.Equal("코인 아이템 +10", game.Message);
        Assert.Equal(before + 20 * Coin, progress.ExactCoins); // candies are saved as they are picked up
        // Ticket 999 wins no vehicle, which keeps the message and the payout down to coins while
        // the draw itself is still counted.
        var tickets = new TicketSource(999);
        Randomness.Shared = tickets;

        game.EliminateFor(player, null, OstrandDeathCause.TrailCut, false);

        var result = game.LastResult!;
        Assert.Equal(OstrandState.Ended, game.State);
        Assert.Equal("진행선이 끊겼습니다.", result.Reason);
        Assert.Equal(8, result.Rank);
        Assert.False(result.Victory);
        Assert.Equal(3, result.TrailCuts);
        Assert.Equal(750, result.AreaScore);
        Assert.Equal(750, result.Score);
        Assert.Equal(70, result.AreaCoins);
        Assert.Equal(60, result.TrailCutCoins);
        Assert.Equal(50, result.TerritoryTakeCoins);
        Assert.Equal(20, result.CashCandyCoins);
        // Tier 10: five steps of 2 %, exact and truncated: 200 x 1.02^5 - 200 = 20.81616 (and 0.64 units dropped).
        Assert.Equal(20.81616, result.BikeBonusCoins);
        Assert.Equal(220.81616, result.CoinReward, 9);
        Assert.Equal(1, tickets.Tickets);
        Assert.Equal(-1, result.RewardTier);
        Assert.Equal(0, result.RewardCount);
        Assert.Equal(
            "경기 보상 +220 코인\n영토 확장 +70 · 선 끊기 +60 코인\n상대 영토 완전 점령 1회 · +50 코인"
            + "\n바이크 추가 보상 +20.81616 코인\n기본 코인 +20 코인",
            result.RewardMessage);

        // The scale is a million units per coin, so the bonus fraction of 0.81616 is 816,160
        // units. The 20 candy coins were saved earlier and are contained in the 220, so finishing
        // adds only the other 200.81616.
        var paid = before + 220 * Coin + 816_160;
        Assert.Equal(paid, progress.ExactCoins);
        Assert.False(progress.HasPendingRewards);
        Assert.Equal(paid, GarageProgress.Load().ExactCoins);

        // A second finish of the same round pays nothing more.
        game.State = OstrandState.Playing;
        // With the state set back to Playing, the ended state cannot be what stops the second
        // payment. Neither the coins nor the number of drawn tickets may change.
        game.FinishRound("again", true, null, null, true);
        Assert.Equal(paid, progress.ExactCoins);
        Assert.Equal(1, tickets.Tickets);
    }

    /// <summary>
    /// Winning classes map to tiers in steps of five: ticket 90 is class 4 and therefore tier 20. A
    /// ticket of 96 wins nothing and gives tier -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 5)]
    [InlineData(80, 10)]
    [InlineData(90, 20)]
    [InlineData(95, 30)]
    [InlineData(96, -1)]
    public void A_completed_round_wins_the_vehicle_its_ticket_draws(int ticket, int tier)
    {
        Randomness.Shared = new TicketSource(ticket);
        // Read before the round ends, because the win raises this count; -1 is no valid index, so
        // the losing case skips the lookup here and returns early below.
        int owned = tier >= 0 ? progress.counts[tier] : 0;
        game.EliminateFor(player, null, OstrandDeathCause.TerritoryLost, false);

        var result = game.LastResult!;
        Assert.Equal("영토를 모두 빼앗겼습니다.", result.Reason);
        Assert.Equal(tier, result.RewardTier);
        Assert.Equal(tier >= 0 ? 1 : 0, result.RewardCount);
        if (tier < 0) return;
        Assert.EndsWith("\n바이크 보상 " + GarageProgress.Names[tier] + " 1대", result.RewardMessage);
        Assert.Equal(owned + 1, progress.counts[tier]);
        Assert.Equal(owned + 1, GarageProgress.Load().counts[tier]);
    }

    [Fact]
    public void Leaving_pays_area_cut_and_take_coins_but_no_bike_bonus_and_no_vehicle()
    {
        var before = progress.ExactCoins;
        PlayTheWorkedExample(tier: 10);
        // Ticket 0 would win a vehicle if it were drawn, so the zero draw count and the reward
        // tier of -1 show that leaving skips the draw altogether.
        var tickets = new TicketSource(0);
        Randomness.Shared = tickets;

        game.FinishLeavingRound();

        var result = game.LastResult!;
        Assert.Equal(OstrandGame.LeaveReason, result.Reason);
        Assert.Equal(1, result.Rank); // no rival owns more cells than the player
        Assert.False(result.Victory);  // a quick round never ends in victory
        Assert.Equal(200, result.CoinReward);
        Assert.Equal(0, result.BikeBonusCoins);
        Assert.Equal(0, tickets.Tickets);
        Assert.Equal(-1, result.RewardTier);
        Assert.DoesNotContain("바이크", result.RewardMessage);
        Assert.Equal(before + 200 * Coin, progress.ExactCoins);
    }

    [Fact]
    public void A_rival_with_more_land_places_the_leaving_player_second()
    {
        var rival = game.Riders[1];
        // The new disc overlaps the rival's own land but lies four units to the side, so it adds
        // enough cells to lift the rival above the player's equal starting area.
        game.Board!.Seed((int)rival.Home.X + 4, (int)rival.Home.Y, rival.Id, 6);
        game.FinishLeavingRound();
        Assert.Equal(2, game.LastResult!.Rank);
    }

    [Fact]
    public void A_room_round_pays_no_coins_and_may_still_win_a_vehicle()
    {
        game.OnlineSelected = true;
        // Ticket 60 falls in class 1, which is tier 5, the vehicle named in the message below.
        Randomness.Shared = new TicketSource(60);
        var before = progress.ExactCoins;
        // Rank and duration are taken from the room's frame, not from the local round. Rank 1
        // makes this a victory, which a quick round does not give.
        game.FinishRound("시간 종료", false, new OstrandNetFrame { rank = 1, elapsed = 120f }, null, true);

        var result = game.LastResult!;
        Assert.True(result.Victory);
        Assert.Equal(1, result.Rank);
        Assert.Equal(120f, result.Duration);
        Assert.False(result.CoinRewardsEnabled);
        Assert.Equal("방 경기 · 코인 보상 없음\n바이크 보상 " + GarageProgress.Names[5] + " 1대", result.RewardMessage);
        Assert.Equal(before, progress.ExactCoins);
        Assert.Equal(0, game.CurrentRoundCoins);
    }

    [Fact]
    public void A_room_elimination_record_fills_the_result_and_its_score()
    {
        game.OnlineSelected = true;
        var record = new OstrandNetDeath { currentArea = 1.5f, area = 4f, seconds = 61f, kills = 2, score = 777 };
        game.FinishRound("탈락", true, null, record, true);
        var result = game.LastResult!;
        // The area, time, kills and score are those of the death record. The fifth value is the
        // rank, which stays 0 because the record sets none.
        Assert.Equal((1.5f, 4f, 61f, 2, 0, 777), (result.Area, result.BestArea, result.Duration, result.Kills, result.Rank, result.Score));
    }

    [Fact]
    public void An_already_claimed_receipt_pays_nothing_but_saves_what_is_pending()
    {
        game.RoundReceipt = "offline:0123456789abcdef0123456789abcdef";
        // Claiming the receipt before the end makes the round count as already paid, so its 180
        // coins for area, cuts and territory are withheld and the winning ticket 0 gives no
        // vehicle.
        Assert.True(progress.ClaimMatchReceipt(game.RoundReceipt));
        progress.QueueReward(5);
        // Queued coins are not part of ExactCoins until they are saved, so this amount excludes
        // the 5 just queued.
        var before = progress.ExactCoins;
        PlayTheWorkedExample(tier: 0);
        Randomness.Shared = new TicketSource(0);

        game.EliminateFor(player, null, OstrandDeathCause.TrailCut, false);

        var result = game.LastResult!;
        Assert.Equal(0, result.CoinReward);
        Assert.Equal(-1, result.RewardTier);
        Assert.Equal(before + 25 * Coin, progress.ExactCoins); // the queued 5 and the two candies
        Assert.False(progress.HasPendingRewards);
    }

    /// <summary>
    /// Blocks both stores: preference writes fail, and a plain file takes the path where the save
    /// folder belongs. The data directory must exist first, and an old folder must go before a file
    /// can take its name.
    /// </summary>
    static void BreakStorage()
    {
        Preferences.FailWrites = true;
        Directory.CreateDirectory(Application.DataPath);
        var folder = Path.Combine(Application.DataPath, GarageProgress.SaveFolder);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        File.WriteAllText(folder, "not a folder");
    }

    /// <summary>
    /// Removes the blocking file as well as the write failure, since either one left in place would
    /// keep part of the saving broken.
    /// </summary>
    static void MendStorage()
    {
        Preferences.FailWrites = false;
        File.Delete(Path.Combine(Application.DataPath, GarageProgress.SaveFolder));
    }

    [Fact]
    public void A_failed_save_keeps_the_rewards_pending_and_a_retry_saves_them()
    {
        var before = progress.ExactCoins;
        var stored = GarageProgress.Load().ExactCoins;
        BreakStorage();
        using var log = Log.Capture();
        // The candies try to save at once and fail too, so they join the pending rewards. That is
        // why ExactCoins still equals its old value below and the later retry adds the full 200.
        PlayTheWorkedExample(tier: 0);
        Randomness.Shared = new TicketSource(999);
        game.EliminateFor(player, null, OstrandDeathCause.TrailCut, false);

        var result = game.LastResult!;
        Assert.Equal(200, result.CoinReward);
        Assert.True(progress.HasPendingRewards);
        Assert.Equal(before, progress.ExactCoins);
        Assert.EndsWith("\n기본 코인 +20 코인\n보상 저장 대기 · 자동으로 다시 시도합니다.", result.RewardMessage);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith(OstrandGame.RewardSavePendingWarning, StringComparison.Ordinal));
        Assert.False(game.RetryPendingRewards());
        Assert.True(progress.HasPendingRewards);

        MendStorage();
        Assert.Equal(stored, GarageProgress.Load().ExactCoins);
        Assert.True(game.RetryPendingRewards());
        Assert.False(progress.HasPendingRewards);
        Assert.Equal(before + 200 * Coin, progress.ExactCoins);
        Assert.Equal(before + 200 * Coin, GarageProgress.Load().ExactCoins);
        // The result was fetched before the retry, so its message has been updated in place once
        // the save succeeded.
        Assert.DoesNotContain("보상 저장 대기", result.RewardMessage);
    }

    [Fact]
    public void A_record_that_refuses_to_save_never_escapes_the_simulation_step()
    {
        game.Elapsed = 10f;
        foreach (var rider in game.Riders) rider.ShieldUntil = 0f;
        game.RoundReceipt = "offline:00000000000000000000000000000001";
        progress.rewardPoints = -1; // no longer a valid record: saving it is refused
        // Taking all the player's land makes the landless check end the round inside the next
        // step, so the refused save happens in the middle of the simulation. The step must still
        // end the round and only log a warning.
        game.Board!.Remove(1, player.Trail);
        using var log = Log.Capture();

        game.Step(Dt);

        Assert.Equal(OstrandState.Ended, game.State);
        Assert.Equal("영토를 모두 빼앗겼습니다.", game.LastResult!.Reason);
        Assert.True(progress.HasPendingRewards);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith(OstrandGame.RewardSavePendingWarning, StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => game.RetryPendingRewards()); // outside the round the error is not swallowed
    }

    [Fact]
    public void A_save_the_record_refuses_is_rolled_back_and_the_save_clock_keeps_retrying()
    {
        var before = progress.ExactCoins;
        progress.QueueReward(5);
        progress.rewardPoints = -1; // no longer a valid record: saving it is refused
        Assert.Throws<InvalidOperationException>(() => game.RetryPendingRewards());
        Assert.True(progress.HasPendingRewards);
        // The coins were added for the attempt and must be taken back when it is refused;
        // otherwise the next retry would add the same 5 again.
        Assert.Equal(before, progress.ExactCoins);

        using var log = Log.Capture();
        Frames(4, 1f); // the clock's retries meet the same refusal
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("Refusing to save invalid garage data", StringComparison.Ordinal));
        Assert.True(progress.HasPendingRewards);
        Assert.Equal(before, progress.ExactCoins);

        progress.rewardPoints = 0;
        // No retry is called here: once the record is valid again, the passing frames alone must
        // save the queued coins.
        Frames(4, 1f);
        Assert.False(progress.HasPendingRewards);
        Assert.Equal(before + 5 * Coin, GarageProgress.Load().ExactCoins);
    }

    [Fact]
    public void Treasure_coins_are_queued_saved_and_announced()
    {
        var before = progress.ExactCoins;
        game.CollectTreasure(30);
        Assert.Equal("보물 획득! +30 코인", game.Message);
        Assert.Equal(before + 30 * Coin, GarageProgress.Load().ExactCoins);
        // A treasure worth nothing adds nothing, and in a room neither treasure nor candy pays, so
        // the total stays at the first 30.
        game.CollectTreasure(0);
        game.OnlineSelected = true;
        game.CollectTreasure(10);
        game.CollectCashCandy();
        Assert.Equal(before + 30 * Coin, progress.ExactCoins);
    }
}
