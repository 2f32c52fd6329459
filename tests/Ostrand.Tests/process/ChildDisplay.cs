using System.Diagnostics;

namespace Ostrand.Tests.process;

/// <summary>
/// One virtual display of their own for the client programs that the process tests start, apart
/// from the display of this test process's own window: the real clicks and keys a process test
/// sends its clients never land on the window another test is driving here, nor the other way round.
/// </summary>
internal static class ChildDisplay
{
    static readonly Lazy<string?> name = new(Start);

    /// <summary>The clients' display, or null where no Xvfb can be started (the clients then share this process's display).</summary>
    public static string? Name => name.Value;

    /// <summary>ImageMagick's import on the clients' display, for a screenshot of one client window.</summary>
    public static ProcessStartInfo Import()
    {
        var info = new ProcessStartInfo("import") { RedirectStandardError = true };
        if (Name != null) info.Environment["DISPLAY"] = Name;
        return info;
    }

    static string? Start()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // Xvfb picks a free display itself and writes its number on the descriptor once it accepts clients.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Wide enough for two client windows side by side, so that neither covers the other.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2600x800x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        // Its first line of output is the number; taken as it comes, with a deadline. The event
        // stays undisposed: the handler may still run after a wait that timed out.
        string? number = null;
        var written = new ManualResetEventSlim();
        server.OutputDataReceived += (_, e) =>
        {
            if (written.IsSet) return;
            number = e.Data;
            written.Set();
        };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!written.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("Xvfb gave no display number");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); }
            catch (InvalidOperationException) { }
        };
        return string.IsNullOrWhiteSpace(number) ? null : ":" + number.Trim();
    }
}
