using System.Numerics;

namespace Ostrand;

/// <summary>
/// A grid of one rider's trail segments (3-unit cells), so that a moving rider is tested only
/// against nearby segments. Kept up to date incrementally; rebuilt when the trail is reset.
/// </summary>
public sealed class OstrandTrailIndex
{
    public const float CellSize = 3f;
    const int KeyRowStride = 4096;
    const int QueryLimit = int.MaxValue;

    public struct Segment
    {
        public Vector2 A, B;

        public Segment(Vector2 a, Vector2 b) { A = a; B = b; }
    }

    readonly Dictionary<int, List<int>> cells = new();
    readonly List<Segment> segments = new();
    readonly List<int> stamps = new();
    int epoch = -1;
    int points;
    int query;
    OstrandRider? owner;

    public int Count => segments.Count;

    public Segment this[int index] => segments[index];

    /// <summary>Brings the index up to date with the rider's trail polyline.</summary>
    public void Sync(OstrandRider rider)
    {
        var trail = rider.TrailPoints;
        if (owner != rider || epoch != rider.TrailEpoch || trail.Count < points)
        {
            foreach (var list in cells.Values) list.Clear();
            segments.Clear();
            stamps.Clear();
            points = 0;
            owner = rider;
            epoch = rider.TrailEpoch;
        }
        for (int i = Math.Max(points, 1); i < trail.Count; i++) Add(trail[i - 1], trail[i]);
        points = trail.Count;
    }

    void Add(Vector2 a, Vector2 b)
    {
        int index = segments.Count;
        segments.Add(new Segment(a, b));
        stamps.Add(0);
        int column0 = Column(MathF.Min(a.X, b.X)), column1 = Column(MathF.Max(a.X, b.X));
        int row0 = Column(MathF.Min(a.Y, b.Y)), row1 = Column(MathF.Max(a.Y, b.Y));
        for (int row = row0; row <= row1; row++)
        {
            for (int column = column0; column <= column1; column++)
            {
                int key = column + row * KeyRowStride;
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
                list.Add(index);
            }
        }
    }

    static int Column(float coordinate) => (int)MathF.Floor(coordinate / CellSize);

    /// <summary>Fills result with every segment that may lie within radius of a-b, each once (a broad phase).</summary>
    public void Query(Vector2 a, Vector2 b, float radius, List<int> result)
    {
        result.Clear();
        if (++query >= QueryLimit)
        {
            for (int i = 0; i < stamps.Count; i++) stamps[i] = 0;
            query = 1;
        }
        int column0 = Column(MathF.Min(a.X, b.X) - radius), column1 = Column(MathF.Max(a.X, b.X) + radius);
        int row0 = Column(MathF.Min(a.Y, b.Y) - radius), row1 = Column(MathF.Max(a.Y, b.Y) + radius);
        for (int row = row0; row <= row1; row++)
        {
            for (int column = column0; column <= column1; column++)
            {
                if (!cells.TryGetValue(column + row * KeyRowStride, out var list)) continue;
                foreach (int index in list)
                {
                    if (stamps[index] == query) continue;
                    stamps[index] = query;
                    result.Add(index);
                }
            }
        }
    }

    internal void SetQueryCounter(int value) => query = value;
}
