using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>A room server's controller and a client's controller in one stepped scene, talking over loopback.</summary>
public sealed class ClientAndRoomServerSceneTests : SceneTest
{
    // Generous: the wire's threads are real, the frames are not; each frame yields a moment to them.
    const int FrameCap = 20_000;
    const string RoomNumber = "100001";

    readonly List<IDisposable> owned = new();

    public override void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        base.Dispose();
    }

    bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < FrameCap; i++)
        {
            if (condition()) return true;
            Frames(1);
            Thread.Sleep(1);
        }
        return condition();
    }

    static OstrandGame RoomServerGame()
    {
        // A server root of its own, not named like the client's: the client's start hook must still make the client.
        var root = new SceneObject("Room server");
        root.SetActive(false);
        var game = root.AddComponent<OstrandGame>();
        // A free port: the room server really listens.
        game.Options = new OstrandOptions([OstrandGame.ServerOption, "-ostrand-port", RoomServerTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        root.SetActive(true);
        return game;
    }

    [Fact]
    public void A_client_reaches_a_room_server_of_the_same_scene_with_a_ping_and_a_state_frame()
    {
        var server = RoomServerGame();
        TestBoot.Client(OstrandOptions.None);
        var client = OstrandGame.FindRoot()!;
        Assert.NotSame(server, client);
        Assert.True(server.IsServer);
        Assert.NotNull(server.GetComponent<OstrandRoomServer>());
        Assert.False(client.IsServer);
        Assert.NotNull(client.Hud);
        Assert.Equal(2, Scene.FindAll<OstrandGame>().Count);

        // The room's round runs on the server's controller, stepped with the client's in the same frames.
        server.ResetRound();
        server.State = OstrandState.Playing;
        foreach (var rider in server.Riders) rider.RemoteSteering = new Vector2(0f, 1f);
        var start = server.Riders[2].Position;
        Frames(10);
        server.AdvanceSimulation(0.25f, OstrandGame.ServerMaximumSteps);
        Assert.NotEqual(start, server.Riders[2].Position);

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        owned.Add(listener.Server);
        var clientWire = OstrandServerAccess.ConnectClient(OstrandServerAccess.LocalAddress, ((IPEndPoint)listener.LocalEndpoint).Port);
        owned.Add(clientWire);
        Assert.True(StepUntil(() => listener.Pending()));
        var peer = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
        owned.Add(peer);

        clientWire.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ping" }), snapshot: false);
        string? received = null;
        Assert.True(StepUntil(() => peer.Incoming.TryDequeue(out received)));
        Assert.Equal(OstrandNetRead.Ok, OstrandNetCommand.Read(received, out var ping));
        Assert.Equal("ping", ping!.type);

        peer.Send(OstrandNetJson.ToJson(new OstrandNetFrame { type = "pong" }), snapshot: false);
        peer.Send(OstrandNetJson.ToJson(StateFrame(server)), snapshot: true);

        var frames = new List<OstrandNetFrame>();
        Assert.True(StepUntil(() =>
        {
            while (clientWire.Incoming.TryDequeue(out var text))
            {
                Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(text, out var frame));
                frames.Add(frame!);
            }
            return frames.Count >= 2;
        }));
        Assert.Equal(["pong", "state"], frames.Select(f => f.type));

        var state = frames[1];
        var owners = new byte[server.Board!.CellCount];
        Assert.True(OstrandNetWire.DecodeBoard(state.board, owners));
        Assert.Equal(server.Board.Owner, owners);
        Assert.Equal(server.Riders.Select(r => (r.Id, r.Position.X, r.Position.Y)), state.riders.Select(r => ((byte)r.id, r.x, r.y)));
        Assert.Equal(server.Elapsed, state.elapsed);

        // The client went on running beside the server all along.
        Assert.Equal(OstrandState.Ready, client.State);
        Assert.Equal(OstrandGame.MaximumRiders, client.Riders.Count);
    }

    // The frame as a room would give it to the client in seat 1.
    static OstrandNetFrame StateFrame(OstrandGame room) => new()
    {
        type = "state",
        you = 1,
        roomNumber = RoomNumber,
        revision = room.Board!.Revision,
        alive = room.Riders.Count(r => r.Alive),
        elapsed = room.Elapsed,
        remaining = room.RoomSecondsRemaining,
        board = OstrandNetWire.EncodeBoard(room.Board.Owner),
        riders = room.Riders.Select(r => new OstrandNetRider
        {
            id = r.Id, name = r.Name, country = r.CountryCode, alive = r.Alive, tier = r.VehicleTier,
            x = r.Position.X, y = r.Position.Y, angle = r.Angle, turn = r.TurnVelocity, trailEpoch = r.TrailEpoch,
        }).ToArray(),
    };
}
