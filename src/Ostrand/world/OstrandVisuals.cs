using Ostrand.Engine;

namespace Ostrand;

/// <summary>The world presenter: camera, light, ground, riders and effects.</summary>
public sealed class OstrandVisuals : Component
{
    /// <summary>The camera that follows the player.</summary>
    public Component? GameCamera { get; private set; }

    public void Initialize() { }

    /// <summary>Presents the scene for a state and the equipped tier.</summary>
    public void Present(OstrandState state, int equippedTier) { }

    /// <summary>Draws the riders on the board.</summary>
    public void RenderRiders(List<OstrandRider> riders, TerritoryBoard board) { }

    /// <summary>Replaces a rider's bike model for a tier.</summary>
    public void ReplaceModel(OstrandRider rider, int tier) { }

    public void SetPreviewTier(int tier) { }

    public void MergeReveal(int tier) { }

    /// <summary>Changes one bike's flag.</summary>
    public void SetCountry(OstrandRider rider, string code) { }

    /// <summary>Attaches a new board and redraws it in full.</summary>
    public void SetBoard(TerritoryBoard board) { }

    /// <summary>Drops all transient round visuals.</summary>
    public void ClearRiders() { }

    /// <summary>Seats a rider's model and lines.</summary>
    public void CreateRider(OstrandRider rider, int tier) { }

    /// <summary>The camera focus jumps to a point.</summary>
    public void SnapCamera(System.Numerics.Vector2 point) { }

    /// <summary>Glow, HUD feedback and paint spray of a capture.</summary>
    public void CaptureBurst(System.Numerics.Vector2 point, int gained) { }

    /// <summary>Hands an eliminated rider to the death effects.</summary>
    public void BeginDeath(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause) { }

    /// <summary>True while a death effect that ends in the results still plays.</summary>
    public bool DeathResultPending => false;

    /// <summary>True while the player's own death effect plays.</summary>
    public bool PlayerDeathActive => false;

    /// <summary>Refreshes the nationality shown in the garage.</summary>
    public void RefreshNationality() { }
}
