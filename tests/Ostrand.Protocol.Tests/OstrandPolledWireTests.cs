/*
 * Drives a polled wire from the far end of a loopback socket: length-prefixed frames are written
 * raw to pair.Left, and the wire on pair.Right takes them in when Poll or PollAll is called. xUnit
 * builds a new instance for each test case, so pair and peer are never shared between cases, and
 * Dispose ends the wire before its sockets. Most tests write first, then wait through PollUntil,
 * then compare Incoming with the texts sent. No test takes anything out of Incoming, so its count
 * is the number of texts delivered so far.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ostrand.Protocol.Tests;

/// <summary>A room server's peer read by its owner's loop, over a real loopback connection.</summary>
public sealed class OstrandPolledWireTests : IDisposable
{
    readonly SocketPair pair = new();
    readonly OstrandNetWire peer;

    public OstrandPolledWireTests() => peer = OstrandNetWire.Polled(pair.Right, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);

    public void Dispose()
    {
        peer.Dispose();
        pair.Dispose();
    }

    /// <summary>
    /// Writes the length as given, without checking it against the body, so a test can announce a
    /// size no good frame has. Frame(2, "{}" as bytes) gives 02 00 00 00 7B 7D.
    /// </summary>
    static byte[] Frame(int length, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        body.CopyTo(frame, 4);
        return frame;
    }

    static byte[] Frame(string text) => Frame(Encoding.UTF8.GetByteCount(text), Encoding.UTF8.GetBytes(text));

    void Write(byte[] bytes) => pair.Left.GetStream().Write(bytes);

    /// <summary>Polls as the room server's pump does until the condition holds.</summary>
    bool PollUntil(Func<bool> condition) => Wait.Until(() =>
    {
        // Polling comes before the check, so the condition sees what this very pass read.
        peer.Poll();
        return condition();
    });

    /// <summary>
    /// The length under test sits between two good frames: the first must arrive in each case, the
    /// last only if the middle one was accepted.
    /// </summary>
    [Theory]
    [InlineData(2048, true)]
    [InlineData(2, true)]
    [InlineData(2049, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-40, false)] // deflated, which a peer never sends
    [InlineData(int.MinValue, false)]
    public void A_polled_peer_takes_frames_of_2_to_2048_bytes_and_closes_on_any_other(int length, bool delivered)
    {
        // A negative length gets a 40-byte body, since no array has a negative size; the others
        // get as many bytes as they announce, so 2049 is refused for its size and not for missing
        // bytes.
        int size = length is int.MinValue or < 0 ? 40 : Math.Min(length, 4000);
        Write([.. Frame("{}"), .. Frame(length, Encoding.UTF8.GetBytes(new string('a', size))), .. Frame("{\"n\":2}")]);

        if (delivered)
        {
            Assert.True(PollUntil(() => peer.Incoming.Count == 3));
            Assert.Equal(["{}", new string('a', size), "{\"n\":2}"], peer.Incoming);
            Assert.False(peer.Closed);
        }
        else
        {
            Assert.True(PollUntil(() => peer.Closed));
            Assert.Equal(["{}"], peer.Incoming);
        }
    }

    [Fact]
    public void Frames_cut_anywhere_and_bursts_longer_than_its_buffer_come_out_whole_and_in_order()
    {
        // Pads run from 150 to 1593 characters, which keeps the longest text, 1610 bytes, under
        // the 2048 a peer may send.
        var texts = Enumerable.Range(0, 40).Select(i => "{\"n\":" + i + ",\"pad\":\"" + new string('x', 150 + 37 * i) + "\"}").ToList();
        var bytes = texts.SelectMany(Frame).ToArray();
        // The first frames a byte or a few at a time, each piece polled alone; then the rest at once.
        int at = 0;
        // Pieces cycle through 1 to 7 bytes, so headers are split as well as bodies. The loop ends
        // at byte 902, the end of the fourth frame (170 + 207 + 244 + 281), leaving 34,788 bytes
        // for the single write.
        for (int piece = 1; at < 900; piece = piece % 7 + 1)
        {
            Write(bytes[at..(at + piece)]);
            at += piece;
            Thread.Sleep(1);
            peer.Poll();
        }
        Write(bytes[at..]);

        Assert.True(PollUntil(() => peer.Incoming.Count == texts.Count));
        Assert.Equal(texts, peer.Incoming);
        Assert.False(peer.Closed);
    }

    [Fact]
    public void Nothing_is_read_until_its_owner_polls_and_it_writes_as_any_wire()
    {
        Write(Frame("{\"type\":\"ping\"}"));
        using var client = new OstrandNetWire(pair.Left, OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        Assert.True(Wait.Until(() => peer.Readable));
        // Readable has already shown that the ping is waiting, so an empty Incoming after this
        // pause means no background reader took it.
        Thread.Sleep(200);
        Assert.Empty(peer.Incoming);

        Assert.True(PollUntil(() => peer.Incoming.Count == 1));
        Assert.False(peer.Readable);
        peer.Send("{\"type\":\"pong\"}", snapshot: false);
        Assert.True(Wait.Until(() => client.Incoming.Count == 1));
        Assert.Equal("{\"type\":\"pong\"}", client.Incoming.Single());
    }

    [Fact]
    public void The_far_end_closing_closes_it_after_the_frames_sent_before()
    {
        Write([.. Frame("{\"a\":1}"), .. Frame(OstrandNetWire.LeaveText)]);
        // Shuts down sending alone, so the end of the stream reaches the peer behind both frames.
        pair.Left.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        Assert.True(PollUntil(() => peer.Closed));
        Assert.Equal(["{\"a\":1}", OstrandNetWire.LeaveText], peer.Incoming);
        // Polling a wire that has already closed must not throw.
        peer.Poll();
    }

    [Fact]
    public void A_polled_peer_with_64_texts_waiting_is_cut_off()
    {
        // One text more than the limit: the 65th closes the wire and is not added.
        Write(Enumerable.Range(0, 65).SelectMany(_ => Frame("{}")).ToArray());
        Assert.True(PollUntil(() => peer.Closed));
        Assert.Equal(64, peer.Incoming.Count);
    }

    [Fact]
    public void Polling_all_reads_the_wires_with_something_to_read_and_passes_over_closed_ones()
    {
        var pairs = Enumerable.Range(0, 3).Select(_ => new SocketPair()).ToList();
        try
        {
            var wires = pairs.Select(p => OstrandNetWire.Polled(p.Right, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold)).ToList();
            var scratch = new List<System.Net.Sockets.Socket>();
            bool PollAllUntil(Func<bool> condition) => Wait.Until(() =>
            {
                OstrandNetWire.PollAll(wires, scratch);
                return condition();
            });
            pairs[0].Left.GetStream().Write(Frame("{\"a\":0}"));
            pairs[2].Left.GetStream().Write(Frame("{\"a\":2}"));
            Assert.True(PollAllUntil(() => wires[0].Incoming.Count == 1 && wires[2].Incoming.Count == 1));
            Assert.Empty(wires[1].Incoming);

            // One far end gone, one wire closed by its owner: the others are still read.
            pairs[0].Left.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            Assert.True(PollAllUntil(() => wires[0].Closed));
            // The disposed wire stays in the list, so PollAll meets it on each later pass.
            wires[2].Dispose();
            pairs[1].Left.GetStream().Write(Frame("{\"a\":1}"));
            Assert.True(PollAllUntil(() => wires[1].Incoming.Count == 1));
            Assert.False(wires[1].Closed);
            foreach (var wire in wires) wire.Dispose();
        }
        finally
        {
            foreach (var pair in pairs) pair.Dispose();
        }
    }

    [Fact]
    public void Only_a_peers_wire_is_polled()
    {
        using var other = new SocketPair();
        // The client's limits are what is refused here; the socket is as good as in the other
        // tests.
        Assert.Throws<ArgumentOutOfRangeException>(() => OstrandNetWire.Polled(other.Right, OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold));
    }
}
