namespace Ostrand;

/// <summary>The field's size in world units and the bands along its edges that the rules keep to.</summary>
public static class OstrandField
{
    public const int Width = 140;
    public const int Height = 100;

    /// <summary>Routes, pickups and the computer riders' steering keep this far inside the edges.</summary>
    public const float EdgeMargin = 3f;
    public const float InnerMinX = EdgeMargin, InnerMaxX = Width - EdgeMargin;
    public const float InnerMinY = EdgeMargin, InnerMaxY = Height - EdgeMargin;

    /// <summary>A rider's position never comes closer to an edge than this.</summary>
    public const float MotionMargin = 1.01f;
    public const float MotionMinX = MotionMargin, MotionMaxX = Width - MotionMargin;
    public const float MotionMinY = MotionMargin, MotionMaxY = Height - MotionMargin;
}
