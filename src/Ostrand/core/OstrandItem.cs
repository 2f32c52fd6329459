using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>One pickup on the field. Fields in the record's order.</summary>
public sealed class OstrandItem
{
    public OstrandItemKind Kind;
    /// <summary>Place on the field in world units.</summary>
    public Vector2 Position;
    /// <summary>On the field and collectable.</summary>
    public bool Active = true;
    /// <summary>Ordinary item: round time it is placed again. Treasure: round time it expires.</summary>
    public float RespawnAt;
    /// <summary>Coins a treasure pays: 10 while active, 0 once taken or expired.</summary>
    public int TreasureAmount;
    /// <summary>Counts a treasure slot's (re)spawns, so that contacts planned for an older one are dropped.</summary>
    public int SpawnEpoch;
    /// <summary>Treasure: its look, 0 to 5. Ordinary item: the coin look of a quick round's cash candy.</summary>
    public int TreasureVariant;
    public bool IsLightningBoost;
    public bool IsVariedCashCoin;
    /// <summary>Scene nodes of the presentation; the rules only hide them.</summary>
    public SceneObject? Model, Body, Marker;

    public bool IsTreasure => Kind is OstrandItemKind.TreasureCoin or OstrandItemKind.TreasureGem;

    internal void HideModel()
    {
        if (Model.Exists()) Model.SetActive(false);
    }
}
