/*
 * Implements a slider and the scroll bar built around it. Slider funnels changes through SetValue,
 * which clamps, places the dragger and then raises ValueChanged if asked to. ValueAt turns a
 * pointer position into a value and PlaceDragger does the reverse, so the two must agree on
 * direction and free length; AfterLayout places the dragger again once sizes are known. Scroller
 * stores no value of its own: it forwards value, range and event to its Slider, and its repeat
 * buttons move that value by Step.
 */
using System.Numerics;

namespace Ostrand.Engine.UI;

public enum SliderDirection : byte { Horizontal, Vertical }

/// <summary>
/// A value between two ends, shown as a dragger on a tracker. Pressing the tracker moves the
/// value there; dragging the dragger follows the pointer.
/// </summary>
public class Slider : UiElement
{
    /// <summary>
    /// The ends may be given in reverse, with low above high; value stays between the smaller and
    /// the larger.
    /// </summary>
    float low, high = 1, value;
    float draggerFactor = -1;
    /// <summary>
    /// The pointer that holds the dragger, or -1 when there is no drag.
    /// </summary>
    int dragPointer = -1;
    /// <summary>
    /// Distance along the track from the dragger's leading edge to the pointer, kept for the whole
    /// drag.
    /// </summary>
    float grab;

    public Slider(float low = 0, float high = 1, SliderDirection direction = SliderDirection.Horizontal)
    {
        this.low = low;
        this.high = high;
        // Set directly and not through SetValue, which needs the dragger created further down.
        value = low;
        Direction = direction;
        AddClass("slider");
        AddClass(direction == SliderDirection.Vertical ? "slider--vertical" : "slider--horizontal");
        Focusable = true;
        Tracker = new UiElement { Name = "slider-tracker", PickingMode = PickingMode.Ignore };
        Tracker.AddClass("slider__tracker");
        Dragger = new UiElement { Name = "slider-dragger" };
        Dragger.AddClass("slider__dragger");
        HierarchyInsert(0, Tracker);
        HierarchyInsert(1, Dragger);
        PointerDown += OnTrackerDown;
        Dragger.PointerDown += OnDraggerDown;
        Dragger.PointerMove += OnDraggerMove;
        Dragger.PointerUp += OnDraggerUp;
        // Losing the capture ends the drag as a release does; otherwise later moves of that
        // pointer would still match dragPointer.
        Dragger.PointerCaptureOut += e => { if (e.PointerId == dragPointer) dragPointer = -1; };
    }

    public SliderDirection Direction { get; }
    public UiElement Tracker { get; }
    /// <summary>The handle that the pointer drags.</summary>
    public UiElement Dragger { get; }

    public event Action<ChangeEvent<float>>? ValueChanged;

    /// <summary>
    /// Moving an end applies the value again, which clamps it and places the dragger. With a value
    /// of 80, lowering HighValue to 50 raises a change from 80 to 50.
    /// </summary>
    public float LowValue { get => low; set { low = value; SetValue(this.value, true); } }
    public float HighValue { get => high; set { high = value; SetValue(this.value, true); } }

    public float Value
    {
        get => value;
        set => SetValue(value, true);
    }

    public void SetValueWithoutNotify(float v) => SetValue(v, false);

    /// <summary>Length of the dragger as a fraction of the tracker (negative: the sheet's size).</summary>
    public float DraggerSizeFactor
    {
        get => draggerFactor;
        set
        {
            // NaN and all negatives become -1, so the comparison below can recognise an unchanged
            // setting; NaN never equals itself.
            value = float.IsNaN(value) ? -1 : value < 0 ? -1 : Math.Clamp(value, 0f, 1f);
            if (draggerFactor == value) return;
            draggerFactor = value;
            MarkDirtyLayout();
        }
    }

    float Min => MathF.Min(low, high);
    float Max => MathF.Max(low, high);

    void SetValue(float v, bool notify)
    {
        // NaN is ignored and the old value stays.
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, Min, Max);
        float old = value;
        value = v;
        PlaceDragger();
        // Raised after the value is stored and the dragger placed, so a handler reads the new
        // state. A value that clamps to the old one raises nothing.
        if (notify && old != v) ValueChanged?.Invoke(new ChangeEvent<float>(old, v));
    }

    bool Vertical => Direction == SliderDirection.Vertical;
    float TrackLength => Vertical ? layoutRect.Height : layoutRect.Width;
    float DraggerLength => Vertical ? Dragger.layoutRect.Height : Dragger.layoutRect.Width;

    internal override void AfterLayout()
    {
        if (draggerFactor >= 0 && !float.IsNaN(TrackLength))
        {
            // The dragger gets its share of the track, but at least 20 units, or the whole track
            // if that is shorter: on a track of 200, a factor of 0.25 gives 50 and 0.05 gives 20.
            float len = MathF.Max(MathF.Min(20, TrackLength), draggerFactor * TrackLength);
            var current = Vertical ? Dragger.Style.Height : Dragger.Style.Width;
            // The style is written only for a real difference in length, not after each layout.
            if (!current.HasValue || current.Value.Unit != LengthUnit.Pixel || MathF.Abs(current.Value.Value - len) > 0.01f)
            {
                if (Vertical) Dragger.Style.Height = len; else Dragger.Style.Width = len;
            }
        }
        PlaceDragger();
    }

    void PlaceDragger()
    {
        float range = Max - Min;
        // Equal ends leave no range to divide by, so the dragger sits at the start.
        float t = range > 0 ? (value - Min) / range : 0;
        // With reversed ends the low value belongs at the start: for low 10, high 0 and value 10,
        // t goes from 1 to 0. ValueAt needs no such step, since its high - low is negative.
        if (low > high) t = 1 - t;
        float free = MathF.Max(0, TrackLength - DraggerLength);
        // Lengths are NaN before layout, and MathF.Max passes NaN on.
        if (float.IsNaN(free)) free = 0;
        // For a range of 0 to 100, value 25, track 200 and dragger 40, the free length is 160 and
        // the position 40.
        float pos = t * free;
        // The dragger keeps its laid-out place at the start; its offset moves it along the track.
        Dragger.scrollOffset = Vertical ? new Vector2(0, -pos) : new Vector2(-pos, 0);
    }

    float ValueAt(float along)
    {
        // The tiny minimum avoids a division by zero when the dragger fills the track. Before
        // layout the result is NaN, which SetValue ignores.
        float free = MathF.Max(1e-6f, TrackLength - DraggerLength);
        float t = Math.Clamp(along / free, 0f, 1f);
        return low + (high - low) * t;
    }

    /// <summary>
    /// Receives presses on the bare track, since the tracker element ignores picking. A press that
    /// starts a drag on the dragger stops its event there.
    /// </summary>
    void OnTrackerDown(PointerEvent e)
    {
        if (e.Button != 0 || !EnabledInHierarchy) return;
        var local = WorldToLocal(e.Position);
        // Centres the dragger on the pointer: a press at 100 with a dragger of 40 puts its leading
        // edge at 80. The grab of half its length keeps it centred while dragging.
        float along = (Vertical ? local.Y : local.X) - DraggerLength / 2;
        Value = ValueAt(along);
        StartDrag(e, DraggerLength / 2);
    }

    void OnDraggerDown(PointerEvent e)
    {
        if (e.Button != 0 || !EnabledInHierarchy) return;
        var local = Dragger.WorldToLocal(e.Position);
        // Taken in the dragger's own space, so the value does not jump when the drag begins.
        StartDrag(e, Vertical ? local.Y : local.X);
    }

    void StartDrag(PointerEvent e, float grabAt)
    {
        dragPointer = e.PointerId;
        grab = grabAt;
        // The dragger takes the capture even for a press on the track, because the move and
        // release handlers are attached to it.
        Dragger.CapturePointer(e.PointerId);
        // The drag is the slider's: a scroll view around it must not take the pointer away.
        panel?.StopDragScroll(e.PointerId);
        e.StopPropagation();
    }

    void OnDraggerMove(PointerEvent e)
    {
        if (e.PointerId != dragPointer) return;
        var local = WorldToLocal(e.Position);
        // Measured in the slider's space, which stays still while the dragger moves; subtracting
        // the grab gives the leading edge.
        Value = ValueAt((Vertical ? local.Y : local.X) - grab);
        e.StopPropagation();
    }

    void OnDraggerUp(PointerEvent e)
    {
        if (e.PointerId != dragPointer) return;
        dragPointer = -1;
        Dragger.ReleasePointer(e.PointerId);
        e.StopPropagation();
    }
}

/// <summary>The toolkit's arrow inside a scroll bar's buttons: a small filled triangle.</summary>
public sealed class ScrollerArrow : UiElement
{
    public ScrollerArrow(string direction)
    {
        Direction = direction;
        Name = "scroller-arrow";
        AddClass("scroller__arrow");
        PickingMode = PickingMode.Ignore;
        GenerateVisualContent += Paint;
    }

    /// <summary>
    /// Accepts "up", "down" and "left"; any other text paints an arrow to the right.
    /// </summary>
    public string Direction { get; }

    void Paint(MeshGenerationContext ctx)
    {
        var r = ContentRect;
        if (r.Width < 1 || r.Height < 1) return;
        var p = ctx.Painter2D;
        // Half the triangle's base and also its full height: a 16 by 16 box gives 4, so a base of
        // 8 and a height of 4.
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, s = MathF.Min(r.Width, r.Height) * 0.25f;
        p.FillColor = ResolvedStyle.Color;
        p.BeginPath();
        switch (Direction)
        {
            case "up": p.MoveTo(new(cx - s, cy + s / 2)); p.LineTo(new(cx, cy - s / 2)); p.LineTo(new(cx + s, cy + s / 2)); break;
            case "down": p.MoveTo(new(cx - s, cy - s / 2)); p.LineTo(new(cx, cy + s / 2)); p.LineTo(new(cx + s, cy - s / 2)); break;
            case "left": p.MoveTo(new(cx + s / 2, cy - s)); p.LineTo(new(cx - s / 2, cy)); p.LineTo(new(cx + s / 2, cy + s)); break;
            default: p.MoveTo(new(cx - s / 2, cy - s)); p.LineTo(new(cx + s / 2, cy)); p.LineTo(new(cx - s / 2, cy + s)); break;
        }
        p.ClosePath();
        p.Fill();
    }
}

/// <summary>A scroll bar: a low button, a slider and a high button.</summary>
public class Scroller : UiElement
{
    public Scroller(SliderDirection direction)
    {
        Direction = direction;
        AddClass("scroller");
        AddClass(direction == SliderDirection.Vertical ? "scroller--vertical" : "scroller--horizontal");
        bool v = direction == SliderDirection.Vertical;
        // Step is read at each click, so a later change applies at once. The slider clamps the
        // result: from 30 with a step of 20 it goes to 10, then 0, and then raises no more
        // changes.
        LowButton = new RepeatButton(() => Value -= Step) { Name = "scroller-low-button" };
        LowButton.AddClass("scroller__low-button");
        LowButton.Add(new ScrollerArrow(v ? "up" : "left"));
        HighButton = new RepeatButton(() => Value += Step) { Name = "scroller-high-button" };
        HighButton.AddClass("scroller__high-button");
        HighButton.Add(new ScrollerArrow(v ? "down" : "right"));
        // The range of 0 to 100 holds until the owner sets LowValue or HighValue.
        Slider = new Slider(0, 100, direction) { Name = "scroller-slider", Focusable = false };
        Slider.AddClass("scroller__slider");
        // Relays the slider's own event, so SetValueWithoutNotify on the slider keeps the scroller
        // silent too.
        Slider.ValueChanged += e => ValueChanged?.Invoke(e);
        HierarchyInsert(0, LowButton);
        HierarchyInsert(1, Slider);
        HierarchyInsert(2, HighButton);
    }

    public SliderDirection Direction { get; }
    public RepeatButton LowButton { get; }
    public RepeatButton HighButton { get; }
    public Slider Slider { get; }
    /// <summary>How far one press of an arrow button moves.</summary>
    public float Step { get; set; } = 20;

    public event Action<ChangeEvent<float>>? ValueChanged;

    public float LowValue { get => Slider.LowValue; set => Slider.LowValue = value; }
    public float HighValue { get => Slider.HighValue; set => Slider.HighValue = value; }
    public float Value { get => Slider.Value; set => Slider.Value = value; }

    /// <summary>Sizes the dragger to the visible share of the content (0..1).</summary>
    public void Adjust(float factor) => Slider.DraggerSizeFactor = factor;
}
