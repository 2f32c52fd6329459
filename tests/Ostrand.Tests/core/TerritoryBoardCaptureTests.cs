/*
 * Pins down what TerritoryBoard.Capture does: the rider's trail and the cells it shuts in become
 * the rider's land, and the call returns how many changed owner. Boards come either from small
 * drawings parsed by BoardFixture or from Seed discs with trail cells added one by one. A trail
 * cell has to go both onto the board, through RecordTrail, and into the list handed to Capture, so
 * the local helpers do the two together. The larger tests run on 1120 by 800 cells, with
 * coordinates whose expected counts can be worked out by hand.
 */
using static Ostrand.Tests.core.BoardFixture;

namespace Ostrand.Tests.core;

public class TerritoryBoardCaptureTests
{
    /// <summary>
    /// In the drawings a digit is land of that rider, a and b are trail of riders 1 and 2, and a
    /// dot is unowned. The last value counts the cells that change owner, trail included: in the
    /// first shape 14 trail cells and two rows of 3 inside give 20.
    /// </summary>
    public static TheoryData<string, string, string, int> Shapes => new()
    {
        {
            "a loop out of the land and back encloses the cells between",
            """
            ..........
            .111......
            .1aaaaa...
            .1a...a...
            .1a...a...
            .1aaaaa...
            .111......
            ..........
            """,
            """
            ..........
            .111......
            .111111...
            .111111...
            .111111...
            .111111...
            .111......
            ..........
            """,
            14 + 6
        },
        {
            "a trail whose cells touch only at corners still closes its inside",
            """
            ..........
            .1........
            .1a.......
            .1.a......
            .1..a.....
            .1.a......
            .1a.......
            .1........
            """,
            """
            ..........
            .1........
            .11.......
            .111......
            .1111.....
            .111......
            .11.......
            .1........
            """,
            5 + 4
        },
        {
            "a region closed off only by the board's edge is not captured",
            """
            .....a....
            11...a....
            1aaaaa....
            ..........
            """,
            """
            .....1....
            11...1....
            111111....
            ..........
            """,
            7
        },
        {
            "a trail that encloses nothing still becomes land",
            """
            ........
            .11aaa..
            .11.....
            """,
            """
            ........
            .11111..
            .11.....
            """,
            3
        },
        {
            "land already owned inside the loop is not counted again",
            """
            .........
            .111111..
            .1.....a.
            .1.11..a.
            .1.....a.
            .111111..
            """,
            """
            .........
            .111111..
            .1111111.
            .1111111.
            .1111111.
            .111111..
            """,
            16
        },
        {
            "another rider's land and trail inside the loop become the captor's land",
            """
            ...........
            .111111....
            .1....a....
            .1.22.a....
            .1.2b.a....
            .1....a....
            .111111....
            """,
            """
            ...........
            .111111....
            .111111....
            .111111....
            .111111....
            .111111....
            .111111....
            """,
            20
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Capture_converts_exactly_the_enclosed_cells(string name, string before, string after, int gained)
    {
        var board = Parse(before, out var trails);
        int revision = board.Revision;

        int result = board.Capture(1, trails[1], out _);

        Assert.True(Normalise(after) == Owners(board), name + "\n" + Owners(board));
        Assert.Equal(gained, result);
        // One capture moves the revision by exactly one, however many cells it takes.
        Assert.Equal(revision + 1, board.Revision);
        // Capture empties the list it was given, so the same list can serve for the next trail.
        Assert.Empty(trails[1]);
        AssertCountsExact(board);
        for (int cell = 0; cell < board.CellCount; cell++) Assert.False(board.HasTrail(1, cell));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_same_shapes_capture_alike_on_the_rounds_board(string name, string before, string after, int gained)
    {
        var small = Parse(before, out _);
        // Puts the same drawing at column 600, row 400, so a shape that leaned on the small
        // board's edge now has open cells around it.
        var round = Parse(before, new TerritoryBoard(140, 100, 8), 600, 400, out var trails);

        int result = round.Capture(1, trails[1], out _);

        Assert.True(Normalise(after) == Owners(round, 600, 400, small.Width, small.Height), name);
        Assert.Equal(gained, result);
        // The comparison above sees only the drawing's window; the count of unowned cells also
        // catches a cell taken beyond it.
        Assert.Equal(round.CellCount - Normalise(after).Count(c => c is >= '1' and <= '8'), round.Count(0));
    }

    [Fact]
    public void Taking_all_of_a_rivals_land_reports_it_and_keeps_the_rivals_trail_marks()
    {
        var board = Parse(
            """
            ...........
            .111111....
            .1....a....
            .1.22.a....
            .1.2b.a....
            .1....a....
            .111111....
            """, out var trails);
        int rivalTrail = trails[2][0];

        board.Capture(1, trails[1], out bool fully);

        Assert.True(fully);
        Assert.Equal(0, board.Count(2));
        // Ownership and trail are kept apart: the cell drawn as b now belongs to rider 1 and still
        // bears rider 2's mark.
        Assert.True(board.HasTrail(2, rivalTrail));
        Assert.Equal(2, board.Trail[rivalTrail]);
    }

    [Fact]
    public void Taking_part_of_a_rivals_land_is_not_a_full_capture()
    {
        var board = Parse(
            """
            .........2
            .111111...
            .1....a...
            .1.22.a...
            .1....a...
            .111111...
            """, out var trails);

        board.Capture(1, trails[1], out bool fully);

        // The 2 in the top right corner lies outside the loop, and one cell left is enough to make
        // the capture partial.
        Assert.False(fully);
        Assert.Equal(1, board.Count(2));
    }

    [Fact]
    public void Capture_on_the_rounds_board_fills_a_rectangle_drawn_from_the_starting_land()
    {
        var board = new TerritoryBoard(140, 100, 8);
        // Seed takes its centre in blocks of 8 cells: block 20 puts the disc's centre on cell 20 *
        // 8 + 4 = 164, the rectangle's top left corner.
        board.Seed(20, 20, 1, TerritoryBoard.SeedRadius);
        var trail = new List<int>();
        // Rectangle perimeter: columns 164..400, rows 164..300, starting and ending inside the land.
        const int left = 164, top = 164, right = 400, bottom = 300;
        // Each side leaves out the corner cells already drawn, so the 237 + 136 + 236 + 135 = 744
        // cells are distinct. Those under the disc are marked too, and must not count as gained.
        for (int c = left; c <= right; c++) Record(c, top);
        for (int r = top + 1; r <= bottom; r++) Record(right, r);
        for (int c = right - 1; c >= left; c--) Record(c, bottom);
        for (int r = bottom - 1; r > top; r--) Record(left, r);

        int gained = board.Capture(1, trail, out bool fully);

        int inDisc = 0, union = 0, onlyRect = 0;
        for (int row = 0; row < board.Height; row++)
            for (int column = 0; column < board.Width; column++)
            {
                // The disc's rim is strict: a cell exactly 48 away stays out.
                bool disc = (column - 164) * (column - 164) + (row - 164) * (row - 164) < 48 * 48;
                bool rect = column >= left && column <= right && row >= top && row <= bottom;
                if (disc) inDisc++;
                if (disc || rect) union++;
                if (rect && !disc) onlyRect++;
                Assert.Equal(disc || rect ? 1 : 0, board.Owner[column + row * board.Width]);
            }
        Assert.Equal(union, board.Count(1));
        Assert.Equal(onlyRect, gained);
        Assert.False(fully);
        // One step for Seed and one for Capture; recording trail adds none.
        Assert.Equal(2, board.Revision);
        AssertCountsExact(board);

        void Record(int column, int row)
        {
            int cell = column + row * board.Width;
            board.RecordTrail(1, cell);
            trail.Add(cell);
        }
    }

    [Fact]
    public void Capture_with_the_whole_board_as_box_floods_from_every_side()
    {
        // Land in two opposite corners makes the box the whole grid; a small loop near the centre.
        var board = new TerritoryBoard(140, 100, 8);
        // The discs centre on cells (4, 4) and (1116, 796) with radius 24, so they run over the
        // board's corners and own cells in its outermost rows and columns.
        board.Seed(0, 0, 1, 3);
        board.Seed(139, 99, 1, 3);
        var trail = new List<int>();
        for (int c = 500; c <= 520; c++) { Add(c, 400); Add(c, 420); }
        for (int r = 401; r < 420; r++) { Add(500, r); Add(520, r); }
        int before = board.Count(1);

        int gained = board.Capture(1, trail, out _);

        // The square is 21 cells a side, 80 of trail and 361 inside, and touches no land: a loop
        // closed by trail alone still captures.
        Assert.Equal(21 * 21, gained);
        Assert.Equal(before + 21 * 21, board.Count(1));
        Assert.Equal(1, board.Owner[510 + 410 * board.Width]);
        Assert.Equal(0, board.Owner[530 + 410 * board.Width]);
        AssertCountsExact(board);

        void Add(int column, int row)
        {
            board.RecordTrail(1, column + row * board.Width);
            trail.Add(column + row * board.Width);
        }
    }

    [Fact]
    public void A_small_loop_also_takes_a_rival_island_left_inside_the_land_far_from_it()
    {
        var board = new TerritoryBoard(140, 100, 8);
        board.Seed(20, 20, 1, TerritoryBoard.SeedRadius);
        var trail = new List<int>();
        Loop(164, 164, 400, 300);
        board.Capture(1, trail, out _);
        // A rival's disc inside the captured rectangle, then a small loop off its right side.
        board.Seed(35, 28, 2, 2);
        // The first capture emptied the list, so it now takes the second loop alone. Column 400 is
        // already land and Add skips it, which leaves the land to close the left side.
        Loop(400, 200, 420, 220);

        int gained = board.Capture(1, trail, out bool fully);

        Assert.True(fully);
        Assert.Equal(0, board.Count(2));
        Assert.Equal(1, board.Owner[284 + 228 * board.Width]);
        Assert.Equal(1, board.Owner[410 + 210 * board.Width]);
        Assert.Equal(0, board.Owner[421 + 210 * board.Width]);
        // Columns 401 to 420 by rows 200 to 220 make 20 * 21 = 420 cells; the rest is the rival's
        // disc, which had replaced rider 1's land.
        Assert.Equal(20 * 21 + CountDisc(16), gained);
        AssertCountsExact(board);

        void Loop(int left, int top, int right, int bottom)
        {
            for (int c = left; c <= right; c++) { Add(c, top); Add(c, bottom); }
            for (int r = top + 1; r < bottom; r++) { Add(left, r); Add(right, r); }
        }

        void Add(int column, int row)
        {
            int cell = column + row * board.Width;
            if (board.Owner[cell] == 1 || board.HasTrail(1, cell)) return;
            board.RecordTrail(1, cell);
            trail.Add(cell);
        }
    }

    [Fact]
    public void A_small_loop_also_takes_a_hole_that_starting_discs_close_between_them()
    {
        var board = new TerritoryBoard(140, 100, 8);
        // Four overlapping discs in a square leave an unowned pocket at its centre.
        foreach (var (x, y) in new[] { (20, 20), (30, 20), (20, 30), (30, 30) }) board.Seed(x, y, 1, TerritoryBoard.SeedRadius);
        // The centres sit at 164 and 244, 80 apart, so neighbouring discs of radius 48 overlap and
        // seal the pocket. Its middle is 40 off in both directions, and 40 * 40 + 40 * 40 = 3200
        // exceeds 48 * 48 = 2304.
        Assert.Equal(0, board.Owner[204 + 204 * board.Width]);
        var trail = new List<int>();
        // This square lies about 80 columns to the right of the pocket and does not surround it,
        // so only a search of the whole land can find the pocket.
        for (int c = 285; c <= 310; c++) { Add(c, 200); Add(c, 220); }
        for (int r = 201; r < 220; r++) { Add(285, r); Add(310, r); }

        board.Capture(1, trail, out _);

        Assert.Equal(1, board.Owner[204 + 204 * board.Width]);
        Assert.Equal(1, board.Owner[300 + 210 * board.Width]);
        AssertCountsExact(board);

        void Add(int column, int row)
        {
            int cell = column + row * board.Width;
            if (board.Owner[cell] == 1 || board.HasTrail(1, cell)) return;
            board.RecordTrail(1, cell);
            trail.Add(cell);
        }
    }

    /// <summary>
    /// Counts the cells of a disc that lies wholly on the board, with the same strict rim as Seed:
    /// radius 2 gives 9, since (2, 0) is left out.
    /// </summary>
    static int CountDisc(int radius)
    {
        int n = 0;
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++)
                if (x * x + y * y < radius * radius) n++;
        return n;
    }

    [Fact]
    public void Capture_without_land_or_trail_changes_only_the_revision()
    {
        var board = new TerritoryBoard(20, 10, 8);
        // Rider 3 owns nothing and the list is empty, yet the revision still rises to 1, so a new
        // revision alone does not prove that a cell changed.
        int gained = board.Capture(3, new List<int>(), out bool fully);

        Assert.Equal(0, gained);
        Assert.False(fully);
        Assert.Equal(1, board.Revision);
        Assert.Equal(board.CellCount, board.Count(0));
    }

    [Fact]
    public void Capture_grows_its_queue_when_the_outside_needs_more_spans()
    {
        // Trail teeth on every other column: each gap of each row is its own span of the outside
        // and its own open run, far more of either than the starting buffers hold.
        var board = new TerritoryBoard(140, 100, 8);
        var trail = new List<int>();
        for (int row = 100; row < 300; row++)
            for (int column = 100; column < 700; column += 2)
            {
                int cell = column + row * board.Width;
                board.RecordTrail(1, cell);
                trail.Add(cell);
            }
        // Read before Capture empties the list: 200 rows of 300 teeth make 60000.
        int teeth = trail.Count;

        int gained = board.Capture(1, trail, out _);

        // The gaps are open at their top and bottom, so nothing is shut in and only the teeth
        // themselves are gained.
        Assert.Equal(teeth, gained);
        Assert.Equal(0, board.Owner[101 + 200 * board.Width]);
        AssertCountsExact(board);
    }
}
