using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Tests.ui.framework;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.world;

/// <summary>
/// The garage in a real window: the showroom behind the interface is seen through the backdrop,
/// with the showcase picture facing the camera; the other menus keep the coastal picture.
/// </summary>
public sealed class ShowroomWindowTests : HudTest
{
    public override void Dispose()
    {
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    void Settle(int frames = 8)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    /// <summary>Pixels whose colour differs by more than a little between two shots of the same size.</summary>
    static int Differing(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        int n = 0;
        for (int j = 0; j < x.Height; j += 2)
            for (int i = 0; i < x.Width; i += 2)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 24) n++;
            }
        return n;
    }

    [Theory]
    // In landscape the garage framing puts the showcase behind the information panel; the
    // showroom shows beside and above it.
    [InlineData(1280, 720, false, 500)]
    [InlineData(720, 1280, true, 5000)]
    public void The_garage_shows_the_showroom_and_its_showcase_through_the_backdrop(int w, int h, bool showcaseInView, int sceneSeen)
    {
        TestWindow.Open();
        Raylib.SetWindowSize(w, h);
        TestBoot.Client();
        Settle(10);
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        var visuals = game.Visuals!;
        Assert.NotNull(hud.coastal);
        Assert.Same(hud.coastal, hud.gradient!.Style.BackgroundImage.Value);
        game.Progress!.countryCode = "UN";
        game.Progress.counts[17] = 1;
        game.Progress.equipped = 17;
        hud.OpenGarage();
        Settle();
        Assert.Equal(OstrandState.Garage, game.State);
        Assert.Equal("menu-gradient", hud.gradient.Style.BackgroundImage.Value!.Name);
        Assert.Equal(17, visuals.showcase!.SceneObject.GetComponent<OstrandVehicleVisual>()!.Tier);
        string size = w + "x" + h;
        string garage = WindowShot("showroom-garage-" + size);

        // The same garage without its showcase: where the showcase is in view, it changed the picture.
        visuals.showcase.SceneObject.SetActive(false);
        Settle(2);
        string bare = WindowShot("showroom-garage-bare-" + size);
        int showcasePixels = Differing(garage, bare);
        if (showcaseInView) Assert.True(showcasePixels > 2000, "showcase pixels " + showcasePixels);
        visuals.showcase.SceneObject.SetActive(true);

        // The same garage with no scene drawn at all: the showroom is seen behind the interface.
        var camera = visuals.GameCamera!;
        int mask = camera.CullingMask;
        camera.CullingMask = 0;
        Settle(2);
        int scenePixels = Differing(garage, WindowShot("showroom-garage-no-scene-" + size));
        Assert.True(scenePixels > sceneSeen, "showroom pixels " + scenePixels);
        camera.CullingMask = mask;

        // Home again: the coastal picture is the backdrop once more.
        game.CloseGarage();
        Settle();
        Assert.Same(hud.coastal, hud.gradient.Style.BackgroundImage.Value);
        WindowShot("showroom-home-" + size);
    }
}
