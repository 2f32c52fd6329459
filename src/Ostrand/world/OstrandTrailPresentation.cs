using System.Numerics;

namespace Ostrand;

/// <summary>
/// The part of a rider's trail that is drawn in online rooms, where the drawn head is a
/// prediction that may run ahead of or behind the received trail: the received points up to
/// the one nearest the head, then the head, so the ribbon always ends at the bike.
/// </summary>
public sealed class OstrandTrailPresentation
{
    const float NearSquared = 1e-6f;
    const float ShortSquared = 1e-7f;
    const float JumpSquared = 4f;
    const int LocalWindow = 64;

    public readonly List<Vector2> Points = new();
    public bool PathReset;
    internal int epoch = int.MinValue;
    internal int sourceCount;
    internal int segment;
    internal float progress;
    internal Vector2 first;
    internal Vector2 lastHead;
    internal bool initialized;

    /// <summary>Forgets everything; the next path starts over.</summary>
    public void Reset()
    {
        initialized = false;
        epoch = int.MinValue;
        sourceCount = 0;
        Points.Clear();
        PathReset = true;
    }

    /// <summary>The drawn path for a received trail and the drawn head.</summary>
    public List<Vector2> Build(List<Vector2> source, Vector2 head, int sourceEpoch)
    {
        Points.Clear();
        PathReset = false;
        if (source.Count == 0)
        {
            Reset();
            return Points;
        }

        bool full = !initialized || sourceEpoch != epoch || source.Count < sourceCount
            || Vector2.DistanceSquared(source[0], first) > NearSquared
            || Vector2.DistanceSquared(head, lastHead) > JumpSquared;
        if (full) PathReset = true;

        int best = 0;
        float bestT = 0f, bestProgress = 0f;
        if (source.Count >= 2)
        {
            int start = full ? 0 : Math.Max(segment - LocalWindow, 0);
            float bestDistance = float.PositiveInfinity;
            for (int i = start; i < source.Count - 1; i++)
            {
                var a = source[i];
                var ab = source[i + 1] - a;
                float ll = ab.LengthSquared();
                float t = ll <= ShortSquared ? 0f : Math.Clamp(Vector2.Dot(head - a, ab) / ll, 0f, 1f);
                float d = Vector2.DistanceSquared(head, a + ab * t);
                float at = i + t;
                bool better = d < bestDistance - NearSquared
                    || (MathF.Abs(d - bestDistance) <= NearSquared
                        && (full ? at > bestProgress : MathF.Abs(at - progress) < MathF.Abs(bestProgress - progress)));
                if (!better) continue;
                bestDistance = d;
                best = i;
                bestT = t;
                bestProgress = at;
            }

            bool behindStart = best == 0 && bestT <= 1e-5f && Vector2.Dot(head - source[0], source[1] - source[0]) < 0f;
            if (!behindStart)
            {
                for (int i = 0; i <= best; i++) Points.Add(source[i]);
                if (bestT >= 0.99999f) Points.Add(source[best + 1]);
                if (Vector2.DistanceSquared(Points[^1], head) <= ShortSquared) Points[^1] = head;
                else Points.Add(head);
            }
        }
        else if (Vector2.DistanceSquared(source[0], head) < 0.0025f)
        {
            Points.Add(source[0]);
            Points.Add(head);
        }

        epoch = sourceEpoch;
        initialized = true;
        first = source[0];
        sourceCount = source.Count;
        segment = best;
        progress = bestProgress;
        lastHead = head;
        return Points;
    }
}
