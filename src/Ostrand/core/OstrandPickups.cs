using Ostrand.Engine;

namespace Ostrand;

/// <summary>The round's pickups: boost donuts, cash candy and treasures.</summary>
public sealed class OstrandPickups : Component
{
    OstrandGame? game;

    public void Initialize(OstrandGame controller) => game = controller;

    /// <summary>Advances timed pickups to the round's time.</summary>
    public void Tick() { }

    /// <summary>The notice text of boost pickups with a combined encoded gain.</summary>
    public static string BoostPickupNotice(int encodedGain, bool lightning) => lightning ? "번개 부스터 · " : "충전 도너츠 · ";
}
