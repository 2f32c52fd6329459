/*
 * Tests how finger swipes become a steering direction. Begin sets the anchor and clears the
 * gesture, then Step runs once a frame with the finger position, the last direction, the stroke
 * threshold, the frame time and the rider's heading. Each threshold length counts as a stroke that
 * moves the target angle, in degrees, toward the swipe, and Step returns the direction to steer.
 * The caller passes that result into the next Step.
 */
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandSwipeGainTests
{
    const float Threshold = 4.32f;
    static readonly Vector2 AlongX = new(1f, 0f), AlongY = new(0f, 1f);

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    public void A_small_swipe_turns_by_the_first_cap_and_holding_still_adds_nothing(int fps)
    {
        float dt = 1f / fps;
        var gain = new OstrandSwipeGain();
        gain.Begin(Vector2.Zero);

        // 4.5 is just over the threshold of 4.32, so one stroke counts. The swipe points to 90
        // degrees, but the first stroke may add only 14.
        Vector2 last = gain.Step(new Vector2(0f, 4.5f), Vector2.Zero, Threshold, dt, AlongX);
        Assert.Equal(14f, gain.target);

        for (int frame = 0; frame < fps; frame++)
            last = gain.Step(new Vector2(0f, 4.5f), last, Threshold, dt, AlongX);
        Assert.Equal(14f, gain.target);
        // The returned direction has had a second of frames to settle on the target.
        Assert.Equal(14f, MathF.Atan2(last.Y, last.X) * 180f / MathF.PI, 2);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    public void A_fast_swipe_commands_a_right_angle_within_50_ms_and_a_reversal_within_another_50(int fps)
    {
        float dt = 1f / fps;
        var gain = new OstrandSwipeGain();
        gain.Begin(Vector2.Zero);
        Vector2 last = Vector2.Zero;
        // Three frames at 60 fps and six at 120. The small addition keeps a product just below a
        // whole number from losing a frame.
        int frames = (int)MathF.Floor(0.05f * fps + 1e-4f);

        float reached = float.NaN;
        for (int frame = 1; frame <= frames; frame++)
        {
            last = gain.Step(new Vector2(0f, 700f * frame * dt), last, Threshold, dt, AlongX);
            if (MathF.Abs(gain.target - 90f) < 1e-3f && float.IsNaN(reached)) reached = frame * dt;
        }
        Assert.False(float.IsNaN(reached));
        Assert.Equal(90f, gain.target, 3);

        reached = float.NaN;
        for (int frame = 1; frame <= frames; frame++)
        {
            // No Begin here: the finger goes back from 35 in the same touch, and the heading is
            // now along y as if the rider had followed the first turn.
            last = gain.Step(new Vector2(0f, 35f - 700f * frame * dt), last, Threshold, dt, AlongY);
            // The target may go round either way, and both -90 and 270 become 270 here.
            float wrapped = ((gain.target % 360f) + 360f) % 360f;
            if (MathF.Abs(wrapped - 270f) < 1e-3f && float.IsNaN(reached)) reached = frame * dt;
        }
        Assert.False(float.IsNaN(reached));
    }

    [Fact]
    public void A_retouch_starts_afresh()
    {
        var gain = new OstrandSwipeGain();
        gain.Begin(Vector2.Zero);
        gain.Step(new Vector2(0f, 30f), Vector2.Zero, Threshold, 0.016f, AlongX);
        Assert.True(gain.hasTarget);

        gain.Begin(new Vector2(100f, 100f));
        Assert.Equal(Vector2.Zero, gain.Step(new Vector2(100f, 100f), Vector2.Zero, Threshold, 0.016f, AlongX));
        // One unit is below the threshold, so the last direction comes back unchanged and no
        // target is set. The old anchor at y = 30 would have counted this as a long stroke.
        Assert.Equal(new Vector2(0.3f, 0.4f), gain.Step(new Vector2(101f, 100f), new Vector2(0.3f, 0.4f), Threshold, 0.016f, AlongX));
        Assert.False(gain.hasTarget);
        Assert.Equal(0, gain.coherent);
        Assert.Equal(Vector2.Zero, gain.lastDir);
    }

    [Fact]
    public void A_long_stroke_counts_at_most_twelve_strokes_and_moves_the_anchor_to_the_finger()
    {
        var gain = new OstrandSwipeGain();
        gain.Begin(Vector2.Zero);
        gain.Step(new Vector2(0f, 100f), Vector2.Zero, Threshold, 0.016f, AlongX);
        // 100 holds 23 thresholds, but only 12 count. The anchor still jumps to the finger, so the
        // excess is not paid out in later frames, and the target stops at the swipe's own 90
        // degrees.
        Assert.Equal(new Vector2(0f, 100f), gain.previous);
        Assert.Equal(90f, gain.target, 4);

        gain.Begin(Vector2.Zero);
        gain.Step(new Vector2(0f, 10f), Vector2.Zero, Threshold, 0.016f, AlongX);
        // Two strokes counted; the rest of the stroke carries over.
        Assert.Equal(2f * Threshold, gain.previous.Y, 4);
        // 10 / 4.32 holds two whole strokes. A single one gives 14, so the second adds 25.
        Assert.Equal(39f, gain.target, 4);
    }

    [Fact]
    public void Without_a_heading_the_first_stroke_sets_the_target()
    {
        var gain = new OstrandSwipeGain();
        gain.Begin(Vector2.Zero);
        gain.Step(new Vector2(-5f, 0f), Vector2.Zero, Threshold, 0.016f, Vector2.Zero);
        // With no heading to turn from, the 14 degree cap does not apply. The absolute value
        // accepts both 180 and -180, which are the same direction.
        Assert.Equal(180f, MathF.Abs(gain.target), 4);
    }
}
