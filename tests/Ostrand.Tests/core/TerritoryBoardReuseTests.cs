using static Ostrand.Tests.core.BoardFixture;

namespace Ostrand.Tests.core;

/// <summary>A board laid on a retired board's cells, as a room server does for its next room.</summary>
public class TerritoryBoardReuseTests
{
    // Land of 2 and 3, an open trail of 1 and of 4 across them: every cell array holds something.
    const string Played = """
        ..22222.....
        ..2aaaaaa...
        ..2...2.a...
        ..22222.a...
        ...dddddd...
        ....333.....
        ....333.....
        ............
        """;

    // A loop of rider 1 from its land: the capture encloses the middle.
    const string Next = """
        ............
        .111111.....
        .1....a.....
        .1....a.....
        .1aaaaa.....
        ............
        ............
        ............
        """;

    [Fact]
    public void A_board_on_a_retired_boards_cells_starts_empty_and_captures_as_a_new_board_does()
    {
        var retired = Parse(Played, out var playedTrails);
        retired.Capture(1, playedTrails[1], out _);

        var reused = TerritoryBoard.Reusing(retired, 12, 8, 1);
        Assert.Same(retired.Owner, reused.Owner);
        Assert.Equal(0, reused.Revision);
        Assert.Equal(reused.CellCount, reused.Count(0));
        for (int id = 1; id <= 8; id++) Assert.Equal(0, reused.Count(id));
        Assert.All(reused.Owner, o => Assert.Equal(0, o));
        Assert.All(reused.Trail, t => Assert.Equal(0, t));
        Assert.All(reused.TrailMasks, m => Assert.Equal(0, m));

        var fresh = Parse(Next, new TerritoryBoard(12, 8, 1), 0, 0, out var freshTrails);
        Parse(Next, reused, 0, 0, out var reusedTrails);
        int freshGain = fresh.Capture(1, freshTrails[1], out _);
        int reusedGain = reused.Capture(1, reusedTrails[1], out _);

        Assert.Equal(freshGain, reusedGain);
        Assert.Equal(Owners(fresh), Owners(reused));
        for (int id = 0; id <= 8; id++) Assert.Equal(fresh.Count(id), reused.Count(id));
        for (int cell = 0; cell < fresh.CellCount; cell++)
            for (byte id = 1; id <= 8; id++) Assert.Equal(fresh.HasTrail(id, cell), reused.HasTrail(id, cell));
    }

    [Theory]
    [InlineData(12, 8, 1, true)]   // the same cells: laid on them
    [InlineData(6, 16, 1, true)]   // as many cells in another shape
    [InlineData(12, 9, 1, false)]  // more cells: new ones
    [InlineData(12, 8, 2, false)]  // a finer grid: new ones
    public void Only_a_retired_board_with_as_many_cells_is_reused(int width, int height, int resolution, bool reused)
    {
        var retired = Parse(Played, out _);
        var board = TerritoryBoard.Reusing(retired, width, height, resolution);
        Assert.Equal(reused, ReferenceEquals(retired.Owner, board.Owner));
        Assert.Equal(width * resolution * height * resolution, board.Owner.Length);
        Assert.Equal(board.CellCount, board.Count(0));
    }

    [Fact]
    public void Without_a_retired_board_the_board_is_new()
    {
        var board = TerritoryBoard.Reusing(null, 12, 8, 1);
        Assert.Equal(96, board.Count(0));
    }
}
