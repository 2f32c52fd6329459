/*
 * Scrolls a content element inside a viewport and keeps two scroll bars in step with it. Wheel,
 * drag, bars and ScrollTo all end in SetOffset, which clamps the offset to the laid-out sizes,
 * hands it to the content and updates both sliders silently. AfterLayout then recomputes which
 * bars show, their ranges and their dragger sizes, and clamps the offset again. A drag runs
 * through BeginDragTracking, TrackDrag and EndDragTracking, for one pointer at a time.
 */
using System.Numerics;

namespace Ostrand.Engine.UI;

public enum ScrollViewMode : byte { Vertical, Horizontal, VerticalAndHorizontal }
public enum ScrollerVisibility : byte { Auto, AlwaysVisible, Hidden }

/// <summary>
/// A viewport onto content larger than itself, scrolled by the mouse wheel, by dragging the
/// content, by its scroll bars, or by <see cref="ScrollTo"/>. The offset always stays within
/// the content. Children added to the scroll view go into its content container.
/// </summary>
public class ScrollView : UiElement
{
    /// <summary>
    /// Distance a pressed pointer must exceed before the press turns into a drag; a move of (3, 4)
    /// has length 5 and is still a press.
    /// </summary>
    const float DragThreshold = 8f;
    readonly UiElement content;
    Vector2 offset;
    ScrollViewMode mode;
    /// <summary>
    /// False until the first assignment of Mode. Without it the constructor's Vertical, which
    /// equals the field's default, would be taken for no change and the classes would never be set.
    /// </summary>
    bool modeApplied;
    /// <summary>
    /// The pointer being followed, or -1 for none. It is set at the press, while dragging turns
    /// true only past the threshold.
    /// </summary>
    int trackPointer = -1;
    /// <summary>
    /// Pointer position and offset at the press. Each move is measured from these and not from the
    /// previous move, so clamping at an end adds up no error.
    /// </summary>
    Vector2 trackStart, offsetAtStart;
    bool dragging;

    public ScrollView(ScrollViewMode mode = ScrollViewMode.Vertical)
    {
        AddClass("scroll-view");
        var row = new UiElement { Name = "scroll-view-content-and-vertical-scroll", PickingMode = PickingMode.Ignore };
        row.AddClass("scroll-view__content-and-vertical-scroll");
        ContentViewport = new UiElement { Name = "scroll-view-viewport" };
        ContentViewport.AddClass("scroll-view__viewport");
        content = new UiElement { Name = "scroll-view-content", PickingMode = PickingMode.Ignore };
        content.AddClass("scroll-view__content");
        VerticalScroller = new Scroller(SliderDirection.Vertical) { Name = "scroll-view-vertical-scroller" };
        HorizontalScroller = new Scroller(SliderDirection.Horizontal) { Name = "scroll-view-horizontal-scroller" };
        // Each bar changes its own axis and keeps the other. SetOffset writes back to the sliders
        // without notifying, so this does not loop.
        VerticalScroller.ValueChanged += e => SetOffset(new Vector2(offset.X, e.NewValue));
        HorizontalScroller.ValueChanged += e => SetOffset(new Vector2(e.NewValue, offset.Y));
        ContentViewport.HierarchyInsert(0, content);
        row.HierarchyInsert(0, ContentViewport);
        row.HierarchyInsert(1, VerticalScroller);
        // The view's own parts go straight into the hierarchy, because children added to the view
        // are directed to the content container.
        HierarchyInsert(0, row);
        HierarchyInsert(1, HorizontalScroller);
        // Must follow the creation of the content, whose classes the setter changes.
        Mode = mode;
        Wheel += OnWheel;
    }

    public override UiElement ContentContainer => content;
    public UiElement ContentViewport { get; }
    public Scroller VerticalScroller { get; }
    public Scroller HorizontalScroller { get; }
    public ScrollerVisibility VerticalScrollerVisibility { get; set; } = ScrollerVisibility.Auto;
    public ScrollerVisibility HorizontalScrollerVisibility { get; set; } = ScrollerVisibility.Auto;
    /// <summary>Units scrolled per notch of the mouse wheel.</summary>
    public float MouseWheelScrollSize { get; set; } = 60f;
    /// <summary>Whether dragging the content scrolls it.</summary>
    public bool DragScrolling { get; set; } = true;

    public ScrollViewMode Mode
    {
        get => mode;
        set
        {
            // Styling passes set the mode on every refresh; the same mode again must not relay out.
            if (modeApplied && mode == value) return;
            modeApplied = true;
            mode = value;
            content.EnableClass("scroll-view__content--vertical", value == ScrollViewMode.Vertical);
            content.EnableClass("scroll-view__content--horizontal", value == ScrollViewMode.Horizontal);
            EnableClass("scroll-view--vertical", value == ScrollViewMode.Vertical);
            EnableClass("scroll-view--horizontal", value == ScrollViewMode.Horizontal);
            EnableClass("scroll-view--both", value == ScrollViewMode.VerticalAndHorizontal);
            MarkDirtyLayout();
        }
    }

    bool CanScrollX => mode != ScrollViewMode.Vertical;
    bool CanScrollY => mode != ScrollViewMode.Horizontal;

    /// <summary>How far the content is scrolled, in units; kept within the content.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    /// <summary>The furthest the content can scroll on each axis.</summary>
    public Vector2 MaxScrollOffset
    {
        get
        {
            var c = content.layoutRect;
            var v = ContentViewport.layoutRect;
            // Sizes are NaN until the first layout. The maximum is zero until then, so an offset
            // set that early is clamped to zero.
            if (float.IsNaN(c.Width) || float.IsNaN(v.Width)) return Vector2.Zero;
            // Content 500 high in a viewport 200 high can scroll 300; content that fits, or an
            // axis the mode excludes, gives 0.
            return new Vector2(CanScrollX ? MathF.Max(0, c.Width - v.Width) : 0, CanScrollY ? MathF.Max(0, c.Height - v.Height) : 0);
        }
    }

    void SetOffset(Vector2 value)
    {
        var max = MaxScrollOffset;
        // Math.Clamp would let NaN through, so it is replaced first.
        if (float.IsNaN(value.X)) value.X = 0;
        if (float.IsNaN(value.Y)) value.Y = 0;
        value = new Vector2(Math.Clamp(value.X, 0, max.X), Math.Clamp(value.Y, 0, max.Y));
        offset = value;
        content.scrollOffset = offset;
        // A notifying set would come back here through the ValueChanged handlers.
        VerticalScroller.Slider.SetValueWithoutNotify(offset.Y);
        HorizontalScroller.Slider.SetValueWithoutNotify(offset.X);
    }

    /// <summary>Scrolls the least needed to show <paramref name="child"/> (an element inside the content).</summary>
    public void ScrollTo(UiElement child)
    {
        // An element outside the content, or one not yet laid out, has no usable place to scroll
        // to, so the call does nothing.
        if (!child.IsUnder(content) || float.IsNaN(child.layoutRect.Width)) return;
        // The child's box in the content's own (unscrolled) space.
        var box = child.ChangeCoordinatesTo(content, child.LocalBound);
        var view = ContentViewport.layoutRect;
        var next = offset;
        // With a view 200 high at offset 100, a child from 320 to 360 ends below 300 and moves the
        // offset to 160, while a child starting at 40 moves it to 40. A child fully in view
        // changes nothing.
        if (CanScrollY)
        {
            if (box.Y < offset.Y) next.Y = box.Y;
            else if (box.YMax > offset.Y + view.Height) next.Y = box.YMax - view.Height;
        }
        if (CanScrollX)
        {
            if (box.X < offset.X) next.X = box.X;
            else if (box.XMax > offset.X + view.Width) next.X = box.XMax - view.Width;
        }
        SetOffset(next);
    }

    void OnWheel(WheelEvent e)
    {
        var max = MaxScrollOffset;
        var before = offset;
        // The vertical axis comes first when it has room. Otherwise the horizontal axis takes both
        // deltas, so an ordinary wheel also scrolls sideways content. A delta of 1 moves 60 units
        // at the default size.
        if (CanScrollY && max.Y > 0) SetOffset(offset + new Vector2(e.Delta.X * MouseWheelScrollSize, e.Delta.Y * MouseWheelScrollSize));
        else if (CanScrollX && max.X > 0) SetOffset(offset + new Vector2((e.Delta.Y + e.Delta.X) * MouseWheelScrollSize, 0));
        // The event is consumed only if the offset moved; at the end of the content it can go on
        // to an enclosing element.
        if (offset != before) e.StopPropagation();
    }

    /// <summary>
    /// Starts following a press and returns whether it did. The pointer is not captured yet, so a
    /// button in the content can still receive its click.
    /// </summary>
    internal bool BeginDragTracking(int pointerId, Vector2 position)
    {
        if (!DragScrolling || trackPointer >= 0) return false;
        var max = MaxScrollOffset;
        if (max.X <= 0 && max.Y <= 0) return false;
        // Presses on the scroll bars are theirs.
        var local = ContentViewport.WorldToLocal(position);
        if (!ContentViewport.LocalBound.Contains(local)) return false;
        trackPointer = pointerId;
        trackStart = position;
        offsetAtStart = offset;
        dragging = false;
        return true;
    }

    internal void TrackDrag(int pointerId, Vector2 position)
    {
        if (pointerId != trackPointer) return;
        var delta = position - trackStart;
        if (!dragging)
        {
            // Up to the threshold the offset stays put; the first move beyond it applies the whole
            // distance since the press.
            if (delta.Length() <= DragThreshold) return;
            dragging = true;
            // Taking the pointer cancels a press on a button inside the content.
            CapturePointer(pointerId);
        }
        // Subtracting makes the content follow the pointer: from offset 100, a Y delta of -30
        // gives 130.
        SetOffset(offsetAtStart - new Vector2(CanScrollX ? delta.X : 0, CanScrollY ? delta.Y : 0));
    }

    internal void EndDragTracking(int pointerId)
    {
        if (pointerId != trackPointer) return;
        trackPointer = -1;
        // The pointer was captured only if the drag passed the threshold.
        if (dragging) ReleasePointer(pointerId);
        dragging = false;
    }

    internal override void AfterLayout()
    {
        var c = content.layoutRect;
        var v = ContentViewport.layoutRect;
        if (float.IsNaN(c.Width) || float.IsNaN(v.Width)) return;
        // Half a unit of slack: content 200.4 high in a viewport of 200 does not call for a bar.
        bool needY = CanScrollY && c.Height > v.Height + 0.5f;
        bool needX = CanScrollX && c.Width > v.Width + 0.5f;
        // Hidden removes the bar alone; wheel and drag still scroll, since they go by
        // MaxScrollOffset.
        bool showY = CanScrollY && (VerticalScrollerVisibility == ScrollerVisibility.AlwaysVisible || (VerticalScrollerVisibility == ScrollerVisibility.Auto && needY));
        bool showX = CanScrollX && (HorizontalScrollerVisibility == ScrollerVisibility.AlwaysVisible || (HorizontalScrollerVisibility == ScrollerVisibility.Auto && needX));
        SetShown(VerticalScroller, showY);
        SetShown(HorizontalScroller, showX);
        var max = MaxScrollOffset;
        // The ranges are set before the final SetOffset, because a slider clamps what it is given
        // to its current range. Lowering a range below the slider's value raises ValueChanged,
        // which also leads to SetOffset.
        VerticalScroller.HighValue = max.Y;
        HorizontalScroller.HighValue = max.X;
        // The dragger covers the visible share: 200 of 800 gives 0.25. Content without height
        // gives a full-length dragger.
        VerticalScroller.Adjust(c.Height > 0 ? Math.Clamp(v.Height / c.Height, 0f, 1f) : 1f);
        HorizontalScroller.Adjust(c.Width > 0 ? Math.Clamp(v.Width / c.Width, 0f, 1f) : 1f);
        // Brings the offset back in when the content shrank: 300 with a new maximum of 120 becomes
        // 120.
        SetOffset(offset);
    }

    static void SetShown(UiElement e, bool show)
    {
        var want = show ? DisplayStyle.Flex : DisplayStyle.None;
        var current = e.Style.Display;
        // Leaves the style alone when the wanted value is already set explicitly, so a layout pass
        // that changes nothing writes nothing.
        if (current.Keyword == StyleKeyword.Undefined && current.Value == want && e.Style.IsSet(StyleProperty.Display)) return;
        e.Style.Display = want;
    }
}
