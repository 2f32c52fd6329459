using Ostrand.Engine;

namespace Ostrand;

/// <summary>The round's pickups: boost donuts, cash candy and treasures.</summary>
public sealed class OstrandPickups : Component
{
    OstrandGame? game;

    public readonly List<OstrandItem> Items = new();

    public bool HasActiveTerritoryTreasure => false;

    public void Initialize(OstrandGame controller) => game = controller;

    /// <summary>Advances timed pickups to the round's time.</summary>
    public void Tick() { }

    public void ResetItems() => Items.Clear();

    public void ConsumeServer(OstrandRider rider, OstrandItem item) { }
    public void ConsumeTreasure(OstrandRider rider, OstrandItem item, bool local) { }
    public void ConsumeLocal(OstrandItem item) { }

    public void BeginTerritoryCapture(TerritoryBoard board, byte id, bool includeOrdinary) { }
    public void AwardTerritoryCapture(TerritoryBoard board, OstrandRider rider, int gained) { }
    public void DropTreasure(TerritoryBoard board, OstrandRider victim, OstrandRider killer) { }

    /// <summary>The notice text of boost pickups with a combined encoded gain.</summary>
    public static string BoostPickupNotice(int encodedGain, bool lightning) => lightning ? "번개 부스터 · " : "충전 도너츠 · ";
}
