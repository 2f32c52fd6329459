using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using SkiaSharp;

namespace Ostrand.Tests.ui.race;

/// <summary>A quick round ridden by keys in the real window, with the clean-play race screen over the field.</summary>
public sealed class RaceHudWindowTests : HudTest
{
    OstrandGame? riding;

    void Frame(string? shot = null)
    {
        Clock.Advance(1.0 / 30);
        TestWindow.Frame(shot);
        // The window's frame time is the wall clock's, so the round takes its 1/30 s here, from the keys the
        // interface reads: how far the bike gets must not hang on how fast the machine draws.
        if (riding is { State: OstrandState.Playing } game)
        {
            game.Hud!.ReadInput();
            game.AdvanceSimulation(1f / 30, OstrandGame.ClientMaximumSteps);
        }
    }

    static SKColor At(SKBitmap shot, UiPanel panel, UiElement e, float fx, float fy)
    {
        var b = e.WorldBound;
        float ppu = panel.PixelsPerUnit;
        return shot.GetPixel((int)((b.X + b.Width * fx) * ppu), (int)((b.Y + b.Height * fy) * ppu));
    }

    [Fact]
    public void Keys_ride_a_quick_round_under_the_clean_play_hud_and_the_menu_opens_and_closes_with_its_buttons()
    {
        var window = TestWindow.Open();
        TestBoot.Client();
        for (int i = 0; i < 6; i++) Frame();
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        riding = game;
        for (int i = 0; i < 6; i++) Frame();
        Assert.True(hud.raceHud.Displayed);

        // Three seconds east, then a second north-east, by keys alone.
        Input.Press(Key.D);
        for (int i = 0; i < 90; i++) Frame();
        var player = game.Player!;
        Assert.True(MathF.Cos(player.Angle) > 0.9f, $"heading east after holding D: {player.Angle}");
        Input.Press(Key.W);
        for (int i = 0; i < 30; i++) Frame();
        Input.Release(Key.D);
        Input.Release(Key.W);
        Assert.Equal(OstrandState.Playing, game.State);

        var panel = hud.document!.Panel!;
        string shots = Path.Combine(DataRoot, "shots");
        var path = Path.Combine(shots, "race-clean-play.png");
        Frame(path);
        TestWindow.KeepShot(path);
        using (var shot = SKBitmap.Decode(path))
        {
            Assert.Equal((window.Width, window.Height), (shot.Width, shot.Height));
            // Every living rider of the eight is ranked by name (rivals are named by their country; one may
            // have been cut down on the way); the clean-play board shows the top three and the player.
            int alive = game.Riders.Count(r => r.Alive);
            Assert.Equal(8, game.Riders.Count);
            Assert.Equal(alive, hud.rank.Count);
            Assert.All(hud.rankViews.Take(alive), r => Assert.False(string.IsNullOrEmpty(r.name.Text)));
            Assert.Contains(hud.rankViews, r => r.mine && r.name.Text == player.Name);
            int shown = hud.rankViews.Take(alive).Count(r => r.root.ResolvedStyle.Display == DisplayStyle.Flex);
            Assert.InRange(shown, Math.Min(3, alive), 4);
            // The minimap's picture: the lawn colour (or a rider's land) fills its middle, not the field behind.
            var map = hud.minimap!;
            var middle = At(shot, panel, map, 0.5f, 0.5f);
            Assert.True(middle.Red > 150 && middle.Green > 150, $"minimap middle {middle}");
            // The thumb boost is a dark blue circle at the bottom right.
            var thumb = At(shot, panel, hud.raceHud.ThumbBoost!, 0.5f, 0.2f);
            Assert.True(thumb.Blue > thumb.Red + 40, $"thumb boost {thumb}");
            Assert.True(hud.raceHud.MenuButton!.ResolvedStyle.Display == DisplayStyle.Flex);
        }

        // The menu button opens the sheet over the ride; its close button closes it.
        void Click(UiElement e)
        {
            var b = e.WorldBound;
            var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
            panel.PointerDownAt(3, at);
            panel.PointerUpAt(3, at);
            Frame();
            Frame();
        }
        Click(hud.raceHud.MenuButton!);
        Assert.True(hud.RaceMenuVisible);
        var menuShot = Path.Combine(shots, "race-menu.png");
        Frame(menuShot);
        TestWindow.KeepShot(menuShot);
        Click(hud.raceMenu.CloseButton!);
        Assert.False(hud.RaceMenuVisible);
        Assert.Equal(OstrandState.Playing, game.State);
    }
}
