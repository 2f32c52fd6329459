/*
 * Builds the gateway's listeners and services, brings them up in a fixed order and takes them down
 * again. StartAsync creates the host, binds the ports, starts the worker pool and host table,
 * checks the ledger, and only then lets the TCP accept loops run. A player's connection, whether
 * WebSocket or plain TCP, first takes a lease from one shared address limiter and is then handed
 * as a stream to the one GatewayRelay, which serves it to its end. Connections from other gateways
 * take no lease and go through a TLS handshake instead. The stop token reaches the accept loops
 * and the relayed connections, so cancelling it in DisposeAsync tells them to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ostrand.Gateway;

/// <summary>
/// A running gateway: the secure front (Kestrel over HTTPS: "/healthz", and the WebSocket front at
/// "/"), the plain TCP front on the loopback address, and its worker pool.
/// </summary>
public sealed class GatewayHost : IAsyncDisposable
{
    public const string HealthPath = "/healthz";
    public const string HealthyBody = "{\"ready\":true,\"protocol\":8}";
    public const string UnhealthyBody = "{\"ready\":false,\"protocol\":8}";

    readonly WebApplication web;
    readonly TcpListener tcp;
    /// <summary>
    /// Set together with hostTls and HostTable when the settings name a host front, otherwise all
    /// three stay null.
    /// </summary>
    readonly TcpListener? hostFront;
    readonly System.Net.Security.SslServerAuthenticationOptions? hostTls;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Shared by the WebSocket and TCP fronts, so an address's connections on both count toward one
    /// limit.
    /// </summary>
    readonly AddressLimiter limiter;
    readonly GatewayRelay relay;
    readonly Action<string> log;

    public WorkerPool Pool { get; }
    /// <summary>The shared table of which host serves which prefix; null on one host.</summary>
    public HostDirectory? HostTable { get; }
    /// <summary>
    /// 0 when there is no host front. Once the listener is started this is the port really bound,
    /// which differs from the configured one when that was 0.
    /// </summary>
    public int HostFrontPort => hostFront == null ? 0 : ((IPEndPoint)hostFront.LocalEndpoint).Port;
    public ICouponLedger Ledger { get; }
    public CouponDesk Coupons { get; }
    public X509Certificate2 Certificate { get; }
    /// <summary>
    /// Stays 0 until StartAsync has read the bound address back from Kestrel.
    /// </summary>
    public int HttpsPort { get; private set; }
    public int TcpPort => ((IPEndPoint)tcp.LocalEndpoint).Port;
    /// <summary>The certificate is the gateway's own for localhost, which a local client pins.</summary>
    public bool OwnCertificate { get; }

    /// <summary>
    /// Only prepares: the listeners created here accept nobody until StartAsync binds them. The
    /// order matters, since the relay is given the pool, the coupon desk and the host table and so
    /// must be built after them.
    /// </summary>
    GatewayHost(GatewaySettings settings, string key, Action<string> log)
    {
        this.log = log;
        Certificate = GatewayCertificate.Load(settings);
        OwnCertificate = settings.CertificatePath == null;
        Pool = new WorkerPool(settings.Workers, settings.FirstWorkerPort, settings.WorkerProgram, key, log, settings.FirstPrefix, settings.WorkerOptions());
        Ledger = settings.Postgres != null ? new PostgresCouponLedger(settings.Postgres) : new SqliteCouponLedger(settings.LedgerPath);
        if (settings.HostFront != null)
        {
            hostFront = new TcpListener(settings.HostFront);
            // Needs Postgres settings whenever a host front is set. The fingerprint given to the
            // table comes from the same certificate that hostTls serves; if the two differed, a
            // gateway pinning the published hash would refuse this host.
            HostTable = new HostDirectory(settings.Postgres!, settings.HostFront, GatewayCertificate.Fingerprint(Certificate), Pool.Slots.Select(s => s.Prefix).ToList(), log);
            hostTls = HostFrontTls.ServerOptions(Certificate);
        }
        Coupons = new CouponDesk(Ledger, log);
        relay = new GatewayRelay(Pool, key, Coupons, new FailureLimiter(settings.FailuresPerMinute), HostTable, log,
            new CreateLimiter(settings.RoomsPerAddress, settings.CreatesPerMinute));
        limiter = new AddressLimiter(settings.ConnectionsPerAddress);
        // Bound to loopback only, so plain TCP is reachable from this machine and not from the
        // network.
        tcp = new TcpListener(IPAddress.Loopback, settings.TcpPort);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.MaxRequestBodySize = 4096;
            // Kestrel stops counting a connection here once it is upgraded to a WebSocket; from
            // then on the address limiter is what bounds it.
            kestrel.Limits.MaxConcurrentConnections = 10_000;
            kestrel.Listen(settings.HttpsBind, settings.HttpsPort, listen => listen.UseHttps(Certificate));
        });
        web = builder.Build();
        web.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        web.MapGet(HealthPath, Health);
        web.Map("/", WebSocketFront);
    }

    /// <summary>Starts the fronts and the workers. The key is random unless the settings' variable gives one.</summary>
    public static async Task<GatewayHost> StartAsync(GatewaySettings settings, Action<string> log)
    {
        // A key in the settings wins; the environment variable is read only when that is null.
        // With neither, 32 random bytes become 64 hex digits, so separately started gateways would
        // not share a key.
        var given = settings.Key ?? Environment.GetEnvironmentVariable(GatewaySettings.KeyVariable);
        var key = string.IsNullOrEmpty(given) ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) : given;
        var host = new GatewayHost(settings, key, log);
        try
        {
            // Ports are taken before the pool starts, so an occupied port fails the start before
            // any worker is launched.
            Bind(host.tcp, "tcp");
            if (host.hostFront != null) Bind(host.hostFront, "host front");
            try { await host.web.StartAsync().ConfigureAwait(false); }
            catch (IOException e)
            {
                throw new IOException("cannot bind https " + Endpoint(settings.HttpsBind, settings.HttpsPort) + ": " + e.Message, e);
            }
            // Read back rather than copied from the settings, because a configured port of 0 lets
            // the system choose one.
            var bound = host.web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            host.HttpsPort = new Uri(bound.Replace("[::]", "localhost", StringComparison.Ordinal)).Port;
            host.Pool.Start();
            host.HostTable?.Start();
            // Ready only once the ledger was read and written; then watched while the gateway runs.
            await host.Coupons.CheckAsync().ConfigureAwait(false);
            _ = host.Coupons.WatchAsync();
            // Not awaited: the loop runs for the life of the gateway and returns once stop is
            // cancelled or the listener is closed.
            _ = host.Accept(host.tcp, host.ServeTcp);
            if (host.hostFront != null) _ = host.Accept(host.hostFront, host.ServeRelayed);
            log("OSTRAND_GATEWAY_READY https=" + host.HttpsPort + " tcp=" + host.TcpPort + " workers=" + settings.Workers);
            return host;
        }
        catch
        {
            // Whatever step failed, the parts already started are taken down, and the caller gets
            // the first failure unchanged.
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Starts a listener; an address or port it cannot take is named in the failure.</summary>
    static void Bind(TcpListener listener, string front)
    {
        // Read before Start, when it still holds the configured endpoint, so the failure can name
        // it.
        var at = (IPEndPoint)listener.LocalEndpoint;
        try { listener.Start(128); }
        catch (SocketException e)
        {
            throw new IOException("cannot bind " + front + " " + Endpoint(at.Address, at.Port) + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// IPEndPoint puts brackets around IPv6, so ::1 with port 443 reads "[::1]:443".
    /// </summary>
    static string Endpoint(IPAddress address, int port) => new IPEndPoint(address, port).ToString();

    /// <summary>
    /// Answers 503 until a worker answers and the coupon desk is ready. HTTPS is already up while
    /// the ledger is being checked, so early probes can see this during a normal start.
    /// </summary>
    async Task Health(HttpContext context)
    {
        bool healthy = Pool.AnyAnswering && Coupons.Ready;
        context.Response.StatusCode = healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(healthy ? HealthyBody : UnhealthyBody).ConfigureAwait(false);
    }

    async Task WebSocketFront(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var remote = context.Connection.RemoteIpAddress ?? IPAddress.None;
        // Held until the method returns, so it covers the whole relayed connection. It is taken
        // before the upgrade because a 429 can only be sent while this is still plain HTTP.
        using var lease = limiter.TryEnter(remote);
        if (lease == null)
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // Ends the relay when either the gateway stops or the client's request is aborted.
        using var token = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, context.RequestAborted);
        await relay.ServeAsync(new GatewaySocketStream(socket), remote, token.Token).ConfigureAwait(false);
        try
        {
            // The relay may have left the socket closed or aborted, and then no close frame can be
            // sent. CloseOutputAsync sends ours without waiting for the peer's.
            if (socket.State == System.Net.WebSockets.WebSocketState.Open)
                await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
    }

    async Task Accept(TcpListener listener, Func<TcpClient, Task> serve)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // On a thread of its own: a connection whose first frame is already here would else
            // run its first steps on this loop, which accepts nobody meanwhile.
            _ = Task.Run(() => serve(client));
        }
    }

    /// <summary>
    /// Joins that other gateways relay here, over TLS with this gateway's certificate; each proves
    /// itself with the shared key in its first frame. A peer that does not complete the handshake
    /// in time is closed unanswered.
    /// </summary>
    async Task ServeRelayed(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            client.SendTimeout = 3000;
            var stream = client.GetStream();
            // The inner stream stays open because Linger still reads it after TLS has ended;
            // disposing the client closes it.
            await using var secure = new System.Net.Security.SslStream(stream, leaveInnerStreamOpen: true);
            try
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                // Covers the handshake only; the relay counts its own time for the first frame
                // afterwards.
                wait.CancelAfter(GatewayRelay.FirstCommandTimeout);
                await secure.AuthenticateAsServerAsync(hostTls!, wait.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or IOException or SocketException
                                          or OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            await relay.ServeRelayedAsync(secure, stop.Token).ConfigureAwait(false);
            // Sends the TLS end notice first, since Linger then shuts the sending side of the
            // socket and nothing more could go out.
            try { await secure.ShutdownAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { }
            await Linger(client, stream).ConfigureAwait(false);
        }
    }

    async Task ServeTcp(TcpClient client)
    {
        using (client)
        {
            var remote = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            using var lease = limiter.TryEnter(remote);
            // Over the limit the connection is closed without an answer, unlike the WebSocket
            // front's 429.
            if (lease == null) return;
            client.NoDelay = true;
            client.SendTimeout = 3000;
            var stream = client.GetStream();
            await relay.ServeAsync(stream, remote, stop.Token).ConfigureAwait(false);
            await Linger(client, stream).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends our side first and reads what the peer still sends for a moment: closing with unread
    /// bytes would reset the connection and could destroy a refusal the peer has not read yet.
    /// </summary>
    static async Task Linger(TcpClient client, NetworkStream stream)
    {
        try
        {
            client.Client.Shutdown(SocketShutdown.Send);
            // One second for the whole drain, not per read: a peer that keeps sending is cut off
            // too. A read of 0 means the peer has closed its side, which ends the wait early.
            using var wait = new CancellationTokenSource(1000);
            var sink = new byte[4096];
            while (await stream.ReadAsync(sink, wait.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Also runs after a start that failed halfway, so it must cope with parts that were never
    /// started.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Comes before the listeners are stopped: an accept loop retries after a SocketException
        // and leaves only if it finds stop already cancelled.
        stop.Cancel();
        tcp.Stop();
        hostFront?.Stop();
        HostTable?.Dispose();
        Coupons.Dispose();
        Pool.Dispose();
        // Gives requests still running, open WebSockets among them, up to five seconds to finish
        // before the web host is disposed.
        try { await web.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
        await web.DisposeAsync().ConfigureAwait(false);
        (Ledger as IDisposable)?.Dispose();
        _ = log;
    }
}
