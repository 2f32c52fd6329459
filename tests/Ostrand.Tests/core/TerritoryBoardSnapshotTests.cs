/*
 * Checks how TerritoryBoard.ApplyRoomOwners lays a room's ownership snapshot, one byte per cell,
 * over a board. The local seat must become id 1 and id 1 must take the seat's number; Swap
 * restates that mapping as the expected result. The tests then follow the effects of a call: exact
 * counts, one more revision, and stamps on the tiles whose cells changed. Bad input must leave the
 * board as it was.
 */
using static Ostrand.Tests.core.BoardFixture;

namespace Ostrand.Tests.core;

public class TerritoryBoardSnapshotTests
{
    /// <summary>
    /// With seat 3, 3 becomes 1, 1 becomes 3 and 5 stays 5; with seat 1 nothing changes.
    /// </summary>
    static byte Swap(byte value, int seat) => value == seat ? (byte)1 : value == 1 ? (byte)seat : value;

    [Fact]
    public void The_local_seat_and_id_one_trade_places()
    {
        var board = new TerritoryBoard(140, 100, 8);
        var snapshot = new byte[board.CellCount];
        snapshot[0] = 3;
        snapshot[1] = 1;
        snapshot[2] = 5;
        snapshot[100] = 3;

        board.ApplyRoomOwners(snapshot, 3);

        Assert.Equal(1, board.Owner[0]);
        Assert.Equal(3, board.Owner[1]);
        Assert.Equal(5, board.Owner[2]);
        Assert.Equal(1, board.Owner[100]);
        Assert.Equal(2, board.Count(1));
        Assert.Equal(1, board.Revision);
        AssertCountsExact(board);
    }

    [Theory]
    [InlineData(1, 140, 100)]
    [InlineData(3, 140, 100)]
    [InlineData(8, 140, 100)]
    [InlineData(3, 5, 3)] // 15 cells: one whole group and seven cells after it
    public void A_random_snapshot_over_a_random_board_maps_every_cell(int seat, int width, int height)
    {
        // The seed comes from the test row, so a failing row fails again with the same cells.
        var random = new Random(seat * 1000 + width);
        var board = new TerritoryBoard(width, height, 1);
        var first = new byte[board.CellCount];
        var second = new byte[board.CellCount];
        for (int i = 0; i < first.Length; i++)
        {
            // Runs of one value, so that many 8-cell groups are uniform, mixed with noise.
            first[i] = random.Next(4) == 0 ? (byte)random.Next(9) : (byte)(i / 37 % 9);
            second[i] = random.Next(3) == 0 ? (byte)random.Next(9) : first[i];
        }
        // Tracking starts before the first snapshot and drawn is read after it, so
        // TileChanged(tile, drawn) reports the second snapshot's writes alone.
        board.TrackVisualChanges();
        board.ApplyRoomOwners(first, seat);
        int drawn = board.Revision;

        board.ApplyRoomOwners(second, seat);

        for (int i = 0; i < second.Length; i++) Assert.Equal(Swap(second[i], seat), board.Owner[i]);
        AssertCountsExact(board);
        for (int tile = 0; tile < board.VisualColumns * board.VisualRows; tile++)
        {
            bool changed = false;
            for (int i = 0; i < first.Length; i++)
            {
                int row = i / board.Width, column = i % board.Width;
                // A tile is 32 by 32 cells, hence the shift by 5. The raw bytes can be compared
                // because Swap is one-to-one: cells differ after it exactly when they differed
                // before.
                if ((row >> 5) * board.VisualColumns + (column >> 5) == tile && first[i] != second[i]) changed = true;
            }
            Assert.Equal(changed, board.TileChanged(tile, drawn));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void An_unchanged_snapshot_stamps_no_tile_but_still_bumps_the_revision(int seat)
    {
        var board = new TerritoryBoard(140, 100, 8);
        var snapshot = new byte[board.CellCount];
        for (int i = 0; i < snapshot.Length; i++) snapshot[i] = (byte)(i / 5000 % 9);
        board.ApplyRoomOwners(snapshot, seat);
        board.TrackVisualChanges();
        int drawn = board.Revision;

        board.ApplyRoomOwners(snapshot, seat);

        Assert.Equal(drawn + 1, board.Revision);
        for (int tile = 0; tile < board.VisualColumns * board.VisualRows; tile++) Assert.False(board.TileChanged(tile, drawn));
        AssertCountsExact(board);
    }

    /// <summary>
    /// A negative length is not a size: the test then builds a full-size snapshot and plants the
    /// negated number in it as an owner.
    /// </summary>
    public static TheoryData<string, int, int> Refused => new()
    {
        { "too short", 1119 * 800, 1 },
        { "too long", 1120 * 800 + 1, 1 },
        { "empty", 0, 1 },
        { "seat 0", 1120 * 800, 0 },
        { "seat 9", 1120 * 800, 9 },
        { "owner 9", -9, 1 },
        { "owner 255 in the tail of a group", -255, 3 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_snapshot_is_refused_and_changes_nothing(string name, int length, int seat)
    {
        var board = new TerritoryBoard(140, 100, 8);
        board.Seed(20, 20, 2, 6);
        byte[] before = (byte[])board.Owner.Clone();
        int revision = board.Revision;
        byte[] snapshot;
        if (length < 0)
        {
            snapshot = new byte[board.CellCount];
            // A valid owner ahead of the bad one: writing cells before all are checked would
            // already change cell 1000.
            snapshot[1000] = 1;
            // The 896000 cells make whole groups of eight, so this is the sixth cell of the last
            // group.
            snapshot[board.CellCount - 3] = (byte)-length;
        }
        else snapshot = new byte[length];

        // Throws wants exactly ArgumentException, not a derived type.
        var error = Assert.Throws<ArgumentException>(() => board.ApplyRoomOwners(snapshot, seat));

        Assert.True(error.Message == "Invalid ownership snapshot", name);
        Assert.Equal(before, board.Owner);
        Assert.Equal(revision, board.Revision);
        AssertCountsExact(board);
    }
}
