using System.Numerics;

namespace Ostrand;

/// <summary>Thins long trail polylines so that the trail index and the drawn trail stay cheap.</summary>
public static class OstrandTrailGeometry
{
    public const int CompactThreshold = 4096;
    public const int CompactTarget = 2048;
    const float Tolerance = 0.01f;

    // Scratch kept between calls: thinning runs inside the simulation step, on the main thread only.
    static bool[] keepScratch = Array.Empty<bool>();
    static readonly Stack<(int, int)> rangeScratch = new();

    /// <summary>
    /// When the rider's trail has more than 4096 points, keeps at most 2048 of them (the points that
    /// matter most to its shape, first and last always) and raises the trail epoch once.
    /// </summary>
    public static void Compact(OstrandRider rider)
    {
        var points = rider.TrailPoints;
        int n = points.Count;
        if (n <= CompactThreshold) return;

        if (keepScratch.Length < n) keepScratch = new bool[Math.Max(n, keepScratch.Length * 2)];
        var keep = keepScratch;
        var ranges = rangeScratch;
        float tolerance = Tolerance;
        while (Mark(points, keep, ranges, tolerance) > CompactTarget) tolerance *= 2f;

        int kept = 0;
        for (int i = 0; i < n; i++)
            if (keep[i]) points[kept++] = points[i];
        points.RemoveRange(kept, n - kept);
        rider.TrailEpoch++;
    }

    // Douglas-Peucker marks at one tolerance; returns the number of points kept.
    static int Mark(List<Vector2> points, bool[] keep, Stack<(int, int)> ranges, float tolerance)
    {
        int last = points.Count - 1;
        Array.Clear(keep, 0, points.Count);
        keep[0] = keep[last] = true;
        int kept = 2;
        float limit = tolerance * tolerance;
        ranges.Clear();
        ranges.Push((0, last));
        while (ranges.Count > 0)
        {
            var (s, t) = ranges.Pop();
            if (t - s < 2) continue;
            int best = -1;
            float bestDistance = limit;
            for (int i = s + 1; i < t; i++)
            {
                float d = OstrandMotion.DistanceToSegmentSquared(points[i], points[s], points[t]);
                if (d > bestDistance) { bestDistance = d; best = i; }
            }
            if (best < 0) continue;
            keep[best] = true;
            kept++;
            ranges.Push((s, best));
            ranges.Push((best, t));
        }
        return kept;
    }
}
