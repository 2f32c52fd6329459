/*
 * Checks that a worker recycles the boards of closed rooms without showing old land to new
 * players. A board joins the spares when its room closes, leaves them when a room is created, and
 * must be wiped in between. The number of spares has an upper limit and falls to 0 when the server
 * stops listening.
 */
namespace Ostrand.Tests.online;

/// <summary>Closed rooms' boards and the rooms made after them.</summary>
public sealed partial class RoomServerTests
{
    [Fact]
    public void A_closed_rooms_board_is_laid_empty_under_the_next_room()
    {
        StartWorker();
        var (host, frame) = CreateRoom();
        var first = server.Rooms[frame.roomNumber].Game.Board!;
        // Land of a rider the next room never has: none of it may show there.
        first.Seed(20, 20, 7, 5);
        Assert.True(first.Count(7) > 0);
        host.Wire.SendLeaveAndClose();
        Assert.True(StepUntil(() => server.Rooms.Count == 0));
        Assert.Equal(1, server.SpareBoards);

        var (next, nextFrame) = CreateRoom();
        var board = server.Rooms[nextFrame.roomNumber].Game.Board!;
        // The same array proves that the board was reused, so the counts below prove it was
        // cleared, not newly made.
        Assert.Same(first.Owner, board.Owner);
        Assert.Equal(0, server.SpareBoards);
        Assert.Equal(0, board.Count(7));
        Assert.All(board.Owner, o => Assert.True(o is 0 or 1));
        Assert.Equal(board.CellCount, board.Count(0) + board.Count(1));
        Assert.True(board.Count(1) > 0);

        // The next room's host reads its own land only.
        var state = Await(next, f => f.type == "state" && f.board != "");
        var owners = new byte[board.CellCount];
        Assert.True(OstrandNetWire.DecodeBoard(state.board, owners));
        Assert.DoesNotContain((byte)7, owners);
    }

    [Fact]
    public void A_worker_keeps_no_more_spare_boards_than_full_rooms_fit_on_it()
    {
        // Raised from the defaults of 4 waiting rooms and 6 creates a minute, which could stop fit
        // + 1 rooms from one address.
        Start(Key, "-ostrand-room-prefix", "37", OstrandRoomServer.RoomsPerAddressOption, "8", OstrandRoomServer.CreatesPerMinuteOption, "20");
        int fit = server.MaximumPeers / OstrandGame.MaximumRiders;
        var hosts = new List<Client>();
        // One room more than fit, so that closing them all offers one board too many: fit are kept
        // and one is dropped.
        for (int i = 0; i <= fit; i++) hosts.Add(CreateRoom().Host);
        Assert.Equal(fit + 1, server.Rooms.Count);
        foreach (var h in hosts) h.Wire.SendLeaveAndClose();
        Assert.True(StepUntil(() => server.Rooms.Count == 0));
        Assert.Equal(fit, server.SpareBoards);

        server.StopListening();
        Assert.Equal(0, server.SpareBoards);
    }
}
