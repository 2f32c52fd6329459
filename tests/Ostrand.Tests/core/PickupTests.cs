/*
 * Tests the pickup rules in two layers: pure helpers that encode boost gains, word notices and
 * limit or spread treasure, then whole rounds in which items are placed, collected, dropped and
 * respawned. The quick-round tests share one game, its OstrandPickups and its player; the room
 * tests build a server round instead. To move through time they write game.Elapsed and call
 * pickups.Tick(), which revives due items and retires expired treasure. Collecting goes through
 * ConsumeLocal, ConsumeServer, ConsumeTreasure or a pair of territory-capture calls.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.core;

using static RoundFixture;

public sealed class BoostPickupCodeTests
{
    /// <summary>
    /// A gain of 10 becomes 10 * 1000 + 1 = 10001. Code 1 means that nothing was gained, so a
    /// positive gain, even 0.0001, is lifted to at least 2; zero, negative and NaN gains give 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 10001)]
    [InlineData(15f, 15001)]
    [InlineData(0.001f, 2)]
    [InlineData(0.0001f, 2)]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    [InlineData(float.NaN, 1)]
    public void The_gain_travels_in_thousandths_plus_one(float gain, int code) =>
        Assert.Equal(code, OstrandPickups.EncodeBoostGain(gain));

    /// <summary>
    /// Seconds are (code - 1) / 1000 energy divided by 15 and cut to two decimals: 10001 is 10
    /// energy, 0.666 s, shown as 0.66. Code 151 is exactly 0.01 s, while 150 falls below it and
    /// gets the "less than" text. Codes of 0 and below carry no gain and fall back to a plain
    /// notice.
    /// </summary>
    [Theory]
    [InlineData(10001, true, "번개 부스터 · 부스터 충전 0.66초 단축")]
    [InlineData(15001, false, "충전 도너츠 · 부스터 충전 1초 단축")]
    [InlineData(22501, false, "충전 도너츠 · 부스터 충전 1.5초 단축")]
    [InlineData(151, true, "번개 부스터 · 부스터 충전 0.01초 단축")]
    [InlineData(150, true, "번개 부스터 · 부스터 충전 0.01초 미만 단축")]
    [InlineData(2, true, "번개 부스터 · 부스터 충전 0.01초 미만 단축")]
    [InlineData(1, true, "번개 부스터 · 부스터가 이미 가득 찼습니다")]
    [InlineData(0, false, "충전 도너츠 · 획득")]
    [InlineData(-5, true, "번개 부스터 · 획득")]
    public void Notices_by_code(int code, bool lightning, string text) =>
        Assert.Equal(text, OstrandPickups.BoostPickupNotice(code, lightning));

    /// <summary>
    /// One treasure per started 4 square units, so 41 gives 11, cut by three limits: 36 per drop,
    /// 64 active at once and 144 spawned in all. With 60 active 4 places are left, with 140 spawned
    /// again 4; past a limit the count is 0, not negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(1f, 0, 0, 1)]
    [InlineData(40f, 0, 0, 10)]
    [InlineData(41f, 0, 0, 11)]
    [InlineData(200f, 0, 0, 36)]
    [InlineData(200f, 60, 0, 4)]
    [InlineData(200f, 0, 140, 4)]
    [InlineData(200f, 64, 0, 0)]
    [InlineData(200f, 10, 150, 0)]
    public void Treasure_count_per_drop(float area, int active, int spawned, int count) =>
        Assert.Equal(count, OstrandPickups.TreasureCountForArea(area, active, spawned));

    [Fact]
    public void The_spread_starts_nearest_the_origin_and_keeps_its_spacing()
    {
        // The sites form a 10 by 10 grid at 0.5 spacing, too dense for 0.94: direct and diagonal
        // neighbours (0.5 and 0.71 apart) exclude each other, so the 50 asked for cannot be
        // reached.
        var sites = new List<Vector2>();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++) sites.Add(new Vector2(x * 0.5f, y * 0.5f));
        var chosen = new List<Vector2>();
        OstrandPickups.SelectTreasureSpread(sites, new Vector2(2.2f, 2.2f), 50, new float[512], chosen);

        Assert.Equal(new Vector2(2f, 2f), chosen[0]);
        Assert.InRange(chosen.Count, 2, 49); // stops when no site keeps 0.94 units from all chosen
        for (int i = 0; i < chosen.Count; i++)
            for (int j = 0; j < i; j++) Assert.True(Vector2.DistanceSquared(chosen[i], chosen[j]) >= 0.8836f);

        // The list still holds the first selection, so a request for 0 sites has to clear it.
        OstrandPickups.SelectTreasureSpread(sites, Vector2.Zero, 0, new float[512], chosen);
        Assert.Empty(chosen);
    }
}

public sealed class PickupRoundTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandPickups pickups;
    readonly OstrandRider player;

    /// <summary>
    /// xUnit builds a new instance for each test, so changes to items or the round time do not
    /// carry over to the next one.
    /// </summary>
    public PickupRoundTests()
    {
        game = QuickRound();
        pickups = game.Pickups!;
        player = game.Player!;
    }

    [Fact]
    public void A_quick_round_has_12_coin_candies_and_24_lightning_boosters_spaced_around_the_player()
    {
        var items = pickups.Items;
        Assert.Equal(36, items.Count);
        for (int i = 0; i < 36; i++)
        {
            var item = items[i];
            // Every third item, from index 0, is a candy. The variant changes after each group of
            // three and wraps at six: items 0 to 2 have variant 0, 15 to 17 variant 5, 18 to 20
            // variant 0 again.
            bool candy = i % 3 == 0;
            Assert.Equal(candy ? OstrandItemKind.CashCandy : OstrandItemKind.BoostDonut, item.Kind);
            Assert.Equal(candy, item.IsVariedCashCoin);
            Assert.Equal(!candy, item.IsLightningBoost);
            Assert.Equal(i / 3 % 6, item.TreasureVariant);
            Assert.Equal(0, item.SpawnEpoch);
            if (!item.Active) continue;
            Assert.True(Vector2.Distance(item.Position, player.Position) > 3f);
            Assert.InRange(item.Position.X, 3f, 137f);
            Assert.InRange(item.Position.Y, 3f, 97f);
            for (int j = 0; j < i; j++)
                if (items[j].Active) Assert.True(Vector2.Distance(item.Position, items[j].Position) >= 2.5f);
        }
        // The first 15 are tried near the player first.
        int near = items.Take(15).Count(i => i.Active && Vector2.Distance(i.Position, player.Position) <= 15.0001f);
        // Near placement can fail for an item, which then goes elsewhere or stays inactive; three
        // such misses are tolerated.
        Assert.True(near >= 12, near + " of the first 15 near the player");
        Assert.True(items.Skip(15).Count(i => Vector2.Distance(i.Position, player.Position) > 15f) >= 10);
        Assert.NotNull(pickups.SceneObject.Children.FirstOrDefault(c => c.Name == OstrandPickups.ContainerName));
    }

    /// <summary>Draws the lowest value of every range, so that every placement try lands on the same spot.</summary>
    sealed class LowestRandom : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float min, float max) => min;
        public float Value => 0f;
    }

    [Fact]
    public void An_item_that_finds_no_free_spot_stays_inactive_and_tries_again_a_second_later()
    {
        // Near tries land 4 units east of the player, the others on (4, 4); one active item sits on each.
        Randomness.Shared = new LowestRandom();
        foreach (var other in pickups.Items)
        {
            other.Active = false;
            // An endless RespawnAt keeps Tick from reviving the others, so the two blockers set
            // below are the sole active items.
            other.RespawnAt = float.MaxValue;
        }
        var item = pickups.Items[1];
        var nearBlocker = pickups.Items[2];
        var farBlocker = pickups.Items[4];
        nearBlocker.Active = farBlocker.Active = true;
        nearBlocker.Position = player.Position + new Vector2(4f, 0f);
        farBlocker.Position = new Vector2(4f, 4f);
        game.Elapsed = 20f;
        // Due exactly now: the failed attempt at 20 s moves the next one to 20 + 1 = 21 s.
        item.RespawnAt = 20f;

        pickups.Tick();
        Assert.False(item.Active);
        Assert.Equal(21f, item.RespawnAt);

        nearBlocker.Position = new Vector2(130f, 90f); // both spots are free again
        farBlocker.Position = new Vector2(130f, 80f);
        game.Elapsed = 20.99f;
        pickups.Tick();
        Assert.False(item.Active);
        game.Elapsed = 21f;
        pickups.Tick();
        Assert.True(item.Active);
        Assert.Equal(player.Position + new Vector2(4f, 0f), item.Position);
    }

    /// <summary>A room game with its pickups, as the room server sets one up.</summary>
    static OstrandGame RoomWithPickups()
    {
        var room = ServerRound();
        room.Pickups = room.SceneObject.AddComponent<OstrandPickups>();
        room.Pickups.Initialize(room);
        room.Pickups.ResetItems();
        return room;
    }

    [Fact]
    public void A_room_round_has_36_plain_boosters()
    {
        var room = RoomWithPickups();
        Assert.All(room.Pickups!.Items, i =>
        {
            Assert.Equal(OstrandItemKind.BoostDonut, i.Kind);
            Assert.False(i.IsLightningBoost || i.IsVariedCashCoin);
        });
        Assert.Equal(36, room.Pickups.Items.Count);
    }

    [Fact]
    public void A_collected_candy_pays_10_coins_and_returns_10_seconds_later()
    {
        var candy = pickups.Items[0];
        var before = game.Progress!.ExactCoins;
        game.Elapsed = 5f;
        pickups.ConsumeLocal(candy);
        Assert.False(candy.Active);
        Assert.Equal(15f, candy.RespawnAt);
        // Reads the balance through GarageProgress.Load() and not from the game's own reference,
        // so the payment must have reached what Load returns. Amounts are held in units of 1 /
        // OstrandCoins.Scale coin.
        Assert.Equal(before + 10 * OstrandCoins.Scale, GarageProgress.Load().ExactCoins);
        pickups.ConsumeLocal(candy); // inactive: nothing more
        Assert.Equal(before + 10 * OstrandCoins.Scale, game.Progress.ExactCoins);

        game.Elapsed = 14.99f;
        pickups.Tick();
        Assert.False(candy.Active);
        game.Elapsed = 15f;
        pickups.Tick();
        Assert.True(candy.Active);
    }

    [Fact]
    public void A_booster_at_90_energy_gives_10_and_notices_0_66_seconds()
    {
        var booster = pickups.Items[1];
        // A booster is worth 15 energy, but the total is capped at 100: 90 leaves room for 10, and
        // 10 / 15 cut to two decimals gives 0.66.
        game.Energy = 90f;
        pickups.ConsumeLocal(booster);
        Assert.Equal(100f, game.Energy);
        Assert.Equal("번개 부스터 · 부스터 충전 0.66초 단축", game.Message);

        var second = pickups.Items[2];
        Frames(1); // a new frame: its own notice
        pickups.ConsumeLocal(second);
        Assert.Equal("번개 부스터 · 부스터가 이미 가득 찼습니다", game.Message);
    }

    [Fact]
    public void The_room_server_refills_a_seat()
    {
        var room = RoomWithPickups();
        var seat = room.Riders[2];
        seat.NetEnergy = 10f;
        seat.NetRecharging = true;
        // In a room index 0 is a plain booster, not a candy; it adds 15 energy, from 10 to 25, and
        // ends the recharge.
        var booster = room.Pickups!.Items[0];
        room.Pickups.ConsumeServer(seat, booster);
        Assert.Equal(25f, seat.NetEnergy);
        Assert.False(seat.NetRecharging);
        Assert.False(booster.Active);
        Assert.Equal(room.Elapsed + 10f, booster.RespawnAt);
    }

    /// <summary>Rider 3, cut by the player, with land of its own.</summary>
    OstrandRider Victim() => game.Riders[2];

    [Fact]
    public void A_drop_spreads_one_treasure_per_4_square_units_over_the_victims_land_in_rotating_variants()
    {
        var victim = Victim();
        // The board counts cells, 64 to a square unit.
        float area = game.Board!.Count(victim.Id) / 64f;
        int expected = OstrandPickups.TreasureCountForArea(area, 0, 0);
        Assert.Equal(Math.Min(36, (int)MathF.Ceiling(area / 4f)), expected);

        int first = pickups.DropTreasure(game.Board, victim, player);
        // Fewer may land than the area allows, since the 0.94 spacing can run out of sites.
        Assert.InRange(first, 1, expected);
        // The first 36 entries are the round's own items; treasure is appended behind them.
        var treasures = pickups.Items.Skip(36).ToList();
        Assert.Equal(first, treasures.Count);
        for (int k = 0; k < first; k++)
        {
            var t = treasures[k];
            Assert.Equal(k % 6, t.TreasureVariant);
            Assert.Equal(t.TreasureVariant is 2 or 3 ? OstrandItemKind.TreasureGem : OstrandItemKind.TreasureCoin, t.Kind);
            Assert.Equal(10, t.TreasureAmount);
            Assert.Equal(1, t.SpawnEpoch);
            Assert.Equal(victim.Id, game.Board.Owner[game.Board.Cell(t.Position)]);
            Assert.Equal(game.Elapsed + 25f, t.RespawnAt);
            for (int j = 0; j < k; j++) Assert.True(Vector2.Distance(t.Position, treasures[j].Position) >= 0.94f - 1e-5f);
        }
        Assert.Equal(first, pickups.TreasureSpawned);

        // The next drop starts at variant 1.
        var other = game.Riders[3];
        int second = pickups.DropTreasure(game.Board, other, player);
        Assert.True(second > 0);
        var next = pickups.Items.Where(i => i.IsTreasure && i.Active && game.Board.Owner[game.Board.Cell(i.Position)] == other.Id).ToList();
        Assert.Equal(second, next.Count);
        Assert.Equal(1, pickups.Items.First(i => i.IsTreasure && i.Active && game.Board.Owner[game.Board.Cell(i.Position)] == other.Id).TreasureVariant);
    }

    [Fact]
    public void Treasure_expires_25_seconds_after_its_drop_and_its_slot_is_reused()
    {
        game.Elapsed = 10f;
        var slot = pickups.SpawnTreasure(new Vector2(80f, 80f), 2);
        Assert.Equal(OstrandItemKind.TreasureGem, slot.Kind);
        // Dropped at 10 s, it lasts until 10 + 25 = 35 s, and that last moment is already too
        // late.
        Assert.True(OstrandPickups.TreasureClaimable(slot, 34.99f));
        Assert.False(OstrandPickups.TreasureClaimable(slot, 35f));
        Assert.True(pickups.HasActiveTerritoryTreasure);
        game.Elapsed = 35f;
        // False before Tick has switched the slot off, so the property looks at the time and not
        // just at Active.
        Assert.False(pickups.HasActiveTerritoryTreasure);
        pickups.Tick();
        Assert.False(slot.Active);
        Assert.Equal(0, slot.TreasureAmount);

        var again = pickups.SpawnTreasure(new Vector2(60f, 60f), 2);
        // The freed slot comes back as the same object; its raised SpawnEpoch tells the new
        // treasure from the old.
        Assert.Same(slot, again);
        Assert.Equal(2, again.SpawnEpoch);
        Assert.NotSame(slot, pickups.SpawnTreasure(new Vector2(61f, 60f), 2));
    }

    [Fact]
    public void A_treasure_pays_the_player_and_makes_a_fetching_rider_decide_again()
    {
        var before = game.Progress!.ExactCoins;
        var first = pickups.SpawnTreasure(new Vector2(80f, 80f), 0);
        Assert.True(pickups.ConsumeTreasure(player, first, true));
        Assert.False(pickups.ConsumeTreasure(player, first, true));
        Assert.Equal(before + 10 * OstrandCoins.Scale, game.Progress.ExactCoins);
        Assert.Equal("보물 획득! +10 코인", game.Message);

        var rider = game.Riders[4];
        rider.AiMode = OstrandAI.TreasureMode;
        rider.AiClock = 0.3f;
        var second = pickups.SpawnTreasure(new Vector2(90f, 80f), 1);
        Assert.True(pickups.ConsumeTreasure(rider, second, true));
        // The rider was on its way to treasure; clearing AiClock from 0.3 drops the rest of the
        // wait. The player's coins stay as they were.
        Assert.Equal(0f, rider.AiClock);
        Assert.Equal(before + 10 * OstrandCoins.Scale, game.Progress.ExactCoins);

        rider.Alive = false;
        Assert.False(pickups.ConsumeTreasure(rider, pickups.SpawnTreasure(new Vector2(95f, 80f), 2), true));
    }

    [Fact]
    public void A_computer_riders_capture_leaves_a_candy_that_the_players_capture_collects()
    {
        var board = game.Board!;
        var candy = pickups.Items.First(i => i.Kind == OstrandItemKind.CashCandy && i.Active);
        int cell = board.Cell(candy.Position);
        var rival = game.Riders[1];

        // A capture is bracketed: Begin runs while Owner still shows the old land, the cells
        // change hands, and Award then settles the items on them.
        pickups.BeginTerritoryCapture(board, rival.Id, false);
        board.Owner[cell] = rival.Id;
        pickups.AwardTerritoryCapture(board, rival, 1);
        Assert.True(candy.Active);

        var before = game.Progress!.ExactCoins;
        var treasure = pickups.SpawnTreasure(board.Center(cell + 3), 0);
        var second = pickups.SpawnTreasure(board.Center(cell + 5), 1);
        board.Owner[cell + 3] = board.Owner[cell + 5] = rival.Id;
        pickups.BeginTerritoryCapture(board, 1, true);
        board.Owner[cell] = board.Owner[cell + 3] = board.Owner[cell + 5] = 1;
        pickups.AwardTerritoryCapture(board, player, 3);

        Assert.False(candy.Active);
        Assert.False(treasure.Active || second.Active);
        // One candy and two treasures at 10 coins each make 30; the message below covers the
        // treasure alone.
        Assert.Equal(before + 30 * OstrandCoins.Scale, game.Progress.ExactCoins);
        Assert.Equal("보물 획득! +20 코인", game.Message); // the enclosed treasure is paid once, as one sum
    }

    [Fact]
    public void Online_items_are_copied_only_from_a_list_of_the_same_length()
    {
        // Each entry carries its index n as (n, 2n), active when n is even, so item 5 must land on
        // (5, 10) and be inactive.
        var wire = pickups.Items.Select((i, n) => new OstrandNetItem { kind = (int)i.Kind, x = n, y = 2 * n, active = n % 2 == 0 }).ToArray();
        pickups.ApplyOnlineItems(wire);
        Assert.Equal(new Vector2(5f, 10f), pickups.Items[5].Position);
        Assert.False(pickups.Items[5].Active);
        pickups.ApplyOnlineItems(wire.Take(10).ToArray());
        // A null list has to be ignored without an exception.
        pickups.ApplyOnlineItems(null);
        Assert.Equal(new Vector2(7f, 14f), pickups.Items[7].Position);
    }
}
