using System.Numerics;

namespace Ostrand;

/// <summary>
/// Turns a finger dragged anywhere on the screen into a steering heading: short or hesitant strokes
/// turn by small capped amounts, a fast coherent swipe commands a large turn quickly, and a finger
/// held still stops turning. One record per swiping finger; positions are screen pixels.
/// </summary>
public struct OstrandSwipeGain
{
    const int MaxStrokes = 12;
    const float CoherentDot = 0.70710677f;
    const float RadToDeg = 180f / MathF.PI, DegToRad = MathF.PI / 180f;

    // Turn cap in degrees per stroke, by the number of coherent strokes (1..5).
    static ReadOnlySpan<float> Caps => [0f, 14f, 25f, 48f, 86f, 120f];

    /// <summary>The anchor: where the counted part of the stroke ends.</summary>
    internal Vector2 previous;
    /// <summary>Unit direction of the last counted stroke, zero after a restart.</summary>
    internal Vector2 lastDir;
    /// <summary>The commanded screen heading in degrees; not wrapped.</summary>
    internal float target;
    /// <summary>Consecutive strokes within 45 degrees of each other, at most 5.</summary>
    internal int coherent;
    internal bool hasTarget;

    /// <summary>Restarts the record for a finger that touched down.</summary>
    public void Begin(Vector2 position)
    {
        previous = position;
        lastDir = Vector2.Zero;
        target = 0f;
        coherent = 0;
        hasTarget = false;
    }

    /// <summary>
    /// One frame of a moving finger; returns the screen-space steering direction.
    /// last is the previous result, heading the unit vector of the rider's on-screen heading.
    /// </summary>
    public Vector2 Step(Vector2 position, Vector2 last, float threshold, float dt, Vector2 heading)
    {
        Vector2 d = position - previous;
        float length = d.Length();
        if (length >= threshold)
        {
            int strokes = (int)MathF.Floor(length / threshold);
            int counted = Math.Min(strokes, MaxStrokes);
            Vector2 u = d / length;
            if (!hasTarget)
            {
                target = heading.LengthSquared() > 0.01f ? MathF.Atan2(heading.Y, heading.X) * RadToDeg : MathF.Atan2(u.Y, u.X) * RadToDeg;
                hasTarget = true;
            }
            float strokeAngle = MathF.Atan2(u.Y, u.X) * RadToDeg;
            for (int i = 0; i < counted; i++)
            {
                Vector2 before = i == 0 ? lastDir : u;
                coherent = Vector2.Dot(u, before) >= CoherentDot ? Math.Min(coherent + 1, 5) : 1;
                float diff = OstrandMotion.WrapDegrees(strokeAngle - target);
                float cap = Caps[coherent];
                target += Math.Clamp(diff, -cap, cap);
            }
            lastDir = u;
            previous = strokes >= MaxStrokes ? position : previous + u * (counted * threshold);
        }
        else if (!hasTarget)
        {
            return last;
        }

        Vector2 from = last.LengthSquared() > 0.01f ? last : heading;
        float radians = target * DegToRad;
        return OstrandMotion.SmoothTouchHeading(from, new Vector2(MathF.Cos(radians), MathF.Sin(radians)), dt);
    }
}
