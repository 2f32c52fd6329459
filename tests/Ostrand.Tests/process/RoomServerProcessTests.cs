/*
 * Starts the program with "-ostrand-server" as a child process and judges it from outside, by its
 * printed lines, its exit code and the frames it sends to clients over loopback. Run starts a
 * server and Connect opens a client; both add what they make to one owned list, which Dispose
 * walks before it deletes the data folder. A test that connects calls AwaitReady first. The two
 * tests with clients end by sending signal 15 and checking the exit code, while the bad-option
 * test only waits for the process to end by itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ostrand.Tests.online;

namespace Ostrand.Tests.process;

/// <summary>
/// The real program as a room server, spoken to over loopback with the client's own framing.
/// Run one at a time with the scene tests: a burst of server processes at the start of the run
/// disturbed the window tests' timed clicks on the shared display.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed partial class RoomServerProcessTests : IDisposable
{
    const string Key = "process-gateway-key-7f3a";
    const string Password = "secret-pw";
    /// <summary>
    /// An upper bound on a wait, not a delay: the waits return as soon as their condition holds, so
    /// a generous value costs time only in a failing test.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "ostrand-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Disposed in the order added, so a server is killed before its clients close. A wire the test
    /// has already closed is disposed here a second time.
    /// </summary>
    readonly List<IDisposable> owned = new();

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so an orderly stop can
    /// only be asked for through libc. Returns 0 when the signal was sent and -1 on failure.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// The servers must be gone before the folder they were given is deleted. A folder that cannot
    /// be removed because of an IOException is left behind, so cleanup does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        try { if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true); } catch (IOException) { }
    }

    sealed class Server : IDisposable
    {
        public readonly Process Process;
        readonly StringBuilder output;
        readonly ManualResetEventSlim ready;

        public Server(ProcessStartInfo info) => Process = ProgramProcessTests.StartWatched(info, "OSTRAND_SERVER_READY", out output, out ready);

        public string Output { get { lock (output) return output.ToString(); } }

        /// <summary>
        /// The wait is evaluated before the message, so a failure shows the output as it stood when
        /// the time ran out.
        /// </summary>
        public void AwaitReady() => Assert.True(ready.Wait(Patience), "The server never became ready:\n" + Output);

        public int Exit()
        {
            // The timed wait can return while redirected output is still being delivered; the wait
            // without a time also waits for the streams to end. After Exit, Output is therefore
            // complete, which the checks for absent text rely on.
            Assert.True(Process.WaitForExit((int)Patience.TotalMilliseconds), "The server did not end:\n" + Output);
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>
    /// Returns without waiting for readiness. A null key removes the variable, because the child
    /// would otherwise inherit one set in the test runner's own environment.
    /// </summary>
    Server Run(string? key, params string[] args)
    {
        var info = ProgramProcessTests.StartInfo(dataRoot, false, ["-ostrand-server", .. args]);
        if (key != null) info.Environment[OstrandRoomServer.GatewayKeyVariable] = key;
        else info.Environment.Remove(OstrandRoomServer.GatewayKeyVariable);
        var server = new Server(info);
        owned.Add(server);
        return server;
    }

    sealed class Client(OstrandNetWire wire) : IDisposable
    {
        public readonly OstrandNetWire Wire = wire;

        public void Send(OstrandNetCommand command) => Wire.Send(OstrandNetJson.ToJson(command), snapshot: false);

        /// <summary>Waits in real time for a frame that matches; every frame before it is read and dropped.</summary>
        public OstrandNetFrame Await(Func<OstrandNetFrame, bool> match)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Patience)
            {
                // Frames are consumed across calls: one that a call skips is gone for the next, so
                // awaits must follow the order in which the server sends. A skipped frame must
                // still parse, or the test fails.
                if (Wire.Incoming.TryDequeue(out var text))
                {
                    Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(text, out var frame));
                    if (match(frame!)) return frame!;
                    continue;
                }
                // A closed connection fails the wait only once its queue is empty, so an error
                // frame sent just before the close is still delivered.
                Assert.False(Wire.Closed && Wire.Incoming.IsEmpty, "the connection closed");
                Thread.Sleep(5);
            }
            throw new TimeoutException("no such frame");
        }

        public void Dispose() => Wire.Dispose();
    }

    Client Connect(int port)
    {
        var client = new Client(OstrandNetWire.ConnectTcp(OstrandServerAccess.LocalAddress, port));
        owned.Add(client);
        return client;
    }

    static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The credential is one letter repeated 64 times, so 'a' and 'b' make two different accounts.
    /// The host uses 'a' when it creates and again when it rejoins.
    /// </summary>
    static OstrandNetCommand Join(string room, string password, string name, char account) => new()
    {
        type = "join", roomNumber = room, password = password, name = name, credential = new string(account, 64), canRejoin = true,
    };

    [Fact]
    public void A_worker_seats_two_players_plays_their_round_to_its_result_and_stops_on_sigterm()
    {
        int port = RoomServerTests.FreePort();
        var server = Run(Key, "-ostrand-room-prefix", "37", "-ostrand-port", Port(port));
        server.AwaitReady();
        // The trailing newline pins the whole number: capacity=480 would not match. With a prefix
        // the capacity is 48; the standalone test expects 24.
        Assert.Contains("OSTRAND_SERVER_READY population=8 prefix=37 capacity=48\n", server.Output);

        var host = Connect(port);
        host.Send(new OstrandNetCommand { type = "create", name = "호스트", password = Password, gatewayKey = Key, credential = new string('a', 64), canRejoin = true });
        var created = host.Await(f => f.type == "state");
        Assert.StartsWith("37", created.roomNumber);
        Assert.True(created.waiting);
        var hostToken = created.rejoinToken;

        var wrong = Connect(port);
        wrong.Send(Join(created.roomNumber, "not-it", "손님", 'b'));
        Assert.Equal("방 비밀번호가 일치하지 않습니다.", wrong.Await(f => f.type == "error").message);

        // The same account comes back on a new connection. Getting seat 2 shows that the refused
        // attempt took no seat.
        var guest = Connect(port);
        guest.Send(Join(created.roomNumber, Password, "손님", 'b'));
        Assert.Equal(2, guest.Await(f => f.type == "state").you);

        host.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 });
        guest.Send(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 });
        var started = host.Await(f => f.type == "state" && !f.waiting);
        Assert.Equal(2, started.humans);
        // Both clients have seen the round start before the host's connection is dropped.
        guest.Await(f => f.type == "state" && !f.waiting);

        // The host's connection drops; a new one with the seat's token takes the seat back.
        host.Wire.Dispose();
        var back = Connect(port);
        OstrandNetFrame? rejoined = null;
        var watch = Stopwatch.StartNew();
        while (rejoined == null && watch.Elapsed < Patience)
        {
            // The server may answer "rejoin_wait" at first, the only error accepted here. Each
            // retry then uses a new connection after half a second.
            back.Send(new OstrandNetCommand { type = "rejoin", roomNumber = created.roomNumber, rejoinToken = hostToken, credential = new string('a', 64) });
            var answer = back.Await(f => f.type is "state" or "error");
            if (answer.type == "state") rejoined = answer;
            else
            {
                Assert.Equal("rejoin_wait", answer.code);
                back = Connect(port);
                Thread.Sleep(500);
            }
        }
        Assert.NotNull(rejoined);
        Assert.Equal(1, rejoined!.you);
        Assert.NotEmpty(rejoined.board);

        // The guest leaves: the host is the last rider standing and gets the result.
        guest.Wire.SendLeaveAndClose();
        var result = back.Await(f => f.type == "result");
        Assert.Equal("호스트", result.winners);
        Assert.Equal(1, result.rank);

        // Signal 15 is SIGTERM, and Kill's 0 says only that it was sent. The exit code 0 shows the
        // server ended in its own way: a process killed by the signal would report 128 + 15 = 143.
        Assert.Equal(0, Kill(server.Process.Id, 15));
        Assert.Equal(0, server.Exit());
        var output = server.Output;
        Assert.Contains("OSTRAND_JOIN room=" + created.roomNumber + " id=2 humans=2", output);
        Assert.Contains("OSTRAND_REJOIN room=" + created.roomNumber + " id=1", output);
        // The server received both the key and the password during this run, so their absence from
        // the complete output means something.
        Assert.DoesNotContain(Key, output);
        Assert.DoesNotContain(Password, output);
    }

    [Fact]
    public void A_standalone_server_is_ready_only_when_listening_and_refuses_every_create()
    {
        int port = RoomServerTests.FreePort();
        // Every client here comes from one address: its own bound is lifted to the whole server.
        var server = Run(Key, "-ostrand-port", Port(port), "-ostrand-connections-per-address", "24");
        server.AwaitReady();
        Assert.Contains("OSTRAND_SERVER_READY population=8 prefix=0 capacity=24\n", server.Output);
        // Connecting right after the line works: the listener was accepting before it was written.
        var client = Connect(port);
        // The create carries the same gateway key the server was started with, so the refusal is
        // not about a wrong key.
        client.Send(new OstrandNetCommand { type = "create", name = "호스트", password = Password, gatewayKey = Key });
        var error = client.Await(f => f.type == "error");
        Assert.Equal("쿠폰 서버를 통해 방을 만들어 주세요.", error.message);

        // The refused connection is closed about a second later and no longer counts.
        var watch = Stopwatch.StartNew();
        while (!client.Wire.Closed && watch.Elapsed < Patience) Thread.Sleep(10);
        // The loop also ends when time runs out, so the close is asserted. This connection must be
        // gone first: with it, the 24 below would make 25.
        Assert.True(client.Wire.Closed);

        // 24 connections fill a standalone server; the 25th is answered "worker_busy" and closed.
        var full = Enumerable.Range(0, 24).Select(_ => Connect(port)).ToList();
        // ToList matters: a lazy sequence would open 24 new connections in each loop. A finished
        // TCP connect shows only that the system queued it, while a pong shows that the server is
        // serving that client.
        foreach (var c in full) c.Send(new OstrandNetCommand { type = "ping" });
        foreach (var c in full) c.Await(f => f.type == "pong");
        var extra = Connect(port);
        var busy = extra.Await(f => f.type == "error");
        Assert.Equal("worker_busy", busy.code);
        Assert.Equal("이 방의 서버가 혼잡합니다. 잠시 후 다시 시도해 주세요.", busy.message);

        Assert.Equal(0, Kill(server.Process.Id, 15));
        Assert.Equal(0, server.Exit());
    }

    [Theory]
    [InlineData("Game server worker room prefix must be between 10 and 99.", "-ostrand-room-prefix", "9")]
    [InlineData("Game server worker room prefix must be between 10 and 99.", "-ostrand-room-prefix", "+12")]
    [InlineData("Game server worker room prefix must be between 10 and 99.", "-ostrand-room-prefix")]
    [InlineData("Invalid server bind address", "-ostrand-bind", "0")]
    [InlineData("Invalid server bind address", "-ostrand-bind", "127.1")]
    [InlineData("Game server -ostrand-connections-per-address must be a number from 1 to 24.", "-ostrand-connections-per-address", "25")]
    [InlineData("Game server -ostrand-rooms-per-address must be a number from 1 to 48.", "-ostrand-room-prefix", "37", "-ostrand-rooms-per-address", "0")]
    [InlineData("Game server -ostrand-creates-per-minute must be a number from 1 to 600.", "-ostrand-creates-per-minute")]
    public void Bad_server_options_end_with_exit_code_2_and_their_message(string message, params string[] args)
    {
        // No key is given, so the option's message has to appear without one. AwaitReady would
        // only time out here.
        var server = Run(null, args);
        Assert.Equal(2, server.Exit());
        Assert.Contains(message, server.Output);
        Assert.DoesNotContain("OSTRAND_SERVER_READY", server.Output);
    }
}
