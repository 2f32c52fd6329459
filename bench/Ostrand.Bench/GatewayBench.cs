using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrand.Gateway;

namespace Ostrand.Bench;

/// <summary>
/// The latency and CPU the gateway adds to a frame: 48 clients, each sending a riding client's
/// "input" every 0.05 s to a worker that sends it straight back, connected to the worker directly,
/// through the gateway's TCP front, and through socat and HAProxy relaying the same connections,
/// alternating in the same run so that all see the same machine. Prints the round trip's median
/// and 99th percentile for each and what each relay adds, the CPU time each relay process spends
/// per frame it carries, then the frames relayed per second with every client sending as fast as
/// it is answered, each beside the gateway's targets.
/// OSTRAND_BENCH_GATEWAY_SECONDS sets the length of each paced phase (default 10),
/// OSTRAND_BENCH_GATEWAY_SATURATED_SECONDS that of each saturated one (default 3).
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
        double seconds = Setting("OSTRAND_BENCH_GATEWAY_SECONDS", 10), saturated = Setting("OSTRAND_BENCH_GATEWAY_SATURATED_SECONDS", 3);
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

            // The outside relays carry the same connections to the same worker, byte for byte.
            using var socat = OutsideRelay.Socat(worker.Port);
            using var haproxy = OutsideRelay.Haproxy(worker.Port, folder);
            var paths = new List<Route>
            {
                new Route("direct", worker.Port, null),
                new Route("gateway", tcpPort, gateway.Id),
            };
            if (socat?.Ready() == true) paths.Add(new Route("socat", socat.Port, socat.Id));
            else report.Line("socat: peer unavailable");
            if (haproxy?.Ready() == true) paths.Add(new Route("haproxy", haproxy.Port, haproxy.Id));
            else report.Line("haproxy: peer unavailable");

            // Warm every path (the gateway's code is compiled in tiers as it runs, as a deployed
            // gateway's long since is), then alternate so that none gets the quieter part of the run.
            // A connection's own steps run once for it: the clients come and go a few times, so that
            // those steps are not still being compiled while the frames are measured.
            foreach (var path in paths)
                for (int cycle = 0; cycle < 6; cycle++) Paced(path, frame, 1);
            foreach (var path in paths) path.Reset();
            for (int round = 0; round < 2; round++)
                foreach (var path in paths) path.Add(Paced(path, frame, seconds / 2));

            var direct = paths[0];
            double directMedian = Percentile(direct.Trips, 0.5), directP99 = Percentile(direct.Trips, 0.99);
            report.Line($"{"direct to the worker",-22} round trip median {Ms(directMedian)}, p99 {Ms(directP99)} ({direct.Trips.Count} frames)");
            foreach (var path in paths.Skip(1))
            {
                double median = Percentile(path.Trips, 0.5), p99 = Percentile(path.Trips, 0.99);
                report.Line($"{"through " + path.Name,-22} round trip median {Ms(median)}, p99 {Ms(p99)} ({path.Trips.Count} frames); " +
                            $"added median {Ms(median - directMedian)}, p99 {Ms(p99 - directP99)}; CPU {Us(path.CpuPerFrame)} per relayed frame");
            }
            var ours = paths[1];
            var socatPath = paths.FirstOrDefault(p => p.Name == "socat");
            var haproxyPath = paths.FirstOrDefault(p => p.Name == "haproxy");
            report.Line($"gateway CPU per relayed frame: {Peers.Ratio(ours.CpuPerFrame, socatPath?.CpuPerFrame ?? double.NaN)} socat's, " +
                        $"{Peers.Ratio(ours.CpuPerFrame, haproxyPath?.CpuPerFrame ?? double.NaN)} HAProxy's (target: within 2 x socat)");
            report.Line($"gateway added p99 {Ms(Percentile(ours.Trips, 0.99) - directP99)} (target: under 1 ms)");

            // Alternated as well: a busy machine's load moves within seconds.
            var rates = paths.Select(_ => 0.0).ToList();
            for (int round = 0; round < 2; round++)
                for (int i = 0; i < paths.Count; i++) rates[i] += Saturated(paths[i].Port, frame, saturated) / 2;
            report.Line($"saturated, {Clients} clients, frames/s relayed (each way counted): " +
                        string.Join(", ", paths.Select((path, i) => path.Name + " " + rates[i].ToString("0", Inv))));
            report.Line($"gateway saturated throughput: {(socatPath == null ? "peer unavailable" : (rates[1] / rates[paths.IndexOf(socatPath)]).ToString("0.00", Inv) + " x")} socat's, " +
                        $"{(haproxyPath == null ? "peer unavailable" : (rates[1] / rates[paths.IndexOf(haproxyPath)]).ToString("0.00", Inv) + " x")} HAProxy's (target: at least 0.7 x socat)");
        }
        finally
        {
            gateway.Kill(entireProcessTree: true);
            gateway.WaitForExit();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static double Setting(string variable, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Float, Inv, out var value) && value > 0 ? value : fallback;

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

    /// <summary>One way to the worker: straight, or through a relay process whose CPU time is counted.</summary>
    sealed class Route(string name, int port, int? process)
    {
        public string Name => name;
        public int Port => port;
        public int? Process => process;
        public List<double> Trips { get; } = [];
        double cpu;
        long frames;

        public void Reset()
        {
            Trips.Clear();
            cpu = 0;
            frames = 0;
        }

        public void Add((List<double> Trips, double Cpu) phase)
        {
            Trips.AddRange(phase.Trips);
            cpu += phase.Cpu;
            frames += 2L * phase.Trips.Count;
        }

        /// <summary>Seconds of CPU the relay spent per frame it carried, each way counted.</summary>
        public double CpuPerFrame => frames == 0 ? double.NaN : cpu / frames;
    }

    /// <summary>
    /// Every client on its own thread sends on its 0.05 s beat; returns every round trip in seconds
    /// and the CPU the relay spent between the first send and the last answer, connecting aside.
    /// </summary>
    static (List<double> Trips, double Cpu) Paced(Route path, byte[] frame, double seconds)
    {
        var all = new List<double>();
        using var connected = new Barrier(Clients + 1);
        using var done = new Barrier(Clients + 1);
        using var measured = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, Clients).Select(i => new Thread(() =>
        {
            var mine = new List<double>();
            using var socket = Join(path.Port);
            var buffer = new byte[64 * 1024];
            connected.SignalAndWait();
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
            done.SignalAndWait();
            // Held open until the relay is measured: socat's child for a closed connection exits, and its time with it.
            measured.Wait();
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        connected.SignalAndWait();
        double before = CpuSeconds(path.Process);
        done.SignalAndWait();
        double after = CpuSeconds(path.Process);
        measured.Set();
        foreach (var t in threads) t.Join();
        return (all, after - before);
    }

    /// <summary>
    /// Time on a CPU of a process and its children (socat forks one for each connection); 0 for
    /// none. Each process counts the larger of its own total, which keeps the time of threads that
    /// ended but is cut to 10 ms, and its live threads' nanosecond counts added up.
    /// </summary>
    static double CpuSeconds(int? process)
    {
        if (process is not { } root) return 0;
        double seconds = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, Inv, out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(dir + "/stat");
                // The name in parentheses may hold spaces: the fields are counted after its end.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (pid != root && int.Parse(fields[1], Inv) != root) continue;
                long nanoseconds = 0;
                foreach (var task in Directory.EnumerateDirectories(dir + "/task"))
                    nanoseconds += long.Parse(File.ReadAllText(task + "/schedstat").Split(' ')[0], Inv);
                double ticks = (long.Parse(fields[11], Inv) + long.Parse(fields[12], Inv)) / 100.0;
                seconds += Math.Max(ticks, nanoseconds / 1e9);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return seconds;
    }

    static string Us(double seconds) => double.IsNaN(seconds) ? "n/a" : (seconds * 1e6).ToString("0.0", Inv) + " us";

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
