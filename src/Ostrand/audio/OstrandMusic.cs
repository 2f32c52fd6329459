using Ostrand.Engine;

namespace Ostrand;

/// <summary>The music player; it prepares and plays itself.</summary>
public sealed class OstrandMusic : Component
{
}
