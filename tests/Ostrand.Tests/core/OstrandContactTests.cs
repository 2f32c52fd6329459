/*
 * Tests the sweep of a moving point against a segment widened by a radius, which yields the
 * earliest contact as a fraction of the move. A pickup is passed as a segment whose two ends
 * coincide.
 */
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandContactTests
{
    /// <summary>
    /// Contact is where the centre comes within the radius. Head-on, x = 1 - 0.4 = 0.6 of a 2 unit
    /// move gives 0.3. Near an end the circle around it counts: 0.2 to the side leaves sqrt(0.16 -
    /// 0.04) = 0.346 along the path, so 0.327. Starting inside gives 0, even without movement.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, float, float?> Sweeps => new()
    {
        { "crossing a segment head-on", new(0, 0), new(2, 0), new(1, -1), new(1, 1), 0.4f, 0.3f },
        { "starting within the radius", new(0.7f, 0), new(2, 0), new(1, -1), new(1, 1), 0.4f, 0f },
        { "passing 0.5 from an end", new(0, 1.5f), new(2, 1.5f), new(1, -1), new(1, 1), 0.4f, null },
        { "reaching a segment end's circle", new(0, 1.2f), new(2, 1.2f), new(1, -1), new(1, 1), 0.4f, (1f - MathF.Sqrt(0.16f - 0.04f)) / 2f },
        { "a pickup is a point", new(0, 0), new(2, 0), new(1.5f, 0.4f), new(1.5f, 0.4f), 0.68f, (1.5f - MathF.Sqrt(0.68f * 0.68f - 0.16f)) / 2f },
        { "a pickup out of reach", new(0, 0), new(2, 0), new(1.5f, 0.7f), new(1.5f, 0.7f), 0.68f, null },
        { "stopping short", new(0, 0), new(0.5f, 0), new(1, -1), new(1, 1), 0.4f, null },
        { "riding along a segment from outside", new(-1, 0), new(1, 0), new(0, 0), new(3, 0), 0.4f, 0.3f },
        { "standing still beside a segment", new(1.3f, 0), new(1.3f, 0), new(1, -1), new(1, 1), 0.4f, 0f },
        { "standing still away from a segment", new(1.5f, 0), new(1.5f, 0), new(1, -1), new(1, 1), 0.4f, null },
        { "parallel and too far", new(0, 0.5f), new(3, 0.5f), new(0, 0), new(3, 0), 0.4f, null },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Sweep_finds_the_earliest_contact(string name, Vector2 from, Vector2 to, Vector2 a, Vector2 b, float radius, float? expected)
    {
        bool hit = OstrandContact.Sweep(from, to, a, b, radius, out float time);
        Assert.True(expected.HasValue == hit, name);
        // A miss sets the time to infinity, so it can't compare as earlier than a hit.
        if (expected.HasValue) Assert.Equal(expected.Value, time, 4);
        else Assert.Equal(float.PositiveInfinity, time);
    }

    [Fact]
    public void The_trail_crossing_distance_is_the_front_radius_plus_the_trail_half_width()
    {
        Assert.Equal(0.4f, OstrandContact.Radius + OstrandContact.TrailHalfWidth, 6);
    }
}
