using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ostrand.Bench;

/// <summary>
/// The territory board's hot paths on the round's 1120 by 800 board, each printed beside a vectorised
/// pass over the same arrays (so the result reads as a ratio to memory speed) and, for captures,
/// beside OpenCV's flood fill of the enclosed area of the same grid.
/// </summary>
public sealed class BoardBench : IBenchmarkSuite
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "board";

    public void Run(BenchReport report)
    {
        var board = new TerritoryBoard(140, 100, 8);
        int cells = board.CellCount;

        double passRead3Write1 = MemoryPass(report, board);
        double passCompare = ComparePass(report, board);
        double passCopy = CopyPass(report, board);
        report.Line($"  vectorised pass (read 3 arrays, write 1): {Rate(cells, passRead3Write1).ToString("0.000", Inv)} cells/ns");
        report.Line($"  vectorised compare of 2 owner grids:      {Rate(cells, passCompare).ToString("0.000", Inv)} cells/ns");
        report.Line($"  copy of the owner grid:                    {Rate(cells, passCopy).ToString("0.000", Inv)} cells/ns");

        var trail = new List<int>();

        // A loop enclosing a quarter of the board, drawn out of a starting disc.
        Capture(report, "capture: loop enclosing a quarter of the board", board, trail, passRead3Write1, (560, 400), () =>
        {
            board.Seed(35, 25, 1, TerritoryBoard.SeedRadius);
            Rectangle(board, trail, 284, 204, 284 + 560, 204 + 400);
        });

        // Land near two opposite corners: the box is the whole grid, the loop encloses almost all of it.
        Capture(report, "capture: whole-board box, loop around nearly everything", board, trail, passRead3Write1, (560, 400), () =>
        {
            board.Seed(0, 0, 1, 3);
            board.Seed(139, 99, 1, 3);
            Rectangle(board, trail, 2, 2, 1117, 797);
        });

        // The same box with a small loop: a fill of the whole box would visit nearly all of it as outside.
        Capture(report, "capture: whole-board box, small loop", board, trail, passRead3Write1, (520, 420), () =>
        {
            board.Seed(0, 0, 1, 3);
            board.Seed(139, 99, 1, 3);
            Rectangle(board, trail, 500, 400, 540, 440);
        });

        // A small loop next to a large territory: half the board owned, a 40 by 40 loop off its edge.
        // The territory comes from a snapshot, then a capture, as a room leaves it after a few captures.
        var half = new byte[cells];
        for (int i = 0; i < cells; i++) half[i] = (byte)(i % board.Width < 560 ? 1 : 0);
        Capture(report, "capture: small loop next to a half-board territory", board, trail, passRead3Write1, (580, 400), () =>
        {
            board.ApplyRoomOwners(half, 1);
            board.Capture(1, new List<int>(), out _);
            Rectangle(board, trail, 550, 380, 600, 420);
        });

        // Straight after a snapshot nothing is known of the land's holes: the whole box is filled.
        Capture(report, "capture: the same loop straight after a snapshot (whole box)", board, trail, passRead3Write1, (580, 400), () =>
        {
            board.ApplyRoomOwners(half, 1);
            board.Region(1); // the snapshot's box rescan is not part of the capture
            Rectangle(board, trail, 550, 380, 600, 420);
        });
        report.Line("  the fallback, not a path of play: a room client's land comes only from snapshots and it never captures, " +
                    "and the room server captures but never applies a snapshot");

        board.Seed(20, 20, 1, TerritoryBoard.SeedRadius);
        int sink = 0;
        report.Measure("Count (exact counts)", () => sink += board.Count(1), samples: 21, perSample: 100000);
        double recount = report.Measure("Count after stale counts (full recount)", () => { board.Recount(); sink += board.Count(1); }, samples: 21, perSample: 5);
        report.Line($"  recount: {Rate(cells, recount).ToString("0.000", Inv)} cells/ns ({(Rate(cells, recount) / Rate(cells, passRead3Write1)).ToString("0.00", Inv)} x the vectorised pass)");

        Snapshots(report, board, passCompare, passCopy);
        Sweeps(report);
        PaintBench.Contours(report);
        GC.KeepAlive(sink);
    }

    // Every sample follows a set-up that streams the board through the caches, and one sample in
    // a few lands on a busy moment of the machine: the median of many is steady where that of 31 was not.
    const int CaptureSamples = 101;

    static void Capture(BenchReport report, string label, TerritoryBoard board, List<int> trail, double pass, (int x, int y) inside, Action setUp)
    {
        // OpenCV fills the enclosed cells of the same grid: land and trail are walls.
        board.Remove(1, trail);
        setUp();
        var walls = new byte[board.CellCount];
        for (int c = 0; c < walls.Length; c++) walls[c] = board.Owner[c] == 1 || board.HasTrail(1, c) ? (byte)255 : (byte)0;
        double peer = Peers.Fill(walls, board.Width, board.Height, inside.x, inside.y, reps: 20);

        int boxCells = 0;
        Action before = () =>
        {
            board.Remove(1, trail);
            setUp();
            var box = board.Region(1);
            boxCells = (box.right - box.x) * (box.bottom - box.y);
        };
        double median = report.Measure(label, () => board.Capture(1, trail, out _), samples: CaptureSamples, beforeSample: before);
        // The capture runs straight after its set-up has streamed the board through the caches; the same
        // pass run in that state shows how much of the gap to the warm pass is the caches' and not the fill's.
        var marks = new byte[board.CellCount];
        double passAfter = report.Measure("  vectorised pass after the same set-up", () => Mark(board.Owner, board.Trail, board.TrailMasks, marks),
            samples: CaptureSamples, beforeSample: before);
        // The warm pass again, run in these samples (once more straight after itself): on a loaded
        // machine the speed of memory drifts between the suite's first lines and this case.
        double passWarm = report.Measure("  vectorised pass, warm, in the same samples", () => Mark(board.Owner, board.Trail, board.TrailMasks, marks),
            samples: CaptureSamples, beforeSample: () => { before(); Mark(board.Owner, board.Trail, board.TrailMasks, marks); });
        report.Line($"  box {boxCells} cells: {(median / pass).ToString("0.00", Inv)} x the warm vectorised pass over the board " +
                    $"({(median / passWarm).ToString("0.00", Inv)} x in the same samples), {(median / passAfter).ToString("0.00", Inv)} x the pass after the same set-up; " +
                    $"OpenCV's fill of the enclosed area {BenchReport.Format(peer)}, ours / OpenCV {Peers.Ratio(median, peer)}");
        // Paired: every sample times a capture and then, after a set-up of its own, the warm pass. On
        // a shared machine the speed of memory moves by 2x between measurements a second apart; the
        // median of the pairs' ratios leaves out what moves both.
        var ratios = new double[CaptureSamples];
        var captures = new double[CaptureSamples];
        var passes = new double[CaptureSamples];
        for (int s = 0; s < CaptureSamples; s++)
        {
            before();
            long start = Stopwatch.GetTimestamp();
            board.Capture(1, trail, out _);
            long captured = Stopwatch.GetTimestamp();
            before();
            Mark(board.Owner, board.Trail, board.TrailMasks, marks);
            long warm = Stopwatch.GetTimestamp();
            Mark(board.Owner, board.Trail, board.TrailMasks, marks);
            long passed = Stopwatch.GetTimestamp();
            captures[s] = (captured - start) * 1e9 / Stopwatch.Frequency;
            passes[s] = (passed - warm) * 1e9 / Stopwatch.Frequency;
            ratios[s] = captures[s] / passes[s];
        }
        Array.Sort(ratios);
        Array.Sort(captures);
        Array.Sort(passes);
        report.Line($"  paired with the warm pass sample by sample: {ratios[CaptureSamples / 2].ToString("0.00", Inv)} x (median of {CaptureSamples} ratios; " +
                    $"medians {BenchReport.Format(captures[CaptureSamples / 2])} and {BenchReport.Format(passes[CaptureSamples / 2])})");
        board.Remove(1, trail);
    }

    static void Rectangle(TerritoryBoard board, List<int> trail, int left, int top, int right, int bottom)
    {
        for (int c = left; c <= right; c++) { Add(c, top); Add(c, bottom); }
        for (int r = top + 1; r < bottom; r++) { Add(left, r); Add(right, r); }

        void Add(int column, int row)
        {
            int cell = column + row * board.Width;
            board.RecordTrail(1, cell);
            trail.Add(cell);
        }
    }

    static void Snapshots(BenchReport report, TerritoryBoard board, double passCompare, double passCopy)
    {
        int cells = board.CellCount;
        // Blocky territory as rounds leave it, with ragged edges.
        var random = new Random(3);
        var a = new byte[cells];
        var b = new byte[cells];
        for (int i = 0; i < cells; i++)
        {
            int column = i % board.Width, row = i / board.Width;
            a[i] = (byte)((column / 140 + row / 200 * 3 + (random.Next(50) == 0 ? 1 : 0)) % 9);
            b[i] = (byte)((a[i] + 1) % 9);
        }
        board.ApplyRoomOwners(a, 3);
        double same = report.Measure("ApplyRoomOwners: unchanged snapshot (seat 3)", () => board.ApplyRoomOwners(a, 3), samples: 31, perSample: 10);
        report.Line($"  {Rate(cells, same).ToString("0.00", Inv)} cells/ns ({(Rate(cells, same) / Rate(cells, passCompare)).ToString("0.00", Inv)} x the vectorised compare)");
        bool flip = false;
        double changed = report.Measure("ApplyRoomOwners: every cell changed (seat 3)", () =>
        {
            board.ApplyRoomOwners(flip ? a : b, 3);
            flip = !flip;
        }, samples: 15);
        report.Line($"  {Rate(cells, changed).ToString("0.000", Inv)} cells/ns ({(Rate(cells, changed) / Rate(cells, passCompare)).ToString("0.00", Inv)} x the vectorised compare; " +
                    $"time {(changed / (passCompare + passCopy)).ToString("0.00", Inv)} x a compare and a copy)");
    }

    static void Sweeps(BenchReport report)
    {
        // A 4096-point trail winding over the field in 0.05-unit strokes.
        var rider = new OstrandRider { Id = 2 };
        var random = new Random(11);
        var p = new Vector2(70f, 50f);
        float heading = 0f;
        for (int i = 0; i < 4096; i++)
        {
            rider.TrailPoints.Add(p);
            heading += (float)(random.NextDouble() - 0.5) * 0.3f;
            p += 0.05f * new Vector2(MathF.Cos(heading), MathF.Sin(heading));
            p = Vector2.Clamp(p, new Vector2(2f, 2f), new Vector2(138f, 98f));
        }
        var index = new OstrandTrailIndex();
        index.Sync(rider);
        var candidates = new List<int>();
        Vector2 from = rider.TrailPoints[2000] + new Vector2(0.3f, -0.2f), to = from + new Vector2(0.041f, 0.01f);
        int hits = 0;
        report.Measure("Sweep: one leg against a 4096-point trail via the index", () =>
        {
            index.Query(from, to, 0.4f, candidates);
            foreach (int i in candidates)
            {
                var s = index[i];
                if (OstrandContact.Sweep(from, to, s.A, s.B, 0.4f, out _)) hits++;
            }
        }, samples: 21, perSample: 10000);
        report.Line($"  candidates per query: {candidates.Count}");
        report.Measure("Sweep: the same leg against all 4095 segments", () =>
        {
            for (int i = 1; i < rider.TrailPoints.Count; i++)
                if (OstrandContact.Sweep(from, to, rider.TrailPoints[i - 1], rider.TrailPoints[i], 0.4f, out _)) hits++;
        }, samples: 21, perSample: 100);
        GC.KeepAlive(hits);
    }

    // What a fill must at least do, vectorised: read each cell's owner, trail and mask, write a mark.
    static double MemoryPass(BenchReport report, TerritoryBoard board)
    {
        var marks = new byte[board.CellCount];
        return report.Measure("vectorised pass: read owner, trail, mask; write mark", () => Mark(board.Owner, board.Trail, board.TrailMasks, marks), samples: 15);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Mark(byte[] owner, byte[] trail, byte[] masks, byte[] marks)
    {
        var id = Vector256.Create((byte)1);
        int i = 0;
        for (; i + 32 <= owner.Length; i += 32)
        {
            var open = ~Vector256.Equals(Vector256.LoadUnsafe(ref owner[0], (nuint)i), id)
                & Vector256.Equals(Vector256.LoadUnsafe(ref masks[0], (nuint)i), Vector256<byte>.Zero)
                & ~Vector256.Equals(Vector256.LoadUnsafe(ref trail[0], (nuint)i), id);
            open.StoreUnsafe(ref marks[0], (nuint)i);
        }
        for (; i < owner.Length; i++) marks[i] = owner[i] != 1 && masks[i] == 0 && trail[i] != 1 ? (byte)0xFF : (byte)0;
    }

    static double ComparePass(BenchReport report, TerritoryBoard board)
    {
        var copy = (byte[])board.Owner.Clone();
        int differ = 0;
        double median = report.Measure("vectorised pass: count differing cells of two owner grids", () => differ += Compare(board.Owner, copy), samples: 15);
        GC.KeepAlive(differ);
        return median;
    }

    static double CopyPass(BenchReport report, TerritoryBoard board)
    {
        var copy = new byte[board.CellCount];
        return report.Measure("copy of the owner grid", () => board.Owner.AsSpan().CopyTo(copy), samples: 15);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Compare(byte[] a, byte[] b)
    {
        int differ = 0, i = 0;
        var counts = Vector256<byte>.Zero;
        var one = Vector256.Create((byte)1);
        for (int block = 0; i + 32 <= a.Length; i += 32)
        {
            counts += ~Vector256.Equals(Vector256.LoadUnsafe(ref a[0], (nuint)i), Vector256.LoadUnsafe(ref b[0], (nuint)i)) & one;
            // Byte lanes hold at most 255 before they are widened into the total.
            if (++block == 255) { differ += Sum(counts); counts = Vector256<byte>.Zero; block = 0; }
        }
        differ += Sum(counts);
        for (; i < a.Length; i++) if (a[i] != b[i]) differ++;
        return differ;
    }

    static int Sum(Vector256<byte> counts)
    {
        var (low, high) = Vector256.Widen(counts);
        return Vector256.Sum(low + high);
    }

    static double Rate(int cells, double nanoseconds) => cells / nanoseconds;
}
