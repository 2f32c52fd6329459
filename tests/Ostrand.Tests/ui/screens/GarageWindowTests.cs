using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.ui.screens;

/// <summary>
/// The garage and the class picker in a real window at four window sizes: every element inside
/// the window, the 19 classes in the picker, the five levels with their counts, the riding
/// numbers, and a ride chosen by pointer; each view is kept as a screenshot.
/// </summary>
public sealed class GarageWindowTests : HudWindowTest
{
    OstrandGame game = null!;
    OstrandHud hud = null!;

    void Click(UiElement? e)
    {
        PointerClick(hud, e);
        // The candy plinths are placed from the icons' laid-out boxes: they settle on a refresh
        // tick after the layout that the click caused, whatever the phase of the ticks.
        Settle(12);
    }

    void AssertInside(string name)
    {
        var panel = hud.document!.Panel!;
        var outside = new List<string>();
        OstrandHudWindowTests.AssertInside(hud.root!, panel.Size.X, panel.Size.Y, outside);
        Assert.True(outside.Count == 0, name + ": " + string.Join("; ", outside));
    }

    void Shot(string name, int w, int h)
    {
        var path = Path.Combine(DataRoot, "garage-" + name + ".png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
        using var shot = SKBitmap.Decode(path);
        Assert.Equal((w, h), (shot.Width, shot.Height));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void The_garage_and_the_picker_fit_the_window_and_a_ride_is_chosen_by_pointer(int w, int h)
    {
        var window = TestWindow.Open();
        Raylib.SetWindowSize(w, h);
        TestBoot.Client();
        Settle(10);
        game = Scene.FindFirst<OstrandGame>()!;
        hud = game.Hud!;
        Assert.Equal((w, h), (window.Width, window.Height));
        var progress = game.Progress!;
        progress.counts[1] = 2;
        progress.counts[2] = 1;
        hud.OpenGarage();
        Settle(8);
        var g = hud.garageScreen;
        Assert.Equal(OstrandState.Garage, game.State);
        Assert.True(g.Displayed);
        string size = w + "x" + h;
        AssertInside("garage " + size);
        Assert.Equal("자전거 Lv.1", g.Title!.Text);
        Assert.Equal("탑승 중", g.EquipButton!.Text);
        Assert.False(g.EquipButton.EnabledSelf);
        Assert.Equal(5, g.Cards!.ChildCount);
        Assert.Equal(["1 / 2", "2 / 2", "1 / 2", "0 / 2", "0 / 2"], g.Cards.Children.Select(c => c.Q<Label>(className: "vehicle-card-count")!.Text));
        foreach (var card in g.Cards.Children)
        {
            Assert.True(OstrandHud.IsFitVisible(card.Q(className: "catalog-icon")));
            Assert.NotNull(((OstrandVehicleIcon)card.Q(className: "catalog-icon")!).Sprite);
        }
        Assert.NotNull(g.Hero!.Sprite);
        Shot(size, w, h);

        // The Lv.2 card, then riding it.
        Click(g.Cards[1]);
        Assert.Equal(1, hud.selected);
        Assert.Equal("자전거 Lv.2", g.Title.Text);
        Assert.Equal(OstrandHud.StatsLine(1), g.Stats!.Text);
        Assert.Equal("이 탈것 탑승", g.EquipButton.Text);
        Click(g.EquipButton);
        Assert.Equal(1, progress.equipped);
        Assert.Equal("탑승 중", g.EquipButton.Text);
        AssertInside("garage after riding " + size);

        // The class button opens the picker with the 19 classes.
        Click(hud.garageScreen.ClassPicker);
        Assert.True(hud.FitPickerVisible);
        var choices = hud.fitPickerChoices!.Query<Button>(className: "fit-class-choice");
        Assert.Equal(GarageProgress.ClassNames, choices.Select(c => c.Text));
        AssertInside("picker " + size);
        Shot(size + "-picker", w, h);
        var last = choices[^1];
        ((ScrollView)hud.fitPickerChoices).ScrollTo(last);
        Settle(2);
        Click(last);
        Assert.False(hud.FitPickerVisible);
        Assert.Equal(90, hud.selected);
        Assert.Equal("2000cc Lv.1", g.Title.Text);
        Assert.True(g.Cards[0].HasClass("locked"));
        Assert.False(g.EquipButton.EnabledSelf);
        Assert.Equal("2000cc", ((Button)hud.garageScreen.ClassPicker!).Text);
        AssertInside("garage on the last class " + size);
        Shot(size + "-2000cc", w, h);

        // A ride whose save fails keeps the old vehicle and says so on the screen's status line.
        hud.SelectGarageTier(2);
        Preferences.FailWrites = true;
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllText(Path.Combine(Application.DataPath, GarageProgress.SaveFolder), "not a folder");
        Settle(2);
        Click(g.EquipButton);
        Settle(4);
        Assert.Equal(1, progress.equipped);
        Assert.True(OstrandHud.IsFitVisible(g.Status));
        Assert.Equal(OstrandHud.GarageSaveFailed, g.Status!.Text);
        AssertInside("garage with a failed save " + size);
        Shot(size + "-save-failed", w, h);
    }
}
