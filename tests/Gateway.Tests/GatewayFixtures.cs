using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Ostrand.Gateway.Tests;

/// <summary>
/// A stand-in worker room server on a loopback port: answers "ping" with "pong", keeps every other
/// frame it receives (as raw bytes), and sends what the test queues to the connection it holds.
/// </summary>
sealed class FakeWorker : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    public readonly BlockingCollection<byte[]> Received = new();
    public readonly BlockingCollection<TcpClient> Players = new();
    /// <summary>What the gateway said about each player before the player's first command.</summary>
    public readonly BlockingCollection<string> Vouched = new();

    /// <summary>When set, the worker still takes connections and frames but answers no ping: a hung worker.</summary>
    public volatile bool Silent;

    public FakeWorker(TcpListener listener)
    {
        this.listener = listener;
        _ = Serve();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        var stream = client.GetStream();
        bool player = false;
        try
        {
            while (true)
            {
                var frame = await Wire.ReadRaw(stream, stop.Token);
                if (frame == null) break;
                var text = Encoding.UTF8.GetString(frame, 4, frame.Length - 4);
                if (!player && text.Contains("\"type\":\"ping\""))
                {
                    if (Silent) continue;
                    await stream.WriteAsync(Wire.Frame("{\"version\":8,\"type\":\"pong\"}"), stop.Token);
                    continue;
                }
                if (!player && text.Contains("\"type\":\"" + OstrandGatewayPeer.Type + "\"", StringComparison.Ordinal))
                {
                    Vouched.Add(text);
                    continue;
                }
                if (!player) Players.Add(client);
                player = true;
                Received.Add(frame);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        if (!player) client.Dispose();
    }

    public string NextText(int timeout = 10_000)
    {
        Assert.True(Received.TryTake(out var frame, timeout), "the worker received nothing");
        return Encoding.UTF8.GetString(frame!, 4, frame!.Length - 4);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var p in Players) p.Dispose();
    }

    /// <summary>Listeners on <paramref name="count"/> consecutive free loopback ports.</summary>
    public static TcpListener[] ConsecutiveListeners(int count)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int first = Random.Shared.Next(20000, 60000);
            var taken = new List<TcpListener>();
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var l = new TcpListener(IPAddress.Loopback, first + i);
                    l.Start();
                    taken.Add(l);
                }
                return taken.ToArray();
            }
            catch (SocketException)
            {
                foreach (var l in taken) l.Stop();
            }
        }
        throw new InvalidOperationException("no free ports");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>Raw frames as the wire writes them.</summary>
static class Wire
{
    public static byte[] Frame(string text) => Frame(Encoding.UTF8.GetBytes(text), compressed: false);

    public static byte[] Frame(byte[] body, bool compressed)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, compressed ? -body.Length : body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>One whole frame with its header, or null at the end of the stream.</summary>
    public static async Task<byte[]?> ReadRaw(Stream stream, CancellationToken token)
    {
        var header = new byte[4];
        if (!await Exact(stream, header, token)) return null;
        int size = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(header));
        var frame = new byte[4 + size];
        header.CopyTo(frame, 0);
        if (!await Exact(stream, frame.AsMemory(4), token)) throw new EndOfStreamException();
        return frame;
    }

    static async Task<bool> Exact(Stream stream, Memory<byte> buffer, CancellationToken token)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer[done..], token);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }
}

/// <summary>A player on the gateway's TCP front, reading with a time-out so that a hang fails the test.</summary>
sealed class Player : IDisposable
{
    readonly TcpClient client = new();
    public Stream Stream { get; private set; }

    /// <param name="from">The loopback address the player connects from; any of 127.0.0.0/8 works.</param>
    public Player(int port, IPAddress? from = null)
    {
        if (from != null) client.Client.Bind(new IPEndPoint(from, 0));
        client.Connect(IPAddress.Loopback, port);
        client.NoDelay = true;
        Stream = client.GetStream();
    }

    /// <summary>Goes on over TLS, as a gateway reaches another host's front, trusting the certificate of this hash.</summary>
    public async Task<Player> SecureAsync(string certificateSha256)
    {
        using var wait = new CancellationTokenSource(10_000);
        Stream = await HostFrontTls.ConnectAsync(Stream, "127.0.0.1", certificateSha256, wait.Token);
        return this;
    }

    /// <summary>Every byte the gateway sends until it closes the connection (or a read waits longer than the time-out).</summary>
    public byte[] Drain(int timeout = 10_000)
    {
        Stream.ReadTimeout = timeout;
        var all = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = Stream.Read(buffer)) > 0) all.Write(buffer, 0, n);
        }
        catch (IOException e) when (TimedOut(e)) { throw new Xunit.Sdk.XunitException("the gateway did not close the connection"); }
        catch (IOException) { }
        return all.ToArray();
    }

    public void Send(string text) => Stream.Write(Wire.Frame(text));
    public void SendRaw(byte[] bytes) => Stream.Write(bytes);

    /// <summary>The next frame, or null when the gateway closed the connection; a read that waits longer than the time-out fails the test.</summary>
    public byte[]? Next(int timeout = 10_000)
    {
        // Plain blocking reads with the socket's own time-out: a synchronous fixture holds no task.
        Stream.ReadTimeout = timeout;
        try
        {
            var header = new byte[4];
            if (Stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
            var frame = new byte[4 + Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(header))];
            header.CopyTo(frame, 0);
            Stream.ReadExactly(frame.AsSpan(4));
            return frame;
        }
        catch (IOException e) when (TimedOut(e)) { throw new Xunit.Sdk.XunitException("the gateway did not answer"); }
        catch (IOException) { return null; }
    }

    static bool TimedOut(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.TimedOut }) return true;
        return false;
    }

    public OstrandNetFrame NextFrame()
    {
        var raw = Next();
        Assert.NotNull(raw);
        // An answer to an old client carries the client's version.
        var read = OstrandNetFrame.Read(Encoding.UTF8.GetString(raw!, 4, raw!.Length - 4), out var frame);
        Assert.True(read is OstrandNetRead.Ok or OstrandNetRead.VersionMismatch, read.ToString());
        return frame!;
    }

    /// <summary>Whether the gateway has sent anything or closed, looked at without waiting.</summary>
    public bool Answered => client.Client.Poll(0, SelectMode.SelectRead);

    /// <summary>The gateway closed the connection: the next read ends the stream.</summary>
    public bool ClosedByGateway(int timeout = 10_000) => Next(timeout) == null;

    public void Dispose() => client.Dispose();
}

/// <summary>A gateway in this process over fake workers, its data in a temporary folder.</summary>
sealed class GatewayScene : IAsyncDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "ostrand-gateway-" + Guid.NewGuid().ToString("N"));
    public readonly FakeWorker[] Workers;
    public GatewayHost Host = null!;
    public readonly ConcurrentQueue<string> Log = new();

    GatewayScene(int workers) => Workers = FakeWorker.ConsecutiveListeners(workers).Select(l => new FakeWorker(l)).ToArray();

    public static async Task<GatewayScene> Start(int workers = 1, int connectionsPerAddress = 64, int failuresPerMinute = 30, int roomsPerAddress = 1000, int createsPerMinute = 1000, bool waitForWorkers = true, string? postgres = null,
        int firstPrefix = WorkerPool.DefaultFirstPrefix, bool hostFront = false, string? key = null, Action<string>? prepareLedger = null)
    {
        var scene = new GatewayScene(workers);
        prepareLedger?.Invoke(scene.LedgerPath);
        var settings = new GatewaySettings
        {
            HttpsPort = 0,
            TcpPort = 0,
            Workers = workers,
            FirstWorkerPort = scene.Workers[0].Port,
            DataRoot = scene.Folder,
            ConnectionsPerAddress = connectionsPerAddress,
            FailuresPerMinute = failuresPerMinute,
            RoomsPerAddress = roomsPerAddress,
            CreatesPerMinute = createsPerMinute,
            Postgres = postgres,
            FirstPrefix = firstPrefix,
            HostFront = hostFront ? new IPEndPoint(IPAddress.Loopback, FakeWorker.FreePort()) : null,
            Key = key,
        };
        scene.Host = await GatewayHost.StartAsync(settings, scene.Log.Enqueue);
        if (waitForWorkers)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (scene.Host.Pool.Slots.Any(s => !s.Answering) && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.All(scene.Host.Pool.Slots, s => Assert.True(s.Answering));
        }
        return scene;
    }

    public Player Connect(IPAddress? from = null) => new(Host.TcpPort, from);

    /// <summary>Where the gateway keeps its SQLite ledger.</summary>
    public string LedgerPath => Path.Combine(Folder, "Gateway", "coupons.db");

    /// <summary>Waits until a log line holds the text; false when none did within the time.</summary>
    public bool Logged(string text, int timeout = 60_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeout);
        while (!Log.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>An HTTPS client that trusts exactly this gateway's certificate.</summary>
    public HttpClient Https()
    {
        var fingerprint = GatewayCertificate.Fingerprint(Host.Certificate);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate != null && Convert.ToHexString(certificate.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256)) == fingerprint,
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri("https://localhost:" + Host.HttpsPort), Timeout = TimeSpan.FromSeconds(10) };
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        foreach (var w in Workers) w.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
