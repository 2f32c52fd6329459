using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>The painted surface keeping step with the board by tiles, without a window.</summary>
public sealed class PaintSurfaceTests : SceneTest
{
    readonly OstrandPaintSurface surface;
    readonly TerritoryBoard board = Round();

    public PaintSurfaceTests()
    {
        Screen.SetSize(1280, 720);
        var presenter = new SceneObject("presenter");
        var world = new SceneObject("world", presenter);
        surface = new OstrandPaintSurface(world.Transform, new Material(Shader.Find("Sprites/Default")!));
        surface.Attach(new Material(Shader.Find("Standard")!), null, 140 * 4, 100 * 4);
    }

    /// <summary>A round's board with the eight riders' starting discs.</summary>
    static TerritoryBoard Round()
    {
        var b = new TerritoryBoard(140, 100, 8);
        for (int id = 1; id <= 8; id++) b.Seed(12 + 15 * id, 20 + 7 * id, (byte)id, 6);
        return b;
    }

    static Camera TopCamera(float x, float z)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.Transform.Position = new Vector3(x, 30f, z);
        camera.Transform.LookAt(new Vector3(x, 0f, z + 0.01f));
        return camera;
    }

    /// <summary>The player's 30 by 30 loop from the east side of its disc at (27, 27).</summary>
    int CaptureEast()
    {
        int c0 = 32 * 8, r0 = 27 * 8 - 15;
        return board.Capture(1, PaintWindowTests.Loop(board, c0, r0), out _);
    }

    [Fact]
    public void The_first_update_reads_every_tile_and_paints_every_owner_at_once()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: false);
        Assert.Equal(35 * 25, surface.TilesRead);
        Assert.Equal(8, surface.LayersRepainted);
        Assert.Equal(0, surface.pendingLayers | surface.pendingGeometry);
        for (int id = 1; id <= 8; id++) Assert.Single(surface.paths[id]);
        Assert.Same(board, surface.Board);
    }

    [Fact]
    public void A_capture_rereads_only_its_tiles_and_their_neighbours_and_repaints_only_the_captor()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        int read = surface.TilesRead, painted = surface.LayersRepainted;
        var rival = surface.paths[2][0];
        int rivalPoints = rival.Count;
        Assert.True(CaptureEast() > 400);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        // The cells that changed lie in one tile column and two tile rows; each side neighbour is read for its border cells.
        Assert.Equal(2 + 6, surface.TilesRead - read);
        Assert.Equal(painted + 1, surface.LayersRepainted);
        Assert.Same(rival, surface.paths[2][0]);
        Assert.Equal(rivalPoints, rival.Count);
        // A revision that changed nothing reads nothing.
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        Assert.Equal(2 + 6, surface.TilesRead - read);
    }

    [Fact]
    public void A_rounds_computer_riders_make_the_surface_read_only_changed_tiles_and_their_neighbours()
    {
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        var paint = game.Visuals!.paintSurface!;
        game.State = OstrandState.Playing;
        Frames(1);
        int revisions = 0;
        for (int frame = 0; frame < 1800 && game.State == OstrandState.Playing; frame++)
        {
            var b = game.Board!;
            int since = paint.cachedRevision, read = paint.TilesRead;
            Frames(1);
            if (ReferenceEquals(b, game.Board) && b.Revision != since && since >= 0)
            {
                revisions++;
                int near = 0;
                for (int ty = 0; ty < b.VisualRows; ty++)
                    for (int tx = 0; tx < b.VisualColumns; tx++)
                    {
                        int t = ty * b.VisualColumns + tx;
                        bool changed(int u) => b.TileChanged(u, since);
                        if (changed(t) || (tx > 0 && changed(t - 1)) || (tx + 1 < b.VisualColumns && changed(t + 1))
                            || (ty > 0 && changed(t - b.VisualColumns)) || (ty + 1 < b.VisualRows && changed(t + b.VisualColumns))) near++;
                    }
                Assert.Equal(near, paint.TilesRead - read);
                Assert.True(near < b.VisualColumns * b.VisualRows / 2);
            }
        }
        Assert.True(revisions > 0, "no capture in the round");
    }

    [Fact]
    public void Changes_out_of_view_wait_while_riding_until_the_camera_comes_near()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        CaptureEast();
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: true);
        var far = TopCamera(120f, 80f);
        surface.PresentLayers(far);
        Assert.Equal(1 << 1, surface.pendingLayers);
        Assert.Equal(1 << 1, surface.pendingGeometry);
        // The old picture stays: the disc reaches x = 33.5, the capture would reach 35.75.
        Assert.True(surface.paths[1].SelectMany(p => p).Max(p => p.X) < 33.6f);

        far.Transform.Position = new Vector3(36f, 30f, 27f);
        surface.PresentLayers(far);
        Assert.Equal(0, surface.pendingLayers | surface.pendingGeometry);
        var reach = surface.paths[1].SelectMany(p => p).Max(p => p.X);
        Assert.True(reach > 35.5f, $"reach {reach}, {surface.paths[1].Count} loops");
    }

    [Fact]
    public void A_capture_marks_for_repaint_only_the_area_round_the_cells_whose_edges_moved()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        CaptureEast();
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: true);
        Assert.Equal(0, surface.repaintWhole);
        var area = surface.repaintArea[1];
        // The new land runs from the disc's rim (x = 33) to x = 35.75, z 25.125 to 28.875; 2 units round it.
        Assert.Equal(35.75f + 2f, area.right);
        Assert.InRange(area.left, 30.9f, 31.01f);
        Assert.InRange(area.bottom, 22.9f, 23.13f);
        Assert.InRange(area.top, 30.87f, 31.1f);
        Assert.True(surface.repaintArea[2].Empty);
    }

    [Fact]
    public void A_tilted_camera_that_sees_the_horizon_repaints_everything_pending()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        CaptureEast();
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, true);
        var camera = TopCamera(120f, 80f);
        camera.Transform.LookAt(new Vector3(120f, 35f, 200f));
        surface.PresentLayers(camera);
        Assert.Equal(0, surface.pendingLayers);
    }

    [Fact]
    public void A_new_rounds_board_is_followed_and_owners_that_look_the_same_are_not_repainted()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        CaptureEast();
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        int painted = surface.LayersRepainted;

        // The next round: the same discs, so only the player (whose capture is gone) changes.
        var next = Round();
        surface.UpdateOutlines(next, OstrandVisuals.GroundColors, false);
        Assert.Same(next, surface.Board);
        Assert.Equal(painted + 1, surface.LayersRepainted);
        Assert.Equal(next.Revision, surface.cachedRevision);
        // The old board moving on is no longer read.
        int read = surface.TilesRead;
        board.Seed(100, 80, 5, 3);
        surface.UpdateOutlines(next, OstrandVisuals.GroundColors, false);
        Assert.Equal(read, surface.TilesRead);
    }

    [Fact]
    public void A_colour_change_repaints_that_owner_whole_and_a_lost_owner_is_repainted_empty()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        int painted = surface.LayersRepainted;
        var colors = (Color[])OstrandVisuals.GroundColors.Clone();
        colors[4] = new Color(0.2f, 0.2f, 0.2f);
        surface.UpdateOutlines(board, colors, false);
        Assert.Equal(painted + 1, surface.LayersRepainted);
        Assert.Same(colors, surface.palette);

        board.Remove(6, new List<int>());
        surface.UpdateOutlines(board, colors, false);
        Assert.Equal(painted + 2, surface.LayersRepainted);
        Assert.Empty(surface.paths[6]);
        Assert.True(surface.coverage[6].Empty);
    }

    [Fact]
    public void A_shorter_colour_table_drops_the_tiles_and_paints_nothing_beyond_it()
    {
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors[..5], false);
        Assert.Equal(2 * 35 * 25, surface.TilesRead);
        Assert.Single(surface.paths[4]);
        Assert.Empty(surface.paths[5]);
        Assert.Empty(surface.paths[8]);
    }

    /// <summary>
    /// Captures, lost land, rivals' bites, scattered single cells, owners left waiting out of
    /// view and a new round's board: after each, every owner's contours are those a whole
    /// trace of the board gives, point for point and loop for loop, though only the loops a
    /// change touched were traced again.
    /// </summary>
    [Fact]
    public void Contours_retraced_only_where_the_board_changed_match_a_whole_trace_after_every_change()
    {
        var random = new Random(5);
        var live = Round();
        for (int i = 0; i < 300; i++) live.Seed(random.Next(3, 137), random.Next(3, 97), (byte)random.Next(1, 9), random.Next(1, 3));
        surface.UpdateOutlines(live, OstrandVisuals.GroundColors, false);
        for (int step = 0; step < 40; step++)
        {
            var owners = (byte[])live.Owner.Clone();
            switch (step % 5)
            {
                case 0: live.Seed(random.Next(3, 137), random.Next(3, 97), (byte)random.Next(1, 9), random.Next(1, 4)); break;
                case 1:
                {
                    // A square of scattered cells: corners touching diagonally, lone cells and pinholes.
                    int x0 = random.Next(0, live.Width - 40), y0 = random.Next(0, live.Height - 40);
                    for (int i = 0; i < 200; i++) owners[(y0 + random.Next(40)) * live.Width + x0 + random.Next(40)] = (byte)random.Next(0, 9);
                    live.ApplyRoomOwners(owners, 1);
                    break;
                }
                case 2:
                {
                    int c0 = random.Next(0, live.Width - 40), r0 = random.Next(0, live.Height - 40);
                    live.Capture((byte)1, PaintWindowTests.Loop(live, c0, r0), out _);
                    break;
                }
                case 3: live.Remove((byte)random.Next(2, 9), new List<int>()); break;
                default:
                    // A whole band taken by one rider, crossing many tiles and loops.
                    for (int cell = random.Next(100) * live.Width; cell < owners.Length && cell < (random.Next(100, 300)) * live.Width; cell++) owners[cell] = 4;
                    live.ApplyRoomOwners(owners, 1);
                    break;
            }
            // Some changes wait out of view for a few revisions before they are traced.
            bool wait = step % 7 == 3;
            surface.UpdateOutlines(live, OstrandVisuals.GroundColors, deferOffscreen: wait);
            if (wait) continue;
            for (int id = 1; id <= 8; id++) TerritoryContourTests.AssertSameLoops(TerritoryContourTests.Reference(live, id), surface.paths[id], $"step {step}, owner {id}");
            if (step == 20)
            {
                var next = Round();
                surface.UpdateOutlines(next, OstrandVisuals.GroundColors, false);
                for (int id = 1; id <= 8; id++) TerritoryContourTests.AssertSameLoops(TerritoryContourTests.Reference(next, id), surface.paths[id], $"new round, owner {id}");
                surface.UpdateOutlines(live, OstrandVisuals.GroundColors, false);
            }
        }

        // A checkerboard of one rider's cells laid while out of view: more changed edges than the
        // owner may hold while it waits, so it is traced whole when the view comes back.
        var checker = (byte[])live.Owner.Clone();
        for (int row = 100; row < 400; row++)
            for (int column = 100; column < 400; column++)
                if (((row + column) & 1) == 0) checker[row * live.Width + column] = 2;
        live.ApplyRoomOwners(checker, 1);
        surface.UpdateOutlines(live, OstrandVisuals.GroundColors, deferOffscreen: true);
        Assert.NotEqual(0, surface.pendingGeometry & (1 << 2));
        surface.PresentLayers(null);
        for (int id = 1; id <= 8; id++) TerritoryContourTests.AssertSameLoops(TerritoryContourTests.Reference(live, id), surface.paths[id], $"checkerboard, owner {id}");
    }

    /// <summary>
    /// The corner table marks each pass with a 16-bit stamp, so a long round wraps it many times:
    /// corners met long before the wrap are met again past it at the very stamps they kept, and
    /// the contours are still those a whole trace gives.
    /// </summary>
    [Fact]
    public void Contours_stay_those_of_a_whole_trace_after_the_corner_stamps_wrap_around()
    {
        var small = new TerritoryBoard(8, 8, 8);
        small.Seed(2, 2, 1, 1);
        small.Seed(6, 6, 1, 1);
        var follower = new OstrandPaintSurface(new SceneObject("small").Transform, new Material(Shader.Find("Sprites/Default")!));
        follower.UpdateOutlines(small, OstrandVisuals.GroundColors, false);
        var owners = (byte[])small.Owner.Clone();
        void Toggle(int cell)
        {
            owners[cell] = (byte)(owners[cell] == 0 ? 1 : 0);
            small.ApplyRoomOwners(owners, 1);
            follower.UpdateOutlines(small, OstrandVisuals.GroundColors, false);
        }
        // Lone cells east of the second disc are taken and given back first, the giving back noting
        // its stamp; the cell east of the first disc then changes until the stamps wrap; past the
        // wrap each lone cell is taken again exactly when the stamp it was last met with comes round.
        var early = new Dictionary<int, int>();
        for (int k = 0; k < 40; k++)
        {
            int cell = (40 + k % 20) * small.Width + 62 - 2 * (k / 20);
            Toggle(cell);
            Toggle(cell);
            early[follower.contours.Stamp] = cell;
        }
        int first = 20 * small.Width + 28;
        Assert.Equal(0, owners[first]);
        Assert.Equal(1, owners[first - 1]);
        int last = follower.contours.Stamp;
        while (follower.contours.Stamp >= last)
        {
            last = follower.contours.Stamp;
            Toggle(first);
        }
        int repeated = 0;
        for (int i = 0; i < 400; i++)
        {
            bool again = early.TryGetValue(follower.contours.Stamp + 1, out int cell);
            Toggle(again ? cell : first);
            if (again) repeated++;
            TerritoryContourTests.AssertSameLoops(TerritoryContourTests.Reference(small, 1), follower.paths[1], $"change {i} past the wrap");
        }
        Assert.Equal(40, repeated);
    }

    [Fact]
    public void Footprints_grow_by_union_and_touching_counts_as_meeting()
    {
        var f = new OstrandPaintSurface.Footprint();
        Assert.True(f.Empty);
        Assert.False(f.Intersects(0, 0, 100, 100));
        f.Include(1, 1, 1, 5);
        Assert.True(f.Empty);
        f.Include(2, 3, 4, 5);
        f.Include(0, 4, 1, 9);
        Assert.Equal((0f, 3f, 4f, 9f), (f.left, f.bottom, f.right, f.top));
        Assert.True(f.Intersects(4, 9, 1, 1));
        Assert.False(f.Intersects(4.01f, 0, 1, 1));
    }
}
