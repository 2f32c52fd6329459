/*
 * Exercises OstrandTrailGeometry.Compact, which thins a rider's trail in place once it has more
 * than 4096 points. The tests fill TrailPoints, call Compact once and compare the list with a copy
 * taken before or with known points. TrailEpoch rises by one when the trail is rewritten and stays
 * put otherwise.
 */
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandTrailGeometryTests
{
    static OstrandRider Wiggly(int count)
    {
        // X grows by 0.03 per point, so no two points are equal and a search by value finds the
        // right one.
        var rider = new OstrandRider { TrailEpoch = 7 };
        for (int i = 0; i < count; i++)
            rider.TrailPoints.Add(new Vector2(1f + i * 0.03f, 50f + MathF.Sin(i * 0.7f) * (1f + i % 5)));
        return rider;
    }

    [Fact]
    public void A_trail_of_4096_points_is_left_alone()
    {
        var rider = Wiggly(4096);
        var before = rider.TrailPoints.ToArray();
        OstrandTrailGeometry.Compact(rider);
        Assert.Equal(before, rider.TrailPoints);
        Assert.Equal(7, rider.TrailEpoch);
    }

    [Fact]
    public void One_more_point_thins_the_trail_to_at_most_2048_of_its_own_points_in_order()
    {
        var rider = Wiggly(4097);
        var before = rider.TrailPoints.ToArray();

        OstrandTrailGeometry.Compact(rider);

        var after = rider.TrailPoints;
        Assert.InRange(after.Count, 3, 2048);
        Assert.Equal(8, rider.TrailEpoch);
        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[^1], after[^1]);
        // Each search resumes after the previous match, so a foreign, repeated or misplaced point
        // runs off the array and throws.
        int at = 0;
        foreach (var point in after)
        {
            while (before[at] != point) at++;
            at++;
        }
    }

    [Fact]
    public void A_straight_trail_keeps_only_its_ends()
    {
        var rider = new OstrandRider();
        for (int i = 0; i < 5000; i++) rider.TrailPoints.Add(new Vector2(1f + i * 0.02f, 10f));
        OstrandTrailGeometry.Compact(rider);
        Assert.Equal(new[] { new Vector2(1f, 10f), new Vector2(1f + 4999 * 0.02f, 10f) }, rider.TrailPoints);
        Assert.Equal(1, rider.TrailEpoch);
    }
}
