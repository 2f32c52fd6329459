using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The warehouse rows and the settings sheet's volume sliders under real X pointer events in the window.</summary>
public sealed class PointerButtonWindowTests : HudTest
{
    OstrandGame game = null!;
    OstrandHud hud = null!;

    void Frame()
    {
        Clock.Advance(1.0 / 30);
        TestWindow.Frame();
    }

    void Settle(int frames = 6)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    void Start()
    {
        TestWindow.Open();
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        Settle(8);
        hud = game.Hud!;
    }

    /// <summary>The element's centre in window pixels.</summary>
    Vector2 Pixels(UiElement e)
    {
        var b = e.WorldBound;
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) * hud.document!.Panel!.PixelsPerUnit;
    }

    [Theory]
    [InlineData(3, "right")]
    [InlineData(2, "middle")]
    public void A_warehouse_row_takes_the_left_button_only_and_answers_it_after_another_button_was_let_go_off_the_row(int xButton, string name)
    {
        Start();
        var p = game.Progress!;
        Array.Fill(p.counts, 0);
        p.workshopSlots = new[] { 12, 12, 7, 30, 30, 45, 3, 3, 61, 88, 17, 94 };
        foreach (var t in p.workshopSlots) p.counts[t]++;
        p.counts[22] = 1;
        p.counts[70] = 2;
        p.equipped = 94;
        p.Save();
        game.OpenGarage();
        hud.Refresh();
        Assert.True(hud.OpenFusion());
        Settle();
        hud.OpenWarehouse();
        Settle();
        var row = hud.WarehouseRow(70);
        Assert.True(OstrandHud.IsFitVisible(row));
        var x = new WindowInput(Frame);

        // The other button goes down on the row and comes up on the sheet's title, off the row.
        x.Down(Pixels(row), xButton);
        x.Up(Pixels(hud.warehouse.warehouseTitle!), xButton);
        Assert.True(hud.WarehouseVisible, name + " press chose nothing");
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);

        // The left button still chooses the row: the exchange of tier 70 begins.
        x.Click(Pixels(row));
        x.Until(() => hud.workshop.warehouseSwapTier == 70, "the row chosen by the left button after the " + name + " press");
        Assert.False(hud.WarehouseVisible);

        // Opened again, a click of the other button on the row chooses nothing; the left button's does.
        hud.OpenWarehouse();
        Settle();
        x.Click(Pixels(row), xButton);
        Assert.True(hud.WarehouseVisible, name + " click chose nothing");
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);
        x.Click(Pixels(row));
        x.Until(() => hud.workshop.warehouseSwapTier == 70, "the row chosen again");
    }

    [Fact]
    public void The_settings_sheets_volume_slider_follows_a_drag_and_the_sheet_scrolls_from_a_drag_beside_it()
    {
        Start();
        OstrandSoundSettings.SetMusic(0f);
        hud.OpenSettings();
        Settle();
        var slider = hud.settings.MusicSlider!;
        hud.settings.RefreshSoundSettings();
        Settle();
        ScrollView? body = null;
        for (var a = slider.Parent; a != null && body == null; a = a.Parent) body = a as ScrollView;
        Assert.NotNull(body);
        // The sheet is taller than its view in the test window, so a drag could scroll it.
        Assert.True(body.MaxScrollOffset.Y > 20, "the sheet must scroll at this size: " + body.MaxScrollOffset);
        var x = new WindowInput(Frame);

        float ppu = hud.document!.Panel!.PixelsPerUnit;
        var track = slider.WorldBound;
        var from = Pixels(slider.Dragger);
        var to = new Vector2((track.X + track.Width * 0.7f) * ppu, from.Y + 12 * ppu);
        x.Drag(from, to);
        Assert.InRange(slider.Value, 50f, 90f);
        Assert.InRange(OstrandSoundSettings.Music, 0.5f, 0.9f);
        Assert.Equal(0f, body.ScrollOffset.Y);

        // A drag beside the slider, on the sheet's text, scrolls the sheet and leaves the volume.
        float music = OstrandSoundSettings.Music;
        var caption = Pixels(hud.settings.MusicText!);
        x.Drag(caption, caption - new Vector2(0, MathF.Min(body.MaxScrollOffset.Y, 80) * ppu));
        Assert.True(body.ScrollOffset.Y > 10, "the sheet scrolled: " + body.ScrollOffset);
        Assert.Equal(music, OstrandSoundSettings.Music);
    }
}
