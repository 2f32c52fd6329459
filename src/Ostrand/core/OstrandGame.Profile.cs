using Ostrand.Engine;

namespace Ostrand;

/// <summary>The player's profile: the chosen name and the detected connection country.</summary>
public sealed partial class OstrandGame
{
    /// <summary>Validates and saves a new player name; on failure gives the text to show.</summary>
    public bool ApplyProfile(string input, out string error)
    {
        error = "";
        if (Progress == null || !OstrandProfile.TryName(input, out var name))
        {
            error = OstrandCoreTexts.ProfileNameError;
            return false;
        }
        Progress.ReadStoreAgain(); // a change lands on the stored copy, once the store reads
        var before = (Progress.playerName, Progress.countryCode, Progress.profileCreated, Progress.countryAutomatic, Progress.countryInitialized);
        Progress.playerName = name;
        Progress.profileCreated = Progress.countryAutomatic = Progress.countryInitialized = true;
        try
        {
            Progress.Save();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (Progress.playerName, Progress.countryCode, Progress.profileCreated, Progress.countryAutomatic, Progress.countryInitialized) = before;
            if (!GarageProgress.IsStorageError(e)) throw;
            error = OstrandCoreTexts.ProfileSaveError;
            Log.Warning("Profile save failed: " + e.Message);
            return false;
        }
        if (Player is { } player)
        {
            player.Name = Progress.playerName;
            player.CountryCode = Progress.countryCode;
            if (visuals.Exists()) visuals.SetCountry(player, player.CountryCode);
        }
        if (visuals.Exists()) visuals.RefreshNationality();
        return true;
    }

    /// <summary>Publishes the detected connection country; nothing is saved here.</summary>
    public void UpdateConnectionCountry(string code)
    {
        if (Progress == null) return;
        Progress.countryCode = code;
        Progress.countryAutomatic = Progress.countryInitialized = true;
        if (Player is { } player)
        {
            player.CountryCode = code;
            if (visuals.Exists()) visuals.SetCountry(player, player.CountryCode);
        }
        if (visuals.Exists()) visuals.RefreshNationality();
    }
}
