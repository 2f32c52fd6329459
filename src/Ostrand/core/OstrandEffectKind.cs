namespace Ostrand;

/// <summary>An effect a room reports to its clients.</summary>
public enum OstrandEffectKind { Capture = 0, BoostRefill = 1 }
