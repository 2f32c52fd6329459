/*
 * Exercises scrolling through offsets set in code, pointer and wheel input, and ScrollTo, and
 * checks a slider on its own. MakeList supplies a 200 x 100 view with rows of 50 by default,
 * already laid out, so expected offsets follow from simple sums. Input goes through the panel at
 * panel coordinates, which is why a layout has to come before any pointer call.
 */
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class ScrollTests : UiTest
{
    /// <summary>
    /// Ten rows make 500 units of content in a view 100 high, which leaves 400 to scroll. With zero
    /// rows the view starts empty and the caller must lay out again after adding its own content.
    /// </summary>
    ScrollView MakeList(int rows, float rowHeight = 50)
    {
        var scroll = new ScrollView();
        scroll.Style.Width = 200;
        scroll.Style.Height = 100;
        Root.Add(scroll);
        for (int i = 0; i < rows; i++) Box(scroll, s => s.Height = rowHeight, "row" + i);
        Layout();
        return scroll;
    }

    [Fact]
    public void The_offset_is_clamped_to_the_content()
    {
        var scroll = MakeList(10);
        Assert.Equal(new Vector2(0, 400), scroll.MaxScrollOffset);
        // The content is no wider than the view, so the 30 across becomes 0 while 1000 down stops
        // at 400.
        scroll.ScrollOffset = new Vector2(30, 1000);
        Assert.Equal(new Vector2(0, 400), scroll.ScrollOffset);
        scroll.ScrollOffset = new Vector2(0, -5);
        Assert.Equal(Vector2.Zero, scroll.ScrollOffset);
        // NaN fails every ordered comparison, so an ordinary minimum and maximum check would not
        // catch it.
        scroll.ScrollOffset = new Vector2(0, float.NaN);
        Assert.Equal(Vector2.Zero, scroll.ScrollOffset);
    }

    [Fact]
    public void Children_go_into_the_content_and_move_with_the_offset()
    {
        var scroll = MakeList(10);
        var row3 = scroll.Q("row3")!;
        Assert.Same(scroll.ContentContainer, row3.Parent);
        Assert.Equal(10, scroll.ChildCount);
        scroll.ScrollOffset = new Vector2(0, 120);
        // Row 3 starts at 3 * 50 = 150 and moves up by 120, so it covers 30 to 80. The point at
        // height 40 then picks it.
        Assert.Equal(150 - 120, row3.WorldBound.Y, 2);
        Assert.Same(row3, Panel.Pick(new Vector2(20, 40)));
    }

    [Fact]
    public void The_vertical_bar_shows_only_when_needed_and_narrows_the_viewport()
    {
        var shortList = MakeList(1);
        Assert.Equal(DisplayStyle.None, shortList.VerticalScroller.ResolvedStyle.Display);
        Assert.Equal(200, shortList.ContentViewport.Layout.Width);
        var longList = MakeList(10);
        Assert.Equal(DisplayStyle.Flex, longList.VerticalScroller.ResolvedStyle.Display);
        // The bar takes 16 of the 200 units, and the rows narrow with the viewport.
        Assert.Equal(184, longList.ContentViewport.Layout.Width, 2);
        Assert.Equal(184, longList.Q("row0")!.Layout.Width, 2);
        Assert.Equal(DisplayStyle.None, longList.HorizontalScroller.ResolvedStyle.Display);
        longList.VerticalScrollerVisibility = ScrollerVisibility.Hidden;
        // The new visibility is checked only after a requested layout pass.
        longList.MarkDirtyLayout();
        Layout();
        Assert.Equal(DisplayStyle.None, longList.VerticalScroller.ResolvedStyle.Display);
    }

    [Fact]
    public void Wheel_arrows_dragger_and_content_drag_scroll()
    {
        var scroll = MakeList(10);
        // The steps build on each other: one wheel unit scrolls 60, and each arrow click moves 20,
        // giving 60, 80 and 60 again.
        Panel.WheelAt(new Vector2(50, 50), new Vector2(0, 1));
        Assert.Equal(60, scroll.ScrollOffset.Y, 2);
        Click(scroll.VerticalScroller.HighButton.WorldBound.Center);
        Assert.Equal(80, scroll.ScrollOffset.Y, 2);
        Click(scroll.VerticalScroller.LowButton.WorldBound.Center);
        Assert.Equal(60, scroll.ScrollOffset.Y, 2);

        // Drag the content up by 30 units: the view moves down by 30.
        Panel.PointerDownAt(0, new Vector2(50, 80));
        Panel.PointerMoveAt(0, new Vector2(50, 60));
        Panel.PointerMoveAt(0, new Vector2(50, 50));
        Panel.PointerUpAt(0, new Vector2(50, 50));
        Assert.Equal(90, scroll.ScrollOffset.Y, 2);

        // Dragging the dragger to the bottom of its track reaches the end.
        var dragger = scroll.VerticalScroller.Slider.Dragger;
        var start = dragger.WorldBound.Center;
        Panel.PointerDownAt(0, start);
        // 500 is far more than the track's length, so the offset must stop at its maximum of 400.
        Panel.PointerMoveAt(0, start + new Vector2(0, 500));
        Panel.PointerUpAt(0, start + new Vector2(0, 500));
        Assert.Equal(400, scroll.ScrollOffset.Y, 2);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_cancels_the_click()
    {
        var scroll = MakeList(0);
        // The buttons share one counter, so the result does not depend on which of them lies under
        // the pointer.
        int clicks = 0;
        for (int i = 0; i < 6; i++)
        {
            var b = new Button("줄 " + i, () => clicks++);
            b.Style.Height = 50;
            scroll.Add(b);
        }
        Layout();
        // The press lands on a button and moves up 40. That distance scrolls the view, and the
        // release must not count as a click. The later click without movement must count again.
        Panel.PointerDownAt(0, new Vector2(50, 60));
        Panel.PointerMoveAt(0, new Vector2(50, 20));
        Panel.PointerUpAt(0, new Vector2(50, 20));
        Assert.Equal(0, clicks);
        Assert.Equal(40, scroll.ScrollOffset.Y, 2);
        Click(new Vector2(50, 60));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollTo_brings_a_row_into_view_with_the_least_movement()
    {
        var scroll = MakeList(10);
        // Row 5 covers 250 to 300, so its bottom meets the view's at 300 - 100 = 200. Row 4 is
        // then already visible and nothing moves. Row 1 lies above, so its top sets the offset to
        // 50.
        scroll.ScrollTo(scroll.Q("row5")!);
        Assert.Equal(200, scroll.ScrollOffset.Y, 2);
        scroll.ScrollTo(scroll.Q("row4")!);
        Assert.Equal(200, scroll.ScrollOffset.Y, 2);
        scroll.ScrollTo(scroll.Q("row1")!);
        Assert.Equal(50, scroll.ScrollOffset.Y, 2);
    }

    [Fact]
    public void A_slider_follows_its_tracker_and_reports_changes()
    {
        var slider = new Slider(0, 10);
        slider.Style.Width = 120;
        slider.Style.Height = 20;
        Root.Add(slider);
        Layout();
        var changes = new List<float>();
        slider.ValueChanged += e => changes.Add(e.NewValue);
        // The middle of a 120 wide slider gives the middle of 0 to 10.
        Panel.PointerDownAt(0, new Vector2(60, 10));
        Panel.PointerUpAt(0, new Vector2(60, 10));
        Assert.Equal(5, slider.Value, 2);
        // 99 is clamped to 10 without an event, so the list still holds only the change from the
        // press.
        slider.SetValueWithoutNotify(99);
        Assert.Equal(10, slider.Value);
        Assert.Single(changes);
    }
}
