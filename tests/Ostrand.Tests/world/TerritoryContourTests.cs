using System.Numerics;

namespace Ostrand.Tests.world;

/// <summary>Boundary edges, tracing and smoothing of owners' land, on small ASCII boards and a whole round's board.</summary>
public sealed class TerritoryContourTests
{
    /// <summary>
    /// A board of one cell per unit from rows of digits (0 nobody, 1-8 an owner); the first text
    /// line is the far (top) row, so the picture reads as the field seen from above.
    /// </summary>
    internal static TerritoryBoard Ascii(params string[] lines)
    {
        var board = new TerritoryBoard(lines[0].Length, lines.Length, 1);
        for (int i = 0; i < lines.Length; i++)
        {
            int row = lines.Length - 1 - i;
            for (int column = 0; column < lines[i].Length; column++)
                board.Owner[row * board.Width + column] = (byte)(lines[i][column] == '.' ? 0 : lines[i][column] - '0');
        }
        return board;
    }

    /// <summary>Reads every tile of the board, gathers the edges by owner and builds every owner's contours.</summary>
    internal static OstrandTerritoryContours Build(TerritoryBoard board, int colorCount = 9)
    {
        var contours = new OstrandTerritoryContours();
        var keys = new List<int>();
        for (int ty = 0; ty < board.VisualRows; ty++)
            for (int tx = 0; tx < board.VisualColumns; tx++)
            {
                keys.Clear();
                OstrandTerritoryContours.ReadTile(board, tx, ty, colorCount, keys);
                foreach (int key in keys) contours.orderedEdges[OstrandTerritoryContours.OwnerOf(key)].Add(key);
            }
        for (int id = 1; id <= 8; id++) contours.Build(id, board.Width, board.Resolution, id < colorCount);
        return contours;
    }

    /// <summary>
    /// The plain whole-board tracer the builder must agree with: every tile's keys sorted, a
    /// corner multimap that gives back the edge added last first, every start corner emptied in
    /// the order of its first edge.
    /// </summary>
    internal static List<List<Vector3>> Reference(TerritoryBoard board, int id)
    {
        var keys = new List<int>();
        for (int ty = 0; ty < board.VisualRows; ty++)
            for (int tx = 0; tx < board.VisualColumns; tx++)
                OstrandTerritoryContours.ReadTile(board, tx, ty, 9, keys);
        keys.RemoveAll(k => OstrandTerritoryContours.OwnerOf(k) != id);
        keys.Sort();
        int width = board.Width, stride = width + 1;
        var heads = new Dictionary<int, int>();
        var previous = new List<int>();
        var ends = new List<int>();
        var starts = new List<int>();
        foreach (int key in keys)
        {
            int cell = key >> 6, y = cell / width, x = cell % width, c = y * stride + x;
            var (from, to) = (key & 3) switch
            {
                0 => (c, c + 1),
                1 => (c + 1, c + 1 + stride),
                2 => (c + 1 + stride, c + stride),
                _ => (c + stride, c),
            };
            if (heads.TryGetValue(from, out int head)) previous.Add(head);
            else { starts.Add(from); previous.Add(-1); }
            heads[from] = ends.Count;
            ends.Add(to);
        }
        bool Take(int from, out int to)
        {
            to = 0;
            if (!heads.TryGetValue(from, out int h)) return false;
            if (previous[h] < 0) heads.Remove(from);
            else heads[from] = previous[h];
            to = ends[h];
            return true;
        }
        var smoother = new OstrandTerritoryContours();
        var loops = new List<List<Vector3>>();
        float inv = 1f / board.Resolution;
        foreach (int s in starts)
            while (Take(s, out int to))
            {
                var boundary = smoother.boundary;
                boundary.Clear();
                int current = s;
                bool closed = false;
                while (true)
                {
                    boundary.Add(new Vector3(current % stride * inv, OstrandTerritoryContours.Lift, current / stride * inv));
                    current = to;
                    if (current == s) { closed = true; break; }
                    if (!Take(current, out to)) break;
                }
                if (!closed || boundary.Count < 4) continue;
                var loop = new List<Vector3>();
                if (boundary.Count < 7) loop.AddRange(boundary);
                else smoother.SmoothContour(loop);
                if (loop.Count >= 3) loops.Add(loop);
            }
        return loops;
    }

    /// <summary>Whether two owners' contour lists hold the same points in the same order, loop for loop.</summary>
    internal static void AssertSameLoops(List<List<Vector3>> expected, List<List<Vector3>> actual, string what)
    {
        Assert.True(expected.Count == actual.Count, $"{what}: {actual.Count} loops, expected {expected.Count}");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i].SequenceEqual(actual[i]), $"{what}: loop {i} of {expected.Count} differs ({actual[i].Count} points, expected {expected[i].Count})");
    }

    [Fact]
    public void The_builder_traces_random_boards_exactly_as_the_plain_tracer()
    {
        var random = new Random(43);
        for (int round = 0; round < 4; round++)
        {
            var board = new TerritoryBoard(40, 30, 2);
            // Single cells and blobs, touching at corners, at the edge, with holes and islands.
            for (int i = 0; i < 900; i++)
                board.Owner[random.Next(board.CellCount)] = (byte)random.Next(0, 9);
            for (int i = 0; i < 30; i++) board.Seed(random.Next(2, 38), random.Next(2, 28), (byte)random.Next(1, 9), random.Next(1, 4));
            var contours = Build(board);
            for (int id = 1; id <= 8; id++) AssertSameLoops(Reference(board, id), contours.paths[id], $"round {round}, owner {id}");
        }
        Assert.Equal(0, Build(Ascii("1.1", ".1.", "1.1")).EdgesLeft);
    }

    static float Area(List<Vector3> loop)
    {
        float sum = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            sum += a.X * b.Z - b.X * a.Z;
        }
        return sum / 2;
    }

    /// <summary>Non-zero winding of an owner's contours around a ground point (x, z).</summary>
    static int Winding(List<List<Vector3>> loops, float x, float z)
    {
        int w = 0;
        foreach (var loop in loops)
            for (int i = 0; i < loop.Count; i++)
            {
                var a = loop[i];
                var b = loop[(i + 1) % loop.Count];
                if (a.Z <= z)
                {
                    if (b.Z > z && (b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z) > 0) w++;
                }
                else if (b.Z <= z && (b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z) < 0) w--;
            }
        return w;
    }

    public static TheoryData<string, string[], int, int[]> Shapes => new()
    {
        // name, board, owner, point counts of its loops (positive: land, negative: a hole)
        { "one cell is a square of four corners", new[] { "...", ".1.", "..." }, 1, new[] { 4 } },
        { "two cells side by side stay a six-corner polygon", new[] { "....", ".11.", "...." }, 1, new[] { 6 } },
        { "a one-cell hole is a clockwise square inside", new[] { "111", "1.1", "111" }, 1, new[] { 25, -4 } },
        { "cells touching at a corner pass their shared corner twice in one loop", new[] { "1.", ".1" }, 1, new[] { 8 } },
        { "land on the board's edge is closed by the edge", new[] { "11", "11" }, 1, new[] { 4 + 4 } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_trace_into_closed_loops_counter_clockwise_round_land_and_clockwise_round_holes(string name, string[] lines, int owner, int[] expected)
    {
        var contours = Build(Ascii(lines));
        var loops = contours.paths[owner];
        Assert.True(expected.Length == loops.Count, name);
        var signs = loops.Select(l => Math.Sign(Area(l))).OrderByDescending(s => s).ToArray();
        Assert.Equal(expected.Select(Math.Sign).OrderByDescending(s => s), signs);
        foreach (var (loop, count) in loops.OrderByDescending(Area).Zip(expected.OrderByDescending(e => e)))
            if (Math.Abs(count) < 7) Assert.Equal(Math.Abs(count), loop.Count);
        // Every edge was used: nothing is left to take from any corner.
        Assert.Equal(0, contours.EdgesLeft);
    }

    [Fact]
    public void Three_cells_in_a_row_are_smoothed_and_no_point_strays_from_its_corners()
    {
        var contours = Build(Ascii(".....", ".111.", "....."));
        var loop = Assert.Single(contours.paths[1]);
        Assert.True(loop.Count >= 7);
        // Smoothed points keep within 0.055 of the traced rectangle (1..4 by 1..2) and at its height.
        foreach (var p in loop)
        {
            Assert.Equal(OstrandTerritoryContours.Lift, p.Y);
            Assert.InRange(p.X, 1 - 0.056f, 4 + 0.056f);
            Assert.InRange(p.Z, 1 - 0.056f, 2 + 0.056f);
        }
        Assert.InRange(Area(loop), 2.5f, 3.05f);
    }

    [Fact]
    public void Touching_owners_each_get_their_edges_and_owners_beyond_the_colour_count_none()
    {
        var board = Ascii("1122", "1122", "3399");
        var contours = Build(board, colorCount: 9);
        Assert.Single(contours.paths[1]);
        Assert.Single(contours.paths[2]);
        Assert.Single(contours.paths[3]);
        // Owner 3 is beyond a colour table of three: it gets no keys and no contours, and owner 1 still borders it.
        var few = Build(board, colorCount: 3);
        Assert.Empty(few.paths[3]);
        Assert.Empty(few.orderedEdges[3]);
        Assert.Single(few.paths[1]);
        Assert.Contains(OstrandTerritoryContours.Key(1 * board.Width + 0, 1, 0), few.orderedEdges[1]);
    }

    [Fact]
    public void Edge_lists_differ_by_exactly_the_owners_whose_edges_moved()
    {
        List<int> Keys(params string[] lines)
        {
            var keys = new List<int>();
            OstrandTerritoryContours.ReadTile(Ascii(lines), 0, 0, 9, keys);
            return keys;
        }
        var a = Keys("11..", "11..", "....");
        // A rival cell beside owner 1: owner 1's edge toward it was there already (toward nobody).
        Assert.Equal(1 << 2, OstrandTerritoryContours.Difference(a, Keys("11..", "112.", "....")));
        // Owner 1 growing into the cell that the rival took changes both.
        Assert.Equal((1 << 1) | (1 << 2), OstrandTerritoryContours.Difference(Keys("11..", "112.", "...."), Keys("11..", "111.", "....")));
        var b = Keys("11..", "112.", "....");
        Assert.Equal(0, OstrandTerritoryContours.Difference(b, new List<int>(b)));
        Assert.Equal(1 << 1, OstrandTerritoryContours.Difference(null, a));
        Assert.Equal(a.OrderBy(k => k), a);
    }

    [Fact]
    public void Contours_of_a_random_board_agree_with_the_board_cell_for_cell()
    {
        var random = new Random(18);
        for (int round = 0; round < 6; round++)
        {
            var board = new TerritoryBoard(48, 36, 1);
            // Blobs of random owners, some overlapping, some at the board's edge, some single cells.
            for (int blob = 0; blob < 40; blob++)
            {
                int cx = random.Next(board.Width), cy = random.Next(board.Height), r = random.Next(0, 6);
                byte id = (byte)random.Next(1, 9);
                for (int y = Math.Max(0, cy - r); y <= Math.Min(board.Height - 1, cy + r); y++)
                    for (int x = Math.Max(0, cx - r); x <= Math.Min(board.Width - 1, cx + r); x++)
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r && random.Next(10) > 0) board.Owner[y * board.Width + x] = id;
            }
            var contours = Build(board);
            for (int cell = 0; cell < board.CellCount; cell++)
            {
                int row = cell / board.Width, column = cell % board.Width;
                for (int id = 1; id <= 8; id++)
                {
                    bool inside = Winding(contours.paths[id], column + 0.5f, row + 0.5f) != 0;
                    Assert.True(inside == (board.Owner[cell] == id), $"round {round}, cell ({column}, {row}), owner {id}");
                }
            }
        }
    }

    [Fact]
    public void A_whole_rounds_board_traces_every_owner_to_its_area()
    {
        var board = new TerritoryBoard(140, 100, 8);
        var random = new Random(7);
        for (int id = 1; id <= 8; id++) board.Seed(10 + 15 * id, 20 + 7 * id, (byte)id, 6);
        // Stripes and dots of rivals carve holes and islands into the discs.
        for (int i = 0; i < 400; i++) board.Seed(random.Next(5, 135), random.Next(5, 95), (byte)random.Next(1, 9), 1);
        var contours = Build(board);
        for (int id = 1; id <= 8; id++)
        {
            float area = contours.paths[id].Sum(Area);
            float owned = board.Count(id) / 64f;
            float perimeter = contours.orderedEdges[id].Count / 8f;
            // Smoothing moves the border by at most 0.055 units either way.
            Assert.True(MathF.Abs(area - owned) <= perimeter * 0.055f + 0.01f, $"owner {id}: contours {area}, cells {owned}");
            Assert.Equal(0, contours.EdgesLeft);
        }
    }
}
