using System.Numerics;

namespace Ostrand;

/// <summary>
/// The effects of captures and eliminations: the paint sprays and glow of a capture, and the
/// hand-off of an eliminated rider to the death and trail-strike effects.
/// </summary>
public sealed class OstrandEffectPresenter
{
    /// <summary>Glow, HUD feedback and paint spray of a capture.</summary>
    public void CaptureBurst(Vector2 point, int gained) { }

    /// <summary>Draws the active paint sprays and retires the old ones.</summary>
    public void DrawSprays() { }

    /// <summary>Starts an eliminated rider's death effect, strike sparks, kill feedback and sound.</summary>
    public void BeginDeath(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause) { }

    /// <summary>True while a death effect that ends in the results still plays.</summary>
    public bool DeathResultPending => false;

    /// <summary>True while the player's own death effect plays.</summary>
    public bool PlayerDeathActive => false;

    /// <summary>Ends every running effect of the round.</summary>
    public void Clear() { }
}
