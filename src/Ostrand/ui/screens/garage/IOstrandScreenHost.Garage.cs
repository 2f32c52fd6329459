namespace Ostrand;

/// <summary>What the garage asks of its host beyond the core.</summary>
public partial interface IOstrandScreenHost
{
    /// <summary>Shows the tier's bike in the world behind the garage.</summary>
    void PreviewVehicle(int tier);

    /// <summary>Leaves the garage for the home screen.</summary>
    void CloseGarage();

    /// <summary>
    /// Rides a tier as one saved change. Refused when the player owns none of it or rides it
    /// already; Failed when the save failed and the old vehicle stays; other failures pass to the caller.
    /// </summary>
    ProgressCommit Equip(int tier);
}
