/*
 * Drives the gateway's secure WebSocket front end to end: each test starts its own GatewayScene
 * and talks to the host's HTTPS port. One class uses the platform's ClientWebSocket and plain
 * HTTPS requests to check message layout and status codes. The other connects through
 * OstrandNetWire, whose certificate check is static state and has to be put back to null
 * afterwards. A join sent by either client is awaited at the scene's first worker, which shows
 * that it crossed the gateway unchanged.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Ostrand.Gateway.Tests;

public sealed class WebSocketFrontTests
{
    [Fact]
    public async Task The_secure_websocket_front_routes_like_the_tcp_front_and_sends_each_frame_as_two_binary_messages()
    {
        await using var scene = await GatewayScene.Start();
        var fingerprint = GatewayCertificate.Fingerprint(scene.Host.Certificate);
        using var socket = new ClientWebSocket();
        // The pin alone decides: chain and policy errors are ignored, and a missing certificate is
        // refused. ToHexString gives upper-case digits without separators, so the fingerprint must
        // have that same form to match.
        socket.Options.RemoteCertificateValidationCallback = (_, c, _, _) => c != null && Convert.ToHexString(c.GetCertHash(HashAlgorithmName.SHA256)) == fingerprint;
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(new Uri("wss://localhost:" + scene.Host.HttpsPort + "/"), wait.Token);

        // Length and body in one message: the front reads a byte stream, whatever the message boundaries.
        var join = OstrandNetJson.ToJson(new OstrandNetCommand { type = "join", name = "라이더", roomNumber = "100077", password = "pw" });
        await socket.SendAsync(Wire.Frame(join), WebSocketMessageType.Binary, true, wait.Token);
        Assert.Equal(join, scene.Workers[0].NextText());

        // Waits up to five seconds for the worker's end of the connection; what is written there
        // travels back to the player.
        Assert.True(scene.Workers[0].Players.TryTake(out var seat, 5000));
        var state = Wire.Frame("{\"version\":8,\"type\":\"state\"}");
        seat!.GetStream().Write(state);

        var buffer = new byte[4096];
        var header = await socket.ReceiveAsync(buffer, wait.Token);
        // The four length bytes must form a complete message, so the next receive starts at the
        // body. The length counts the body only, hence the minus four below.
        Assert.Equal((4, true), (header.Count, header.EndOfMessage));
        Assert.Equal(state.Length - 4, BinaryPrimitives.ReadInt32LittleEndian(buffer));
        var body = await socket.ReceiveAsync(buffer, wait.Token);
        Assert.Equal(Encoding.UTF8.GetString(state, 4, state.Length - 4), Encoding.UTF8.GetString(buffer, 0, body.Count));
    }

    [Fact]
    public async Task A_plain_request_to_the_websocket_path_is_not_found_and_health_stays_answered()
    {
        await using var scene = await GatewayScene.Start();
        using var https = scene.Https();
        // The socket test connects to this same path; without an upgrade request it answers like
        // an unknown one.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await https.GetAsync("/")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await https.GetAsync("/elsewhere")).StatusCode);
        Assert.Equal(GatewayHost.HealthyBody, await https.GetStringAsync("/healthz"));
    }
}

/// <summary>The client's own wire over the secure front: the system refuses the self-signed certificate, a pin of it is let through.</summary>
public sealed class ClientWireOverWebSocketTests
{
    [Fact]
    public async Task The_clients_wire_reaches_a_worker_through_the_secure_front_only_with_the_certificate_pinned()
    {
        await using var scene = await GatewayScene.Start();
        var address = new Uri("wss://localhost:" + scene.Host.HttpsPort + "/");
        var fingerprint = GatewayCertificate.Fingerprint(scene.Host.Certificate);
        var join = OstrandNetJson.ToJson(new OstrandNetCommand { type = "join", name = "라이더", roomNumber = "100078", password = "pw" });

        // Guards the refusal below: with a pin left in place, the connection could succeed and the
        // system's own check would go untested.
        Assert.Null(OstrandNetWire.CertificateCheck);
        var refused = Assert.Throws<IOException>(() => OstrandNetWire.ConnectWebSocket(address));
        Assert.Equal("WebSocket connection failed", refused.Message);

        OstrandNetWire.CertificateCheck = (_, c, _, _) => c != null && Convert.ToHexString(c.GetCertHash(HashAlgorithmName.SHA256)) == fingerprint;
        // The wire is disposed on leaving this block, before the finally clause clears the static
        // check.
        try
        {
            using var wire = OstrandNetWire.ConnectWebSocket(address);
            wire.Send(join, snapshot: false);
            Assert.Equal(join, scene.Workers[0].NextText());
        }
        finally { OstrandNetWire.CertificateCheck = null; }
    }
}
