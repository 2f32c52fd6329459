using System.Diagnostics;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Testing;

/// <summary>
/// The one window of this test process (a process can hold only one). Window tests derive from
/// SceneTest, call <see cref="Open"/> and draw frames with <see cref="Frame"/>. The test command
/// always provides a display (Xvfb), so a missing display is a failure, never a skip.
/// </summary>
public static class TestWindow
{
    static WindowHost? host;
    static int ownerThread;

    /// <summary>
    /// Fails when a window is open and the caller is not the thread that opened it: the window's
    /// graphics context belongs to that thread, and what another thread draws or releases through
    /// it is lost (an awaited test resumes on another thread).
    /// </summary>
    public static void CheckThread(string what)
    {
        if (host != null && Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException(what + " on thread " + Environment.CurrentManagedThreadId + ", not on the window's thread " + ownerThread + "; scene tests must not await");
    }

    /// <summary>The window's title, with this process's id: test processes run side by side on one display.</summary>
    public static readonly string Title = "Ostrand tests " + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static WindowHost Open(int width = 1280, int height = 720)
    {
        if (host != null) return host;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("Window tests need a display; run them through ./test.sh");
        host = new WindowHost(Title, width, height);
        host.Open();
        ownerThread = Environment.CurrentManagedThreadId;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => host.Dispose();
        return host;
    }

    /// <summary>Copies a screenshot to the folder named by OSTRAND_SHOT_DIR, when set, for a person to look at.</summary>
    public static void KeepShot(string path)
    {
        var folder = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
    }

    /// <summary>Draws one frame and, when a path is given, saves it as a PNG.</summary>
    public static void Frame(string? screenshot = null)
    {
        var window = Open();
        if (screenshot != null) window.RequestScreenshot(screenshot);
        window.Frame();
    }

    /// <summary>Runs xdotool with the arguments against the display and gives its output; a failure fails the test.</summary>
    public static string Xdotool(params string[] args) => XdotoolOn(null, args);

    /// <summary>Runs xdotool against the named display (this process's own when null).</summary>
    public static string XdotoolOn(string? display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
        return output;
    }
}
