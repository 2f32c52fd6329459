/*
 * Checks a deflate compressor by feeding it built inputs and comparing what comes back through
 * ScriptedStream.Inflate with the input, byte for byte. Small generators produce the inputs from
 * fixed seeds or formulas, and the theory tables pair them with names that surface in failure
 * messages. Three entry points are driven: plain compression, compression with a range kept to
 * literals, and compression told the distance between rows. Further tests hold output sizes under
 * worked bounds, reuse one deflater to expose state carried between calls, and test the Huffman
 * length builder directly.
 */
using System.Text;

namespace Ostrand.Protocol.Tests;

/// <summary>Whatever the deflater writes, the platform's inflater reads back exactly.</summary>
public sealed class OstrandDeflaterTests
{
    /// <summary>
    /// The fixed seed makes the bytes the same on each run, so a failing case can be repeated and
    /// the size bounds stay stable.
    /// </summary>
    static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Frame-like text: repeated member names, varying numbers, no long runs.</summary>
    static byte[] JsonLike(int riders)
    {
        // The name is written as backslash escapes, so the text stays ASCII. The empty object
        // appended at the end follows the last comma and keeps the array well formed.
        var random = new Random(5);
        var text = new StringBuilder("{\"version\":8,\"riders\":[");
        for (int i = 0; i < riders; i++)
            text.Append("{\"id\":").Append(i % 8 + 1).Append(",\"x\":").Append(random.NextDouble() * 140)
                .Append(",\"name\":\"\\ub77c\\uc774\\ub354\",\"trail\":[").Append(random.Next()).Append(',').Append(random.Next()).Append("]},");
        return Encoding.UTF8.GetBytes(text.Append("{}]}").ToString());
    }

    /// <summary>A block of random bytes and the same block again at <paramref name="distance"/>.</summary>
    static byte[] RepeatAt(int distance)
    {
        // Random filler between the two blocks leaves the copy as the one long repeat, so a match
        // has to use exactly this distance. The distances passed in exceed 600, so the copy does
        // not overlap its source.
        var bytes = Random(distance + 600, 9);
        bytes.AsSpan(0, 600).CopyTo(bytes.AsSpan(distance));
        return bytes;
    }

    /// <summary>
    /// The sizes sit on deflate's limits. The longest match is 258 bytes, so 258 zeros can be a
    /// literal and a match of 257, while 259 reach the full 258. The farthest distance is 32,768,
    /// so a repeat at 32,769 must not be coded as a match.
    /// </summary>
    public static TheoryData<string, byte[]> Inputs() => new()
    {
        { "nothing", [] },
        { "one byte", [42] },
        { "two bytes", [1, 2] },
        { "one match", Encoding.ASCII.GetBytes("abcabcabc") },
        { "258 zeros", new byte[258] },
        { "259 zeros", new byte[259] },
        { "a megabyte of zeros", new byte[1 << 20] },
        { "random bytes over several stored blocks", Random(200_000, 1) },
        { "text over several dynamic blocks", JsonLike(4000) },
        { "a repeat at the window's far edge", RepeatAt(32768) },
        { "a repeat just beyond the window", RepeatAt(32769) },
        { "two-symbol alphabet", Enumerable.Range(0, 50_000).Select(i => (byte)((i * 7919 >> 3) % 2)).ToArray() },
        { "every byte value once", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Inputs_round_trip_through_the_platform_inflater(string name, byte[] input)
    {
        // The size bound below also holds for small inputs: nothing may take 0 + 5 + 1 = 6 bytes,
        // and 200,000 bytes may take 200,000 + 5 x 13 + 1 = 200,066.
        var packed = new OstrandDeflater().Compress(input).ToArray();
        Assert.True(input.AsSpan().SequenceEqual(ScriptedStream.Inflate(packed)), name);
        // Stored blocks bound the worst case: 5 bytes for every block of 16,384 symbols.
        Assert.True(packed.Length <= input.Length + 5 * (input.Length / 16384 + 1) + 1, $"{name}: {packed.Length} bytes");
    }

    /// <summary>
    /// The last value is the row distance handed to the deflater. It is a hint that must not affect
    /// correctness: zero, one, a distance longer than the input and one past the window all have to
    /// round trip.
    /// </summary>
    public static TheoryData<string, byte[], int> Rasters() => new()
    {
        { "nothing", [], 4 },
        { "shorter than eight bytes", [5, 5, 5, 5, 6], 2 },
        { "a run to the end", new byte[100_000], 560 },
        { "rows repeating at their width", Enumerable.Range(0, 60_000).Select(i => (byte)(i % 600 * 7 / 600)).ToArray(), 600 },
        { "random rows", Random(70_000, 3), 560 },
        { "the row distance at the window's edge", RepeatAt(32768), 32768 },
        { "a row distance beyond the window", RepeatAt(32769), 32769 },
        { "a row distance of one", Encoding.ASCII.GetBytes("aaaabbbbbbbbbbbbbbbbcbcbcbcbcccccccc"), 1 },
        { "a row distance of zero", Encoding.ASCII.GetBytes("aaaabbbbbbbbbbbbbbbbcbcbcbcbcccccccc"), 0 },
        { "a match right after a block's last literal", LiteralsThenZeros(16384), 560 },
        { "a match as a block's last symbol", LiteralsThenZeros(16383), 560 },
        { "literals running on into the next block", LiteralsThenZeros(16385), 560 },
        { "a match right after the second block's last literal", LiteralsThenZeros(2 * 16384), 0 },
        { "runs of many longest matches broken at odd places", LongRuns(), 700 },
    };

    /// <summary>
    /// Bytes that repeat neither the one before nor the row before, so that exactly
    /// <paramref name="literals"/> literals come before a short run of zeros; more such bytes, then zeros.
    /// </summary>
    static byte[] LiteralsThenZeros(int literals)
    {
        // The layout is literals - 1 nonzero bytes, 10 zeros, 3000 nonzero bytes and 5000 zeros.
        // The first zero differs from its predecessor and so is the last literal; the other nine
        // form the match. With 16,384 the literals fill a block exactly, with 16,383 the match is
        // the block's 16,384th symbol.
        var bytes = new byte[literals + 9 + 3000 + 5000];
        // Values run from 1 to 251, so none is mistaken for the zeros. The period of 251 does not
        // divide the row distance of 560, so a byte also differs from the one a row before.
        for (int i = 0; i < literals - 1; i++) bytes[i] = (byte)(1 + i % 251);
        for (int i = literals + 9; i < literals + 9 + 3000; i++) bytes[i] = (byte)(1 + i % 251);
        return bytes;
    }

    /// <summary>Runs of one value 258 x k + r long for every remainder class, then a row repeated from 700 bytes before.</summary>
    static byte[] LongRuns()
    {
        var bytes = new List<byte>();
        // Neighbouring runs differ in value, so they do not merge. As 37 and 258 share no factor,
        // the 60 remainders are all different. For k = 7 the run is 774 + 1 + 1 = 776 bytes: a
        // literal, three matches of 258 and one byte left, too short for deflate's minimum match
        // of 3.
        for (int k = 0; k < 60; k++) bytes.AddRange(Enumerable.Repeat((byte)(k % 5), 258 * (k % 4) + k * 37 % 258 + 1));
        var random = Random(700, 10);
        for (int row = 0; row < 20; row++) bytes.AddRange(random);
        return [.. bytes];
    }

    [Fact]
    public void Rasters_of_every_length_near_the_vector_steps_round_trip()
    {
        // The matcher steps 32 bytes at a time until the last few hundred bytes, then byte by byte:
        // every length up to well past that margin, with runs, repeated rows and noise.
        var random = new Random(12);
        var source = new byte[1400];
        // Bands of 97 bytes take turns: zeros, 20-byte stretches of 3 and 4 that repeat at the row
        // distance of 40, and noise over six values. As 97 is no multiple of 40, the bands change
        // at shifting places within a row.
        for (int i = 0; i < source.Length; i++)
            source[i] = (i / 97 % 3) switch { 0 => 0, 1 => (byte)(i % 40 < 20 ? 3 : 4), _ => (byte)random.Next(6) };
        // One deflater serves all 1,401 lengths, so anything left over from a shorter input would
        // show up in the next round trip.
        var deflater = new OstrandDeflater();
        for (int length = 0; length <= source.Length; length++)
        {
            var input = source.AsSpan(0, length).ToArray();
            var packed = deflater.CompressRows(input, 40).ToArray();
            Assert.True(input.AsSpan().SequenceEqual(ScriptedStream.Inflate(packed)), $"{length} bytes");
        }
    }

    [Theory]
    [MemberData(nameof(Rasters))]
    public void Rasters_round_trip_through_the_platform_inflater(string name, byte[] input, int rowDistance)
    {
        // The worst-case bound is the same as for plain compression, so a useless row distance may
        // not make the output larger than stored blocks would be.
        var packed = new OstrandDeflater().CompressRows(input, rowDistance).ToArray();
        Assert.True(input.AsSpan().SequenceEqual(ScriptedStream.Inflate(packed)), name);
        Assert.True(packed.Length <= input.Length + 5 * (input.Length / 16384 + 1) + 1, $"{name}: {packed.Length} bytes");
    }

    [Fact]
    public void Rows_repeating_at_the_given_distance_shrink_to_a_few_bytes_a_row()
    {
        // Each row differs from its neighbours along the row, so runs alone cannot find it again.
        var row = Random(600, 8);
        // After the first 600 bytes, the remaining 59,400 can be covered by 231 matches of up to
        // 258 bytes. The limit of 1,400 bytes leaves about 800 for them, which is out of reach
        // unless the rows are found.
        var input = Enumerable.Range(0, 100).SelectMany(_ => row).ToArray();
        int packed = new OstrandDeflater().CompressRows(input, 600).Count;
        Assert.True(packed < 600 + 100 * 8, $"{packed} bytes");
    }

    /// <summary>
    /// The two numbers are the start and the exclusive end of the literal range, so equal numbers
    /// mean an empty range. In the case reaching back across the literal part, the copy at 2000
    /// repeats bytes 0 to 599, and the range from 700 to 1900 lies between them.
    /// </summary>
    public static TheoryData<string, byte[], int, int> LiteralRanges() => new()
    {
        { "a literal middle between compressed text", JsonLike(400), 3000, 9000 },
        { "literals from the start", JsonLike(400), 0, 5000 },
        { "literals to the end", JsonLike(400), 5000, JsonLike(400).Length },
        { "everything literals", JsonLike(50), 0, JsonLike(50).Length },
        { "an empty range compresses everything", JsonLike(50), 100, 100 },
        { "a literal part longer than a stored block", JsonLike(4000), 1000, 1000 + 70_000 },
        { "a literal part after full blocks of symbols", JsonLike(4000), 200_000, 200_500 },
        { "repeats reaching back across the literal part", RepeatAt(2000), 700, 1900 },
        { "random bytes in the middle (stored)", [.. JsonLike(100), .. Random(70_000, 4), .. JsonLike(100)], 5000, 72_000 },
        { "one byte value", [.. JsonLike(100), .. new byte[3000], .. JsonLike(100)], 5000, 8000 },
    };

    [Theory]
    [MemberData(nameof(LiteralRanges))]
    public void A_literal_range_inflates_back_and_costs_at_most_its_stored_size(string name, byte[] input, int start, int end)
    {
        var deflater = new OstrandDeflater();
        var packed = deflater.Compress(input, start, end).ToArray();
        Assert.True(input.AsSpan().SequenceEqual(ScriptedStream.Inflate(packed)), name);

        // The flag stays set on the deflater, so it must be turned on after the first call. Set
        // earlier, it would apply to both results and the size comparison would prove nothing.
        deflater.LiteralRangeStored = true;
        var stored = deflater.Compress(input, start, end).ToArray();
        Assert.True(input.AsSpan().SequenceEqual(ScriptedStream.Inflate(stored)), name);
        Assert.True(packed.Length <= stored.Length, $"{name}: {packed.Length} against {stored.Length} bytes stored");
    }

    [Fact]
    public void Base64_text_as_literals_takes_about_six_bits_a_character()
    {
        // 30,000 is divisible by 3, so the text is 40,000 characters without padding. At 6 bits
        // each that is 30,000 bytes, and the limit of 30,400 leaves 400 for code tables and the
        // surrounding JSON.
        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(Random(30_000, 6)));
        var input = Encoding.ASCII.GetBytes("{\"board\":\"Z").Concat(text).Concat(Encoding.ASCII.GetBytes("\"}")).ToArray();
        var packed = new OstrandDeflater().Compress(input, 10, 10 + text.Length).ToArray();
        Assert.Equal(input, ScriptedStream.Inflate(packed));
        // 40,000 characters: stored they take 40,000 bytes, as literals about 30,000 and a code table.
        Assert.True(packed.Length < text.Length * 0.76, $"{packed.Length} bytes for {text.Length} characters");
    }

    [Fact]
    public void Random_bytes_in_a_literal_range_go_out_verbatim()
    {
        var input = Random(70_000, 7);
        var packed = new OstrandDeflater().Compress(input, 0, input.Length).ToArray();
        // A stored block's 16-bit length allows at most 65,535 bytes. Finding that many input
        // bytes in one piece shows that they were neither Huffman coded nor split into smaller
        // blocks.
        Assert.True(packed.AsSpan().IndexOf(input.AsSpan(0, 65535)) >= 0);
        Assert.Equal(input, ScriptedStream.Inflate(packed));
    }

    [Fact]
    public void A_range_outside_the_input_is_refused()
    {
        // The three calls cover an end past the input, an end before the start and a negative
        // start. Assert.Throws accepts only this exact exception type.
        var deflater = new OstrandDeflater();
        Assert.Throws<ArgumentOutOfRangeException>(() => deflater.Compress(new byte[10], 4, 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => deflater.Compress(new byte[10], 5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => deflater.Compress(new byte[10], -1, 4));
    }

    [Fact]
    public void Repetitive_input_shrinks_far_below_its_size()
    {
        var deflater = new OstrandDeflater();
        // A megabyte of zeros needs about 4,065 matches of 258 bytes. Fixed codes would spend 13
        // bits on each, some 6,600 bytes, so staying under 3,000 takes dynamic codes of a few
        // bits.
        int zeros = deflater.Compress(new byte[1 << 20]).Count;
        Assert.True(zeros < 3000, $"{zeros} bytes");
        var text = JsonLike(2000);
        int packed = deflater.Compress(text).Count;
        Assert.True(packed < text.Length / 3, $"{packed} of {text.Length} bytes");
    }

    [Fact]
    public void Each_call_is_a_stream_of_its_own_even_when_it_repeats_the_previous_input()
    {
        var deflater = new OstrandDeflater();
        var first = JsonLike(300);
        // The second input starts with the whole of the first, so positions remembered from the
        // earlier call would be tempting matches into data the new stream does not hold. The
        // comparison with a fresh deflater also rules out a difference that still inflates
        // correctly.
        var second = first.Concat(Encoding.ASCII.GetBytes("tail")).ToArray();
        var a = deflater.Compress(first).ToArray();
        var b = deflater.Compress(second).ToArray();
        Assert.Equal(first, ScriptedStream.Inflate(a));
        Assert.Equal(second, ScriptedStream.Inflate(b));
        Assert.Equal(b, new OstrandDeflater().Compress(second).ToArray());
    }

    [Fact]
    public void Hash_positions_survive_the_stamp_wrapping_around()
    {
        var deflater = new OstrandDeflater();
        var input = JsonLike(100);
        var fresh = deflater.Compress(input).ToArray();
        deflater.Compress(input);
        // Adding the input's length to this stamp gives exactly int.MaxValue. The small stamp
        // checked afterwards shows that counting restarted, and the last call shows that output is
        // unchanged after the restart too.
        deflater.Stamp = int.MaxValue - input.Length;
        Assert.Equal(fresh, deflater.Compress(input).ToArray());
        Assert.True(deflater.Stamp <= input.Length + 2);
        Assert.Equal(fresh, deflater.Compress(input).ToArray());
    }

    /// <summary>
    /// Fibonacci weights give the deepest Huffman tree for their number: 30 of them would need 29
    /// bits and 19 would need 18, so both cases force the builder to shorten codes.
    /// </summary>
    public static TheoryData<string, int[], int> Frequencies() => new()
    {
        { "Fibonacci weights, deeper than 15 bits unlimited", Fibonacci(30), 15 },
        { "Fibonacci weights under the code-length code's 7 bits", Fibonacci(19), 7 },
        { "equal weights", Enumerable.Repeat(5, 286).ToArray(), 15 },
        { "one used symbol", [0, 0, 9, 0], 15 },
        { "nothing used", [0, 0, 0], 7 },
        { "two used symbols", [0, 3, 0, 1000], 15 },
    };

    static int[] Fibonacci(int count)
    {
        var f = new int[count];
        // The first two entries are set unconditionally, so count must be at least 2.
        f[0] = f[1] = 1;
        for (int i = 2; i < count; i++) f[i] = f[i - 1] + f[i - 2];
        return f;
    }

    [Theory]
    [MemberData(nameof(Frequencies))]
    public void Code_lengths_stay_within_the_limit_and_make_a_complete_code(string name, int[] frequency, int limit)
    {
        var lengths = new byte[Math.Max(frequency.Length, 2)];
        new OstrandDeflater().BuildLengths(frequency, lengths, limit);
        Assert.All(lengths, l => Assert.InRange(l, 0, limit));
        // Complete: the Kraft sum is exactly one.
        Assert.Equal(1L << limit, lengths.Where(l => l > 0).Sum(l => 1L << (limit - l)));
        // The check runs one way only: a used symbol needs a code, but an unused one may have one,
        // as the complete code sometimes requires.
        for (int s = 0; s < frequency.Length; s++)
            if (frequency[s] > 0) Assert.True(lengths[s] > 0, $"{name}: symbol {s} has no code");
    }
}
