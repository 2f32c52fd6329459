/*
 * Drives a text field and a slider through a real test window, so input travels the whole way from
 * window events to control state. Each test opens the window, builds a document, renders a few
 * frames so that layout gives the elements their bounds, and then sends input through WindowInput.
 * That helper is given TestWindow.Frame as the way to advance the program. UiSystem is shared
 * state, so it is reset before and after each test.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

/// <summary>The text field and the slider under real X keyboard and pointer events in the window.</summary>
public sealed class ControlInputWindowTests : SceneTest
{
    public ControlInputWindowTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        // The UI is reset first, before the base class takes its own part of the test down.
        UiSystem.Reset();
        base.Dispose();
    }

    static UiDocument Document()
    {
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        return doc;
    }

    /// <summary>
    /// Absolute placement takes the element out of the flow, so its rectangle is known whatever
    /// else the root holds.
    /// </summary>
    static void Place(UiElement e, float left, float top, float width, float height)
    {
        e.Style.Position = Position.Absolute;
        e.Style.Left = left;
        e.Style.Top = top;
        e.Style.Width = width;
        e.Style.Height = height;
    }

    /// <summary>
    /// WorldBound is only meaningful after a layout, so frames must have run before a centre is
    /// asked for.
    /// </summary>
    static Vector2 Centre(UiElement e) => new(e.WorldBound.X + e.WorldBound.Width / 2, e.WorldBound.Y + e.WorldBound.Height / 2);

    [Fact]
    public void A_stray_character_taken_back_with_backspace_stays_out_of_what_is_typed_next()
    {
        TestWindow.Open();
        var doc = Document();
        var field = new TextField();
        Place(field, 100, 100, 400, 48);
        field.Input.Style.Font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" });
        field.Input.Style.FontSize = 20;
        doc.RootElement.Add(field);
        // Without these frames the field would have no bounds to click at.
        for (int i = 0; i < 3; i++) TestWindow.Frame();

        var x = new WindowInput(() => TestWindow.Frame());
        x.Click(Centre(field));
        // Focus lands on the inner Input element, not on the TextField, and typing must wait for
        // it.
        x.Until(() => doc.RootElement.Panel!.FocusedElement == field.Input, "the field focused");
        x.Type("Rider1X", () => field.Value == "Rider1X");
        x.Key("BackSpace", () => field.Value == "Rider1");
        // The cursor must step back with the text: six characters remain, so it stands at 6, after
        // the "1".
        Assert.Equal(6, field.Input.CursorIndex);
        // Waits for the length only, so a wrong character shows up in the comparison below. A
        // surviving "X" would give eight characters, "Rider1XZ".
        x.Type("Z", () => field.Value.Length == 7);
        Assert.Equal("Rider1Z", field.Value);

        // Two back from the end, then in the middle: each takes the character before the cursor.
        x.Key("BackSpace", () => field.Value == "Rider1");
        // From 6 the cursor moves to 5, between "r" and "1". Backspace then removes the "r" at
        // index 4, giving "Ride1" with the cursor at 4, and typing "r" there restores "Rider1".
        x.Key("Left", () => field.Input.CursorIndex == 5);
        x.Key("BackSpace", () => field.Value == "Ride1");
        Assert.Equal(4, field.Input.CursorIndex);
        x.Type("r", () => field.Value.Length == 6);
        Assert.Equal("Rider1", field.Value);
    }

    /// <summary>A sheet whose list is taller than its view, with a slider among the rows.</summary>
    static (ScrollView Scroll, Slider Slider) SheetWithSlider()
    {
        var doc = Document();
        var scroll = new ScrollView();
        Place(scroll, 100, 80, 500, 400);
        doc.RootElement.Add(scroll);
        var slider = new Slider(0, 100) { Name = "volume" };
        slider.Style.Height = 40;
        // Without this the column could squeeze the slider and rows into the view, leaving nothing
        // to scroll.
        slider.Style.FlexShrink = 0;
        slider.Tracker.Style.Height = 12;
        slider.Tracker.Style.BackgroundColor = new Color(0.8f, 0.8f, 0.9f, 1f);
        slider.Dragger.Style.Width = 40;
        slider.Dragger.Style.Height = 40;
        slider.Dragger.Style.BackgroundColor = new Color(0.2f, 0.4f, 0.9f, 1f);
        scroll.Add(slider);
        // Twelve rows of 60 and the slider's 40 come to 760 units against a view of 400, which
        // leaves about 360 to scroll.
        for (int i = 0; i < 12; i++)
        {
            var row = new UiElement { Name = "row" };
            row.Style.Height = 60;
            row.Style.FlexShrink = 0;
            row.Style.BackgroundColor = i % 2 == 0 ? new Color(0.9f, 0.9f, 0.9f, 1f) : new Color(0.7f, 0.7f, 0.7f, 1f);
            scroll.Add(row);
        }
        for (int i = 0; i < 3; i++) TestWindow.Frame();
        Assert.True(scroll.MaxScrollOffset.Y > 100, "the list must scroll");
        return (scroll, slider);
    }

    [Fact]
    public void A_drag_on_a_slider_inside_a_scroll_view_moves_the_slider_and_a_drag_beside_it_scrolls()
    {
        TestWindow.Open();
        var (scroll, slider) = SheetWithSlider();
        var x = new WindowInput(() => TestWindow.Frame());

        // From the handle at the left end to the right, with a little sideways slip downwards.
        var handle = Centre(slider.Dragger);
        var track = slider.WorldBound;
        // Dragging across and 14 units down at once tempts the scroll view to take the gesture;
        // the slider has to keep it.
        x.Drag(handle, new Vector2(track.X + track.Width * 0.75f, handle.Y + 14));
        // Three quarters along a 0 to 100 track gives a value near 75; the range allows for the
        // width of the handle.
        Assert.InRange(slider.Value, 60f, 90f);
        Assert.Equal(Vector2.Zero, scroll.ScrollOffset);
        // The release must also end the capture, or the next gesture would still go to the slider.
        Assert.Null(slider.panel!.GetCapture(0));

        // The same gesture on a row scrolls the list and leaves the slider where it was.
        float value = slider.Value;
        // With the list still at offset zero, 300 units down the view is well below the 40 unit
        // slider, on one of the rows.
        var rowAt = new Vector2(track.X + track.Width / 2, scroll.WorldBound.Y + 300);
        x.Drag(rowAt, rowAt - new Vector2(0, 120));
        // Pulling the content up by 120 raises the offset by about as much, with 40 units of
        // tolerance either way.
        Assert.InRange(scroll.ScrollOffset.Y, 80f, 160f);
        Assert.Equal(value, slider.Value);
        Assert.Null(slider.panel!.GetCapture(0));
    }
}
