/*
 * Pins down how OstrandTrailIndex turns a rider's trail into segments and finds those near a
 * movement. Sync comes first and has to be repeated after the trail changes; segment i then runs
 * from point i (A) to point i + 1 (B). Query takes the two ends of a movement and writes the
 * numbers of nearby segments into the caller's list.
 */
using System.Numerics;

namespace Ostrand.Tests.core;

public class OstrandTrailIndexTests
{
    static OstrandRider Rider(params (float x, float y)[] points)
    {
        var rider = new OstrandRider { Id = 2 };
        foreach (var (x, y) in points) rider.TrailPoints.Add(new Vector2(x, y));
        return rider;
    }

    [Fact]
    public void A_segment_across_many_grid_cells_is_returned_once()
    {
        var rider = Rider((1, 1), (20, 14));
        var index = new OstrandTrailIndex();
        index.Sync(rider);
        var result = new List<int>();

        index.Query(new Vector2(0, 0), new Vector2(25, 16), 0.4f, result);

        Assert.Equal(new[] { 0 }, result);
        Assert.Equal(new Vector2(20, 14), index[0].B);
    }

    [Fact]
    public void Queries_return_only_segments_near_the_moving_point()
    {
        var rider = Rider((1, 1), (2, 1), (30, 1), (30, 40));
        var index = new OstrandTrailIndex();
        index.Sync(rider);
        var result = new List<int>();

        // Three segments exist; number 2 is the upright one at x = 30 that passes this spot.
        index.Query(new Vector2(29.5f, 20f), new Vector2(29.6f, 20.1f), 0.4f, result);
        Assert.Equal(new[] { 2 }, result);

        // Both segments touch grid cell (0, 0): a broad phase, the sweep decides.
        index.Query(new Vector2(1.5f, 1.5f), new Vector2(1.6f, 1.6f), 0.4f, result);
        Assert.Equal(new[] { 0, 1 }, result);

        // The list still holds 0 and 1 here, so an empty result also proves that Query clears it.
        index.Query(new Vector2(10f, 20f), new Vector2(11f, 20f), 0.4f, result);
        Assert.Empty(result);
    }

    [Fact]
    public void Sync_appends_new_points_and_rebuilds_on_a_new_epoch_a_shorter_trail_or_another_rider()
    {
        var rider = Rider((1, 1), (2, 1));
        var index = new OstrandTrailIndex();
        index.Sync(rider);
        Assert.Equal(1, index.Count);

        rider.TrailPoints.Add(new Vector2(3, 1));
        rider.TrailPoints.Add(new Vector2(4, 1));
        index.Sync(rider);
        Assert.Equal(3, index.Count);
        Assert.Equal(new Vector2(3, 1), index[2].A);

        rider.TrailPoints.Clear();
        rider.TrailPoints.Add(new Vector2(50, 50));
        rider.TrailPoints.Add(new Vector2(51, 50));
        rider.TrailEpoch++;
        index.Sync(rider);
        Assert.Equal(1, index.Count);
        var result = new List<int>();
        index.Query(new Vector2(1, 1), new Vector2(2, 1), 0.4f, result);
        Assert.Empty(result);

        // The epoch is unchanged here, so the shrunken list alone has to trigger the rebuild; a
        // single point makes no segment.
        rider.TrailPoints.RemoveAt(1);
        index.Sync(rider);
        Assert.Equal(0, index.Count);

        // Same Id (2), same epoch and a longer trail: the rider object itself is what differs, so
        // a plain append would be wrong.
        var other = Rider((5, 5), (6, 6));
        other.TrailEpoch = rider.TrailEpoch;
        index.Sync(other);
        Assert.Equal(1, index.Count);
        Assert.Equal(new Vector2(5, 5), index[0].A);
    }

    [Fact]
    public void The_query_counter_wraps_before_it_overflows()
    {
        var rider = Rider((1, 1), (2, 1), (2, 2));
        var index = new OstrandTrailIndex();
        index.Sync(rider);
        var result = new List<int>();
        // The first query gets stamp int.MaxValue - 1, the second reaches the limit and restarts
        // at 1, the third uses 2.
        index.SetQueryCounter(int.MaxValue - 2);
        index.Query(new Vector2(1, 1), new Vector2(2, 2), 0.4f, result);
        Assert.Equal(2, result.Count);

        // Reaching int.MaxValue resets every stamp and restarts at 1, so stamp 1 must not hide segments.
        index.Query(new Vector2(1, 1), new Vector2(2, 2), 0.4f, result);
        Assert.Equal(2, result.Count);
        index.Query(new Vector2(1, 1), new Vector2(2, 2), 0.4f, result);
        Assert.Equal(2, result.Count);
    }
}
