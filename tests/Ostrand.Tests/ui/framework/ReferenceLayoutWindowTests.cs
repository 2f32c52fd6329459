/*
 * Opens the game in a real window and checks that the home screen and the garage keep their
 * elements inside it, in landscape and in portrait. The test resizes the window, switches the
 * garage, lets Settle run frames until the layout has caught up, then collects what sticks out and
 * takes a screenshot.
 */
using Ostrand.Engine;
using Raylib_cs;

namespace Ostrand.Tests.ui.framework;

/// <summary>Home and the garage in a real window with the reference layout in the refresh, in both orientations.</summary>
public sealed class ReferenceLayoutWindowTests : HudTest
{
    /// <summary>
    /// The window outlives the test, so its usual size is restored, and a frame run to apply it,
    /// before the base clean-up.
    /// </summary>
    public override void Dispose()
    {
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    void Settle(int frames = 12)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock is moved by hand, so twelve frames are 0.4 seconds of game time however
            // fast they run.
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    [Fact]
    public void Home_and_the_garage_stay_inside_the_window_in_both_orientations()
    {
        TestWindow.Open();
        TestBoot.Client();
        Settle();
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        hud.blueButton = hud.Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));

        foreach (var (w, h, name) in new[] { (1280, 720, "landscape"), (720, 1280, "portrait") })
        {
            Raylib.SetWindowSize(w, h);
            foreach (var garage in new[] { false, true })
            {
                if (garage) game.OpenGarage();
                else game.CloseGarage();
                Settle();
                Assert.Equal(garage, hud.garageScreen.Displayed);
                var panel = hud.document!.Panel!;
                // Elements that stick out are gathered into a list first, so one failure names
                // them together.
                var outside = new List<string>();
                OstrandHudWindowTests.AssertInside(hud.root!, panel.Size.X, panel.Size.Y, outside);
                string shot = (garage ? "reference-garage-" : "reference-home-") + name;
                Assert.True(outside.Count == 0, shot + ": " + string.Join("; ", outside));
                WindowShot(shot);
            }
        }
    }
}
