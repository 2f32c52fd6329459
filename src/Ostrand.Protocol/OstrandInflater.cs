using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrand.Protocol;

/// <summary>
/// Raw deflate (RFC 1951) inflated from a buffer it keeps into a buffer it keeps, so that a client
/// decoding a full board twenty times a second allocates nothing once warm: the platform's stream
/// builds its objects and buffers for every board. Two-level Huffman tables (one lookup for every
/// code of up to 10 bits), one refill of a 64-bit bit buffer per symbol, and matches copied eight
/// or 32 bytes at a time.
/// It answers as the platform's inflater read to the end answers: a corrupt stream is refused; a
/// stream that runs out of input, final block or not, ends with the bytes decoded so far (a symbol
/// whose bits are not all there is not decoded); bytes after the final block are not read. Not
/// thread-safe: one inflater per thread at a time.
/// </summary>
sealed class OstrandInflater
{
    /// <summary>The answer of <see cref="Inflate"/> for a corrupt stream.</summary>
    public const int Refused = -1;
    /// <summary>The answer of <see cref="Inflate"/> for a stream that decodes to more than its limit.</summary>
    public const int TooLong = -2;
    /// <summary>Buffers above this size, grown for a rare large stream, are let go by <see cref="LetGoOfLargeBuffers"/>.</summary>
    const int KeptBufferSize = 1 << 20;

    const int LiteralBits = 10;
    const int DistanceBits = 8;
    const int CodeLengthBits = 7;
    const int MaxCodeBits = 15;
    const int LiteralCodes = 288;
    const int DistanceCodes = 32;
    /// <summary>Zero bytes after the input, so that a refill may always load eight bytes.</summary>
    const int InputPadding = 64;
    /// <summary>Bytes past the limit that a chunked match copy may write and later overwrite.</summary>
    const int OutputSlack = 64;

    // A table entry: bits 0-7 the code's length, 8-15 the flags below with the extra-bit count
    // (or, for a sub-table link, the sub-table's index bits) in the low four, 16-31 the value: the
    // literal byte, the length or distance base, the symbol, or the sub-table's offset.
    const uint Literal = 0x10;
    const uint EndOfBlock = 0x20;
    const uint Invalid = 0x40;
    const uint SubTable = 0x80;

    enum Kind { CodeLengths, Literals, Distances }

    static readonly ushort[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    static readonly byte[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    static readonly ushort[] DistanceBase =
        [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    static readonly byte[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    static readonly byte[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    static readonly uint[] FixedLiterals = FixedTable(Kind.Literals);
    static readonly uint[] FixedDistances = FixedTable(Kind.Distances);

    // Sub-tables are as wide as the longest code needs, at most one per symbol longer than the root.
    readonly uint[] literals = new uint[(1 << LiteralBits) + LiteralCodes * (1 << (MaxCodeBits - LiteralBits))];
    readonly uint[] distances = new uint[(1 << DistanceBits) + DistanceCodes * (1 << (MaxCodeBits - DistanceBits))];
    readonly uint[] codeLengths = new uint[1 << CodeLengthBits];
    readonly byte[] lengths = new byte[LiteralCodes + DistanceCodes];
    byte[] input = new byte[InputPadding];
    byte[] output = new byte[OutputSlack];

    /// <summary>A buffer of <paramref name="length"/> bytes to put the deflate stream in; valid until the next call.</summary>
    public Span<byte> Input(int length)
    {
        if (input.Length < length + InputPadding) input = new byte[length + InputPadding];
        return input.AsSpan(0, length);
    }

    /// <summary>The first <paramref name="count"/> bytes that the last <see cref="Inflate"/> wrote.</summary>
    public ReadOnlySpan<byte> Output(int count) => output.AsSpan(0, count);

    /// <summary>Drops an input or output buffer grown past 1 MiB, so that one large stream does not stay in memory.</summary>
    public void LetGoOfLargeBuffers()
    {
        if (input.Length > KeptBufferSize + InputPadding) input = new byte[InputPadding];
        if (output.Length > KeptBufferSize + OutputSlack) output = new byte[OutputSlack];
    }

    /// <summary>
    /// Inflates the first <paramref name="length"/> bytes of <see cref="Input"/> and returns the number
    /// of bytes decoded: <see cref="Refused"/> when the stream is corrupt, <see cref="TooLong"/> as soon
    /// as it decodes to more than <paramref name="limit"/> bytes.
    /// </summary>
    public int Inflate(int length, int limit)
    {
        if (length < 0 || length > input.Length - InputPadding || limit < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (output.Length < limit + OutputSlack) output = new byte[limit + OutputSlack];
        // Bits after the input are read as zeros; whatever is decoded from them is dropped.
        input.AsSpan(length, InputPadding).Clear();
        var reader = new Bits(input, length);
        int written = 0;
        bool last;
        do
        {
            if (!reader.TryTake(3, out uint header)) return written;
            last = (header & 1) != 0;
            int result = (header >> 1) switch
            {
                0 => Stored(ref reader, ref written, limit),
                1 => Codes(ref reader, FixedLiterals, FixedDistances, ref written, limit),
                2 => Dynamic(ref reader, ref written, limit),
                _ => Refused,
            };
            if (result != Going) return result == Ended ? written : result;
        }
        while (!last);
        return written;
    }

    /// <summary>A block's answers besides <see cref="Refused"/> and <see cref="TooLong"/>: go on to the next block, or stop with the bytes so far (input ran out).</summary>
    const int Going = 0, Ended = 1;

    int Stored(ref Bits reader, ref int written, int limit)
    {
        reader.ToByte();
        if (reader.Position + 4 > reader.Length) return Ended;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(reader.Position));
        int complement = BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(reader.Position + 2));
        if (count != (~complement & 0xFFFF)) return Refused;
        reader.Position += 4;
        int take = Math.Min(count, reader.Length - reader.Position);
        if (written + take > limit) return TooLong;
        input.AsSpan(reader.Position, take).CopyTo(output.AsSpan(written));
        written += take;
        reader.Position += take;
        return take < count ? Ended : Going;
    }

    int Dynamic(ref Bits reader, ref int written, int limit)
    {
        if (!reader.TryTake(14, out uint counts)) return Ended;
        int literalCount = 257 + (int)(counts & 31), distanceCount = 1 + (int)(counts >> 5 & 31), lengthCount = 4 + (int)(counts >> 10);
        if (literalCount > 286 || distanceCount > 30) return Refused;

        Span<byte> codeLengthLengths = stackalloc byte[19];
        codeLengthLengths.Clear();
        for (int i = 0; i < lengthCount; i++)
        {
            if (!reader.TryTake(3, out uint bits)) return Ended;
            codeLengthLengths[CodeLengthOrder[i]] = (byte)bits;
        }
        if (!Build(codeLengthLengths, codeLengths, CodeLengthBits, Kind.CodeLengths)) return Refused;

        int total = literalCount + distanceCount;
        for (int i = 0; i < total;)
        {
            reader.Refill();
            uint entry = codeLengths[reader.Peek(CodeLengthBits)];
            if (!reader.TryDrop((int)(entry & 0xFF))) return Ended;
            // A code-length code with no codes at all reads every length as 0 from one bit, as zlib does.
            uint symbol = (entry & (Invalid << 8)) != 0 ? 0 : entry >> 16;
            if (symbol < 16)
            {
                lengths[i++] = (byte)symbol;
                continue;
            }
            int extraBits = symbol == 16 ? 2 : symbol == 17 ? 3 : 7;
            if (!reader.TryTake(extraBits, out uint extra)) return Ended;
            if (symbol == 16 && i == 0) return Refused;
            int repeat = (symbol == 16 ? 3 : symbol == 17 ? 3 : 11) + (int)extra;
            if (i + repeat > total) return Refused;
            byte value = symbol == 16 ? lengths[i - 1] : (byte)0;
            lengths.AsSpan(i, repeat).Fill(value);
            i += repeat;
        }
        if (lengths[256] == 0) return Refused;
        if (!Build(lengths.AsSpan(0, literalCount), literals, LiteralBits, Kind.Literals)) return Refused;
        if (!Build(lengths.AsSpan(literalCount, distanceCount), distances, DistanceBits, Kind.Distances)) return Refused;
        return Codes(ref reader, literals, distances, ref written, limit);
    }

    /// <summary>Decodes one Huffman-coded block up to its end-of-block code.</summary>
    int Codes(ref Bits reader, uint[] literalTable, uint[] distanceTable, ref int written, int limit)
    {
        // PERF: the bit buffer lives in locals here; the reader is written back only when the block ends.
        ref byte source = ref MemoryMarshal.GetArrayDataReference(input);
        ref byte target = ref MemoryMarshal.GetArrayDataReference(output);
        ref uint literal = ref MemoryMarshal.GetArrayDataReference(literalTable);
        ref uint distance = ref MemoryMarshal.GetArrayDataReference(distanceTable);
        ulong bits = reader.Buffer;
        int count = reader.Count, position = reader.Position, length = reader.Length, at = written;
        long available = (long)length * 8;
        int result;
        for (;;)
        {
            // One refill holds any symbol's 48 bits: a 15-bit length code and 5 extra bits, a 15-bit distance code and 13.
            bits |= Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref source, position)) << count;
            position += (63 - count) >> 3;
            count |= 56;
            // Past the input's end the buffer holds padding: every step then checks that its bits were real.
            bool tail = position > length;

            uint entry = Unsafe.Add(ref literal, (int)(bits & ((1u << LiteralBits) - 1)));
            if ((entry & (SubTable << 8)) != 0)
                entry = Unsafe.Add(ref literal, (int)(entry >> 16) + (int)((bits >> LiteralBits) & ((1u << (int)(entry >> 8 & 15)) - 1)));
            int used = (int)(entry & 0xFF);
            bits >>= used;
            count -= used;
            if (tail && (long)position * 8 - count > available) { result = Ended; break; }
            uint flags = entry >> 8 & 0xFF;
            if ((flags & Literal) != 0)
            {
                if (at >= limit) { result = TooLong; break; }
                Unsafe.Add(ref target, at++) = (byte)(entry >> 16);
                // PERF: the refill still holds two more codes of up to 15 bits: literals among them go out at once.
                for (int more = 0; more < 2 && !tail; more++)
                {
                    entry = Unsafe.Add(ref literal, (int)(bits & ((1u << LiteralBits) - 1)));
                    if ((entry & (SubTable << 8)) != 0)
                        entry = Unsafe.Add(ref literal, (int)(entry >> 16) + (int)((bits >> LiteralBits) & ((1u << (int)(entry >> 8 & 15)) - 1)));
                    if ((entry & (Literal << 8)) == 0) break;
                    if (at >= limit) { result = TooLong; goto done; }
                    used = (int)(entry & 0xFF);
                    bits >>= used;
                    count -= used;
                    Unsafe.Add(ref target, at++) = (byte)(entry >> 16);
                }
                continue;
            }
            if ((flags & EndOfBlock) != 0) { result = Going; break; }
            if ((flags & Invalid) != 0) { result = Refused; break; }

            int extra = (int)(flags & 15);
            int matchLength = (int)(entry >> 16) + (int)(bits & ((1u << extra) - 1));
            bits >>= extra;
            count -= extra;

            entry = Unsafe.Add(ref distance, (int)(bits & ((1u << DistanceBits) - 1)));
            if ((entry & (SubTable << 8)) != 0)
                entry = Unsafe.Add(ref distance, (int)(entry >> 16) + (int)((bits >> DistanceBits) & ((1u << (int)(entry >> 8 & 15)) - 1)));
            used = (int)(entry & 0xFF);
            bits >>= used;
            count -= used;
            if (tail && (long)position * 8 - count > available) { result = Ended; break; }
            flags = entry >> 8 & 0xFF;
            if ((flags & Invalid) != 0) { result = Refused; break; }
            extra = (int)(flags & 15);
            int back = (int)(entry >> 16) + (int)(bits & ((1u << extra) - 1));
            bits >>= extra;
            count -= extra;
            if (tail && (long)position * 8 - count > available) { result = Ended; break; }
            if (back > at) { result = Refused; break; }
            if (matchLength > limit - at) { result = TooLong; break; }

            Copy(ref Unsafe.Add(ref target, at), back, matchLength);
            at += matchLength;
        }
    done:
        reader.Buffer = bits;
        reader.Count = count;
        reader.Position = position;
        written = at;
        return result;
    }

    /// <summary>Copies a match <paramref name="back"/> bytes back; may write up to 31 bytes past its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Copy(ref byte to, int back, int length)
    {
        ref byte from = ref Unsafe.Subtract(ref to, back);
        if (back >= 32)
        {
            // Each chunk reads only bytes already written: the match starts at least a chunk back.
            for (int i = 0; i < length; i += 32)
                Vector256.LoadUnsafe(ref Unsafe.Add(ref from, i)).StoreUnsafe(ref Unsafe.Add(ref to, i));
        }
        else if (back >= 8)
        {
            for (int i = 0; i < length; i += 8)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, i), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref from, i)));
        }
        else if (back == 1)
        {
            Unsafe.InitBlockUnaligned(ref to, from, (uint)length);
        }
        else
        {
            for (int i = 0; i < length; i++) Unsafe.Add(ref to, i) = Unsafe.Add(ref from, i);
        }
    }

    /// <summary>
    /// Fills a decoding table from code lengths (canonical codes, RFC 1951 3.2.2). Refuses an
    /// over-subscribed set and an incomplete one, but for literal and distance codes with a single
    /// one-bit code, or none at all, whose unused patterns decode as invalid, as zlib allows.
    /// </summary>
    static bool Build(ReadOnlySpan<byte> codeLengths, uint[] table, int rootBits, Kind kind)
    {
        Span<int> perLength = stackalloc int[MaxCodeBits + 1];
        perLength.Clear();
        foreach (byte length in codeLengths) perLength[length]++;
        perLength[0] = 0;
        int longest = MaxCodeBits;
        while (longest > 0 && perLength[longest] == 0) longest--;

        int root = 1 << rootBits;
        if (longest == 0)
        {
            table.AsSpan(0, root).Fill(1 | Invalid << 8);
            return true;
        }
        int left = 1;
        for (int length = 1; length <= MaxCodeBits; length++)
        {
            left = (left << 1) - perLength[length];
            if (left < 0) return false;
        }
        if (left > 0 && (kind == Kind.CodeLengths || longest != 1)) return false;
        // A complete code fills every entry; an incomplete one leaves one pattern of one bit unused.
        table.AsSpan(0, root).Fill(left > 0 ? 1 | Invalid << 8 : 0);

        Span<int> next = stackalloc int[MaxCodeBits + 1];
        int code = 0;
        for (int length = 1; length <= MaxCodeBits; length++)
        {
            code = (code + perLength[length - 1]) << 1;
            next[length] = code;
        }
        int subBits = Math.Max(0, longest - rootBits), subSize = 1 << subBits, nextSub = root;
        for (int symbol = 0; symbol < codeLengths.Length; symbol++)
        {
            int length = codeLengths[symbol];
            if (length == 0) continue;
            int reversed = Reverse(next[length]++, length);
            uint entry = Entry(symbol, length, kind);
            if (length <= rootBits)
            {
                for (int i = reversed; i < root; i += 1 << length) table[i] = entry;
                continue;
            }
            int prefix = reversed & (root - 1);
            if ((table[prefix] & (SubTable << 8)) == 0)
            {
                table[prefix] = (uint)rootBits | (SubTable | (uint)subBits) << 8 | (uint)nextSub << 16;
                nextSub += subSize;
            }
            int offset = (int)(table[prefix] >> 16), rest = length - rootBits;
            for (int i = reversed >> rootBits; i < subSize; i += 1 << rest) table[offset + i] = entry;
        }
        return true;
    }

    static uint Entry(int symbol, int length, Kind kind)
    {
        uint bits = (uint)length;
        switch (kind)
        {
            case Kind.CodeLengths:
                return bits | (uint)symbol << 16;
            case Kind.Literals:
                if (symbol < 256) return bits | Literal << 8 | (uint)symbol << 16;
                if (symbol == 256) return bits | EndOfBlock << 8;
                if (symbol > 285) return bits | Invalid << 8;
                return bits | (uint)LengthExtra[symbol - 257] << 8 | (uint)LengthBase[symbol - 257] << 16;
            default:
                if (symbol >= 30) return bits | Invalid << 8;
                return bits | (uint)DistanceExtra[symbol] << 8 | (uint)DistanceBase[symbol] << 16;
        }
    }

    static int Reverse(int code, int length)
    {
        int reversed = 0;
        for (int i = 0; i < length; i++, code >>= 1) reversed = reversed << 1 | (code & 1);
        return reversed;
    }

    /// <summary>The fixed codes of block type 1; literal/length codes 286 and 287 and distance codes 30 and 31 are invalid.</summary>
    static uint[] FixedTable(Kind kind)
    {
        var codeLengths = new byte[kind == Kind.Literals ? LiteralCodes : DistanceCodes];
        if (kind == Kind.Literals)
        {
            codeLengths.AsSpan(0, 144).Fill(8);
            codeLengths.AsSpan(144, 112).Fill(9);
            codeLengths.AsSpan(256, 24).Fill(7);
            codeLengths.AsSpan(280, 8).Fill(8);
        }
        else codeLengths.AsSpan().Fill(5);
        var table = new uint[1 << (kind == Kind.Literals ? LiteralBits : DistanceBits)];
        Build(codeLengths, table, kind == Kind.Literals ? LiteralBits : DistanceBits, kind);
        return table;
    }

    /// <summary>The bit reader over the padded input: bits are taken from the low end of a 64-bit buffer.</summary>
    struct Bits(byte[] input, int length)
    {
        readonly byte[] input = input;
        public readonly int Length = length;
        public ulong Buffer;
        public int Count;
        public int Position;

        /// <summary>Bits taken so far, real or padding.</summary>
        readonly long Consumed => (long)Position * 8 - Count;

        public void Refill()
        {
            Buffer |= BinaryPrimitives.ReadUInt64LittleEndian(input.AsSpan(Position)) << Count;
            Position += (63 - Count) >> 3;
            Count |= 56;
        }

        public readonly uint Peek(int bits) => (uint)(Buffer & ((1ul << bits) - 1));

        /// <summary>Drops bits already looked at; false when they ran past the input.</summary>
        public bool TryDrop(int bits)
        {
            Buffer >>= bits;
            Count -= bits;
            return Consumed <= (long)Length * 8;
        }

        /// <summary>Takes up to 32 bits; false, with nothing taken, when the input holds fewer.</summary>
        public bool TryTake(int bits, out uint value)
        {
            Refill();
            value = Peek(bits);
            if (Consumed + bits > (long)Length * 8) return false;
            Buffer >>= bits;
            Count -= bits;
            return true;
        }

        /// <summary>Drops the bits to the next byte boundary and empties the buffer: stored blocks are read by byte.</summary>
        public void ToByte()
        {
            Buffer >>= Count & 7;
            Count &= ~7;
            Position -= Count >> 3;
            Buffer = 0;
            Count = 0;
        }
    }
}
