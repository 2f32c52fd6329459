/*
 * Pins down the rules of TerritoryBoard: how points map to cells, who owns a cell, whose trail
 * crosses it, and what each edit does to the counts, the revision, the riders' boxes and the tile
 * stamps. Most tests use the board from Round, 1120 by 800 cells with 8 cells to a unit, and name
 * a cell as column + row * Width. A seed at unit x has its centre at cell x * 8 + 4, and a radius
 * of 6 units is 48 cells; the expected numbers are worked out from that. Land edits raise the
 * revision, trail marks do not, and a viewer compares the revision it last drew with the board's.
 */
using System.Numerics;
using static Ostrand.Tests.core.BoardFixture;

namespace Ostrand.Tests.core;

public class TerritoryBoardTests
{
    /// <summary>
    /// 140 by 100 units at 8 cells a unit: 1120 by 800 cells, or 35 by 25 tiles of 32 cells.
    /// </summary>
    static TerritoryBoard Round() => new(140, 100, 8);

    [Fact]
    public void A_new_round_board_is_all_unowned_at_revision_zero()
    {
        var board = Round();

        Assert.Equal(1120, board.Width);
        Assert.Equal(800, board.Height);
        Assert.Equal(1120 * 800, board.Count(0));
        for (int id = 1; id <= 8; id++) Assert.Equal(0, board.Count(id));
        Assert.Equal(0, board.Revision);
        Assert.Equal(35, board.VisualColumns);
        Assert.Equal(25, board.VisualRows);
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(8, 8)]
    public void A_resolution_below_two_becomes_one(int requested, int resolution)
    {
        var board = new TerritoryBoard(10, 5, requested);
        Assert.Equal(resolution, board.Resolution);
        Assert.Equal(10 * resolution, board.Width);
        Assert.Equal(5 * resolution, board.Height);
    }

    /// <summary>
    /// The position is multiplied by 8 and cut to a whole cell: 0.124 gives 0.992 and column 0,
    /// 0.126 gives 1.008 and row 1. The far edge, 140, would give column 1120, so it is held at
    /// 1119. NaN goes to 0 and positive infinity to the last row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.124f, 0.126f, 0, 1)]
    [InlineData(70.06f, 50.2f, 560, 401)]
    [InlineData(-5f, -1f, 0, 0)]
    [InlineData(140f, 100f, 1119, 799)]
    [InlineData(500f, 3f, 1119, 24)]
    [InlineData(float.NaN, float.PositiveInfinity, 0, 799)]
    public void Cell_clamps_every_point_to_the_grid(float x, float y, int column, int row)
    {
        Assert.Equal(column + row * 1120, Round().Cell(new Vector2(x, y)));
    }

    [Fact]
    public void Center_is_the_middle_of_the_cell()
    {
        var board = Round();
        // (560 + 0.5) / 8 is 70.0625 and (401 + 0.5) / 8 is 50.1875. Both are exact as floats, so
        // the vectors can be compared for equality.
        Assert.Equal(new Vector2(70.0625f, 50.1875f), board.Center(560 + 401 * 1120));
        Assert.Equal(561 + 401 * 1120, board.Cell(board.Center(561 + 401 * 1120)));
    }

    [Fact]
    public void Clearing_one_of_two_trails_on_a_cell_hands_the_trail_byte_to_the_other()
    {
        var board = Round();
        int cell = 4000;
        board.RecordTrail(2, cell);
        board.RecordTrail(5, cell);
        // The trail byte names one rider, here the latest to mark the cell, while the mask keeps a
        // bit for each rider on it.
        Assert.Equal(5, board.Trail[cell]);
        var cells = new List<int> { cell };

        board.ClearTrail(5, cells);

        Assert.Equal(2, board.Trail[cell]);
        // Rider id has bit id - 1, so rider 2 alone leaves 0b10.
        Assert.Equal(0b10, board.TrailMasks[cell]);
        Assert.False(board.HasTrail(5, cell));
        Assert.True(board.HasTrail(2, cell));
        // ClearTrail empties the caller's list as well, so the list cannot be used again
        // afterwards.
        Assert.Empty(cells);
        Assert.Equal(0, board.Revision);
    }

    [Fact]
    public void Clearing_the_last_trail_on_a_cell_empties_it()
    {
        var board = Round();
        board.RecordTrail(3, 10);
        board.RecordTrail(7, 10);
        board.ClearTrail(3, new List<int> { 10 });
        board.ClearTrail(7, new List<int> { 10 });

        Assert.Equal(0, board.Trail[10]);
        Assert.Equal(0, board.TrailMasks[10]);
    }

    [Fact]
    public void Seeding_paints_exactly_the_open_disc()
    {
        var board = Round();
        board.Seed(10, 10, 1, 6);

        int expected = 0;
        for (int row = 0; row < board.Height; row++)
            for (int column = 0; column < board.Width; column++)
            {
                // The centre is 10 * 8 + 4 = 84 and 2304 is 48 squared. The comparison is strict,
                // so the land reaches 47 cells from the centre and a cell exactly 48 away stays
                // unowned.
                bool inside = (column - 84) * (column - 84) + (row - 84) * (row - 84) < 2304;
                if (inside) expected++;
                Assert.Equal(inside ? 1 : 0, board.Owner[column + row * board.Width]);
            }
        Assert.Equal(expected, board.Count(1));
        Assert.Equal(1, board.Revision);
        AssertCountsExact(board);
    }

    [Fact]
    public void Seeding_over_a_rival_and_past_the_edge_keeps_counts_exact()
    {
        var board = Round();
        board.Seed(10, 10, 2, 6);
        board.Seed(14, 10, 1, 6);
        // These two discs are centred at cells (4, 4) and (1116, 796), so parts of them fall off
        // the grid and must not be counted.
        board.Seed(0, 0, 3, 6);
        board.Seed(139, 99, 4, 6);

        Assert.Equal(4, board.Revision);
        // Column 88 is 28 cells from the later seed's centre at 116, so the later rider takes it.
        // Column 48, in the next check, is 68 cells from there but 36 from the first centre at 84,
        // so rider 2 keeps it.
        Assert.Equal(1, board.Owner[board.Cell(new Vector2(11f, 10.5f))]);
        Assert.Equal(2, board.Owner[board.Cell(new Vector2(6f, 10.5f))]);
        AssertCountsExact(board);
    }

    [Fact]
    public void CanSeed_fails_on_land_or_trail_inside_the_disc_only()
    {
        var board = Round();
        Assert.True(board.CanSeed(20, 20, 6));

        // Just outside the disc: (column - 164)^2 + (row - 164)^2 = 48^2 is not inside.
        board.RecordTrail(3, 164 + 48 + 164 * board.Width);
        Assert.True(board.CanSeed(20, 20, 6));

        // One cell nearer, 47 from the centre, the mark is inside the disc and blocks the seed.
        board.RecordTrail(3, 164 + 47 + 164 * board.Width);
        Assert.False(board.CanSeed(20, 20, 6));

        var other = Round();
        // This land is centred at column 252 and starts at column 205. A disc at x 20 reaches
        // column 211 and overlaps it; one at x 19 ends at column 203 and fits.
        other.Seed(31, 20, 2, 6);
        Assert.False(other.CanSeed(20, 20, 6));
        Assert.True(other.CanSeed(19, 20, 6));
    }

    [Fact]
    public void NextSeedX_keeps_a_free_spot_and_jumps_six_units_past_a_blocked_centre()
    {
        var board = Round();
        Assert.Equal(20, board.NextSeedX(20, 20));

        board.RecordTrail(1, 164 + 164 * board.Width);
        // At x 25 the centre is column 204, still only 40 cells from the mark. At x 26 it is
        // column 212, exactly 48 away, which counts as outside.
        Assert.Equal(26, board.NextSeedX(20, 20));
    }

    /// <summary>
    /// The offsets are in cells from the centre of a disc at (40, 30), and each lies within 48
    /// cells of it. For (30, 0) the mark is at column 354, so the centre must reach column 402: x
    /// 49 gives 396 and x 50 gives 404, so 50 is the answer.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(10, -20)]
    [InlineData(-40, 5)]
    [InlineData(0, 47)]
    [InlineData(47, 0)]
    public void NextSeedX_moves_to_the_first_x_whose_disc_misses_the_blocker(int dx, int dy)
    {
        var board = Round();
        int bx = 40 * 8 + 4 + dx, by = 30 * 8 + 4 + dy;
        board.RecordTrail(2, bx + by * board.Width);

        int next = board.NextSeedX(40, 30);

        Assert.True(next > 40);
        Assert.True(board.CanSeed(next, 30, 6));
        // The spot just before must still be blocked; otherwise a search that jumped too far would
        // pass.
        Assert.False(board.CanSeed(next - 1, 30, 6));
    }

    [Fact]
    public void Remove_returns_land_and_trail_to_nobody_and_leaves_rivals_alone()
    {
        var board = Round();
        board.Seed(20, 20, 1, 6);
        board.Seed(40, 20, 2, 6);
        var trail = new List<int>();
        // These columns lie between the two lands, which end at column 211 and start at column
        // 277, so the trail overlaps neither.
        for (int column = 220; column < 260; column++)
        {
            board.RecordTrail(1, column + 164 * board.Width);
            trail.Add(column + 164 * board.Width);
        }
        int rival = board.Count(2);

        board.Remove(1, trail);

        Assert.Equal(0, board.Count(1));
        Assert.Equal(rival, board.Count(2));
        // Two seeds and one removal; the forty trail marks add nothing.
        Assert.Equal(3, board.Revision);
        Assert.Empty(trail);
        Assert.All(board.TrailMasks, m => Assert.Equal(0, m));
        Assert.True(board.Region(1).Empty);
        AssertCountsExact(board);
    }

    [Fact]
    public void Remove_keeps_a_box_around_trail_marks_it_was_not_given()
    {
        var board = Round();
        board.Seed(20, 20, 1, 6);
        int stray = 500 + 500 * board.Width;
        board.RecordTrail(1, stray);

        board.Remove(1, new List<int>());

        var box = board.Region(1);
        // Remove clears only the trail cells in the list it is given. The stray mark is still on
        // the board, so the box must still hold it. The upper bounds are exclusive: one cell at
        // 500 gives 500 to 501.
        Assert.Equal(new TerritoryBoard.Bounds(500, 500, 501, 501), box);
    }

    [Fact]
    public void Boxes_grow_with_trails_and_seeds_and_are_rebuilt_after_a_snapshot()
    {
        var board = Round();
        board.Seed(20, 20, 3, 6);
        // The box may be looser than the land: 164 - 48 = 116 up to an exclusive 164 + 48 + 1 =
        // 213, though the disc itself covers only columns 117 to 211.
        Assert.Equal(new TerritoryBoard.Bounds(116, 116, 213, 213), board.Region(3));
        board.RecordTrail(3, 300 + 150 * board.Width);
        Assert.Equal(new TerritoryBoard.Bounds(116, 116, 301, 213), board.Region(3));
        Assert.Equal(new TerritoryBoard.Bounds(0, 0, 1120, 800), board.Region(0));

        var snapshot = new byte[board.CellCount];
        snapshot[10 + 20 * board.Width] = 3;
        board.ApplyRoomOwners(snapshot, 1);

        // The trail mark stays on the board, so the rebuilt box holds it and the one owned cell.
        Assert.Equal(new TerritoryBoard.Bounds(10, 20, 301, 151), board.Region(3));
        Assert.True(board.Region(4).Empty);
    }

    [Fact]
    public void A_board_without_per_rider_tracking_captures_over_the_whole_grid()
    {
        var board = new TerritoryBoard(20, 10, 8, perRiderIndex: false);
        board.Seed(5, 5, 1, 2);
        Assert.Equal(new TerritoryBoard.Bounds(0, 0, 160, 80), board.Region(1));
        var trail = new List<int>();
        // The trail forms the top, bottom and right sides of a rectangle, and the rider's own disc
        // closes the left side: column 44 from row 30 to 50 is at most 14 cells from the centre,
        // within the radius of 16.
        for (int column = 44; column < 70; column++) { Add(column, 30); Add(column, 50); }
        for (int row = 31; row < 50; row++) Add(69, row);

        int gained = board.Capture(1, trail, out _);

        int outsideDisc = 0;
        // The gain is the whole rectangle, trail included, less the cells the rider already owned.
        // 256 is the radius of 16 cells squared.
        for (int row = 30; row <= 50; row++)
            for (int column = 44; column <= 69; column++)
                if ((column - 44) * (column - 44) + (row - 44) * (row - 44) >= 256) outsideDisc++;
        Assert.Equal(outsideDisc, gained);
        Assert.Equal(1, board.Owner[60 + 40 * board.Width]);
        AssertCountsExact(board);

        void Add(int column, int row)
        {
            // The board's mark and the list entry go together: Capture is given the list, and both
            // must name the same cells.
            board.RecordTrail(1, column + row * board.Width);
            trail.Add(column + row * board.Width);
        }
    }

    [Fact]
    public void Trail_marks_never_change_the_revision_and_every_edit_adds_exactly_one()
    {
        var board = Round();
        board.RecordTrail(1, 5);
        board.ClearTrail(1, new List<int> { 5 });
        Assert.Equal(0, board.Revision);
        board.Seed(10, 10, 1, 6);
        // A capture with an empty trail still counts as an edit, so the four calls from Seed on
        // bring the revision to 4.
        board.Capture(1, new List<int>(), out _);
        board.Remove(1, new List<int>());
        board.ApplyRoomOwners(new byte[board.CellCount], 1);
        Assert.Equal(4, board.Revision);
    }

    [Fact]
    public void Tile_stamps_mark_only_the_tiles_an_edit_wrote()
    {
        var board = Round();
        board.Seed(60, 60, 2, 6); // before tracking: not stamped
        board.TrackVisualChanges();
        int drawn = board.Revision;
        board.Seed(10, 10, 1, 6);

        var expected = new HashSet<int>();
        for (int row = 84 - 47; row <= 84 + 47; row++)
            for (int column = 84 - 47; column <= 84 + 47; column++)
                if ((column - 84) * (column - 84) + (row - 84) * (row - 84) < 2304)
                    expected.Add((row >> 5) * board.VisualColumns + (column >> 5));
        for (int tile = 0; tile < board.VisualColumns * board.VisualRows; tile++)
        {
            Assert.Equal(expected.Contains(tile), board.TileChanged(tile, drawn));
            Assert.False(board.TileChanged(tile, board.Revision));
        }
        Assert.False(board.FullVisualRefresh(drawn));
    }

    /// <summary>
    /// The board stands at revision 2 after two seeds. -1 means nothing was drawn yet, and 3 is
    /// ahead of the board, so that drawing was of another one; 0 and 2 can be brought up to date by
    /// tiles.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_viewer_redraws_in_full_before_its_first_draw_or_after_a_newer_board(int drawn, bool full)
    {
        var board = Round();
        board.Seed(10, 10, 1, 6);
        board.Seed(30, 10, 2, 6);
        Assert.Equal(full, board.FullVisualRefresh(drawn));
    }

    [Fact]
    public void Former_territory_points_lie_well_inside_on_a_staggered_grid()
    {
        var board = Round();
        board.Seed(20, 20, 2, 6);
        // The list starts with a point outside the land, so the checks below fail unless the call
        // clears it first.
        var points = new List<Vector2> { new(1, 1) };

        board.CollectFormerTerritoryPoints(2, _ => true, points);

        Assert.NotEmpty(points);
        foreach (var p in points)
        {
            int cell = board.Cell(p);
            Assert.Equal(p, board.Center(cell));
            foreach (int neighbour in new[] { cell, cell - 1, cell + 1, cell - board.Width, cell + board.Width })
                Assert.Equal(2, board.Owner[neighbour]);
        }
        // Box 116..212: rows from 120 every 8; row 0 columns from 118, row 1 from 122.
        Assert.Contains(points, p => board.Cell(p) == 166 + 120 * board.Width);
        // The stagger shows in the columns: 166 is 118 + 6 * 8 on the first row, and 162 is 122 +
        // 5 * 8 on the second.
        Assert.Contains(points, p => board.Cell(p) == 162 + 128 * board.Width);

        board.CollectFormerTerritoryPoints(2, p => p.X < 20f, points);
        Assert.All(points, p => Assert.True(p.X < 20f));
        board.CollectFormerTerritoryPoints(5, _ => true, points);
        Assert.Empty(points);
    }

    [Fact]
    public void The_nearest_former_territory_point_comes_from_the_coarse_grid_first()
    {
        var board = Round();
        board.Seed(20, 20, 1, 6);
        var anchor = new Vector2(30f, 20.5f);

        Assert.True(board.FindFormerTerritoryPoint(1, anchor, 400f, _ => true, out var point));
        // Coarse grid columns 116, 124, ..., 204; rows 116, 124, ...; nearest owned on row 164 is column 204.
        Assert.Equal(board.Center(204 + 164 * board.Width), point);

        // The land ends at column 211, whose centre is about 3.6 units from the anchor, so a limit
        // of 1 finds nothing and the point is reset to zero.
        Assert.False(board.FindFormerTerritoryPoint(1, anchor, 1f, _ => true, out point));
        Assert.Equal(Vector2.Zero, point);
        Assert.False(board.FindFormerTerritoryPoint(1, anchor, 400f, _ => false, out _));
    }

    [Fact]
    public void The_nearest_former_territory_point_falls_back_to_every_cell_and_keeps_the_earlier_tie()
    {
        var board = Round();
        var snapshot = new byte[board.CellCount];
        // The box starts at (501, 301), the only coarse cell, which is not owned.
        snapshot[502 + 301 * board.Width] = 6;
        snapshot[501 + 302 * board.Width] = 6;
        board.ApplyRoomOwners(snapshot, 1);
        // The two owned cells have centres (62.8125, 37.6875) and (62.6875, 37.8125), each 0.0625
        // from this point on both axes. The tie is exact and goes to the cell on the earlier row.
        var between = new Vector2(62.75f, 37.75f);

        Assert.True(board.FindFormerTerritoryPoint(6, between, float.MaxValue, _ => true, out var point));
        Assert.Equal(board.Center(502 + 301 * board.Width), point);
        // The filter turns down the first cell, whose Y is 37.6875, so the search has to go on to
        // the second.
        Assert.True(board.FindFormerTerritoryPoint(6, between, float.MaxValue, p => p.Y > 37.75f, out point));
        Assert.Equal(board.Center(501 + 302 * board.Width), point);
    }
}
