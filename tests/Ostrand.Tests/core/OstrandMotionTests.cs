/*
 * Tests the motion rules a rider is advanced by: turning with limited acceleration, speed, field
 * limits, and the conversion between screen and ground angles. SmoothTurn returns the turn for one
 * step and updates the velocity passed by reference; AdvanceRider applies a whole sub-step to a
 * rider. The later tests cover the geometry, visual and touch input helpers on their own.
 */
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandMotionTests
{
    const float Step = 1f / 120f;

    [Fact]
    public void A_rider_on_its_desired_heading_does_not_turn()
    {
        float velocity = 3f;
        // The old velocity of 3 must be cleared too, or the rider would swing off its heading in
        // the next step.
        float turn = OstrandMotion.SmoothTurn(0.7f, 0.7f, ref velocity, Step, 1f, 1f);
        Assert.Equal(0f, turn);
        Assert.Equal(0f, velocity);
    }

    /// <summary>
    /// A scale below 1 lowers the cap by more than itself, through a further factor of 0.62: 18 x
    /// 0.86 x 0.62 is about 9.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 18f)]
    [InlineData(0.86f, 18f * 0.86f * 0.62f)]
    public void The_turn_rate_stays_under_its_cap(float scale, float cap)
    {
        float velocity = 0f, peak = 0f, angle = 0f;
        for (int i = 0; i < 600; i++)
        {
            // A desired heading kept far ahead makes the turn accelerate all the way.
            angle += OstrandMotion.SmoothTurn(angle, angle + 3f, ref velocity, Step, 1f, scale);
            peak = MathF.Max(peak, MathF.Abs(velocity));
        }
        Assert.True(peak <= cap + 1e-4f, $"peak {peak}");
        // The peak must also reach the cap, otherwise a turn that is too slow would pass.
        Assert.True(peak >= cap - 1e-3f, $"peak {peak}");
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(-0.05f)]
    public void A_turn_that_would_pass_the_heading_lands_on_it_and_stops(float delta)
    {
        // At 12 radians a second one step covers 0.1, twice the 0.05 that remains, so the turn is
        // cut to the remainder. The sign points the velocity toward the heading on both rows.
        float velocity = 12f * MathF.Sign(delta);
        float turn = OstrandMotion.SmoothTurn(1f, 1f + delta, ref velocity, Step, 1f, 1f);
        Assert.Equal(delta, turn, 6);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void The_soft_start_accelerates_less_on_a_long_directional_turn()
    {
        // Both start from rest, so the velocity after one step is the acceleration times 1/120:
        // about 0.894 for the soft turn. A scale only 0.01 higher must already give more.
        float soft = 0f, plain = 0f;
        OstrandMotion.SmoothTurn(0f, 1.5f, ref soft, Step, 1f, 0.86f);
        OstrandMotion.SmoothTurn(0f, 1.5f, ref plain, Step, 1f, 0.86000001f + 0.01f);
        // 86 degrees remain: 0.52 of 240 x 0.86 per second.
        Assert.Equal(240f * 0.86f * 0.52f * Step, soft, 4);
        Assert.True(plain > soft);
    }

    [Fact]
    public void A_rider_driven_against_the_right_border_stops_there_and_keeps_its_heading()
    {
        var rider = new OstrandRider { Position = new Vector2(138.5f, 50f), Angle = 0f };
        // One second at 4.96 would end at 143.46, so the rider meets the limit of 138.99 and is
        // held there for the remaining steps.
        for (int i = 0; i < 120; i++) OstrandMotion.AdvanceRider(rider, 0f, 4.96f, Step, 1f);
        Assert.Equal(138.99f, rider.Position.X);
        Assert.Equal(50f, rider.Position.Y);
        Assert.Equal(0f, rider.Angle);
    }

    [Theory]
    [InlineData(-100f, 50f, 1.01f, 50f)]
    [InlineData(70f, 200f, 70f, 98.99f)]
    [InlineData(70f, -3f, 70f, 1.01f)]
    public void A_sub_step_keeps_the_rider_inside_the_field(float x, float y, float expectedX, float expectedY)
    {
        var rider = new OstrandRider { Position = new Vector2(x, y), Angle = 0.3f };
        OstrandMotion.AdvanceRider(rider, 0.3f, 4.96f, Step, 1f);
        // One decimal leaves room for the step itself, which moves at most about 0.05 along the
        // axis that is not clamped.
        Assert.Equal(expectedX, rider.Position.X, 1);
        Assert.Equal(expectedY, rider.Position.Y, 1);
    }

    [Fact]
    public void Riding_along_y_covers_more_ground_than_along_x()
    {
        var alongX = new OstrandRider { Position = new Vector2(40f, 40f), Angle = 0f };
        var alongY = new OstrandRider { Position = new Vector2(40f, 40f), Angle = MathF.PI / 2f };
        for (int i = 0; i < 120; i++)
        {
            OstrandMotion.AdvanceRider(alongX, 0f, 4.96f, Step, 1f);
            OstrandMotion.AdvanceRider(alongY, MathF.PI / 2f, 4.96f, Step, 1f);
        }
        // Both ride 120 steps at the same speed, about 4.96 along x and 5.47 along y, and stay
        // clear of the borders.
        float ratio = (alongY.Position.Y - 40f) / (alongX.Position.X - 40f);
        Assert.Equal(1f / 0.9063078f, ratio, 3);
        Assert.Equal(4.96f, alongX.Position.X - 40f, 3);
    }

    [Fact]
    public void A_sub_step_turns_toward_the_desired_heading_through_screen_angles()
    {
        var rider = new OstrandRider { Position = new Vector2(70f, 50f), Angle = 0f };
        for (int i = 0; i < 120; i++) OstrandMotion.AdvanceRider(rider, 2f, 4.96f, Step, 1f);
        Assert.Equal(2f, rider.Angle, 4);
        // The turn has to settle within the second, with no velocity left to carry it past the
        // heading.
        Assert.Equal(0f, rider.TurnVelocity);
    }

    /// <summary>
    /// The gain needs both a near border and a heading along it. At x = 1.5 a cross part of 0.5 is
    /// too much, while 0.2 passes at x = 138. At x = 2.4 the border is already too far away.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 50f, 0f, 1f, 1.15f)]
    [InlineData(1.5f, 50f, 0.5f, 0.8660254f, 1f)]
    [InlineData(138f, 50f, 0.2f, -0.98f, 1.15f)]
    [InlineData(70f, 98f, -1f, 0f, 1.15f)]
    [InlineData(70f, 2f, 0.3f, 0.95f, 1f)]
    [InlineData(70f, 50f, 0f, 1f, 1f)]
    [InlineData(2.4f, 50f, 0f, 1f, 1f)]
    public void Edge_multiplier(float x, float y, float dx, float dy, float expected)
    {
        Assert.Equal(expected, OstrandMotion.EdgeMultiplier(new Vector2(x, y), new Vector2(dx, dy)));
    }

    /// <summary>
    /// Ten degrees for each radian a second, held to 60 either way: -3 gives -30, and 9 would give
    /// 90 but gives 60.
    /// </summary>
    [Theory]
    [InlineData(9f, 60f)]
    [InlineData(-3f, -30f)]
    [InlineData(0f, 0f)]
    [InlineData(-100f, -60f)]
    public void Lean(float rate, float degrees) => Assert.Equal(degrees, OstrandMotion.LeanFor(rate), 5);

    /// <summary>
    /// The factors are the base speed percentages of the tiers, 2 for tier 5 and 24 for tier 94.
    /// </summary>
    [Theory]
    [InlineData(0, 4.96f)]
    [InlineData(5, 4.96f * 1.02f)]
    [InlineData(94, 4.96f * 1.24f)]
    public void Speed_by_tier(int tier, float speed) => Assert.Equal(speed, OstrandMotion.SpeedForTier(tier), 5);

    /// <summary>
    /// The lower scale needs support and a long enough input: 0.2 is enough, while (0.09, 0.1) has
    /// a length of about 0.135 and keeps the full rate.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, true, 0.86f)]
    [InlineData(0.09f, 0.1f, true, 1f)]
    [InlineData(1f, 0f, false, 1f)]
    public void Directional_turn_scale(float x, float y, bool supported, float expected) =>
        Assert.Equal(expected, OstrandMotion.DirectionalTurnScale(new Vector2(x, y), supported));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    [InlineData(2.5f)]
    [InlineData(-1.2f)]
    public void Screen_and_ground_headings_convert_both_ways(float heading)
    {
        float screen = OstrandMotion.ScreenAngle(heading);
        Assert.Equal(heading, OstrandMotion.WorldAngle(screen), 5);
        Vector2 velocity = OstrandMotion.GroundVelocity(screen, 1f);
        // GroundVelocity undoes the screen angle, so its direction is the heading again. Taking
        // atan2 on both sides avoids a mismatch by a full turn.
        Assert.Equal(MathF.Atan2(MathF.Sin(heading), MathF.Cos(heading)), MathF.Atan2(velocity.Y, velocity.X), 5);
    }

    [Fact]
    public void Screen_directions_stretch_onto_the_ground()
    {
        Assert.Equal(Vector2.Zero, OstrandMotion.ScreenToGround(Vector2.Zero));
        // The y part grows to 1 before the length is brought to 1, so the direction changes but
        // the input gains no extra strength.
        Vector2 ground = OstrandMotion.ScreenToGround(new Vector2(0.9063078f, 0.9063078f));
        Assert.Equal(1f, ground.Length(), 5);
        Assert.Equal(1f / 0.9063078f, ground.Y / ground.X, 5);
    }

    [Fact]
    public void Contact_point_is_half_a_unit_ahead()
    {
        var rider = new OstrandRider { Position = new Vector2(10f, 20f), Angle = MathF.PI / 2f };
        // The offset follows the ground heading without the y stretch, so y is 20.5.
        Vector2 front = OstrandMotion.ContactPoint(rider);
        Assert.Equal(10f, front.X, 5);
        Assert.Equal(20.5f, front.Y, 5);
    }

    /// <summary>
    /// The result is squared, and a point beyond an end is measured to that end: (3, 1) is 1 and 1
    /// away from (2, 0), which gives 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, 0f, 1f)]
    [InlineData(-2f, 0f, 2f, 0f, 4f)]
    [InlineData(3f, 1f, 2f, 0f, 2f)]
    [InlineData(3f, 4f, 0.0001f, 0f, 25f)] // a segment this short counts as its first end
    public void Distance_to_segment(float px, float py, float bx, float by, float expected) =>
        Assert.Equal(expected, OstrandMotion.DistanceToSegmentSquared(new Vector2(px, py), Vector2.Zero, new Vector2(bx, by)), 4);

    [Fact]
    public void Visual_settling()
    {
        Assert.Equal(3f, OstrandMotion.SettleVisual(3f, 10f, 0f, 0.2f));
        Assert.Equal(3f, OstrandMotion.SettleVisual(3f, 10f, -1f, 0.2f));
        // The gap closes exponentially: 0.1 seconds at a time constant of 0.2 covers about 39% of
        // the 7 units, giving 5.75. Zero or negative time leaves the value alone, and a zero
        // constant lands on the goal.
        Assert.Equal(3f + 7f * (1f - MathF.Exp(-0.5f)), OstrandMotion.SettleVisual(3f, 10f, 0.1f, 0.2f), 5);
        Assert.Equal(10f, OstrandMotion.SettleVisual(3f, 10f, 0.1f, 0f), 5);
    }

    [Fact]
    public void A_pointer_stroke_waits_for_the_threshold()
    {
        Vector2 anchor = new(10f, 10f), last = new(1f, 0f);
        // Two units are below the threshold of 3, so the anchor stays and slow movement can add up
        // to a stroke.
        Assert.Equal(last, OstrandMotion.Stroke(ref anchor, new Vector2(12f, 10f), last, 3f));
        Assert.Equal(new Vector2(10f, 10f), anchor);

        Vector2 direction = OstrandMotion.Stroke(ref anchor, new Vector2(10f, 14f), last, 3f);
        Assert.Equal(new Vector2(0f, 1f), direction);
        Assert.Equal(new Vector2(10f, 14f), anchor);

        // A threshold of 0 lets a stroke of no length through the distance check, yet it has no
        // direction, so the last one is kept.
        Assert.Equal(last, OstrandMotion.Stroke(ref anchor, anchor, last, 0f));
    }

    [Fact]
    public void Touch_heading_smoothing()
    {
        // With no earlier heading there is nothing to smooth from, so the input is taken at once,
        // normalised. An input as short as 0.05 gives zero, which drops the heading.
        Assert.Equal(new Vector2(0.6f, 0.8f), OstrandMotion.SmoothTouchHeading(Vector2.Zero, new Vector2(3f, 4f), 0.016f));
        Assert.Equal(Vector2.Zero, OstrandMotion.SmoothTouchHeading(new Vector2(1f, 0f), new Vector2(0.05f, 0f), 0.016f));

        // 20 degrees: time constant 0.036.
        Vector2 small = OstrandMotion.SmoothTouchHeading(new Vector2(1f, 0f), Direction(20f), 0.016f);
        // About 7.2 of the 20 degrees are turned in one 16 ms frame.
        Assert.Equal(20f * (1f - MathF.Exp(-0.016f / 0.036f)), Degrees(small), 3);
        // 150 degrees: time constant 0.065; 65 degrees: halfway between.
        Vector2 large = OstrandMotion.SmoothTouchHeading(new Vector2(1f, 0f), Direction(-150f), 0.016f);
        Assert.Equal(-150f * (1f - MathF.Exp(-0.016f / 0.065f)), Degrees(large), 3);
        Vector2 middle = OstrandMotion.SmoothTouchHeading(new Vector2(1f, 0f), Direction(65f), 0.016f);
        // The constant is the mean of 0.036 and 0.065. Larger angles thus close a smaller share of
        // the gap in each frame.
        Assert.Equal(65f * (1f - MathF.Exp(-0.016f / 0.0505f)), Degrees(middle), 3);
        // Exactly opposite turns the positive way.
        Assert.True(Degrees(OstrandMotion.SmoothTouchHeading(new Vector2(1f, 0f), new Vector2(-1f, 0f), 0.016f)) > 0f);
        Assert.Equal(new Vector2(1f, 0f), OstrandMotion.SmoothTouchHeading(new Vector2(1f, 0f), Direction(40f), -1f));

        static Vector2 Direction(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
        static float Degrees(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
    }
}
