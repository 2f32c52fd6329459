/*
 * Runs the client in its smoke and capture modes as a child process and judges it by exit code,
 * output, saved picture and the requests it made. Smoke builds the start information with the game
 * server's address in an environment variable, the capture tests replace its arguments, and
 * RunToExit runs the process and returns its code and text. HealthResponder plays the game server,
 * but answers plain HTTP only. It has to exist before Smoke is called, since its port goes into
 * the address.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Ostrand.Tests.process;

/// <summary>The client's "-varno-smoke" run as a real process against a loopback game server.</summary>
public sealed class SmokeProcessTests : IDisposable
{
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "ostrand-smoke-" + Guid.NewGuid().ToString("N"));

    /// <summary>A game server's health endpoint on 127.0.0.1: every request gets the same JSON reply.</summary>
    sealed class HealthResponder : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so Port gives the real number only after
        /// Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Filled by connection tasks while the test may read it, so each access takes the lock and
        /// readers get a copy.
        /// </summary>
        readonly List<string> requestLines = new();

        public HealthResponder(string body)
        {
            // Listening begins before the constructor returns, so an early client is queued rather
            // than refused. Nobody awaits Serve, so it handles the exceptions of its own shutdown.
            listener.Start();
            _ = Serve(body);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public string[] RequestLines { get { lock (requestLines) return requestLines.ToArray(); } }

        async Task Serve(string body)
        {
            // Content-Length counts bytes, not characters, which differ once the body leaves
            // ASCII. The body {"ready":true,"protocol":8} gives 27.
            var reply = Encoding.UTF8.GetBytes(
                "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body)
                + "\r\nConnection: close\r\n\r\n" + body);
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener ends the pending accept with one of these
                // exceptions, which is the normal way out of the loop.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                // Each connection gets its own task, so a client that is slow to send its request
                // does not hold up the next accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var head = new StringBuilder();
                            var buffer = new byte[1024];
                            // A request can arrive in pieces, so reading goes on to the blank line
                            // that ends the headers. The limit is checked between reads of up to
                            // 1024 bytes, so at most 8191 + 1024 = 9215 characters gather. A
                            // client that closes early is neither recorded nor answered.
                            while (!head.ToString().Contains("\r\n\r\n") && head.Length < 8192)
                            {
                                int n = await stream.ReadAsync(buffer, stop.Token);
                                if (n == 0) return;
                                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                            }
                            // Recorded before the reply is written, so a request the client has an
                            // answer to is already in the list.
                            lock (requestLines) requestLines.Add(head.ToString().Split("\r\n")[0]);
                            await stream.WriteAsync(reply, stop.Token);
                        }
                        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
                    }
                });
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }

    /// <summary>Runs a smoke check to its end, its output and errors gathered; a run past the time is killed and fails.</summary>
    internal static (int ExitCode, string Output) RunToExit(ProcessStartInfo info, int timeout = 600_000)
    {
        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        // The two streams report on separate threads, hence the lock; null marks the end of a
        // stream. Both are drained as the process runs, since a full pipe would block it.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A whole client start and its frames: minutes when every core is busy.
            Assert.True(process.WaitForExit(timeout), "The smoke run did not finish:\n" + output);
            // The timed wait does not guarantee that the last lines have been handled; this one
            // also waits for both streams to end.
            process.WaitForExit();
            lock (output) return (process.ExitCode, output.ToString());
        }
        finally
        {
            // Reached with a live process only when the wait failed or threw, so no client stays
            // on the display to disturb later tests.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Only prepares the run. A missing display fails here with an instruction, instead of later as
    /// an unexplained client error.
    /// </summary>
    ProcessStartInfo Smoke(string hostedAddress)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var info = ProgramProcessTests.StartInfo(dataRoot, display: true, "-varno-smoke");
        info.Environment[OstrandServerAccess.HostedAddressVariable] = hostedAddress;
        return info;
    }

    [Fact]
    public void The_smoke_check_admits_a_quick_round_and_quits_with_its_line()
    {
        using var server = new HealthResponder("{\"ready\":true,\"protocol\":8}");
        var (code, output) = RunToExit(Smoke("ws://127.0.0.1:" + server.Port));

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var line = Regex.Match(output, @"VARNO_RUNTIME_OK frames=\d+ riders=8 state=(\w+)");
        Assert.True(line.Success, output);
        // Every state here proves the round was admitted: it still runs (or waits for its connection),
        // it ended, which a slow machine's long frames allow (the idle player is cut), or the guard
        // gave it up. Only a round that never started would read Ready without that line.
        var state = line.Groups[1].Value;
        Assert.True(state is "Playing" or "Ended" || (state == "Ready" && output.Contains("OSTRAND_QUICK_INTERRUPTED_NETWORK")),
            "the round was not admitted:\n" + output);
        Assert.DoesNotContain("Runtime smoke check failed", output);
        Assert.Contains("GET /healthz HTTP/1.1", server.RequestLines);
    }

    [Fact]
    public void Without_a_game_server_the_smoke_check_still_quits_from_the_home_screen()
    {
        // The probe takes a free port and releases it before the client starts, so a connection to
        // it should be refused at once.
        int closed;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var (code, output) = RunToExit(Smoke("ws://127.0.0.1:" + closed));

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.Matches(@"VARNO_RUNTIME_OK frames=\d+ riders=8 state=Ready", output);
    }

    [Fact]
    public void The_capture_run_saves_a_screenshot_and_quits_with_its_line()
    {
        using var server = new HealthResponder("{\"ready\":true,\"protocol\":8}");
        Directory.CreateDirectory(dataRoot);
        var path = Path.Combine(dataRoot, "preview.png");
        var info = Smoke("ws://127.0.0.1:" + server.Port);
        // Clearing drops the whole list, "-varno-smoke" included, so the program's dll has to go
        // first again. The environment set by Smoke stays.
        info.ArgumentList.Clear();
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrand.dll"));
        info.ArgumentList.Add("-varno-capture");
        info.ArgumentList.Add(path);
        var (code, output) = RunToExit(info);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.Contains("VARNO_CAPTURE_OK " + path, output);
        // Reading throws if the picture is missing. The first four bytes of the PNG signature then
        // show that it is an image of that kind, not just some file.
        var png = File.ReadAllBytes(path);
        Assert.True(png.Length > 100);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void A_capture_that_cannot_be_written_fails_the_run_even_where_a_file_exists()
    {
        using var server = new HealthResponder("{\"ready\":true,\"protocol\":8}");
        var info = Smoke("ws://127.0.0.1:" + server.Port);
        info.ArgumentList.Clear();
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrand.dll"));
        info.ArgumentList.Add("-varno-capture");
        // On Linux this file exists and can be read but not written, so a check that only looked
        // for a file at the path would take the failed capture for a success.
        info.ArgumentList.Add("/proc/version");
        var (code, output) = RunToExit(info);

        Assert.True(code == 1, "exit code " + code + ":\n" + output);
        Assert.Contains("Screen capture failed: /proc/version", output);
        Assert.DoesNotContain("VARNO_CAPTURE_OK", output);
    }

    /// <summary>
    /// The folder may not exist, as only the capture test creates it here.
    /// </summary>
    public void Dispose()
    {
        try { if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true); } catch (IOException) { }
    }
}
