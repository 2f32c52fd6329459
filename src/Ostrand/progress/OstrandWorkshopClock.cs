using Ostrand.Engine;

namespace Ostrand;

/// <summary>Retries pending rewards on a clock.</summary>
public sealed class OstrandWorkshopClock : Component
{
}
