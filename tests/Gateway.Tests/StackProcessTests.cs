/*
 * Runs the gateway, its worker and the client as child processes and judges them by their log
 * lines, exit codes, /proc entries and answers on the wire. Start launches a program and returns a
 * Watched whose Output grows as the process prints. StartGateway adds a retry for taken ports, and
 * tests wait for marker lines such as OSTRAND_SERVER_READY before they connect or read the
 * certificate. Answers are polled from the Incoming queue of a client wire. Each test has its own
 * data folder, ports and process lists, and Dispose ends what is left before it deletes the
 * folder. The /proc reads tie these tests to Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace Ostrand.Gateway.Tests;

/// <summary>The real gateway, its real worker and the real client as processes on loopback.</summary>
public sealed class StackProcessTests : IDisposable
{
    /// <summary>
    /// The loops bounded by this go on as soon as their condition holds, so a generous value costs
    /// time only when something hangs.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    /// <summary>How long a smoke client may take to start, run its round and quit: a whole client start, slow when every core is busy.</summary>
    static readonly TimeSpan ClientPatience = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Handed to each child as OSTRAND_DATA_ROOT. The test reads the gateway's certificate back
    /// from it, and the random name keeps tests running side by side apart.
    /// </summary>
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "ostrand-stack-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Start adds each process here, so Dispose can end it even when an assertion failed halfway.
    /// </summary>
    readonly List<Process> started = new();
    /// <summary>Children a test expects to end by themselves; ended here if they did not.</summary>
    readonly List<int> orphans = new();
    /// <summary>
    /// StartGateway may replace this port and the next one, so a test must not copy them before it
    /// has returned.
    /// </summary>
    int tcpPort = FakeWorker.FreePort();
    int httpsPort = FakeWorker.FreePort();
    /// <summary>
    /// A listener is opened just to learn a free port. The number is read before Stop, while the
    /// listener still has its bound endpoint, and it stays the same over StartGateway's retries.
    /// </summary>
    readonly int workerPort = FakeWorker.ConsecutiveListeners(1).Select(l => { int p = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); return p; }).Single();

    static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>
    /// Pairs a process with the buffer its output handlers fill. Those handlers run on other
    /// threads, so reading takes the same lock on the builder that Start's handlers take.
    /// </summary>
    sealed class Watched(Process process, StringBuilder output)
    {
        public readonly Process Process = process;
        public string Output { get { lock (output) return output.ToString(); } }

        /// <summary>
        /// Searches everything printed so far, so a line that is already there returns at once. For
        /// the same reason it cannot wait for a second occurrence of a line.
        /// </summary>
        public void Await(string text)
        {
            var watch = Stopwatch.StartNew();
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                // A process that has ended without the text fails the test now rather than when
                // the patience runs out, and the message carries its whole output.
                Assert.True(watch.Elapsed < Patience && !Process.HasExited, "never saw " + text + ":\n" + Output);
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// Starts a program from the test's output folder with both output streams gathered in one
    /// buffer. The adjust callback runs after the defaults are set, so a test can override them.
    /// </summary>
    Watched Start(string program, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var info = WorkerPool.StartInfo(Beside(program));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.Environment["OSTRAND_DATA_ROOT"] = dataRoot;
        // A key set in the environment of the test run must not reach the child. A test that wants
        // one sets it in adjust.
        info.Environment.Remove(GatewaySettings.KeyVariable);
        adjust?.Invoke(info);
        var output = new StringBuilder();
        var process = new Process { StartInfo = info };
        // Null data marks the end of a stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        // Both streams are read from the start, because a child blocks once a pipe that nobody
        // reads is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        started.Add(process);
        return new Watched(process, output);
    }

    /// <summary>
    /// Starts the gateway on this test's ports, on fresh ones when another process took a port
    /// between its choice and the gateway's bind (tests beside each other choose ports at once).
    /// </summary>
    Watched StartGateway(Action<ProcessStartInfo>? adjust = null, params string[] more)
    {
        for (int attempt = 0; ; attempt++)
        {
            var gateway = Start("Ostrand.Gateway.dll", GatewayArgs(more), adjust);
            var watch = Stopwatch.StartNew();
            while (!gateway.Output.Contains("OSTRAND_GATEWAY_READY", StringComparison.Ordinal) && !gateway.Process.HasExited && watch.Elapsed < Patience)
                Thread.Sleep(50);
            // Only a gateway that has exited and printed "cannot bind" is started again, up to
            // five starts in all. Any other outcome is returned as it is, even a failure, so the
            // caller's own assertion reports it with the output.
            if (attempt == 4 || !gateway.Process.HasExited || !gateway.Output.Contains("cannot bind", StringComparison.Ordinal)) return gateway;
            tcpPort = FakeWorker.FreePort();
            httpsPort = FakeWorker.FreePort();
        }
    }

    /// <summary>
    /// Extra arguments go last, which lets a test end the command line with "--" and whatever
    /// follows it.
    /// </summary>
    string[] GatewayArgs(params string[] more) =>
    [
        "-gateway-tcp-port", tcpPort.ToString(CultureInfo.InvariantCulture),
        "-gateway-https-port", httpsPort.ToString(CultureInfo.InvariantCulture),
        "-gateway-worker-port", workerPort.ToString(CultureInfo.InvariantCulture),
        "-gateway-worker", Beside("Ostrand.dll"),
        .. more,
    ];

    /// <summary>
    /// The certificate file must exist by now, so callers first wait for OSTRAND_SERVER_READY.
    /// </summary>
    string Fingerprint()
    {
        using var certificate = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(dataRoot, "Gateway", GatewayCertificate.LocalFile), null);
        return GatewayCertificate.Fingerprint(certificate);
    }

    /// <summary>
    /// Looks at the first smoke line only. The state Ready does not count: it is what the client
    /// reports in the worker test when it never got a healthy answer.
    /// </summary>
    static bool Admitted(string output)
    {
        var line = Regex.Match(output, @"VARNO_RUNTIME_OK frames=\d+ riders=8 state=(\w+)");
        // A slow machine's long frames may let the round end (the idle player is cut): it was admitted all the same.
        return line.Success && line.Groups[1].Value is "Playing" or "Ended";
    }

    /// <summary>
    /// The gateway starts the client itself here and must exit with code 0 once that client quits.
    /// One log therefore holds the lines of the gateway, the worker and the client.
    /// </summary>
    [Fact]
    public void The_play_command_brings_up_the_stack_admits_a_quick_round_and_stops_everything_when_the_client_quits()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var gateway = StartGateway(null, "-gateway-client", Beside("Ostrand.dll"), "--", "-varno-smoke");

        Assert.True(gateway.Process.WaitForExit(ClientPatience), "the stack did not stop after the client:\n" + gateway.Output);
        gateway.Process.WaitForExit();
        var output = gateway.Output;
        Assert.True(gateway.Process.ExitCode == 0, "exit code " + gateway.Process.ExitCode + ":\n" + output);
        Assert.Contains("OSTRAND_SERVER_READY population=8 prefix=10 capacity=48", output);
        Assert.True(Admitted(output), "the quick round was not admitted through the gateway's health:\n" + output);
        Assert.Contains("OSTRAND_GATEWAY_CLIENT_EXIT code=0", output);

        // The worker went with the gateway.
        var pid = Pid(output, WorkerStart);
        // The worker may still be ending when the gateway is already gone, so its pid is polled
        // rather than checked once.
        Assert.True(SpinWait.SpinUntil(() => !Alive(pid), Patience), "the worker outlived the stack");
    }

    const string WorkerStart = @"OSTRAND_GATEWAY_WORKER_START prefix=10 port=\d+ pid=(\d+)";

    /// <summary>
    /// Takes the first match, so after a restart it still gives the first worker's pid. The line
    /// must have been printed already: without a match the group is empty and int.Parse throws.
    /// </summary>
    static int Pid(string output, string pattern) =>
        int.Parse(Regex.Match(output, pattern).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>Whether a process runs; a zombie that nobody has reaped yet has ended.</summary>
    static bool Alive(int pid)
    {
        string stat;
        // A process that has ended and been reaped has no stat file, so a failed read means it is
        // gone.
        try { stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        // The program name stands in parentheses and may itself hold spaces or parentheses, so the
        // last one is the safe mark. In "1234 (dotnet) Z 1" it is at index 12 and the state letter
        // at 14.
        int close = stat.LastIndexOf(')');
        // Text without a readable state counts as alive, so a strange read cannot pass for an
        // ended process.
        return close < 0 || close + 2 >= stat.Length || stat[close + 2] is not ('Z' or 'X');
    }

    [Fact]
    public void The_worker_and_the_client_end_when_the_gateway_is_killed_outright()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var gateway = StartGateway(null, "-gateway-client", Beside("Ostrand.dll"));
        gateway.Await("OSTRAND_GATEWAY_CLIENT_START pid=");
        int worker = Pid(gateway.Output, WorkerStart), client = Pid(gateway.Output, @"OSTRAND_GATEWAY_CLIENT_START pid=(\d+)");
        // Noted before the kill: once the gateway is dead, Dispose can no longer reach these two
        // through its process tree.
        orphans.Add(worker);
        orphans.Add(client);
        Assert.True(Alive(worker) && Alive(client));

        // SIGKILL: the gateway gets no chance to stop anything itself.
        gateway.Process.Kill();
        // Kill without the tree option ends the gateway alone, so the worker and the client have
        // to go by themselves.
        Assert.True(SpinWait.SpinUntil(() => !Alive(worker) && !Alive(client), Patience),
            "outlived the gateway: " + (Alive(worker) ? "the worker " : "") + (Alive(client) ? "the client" : ""));
    }

    /// <summary>
    /// Follows one stack through its life: healthy, a create that spends the coupon, a second
    /// create refused, a join that costs nothing, then the worker's death and restart. The steps
    /// build on each other, so their order matters.
    /// </summary>
    [Fact]
    public async Task The_real_worker_behind_the_gateway_answers_health_coupons_creates_and_joins_and_is_restarted_when_it_dies()
    {
        // A key from the setting: the worker must receive it to accept the create below, and no log may show it.
        const string key = "stack-test-gateway-key-5d1e";
        var gateway = StartGateway(info => info.Environment[GatewaySettings.KeyVariable] = key);
        gateway.Await("OSTRAND_SERVER_READY");
        var fingerprint = Fingerprint();
        // The callback alone decides about the certificate: only the one whose SHA-256 hash equals
        // that of the file in the data folder is accepted.
        using var https = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, c, _, _) => c != null && Convert.ToHexString(c.GetCertHash(HashAlgorithmName.SHA256)) == fingerprint,
            },
        }) { Timeout = TimeSpan.FromSeconds(10) };
        var health = "https://localhost:" + httpsPort + "/healthz";

        string body = "";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience && body != GatewayHost.HealthyBody)
        {
            // GetStringAsync throws the same exception for a refused connection and for an
            // unhealthy status, so both lead to another try.
            try { body = await https.GetStringAsync(health); }
            catch (HttpRequestException) { await Task.Delay(200); }
        }
        Assert.Equal(GatewayHost.HealthyBody, body);

        // Coupons and rooms through the real worker, with the client's own wire.
        string credential = new('c', 64), friend = new('d', 64);
        Assert.Equal(1, Coupon(credential).couponRemaining);
        using (var creator = OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort))
        {
            creator.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "create", name = "방장", password = "pw", credential = credential }), snapshot: false);
            // The worker answers this ping before the room's first state: the room spends the coupon all the same.
            creator.Send("{\"version\":8,\"type\":\"ping\"}", snapshot: false);
            var room = Await(creator, f => f.type is "state" or "error");
            Assert.Equal("state", room.type);
            // Room numbers begin with the prefix of the worker that made them, here 10.
            Assert.StartsWith("10", room.roomNumber);
            Assert.Equal(0, Coupon(credential).couponRemaining);

            // The first creator is still connected and its coupon is spent, so the same credential
            // is now refused.
            using var refused = OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort);
            refused.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "create", name = "방장", password = "pw", credential = credential }), snapshot: false);
            Assert.Equal("coupon_required", Await(refused, f => f.type == "error").code);

            using var joiner = OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort);
            joiner.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "join", name = "친구", password = "pw", roomNumber = room.roomNumber, credential = friend }), snapshot: false);
            var joined = Await(joiner, f => f.type is "state" or "error");
            Assert.Equal(("state", room.roomNumber), (joined.type, joined.roomNumber));
            // Joining leaves the friend's own coupon untouched.
            Assert.Equal(1, Coupon(friend).couponRemaining);
        }

        // A worker that dies is logged with its exit code and started again.
        var pid = Pid(gateway.Output, WorkerStart);
        using (var worker = Process.GetProcessById(pid)) worker.Kill();
        gateway.Await("OSTRAND_GATEWAY_WORKER_EXIT prefix=10 code=");
        using (var lost = OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort))
        {
            lost.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "join", name = "친구", password = "pw", roomNumber = "100000" }), snapshot: false);
            // The match takes any frame, so the very first answer must be the error.
            Assert.Equal("error", Await(lost, _ => true).type);
        }
        // Await would return at once on the first worker's line, so the lines are counted instead:
        // one for each of the two workers.
        watch.Restart();
        while (watch.Elapsed < Patience && Regex.Matches(gateway.Output, "OSTRAND_SERVER_READY").Count < 2) await Task.Delay(100);
        Assert.Equal(2, Regex.Matches(gateway.Output, "OSTRAND_SERVER_READY").Count);
        // Checked this late so that the log covers the creates, the refusal and the restart.
        Assert.DoesNotContain(credential, gateway.Output);
        Assert.DoesNotContain(key, gateway.Output);

        // The smoke client trusting some other certificate for localhost never gets a healthy answer.
        var client = Start("Ostrand.dll", ["-varno-smoke"], info =>
        {
            info.Environment["OSTRAND_HOSTED_ADDRESS"] = "wss://localhost:" + httpsPort;
            info.Environment["OSTRAND_LOCAL_CERT_SHA256"] = new string('0', 64);
        });
        Assert.True(client.Process.WaitForExit(ClientPatience), client.Output);
        // The timed wait returns before the last lines are read; this one waits for them too.
        client.Process.WaitForExit();
        Assert.Matches(@"VARNO_RUNTIME_OK frames=\d+ riders=8 state=Ready", client.Output);
    }

    /// <summary>A player's wire from one of the loopback addresses, as a second household would come.</summary>
    OstrandNetWire From(string address)
    {
        var tcp = new System.Net.Sockets.TcpClient();
        tcp.Client.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        tcp.Connect(IPAddress.Loopback, tcpPort);
        return new OstrandNetWire(tcp, OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
    }

    /// <summary>The first room frame or refusal, or null when the connection was closed without one.</summary>
    static OstrandNetFrame? FirstAnswer(OstrandNetWire wire)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            // Queued frames are read before the closed state is looked at, so an answer sent just
            // before the close still counts.
            if (wire.Incoming.TryDequeue(out var text))
            {
                OstrandNetFrame.Read(text, out var frame);
                if (frame?.type is "state" or "error") return frame;
                continue;
            }
            // The queue is checked again because a last frame may have come in between the failed
            // dequeue and the close.
            if (wire.Closed && wire.Incoming.IsEmpty) return null;
            Thread.Sleep(10);
        }
        throw new Xunit.Sdk.XunitException("no answer");
    }

    /// <summary>
    /// Pads the number to 64 hex digits: 1 becomes 63 zeros and a 1, and 1000 ends in 3e8.
    /// Different numbers give different credentials, each with a coupon of its own.
    /// </summary>
    static string FreshCredential(int i) => i.ToString("x64", CultureInfo.InvariantCulture);

    static string CreateCommand(string credential) =>
        OstrandNetJson.ToJson(new OstrandNetCommand { type = "create", name = "방장", password = "pw", credential = credential });

    /// <summary>Starts the gateway with its defaults and waits until its health says a worker answers.</summary>
    async Task<Watched> StartDefaultStack()
    {
        // The process is also in the started list, so callers may ignore the returned value and
        // leave the stopping to Dispose.
        var gateway = StartGateway();
        gateway.Await("OSTRAND_SERVER_READY");
        var fingerprint = Fingerprint();
        using var https = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, c, _, _) => c != null && Convert.ToHexString(c.GetCertHash(HashAlgorithmName.SHA256)) == fingerprint,
            },
        }) { Timeout = TimeSpan.FromSeconds(10) };
        string body = "";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience && body != GatewayHost.HealthyBody)
        {
            try { body = await https.GetStringAsync("https://localhost:" + httpsPort + "/healthz"); }
            catch (HttpRequestException) { }
            // Waits after a failed request and after an answer that is not healthy alike, so the
            // loop does not spin.
            if (body != GatewayHost.HealthyBody) await Task.Delay(200);
        }
        Assert.Equal(GatewayHost.HealthyBody, body);
        return gateway;
    }

    /// <summary>
    /// The gateway picks how its sockets are served (their work inline, three watching threads for
    /// each core) before its first socket unless an operator said otherwise, and its worker inherits
    /// none of its own picks.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(null, "2")]
    [InlineData("0", null)]
    public void The_gateway_serves_its_sockets_as_it_chose_or_as_the_operator_said_and_its_worker_keeps_its_own(string? operatorInline, string? operatorThreads)
    {
        const string threads = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT", inline = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
        var gateway = StartGateway(info =>
        {
            foreach (var (name, value) in new[] { (inline, operatorInline), (threads, operatorThreads) })
            {
                // Null stands for an operator who set nothing, so a value inherited from the test
                // run has to be removed.
                if (value == null) info.Environment.Remove(name);
                else info.Environment[name] = value;
            }
        });
        gateway.Await("OSTRAND_SERVER_READY");
        int worker = Pid(gateway.Output, WorkerStart);

        // Linux lists each thread of a process as a folder under task, and its comm file holds the
        // thread's name.
        var watchers = Directory.GetDirectories("/proc/" + gateway.Process.Id.ToString(CultureInfo.InvariantCulture) + "/task")
            .Count(task => File.ReadAllText(task + "/comm").Trim() == ".NET Sockets");
        // An operator's count is matched exactly, so "2" means two threads. With neither variable
        // set, a machine with 8 cores must show 24.
        if (operatorThreads != null) Assert.Equal(int.Parse(operatorThreads, CultureInfo.InvariantCulture), watchers);
        else if (operatorInline == null) Assert.Equal(3 * Environment.ProcessorCount, watchers);
        // Work handed to the pool: the runtime's own count, never more than a thread a core.
        else Assert.InRange(watchers, 1, Environment.ProcessorCount);

        // Only these are looked at: the worker's environment also holds the gateway's key.
        var sockets = File.ReadAllText("/proc/" + worker.ToString(CultureInfo.InvariantCulture) + "/environ").Split('\0')
            .Where(e => e.StartsWith("DOTNET_SYSTEM_NET_SOCKETS_", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        // The expected list holds only what the operator set, so with neither variable set it is
        // empty and the gateway's own picks must not show. Both lists are sorted because the order
        // in the environment does not matter.
        var inherited = new[] { (inline, operatorInline), (threads, operatorThreads) }
            .Where(p => p.Item2 != null).Select(p => p.Item1 + "=" + p.Item2).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(inherited, sockets);
    }

    /// <summary>
    /// The allowed range is 1 to 100000, so the cases are one below it, one that is no number and
    /// one just above it.
    /// </summary>
    [Theory]
    [InlineData("-gateway-connections-per-address", "0")]
    [InlineData("-gateway-rooms-per-address", "many")]
    [InlineData("-gateway-creates-per-minute", "100001")]
    public void A_bad_bound_ends_the_gateway_with_exit_code_2_naming_the_option(string option, string value)
    {
        // Uses Start directly, since this gateway is expected to exit and never to become ready.
        var gateway = Start("Ostrand.Gateway.dll", GatewayArgs(option, value));
        Assert.True(gateway.Process.WaitForExit(Patience), gateway.Output);
        gateway.Process.WaitForExit();
        Assert.Equal(2, gateway.Process.ExitCode);
        Assert.Contains(option + " must be a number from 1 to 100000.", gateway.Output);
        Assert.DoesNotContain("OSTRAND_GATEWAY_READY", gateway.Output);
    }

    /// <summary>
    /// The flood's wires stay open until the end, so the first address still holds its share when
    /// the neighbour asks.
    /// </summary>
    [Fact]
    public async Task Fifty_creates_held_open_from_one_address_leave_another_address_able_to_create()
    {
        await StartDefaultStack();
        var flood = new List<OstrandNetWire>();
        try
        {
            for (int i = 0; i < 50; i++)
            {
                var wire = From("127.0.0.1");
                flood.Add(wire);
                wire.Send(CreateCommand(FreshCredential(i + 1)), snapshot: false);
            }
            // Connections past the address's cap are closed unanswered; the rest are told the worker is busy.
            var answers = flood.Select(FirstAnswer).ToList();
            // Each wire ends in one of three ways: a room, a refusal or a close without an answer.
            // At least one room must be made, which shows that the limits do not simply shut the
            // address out.
            Assert.InRange(answers.Count(a => a?.type == "state"), 1, GatewaySettings.DefaultRoomsPerAddress);
            Assert.All(answers.Where(a => a?.type == "error"), a => Assert.Equal("worker_busy", a!.code));
            Assert.InRange(answers.Count(a => a == null), 0, 50 - GatewaySettings.DefaultConnectionsPerAddress);

            // Connects while all the flood's wires are still undisposed, and must get a room with
            // no error code.
            using var neighbour = From("127.0.0.2");
            neighbour.Send(CreateCommand(FreshCredential(1000)), snapshot: false);
            var room = Await(neighbour, f => f.type is "state" or "error");
            Assert.Equal(("state", ""), (room.type, room.code));
        }
        finally { foreach (var w in flood) w.Dispose(); }
    }

    /// <summary>
    /// The neighbour's room is made and left before the other address begins, so it is the oldest
    /// held room when the fifty attempts arrive.
    /// </summary>
    [Fact]
    public async Task Fifty_rooms_left_held_by_one_address_push_out_no_other_address_s_held_room()
    {
        await StartDefaultStack();
        // Makes a room, shares its invite and leaves. A refused create returns early with the
        // refusal in answer, and the caller disposes the wire either way.
        void CreateAndLeaveHeld(OstrandNetWire wire, string credential, out OstrandNetFrame answer)
        {
            wire.Send(CreateCommand(credential), snapshot: false);
            answer = Await(wire, f => f.type is "state" or "error");
            if (answer.type != "state") return;
            wire.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "share_invite" }), snapshot: false);
            // The worker answers in order: once the pong is back, the room is held.
            wire.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ping" }), snapshot: false);
            Await(wire, f => f.type == "pong");
            wire.SendLeaveAndClose();
        }

        OstrandNetFrame held;
        using (var neighbour = From("127.0.0.2")) CreateAndLeaveHeld(neighbour, FreshCredential(1000), out held);
        Assert.Equal("state", held.type);
        int made = 0;
        // Numbers 1 to 50 never meet the neighbour's 1000 or the friend's 1001, so no attempt
        // fails for a spent coupon.
        for (int i = 0; i < 50; i++)
        {
            using var wire = From("127.0.0.1");
            CreateAndLeaveHeld(wire, FreshCredential(i + 1), out var answer);
            if (answer.type == "state") made++;
            else Assert.Equal("worker_busy", answer.code);
        }
        Assert.InRange(made, 1, GatewaySettings.DefaultCreatesPerMinute);

        // The invited friend still finds the neighbour's room.
        using var friend = From("127.0.0.2");
        // The password must be the one CreateCommand gave the room.
        friend.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "join", name = "친구", password = "pw", roomNumber = held.roomNumber, credential = FreshCredential(1001) }), snapshot: false);
        var joined = Await(friend, f => f.type is "state" or "error");
        Assert.Equal(("state", held.roomNumber), (joined.type, joined.roomNumber));
    }

    /// <summary>The first frame that matches, read within the patience; frames before it are dropped.</summary>
    static OstrandNetFrame Await(OstrandNetWire wire, Func<OstrandNetFrame, bool> match)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            if (wire.Incoming.TryDequeue(out var text))
            {
                OstrandNetFrame.Read(text, out var frame);
                // Text that cannot be read as a frame leaves null here and is passed over like a
                // frame that does not match.
                if (frame != null && match(frame)) return frame;
                continue;
            }
            // A closed wire fails only once its queue is empty, since frames that came before the
            // close may still match.
            Assert.False(wire.Closed && wire.Incoming.IsEmpty, "the connection closed without the frame");
            Thread.Sleep(10);
        }
        throw new Xunit.Sdk.XunitException("no matching frame");
    }

    /// <summary>
    /// Asks over a connection of its own, so the answer cannot mix with the frames of a player
    /// under test. The first text that arrives is taken as the answer.
    /// </summary>
    OstrandRoomCouponResponse Coupon(string credential)
    {
        using var wire = OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort);
        wire.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "coupon_status", credential = credential }), snapshot: false);
        var watch = Stopwatch.StartNew();
        string? text;
        while (!wire.Incoming.TryDequeue(out text)) { Assert.True(watch.Elapsed < Patience); Thread.Sleep(10); }
        // System.Text.Json skips public fields unless IncludeFields is set.
        return System.Text.Json.JsonSerializer.Deserialize<OstrandRoomCouponResponse>(text, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
    }

    /// <summary>
    /// Processes end before the folder goes, because they may still be writing into it.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in started)
        {
            // The process may end between the check and the kill, which then throws and is
            // ignored.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // GetProcessById throws ArgumentException when the process has ended since the Alive
        // check.
        foreach (var pid in orphans.Where(Alive))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        // A folder that was never made or cannot be deleted raises an IOException, which must not
        // fail the test.
        try { Directory.Delete(dataRoot, recursive: true); } catch (IOException) { }
    }
}
