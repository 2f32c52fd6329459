using System.Diagnostics;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using SkiaSharp;

namespace Ostrand.Tests.process;

/// <summary>
/// The real client in its window, driven by X pointer events: a vehicle ridden from the garage
/// is saved, the program quits through its exit prompt, and a second start of the program
/// still rides it.
/// </summary>
public sealed class GarageProcessTests : HudTest
{
    readonly string programData = Path.Combine(Path.GetTempPath(), "ostrand-garage-proc-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { if (Directory.Exists(programData)) Directory.Delete(programData, true); } catch (IOException) { }
    }

    /// <summary>Where the program's own layout puts the controls in a 1280 by 720 window, in window pixels.</summary>
    sealed record Spots(Vector2 Vehicle, Vector2 Card, Vector2 Ride, Vector2 Back, Vector2[] PanelBlank, Vector2 Exit, Vector2 ExitConfirm);

    Spots Measure()
    {
        Screen.SetSize(1280, 720);
        var (game, hud) = Boot();
        game.Progress!.counts[1] = 1;
        Frames(10);
        float ppu = hud.document!.Panel!.PixelsPerUnit;
        Vector2 Centre(UiElement? e)
        {
            Assert.NotNull(e);
            var b = e.WorldBound;
            return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) * ppu;
        }
        var vehicle = Centre(hud.homeScreen.CurrentButton);
        var exit = Centre(hud.navigation.ExitButton);
        hud.OpenGarage();
        Frames(10);
        var g = hud.garageScreen;
        var card = Centre(g.Cards![1]);
        var ride = Centre(g.EquipButton);
        var back = Centre(g.BackButton);
        // A row of the panel's plain face between the riding numbers and the actions: the garage is open when it is pale.
        var panel = g.Copy!.WorldBound;
        float y = (g.Stats!.WorldBound.YMax + g.Actions!.WorldBound.Y) / 2;
        var blank = Enumerable.Range(1, 8).Select(k => new Vector2(panel.X + panel.Width * k / 9f, y) * ppu).ToArray();
        game.CloseGarage();
        Frames(10);
        hud.OpenExitPrompt();
        Frames(10);
        return new Spots(vehicle, card, ride, back, blank, exit, Centre(hud.exitPrompt.ConfirmButton));
    }

    /// <summary>A saved record owning one Lv.2 bicycle besides the first one, in the program's data folder.</summary>
    void Seed()
    {
        Scene.Reset();
        Preferences.Reset();
        Application.Reset([], programData);
        var progress = new GarageProgress();
        progress.counts[1] = 1;
        progress.profileCreated = true;
        progress.Save();
        Preferences.Reset();
    }

    /// <summary>The equipped tier that the program's data folder holds now, as a fresh start would load it.</summary>
    int StoredEquipped()
    {
        Preferences.Reset();
        Application.Reset([], programData);
        return GarageProgress.Load().equipped;
    }

    bool GarageShown(string window)
    {
        var path = Path.Combine(programData, "window.png");
        var info = ChildDisplay.Import();
        foreach (var a in new[] { "-window", window, path }) info.ArgumentList.Add(a);
        using (var p = Process.Start(info)!) p.WaitForExit();
        using var shot = SKBitmap.Decode(path);
        if (shot == null) return false;
        return spots!.PanelBlank.All(at =>
        {
            var c = shot.GetPixel((int)at.X, (int)at.Y);
            return c.Red > 225 && c.Green > 225 && c.Blue > 225;
        });
    }

    Spots? spots;

    int RunClient(Action<string, Process> steps) => ClientWindow.Run(programData, steps);

    static void ClickAt(string window, Vector2 at) => ClientWindow.ClickAt(window, at);

    static void Until(Func<bool> done, Action steps, string what) => ClientWindow.Until(done, steps, what);

    void Quit(string window, Process process) => Until(() => process.HasExited, () =>
    {
        ClickAt(window, spots!.Exit);
        ClickAt(window, spots.ExitConfirm);
    }, "the exit prompt never quit the program");

    [Fact]
    public void A_vehicle_ridden_in_the_garage_is_still_ridden_after_the_program_quits_and_starts_again()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        spots = Measure();
        Seed();
        Assert.Equal(0, StoredEquipped());

        int first = RunClient((window, process) =>
        {
            Until(() => GarageShown(window), () => ClickAt(window, spots.Vehicle), "the garage never opened");
            Until(() => StoredEquipped() == 1, () =>
            {
                ClickAt(window, spots.Card);
                ClickAt(window, spots.Ride);
            }, "the ride was never saved");
            Until(() => !GarageShown(window), () => ClickAt(window, spots.Back), "the garage never closed");
            Quit(window, process);
        });
        Assert.Equal(0, first);
        Assert.Equal(1, StoredEquipped());

        int second = RunClient(Quit);
        Assert.Equal(0, second);
        Assert.Equal(1, StoredEquipped());

        // The program's own start reads the same folder: home shows the ridden vehicle and the garage opens on it.
        Scene.Reset();
        UiSystem.Reset();
        OstrandProcess.Reset([], programData, Clock);
        Screen.SetSize(1280, 720);
        var (game, hud) = Boot();
        Frames(10);
        Assert.Equal(1, game.Progress!.equipped);
        Assert.Equal("자전거 Lv.2", hud.homeScreen.VehicleLabel!.Text);
        hud.OpenGarage();
        Frames(10);
        Assert.Equal("탑승 중", hud.garageScreen.EquipButton!.Text);
        Assert.Equal(1, game.Player!.VehicleTier);
    }
}
