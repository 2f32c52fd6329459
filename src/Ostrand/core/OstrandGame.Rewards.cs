using System.Globalization;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

public sealed partial class OstrandGame
{
    public const string LeaveReason = OstrandCoreTexts.LeaveReason;
    public const string RewardSavePendingWarning = "Match reward save pending: ";

    /// <summary>Ends a running round: fills the result, scores it and, once per receipt, pays and saves its rewards.</summary>
    internal void FinishRound(string reason, bool eliminated, OstrandNetFrame? final, OstrandNetDeath? elimination, bool completed)
    {
        var player = Player;
        if (State != OstrandState.Playing || player == null || Board == null) return;

        int cells = Board.Count(1);
        int place;
        bool victory;
        if (final != null)
        {
            place = final.rank;
            victory = completed && player.Alive && place == 1;
        }
        else
        {
            place = 1;
            foreach (var rider in Riders)
                if (rider != player && rider.Alive && Board.Count(rider.Id) > cells) place++;
            victory = completed && !eliminated && place == 1;
        }

        var result = new OstrandResult { Reason = reason };
        if (elimination != null)
        {
            result.Area = elimination.currentArea;
            result.BestArea = elimination.area;
            result.Distance = DistanceTravelled;
            result.Rank = 0;
            result.Duration = elimination.seconds;
            result.Kills = elimination.kills;
        }
        else
        {
            result.Area = cells * 100f / CellCountOfBoard;
            result.BestArea = Math.Max(BestPercent, result.Area);
            result.Distance = DistanceTravelled;
            result.Duration = final != null ? final.elapsed : Elapsed;
            result.Rank = eliminated ? (final != null ? 0 : Riders.Count) : place;
            result.Kills = player.Kills;
        }
        result.Victory = victory;
        LastResult = result;
        result.TrailCuts = Online.Exists() && Online.InRoom ? Online.TrailCuts : player.TrailCutRewards.Count;
        result.CoinRewardsEnabled = !OnlineSelected;

        Result = reason;
        State = OstrandState.Ended;
        ResetQuickRunGuard();
        if (Hud.Exists()) Hud.ClearInput();

        if (completed && !eliminated && Sound.Exists()) Sound.Play(victory ? OstrandSoundKind.Victory : OstrandSoundKind.Result, 0f);
        if (Announcer.Exists()) Announcer.EndRound(!eliminated && victory);

        result.AreaScore = OstrandRewards.AreaScore(startingPercent, result.BestArea);
        result.KillScore = result.Kills * 150;
        result.Score = elimination != null ? elimination.score : result.AreaScore + result.KillScore;

        if (roundRewardQueued) return;

        var progress = Progress;
        if (progress != null && progress.ClaimMatchReceipt(RoundReceipt))
        {
            if (result.CoinRewardsEnabled)
            {
                result.AreaCoins = OstrandRewards.TerritoryExpansionCoins(result.AreaScore);
                result.TrailCutCoins = player.TrailCutRewards.Coins;
                result.TerritoryTakes = player.TerritoryTakes;
                result.CashCandyCoins = cashCandyThisRound;
                result.TreasureCoins = treasureThisRound;
                result.CoinReward = result.AreaCoins + result.TrailCutCoins + result.TerritoryTakeCoins
                    + result.CashCandyCoins + result.TreasureCoins;
                progress.QueueReward(result.AreaCoins);
                progress.QueueReward(result.TrailCutCoins);
                progress.QueueReward(result.TerritoryTakeCoins);

                // A local round that ended by the player's elimination also pays the bike's bonus.
                if (final == null && completed && !IsServer && !OnlineSelected)
                {
                    var earned = OstrandCoins.Units(result.AreaCoins) + OstrandCoins.Units(result.TrailCutCoins)
                        + OstrandCoins.Units(result.TerritoryTakeCoins) + OstrandCoins.Units(result.CashCandyCoins)
                        + OstrandCoins.Units(result.TreasureCoins);
                    var bonus = OstrandBikePerformance.RewardBonusUnits(earned, player.VehicleTier);
                    progress.QueueRewardUnits(bonus);
                    result.BikeBonusCoins = OstrandCoins.Approximate(bonus);
                    result.CoinReward += result.BikeBonusCoins;
                }
            }

            if (completed)
            {
                int ticket = Randomness.Shared.Range(0, OstrandRewards.VehicleRewardTickets);
                int vehicleClass = OstrandRewards.VehicleRewardClass(ticket);
                if (vehicleClass >= 0)
                {
                    int tier = Math.Min(vehicleClass, GarageProgress.ClassCount - 1) * GarageProgress.LevelsPerClass;
                    if (progress.QueueVehicleReward(tier))
                    {
                        result.RewardTier = tier;
                        result.RewardCount = 1;
                    }
                }
            }
        }

        roundRewardQueued = true;
        SaveRoundRewards();
    }

    /// <summary>Ends a running round as left by the player; refused while a guarded quick round is paused or offline.</summary>
    public void FinishLeavingRound()
    {
        if (State != OstrandState.Playing) return;
        if (QuickGuard.Guarding && (QuickGuard.Blocked || !Network.Reachable)) return;
        var record = Online.Exists() ? Online.Elimination : null;
        bool fell = record != null;
        FinishRound(LeaveReason, fell, null, record, fell);
    }

    /// <summary>Coins of the running local round so far, without the bike's bonus.</summary>
    public double CurrentRoundCoins
    {
        get
        {
            var player = Player;
            if (OnlineSelected || player == null) return 0;
            float share = Board != null ? Board.Count(1) * 100f / CellCountOfBoard : 0f;
            int areaScore = OstrandRewards.AreaScore(startingPercent, Math.Max(BestPercent, share));
            long coins = cashCandyThisRound + treasureThisRound + player.TrailCutRewards.Coins
                + OstrandRewards.TerritoryTakeCoins(player.TerritoryTakes) + OstrandRewards.TerritoryExpansionCoins(areaScore);
            return coins;
        }
    }

    /// <summary>A treasure's coins in a quick round: queued, saved and shown.</summary>
    public void CollectTreasure(long amount)
    {
        if (OnlineSelected || amount <= 0) return;
        Progress?.QueueReward(amount);
        treasureThisRound += amount;
        SaveRoundRewards();
        if (Hud.Exists()) Hud.ShowCoinFeedback(amount);
        Notify(OstrandCoreTexts.TreasureNoticePrefix + amount.ToString(CultureInfo.InvariantCulture) + OstrandCoreTexts.CoinsSuffix);
    }

    /// <summary>A cash candy's 10 coins in a quick round: queued, saved and shown.</summary>
    public void CollectCashCandy()
    {
        if (OnlineSelected) return;
        Progress?.QueueReward(OstrandPickups.CashCandyCoins);
        cashCandyThisRound += OstrandPickups.CashCandyCoins;
        SaveRoundRewards();
        if (Hud.Exists()) Hud.ShowCoinFeedback(OstrandPickups.CashCandyCoins);
        Notify(OstrandCoreTexts.CashCandyNoticePrefix + OstrandPickups.CashCandyCoins.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Applies and saves pending rewards. Any failure puts the progress back as it was, with the
    /// rewards still pending; a storage failure then logs a warning and returns false, other errors propagate.
    /// </summary>
    public bool RetryPendingRewards() => RetryPendingRewards(containEveryError: false);

    /// <summary>
    /// The saves made inside the round (its end, pickups) run within the simulation step: there any
    /// error of applying or saving, also a record that refuses to be saved, is a pending save.
    /// </summary>
    void SaveRoundRewards() => RetryPendingRewards(containEveryError: true);

    bool RetryPendingRewards(bool containEveryError)
    {
        var progress = Progress;
        if (progress == null) return false;
        if (!progress.HasPendingRewards)
        {
            RefreshRewardMessage();
            return true;
        }

        string snapshot = progress.Snapshot();
        try
        {
            progress.ApplyPendingRewards();
            progress.Save();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever refused the save, the rewards go back to pending for the save clock's retry.
            progress.Restore(snapshot);
            RefreshRewardMessage();
            if (!GarageProgress.IsStorageError(e) && !containEveryError) throw;
            Log.Warning(RewardSavePendingWarning + e.Message);
            return false;
        }
        RefreshRewardMessage();
        return true;
    }

    /// <summary>Rewrites the reward lines of the last result.</summary>
    void RefreshRewardMessage()
    {
        var result = LastResult;
        if (result == null) return;
        var text = new StringBuilder();
        if (result.CoinRewardsEnabled)
        {
            text.Append(OstrandCoreTexts.MatchRewardPrefix).Append(OstrandWorkshop.Money(result.CoinReward))
                .Append(OstrandCoreTexts.AreaRewardPrefix).Append(OstrandWorkshop.Money(result.AreaCoins))
                .Append(OstrandCoreTexts.TrailCutRewardPrefix).Append(OstrandWorkshop.Money(result.TrailCutCoins))
                .Append(OstrandCoreTexts.TerritoryTakesPrefix).Append(result.TerritoryTakes.ToString(CultureInfo.InvariantCulture))
                .Append(OstrandCoreTexts.TerritoryTakesCountSuffix).Append(OstrandWorkshop.Money(result.TerritoryTakeCoins)).Append(OstrandCoreTexts.CoinsSuffix);
            if (result.BikeBonusCoins > 0)
                text.Append(OstrandCoreTexts.BikeBonusPrefix).Append(result.BikeBonusCoins.ToString("0.######", CultureInfo.InvariantCulture)).Append(OstrandCoreTexts.CoinsSuffix);
            if (result.TreasureCoins > 0)
                text.Append(OstrandCoreTexts.TreasureRewardPrefix).Append(OstrandWorkshop.Money(result.TreasureCoins)).Append(OstrandCoreTexts.CoinsSuffix);
            if (result.CashCandyCoins > 0)
                text.Append(OstrandCoreTexts.CashCandyRewardPrefix).Append(OstrandWorkshop.Money(result.CashCandyCoins)).Append(OstrandCoreTexts.CoinsSuffix);
        }
        else text.Append(OstrandCoreTexts.RoomNoCoins);
        if (result.RewardCount > 0)
            text.Append(OstrandCoreTexts.BikeRewardPrefix).Append(GarageProgress.Names[Math.Clamp(result.RewardTier, 0, GarageProgress.TierCount - 1)]).Append(OstrandCoreTexts.BikeRewardSuffix);
        if (Progress != null && Progress.HasPendingRewards) text.Append(OstrandCoreTexts.RewardSavePending);
        result.RewardMessage = text.ToString();
    }
}
