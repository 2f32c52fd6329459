/*
 * Opens the settings and then the help over them in a real window, once in landscape and once in
 * portrait. It checks that the dimming moves from the settings to the help, and that the help
 * sheet stays inside the panel. Settle runs after every change so that the passes and the layout
 * have caught up before styles are read or a screenshot is taken.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Raylib_cs;

namespace Ostrand.Tests.ui.framework;

/// <summary>The settings and help sheets with the consistency pass in a real window, landscape and portrait.</summary>
public sealed class ConsistentPassWindowTests : HudTest
{
    /// <summary>
    /// Puts the window back to 1280x720 before the base class tears the client down, since the test
    /// ends in portrait.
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
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    [Fact]
    public void The_settings_and_the_help_over_it_are_drawn_with_one_dimming_layer_in_both_orientations()
    {
        TestWindow.Open();
        TestBoot.Client();
        Settle();
        var hud = Scene.FindFirst<OstrandGame>()!.Hud!;
        ConsistentPassTests.Theme(hud);

        foreach (var (w, h, name) in new[] { (1280, 720, "landscape"), (720, 1280, "portrait") })
        {
            Raylib.SetWindowSize(w, h);
            Settle();
            hud.OpenSettings();
            Settle();
            Assert.Equal(OstrandHud.OverlayDim, hud.settings.Element!.Style.BackgroundColor.Value);
            WindowShot("consistent-settings-" + name);

            hud.OpenHelp();
            Settle();
            // The settings stay open underneath, so their clear shade below does not come from
            // being closed.
            Assert.True(hud.help.Displayed && hud.settings.Displayed);
            Assert.Equal(OstrandHud.OverlayDim, hud.help.Element!.Style.BackgroundColor.Value);
            // Written in full because Raylib_cs has a Color of its own.
            Assert.Equal(Ostrand.Engine.Color.Clear, hud.settings.Element.Style.BackgroundColor.Value);
            WindowShot("consistent-help-" + name);

            var outside = new List<string>();
            var panel = hud.document!.Panel!;
            OstrandHudWindowTests.AssertInside(hud.help.Sheet!, panel.Size.X, panel.Size.Y, outside);
            Assert.True(outside.Count == 0, name + ": " + string.Join("; ", outside));

            // Both sheets are closed again, so that the next orientation starts with no overlay
            // left from this one.
            hud.help.Hide();
            hud.CloseSettings();
            Settle();
        }
    }
}
