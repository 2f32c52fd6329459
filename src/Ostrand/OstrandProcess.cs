using Ostrand.Engine;

namespace Ostrand;

/// <summary>What the game keeps per process, put back together with the engine's.</summary>
public static class OstrandProcess
{
    /// <summary>
    /// Back to a fresh process of the game: the engine's reset (<see cref="ProcessState.Reset"/>),
    /// then the game's caches: settings, the onboarding flag, the country catalog and its source, the vehicle pictures,
    /// the install credential, the wire's compression back-off, the save clock and the handlers
    /// of delivered invite links; a room server still listening is stopped first. The clip and texture generators stay registered: they hold no
    /// state of a run, and making every clip again would cost seconds.
    /// </summary>
    public static void Reset(IEnumerable<string>? args = null, string? dataRoot = null, IRealClock? clock = null)
    {
        OstrandRoomServer.StopAll();
        ProcessState.Reset(args, dataRoot, clock);
        OstrandPlaySettings.Reset();
        OstrandSoundSettings.Reset();
        OstrandOnboarding.Reset();
        OstrandCountries.Reset();
        VehicleArtwork.Reset();
        OstrandCountries.CatalogSource = OstrandCountries.PackagedCatalog;
        OstrandServerAccess.ResetCache();
        OstrandNetWire.ResetCompression();
        OstrandSaveClock.UtcTicks = OstrandSaveClock.SystemTicks;
        OstrandGame.ForgetInviteHandlers();
    }
}
