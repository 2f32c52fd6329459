using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Bench;

/// <summary>
/// One worker at full capacity: 48 scripted clients in six full rooms, sending inputs every 0.05 s
/// as a riding client does, for 60 seconds of real time (OSTRAND_BENCH_SERVER_SECONDS changes it).
/// Prints the pump step's median and 99th percentile, the process's CPU share of one core (clients
/// and their wires included, so an upper bound for the worker), the state-frame bytes each peer
/// receives per second (JSON text before the wire's deflate) and the managed memory at start and end.
/// </summary>
public sealed class ServerBench : IBenchmarkSuite
{
    const string Key = "bench-gateway-key";
    const string Password = "bench";
    const int RoomSize = 8;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "server";

    sealed class Client(OstrandNetWire wire)
    {
        public readonly OstrandNetWire Wire = wire;
        public int Sequence, BoardAck = -1, ItemAck = -1, Ack, AckEffects, Id;
        public string Room = "";
        public long Bytes;
        public int[] Trails = new int[16];
        public int Angle;

        public void Send(OstrandNetCommand c) => Wire.Send(OstrandNetJson.ToJson(c), snapshot: false);

        public void Drain()
        {
            while (Wire.Incoming.TryDequeue(out var text))
            {
                Bytes += text.Length;
                if (OstrandNetFrame.Read(text, out var f) != OstrandNetRead.Ok || f!.type is not ("state" or "result")) continue;
                Id = f.you;
                Room = f.roomNumber;
                BoardAck = f.revision;
                ItemAck = f.itemRevision;
                Ack = f.deathSequencePlusOne - 1;
                foreach (var e in f.effects) AckEffects = Math.Max(AckEffects, e.sequence);
                foreach (var r in f.riders)
                {
                    Trails[2 * (r.id - 1)] = r.trailEpoch;
                    Trails[2 * (r.id - 1) + 1] = r.trailFrom + r.trail.Length / 2;
                }
            }
        }

        public void Input()
        {
            float a = ++Angle * 0.05f;
            Send(new OstrandNetCommand
            {
                type = "input", sequence = ++Sequence, x = MathF.Cos(a), y = MathF.Sin(a), ackBoard = BoardAck, ackItems = ItemAck,
                ack = Ack, ackEffects = AckEffects, ackTrails = (int[])Trails.Clone(),
            });
        }
    }

    public void Run(BenchReport report)
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("OSTRAND_BENCH_SERVER_SECONDS"), NumberStyles.Float, Inv, out var s) ? s : 60;
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench"));
        Log.ConsoleEnabled = false;
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, Key);
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var host = new HeadlessHost();
        var server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        server.Initialize(new OstrandOptions(["-ostrand-server", "-ostrand-room-prefix", "37", "-ostrand-port", port.ToString(Inv)]));
        var clients = new List<Client>();
        var frame = Stopwatch.StartNew();
        double last = 0;
        void Step()
        {
            double now = frame.Elapsed.TotalSeconds;
            host.Step((float)Math.Min(now - last, 0.25));
            last = now;
            foreach (var c in clients) c.Drain();
            Thread.Sleep(1);
        }
        bool Until(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > 30) return false;
                Step();
            }
            return true;
        }

        for (int room = 0; room < server.MaximumPeers / RoomSize; room++)
        {
            var first = new Client(OstrandNetWire.ConnectTcp("127.0.0.1", port));
            clients.Add(first);
            first.Send(new OstrandNetCommand { type = "create", name = "방장" + room, password = Password, gatewayKey = Key, compact = true });
            if (!Until(() => first.Room != "")) { report.Line("server: a room was not created"); return; }
            for (int i = 1; i < RoomSize; i++)
            {
                var c = new Client(OstrandNetWire.ConnectTcp("127.0.0.1", port));
                clients.Add(c);
                c.Send(new OstrandNetCommand { type = "join", name = "손님" + room + "_" + i, password = Password, roomNumber = first.Room, compact = true });
            }
        }
        if (!Until(() => clients.All(c => c.Room != ""))) { report.Line("server: not every client was seated"); return; }
        foreach (var c in clients) c.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 });
        if (!Until(() => server.Rooms.Values.All(r => r.Started))) { report.Line("server: not every room started"); return; }

        GC.Collect();
        long memoryStart = GC.GetTotalMemory(true);
        foreach (var c in clients) c.Bytes = 0;
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var steps = new List<double>();
        var wall = Stopwatch.StartNew();
        double nextInput = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            if (wall.Elapsed.TotalSeconds >= nextInput)
            {
                nextInput += 0.05;
                foreach (var c in clients) c.Input();
            }
            long begin = Stopwatch.GetTimestamp();
            double now = frame.Elapsed.TotalSeconds;
            host.Step((float)Math.Min(now - last, 0.25));
            last = now;
            steps.Add((Stopwatch.GetTimestamp() - begin) * 1e3 / Stopwatch.Frequency);
            foreach (var c in clients) c.Drain();
            double wait = 1.0 / 60 - (frame.Elapsed.TotalSeconds - now);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalSeconds / elapsed;
        GC.Collect();
        long memoryEnd = GC.GetTotalMemory(true);

        steps.Sort();
        report.Line($"server: {clients.Count} peers in {server.Rooms.Count} rooms for {elapsed.ToString("0.0", Inv)} s, {steps.Count} pumps");
        report.Line($"server: pump step median {steps[steps.Count / 2].ToString("0.000", Inv)} ms, p99 {steps[(int)(steps.Count * 0.99)].ToString("0.000", Inv)} ms (target under 5 ms)");
        report.Line($"server: CPU {(cpu * 100).ToString("0.0", Inv)}% of one core, clients included (target under 15% for the worker)");
        report.Line($"server: state frames {(clients.Average(c => c.Bytes) / elapsed).ToString("0", Inv)} B per peer per second (JSON before deflate)");
        report.Line($"server: managed memory {memoryStart / 1024} KiB at start, {memoryEnd / 1024} KiB at the end; {clients.Count(c => c.Wire.Closed)} clients closed");
        server.StopListening();
        foreach (var c in clients) c.Wire.Dispose();
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, null);
    }
}
