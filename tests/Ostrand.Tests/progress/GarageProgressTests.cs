/*
 * Checks the rules of a GarageProgress record in memory, without loading or saving. The counts
 * hold the owned vehicles for each of 95 tiers, the board shows up to twelve of them with -1 for
 * an empty slot, and storage is what is owned but not on the board. Garage and Board build a
 * record in a known state; the tests then move, merge, buy or queue rewards and often end by
 * checking IsValid, since an invalid record can't be saved. EnsureWorkshop gives a new record its
 * first coins and board, and on later calls it just fills empty slots from storage.
 */
using System.Globalization;
using System.Numerics;

namespace Ostrand.Tests.progress;

public class GarageProgressTests
{
    static BigInteger Coins(long whole) => whole * OstrandCoins.Scale;

    /// <summary>A record set up with the given counts and board (counts per tier as pairs).</summary>
    static GarageProgress Garage(int[] board, params (int Tier, int Count)[] owned)
    {
        var p = new GarageProgress();
        // A new record already owns one bicycle, so the counts are cleared to leave exactly the
        // given vehicles.
        Array.Fill(p.counts, 0);
        foreach (var (tier, count) in owned) p.counts[tier] = count;
        // The first pair is the vehicle being ridden, so the order of the pairs matters to tests
        // about merging the equipped tier, and its count must be at least one.
        p.equipped = owned[0].Tier;
        // Marks the board as set up, so a later EnsureWorkshop adds no welcome coins. The board is
        // used as given: vehicles that are owned but not listed on it stay in storage until a call
        // fills the slots.
        p.workshopVersion = 1;
        p.workshopSlots = board;
        p.SetExactCoins(Coins(1000));
        Assert.True(p.IsValid);
        return p;
    }

    static int[] Board(params int[] first)
    {
        // Pads the given tiers with -1 to the twelve slots that a valid board must have.
        var slots = Enumerable.Repeat(-1, 12).ToArray();
        first.CopyTo(slots, 0);
        return slots;
    }

    /// <summary>
    /// Each class has five levels, so a tier is class times 5 plus level minus 1: tier 17 is 3 * 5
    /// + 2, class 3 at level 3. Tiers outside 0 to 94 are clamped; those rows have no name, which
    /// skips the check back through Index.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "자전거 Lv.1")]
    [InlineData(4, 0, 5, "자전거 Lv.5")]
    [InlineData(17, 3, 3, "125cc Lv.3")]
    [InlineData(94, 18, 5, "2000cc Lv.5")]
    [InlineData(-7, 0, 1, null)]
    [InlineData(500, 18, 5, null)]
    public void Tiers_split_into_class_and_level(int tier, int vehicleClass, int level, string? name)
    {
        Assert.Equal(vehicleClass, GarageProgress.ClassOf(tier));
        Assert.Equal(level, GarageProgress.LevelOf(tier));
        if (name != null)
        {
            Assert.Equal(name, GarageProgress.Names[tier]);
            Assert.Equal(tier, GarageProgress.Index(vehicleClass, level));
        }
    }

    /// <summary>
    /// Levels are clamped to 1 to 5 and classes to 0 to 18. Class 3 at level 9 counts as level 5
    /// and gives 3 * 5 + 4 = 19; class 30 at level 0 counts as class 18 at level 1 and gives 90.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(3, 9, 19)]
    [InlineData(30, 0, 90)]
    [InlineData(2, 7, 14)]
    public void Index_clamps_class_and_level(int vehicleClass, int level, int tier)
    {
        Assert.Equal(tier, GarageProgress.Index(vehicleClass, level));
    }

    [Fact]
    public void A_new_record_gets_forty_coins_and_its_bicycle_on_the_board()
    {
        var p = new GarageProgress();
        Assert.Equal(0, p.workshopVersion);
        Assert.True(p.IsValid);
        p.EnsureWorkshop();
        Assert.Equal("40000000", p.coinUnits);
        Assert.Equal(40.0, p.coins);
        Assert.Equal(1, p.counts[0]);
        Assert.Equal(Board(0), p.workshopSlots);
        Assert.Equal(1, p.workshopVersion);
        Assert.True(p.IsValid);

        // The workshop version is 1 by now, and that is what keeps a second call from adding
        // another 40 coins.
        p.EnsureWorkshop(); // the welcome coins come once
        Assert.Equal(Coins(40), p.ExactCoins);
    }

    [Fact]
    public void The_first_set_up_turns_old_points_and_balance_into_coins()
    {
        var p = new GarageProgress { rewardPoints = 5, legacyCoins = 10.5 };
        p.EnsureWorkshop();
        // The old balance of 10.5, one coin for each of the 5 points and the 40 welcome coins make
        // 55.5 coins. The points are cleared so that they can't be turned into coins again.
        Assert.Equal(55_500_000, (long)p.ExactCoins);
        Assert.Equal(0, p.rewardPoints);
    }

    [Fact]
    public void The_board_fills_with_the_highest_stored_vehicles_left_to_right()
    {
        var p = new GarageProgress();
        p.counts[0] = 2;
        p.counts[7] = 1;
        p.counts[30] = 3;
        p.workshopVersion = 1;
        p.workshopSlots = Board(-1, 0);
        p.EnsureWorkshop();
        // Slot 1 keeps its bicycle. The stored vehicles, three of tier 30, one of tier 7 and one
        // bicycle, go highest first into the free slots 0, 2, 3, 4 and 5, which empties the
        // storage.
        Assert.Equal(Board(30, 0, 30, 30, 7, 0), p.workshopSlots);
        Assert.Equal(0, p.WarehouseTotal);
        Assert.Equal(6, p.InventoryUsed);
    }

    [Fact]
    public void A_full_board_leaves_the_rest_in_storage()
    {
        var p = new GarageProgress();
        p.counts[0] = 20;
        p.EnsureWorkshop();
        Assert.All(p.workshopSlots!, s => Assert.Equal(0, s));
        Assert.Equal(12, p.OnBoard(0));
        Assert.Equal(8, p.InStorage(0));
        Assert.Equal(8, p.WarehouseTotal);
        // Tiers just outside the range give 0 instead of an index error.
        Assert.Equal(0, p.InStorage(-1));
        Assert.Equal(0, p.InStorage(95));
    }

    /// <summary>
    /// The codes are 0 for no change, 1 for a move onto an empty slot, 2 for a swap and 3 for a
    /// merge. A tier holds at most 1,000,000 vehicles, so a merge into a full tier is refused.
    /// </summary>
    public static TheoryData<string, int[], (int, int)[], int, int, int> Moves => new()
    {
        // case, board, owned, from, to, code
        { "same slot", Board(3, 5), [(3, 1), (5, 1)], 0, 0, 0 },
        { "from outside the board", Board(3, 5), [(3, 1), (5, 1)], -1, 1, 0 },
        { "to outside the board", Board(3, 5), [(3, 1), (5, 1)], 0, 12, 0 },
        { "from an empty slot", Board(3, 5), [(3, 1), (5, 1)], 4, 1, 0 },
        { "two of the top tier", Board(94, 94), [(94, 2)], 0, 1, 0 },
        { "the next tier is full", Board(5, 5), [(5, 2), (6, 1_000_000)], 0, 1, 0 },
        { "onto an empty slot", Board(3, 5), [(3, 1), (5, 1)], 0, 7, 1 },
        { "two different tiers", Board(3, 5), [(3, 1), (5, 1)], 0, 1, 2 },
        { "two of one tier", Board(5, 5), [(5, 2)], 0, 1, 3 },
    };

    /// <summary>
    /// Room in the next tier is judged with queued rewards included, because those vehicles will
    /// still arrive. 999,999 owned plus 1 queued makes 1,000,000 and leaves no place; 999,998 plus
    /// 1 leaves one, so the merge goes ahead. NextTierFull is the reason when the owned vehicles
    /// alone fill the tier, RewardsPending when the queued ones are what fills it.
    /// </summary>
    public static TheoryData<string, int[], (int, int)[], int, WorkshopMoveRefusal, int> Refusals => new()
    {
        // case, board, owned, rewards of the next tier still queued, reason, code
        { "two of the top tier", Board(94, 94), [(94, 2)], 0, WorkshopMoveRefusal.TopTier, 0 },
        { "the next tier is full", Board(5, 5), [(5, 2), (6, 1_000_000)], 0, WorkshopMoveRefusal.NextTierFull, 0 },
        { "queued rewards fill the next tier", Board(5, 5), [(5, 2), (6, 999_999)], 1, WorkshopMoveRefusal.RewardsPending, 0 },
        { "queued rewards alone fill it", Board(5, 5), [(5, 2)], 1_000_000, WorkshopMoveRefusal.RewardsPending, 0 },
        { "one place left after the rewards", Board(5, 5), [(5, 2), (6, 999_998)], 1, WorkshopMoveRefusal.None, 3 },
        { "an empty slot to move from", Board(5, 5), [(5, 2)], 0, WorkshopMoveRefusal.NotAMove, 0 },
        { "a plain move", Board(5, 3), [(5, 1), (3, 1)], 0, WorkshopMoveRefusal.None, 2 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_merge_says_why_beside_its_result_code(string name, int[] board, (int, int)[] owned, int queued, WorkshopMoveRefusal reason, int code)
    {
        var p = Garage(board, owned);
        p.pendingRewardVehicles = new int[GarageProgress.TierCount];
        // Tier 6 is the next tier for the rows that merge tier 5, and only those rows queue
        // anything.
        p.pendingRewardVehicles[6] = queued;
        p.EnsureWorkshop();
        var before = p.workshopSlots!.ToArray();
        // The row's name selects the source slot here, so renaming that row in the table also
        // changes what it tests. Slot 5 stays empty because both owned vehicles are already on the
        // board.
        int from = name == "an empty slot to move from" ? 5 : 0;
        Assert.True(code == p.MoveWorkshop(from, 1, out var why), name);
        Assert.True(reason == why, name + ": " + why);
        if (code == 0) Assert.Equal(before, p.workshopSlots);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void MoveWorkshop_gives_its_result_code(string name, int[] board, (int, int)[] owned, int from, int to, int code)
    {
        var p = Garage(board, owned);
        p.EnsureWorkshop();
        // Copied after EnsureWorkshop, which may fill empty slots from storage, and before the
        // move, which changes the board. Comparing with the table's board would fail in rows with
        // stored vehicles.
        var before = p.workshopSlots!.ToArray();
        Assert.True(code == p.MoveWorkshop(from, to), name);
        if (code == 0) Assert.Equal(before, p.workshopSlots);
        if (code == 1) { Assert.Equal(-1, p.workshopSlots![from]); Assert.Equal(before[from], p.workshopSlots[to]); }
        if (code == 2) { Assert.Equal(before[to], p.workshopSlots![from]); Assert.Equal(before[from], p.workshopSlots[to]); }
        Assert.True(p.IsValid);
    }

    [Fact]
    public void A_merge_makes_the_next_tier_and_refills_the_freed_slot()
    {
        // Tier 5 twice on the board, one more of tier 5 and one of tier 2 in storage; a full board otherwise.
        var board = new[] { 5, 5, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
        var p = Garage(board, (1, 10), (5, 3), (2, 1));
        // Both vehicles of tier 5 on the board are used up, leaving 3 - 2 = 1, and the new tier 6
        // vehicle lands in the target slot 1. Slot 0 is then refilled from storage, where tier 5
        // is chosen before tier 2.
        Assert.Equal(3, p.MoveWorkshop(0, 1));
        Assert.Equal(1, p.counts[5]);
        Assert.Equal(1, p.counts[6]);
        Assert.Equal(6, p.workshopSlots![1]);
        Assert.Equal(5, p.workshopSlots[0]); // the highest stored vehicle takes the freed slot
        Assert.Equal(6, p.highestUnlockedTier);
        Assert.Equal(1, p.equipped);
        Assert.True(p.IsValid);
    }

    [Fact]
    public void Merging_leaves_an_empty_slot_when_storage_is_empty()
    {
        var p = Garage(Board(5, 5), (5, 2));
        // Dragged from slot 1 to slot 0, so the merged vehicle must appear in slot 0, the target,
        // and not in the slot it came from.
        Assert.Equal(3, p.MoveWorkshop(1, 0));
        Assert.Equal(Board(6), p.workshopSlots);
    }

    /// <summary>
    /// The equipped tier must stay an owned one or the record turns invalid. That is why riding
    /// passes to the merged vehicle when the merge uses up the last two.
    /// </summary>
    [Theory]
    [InlineData(2, 6)] // the last two of the equipped tier: the merged vehicle is ridden
    [InlineData(3, 5)] // one of the equipped tier remains: it stays ridden
    public void Merging_the_equipped_tier(int owned, int equippedAfter)
    {
        var p = Garage(Board(5, 5), (5, owned));
        Assert.Equal(5, p.equipped);
        Assert.Equal(3, p.MoveWorkshop(0, 1));
        Assert.Equal(equippedAfter, p.equipped);
        Assert.True(p.IsValid);
    }

    [Fact]
    public void Buying_pays_the_price_and_uses_the_first_empty_slot()
    {
        var p = Garage(Board(0, -1, 0), (0, 2));
        Assert.True(p.Buy(0));
        // A tier 0 vehicle costs 100 coins, so 1000 becomes 900. The older balance field follows
        // the exact one, as checked at the end.
        Assert.Equal(Coins(900), p.ExactCoins);
        Assert.Equal(3, p.counts[0]);
        Assert.Equal(Board(0, 0, 0), p.workshopSlots);
        Assert.Equal(900.0, p.legacyCoins);
    }

    [Fact]
    public void Buying_with_a_full_board_adds_to_storage_only()
    {
        var p = Garage(Enumerable.Repeat(0, 12).ToArray(), (0, 12));
        // A full board doesn't block buying: the vehicle is counted as owned, and storage grows by
        // one.
        Assert.True(p.Buy(0));
        Assert.Equal(13, p.counts[0]);
        Assert.Equal(1, p.InStorage(0));
    }

    [Theory]
    [InlineData(1000, 3, false)] // above the reward tier even with enough coins
    [InlineData(1000, -1, false)]
    [InlineData(1000, 95, false)]
    [InlineData(199, 1, false)] // the price of tier 1 is 200
    [InlineData(200, 1, true)]
    public void CanBuy_needs_an_unlocked_tier_and_the_price(long balance, int tier, bool can)
    {
        // Owning tier 2 puts the reward tier at 2, so tier 3 is refused even with 1000 coins,
        // while tier 1 depends on its price alone.
        var p = Garage(Board(2), (2, 1));
        p.SetExactCoins(Coins(balance));
        Assert.Equal(can, p.CanBuy(tier));
        Assert.Equal(can, p.Buy(tier));
        // The one row that buys is tier 1 for 200 coins. A refused purchase must leave the balance
        // untouched.
        Assert.Equal(can ? Coins(balance - 200) : Coins(balance), p.ExactCoins);
    }

    [Fact]
    public void Buying_is_refused_when_the_tier_is_full()
    {
        var p = Garage(Board(0), (0, 999_999));
        p.pendingRewardVehicles = new int[95];
        // The queued vehicle takes the last place: 999,999 + 1 reaches the limit of a million, so
        // a purchase would leave no room for the reward.
        p.pendingRewardVehicles[0] = 1;
        Assert.False(p.CanBuy(0));
    }

    [Fact]
    public void PlaceStored_puts_a_stored_vehicle_into_a_slot()
    {
        // A full board, with one tier-9 vehicle in storage.
        var p = Garage([4, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], (4, 1), (1, 11), (9, 1));
        Assert.False(p.PlaceStored(12, 9));
        Assert.False(p.PlaceStored(-1, 9));
        Assert.False(p.PlaceStored(2, 3)); // none owned
        Assert.False(p.PlaceStored(2, 1)); // all on the board
        // Placing onto an occupied slot swaps: tier 9 goes onto the board and the tier 4 vehicle
        // returns to storage. No counts change, which is why tier 4 can be placed again in slot 1
        // below.
        Assert.True(p.PlaceStored(0, 9));
        Assert.Equal(9, p.workshopSlots![0]);
        Assert.Equal(1, p.InStorage(4)); // the displaced vehicle is in storage again
        Assert.False(p.PlaceStored(0, 9)); // the slot already holds it
        Assert.True(p.PlaceStored(1, 4));
        Assert.Equal(1, p.InStorage(1));
        Assert.True(p.IsValid);
    }

    [Fact]
    public void Equip_needs_an_owned_tier()
    {
        var p = Garage(Board(0, 3), (0, 1), (3, 1));
        Assert.False(p.Equip(5));
        Assert.False(p.Equip(-1));
        Assert.False(p.Equip(95));
        Assert.True(p.Equip(3));
        Assert.Equal(3, p.equipped);
    }

    [Fact]
    public void RewardTier_is_the_higher_of_the_unlocked_and_the_owned()
    {
        var p = Garage(Board(4), (4, 1));
        Assert.Equal(4, p.RewardTier);
        p.highestUnlockedTier = 9;
        Assert.Equal(9, p.RewardTier);
        // A stored value past the last tier is capped at 94, so the result can be used as an
        // index.
        p.highestUnlockedTier = 200;
        Assert.Equal(94, p.RewardTier);
    }

    [Fact]
    public void HasMergePair_needs_two_and_room_in_the_next_tier()
    {
        // A merge needs one place in the next tier. 999,999 leaves exactly one, and the reward
        // queued below takes it. Tier 94 has no next tier, so it can't have a pair to merge.
        var p = Garage(Board(0, 0), (0, 2), (1, 999_999));
        Assert.True(p.HasMergePair(0));
        p.pendingRewardVehicles = new int[95];
        p.pendingRewardVehicles[1] = 1;
        Assert.False(p.HasMergePair(0));
        Assert.False(p.HasMergePair(94));
        Assert.False(p.HasMergePair(-1));
    }

    [Fact]
    public void A_receipt_is_claimed_once()
    {
        var p = new GarageProgress();
        Assert.True(p.ClaimMatchReceipt("round-1"));
        Assert.True(p.matchReceiptPending);
        Assert.False(p.ClaimMatchReceipt("round-1"));
        Assert.Single(p.matchReceipts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_round_without_a_receipt_is_always_rewardable(string? receipt)
    {
        var p = new GarageProgress();
        // Without a receipt there is nothing to recognise the round by, so the claim succeeds each
        // time and leaves neither an entry nor the pending mark.
        Assert.True(p.ClaimMatchReceipt(receipt));
        Assert.True(p.ClaimMatchReceipt(receipt));
        Assert.Empty(p.matchReceipts);
        Assert.False(p.matchReceiptPending);
    }

    [Fact]
    public void The_257th_receipt_drops_the_oldest()
    {
        var p = new GarageProgress();
        // The list holds 256 entries. Claiming r0 to r256 pushes r0 out, so r1 is first and r0 is
        // taken for a new receipt. A receipt is therefore refused only while it is among the
        // latest 256.
        for (int i = 0; i < 257; i++) Assert.True(p.ClaimMatchReceipt("r" + i.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(256, p.matchReceipts.Count);
        Assert.Equal("r1", p.matchReceipts[0]);
        Assert.True(p.ClaimMatchReceipt("r0")); // forgotten, so claimable again
        Assert.True(p.IsValid);
    }

    [Fact]
    public void An_overlong_receipt_is_kept_as_its_digest_and_still_claimed_once()
    {
        var p = new GarageProgress();
        // 128 characters is the longest receipt kept as it is. At 129 a digest of 64 lower-case
        // hex digits is stored instead, which stays within the length that IsValid allows.
        var exact = new string('x', 128);
        var longer = new string('x', 129);
        Assert.True(p.ClaimMatchReceipt(exact));
        Assert.True(p.ClaimMatchReceipt(longer));
        Assert.False(p.ClaimMatchReceipt(longer));
        Assert.Equal(exact, p.matchReceipts[0]);
        Assert.Matches("^[0-9a-f]{64}$", p.matchReceipts[1]);
        Assert.True(p.ClaimMatchReceipt(longer + "y")); // a different receipt, a different digest
        Assert.True(p.IsValid); // so the record can still be saved
    }

    [Fact]
    public void A_vehicle_reward_is_refused_beyond_the_count_limit()
    {
        var p = new GarageProgress();
        p.counts[3] = 999_999;
        // The first reward brings tier 3 to 999,999 + 1, exactly the limit, and creates the queue
        // with one entry per tier. The second would go past the limit and is refused without
        // changing the queue.
        Assert.True(p.QueueVehicleReward(3));
        Assert.Equal(95, p.pendingRewardVehicles!.Length);
        Assert.False(p.QueueVehicleReward(3));
        Assert.False(p.QueueVehicleReward(-1));
        Assert.False(p.QueueVehicleReward(95));
        Assert.Equal(1, p.pendingRewardVehicles[3]);
    }

    [Fact]
    public void Queued_rewards_are_applied_together()
    {
        var p = new GarageProgress();
        p.EnsureWorkshop();
        Assert.False(p.HasPendingRewards);
        Assert.True(p.ClaimMatchReceipt("round"));
        p.QueueReward(12.5);
        // NaN and negative amounts are ignored without an error. The 12,500,000 units from 12.5
        // coins stay, and the single unit queued next makes 12,500,001.
        p.QueueReward(double.NaN);
        p.QueueReward(-3);
        p.QueueRewardUnits(BigInteger.One);
        Assert.True(p.QueueVehicleReward(7));
        Assert.Equal("12500001", p.pendingRewardUnits);
        Assert.True(p.HasPendingRewards);

        p.ApplyPendingRewards();
        // The 40 welcome coins, 40,000,000 units, plus 12,500,001 queued units. Applying also
        // empties both queues, clears the receipt mark and puts the new vehicle into the next
        // empty slot, so a second call has nothing left to pay out.
        Assert.Equal(52_500_001, (long)p.ExactCoins);
        Assert.Equal("0", p.pendingRewardUnits);
        Assert.Null(p.pendingRewardVehicles);
        Assert.Equal(1, p.counts[7]);
        Assert.Equal(Board(0, 7), p.workshopSlots);
        Assert.False(p.matchReceiptPending);
        Assert.False(p.HasPendingRewards);
        Assert.True(p.IsValid);
    }

    [Fact]
    public void Pending_amounts_cap_at_the_limit_and_a_bad_text_counts_as_zero()
    {
        var p = new GarageProgress();
        p.pendingRewardUnits = "garbage";
        Assert.False(p.HasPendingRewards);
        // The unreadable text counts as zero, so 0 + 5 gives 5. Adding the whole limit to that is
        // capped at the limit, and so is paying the capped amount into a wallet that is already
        // full.
        p.QueueRewardUnits(5);
        Assert.Equal("5", p.pendingRewardUnits);
        p.QueueRewardUnits(OstrandCoins.Limit);
        Assert.Equal(OstrandCoins.Text(OstrandCoins.Limit), p.pendingRewardUnits);
        p.SetExactCoins(OstrandCoins.Limit);
        p.ApplyPendingRewards();
        Assert.Equal(OstrandCoins.Limit, p.ExactCoins);
    }

    [Theory]
    [InlineData(-5.0)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void Coins_set_to_a_bad_value_drop_the_exact_balance(double value)
    {
        var p = new GarageProgress();
        p.EnsureWorkshop();
        p.microcoinRemainder = 0.5;
        // The bad number is kept in the older field while the exact text and the remainder are
        // dropped. The record thus turns invalid and can't be saved, instead of quietly keeping
        // the former balance. Setting a proper amount makes it valid again.
        p.coins = value;
        Assert.Equal(value, p.legacyCoins);
        Assert.True(string.IsNullOrEmpty(p.coinUnits));
        Assert.Equal(0.0, p.microcoinRemainder);
        Assert.False(p.IsValid);
        p.coins = 3;
        Assert.Equal(Coins(3), p.ExactCoins);
        Assert.True(p.IsValid);
    }

    [Fact]
    public void Coins_above_the_limit_are_capped()
    {
        var p = new GarageProgress { coins = 5e45 };
        Assert.Equal(OstrandCoins.Limit, p.ExactCoins);
        Assert.Equal(1e40, p.coins);
    }

    [Fact]
    public void The_wallet_text_is_parsed_again_only_when_it_changes()
    {
        var p = new GarageProgress();
        // The text is assigned directly, past SetExactCoins, so the next read has to notice the
        // change. After a text that can't be parsed both balance properties throw, and a good text
        // afterwards works again.
        p.coinUnits = "7";
        Assert.Equal(7, (long)p.ExactCoins);
        p.coinUnits = "12a";
        var error = Assert.Throws<InvalidOperationException>(() => p.ExactCoins);
        Assert.Equal("Invalid exact coin balance", error.Message);
        Assert.Throws<InvalidOperationException>(() => p.coins);
        p.coinUnits = "9";
        Assert.Equal(9, (long)p.ExactCoins);
    }

    [Fact]
    public void An_old_balance_becomes_exact_once()
    {
        // 0.1 coin becomes exactly 100,000 units although a double can't hold 0.1 exactly. Calling
        // EnsureCoinWallet afterwards must not convert or add the old balance a second time; it
        // also turns the null pending amount into 0.
        var p = new GarageProgress { legacyCoins = 0.1, pendingRewardUnits = null };
        Assert.Equal(100_000, (long)p.ExactCoins);
        p.EnsureCoinWallet();
        Assert.Equal("100000", p.coinUnits);
        Assert.Equal("0", p.pendingRewardUnits);
    }

    /// <summary>
    /// Each action starts from a set-up record with one bicycle, in slot 0, and 40 coins. The rows
    /// for the old balance clear coinUnits first, so that the older field is the one judged. For
    /// the count limit, 1 owned plus 1,000,000 queued is one too many; for the slots, a second
    /// bicycle on the board exceeds the one owned.
    /// </summary>
    public static TheoryData<string, Action<GarageProgress>> Breaks => new()
    {
        { "revision is the largest 64-bit value", p => p.saveRevision = long.MaxValue },
        { "revision is negative", p => p.saveRevision = -1 },
        { "257 receipts", p => p.matchReceipts = Enumerable.Range(0, 257).Select(i => "r" + i).ToList() },
        { "an empty receipt", p => p.matchReceipts = [""] },
        { "a receipt of 129 characters", p => p.matchReceipts = [new string('r', 129)] },
        { "negative fusion energy", p => p.fusionEnergy = -1 },
        { "fusion remainder 10", p => p.fusionRemainder = 10 },
        { "negative fusion remainder", p => p.fusionRemainder = -1 },
        { "negative reward points", p => p.rewardPoints = -1 },
        { "unlocked tier 95", p => p.highestUnlockedTier = 95 },
        { "unlocked tier -1", p => p.highestUnlockedTier = -1 },
        { "schema version 3", p => p.schemaVersion = 3 },
        { "94 counts", p => p.counts = new int[94] },
        { "equipped -1", p => p.equipped = -1 },
        { "equipped 95", p => p.equipped = 95 },
        { "a count above a million", p => p.counts[50] = 1_000_001 },
        { "a negative count", p => p.counts[50] = -1 },
        { "the equipped tier not owned", p => p.equipped = 3 },
        { "country kr", p => p.countryCode = "kr" },
        { "country of three letters", p => p.countryCode = "KOR" },
        { "empty country", p => p.countryCode = "" },
        { "pending vehicles of 94 entries", p => p.pendingRewardVehicles = new int[94] },
        { "negative pending vehicles", p => { p.pendingRewardVehicles = new int[95]; p.pendingRewardVehicles[2] = -1; } },
        { "pending vehicles past the count limit", p => { p.pendingRewardVehicles = new int[95]; p.pendingRewardVehicles[0] = 1_000_000; } },
        { "malformed coin units", p => p.coinUnits = "12a" },
        { "coin units above the limit", p => p.coinUnits = "10000000000000000000000000000000000000000000001" },
        { "old balance not finite", p => { p.coinUnits = null; p.legacyCoins = double.NaN; } },
        { "old balance above the limit", p => { p.coinUnits = null; p.legacyCoins = 2e40; } },
        { "old balance negative", p => { p.coinUnits = null; p.legacyCoins = -1; } },
        { "malformed pending units", p => p.pendingRewardUnits = "-1" },
        { "remainder of one", p => p.microcoinRemainder = 1 },
        { "negative remainder", p => p.microcoinRemainder = -0.1 },
        { "remainder not finite", p => p.microcoinRemainder = double.NaN },
        { "workshop version 2", p => p.workshopVersion = 2 },
        { "11 slots", p => p.workshopSlots = new int[11] },
        { "a slot of tier 95", p => p.workshopSlots![3] = 95 },
        { "a slot of -2", p => p.workshopSlots![3] = -2 },
        { "more slots than vehicles", p => p.workshopSlots![1] = 0 },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_rule_alone_makes_the_record_invalid(string rule, Action<GarageProgress> breakIt)
    {
        var p = new GarageProgress();
        p.EnsureWorkshop();
        // Checked before the change so that a later failure can be put down to the one broken
        // rule. The rule's name is the assertion's message, since the action itself prints nothing
        // useful.
        Assert.True(p.IsValid);
        breakIt(p);
        Assert.False(p.IsValid, rule);
    }

    [Fact]
    public void Absent_texts_and_arrays_are_valid()
    {
        // Null texts and lists and an empty reward array count as nothing there. The missing board
        // is accepted only because the workshop version is still 0; once it is 1 the same record
        // becomes invalid.
        var p = new GarageProgress { pendingRewardUnits = null, pendingRewardVehicles = [], matchReceipts = null! };
        Assert.True(p.IsValid);
        p.saveRevision = GarageProgress.MaxSaveRevision;
        Assert.True(p.IsValid);
        p.workshopVersion = 1; // a set-up board must exist
        Assert.False(p.IsValid);
    }
}
