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

    /// <summary>Updates the rider's flag.</summary>
    public void SetCountry(OstrandRider rider) { }

    /// <summary>Refreshes the nationality shown in the garage.</summary>
    public void RefreshNationality() { }
}
