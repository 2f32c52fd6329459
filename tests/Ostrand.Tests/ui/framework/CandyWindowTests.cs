/*
 * Boots the client in a real window and walks it from the race to the garage and on to the
 * workshop's preview and board, taking a screenshot at each stop. Settle runs frames between the
 * steps so that layout and drawing catch up before a picture is taken. Only the rank rows' skins
 * and the workshop's background are asserted; the rest is left to the pictures.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The candy look in a real window: the race HUD while riding and the workshop's two views, each kept as a screenshot.</summary>
public sealed class CandyWindowTests : HudTest
{
    /// <summary>
    /// The clock moves on by a thirtieth of a second per frame, so six frames make 0.2 seconds of
    /// game time.
    /// </summary>
    void Settle(int frames = 6)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    [Fact]
    public void The_race_hud_and_the_workshop_draw_with_the_candy_look()
    {
        TestWindow.Open();
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        Settle(8);
        var hud = game.Hud!;
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        hud.blueButton = hud.Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));

        game.State = OstrandState.Playing;
        game.captureOnly = true;
        hud.Refresh();
        Settle(12);
        Own(game, 900, 700, 700, 300, 200);
        Settle(12);
        WindowShot("candy-race");
        var rows = hud.rankViews.Take(3).ToList();
        // UserData holds the skin key. A row without a chrome would give null here and fail.
        Assert.Equal(new[] { "blue", "panel", "panel" }, rows.Select(r => OstrandHud.CandyChild(r.root, OstrandHud.CandyChromeName)?.UserData as string));

        game.State = OstrandState.Ready;
        Settle(4);
        var p = game.Progress!;
        Array.Fill(p.counts, 0);
        p.workshopSlots = new[] { 12, 12, 7, 30, 30, 45, 3, 3, 61, -1, 17, -1 };
        // A slot of -1 holds nothing and must be skipped, as it would index outside the counts.
        foreach (var t in p.workshopSlots) if (t >= 0) p.counts[t]++;
        p.equipped = 12;
        p.coins = 123_456;
        p.Save();
        game.OpenGarage();
        Settle(6);
        WindowShot("candy-garage");
        Assert.True(hud.OpenFusion());
        Settle(6);
        WindowShot("candy-workshop-preview");
        hud.OpenForgeInventory();
        hud.SelectWorkshopTier(12, 0, false);
        hud.RefreshWorkshop();
        Settle(6);
        WindowShot("candy-workshop-board");
        Assert.Same(OstrandForgeSkin.Get("background"), hud.workshop.Element!.Style.BackgroundImage.Value);
    }
}
