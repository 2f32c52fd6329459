/*
 * Checks that OstrandNetEncoder turns a record into the same body as the record's JSON text, and
 * that repeated encodes stop allocating. StateFrame and FullBoard build the input, small or large;
 * the encoder's Frame returns the body and gives a length whose sign tells the form: negative for
 * a deflated body, positive for plain text. Compression state in OstrandNetWire is static, so it
 * is reset before and after each test.
 */
using System.Text;

namespace Ostrand.Protocol.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static compression state
/// needs.
/// </summary>
[Collection(DeflateCollection.Name)]
public sealed class OstrandNetEncoderTests : IDisposable
{
    /// <summary>
    /// 896,000 cells, eight along each unit of the 140 by 100 range that StateFrame places riders
    /// in.
    /// </summary>
    const int Width = 1120, Height = 800;

    public OstrandNetEncoderTests() => OstrandNetWire.ResetCompression();
    public void Dispose() => OstrandNetWire.ResetCompression();

    /// <summary>Every cell owned, regions with ragged borders: the largest board a round makes.</summary>
    static string FullBoard() => OstrandNetWire.EncodeBoard(RaggedBoards.Make(Width, Height, 11, region => (byte)(region % 8 + 1)));

    /// <summary>A state frame of eight riders; a compact one carries only new trail points and no board or pickups.</summary>
    static OstrandNetFrame StateFrame(string board, bool compact)
    {
        // The fixed seed gives the same positions and trails on each run, so sizes and bodies
        // repeat.
        var random = new Random(3);
        return new OstrandNetFrame
        {
            you = 1, youLife = 1, tick = 1200, revision = 340, alive = 8, humans = 8, itemRevision = 77, softTurn = true,
            readyMask = 255, readyAck = 2, compact = compact, board = board, session = "0123456789abcdef0123456789abcdef",
            roomNumber = "370123", elapsed = 60.05f, remaining = 239.95f,
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider
            {
                id = id, life = 1, tier = id * 11, trailEpoch = 5, trailFrom = compact ? 40 : 0, name = "라이더" + id, country = "KR",
                alive = true, x = random.NextSingle() * 140, y = random.NextSingle() * 100, angle = random.NextSingle() * 6.28f - 3.14f,
                energy = 63.5f, best = 7.25f, start = 0.8f, motion = 1.1f,
                trail = Enumerable.Range(0, compact ? 4 : 80).Select(_ => random.NextSingle() * 100).ToArray(),
            }).ToArray(),
            items = compact ? [] : Enumerable.Range(0, 24).Select(i => new OstrandNetItem { kind = i % 4, x = i * 5.5f, y = i * 3.25f }).ToArray(),
        };
    }

    [Fact]
    public void Warm_encodes_of_a_compact_state_frame_and_a_full_board_frame_allocate_nothing()
    {
        var encoder = new OstrandNetEncoder();
        foreach (var frame in new[] { StateFrame("", compact: true), StateFrame(FullBoard(), compact: false) })
        {
            // Three uncounted encodes let buffers grow to this frame's size first; the second
            // frame is larger, so it warms up anew.
            for (int i = 0; i < 3; i++) encoder.Frame(frame, OstrandNetWire.PeerCompressionThreshold, out _);

            long before = GC.GetAllocatedBytesForCurrentThread();
            int length = 0;
            for (int i = 0; i < 20; i++) encoder.Frame(frame, OstrandNetWire.PeerCompressionThreshold, out length);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // A plain body would give a positive length, and the zero below would then say nothing
            // about the deflater.
            Assert.True(length < 0, "the frame goes deflated, so the deflater ran");
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void A_record_frames_exactly_as_its_text_does_and_inflates_back_to_it()
    {
        var frame = StateFrame(FullBoard(), compact: false);
        var text = OstrandNetJson.ToJson(frame);
        var encoder = new OstrandNetEncoder();
        var body = encoder.Frame(frame, OstrandNetWire.PeerCompressionThreshold, out int length).ToArray();
        Assert.Equal(body, encoder.Frame(text, OstrandNetWire.PeerCompressionThreshold, out int textLength).ToArray());
        Assert.Equal(length, textLength);
        Assert.Equal(-body.Length, length);
        Assert.Equal(text, Encoding.UTF8.GetString(ScriptedStream.Inflate(body)));

        // The board's text is already deflated: the frame codes it as literals, about six bits a
        // Base64 character, beside the rest of the frame compressed on its own.
        var json = Encoding.UTF8.GetBytes(text);
        // Nine characters on from the match is the Z itself. Character positions serve as byte
        // offsets below because what precedes the board is ASCII; the Korean names come later, in
        // the riders.
        int start = text.IndexOf("\"board\":\"Z", StringComparison.Ordinal) + 9;
        int board = text.IndexOf('"', start) - start;
        int rest = new OstrandDeflater().Compress([.. json[..start], .. json[(start + board)..]]).Count;
        // Six bits a character is 0.75 bytes; 0.78 leaves a little over, so 10,000 characters may
        // take 7,800 bytes.
        Assert.True(body.Length < rest + board * 0.78, $"{body.Length} bytes: the rest {rest}, the board's text {board}");

        // Below the threshold the body is the plain text.
        var small = encoder.Frame(new OstrandNetCommand { type = "ping" }, OstrandNetWire.PeerCompressionThreshold, out length);
        Assert.Equal(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ping" }), Encoding.UTF8.GetString(small));
        Assert.Equal(small.Count, length);
    }
}
