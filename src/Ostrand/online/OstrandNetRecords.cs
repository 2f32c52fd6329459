namespace Ostrand;

/// <summary>A state frame of a room.</summary>
public sealed class OstrandNetFrame { }

/// <summary>An elimination record of a room.</summary>
public sealed class OstrandNetDeath { }
