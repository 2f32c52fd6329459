/*
 * Checks the flexbox layout of UiElement trees by comparing computed rectangles with values worked
 * out by hand. The tests add boxes under Root with Box, whose callback sets the styles, then call
 * Layout, and only then read Layout, ContentRect, ResolvedStyle or WorldBound. Expected rectangles
 * are in panel coordinates with y growing downwards, and Root is 400 units wide, which several
 * expected widths rest on. The last tests cover the loop between layout and GeometryChanged
 * handlers, and transforms, which change the world box but not the layout rectangle.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class LayoutTests : UiTest
{
    [Fact]
    public void Before_the_first_layout_sizes_are_not_numbers()
    {
        var e = Box(Root, s => s.Width = 10);
        // NaN marks a size that no layout has resolved yet, so a caller can tell it from a real
        // zero. It holds for an element in the tree with a set width as well as for a detached
        // one.
        Assert.True(float.IsNaN(e.ResolvedStyle.Width));
        Assert.True(float.IsNaN(new UiElement().ResolvedStyle.Height));
        Layout();
        Assert.Equal(10, e.ResolvedStyle.Width);
    }

    [Fact]
    public void A_column_stretches_its_children_across_and_stacks_them_with_margins()
    {
        // Border 2 plus padding 10 inset the content by 12 on each side, leaving 200 - 24 = 176 by
        // 100 - 24 = 76.
        var parent = Box(Root, s => { s.Width = 200; s.Height = 100; s.SetPaddings(10); s.SetBorderWidths(2); });
        var a = Box(parent, s => { s.Height = 20; s.MarginBottom = 5; });
        // Margins add up rather than collapse, and a negative one pulls the box up: y = 12 + 20 +
        // 5 - 3 = 34. The left margin moves x to 16 and narrows the stretched width to 176 - 4 =
        // 172.
        var b = Box(parent, s => { s.Height = 30; s.MarginLeft = 4; s.MarginTop = -3; });
        Layout();
        AssertRect(new Rect(0, 0, 200, 100), parent.Layout);
        AssertRect(new Rect(12, 12, 176, 20), a.Layout);
        AssertRect(new Rect(16, 34, 172, 30), b.Layout);
        Assert.Equal(new Rect(12, 12, 176, 76), parent.ContentRect);
    }

    [Theory]
    // grow 1 and 2 share 300 - 100 of free space after their 50-unit bases
    [InlineData(300f, 50f, 1f, 50f, 2f, 0f, 116.667f, 183.333f)]
    // shrink 1 by default: two 80-unit items in 100 units lose 30 each
    [InlineData(100f, 80f, 0f, 80f, 0f, 1f, 50f, 50f)]
    public void Row_items_grow_and_shrink_by_their_factors(float width, float basisA, float growA, float basisB, float growB, float shrink, float expectA, float expectB)
    {
        var row = Box(Root, s => { s.FlexDirection = FlexDirection.Row; s.Width = width; s.Height = 40; });
        var a = Box(row, s => { s.Width = basisA; s.FlexGrow = growA; s.FlexShrink = shrink; });
        var b = Box(row, s => { s.Width = basisB; s.FlexGrow = growB; s.FlexShrink = shrink; });
        Layout();
        Assert.Equal(expectA, a.Layout.Width, 2);
        Assert.Equal(expectB, b.Layout.Width, 2);
        // The second item must start exactly where the first ends, so resizing leaves neither gap
        // nor overlap.
        Assert.Equal(a.Layout.XMax, b.Layout.X, 2);
        Assert.Equal(40, a.Layout.Height);
    }

    [Fact]
    public void Min_and_max_sizes_hold_against_grow_and_percentages()
    {
        var row = Box(Root, s => { s.FlexDirection = FlexDirection.Row; s.Width = 300; s.Height = 50; });
        // Equal factors would give each item 150 of the 300 units. The cap holds this one at 60,
        // and the 90 it gives up must go to its sibling, making 240.
        var capped = Box(row, s => { s.FlexGrow = 1; s.MaxWidth = 60; });
        var rest = Box(row, s => { s.FlexGrow = 1; });
        // Half of Root's 400 is 200, which the maximum cuts to 150. With no height and no content,
        // only the minimum gives it 25.
        var pct = Box(Root, s => { s.Width = Length.Percent(50); s.MaxWidth = 150; s.MinHeight = 25; });
        // StyleKeyword.None means no upper limit, so the box keeps its 500 units even though Root
        // is only 400 wide.
        var none = Box(Root, s => { s.Width = 500; s.MaxWidth = StyleKeyword.None; s.Height = 5; });
        Layout();
        Assert.Equal(60, capped.Layout.Width, 2);
        Assert.Equal(240, rest.Layout.Width, 2);
        Assert.Equal(150, pct.Layout.Width, 2);
        Assert.Equal(25, pct.Layout.Height, 2);
        Assert.Equal(500, none.Layout.Width, 2);
    }

    /// <summary>
    /// Free space is 130 - 2 * 30 = 70. Center puts half of it, 35, before the first item, FlexEnd
    /// puts it all there, and SpaceBetween puts it all between the two.
    /// </summary>
    [Theory]
    [InlineData(Justify.FlexStart, 0f, 30f)]
    [InlineData(Justify.Center, 35f, 65f)]
    [InlineData(Justify.FlexEnd, 70f, 100f)]
    [InlineData(Justify.SpaceBetween, 0f, 100f)]
    public void Justify_content_places_items_along_the_row(Justify justify, float firstX, float secondX)
    {
        var row = Box(Root, s => { s.FlexDirection = FlexDirection.Row; s.Width = 130; s.Height = 40; s.JustifyContent = justify; s.AlignItems = Align.Center; });
        var a = Box(row, s => { s.Width = 30; s.Height = 10; });
        var b = Box(row, s => { s.Width = 30; s.Height = 20; });
        Layout();
        Assert.Equal(firstX, a.Layout.X, 2);
        Assert.Equal(secondX, b.Layout.X, 2);
        // Centring across the 40-unit row depends on each item's own height: (40 - 10) / 2 = 15
        // and (40 - 20) / 2 = 10.
        Assert.Equal(15, a.Layout.Y, 2);
        Assert.Equal(10, b.Layout.Y, 2);
    }

    [Fact]
    public void Wrapping_rows_start_new_lines_below()
    {
        var row = Box(Root, s => { s.FlexDirection = FlexDirection.Row; s.FlexWrap = Wrap.Wrap; s.Width = 100; s.AlignItems = Align.FlexStart; });
        // ToArray is needed because Select is lazy: without it the boxes would not be in the row
        // when Layout runs. Two items use 80 of 100 units, so a third would need 120 and wraps.
        var items = Enumerable.Range(0, 3).Select(_ => Box(row, s => { s.Width = 40; s.Height = 10; })).ToArray();
        Layout();
        AssertRect(new Rect(0, 0, 40, 10), items[0].Layout);
        AssertRect(new Rect(40, 0, 40, 10), items[1].Layout);
        AssertRect(new Rect(0, 10, 40, 10), items[2].Layout);
        // The row has no height of its own, so it grows to the sum of its two 10-unit lines.
        Assert.Equal(20, row.Layout.Height, 2);
    }

    [Fact]
    public void Absolute_children_are_placed_inside_the_border_by_pixels_percent_and_opposite_edges()
    {
        var parent = Box(Root, s => { s.Width = 200; s.Height = 100; s.SetBorderWidths(5); s.SetPaddings(7); });
        // Offsets and percentages refer to the area inside the border, padding included: 200 - 2 *
        // 5 = 190 by 90, starting at (5, 5). So left is 19 and width is 95.
        var placed = Box(parent, s => { s.Position = Position.Absolute; s.Left = Length.Percent(10); s.Top = 20; s.Width = Length.Percent(50); s.Height = 30; });
        var anchored = Box(parent, s => { s.Position = Position.Absolute; s.Right = 10; s.Bottom = 0; s.Width = 20; s.Height = 20; });
        // With no size set, opposite edges define it. Negative offsets push outwards: the width is
        // 190 + 5 + 5 = 200 and the height 90 + 4 + 9 = 103.
        var stretched = Box(parent, s => { s.Position = Position.Absolute; s.Left = -5; s.Right = -5; s.Top = -4; s.Bottom = -9; });
        var flow = Box(parent, s => s.Height = 10);
        Layout();
        AssertRect(new Rect(5 + 19, 25, 95, 30), placed.Layout);
        AssertRect(new Rect(200 - 5 - 10 - 20, 100 - 5 - 20, 20, 20), anchored.Layout);
        AssertRect(new Rect(0, 1, 200, 103), stretched.Layout);
        // The flow child starts at border plus padding, 12, as if its three absolute siblings,
        // added earlier, were not there.
        AssertRect(new Rect(12, 12, 176, 10), flow.Layout);
    }

    [Fact]
    public void Relative_offsets_move_an_item_without_moving_its_siblings()
    {
        var a = Box(Root, s => { s.Height = 10; s.Left = 7; s.Top = -2; });
        var b = Box(Root, s => s.Height = 10);
        Layout();
        AssertRect(new Rect(7, -2, 400, 10), a.Layout);
        // The sibling stays at y = 10, where it would be without the offsets, because they apply
        // after the flow has been placed.
        AssertRect(new Rect(0, 10, 400, 10), b.Layout);
    }

    [Fact]
    public void A_hidden_child_takes_no_room_and_auto_sizes_follow_content()
    {
        // Absolute position keeps the holder from being stretched across Root, so its size comes
        // from its content: 10 + 12 + 2 * 3 = 28 wide and 8 + 2 * 3 = 14 high.
        var holder = Box(Root, s => { s.Position = Position.Absolute; s.FlexDirection = FlexDirection.Row; s.SetPaddings(3); });
        Box(holder, s => { s.Width = 10; s.Height = 8; });
        var gone = Box(holder, s => { s.Width = 50; s.Height = 50; s.Display = DisplayStyle.None; });
        Box(holder, s => { s.Width = 12; s.Height = 4; });
        Layout();
        AssertRect(new Rect(0, 0, 28, 14), holder.Layout);
        Assert.Equal(0, gone.Layout.Width);
    }

    [Fact]
    public void Geometry_handlers_that_change_styles_are_laid_out_again_in_the_same_frame()
    {
        var e = Box(Root, s => s.Height = 10);
        int calls = 0;
        e.GeometryChanged += g =>
        {
            calls++;
            // The condition lets the handler settle: the first call sees 400 and sets 100, and the
            // second sees 100 and changes nothing.
            if (g.NewRect.Width > 100) e.Style.Width = 100;
        };
        Layout();
        Assert.Equal(100, e.Layout.Width);
        Assert.Equal(2, calls);
        Layout();
        // A further layout with unchanged geometry must not raise the event again.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Layout_repeats_a_bounded_number_of_times_when_handlers_never_settle()
    {
        var e = Box(Root, s => s.Height = 10);
        int calls = 0;
        // Each call asks for one more unit of height, so every pass causes another. The pass limit
        // is what ends the loop, with one call per pass.
        e.GeometryChanged += g => { calls++; e.Style.Height = g.NewRect.Height + 1; };
        Layout();
        Assert.Equal(UiPanel.MaxLayoutPasses, calls);
    }

    [Fact]
    public void Transforms_move_the_world_box_about_the_centre()
    {
        var e = Box(Root, s => { s.Position = Position.Absolute; s.Left = 100; s.Top = 100; s.Width = 40; s.Height = 20; });
        e.Style.Scale = new Scale(2);
        // Percentages in a translation refer to the element's own size, so 50% of 20 is 10.
        // Scaling by 2 about the centre (120, 110) gives (80, 90, 80, 40), and the move, itself
        // not scaled, brings that to (90, 100).
        e.Style.Translate = new Translate(10, Length.Percent(50));
        Layout();
        AssertRect(new Rect(100, 100, 40, 20), e.Layout);
        AssertRect(new Rect(90, 100, 80, 40), e.WorldBound);
    }
}
