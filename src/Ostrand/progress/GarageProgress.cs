namespace Ostrand;

/// <summary>The player's saved garage progress.</summary>
[Serializable]
public sealed class GarageProgress
{
    public string playerName = "";
    public string countryCode = "";
    public bool profileCreated;
    public bool countryAutomatic;
    public bool countryInitialized;
    public int equipped;

    public static GarageProgress Load() => new();

    public void EnsureWorkshop() { }

    public void Save() { }
}
