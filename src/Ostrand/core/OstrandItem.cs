using System.Numerics;

namespace Ostrand;

public enum OstrandItemKind { BoostDonut = 0, CashCandy = 1, TreasureCoin = 2, TreasureGem = 3 }

/// <summary>One pickup on the field.</summary>
public sealed class OstrandItem
{
    public OstrandItemKind Kind;
    public Vector2 Position;
    public bool Active;
    public int SpawnEpoch;

    public bool IsTreasure => Kind is OstrandItemKind.TreasureCoin or OstrandItemKind.TreasureGem;
}
