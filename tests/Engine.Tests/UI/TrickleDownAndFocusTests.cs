/*
 * Sends pointer and key input to a headless panel and checks which elements react and who holds
 * the focus. The tests build a small tree under Root and call Layout before any input, so that
 * pointer positions meet boxes that already have a place and a size. Handlers write into a list or
 * a counter, and the assertions compare those, or the panel's focus, with what the routing should
 * give.
 */
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class TrickleDownAndFocusTests : UiTest
{
    [Fact]
    public void A_parent_hears_the_release_on_the_way_down_although_the_dragger_stops_it_bubbling()
    {
        var track = Box(Root, s => { s.Position = Position.Absolute; s.Width = 200; s.Height = 40; }, "track");
        var dragger = Box(track, s => { s.Position = Position.Absolute; s.Width = 20; s.Height = 40; }, "dragger");
        var heard = new List<string>();
        // The capture keeps the dragger as the target of the release at x = 150, which lies
        // outside its 20-wide box but inside the 200-wide track.
        dragger.PointerDown += e => { dragger.CapturePointer(e.PointerId); e.StopPropagation(); };
        dragger.PointerUp += e => { heard.Add("dragger up"); e.StopPropagation(); };
        track.PointerUp += _ => heard.Add("track bubble");
        track.PointerUpTrickleDown += e => heard.Add("track trickle " + e.Target!.Name);
        Root.PointerUpTrickleDown += _ => heard.Add("root trickle");
        Layout();

        Panel.PointerDownAt(0, new Vector2(10, 10));
        Panel.PointerUpAt(0, new Vector2(150, 10));
        // The order matters as much as the content: ancestors from the root down, then the target.
        // "track bubble" is missing because the dragger stopped the event.
        Assert.Equal(new[] { "root trickle", "track trickle dragger", "dragger up" }, heard);
    }

    [Fact]
    public void Stopping_on_the_way_down_keeps_the_event_from_the_target()
    {
        var outer = Box(Root, s => { s.Width = 100; s.Height = 100; });
        var inner = Box(outer, s => { s.Width = 50; s.Height = 50; });
        int innerDowns = 0;
        inner.PointerDown += _ => innerDowns++;
        outer.PointerDownTrickleDown += e => e.StopPropagation();
        Layout();
        Panel.PointerDownAt(0, new Vector2(10, 10));
        Assert.Equal(0, innerDowns);
    }

    [Fact]
    public void Hiding_a_focused_control_or_its_parent_takes_the_focus_away()
    {
        var sheet = Box(Root, s => { s.Width = 300; s.Height = 200; });
        var field = new TextField();
        sheet.Add(field);
        var button = new Button("go") { Focusable = true };
        Root.Add(button);
        Layout();

        field.Focus();
        Assert.NotNull(Panel.FocusedElement);
        // Only the parent's style changes, so the field must lose focus through an ancestor.
        sheet.Style.Display = DisplayStyle.None;
        Layout();
        Assert.Null(Panel.FocusedElement);

        button.Focus();
        button.Style.Display = DisplayStyle.None;
        Layout();
        Assert.False(button.IsFocused);

        // A key in the same frame as the hide, before any update, does not reach it either.
        int clicks = 0;
        button.Clicked += () => clicks++;
        button.Style.Display = DisplayStyle.Flex;
        Layout();
        button.Focus();
        button.Style.Display = DisplayStyle.None;
        Panel.KeyPressed(Key.Space);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_focusable_keeps_no_focus_after_a_click_so_space_does_not_click_it_again()
    {
        int clicks = 0;
        var button = new Button("boost?", () => clicks++) { Focusable = false };
        button.Style.Width = 100;
        button.Style.Height = 40;
        Root.Add(button);
        Layout();
        // The pointer click accounts for the single count; a second would mean the space key still
        // reached the button.
        Click(new Vector2(10, 10));
        Panel.KeyPressed(Key.Space);
        Assert.Equal(1, clicks);
        Assert.Null(Panel.FocusedElement);
    }
}
