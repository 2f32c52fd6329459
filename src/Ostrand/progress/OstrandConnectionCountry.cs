using Ostrand.Engine;

namespace Ostrand;

/// <summary>Finds the player's connection country.</summary>
public sealed class OstrandConnectionCountry : Component
{
    OstrandGame? game;

    public void Initialize(OstrandGame controller) => game = controller;

    public void Refresh() { }
}
