/*
 * Compares TerritoryBoard.Capture for rider 1 with Model, a slow reference that reads the board's
 * state and works out the result on copies. The tests draw land and trail, take the model's
 * answer, then capture and compare owners, cells gained and the full-capture flag. That order
 * matters, since Capture overwrites the owners and clears the trail that Model reads. Three tests
 * build their shapes from a seeded Random, so a failing seed replays the same board as long as the
 * calls on it keep their order; the other two draw fixed walls and passages.
 */
using static Ostrand.Tests.core.BoardFixture;

namespace Ostrand.Tests.core;

/// <summary>
/// Captures of random shapes on a board large enough for the long-run paths of the fill,
/// checked against a plain breadth-first flood of the outside.
/// </summary>
public class TerritoryBoardModelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Capture_matches_a_breadth_first_model(int seed)
    {
        var random = new Random(seed);
        var board = new TerritoryBoard(50, 40, 8); // 400 by 320 cells
        // Switched on while the board is still empty, ahead of the changes that the tile checks
        // below ask about.
        board.TrackVisualChanges();
        // Rivals: land discs and trail strokes, some inside the loop to come.
        for (byte rival = 2; rival <= 4; rival++)
        {
            board.Seed(random.Next(4, 46), random.Next(4, 36), rival, random.Next(2, 5));
            var strokes = new List<int>();
            int row = random.Next(20, 300), column = random.Next(20, 380);
            for (int i = 0; i < 200; i++)
            {
                column = Math.Clamp(column + random.Next(-1, 2), 0, 399);
                row = Math.Clamp(row + random.Next(-1, 2), 0, 319);
                board.RecordTrail(rival, column + row * 400);
            }
        }
        // Seeded after the rivals, so this disc, centred on cell (84, 84) with radius 24, replaces
        // any land of theirs there and the loop is sure to start and end on rider 1's own cells.
        board.Seed(10, 10, 1, 3);
        // A random walk out of the land and back, closed as a loop of 4-connected cells.
        var trail = new List<int>();
        int x = 84, y = 84;
        int tx = random.Next(150, 390), ty = random.Next(150, 310);
        Walk(ref x, ref y, tx, 84 + random.Next(-60, 60));
        Walk(ref x, ref y, tx + random.Next(-40, 10), ty);
        Walk(ref x, ref y, 84 + random.Next(-20, 20), ty - random.Next(0, 60));
        Walk(ref x, ref y, 84, 84);

        var model = Model(board, 1);
        // Taken after all the drawing, so the tile checks ask only about what the capture changed.
        int drawn = board.Revision;
        // A copy, since Owner shows the new owners once Capture has run.
        byte[] before = (byte[])board.Owner.Clone();
        // ToArray runs the query now; left lazy, it would look for marks after the capture and the
        // later check could not fail.
        var rivalTrails = Enumerable.Range(0, board.CellCount).Where(c => board.HasTrail(3, c)).ToArray();

        int gained = board.Capture(1, trail, out bool fully);

        Assert.Equal(model.owners, board.Owner);
        Assert.Equal(model.gained, gained);
        Assert.Equal(model.fully, fully);
        AssertCountsExact(board);
        Assert.All(rivalTrails, c => Assert.True(board.HasTrail(3, c)));
        // Checks both ways: a changed tile must be reported, and a tile with no changed cell must
        // not be.
        for (int tile = 0; tile < board.VisualColumns * board.VisualRows; tile++)
        {
            bool changed = false;
            // Shifting by 5 groups cells into tiles of 32 by 32: cell (84, 84) falls in tile
            // column 2 and row 2, which is tile 2 * VisualColumns + 2.
            for (int c = 0; c < board.CellCount && !changed; c++)
                changed = before[c] != board.Owner[c] && ((c / 400) >> 5) * board.VisualColumns + ((c % 400) >> 5) == tile;
            Assert.Equal(changed, board.TileChanged(tile, drawn));
        }

        void Walk(ref int cx, ref int cy, int toX, int toY)
        {
            // Keeps the walk one cell clear of the board's edge, so the outside can pass all round
            // the loop.
            toX = Math.Clamp(toX, 1, 398);
            toY = Math.Clamp(toY, 1, 318);
            while (cx != toX || cy != toY)
            {
                // Moves along one axis at a time, so successive cells share a side. A coin picks
                // the axis while both still differ, and each step comes one cell nearer, so the
                // walk ends.
                if (cx != toX && (cy == toY || random.Next(2) == 0)) cx += Math.Sign(toX - cx);
                else cy += Math.Sign(toY - cy);
                int cell = cx + cy * 400;
                // The position has already moved on, so the walk crosses land or its own trail
                // without listing a cell twice.
                if (board.Owner[cell] == 1 || board.HasTrail(1, cell)) continue;
                board.RecordTrail(1, cell);
                trail.Add(cell);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Later_captures_of_small_and_long_loops_match_the_model(int seed)
    {
        // Captures after the first, between which a rival cuts into the land: loops from one cell
        // of the land to another, short ones beside it and long ones that close its bays.
        var random = new Random(seed);
        var board = new TerritoryBoard(50, 40, 8);
        board.Seed(12, 12, 1, 4);
        board.Seed(36, 26, 2, 4);
        for (int step = 0; step < 12; step++)
        {
            // Steps 3, 7 and 11 go to rider 2; their results are not compared, they only change
            // the land for rider 1's next capture.
            byte who = step % 4 == 3 ? (byte)2 : (byte)1;
            var trail = RandomLoop(board, who, random);
            if (who != 1)
            {
                board.Capture(who, trail, out _);
                continue;
            }
            CaptureMatchesModel(board, trail);
        }
    }

    [Fact]
    public void A_wall_of_trail_holds_after_a_rivals_marks_on_its_cells_are_cleared_twice()
    {
        // The capture skips the trail masks of blocks it knows hold no mark; a rival's marks on the
        // same cells, cleared twice, must not make a block look empty while the loop's wall crosses it.
        var board = new TerritoryBoard(50, 40, 8);
        board.Seed(3, 3, 1, 3);
        var trail = new List<int>();
        var shared = new List<int>();
        for (int row = 20; row <= 300; row++)
            for (int column = 20; column <= 380; column++)
            {
                bool edge = row == 20 || row == 300 || column == 20 || column == 380;
                int cell = column + row * board.Width;
                if (!edge || board.Owner[cell] == 1) continue;
                board.RecordTrail(1, cell);
                trail.Add(cell);
                // Rows 100 to 200 of the right wall, 101 cells, get both riders' marks.
                if (column == 380 && row >= 100 && row <= 200) shared.Add(cell);
            }
        foreach (int cell in shared) board.RecordTrail(2, cell);
        // Each call gets its own copy, so the second names the same 101 cells again even if a call
        // empties its list.
        board.ClearTrail(2, new List<int>(shared));
        board.ClearTrail(2, new List<int>(shared));

        // Guards the test itself: were the wall open in the model, the comparison below could pass
        // on a small capture without proving that the wall holds.
        Assert.True(Model(board, 1).gained > 300 * 200);
        CaptureMatchesModel(board, trail);
    }

    public static TheoryData<string, int> Passages() => new()
    {
        // The outside reaches the inner cells only through passages that wind up and down the rows
        // from an opening low down, so runs high up learn only late that they are outside.
        { "nested rings of trail, each open at its lower left", 0 },
        { "the same rings with the outer opening closed", 1 },
        { "a comb of teeth from above and below, open at the lower right", 2 },
    };

    [Theory]
    [MemberData(nameof(Passages))]
    public void Captures_through_winding_passages_match_the_model(string name, int shape)
    {
        var board = new TerritoryBoard(50, 40, 8); // 400 by 320 cells
        board.Seed(2, 2, 1, 1);
        var trail = new List<int>();
        if (shape < 2)
        {
            int left = 20, top = 20, right = 380, bottom = 300;
            // Each ring lies 3 cells inside the last, which leaves corridors 2 cells wide. The
            // height starts at 280 and shrinks by 6 a ring, so drawing stops at a height of 4,
            // after 46 rings.
            for (int ring = 0; left < right - 4 && top < bottom - 4; ring++)
            {
                for (int c = left; c <= right; c++) Add(c, top);
                for (int r = top; r <= bottom; r++) Add(right, r);
                for (int c = right; c >= left; c--) Add(c, bottom);
                // Stops 3 short of the bottom, which leaves two rows open: 298 and 299 on the
                // first ring, level with the corridor above its bottom wall. Shape 1 fills those
                // two, so the outside gets into none of the rings.
                for (int r = top; r <= bottom - 3; r++) Add(left, r);
                if (ring == 0 && shape == 1) { Add(left, bottom - 2); Add(left, bottom - 1); }
                left += 3; top += 3; right -= 3; bottom -= 3;
            }
        }
        else
        {
            for (int c = 20; c <= 380; c++) Add(c, 20);
            // Ends at column 370 while the right wall stands at 380, which leaves the way in at
            // the lower right.
            for (int c = 20; c <= 370; c++) Add(c, 300);
            for (int r = 21; r < 300; r++) { Add(20, r); Add(380, r); }
            for (int c = 24; c < 370; c += 8)
            {
                // Teeth from above end at row 279 and teeth from below at row 41, so the passage
                // runs under one and over the next, with 3 free columns between them.
                for (int r = 21; r < 280; r++) Add(c, r);
                for (int r = 299; r > 40; r--) Add(c + 4, r);
            }
        }
        for (int c = 0; c <= 20; c++) Add(c, 20); // the trail leaves the land
        CaptureMatchesModel(board, trail);
        Assert.True(board.Count(1) > trail.Count, name);

        void Add(int column, int row)
        {
            int cell = column + row * board.Width;
            if (board.HasTrail(1, cell) || board.Owner[cell] == 1) return;
            board.RecordTrail(1, cell);
            trail.Add(cell);
        }
    }

    /// <summary>
    /// For rider 1 only. The trail must already be marked on the board as well as listed, since
    /// Model reads the marks and not the list.
    /// </summary>
    static void CaptureMatchesModel(TerritoryBoard board, List<int> trail)
    {
        var model = Model(board, 1);

        int gained = board.Capture(1, trail, out bool fully);

        Assert.Equal(model.owners, board.Owner);
        Assert.Equal(model.gained, gained);
        Assert.Equal(model.fully, fully);
        AssertCountsExact(board);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Captures_after_room_snapshots_match_the_model(int seed)
    {
        // Snapshots between captures: a rival's block cut into the land (a hole), a rival's block
        // elsewhere (the land unchanged), or a ring of land closed around empty cells far from it.
        var random = new Random(seed);
        var board = new TerritoryBoard(50, 40, 8);
        board.Seed(12, 12, 1, 4);
        board.Seed(36, 26, 2, 4);
        board.Capture(1, RandomLoop(board, 1, random), out _);
        for (int step = 0; step < 9; step++)
        {
            var snapshot = (byte[])board.Owner.Clone();
            int left = random.Next(8, 360), top = random.Next(8, 280), size = random.Next(3, 30);
            var land = Enumerable.Range(0, board.CellCount).Where(c => board.Owner[c] == 1).ToArray();
            if (step % 3 == 0 && land.Length > 0)
            {
                // Puts a 3 by 3 rival block around a random cell of the land, clamped to stay on
                // the board. With no land left, the random block above is used instead.
                int at = land[random.Next(land.Length)];
                left = Math.Clamp(at % board.Width - 1, 0, 396);
                top = Math.Clamp(at / board.Width - 1, 0, 316);
                size = 3;
            }
            for (int row = top; row < Math.Min(top + size, board.Height); row++)
                for (int column = left; column < Math.Min(left + size, board.Width); column++)
                {
                    bool ring = row == top || row == top + size - 1 || column == left || column == left + size - 1;
                    // The first two steps of each three fill the block for rider 2. The third
                    // writes only the rim as rider 1's: size 3 makes 8 cells of land around one
                    // that keeps its owner.
                    if (step % 3 != 2) snapshot[column + row * board.Width] = 2;
                    else if (ring) snapshot[column + row * board.Width] = 1;
                }
            board.ApplyRoomOwners(snapshot, 1);
            CaptureMatchesModel(board, RandomLoop(board, 1, random));
        }
    }

    /// <summary>
    /// Records a walk for the given rider from one random land cell to another by way of a random
    /// point, and returns its cells for Capture. Without land there is no cell to start from and
    /// the list is empty. Cells already owned or marked are crossed but not listed, so a walk that
    /// stays on the land also gives an empty list.
    /// </summary>
    static List<int> RandomLoop(TerritoryBoard board, byte id, Random random)
    {
        var land = Enumerable.Range(0, board.CellCount).Where(c => board.Owner[c] == id).ToArray();
        var trail = new List<int>();
        if (land.Length == 0) return trail;
        int start = land[random.Next(land.Length)], end = land[random.Next(land.Length)];
        int x = start % board.Width, y = start / board.Width;
        // An even chance of a short loop, 4 to 23 cells at most in each direction, or a long one,
        // 24 to 119.
        int reach = random.Next(2) == 0 ? random.Next(4, 24) : random.Next(24, 120);
        Walk(x + random.Next(-reach, reach + 1), y + random.Next(-reach, reach + 1));
        // Walk moves the shared x and y, so this second leg goes on from where the first stopped.
        Walk(end % board.Width, end / board.Width);
        return trail;

        void Walk(int toX, int toY)
        {
            toX = Math.Clamp(toX, 0, board.Width - 1);
            toY = Math.Clamp(toY, 0, board.Height - 1);
            while (x != toX || y != toY)
            {
                if (x != toX && (y == toY || random.Next(2) == 0)) x += Math.Sign(toX - x);
                else y += Math.Sign(toY - y);
                int cell = x + y * board.Width;
                if (board.Owner[cell] == id || board.HasTrail(id, cell)) continue;
                board.RecordTrail(id, cell);
                trail.Add(cell);
            }
        }
    }

    /// <summary>
    /// Floods the outside inward from the border of the rider's box; the cells in the box that it
    /// does not reach are the rider's after a capture.
    /// </summary>
    static (byte[] owners, int gained, bool fully) Model(TerritoryBoard board, byte id)
    {
        int width = board.Width, height = board.Height;
        var box = board.Region(id);
        var outside = new bool[board.CellCount];
        var queue = new Queue<int>();
        // Only the rider's own land and marks are walls, so the flood passes over rivals' land and
        // trail.
        bool Open(int c) => !outside[c] && board.Owner[c] != id && !board.HasTrail(id, c);
        for (int row = box.y; row < box.bottom; row++)
            for (int column = box.x; column < box.right; column++)
            {
                bool border = row == box.y || row == box.bottom - 1 || column == box.x || column == box.right - 1;
                int c = column + row * width;
                // Marked when queued, not when taken out, so a cell enters the queue only once.
                if (border && Open(c)) { outside[c] = true; queue.Enqueue(c); }
            }
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            int column = c % width, row = c / width;
            // Four neighbours and no diagonals, so trail cells that touch only at corners still
            // hold the flood back.
            foreach (var (nc, nr) in new[] { (column - 1, row), (column + 1, row), (column, row - 1), (column, row + 1) })
            {
                // Tested before the index is made: at the board's left edge, column -1 would turn
                // into the last cell of the row above.
                if (nc < box.x || nc >= box.right || nr < box.y || nr >= box.bottom) continue;
                int n = nc + nr * width;
                if (Open(n)) { outside[n] = true; queue.Enqueue(n); }
            }
        }
        var owners = (byte[])board.Owner.Clone();
        int gained = 0;
        var losers = new HashSet<int>();
        for (int row = box.y; row < box.bottom; row++)
            for (int column = box.x; column < box.right; column++)
            {
                int c = column + row * width;
                // Trail cells were never open to the flood, so they are counted here along with
                // the enclosed ones.
                if (outside[c] || owners[c] == id) continue;
                if (owners[c] != 0) losers.Add(owners[c]);
                owners[c] = id;
                gained++;
            }
        // True if at least one rider who lost cells has none left on the whole board. A rival who
        // lost no land, or only had trail in the loop, is not among the losers and cannot set it.
        bool fully = losers.Any(l => !owners.Contains((byte)l));
        _ = height;
        return (owners, gained, fully);
    }
}
