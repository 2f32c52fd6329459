using Ostrand.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.ui.framework;

/// <summary>The home screen in a real window, with the shipped pictures and without them; each view is kept as a screenshot.</summary>
public sealed class ReferenceThemeWindowTests : HudTest
{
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Home_shows_the_coastal_backdrop_with_the_pictures_and_the_fade_without(bool pictures)
    {
        var window = TestWindow.Open();
        Raylib.SetWindowSize(1280, 720);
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
        if (pictures) Assert.True(corner.Blue > corner.Red + 60, "sky expected, got " + corner);
        else Assert.True(corner.Red > 180 && corner.Green > 180 && corner.Blue > 180, "pale fade expected, got " + corner);
    }
}
