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

        public string Token = "";
        public bool Result, Refused, Ready;
        public double NextInput;

        public void Send(OstrandNetCommand c) => Wire.Send(OstrandNetJson.ToJson(c), snapshot: false);

        public void Drain()
        {
            while (Wire.Incoming.TryDequeue(out var text))
            {
                Bytes += text.Length;
                if (OstrandNetFrame.Read(text, out var f) != OstrandNetRead.Ok) continue;
                if (f!.type == "error") Refused = true;
                if (f.type == "result") Result = true;
                if (f.rejoinToken != "") Token = f.rejoinToken;
                if (f.type is not ("state" or "result")) continue;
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
        var soak = Environment.GetEnvironmentVariable("OSTRAND_BENCH_SERVER_SOAK");
        if (!string.IsNullOrEmpty(soak))
        {
            Soak(report, double.TryParse(soak, NumberStyles.Float, Inv, out var length) && length > 1 ? length : 600);
            return;
        }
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

    /// <summary>
    /// The soak: rooms of four to eight scripted riders form, ready, ride and finish over and over
    /// while a share of the clients drop and rejoin with their token, send malformed frames or
    /// leave. At the end every client goes, and the server must hold no peer, seat or room, no
    /// room's game may be left in the scene, and no wire or pump error may have been logged.
    /// </summary>
    void Soak(BenchReport report, double seconds)
    {
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench"));
        Log.ConsoleEnabled = false;
        int errors = 0;
        using var capture = Log.Capture();
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, Key);
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var host = new HeadlessHost();
        var serverObject = new SceneObject("Room server");
        var server = serverObject.AddComponent<OstrandRoomServer>();
        server.Initialize(new OstrandOptions(["-ostrand-server", "-ostrand-room-prefix", "37", "-ostrand-port", port.ToString(Inv)]));
        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int drops = 0, rejoins = 0, malformed = 0, leaves = 0, rounds = 0;

        // Six groups of up to eight; each group is one room at a time.
        var groups = Enumerable.Range(0, server.MaximumPeers / RoomSize).Select(_ => new List<Client>()).ToList();
        var away = new List<(Client Old, double At, string Room, string Credential)>();
        var credentials = new Dictionary<Client, string>();
        Client Open() => new(OstrandNetWire.ConnectTcp("127.0.0.1", port));
        var formedAt = new double[groups.Count];

        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            for (int g = 0; g < groups.Count; g++)
            {
                var group = groups[g];
                group.RemoveAll(c => c.Refused || (c.Wire.Closed && !away.Any(a => a.Old == c)));
                if (group.Count == 0)
                {
                    var first = Open();
                    credentials[first] = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
                    first.Send(new OstrandNetCommand { type = "create", name = "방장" + g, password = Password, gatewayKey = Key, compact = true, canRejoin = true, credential = credentials[first] });
                    group.Add(first);
                    formedAt[g] = now;
                    continue;
                }
                var room = group[0].Room;
                if (room == "") continue;
                int size = 4 + g % 5;
                if (group.Count < size && group.All(c => c.Room == room) && !group.Any(c => c.Result))
                {
                    var c = Open();
                    credentials[c] = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
                    c.Send(new OstrandNetCommand { type = "join", name = "손님" + g + "_" + group.Count, password = Password, roomNumber = room, compact = true, canRejoin = true, credential = credentials[c] });
                    group.Add(c);
                }
                else if (group.Count == size && now - formedAt[g] > 0.5)
                    foreach (var c in group)
                        if (!c.Ready && c.Room == room)
                        {
                            c.Ready = true;
                            c.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 });
                        }
                if (group.Any(c => c.Result))
                {
                    rounds++;
                    foreach (var c in group) { c.Wire.SendLeaveAndClose(); credentials.Remove(c); }
                    group.Clear();
                }
            }

            // Random trouble from a share of the riding clients, about once a minute each.
            foreach (var group in groups)
                for (int i = 0; i < group.Count; i++)
                {
                    var c = group[i];
                    if (c.Wire.Closed || c.Room == "" || random.NextDouble() > 1.0 / (60 * 60)) continue;
                    switch (random.Next(3))
                    {
                        case 0:
                            drops++;
                            c.Wire.Dispose();
                            away.Add((c, now + 1 + random.NextDouble() * 4, c.Room, credentials.GetValueOrDefault(c, "")));
                            break;
                        case 1:
                            malformed++;
                            c.Wire.Send("{\"version\":8,\"type\":", snapshot: false);
                            away.Add((c, now + 2, c.Room, credentials.GetValueOrDefault(c, "")));
                            break;
                        default:
                            leaves++;
                            c.Wire.SendLeaveAndClose();
                            break;
                    }
                }

            for (int i = away.Count - 1; i >= 0; i--)
            {
                var (old, at, room, credential) = away[i];
                if (now < at) continue;
                away.RemoveAt(i);
                if (old.Token == "") continue;
                var back = Open();
                back.Send(new OstrandNetCommand { type = "rejoin", roomNumber = room, rejoinToken = old.Token, credential = credential, compact = true });
                back.Room = room;
                back.Token = old.Token;
                back.Ready = true;
                credentials[back] = credential;
                foreach (var group in groups)
                {
                    int k = group.IndexOf(old);
                    if (k >= 0) { group[k] = back; rejoins++; }
                }
            }

            now = clock.Elapsed.TotalSeconds;
            foreach (var group in groups)
                foreach (var c in group)
                {
                    c.Drain();
                    if (c.Room != "" && !c.Wire.Closed && now >= c.NextInput)
                    {
                        c.NextInput = now + 0.05;
                        c.Input();
                    }
                }
            host.Step((float)Math.Min(now - last, 0.25));
            last = now;
            Thread.Sleep(15);
        }

        foreach (var group in groups)
            foreach (var c in group) c.Wire.SendLeaveAndClose();
        var end = Stopwatch.StartNew();
        while (end.Elapsed.TotalSeconds < 20 && (server.Peers.Count > 0 || server.ReconnectSeats.Count > 0 || server.Rooms.Count > 0))
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)Math.Min(now - last, 0.25));
            last = now;
            Thread.Sleep(15);
        }
        host.Step(0f);
        errors = capture.Texts(LogLevel.Error).Count();
        bool clean = server.Peers.Count == 0 && server.ReconnectSeats.Count == 0 && server.Rooms.Count == 0 && serverObject.Children.Count == 0 && errors == 0;
        report.Line($"server soak: {seconds.ToString("0", Inv)} s, {rounds} rounds, {drops} drops, {rejoins} rejoins, {malformed} malformed, {leaves} leaves");
        report.Line($"server soak: left {server.Peers.Count} peers, {server.ReconnectSeats.Count} seats, {server.Rooms.Count} rooms, {serverObject.Children.Count} room objects, {errors} errors: {(clean ? "clean" : "LEAK")}");
        server.StopListening();
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, null);
    }
}
