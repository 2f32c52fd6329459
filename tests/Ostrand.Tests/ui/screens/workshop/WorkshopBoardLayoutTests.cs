/*
 * Checks the rectangles and flags that the workshop layout computes from a root's width, height,
 * orientation and a unit function. The table varies the size to see when the shelf height, the
 * column count, the footer and the wide shelf change. Two tests then pin whole layouts in
 * landscape and portrait, and the last one checks that doubling both unit and root doubles the
 * boxes. Cell rectangles are relative to the board, while the other boxes are relative to the
 * root.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.ui.screens.workshop;

/// <summary>The workshop's boxes for a root size, orientation and unit, worked out by hand from the layout's table, with no window.</summary>
public sealed class WorkshopBoardLayoutTests
{
    /// <summary>
    /// The unit function turns a layout length into root units; identity keeps the expected numbers
    /// equal to the table's own.
    /// </summary>
    static readonly Func<float, float> One = x => x;

    /// <summary>
    /// Neighbouring rows differ in one measure to bracket a limit: at width 900, height 320 gives
    /// six columns and 350 gives four; at width 560, height 400 has the tall footer and 340 does
    /// not.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, int, bool, bool> Shelves => new()
    {
        // case, width, height, portrait, shelf height, columns, tall footer, wide shelf
        { "a landscape window", 1280, 720, false, 90, 4, true, false },
        { "a portrait window", 720, 1280, true, 148, 4, true, false },
        { "low and wide: two rows of six beside a wide shelf", 900, 320, false, 72, 6, false, true },
        { "low, wide, but not so low as two rows", 900, 350, false, 72, 4, false, true },
        { "narrow", 560, 400, false, 100, 4, true, false },
        { "narrow and low", 560, 340, false, 100, 4, false, false },
        { "low but not wide enough for the wide shelf", 640, 340, false, 86, 4, false, false },
        { "low, not wide enough for it, but wide enough for six columns", 640, 320, false, 86, 6, false, false },
    };

    [Theory]
    [MemberData(nameof(Shelves))]
    public void The_shelf_and_the_board_follow_the_roots_size(string situation, float w, float h, bool portrait, float shelf, int columns, bool tall, bool wide)
    {
        var at = WorkshopBoardLayout.For(w, h, portrait, One);
        Assert.True(shelf == at.Shelf.Height, situation + ": shelf " + at.Shelf.Height);
        Assert.True(columns == at.Columns, situation + ": columns " + at.Columns);
        Assert.True(tall == at.Tall && wide == at.WideShelf, situation);
        // Four columns need three rows and six need two, so the twelve slots fill the grid with no
        // cell left over.
        Assert.Equal(OstrandWorkshop.Slots, at.Columns * at.Rows);
        // Every cell lies inside the board above its footer, and the last one ends at the padding.
        var last = at.Cell(OstrandWorkshop.Slots - 1);
        Assert.Equal(at.Board.Width - at.Padding, last.X + last.Width, 2);
        Assert.True(last.Y + last.Height <= at.FooterTop, situation);
        // The shelf is anchored to the bottom edge with a margin of 7, whatever its height.
        Assert.Equal(h - 7, at.Shelf.Y + at.Shelf.Height, 2);
    }

    [Fact]
    public void A_landscape_window_puts_the_board_at_the_left_and_the_info_panel_beside_it()
    {
        var at = WorkshopBoardLayout.For(1280, 720, false, One);
        Assert.Equal(new Rect(7, 7, 1266, 65), at.Header);
        Assert.Equal(new Rect(7, 77, 1266, 636), at.Preview);
        // The board takes 0.51 of the inner width: 1266 × 0.51 = 645.66. Its height is what lies
        // between the header and the shelf less a gap of 5: 623 - 5 - 77 = 541.
        AssertBox(7, 77, 645.66f, 541, at.Board);
        AssertBox(657.66f, 77, 615.34f, 541, at.Info);
        Assert.Equal(new Rect(7, 623, 1266, 90), at.Shelf);
        Assert.Equal(39, at.FooterHeight);
        Assert.Equal(496, at.FooterTop, 2);
        // Width: 645.66 less two paddings of 6 and three gaps of 4, over four columns, is 155.415.
        // Height: from 6 down to 4 above the footer at 496, less two gaps of 4, over three rows,
        // is 478 / 3 = 159.333.
        AssertBox(6, 6, 155.415f, 159.333f, at.Cell(0));
        AssertBox(6 + 3 * (4 + 155.415f), 6 + 2 * (4 + 159.333f), 155.415f, 159.333f, at.Cell(11));
    }

    [Fact]
    public void A_portrait_window_stacks_the_board_over_the_info_panel()
    {
        var at = WorkshopBoardLayout.For(720, 1280, true, One);
        // Here the split is by height: 1043 lies between the header and the shelf, and 0.47 of it
        // is 490.21.
        AssertBox(7, 77, 706, 490.21f, at.Board);
        AssertBox(7, 572.21f, 706, 547.79f, at.Info);
        Assert.Equal(new Rect(7, 1125, 706, 148), at.Shelf);
        AssertBox(6, 6, 170.5f, 142.403f, at.Cell(0));
    }

    [Fact]
    public void Twice_the_unit_on_twice_the_root_gives_every_box_twice_as_large()
    {
        var one = WorkshopBoardLayout.For(1280, 720, false, One);
        var two = WorkshopBoardLayout.For(2560, 1440, false, x => 2 * x);
        // Cell 7 is the last column of the second row, so its position includes gaps as well as
        // padding in both directions.
        foreach (var (a, b) in new[] { (one.Header, two.Header), (one.Board, two.Board), (one.Info, two.Info), (one.Shelf, two.Shelf), (one.Cell(7), two.Cell(7)) })
            AssertBox(2 * a.X, 2 * a.Y, 2 * a.Width, 2 * a.Height, b);
        Assert.Equal(one.Columns, two.Columns);
    }

    static void AssertBox(float x, float y, float w, float h, Rect r)
    {
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }
}
