/*
 * Checks how a panel routes pointer input: picking, bubbling, capture, hover, clicks and focus,
 * and also when scheduled work runs. Most tests build boxes under Root, call Layout so that they
 * have positions, and then feed pointer events straight to Panel at chosen points. Handlers write
 * to logs or counters, which show both the order and the number of calls. The scheduler test
 * instead puts its element in a scene document and advances frames.
 */
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class InputTests : UiTest
{
    [Fact]
    public void Picking_takes_the_topmost_visible_element_and_follows_picking_modes()
    {
        var back = Box(Root, s => { s.Position = Position.Absolute; s.Left = 0; s.Top = 0; s.Width = 100; s.Height = 100; }, "back");
        var front = Box(Root, s => { s.Position = Position.Absolute; s.Left = 50; s.Top = 50; s.Width = 100; s.Height = 100; }, "front");
        var glass = Box(front, s => { s.Position = Position.Absolute; s.Left = 0; s.Top = 0; s.Width = 20; s.Height = 20; }, "glass");
        // The glass covers (50, 50) to (70, 70), so the pick at (60, 60) would hit it if it did
        // not ignore picking.
        glass.PickingMode = PickingMode.Ignore;
        // With the root ignored too, a point over no box gives null instead of the root.
        Root.PickingMode = PickingMode.Ignore;
        Layout();
        Assert.Same(back, Panel.Pick(new Vector2(10, 10)));
        Assert.Same(front, Panel.Pick(new Vector2(60, 60)));
        Assert.Null(Panel.Pick(new Vector2(300, 10)));
        front.Style.Visibility = Visibility.Hidden;
        // Visibility acts on picking at once, without a layout in between.
        Assert.Same(back, Panel.Pick(new Vector2(60, 60)));
        front.Style.Visibility = StyleKeyword.Unset;
        front.Style.Display = DisplayStyle.None;
        Layout();
        Assert.Same(back, Panel.Pick(new Vector2(60, 60)));
        front.Style.Display = StyleKeyword.Unset;
        // Both boxes cover (60, 60), so sibling order alone decides which one is picked.
        back.BringToFront();
        Layout();
        Assert.Same(back, Panel.Pick(new Vector2(60, 60)));
        back.SendToBack();
        // The new order counts before any further layout.
        Assert.Same(front, Panel.Pick(new Vector2(60, 60)));
    }

    [Fact]
    public void Overflow_hidden_clips_picking_of_children()
    {
        var clip = Box(Root, s => { s.Position = Position.Absolute; s.Width = 50; s.Height = 50; s.Overflow = Overflow.Hidden; });
        // The child spans x 40 to 80 but its parent ends at 50, so x 45 lies inside the clip and x
        // 60 only on the part cut off.
        var child = Box(clip, s => { s.Position = Position.Absolute; s.Left = 40; s.Width = 40; s.Height = 10; });
        Layout();
        Assert.Same(child, Panel.Pick(new Vector2(45, 5)));
        Assert.NotSame(child, Panel.Pick(new Vector2(60, 5)));
        clip.Style.Overflow = Overflow.Visible;
        Assert.Same(child, Panel.Pick(new Vector2(60, 5)));
    }

    [Fact]
    public void Pointer_events_bubble_and_a_capture_keeps_them_until_released()
    {
        var parent = Box(Root, s => { s.Width = 100; s.Height = 100; });
        var child = Box(parent, s => { s.Width = 50; s.Height = 50; });
        var log = new List<string>();
        // The child sits at the parent's origin, so both log the same local position.
        parent.PointerDown += e => log.Add($"parent down {e.LocalPosition}");
        child.PointerDown += e => { log.Add($"child down {e.LocalPosition}"); child.CapturePointer(e.PointerId); };
        child.PointerMove += e => log.Add("child move");
        parent.PointerMove += e => { log.Add("parent move"); e.StopPropagation(); };
        Root.PointerMove += _ => log.Add("root move");
        child.PointerCaptureOut += e => log.Add($"child lost {e.PointerId}");
        Layout();
        Panel.PointerDownAt(0, new Vector2(10, 20));
        // The point is outside both boxes; only the capture brings the move to the child, from
        // where it bubbles to the parent.
        Panel.PointerMoveAt(0, new Vector2(300, 200));
        Assert.True(child.HasPointerCapture(0));
        child.ReleasePointer(0);
        // This point is inside the 100 unit parent but outside the 50 unit child, so with the
        // capture gone only the parent hears it.
        Panel.PointerMoveAt(0, new Vector2(80, 80));
        // "root move" is missing because the parent stops propagation, and the child's entry comes
        // first because events bubble from the inside out.
        Assert.Equal(new[] { "child down <10, 20>", "parent down <10, 20>", "child move", "parent move", "child lost 0", "parent move" }, log);
    }

    [Fact]
    public void A_move_goes_to_the_element_under_the_pointer_after_its_hover_handlers_ran()
    {
        var back = Box(Root, s => { s.Position = Position.Absolute; s.Width = 100; s.Height = 100; }, "back");
        var front = Box(Root, s => { s.Position = Position.Absolute; s.Width = 50; s.Height = 50; }, "front");
        var log = new List<string>();
        // Entering the front element hides it: the same move must reach the element beneath.
        front.PointerEnter += _ => front.Style.Display = DisplayStyle.None;
        front.PointerMove += _ => log.Add("front move");
        back.PointerMove += _ => log.Add("back move");
        Layout();

        // This move enters the front box, whose handler hides it, so the target has to be picked
        // again before the move is delivered.
        Panel.PointerMoveAt(0, new Vector2(10, 10));
        Panel.PointerMoveAt(0, new Vector2(12, 10));

        Assert.Equal(new[] { "back move", "back move" }, log);
    }

    [Fact]
    public void A_capture_is_lost_to_another_element_and_on_removal()
    {
        var a = Box(Root, s => s.Height = 10);
        var b = Box(Root, s => s.Height = 10);
        int aLost = 0, bLost = 0;
        a.PointerCaptureOut += _ => aLost++;
        b.PointerCaptureOut += _ => bLost++;
        Layout();
        a.CapturePointer(3);
        // One pointer has one holder, so the second capture takes it from the first element and
        // tells that element.
        b.CapturePointer(3);
        Assert.Equal(1, aLost);
        Assert.Same(b, Panel.GetCapture(3));
        // Removal must end the capture, or the pointer would stay bound to an element outside the
        // tree.
        b.RemoveFromHierarchy();
        Assert.Equal(1, bLost);
        Assert.Null(Panel.GetCapture(3));
        a.CapturePointer(1);
        Panel.CancelPointer(1);
        // One loss came from the takeover of pointer 3, the second from cancelling pointer 1.
        Assert.Equal(2, aLost);
    }

    [Fact]
    public void A_button_clicks_on_release_over_itself_only_and_not_while_disabled()
    {
        int clicks = 0, sounds = 0;
        Button.ClickSound = _ => sounds++;
        var button = new Button("확인", () => clicks++);
        button.Style.Height = 40;
        Root.Add(button);
        Layout();
        var inside = new Vector2(20, 20);
        Click(inside);
        Assert.Equal((1, 1), (clicks, sounds));
        Panel.PointerDownAt(0, inside);
        // The button is 40 tall, so y 200 is well off it; the press began inside, but the release
        // outside makes no click.
        Panel.PointerMoveAt(0, new Vector2(20, 200));
        Panel.PointerUpAt(0, new Vector2(20, 200));
        Assert.Equal(1, clicks);
        button.SetEnabled(false);
        Click(inside);
        Assert.Equal(1, clicks);
        Assert.False(button.EnabledInHierarchy);
    }

    [Fact]
    public void A_press_focuses_the_nearest_focusable_element_and_elsewhere_blurs()
    {
        var field = new TextField();
        Root.Add(field);
        var plain = Box(Root, s => s.Height = 30);
        Layout();
        // The press lands on the field's inner input, which is the element that takes the focus.
        Panel.PointerDownAt(0, field.Input.WorldBound.Center);
        Assert.Same(field.Input, Panel.FocusedElement);
        Assert.True((field.Input.PseudoStates & PseudoStates.Focus) != 0);
        Panel.PointerDownAt(0, plain.WorldBound.Center);
        // Nothing focusable lies at or above the plain box, so the press clears the focus.
        Assert.Null(Panel.FocusedElement);
    }

    [Fact]
    public void The_scheduler_runs_at_the_next_tick_and_repeats_until_paused()
    {
        var e = Box(Root);
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        doc.RootElement.Add(e);
        int once = 0, repeated = 0;
        e.Schedule.Execute(() => once++);
        var item = e.Schedule.Execute(() => repeated++).Every(16);
        // Execute only queues the action; nothing runs inside the call itself.
        Assert.Equal(0, once);
        // Each frame advances 16 ms, equal to the repeat interval, so the repeating item runs once
        // a frame: 1 after this one, 1 + 3 = 4 after the next three.
        Frames(1, 0.016f);
        Assert.Equal((1, 1), (once, repeated));
        Frames(3, 0.016f);
        Assert.Equal(1, once);
        Assert.Equal(4, repeated);
        item.Pause();
        Frames(2, 0.016f);
        // The two frames after the pause would otherwise have brought the count to 6.
        Assert.Equal(4, repeated);
    }
}
