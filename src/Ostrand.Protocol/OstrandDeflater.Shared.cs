using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrand.Protocol;

/// <summary>
/// What many texts that differ only in a few places (holes) share, compressed once: the shared
/// bytes' matches, one Huffman code for the whole stream and its block header. Each text is then
/// one final dynamic block made by <see cref="OstrandDeflater.CompressShared"/>: the shared symbols
/// copied as they are, the holes' bytes coded as literals, and a match that reaches back over a
/// hole lengthened by that hole's bytes. Immutable once built; many writers read it at once.
/// </summary>
sealed class OstrandSharedCode
{
    /// <summary>The shared bytes, every segment in order without the holes between them.</summary>
    public required byte[] Text { get; init; }
    /// <summary>Where each segment starts in <see cref="Text"/>, and the text's length last: one more than the segments.</summary>
    public required int[] SegmentStart { get; init; }
    /// <summary>A literal as its byte, a match as distance in the text &lt;&lt; 16 | length.</summary>
    public required uint[] Symbols { get; init; }
    /// <summary>For a match of an earlier segment, that segment.</summary>
    public required ushort[] Source { get; init; }
    /// <summary>
    /// The codes of every symbol whose code is known before the holes are, packed in runs: a run
    /// holds a segment's symbols up to the next match whose source lies in an earlier segment
    /// (its distance depends on the holes between) or to the segment's end. Each run starts on a
    /// word of its own, so a text copies it whole at whatever bit it has reached.
    /// </summary>
    public required ulong[] Packed { get; init; }
    /// <summary>Each segment's first run, and the run count last.</summary>
    public required int[] SegmentRun { get; init; }
    /// <summary>Per run: its first word in <see cref="Packed"/>, its bit count, the text bytes it codes.</summary>
    public required int[] RunWord { get; init; }
    public required int[] RunBits { get; init; }
    public required int[] RunBytes { get; init; }
    /// <summary>Per run: the symbol of an earlier segment's match that follows it, or -1 at the segment's end.</summary>
    public required int[] RunThen { get; init; }
    public required byte[] LiteralLength { get; init; }
    public required ushort[] LiteralCode { get; init; }
    public required byte[] DistanceLength { get; init; }
    public required ushort[] DistanceCode { get; init; }
    /// <summary>The block's header (final, dynamic, the code lengths) and how many of its bits count.</summary>
    public required byte[] Header { get; init; }
    public required int HeaderBits { get; init; }

    public int Segments => SegmentStart.Length - 1;
}

public sealed partial class OstrandDeflater
{
    const int WholeCountShift = 56;
    const ulong WholeMask = (1UL << WholeCountShift) - 1;

    /// <summary>
    /// Bytes that any hole may hold, given codes whether the sample's holes hold them or not: the
    /// numbers, lists and literals of JSON values. A hole with a byte the code has no code for
    /// cannot be coded with it (<see cref="CompressShared"/> says so).
    /// </summary>
    static ReadOnlySpan<byte> HoleBytes => "0123456789-+.eE,:[]{}\"\\truefalsn"u8;

    // Scratch of a shared build: each position's segment, the symbols found and their sources.
    int[] segmentOf = new int[4096];
    uint[] sharedSymbols = new uint[4096];
    ushort[] sharedSources = new ushort[4096];

    /// <summary>
    /// Compresses the shared segments of texts of the form segment, hole, segment, ..., hole,
    /// segment. Matches stay inside one segment and take their source from one segment, so that
    /// no hole's bytes are needed to decode them. The bytes from literalStart to literalEnd (a
    /// board snapshot, already compressed) are not searched. The sample's holes (one text's) count
    /// towards the code's literal and distance frequencies, as texts alike in form will have
    /// alike holes; every byte value keeps a code, so any hole can be coded.
    /// </summary>
    internal OstrandSharedCode BuildShared(ReadOnlySpan<byte> text, ReadOnlySpan<int> segmentStart, int literalStart, int literalEnd,
                                           ReadOnlySpan<byte> sampleHoles, ReadOnlySpan<int> sampleHoleStart)
    {
        int segments = segmentStart.Length - 1;
        if (segments < 1 || segments > ushort.MaxValue || segmentStart[0] != 0 || segmentStart[segments] != text.Length
            || sampleHoleStart.Length != segments || sampleHoleStart[0] != 0)
            throw new ArgumentException("Segments do not cover the text", nameof(segmentStart));
        if (stamp > int.MaxValue - text.Length - 1)
        {
            Array.Clear(head);
            Array.Clear(previous);
            stamp = 1;
        }
        if (segmentOf.Length < text.Length) segmentOf = new int[Math.Max(text.Length, 2 * segmentOf.Length)];
        for (int s = 0; s < segments; s++) segmentOf.AsSpan(segmentStart[s], segmentStart[s + 1] - segmentStart[s]).Fill(s);

        StartBlock();
        foreach (var b in HoleBytes) literalFrequency[b] = 1;
        foreach (var b in sampleHoles) literalFrequency[b]++;

        if (sharedSymbols.Length < text.Length)
        {
            sharedSymbols = new uint[Math.Max(text.Length, 2 * sharedSymbols.Length)];
            sharedSources = new ushort[sharedSymbols.Length];
        }
        var found = sharedSymbols;
        var source = sharedSources;
        var firstSymbol = new int[segments + 1];
        int count = 0, misses = 0;
        for (int s = 0; s < segments; s++)
        {
            firstSymbol[s] = count;
            int position = segmentStart[s], end = segmentStart[s + 1];
            while (position < end)
            {
                int length = 0, distance = 0;
                bool searched = position < literalStart || position >= literalEnd;
                if (searched && end - position >= HashBytes)
                {
                    int hash = Hash(text, position);
                    (length, distance) = LongestMatchWithin(text, position, end, head[hash], segmentStart, sampleHoleStart);
                    Insert(hash, position);
                }
                if (length >= MinMatch)
                {
                    int from = segmentOf[position - distance];
                    source[count] = (ushort)from;
                    found[count++] = (uint)(distance << 16 | length);
                    // Counted at the distance the sample's holes give it.
                    int real = distance + sampleHoleStart[s] - sampleHoleStart[from];
                    int lengthCode = LengthCodeOf[length];
                    literalFrequency[257 + lengthCode]++;
                    distanceFrequency[DistanceCodeOf[real]]++;
                    int stop = Math.Min(position + length, text.Length - HashBytes + 1);
                    for (int p = length <= MaxInsert ? position + 1 : stop - 1; p < stop; p++) Insert(Hash(text, p), p);
                    misses >>= 1;
                    position += length;
                }
                else
                {
                    int step = searched ? Math.Min(1 + (misses++ >> SkipShift), end - position) : 1;
                    for (int k = 0; k < step; k++)
                    {
                        byte value = text[position++];
                        literalFrequency[value]++;
                        found[count++] = value;
                    }
                }
            }
        }
        firstSymbol[segments] = count;
        stamp += text.Length + 1;

        literalFrequency[EndOfBlock]++;
        BuildLengths(literalFrequency, literalLength, MaxCodeBits);
        BuildLengths(distanceFrequency, distanceLength, MaxCodeBits);
        Array.Clear(literalCode);
        Array.Clear(distanceCode);
        Codes(literalLength, literalCode);
        Codes(distanceLength, distanceCode);

        // The header: final block, dynamic codes, the code lengths.
        int literalCount = LastUsed(literalLength, 257);
        int distanceCount = LastUsed(distanceLength, 1);
        int lengthSymbolCount = RunLengths(literalCount, distanceCount);
        BuildLengths(lengthCodeFrequency, lengthCodeLength, MaxLengthCodeBits);
        int orderCount = 19;
        while (orderCount > 4 && lengthCodeLength[LengthCodeOrder[orderCount - 1]] == 0) orderCount--;
        Codes(lengthCodeLength, lengthCodeCode);
        written = 0;
        bitBuffer = 0;
        bitCount = 0;
        Reserve(17 + 3 * 19 + 7L * lengthSymbolCount + 64);
        WriteDynamicHeader(true, literalCount, distanceCount, orderCount, lengthSymbolCount);
        int headerBits = 8 * written + bitCount;
        FlushBits();
        var header = output.AsSpan(0, written).ToArray();

        var symbols = found.AsSpan(0, count).ToArray();
        var runs = PackRuns(symbols, source, firstSymbol);

        return new OstrandSharedCode
        {
            Text = text.ToArray(),
            SegmentStart = segmentStart.ToArray(),
            Symbols = symbols,
            Source = source.AsSpan(0, count).ToArray(),
            Packed = runs.Packed,
            SegmentRun = runs.SegmentRun,
            RunWord = runs.Word,
            RunBits = runs.Bits,
            RunBytes = runs.Bytes,
            RunThen = runs.Then,
            LiteralLength = (byte[])literalLength.Clone(),
            LiteralCode = (ushort[])literalCode.Clone(),
            DistanceLength = (byte[])distanceLength.Clone(),
            DistanceCode = (ushort[])distanceCode.Clone(),
            Header = header,
            HeaderBits = headerBits,
        };
    }

    // Scratch of the runs' packing.
    ulong[] packedWords = new ulong[1024];
    readonly List<int> runWords = new(), runBits = new(), runBytes = new(), runThen = new();

    /// <summary>
    /// The known symbols' codes from the block's current codes, packed in runs that each start on
    /// a word: a segment's symbols up to each match of an earlier segment, and after the last.
    /// </summary>
    (ulong[] Packed, int[] SegmentRun, int[] Word, int[] Bits, int[] Bytes, int[] Then) PackRuns(uint[] symbols, ushort[] source, int[] firstSymbol)
    {
        int segments = firstSymbol.Length - 1;
        var segmentRun = new int[segments + 1];
        runWords.Clear();
        runBits.Clear();
        runBytes.Clear();
        runThen.Clear();
        int words = 0;
        for (int s = 0; s < segments; s++)
        {
            segmentRun[s] = runWords.Count;
            int i = firstSymbol[s], last = firstSymbol[s + 1];
            while (true)
            {
                // One run: known symbols until an earlier segment's match or the segment's end.
                ulong bits = 0;
                int count = 0, total = 0, bytes = 0, first = words;
                for (; i < last; i++)
                {
                    uint entry = symbols[i];
                    int distance = (int)(entry >> 16);
                    ulong whole;
                    if (distance == 0)
                    {
                        whole = literalCode[entry] | (ulong)literalLength[entry] << WholeCountShift;
                        bytes++;
                    }
                    else if (source[i] == s)
                    {
                        whole = MatchCode((int)(entry & 0xFFFF), distance);
                        bytes += (int)(entry & 0xFFFF);
                    }
                    else break;
                    // At most 48 bits a symbol: a word is full before its bits run over.
                    int size = (int)(whole >> WholeCountShift);
                    bits |= (whole & WholeMask) << count;
                    int taken = Math.Min(size, 64 - count);
                    count += size;
                    total += size;
                    if (count < 64) continue;
                    if (words == packedWords.Length) Array.Resize(ref packedWords, 2 * words);
                    packedWords[words++] = bits;
                    count -= 64;
                    bits = count == 0 ? 0 : (whole & WholeMask) >> taken;
                }
                if (count > 0)
                {
                    if (words == packedWords.Length) Array.Resize(ref packedWords, 2 * words);
                    packedWords[words++] = bits;
                }
                runWords.Add(first);
                runBits.Add(total);
                runBytes.Add(bytes);
                runThen.Add(i < last ? i : -1);
                if (i >= last) break;
                i++;
            }
        }
        segmentRun[segments] = runWords.Count;
        return (packedWords.AsSpan(0, words).ToArray(), segmentRun, [.. runWords], [.. runBits], [.. runBytes], [.. runThen]);
    }

    /// <summary>A match's whole code from the block's current codes, its bit count above <see cref="WholeCountShift"/>.</summary>
    ulong MatchCode(int length, int distance)
    {
        int lengthCode = LengthCodeOf[length], codeBits = literalLength[257 + lengthCode];
        ulong bits = literalCode[257 + lengthCode] | (ulong)(length - LengthBase[lengthCode]) << codeBits;
        int count = codeBits + LengthExtra[lengthCode];
        int distanceCodeOf = DistanceCodeOf[distance], distanceBits = distanceLength[distanceCodeOf];
        bits |= (distanceCode[distanceCodeOf] | (ulong)(distance - DistanceBase[distanceCodeOf]) << distanceBits) << count;
        count += distanceBits + DistanceExtra[distanceCodeOf];
        return bits | (ulong)count << WholeCountShift;
    }

    /// <summary>
    /// The longest match for a position that ends inside its segment and copies from inside one
    /// segment, and whose distance stays inside the window with the sample's holes in between.
    /// </summary>
    (int Length, int Distance) LongestMatchWithin(ReadOnlySpan<byte> input, int position, int end, int candidate,
                                                  ReadOnlySpan<int> segmentStart, ReadOnlySpan<int> holeStart)
    {
        int best = 0, bestDistance = 0, limit = Math.Min(MaxMatch, end - position), segment = segmentOf[position];
        var here = input.Slice(position, limit);
        for (int chain = MaxChain; chain > 0 && candidate >= stamp; chain--)
        {
            int from = candidate - stamp, distance = position - from, fromSegment = segmentOf[from];
            if (distance + holeStart[segment] - holeStart[fromSegment] > WindowSize) break;
            if (Read32(input, from) != Read32(input, position)) break;
            int room = Math.Min(limit, segmentStart[fromSegment + 1] - from);
            if (room > best && input[from + best] == here[best])
            {
                int length = CommonLength(input.Slice(from, room), here[..room]);
                if (length > best)
                {
                    best = length;
                    bestDistance = distance;
                    if (length >= NiceMatch || length == limit) break;
                }
            }
            candidate = previous[from & WindowMask];
        }
        return best >= MinMatch ? (best, bestDistance) : (0, 0);
    }

    /// <summary>
    /// One text as a complete raw deflate stream of one final block: the shared code's segments
    /// with the holes' bytes between them. <paramref name="holeStart"/> holds, for each segment,
    /// how many hole bytes come before it: hole k is holes[holeStart[k]..holeStart[k + 1]], before
    /// segment k + 1, and the last entry is the holes' whole length.
    /// The result stays valid until the deflater's next call. False when a hole holds a byte the
    /// code has no code for.
    /// </summary>
    internal bool CompressShared(OstrandSharedCode code, ReadOnlySpan<byte> holes, ReadOnlySpan<int> holeStart, out ArraySegment<byte> packed)
    {
        packed = default;
        int segments = code.Segments;
        if (holeStart.Length != segments || holeStart[0] != 0 || holeStart[segments - 1] != holes.Length)
            throw new ArgumentException("Holes do not match the segments", nameof(holeStart));
        written = 0;
        // Every symbol at most 48 bits, every literal at most 15, and a match given up as literals 15 a byte.
        PooledBufferWriter.Grow(ref output, 0, code.Header.Length + ((long)code.Symbols.Length * 48 + 15L * (code.Text.Length + holes.Length)) / 8 + 64);
        code.Header.CopyTo(output, 0);
        int at = code.HeaderBits >> 3, count = code.HeaderBits & 7;
        ulong bits = count == 0 ? 0 : code.Header[at] & ((1UL << count) - 1);

        ref byte target = ref MemoryMarshal.GetArrayDataReference(output);
        var literalBits = code.LiteralLength;
        var literals = code.LiteralCode;
        var distanceBits = code.DistanceLength;
        var distances = code.DistanceCode;
        var text = code.Text;
        var entries = code.Symbols;
        var words = code.Packed;
        int position = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int run = code.SegmentRun[s], lastRun = code.SegmentRun[s + 1]; run < lastRun; run++)
            {
                CopyBits(ref target, ref at, ref bits, ref count, words.AsSpan(code.RunWord[run]), code.RunBits[run]);
                position += code.RunBytes[run];
                int i = code.RunThen[run];
                if (i < 0) break;
                int length = (int)(entries[i] & 0xFFFF);
                int source = code.Source[i];
                int distance = (int)(entries[i] >> 16) + holeStart[s] - holeStart[source];
                int distanceCode = distance <= WindowSize ? DistanceCodeOf[distance] : 0;
                if (distance <= WindowSize && distanceBits[distanceCode] != 0)
                {
                    int lengthCode = LengthCodeOf[length], lengthBits = literalBits[257 + lengthCode];
                    bits |= (ulong)(literals[257 + lengthCode] | (uint)(length - LengthBase[lengthCode]) << lengthBits) << count;
                    count += lengthBits + LengthExtra[lengthCode];
                    bits |= (ulong)(distances[distanceCode] | (uint)(distance - DistanceBase[distanceCode]) << distanceBits[distanceCode]) << count;
                    count += distanceBits[distanceCode] + DistanceExtra[distanceCode];
                    Flush(ref target, ref at, ref bits, ref count);
                }
                else
                {
                    // Too far with these holes, or a distance this code has no code for: the bytes themselves.
                    for (int k = 0; k < length; k++)
                    {
                        byte value = text[position + k];
                        bits |= (ulong)literals[value] << count;
                        count += literalBits[value];
                        Flush(ref target, ref at, ref bits, ref count);
                    }
                }
                position += length;
            }
            if (s == segments - 1) break;
            for (int k = holeStart[s]; k < holeStart[s + 1]; k++)
            {
                byte value = holes[k];
                if (literalBits[value] == 0) return false;
                bits |= (ulong)literals[value] << count;
                count += literalBits[value];
                Flush(ref target, ref at, ref bits, ref count);
            }
        }
        bits |= (ulong)literals[EndOfBlock] << count;
        count += literalBits[EndOfBlock];
        Flush(ref target, ref at, ref bits, ref count);
        written = at;
        bitBuffer = bits;
        bitCount = count;
        FlushBits();
        packed = new ArraySegment<byte>(output, 0, written);
        return true;
    }

    /// <summary>
    /// Appends a run of packed bits to the stream, fewer than 8 bits pending: a word at a time,
    /// then the last word's bits in two halves, so that nothing runs over the 64 pending bits.
    /// </summary>
    static void CopyBits(ref byte target, ref int at, ref ulong bits, ref int count, ReadOnlySpan<ulong> words, int length)
    {
        int full = length >> 6;
        for (int w = 0; w < full; w++)
        {
            ulong word = words[w];
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, at), bits | word << count);
            at += 8;
            bits = count == 0 ? 0 : word >> (64 - count);
        }
        int rest = length & 63;
        if (rest == 0) return;
        ulong tail = words[full];
        bits |= (tail & uint.MaxValue) << count;
        count += Math.Min(rest, 32);
        Flush(ref target, ref at, ref bits, ref count);
        if (rest <= 32) return;
        bits |= (tail >> 32) << count;
        count += rest - 32;
        Flush(ref target, ref at, ref bits, ref count);
    }
}
