namespace Ostrand;

/// <summary>Constants and pure functions of the game's presentation rules.</summary>
public static class OstrandRules
{
    public const float CameraTilt = 65f;
    public const float ViewMinimum = 12f;
    public const float ViewMaximum = 17f;
    public const float FollowSeconds = 0.055f;
    public const float ZoomSeconds = 0.22f;
    public const float RearDistance = 0.45f;

    /// <summary>The view size for the followed rider's share of the board (cells owned ÷ all cells).</summary>
    public static float ViewForArea(float fraction)
    {
        float f = float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, 1f);
        float s = MathF.Sqrt(f);
        float t = Math.Clamp(3f * s * s - 2f * s * s * s, 0f, 1f);
        return ViewMinimum + (ViewMaximum - ViewMinimum) * t;
    }
}
