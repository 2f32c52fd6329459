using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine;

namespace Ostrand.Bench;

/// <summary>
/// Memory that stops growing. The real program runs as a worker room server ("-ostrand-server",
/// with its own runtime settings) under the 48-player load: six rooms of eight scripted clients
/// sending inputs every 0.05 s, whose rounds end and whose rooms form again, as real play does.
/// For 30 minutes (OSTRAND_BENCH_MEMORY_SECONDS changes it) the worker's resident memory and
/// managed heap are sampled every five seconds from inside it (<see cref="StartupHook"/>); the
/// figures of the first minutes and of the last 20 (the last two thirds of a shorter run), the
/// spread over those against the 10 % target, and a minute-by-minute table are printed. Under a
/// display the client at home is measured beside a minimal Raylib-cs window holding its window
/// open, with where the client's resident memory lies.
/// </summary>
public sealed class MemoryBench : IBenchmarkSuite
{
    const string Key = "bench-gateway-key";
    const string Password = "bench";
    const int RoomSize = 8;
    const double TailSeconds = 20 * 60;
    const double SampleSeconds = 5;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "memory";

    /// <summary>One sample line of <see cref="StartupHook.Line"/>.</summary>
    internal readonly record struct Sample(long UnixMs, long RssKb, long AnonKb, long FileKb, long Heap, long Committed, long Fragmented,
        int Gen0, int Gen1, int Gen2, int Threads, long Gen0Bytes, long Gen1Bytes, long Gen2Bytes, long LargeBytes, long PinnedBytes)
    {
        const int Fields = 16;

        public static bool TryParse(string line, out Sample sample)
        {
            sample = default;
            var p = line.Split(' ');
            if (p.Length != Fields + 1 || p[0] != "sample") return false;
            var n = new long[Fields];
            for (int i = 0; i < Fields; i++)
                if (!long.TryParse(p[i + 1], NumberStyles.Integer, Inv, out n[i])) return false;
            sample = new Sample(n[0], n[1], n[2], n[3], n[4], n[5], n[6], (int)n[7], (int)n[8], (int)n[9], (int)n[10], n[11], n[12], n[13], n[14], n[15]);
            return true;
        }
    }

    /// <summary>The spread of a run's tail: its lowest and highest resident memory and their difference over the lowest.</summary>
    internal static (long Low, long High, double Spread) Spread(IReadOnlyList<long> values)
    {
        if (values.Count == 0) return (0, 0, 0);
        long low = values.Min(), high = values.Max();
        return (low, high, low == 0 ? 0 : (high - low) / (double)low);
    }

    public void Run(BenchReport report)
    {
        // 0 measures the client and the minimal window alone.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("OSTRAND_BENCH_MEMORY_SECONDS"), NumberStyles.Float, Inv, out var s) && s >= 0 ? s : 1800;
        string game = StartupBench.GamePath();
        if (!File.Exists(game))
        {
            report.Line($"memory: the program is not built ({game})");
            return;
        }
        if (seconds > 0) Worker(report, game, seconds);
        Client(report, game);
    }

    sealed class Group
    {
        public readonly List<ServerBench.Client> Clients = new();
        public bool Riding;
        public double FormedAt;
    }

    void Worker(BenchReport report, string game, double seconds)
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string data = Path.Combine(Path.GetTempPath(), "ostrand-memory-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string samples = Path.Combine(data, "samples.txt");

        var start = Start(game, ["-ostrand-server", "-ostrand-room-prefix", "37", "-ostrand-port", port.ToString(Inv),
            // Every scripted client comes from loopback, and the six rooms form again together at each round's end.
            global::Ostrand.OstrandRoomServer.RoomsPerAddressOption, "8", global::Ostrand.OstrandRoomServer.CreatesPerMinuteOption, "120"], data, samples);
        start.Environment[global::Ostrand.OstrandRoomServer.GatewayKeyVariable] = Key;
        using var worker = Process.Start(start)!;
        int ready = 0, errors = 0;
        worker.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains("OSTRAND_SERVER_READY", StringComparison.Ordinal)) Volatile.Write(ref ready, 1);
        };
        // The program logs its warnings and errors to standard error.
        worker.ErrorDataReceived += (_, e) => { if (e.Data != null) Interlocked.Increment(ref errors); };
        worker.BeginOutputReadLine();
        worker.BeginErrorReadLine();

        var groups = Enumerable.Range(0, global::Ostrand.OstrandRoomServer.WorkerMaximumPeers / RoomSize).Select(_ => new Group()).ToList();
        int rounds = 0, formed = 0, broken = 0;
        try
        {
            var boot = Stopwatch.StartNew();
            while (Volatile.Read(ref ready) == 0 && !worker.HasExited && boot.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            if (Volatile.Read(ref ready) == 0)
            {
                report.Line("memory: the worker did not start");
                return;
            }

            var wall = Stopwatch.StartNew();
            long measureFrom = 0;
            double nextInput = 0, nextMinute = 60;
            report.Line($"memory: worker pid {worker.Id}, {seconds.ToString("0", Inv)} s of 48 riders in six rooms of eight whose rounds end and start again");
            while (measureFrom == 0 || wall.Elapsed.TotalSeconds < seconds)
            {
                double now = wall.Elapsed.TotalSeconds;
                if (worker.HasExited) { report.Line("memory: the worker exited"); break; }
                foreach (var g in groups) broken += Step(g, port, now, ref rounds, ref formed);
                if (measureFrom == 0)
                {
                    // The run is measured from the moment all six rooms first ride.
                    if (groups.All(g => g.Riding))
                    {
                        measureFrom = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                        wall.Restart();
                        nextInput = 0;
                    }
                    else if (now > 300) { report.Line("memory: the rooms did not all start"); return; }
                }
                else if (now >= nextMinute)
                {
                    nextMinute += 60;
                    var last = Read(samples).LastOrDefault();
                    report.Line($"memory: minute {(now / 60).ToString("0", Inv),3}: resident {Mb(last.RssKb * 1024L)} MB, heap {Mb(last.Heap)} MB, {rounds} rounds ended, {formed} rooms formed, {broken} groups given up");
                }
                if (now >= nextInput)
                {
                    nextInput = now + 0.05;
                    foreach (var g in groups)
                        foreach (var c in g.Clients)
                            if (c.Room != "" && !c.Wire.Closed) c.Input();
                }
                foreach (var g in groups)
                    foreach (var c in g.Clients) c.Drain();
                Thread.Sleep(2);
            }

            // One last sample after the load, then the figures.
            Thread.Sleep(TimeSpan.FromSeconds(SampleSeconds + 1));
            var all = Read(samples).Where(x => x.UnixMs >= measureFrom).ToList();
            if (all.Count < 2) { report.Line("memory: too few samples"); return; }
            Summarise(report, all, seconds, rounds, formed, broken, Volatile.Read(ref errors));
        }
        finally
        {
            foreach (var g in groups)
                foreach (var c in g.Clients) c.Wire.Dispose();
            End(worker);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// One group's play: the host creates a room, seven guests join one at a time, all get ready
    /// and ride; once the round's result has come they all leave and the group forms a new room.
    /// Returns 1 when the group had to be given up (a refusal, a dropped connection, a stall).
    /// </summary>
    static int Step(Group g, int port, double now, ref int rounds, ref int formed)
    {
        var clients = g.Clients;
        if (clients.Count == 0)
        {
            var first = new ServerBench.Client(OstrandNetWire.ConnectTcp("127.0.0.1", port));
            first.Send(new OstrandNetCommand { type = "create", name = "방장", password = Password, gatewayKey = Key, compact = true });
            clients.Add(first);
            g.FormedAt = now;
            g.Riding = false;
            return 0;
        }
        bool trouble = clients.Any(c => c.Refused || (c.Wire.Closed && !c.Result)) || (!g.Riding && now - g.FormedAt > 120);
        if (trouble || clients.Any(c => c.Result))
        {
            if (!trouble) rounds++;
            foreach (var c in clients) c.Wire.SendLeaveAndClose();
            clients.Clear();
            return trouble ? 1 : 0;
        }
        if (g.Riding) return 0;
        var room = clients[0].Room;
        if (room == "" || clients[^1].Room == "") return 0;
        if (clients.Count < RoomSize)
        {
            // One at a time: guesses whose hashes are still running count against one address's limit.
            var c = new ServerBench.Client(OstrandNetWire.ConnectTcp("127.0.0.1", port));
            c.Send(new OstrandNetCommand { type = "join", name = "손님" + clients.Count, password = Password, roomNumber = room, compact = true });
            clients.Add(c);
            return 0;
        }
        foreach (var c in clients) c.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 });
        g.Riding = true;
        formed++;
        return 0;
    }

    static void Summarise(BenchReport report, List<Sample> all, double seconds, int rounds, int formed, int broken, int errors)
    {
        long t0 = all[0].UnixMs;
        double length = (all[^1].UnixMs - t0) / 1000.0;
        double tail = Math.Min(TailSeconds, length * 2 / 3);
        long tailFrom = all[^1].UnixMs - (long)(tail * 1000);
        var last = all.Where(x => x.UnixMs >= tailFrom).ToList();
        var first = all[0];
        var atTail = last[0];
        var end = all[^1];
        var (low, high, spread) = Spread(last.Select(x => x.RssKb).ToList());
        var (heapLow, heapHigh, heapSpread) = Spread(last.Select(x => x.Heap).ToList());

        report.Line($"memory: {length.ToString("0", Inv)} s measured, {all.Count} samples, {rounds} rounds ended, {formed} rooms formed, {broken} groups given up, {errors} warning or error lines from the worker");
        report.Line("memory: minute  resident MB  anon MB  file MB  heap MB  committed MB  gen0 MB  gen1 MB  gen2 MB  large MB  GCs 0/1/2       threads");
        for (double minute = 0; ; minute += Math.Max(1, Math.Round(length / 60 / 30)))
        {
            var x = all.LastOrDefault(v => v.UnixMs <= t0 + (long)(minute * 60000));
            if (minute * 60 > length) x = end;
            report.Line($"memory: {(minute * 60 > length ? length / 60 : minute).ToString("0.0", Inv),6}  {Mb(x.RssKb * 1024L),11}  {Mb(x.AnonKb * 1024L),7}  {Mb(x.FileKb * 1024L),7}  {Mb(x.Heap),7}  {Mb(x.Committed),12}  {Mb(x.Gen0Bytes),7}  {Mb(x.Gen1Bytes),7}  {Mb(x.Gen2Bytes),7}  {Mb(x.LargeBytes),8}  {(x.Gen0 + "/" + x.Gen1 + "/" + x.Gen2),-14}  {x.Threads,7}");
            if (minute * 60 > length) break;
        }
        string tailName = tail >= TailSeconds ? "the last 20 minutes" : $"the last {(tail / 60).ToString("0.0", Inv)} minutes";
        if (tail < TailSeconds) report.Line($"memory: a run shorter than 30 minutes: its tail is its last two thirds, {tailName}");
        report.Line($"{"worker resident memory at the start of the load",-56} {Mb(first.RssKb * 1024L)} MB (heap {Mb(first.Heap)} MB)");
        report.Line($"{"worker resident memory as the tail begins",-56} {Mb(atTail.RssKb * 1024L)} MB (heap {Mb(atTail.Heap)} MB)");
        report.Line($"{"worker resident memory at the end",-56} {Mb(end.RssKb * 1024L)} MB (heap {Mb(end.Heap)} MB)");
        report.Line($"{"worker resident memory over " + tailName,-56} {Mb(low * 1024L)}-{Mb(high * 1024L)} MB, spread {(spread * 100).ToString("0.0", Inv)}% (target within 10%): {(spread <= 0.10 ? "met" : "NOT met")}");
        report.Line($"{"worker managed heap over " + tailName,-56} {Mb(heapLow)}-{Mb(heapHigh)} MB, spread {(heapSpread * 100).ToString("0.0", Inv)}%");
        if (length < seconds * 0.9) report.Line("memory: the run ended early");
    }

    /// <summary>The client at home beside a minimal Raylib-cs window holding its window open.</summary>
    static void Client(BenchReport report, string game)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Line("memory: no display for the client and the minimal window; run it under xvfb-run");
            return;
        }
        var minimal = Resident(typeof(MemoryBench).Assembly.Location, [MinimalWindow.HoldArgument], global::Ostrand.Program.FirstFrameLog);
        // At home once the start's working memory has been given back.
        var client = Resident(game, [], global::Ostrand.OstrandStartupSettle.SettledLog);
        if (minimal == null || client == null)
        {
            report.Line("memory: a window program did not come up" + (minimal == null ? " (minimal window)" : " (client)"));
            return;
        }
        report.Line($"{"minimal Raylib-cs window: resident memory",-56} {Mb(minimal.Value.Rss)} MB");
        report.Line($"{"client at home: resident memory",-56} {Mb(client.Value.Rss)} MB ({(client.Value.Rss / (double)minimal.Value.Rss).ToString("0.00", Inv)}x the minimal window)");
        report.Line($"{"client at home: managed heap, committed",-56} {Mb(client.Value.Heap)} MB, {Mb(client.Value.Committed)} MB");
        report.Line($"{"client at home: anonymous memory, file-backed memory",-56} {Mb(client.Value.Anon)} MB, {Mb(client.Value.Rss - client.Value.Anon)} MB");
        foreach (var (name, bytes) in client.Value.Mappings.Take(8))
            report.Line($"  {name,-54} {Mb(bytes)} MB");
    }

    readonly record struct ResidentMemory(long Rss, long Anon, long Heap, long Committed, List<(string Name, long Bytes)> Mappings);

    /// <summary>
    /// Starts a window program, waits for its line and five seconds of frames after it, and reads
    /// its resident memory from the kernel: in all, anonymous, and by mapping; null when it never
    /// came up.
    /// </summary>
    static ResidentMemory? Resident(string dll, string[] args, string until)
    {
        string data = Path.Combine(Path.GetTempPath(), "ostrand-memory-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string samples = Path.Combine(data, "samples.txt");
        var start = Start(dll, args, data, samples);
        using var process = Process.Start(start)!;
        int seen = 0;
        process.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains(until, StringComparison.Ordinal)) Volatile.Write(ref seen, 1); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (Volatile.Read(ref seen) == 0 && !process.HasExited && watch.Elapsed.TotalSeconds < 120) Thread.Sleep(50);
            if (Volatile.Read(ref seen) == 0 || process.HasExited) return null;
            Thread.Sleep(TimeSpan.FromSeconds(SampleSeconds + 1));
            var mappings = new Dictionary<string, long>(StringComparer.Ordinal);
            long rss = 0, anon = 0;
            string name = "";
            foreach (var line in File.ReadLines($"/proc/{process.Id}/smaps"))
            {
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                if (parts[0].Contains('-') && !parts[0].EndsWith(':'))
                {
                    name = parts.Length >= 6 ? Path.GetFileName(string.Join(' ', parts.Skip(5))) : "[anonymous]";
                    if (name == "") name = "[anonymous]";
                    continue;
                }
                if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.None, Inv, out var kb)) continue;
                if (parts[0] == "Rss:")
                {
                    rss += kb * 1024;
                    mappings[name] = mappings.GetValueOrDefault(name) + kb * 1024;
                }
                else if (parts[0] == "Anonymous:") anon += kb * 1024;
            }
            var last = Read(samples).LastOrDefault();
            return new ResidentMemory(rss, anon, last.Heap, last.Committed,
                mappings.OrderByDescending(m => m.Value).Select(m => (m.Key, m.Value)).ToList());
        }
        catch (IOException) { return null; }
        finally
        {
            End(process);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A program started through the dotnet host with the sampling hook and a data folder of its own.</summary>
    static ProcessStartInfo Start(string dll, string[] args, string data, string samples)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[global::Ostrand.Program.DataRootVariable] = data;
        // It ends with this process, however this one ends.
        start.Environment[global::Ostrand.Program.QuitWithInputVariable] = "1";
        start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(MemoryBench).Assembly.Location;
        start.Environment[StartupHook.FileVariable] = samples;
        start.Environment[StartupHook.EveryVariable] = SampleSeconds.ToString(Inv);
        return start;
    }

    static void End(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit(10000);
        }
        catch (InvalidOperationException) { }
    }

    static List<Sample> Read(string path)
    {
        var list = new List<Sample>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            string? line;
            while ((line = reader.ReadLine()) != null)
                if (Sample.TryParse(line, out var x)) list.Add(x);
        }
        catch (IOException) { }
        return list;
    }

    static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", Inv);
}
