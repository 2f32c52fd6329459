/*
 * Starts the gateway as a child process and blocks in the constructor until its output reports the
 * server ready, so a caller holding an instance can connect at once. The ports are chosen before
 * the start and passed as arguments. Output from both streams is collected throughout, serving as
 * the ready signal and as the failure text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ostrand.Tests.online;

/// <summary>The real gateway process on free loopback ports, with the game beside the tests as its worker; stopped with its worker on dispose.</summary>
public sealed class LocalStack : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    readonly StringBuilder output = new();
    readonly Process process;

    public int TcpPort { get; } = FreePort();
    public int HttpsPort { get; } = FreePort();
    public int WorkerPort { get; } = FreePort();

    /// <summary>
    /// Binds port 0 to learn a free port and releases it again, so the port is not reserved for the
    /// caller.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The gateway's build beside this one: the same configuration under src/Gateway.</summary>
    public static string GatewayProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The test directory ends in configuration and framework, so bin/Debug/net10.0 gives
        // Debug. It is read before the loop below moves dir upwards.
        var configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Gateway", "bin", configuration, "net10.0", "Ostrand.Gateway.dll");
    }

    /// <summary>
    /// Locked because the process's output handlers append from other threads.
    /// </summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Starts the gateway with its data in <paramref name="dataRoot"/> and waits until its worker is ready.</summary>
    public LocalStack(string dataRoot)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(GatewayProgram());
        foreach (var (option, port) in new[] { ("-gateway-tcp-port", TcpPort), ("-gateway-https-port", HttpsPort), ("-gateway-worker-port", WorkerPort) })
        {
            info.ArgumentList.Add(option);
            info.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        }
        info.ArgumentList.Add("-gateway-worker");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrand.dll"));
        info.Environment["OSTRAND_DATA_ROOT"] = dataRoot;
        // Keeps a key set in the test process's environment from being inherited by the gateway.
        info.Environment.Remove("OSTRAND_GATEWAY_KEY");
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Output.Contains("OSTRAND_SERVER_READY", StringComparison.Ordinal))
        {
            if (watch.Elapsed >= Patience || process.HasExited)
            {
                // A constructor that throws leaves the caller nothing to dispose, so the process
                // is stopped here first.
                Dispose();
                Assert.Fail("the stack never came up:\n" + Output);
            }
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Takes the worker down too, since it runs as a child of the gateway.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
