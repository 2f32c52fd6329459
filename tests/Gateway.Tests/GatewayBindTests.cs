/*
 * Runs the real gateway program as a child process with one of its two fronts set to a port that
 * the test is already listening on. The test then waits for the process to end and checks its exit
 * code and its output. Each run has a temporary data root, removed afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ostrand.Gateway.Tests;

/// <summary>The gateway program on a port another process holds: it ends at once and names what it could not take.</summary>
public sealed class GatewayBindTests : IDisposable
{
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "ostrand-bind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("https")]
    public async Task A_port_in_use_ends_the_gateway_with_the_address_and_port_it_could_not_take(string front)
    {
        // Port 0 lets the system pick a free port. The listener stays open for the whole test,
        // which keeps that port taken.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int held = ((IPEndPoint)holder.LocalEndpoint).Port;
        int free = FakeWorker.FreePort();
        // Only the front under test gets the held port, so the failure line can name no other.
        int tcp = front == "tcp" ? held : free, https = front == "https" ? held : free;

        var info = WorkerPool.StartInfo(Path.Combine(AppContext.BaseDirectory, "Ostrand.Gateway.dll"));
        foreach (var a in new[]
        {
            "-gateway-tcp-port", tcp.ToString(CultureInfo.InvariantCulture),
            "-gateway-https-port", https.ToString(CultureInfo.InvariantCulture),
            "-gateway-worker-port", FakeWorker.FreePort().ToString(CultureInfo.InvariantCulture),
            "-gateway-worker", Path.Combine(AppContext.BaseDirectory, "Ostrand.dll"),
        })
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.Environment["OSTRAND_DATA_ROOT"] = dataRoot;
        using var process = Process.Start(info)!;
        // Both pipes are read from the start, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the gateway kept running on a port in use");
            process.WaitForExit();
            string output = await stdout + await stderr;
            Assert.Equal(1, process.ExitCode);
            Assert.DoesNotContain("OSTRAND_GATEWAY_READY", output);
            // Single also fails when the line is missing or is written twice.
            var line = (await stderr).Split('\n').Single(l => l.StartsWith("OSTRAND_GATEWAY_FAILED ", StringComparison.Ordinal));
            Assert.Contains("cannot bind " + front + " 127.0.0.1:" + held.ToString(CultureInfo.InvariantCulture), line);
        }
        finally
        {
            // Reached with a live process when the wait ran out; the whole tree is killed so that
            // no worker outlives the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
