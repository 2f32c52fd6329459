namespace Ostrand;

/// <summary>The render-detail tiers, lowest first.</summary>
public enum OstrandRideDetail { Low = 0, Balanced = 1, High = 2, Desktop = 3 }
