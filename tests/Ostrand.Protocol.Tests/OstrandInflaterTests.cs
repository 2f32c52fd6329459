using System.Globalization;
using System.IO.Compression;

namespace Ostrand.Protocol.Tests;

/// <summary>
/// Our inflater against the platform's on the same streams: the same bytes for every stream the
/// platform reads, and a refusal for every stream it refuses, hand-made faults and random damage alike.
/// </summary>
public sealed class OstrandInflaterTests
{
    /// <summary>The platform's inflater read to the end: the bytes, or null when it refuses the stream.</summary>
    static byte[]? Platform(byte[] stream)
    {
        try
        {
            using var zip = new DeflateStream(new MemoryStream(stream), CompressionMode.Decompress);
            var output = new MemoryStream();
            zip.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    static byte[]? Ours(OstrandInflater inflater, byte[] stream, int limit = 1 << 22)
    {
        stream.CopyTo(inflater.Input(stream.Length));
        int written = inflater.Inflate(stream.Length, limit);
        Assert.NotEqual(OstrandInflater.TooLong, written);
        return written == OstrandInflater.Refused ? null : inflater.Output(written).ToArray();
    }

    /// <summary>Bits in deflate's order: values from their lowest bit, Huffman codes from their highest.</summary>
    sealed class Bits
    {
        readonly List<byte> bytes = [];
        int used = 8;

        public Bits Put(int value, int count)
        {
            for (int i = 0; i < count; i++) Bit((value >> i) & 1);
            return this;
        }

        public Bits Code(int code, int length)
        {
            for (int i = length - 1; i >= 0; i--) Bit((code >> i) & 1);
            return this;
        }

        void Bit(int bit)
        {
            if (used == 8)
            {
                bytes.Add(0);
                used = 0;
            }
            bytes[^1] |= (byte)(bit << used++);
        }

        /// <summary>The bytes, with zero bytes after them so that no fault reads as input running out.</summary>
        public byte[] Padded(int zeros = 8) => [.. bytes, .. new byte[zeros]];

        public byte[] Exact() => [.. bytes];
    }

    /// <summary>
    /// A dynamic block's header: literal and distance counts, then code-length code lengths given
    /// for the symbols named (in the format's order, as far as the last one named).
    /// </summary>
    static Bits Dynamic(int literals, int distances, params (int Symbol, int Length)[] codeLengthCode)
    {
        int[] order = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];
        int count = Math.Max(4, codeLengthCode.Max(c => Array.IndexOf(order, c.Symbol)) + 1);
        var bits = new Bits().Put(1, 1).Put(2, 2).Put(literals - 257, 5).Put(distances - 1, 5).Put(count - 4, 4);
        for (int i = 0; i < count; i++) bits.Put(codeLengthCode.FirstOrDefault(c => c.Symbol == order[i]).Length, 3);
        return bits;
    }

    /// <summary>Fixed codes: literal/length symbols 0-143 in 8 bits, 256-279 in 7, 280-287 in 8; distances in 5.</summary>
    static Bits FixedLiteral(Bits bits, int symbol) => symbol switch
    {
        < 144 => bits.Code(0x30 + symbol, 8),
        >= 256 and < 280 => bits.Code(symbol - 256, 7),
        >= 280 => bits.Code(0xC0 + symbol - 280, 8),
        _ => bits.Code(0x190 + symbol - 144, 9),
    };

    static Bits Fixed() => new Bits().Put(1, 1).Put(1, 2);

    public static TheoryData<string, byte[], bool> Streams()
    {
        // Code-length codes used below: {1, 18} gives symbol 1 the code 0 and 18 the code 1.
        (int, int)[] onesAndZeros = [(1, 1), (18, 1)];
        return new()
        {
            { "block type 3", new Bits().Put(1, 1).Put(3, 2).Padded(), true },
            { "a stored block whose length and complement differ", [0x01, 0x02, 0x00, 0xFD, 0xFE, 0x53, 0x08], true },
            { "287 literal/length codes", Dynamic(287, 1, (0, 1), (18, 1)).Padded(64), true },
            { "31 distance codes", Dynamic(257, 31, (0, 1), (18, 1)).Padded(64), true },
            { "an over-subscribed code-length code", Dynamic(257, 1, (16, 1), (17, 1), (18, 1)).Padded(64), true },
            { "an incomplete code-length code", Dynamic(257, 1, (18, 1)).Padded(64), true },
            // {16, 17}: 16 is 0, 17 is 1; the first length repeats a length that is not there.
            { "a repeat with nothing before it", Dynamic(257, 1, (16, 1), (17, 1)).Code(0, 1).Put(0, 2).Padded(), true },
            { "zeros repeated past the last length", Dynamic(257, 1, onesAndZeros).Code(1, 1).Put(127, 7).Code(1, 1).Put(127, 7).Padded(), true },
            { "no end-of-block code", Dynamic(257, 1, onesAndZeros).Code(1, 1).Put(127, 7).Code(1, 1).Put(109, 7).Padded(), true },
            {
                "an over-subscribed literal/length code",
                Dynamic(257, 1, onesAndZeros).Code(0, 1).Code(0, 1).Code(0, 1).Code(1, 1).Put(127, 7).Code(1, 1).Put(104, 7)
                    .Code(0, 1).Code(0, 1).Padded(), true
            },
            {
                // {2, 18}: 2 is 0, 18 is 1. Two codes of two bits leave half the code unused.
                "an incomplete literal/length code",
                Dynamic(257, 1, (2, 1), (18, 1)).Code(0, 1).Code(1, 1).Put(127, 7).Code(1, 1).Put(106, 7).Code(0, 1).Code(0, 1).Padded(), true
            },
            {
                "an over-subscribed distance code",
                Dynamic(257, 3, onesAndZeros).Code(0, 1).Code(1, 1).Put(127, 7).Code(1, 1).Put(106, 7).Code(0, 1)
                    .Code(0, 1).Code(0, 1).Code(0, 1).Padded(), true
            },
            {
                // Literal 0 and the end are one bit each; the one distance code is one bit, and the other pattern is unused.
                "a single one-bit distance code is allowed",
                Dynamic(257, 1, onesAndZeros).Code(0, 1).Code(1, 1).Put(127, 7).Code(1, 1).Put(106, 7).Code(0, 1).Code(0, 1)
                    .Code(0, 1).Code(0, 1).Code(1, 1).Exact(), false
            },
            { "literal/length code 286", FixedLiteral(FixedLiteral(Fixed(), 'A'), 286).Padded(), true },
            { "distance code 30", FixedLiteral(FixedLiteral(Fixed(), 'A'), 257).Code(30, 5).Padded(), true },
            { "a distance beyond the output", FixedLiteral(FixedLiteral(FixedLiteral(Fixed(), 'A'), 'B'), 257).Code(2, 5).Padded(), true },
            { "a distance as far as the output", FixedLiteral(FixedLiteral(FixedLiteral(FixedLiteral(Fixed(), 'A'), 'B'), 257).Code(1, 5), 256).Exact(), false },
            { "bytes after the final block are not read", [0x01, 0x02, 0x00, 0xFD, 0xFF, 0x53, 0x08, 0xFF, 0xFF, 0xFF], false },
            { "no final block: the input's end ends it", [0x00, 0x02, 0x00, 0xFD, 0xFF, 0x53, 0x08], false },
            { "a stored length longer than the input", [0x01, 0x04, 0x00, 0xFB, 0xFF, 0x53, 0x08], false },
            { "cut inside a literal's code", FixedLiteral(FixedLiteral(Fixed(), 'A'), 'B').Exact()[..^1], false },
            { "cut inside a block header", [0x04], false },
            { "an empty input", [], false },
        };
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_stream_decodes_as_the_platform_decodes_it(string name, byte[] stream, bool refused)
    {
        var platform = Platform(stream);
        Assert.True(refused == (platform == null), $"{name}: the fixture is {(platform == null ? "refused" : "read")} by the platform");
        Assert.Equal(platform, Ours(new OstrandInflater(), stream));
    }

    static int Answer(OstrandInflater inflater, byte[] stream, int limit)
    {
        stream.CopyTo(inflater.Input(stream.Length));
        return inflater.Inflate(stream.Length, limit);
    }

    [Fact]
    public void Output_past_the_limit_is_too_long_wherever_it_comes_from()
    {
        var inflater = new OstrandInflater();
        var twelve = Deflate(Enumerable.Repeat((byte)'a', 12).ToArray());
        Assert.Equal(12, Answer(inflater, twelve, limit: 12));
        Assert.Equal(OstrandInflater.TooLong, Answer(inflater, twelve, limit: 11));                                         // inside a match
        Assert.Equal(OstrandInflater.TooLong, Answer(inflater, FixedLiteral(FixedLiteral(Fixed(), 'A'), 256).Exact(), limit: 0)); // a literal
        Assert.Equal(OstrandInflater.TooLong, Answer(inflater, OstrandNetWire.StoreDeflateBlocks([1, 2, 3]), limit: 2));        // a stored block
        var literals = FixedLiteral(FixedLiteral(FixedLiteral(FixedLiteral(Fixed(), 'A'), 'B'), 'C'), 256).Padded();
        Assert.Equal(3, Answer(inflater, literals, limit: 3));
        foreach (int limit in new[] { 0, 1, 2 }) Assert.Equal(OstrandInflater.TooLong, Answer(inflater, literals, limit));       // literals decoded together
        // The limit reached, a further block that is corrupt is still read and refused.
        Assert.Equal(OstrandInflater.Refused, Answer(inflater, [0x00, 0x02, 0x00, 0xFD, 0xFF, 0x53, 0x08, 0x01, 0x00, 0x00, 0x00, 0x00], limit: 2));
        // A corrupt distance is refused, not taken for length, even where the match would not fit either.
        Assert.Equal(OstrandInflater.Refused, Answer(inflater, FixedLiteral(FixedLiteral(FixedLiteral(Fixed(), 'A'), 'B'), 257).Code(2, 5).Padded(), limit: 2));
    }

    static byte[] Deflate(byte[] bytes, CompressionLevel level = CompressionLevel.Fastest)
    {
        var output = new MemoryStream();
        using (var zip = new DeflateStream(output, level, leaveOpen: true)) zip.Write(bytes);
        return output.ToArray();
    }

    /// <summary>Streams of every block type from three deflaters: ours, the platform's fastest and its smallest.</summary>
    static IEnumerable<byte[]> GoodStreams()
    {
        var board = RaggedBoards.Make(300, 90, 21, region => (byte)(region % 9));
        var packed = new byte[board.Length / 2];
        OstrandNetWire.PackOwners(board, packed);
        var text = System.Text.Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Range(0, 3000).Select(i => (i * 7919 % 1000).ToString(CultureInfo.InvariantCulture))));
        // Byte k about half as often as byte k - 1: literal codes of up to 15 bits, past one table lookup.
        var random = new Random(8);
        var skewed = Enumerable.Range(0, 60_000).Select(_ => (byte)Math.Min(255, System.Numerics.BitOperations.TrailingZeroCount(random.Next() | 1 << 30) * 9 + random.Next(9))).ToArray();
        var deflater = new OstrandDeflater();
        yield return Deflate(skewed, CompressionLevel.SmallestSize);
        yield return deflater.Compress(packed).ToArray();
        yield return deflater.CompressRows(packed, 150).ToArray();
        yield return Deflate(packed);
        yield return Deflate(text, CompressionLevel.SmallestSize);
        yield return Deflate("short text, fixed codes"u8.ToArray());
        yield return OstrandNetWire.StoreDeflateBlocks(text.AsSpan(0, 700));
    }

    [Fact]
    public void Good_streams_decode_to_the_same_bytes_as_the_platform_decodes()
    {
        var inflater = new OstrandInflater();
        foreach (var stream in GoodStreams())
        {
            var platform = Platform(stream);
            Assert.NotNull(platform);
            Assert.Equal(platform, Ours(inflater, stream));
        }
    }

    [Fact]
    public void Damaged_streams_are_refused_or_read_exactly_as_the_platform_does()
    {
        // Flipped bits, cut ends, overwritten bytes and garbage after the stream, 6,000 times.
        var random = new Random(43);
        var inflater = new OstrandInflater();
        int refused = 0, read = 0;
        foreach (var good in GoodStreams())
            for (int n = 0; n < 1000; n++)
            {
                var stream = (byte[])good.Clone();
                switch (n % 4)
                {
                    case 0:
                        for (int k = 1 + random.Next(3); k > 0; k--) stream[random.Next(Math.Min(stream.Length, 40))] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        stream[random.Next(stream.Length)] ^= (byte)(1 << random.Next(8));
                        break;
                    case 2:
                        stream = stream[..random.Next(stream.Length)];
                        break;
                    default:
                        stream[random.Next(stream.Length)] = (byte)random.Next(256);
                        stream = [.. stream, .. Enumerable.Range(0, random.Next(4)).Select(_ => (byte)random.Next(256))];
                        break;
                }
                var platform = Platform(stream);
                Assert.Equal(platform, Ours(inflater, stream));
                if (platform == null) refused++;
                else read++;
            }
        // Both outcomes were exercised, so the comparison says something either way.
        Assert.True(refused > 500 && read > 500, $"{refused} refused, {read} read");
    }

    /// <summary>The board decode as it was with the platform's inflater: the answers the new one must keep.</summary>
    static bool PlatformDecodeBoard(string text, byte[] output)
    {
        if (!OstrandNetWire.IsBoardText(text)) return false;
        try
        {
            using var zip = new DeflateStream(new MemoryStream(Convert.FromBase64String(text[1..])), CompressionMode.Decompress);
            return OstrandNetWire.ReadBoard(zip, new byte[(output.Length + 1) / 2], output, (output.Length + 1) / 2);
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    [Fact]
    public void Damaged_board_snapshots_get_the_answer_and_the_cells_the_platform_decode_gave()
    {
        var random = new Random(5);
        var board = RaggedBoards.Make(120, 40, 9, region => (byte)(region % 9));
        var streams = new[] { OstrandNetWire.EncodeBoard(board, 120), OstrandNetWire.EncodeBoard(board) }
            .Select(text => Convert.FromBase64String(text[1..])).ToArray();
        int accepted = 0;
        for (int n = 0; n < 3000; n++)
        {
            var stream = (byte[])streams[n % 2].Clone();
            if (n % 3 == 0) stream = stream[..random.Next(stream.Length + 1)];
            else stream[random.Next(stream.Length)] ^= (byte)(1 << random.Next(8));
            if (n % 5 == 0) stream = [.. stream, (byte)random.Next(256)];
            var text = "Z" + Convert.ToBase64String(stream);
            // One cell fewer or more than the board as well: a stream one byte long or short of its table.
            var cells = board.Length + (n % 7 == 0 ? -2 : n % 7 == 1 ? 2 : 0);
            byte[] expected = new byte[cells], actual = new byte[cells];
            bool platform = PlatformDecodeBoard(text, expected);
            Assert.Equal(platform, OstrandNetWire.DecodeBoard(text, actual));
            if (platform)
            {
                Assert.Equal(expected, actual);
                accepted++;
            }
        }
        Assert.True(accepted > 0, "no damaged snapshot decoded");
    }

    [Fact]
    public void A_warm_full_board_decode_allocates_nothing()
    {
        var board = RaggedBoards.Make(1120, 800, 3, region => (byte)(region % 8 + 1));
        var texts = new[] { OstrandNetWire.EncodeBoard(board, 1120), OstrandNetWire.EncodeBoard(new byte[board.Length]) };
        var output = new byte[board.Length];
        foreach (var text in texts) Assert.True(OstrandNetWire.DecodeBoard(text, output));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++) OstrandNetWire.DecodeBoard(texts[i & 1], output);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(OstrandNetWire.DecodeBoard(texts[0], output));
        Assert.Equal(board, output);
    }
}
