/*
 * Exercises OstrandNetWire by feeding it frames and reading back what it queues or writes, over
 * scripted in-memory streams, socket pairs, loopback TCP and WebSockets. A frame is a four-byte
 * little-endian signed length followed by that many body bytes, and a negative length marks a
 * deflated body. A wire reads and writes in the background, so the tests poll with Wait.Until for
 * what must happen and sleep briefly before asserting that nothing more did. The compression
 * clock, fault and failure count are static, so they are reset before and after each test, and
 * wires registered in the shared list are disposed at its end.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Ostrand.Protocol.Tests;

/// <summary>
/// The tests replace static members of OstrandNetWire, such as the clock and the deflate fault.
/// xUnit runs tests of one collection one after another, so others that use the same collection
/// cannot see those values in the middle of a test.
/// </summary>
[Collection(DeflateCollection.Name)]
public sealed class OstrandNetWireTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this list holds just the wires of the
    /// running one. A test that constructs a wire without the helpers has to add it here itself, or
    /// nothing closes it when an assertion fails.
    /// </summary>
    readonly List<OstrandNetWire> wires = new();

    public OstrandNetWireTests() => OstrandNetWire.ResetCompression();

    public void Dispose()
    {
        // Some tests have already disposed their wire or seen it close by now, so disposing a wire
        // a second time has to be harmless.
        foreach (var w in wires) w.Dispose();
        // The back-off test ends with a fault and a fake clock still installed and does no
        // clean-up of its own, so later tests depend on this call.
        OstrandNetWire.ResetCompression();
    }

    /// <summary>
    /// The one ScriptedStream serves as both input and output, so a test feeds frames to it and
    /// inspects the wire's writes on the same object.
    /// </summary>
    OstrandNetWire Wire(ScriptedStream stream, int maximum, int threshold, bool receiveBytes = false)
    {
        var wire = new OstrandNetWire(stream, stream, maximum, threshold, receiveBytes);
        wires.Add(wire);
        return wire;
    }

    /// <summary>
    /// Peer and Client differ in the size they accept and in the length from which they compress
    /// what they send. The tests below show the effect: a peer takes 2 to 2048 plain bytes, a
    /// client takes up to 8 MiB and deflated bodies too.
    /// </summary>
    OstrandNetWire Peer(ScriptedStream stream) => Wire(stream, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
    OstrandNetWire Client(ScriptedStream stream, int maximum = OstrandNetWire.ClientMaximum, bool receiveBytes = false)
        => Wire(stream, maximum, OstrandNetWire.ClientCompressionThreshold, receiveBytes);

    /// <summary>Every frame waiting, as texts, from whichever queue the wire fills; byte frames are handed back.</summary>
    static List<string> Drain(OstrandNetWire wire)
    {
        var texts = new List<string>();
        while (wire.Incoming.TryDequeue(out var text)) texts.Add(text);
        // A wire made with receiveBytes leaves Incoming empty and fills this queue instead, so one
        // of the two loops finds nothing and the order of frames is kept.
        while (wire.TryReceive(out var bytes))
        {
            texts.Add(Encoding.UTF8.GetString(bytes.Utf8));
            // Hand the buffer back only after its bytes have been decoded into a string: the
            // reader may fill the same buffer with a later frame from here on.
            wire.Recycle(bytes);
        }
        return texts;
    }

    /// <summary>
    /// The fill characters used are ASCII, one UTF-8 byte each, so size is the byte count on the
    /// wire and also the length of the decoded string.
    /// </summary>
    static byte[] Text(int size, char fill = 'a') => Encoding.UTF8.GetBytes(new string(fill, size));

    /// <summary>
    /// The limit counts digits after leading zeros are dropped: "0000000000027818" has 16
    /// characters but five digits that count, so it reads as 27818. 2147483648 is one more than
    /// int.MaxValue and has ten digits. The full-width digits are decimal digits in Unicode, yet
    /// only ASCII ones are taken.
    /// </summary>
    [Theory]
    [InlineData("27818", true, 27818)]
    [InlineData("0000000000027818", true, 27818)]
    [InlineData("0", true, 0)]
    [InlineData("999999999", true, 999_999_999)]
    // Ten digits may already be past an int: refused, never parsed into an overflow.
    [InlineData("2147483648", false, 0)]
    [InlineData("9999999999", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("+27818", false, 0)]
    [InlineData(" 27818", false, 0)]
    [InlineData("27818\n", false, 0)]
    [InlineData("２７８１８", false, 0)]
    public void Digits_are_plain_decimal_and_at_most_nine_after_leading_zeros(string text, bool read, int value)
    {
        // Comparing the pair also checks that a refused text leaves the out value at 0 and not at
        // a partly read number.
        Assert.Equal((read, value), (OstrandNetWire.TryDigits(text, out var parsed), parsed));
        // ParsePort does not report a bad text; it falls back to the default port.
        if (!read) Assert.Equal(OstrandNetWire.DefaultPort, OstrandNetWire.ParsePort(text));
    }

    [Fact]
    public void Leave_is_a_28_byte_body_after_everything_ordered_and_then_the_wire_closes()
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        wire.Send("{\"a\":1}", snapshot: false);
        wire.SendLeaveAndClose();

        Assert.True(Wait.Until(() => wire.Closed));
        var frames = stream.Frames();
        Assert.Equal(["{\"a\":1}", "{\"version\":8,\"type\":\"leave\"}"], frames.Select(f => f.Text));
        // Skips the first frame, a 4-byte length and the 7 bytes of {"a":1}, so that the leave
        // frame can be checked byte for byte. Its length 28 is 0x1C, lowest byte first.
        var bytes = stream.Writes.SelectMany(w => w).Skip(4 + 7).ToArray();
        Assert.Equal(new byte[] { 0x1C, 0, 0, 0 }, bytes[..4]);
        Assert.Equal(Encoding.ASCII.GetBytes("{\"version\":8,\"type\":\"leave\"}"), bytes[4..]);
    }

    [Fact]
    public void Leave_on_a_closed_wire_writes_nothing()
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        wire.Dispose();
        wire.SendLeaveAndClose();
        wire.Send("{}", snapshot: false);
        // A write would come from the background, so its absence means something only after the
        // writer has had time to run.
        Thread.Sleep(150);
        Assert.Empty(stream.Writes);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2, true)]
    [InlineData(2049, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(int.MinValue, false)]
    public void A_server_peer_takes_frames_of_2_to_2048_bytes(int length, bool delivered)
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        // Math.Min would pass int.MinValue through, and a string cannot have a negative length.
        // That case therefore sends the header with no body. The others send as many bytes as they
        // announce, so a refusal is due to the length and not to missing data.
        int size = length == int.MinValue ? 0 : Math.Min(length, 4096);
        stream.Feed(length, Text(size));
        // A valid frame follows the tested one. If the first is accepted both arrive, which shows
        // the reader stayed in step; if it is refused, the queue must stay empty because nothing
        // after it is read as a frame.
        stream.Feed(2, Text(2, 'b'));

        if (delivered)
        {
            Assert.True(Wait.Until(() => wire.Incoming.Count == 2));
            Assert.True(wire.Incoming.TryDequeue(out var text));
            Assert.Equal(size, text!.Length);
            Assert.False(wire.Closed);
        }
        else
        {
            Assert.True(Wait.Until(() => wire.Closed));
            Assert.Empty(wire.Incoming);
        }
    }

    [Fact]
    public void A_server_peer_refuses_a_compressed_frame_that_a_client_accepts()
    {
        var body = ScriptedStream.Deflate(Encoding.UTF8.GetBytes("{\"type\":\"ping\"}"));

        var peerStream = new ScriptedStream();
        var peer = Peer(peerStream);
        // The body is far below 2048 bytes, so the negative sign is what the peer refuses. The
        // same bytes go to the client below and are accepted.
        peerStream.Feed(-body.Length, body);
        Assert.True(Wait.Until(() => peer.Closed));
        Assert.Empty(peer.Incoming);

        var clientStream = new ScriptedStream();
        var client = Client(clientStream);
        clientStream.Feed(-body.Length, body);
        Assert.True(Wait.Until(() => client.Incoming.Count == 1));
        Assert.Equal("{\"type\":\"ping\"}", client.Incoming.Single());
    }

    [Theory]
    [InlineData(4096, true, false)]
    [InlineData(4097, false, false)]
    [InlineData(4096, true, true)]
    [InlineData(4097, false, true)]
    public void A_client_inflates_up_to_its_maximum(int inflated, bool delivered, bool receiveBytes)
    {
        var body = ScriptedStream.Deflate(Text(inflated));
        // A run of one letter deflates to under 100 bytes, far below the 4096 maximum. The length
        // in the header therefore passes in every case, and the 4097 cases can be refused only for
        // their inflated size.
        Assert.True(body.Length < 100);
        var stream = new ScriptedStream();
        var wire = Client(stream, maximum: 4096, receiveBytes);
        stream.Feed(-body.Length, body);

        if (delivered)
        {
            // Backlog counts waiting frames in both receive modes, while Incoming.Count would stay
            // 0 for a wire that receives bytes.
            Assert.True(Wait.Until(() => wire.Backlog == 1));
            Assert.Equal(inflated, Drain(wire).Single().Length);
        }
        else
        {
            Assert.True(Wait.Until(() => wire.Closed));
            Assert.Empty(Drain(wire));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_corrupt_compressed_body_closes_the_wire_quietly(bool receiveBytes)
    {
        using var log = new ProtocolLogCapture();
        var stream = new ScriptedStream();
        var wire = Client(stream, receiveBytes: receiveBytes);
        // A good frame first: the corrupt one after it closes the wire and is not handed on.
        stream.Feed(2, Text(2));
        // A length of -6 is within the client's limits and all six bytes are there, so the failure
        // comes from inflating them.
        stream.Feed(-6, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.True(Wait.Until(() => wire.Closed));
        // Closing does not empty the queue: the frame accepted before the corrupt one can still be
        // taken from the closed wire.
        Assert.Equal(["aa"], Drain(wire));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(4097)]
    [InlineData(-4097)]
    public void A_client_receiving_bytes_closes_on_a_frame_size_outside_2_to_its_maximum(int length)
    {
        var stream = new ScriptedStream();
        var wire = Client(stream, maximum: 4096, receiveBytes: true);
        // Math.Abs throws an OverflowException for int.MinValue, so that case is set apart and
        // sends no body. For -4097 the result is 4097 body bytes, and the size is refused although
        // the sign alone would be allowed on a client.
        int size = length == int.MinValue ? 0 : Math.Min(Math.Abs(length), 8192);
        stream.Feed(length, Text(size));
        // Would be delivered if the reader skipped the bad frame and went on, so the empty result
        // below shows that it stopped.
        stream.Feed(2, Text(2, 'b'));
        Assert.True(Wait.Until(() => wire.Closed));
        Assert.Empty(Drain(wire));
    }

    /// <summary>
    /// Builds the bytes of one whole frame. The sign of the length follows from deflate, and the
    /// length is that of the body as sent, not of the text before deflating.
    /// </summary>
    static byte[] Framed(byte[] text, bool deflate)
    {
        var body = deflate ? ScriptedStream.Deflate(text) : text;
        return [.. ScriptedStream.Header(deflate ? -body.Length : body.Length), .. body];
    }

    [Fact]
    public void Over_a_socket_a_client_receiving_bytes_hands_frames_in_order_holds_16_and_fills_the_buffers_handed_back()
    {
        using var pair = new SocketPair();
        var wire = new OstrandNetWire(pair.Right, OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold, receiveBytes: true);
        wires.Add(wire);
        var far = pair.Left.GetStream();
        // Plain and deflated, short and longer than the reader's 64 KiB buffer.
        string Message(int n) => "{\"n\":" + n + ",\"pad\":\"" + new string((char)('a' + n % 26), n % 5 == 0 ? 70_000 + n : 10 + n) + "\"}";
        // These writes block when the socket's buffers are full, and the reader stops at 16
        // frames. The four left over, 16 to 19, are short and fit in the buffers, so the loop
        // ends. The long ones are 0, 5, 10 and 15; 0 and 10 go plain, 5 and 15 deflated.
        for (int n = 0; n < 20; n++) far.Write(Framed(Encoding.UTF8.GetBytes(Message(n)), deflate: n % 2 == 1));

        Assert.True(Wait.Until(() => wire.Backlog == 16));
        // Reaching 16 could be a moment on the way to 20. The pause shows that the reader holds
        // there, and the wire must stay open while it does.
        Thread.Sleep(100);
        Assert.Equal(16, wire.Backlog);
        Assert.Empty(wire.Incoming);
        Assert.False(wire.Closed);

        // Compares by reference, so it counts distinct buffer objects and not equal contents.
        var buffers = new HashSet<OstrandNetText>(ReferenceEqualityComparer.Instance);
        for (int n = 0; n < 20; n++)
        {
            OstrandNetText? text = null;
            Assert.True(Wait.Until(() => wire.TryReceive(out text)), "frame " + n);
            Assert.Equal(Message(n), Encoding.UTF8.GetString(text!.Utf8));
            buffers.Add(text);
            // Recycling inside the loop both feeds the reader buffers to reuse and bounds the
            // count checked below; keeping every text until the end would need 20 of them.
            wire.Recycle(text);
        }
        // At most 16 waiting and one in the owner's hands: the rest came in buffers handed back.
        Assert.InRange(buffers.Count, 1, 17);

        // Later frames come in buffers handed back: none is made for them.
        Assert.False(wire.TryReceive(out _));
        // Each frame is sent, received and recycled before the next is written, so a returned
        // buffer is free each time. Frame 20 is again a long one, 70,020 characters of padding, so
        // reuse is checked for large texts too.
        for (int n = 20; n < 24; n++)
        {
            far.Write(Framed(Encoding.UTF8.GetBytes(Message(n)), deflate: n % 2 == 1));
            OstrandNetText? text = null;
            Assert.True(Wait.Until(() => wire.TryReceive(out text)), "frame " + n);
            Assert.Equal(Message(n), Encoding.UTF8.GetString(text!.Utf8));
            Assert.Contains(text, buffers);
            wire.Recycle(text);
        }
        Assert.Empty(wire.Incoming);
        Assert.False(wire.Closed);
    }

    [Fact]
    public void The_end_of_the_stream_closes_the_wire()
    {
        var stream = new ScriptedStream();
        var wire = Client(stream);
        // Two of the four length bytes, then the end: the input stops in the middle of a header,
        // and the wire closes without waiting for the rest.
        stream.Feed([0x10, 0x00]);
        stream.EndInput();
        Assert.True(Wait.Until(() => wire.Closed));
    }

    /// <summary>
    /// The threshold itself still goes plain: 4096 is not above 4096, 4097 is. In the last case 2
    /// is above 1, so size alone would allow compression and only the comparison of lengths keeps
    /// the text plain.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, false)]
    [InlineData(4097, 4096, true)]
    [InlineData(2, 1, false)] // compressing "{}" gives no fewer bytes
    public void The_writer_compresses_only_texts_above_its_threshold_that_get_shorter(int size, int threshold, bool compressed)
    {
        var stream = new ScriptedStream();
        var wire = Wire(stream, OstrandNetWire.ClientMaximum, threshold);
        var text = size == 2 ? "{}" : new string('x', size);
        wire.Send(text, snapshot: false);

        Assert.True(Wait.Until(() => stream.Frames().Count == 1));
        // The length keeps the sign it had on the wire, while the text comes back inflated. That
        // is why the text is compared in all cases and the sign alone tells whether it was
        // compressed.
        var (length, written) = stream.Frames()[0];
        Assert.Equal(text, written);
        Assert.Equal(compressed, length < 0);
        Assert.Equal(2, stream.Writes.Count); // the length and the body in separate writes
    }

    [Fact]
    public void Ten_replaceable_sends_while_the_writer_is_held_give_one_frame_after_the_ordered_one()
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        stream.Hold();
        wire.Send("first", snapshot: false);
        // Once the writer is blocked inside a write it has already taken "first", so everything
        // sent next has to wait. Without this wait the writer could pick up some of the states one
        // by one and the count of frames would vary.
        Assert.True(stream.WriterBlocked.Wait(TimeSpan.FromSeconds(5)));

        // Replaceable sends share one place, so each state overwrites the one before and only
        // "state 10" is left. Ordered texts have their own queue that is emptied first, which is
        // why "ordered" goes out ahead of a state sent earlier.
        for (int i = 1; i <= 10; i++) wire.Send("state " + i, snapshot: true);
        wire.Send("ordered", snapshot: false);
        stream.Release();

        Assert.True(Wait.Until(() => stream.Frames().Count == 3));
        // Three frames are there already; the pause gives an overwritten state time to show up as
        // a fourth if it had been kept.
        Thread.Sleep(150);
        Assert.Equal(["first", "ordered", "state 10"], stream.Frames().Select(f => f.Text));
    }

    [Fact]
    public void A_state_frame_record_is_replaceable_and_arrives_as_its_text()
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        stream.Hold();
        wire.Send("first", snapshot: false);
        Assert.True(stream.WriterBlocked.Wait(TimeSpan.FromSeconds(5)));

        // The boards grow from 400 to 2000 characters, so each record has a different text and the
        // last is long enough to be deflated.
        var frames = Enumerable.Range(1, 5).Select(i => new OstrandNetFrame { type = "state", tick = i, board = new string('Q', 400 * i) }).ToList();
        foreach (var frame in frames) wire.Send(frame);
        wire.Send("state text", snapshot: true); // a text replaces a record too
        // The place held five records in turn, then a text, and now the last record again. Records
        // and texts replace each other both ways, so just this one is written.
        wire.Send(frames[^1]);
        wire.Send("ordered", snapshot: false);
        stream.Release();

        Assert.True(Wait.Until(() => stream.Frames().Count == 3));
        Thread.Sleep(150);
        var written = stream.Frames();
        Assert.Equal(["first", "ordered", OstrandNetJson.ToJson(frames[^1])], written.Select(f => f.Text));
        Assert.True(written[2].Length < 0); // above the peer's threshold: deflated like its text would be
        Assert.False(wire.Closed);
    }

    /// <summary>
    /// Builds a frame for rider 1 of a room of eight, with one array of floats for each rider. The
    /// 1200-character session lifts the text above the peer's compression threshold, which the
    /// negative length checked in the test relies on.
    /// </summary>
    static OstrandPeerFrame RoomPeer(int tick)
    {
        var riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider { id = id, name = "r" + id }).ToArray();
        var room = new OstrandRoomFrame(new OstrandNetFrame { riders = riders, session = new string('s', 1200) }, riders.Select(_ => new float[] { 1, 2 }).ToArray(), [], []);
        return new OstrandPeerFrame(room) { You = 1, Tick = tick };
    }

    /// <summary>
    /// Encodes apart from any wire, with int.MaxValue so that the result is plain UTF-8. It gives
    /// the text that a written frame must have once it is inflated.
    /// </summary>
    static string PlainText(OstrandPeerFrame frame) => Encoding.UTF8.GetString(new OstrandNetEncoder().Frame(frame, int.MaxValue, out _));

    [Fact]
    public void Posted_room_frames_wait_for_WriteAll_which_writes_each_wires_newest_after_its_ordered_texts()
    {
        var (first, second) = (new ScriptedStream(), new ScriptedStream());
        var (a, b) = (Peer(first), Peer(second));
        a.Post(RoomPeer(1));
        var newest = RoomPeer(2);
        a.Post(newest);
        var other = RoomPeer(3);
        b.Post(other);
        // Post only stores the frame, and a second Post replaces the first. Nothing may be written
        // until WriteAll, or some other send, sets a writer going.
        Thread.Sleep(150);
        Assert.Empty(first.Frames());
        Assert.Empty(second.Frames());

        first.Hold();
        a.Send("ordered", snapshot: false);
        Assert.True(first.WriterBlocked.Wait(TimeSpan.FromSeconds(5)));
        // A's writer runs already: WriteAll leaves it to take the posted frame itself.
        OstrandNetWire.WriteAll([a, b]);
        // B's frame arrives while A's writer is still held, so WriteAll neither waits for a busy
        // wire nor lets it delay the others. If it did wait, the test would never get to Release.
        Assert.True(Wait.Until(() => second.Frames().Count == 1));
        first.Release();
        Assert.True(Wait.Until(() => first.Frames().Count == 2));
        Thread.Sleep(150);
        Assert.Equal(["ordered", PlainText(newest)], first.Frames().Select(f => f.Text));
        Assert.Equal([PlainText(other)], second.Frames().Select(f => f.Text));
        Assert.True(first.Frames()[1].Length < 0);

        // A closed wire takes no frame and WriteAll passes over it.
        a.Dispose();
        a.Post(RoomPeer(4));
        OstrandNetWire.WriteAll([a]);
        Thread.Sleep(150);
        Assert.Equal(2, first.Frames().Count);
    }

    [Fact]
    public void More_than_32_ordered_texts_waiting_close_the_wire_but_a_replaceable_send_does_not()
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        stream.Hold();
        wire.Send("first", snapshot: false);
        Assert.True(stream.WriterBlocked.Wait(TimeSpan.FromSeconds(5)));

        // "first" is in the writer's hands and does not wait. The 33rd text here finds 32 waiting,
        // which is not more than 32, so it is taken. The later "one too many" finds 33 and closes
        // the wire.
        for (int i = 0; i < 33; i++) wire.Send("ordered " + i, snapshot: false);
        Assert.False(wire.Closed);
        wire.Send("state", snapshot: true);
        Assert.False(wire.Closed);
        wire.Send("one too many", snapshot: false);
        // Asserted without polling, because the close happens within the Send call itself and not
        // later on the writer.
        Assert.True(wire.Closed);
        // Lets the blocked writer leave the stream, so that it is not left hanging after the test.
        stream.Release();
    }

    [Fact]
    public void A_server_peer_with_64_texts_waiting_is_cut_off()
    {
        var stream = new ScriptedStream();
        var wire = Peer(stream);
        // The 65th text finds 64 waiting and closes the wire. A server peer does not pause its
        // reader as a client does, and the 64 texts already queued stay there.
        for (int i = 0; i < 65; i++) stream.Feed(2, Text(2));
        Assert.True(Wait.Until(() => wire.Closed));
        Assert.Equal(64, wire.Incoming.Count);
    }

    [Fact]
    public void A_client_reader_pauses_while_16_texts_wait_and_goes_on_when_drained()
    {
        var stream = new ScriptedStream();
        var wire = Client(stream);
        for (int i = 0; i < 20; i++) stream.Feed(2, Text(2));
        Assert.True(Wait.Until(() => wire.Incoming.Count == 16));
        Thread.Sleep(100);
        Assert.Equal(16, wire.Incoming.Count);
        Assert.False(wire.Closed);

        int drained = 0;
        while (wire.Incoming.TryDequeue(out _)) drained++;
        // The reader may start again while the loop above is still draining, so drained can be
        // more than 16. Subtracting it from 20 covers both: 16 drained leaves 4 to come, 18 leaves
        // 2.
        Assert.True(Wait.Until(() => wire.Incoming.Count == 20 - drained));
        Assert.False(wire.Closed);
    }

    [Fact]
    public void A_deflate_engine_failure_sends_plain_and_backs_off_every_wire_for_a_second()
    {
        long now = 1_000_000;
        // The clock reads the local variable, so the test moves time by changing now and never has
        // to sleep through the back-off.
        OstrandNetWire.MonotonicClock = () => now;
        OstrandNetWire.DeflateFault = new DllNotFoundException("no zlib");
        using var log = new ProtocolLogCapture();

        var stream = new ScriptedStream();
        var wire = Client(stream);
        var text = new string('z', 5000);
        wire.Send(text, snapshot: false);
        Assert.True(Wait.Until(() => stream.Frames().Count == 1));
        // A positive length of 5000 means the text went out plain: a failure of the engine costs
        // compression but not the message, and the wire stays usable.
        Assert.Equal((5000, text), stream.Frames()[0]);
        Assert.Equal(1, OstrandNetWire.CompressionFailures);
        Assert.Equal(["OSTRAND_DEFLATE_FALLBACK DllNotFoundException"], log.Warnings);

        // The engine works again, but nobody tries it until the second is over.
        OstrandNetWire.DeflateFault = null;
        // Stopwatch.Frequency is the number of clock ticks in a second. One tick short of it
        // TryDeflate still returns null without trying, and the next tick ends the back-off.
        // TryDeflate is static, so a failure met by one wire's writer holds for all.
        now += System.Diagnostics.Stopwatch.Frequency - 1;
        Assert.Null(OstrandNetWire.TryDeflate(Text(5000)));
        now += 1;
        Assert.NotNull(OstrandNetWire.TryDeflate(Text(5000)));

        // A second failure counts but does not warn again.
        OstrandNetWire.DeflateFault = new OutOfMemoryException();
        // The clock has not moved since the successful call, so this null comes from the new fault
        // and not from the earlier back-off.
        Assert.Null(OstrandNetWire.TryDeflate(Text(5000)));
        Assert.Equal(2, OstrandNetWire.CompressionFailures);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// A missing or unusable engine counts as a compression failure, while InvalidDataException
    /// speaks of bad data and does not. WebSocketFailure sorts in the same way: cancellation and
    /// HTTP errors belong to it, a plain IOException does not, and null is false for both.
    /// </summary>
    [Fact]
    public void Other_deflate_failures_are_not_taken_for_an_engine_failure()
    {
        Assert.True(OstrandNetWire.IsCompressionFailure(new EntryPointNotFoundException()));
        Assert.True(OstrandNetWire.IsCompressionFailure(new NotImplementedException()));
        Assert.False(OstrandNetWire.IsCompressionFailure(new InvalidDataException()));
        Assert.False(OstrandNetWire.IsCompressionFailure(null));
        Assert.True(OstrandNetWire.WebSocketFailure(new WebSocketException()));
        Assert.True(OstrandNetWire.WebSocketFailure(new TaskCanceledException()));
        Assert.True(OstrandNetWire.WebSocketFailure(new HttpRequestException()));
        Assert.False(OstrandNetWire.WebSocketFailure(new IOException()));
        Assert.False(OstrandNetWire.WebSocketFailure(null));
    }

    [Fact]
    public async Task A_client_and_a_server_peer_talk_over_loopback_tcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        try
        {
            // Port 0 lets the system choose a free port, so the number has to be read back after
            // Start.
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var accept = listener.AcceptTcpClientAsync();
            var client = OstrandNetWire.ConnectTcp("127.0.0.1", port);
            wires.Add(client);
            var accepted = await accept.WaitAsync(TimeSpan.FromSeconds(5));
            var peer = new OstrandNetWire(accepted, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
            wires.Add(peer);
            // A new TcpClient has NoDelay off and no send timeout, so both values were set by the
            // wire's constructor. NoDelay matters because length and body are separate writes, and
            // the second could otherwise be held back until the first is acknowledged.
            Assert.True(accepted.NoDelay);
            Assert.Equal(3000, accepted.SendTimeout);

            client.Send("{\"version\":8,\"type\":\"ping\"}", snapshot: false);
            Assert.True(Wait.Until(() => peer.Incoming.Count == 1));
            Assert.Equal("{\"version\":8,\"type\":\"ping\"}", peer.Incoming.Single());

            var big = "{\"board\":\"" + new string('A', 20000) + "\"}"; // goes compressed, above the peer's own limit
            peer.Send(big, snapshot: true);
            Assert.True(Wait.Until(() => client.Incoming.Count == 1));
            Assert.Equal(big, client.Incoming.Single());

            client.SendLeaveAndClose();
            Assert.True(Wait.Until(() => peer.Closed && client.Closed));
            // Nothing was taken from the peer's queue, since Single only looks at it, so the leave
            // text stands last, behind the ping. It can be read although the peer has closed.
            Assert.Equal(OstrandNetWire.LeaveText, peer.Incoming.Last());
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void A_peer_whose_client_stops_reading_is_let_go_after_its_write_is_stuck_for_3_s()
    {
        using var pair = new SocketPair();
        // A small receive buffer at the end that never reads makes the peer's writes get stuck
        // sooner.
        pair.Left.ReceiveBufferSize = 4096;
        var peer = new OstrandNetWire(pair.Right, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
        wires.Add(peer);
        // Texts that do not compress, so the socket's buffers fill while the far end reads nothing.
        var random = new Random(3);
        string Noise() => new(Enumerable.Range(0, 60000).Select(_ => (char)random.Next('!', '~')).ToArray());
        var started = DateTime.UtcNow;
        for (int i = 0; i < 200 && !peer.Closed; i++)
        {
            // Sent as replaceable, so unsent texts overwrite each other. Ordered ones would pile
            // up past their limit and close the wire for that reason instead of the stuck write.
            peer.Send(Noise(), snapshot: true);
            Thread.Sleep(10);
        }
        Assert.True(Wait.Until(() => peer.Closed, 30));
        // Not closed on the first full buffer: only once a write has waited its 3 s.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(3));
    }

    [Fact]
    public void Connected_wires_wait_for_their_sockets_without_a_thread_each()
    {
        const int Pairs = 40;
        // Taken before any socket or wire exists, so the difference later includes whatever the 80
        // wires brought with them.
        int before = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        var pairs = new List<SocketPair>();
        try
        {
            var clients = new List<OstrandNetWire>();
            var peers = new List<OstrandNetWire>();
            for (int i = 0; i < Pairs; i++)
            {
                var pair = new SocketPair();
                pairs.Add(pair);
                var client = new OstrandNetWire(pair.Left, OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
                var peer = new OstrandNetWire(pair.Right, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
                wires.Add(client);
                wires.Add(peer);
                clients.Add(client);
                peers.Add(peer);
                // One side sends an ordered text and the other a replaceable one, so both kinds of
                // send are covered. The index in each text lets the check below prove that every
                // wire heard from its own partner.
                client.Send("{\"n\":" + i + "}", snapshot: false);
                peer.Send("{\"m\":" + i + "}", snapshot: true);
            }
            // Every wire has read and written, and all of them now wait on their sockets.
            Assert.True(Wait.Until(() => peers.All(p => p.Incoming.Count == 1) && clients.All(c => c.Incoming.Count == 1), 30));
            Assert.Equal(Enumerable.Range(0, Pairs).Select(i => "{\"n\":" + i + "}"), peers.Select(p => p.Incoming.Single()));
            Assert.Equal(Enumerable.Range(0, Pairs).Select(i => "{\"m\":" + i + "}"), clients.Select(c => c.Incoming.Single()));
            int after = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
            // Two threads a wire would be 160 more; the pool may add a few of its own.
            Assert.True(after - before < Pairs, $"{after - before} more threads for {2 * Pairs} wires");
            Assert.DoesNotContain(peers.Concat(clients), w => w.Closed);
        }
        finally
        {
            // The sockets are closed here and the wires only afterwards by the class's Dispose, so
            // a wire must bear losing its socket first.
            foreach (var pair in pairs) pair.Dispose();
        }
    }

    // A connected client's own limit, 8 MiB, for a deflated body and for a plain one.
    [Theory]
    [InlineData(true, OstrandNetWire.ClientMaximum, true)]
    [InlineData(true, OstrandNetWire.ClientMaximum + 1, false)]
    [InlineData(false, OstrandNetWire.ClientMaximum, true)]
    [InlineData(false, OstrandNetWire.ClientMaximum + 1, false)]
    public async Task A_connected_client_takes_texts_of_up_to_8_mib(bool deflated, int size, bool delivered)
    {
        // Pins the limit to 8 * 1024 * 1024, since the cases are built from the constant itself
        // and would pass with any other value.
        Assert.Equal(8_388_608, OstrandNetWire.ClientMaximum);
        var text = Text(size, '{');
        var body = deflated ? ScriptedStream.Deflate(text) : text;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        try
        {
            var accept = listener.AcceptTcpClientAsync();
            var client = OstrandNetWire.ConnectTcp("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            wires.Add(client);
            using var server = await accept.WaitAsync(TimeSpan.FromSeconds(5));
            // 8 MiB is more than the socket's buffers normally hold, so this write blocks until
            // the client reads. On the test's own thread it would keep the checks below from
            // running.
            var sending = Task.Run(() =>
            {
                // A refused frame closes the wire before all of it is read.
                try { server.GetStream().Write([.. ScriptedStream.Header(deflated ? -body.Length : body.Length), .. body]); }
                catch (IOException) { }
            });

            if (delivered)
            {
                Assert.True(Wait.Until(() => client.Incoming.Count == 1, 30));
                var received = client.Incoming.Single();
                Assert.Equal(size, received.Length);
                Assert.True(received.All(c => c == '{'));
                Assert.False(client.Closed);
            }
            else
            {
                Assert.True(Wait.Until(() => client.Closed, 30));
                Assert.Empty(client.Incoming);
            }
            // Close the client before waiting for the sender: a write still blocked on a refused
            // frame then fails and the task can end. The other way round, the wait could run into
            // its 30 s limit.
            client.Dispose();
            await sending.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void Connecting_to_a_closed_port_fails_with_a_socket_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Listening and stopping yields a port that was free a moment ago and on which nothing
        // listens now, so the connection is refused.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.ThrowsAny<SocketException>(() => OstrandNetWire.ConnectTcp("127.0.0.1", port));
    }

    /// <summary>
    /// Joins two WebSocket ends directly over a socket pair, without an HTTP handshake. One end
    /// must be the server and one the client, since the protocol masks only what clients send.
    /// Keep-alive is off so that no extra frames appear. The caller has to register the wire and
    /// dispose the other two.
    /// </summary>
    static (OstrandNetWire Wire, WebSocket Server, SocketPair Pair) WebSocketWire()
    {
        var pair = new SocketPair();
        var keep = Timeout.InfiniteTimeSpan;
        var server = WebSocket.CreateFromStream(pair.Right.GetStream(), isServer: true, subProtocol: null, keepAliveInterval: keep);
        var client = WebSocket.CreateFromStream(pair.Left.GetStream(), isServer: false, subProtocol: null, keepAliveInterval: keep);
        var wire = new OstrandNetWire(new OstrandNetWire.OstrandWebSocketStream(client), client,
            OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        return (wire, server, pair);
    }

    static Task SendBinary(WebSocket socket, byte[] bytes, bool end = true)
        => socket.SendAsync(bytes, WebSocketMessageType.Binary, end, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));

    /// <summary>
    /// Collects one whole message, however many receives it takes. Each receive has a limit of 5 s,
    /// so a missing message fails the test instead of hanging it.
    /// </summary>
    static async Task<(byte[] Bytes, WebSocketMessageType Type)> Receive(WebSocket socket)
    {
        var buffer = new byte[65536];
        var output = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
            output.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return (output.ToArray(), result.MessageType);
    }

    [Fact]
    public async Task Over_a_websocket_each_frame_is_two_binary_messages_and_message_boundaries_do_not_matter()
    {
        var (wire, server, pair) = WebSocketWire();
        wires.Add(wire);
        using var _ = pair;
        using var __ = server;

        wire.Send("{\"type\":\"ready\"}", snapshot: false);
        var first = await Receive(server);
        // The text {"type":"ready"} has 16 bytes, and its length travels alone in the first
        // message.
        Assert.Equal(ScriptedStream.Header(16), first.Bytes);
        Assert.Equal(WebSocketMessageType.Binary, first.Type);
        var second = await Receive(server);
        Assert.Equal("{\"type\":\"ready\"}", Encoding.UTF8.GetString(second.Bytes));
        Assert.Equal(WebSocketMessageType.Binary, second.Type);

        // Length and body in one message.
        var one = Encoding.UTF8.GetBytes("{\"n\":1}");
        await SendBinary(server, [.. ScriptedStream.Header(one.Length), .. one]);
        // Split across messages, with an empty binary message between the parts.
        var two = Encoding.UTF8.GetBytes("{\"n\":2}");
        var split = (byte[])[.. ScriptedStream.Header(two.Length), .. two];
        // The frame has 11 bytes, 4 of length and 7 of body. The cuts give half the length, then
        // its other half with two body bytes, then the last five. The empty message matters
        // because a stream read of 0 bytes normally means the end, and here it must not close the
        // wire.
        await SendBinary(server, split[..2]);
        await SendBinary(server, []);
        await SendBinary(server, split[2..6]);
        await SendBinary(server, split[6..]);

        Assert.True(Wait.Until(() => wire.Incoming.Count == 2));
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], wire.Incoming.ToArray());
        Assert.False(wire.Closed);
    }

    [Fact]
    public async Task Over_a_websocket_a_text_message_closes_the_wire()
    {
        var (wire, server, pair) = WebSocketWire();
        wires.Add(wire);
        using var _ = pair;
        using var __ = server;
        await server.SendAsync(Encoding.UTF8.GetBytes("hello"), WebSocketMessageType.Text, true, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(Wait.Until(() => wire.Closed));
        Assert.Empty(wire.Incoming);
    }

    [Fact]
    public async Task A_websocket_read_cancelled_by_its_caller_ends_as_a_cancellation_and_leaves_the_socket_aborted()
    {
        using var pair = new SocketPair();
        using var socket = WebSocket.CreateFromStream(pair.Left.GetStream(), false, null, Timeout.InfiniteTimeSpan);
        var stream = new OstrandNetWire.OstrandWebSocketStream(socket);
        using var deadline = new CancellationTokenSource();
        var read = stream.ReadAsync(new byte[16], deadline.Token).AsTask();
        // The far end has sent nothing, so the read is pending and the cancellation below reaches
        // it in the middle of its wait.
        Assert.False(read.IsCompleted);

        // A caller's deadline (the gateway's first command) tells itself apart from a broken connection.
        deadline.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(WebSocketState.Aborted, socket.State);
        // What follows fails at once as an I/O failure, and the far end sees the connection end.
        await Assert.ThrowsAsync<IOException>(() => stream.ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(30)));
        await Assert.ThrowsAsync<IOException>(() => stream.WriteAsync(new byte[1]).AsTask().WaitAsync(TimeSpan.FromSeconds(30)));
        // A read of 0 bytes is how the far end sees the connection end, so the abort reached the
        // socket and not just the local state.
        Assert.Equal(0, await pair.Right.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task A_websocket_write_the_peer_does_not_take_fails_after_3_s_without_a_deadline_of_the_callers()
    {
        using var pair = new SocketPair();
        using var socket = WebSocket.CreateFromStream(pair.Left.GetStream(), false, null, Timeout.InfiniteTimeSpan);
        var stream = new OstrandNetWire.OstrandWebSocketStream(socket);
        var chunk = new byte[1 << 20];
        // The far end never reads: once the socket's buffers are full, a write waits until it gives up.
        var writing = Task.Run(async () =>
        {
            while (true) await stream.WriteAsync(chunk);
        });
        // If the stream never gave up, WaitAsync would throw a TimeoutException after 60 s, and
        // the test would fail because exactly an IOException is expected.
        var failed = await Assert.ThrowsAsync<IOException>(() => writing.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal("WebSocket write failed", failed.Message);
        Assert.NotEqual(WebSocketState.Open, socket.State);
    }

    [Fact]
    public void The_websocket_stream_is_not_seekable()
    {
        using var pair = new SocketPair();
        using var socket = WebSocket.CreateFromStream(pair.Left.GetStream(), false, null, Timeout.InfiniteTimeSpan);
        var stream = new OstrandNetWire.OstrandWebSocketStream(socket);
        Assert.True(stream.CanRead && stream.CanWrite && !stream.CanSeek);
        Assert.Throws<NotSupportedException>(() => stream.Length);
        Assert.Throws<NotSupportedException>(() => stream.Position = 1);
        Assert.Throws<NotSupportedException>(() => stream.Seek(0, SeekOrigin.Begin));
        // Asking for 0 bytes returns at once. Nothing was ever sent, so a read that went to the
        // socket would wait here for good.
        Assert.Equal(0, stream.Read(new byte[4], 0, 0));
    }
}
