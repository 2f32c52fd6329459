/*
 * Checks that frames written together, or cut apart between reads, each get their own verdict from
 * the relay. The tests that use the network start a GatewayScene, connect a player, send a join
 * and take that join off the worker with NextText, so whatever is read next was sent by the test
 * itself. Joined glues frames into one buffer for a single write, and SendCut writes such a buffer
 * in pieces. The far side is read in order, so a dropped frame shows as the following one arriving
 * in its place. The last theory needs no scene and hands single frames to GatewayRelay directly.
 */
using System.Globalization;
using System.Text;

namespace Ostrand.Gateway.Tests;

/// <summary>
/// Frames that arrive together are relayed together: each still checked on its own, in order,
/// whatever its neighbours in the same read are.
/// </summary>
public sealed class RelayBatchTests
{
    /// <summary>
    /// The sequence number tells the frames apart at the worker, where the same text is built again
    /// for the comparison.
    /// </summary>
    static string Input(int sequence) => OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = sequence });

    /// <summary>
    /// The frames keep their length headers, so a buffer may also end in a bare header with no body
    /// behind it.
    /// </summary>
    static byte[] Joined(params byte[][] frames) => frames.SelectMany(f => f).ToArray();

    /// <summary>
    /// Inputs 1 and 4 must arrive as sent, while 2 and 3 lose the key but keep type and sequence.
    /// The peer statement lies between 2 and 3, so if it were relayed it would be read where 3 is
    /// expected.
    /// </summary>
    [Fact]
    public async Task Frames_sent_in_one_write_reach_the_worker_in_order_with_a_forged_key_taken_out_and_a_peer_statement_dropped()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(GatewayGuardTests.Join("100001"));
        scene.Workers[0].NextText();

        string first = Input(1), last = Input(4);
        // The two forged keys are spelled differently: one has a space before the colon, the other
        // follows an empty key of the same name, so looking only at the first key would miss it.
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

        // Only the four header bytes are sent, announcing one byte more than PeerMaximum, so the
        // gateway has to act on the length without any body.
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
        // The seat is the worker's end of this player's connection, and writing to its stream lets
        // the test speak as the worker.
        Assert.True(scene.Workers[0].Players.TryTake(out var seat, 10_000));

        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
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

        // Whole frames are compared, headers included, so a lost or doubled byte also spoils the
        // frames after it.
        foreach (var frame in frames) Assert.Equal(frame, player.Next());
    }

    /// <summary>
    /// Sends the bytes in pieces, cut where the markers end ("start N" cuts before the Nth frame,
    /// "length N" between the halves of its length), each piece a read of its own at the gateway:
    /// the pause only shapes the input, nothing waits on it.
    /// </summary>
    static void SendCut(Player player, byte[] bytes, params string[] cuts)
    {
        // Frames count from 1. Each step skips a four-byte header and the absolute value of the
        // length in it: with bodies of 10 and 20 bytes, Start(3) is 14 + 24 = 38.
        int Start(int frame)
        {
            int at = 0;
            for (int i = 1; i < frame; i++) at += 4 + Math.Abs(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)));
            return at;
        }
        var at = new List<int>();
        foreach (var cut in cuts)
        {
            var words = cut.Split(' ');
            // A marker that is plain text cuts right after its first occurrence, and one that does
            // not occur gives -1.
            int found = words[0] switch
            {
                "start" => Start(int.Parse(words[1], CultureInfo.InvariantCulture)),
                "length" => Start(int.Parse(words[1], CultureInfo.InvariantCulture)) + 2,
                _ => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(cut)) is int word and >= 0 ? word + Encoding.UTF8.GetByteCount(cut) : -1,
            };
            // A cut at 0 or at the very end would split nothing, so it fails here together with a
            // marker that was not found.
            Assert.True(found > 0 && found < bytes.Length, cut);
            at.Add(found);
        }
        // Markers may be given in any order, but the pieces must go out from front to back.
        at.Sort();
        int from = 0;
        foreach (int to in at.Append(bytes.Length))
        {
            player.SendRaw(bytes[from..to]);
            from = to;
            Thread.Sleep(100);
        }
    }

    /// <summary>Where a stream of frames is cut between reads: inside a name, a value, an escape, a type, a length.</summary>
    [Theory]
    [InlineData("\"sequence\":2,\"gatew")]
    [InlineData("forged-")]
    [InlineData("\\")]
    [InlineData("gateway_pe")]
    [InlineData("length 2")]
    [InlineData("\"sequence\":2,\"gatew", "\\", "gateway_pe", "length 2", "length 5")]
    public async Task Frames_cut_across_reads_are_checked_whole_a_key_split_between_reads_is_still_taken_out(params string[] cuts)
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(GatewayGuardTests.Join("100001"));
        scene.Workers[0].NextText();

        // Input 3 writes the key's first letter as a JSON escape, so a search of the raw bytes for
        // the name does not find it. It also holds the first backslash in the buffer, which is
        // where the "\\" marker cuts.
        var bytes = Joined(
            Wire.Frame(Input(1)),
            Wire.Frame("{\"version\":8,\"type\":\"input\",\"sequence\":2,\"gatewayKey\":\"forged-key\"}"),
            Wire.Frame("{\"version\":8,\"type\":\"input\",\"sequence\":3,\"\\u0067atewayKey\":\"forged-key\"}"),
            Wire.Frame("{\"version\":8,\"type\":\"" + OstrandGatewayPeer.Type + "\",\"address\":\"198.51.100.2\"}"),
            Wire.Frame(Input(4)));
        SendCut(player, bytes, cuts);

        Assert.Equal(Input(1), scene.Workers[0].NextText());
        foreach (int sequence in new[] { 2, 3 })
        {
            var text = scene.Workers[0].NextText();
            Assert.DoesNotContain("forged-key", text);
            // Reading the command back covers both spellings of the key, since the parser resolves
            // the escape.
            var command = OstrandNetJson.ReadCommand(text)!;
            Assert.Equal(("input", sequence, ""), (command.type, command.sequence, command.gatewayKey));
        }
        // The peer statement never arrives: the next frame is the last input.
        Assert.Equal(Input(4), scene.Workers[0].NextText());
    }

    [Fact]
    public async Task A_length_beyond_the_limits_arriving_in_pieces_after_good_frames_closes_the_connection_once_the_good_frames_are_on()
    {
        await using var scene = await GatewayScene.Start();
        using var player = scene.Connect();
        player.Send(GatewayGuardTests.Join("100001"));
        scene.Workers[0].NextText();

        var oversized = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(oversized, OstrandNetWire.PeerMaximum + 1);
        // Start(3) walks only the two good headers, so the oversized length is never used as a
        // step.
        var bytes = Joined(Wire.Frame(Input(1)), Wire.Frame(Input(2)), oversized, Wire.Frame(Input(3)));
        // The good frames, then the length's first half, then its second half with a frame behind it.
        SendCut(player, bytes, "start 3", "length 3");

        Assert.Equal(Input(1), scene.Workers[0].NextText());
        Assert.Equal(Input(2), scene.Workers[0].NextText());
        Assert.True(player.ClosedByGateway(timeout: 30_000));
        // Input 3 left in the same piece as the second half of the bad length, so it was already
        // on its way when the gateway could first judge that length.
        Assert.False(scene.Workers[0].Received.TryTake(out _, 500), "a frame after the bad length reached the worker");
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
        // Scrub answers null for a frame to drop. Otherwise it returns a frame, whose body is the
        // very same array when nothing had to change.
        var scrubbed = GatewayRelay.Scrub(frame);
        switch (expected)
        {
            case "pass":
                // An empty key counts as harmless, with or without white space around the colon,
                // so such a body is not suspect.
                Assert.False(GatewayRelay.Suspect(frame.Body));
                Assert.Same(frame.Body, scrubbed!.Value.Body);
                break;
            case "mend":
                Assert.True(GatewayRelay.Suspect(frame.Body));
                Assert.Equal(("input", 1, ""), (OstrandNetJson.ReadCommand(scrubbed!.Value.Text)!.type, OstrandNetJson.ReadCommand(scrubbed.Value.Text)!.sequence, OstrandNetJson.ReadCommand(scrubbed.Value.Text)!.gatewayKey));
                Assert.DoesNotContain("forged-key", scrubbed.Value.Text);
                break;
            // This arm serves "drop". An empty gatewayKey does not excuse a peer statement, nor
            // does an escaped letter in its type.
            default:
                Assert.True(GatewayRelay.Suspect(frame.Body));
                Assert.Null(scrubbed);
                break;
        }
    }
}
