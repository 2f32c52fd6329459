using Ostrand.Engine;

namespace Ostrand;

/// <summary>The game controller.</summary>
public sealed partial class OstrandGame : Component
{
    public static void Boot() { }
}
