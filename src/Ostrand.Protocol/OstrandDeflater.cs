using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrand.Protocol;

/// <summary>
/// Raw deflate (RFC 1951) into a buffer the deflater keeps, so that compressing allocates nothing
/// once warm: the platform's deflate stream builds three objects for every stream, and the room
/// server compresses a frame for every receiver twenty times a second. Greedy matching of
/// four-byte prefixes over a 32 KiB window with a short hash chain, long stretches without a
/// match probed ever more sparsely, then one dynamic Huffman block per 16,384 symbols, or stored
/// blocks where those come out smaller. Each call makes one complete stream. Not thread-safe:
/// one deflater per thread at a time.
/// </summary>
public sealed partial class OstrandDeflater
{
    const int WindowSize = 1 << 15;
    const int WindowMask = WindowSize - 1;
    const int HashBits = 15;
    const int MinMatch = 3;
    /// <summary>Positions are hashed by their first four bytes, so every match found is at least that long.</summary>
    const int HashBytes = 4;
    const int MaxMatch = 258;
    /// <summary>Candidates tried per position; more finds longer matches at a cost in time.</summary>
    const int MaxChain = 8;
    /// <summary>A match this long is taken without looking further.</summary>
    const int NiceMatch = 64;
    /// <summary>Positions inside longer matches are not hashed, but for the last: runs stay fast.</summary>
    const int MaxInsert = 16;
    /// <summary>Every this many positions without a match, the probing step grows by one.</summary>
    const int SkipShift = 5;
    const int BlockSymbols = 16384;
    const int StoredLimit = 65535;
    const int LiteralCodes = 286;
    const int DistanceCodes = 30;
    const int EndOfBlock = 256;
    const int MaxCodeBits = 15;
    const int MaxLengthCodeBits = 7;
    /// <summary>Raster symbols: a literal is its byte; a match of length n is RunSymbols + n at distance 1, RowSymbols + n a row back.</summary>
    const int RunSymbols = 256;
    const int RowSymbols = RunSymbols + MaxMatch + 1;
    const int RasterSymbols = RowSymbols + MaxMatch + 1;
    /// <summary>A match of three found by one 32-byte compare starts at one of its first 30 lanes.</summary>
    const int MatchStartLanes = 30;
    const uint MatchStartMask = (1u << MatchStartLanes) - 1;
    /// <summary>Bytes the vector steps keep between their position and the input's end: 30 literals, then a longest match read 32 bytes at a time.</summary>
    const int VectorMargin = MatchStartLanes + MaxMatch + 2 * 32;
    /// <summary>A whole code's bits sit below this shift in a raster table entry, their count above it.</summary>
    const int CodeCountShift = 56;

    static readonly byte[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    static readonly ushort[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    static readonly byte[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    static readonly ushort[] DistanceBase =
        [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    /// <summary>The order in which the code-length code's lengths are written.</summary>
    static readonly byte[] LengthCodeOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];
    static readonly byte[] LengthCodeOf = CodeTable(LengthBase, LengthExtra, MaxMatch);
    static readonly byte[] DistanceCodeOf = CodeTable(DistanceBase, DistanceExtra, WindowSize);

    // Hash chains. Positions are stored as stamp + position, so that what an earlier call left
    // behind reads as below the stamp and the tables never need clearing between calls.
    readonly int[] head = new int[1 << HashBits];
    readonly int[] previous = new int[WindowSize];
    int stamp = 1;

    /// <summary>Test seam: where the next call's positions start.</summary>
    internal int Stamp { get => stamp; set => stamp = value; }

    /// <summary>Benchmark seam: a literal range goes out in stored blocks, for the size and time beside it.</summary>
    internal bool LiteralRangeStored { get; set; }

    // The block being gathered: a literal as its byte, a match as distance << 16 | length (a
    // raster's match as its index after RunSymbols or RowSymbols).
    readonly uint[] symbols = new uint[BlockSymbols];
    int symbolCount;
    int extraBits;
    /// <summary>Raster blocks: each symbol's count, the row distance and, once the codes are known, each symbol's whole code.</summary>
    readonly int[] rowFrequency = new int[RasterSymbols];
    readonly ulong[] rasterCodes = new ulong[RasterSymbols];
    int blockRowDistance;
    readonly int[] literalFrequency = new int[LiteralCodes];
    readonly int[] distanceFrequency = new int[DistanceCodes];

    // Huffman codes of the block and the scratch their construction uses.
    readonly byte[] literalLength = new byte[LiteralCodes];
    readonly ushort[] literalCode = new ushort[LiteralCodes];
    readonly byte[] distanceLength = new byte[DistanceCodes];
    readonly ushort[] distanceCode = new ushort[DistanceCodes];
    readonly int[] lengthCodeFrequency = new int[19];
    readonly byte[] lengthCodeLength = new byte[19];
    readonly ushort[] lengthCodeCode = new ushort[19];
    readonly byte[] codeLengths = new byte[LiteralCodes + DistanceCodes];
    readonly ushort[] lengthSymbols = new ushort[LiteralCodes + DistanceCodes];
    readonly long[] sortKeys = new long[LiteralCodes];
    readonly int[] depths = new int[LiteralCodes];
    readonly int[] lengthCounts = new int[33];
    readonly ushort[] nextCode = new ushort[MaxCodeBits + 2];

    byte[] output = ArrayPool<byte>.Shared.Rent(4096);
    int written;
    ulong bitBuffer;
    int bitCount;

    /// <summary>
    /// Compresses <paramref name="input"/> into one complete raw deflate stream. The result lives
    /// in the deflater's own buffer and stays valid until its next call.
    /// </summary>
    public ArraySegment<byte> Compress(ReadOnlySpan<byte> input) => Compress(input, input.Length, input.Length);

    /// <summary>
    /// As <see cref="Compress(ReadOnlySpan{byte})"/>, with the bytes from literalStart to literalEnd
    /// carried as literals only (or stored): a part already compressed (a board snapshot inside a
    /// frame) is coded byte by byte instead of searched for matches a second time.
    /// </summary>
    public ArraySegment<byte> Compress(ReadOnlySpan<byte> input, int literalStart, int literalEnd)
    {
        if ((uint)literalStart > (uint)input.Length || literalEnd < literalStart || literalEnd > input.Length)
            throw new ArgumentOutOfRangeException(nameof(literalStart));
        written = 0;
        bitBuffer = 0;
        bitCount = 0;
        if (stamp > int.MaxValue - input.Length - 1)
        {
            Array.Clear(head);
            Array.Clear(previous);
            stamp = 1;
        }
        StartBlock();

        int blockStart = 0, misses = 0;
        bool finished;
        if (literalEnd > literalStart)
        {
            // The prefix ends its blocks before the literal part; what follows may still refer back across it.
            Gather(input[..literalStart], 0, ref blockStart, ref misses, final: false);
            if (symbolCount > 0) FinishBlock(input[blockStart..literalStart], last: false);
            finished = literalEnd == input.Length;
            var literal = input[literalStart..literalEnd];
            if (LiteralRangeStored) WriteStored(literal, finished, Math.Max(1, (literal.Length + StoredLimit - 1) / StoredLimit));
            else WriteLiterals(literal, finished);
            blockStart = literalEnd;
            StartBlock();
            if (!finished) finished = Gather(input, literalEnd, ref blockStart, ref misses, final: true);
        }
        else
        {
            finished = Gather(input, 0, ref blockStart, ref misses, final: true);
        }
        if (!finished) FinishBlock(input[blockStart..], last: true);
        FlushBits();
        stamp += input.Length + 1;
        return new ArraySegment<byte>(output, 0, written);
    }

    /// <summary>
    /// Compresses a raster (a packed board) into one complete raw deflate stream, looking for
    /// matches only at distance 1 (runs) and at <paramref name="rowDistance"/> (the row above):
    /// land is long runs of one owner bounded by the row before, so those two candidates find
    /// nearly every match that hash chains would, without hashing any position. A distance below
    /// 2 or beyond the window leaves only runs. The result stays valid until the next call.
    /// </summary>
    public ArraySegment<byte> CompressRows(ReadOnlySpan<byte> input, int rowDistance)
    {
        written = 0;
        bitBuffer = 0;
        bitCount = 0;
        if (rowDistance < 2 || rowDistance > WindowSize) rowDistance = 0;
        blockRowDistance = rowDistance;
        StartRowBlock();
        int blockStart = 0;
        if (!GatherRows(input, rowDistance, ref blockStart)) FinishBlock(input[blockStart..], last: true, Body.Rows);
        FlushBits();
        return new ArraySegment<byte>(output, 0, written);
    }

    /// <summary>
    /// The symbols of a raster, as <see cref="Gather"/> with runs and the row above as the only
    /// candidates, taking the longer and the run when both are as long. Each symbol is kept as an
    /// index into the block's table of whole codes: a literal's byte, or a match's length after
    /// <see cref="RunSymbols"/> (distance 1) or <see cref="RowSymbols"/> (the row above).
    /// </summary>
    bool GatherRows(ReadOnlySpan<byte> input, int rowDistance, ref int blockStart)
    {
        // PERF: most positions lie in long matches and most symbols are short stretches of
        // literals at the borders of land. One step compares 32 positions with the byte before
        // and the row above at once: the first place where three in a row agree starts the next
        // match, every position before it is a literal, and the match's length comes from the
        // same compares run on. The first row and the last bytes, where those loads would leave
        // the input, go one symbol at a time.
        ref byte data = ref MemoryMarshal.GetReference(input);
        ref uint entries = ref MemoryMarshal.GetArrayDataReference(symbols);
        ref int frequency = ref MemoryMarshal.GetArrayDataReference(rowFrequency);
        int position = 0, end = input.Length, count = symbolCount;
        // With no row distance the row candidate is the run itself, which a tie never takes.
        int back = Math.Max(rowDistance, 1);
        int vectorEnd = Vector256.IsHardwareAccelerated ? end - VectorMargin : 0;
        bool finished = false;
        while (position < end)
        {
            if (position >= back && position < vectorEnd)
            {
                ref byte here = ref Unsafe.Add(ref data, position);
                var current = Vector256.LoadUnsafe(ref here);
                uint run = Vector256.Equals(current, Vector256.LoadUnsafe(ref Unsafe.Subtract(ref here, 1))).ExtractMostSignificantBits();
                uint row = Vector256.Equals(current, Vector256.LoadUnsafe(ref Unsafe.Subtract(ref here, back))).ExtractMostSignificantBits();
                uint starts = (run & run >> 1 & run >> 2 | row & row >> 1 & row >> 2) & MatchStartMask;
                int literals = starts == 0 ? MatchStartLanes : BitOperations.TrailingZeroCount(starts);
                int room = BlockSymbols - count;
                if (literals >= room)
                {
                    literals = room;
                    starts = 0;
                }
                for (int k = 0; k < literals; k++)
                {
                    uint value = Unsafe.Add(ref here, k);
                    Unsafe.Add(ref entries, count + k) = value;
                    Unsafe.Add(ref frequency, (int)value)++;
                }
                count += literals;
                position += literals;
                if (starts != 0)
                {
                    // Both lengths as far as the compares reach; most matches at borders end within them.
                    int lanes = Vector256<byte>.Count - literals;
                    int length = BitOperations.TrailingZeroCount(~(run >> literals)), above = BitOperations.TrailingZeroCount(~(row >> literals));
                    if (length == lanes || above == lanes)
                    {
                        here = ref Unsafe.Add(ref here, literals);
                        if (length == lanes) length = MatchLength(ref here, 1);
                        // A row match longer than the run must match at the run's first differing byte.
                        if (above == lanes)
                            above = length < MaxMatch && Unsafe.Add(ref here, length) == Unsafe.Add(ref here, length - back) ? MatchLength(ref here, back) : 0;
                    }
                    int symbol = above > length ? RowSymbols + above : RunSymbols + length;
                    Unsafe.Add(ref entries, count++) = (uint)symbol;
                    Unsafe.Add(ref frequency, symbol)++;
                    position += Math.Max(length, above);
                    if (symbol == RunSymbols + MaxMatch)
                    {
                        // While a longest match's worth of the run is left, nothing beats another
                        // longest run: one compare with the run's byte per 32 bytes finds how many.
                        int whole = Math.Min((RunEnd(ref data, position, end) - position) / MaxMatch, BlockSymbols - count);
                        for (int k = 0; k < whole; k++) Unsafe.Add(ref entries, count + k) = (uint)symbol;
                        Unsafe.Add(ref frequency, symbol) += whole;
                        count += whole;
                        position += whole * MaxMatch;
                    }
                }
            }
            else
            {
                int symbol = RowSymbol(input, position, rowDistance, out int length);
                Unsafe.Add(ref entries, count++) = (uint)symbol;
                Unsafe.Add(ref frequency, symbol)++;
                position += length;
            }
            if (count == BlockSymbols)
            {
                symbolCount = count;
                finished = position == end;
                FinishBlock(input[blockStart..position], finished, Body.Rows);
                blockStart = position;
                StartRowBlock();
                count = 0;
            }
        }
        symbolCount = count;
        return finished;
    }

    /// <summary>The symbol at one position, checked byte by byte near the input's edges, and how many bytes it covers.</summary>
    static int RowSymbol(ReadOnlySpan<byte> input, int position, int rowDistance, out int length)
    {
        int limit = Math.Min(MaxMatch, input.Length - position);
        if (limit >= MinMatch && position > 0)
        {
            var here = input.Slice(position, limit);
            int run = CommonLength(input.Slice(position - 1, limit), here);
            // A row match longer than the run must match at the run's first differing byte.
            int above = rowDistance != 0 && position >= rowDistance && run < limit && input[position - rowDistance + run] == here[run]
                ? CommonLength(input.Slice(position - rowDistance, limit), here)
                : 0;
            if (above > run && above >= MinMatch)
            {
                length = above;
                return RowSymbols + above;
            }
            if (run >= MinMatch)
            {
                length = run;
                return RunSymbols + run;
            }
        }
        length = 1;
        return input[position];
    }

    /// <summary>Where the run of the byte before <paramref name="position"/> ends, or a place short of <paramref name="end"/> that it reaches.</summary>
    static int RunEnd(ref byte data, int position, int end)
    {
        var value = Vector256.Create(Unsafe.Add(ref data, position - 1));
        for (; position + Vector256<byte>.Count <= end; position += Vector256<byte>.Count)
        {
            uint differ = ~Vector256.Equals(Vector256.LoadUnsafe(ref data, (nuint)position), value).ExtractMostSignificantBits();
            if (differ != 0) return position + BitOperations.TrailingZeroCount(differ);
        }
        return position;
    }

    /// <summary>How far the bytes at <paramref name="here"/> repeat those <paramref name="back"/> before, up to a longest match; the caller keeps 288 bytes readable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int MatchLength(ref byte here, int back)
    {
        ref byte there = ref Unsafe.Subtract(ref here, back);
        for (int i = 0; i < MaxMatch; i += Vector256<byte>.Count)
        {
            uint differ = ~Vector256.Equals(Vector256.LoadUnsafe(ref here, (nuint)i), Vector256.LoadUnsafe(ref there, (nuint)i)).ExtractMostSignificantBits();
            if (differ != 0) return Math.Min(i + BitOperations.TrailingZeroCount(differ), MaxMatch);
        }
        return MaxMatch;
    }

    /// <summary>
    /// Gathers the symbols of input from position to its end, finishing every full block on the way.
    /// Returns whether the last of those blocks ended the stream (possible only when final).
    /// </summary>
    bool Gather(ReadOnlySpan<byte> input, int position, ref int blockStart, ref int misses, bool final)
    {
        bool finished = false;
        while (position < input.Length)
        {
            int length = 0, distance = 0;
            if (input.Length - position >= HashBytes)
            {
                int hash = Hash(input, position);
                (length, distance) = LongestMatch(input, position, head[hash]);
                Insert(hash, position);
            }
            if (length >= MinMatch)
            {
                AddMatch(length, distance);
                misses >>= 1;
                // Of a long match only its last position is hashed: a run then continues at distance 1.
                int end = Math.Min(position + length, input.Length - HashBytes + 1);
                for (int p = length <= MaxInsert ? position + 1 : end - 1; p < end; p++) Insert(Hash(input, p), p);
                position += length;
            }
            else
            {
                // Compressed or random bytes seldom match: skip ahead rather than probe every position.
                int step = Math.Min(1 + (misses++ >> SkipShift), Math.Min(BlockSymbols - symbolCount, input.Length - position));
                for (int k = 0; k < step; k++) AddLiteral(input[position++]);
            }
            if (symbolCount == BlockSymbols)
            {
                finished = final && position == input.Length;
                FinishBlock(input[blockStart..position], finished);
                blockStart = position;
                StartBlock();
            }
        }
        return finished;
    }

    static int Hash(ReadOnlySpan<byte> input, int at) => (int)((Read32(input, at) * 2654435761u) >> (32 - HashBits));

    /// <summary>Four bytes at a position that the caller has checked to hold four.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Read32(ReadOnlySpan<byte> input, int at)
        => Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref MemoryMarshal.GetReference(input), at));

    void Insert(int hash, int position)
    {
        previous[position & WindowMask] = head[hash];
        head[hash] = stamp + position;
    }

    (int Length, int Distance) LongestMatch(ReadOnlySpan<byte> input, int position, int candidate)
    {
        int best = 0, bestDistance = 0, limit = Math.Min(MaxMatch, input.Length - position);
        var here = input.Slice(position, limit);
        for (int chain = MaxChain; chain > 0 && candidate >= stamp; chain--)
        {
            int from = candidate - stamp, distance = position - from;
            if (distance > WindowSize) break;
            // A hash collision ends the search: the older candidates behind it seldom match either.
            if (Read32(input, from) != Read32(input, position)) break;
            // Only a candidate that beats the best so far at its last byte can be longer.
            if (input[from + best] == here[best])
            {
                int length = CommonLength(input.Slice(from, limit), here);
                if (length > best)
                {
                    best = length;
                    bestDistance = distance;
                    if (length >= NiceMatch || length == limit) break;
                }
            }
            candidate = previous[from & WindowMask];
        }
        return (best, bestDistance);
    }

    /// <summary>How many leading bytes two equally long spans share, 32 or 8 at a time.</summary>
    static int CommonLength(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // PERF: most of a board's bytes lie in long matches, so this loop sees nearly every input byte.
        ref byte x = ref MemoryMarshal.GetReference(a);
        ref byte y = ref MemoryMarshal.GetReference(b);
        int i = 0, length = a.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 32 <= length; i += 32)
            {
                uint differ = ~Vector256.Equals(Vector256.LoadUnsafe(ref x, (nuint)i), Vector256.LoadUnsafe(ref y, (nuint)i)).ExtractMostSignificantBits();
                if (differ != 0) return i + BitOperations.TrailingZeroCount(differ);
            }
        }
        for (; i + 8 <= length; i += 8)
        {
            ulong difference = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref x, i)) ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref y, i));
            if (difference != 0) return i + BitOperations.TrailingZeroCount(difference) / 8;
        }
        while (i < length && Unsafe.Add(ref x, i) == Unsafe.Add(ref y, i)) i++;
        return i;
    }

    void StartBlock()
    {
        symbolCount = 0;
        extraBits = 0;
        Array.Clear(literalFrequency);
        Array.Clear(distanceFrequency);
    }

    void StartRowBlock()
    {
        StartBlock();
        Array.Clear(rowFrequency);
    }

    /// <summary>The literal, length and distance counts (and extra bits) of a raster block, from its symbols' counts.</summary>
    void CountRasterSymbols()
    {
        rowFrequency.AsSpan(0, 256).CopyTo(literalFrequency);
        long extra = 0;
        int runs = 0, rows = 0;
        for (int length = MinMatch; length <= MaxMatch; length++)
        {
            int run = rowFrequency[RunSymbols + length], row = rowFrequency[RowSymbols + length], code = LengthCodeOf[length];
            literalFrequency[257 + code] += run + row;
            extra += (long)(run + row) * LengthExtra[code];
            runs += run;
            rows += row;
        }
        distanceFrequency[DistanceCodeOf[1]] += runs;
        extra += (long)runs * DistanceExtra[DistanceCodeOf[1]];
        if (rows > 0)
        {
            int code = DistanceCodeOf[blockRowDistance];
            distanceFrequency[code] += rows;
            extra += (long)rows * DistanceExtra[code];
        }
        extraBits = (int)extra;
    }

    /// <summary>
    /// Every raster symbol's whole code (length code, extra bits, distance code, extra bits) and its
    /// bit count, for the block's codes. Returns the longest whole code among the symbols used.
    /// </summary>
    int RasterCodes()
    {
        int longest = 0;
        for (int value = 0; value < 256; value++)
        {
            rasterCodes[value] = literalCode[value] | (ulong)literalLength[value] << CodeCountShift;
            if (rowFrequency[value] > 0) longest = Math.Max(longest, literalLength[value]);
        }
        var (runCode, runBits) = DistanceBits(1);
        var (rowCode, rowBits) = blockRowDistance != 0 ? DistanceBits(blockRowDistance) : (0UL, 0);
        for (int length = MinMatch; length <= MaxMatch; length++)
        {
            int code = LengthCodeOf[length], codeBits = literalLength[257 + code];
            ulong lengthCode = literalCode[257 + code] | (ulong)(length - LengthBase[code]) << codeBits;
            int lengthBits = codeBits + LengthExtra[code];
            rasterCodes[RunSymbols + length] = lengthCode | runCode << lengthBits | (ulong)(lengthBits + runBits) << CodeCountShift;
            rasterCodes[RowSymbols + length] = lengthCode | rowCode << lengthBits | (ulong)(lengthBits + rowBits) << CodeCountShift;
            if (rowFrequency[RunSymbols + length] > 0) longest = Math.Max(longest, lengthBits + runBits);
            if (rowFrequency[RowSymbols + length] > 0) longest = Math.Max(longest, lengthBits + rowBits);
        }
        return longest;
    }

    (ulong Code, int Bits) DistanceBits(int distance)
    {
        int code = DistanceCodeOf[distance], codeBits = distanceLength[code];
        return (distanceCode[code] | (ulong)(distance - DistanceBase[code]) << codeBits, codeBits + DistanceExtra[code]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddLiteral(byte value)
    {
        symbols[symbolCount++] = value;
        literalFrequency[value]++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddMatch(int length, int distance)
    {
        symbols[symbolCount++] = (uint)(distance << 16 | length);
        int lengthCode = LengthCodeOf[length], distanceCode = DistanceCodeOf[distance];
        literalFrequency[257 + lengthCode]++;
        distanceFrequency[distanceCode]++;
        extraBits += LengthExtra[lengthCode] + DistanceExtra[distanceCode];
    }

    /// <summary>What a block's symbols are: literal and match pairs, the raw bytes as literals, or raster symbols.</summary>
    enum Body { Symbols, Literals, Rows }

    void FinishBlock(ReadOnlySpan<byte> raw, bool last, Body body = Body.Symbols)
    {
        if (body == Body.Rows) CountRasterSymbols();
        literalFrequency[EndOfBlock]++;
        BuildLengths(literalFrequency, literalLength, MaxCodeBits);
        BuildLengths(distanceFrequency, distanceLength, MaxCodeBits);
        int literalCount = LastUsed(literalLength, 257);
        int distanceCount = LastUsed(distanceLength, 1);
        int lengthSymbolCount = RunLengths(literalCount, distanceCount);
        BuildLengths(lengthCodeFrequency, lengthCodeLength, MaxLengthCodeBits);
        int orderCount = 19;
        while (orderCount > 4 && lengthCodeLength[LengthCodeOrder[orderCount - 1]] == 0) orderCount--;

        long dynamicBits = 3 + 5 + 5 + 4 + 3L * orderCount + extraBits;
        for (int i = 0; i < 19; i++) dynamicBits += (long)lengthCodeFrequency[i] * lengthCodeLength[i];
        dynamicBits += 2L * lengthCodeFrequency[16] + 3L * lengthCodeFrequency[17] + 7L * lengthCodeFrequency[18];
        for (int i = 0; i < LiteralCodes; i++) dynamicBits += (long)literalFrequency[i] * literalLength[i];
        for (int i = 0; i < DistanceCodes; i++) dynamicBits += (long)distanceFrequency[i] * distanceLength[i];

        int storedBlocks = Math.Max(1, (raw.Length + StoredLimit - 1) / StoredLimit);
        long storedBits = (-(bitCount + 3) & 7) + 3 + 32 + (storedBlocks - 1) * 40L + 8L * raw.Length;

        if (storedBits <= dynamicBits)
        {
            WriteStored(raw, last, storedBlocks);
            return;
        }
        Reserve(dynamicBits);
        Codes(literalLength, literalCode);
        Codes(distanceLength, distanceCode);
        Codes(lengthCodeLength, lengthCodeCode);

        WriteDynamicHeader(last, literalCount, distanceCount, orderCount, lengthSymbolCount);

        if (body == Body.Literals) WriteLiteralBody(raw);
        else if (body == Body.Rows) WriteRasterSymbols();
        else WriteSymbols();
        WriteBits(literalCode[EndOfBlock], literalLength[EndOfBlock]);
    }

    // PERF: the block's symbols are nearly all of its writes. The bit buffer stays in locals
    // meanwhile (as fields it would be stored and loaded again around every store to the output),
    // and every symbol ends with a store of eight bytes of which the whole ones are kept: a test
    // for a full word would be mispredicted about every other symbol.
    void WriteSymbols()
    {
        ulong bits = bitBuffer;
        int count = bitCount, at = written;
        ref byte target = ref MemoryMarshal.GetArrayDataReference(output);
        uint[] entries = symbols;
        byte[] literalBits = literalLength, distanceBits = distanceLength;
        ushort[] literals = literalCode, distances = distanceCode;
        Flush(ref target, ref at, ref bits, ref count);
        for (int i = 0; i < symbolCount; i++)
        {
            uint entry = entries[i];
            int distance = (int)(entry >> 16);
            if (distance == 0)
            {
                bits |= (ulong)literals[entry] << count;
                count += literalBits[entry];
            }
            else
            {
                // Each code with its extra bits in one write: at most 20 and 28 bits, 55 with the 7 left over.
                int length = (int)(entry & 0xFFFF), lengthCode = LengthCodeOf[length], distanceCode = DistanceCodeOf[distance];
                int lengthBits = literalBits[257 + lengthCode], codeBits = distanceBits[distanceCode];
                bits |= (ulong)(literals[257 + lengthCode] | (uint)(length - LengthBase[lengthCode]) << lengthBits) << count;
                count += lengthBits + LengthExtra[lengthCode];
                bits |= (ulong)(distances[distanceCode] | (uint)(distance - DistanceBase[distanceCode]) << codeBits) << count;
                count += codeBits + DistanceExtra[distanceCode];
            }
            Flush(ref target, ref at, ref bits, ref count);
        }
        bitBuffer = bits;
        bitCount = count;
        written = at;
    }

    /// <summary>Raster symbols: one table entry holds each symbol's whole code, so every symbol is one load, one shift and one store.</summary>
    void WriteRasterSymbols()
    {
        int longest = RasterCodes();
        ulong bits = bitBuffer;
        int count = bitCount, at = written, total = symbolCount, i = 0;
        ref byte target = ref MemoryMarshal.GetArrayDataReference(output);
        ref uint entry = ref MemoryMarshal.GetArrayDataReference(symbols);
        ref ulong codes = ref MemoryMarshal.GetArrayDataReference(rasterCodes);
        const ulong CodeMask = (1UL << CodeCountShift) - 1;
        Flush(ref target, ref at, ref bits, ref count);
        // Two symbols a store while both fit beside the 7 bits left over; a board's codes nearly always do.
        if (2 * longest <= 64 - 7)
        {
            for (; i + 2 <= total; i += 2)
            {
                ulong first = Unsafe.Add(ref codes, (int)Unsafe.Add(ref entry, i)), second = Unsafe.Add(ref codes, (int)Unsafe.Add(ref entry, i + 1));
                bits |= (first & CodeMask) << count;
                count += (int)(first >> CodeCountShift);
                bits |= (second & CodeMask) << count;
                count += (int)(second >> CodeCountShift);
                Flush(ref target, ref at, ref bits, ref count);
            }
        }
        // At most 48 bits a symbol with the 7 left over.
        for (; i < total; i++)
        {
            ulong code = Unsafe.Add(ref codes, (int)Unsafe.Add(ref entry, i));
            bits |= (code & CodeMask) << count;
            count += (int)(code >> CodeCountShift);
            Flush(ref target, ref at, ref bits, ref count);
        }
        bitBuffer = bits;
        bitCount = count;
        written = at;
    }

    /// <summary>
    /// A part already compressed (the Base64 of a board's deflate stream) holds nothing a match
    /// would find, but it uses few byte values: one block of literals only codes them in about six
    /// bits each instead of eight, or stored blocks where those come out smaller.
    /// </summary>
    void WriteLiterals(ReadOnlySpan<byte> raw, bool last)
    {
        StartBlock();
        // Four tables, so that a run of one value does not wait on its own count's last store.
        Span<int> counts = stackalloc int[4 * 256];
        int i = 0;
        for (; i + 4 <= raw.Length; i += 4)
        {
            counts[raw[i]]++;
            counts[256 + raw[i + 1]]++;
            counts[512 + raw[i + 2]]++;
            counts[768 + raw[i + 3]]++;
        }
        for (; i < raw.Length; i++) counts[raw[i]]++;
        for (int value = 0; value < 256; value++)
            literalFrequency[value] = counts[value] + counts[256 + value] + counts[512 + value] + counts[768 + value];
        FinishBlock(raw, last, Body.Literals);
    }

    void WriteLiteralBody(ReadOnlySpan<byte> raw)
    {
        ulong bits = bitBuffer;
        int count = bitCount, at = written;
        ref byte target = ref MemoryMarshal.GetArrayDataReference(output);
        byte[] literalBits = literalLength;
        ushort[] literals = literalCode;
        Flush(ref target, ref at, ref bits, ref count);
        // Three codes of at most 15 bits after the 7 left over fit the 64-bit buffer.
        int i = 0;
        for (; i + 3 <= raw.Length; i += 3)
        {
            byte a = raw[i], b = raw[i + 1], c = raw[i + 2];
            bits |= (ulong)literals[a] << count;
            count += literalBits[a];
            bits |= (ulong)literals[b] << count;
            count += literalBits[b];
            bits |= (ulong)literals[c] << count;
            count += literalBits[c];
            Flush(ref target, ref at, ref bits, ref count);
        }
        for (; i < raw.Length; i++)
        {
            bits |= (ulong)literals[raw[i]] << count;
            count += literalBits[raw[i]];
            Flush(ref target, ref at, ref bits, ref count);
        }
        bitBuffer = bits;
        bitCount = count;
        written = at;
    }

    /// <summary>Stores the buffer's eight bytes and keeps the whole ones (at most 63 bits are held): at most seven bits stay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Flush(ref byte target, ref int at, ref ulong bits, ref int count)
    {
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, at), bits);
        int whole = count >> 3;
        at += whole;
        bits >>= whole << 3;
        count &= 7;
    }

    static int LastUsed(byte[] lengths, int minimum)
    {
        int count = lengths.Length;
        while (count > minimum && lengths[count - 1] == 0) count--;
        return count;
    }

    /// <summary>A dynamic block's header: its flags, the code counts, the code-length code and the run-length coded lengths.</summary>
    void WriteDynamicHeader(bool last, int literalCount, int distanceCount, int orderCount, int lengthSymbolCount)
    {
        WriteBits(last ? 1u : 0u, 1);
        WriteBits(2, 2);
        WriteBits((uint)(literalCount - 257), 5);
        WriteBits((uint)(distanceCount - 1), 5);
        WriteBits((uint)(orderCount - 4), 4);
        for (int i = 0; i < orderCount; i++) WriteBits(lengthCodeLength[LengthCodeOrder[i]], 3);
        for (int i = 0; i < lengthSymbolCount; i++)
        {
            int symbol = lengthSymbols[i] & 31, extra = lengthSymbols[i] >> 5;
            WriteBits(lengthCodeCode[symbol], lengthCodeLength[symbol]);
            if (symbol == 16) WriteBits((uint)extra, 2);
            else if (symbol == 17) WriteBits((uint)extra, 3);
            else if (symbol == 18) WriteBits((uint)extra, 7);
        }
    }

    /// <summary>
    /// The literal and distance code lengths as one sequence, with runs written as the repeat
    /// symbols 16 (the previous length 3 to 6 times), 17 (3 to 10 zeros) and 18 (11 to 138 zeros).
    /// Each entry is symbol | extra << 5; the code-length code's frequencies are counted.
    /// </summary>
    int RunLengths(int literalCount, int distanceCount)
    {
        int total = literalCount + distanceCount;
        literalLength.AsSpan(0, literalCount).CopyTo(codeLengths);
        distanceLength.AsSpan(0, distanceCount).CopyTo(codeLengths.AsSpan(literalCount));
        Array.Clear(lengthCodeFrequency);
        int count = 0, i = 0;
        while (i < total)
        {
            byte value = codeLengths[i];
            int run = 1;
            while (i + run < total && codeLengths[i + run] == value) run++;
            i += run;
            if (value == 0)
            {
                for (; run >= 11; run -= Math.Min(run, 138)) count = AddLengthSymbol(count, 18, Math.Min(run, 138) - 11);
                if (run >= 3)
                {
                    count = AddLengthSymbol(count, 17, run - 3);
                    run = 0;
                }
            }
            else
            {
                count = AddLengthSymbol(count, value, 0);
                run--;
                for (; run >= 3; run -= Math.Min(run, 6)) count = AddLengthSymbol(count, 16, Math.Min(run, 6) - 3);
            }
            for (; run > 0; run--) count = AddLengthSymbol(count, value, 0);
        }
        return count;
    }

    int AddLengthSymbol(int count, int symbol, int extra)
    {
        lengthSymbols[count] = (ushort)(symbol | extra << 5);
        lengthCodeFrequency[symbol]++;
        return count + 1;
    }

    /// <summary>
    /// Huffman code lengths of at most <paramref name="limit"/> bits for the given frequencies:
    /// minimum-redundancy lengths (Moffat and Katajainen, in place over the sorted frequencies),
    /// then lengths beyond the limit folded back in while the code stays complete. Fewer than two
    /// used symbols still get two codes of one bit, which every inflater accepts.
    /// </summary>
    internal void BuildLengths(int[] frequency, byte[] lengths, int limit)
    {
        Array.Clear(lengths);
        int used = 0;
        for (int s = 0; s < frequency.Length; s++)
            if (frequency[s] > 0) sortKeys[used++] = (long)frequency[s] << 16 | (uint)s;
        if (used < 2)
        {
            int only = used == 1 ? (int)(sortKeys[0] & 0xFFFF) : 0;
            lengths[only] = 1;
            lengths[only == 0 ? 1 : 0] = 1;
            return;
        }
        var keys = sortKeys.AsSpan(0, used);
        keys.Sort();
        var depth = depths.AsSpan(0, used);
        for (int i = 0; i < used; i++) depth[i] = (int)(keys[i] >> 16);
        MinimumRedundancy(depth);

        Array.Clear(lengthCounts);
        foreach (var d in depth) lengthCounts[Math.Min(d, lengthCounts.Length - 1)]++;
        for (int i = limit + 1; i < lengthCounts.Length; i++)
        {
            lengthCounts[limit] += lengthCounts[i];
            lengthCounts[i] = 0;
        }
        long kraft = 0;
        for (int i = 1; i <= limit; i++) kraft += (long)lengthCounts[i] << (limit - i);
        for (; kraft > 1L << limit; kraft--)
        {
            // One code leaves the deepest level; a shallower one splits into two one level down.
            lengthCounts[limit]--;
            for (int i = limit - 1; i > 0; i--)
            {
                if (lengthCounts[i] == 0) continue;
                lengthCounts[i]--;
                lengthCounts[i + 1] += 2;
                break;
            }
        }

        // The most frequent symbols (the end of the sorted keys) take the shortest codes.
        int next = used;
        for (int bits = 1; bits <= limit; bits++)
            for (int c = lengthCounts[bits]; c > 0; c--) lengths[(int)(keys[--next] & 0xFFFF)] = (byte)bits;
    }

    /// <summary>Replaces ascending weights by their optimal code lengths (longest first), using no extra memory.</summary>
    static void MinimumRedundancy(Span<int> a)
    {
        int n = a.Length;
        a[0] += a[1];
        int root = 0, leaf = 2;
        for (int next = 1; next < n - 1; next++)
        {
            if (leaf >= n || a[root] < a[leaf])
            {
                a[next] = a[root];
                a[root++] = next;
            }
            else a[next] = a[leaf++];
            if (leaf >= n || (root < next && a[root] < a[leaf]))
            {
                a[next] += a[root];
                a[root++] = next;
            }
            else a[next] += a[leaf++];
        }
        a[n - 2] = 0;
        for (int next = n - 3; next >= 0; next--) a[next] = a[a[next]] + 1;

        int available = 1, usedNodes = 0, depth = 0, rootAt = n - 2, leafAt = n - 1;
        while (available > 0)
        {
            while (rootAt >= 0 && a[rootAt] == depth)
            {
                usedNodes++;
                rootAt--;
            }
            while (available > usedNodes)
            {
                a[leafAt--] = depth;
                available--;
            }
            available = 2 * usedNodes;
            depth++;
            usedNodes = 0;
        }
    }

    /// <summary>Canonical codes for the lengths, bit-reversed because deflate writes codes from their top bit.</summary>
    void Codes(byte[] lengths, ushort[] codes)
    {
        Array.Clear(lengthCounts);
        foreach (var l in lengths) lengthCounts[l]++;
        lengthCounts[0] = 0;
        int code = 0;
        for (int bits = 1; bits <= MaxCodeBits; bits++)
        {
            code = (code + lengthCounts[bits - 1]) << 1;
            nextCode[bits] = (ushort)code;
        }
        for (int s = 0; s < lengths.Length; s++)
        {
            int l = lengths[s];
            if (l == 0) continue;
            int value = nextCode[l]++, reversed = 0;
            for (int b = 0; b < l; b++, value >>= 1) reversed = reversed << 1 | (value & 1);
            codes[s] = (ushort)reversed;
        }
    }

    void WriteStored(ReadOnlySpan<byte> raw, bool last, int blocks)
    {
        Reserve(8L * (raw.Length + 5 * blocks + 1));
        for (int b = 0; b < blocks; b++)
        {
            var part = raw.Slice(b * StoredLimit, Math.Min(StoredLimit, raw.Length - b * StoredLimit));
            WriteBits(last && b == blocks - 1 ? 1u : 0u, 1);
            WriteBits(0, 2);
            FlushBits();
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(written), (ushort)part.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(written + 2), (ushort)~part.Length);
            part.CopyTo(output.AsSpan(written + 4));
            written += 4 + part.Length;
        }
    }

    /// <summary>Makes room for <paramref name="bits"/> more bits, with slack for the 32-bit writes.</summary>
    void Reserve(long bits) => PooledBufferWriter.Grow(ref output, written, written + (bits + bitCount) / 8 + 16);

    // PERF: unchecked stores; every block reserves its exact size and 16 bytes more before it writes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void WriteBits(uint value, int count)
    {
        bitBuffer |= (ulong)value << bitCount;
        bitCount += count;
        if (bitCount < 32) return;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(output), written), (uint)bitBuffer);
        written += 4;
        bitBuffer >>= 32;
        bitCount -= 32;
    }

    /// <summary>Writes the pending bits, the last byte filled with zeros up to its boundary.</summary>
    void FlushBits()
    {
        for (; bitCount > 0; bitCount -= 8)
        {
            output[written++] = (byte)bitBuffer;
            bitBuffer >>= 8;
        }
        bitCount = 0;
        bitBuffer = 0;
    }

    /// <summary>For every value up to <paramref name="largest"/>, the code whose base and extra bits cover it.</summary>
    static byte[] CodeTable(ushort[] bases, byte[] extra, int largest)
    {
        var codes = new byte[largest + 1];
        for (int code = 0; code < bases.Length; code++)
            for (int value = bases[code]; value < bases[code] + (1 << extra[code]) && value <= largest; value++)
                codes[value] = (byte)code;
        return codes;
    }
}
