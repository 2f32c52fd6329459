/*
 * Builds synthetic boards and state frames from fixed seeds, then reports their encoded sizes,
 * timings and allocations. For each board, Run sizes and times the compressors on the
 * nibble-packed cells, encodes the board to text, and puts that text in a frame which it hands to
 * Frame. Frame encodes the record, adds the board comparisons only when it is also given the raw
 * cells, and finally decodes the bytes from its first encode. The timed delegates close over
 * reused encoders, deflaters and buffers, so the encoders and deflaters are warmed before their
 * figures are taken.
 */
using System.Globalization;
using System.IO.Compression;

namespace Ostrand.Bench;

/// <summary>
/// The room server's state frames on the wire: how many bytes a frame takes, how long encoding and
/// decoding it take and what one encode allocates once warm, for a fully owned board, a board in
/// the middle of a round and a compact frame with nothing new. Board sizes are shown packed,
/// stored, with the wire's own deflater, and with the platform's at its fastest and smallest-size
/// levels for comparison.
/// </summary>
public sealed class WireBench : IBenchmarkSuite
{
    /// <summary>
    /// Two cells share a packed byte, so the 896,000 cells pack into 448,000 bytes and a row into
    /// 560. Width must stay even: the row matcher is given Width / 2 as its row length, and with an
    /// odd width rows would no longer start on a byte boundary.
    /// </summary>
    const int Width = 1120, Height = 800, Cells = Width * Height;
    /// <summary>
    /// Keeps a point as the decimal separator in the report, whatever the machine's locale.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "wire";

    public void Run(BenchReport report)
    {
        var full = FullBoard();
        var mid = MidRoundBoard();
        foreach (var (label, board) in new[] { ("full board", full), ("mid-round board", mid) })
        {
            var packed = Pack(board);
            // The size figures come from new deflaters, so they don't depend on the instance that
            // is timed later.
            int wire = new OstrandDeflater().Compress(packed).Count;
            int rows = new OstrandDeflater().CompressRows(packed, Width / 2).Count;
            int fastest = Deflate(packed, CompressionLevel.Fastest).Length;
            int smallest = Deflate(packed, CompressionLevel.SmallestSize).Length;
            int stored = OstrandNetWire.StoreDeflateBlocks(packed).Length;
            report.Line($"{label}: packed {packed.Length} B, stored {stored} B, wire deflater {wire} B, run and row matcher {rows} B " +
                        $"({Ratio(rows, wire)} of the hash matcher's), platform fastest {fastest} B, smallest-size {smallest} B ({Ratio(smallest, wire)} of the wire's)");

            var text = OstrandNetWire.EncodeBoard(board, Width);
            var output = new byte[Cells];
            var encoder = new OstrandBoardEncoder();
            var into = new byte[packed.Length];
            var deflater = new OstrandDeflater();
            // Warming uses the very instances timed below, and both Encode overloads, because the
            // general path and the width-aware path are measured separately on one encoder.
            BenchReport.Warm(() => encoder.Encode(board, Width));
            BenchReport.Warm(() => encoder.Encode(board));
            BenchReport.Warm(() => OstrandNetWire.PackOwners(board, into));
            BenchReport.Warm(() => deflater.Compress(packed));
            BenchReport.Warm(() => deflater.CompressRows(packed, Width / 2));
            // Measure's results are kept in nanoseconds for the ratios below: the 0.300 ms target
            // is written as 300e3, so an encode of 240,000 ns prints as 0.80 x.
            double pack = report.Measure($"{label}: pack owners into nibbles", () => OstrandNetWire.PackOwners(board, into), samples: 15);
            double hashed = report.Measure($"{label}: wire deflater (hash chains) on the packed board", () => deflater.Compress(packed), samples: 15);
            double deflate = report.Measure($"{label}: wire deflater (runs and rows) on the packed board", () => deflater.CompressRows(packed, Width / 2), samples: 15);
            double general = report.Measure($"{label}: EncodeBoard without the width (hash chains)", () => encoder.Encode(board), samples: 15);
            double encode = report.Measure($"{label}: EncodeBoard into a reused encoder ({text.Length} chars)", () => encoder.Encode(board, Width), samples: 15);
            report.Measure($"{label}: EncodeBoard as a new string", () => OstrandNetWire.EncodeBoard(board, Width), samples: 15);
            double zlib = Peers.Compress("zlib", packed, 1, 20, out int zlibSize);
            double zstd = Peers.Compress("zstd", packed, 1, 20, out int zstdSize);
            report.Line($"  pack / deflate {(pack / deflate).ToString("0.00", Inv)}; encode {BenchReport.Format(encode)} against the 0.300 ms target " +
                        $"({(encode / 300e3).ToString("0.00", Inv)} x); with hash chains {BenchReport.Format(general)}; runs and rows / hash chains: " +
                        $"time {(deflate / hashed).ToString("0.00", Inv)}, size {Ratio(rows, wire)}");
            // Here "our deflate" is the run and row matcher, so its time must be paired with the
            // rows size and not with the hash matcher's wire size.
            report.Line($"  zlib level 1 on the packed board {BenchReport.Format(zlib)} ({zlibSize} B): our deflate / zlib {Peers.Ratio(deflate, zlib)}, " +
                        $"size {Ratio(rows, zlibSize)}; zstd level 1 {BenchReport.Format(zstd)} ({zstdSize} B): our deflate / zstd {Peers.Ratio(deflate, zstd)}, size {Ratio(rows, zstdSize)}");
            report.Measure($"{label}: DecodeBoard", () => OstrandNetWire.DecodeBoard(text, output), samples: 15);

            // Passing the raw board as well as its text is what makes Frame measure the room's
            // tick and the alternative ways of compressing the board.
            Frame(report, $"{label}: state frame", StateFrame(text, compact: false), samples: 51, board: board);
        }

        Frame(report, "unchanged compact frame", StateFrame("", compact: true), samples: 201, perSample: 20);
    }

    /// <summary>Serialise and frame as a room-server peer does; inflate and read as the client does.</summary>
    static void Frame(BenchReport report, string label, OstrandNetFrame record, int samples, int perSample = 1, byte[]? board = null)
    {
        var encoder = new OstrandNetEncoder();
        var json = OstrandNetJson.ToJson(record);
        // The array copy gives the decode measurement its own bytes, independent of the many later
        // Frame calls on this encoder. A negative length means the body is deflated; the report
        // line and the decode step both go by that sign.
        var body = encoder.Frame(record, OstrandNetWire.PeerCompressionThreshold, out int length).ToArray();
        report.Line($"{label}: JSON {json.Length} chars, on the wire {4 + body.Length} B ({(length < 0 ? "deflated" : "plain")})");
        Action encode = () => encoder.Frame(record, OstrandNetWire.PeerCompressionThreshold, out _);
        BenchReport.Warm(encode);
        // The record already holds the board's text, so this time leaves out EncodeBoard; the
        // board's share further down is worked out from that difference.
        double frameOnly = report.Measure($"{label}: encode for one more peer (JSON + frame)", encode, samples, perSample);
        report.Line($"{label}: one warm encode allocates {AllocatedPerEncode(encoder, record)} B");
        if (board != null)
        {
            // The room's tick: the board's text once, then the frame (each further peer costs the frame only).
            Action tick = () =>
            {
                // Replaces the record's text with a new encoding of the same cells, so the
                // measurements after this one still frame the same board.
                record.board = OstrandNetWire.EncodeBoard(board, Width);
                encoder.Frame(record, OstrandNetWire.PeerCompressionThreshold, out _);
            };
            BenchReport.Warm(tick);
            double whole = report.Measure($"{label}: encode with its board (EncodeBoard + JSON + frame)", tick, samples, perSample);
            // With a whole encode of 500 µs and a frame of 200 µs this prints 0.60. The two times
            // are measured separately, so noise in either one moves the share.
            report.Line($"  the board's share of the whole encode {((whole - frameOnly) / whole).ToString("0.00", Inv)}");

            // The frame carries the board's text as literals only; stored blocks for it, or searching
            // it for matches a second time (the same JSON, deflated whole), take this long per peer
            // and give this many bytes.
            var again = new OstrandDeflater();
            Action twiceEncode = () => again.Compress(encoder.Json(record));
            BenchReport.Warm(twiceEncode);
            double twice = report.Measure($"{label}: encode for one more peer, board compressed again", twiceEncode, samples, perSample);
            var storing = new OstrandNetEncoder();
            // The setting goes on a separate encoder so that the first one keeps writing the board
            // as literals.
            storing.Deflater.LiteralRangeStored = true;
            Action storedEncode = () => storing.Frame(record, OstrandNetWire.PeerCompressionThreshold, out _);
            BenchReport.Warm(storedEncode);
            double stored = report.Measure($"{label}: encode for one more peer, board in stored blocks", storedEncode, samples, perSample);
            int storedBytes = 4 + storing.Frame(record, OstrandNetWire.PeerCompressionThreshold, out _).Count;
            report.Line($"  per peer: board as literals {BenchReport.Format(frameOnly)}, {4 + body.Length} B; stored {BenchReport.Format(stored)}, {storedBytes} B; " +
                        $"compressed again {BenchReport.Format(twice)}, {4 + again.Compress(encoder.Json(record)).Count} B; " +
                        $"time literals / stored {(frameOnly / stored).ToString("0.00", Inv)}, literals / again {(frameOnly / twice).ToString("0.00", Inv)}");
        }

        // Allocated once outside the delegate, so the decode figure doesn't include the cost of
        // this 896,000-byte buffer.
        var output = new byte[Cells];
        Action decode = () =>
        {
            var text = length < 0
                ? OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum)
                : System.Text.Encoding.UTF8.GetString(body);
            // A refused frame or board throws, so a quick failure can't be reported as a fast
            // decode. A frame with no board text skips the board step.
            if (OstrandNetFrame.Read(text, out var frame) != OstrandNetRead.Ok) throw new InvalidOperationException("frame refused");
            if (frame!.board.Length > 0 && !OstrandNetWire.DecodeBoard(frame.board, output)) throw new InvalidOperationException("board refused");
        };
        BenchReport.Warm(decode);
        report.Measure($"{label}: decode (inflate + read + board)", decode, samples, perSample);
    }

    /// <summary>
    /// Expects an encoder that is already warm, otherwise first-use allocations are counted. Only
    /// the calling thread's allocations are seen, and the integer division rounds down: 95 bytes
    /// over ten encodes gives 9, and fewer than ten in total gives 0.
    /// </summary>
    static long AllocatedPerEncode(OstrandNetEncoder encoder, OstrandNetFrame record)
    {
        const int Encodes = 10;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Encodes; i++) encoder.Frame(record, OstrandNetWire.PeerCompressionThreshold, out _);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / Encodes;
    }

    /// <summary>
    /// The cast avoids integer division: 3 against 4 gives 0.75 instead of 0.
    /// </summary>
    static string Ratio(int a, int b) => (a / (double)b).ToString("0.00", Inv);

    static byte[] Pack(byte[] board)
    {
        var packed = new byte[(board.Length + 1) / 2];
        // An even cell goes in the low nibble and the odd cell after it in the high one, so owners
        // 3 and 5 become 0x53. An odd count leaves the last high nibble zero. Owners must fit in
        // four bits, since a larger value in an even cell would spill into its neighbour; the
        // boards here use 0 to 8.
        for (int i = 0; i < board.Length; i++) packed[i >> 1] |= (byte)(board[i] << ((i & 1) * 4));
        return packed;
    }

    static byte[] Deflate(byte[] bytes, CompressionLevel level)
    {
        var output = new MemoryStream();
        // The stream must be disposed before the bytes are read, because disposing writes the end
        // of the compressed data.
        using (var deflate = new DeflateStream(output, level, leaveOpen: true)) deflate.Write(bytes);
        return output.ToArray();
    }

    /// <summary>Every cell owned: eight riders' regions with ragged borders, as after long play.</summary>
    internal static byte[] FullBoard()
    {
        // The fixed seed makes the board repeatable, so sizes can be compared between runs. Adding
        // or reordering draws changes the board.
        var random = new Random(11);
        var seeds = Enumerable.Range(0, 24).Select(_ => (X: random.Next(Width), Y: random.Next(Height))).ToArray();
        var board = new byte[Cells];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int best = 0, bestDistance = int.MaxValue;
                // Moves the point being tested by up to 3 cells each way (the upper bound is
                // exclusive), which roughens the borders. It may fall outside the field, which is
                // harmless as it only enters the distance and never indexes the board.
                int jx = x + random.Next(-3, 4), jy = y + random.Next(-3, 4);
                for (int s = 0; s < seeds.Length; s++)
                {
                    int dx = jx - seeds[s].X, dy = jy - seeds[s].Y, d = dx * dx + dy * dy;
                    // The strict comparison gives a tie to the seed with the lower index.
                    if (d < bestDistance) { bestDistance = d; best = s; }
                }
                // The 24 seeds are dealt to eight owners, three regions each: seeds 0, 8 and 16 go
                // to owner 1, and seed 13 to 13 % 8 + 1 = 6. The result is never 0, the value
                // MidRoundBoard leaves in unowned cells.
                board[x + y * Width] = (byte)(best % 8 + 1);
            }
        return board;
    }

    /// <summary>Eight riders' land as blobs and a few captured strips, about a third of the field owned.</summary>
    internal static byte[] MidRoundBoard()
    {
        var random = new Random(7);
        var board = new byte[Cells];
        for (int rider = 1; rider <= 8; rider++)
        {
            // The radius runs from 60 to 149 and the centre may lie at an edge, so the loops clip
            // the circle's box to the field. Later riders overwrite earlier ones where they
            // overlap.
            int cx = random.Next(Width), cy = random.Next(Height), r = 60 + random.Next(90);
            for (int y = Math.Max(0, cy - r); y < Math.Min(Height, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x < Math.Min(Width, cx + r); x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r) board[x + y * Width] = (byte)rider;
            for (int strip = 0; strip < 3; strip++)
            {
                // These ranges keep a strip inside the field without clipping: at most 919 + 199 =
                // 1118 across and 759 + 39 = 798 down. Changing one bound means checking the
                // others.
                int sx = random.Next(Width - 200), sy = random.Next(Height - 40), w = 40 + random.Next(160), h = 8 + random.Next(32);
                for (int y = sy; y < sy + h; y++)
                    for (int x = sx; x < sx + w; x++) board[x + y * Width] = (byte)rider;
            }
        }
        return board;
    }

    internal static OstrandNetFrame StateFrame(string board, bool compact)
    {
        // Riders are built one at a time, drawing x, y, angle and then the trail from this one
        // sequence. A compact frame draws 4 trail values per rider instead of 80, so rider 1 has
        // the same position in both kinds of frame while the later riders differ.
        var random = new Random(3);
        var frame = new OstrandNetFrame
        {
            you = 1, youLife = 1, tick = 1200, revision = 340, alive = 8, humans = 8, itemRevision = 77, trailCutsPlusOne = 2,
            trailCutCoinsPlusOne = 1, territoryTakesPlusOne = 4, deathSequencePlusOne = 3, softTurn = true, readyMask = 255, readyAck = 2,
            compact = compact, board = board, session = "0123456789abcdef0123456789abcdef", roomNumber = "370123",
            elapsed = 60.05f, remaining = 239.95f,
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider
            {
                id = id, life = 1, kills = id % 3, tier = id * 11, trailEpoch = compact ? 5 : 0, trailFrom = compact ? 40 : 0,
                name = "라이더" + id, country = "KR", alive = true, boosting = id % 2 == 0,
                x = 10 + random.NextSingle() * 120, y = 10 + random.NextSingle() * 80, angle = random.NextSingle() * 6.28f - 3.14f,
                turn = 0.4f, lean = 0.12f, odometer = 312.75f, energy = 63.5f, best = 7.25f, protectedFor = 0, start = 0.8f, motion = 1.1f,
                // A compact frame carries only the points added since the last acknowledgement.
                trail = Enumerable.Range(0, compact ? 4 : 80).Select(_ => random.NextSingle() * 100).ToArray(),
            }).ToArray(),
            items = compact ? [] : Enumerable.Range(0, 24).Select(i => new OstrandNetItem { kind = i % 4, x = i * 5.5f, y = i * 3.25f, active = i % 3 != 0 }).ToArray(),
        };
        return frame;
    }
}
