/*
 * Tests the round simulation from its time steps up to whole rounds. The first classes cover how
 * frame time becomes fixed steps and how contacts within a step are ordered. The scenario classes
 * place riders and trails by hand through RoundFixture, step the game until something happens and
 * check kills, land and trails. Room rounds steer riders by remote input, while quick rounds use
 * the HUD for the player and routes for the computer riders. The last class covers the layout,
 * names, routes and spawn points a reset produces.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.core;

using static RoundFixture;

public sealed class TimeDebtTests : SceneTest
{
    readonly OstrandGame game;

    public TimeDebtTests() => game = QuickRound();

    /// <summary>
    /// Two steps of 1/120 second use 0.01667 of the 0.02 seconds, and the remaining 0.00333 runs as
    /// a shorter step, so nothing stays pending.
    /// </summary>
    [Fact]
    public void A_frame_of_0_02_s_runs_two_full_steps_and_the_rest()
    {
        float before = game.Elapsed;
        game.AdvanceSimulation(0.02f, OstrandGame.ClientMaximumSteps);
        Assert.Equal(0.02f, game.Elapsed - before, 5);
        Assert.True(game.PendingSimulationTime <= 0.000001f);

        // A frame of zero or negative length must neither advance the round nor build up debt.
        game.AdvanceSimulation(0f, 240);
        game.AdvanceSimulation(-1f, 240);
        Assert.Equal(0.02f, game.Elapsed - before, 5);
    }

    [Fact]
    public void The_step_limit_keeps_the_rest_of_the_debt_for_later()
    {
        float before = game.Elapsed;
        // The limit allows 30 steps of 1/120 second, which is 0.25 seconds; the other 0.25 stays
        // pending instead of being lost.
        game.AdvanceSimulation(0.5f, OstrandGame.ServerMaximumSteps);
        Assert.Equal(0.25f, game.Elapsed - before, 4);
        Assert.Equal(0.25f, game.PendingSimulationTime, 4);
    }

    [Fact]
    public void Leaving_playing_drops_the_debt_and_a_step_outside_it_does_nothing()
    {
        // Leaves 0.25 seconds of debt behind, so the later check for zero pending time shows that
        // it was dropped and not just absent.
        game.AdvanceSimulation(0.5f, 30);
        game.State = OstrandState.Ended;
        float elapsed = game.Elapsed;
        game.AdvanceSimulation(0.1f, 30);
        Assert.Equal(0f, game.PendingSimulationTime);
        game.Step(0.1f);
        Assert.Equal(elapsed, game.Elapsed);
    }

    [Fact]
    public void Escape_runs_the_back_action_and_the_round_does_not_advance_that_frame()
    {
        // One frame runs before the time is read, so the comparison covers the Escape frame alone.
        Frames(1);
        float elapsed = game.Elapsed;
        Input.Press(Key.Escape);
        Frames(1);
        Assert.Equal(elapsed, game.Elapsed);
        Input.Release(Key.Escape);
        Frames(1);
        Assert.True(game.Elapsed > elapsed);
    }
}

/// <summary>
/// Contacts compare by whole microsecond first, then by kind, then by queue order, so tiny float
/// differences cannot change the outcome of a tie.
/// </summary>
public sealed class EventOrderTests
{
    static OstrandContactSolver.ContactEvent E(float time, OstrandContactSolver.ContactKind kind, int order) => new() { Time = time, Kind = kind, Order = order };

    [Fact]
    public void Times_that_round_to_one_microsecond_are_ordered_by_kind_then_queue_order()
    {
        // Both times become tick 4000, so the kind decides: the cell comes before the cut although
        // its queue order is higher. The last check shows the opposite priority, where an earlier
        // tick wins against both kind and order.
        var cut = E(0.0040000004f, OstrandContactSolver.ContactKind.Cut, 1);
        var cell = E(0.0040000001f, OstrandContactSolver.ContactKind.Cell, 2);
        Assert.Equal(cut.Tick, cell.Tick);
        Assert.True(OstrandContactSolver.ContactCompare(cell, cut) < 0);
        Assert.True(OstrandContactSolver.ContactCompare(E(0.004f, OstrandContactSolver.ContactKind.Cut, 1), E(0.004f, OstrandContactSolver.ContactKind.Cut, 2)) < 0);
        Assert.True(OstrandContactSolver.ContactCompare(E(0.003f, OstrandContactSolver.ContactKind.Cut, 9), E(0.004f, OstrandContactSolver.ContactKind.Cell, 1)) < 0);
    }

    /// <summary>
    /// 2.5 microseconds becomes 2 and 3.5 becomes 4, so a half goes to the even neighbour and not
    /// always upward.
    /// </summary>
    [Theory]
    [InlineData(0.0000025, 2)]
    [InlineData(0.0000035, 4)]
    public void Ticks_round_halves_to_even(double time, long tick)
    {
        Assert.Equal(tick, new OstrandContactSolver.ContactEvent { Time = (float)time }.Tick);
    }
}

/// <summary>
/// Plays contacts in a room round, where riders go where RemoteSteering points and the spawn
/// shields are already cleared, so each scenario depends only on the positions it sets.
/// </summary>
public sealed class ContactScenarioTests : SceneTest
{
    readonly OstrandGame game;

    public ContactScenarioTests() => game = ServerRound();
    /// <summary>
    /// Rider ids start at 1 and the list at 0.
    /// </summary>
    OstrandRider R(int id) => game.Riders[id - 1];

    [Fact]
    public void A_loop_out_and_home_captures_what_it_encloses()
    {
        var player = R(1);
        int before = game.Board!.Count(1);
        // Both this start and the last waypoint lie within the home disc, so the ride leaves the
        // land and closes its loop on return.
        Place(player, new Vector2(38f, 54f), MathF.PI / 2);
        Assert.True(SteerThrough(game, player, new[] { new Vector2(38f, 62f), new Vector2(43f, 62f), new Vector2(43f, 54f) }, 10f));
        Assert.True(player.Alive);
        Assert.Empty(player.Trail);
        Assert.Empty(player.TrailPoints);
        // The loop encloses about 4 by 5 units outside the home land at 64 cells per square unit.
        // Half of that, 640 cells, is required, which leaves room for the rounded corners of the
        // real path.
        Assert.True(game.Board.Count(1) > before + 4 * 5 * 64 / 2, $"gained only {game.Board.Count(1) - before}");
        AssertBoardIntact(game);
    }

    [Fact]
    public void Crossing_a_trail_cuts_it_credits_the_cutter_and_clears_the_land()
    {
        var cutter = R(1);
        var victim = R(2);
        Place(victim, new Vector2(50f, 45.5f), MathF.PI / 2);
        // The trail ends at the victim's position and stands four units ahead of the cutter,
        // across its path at y = 38.
        GiveTrail(game, victim, new Vector2(50f, 30f), new Vector2(50f, 45.5f));
        Place(cutter, new Vector2(46f, 38f), 0f);

        Assert.True(StepUntil(game, () => !victim.Alive, 2f));
        Assert.True(cutter.Alive);
        Assert.Equal(1, cutter.Kills);
        Assert.Equal(1, cutter.TrailCutRewards.Count);
        Assert.Equal(0, game.Board!.Count(2));
        Assert.Empty(victim.TrailPoints);
        // StepUntil stops right after the step with the cut, before any of the return delay has
        // run down.
        Assert.Equal(OstrandGame.QuickRiderReturnDelay, victim.Respawn);
        AssertBoardIntact(game);
    }

    [Fact]
    public void Two_riders_cutting_each_other_in_one_tick_both_fall_and_both_score()
    {
        // Head on and mirror-symmetric, so both fronts reach the other's trail in the same microsecond.
        var a = R(1);
        var b = R(2);
        // Equal tiers keep the two riders matched; a difference in speed would break the tie this
        // test needs.
        b.VehicleTier = a.VehicleTier;
        Place(a, new Vector2(45f, 40f), 0f);
        // Each trail reaches half a unit ahead of its own rider, so the approaching front meets
        // the trail before the riders themselves meet in the middle at x = 50.
        GiveTrail(game, a, new Vector2(41f, 40f), new Vector2(45.5f, 40f));
        Place(b, new Vector2(55f, 40f), MathF.PI);
        GiveTrail(game, b, new Vector2(59f, 40f), new Vector2(54.5f, 40f));

        Assert.True(StepUntil(game, () => !a.Alive || !b.Alive, 2f));
        Assert.False(a.Alive);
        Assert.False(b.Alive);
        Assert.Equal(1, a.Kills);
        Assert.Equal(1, b.Kills);
        AssertBoardIntact(game);
    }

    [Fact]
    public void Two_cutters_of_one_victim_in_one_tick_only_the_first_scores()
    {
        var first = R(1);
        var second = R(2);
        var victim = R(3);
        second.VehicleTier = first.VehicleTier;
        Place(victim, new Vector2(50f, 50.5f), MathF.PI / 2);
        GiveTrail(game, victim, new Vector2(50f, 30f), new Vector2(50f, 50.5f));
        // Both cutters start four units from the trail at x = 50 with the same tier, so their cuts
        // tie and rider 1 takes the only kill.
        Place(first, new Vector2(46f, 40f), 0f);
        Place(second, new Vector2(54f, 40f), MathF.PI);

        Assert.True(StepUntil(game, () => !victim.Alive, 2f));
        Assert.Equal(1, first.Kills);
        Assert.Equal(0, second.Kills);
    }

    [Fact]
    public void A_victim_home_before_the_cut_has_a_new_trail_and_is_not_cut()
    {
        var cutter = R(1);
        var victim = R(2);
        // The victim is one unit short of its land; its trail lies across the cutter's road further off.
        var home = victim.Home;
        Place(victim, new Vector2(home.X, home.Y - 6.5f), MathF.PI / 2);
        GiveTrail(game, victim, new Vector2(home.X, home.Y - 12f), new Vector2(home.X, home.Y - 6.5f));
        // The cutter has three units to go to the trail, while the victim needs only a short ride
        // to reach its land. Coming home empties the trail, so there is nothing left when the
        // cutter arrives.
        Place(cutter, new Vector2(home.X - 3f, home.Y - 11f), 0f);

        // A condition that never holds makes StepUntil run for the full time, long enough for the
        // cutter to pass the old trail.
        StepUntil(game, () => false, 1.2f);
        Assert.True(victim.Alive);
        Assert.Empty(victim.Trail);
        Assert.Equal(0, cutter.Kills);
    }

    [Fact]
    public void A_shielded_rider_is_not_cut()
    {
        var cutter = R(1);
        var victim = R(2);
        Place(victim, new Vector2(50f, 45.5f), MathF.PI / 2);
        GiveTrail(game, victim, new Vector2(50f, 30f), new Vector2(50f, 45.5f));
        // The shield outlasts the 1.5 seconds simulated below, so it covers the whole crossing.
        victim.ShieldUntil = game.Elapsed + 2f;
        Place(cutter, new Vector2(46f, 38f), 0f);

        StepUntil(game, () => false, 1.5f);
        Assert.True(victim.Alive);
        Assert.Equal(0, cutter.Kills);
    }

    [Fact]
    public void Riding_over_ones_own_trail_does_nothing_and_strokes_keep_their_spacing()
    {
        var rider = R(1);
        Place(rider, new Vector2(40.5f, 58.5f), MathF.PI / 2);
        // A tight turn back across its own fresh trail.
        SteerThrough(game, rider, new[] { new Vector2(40.5f, 62f), new Vector2(42f, 62f), new Vector2(41.2f, 60f), new Vector2(39f, 61f) }, 6f);
        Assert.True(rider.Alive);
        var points = rider.TrailPoints;
        // 0.0025 is the square of the minimum spacing of 0.05 units; the small allowance absorbs
        // float rounding.
        for (int i = 1; i < points.Count; i++)
            Assert.True(Vector2.DistanceSquared(points[i - 1], points[i]) >= 0.0025f - 1e-7f);
        // Recrossing its own trail must not list a cell twice.
        Assert.Equal(rider.Trail.Count, rider.Trail.Distinct().Count());
        AssertBoardIntact(game);
    }

    [Fact]
    public void A_rider_riding_into_the_wall_stays_on_the_field()
    {
        var rider = R(1);
        Place(rider, new Vector2(2f, 50f), MathF.PI);
        StepUntil(game, () => false, 3f);
        Assert.InRange(rider.Position.X, 0f, 140f);
        Assert.InRange(rider.Position.Y, 0f, 100f);
    }

    [Fact]
    public void A_rider_left_without_land_is_eliminated_by_the_landless_check()
    {
        var rider = R(5);
        // Removes the land without killing the rider, so the elimination can come only from the
        // check within the next step.
        game.Board!.Remove(rider.Id, rider.Trail);
        game.Step(Dt);
        Assert.False(rider.Alive);
        AssertBoardIntact(game);
    }

    [Fact]
    public void Capturing_a_rivals_last_land_eliminates_it_and_credits_the_captor()
    {
        var captor = R(1);
        var rival = R(2);
        var board = game.Board!;
        board.Remove(rival.Id, rival.Trail);
        // The rival's normal land is replaced by a disc of radius 1 around (40, 59), well inside
        // the captor's loop from x = 37 to 43.5 and up to y = 62. Capturing the loop therefore
        // takes its last cells.
        board.Seed(40, 59, rival.Id, 1);
        Place(rival, new Vector2(40.2f, 59.2f), 0f);
        rival.RemoteSteering = Vector2.Zero;
        rival.VehicleTier = 0;
        Place(captor, new Vector2(37f, 55f), MathF.PI / 2);

        // The rival circles inside its little disc while the captor rides around it.
        float spin = 0f;
        // The extra action runs before every step and turns the rival's steering by 0.1 radians,
        // which keeps it circling instead of riding off and leaving a trail.
        bool done = SteerThrough(game, captor, new[] { new Vector2(37f, 62f), new Vector2(43.5f, 62f), new Vector2(43.5f, 55f) }, 12f,
            () => { spin += 12f * Dt; rival.RemoteSteering = new Vector2(MathF.Cos(spin), MathF.Sin(spin)); });
        Assert.True(done);
        Assert.False(rival.Alive);
        Assert.Equal(1, captor.Kills);
        Assert.Equal(1, captor.TerritoryTakes);
        AssertBoardIntact(game);
    }
}

/// <summary>
/// Covers rules of the quick round alone: the player's notices, the round ending with the player,
/// and computer riders that return after a delay.
/// </summary>
public sealed class QuickRoundRulesTests : SceneTest
{
    readonly OstrandGame game;

    public QuickRoundRulesTests() => game = QuickRound();

    [Fact]
    public void The_player_cutting_a_rider_shows_the_notice_and_the_player_being_cut_ends_the_round()
    {
        var player = game.Player!;
        var victim = game.Riders[1];
        game.Elapsed = 10f;
        foreach (var r in game.Riders) r.ShieldUntil = 0f;
        victim.Route = new[] { new Vector2(50f, 60f) };      // keeps it heading north, away from the cutter
        Place(victim, new Vector2(50f, 45.5f), MathF.PI / 2);
        GiveTrail(game, victim, new Vector2(50f, 30f), new Vector2(50f, 45.5f));
        Place(player, new Vector2(46f, 38f), 0f);
        game.Hud!.Steering = new Vector2(1f, 0f);

        Assert.True(StepUntil(game, () => !victim.Alive, 2f));
        Assert.Equal(victim.Name + "의 진행선을 끊었습니다!", game.Message);
        // The notice lasts 2.5 seconds of unscaled time, not of round time.
        Assert.Equal(Time.UnscaledTime + 2.5f, game.MessageUntil, 4);

        // Now the player is cut by another rider.
        var cutter = game.Riders[2];
        var at = player.Position;
        // Lays eight units of trail straight below the player. The cutter starts four units to the
        // left at half that height and crosses the middle, while the player is steered upward,
        // away from it.
        GiveTrail(game, player, at + new Vector2(0f, -8f), at);
        cutter.Route = new[] { new Vector2(at.X + 20f, at.Y - 4f) };
        Place(cutter, new Vector2(at.X - 4f, at.Y - 4f), 0f);
        game.Hud.Steering = new Vector2(0f, 1f);
        Assert.True(StepUntil(game, () => game.State != OstrandState.Playing, 3f));
        Assert.False(player.Alive);
        Assert.Equal(OstrandState.Ended, game.State);
        Assert.Equal("진행선이 끊겼습니다.", game.Result);
    }

    [Fact]
    public void A_dead_computer_rider_returns_after_five_seconds_with_a_new_life_and_its_tier()
    {
        var rider = game.Riders[3];
        int tier = rider.VehicleTier;
        game.EliminateFor(rider, null, OstrandDeathCause.TerritoryLost, false);
        Assert.False(rider.Alive);
        // The half second beyond the five second delay leaves room for the step in which the rider
        // returns.
        StepUntil(game, () => rider.Alive, 5.5f);
        Assert.True(rider.Alive);
        Assert.Equal(2, rider.Life);
        Assert.Equal(tier, rider.VehicleTier);
        Assert.True(game.Board!.Count(rider.Id) > 0);
        Assert.True(rider.ShieldUntil > game.Elapsed);
    }

    [Fact]
    public void A_rider_that_finds_no_free_spawn_point_tries_again_3_seconds_later()
    {
        var board = game.Board!;
        // Puts the other computer riders out of play for good, so nothing but the seeded land
        // changes the board during the wait.
        for (int i = 2; i < game.Riders.Count; i++)
        {
            game.Riders[i].Alive = false;
            game.Riders[i].Respawn = float.MaxValue;
        }
        var rider = game.Riders[1];
        rider.Alive = false;
        // Half a step is left, so the first step already tries to respawn the rider.
        rider.Respawn = Dt / 2;
        // Land of rider 8, who stays away, covers all of the field but the player's own disc.
        var home = game.Player!.Home;
        for (int x = 0; x < 140; x += 4)
            for (int y = 0; y < 100; y += 4)
                if (Vector2.Distance(new Vector2(x, y), home) > 11f) board.Seed(x, y, 8, 4);
        Assert.False(game.TryFindRiderSpawn(out _));

        game.Step(Dt);
        Assert.False(rider.Alive);
        Assert.Equal(OstrandGame.RespawnRetrySeconds, rider.Respawn);
        float failedAt = game.Elapsed;
        // With the field free again, only the retry delay can hold the rider back. It must still
        // be away after 2.95 seconds and return within the next 0.1, about 3 seconds after the
        // failed attempt.
        board.Remove(8, new List<int>()); // the field is free again at once
        Assert.True(game.TryFindRiderSpawn(out _));

        Assert.False(StepUntil(game, () => rider.Alive, 2.95f));
        Assert.True(StepUntil(game, () => rider.Alive, 0.1f));
        Assert.InRange(game.Elapsed - failedAt, 2.99f, 3.01f);
        Assert.Equal(OstrandState.Playing, game.State);
    }

    [Fact]
    public void A_whole_round_of_eight_riders_captures_cuts_and_respawns_on_an_intact_board()
    {
        int captures = 0, cuts = 0, respawns = 0;
        int n = game.Riders.Count;
        // These hold the previous frame's figures for each rider, in list order, so the loop
        // detects events by comparing frames.
        var owned = new int[n];
        var cutCounts = new int[n];
        var lives = new int[n];
        for (int i = 0; i < n; i++) { owned[i] = game.Board!.Count(game.Riders[i].Id); lives[i] = 1; }
        float t = 0f;
        while (t < 120f && game.State == OstrandState.Playing)
        {
            // The player circles at home, safe on its own land.
            float a = t * 1.2f + MathF.PI / 2;
            game.Hud!.Steering = new Vector2(MathF.Cos(a), MathF.Sin(a));
            game.AdvanceSimulation(1f / 60f, 240);
            t += 1f / 60f;
            for (int i = 0; i < n; i++)
            {
                var rider = game.Riders[i];
                int now = game.Board!.Count(rider.Id);
                // Growth has to exceed 16 cells within one frame to count, which leaves out small
                // changes in land.
                if (rider.Alive && now > owned[i] + 16) captures++;
                // The baselines follow every frame, downward too, so a rider that lost its land or
                // its cut count is measured from its new value.
                owned[i] = now;
                if (rider.TrailCutRewards.Count > cutCounts[i]) cuts++;
                cutCounts[i] = rider.TrailCutRewards.Count;
                if (rider.Life > lives[i]) respawns++;
                lives[i] = rider.Life;
            }
        }
        Assert.True(captures > 0, "no captures");
        Assert.True(cuts > 0, "no trail cuts");
        Assert.True(respawns > 0, "no respawns");
        // After many captures, cuts and respawns, the running owner counts must still match a full
        // recount of the grid.
        AssertBoardIntact(game);
    }
}

public sealed class RoundResetTests : SceneTest
{
    readonly OstrandGame game;

    public RoundResetTests() => game = QuickRound();

    [Fact]
    public void A_reset_seats_eight_riders_on_seeded_land()
    {
        game.ResetRound();
        Assert.Equal(OstrandState.Ready, game.State);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (byte)i), game.Riders.Select(r => r.Id));
        Assert.Equal(new Vector2(40.5f, 51.5f), game.Player!.Position);
        Assert.Equal(new Vector2(18.5f, 78.5f), game.Riders[7].Position);
        // The computer riders have fixed tiers by seat, starting with rider 2.
        Assert.Equal(new[] { 16, 31, 46, 61, 76, 91, 11 }, game.Riders.Skip(1).Select(r => r.VehicleTier));
        var board = game.Board!;
        // A start disc of radius 6 units at 8 cells per unit covers 7209 cells. The grid has 1120
        // by 800 cells, so the best area starts at about 0.805 %, not at zero.
        Assert.Equal(7209, board.Count(1));
        foreach (var rider in game.Riders) Assert.Equal(7209, board.Count(rider.Id));
        Assert.Equal(7209 * 100f / (1120 * 800), game.BestPercent, 5);
        Assert.Equal(100f, game.Energy);
        Assert.True(game.Player.Human);
    }

    [Fact]
    public void Quick_rounds_draw_names_and_rooms_keep_the_seat_defaults()
    {
        string[] defaults = { "동해 라이더", "분홍 헬멧", "초록 바퀴", "보라 라이더", "노랑 번개", "붉은 질주", "청록 라이더" };
        var pool = OstrandGame.KoreanRiderNames.Concat(OstrandGame.JapaneseRiderNames).Concat(OstrandGame.ThaiRiderNames).Concat(OstrandGame.OtherRiderNames).ToArray();
        foreach (var rider in game.Riders.Skip(1))
        {
            Assert.DoesNotContain(rider.Name, defaults);
            // A drawn name is either a pool name as it stands or one with two more characters
            // after it.
            Assert.Contains(pool, n => rider.Name == n || (rider.Name.StartsWith(n, StringComparison.Ordinal) && rider.Name.Length == n.Length + 2));
        }
        // Names are compared in upper case, so two that differ only in case would count as
        // duplicates.
        Assert.Equal(game.Riders.Count, game.Riders.Select(r => r.Name.ToUpperInvariant()).Distinct().Count());

        // The room setting must be made before the reset, since the reset is what assigns names,
        // countries and the player's Human flag.
        game.OnlineSelected = true;
        game.ResetRound();
        Assert.Equal(defaults, game.Riders.Skip(1).Select(r => r.Name));
        Assert.Equal(new[] { "JP", "US", "BR", "DE", "GB", "FR", "CA" }, game.Riders.Skip(1).Select(r => r.CountryCode));
        Assert.False(game.Player!.Human);
    }

    [Fact]
    public void Names_in_use_ignore_case()
    {
        game.Riders[1].Name = "Sora07";
        Assert.True(game.RiderNameInUse("SORA07"));
        Assert.False(game.RiderNameInUse("Sora08"));
    }

    [Fact]
    public void Routes_stay_on_the_field_even_from_the_edge()
    {
        // Routes are random, so twenty seeds are tried. Each route has 48 points, ends at the
        // rider's home and keeps three units from every edge of the 140 by 100 field.
        for (int seed = 0; seed < 20; seed++)
        {
            Randomness.Seed(seed);
            game.ResetRound();
            foreach (var rider in game.Riders)
            {
                Assert.Equal(48, rider.Route!.Length);
                Assert.Equal(rider.Home.X, rider.Route[^1].X, 3);
                Assert.All(rider.Route, p => { Assert.InRange(p.X, 3f, 137f); Assert.InRange(p.Y, 3f, 97f); });
            }
        }
    }

    [Fact]
    public void Spawn_search_uses_the_row_scan_when_the_grid_is_taken_and_fails_when_nothing_is_free()
    {
        var board = game.Board!;
        Assert.True(game.TryFindRiderSpawn(out var free));
        Assert.True(board.CanSeed((int)free.X, (int)free.Y, 6));

        // Block every grid candidate with land, leaving one free stripe off the grid.
        for (int k = 0; k < 70; k++)
        {
            var c = OstrandGame.SpawnCandidate(k);
            // A disc of radius 1 on each of the 70 candidates is enough to rule it out, because a
            // spawn needs a free disc of radius 6. The gaps between the candidates must then
            // supply the point.
            board.Seed((int)c.X, (int)c.Y, 3, 1);
        }
        Assert.True(game.TryFindRiderSpawn(out var scanned));
        Assert.Equal(0.5f, scanned.X - MathF.Floor(scanned.X));

        // Discs of radius 3 at a spacing of 4 reach past the farthest point between four centres,
        // about 2.83 units away, so the whole field is covered.
        for (int x = 0; x < 140; x += 4)
            for (int y = 0; y < 100; y += 4)
                board.Seed(x, y, 4, 3);
        Assert.False(game.TryFindRiderSpawn(out var none));
        // A failed search hands back the zero vector, so callers must go by the return value and
        // not by the position.
        Assert.Equal(Vector2.Zero, none);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(69)]
    public void Spawn_candidates_form_a_ten_by_seven_grid(int index)
    {
        // The index runs along a row first: 9 is the last column of the first row at (118.5,
        // 10.5), and 69 the last point of the grid at (118.5, 82.5).
        var p = OstrandGame.SpawnCandidate(index);
        Assert.Equal(10.5f + 12 * (index % 10), p.X);
        Assert.Equal(10.5f + 12 * (index / 10), p.Y);
    }
}
