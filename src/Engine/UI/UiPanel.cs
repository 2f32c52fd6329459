using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

/// <summary>
/// A live element tree with its settings: styles, layout, picking, focus, pointer capture and
/// the per-frame update. Panels work without a window; only drawing needs one.
/// </summary>
public sealed class UiPanel
{
    /// <summary>Layout runs again while geometry handlers change things, at most this many times a frame.</summary>
    public const int MaxLayoutPasses = 8;

    readonly StyleResolver resolver = new();
    readonly Dictionary<int, UiElement> captures = new();
    readonly Dictionary<int, UiElement> pressed = new();
    readonly Dictionary<int, ScrollView> dragScroll = new();
    readonly List<UiElement> changed = new();
    readonly List<UiElement> hoverChain = new();
    readonly List<UiElement> newHoverChain = new();
    readonly PointerEvent pointerEvent = new();
    readonly WheelEvent wheelEvent = new();
    readonly GeometryChangedEvent geometryEvent = new();
    readonly KeyEvent keyEvent = new();
    readonly FocusEvent focusEvent = new();
    bool styleDirty = true;
    bool layoutDirty = true;
    Vector2 laidOutSize = new(float.NaN, float.NaN);
    int themeVersion = -1;
    StyleSheet? lastTheme;
    UiElement? hovered;

    public UiPanel(PanelSettings settings, UiElement? root = null)
    {
        Settings = settings;
        VisualTree = root ?? new UiElement();
        if (VisualTree.parent != null) VisualTree.RemoveFromHierarchy();
        VisualTree.Attach(this);
        RefreshSize();
    }

    public PanelSettings Settings { get; set; }

    /// <summary>Takes the tree off this panel (captures and focus go with it).</summary>
    public void Release()
    {
        if (VisualTree.panel == this) VisualTree.Detach(this);
    }
    public UiElement VisualTree { get; }
    /// <summary>The scene component that owns the panel, if any; the panel is dropped when it is destroyed.</summary>
    public Component? Owner { get; internal set; }

    /// <summary>Pixels per panel unit.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;
    /// <summary>The panel's size in units.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>The pixel size of the surface the panel draws on.</summary>
    public Vector2 SurfaceSize { get; private set; }

    public UiElement? FocusedElement { get; private set; }
    public int LayoutCount { get; private set; }
    /// <summary>Elements matched against the style sheets so far.</summary>
    public int RestyleCount => resolver.Restyled;

    internal void MarkStyleDirty() => styleDirty = true;

    // What an offscreen panel must draw again: nothing, a box of surface pixels, or everything.
    bool repaintPending = true;
    bool repaintAll = true;
    Rect repaintArea;
    RenderTexture? drawnTarget;
    int drawnGeneration = -1;

    /// <summary>The panel's picture must be drawn again in full.</summary>
    public void MarkRepaint()
    {
        repaintPending = true;
        repaintAll = true;
    }

    /// <summary>Only the given box of surface pixels (top-left origin, y down) changed.</summary>
    public void MarkRepaint(Rect pixels)
    {
        repaintPending = true;
        if (!repaintAll) repaintArea = UiElement.Union(repaintArea, pixels);
    }

    /// <summary>Whether something changed since the panel last drew into its target (screen panels draw every frame).</summary>
    public bool RepaintPending
    {
        get
        {
            if (repaintPending) return true;
            var target = Settings.TargetTexture;
            return target != drawnTarget || target == null || !target.IsCreated || target.Generation != drawnGeneration;
        }
    }

    /// <summary>Takes what is to be drawn: true for everything, else the box in surface pixels.</summary>
    internal bool TakeRepaint(out Rect pixels)
    {
        var target = Settings.TargetTexture;
        bool all = repaintAll || target != drawnTarget || target == null || target.Generation != drawnGeneration
            || (repaintArea.Width <= 0 && repaintArea.Height <= 0);
        pixels = repaintArea;
        repaintPending = false;
        repaintAll = false;
        repaintArea = default;
        drawnTarget = target;
        drawnGeneration = target?.Generation ?? -1;
        return all;
    }
    /// <summary>The next update lays the whole tree out again.</summary>
    public void MarkLayoutDirty() => layoutDirty = true;

    /// <summary>Whether the next update matches elements against the style sheets again.</summary>
    public bool StylePending => styleDirty;

    /// <summary>Whether the next update lays the tree out again (a change of the surface's size aside).</summary>
    public bool LayoutPending => layoutDirty || resolver.LayoutChanged || TextsChanged;

    readonly List<TextElement> watchedTexts = new();
    internal void WatchText(TextElement e) => watchedTexts.Add(e);

    /// <summary>Whether a text on this panel differs from the one it was last laid out with.</summary>
    bool TextsChanged
    {
        get
        {
            for (int i = 0; i < watchedTexts.Count; i++)
            {
                var e = watchedTexts[i];
                if (e.textWatch == this && e.panel == this && e.TextMovedSinceLayout) return true;
            }
            return false;
        }
    }

    void TextsLaidOut()
    {
        for (int i = 0; i < watchedTexts.Count; i++)
        {
            var e = watchedTexts[i];
            if (e.textWatch != this) continue;
            e.textWatch = null;
            e.laidOutText = null;
        }
        watchedTexts.Clear();
    }
    internal void TreeChanged() => layoutDirty = true;

    /// <summary>Reads the surface size (screen or target) and the scale from the settings.</summary>
    public void RefreshSize()
    {
        float w, h;
        if (Settings.TargetTexture is { } target) { w = target.Width; h = target.Height; }
        else { w = Screen.Width; h = Screen.Height; }
        SurfaceSize = new Vector2(w, h);
        PixelsPerUnit = Settings.PixelsPerUnit(w, h);
        Size = new Vector2(w / PixelsPerUnit, h / PixelsPerUnit);
    }

    /// <summary>Brings styles up to date (layout is left for <see cref="Update"/>).</summary>
    public void UpdateStyles()
    {
        var theme = Settings.ThemeStyleSheet;
        if (theme != lastTheme || (theme != null && theme.Version != themeVersion) || BuiltinStyles.Sheet.Version != builtinVersion)
        {
            lastTheme = theme;
            themeVersion = theme?.Version ?? -1;
            builtinVersion = BuiltinStyles.Sheet.Version;
            VisualTree.MarkStyleDirty();
        }
        if (!styleDirty) return;
        styleDirty = false;
        MarkRepaint();
        resolver.Update(VisualTree, theme);
    }

    int builtinVersion = -1;

    /// <summary>Styles, layout and geometry-changed events, repeated while handlers change things.</summary>
    public void Update()
    {
        RefreshSize();
        for (int pass = 0; pass < MaxLayoutPasses; pass++)
        {
            UpdateStyles();
            BlurHiddenFocus();
            if (Size != laidOutSize || resolver.LayoutChanged || TextsChanged) layoutDirty = true;
            if (!layoutDirty) break;
            layoutDirty = false;
            laidOutSize = Size;
            MarkRepaint();
            FlexLayout.Run(VisualTree, Size.X, Size.Y);
            resolver.LaidOut();
            TextsLaidOut();
            LayoutCount++;
            RunAfterLayout(VisualTree);
            changed.Clear();
            CollectChanged(VisualTree);
            for (int i = 0; i < changed.Count; i++)
            {
                var e = changed[i];
                if (e.panel != this) continue;
                geometryEvent.ResetPropagation();
                geometryEvent.Target = e;
                geometryEvent.CurrentTarget = e;
                geometryEvent.OldRect = e.lastReportedRect;
                geometryEvent.NewRect = e.layoutRect;
                e.lastReportedRect = e.layoutRect;
                e.RaiseGeometryChanged(geometryEvent);
            }
            changed.Clear();
        }
    }

    /// <summary>A hidden element keeps no focus: keys typed later must not reach a control nobody sees.</summary>
    void BlurHiddenFocus()
    {
        for (var a = FocusedElement; a != null; a = a.parent)
            if (a.computed.display == DisplayStyle.None)
            {
                SetFocus(null);
                return;
            }
    }

    static void RunAfterLayout(UiElement e)
    {
        e.AfterLayout();
        var kids = e.HierarchyChildren;
        for (int i = 0; i < kids.Count; i++) RunAfterLayout(kids[i]);
    }

    void CollectChanged(UiElement e)
    {
        if (e.layoutRect != e.lastReportedRect) changed.Add(e);
        var kids = e.HierarchyChildren;
        for (int i = 0; i < kids.Count; i++) CollectChanged(kids[i]);
    }

    // ---- picking ---------------------------------------------------------------------------

    /// <summary>The topmost element at a point in panel units: later children first, hidden and ignoring elements skipped.</summary>
    public UiElement? Pick(Vector2 point)
    {
        UpdateStyles();
        return PickIn(VisualTree, point, Matrix3x2.Identity);
    }

    static UiElement? PickIn(UiElement e, Vector2 point, Matrix3x2 parentToWorld)
    {
        var s = e.computed;
        if (s.display == DisplayStyle.None || float.IsNaN(e.layoutRect.Width)) return null;
        var toWorld = e.LocalToParentMatrix() * parentToWorld;
        Vector2 local;
        // PERF: most elements only move; inverting their matrix is then a subtraction.
        if (toWorld.M11 == 1f && toWorld.M22 == 1f && toWorld.M12 == 0f && toWorld.M21 == 0f) local = point - toWorld.Translation;
        else
        {
            Matrix3x2.Invert(toWorld, out var inv);
            local = Vector2.Transform(point, inv);
        }
        bool inside = e.LocalBound.Contains(local);
        if (s.overflow == Overflow.Hidden && !inside) return null;
        var kids = e.HierarchyChildren;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = PickIn(kids[i], point, toWorld);
            if (hit != null) return hit;
        }
        if (inside && e.PickingMode == PickingMode.Position && s.visibility == Visibility.Visible && s.opacity > 0) return e;
        return null;
    }

    /// <summary>A point in surface pixels (top-left origin, y down) to panel units.</summary>
    public Vector2 SurfaceToPanel(Vector2 pixels) => pixels / PixelsPerUnit;

    // ---- focus -----------------------------------------------------------------------------

    internal void SetFocus(UiElement? element)
    {
        if (element != null) element = element.FocusDelegate;
        if (element != null && (element.panel != this || !element.EnabledInHierarchy)) return;
        var old = FocusedElement;
        if (old == element) return;
        FocusedElement = element;
        if (old != null)
        {
            old.SetPseudo(PseudoStates.Focus, false);
            focusEvent.ResetPropagation();
            focusEvent.Target = old;
            focusEvent.CurrentTarget = old;
            focusEvent.RelatedTarget = element;
            old.RaiseFocus(focusEvent, false);
        }
        if (element != null && FocusedElement == element)
        {
            element.SetPseudo(PseudoStates.Focus, true);
            focusEvent.ResetPropagation();
            focusEvent.Target = element;
            focusEvent.CurrentTarget = element;
            focusEvent.RelatedTarget = old;
            element.RaiseFocus(focusEvent, true);
        }
    }

    // ---- capture ---------------------------------------------------------------------------

    public UiElement? GetCapture(int pointerId) => captures.TryGetValue(pointerId, out var e) ? e : null;

    internal void SetCapture(int pointerId, UiElement? element)
    {
        var old = GetCapture(pointerId);
        if (old == element) return;
        if (element == null) captures.Remove(pointerId);
        else captures[pointerId] = element;
        if (old != null) SendPointer(old, PointerEventKind.CaptureOut, pointerId, -1, old.LocalToWorld(Vector2.Zero), bubble: false);
    }

    internal void ElementDetached(UiElement e)
    {
        if (FocusedElement == e) SetFocus(null);
        if (hovered == e) hovered = null;
        hoverChain.Remove(e);
        foreach (var (id, holder) in captures)
            if (holder == e)
            {
                captures.Remove(id);
                SendPointer(e, PointerEventKind.CaptureOut, id, -1, Vector2.Zero, bubble: false);
                break;
            }
        foreach (var (id, holder) in pressed)
            if (holder == e) { pressed.Remove(id); break; }
    }

    // ---- pointer input ---------------------------------------------------------------------

    int buttonsHeld;

    /// <summary>A pointer went down at a point in panel units.</summary>
    public void PointerDownAt(int pointerId, Vector2 position, int button = 0)
    {
        UpdateStyles();
        if (pointerId == 0) UpdateHover(position);
        buttonsHeld |= 1 << button;
        var target = GetCapture(pointerId) ?? Pick(position);
        if (button == 0)
        {
            UiElement? focusable = null;
            for (var a = target; a != null; a = a.parent)
                if (a.Focusable && a.EnabledInHierarchy) { focusable = a; break; }
            SetFocus(focusable);
        }
        if (target == null) return;
        SetActive(pointerId, target);
        for (var a = target; a != null; a = a.parent)
            if (a is ScrollView sv && sv.EnabledInHierarchy && sv.BeginDragTracking(pointerId, position))
            {
                dragScroll[pointerId] = sv;
                break;
            }
        SendPointer(target, PointerEventKind.Down, pointerId, button, position, bubble: true);
    }

    public void PointerMoveAt(int pointerId, Vector2 position, Vector2 delta = default)
    {
        UpdateStyles();
        // The hover pick stands for the target while nothing ran in between that could move the tree
        // (hover handlers, a drag scroll): most moves then pick once.
        bool picked = pointerId == 0 && UpdateHover(position);
        if (dragScroll.TryGetValue(pointerId, out var sv))
        {
            picked = false;
            if (sv.panel != this) dragScroll.Remove(pointerId);
            else sv.TrackDrag(pointerId, position);
        }
        var target = GetCapture(pointerId) ?? (picked ? hovered : Pick(position));
        if (target == null) return;
        SendPointer(target, PointerEventKind.Move, pointerId, -1, position, bubble: true, delta);
    }

    public void PointerUpAt(int pointerId, Vector2 position, int button = 0)
    {
        UpdateStyles();
        buttonsHeld &= ~(1 << button);
        var target = GetCapture(pointerId) ?? Pick(position);
        if (target != null) SendPointer(target, PointerEventKind.Up, pointerId, button, position, bubble: true);
        if (dragScroll.Remove(pointerId, out var sv)) sv.EndDragTracking(pointerId);
        SetActive(pointerId, null);
    }

    /// <summary>The pointer's press no longer scrolls the view it began in: a control inside it drags on its own.</summary>
    internal void StopDragScroll(int pointerId)
    {
        if (dragScroll.Remove(pointerId, out var sv)) sv.EndDragTracking(pointerId);
    }

    /// <summary>Cancels a pointer (lost focus, a system gesture): its holder gets a cancel event and loses the capture.</summary>
    public void CancelPointer(int pointerId)
    {
        var target = GetCapture(pointerId) ?? (pressed.TryGetValue(pointerId, out var p) ? p : null);
        if (target != null) SendPointer(target, PointerEventKind.Cancel, pointerId, -1, Vector2.Zero, bubble: true);
        if (dragScroll.Remove(pointerId, out var sv)) sv.EndDragTracking(pointerId);
        SetCapture(pointerId, null);
        SetActive(pointerId, null);
    }

    public void WheelAt(Vector2 position, Vector2 delta)
    {
        var target = Pick(position);
        if (target == null) return;
        wheelEvent.ResetPropagation();
        wheelEvent.Target = target;
        wheelEvent.Delta = delta;
        wheelEvent.Position = position;
        for (var e = target; e != null && !wheelEvent.IsPropagationStopped; e = e.parent)
        {
            if (!e.EnabledInHierarchy) continue;
            wheelEvent.CurrentTarget = e;
            e.RaiseWheel(wheelEvent);
        }
    }

    /// <summary>A key went down: the focused element and its parents hear it.</summary>
    public void KeyPressed(Key key, bool shift = false, bool control = false)
    {
        // An element hidden since the last update must not hear the key.
        UpdateStyles();
        BlurHiddenFocus();
        var target = FocusedElement;
        if (target == null) return;
        keyEvent.ResetPropagation();
        keyEvent.Target = target;
        keyEvent.Key = key;
        keyEvent.Shift = shift;
        keyEvent.Control = control;
        for (var e = target; e != null && !keyEvent.IsPropagationStopped; e = e.parent)
        {
            keyEvent.CurrentTarget = e;
            e.RaiseKey(keyEvent);
        }
    }

    /// <summary>Committed text from the keyboard (any script) goes to the focused text input.</summary>
    public void TypeText(string text)
    {
        UpdateStyles();
        BlurHiddenFocus();
        if (FocusedElement is TextInput input && text.Length > 0) input.InsertTyped(text);
    }

    void SetActive(int pointerId, UiElement? element)
    {
        if (pressed.Remove(pointerId, out var old))
            for (var a = old; a != null; a = a.parent) a.SetPseudo(PseudoStates.Active, false);
        if (element == null) return;
        pressed[pointerId] = element;
        for (var a = element; a != null; a = a.parent) a.SetPseudo(PseudoStates.Active, true);
    }

    /// <summary>Picks the hovered element; true when it did not change, so no handler ran.</summary>
    bool UpdateHover(Vector2 position)
    {
        var target = Pick(position);
        if (target == hovered) return true;
        hovered = target;
        newHoverChain.Clear();
        for (var a = target; a != null; a = a.parent) newHoverChain.Add(a);
        for (int i = 0; i < hoverChain.Count; i++)
        {
            var e = hoverChain[i];
            if (newHoverChain.Contains(e)) continue;
            e.SetPseudo(PseudoStates.Hover, false);
            if (e.panel == this) SendPointer(e, PointerEventKind.Leave, 0, -1, position, bubble: false);
        }
        for (int i = newHoverChain.Count - 1; i >= 0; i--)
        {
            var e = newHoverChain[i];
            if (hoverChain.Contains(e)) continue;
            e.SetPseudo(PseudoStates.Hover, true);
            SendPointer(e, PointerEventKind.Enter, 0, -1, position, bubble: false);
        }
        hoverChain.Clear();
        hoverChain.AddRange(newHoverChain);
        return false;
    }

    void SendPointer(UiElement target, PointerEventKind kind, int pointerId, int button, Vector2 position, bool bubble, Vector2 delta = default)
    {
        // Handlers may raise nested events (a capture change inside a handler): use a fresh object then.
        var e = dispatching ? new PointerEvent() : pointerEvent;
        bool outer = !dispatching;
        dispatching = true;
        try
        {
            e.ResetPropagation();
            e.Kind = kind;
            e.Target = target;
            e.PointerId = pointerId;
            e.Button = button;
            e.PressedButtons = buttonsHeld;
            e.Position = position;
            e.DeltaPosition = delta;
            if (bubble) TrickleDown(e, target);
            for (var el = target; el != null && !e.IsPropagationStopped; el = bubble ? el.parent : null)
            {
                if (!el.EnabledInHierarchy && kind != PointerEventKind.CaptureOut && kind != PointerEventKind.Cancel) continue;
                e.CurrentTarget = el;
                el.RaisePointer(e);
            }
        }
        finally
        {
            if (outer) dispatching = false;
        }
    }

    bool dispatching;

    /// <summary>The trickle-down phase: from the root down to the target, any handler may stop the event.</summary>
    static void TrickleDown(PointerEvent e, UiElement target)
    {
        bool any = false;
        for (var el = target; el != null && !any; el = el.parent) any = el.HasTrickleDown(e.Kind);
        if (!any) return;
        // Only trees that listen on the way down pay for the path.
        var path = new List<UiElement>();
        for (var el = target; el != null; el = el.parent) path.Add(el);
        for (int i = path.Count - 1; i >= 0 && !e.IsPropagationStopped; i--)
        {
            var el = path[i];
            if (!el.EnabledInHierarchy || !el.HasTrickleDown(e.Kind)) continue;
            e.CurrentTarget = el;
            el.RaiseTrickleDown(e);
        }
    }
}
