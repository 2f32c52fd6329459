using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using SkiaSharp;

namespace Ostrand.Tests.ui.race;

/// <summary>The race screen of a room round in the real window, while the player is out and watches a rival.</summary>
public sealed class SpectatorWindowTests : SpectatorRoom
{
    protected override bool Windowed => true;

    // The window's frames take the wall clock's time; the client's own clock stays, so the scripted
    // room never reads as silent however slowly the window draws.
    protected override void Step(float delta = 1f / 60) => TestWindow.Frame();

    [Fact]
    public void Spectating_shows_the_watched_rider_in_the_bar_the_camera_on_it_and_no_bike_icons_in_the_leaderboard()
    {
        TestWindow.Open();
        EnterRound();
        humans = 3;
        at[3] = new Vector2(120f, 80f);
        Send();
        WaitFor(() => Vector2.Distance(Online.PredictTarget(3, 0f).point, at[3]) < 0.01f, "the rider's new place");
        PlayerOut(killer: 3);
        hud.raceHud.NextSpectator!.Click();
        hud.raceHud.PreviousSpectator!.Click();
        for (int i = 0; i < 20; i++) Step();

        var menu = hud.raceHud;
        Assert.True(OstrandHud.IsFitVisible(menu.SpectatorBar));
        Assert.Equal("관전 · " + Names[3], menu.SpectatorName!.Text);
        Assert.False(OstrandHud.IsFitVisible(menu.ThumbBoost));
        Assert.True(OstrandHud.IsFitVisible(menu.RoomClock));
        var rig = game.Visuals!.cameraRig;
        Assert.True(Vector2.Distance(new(rig.Focus.X, rig.Focus.Z), at[3]) < 3f, $"the camera on the watched rider: {rig.Focus}");

        var path = WindowShot("spectating");
        using var shot = SKBitmap.Decode(path);
        var panel = hud.document!.Panel!;
        // Between its buttons and its name the bar is the dark navy of its background, over the field at the bottom centre.
        var bar = menu.SpectatorBar!.WorldBound;
        float ppu = panel.PixelsPerUnit;
        var inside = shot.GetPixel((int)((bar.X + bar.Width * 0.25f) * ppu), (int)((bar.Y + bar.Height / 2) * ppu));
        Assert.True(inside.Red < 60 && inside.Green < 80 && inside.Blue < 110, $"the spectator bar's back: {inside}");
        foreach (var row in hud.rankViews)
            Assert.All(row.root.Query<OstrandVehicleIcon>(), icon => Assert.False(OstrandHud.IsFitVisible(icon)));
    }
}
