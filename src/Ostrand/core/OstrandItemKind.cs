namespace Ostrand;

/// <summary>The kinds of pickup.</summary>
public enum OstrandItemKind { BoostDonut = 0, CashCandy = 1, TreasureCoin = 2, TreasureGem = 3 }
