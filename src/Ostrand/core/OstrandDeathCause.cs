namespace Ostrand;

/// <summary>Why a rider was eliminated.</summary>
public enum OstrandDeathCause { TrailCut = 0, TerritoryLost = 1 }
