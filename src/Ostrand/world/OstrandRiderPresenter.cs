namespace Ostrand;

/// <summary>
/// The riders on the field: each seat's bike model, trail ribbon, paint-depth line and tyre
/// track, kept across rounds so that a respawn reuses them, and posed every frame.
/// </summary>
public sealed class OstrandRiderPresenter
{
    /// <summary>Seats a rider's model and lines, taking over the seat's earlier ones when they exist.</summary>
    public void Create(OstrandRider rider, int tier) { }

    /// <summary>Makes the rider's model when missing and sets its bike up for a tier.</summary>
    public void ReplaceModel(OstrandRider rider, int tier) { }

    /// <summary>Poses the living riders' models and lines and empties the fallen ones'.</summary>
    public void Render(List<OstrandRider> riders) { }

    /// <summary>Empties every seat's lines and tyre track.</summary>
    public void Clear() { }

    /// <summary>Changes one bike's flag.</summary>
    public void SetCountry(OstrandRider rider, string code) { }
}
