using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrand.Engine;

namespace Ostrand.Tests.process;

/// <summary>
/// The online client in this process, stepped on the headless host, against the real gateway with
/// its real worker: a friend (the client's own wire, scripted) creates a room with its coupon, the
/// client joins it by number and password, both ready, the client's connection is cut and it
/// rejoins with its token, and a suspension past the limit ends its round with the room's text.
/// </summary>
public sealed class RoomPlayProcessTests : SceneTest
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    const string Password = "pw-4821";

    readonly List<Process> started = new();
    readonly StringBuilder gatewayOutput = new();
    readonly int tcpPort = FreePort(), httpsPort = FreePort(), workerPort = FreePort();
    OstrandNetWire? friend;
    int friendSequence;

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The gateway's build beside this one: the same configuration under src/Gateway.</summary>
    static string GatewayProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Gateway", "bin", configuration, "net10.0", "Ostrand.Gateway.dll");
    }

    string GatewayText { get { lock (gatewayOutput) return gatewayOutput.ToString(); } }

    void StartGateway()
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false };
        info.ArgumentList.Add(GatewayProgram());
        foreach (var a in new[]
                 {
                     "-gateway-tcp-port", tcpPort.ToString(CultureInfo.InvariantCulture),
                     "-gateway-https-port", httpsPort.ToString(CultureInfo.InvariantCulture),
                     "-gateway-worker-port", workerPort.ToString(CultureInfo.InvariantCulture),
                     "-gateway-worker", Path.Combine(AppContext.BaseDirectory, "Ostrand.dll"),
                 })
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.Environment["OSTRAND_DATA_ROOT"] = Path.Combine(DataRoot, "stack");
        info.Environment.Remove("OSTRAND_GATEWAY_KEY");
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gatewayOutput) gatewayOutput.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gatewayOutput) gatewayOutput.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        var watch = Stopwatch.StartNew();
        while (!GatewayText.Contains("OSTRAND_SERVER_READY", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < Patience && !p.HasExited, "the stack never came up:\n" + GatewayText);
            Thread.Sleep(50);
        }
    }

    public override void Dispose()
    {
        friend?.Dispose();
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        base.Dispose();
    }

    /// <summary>Steps the client in real time until the condition holds; the friend keeps its seat with inputs.</summary>
    bool RunUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var nextInput = TimeSpan.Zero;
        while (watch.Elapsed < (limit ?? Patience))
        {
            if (condition()) return true;
            if (friend != null && watch.Elapsed >= nextInput)
            {
                friend.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = ++friendSequence, ack = -1 }), snapshot: true);
                nextInput = watch.Elapsed + TimeSpan.FromSeconds(0.5);
            }
            Frames(1);
            Thread.Sleep(5);
        }
        return condition();
    }

    OstrandNetFrame? friendLast;

    /// <summary>The friend's newest frame that matches, reading on while the client steps.</summary>
    OstrandNetFrame FriendFrame(Func<OstrandNetFrame, bool> match)
    {
        OstrandNetFrame? found = null;
        Assert.True(RunUntil(() =>
        {
            while (friend!.Incoming.TryDequeue(out var text))
                if (OstrandNetFrame.Read(text, out var f) == OstrandNetRead.Ok)
                {
                    friendLast = f;
                    if (match(f!)) found = f;
                }
            return found != null;
        }), "the friend never saw the frame:\n" + GatewayText);
        return found!;
    }

    /// <summary>The client's board in the friend's seat numbering, from the friend's newest board.</summary>
    static bool SameBoard(OstrandGame client, byte[] friendOwners, int clientSeat)
    {
        var owner = client.Board!.Owner;
        for (int i = 0; i < owner.Length; i++)
        {
            int seat = friendOwners[i];
            int local = seat == clientSeat ? 1 : seat == 1 ? clientSeat : seat;
            if (owner[i] != local) return false;
        }
        return true;
    }

    [Fact]
    public void A_joined_room_starts_rejoins_after_a_cut_and_ends_after_a_suspension_past_the_limit()
    {
        StartGateway();
        using var log = Log.Capture();

        // The friend creates the room; the gateway takes its coupon. Until the gateway has seen its worker it says "worker_busy".
        OstrandNetFrame created;
        var tries = Stopwatch.StartNew();
        while (true)
        {
            friend?.Dispose();
            friend = OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort);
            friend.Send(OstrandNetJson.ToJson(new OstrandNetCommand
            {
                type = "create", name = "방장", password = Password, credential = new string('d', 64), compact = false, canRejoin = true,
            }), snapshot: false);
            created = FriendFrame(f => f.type is "state" or "error");
            if (created.code != "worker_busy" || tries.Elapsed > Patience) break;
            Thread.Sleep(300);
        }
        Assert.True(created.type == "state", created.message + " " + created.code + "\n" + GatewayText);
        string room = created.roomNumber;

        TestBoot.Client(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + tcpPort.ToString(CultureInfo.InvariantCulture)]));
        var game = OstrandGame.FindRoot()!;
        game.Progress!.playerName = "하늘";
        var online = game.Online!;
        game.JoinRoom(room, Password);
        Assert.True(RunUntil(() => online.InRoom), "not admitted: " + online.Status + "\n" + GatewayText);
        Assert.Equal((OstrandState.RoomLobby, room, 2), (game.State, online.RoomNumber, online.Humans));
        Assert.Equal("방장", game.Riders[online.Local(1) - 1].Name);

        // Both ready: the match starts on both sides.
        online.SetReady(true);
        friend.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ready", ready = true, sequence = ++friendSequence }), snapshot: false);
        Assert.True(RunUntil(() => game.State == OstrandState.Playing), "the match never started:\n" + GatewayText);
        FriendFrame(f => !f.waiting);

        // The client's connection is cut mid-round: it rejoins with its token and holds the room's board again.
        int seat = online.ServerId;
        online.Wire!.Dispose();
        Assert.True(RunUntil(() => online.Rejoining));
        Assert.True(RunUntil(() => log.Contains("OSTRAND_CLIENT_REJOINED room=" + room)), "no rejoin: " + online.Status + "\n" + GatewayText);
        Assert.True(online.InRoom);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Equal(seat, online.ServerId);
        var owners = new byte[game.Board!.CellCount];
        Assert.True(RunUntil(() =>
        {
            var latest = FriendFrame(f => f.board.Length > 0);
            return OstrandNetWire.DecodeBoard(latest.board, owners) && SameBoard(game, owners, seat);
        }, TimeSpan.FromSeconds(30)), "the rejoined board differs from the room's");

        // Suspended past the limit: the room lets the seat go, and the client says so on its return.
        Scene.BroadcastPause(true);
        Assert.True(online.Paused);
        var away = Stopwatch.StartNew();
        RunUntil(() => away.Elapsed > TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(40));
        Scene.BroadcastPause(false);
        Assert.True(RunUntil(() => !online.InRoom), "still in the room after the suspension: " + online.Status);
        Assert.EndsWith(OstrandOnline.NoReentrySuffix, online.Status);
        Assert.Contains(online.Status[..^OstrandOnline.NoReentrySuffix.Length], new[]
        {
            OstrandOnline.RejoinExpiredMessage, OstrandOnline.RejoinFinishedMessage, OstrandOnline.RejoinEliminatedMessage,
        });

        // The friend sees the room's result. Nobody steers either bike, so which of the two outlasted
        // the other over the suspension depends on where they rode; the round ends with one of them.
        var result = FriendFrame(f => f.type == "result");
        Assert.Contains(OstrandGame.RoomResultReason(result), new[] { "최후의 생존자 · 우승 방장", "최후의 생존자 · 우승 하늘" });

        Assert.DoesNotContain(OstrandServerAccess.Credential, GatewayText);
        Assert.DoesNotContain(Password, GatewayText);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(OstrandServerAccess.Credential, StringComparison.Ordinal));
    }
}
