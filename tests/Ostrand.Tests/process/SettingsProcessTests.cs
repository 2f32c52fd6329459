using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using SkiaSharp;

namespace Ostrand.Tests.process;

/// <summary>
/// The real client in its window, driven by X pointer events: the menu's music volume
/// is changed, the exit prompt quits with exit code 0, and the volume is still in the data
/// folder after a second start of the program.
/// </summary>
public sealed class SettingsProcessTests : HudTest
{
    readonly string programData = Path.Combine(Path.GetTempPath(), "ostrand-proc-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { if (Directory.Exists(programData)) Directory.Delete(programData, true); } catch (IOException) { }
    }

    /// <summary>Where the program's own layout puts the controls in a 1280 by 720 window, in window pixels.</summary>
    sealed record Spots(Vector2 Menu, Vector2 Music, Vector2 SettingsBack, Vector2 Exit, Vector2 ExitConfirm);

    Spots Measure()
    {
        Screen.SetSize(1280, 720);
        var (_, hud) = Boot();
        Frames(10);
        float ppu = hud.document!.Panel!.PixelsPerUnit;
        Vector2 Centre(UiElement? e, float along = 0.5f)
        {
            Assert.NotNull(e);
            var b = e.WorldBound;
            return new Vector2(b.X + b.Width * along, b.Y + b.Height / 2) * ppu;
        }
        var menu = Centre(hud.navigation.MenuButton);
        var exit = Centre(hud.navigation.ExitButton);
        hud.OpenSettings();
        Frames(10);
        var music = Centre(hud.settings.MusicSlider!.Tracker, 0.3f);
        var back = Centre(hud.settings.Sheet!.Q<Button>(className: "back-button"));
        hud.CloseSettings();
        hud.OpenExitPrompt();
        Frames(10);
        return new Spots(menu, music, back, exit, Centre(hud.exitPrompt.ConfirmButton));
    }

    int RunClient(Action<string, Process> steps) => ClientWindow.Run(programData, steps);

    static void ClickAt(string window, Vector2 at) => ClientWindow.ClickAt(window, at);

    static void Until(Func<bool> done, Action steps, string what) => ClientWindow.Until(done, steps, what);

    /// <summary>The client's window as it is drawn now, or null while it cannot be shot.</summary>
    SKBitmap? Shot(string window)
    {
        Directory.CreateDirectory(programData);
        var path = Path.Combine(programData, "window.png");
        var info = ChildDisplay.Import();
        foreach (var a in new[] { "-window", window, path }) info.ArgumentList.Add(a);
        using (var p = Process.Start(info)!) p.WaitForExit();
        return File.Exists(path) ? SKBitmap.Decode(path) : null;
    }

    /// <summary>How much a square around the point differs between two shots, as the mean of the channels' differences.</summary>
    static double Difference(SKBitmap a, SKBitmap b, Vector2 at)
    {
        long sum = 0;
        int count = 0;
        for (int y = (int)at.Y - 10; y <= (int)at.Y + 10; y++)
            for (int x = (int)at.X - 10; x <= (int)at.X + 10; x++)
            {
                if (x < 0 || y < 0 || x >= Math.Min(a.Width, b.Width) || y >= Math.Min(a.Height, b.Height)) continue;
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                count++;
            }
        return count == 0 ? 0 : sum / (3.0 * count);
    }

    /// <summary>
    /// Clicks the menu button and waits, for a minute at most, until the window around the slider
    /// has changed: a busy machine draws the sheet late, and a click on the slider before it is
    /// there falls on the screen below.
    /// </summary>
    void ToggleSettings(string window, Spots spots) => ClickAndWait(window, spots.Menu, spots.Music);

    /// <summary>
    /// Clicks at a point and waits, for a minute at most, until the window around another point has
    /// changed. Two clicks that fall within one long frame are taken together, before what the
    /// first opens is laid out, so the second would land on the screen below it.
    /// </summary>
    void ClickAndWait(string window, Vector2 click, Vector2 watched)
    {
        using var before = Shot(window);
        ClickAt(window, click);
        var watch = Stopwatch.StartNew();
        while (before != null && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            using var now = Shot(window);
            if (now != null && Difference(before, now, watched) > 12) return;
            Thread.Sleep(250);
        }
    }

    float? StoredMusic()
    {
        var files = Directory.Exists(programData) ? Directory.GetFiles(programData, OstrandSoundSettings.FileName, SearchOption.AllDirectories) : [];
        if (files.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(files[0]));
            return doc.RootElement.GetProperty("music").GetSingle();
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    [Fact]
    public void A_volume_set_in_the_menu_is_stored_the_exit_prompt_quits_with_0_and_a_restart_keeps_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var spots = Measure();

        int first = RunClient((window, process) =>
        {
            // The menu button and the sheet's back button overlap: a repeat closes the sheet and opens it again.
            Until(() => StoredMusic() is < 0.6f, () =>
            {
                ToggleSettings(window, spots);
                ClickAt(window, spots.Music);
            }, "the music volume was never stored");
            ClickAt(window, spots.SettingsBack);
            Until(() => process.HasExited, () =>
            {
                ClickAndWait(window, spots.Exit, spots.ExitConfirm);
                if (!process.HasExited) ClickAt(window, spots.ExitConfirm);
            }, "the exit prompt never quit the program");
        });
        Assert.Equal(0, first);
        float music = StoredMusic()!.Value;
        Assert.InRange(music, 0.05f, 0.5f);

        int second = RunClient((window, process) => Until(() => process.HasExited, () =>
        {
            ClickAndWait(window, spots.Exit, spots.ExitConfirm);
            if (!process.HasExited) ClickAt(window, spots.ExitConfirm);
        }, "the exit prompt never quit the program"));
        Assert.Equal(0, second);
        Assert.Equal(music, StoredMusic());
    }
}
