using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>
/// A round started after a busy one in the real window: the start ground painted on the
/// results' frames is what the first ridden frame shows, and the round's changes still reach it.
/// </summary>
public sealed class RoundPaintWindowTests : SceneTest
{
    readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "world");
    readonly OstrandGame game;
    readonly OstrandVisuals visuals;

    public RoundPaintWindowTests()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        visuals = game.Visuals!;
        // The round advances only when a test steps it.
        game.captureOnly = true;
        Directory.CreateDirectory(shots);
    }

    /// <summary>Rivals' blobs over the whole field, as a long round leaves it.</summary>
    static byte[] BusyOwners(TerritoryBoard like)
    {
        var board = new TerritoryBoard(like.WorldWidth, like.WorldHeight, like.Resolution);
        var random = new Random(5);
        for (int i = 0; i < 600; i++) board.Seed(random.Next(2, 138), random.Next(2, 98), (byte)random.Next(1, 9), random.Next(1, 4));
        return board.Owner;
    }

    /// <summary>A ridden round that ends busy, and the results' frames until the start ground is painted.</summary>
    OstrandPaintSurface PlayBusyRoundToResults()
    {
        game.ResetRound();
        game.State = OstrandState.Playing;
        TestWindow.Frame();
        game.Board!.ApplyRoomOwners(BusyOwners(game.Board), 1);
        TestWindow.Frame();
        TestWindow.Frame(Path.Combine(shots, "round-paint-busy.png"));
        var played = visuals.paintSurface!;
        game.State = OstrandState.Ended;
        for (int frame = 0; frame < 600 && !visuals.roundPaint!.Ready; frame++) TestWindow.Frame();
        Assert.True(visuals.roundPaint!.Ready, "the start ground was not painted on the results' frames");
        return played;
    }

    /// <summary>Pixels of the shown ground that differ from a surface painting the same board from nothing.</summary>
    int DifferFromFresh(TerritoryBoard board, string name)
    {
        var shown = visuals.paintSurface!.Target!.ReadPixels();
        var fresh = visuals.roundPaint!.MakeSurface();
        fresh.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        TestWindow.Frame();
        var expected = fresh.Target!.ReadPixels();
        fresh.Dispose();
        int differing = 0;
        for (int i = 0; i < shown.Length; i++)
            if (!shown[i].Equals(expected[i])) differing++;
        if (differing > 0) PaintWindowTests.SavePicture(visuals.paintSurface.Target, shown, Path.Combine(shots, name));
        return differing;
    }

    static int Cell(TerritoryBoard board, float x, float z) => (int)(z * board.Resolution) * board.Width + (int)(x * board.Resolution);

    /// <summary>Whether the board's land one unit round a point is one owner's.</summary>
    static bool Solid(TerritoryBoard board, float x, float z)
    {
        byte owner = board.Owner[Cell(board, x, z)];
        if (owner == 0) return false;
        for (float dx = -1; dx <= 1; dx += 0.5f)
            for (float dz = -1; dz <= 1; dz += 0.5f)
                if (board.Owner[Cell(board, x + dx, z + dz)] != owner) return false;
        return true;
    }

    Color32 Ground(Color32[] pixels, float x, float z)
    {
        var target = visuals.paintSurface!.Target!;
        int p = target.Width / OstrandField.Width;
        return pixels[(int)(z * p) * target.Width + (int)(x * p)];
    }

    [Fact]
    public void The_first_ridden_frame_after_a_busy_round_shows_the_start_ground_alone_and_a_capture_then_repaints_its_area()
    {
        var played = PlayBusyRoundToResults();
        var busy = played.Target!.ReadPixels();
        var busyBoard = game.Board!;
        // The retry: the round's reset and its first ridden frame.
        game.ResetRound();
        game.State = OstrandState.Playing;
        TestWindow.Frame(Path.Combine(shots, "round-paint-first-frame.png"));
        var shown = visuals.paintSurface!;
        var pixels = shown.Target!.ReadPixels();
        // The results' card goes with the frame after (the state was set outside a frame here).
        TestWindow.Frame(Path.Combine(shots, "round-paint-second-frame.png"));
        Assert.NotSame(played, shown);
        Assert.Same(shown.Target, visuals.groundMaterial!.MainTexture);
        Assert.Same(game.Board, shown.Board);
        // Where the busy round had land well inside one owner's and the new round has none, the
        // busy ground was painted and the new one is open.
        int points = 0;
        for (float x = 2.5f; x < 138; x += 3)
            for (float z = 2.5f; z < 98; z += 3)
            {
                if (!Solid(busyBoard, x, z) || game.Board!.Owner[Cell(game.Board, x, z)] != 0) continue;
                points++;
                Assert.Equal(255, Ground(busy, x, z).A);
                Assert.True(Ground(pixels, x, z).A == 0, $"old paint at ({x}, {z})");
            }
        Assert.True(points >= 20, $"only {points} points of the busy round's land checked");
        Assert.Equal(255, Ground(pixels, 40.5f, 51.5f).A);
        Assert.Equal(0, DifferFromFresh(game.Board!, "round-paint-first-frame-ground.png"));
        // The surface put away lets go of the busy round's hundreds of tiles a few a frame, and of all of them soon.
        Assert.False(visuals.roundPaint!.LetGo);
        for (int frame = 0; frame < 300 && !visuals.roundPaint.LetGo; frame++) TestWindow.Frame();
        Assert.True(visuals.roundPaint.LetGo, "the busy round's tiles were still held after 300 frames of riding");

        // A capture east of the player's disc while riding: its area is painted on the shown ground.
        var board = game.Board!;
        board.Capture(1, PaintWindowTests.Loop(board, 45 * 8, 51 * 8 - 15), out _);
        TestWindow.Frame();
        TestWindow.Frame(Path.Combine(shots, "round-paint-capture.png"));
        pixels = visuals.paintSurface!.Target!.ReadPixels();
        Assert.Equal(255, Ground(pixels, 48.5f, 51.5f).A);
        Assert.Equal(0, DifferFromFresh(board, "round-paint-capture-ground.png"));
    }

    [Fact]
    public void A_new_board_unlike_the_last_start_is_painted_in_place_and_becomes_the_start_expected()
    {
        var played = PlayBusyRoundToResults();
        // A round whose board is not the start the spare painted: seats 1 and 2 trade their discs.
        var start = visuals.roundPaint!.StartBoard!;
        var other = new TerritoryBoard(start.WorldWidth, start.WorldHeight, start.Resolution);
        other.ApplyRoomOwners(start.Owner, 2);
        game.Board = other;
        visuals.SetBoard(other);
        game.State = OstrandState.Playing;
        TestWindow.Frame();
        Assert.Same(played, visuals.paintSurface);
        Assert.Same(other, visuals.paintSurface!.Board);
        Assert.Equal(0, DifferFromFresh(other, "round-paint-other-ground.png"));
        Assert.True(visuals.roundPaint.StartBoard!.Owner.AsSpan().SequenceEqual(other.Owner));
        Assert.False(visuals.roundPaint.Ready);
    }

    [Fact]
    public void A_rooms_full_board_after_the_swap_is_painted_over_the_start_ground()
    {
        PlayBusyRoundToResults();
        // The room's first frame makes a fresh round in the waiting room; its board then arrives
        // with this player in seat 3, so seats 1 and 3 trade their discs.
        game.ResetRound();
        game.State = OstrandState.RoomLobby;
        TestWindow.Frame();
        var start = visuals.paintSurface!.Target!.ReadPixels();
        var room = (byte[])game.Board!.Owner.Clone();
        game.Board.ApplyRoomOwners(room, 3);
        TestWindow.Frame();
        TestWindow.Frame();
        var pixels = visuals.paintSurface!.Target!.ReadPixels();
        // Seat 1's spawn is seat 3's home at (54.5, 67.5) and the other way round.
        Assert.Equal(255, Ground(pixels, 40.5f, 51.5f).A);
        Assert.Equal(Ground(start, 54.5f, 67.5f), Ground(pixels, 40.5f, 51.5f));
        Assert.Equal(Ground(start, 40.5f, 51.5f), Ground(pixels, 54.5f, 67.5f));
        Assert.NotEqual(Ground(start, 40.5f, 51.5f), Ground(start, 54.5f, 67.5f));
        Assert.Equal(0, DifferFromFresh(game.Board, "round-paint-room-ground.png"));
    }
}
