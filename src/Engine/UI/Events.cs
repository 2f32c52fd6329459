using System.Numerics;

namespace Ostrand.Engine.UI;

/// <summary>
/// A UI event. Pointer, wheel and key events bubble from their target up through the parents
/// until a handler stops them; the others go to their target only. Event objects are reused
/// by the panel, so handlers must not keep them.
/// </summary>
public abstract class UiEvent
{
    public UiElement? Target { get; internal set; }
    public UiElement? CurrentTarget { get; internal set; }
    public bool IsPropagationStopped { get; private set; }
    internal bool ImmediateStopped;

    public void StopPropagation() => IsPropagationStopped = true;

    public void StopImmediatePropagation()
    {
        IsPropagationStopped = true;
        ImmediateStopped = true;
    }

    internal void ResetPropagation()
    {
        IsPropagationStopped = false;
        ImmediateStopped = false;
        CurrentTarget = null;
    }
}

public enum PointerEventKind : byte { Down, Move, Up, Cancel, CaptureOut, Enter, Leave }

public sealed class PointerEvent : UiEvent
{
    public PointerEventKind Kind { get; internal set; }
    /// <summary>0 for the mouse, the finger id plus one for touches.</summary>
    public int PointerId { get; internal set; }
    /// <summary>The button that changed: 0 left or touch, 1 right, 2 middle; -1 for moves.</summary>
    public int Button { get; internal set; }
    /// <summary>Bit mask of the buttons held.</summary>
    public int PressedButtons { get; internal set; }
    /// <summary>Position in panel units, y down from the panel's top-left corner.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 DeltaPosition { get; internal set; }
    public bool IsPrimary => PointerId == 0 || PointerId == 1;

    /// <summary>Position in the current target's own space (its border box's top-left corner is 0, 0).</summary>
    public Vector2 LocalPosition => CurrentTarget?.WorldToLocal(Position) ?? Position;
}

public sealed class WheelEvent : UiEvent
{
    /// <summary>Scroll amount in notches; positive y scrolls the content towards its end (down).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 Position { get; internal set; }
}

public sealed class GeometryChangedEvent : UiEvent
{
    public Rect OldRect { get; internal set; }
    public Rect NewRect { get; internal set; }
}

public sealed class FocusEvent : UiEvent
{
    public UiElement? RelatedTarget { get; internal set; }
}

public sealed class KeyEvent : UiEvent
{
    public Key Key { get; internal set; }
    /// <summary>A shift key was held.</summary>
    public bool Shift { get; internal set; }
    /// <summary>A control key was held.</summary>
    public bool Control { get; internal set; }
}

public sealed class ChangeEvent<T> : UiEvent
{
    public ChangeEvent(T previous, T next)
    {
        PreviousValue = previous;
        NewValue = next;
    }

    public T PreviousValue { get; }
    public T NewValue { get; }
}

/// <summary>Whether an element can be the target of pointer events.</summary>
public enum PickingMode : byte { Position, Ignore }

/// <summary>One piece of work on an element's scheduler; runs only while the element is on a panel.</summary>
public sealed class ScheduledItem
{
    internal readonly UiElement Owner;
    internal readonly Action Action;
    internal double NextAt;
    internal long IntervalMs = -1;
    internal bool Done;

    internal ScheduledItem(UiElement owner, Action action, double at)
    {
        Owner = owner;
        Action = action;
        NextAt = at;
    }

    public bool IsActive { get; private set; } = true;

    /// <summary>Repeats the action every <paramref name="milliseconds"/> after its first run.</summary>
    public ScheduledItem Every(long milliseconds)
    {
        IntervalMs = Math.Max(0, milliseconds);
        return this;
    }

    /// <summary>Delays the first run.</summary>
    public ScheduledItem StartingIn(long milliseconds)
    {
        NextAt = UiScheduler.Now + milliseconds / 1000.0;
        return this;
    }

    public void Pause() => IsActive = false;

    public void Resume()
    {
        if (Done) return;
        IsActive = true;
        UiScheduler.Add(this);
    }
}

/// <summary>The toolkit's scheduler: ticks once per frame, before layout.</summary>
public static class UiScheduler
{
    static readonly List<ScheduledItem> items = new();
    static readonly List<ScheduledItem> due = new();

    internal static double Now => Time.RealTimeSinceStartup;

    internal static void Add(ScheduledItem item)
    {
        if (!items.Contains(item)) items.Add(item);
    }

    /// <summary>Runs every due item; an item created during a tick runs at the next tick at the earliest.</summary>
    internal static void Tick()
    {
        double now = Now;
        due.Clear();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.IsActive || item.Done) { items.RemoveAt(i); continue; }
            if (item.NextAt <= now) due.Add(item);
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            var item = due[i];
            if (!item.IsActive) continue;
            if (item.Owner.Panel == null) { item.Pause(); continue; }
            if (item.IntervalMs < 0) item.Done = true;
            else item.NextAt = now + item.IntervalMs / 1000.0;
            try { item.Action(); }
            catch (Exception e) { Log.Error($"UI scheduled work failed: {e}"); }
        }
        due.Clear();
    }

    internal static void Reset() => items.Clear();
}

/// <summary>An element's entry to the scheduler.</summary>
public readonly struct ElementScheduler
{
    readonly UiElement owner;
    internal ElementScheduler(UiElement owner) { this.owner = owner; }

    /// <summary>Runs <paramref name="action"/> at the scheduler's next tick (not at once).</summary>
    public ScheduledItem Execute(Action action)
    {
        var item = new ScheduledItem(owner, action, UiScheduler.Now);
        UiScheduler.Add(item);
        return item;
    }
}
