using System.Diagnostics;

namespace Ostrand.Gateway;

/// <summary>
/// The gateway program. With "-gateway-client" it is the local stack: once a worker answers it
/// starts the client pointed at itself, and when the client exits everything stops.
/// </summary>
public static class Program
{
    /// <summary>The client pins the gateway's own certificate by this fingerprint, for localhost only.</summary>
    public const string PinnedCertificateVariable = "OSTRAND_LOCAL_CERT_SHA256";
    public const string HostedAddressVariable = "OSTRAND_HOSTED_ADDRESS";

    static readonly object Output = new();

    static void Log(string line)
    {
        lock (Output) Console.Out.WriteLine(line);
    }

    public static async Task<int> Main(string[] args)
    {
        GatewayRelay.RunSocketWorkInline();
        GatewaySettings settings;
        try { settings = GatewaySettings.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        GatewayHost started;
        try { started = await GatewayHost.StartAsync(settings, Log).ConfigureAwait(false); }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // A port in use, a database out of reach: said in one line, not as a crash.
            Console.Error.WriteLine("OSTRAND_GATEWAY_FAILED " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        await using var host = started;
        using var quit = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Cancel();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            quit.Cancel();
        });

        if (settings.ClientProgram == null)
        {
            try { await Task.Delay(Timeout.Infinite, quit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            return 0;
        }
        return await RunClient(host, settings, quit.Token).ConfigureAwait(false);
    }

    /// <summary>Starts the client once a worker answers (or after 30 s), and waits for it to exit.</summary>
    static async Task<int> RunClient(GatewayHost host, GatewaySettings settings, CancellationToken quit)
    {
        await Task.WhenAny(host.Pool.FirstAnswer, Task.Delay(TimeSpan.FromSeconds(30), quit)).ConfigureAwait(false);
        if (quit.IsCancellationRequested) return 0;

        var info = WorkerPool.StartInfo(settings.ClientProgram!);
        if (host.TcpPort != OstrandNetWire.DefaultPort)
        {
            // The client's default address is this front's default port; any other port is told.
            info.ArgumentList.Add("-ostrand-host");
            info.ArgumentList.Add("127.0.0.1:" + host.TcpPort);
        }
        foreach (var argument in settings.ClientArguments) info.ArgumentList.Add(argument);
        info.Environment[HostedAddressVariable] = "wss://localhost:" + host.HttpsPort;
        if (host.OwnCertificate) info.Environment[PinnedCertificateVariable] = GatewayCertificate.Fingerprint(host.Certificate);
        info.Environment.Remove(GatewaySettings.KeyVariable);
        WorkerPool.Tether(info);

        using var client = Process.Start(info)!;
        Log("OSTRAND_GATEWAY_CLIENT_START pid=" + client.Id);
        try { await client.WaitForExitAsync(quit).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            client.Kill(entireProcessTree: true);
            await client.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        }
        Log("OSTRAND_GATEWAY_CLIENT_EXIT code=" + client.ExitCode);
        return client.ExitCode;
    }
}
