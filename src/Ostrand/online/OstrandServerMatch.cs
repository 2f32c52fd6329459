namespace Ostrand;

/// <summary>One room of the room server.</summary>
public sealed class OstrandServerMatch
{
}
