using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrand.Gateway;

namespace Ostrand.Bench;

/// <summary>
/// The latency the gateway adds to a frame: 48 clients, each sending a riding client's "input"
/// every 0.05 s to a worker that sends it straight back, once connected to the worker directly and
/// once through the gateway's TCP front, alternating in the same run so that both see the same
/// machine. Prints the round trip's median and 99th percentile for each and the difference, then
/// the frames the gateway relays per second with every client sending as fast as it is answered.
/// OSTRAND_BENCH_GATEWAY_SECONDS sets the length of each paced phase (default 10).
/// </summary>
public sealed class GatewayBench : IBenchmarkSuite
{
    const int Clients = 48;
    const double Interval = 0.05;
    const int Prefix = 10;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "gateway";

    public void Run(BenchReport report)
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("OSTRAND_BENCH_GATEWAY_SECONDS"), NumberStyles.Float, Inv, out var s) && s > 0 ? s : 10;
        var folder = Path.Combine(Path.GetTempPath(), "ostrand-bench-gateway-" + Guid.NewGuid().ToString("N"));
        using var worker = new EchoWorker();
        int tcpPort = FreePort();
        // The gateway runs as it is deployed, in a process of its own with its own collector.
        var info = WorkerPool.StartInfo(Path.Combine(AppContext.BaseDirectory, "Ostrand.Gateway.dll"));
        foreach (var argument in new[] { "-gateway-tcp-port", tcpPort.ToString(Inv), "-gateway-https-port", FreePort().ToString(Inv),
                     "-gateway-worker-port", worker.Port.ToString(Inv), "-gateway-connections-per-address", (Clients * 2).ToString(Inv),
                     "-gateway-failures-per-minute", "100000" })
            info.ArgumentList.Add(argument);
        info.Environment[GatewaySettings.DataRootVariable] = folder;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var gateway = Process.Start(info)!;
        gateway.OutputDataReceived += (_, _) => { };
        gateway.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("[gateway] " + e.Data); };
        gateway.BeginOutputReadLine();
        gateway.BeginErrorReadLine();
        try
        {
            var ready = Stopwatch.StartNew();
            while (!worker.Seated && ready.Elapsed.TotalSeconds < 30)
            {
                // The gateway routes once it has seen the worker answer its ping.
                try { Join(tcpPort).Dispose(); }
                catch (Exception e) when (e is SocketException or IOException) { Thread.Sleep(100); }
            }
            if (!worker.Seated) throw new InvalidOperationException("the gateway never routed to its worker");

            var frame = Framed(OstrandNetJson.ToJson(new OstrandNetCommand
            {
                type = "input", sequence = 1234, x = 0.7071f, y = -0.7071f, boost = true, compact = true,
                ack = 120, ackEffects = 40, ackBoard = 77, ackItems = 12, ackTrails = Enumerable.Range(0, 16).ToArray(),
            }));
            report.Line($"{Clients} clients, one \"input\" of {frame.Length} B every {Interval.ToString("0.00", Inv)} s each, echoed by the worker; {seconds.ToString("0", Inv)} s a phase");

            // Warm both paths, then alternate so that neither gets the quieter half of the run.
            Paced(worker.Port, frame, 2);
            Paced(tcpPort, frame, 2);
            var direct = new List<double>();
            var through = new List<double>();
            for (int round = 0; round < 2; round++)
            {
                direct.AddRange(Paced(worker.Port, frame, seconds / 2));
                through.AddRange(Paced(tcpPort, frame, seconds / 2));
            }
            double directMedian = Percentile(direct, 0.5), directP99 = Percentile(direct, 0.99);
            double gatewayMedian = Percentile(through, 0.5), gatewayP99 = Percentile(through, 0.99);
            report.Line($"direct to the worker:  round trip median {Ms(directMedian)}, p99 {Ms(directP99)} ({direct.Count} frames)");
            report.Line($"through the gateway:   round trip median {Ms(gatewayMedian)}, p99 {Ms(gatewayP99)} ({through.Count} frames)");
            report.Line($"added by the gateway:  median {Ms(gatewayMedian - directMedian)}, p99 {Ms(gatewayP99 - directP99)} (target: p99 under 1 ms)");

            double directRate = Saturated(worker.Port, frame, 3);
            double gatewayRate = Saturated(tcpPort, frame, 3);
            report.Line($"saturated, {Clients} clients: direct {directRate.ToString("0", Inv)} frames/s, through the gateway {gatewayRate.ToString("0", Inv)} frames/s " +
                        "relayed (each way counted)");
        }
        finally
        {
            gateway.Kill(entireProcessTree: true);
            gateway.WaitForExit();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static string Ms(double seconds) => (seconds * 1e3).ToString("0.000", Inv) + " ms";

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    static byte[] Framed(string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A connected client: the join that routes it to the worker's prefix, and the worker's answer.</summary>
    static Socket Join(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        socket.Send(Framed(OstrandNetJson.ToJson(new OstrandNetCommand
        {
            type = "join", name = "벤치", roomNumber = Prefix.ToString(Inv) + "0000", password = "pw",
        })));
        ReadFrame(socket, new byte[64 * 1024]);
        return socket;
    }

    static int ReadFrame(Socket socket, byte[] buffer)
    {
        Exact(socket, buffer, 4);
        int size = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(buffer));
        Exact(socket, buffer, size);
        return size;
    }

    static void Exact(Socket socket, byte[] buffer, int count)
    {
        int done = 0;
        while (done < count)
        {
            int n = socket.Receive(buffer, done, count - done, SocketFlags.None);
            if (n <= 0) throw new IOException("closed");
            done += n;
        }
    }

    /// <summary>Every client on its own thread sends on its 0.05 s beat; returns every round trip in seconds.</summary>
    static List<double> Paced(int port, byte[] frame, double seconds)
    {
        var all = new List<double>();
        var threads = Enumerable.Range(0, Clients).Select(i => new Thread(() =>
        {
            var mine = new List<double>();
            using var socket = Join(port);
            var buffer = new byte[64 * 1024];
            var clock = Stopwatch.StartNew();
            // Clients start spread over one beat, as players do.
            double next = Interval * i / Clients;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                next += Interval;
                long start = Stopwatch.GetTimestamp();
                socket.Send(frame);
                ReadFrame(socket, buffer);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
            lock (all) all.AddRange(mine);
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return all;
    }

    /// <summary>Frames per second, each way counted, with every client sending again as soon as it is answered.</summary>
    static double Saturated(int port, byte[] frame, double seconds)
    {
        long frames = 0;
        var threads = Enumerable.Range(0, Clients).Select(_ => new Thread(() =>
        {
            using var socket = Join(port);
            var buffer = new byte[64 * 1024];
            var clock = Stopwatch.StartNew();
            long mine = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                socket.Send(frame);
                ReadFrame(socket, buffer);
                mine += 2;
            }
            Interlocked.Add(ref frames, mine);
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return frames / seconds;
    }

    /// <summary>
    /// A stand-in worker: answers "ping" with "pong" and a join with a small state frame, skips what
    /// the gateway says about the player, and sends every later frame straight back.
    /// </summary>
    sealed class EchoWorker : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        static readonly byte[] Pong = Framed("{\"version\":8,\"type\":\"pong\"}");
        static readonly byte[] State = Framed("{\"version\":8,\"type\":\"state\"}");

        public EchoWorker()
        {
            listener.Start(256);
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        volatile bool seated;
        /// <summary>A player's join has reached this worker.</summary>
        public bool Seated => seated;

        void Accept()
        {
            while (true)
            {
                Socket socket;
                try { socket = listener.AcceptSocket(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                socket.NoDelay = true;
                new Thread(() => Serve(socket)) { IsBackground = true }.Start();
            }
        }

        void Serve(Socket socket)
        {
            using (socket)
            {
                var buffer = new byte[64 * 1024];
                bool seated = false;
                try
                {
                    while (true)
                    {
                        int size = ReadFrame(socket, buffer);
                        var text = Encoding.UTF8.GetString(buffer, 0, size);
                        if (!seated && text.Contains("\"type\":\"ping\"", StringComparison.Ordinal)) socket.Send(Pong);
                        else if (!seated && text.Contains("\"type\":\"" + OstrandGatewayPeer.Type + "\"", StringComparison.Ordinal)) continue;
                        else if (!seated)
                        {
                            seated = true;
                            this.seated = true;
                            socket.Send(State);
                        }
                        else
                        {
                            var header = new byte[4];
                            BinaryPrimitives.WriteInt32LittleEndian(header, size);
                            socket.Send([.. header, .. buffer.AsSpan(0, size)]);
                        }
                    }
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
            }
        }

        public void Dispose() => listener.Stop();
    }
}
