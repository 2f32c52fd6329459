/*
 * Drives the capture highlight through real board changes and a hand-stepped clock, then reads its
 * mask, material and bright cells. The constructor gives rider 1 and rider 2 a disc of land each
 * and hands the board to the glow. A test then changes the board, reports the capture point and
 * calls Step; the report takes effect only in that step. Positions given to Capture are in world
 * units, while mask pixels are board cells, eight to a unit.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.world;

/// <summary>The capture glow's cells and timing on a stepped clock, without a window.</summary>
public sealed class CaptureGlowTests : SceneTest
{
    readonly OstrandCaptureHighlight glow;
    readonly TerritoryBoard board = new(140, 100, 8);

    public CaptureGlowTests()
    {
        glow = new OstrandCaptureHighlight(new SceneObject("world").Transform);
        board.Seed(27, 27, 1, 6);
        board.Seed(60, 60, 2, 6);
        glow.SetBoard(board);
    }

    /// <summary>
    /// The clock advances first and Present runs after it, so the glow is drawn at the new time.
    /// </summary>
    void Step(float seconds = 1f / 60f)
    {
        Frames(1, seconds);
        glow.Present();
    }

    /// <summary>
    /// Closes a loop that starts near the east side of rider 1's disc and returns the number of
    /// cells gained, which the bright cell count must equal.
    /// </summary>
    int CaptureEast() => board.Capture(1, PaintWindowTests.Loop(board, 32 * 8, 27 * 8 - 15), out _);

    bool Lit(int column, int row) => glow.mask!.GetPixel(column, row).A > 0.5f;

    [Fact]
    public void Exactly_the_players_new_cells_glow_for_eight_tenths_of_a_second()
    {
        // Three probes fix the shape: (285, 210) is newly won, (220, 220) was already in the
        // seeded disc, and (290, 210) lies outside the loop.
        int gained = CaptureEast();
        glow.Capture(new Vector2(35.75f, 27.5f));
        Step();
        Assert.True(glow.Lit);
        Assert.True(glow.renderer.Enabled);
        Assert.Equal(gained, glow.brightCells.Count);
        Assert.True(Lit(285, 210));
        Assert.False(Lit(220, 220));
        Assert.False(Lit(290, 210));
        // The wash's reach is the farthest new cell from the capture point.
        Assert.True(glow.inverseReach is > 0.1f and < 2f);
        Assert.InRange(glow.material.Color.A, 0.7f, 0.78f);

        Step(0.5f);
        Assert.True(glow.Lit);
        Assert.True(glow.material.Color.A < 0.4f);
        // The steps add up to 1/60 + 0.5 + 0.31, about 0.83 s, just past the 0.8 s life.
        Step(0.31f);
        Assert.False(glow.Lit);
        Assert.False(glow.renderer.Enabled);
        Assert.Empty(glow.brightCells);
        Assert.False(Lit(285, 210));
    }

    [Fact]
    public void A_rivals_take_darkens_its_cells_at_once_and_later_changes_never_light()
    {
        CaptureEast();
        glow.Capture(new Vector2(35.75f, 27.5f));
        Step();
        int before = glow.brightCells.Count;
        // Rider 2 takes a small disc inside the glowing area; its centre cell is 34 * 8 + 4 = 276
        // across and 26 * 8 + 4 = 212 down.
        board.Seed(34, 26, 2, 1);
        Step();
        Assert.True(glow.brightCells.Count < before);
        Assert.False(Lit(34 * 8 + 4, 26 * 8 + 4));
        Step(1f);

        // The board moves on with nothing reported: the copy follows, nothing lights later.
        board.Seed(20, 60, 1, 3);
        Step();
        // The step before this one already took in the unreported land, so this report finds no
        // difference left to light.
        glow.Capture(new Vector2(20, 60));
        Step();
        Assert.False(glow.Lit);
    }

    [Fact]
    public void A_report_without_new_cells_lights_nothing_and_is_used_up()
    {
        glow.Capture(new Vector2(10, 10));
        Step();
        Assert.False(glow.Lit);
        Assert.False(glow.pending);
    }

    [Fact]
    public void New_cells_near_the_point_give_the_least_reach_and_the_wave_starts_at_zero()
    {
        // Two trail cells just off the disc's east edge become land, enclosing nothing.
        var trail = new List<int> { 220 * board.Width + 268, 220 * board.Width + 269 };
        // Cell indices run row by row, so these are columns 268 and 269 of row 220. Both must be
        // on record as trail before Capture turns them into land.
        foreach (int cell in trail) board.RecordTrail(1, cell);
        Assert.Equal(2, board.Capture(1, trail, out _));
        glow.Capture(new Vector2(268.5f / 8, 220.5f / 8));
        Step();
        Assert.True(glow.Lit);
        Assert.True(glow.wash);
        // The farther cell is only 1/8 unit from the point, yet the inverse stops at 2, a reach of
        // half a unit.
        Assert.Equal(2f, glow.inverseReach, 3);
        var wash = glow.material.GetVector(OstrandCaptureHighlight.WashProperty);
        Assert.Equal((268.5f / 8, 220.5f / 8, 0f), (wash.X, wash.Y, wash.W));
    }

    [Fact]
    public void A_board_of_the_same_size_keeps_the_mask_cleared_and_another_size_replaces_it()
    {
        CaptureEast();
        glow.Capture(new Vector2(35.75f, 27.5f));
        Step();
        var mask = glow.mask;
        var next = new TerritoryBoard(140, 100, 8);
        glow.SetBoard(next);
        Assert.Same(mask, glow.mask);
        Assert.False(glow.Lit);
        Assert.False(Lit(285, 210));
        Assert.Same(next, glow.Board);

        // The mask has one pixel per cell: 20 by 10 units at 8 cells each makes 160 by 80.
        glow.SetBoard(new TerritoryBoard(20, 10, 8));
        Assert.NotSame(mask, glow.mask);
        Assert.Equal((160, 80), (glow.mask!.Width, glow.mask.Height));
    }
}
