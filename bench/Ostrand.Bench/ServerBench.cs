/*
 * Measures the room server under load from scripted clients, in one of three modes that Run picks
 * from environment variables. In the plain mode it starts this same program again as a worker,
 * seats the clients over loopback TCP, drives them against the clock and relays the worker's
 * figures; afterwards it times frame building alone in this process. Parent and worker talk in
 * lines: the worker prints "worker: ready", the parent writes "measure" and later "stop", and the
 * worker answers with lines beginning "server:". The soak mode instead runs server and clients
 * together on one loop and checks what is left at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Bench;

/// <summary>
/// One worker at full capacity: 48 scripted clients in six full rooms, sending inputs every 0.05 s
/// as a riding client does, for 60 seconds of real time (OSTRAND_BENCH_SERVER_SECONDS changes it).
/// The worker runs in a child process; it prints its pump step's median and 99th percentile, its
/// CPU share of one core, its most threads and its managed memory at start and end, beside the
/// targets; the clients' side prints the state-frame bytes each peer receives per second (JSON
/// text before the wire's deflate).
/// </summary>
public sealed class ServerBench : IBenchmarkSuite
{
    const string Key = "bench-gateway-key";
    const string Password = "bench";
    const int RoomSize = 8;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "server";

    /// <summary>
    /// One scripted peer. Drain copies what the server last sent into the fields and Input sends it
    /// back as acknowledgements, so a client that is not drained goes on acknowledging old state.
    /// </summary>
    internal sealed class Client(OstrandNetWire wire)
    {
        public readonly OstrandNetWire Wire = wire;
        /// <summary>
        /// The board and item acks start at -1, which stands for holding nothing yet; the first
        /// state or result frame replaces them.
        /// </summary>
        public int Sequence, BoardAck = -1, ItemAck = -1, Ack, AckEffects, Id;
        public string Room = "";
        public long Bytes;
        /// <summary>
        /// Two entries a rider, for ids 1 to 8: the trail's epoch at 2 * (id - 1) and the points
        /// held at the next index. Rider 3 uses entries 4 and 5.
        /// </summary>
        public int[] Trails = new int[16];
        public int Angle;

        public string Token = "";
        /// <summary>
        /// Drain sets the first two and Started from frames; Ready is set only by the soak, to send
        /// the ready command once.
        /// </summary>
        public bool Result, Refused, Ready, Started;
        public double NextInput;

        public void Send(OstrandNetCommand c) => Wire.Send(OstrandNetJson.ToJson(c), snapshot: false);

        /// <summary>
        /// Takes whatever has arrived and returns without waiting. The seating, riding and soak
        /// loops all rely on it being called again and again, since nothing else moves received
        /// frames into the fields.
        /// </summary>
        public void Drain()
        {
            while (Wire.Incoming.TryDequeue(out var text))
            {
                // Counted before the frame is read, so a frame that fails to read still adds to
                // the traffic figure.
                Bytes += text.Length;
                if (OstrandNetFrame.Read(text, out var f) != OstrandNetRead.Ok) continue;
                if (f!.type == "error") Refused = true;
                if (f.type == "result") Result = true;
                // A frame without a token leaves the last one in place, so it is still there for a
                // rejoin after the wire has closed.
                if (f.rejoinToken != "") Token = f.rejoinToken;
                // Other frame types must not touch the seat, the round state or the acks below.
                if (f.type is not ("state" or "result")) continue;
                Id = f.you;
                Started = !f.waiting;
                Room = f.roomNumber;
                BoardAck = f.revision;
                ItemAck = f.itemRevision;
                // The field carries the sequence plus one, so 0 in the frame becomes an ack of -1.
                Ack = f.deathSequencePlusOne - 1;
                // The highest sequence seen is kept, so a frame with few or no effects does not
                // move the ack back.
                foreach (var e in f.effects) AckEffects = Math.Max(AckEffects, e.sequence);
                foreach (var r in f.riders)
                {
                    Trails[2 * (r.id - 1)] = r.trailEpoch;
                    // The trail holds two numbers a point, so half its length is its point count.
                    // A trail from point 10 with 6 numbers gives 13 points held.
                    Trails[2 * (r.id - 1) + 1] = r.trailFrom + r.trail.Length / 2;
                }
            }
        }

        /// <summary>
        /// Steers in a slow circle: the heading turns 0.05 radians a call, so a full turn takes
        /// about 126 inputs, or some 6.3 seconds at one input each 0.05 s. Sequence rises by one a
        /// call, starting at 1.
        /// </summary>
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

    /// <summary>
    /// Its value is the port to listen on, and its presence is what turns a run of this suite into
    /// the worker.
    /// </summary>
    const string WorkerVariable = "OSTRAND_BENCH_SERVER_WORKER";

    /// <summary>
    /// The soak is looked for first, then the worker's port; only when neither is set does the
    /// process act as the parent. The worker branch has to come before any StartWorker call, or
    /// each child would start another.
    /// </summary>
    public void Run(BenchReport report)
    {
        var soak = Environment.GetEnvironmentVariable("OSTRAND_BENCH_SERVER_SOAK");
        if (!string.IsNullOrEmpty(soak))
        {
            // A number above 1 is the length in seconds; any other text, such as "1" or "yes",
            // gives 600.
            Soak(report, double.TryParse(soak, NumberStyles.Float, Inv, out var length) && length > 1 ? length : 600);
            return;
        }
        if (Environment.GetEnvironmentVariable(WorkerVariable) is { Length: > 0 } workerPort)
        {
            Worker(int.Parse(workerPort, NumberStyles.None, Inv));
            return;
        }
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("OSTRAND_BENCH_SERVER_SECONDS"), NumberStyles.Float, Inv, out var s) ? s : 60;
        // Port 0 makes the system pick a free port. The probe must be stopped before the worker
        // starts, because the worker listens on that same port.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // The worker runs in a process of its own, so that its CPU share and its threads are its
        // own and not the scripted clients'.
        using var worker = StartWorker(port);
        var clients = new List<Client>();
        try
        {
            string? ready;
            // Blocks until the worker says it is ready. A null line means its output has closed,
            // that is, it ended before getting that far.
            while ((ready = worker.StandardOutput.ReadLine()) != null && ready != "worker: ready") { }
            if (ready == null) { report.Line("server: the worker did not start"); return; }
            if (!Seat(report, clients, port)) return;
            // Seating traffic is thrown away here, so that the bytes reported cover only the ride
            // that is timed below.
            foreach (var c in clients) c.Bytes = 0;
            worker.StandardInput.WriteLine("measure");
            worker.StandardInput.Flush();

            var wall = Stopwatch.StartNew();
            double nextInput = 0;
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                if (wall.Elapsed.TotalSeconds >= nextInput)
                {
                    // The due time advances by a fixed step and not from the present, so a late
                    // pass is made up for on the next ones and the average stays at 20 inputs a
                    // second.
                    nextInput += 0.05;
                    foreach (var c in clients) c.Input();
                }
                // Draining on each pass, and not only when an input is due, keeps the queues short
                // and the next input's acks fresh.
                foreach (var c in clients) c.Drain();
                Thread.Sleep(2);
            }
            double elapsed = wall.Elapsed.TotalSeconds;
            // Counted before "stop" is sent, since the worker's own exit closes the connections
            // too.
            int closed = clients.Count(c => c.Wire.Closed);
            worker.StandardInput.WriteLine("stop");
            worker.StandardInput.Flush();
            string? line;
            // Reads until the worker's output closes at its exit. Only its figures are passed on;
            // other lines are dropped.
            while ((line = worker.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("server:", StringComparison.Ordinal)) report.Line(line);
            report.Line($"server: state frames {(clients.Average(c => c.Bytes) / elapsed).ToString("0", Inv)} B per peer per second (JSON before deflate); {closed} clients closed while riding");
        }
        finally
        {
            foreach (var c in clients) c.Wire.Dispose();
            // After a failed Seat no "stop" has been sent, so the worker is still pumping and is
            // killed once the ten seconds are over.
            if (!worker.WaitForExit(10000)) worker.Kill();
        }
        // Runs once the worker is gone, so the two do not compete for the processor. The early
        // returns above skip it.
        SendBaseline(report);
    }

    /// <summary>
    /// One full room's send, in this process: every peer's frame made alone (its snapshot record,
    /// its JSON and its deflate, as the wire did before rooms shared their frames) beside the frames
    /// made on the room's shared frame, with the bytes each way puts on the wire.
    /// </summary>
    static void SendBaseline(BenchReport report)
    {
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench-send"));
        Log.ConsoleEnabled = false;
        // Only its construction matters here: nothing steps this host, and the room's game is
        // advanced directly below.
        _ = new HeadlessHost();
        var room = new OstrandServerMatch(new SceneObject("Rooms"), "370001", Password);
        for (int i = 0; i < RoomSize; i++) room.TryEnter("라이더" + i, i % 5, null, out _, out _);
        foreach (var r in room.Game.Riders) room.SetReady(r.Id, r.Life, true);
        room.TryStart(0);
        // The fixed seed gives the same steering on each run, so that figures from different runs
        // can be compared.
        var random = new Random(3);
        // Twenty seconds of riding: trails, land, pickups and logs as in play.
        for (int step = 0; step < 400; step++)
        {
            foreach (var r in room.Game.Riders)
            {
                float a = (float)(random.NextDouble() * Math.Tau);
                r.RemoteSteering = new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            room.Game.AdvanceSimulation(0.05f, OstrandGame.ServerMaximumSteps);
        }
        var riders = room.Game.Riders.Where(r => r.Alive).ToList();
        // Compact peers that hold the board and the pickups, their trails one or two points behind.
        var trails = new int[OstrandRoomServer.TrailAckCount];
        for (int i = 0; i < 8; i++)
        {
            trails[2 * i] = room.Game.Riders[i].TrailEpoch;
            // The same layout as a client's ack table. With 10 trail points, an even index
            // acknowledges 9 and an odd one 8; the floor of 0 covers a trail that is empty or has
            // a single point.
            trails[2 * i + 1] = Math.Max(0, room.Game.Riders[i].TrailPoints.Count - 1 - i % 2);
        }
        var encoder = new OstrandNetEncoder();
        int send = 0;
        foreach (bool board in new[] { false, true })
        {
            // An ack of the current revision stands for a peer that already holds the board; -1
            // stands for one that does not, as a new client reports.
            int boardAck = board ? -1 : room.Game.Board!.Revision;
            // A throwaway snapshot gives the current item revision, so that the pickups count as
            // held in both passes and only the board differs.
            int itemAck = room.Snapshot(20, 1, 1, 0, 0, -1, true, -1, null).itemRevision;
            long alone = 0, shared = 0;
            void Alone()
            {
                // Reset on each call because warming and measuring run this repeatedly; afterwards
                // the total is that of one pass over the riders.
                alone = 0;
                foreach (var r in riders)
                {
                    encoder.Frame(room.Snapshot(20, r.Id, r.Life, room.EventSequence, room.EffectSequence, boardAck, true, itemAck, trails), OstrandNetWire.PeerCompressionThreshold, out int length);
                    // Only the magnitude is the frame's size, so the sign is dropped before
                    // adding.
                    alone += Math.Abs(length);
                }
            }
            void Shared()
            {
                shared = 0;
                // Built inside the timed body, so the cost of the common part is charged to the
                // shared figure. Each call passes a new send number.
                var frame = room.SharedFrame(20, ++send);
                foreach (var r in riders)
                {
                    encoder.Frame(room.PeerFrame(frame, r.Id, r.Life, room.EventSequence, room.EffectSequence, boardAck, true, itemAck, trails), OstrandNetWire.PeerCompressionThreshold, out int length);
                    shared += Math.Abs(length);
                }
            }
            string what = board ? "with the board" : "without the board";
            BenchReport.Warm(Alone);
            double before = report.Measure($"server send {what}: 8 frames made alone", Alone);
            BenchReport.Warm(Shared);
            double after = report.Measure($"server send {what}: 8 frames on the shared frame", Shared);
            // The ratio is shared over alone, so below 1 means sharing is faster: 2 ms alone and
            // 0.5 ms shared print 0.25x. The bytes are divided by the living riders, the ones
            // frames were made for.
            report.Line($"server send {what}: shared {(after / before).ToString("0.00", Inv)}x the time of frames made alone; "
                        + $"{alone / riders.Count} B a frame alone, {shared / riders.Count} B shared ({((double)shared / alone).ToString("0.00", Inv)}x)");
        }
    }

    /// <summary>This program again, as the bench's worker on the port.</summary>
    static Process StartWorker(int port)
    {
        var self = Environment.ProcessPath!;
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Ostrand.Bench.dll": the assembly goes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ServerBench).Assembly.Location);
        start.ArgumentList.Add("server");
        // This variable sends the child into Worker. The key on the next line must be the one Seat
        // puts in its create commands.
        start.Environment[WorkerVariable] = port.ToString(Inv);
        start.Environment[OstrandRoomServer.GatewayKeyVariable] = Key;
        // The game's own runtime settings (its runtimeconfig), which this executable's do not carry.
        if (GameSetting("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit") is { } spin) start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = spin;
        return Process.Start(start)!;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out Timespec time);

    /// <summary>
    /// Filled by native code, so the order and the widths matter: two 64-bit fields, seconds first,
    /// as in 64-bit Linux's timespec.
    /// </summary>
    struct Timespec { public long Seconds, Nanoseconds; }

    /// <summary>The calling thread's processor time in nanoseconds (Linux: CLOCK_THREAD_CPUTIME_ID).</summary>
    internal static long ThreadCpu()
    {
        clock_gettime(3, out var time);
        // Only the difference of two readings on one thread means anything. 2 seconds and 5
        // nanoseconds give 2,000,000,005.
        return time.Seconds * 1_000_000_000 + time.Nanoseconds;
    }

    /// <summary>A setting of the game's runtimeconfig beside this program, or null.</summary>
    static string? GameSetting(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Ostrand.runtimeconfig.json");
        if (!File.Exists(path)) return null;
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // A missing configProperties or a missing setting gives null, but a file without
        // runtimeOptions throws.
        return json.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var properties)
               && properties.TryGetProperty(name, out var value) ? value.ToString() : null;
    }

    /// <summary>Six full rooms of compact clients, every rider ready and every round started.</summary>
    bool Seat(BenchReport report, List<Client> clients, int port)
    {
        // Polls a condition for up to 30 seconds, draining all the clients between checks. The
        // draining is what lets the condition become true, as the fields tested change only there.
        bool Until(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > 30) return false;
                foreach (var c in clients) c.Drain();
                Thread.Sleep(1);
            }
            return true;
        }

        for (int room = 0; room < OstrandRoomServer.WorkerMaximumPeers / RoomSize; room++)
        {
            var first = new Client(OstrandNetWire.ConnectTcp("127.0.0.1", port));
            // Added before the wait, so that Until drains this client and the caller's cleanup
            // disposes it if seating fails.
            clients.Add(first);
            first.Send(new OstrandNetCommand { type = "create", name = "방장" + room, password = Password, gatewayKey = Key, compact = true });
            // Room is filled by the first state frame, and the joins below need that number.
            if (!Until(() => first.Room != "")) { report.Line("server: a room was not created"); return false; }
            for (int i = 1; i < RoomSize; i++)
            {
                var c = new Client(OstrandNetWire.ConnectTcp("127.0.0.1", port));
                clients.Add(c);
                c.Send(new OstrandNetCommand { type = "join", name = "손님" + room + "_" + i, password = Password, roomNumber = first.Room, compact = true });
                // One at a time: guesses whose hashes are still running count against one address's limit.
                if (!Until(() => c.Room != "")) { report.Line("server: a client was not seated"); return false; }
            }
        }
        // Sent only when all the rooms are full, so that no round starts while clients are still
        // being seated.
        foreach (var c in clients) c.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 });
        if (!Until(() => clients.All(c => c.Started))) { report.Line("server: not every room started"); return false; }
        return true;
    }

    /// <summary>
    /// The worker's side: the room server pumped at 60 Hz; "measure" on standard input starts the
    /// figures, "stop" prints them and ends the process.
    /// </summary>
    static void Worker(int port)
    {
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench-worker-" + port.ToString(Inv)));
        Log.ConsoleEnabled = false;
        var host = new HeadlessHost();
        var server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        // Every scripted client comes from loopback and no gateway names their addresses: the six
        // rooms are created from one address, more than an address may hold waiting by default.
        server.Initialize(new OstrandOptions(["-ostrand-server", "-ostrand-room-prefix", "37", "-ostrand-port", port.ToString(Inv),
            OstrandRoomServer.RoomsPerAddressOption, "8"]));
        // Written by the command thread and read by the pump loop, hence the Volatile access on
        // both sides.
        int measure = 0, stop = 0;
        // Reading input blocks, so it has a thread of its own and the pump keeps its pace. Closed
        // input ends the loop just as "stop" does, so the worker does not outlive a parent that
        // has gone.
        var commands = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null)
            {
                if (line == "measure") Volatile.Write(ref measure, 1);
                if (line == "stop") break;
            }
            Volatile.Write(ref stop, 1);
        }) { IsBackground = true };
        commands.Start();
        // Printed only after Initialize, because the parent connects as soon as it reads this
        // line.
        Console.WriteLine("worker: ready");
        Console.Out.Flush();

        var process = Process.GetCurrentProcess();
        var frame = Stopwatch.StartNew();
        var steps = new List<double>();
        // The pump thread's own processor time a step: the rest of a step's wall time it waited for a processor.
        var cpuSteps = new List<double>();
        var wall = new Stopwatch();
        TimeSpan cpuStart = default;
        long memoryStart = 0, allocatedStart = 0;
        int threadsMost = 0, collectionsStart = 0;
        double last = 0;
        while (Volatile.Read(ref stop) == 0)
        {
            bool measuring = Volatile.Read(ref measure) == 1;
            // Runs once, on the first pass after "measure". The forced collection comes before the
            // counters are read, so it is left out of the allocation, collection and CPU figures,
            // and before the step's timers start.
            if (measuring && !wall.IsRunning)
            {
                GC.Collect();
                memoryStart = GC.GetTotalMemory(true);
                allocatedStart = GC.GetTotalAllocatedBytes(precise: true);
                collectionsStart = GC.CollectionCount(0);
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                wall.Start();
            }
            long begin = Stopwatch.GetTimestamp();
            long cpuBegin = ThreadCpu();
            double now = frame.Elapsed.TotalSeconds;
            // The step gets the real time since the last one, capped at a quarter second: after a
            // 0.4 s stall the server advances by 0.25 s.
            host.Step((float)Math.Min(now - last, 0.25));
            last = now;
            if (measuring)
            {
                cpuSteps.Add((ThreadCpu() - cpuBegin) / 1e6);
                // The wall reading starts before the processor reading and ends after it, so the
                // wall time encloses the processor time it is compared with.
                steps.Add((Stopwatch.GetTimestamp() - begin) * 1e3 / Stopwatch.Frequency);
                // True at the first step and each 60th after it, about once a second. Listing the
                // threads is costly, so it is done rarely and outside the timed span.
                if (steps.Count % 60 == 1)
                {
                    process.Refresh();
                    threadsMost = Math.Max(threadsMost, process.Threads.Count);
                }
            }
            // Sleeps for what is left of a 16.7 ms frame: a step of 4 ms leaves about 12.7 ms. A
            // remainder under half a millisecond is not slept.
            double wait = 1.0 / 60 - (frame.Elapsed.TotalSeconds - now);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        process.Refresh();
        // Processor seconds of the whole process over wall seconds: 6 s in 60 s is 0.1, printed as
        // 10.0%. The floor on elapsed avoids dividing by zero if "measure" never came. This and
        // the two counts below are read before the closing collection, which would add to them.
        double cpu = (process.TotalProcessorTime - cpuStart).TotalSeconds / Math.Max(elapsed, 1e-9);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedStart;
        int collections = GC.CollectionCount(0) - collectionsStart;
        GC.Collect();
        long memoryEnd = GC.GetTotalMemory(true);
        steps.Sort();
        // Keeps the indexing below valid when nothing was measured.
        if (steps.Count == 0) steps.Add(0);
        cpuSteps.Sort();
        if (cpuSteps.Count == 0) cpuSteps.Add(0);
        Console.WriteLine($"server: {server.Peers.Count} peers in {server.Rooms.Count} rooms for {elapsed.ToString("0.0", Inv)} s, {steps.Count} pumps");
        // Both come from the sorted list by index: with 3600 steps the median is entry 1800 and
        // the 99th percentile entry 3564.
        Console.WriteLine($"server: pump step median {steps[steps.Count / 2].ToString("0.000", Inv)} ms, p99 {steps[(int)(steps.Count * 0.99)].ToString("0.000", Inv)} ms (target: p99 under 5 ms); "
                          + $"its own processor time p99 {cpuSteps[(int)(cpuSteps.Count * 0.99)].ToString("0.000", Inv)} ms, {steps.Count(s => s > 5)} steps over 5 ms");
        Console.WriteLine($"server: worker CPU {(cpu * 100).ToString("0.0", Inv)}% of one core (target under 12%; 21.6-28.4% with a reader and a writer thread a connection)");
        Console.WriteLine($"server: worker threads at most {threadsMost} for {server.Peers.Count} connections (target: not growing with the players; 114-118 with two a connection)");
        Console.WriteLine($"server: worker managed memory {memoryStart / 1024} KiB at start, {memoryEnd / 1024} KiB at the end; "
                          + $"{(allocated / 1024.0 / Math.Max(elapsed, 1e-9)).ToString("0", Inv)} KiB allocated a second, {collections} collections");
        Console.Out.Flush();
        server.StopListening();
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
        // Opened before the server exists, because the error count at the end is taken from what
        // it gathered.
        using var capture = Log.Capture();
        // Server and clients share this process, so the key is set here, before Initialize, and
        // cleared again at the end.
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
        // Clients due to rejoin, each with the time, room and credential to use. An entry here
        // also holds a closed client's place in its group.
        var away = new List<(Client Old, double At, string Room, string Credential)>();
        // Keyed by the client object itself, so a client that rejoins as a new object needs an
        // entry of its own.
        var credentials = new Dictionary<Client, string>();
        Client Open() => new(OstrandNetWire.ConnectTcp("127.0.0.1", port));
        var formedAt = new double[groups.Count];

        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            for (int g = 0; g < groups.Count; g++)
            {
                var group = groups[g];
                // A closed client is dropped unless a rejoin is pending; a refused one is dropped
                // either way.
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
                // Groups 0 to 5 aim for 4, 5, 6, 7, 8 and 4 riders.
                int size = 4 + g % 5;
                // Adds at most one client a pass, and only once all present are seated in the same
                // room and none has seen a result.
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
                // One client's result ends the round for the whole group; clearing it makes the
                // next pass create a new room.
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
                    // One chance in 3600 a pass, at roughly 60 passes a second, comes to about one
                    // event a minute.
                    if (c.Wire.Closed || c.Room == "" || random.NextDouble() > 1.0 / (60 * 60)) continue;
                    switch (random.Next(3))
                    {
                        case 0:
                            drops++;
                            c.Wire.Dispose();
                            // The wire closes without a leave message, and the rejoin falls due 1
                            // to 5 seconds later.
                            away.Add((c, now + 1 + random.NextDouble() * 4, c.Room, credentials.GetValueOrDefault(c, "")));
                            break;
                        case 1:
                            malformed++;
                            // The text stops in the middle of an object, so it cannot parse as
                            // JSON.
                            c.Wire.Send("{\"version\":8,\"type\":", snapshot: false);
                            away.Add((c, now + 2, c.Room, credentials.GetValueOrDefault(c, "")));
                            break;
                        default:
                            // No rejoin is queued, so the group drops this client once its wire is
                            // closed and a new one may join in its place.
                            leaves++;
                            c.Wire.SendLeaveAndClose();
                            break;
                    }
                }

            // Goes backwards, so that removing an entry does not shift those still to be visited.
            for (int i = away.Count - 1; i >= 0; i--)
            {
                var (old, at, room, credential) = away[i];
                if (now < at) continue;
                away.RemoveAt(i);
                if (old.Token == "") continue;
                var back = Open();
                back.Send(new OstrandNetCommand { type = "rejoin", roomNumber = room, rejoinToken = old.Token, credential = credential, compact = true });
                // Set by hand, before any frame arrives, so the new client counts as seated at
                // once: it sends inputs, passes the same-room check, does not ready again and can
                // itself be dropped and rejoin.
                back.Room = room;
                back.Token = old.Token;
                back.Ready = true;
                credentials[back] = credential;
                foreach (var group in groups)
                {
                    int k = group.IndexOf(old);
                    // Takes over the old client's place, so the group's size stays the same. A
                    // rejoin counts only if that place still exists.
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
                        // Counted from the present, unlike in Run, so a slow pass is not made up
                        // for by a burst of inputs.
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
        // The server advances only through host.Step on this thread, so it must go on being pumped
        // for the leaves to be handled and the held seats to go. It gets at most 20 seconds.
        while (end.Elapsed.TotalSeconds < 20 && (server.Peers.Count > 0 || server.ReconnectSeats.Count > 0 || server.Rooms.Count > 0))
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)Math.Min(now - last, 0.25));
            last = now;
            Thread.Sleep(15);
        }
        host.Step(0f);
        errors = capture.Texts(LogLevel.Error).Count();
        // All five must be zero; the children of the server's object are the rooms' games left in
        // the scene.
        bool clean = server.Peers.Count == 0 && server.ReconnectSeats.Count == 0 && server.Rooms.Count == 0 && serverObject.Children.Count == 0 && errors == 0;
        report.Line($"server soak: {seconds.ToString("0", Inv)} s, {rounds} rounds, {drops} drops, {rejoins} rejoins, {malformed} malformed, {leaves} leaves");
        report.Line($"server soak: left {server.Peers.Count} peers, {server.ReconnectSeats.Count} seats, {server.Rooms.Count} rooms, {serverObject.Children.Count} room objects, {errors} errors: {(clean ? "clean" : "LEAK")}");
        server.StopListening();
        // Removes the key, so that whatever runs next in this process does not see it.
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, null);
    }
}
