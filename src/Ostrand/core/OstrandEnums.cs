namespace Ostrand;

public enum OstrandState { Ready = 0, Playing = 1, Garage = 2, Ended = 3, RoomLobby = 4 }

public enum OstrandRuleSet { Classic = 0, Ostrand = 1 }

public enum OstrandDeathCause { TrailCut = 0, TerritoryLost = 1 }

public enum OstrandEffectKind { Capture = 0, BoostRefill = 1 }
