using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Ostrand.Tests.process;

/// <summary>Runs the real client in its window and drives it by X pointer events, as a player would.</summary>
internal static class ClientWindow
{
    static string Xdotool(params string[] args) => TestWindow.XdotoolOn(ChildDisplay.Name, args);

    /// <summary>Starts the client on the data folder, runs the steps against its window and gives the exit code it quit with by itself.</summary>
    public static int Run(string programData, Action<string, Process> steps)
    {
        var info = ProgramProcessTests.StartInfo(programData, display: true);
        // Clicks wait for the end of the start-up intro: it swallows them, and a pair of clicks cut
        // in half by it would land the second one on the home screen.
        using var process = ProgramProcessTests.StartWatched(info, OstrandStartupIntro.CompleteLog, out var output, out var open);
        try
        {
            Assert.True(open.Wait(TimeSpan.FromMinutes(5)), "The program never finished its intro:\n" + output);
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

    /// <summary>A click at a point of the window, raised first: another test's window on the same display may have come over it.</summary>
    public static void ClickAt(string window, Vector2 at)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool("click", "1");
        Thread.Sleep(300);
    }

    /// <summary>
    /// Repeats the steps until the condition holds, for at most three minutes: the program may still
    /// be starting (its intro plays first) or draw a frame a second when every core is busy, and a
    /// repeat does no harm.
    /// </summary>
    public static void Until(Func<bool> done, Action steps, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            steps();
            for (int i = 0; i < 20 && !done(); i++) Thread.Sleep(100);
        }
    }
}
