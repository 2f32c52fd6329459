using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.ui.screens;

/// <summary>The merge preview in a real window: the result vehicle stands on its lit floor.</summary>
public sealed class ForgePreviewWindowTests : HudWindowTest
{
    /// <summary>The lowest screen row in the box where a tyre's near-black shows.</summary>
    static int LowestTyreRow(SKBitmap shot, Rect box, float ppu)
    {
        int x0 = (int)(box.X * ppu), x1 = (int)((box.X + box.Width) * ppu), y0 = (int)(box.Y * ppu), y1 = (int)((box.Y + box.Height) * ppu);
        for (int y = Math.Min(y1, shot.Height - 1); y >= Math.Max(0, y0); y--)
            for (int x = Math.Max(0, x0); x < Math.Min(x1, shot.Width); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red < 45 && c.Green < 45 && c.Blue < 45) return y;
            }
        return -1;
    }

    // Material tiers: 17 makes tier 18, which turns and has the result canvas; 30 makes tier 31, a still picture.
    [Theory]
    [InlineData(17, 1280, 720)]
    [InlineData(30, 1280, 720)]
    [InlineData(17, 720, 1280)]
    [InlineData(30, 720, 1280)]
    public void The_result_vehicle_stands_on_its_lit_floor(int material, int w, int h)
    {
        TestWindow.Open();
        Raylib.SetWindowSize(w, h);
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        Settle(8);
        var hud = game.Hud!;
        var p = game.Progress!;
        p.countryCode = "UN";
        Array.Fill(p.counts, 0);
        Assert.NotNull(p.workshopSlots);
        Array.Fill(p.workshopSlots, -1);
        p.workshopSlots[0] = p.workshopSlots[1] = material;
        p.counts[material] = 2;
        p.equipped = material;
        p.Save();
        game.OpenGarage();
        hud.Refresh();
        Assert.True(hud.OpenFusion());
        Settle(8);
        var path = Path.Combine(DataRoot, "forge-preview-" + (material + 1) + "-" + w + "x" + h + ".png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);

        var v = hud.workshop;
        Assert.Equal(material + 1, ((OstrandVehicleIcon)v.resultRider!).Tier);
        float ppu = hud.document!.Panel!.PixelsPerUnit;
        using var shot = SKBitmap.Decode(path);
        int wheels = LowestTyreRow(shot, v.resultRider.WorldBound, ppu);
        Assert.True(wheels > 0, "no tyre found in the result picture");
        var floor = v.resultFloor!.WorldBound;
        float top = floor.Y * ppu, bottom = (floor.Y + floor.Height) * ppu;
        // The wheels touch down inside the floor's band, not above or below it.
        Assert.True(wheels >= top + 0.15f * (bottom - top) && wheels <= bottom - 0.15f * (bottom - top),
            $"wheels at row {wheels}, floor from {top} to {bottom}");
    }
}
