/*
 * Runs the client in a real window and checks what it lays out and draws. Each test opens the
 * window, boots the client, steps frames until the layout has settled, and then reads the hud
 * found in the scene. After a resize or a change of screen it settles again before it measures,
 * because bounds and styles are only brought up to date by stepping frames. AssertInside walks the
 * element tree and collects offenders in a list, so one failure names them together. The window's
 * size outlives a single test, so Dispose sets it back.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// The client's shell in a real window: it opens on home and stays inside the window through
/// resizes; home shows the shipped pictures, or the base look without them. Each view is kept as a screenshot.
/// </summary>
public sealed class OstrandHudWindowTests : HudTest
{
    public override void Dispose()
    {
        // The frame after the resize lets the window take up 1280 by 720 before the base class
        // cleans up, so the next test doesn't start in portrait.
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    /// <summary>Every displayed element under the root lies inside the panel.</summary>
    internal static void AssertInside(UiElement e, float width, float height, List<string> outside)
    {
        // Returning here skips the whole subtree, since the children of a hidden element aren't
        // drawn either.
        if (e.ResolvedStyle.Display == DisplayStyle.None) return;
        var b = e.WorldBound;
        // A NaN width means the element has no layout yet, so it isn't judged, though its children
        // still are. Half a unit of slack absorbs rounding: on a panel 720 wide, a right edge at
        // 720.4 passes and one at 720.6 is reported.
        if (!float.IsNaN(b.Width) && (b.X < -0.5f || b.Y < -0.5f || b.XMax > width + 0.5f || b.YMax > height + 0.5f))
            outside.Add($"{e} at {b}");
        // What a scroll view holds is clipped to the view and reached by scrolling.
        if (e is ScrollView) return;
        foreach (var child in e.HierarchyChildren) AssertInside(child, width, height, outside);
    }

    /// <summary>
    /// Steps the test clock and the window together, so that animations and delayed layout move on
    /// without real waiting. Twelve frames of 1/30 second make 0.4 seconds of game time.
    /// </summary>
    void Settle(int frames = 12)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    [Fact]
    public void The_window_opens_on_home_and_a_resize_between_portrait_and_landscape_keeps_everything_inside()
    {
        var window = TestWindow.Open();
        TestBoot.Client();
        Settle();
        var hud = Scene.FindFirst<OstrandGame>()!.Hud!;
        Assert.True(hud.homeScreen.Displayed);
        var home = hud.homeScreen.Element;

        // Portrait comes twice so that the way back from landscape is covered as well as the first
        // change.
        foreach (var (w, h, name) in new[] { (720, 1280, "portrait"), (1280, 720, "landscape"), (720, 1280, "portrait-again") })
        {
            Raylib.SetWindowSize(w, h);
            Settle();
            Assert.Equal((w, h), (window.Width, window.Height));
            // Bounds are in the panel's units, which need not be window pixels, so they are
            // compared with the panel's size and not with w and h.
            var panel = hud.document!.Panel!;
            Assert.Equal(w < h, hud.root!.HasClass("portrait"));
            // The resize has to lay out the existing home element again; a rebuilt screen would be
            // a different object and fail here.
            Assert.Same(home, hud.homeScreen.Element);
            var outside = new List<string>();
            AssertInside(hud.root, panel.Size.X, panel.Size.Y, outside);
            Assert.True(outside.Count == 0, name + ": " + string.Join("; ", outside));

            var path = Path.Combine(DataRoot, "shell-" + name + ".png");
            // This frame writes the picture to the path, so it has to come before the file is kept
            // and decoded. The decoded size shows that the drawn surface followed the resize too.
            TestWindow.Frame(path);
            TestWindow.KeepShot(path);
            using var shot = SKBitmap.Decode(path);
            Assert.Equal((w, h), (shot.Width, shot.Height));
        }
    }
    /// <summary>The reference layout runs in every refresh once the theme's flag texture exists; the theme's textures are set here by hand.</summary>
    [Fact]
    public void Home_and_the_garage_with_the_reference_layout_stay_inside_the_window_in_both_orientations()
    {
        TestWindow.Open();
        TestBoot.Client();
        Settle();
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        // Set once the boot has settled and before the first resize, so that all four combinations
        // of screen and orientation below are laid out with these textures.
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        hud.blueButton = hud.Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));

        foreach (var (w, h, name) in new[] { (1280, 720, "landscape"), (720, 1280, "portrait") })
        {
            Raylib.SetWindowSize(w, h);
            foreach (var garage in new[] { false, true })
            {
                // The garage is still open when the second orientation begins, so home has to
                // close it explicitly.
                if (garage) game.OpenGarage();
                else game.CloseGarage();
                Settle();
                Assert.Equal(garage, hud.garageScreen.Displayed);
                var panel = hud.document!.Panel!;
                var outside = new List<string>();
                AssertInside(hud.root!, panel.Size.X, panel.Size.Y, outside);
                string shot = (garage ? "reference-garage-" : "reference-home-") + name;
                // The check comes before the screenshot, so a combination that fails leaves no
                // picture from this step.
                Assert.True(outside.Count == 0, shot + ": " + string.Join("; ", outside));
                WindowShot(shot);
            }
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
            // With the settings alone on screen, they carry the dimming themselves.
            Assert.Equal(OstrandHud.OverlayDim, hud.settings.Element!.Style.BackgroundColor.Value);
            WindowShot("consistent-settings-" + name);

            hud.OpenHelp();
            Settle();
            Assert.True(hud.help.Displayed && hud.settings.Displayed);
            Assert.Equal(OstrandHud.OverlayDim, hud.help.Element!.Style.BackgroundColor.Value);
            // Help now lies on top and dims what is below. If the settings kept their own dimming,
            // the two layers would add up and darken the game twice.
            Assert.Equal(Ostrand.Engine.Color.Clear, hud.settings.Element.Style.BackgroundColor.Value);
            WindowShot("consistent-help-" + name);

            var outside = new List<string>();
            var panel = hud.document!.Panel!;
            AssertInside(hud.help.Sheet!, panel.Size.X, panel.Size.Y, outside);
            Assert.True(outside.Count == 0, name + ": " + string.Join("; ", outside));

            // Both overlays are closed before the next orientation. Help left open would keep the
            // settings undimmed and break the first colour check of the next round.
            hud.help.Hide();
            hud.CloseSettings();
            Settle();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Home_shows_the_coastal_backdrop_with_the_pictures_and_the_fade_without(bool pictures)
    {
        var window = TestWindow.Open();
        Raylib.SetWindowSize(1280, 720);
        // The path has to change before the boot, because the hud looks for its pictures while the
        // client starts.
        if (!pictures) Application.StreamingAssetsPath = Path.Combine(DataRoot, "no-assets");
        TestBoot.Client();
        Settle();
        var hud = Scene.FindFirst<OstrandGame>()!.Hud!;
        Assert.Equal((1280, 720), (window.Width, window.Height));
        Assert.True(hud.homeScreen.Displayed);
        Assert.Equal(pictures, hud.coastal != null);
        Assert.Equal(pictures, hud.logoTexture != null);

        var path = WindowShot("theme-home-" + (pictures ? "pictures" : "plain"));
        using var shot = SKBitmap.Decode(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The backdrop's top left corner, which the interface leaves uncovered and the legibility
        // shade darkens least: the sky with the pictures, else the pale fade.
        var corner = shot.GetPixel(6, 6);
        // The sky is judged by the distance between blue and red, the fade by the brightness of
        // all three channels. A pale (200, 210, 235) passes as the fade but not as sky, since its
        // blue leads by only 35.
        if (pictures) Assert.True(corner.Blue > corner.Red + 60, "sky expected, got " + corner);
        else Assert.True(corner.Red > 180 && corner.Green > 180 && corner.Blue > 180, "pale fade expected, got " + corner);
    }
}
