using System.Diagnostics;
using System.Net;

namespace Ostrand.Gateway.Tests;

/// <summary>Two gateways, as on two hosts, sharing one PostgreSQL database and one key.</summary>
public sealed class HostRoutingTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    const string Key = "shared-key-of-every-gateway-4b7c";

    static string Join(string number) => OstrandNetJson.ToJson(new OstrandNetCommand
    {
        type = "join", name = "라이더", roomNumber = number, password = "pw", credential = new string('b', 64),
    });

    static async Task Sees(GatewayScene scene, int prefix)
    {
        var watch = Stopwatch.StartNew();
        while (scene.Host.HostTable!.Lookup(prefix) == null && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
        Assert.NotNull(scene.Host.HostTable!.Lookup(prefix));
    }

    [PostgresFact]
    public async Task A_join_for_a_prefix_another_host_serves_is_relayed_there_with_the_players_address_and_a_create_stays_with_its_gateway()
    {
        var database = cluster.NewDatabase();
        await using var home = await GatewayScene.Start(postgres: database, hostFront: true, key: Key);
        await using var away = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 20);
        await Sees(home, 20);
        await Sees(away, 10);

        var from = IPAddress.Parse("127.0.0.6");
        using var player = home.Connect(from);
        var join = Join("200042");
        player.Send(join);
        Assert.Equal(join, away.Workers[0].NextText());
        Assert.True(away.Workers[0].Vouched.TryTake(out var told, 10_000));
        Assert.True(OstrandGatewayPeer.TryAddress(told!, out var address));
        Assert.Equal(from, address);
        Assert.Empty(home.Workers[0].Received);

        // The room's frames come back the same way.
        Assert.True(away.Workers[0].Players.TryTake(out var seat, 5000));
        var state = Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"200042\"}");
        seat!.GetStream().Write(state);
        Assert.Equal(state, player.Next());

        // A create goes to a worker of the gateway that took it.
        using var creator = away.Connect();
        creator.Send(GatewayRelayTests.Create());
        Assert.Equal("create", OstrandNetJson.ReadCommand(away.Workers[0].NextText())!.type);
        Assert.Empty(home.Workers[0].Received);

        // A prefix nobody serves is not found.
        using var lost = home.Connect();
        lost.Send(Join("550000"));
        Assert.Equal(GatewayRelay.RoomNotFoundMessage, lost.NextFrame().message);
    }

    [PostgresFact]
    public async Task A_prefix_another_live_host_serves_is_not_taken_over()
    {
        var database = cluster.NewDatabase();
        await using var first = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 30);
        await using var second = await GatewayScene.Start(postgres: database, hostFront: true, key: Key, firstPrefix: 30);
        Assert.Contains(second.Log, l => l.StartsWith("OSTRAND_GATEWAY_PREFIX_TAKEN prefix=30", StringComparison.Ordinal));
        await Sees(second, 30);
        Assert.Equal(first.Host.HostFrontPort, second.Host.HostTable!.Lookup(30)!.Port);
    }

    public static TheoryData<string> Strangers => new()
    {
        OstrandGatewayPeer.Json("guessed-key", IPAddress.Parse("198.51.100.1")),
        Join("200042"),
        "{\"version\":8,\"type\":\"gateway_peer\",\"gatewayKey\":\"" + Key + "\"}",
    };

    [PostgresTheory]
    [MemberData(nameof(Strangers))]
    public async Task The_host_front_closes_on_anyone_who_does_not_open_with_the_shared_key_and_an_address(string first)
    {
        await using var away = await GatewayScene.Start(postgres: cluster.NewDatabase(), hostFront: true, key: Key, firstPrefix: 20);
        using var stranger = new Player(away.Host.HostFrontPort);
        stranger.Send(first);
        stranger.Send(Join("200042"));
        Assert.True(stranger.ClosedByGateway());
        Assert.Empty(away.Workers[0].Received);
    }
}
