using System.Numerics;

namespace Ostrand;

/// <summary>One room of the room server.</summary>
public sealed class OstrandServerMatch
{
    /// <summary>Records an effect for the next state frames.</summary>
    public void Effect(OstrandRider rider, OstrandEffectKind kind, int amount, Vector2 point) { }

    /// <summary>Records an elimination while the rider's land and trail still exist.</summary>
    public void Eliminated(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause) { }
}
