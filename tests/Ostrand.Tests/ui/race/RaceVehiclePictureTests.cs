/*
 * Checks that the equipped tier reaches both vehicle pictures of the race screen, first during a
 * ride and then after a change made back in the ready state. Each check follows a refresh and two
 * frames. Sprites are compared by reference, so the artwork and flag lookups must return the same
 * object for the same key.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>The race screen's two vehicle pictures, the garage shortcut's and the bike status's, show the equipped vehicle.</summary>
public sealed class RaceVehiclePictureTests : HudTest
{
    /// <summary>
    /// The type assertion also fails when no element carries the class, so a missing picture is
    /// reported here.
    /// </summary>
    static OstrandVehicleIcon Icon(OstrandHud hud, string name) =>
        Assert.IsType<OstrandVehicleIcon>(hud.raceHud.Element!.Q(className: name));

    [Fact]
    public void Both_pictures_are_the_equipped_vehicle_with_the_player_flag_and_follow_a_new_vehicle()
    {
        Screen.SetSize(1280, 720);
        var (game, hud) = Boot();
        game.Progress!.countryCode = "UN";
        game.Progress.equipped = 33;
        hud.Refresh();
        game.State = OstrandState.Playing;
        hud.Refresh();
        Frames(2);
        foreach (var name in new[] { "shortcut-bike", "hud-vehicle-icon" })
        {
            var icon = Icon(hud, name);
            Assert.Equal(33, icon.Tier);
            Assert.Same(VehicleArtwork.Get(33), icon.Sprite);
            Assert.Same(OstrandCountries.Flag("UN"), icon.Q<ImageElement>(className: "vehicle-flag")!.Sprite);
        }

        game.State = OstrandState.Ready;
        // A tier other than 33, so a picture left over from the ride fails the check.
        game.Progress.equipped = 61;
        hud.Refresh();
        Frames(2);
        Assert.All(new[] { "shortcut-bike", "hud-vehicle-icon" }, name => Assert.Same(VehicleArtwork.Get(61), Icon(hud, name).Sprite));
    }
}
