/*
 * Checks how computer riders choose a goal and steer. The constructor starts a quick round and
 * leaves rider 2 alone on open ground, so a test adds just the rival, trail or treasure it needs.
 * Most tests call OstrandAI.Decide directly and read AiMode, AiTarget and AiClock. Others go
 * through OstrandAI.Direction, which counts the clock down and follows the route, or through a
 * whole game step for the push from the edges. The difficulty setting is held statically, so it is
 * reset before and after each test.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.core;

using static RoundFixture;

public sealed class ComputerRiderTests : SceneTest
{
    /// <summary>
    /// The difficulty row passed to Decide; the setting value 2 selects the hard row.
    /// </summary>
    const int Normal = 1;

    readonly OstrandGame game;
    readonly OstrandRider rider;

    /// <summary>Rider 2 alone on the field, at a point of open ground far from every home.</summary>
    public ComputerRiderTests()
    {
        OstrandPlaySettings.Reset();
        game = QuickRound();
        // This also switches off the rider under test, which is revived just below. A living rival
        // could otherwise cause a hunt or a retreat that the test did not set up.
        foreach (var other in game.Riders) other.Alive = false;
        rider = game.Riders[1];
        rider.Alive = true;
        rider.Position = new Vector2(90f, 50f);
    }

    public override void Dispose()
    {
        OstrandPlaySettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Takes a list index, which is one less than the rider id: index 2 is rider 3. The points go
    /// into TrailPoints alone; the board records no trail for them.
    /// </summary>
    OstrandRider Rival(int index, Vector2 position, params Vector2[] trail)
    {
        var rival = game.Riders[index];
        rival.Alive = true;
        rival.Position = position;
        rival.TrailPoints.Clear();
        rival.TrailPoints.AddRange(trail);
        return rival;
    }

    /// <summary>
    /// Stacks the points on one spot, so their number can grow without the trail reaching any
    /// nearer to a rival. Trail gets one cell, which makes it count as open.
    /// </summary>
    void OpenTrail(int points, Vector2 at)
    {
        rider.Trail.Clear();
        rider.Trail.Add(game.Board!.Cell(at));
        rider.TrailPoints.Clear();
        for (int i = 0; i < points; i++) rider.TrailPoints.Add(at);
    }

    [Fact]
    public void Decision_intervals_shrink_over_the_ramp_and_grow_with_the_id()
    {
        // 0.483 is 0.42 x 1.15, the slowest pace before the ramp starts. With a grace period of 12
        // s the ramp is full at 72 s, and 42 s is halfway: 30 / 60 = 0.5.
        Assert.Equal(0.483f, OstrandAI.NextInterval(Normal, OstrandAI.Ramp(0f, 12f), 2), 5);
        Assert.Equal(0.42f, OstrandAI.NextInterval(Normal, OstrandAI.Ramp(72f, 12f), 2), 5);
        Assert.Equal(0.42f * 1.15f, OstrandAI.NextInterval(Normal, 1f, 8), 5);
        Assert.Equal(0.5f, OstrandAI.Ramp(42f, 12f));

        game.Elapsed = 0f;
        // With no trail, rival or treasure about, the decision falls through to the route, and the
        // clock is set from the same formula.
        OstrandAI.Decide(game, rider, Normal);
        Assert.Equal(0.483f, rider.AiClock, 5);
        Assert.Equal(OstrandAI.RouteMode, rider.AiMode);
    }

    [Theory]
    [InlineData(240, OstrandAI.RouteMode)]
    [InlineData(241, OstrandAI.RetreatMode)]
    public void A_trail_longer_than_240_points_sends_the_rider_home_on_normal(int points, int mode)
    {
        OpenTrail(points, rider.Position);
        // The limit is strict: 240 points may still ride on, 241 turn back.
        OstrandAI.Decide(game, rider, Normal);
        Assert.Equal(mode, rider.AiMode);
    }

    [Theory]
    [InlineData(4.9f, OstrandAI.RetreatMode)]
    [InlineData(5f, OstrandAI.RouteMode)]
    public void A_rival_within_the_danger_distance_of_the_trail_makes_it_retreat_even_in_the_grace_period(float distance, int mode)
    {
        // The sample lies 19.5 units from the rider, so the rival is near the trail but not near
        // the rider. That shows the danger is measured from the trail points. At exactly 5 units
        // there is no retreat.
        var sample = new Vector2(70.5f, 50f);
        OpenTrail(10, sample);
        Rival(2, sample + new Vector2(distance, 0f));
        game.Elapsed = 0f;
        OstrandAI.Decide(game, rider, Normal);
        Assert.Equal(mode, rider.AiMode);
        if (mode == OstrandAI.RetreatMode) Assert.Equal(OstrandAI.SafePoint(game, rider), rider.AiTarget);
    }

    [Theory]
    [InlineData(11.9f, 1f, false)]  // grace period: no hunting at all
    [InlineData(12f, 6.9f, true)]   // reach 7 at the start of the ramp
    [InlineData(12f, 7f, false)]
    [InlineData(72f, 8.9f, true)]   // reach 9 a minute later
    [InlineData(72f, 9.1f, false)]
    public void Hunting_reach_follows_the_grace_period_and_the_ramp(float elapsed, float distance, bool hunts)
    {
        game.Elapsed = elapsed;
        var point = rider.Position + new Vector2(0f, distance);
        // The rival itself stands far off at (20, 20), so its trail point alone can be in reach,
        // and that point becomes the target. Reach grows from 7 to 9 along the ramp and is strict:
        // a distance of 7 at 12 s is too far.
        Rival(2, new Vector2(20f, 20f), point);
        OstrandAI.Decide(game, rider, Normal);
        Assert.Equal(hunts ? OstrandAI.HuntMode : OstrandAI.RouteMode, rider.AiMode);
        if (hunts) Assert.Equal(point, rider.AiTarget);
    }

    [Theory]
    [InlineData(0f, OstrandAI.HuntMode)]
    [InlineData(2.9f, OstrandAI.TreasureMode)]
    [InlineData(3f, OstrandAI.HuntMode)]
    public void The_nearest_rival_trail_is_hunted_unless_a_treasure_is_strictly_nearer(float treasureDistance, int mode)
    {
        game.Elapsed = 20f;
        var near = rider.Position + new Vector2(3f, 0f);
        Rival(2, new Vector2(20f, 20f), rider.Position + new Vector2(0f, 3.5f));
        // The nearest point, 3 units away, is the last point of the last rival. A search that
        // stopped at the first rival (3.5) or at the first point (9) would pick wrongly.
        Rival(3, new Vector2(20f, 80f), rider.Position + new Vector2(-9f, 0f), near);
        var treasure = rider.Position - new Vector2(0f, treasureDistance);
        // A distance of 0 stands for no treasure in this round.
        if (treasureDistance > 0f) game.Pickups!.SpawnTreasure(treasure, 0);

        OstrandAI.Decide(game, rider, Normal);

        Assert.Equal(mode, rider.AiMode);
        Assert.Equal(mode == OstrandAI.TreasureMode ? treasure : near, rider.AiTarget);
    }

    [Fact]
    public void A_treasure_within_reach_is_fetched_when_nothing_is_hunted()
    {
        // Still in the grace period: that holds back hunting, not treasure.
        game.Elapsed = 0f;
        var treasure = rider.Position + new Vector2(10.9f, 0f);
        game.Pickups!.SpawnTreasure(treasure, 1);
        OstrandAI.Decide(game, rider, Normal);
        Assert.Equal(OstrandAI.TreasureMode, rider.AiMode);

        // Moves the treasure just spawned to exactly the reach, which no longer counts.
        game.Pickups.Items[^1].Position = rider.Position + new Vector2(11f, 0f); // reach 11 on normal
        OstrandAI.Decide(game, rider, Normal);
        Assert.Equal(OstrandAI.RouteMode, rider.AiMode);
    }

    [Fact]
    public void The_safe_point_is_the_nearest_own_land_east_first_or_home()
    {
        rider.Position = rider.Home;
        // Even on its own land the rider gets a point half a unit east, not the spot it stands on.
        Assert.Equal(rider.Home + new Vector2(0.5f, 0f), OstrandAI.SafePoint(game, rider));

        // Just outside the land's west edge: the ring that first reaches it, east direction.
        rider.Position = rider.Home - new Vector2(9f, 0f);
        var safe = OstrandAI.SafePoint(game, rider);
        Assert.Equal(rider.Id, game.Board!.Owner[game.Board.Cell(safe)]);
        Assert.Equal(rider.Position.Y, safe.Y);

        // Too far from its land for the ring search to find any, so home is the fallback.
        rider.Position = new Vector2(130f, 8f);
        Assert.Equal(rider.Home, OstrandAI.SafePoint(game, rider));
    }

    [Fact]
    public void A_route_point_within_reach_moves_the_target_on_in_the_same_call()
    {
        rider.AiClock = 10f; // no decision now
        rider.AiMode = OstrandAI.RouteMode;
        rider.Target = 0;
        rider.Route = Enumerable.Range(0, 48).Select(k => new Vector2(70f + 2f * k, 50f)).ToArray();
        // About 0.71 units from the first point, which is close enough to count as reached.
        rider.Position = rider.Route[0] + new Vector2(0.5f, 0.5f);
        var direction = OstrandAI.Direction(game, rider, Dt);
        Assert.Equal(1, rider.Target);
        Assert.Equal(Vector2.Normalize(rider.Route[1] - rider.Position), direction);
        Assert.Equal(10f - Dt, rider.AiClock, 6);

        // Points that crowd together are passed at most eight at a time.
        rider.Route = Enumerable.Repeat(rider.Position, 48).ToArray();
        // 40 + 8 = 48 wraps round to 0. Every point lies on the rider, so without the limit the
        // loop would never find one out of reach.
        rider.Target = 40;
        OstrandAI.Direction(game, rider, Dt);
        Assert.Equal(0, rider.Target);
    }

    [Fact]
    public void The_difficulty_setting_chooses_the_table_row()
    {
        Preferences.SetInt(OstrandPlaySettings.DifficultyKey, 2);
        // Drops the setting already loaded so that the new value is read.
        OstrandPlaySettings.Reset();
        // On normal the rider would still be in its grace period at 6 s, so a hunt here proves
        // that the hard row is in use.
        game.Elapsed = 6f; // hard: grace 6, reach 10
        var point = rider.Position + new Vector2(9.5f, 0f);
        Rival(2, new Vector2(20f, 20f), point);
        // A clock at zero makes Direction decide in this call. The new interval is then stored
        // whole, without this step's Dt taken off.
        rider.AiClock = 0f;
        var direction = OstrandAI.Direction(game, rider, Dt);
        Assert.Equal(OstrandAI.HuntMode, rider.AiMode);
        Assert.Equal(new Vector2(1f, 0f), direction);
        Assert.Equal(0.25f * 1.15f, rider.AiClock, 5);
    }

    // The rider aims at a point far beyond the nearest edge, starting 0.3 rad to the right of that
    // aim: it turns left toward the aim, or right when the wall push turns its heading round.
    [Theory]
    [InlineData(1f, 50f, 180f, true)] // heading straight at the edge 1 unit away: a push of 3.6 against a unit heading
    [InlineData(139f, 50f, 0f, true)]
    [InlineData(70f, 1f, -90f, true)]
    [InlineData(70f, 99f, 90f, true)]
    [InlineData(2.4f, 50f, 180f, true)] // 1.8 x 0.6 outweighs the heading
    [InlineData(2.45f, 50f, 180f, false)] // 1.8 x 0.55 does not
    [InlineData(3.5f, 50f, 180f, false)] // outside the 3-unit band
    [InlineData(70f, 50f, 180f, false)]
    public void Computer_riders_are_pushed_back_from_within_3_units_of_the_edges(float x, float y, float aimDegrees, bool pushed)
    {
        float aim = aimDegrees * MathF.PI / 180f;
        rider.Position = new Vector2(x, y);
        rider.Angle = aim - 0.3f;
        rider.TurnVelocity = 0f;
        rider.AiMode = OstrandAI.RouteMode;
        // Keeps a new decision from replacing the mode and route set here; the single route point
        // is 500 units off, so it is not reached either.
        rider.AiClock = 100f;
        rider.Route = [rider.Position + 500f * new Vector2(MathF.Cos(aim), MathF.Sin(aim))];
        rider.Target = 0;
        float before = rider.Angle;

        game.Step(Dt);

        // Wraps the difference into -pi to pi. Toward the aim the turn is +0.3. When the push
        // reverses the wanted heading, the shorter way is -(pi - 0.3), so a negative turn means
        // pushed.
        float turned = (float)Math.IEEERemainder(rider.Angle - before, 2 * Math.PI);
        // Without this check a rider that did not turn at all would pass the cases that expect no
        // push.
        Assert.NotEqual(0f, turned);
        Assert.Equal(pushed, turned < 0f);
    }
}
