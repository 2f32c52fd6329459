using System.Numerics;

namespace Ostrand;

/// <summary>The part of a rider's trail that is drawn in online rooms.</summary>
public sealed class OstrandTrailPresentation
{
    public readonly List<Vector2> Points = new();
}
