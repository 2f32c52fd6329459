namespace Ostrand;

/// <summary>The rules a round is played by.</summary>
public enum OstrandRuleSet { Classic = 0, Ostrand = 1 }
