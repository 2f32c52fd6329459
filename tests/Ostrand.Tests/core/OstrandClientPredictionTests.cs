/*
 * Tests how the client moves a rider ahead between server updates. Move takes the steering, the
 * elapsed time, an optional speed callback and a flag for the soft turn, and changes the rider in
 * place. Most tests move two riders from the same start and compare them, or work out the expected
 * position from OstrandMotion's speeds.
 */
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandClientPredictionTests
{
    /// <summary>
    /// Every call builds a new rider, so riders compared with each other start equal. It is already
    /// turning, which lets the tests see whether the turn velocity is kept or cleared.
    /// </summary>
    static OstrandRider Rider() => new() { Position = new Vector2(40f, 50f), Angle = 0.3f, TurnVelocity = 2.4f, VehicleTier = 10 };

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(0.000001f)]
    public void No_time_moves_nothing_and_refreshes_the_lean(float delta)
    {
        // The lean starts unset, so a value matching the turn velocity shows that Move updates it
        // even when it returns without moving. One microsecond still counts as no time.
        var rider = Rider();
        OstrandClientPrediction.Move(rider, new Vector2(0f, 1f), delta, null, true);
        Assert.Equal(new Vector2(40f, 50f), rider.Position);
        Assert.Equal(0.3f, rider.Angle);
        Assert.Equal(OstrandMotion.LeanFor(2.4f), rider.Lean);
    }

    [Fact]
    public void At_most_half_a_second_is_predicted()
    {
        var twoSeconds = Rider();
        var halfSecond = Rider();
        OstrandClientPrediction.Move(twoSeconds, new Vector2(0f, 1f), 2f, null, false);
        OstrandClientPrediction.Move(halfSecond, new Vector2(0f, 1f), 0.5f, null, false);
        Assert.Equal(halfSecond.Position, twoSeconds.Position);
        Assert.Equal(halfSecond.Angle, twoSeconds.Angle);
    }

    [Fact]
    public void Without_steering_the_rider_rides_straight_and_stops_turning()
    {
        var rider = Rider();
        // A single sub-step of 1/120 second is enough to drop the turn velocity of 2.4 to zero.
        OstrandClientPrediction.Move(rider, Vector2.Zero, 1f / 120f, null, true);
        Assert.Equal(0f, rider.TurnVelocity);
        Assert.Equal(0.3f, rider.Angle, 5);
        Assert.Equal(0f, rider.Lean);

        Vector2 start = rider.Position;
        OstrandClientPrediction.Move(rider, Vector2.Zero, 0.25f, null, true);
        Vector2 moved = rider.Position - start;
        float screen = OstrandMotion.ScreenAngle(0.3f);
        // The ground path is not the screen angle itself: the y part is divided by 0.9063078, so
        // the expected direction needs the same stretch.
        Assert.Equal(MathF.Atan2(MathF.Sin(screen) / 0.9063078f, MathF.Cos(screen)), MathF.Atan2(moved.Y, moved.X), 4);
    }

    [Fact]
    public void The_tier_speed_moves_the_rider_in_the_servers_steps()
    {
        var rider = new OstrandRider { Position = new Vector2(40f, 50f), VehicleTier = 94 };
        OstrandClientPrediction.Move(rider, Vector2.Zero, 0.1f, null, false);
        Assert.Equal(40f + 0.1f * OstrandMotion.SpeedForTier(94), rider.Position.X, 3);

        var steps = new List<float>();
        var boosted = new OstrandRider { Position = new Vector2(40f, 50f) };
        // The callback's result replaces the tier speed, and it is asked once per sub-step. 0.02
        // seconds splits into two steps of 1/120 and a remainder of about 0.0033, and 10 units a
        // second over all three gives 0.2.
        OstrandClientPrediction.Move(boosted, Vector2.Zero, 0.02f, s => { steps.Add(s); return 10f; }, false);
        Assert.Equal(new[] { 0.008333334f, 0.008333334f }, steps.Take(2));
        Assert.Equal(3, steps.Count);
        Assert.Equal(40.2f, boosted.Position.X, 4);
    }

    [Fact]
    public void The_soft_turn_applies_only_when_the_room_plays_with_it()
    {
        var steering = new Vector2(0f, 1f);
        var plain = Rider();
        var reference = Rider();
        var soft = Rider();
        OstrandClientPrediction.Move(plain, steering, 0.1f, null, false);
        // With the flag off, Move must equal MoveCore at the tier's speed and a last argument of
        // 1.
        OstrandClientPrediction.MoveCore(reference, steering, OstrandMotion.SpeedForTier(10), 0.1f, null, 1f);
        OstrandClientPrediction.Move(soft, steering, 0.1f, null, true);

        Assert.Equal(reference.Angle, plain.Angle);
        Assert.Equal(reference.Position, plain.Position);
        Assert.NotEqual(plain.Angle, soft.Angle);
    }

    [Fact]
    public void The_edge_speed_up_applies_along_the_border()
    {
        var rider = new OstrandRider { Position = new Vector2(1.5f, 50f), Angle = MathF.PI / 2f };
        OstrandClientPrediction.Move(rider, Vector2.Zero, 0.1f, null, false);
        // Three factors meet here: 4.96 is the tier 0 speed, 1.15 the gain beside the border, and
        // the division stretches travel along y. In 0.1 seconds that is about 0.629.
        Assert.Equal(50f + 0.1f * 4.96f * 1.15f / 0.9063078f, rider.Position.Y, 3);
    }
}
