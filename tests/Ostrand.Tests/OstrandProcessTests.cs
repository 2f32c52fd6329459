using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests;

/// <summary>The game's reset leaves nothing of an earlier run behind, in the game or in the engine.</summary>
public sealed class OstrandProcessTests : SceneTest
{
    [Fact]
    public void One_reset_forgets_the_game_caches_and_the_engine_state_of_the_run_before()
    {
        var credential = OstrandServerAccess.Credential;
        int sensitivity = OstrandPlaySettings.SensitivityStep;
        Assert.True(OstrandPlaySettings.NextSensitivity());
        OstrandSoundSettings.SetMusic(0.25f);
        int delivered = 0;
        OstrandGame.InviteLinkDelivered += _ => delivered++;
        OstrandCountries.CatalogSource = () => "[]";
        OstrandSaveClock.UtcTicks = () => 5;
        Network.Reachability = new FixedReachability(Reachability.NotReachable);
        new SceneObject("left over");

        var root = Path.Combine(DataRoot, "second");
        OstrandProcess.Reset(dataRoot: root);

        Assert.Empty(Scene.Roots);
        Assert.True(Network.Reachable);
        Assert.Same(OstrandCountries.PackagedCatalog, OstrandCountries.CatalogSource);
        Assert.NotEqual(5, OstrandSaveClock.UtcTicks());
        OstrandGame.DeliverInviteLink("ostrand://join?room=100001");
        Assert.Equal(0, delivered);
        // Read again from the new data root: nothing of the first run's files or memory.
        Assert.Equal(sensitivity, OstrandPlaySettings.SensitivityStep);
        Assert.NotEqual(0.25f, OstrandSoundSettings.Music);
        Assert.False(OstrandSoundSettings.Dirty);
        Assert.NotEqual(credential, OstrandServerAccess.Credential);
    }
}
