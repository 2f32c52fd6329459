using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ostrand.Tests.online;

/// <summary>
/// A gateway on loopback that answers every connection's first command with the next scripted
/// text (null: says nothing and keeps the connection open; "": closes at once). It keeps the
/// commands it read.
/// </summary>
public sealed class ScriptedCouponGateway : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentQueue<string?> replies = new();
    readonly List<OstrandNetWire> wires = new();
    volatile bool stopped;
    readonly Thread thread;

    public readonly ConcurrentQueue<OstrandNetCommand> Commands = new();

    /// <summary>The reply used when the script has run out.</summary>
    public string? Fallback;

    public ScriptedCouponGateway()
    {
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "scripted coupon gateway" };
        thread.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Reply(params string?[] texts)
    {
        foreach (var text in texts) replies.Enqueue(text);
    }

    /// <summary>A coupon reply of the gateway's shape.</summary>
    public static string Coupon(int remaining, bool pending = false, long now = 1000, long resetAt = 4600, int version = 8, string type = "coupon", string message = "")
        => "{\"version\":" + version + ",\"couponRemaining\":" + remaining + ",\"couponPending\":" + (pending ? "true" : "false")
           + ",\"couponNow\":" + now + ",\"couponResetAt\":" + resetAt + ",\"type\":\"" + type + "\",\"message\":\"" + message
           + "\",\"couponAdUnit\":\"\",\"couponAdToken\":\"\"}";

    void Serve()
    {
        while (!stopped)
        {
            try { Answer(listener.AcceptTcpClient()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                if (stopped) return;
            }
        }
    }

    /// <summary>Reads the connection's first command and answers it; a client that went away meanwhile is simply dropped.</summary>
    void Answer(TcpClient client)
    {
        var wire = new OstrandNetWire(client, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
        lock (wires)
        {
            wires.Add(wire);
            if (stopped) wire.Dispose();
        }
        string? text = null;
        while (!stopped && !wire.Closed && !wire.Incoming.TryDequeue(out text)) Thread.Sleep(5);
        if (text == null) return;
        if (OstrandNetCommand.Read(text, out var command) == OstrandNetRead.Ok) Commands.Enqueue(command!);
        var reply = replies.TryDequeue(out var scripted) ? scripted : Fallback;
        if (reply == null) return;
        if (reply.Length == 0) wire.Dispose();
        else wire.Send(reply, snapshot: false);
    }

    public void Dispose()
    {
        stopped = true;
        listener.Stop();
        thread.Join(2000);
        lock (wires)
            foreach (var wire in wires) wire.Dispose();
    }
}
