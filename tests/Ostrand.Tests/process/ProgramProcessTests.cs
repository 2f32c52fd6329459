/*
 * Launches Ostrand.dll through the dotnet host in a separate process and checks that it reports
 * readiness, survives a further second, and exits with code 0 on a termination signal. StartInfo
 * prepares the command line and environment, StartWatched starts the process and listens to both
 * output streams, and RunUntil adds the waiting, the signal and the cleanup. Other process tests
 * reuse the first two and drive the running client themselves, so they must end and dispose the
 * process they get back.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ostrand.Tests.process;

/// <summary>Starts the real program and talks to it from outside, as an operator would.</summary>
public sealed partial class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test, so the GUID gives each test its own folder,
    /// which Dispose deletes.
    /// </summary>
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "ostrand-proc-" + Guid.NewGuid().ToString("N"));

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    const int SigTerm = 15;

    internal static ProcessStartInfo StartInfo(string dataRoot, bool display, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrand.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["OSTRAND_DATA_ROOT"] = dataRoot;
        // The child inherits this process's environment, so DISPLAY has to be removed explicitly;
        // with display true and no ChildDisplay.Name, the inherited value stays.
        if (!display) info.Environment.Remove("DISPLAY");
        else if (ChildDisplay.Name is { } own) info.Environment["DISPLAY"] = own;
        return info;
    }

    /// <summary>Starts the program, collecting its output; the event is set once a line containing <paramref name="ready"/> appears.</summary>
    internal static Process StartWatched(ProcessStartInfo info, string ready, out System.Text.StringBuilder output, out ManualResetEventSlim seen)
    {
        var process = new Process { StartInfo = info };
        // A local function cannot capture out parameters, so OnLine works on these local
        // references to the same objects.
        var lines = output = new System.Text.StringBuilder();
        var signal = seen = new ManualResetEventSlim();
        void OnLine(string? line)
        {
            // A null line marks the end of a redirected stream.
            if (line == null) return;
            // The handlers for the two streams can run at the same time, and StringBuilder is not
            // thread-safe.
            lock (lines) lines.AppendLine(line);
            if (line.Contains(ready, StringComparison.Ordinal)) signal.Set();
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs until a line containing <paramref name="ready"/> appears, then asks the process to stop.</summary>
    static (int ExitCode, string Output) RunUntil(ProcessStartInfo info, string ready)
    {
        using var process = StartWatched(info, ready, out var output, out var seen);
        try
        {
            Assert.True(seen.Wait(TimeSpan.FromSeconds(60)), "The program never became ready:\n" + output);
            // Still running a moment later: it keeps going until it is told to stop.
            Assert.False(process.WaitForExit(1000), "The program stopped by itself:\n" + output);
            // Process.Kill would end the program outright on Unix; SIGTERM lets it shut down and
            // choose its exit code.
            Assert.Equal(0, Kill(process.Id, SigTerm));
            Assert.True(process.WaitForExit(30_000), "The program did not stop when asked:\n" + output);
            // The overload with a timeout can return before the redirected output is fully read;
            // this one waits for the rest, so the returned text is complete.
            process.WaitForExit();
            lock (output) return (process.ExitCode, output.ToString());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void The_client_opens_its_window_and_closes_cleanly()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var (code, output) = RunUntil(StartInfo(dataRoot, display: true), "Window open");
        Assert.Equal(0, code);
        Assert.DoesNotContain("failed:", output);
    }

    [Fact]
    public void The_room_server_runs_without_a_display()
    {
        var (code, output) = RunUntil(StartInfo(dataRoot, display: false, "-ostrand-server", "-ostrand-port",
            Ostrand.Tests.online.RoomServerTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)), "OSTRAND_SERVER_READY");
        Assert.Equal(0, code);
        Assert.DoesNotContain("Window open", output);
    }

    public void Dispose()
    {
        try { if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true); } catch (IOException) { }
    }
}
