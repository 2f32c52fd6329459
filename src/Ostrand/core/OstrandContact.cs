using System.Numerics;

namespace Ostrand;

/// <summary>Contact sizes of a rider and the swept test of a moving point against a segment or a point.</summary>
public static class OstrandContact
{
    /// <summary>The contact point lies this far ahead of the rider's position along its heading.</summary>
    public const float FrontOffset = 0.5f;
    /// <summary>Contact radius of the front point.</summary>
    public const float Radius = 0.18f;
    /// <summary>Half width of a trail: a trail is crossed within Radius + TrailHalfWidth of a segment.</summary>
    public const float TrailHalfWidth = 0.22f;
    /// <summary>A pickup is touched within this distance of its position.</summary>
    public const float ItemRadius = 0.68f;
    /// <summary>Seconds after a spawn during which a rider can neither cut nor be cut.</summary>
    public const float SpawnSeconds = 2.0f;

    /// <summary>
    /// Whether a point moving from <paramref name="from"/> to <paramref name="to"/> comes within
    /// <paramref name="radius"/> of the segment a-b (a point when a = b); time is the earliest
    /// fraction 0..1 of the movement at which it does, +infinity when it does not.
    /// </summary>
    public static bool Sweep(Vector2 from, Vector2 to, Vector2 a, Vector2 b, float radius, out float time)
    {
        time = float.PositiveInfinity;
        if (MathF.Min(from.X, to.X) - radius > MathF.Max(a.X, b.X) || MathF.Max(from.X, to.X) + radius < MathF.Min(a.X, b.X)
            || MathF.Min(from.Y, to.Y) - radius > MathF.Max(a.Y, b.Y) || MathF.Max(from.Y, to.Y) + radius < MathF.Min(a.Y, b.Y))
            return false;

        float r2 = radius * radius;
        if (OstrandMotion.DistanceToSegmentSquared(from, a, b) <= r2)
        {
            time = 0f;
            return true;
        }

        Vector2 v = to - from;
        float vv = v.LengthSquared();
        if (vv >= 1e-12f)
        {
            CircleEntry(from, v, vv, a, r2, ref time);
            CircleEntry(from, v, vv, b, r2, ref time);
        }

        Vector2 ab = b - a;
        float length = ab.Length();
        if (length > 0.000001f)
        {
            Vector2 u = ab / length;
            float s = Vector2.Dot(from - a, u), sv = Vector2.Dot(v, u);
            float q = (from.Y - a.Y) * u.X - (from.X - a.X) * u.Y, qv = v.Y * u.X - v.X * u.Y;
            float enter = 0f, exit = 1f;
            if (Slab(s, sv, 0f, length, ref enter, ref exit) && Slab(q, qv, -radius, radius, ref enter, ref exit)
                && enter <= exit && enter <= 1f && exit >= 0f)
                time = MathF.Min(time, enter);
        }
        return time >= 0f && time <= 1f;
    }

    // Earliest entry into the circle of radius sqrt(r2) around c.
    static void CircleEntry(Vector2 from, Vector2 v, float vv, Vector2 c, float r2, ref float time)
    {
        Vector2 d = from - c;
        float vd = Vector2.Dot(v, d);
        float discriminant = vd * vd - vv * (d.LengthSquared() - r2);
        if (discriminant < 0f) return;
        float t = (-vd - MathF.Sqrt(discriminant)) / vv;
        if (t >= 0f && t <= 1f) time = MathF.Min(time, t);
    }

    // Narrows [enter, exit] to the times at which p + v t lies in [min, max].
    static bool Slab(float p, float v, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(v) < 1e-7f) return p >= min && p <= max;
        float t1 = (min - p) / v, t2 = (max - p) / v;
        enter = MathF.Max(enter, MathF.Min(t1, t2));
        exit = MathF.Min(exit, MathF.Max(t1, t2));
        return true;
    }
}
