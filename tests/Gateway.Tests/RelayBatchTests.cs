using System.Text;

namespace Ostrand.Gateway.Tests;

/// <summary>
/// Frames that arrive together are relayed together: each still checked on its own, in order,
/// whatever its neighbours in the same read are.
/// </summary>
public sealed class RelayBatchTests
{
    static string Input(int sequence) => OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = sequence });

    static byte[] Joined(params byte[][] frames) => frames.SelectMany(f => f).ToArray();

    [Fact]
    public async Task Frames_sent_in_one_write_reach_the_worker_in_order_with_a_forged_key_taken_out_and_a_peer_statement_dropped()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(GatewayGuardTests.Join("100001"));
        scene.Workers[0].NextText();

        string first = Input(1), last = Input(4);
        player.SendRaw(Joined(
            Wire.Frame(first),
            Wire.Frame("{\"version\":8,\"type\":\"input\",\"sequence\":2,\"gatewayKey\" : \"forged-key\"}"),
            Wire.Frame("{\"version\":8,\"type\":\"" + OstrandGatewayPeer.Type + "\",\"address\":\"198.51.100.2\"}"),
            Wire.Frame("{\"version\":8,\"type\":\"input\",\"sequence\":3,\"gatewayKey\":\"\",\"gatewayKey\":\"forged-key\"}"),
            Wire.Frame(last)));

        Assert.Equal(first, scene.Workers[0].NextText());
        foreach (int sequence in new[] { 2, 3 })
        {
            var text = scene.Workers[0].NextText();
            Assert.DoesNotContain("forged-key", text);
            Assert.Equal(("input", sequence), (OstrandNetJson.ReadCommand(text)!.type, OstrandNetJson.ReadCommand(text)!.sequence));
        }
        Assert.Equal(last, scene.Workers[0].NextText());
    }

    [Fact]
    public async Task A_good_frame_written_together_with_one_beyond_the_limits_still_reaches_the_worker_before_the_connection_closes()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(GatewayGuardTests.Join("100001"));
        scene.Workers[0].NextText();

        var oversized = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(oversized, OstrandNetWire.PeerMaximum + 1);
        player.SendRaw(Joined(Wire.Frame(Input(1)), oversized));

        Assert.Equal(Input(1), scene.Workers[0].NextText());
        Assert.True(player.ClosedByGateway(timeout: 30_000));
    }

    [Fact]
    public async Task A_worker_burst_of_small_frames_around_one_larger_than_the_read_buffer_reaches_the_player_byte_for_byte()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(GatewayGuardTests.Join("100001"));
        scene.Workers[0].NextText();
        Assert.True(scene.Workers[0].Players.TryTake(out var seat, 10_000));

        var board = new byte[100_000];
        new Random(7).NextBytes(board);
        var frames = new[]
        {
            Wire.Frame("{\"version\":8,\"type\":\"state\",\"roomNumber\":\"100001\"}"),
            Wire.Frame(board, compressed: true),
            Wire.Frame(Encoding.UTF8.GetBytes("{\"version\":8,\"type\":\"state\",\"tick\":2}"), compressed: false),
            Wire.Frame(board.AsSpan(0, 8190).ToArray(), compressed: true),
        };
        seat!.GetStream().Write(Joined(frames));

        foreach (var frame in frames) Assert.Equal(frame, player.Next());
    }

    /// <summary>Bodies the relay may pass unread, and ones it must read and mend or drop.</summary>
    [Theory]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"gatewayKey\":\"\"}", "pass")]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"gatewayKey\" :\t\"\"}", "pass")]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1}", "pass")]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"gatewayKey\":\"forged-key\"}", "mend")]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"gatewayKey\"\n:  \"forged-key\"}", "mend")]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"gatewayKey\":\"\",\"gatewayKey\":\"forged-key\"}", "mend")]
    [InlineData("{\"version\":8,\"type\":\"input\",\"sequence\":1,\"\\u0067atewayKey\":\"forged-key\"}", "mend")]
    [InlineData("{\"version\":8,\"type\":\"gateway_peer\",\"address\":\"198.51.100.2\"}", "drop")]
    [InlineData("{\"version\":8,\"type\":\"gateway_peer\",\"gatewayKey\":\"\",\"address\":\"198.51.100.2\"}", "drop")]
    [InlineData("{\"version\":8,\"type\":\"\\u0067ateway_peer\",\"address\":\"198.51.100.2\"}", "drop")]
    public void A_later_command_is_passed_untouched_mended_or_dropped(string text, string expected)
    {
        var frame = GatewayFrames.Of(text);
        var scrubbed = GatewayRelay.Scrub(frame);
        switch (expected)
        {
            case "pass":
                Assert.False(GatewayRelay.Suspect(frame.Body));
                Assert.Same(frame.Body, scrubbed!.Value.Body);
                break;
            case "mend":
                Assert.True(GatewayRelay.Suspect(frame.Body));
                Assert.Equal(("input", 1, ""), (OstrandNetJson.ReadCommand(scrubbed!.Value.Text)!.type, OstrandNetJson.ReadCommand(scrubbed.Value.Text)!.sequence, OstrandNetJson.ReadCommand(scrubbed.Value.Text)!.gatewayKey));
                Assert.DoesNotContain("forged-key", scrubbed.Value.Text);
                break;
            default:
                Assert.True(GatewayRelay.Suspect(frame.Body));
                Assert.Null(scrubbed);
                break;
        }
    }
}
