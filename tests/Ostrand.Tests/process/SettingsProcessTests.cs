using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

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

    static string Xdotool(params string[] args) => TestWindow.Xdotool(args);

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

    /// <summary>Starts the client, runs the steps against its window and gives the exit code it quit with by itself.</summary>
    int RunClient(Action<string, Process> steps)
    {
        var info = ProgramProcessTests.StartInfo(programData, display: true);
        // Clicks wait for the end of the start-up intro: it swallows them, and a pair of clicks cut
        // in half by it would land the second one on the home screen.
        using var process = ProgramProcessTests.StartWatched(info, OstrandStartupIntro.CompleteLog, out var output, out var open);
        try
        {
            Assert.True(open.Wait(TimeSpan.FromSeconds(60)), "The program never finished its intro:\n" + output);
            string window = "";
            for (int i = 0; i < 600 && window.Length == 0; i++)
            {
                try { window = Xdotool("search", "--name", "^Ostrand$").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? ""; }
                catch (InvalidOperationException) { window = ""; }
                if (window.Length == 0) Thread.Sleep(100);
            }
            Assert.True(window.Length > 0, "no window named Ostrand");
            Xdotool("windowraise", window);
            steps(window, process);
            Assert.True(process.HasExited, "The program did not quit:\n" + output);
            process.WaitForExit();
            return process.ExitCode;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    static void ClickAt(string window, Vector2 at)
    {
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(100);
        Xdotool("click", "1");
        Thread.Sleep(300);
    }

    /// <summary>
    /// Repeats the steps until the condition holds, for at most a minute: the program may still be
    /// starting (its intro plays first) or slow on a busy machine, and a repeat does no harm.
    /// </summary>
    static void Until(Func<bool> done, Action steps, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            steps();
            for (int i = 0; i < 20 && !done(); i++) Thread.Sleep(100);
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
                ClickAt(window, spots.Menu);
                ClickAt(window, spots.Music);
            }, "the music volume was never stored");
            ClickAt(window, spots.SettingsBack);
            Until(() => process.HasExited, () =>
            {
                ClickAt(window, spots.Exit);
                ClickAt(window, spots.ExitConfirm);
            }, "the exit prompt never quit the program");
        });
        Assert.Equal(0, first);
        float music = StoredMusic()!.Value;
        Assert.InRange(music, 0.05f, 0.5f);

        int second = RunClient((window, process) => Until(() => process.HasExited, () =>
        {
            ClickAt(window, spots.Exit);
            ClickAt(window, spots.ExitConfirm);
        }, "the exit prompt never quit the program"));
        Assert.Equal(0, second);
        Assert.Equal(music, StoredMusic());
    }
}
