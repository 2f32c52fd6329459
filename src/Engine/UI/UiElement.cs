using System.Numerics;

namespace Ostrand.Engine.UI;

/// <summary>
/// A node of a panel's retained element tree: a box laid out by the flexbox engine, styled by
/// its inline style and the sheets, drawn in child order, and a target of pointer events.
/// Elements are created freely and draw, lay out and receive events only while their tree
/// hangs under a panel's root.
/// </summary>
public class UiElement
{
    internal static readonly UiElement ScratchOwner = new(scratch: true);
    static readonly Dictionary<Type, string[]> typeNames = new();

    readonly List<UiElement> children = new();
    readonly List<string> classes = new(2);
    List<StyleSheet>? styleSheets;
    string name = "";
    bool enabledSelf = true;
    PickingMode pickingMode = PickingMode.Position;
    readonly string[] typeChain;

    internal UiElement? parent;
    internal UiPanel? panel;
    internal readonly ComputedStyle computed;
    internal bool styleDirty = true;
    /// <summary>Its layout values changed since the last layout; <see cref="laidOutStyle"/> holds the ones laid out.</summary>
    internal bool movedSinceLayout;
    internal ComputedStyle? laidOutStyle;
    /// <summary>States toggled since the last restyle: this element is matched again, its subtree only when that changes what it hands down.</summary>
    internal PseudoStates changedStates;
    internal Rect layoutRect = Rect.NaN;
    internal Rect lastReportedRect = Rect.NaN;
    internal int repaintVersion;
    internal Vector2 scrollOffset;
    internal PseudoStates pseudo;
    internal VectorContent? vectorContent;
    /// <summary>The renderer's quads for this element's box and text, kept while their inputs stay the same.</summary>
    internal UiDrawCache? drawCache;
    // Layout scratch (see FlexLayout).
    internal float measuredW, measuredH;
    internal int cachePass = -1;
    internal float cacheInW, cacheInH, cacheAvailW, cacheOutW, cacheOutH;
    internal float flexBasisScratch, mainScratch, crossScratch;

    public UiElement()
    {
        Style = new StyleBlock(this);
        computed = new ComputedStyle(this);
        typeChain = TypeChain(GetType());
    }

    UiElement(bool scratch)
    {
        Style = new StyleBlock(null);
        computed = null!;
        typeChain = Array.Empty<string>();
    }

    static string[] TypeChain(Type type)
    {
        if (typeNames.TryGetValue(type, out var chain)) return chain;
        var names = new List<string>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) names.Add(t.Name);
        return typeNames[type] = names.ToArray();
    }

    internal bool IsOfTypeName(string typeName)
    {
        foreach (var n in typeChain)
            if (n == typeName) return true;
        return false;
    }

    /// <summary>The type name that type selectors match (base type names match too).</summary>
    public string TypeName => typeChain.Length > 0 ? typeChain[0] : GetType().Name;

    // ---- identity ------------------------------------------------------------------------

    public string Name
    {
        get => name;
        set
        {
            value ??= "";
            if (name == value) return;
            name = value;
            MarkStyleDirty();
        }
    }

    /// <summary>Anything the owner wants to keep with the element.</summary>
    public object? UserData { get; set; }

    public IReadOnlyList<string> ClassList => classes;

    public bool HasClass(string className)
    {
        for (int i = 0; i < classes.Count; i++)
            if (classes[i] == className) return true;
        return false;
    }

    public void AddClass(string className)
    {
        if (string.IsNullOrEmpty(className) || HasClass(className)) return;
        classes.Add(className);
        MarkStyleDirty();
    }

    public void RemoveClass(string className)
    {
        if (classes.Remove(className)) MarkStyleDirty();
    }

    public void EnableClass(string className, bool enable)
    {
        if (enable) AddClass(className); else RemoveClass(className);
    }

    public void ClearClasses()
    {
        if (classes.Count == 0) return;
        classes.Clear();
        MarkStyleDirty();
    }

    // ---- tree ----------------------------------------------------------------------------

    public UiElement? Parent => parent;
    public UiPanel? Panel => panel;

    /// <summary>Where <see cref="Add"/> puts children; a scroll view puts them in its content.</summary>
    public virtual UiElement ContentContainer => this;

    /// <summary>The element's own children, whatever its content container.</summary>
    public IReadOnlyList<UiElement> HierarchyChildren => children;

    /// <summary>The children of the content container.</summary>
    public IReadOnlyList<UiElement> Children => ContentContainer.children;
    public int ChildCount => ContentContainer.children.Count;
    public UiElement this[int index] => ContentContainer.children[index];
    public int IndexOf(UiElement child) => ContentContainer.children.IndexOf(child);

    public void Add(UiElement child) => ContentContainer.HierarchyInsert(ContentContainer.children.Count, child);
    public void Insert(int index, UiElement child) => ContentContainer.HierarchyInsert(index, child);

    public void Remove(UiElement child)
    {
        var host = ContentContainer;
        if (child.parent != host) throw new ArgumentException("The element is not a child of this element");
        host.HierarchyRemoveAt(host.children.IndexOf(child));
    }

    public void RemoveAt(int index) => ContentContainer.HierarchyRemoveAt(index);

    public void Clear()
    {
        var host = ContentContainer;
        while (host.children.Count > 0) host.HierarchyRemoveAt(host.children.Count - 1);
    }

    public void RemoveFromHierarchy() => parent?.HierarchyRemoveAt(parent.children.IndexOf(this));

    /// <summary>Moves the element to the end of its parent's children (drawn last, picked first).</summary>
    public void BringToFront()
    {
        if (parent == null || parent.children[^1] == this) return;
        parent.children.Remove(this);
        parent.children.Add(this);
        panel?.TreeChanged();
    }

    /// <summary>Moves the element to the start of its parent's children (drawn first).</summary>
    public void SendToBack()
    {
        if (parent == null || parent.children[0] == this) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
        panel?.TreeChanged();
    }

    public void PlaceBehind(UiElement sibling)
    {
        if (sibling.parent == null || sibling == this) return;
        var siblings = sibling.parent.children;
        int at = siblings.IndexOf(sibling);
        if (parent == sibling.parent && at > 0 && siblings[at - 1] == this) return;
        RemoveFromHierarchy();
        sibling.parent.HierarchyInsert(sibling.parent.children.IndexOf(sibling), this);
    }

    internal void HierarchyInsert(int index, UiElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var a = this; a != null; a = a.parent)
            if (a == child) throw new InvalidOperationException("An element cannot be added under itself");
        if (child.parent == this)
        {
            int old = children.IndexOf(child);
            int to = Math.Clamp(index > old ? index - 1 : index, 0, children.Count - 1);
            // Putting a child back where it already is changes nothing and lays nothing out again.
            if (to == old) return;
            children.RemoveAt(old);
            children.Insert(to, child);
            panel?.TreeChanged();
            return;
        }
        child.RemoveFromHierarchy();
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.parent = this;
        child.MarkStyleDirty();
        child.RefreshDisabled();
        if (panel != null) child.Attach(panel);
        panel?.TreeChanged();
    }

    internal void HierarchyRemoveAt(int index)
    {
        var child = children[index];
        children.RemoveAt(index);
        var oldPanel = child.panel;
        child.parent = null;
        if (oldPanel != null) child.Detach(oldPanel);
        child.RefreshDisabled();
        child.MarkStyleDirty();
        oldPanel?.TreeChanged();
    }

    internal void Attach(UiPanel p)
    {
        panel = p;
        styleDirty = true;
        p.MarkStyleDirty();
        AttachedToPanel?.Invoke(this);
        for (int i = 0; i < children.Count; i++) children[i].Attach(p);
    }

    internal void Detach(UiPanel p)
    {
        for (int i = 0; i < children.Count; i++) children[i].Detach(p);
        p.ElementDetached(this);
        panel = null;
        // A picture painted for the old panel is not kept for an element that may never come back.
        vectorContent?.Release();
        drawCache = null;
        layoutRect = Rect.NaN;
        lastReportedRect = Rect.NaN;
        SetPseudo(PseudoStates.Hover | PseudoStates.Active | PseudoStates.Focus, false);
        DetachedFromPanel?.Invoke(this);
    }

    // ---- queries -------------------------------------------------------------------------

    /// <summary>The first element in tree order (this element first, then depth first) of type T with the name and class given.</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : UiElement => FindFirst<T>(this, name, className);

    public UiElement? Q(string? name = null, string? className = null) => FindFirst<UiElement>(this, name, className);

    static T? FindFirst<T>(UiElement e, string? name, string? className) where T : UiElement
    {
        if (e is T t && (name == null || e.name == name) && (className == null || e.HasClass(className))) return t;
        for (int i = 0; i < e.children.Count; i++)
        {
            var found = FindFirst<T>(e.children[i], name, className);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every match in tree order, this element included.</summary>
    public List<T> Query<T>(string? name = null, string? className = null) where T : UiElement
    {
        var list = new List<T>();
        Query(list, name, className);
        return list;
    }

    /// <summary>Every match in tree order into a list the caller reuses.</summary>
    public void Query<T>(List<T> results, string? name = null, string? className = null) where T : UiElement
    {
        if (this is T t && (name == null || this.name == name) && (className == null || HasClass(className))) results.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].Query(results, name, className);
    }

    /// <summary>True when <paramref name="ancestor"/> is this element or one of its parents.</summary>
    public bool IsUnder(UiElement ancestor)
    {
        for (var a = this; a != null; a = a.parent)
            if (a == ancestor) return true;
        return false;
    }

    // ---- style ---------------------------------------------------------------------------

    /// <summary>The inline style: beats every sheet; writing an unset keyword gives the property back to the sheets.</summary>
    public StyleBlock Style { get; }

    /// <summary>The style after the cascade and, for width and height, after layout.</summary>
    public ComputedStyle ResolvedStyle
    {
        get
        {
            if (panel != null) panel.UpdateStyles();
            else if (styleDirty) StyleResolver.ResolveDetached(this);
            return computed;
        }
    }

    public IReadOnlyList<StyleSheet> StyleSheets => (IReadOnlyList<StyleSheet>?)styleSheets ?? Array.Empty<StyleSheet>();

    /// <summary>Adds a sheet that styles this element and everything under it.</summary>
    public void AddStyleSheet(StyleSheet sheet)
    {
        styleSheets ??= new List<StyleSheet>();
        if (styleSheets.Contains(sheet)) return;
        styleSheets.Add(sheet);
        MarkStyleDirty();
    }

    public void RemoveStyleSheet(StyleSheet sheet)
    {
        if (styleSheets != null && styleSheets.Remove(sheet)) MarkStyleDirty();
    }

    internal List<StyleSheet>? OwnStyleSheets => styleSheets;

    internal void InlineStyleChanged(StyleProperty p)
    {
        // Inline values do not affect other elements except through inheritance, which the subtree restyle covers.
        MarkStyleDirty();
    }

    /// <summary>The next update matches this element and its subtree against the style sheets again.</summary>
    public void MarkStyleDirty()
    {
        styleDirty = true;
        panel?.MarkStyleDirty();
    }

    public PseudoStates PseudoStates => pseudo;

    internal void SetPseudo(PseudoStates states, bool on)
    {
        var next = on ? pseudo | states : pseudo & ~states;
        if (next == pseudo) return;
        // PERF: a hover entering a tree toggles every ancestor of the picked element; the resolver
        // restyles their subtrees only where a sheet tests the state on an ancestor or inherited values change.
        changedStates |= next ^ pseudo;
        pseudo = next;
        panel?.MarkStyleDirty();
    }

    // ---- enabled state, picking, focus ------------------------------------------------------

    public bool EnabledSelf => enabledSelf;
    public bool EnabledInHierarchy => (pseudo & PseudoStates.Disabled) == 0;

    public void SetEnabled(bool enabled)
    {
        if (enabledSelf == enabled) return;
        enabledSelf = enabled;
        RefreshDisabled();
    }

    void RefreshDisabled()
    {
        bool disabled = !enabledSelf || (parent != null && !parent.EnabledInHierarchy);
        if (disabled == !EnabledInHierarchy) return;
        SetPseudo(PseudoStates.Disabled, disabled);
        if (disabled && panel?.FocusedElement == this) Blur();
        for (int i = 0; i < children.Count; i++) children[i].RefreshDisabled();
    }

    public PickingMode PickingMode
    {
        get => pickingMode;
        set => pickingMode = value;
    }

    public bool Focusable { get; set; }

    public bool IsFocused => panel != null && panel.FocusedElement == this;

    public void Focus() => panel?.SetFocus(this);

    public void Blur()
    {
        if (panel != null && panel.FocusedElement == this) panel.SetFocus(null);
    }

    /// <summary>The element that takes focus when this one is focused (a text field gives it to its input).</summary>
    internal virtual UiElement FocusDelegate => this;

    // ---- pointer capture -------------------------------------------------------------------

    public void CapturePointer(int pointerId) => panel?.SetCapture(pointerId, this);

    public void ReleasePointer(int pointerId)
    {
        if (panel != null && panel.GetCapture(pointerId) == this) panel.SetCapture(pointerId, null);
    }

    public bool HasPointerCapture(int pointerId) => panel != null && panel.GetCapture(pointerId) == this;

    // ---- geometry ------------------------------------------------------------------------

    /// <summary>The box in the parent's space from the last layout; NaN before the first one.</summary>
    public Rect Layout => layoutRect;

    /// <summary>The box in its own space: origin 0, 0 and the laid-out size.</summary>
    public Rect LocalBound => new(0, 0, layoutRect.Width, layoutRect.Height);

    /// <summary>The box inside borders and paddings, in the element's own space.</summary>
    public Rect ContentRect
    {
        get
        {
            var s = ResolvedStyle;
            float l = s.borderLeftWidth + s.paddingLeft, t = s.borderTopWidth + s.paddingTop;
            float w = layoutRect.Width - l - s.borderRightWidth - s.paddingRight;
            float h = layoutRect.Height - t - s.borderBottomWidth - s.paddingBottom;
            return new Rect(l, t, Math.Max(0, w), Math.Max(0, h));
        }
    }

    /// <summary>From this element's space to its parent's: position, scroll offset, translation, then rotation and scale about the centre.</summary>
    internal Matrix3x2 LocalToParentMatrix()
    {
        var s = computed;
        float w = float.IsNaN(layoutRect.Width) ? 0 : layoutRect.Width;
        float h = float.IsNaN(layoutRect.Height) ? 0 : layoutRect.Height;
        float x = float.IsNaN(layoutRect.X) ? 0 : layoutRect.X;
        float y = float.IsNaN(layoutRect.Y) ? 0 : layoutRect.Y;
        float tx = s.translate.X.Unit == LengthUnit.Percent ? w * s.translate.X.Value / 100f : s.translate.X.Unit == LengthUnit.Pixel ? s.translate.X.Value : 0;
        float ty = s.translate.Y.Unit == LengthUnit.Percent ? h * s.translate.Y.Value / 100f : s.translate.Y.Unit == LengthUnit.Pixel ? s.translate.Y.Value : 0;
        var m = Matrix3x2.CreateTranslation(x + tx - scrollOffset.X, y + ty - scrollOffset.Y);
        if (s.rotate != 0 || s.scale != Vector2.One)
        {
            var c = new Vector2(w / 2, h / 2);
            var local = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(s.scale) * Matrix3x2.CreateRotation(s.rotate * MathF.PI / 180f) * Matrix3x2.CreateTranslation(c);
            m = local * m;
        }
        return m;
    }

    public Matrix3x2 LocalToWorldMatrix()
    {
        var m = Matrix3x2.Identity;
        for (var e = this; e != null; e = e.parent) m *= e.LocalToParentMatrix();
        return m;
    }

    public Vector2 LocalToWorld(Vector2 p) => Vector2.Transform(p, LocalToWorldMatrix());

    public Vector2 WorldToLocal(Vector2 p)
    {
        Matrix3x2.Invert(LocalToWorldMatrix(), out var inv);
        return Vector2.Transform(p, inv);
    }

    /// <summary>The bounding box of the element in panel space.</summary>
    public Rect WorldBound => TransformRect(LocalToWorldMatrix(), LocalBound);

    /// <summary>A rectangle of this element's space in <paramref name="dest"/>'s space (bounding box).</summary>
    public Rect ChangeCoordinatesTo(UiElement dest, Rect rect)
    {
        Matrix3x2.Invert(dest.LocalToWorldMatrix(), out var inv);
        return TransformRect(LocalToWorldMatrix() * inv, rect);
    }

    public bool ContainsWorldPoint(Vector2 p)
    {
        var local = WorldToLocal(p);
        return LocalBound.Contains(local);
    }

    /// <summary>The box around two rectangles; an empty one (no width and no height) counts for nothing.</summary>
    internal static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 && a.Height <= 0) return b;
        if (b.Width <= 0 && b.Height <= 0) return a;
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    internal static Rect TransformRect(Matrix3x2 m, Rect r)
    {
        if (float.IsNaN(r.Width)) return Rect.NaN;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    // ---- layout hooks ----------------------------------------------------------------------

    /// <summary>Content size for an element that measures itself (text); NaN when it lays out its children only.</summary>
    internal virtual Vector2 MeasureContent(float availableWidth, bool widthExact, float availableHeight) => new(float.NaN, float.NaN);

    /// <summary>Runs after each layout, before geometry events (scroll views adjust their bars here).</summary>
    internal virtual void AfterLayout() { }

    public void MarkDirtyLayout() => panel?.MarkLayoutDirty();

    // ---- painting ------------------------------------------------------------------------

    /// <summary>Called whenever the element's content is regenerated: paint with the context's vector painter.</summary>
    public event Action<MeshGenerationContext>? GenerateVisualContent;

    internal bool HasVisualContent => GenerateVisualContent != null;
    internal void InvokeGenerateVisualContent(MeshGenerationContext context) => GenerateVisualContent?.Invoke(context);

    /// <summary>Asks for the content to be regenerated before the next draw.</summary>
    public void MarkDirtyRepaint()
    {
        repaintVersion++;
        repaintWhole = true;
        panel?.MarkRepaint();
    }

    /// <summary>
    /// Asks for the content to be regenerated, of which only the part inside <paramref name="area"/>
    /// (in the element's own units) is painted again: the caller promises that nothing outside it changed.
    /// </summary>
    public void MarkDirtyRepaint(Rect area)
    {
        if (float.IsNaN(layoutRect.Width) || float.IsNaN(area.Width))
        {
            MarkDirtyRepaint();
            return;
        }
        repaintVersion++;
        if (!repaintWhole) repaintArea = Union(repaintArea, area);
        if (panel != null) panel.MarkRepaint(TransformRect(LocalToWorldMatrix() * Matrix3x2.CreateScale(panel.PixelsPerUnit), area));
    }

    /// <summary>Lets go of the painted content's textures now, without a redraw; the next draw paints it whole.</summary>
    public void ReleaseVisualContent() => vectorContent?.Release();

    /// <summary>
    /// As <see cref="ReleaseVisualContent()"/>, a few textures at a time: lets go of at most
    /// <paramref name="budget"/> of the content's tiles and returns what is left of the budget
    /// (more than 0 once none is held).
    /// </summary>
    public int ReleaseVisualContent(int budget) => vectorContent?.Release(budget) ?? budget;

    /// <summary>Hands the content what to paint again: true for all of it, else the area in local units.</summary>
    internal bool TakeRepaintArea(out Rect area)
    {
        bool whole = repaintWhole || (repaintArea.Width <= 0 && repaintArea.Height <= 0);
        area = repaintArea;
        repaintWhole = false;
        repaintArea = default;
        return whole;
    }

    bool repaintWhole = true;
    Rect repaintArea;

    internal int RepaintVersion => repaintVersion;

    // ---- events --------------------------------------------------------------------------

    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerMove;
    public event Action<PointerEvent>? PointerUp;
    public event Action<PointerEvent>? PointerCancel;
    /// <summary>Trickle-down phase: heard on the way from the root to the target, before the target and its parents hear the bubbling event.</summary>
    public event Action<PointerEvent>? PointerDownTrickleDown;
    public event Action<PointerEvent>? PointerMoveTrickleDown;
    public event Action<PointerEvent>? PointerUpTrickleDown;
    /// <summary>This element lost the capture of a pointer (released, taken by another element, or removed).</summary>
    public event Action<PointerEvent>? PointerCaptureOut;
    public event Action<PointerEvent>? PointerEnter;
    public event Action<PointerEvent>? PointerLeave;
    public event Action<WheelEvent>? Wheel;
    public event Action<GeometryChangedEvent>? GeometryChanged;
    public event Action<FocusEvent>? Focused;
    public event Action<FocusEvent>? Blurred;
    public event Action<KeyEvent>? KeyDown;
    public event Action<UiElement>? AttachedToPanel;
    public event Action<UiElement>? DetachedFromPanel;

    internal void RaisePointer(PointerEvent e)
    {
        var handler = e.Kind switch
        {
            PointerEventKind.Down => PointerDown,
            PointerEventKind.Move => PointerMove,
            PointerEventKind.Up => PointerUp,
            PointerEventKind.Cancel => PointerCancel,
            PointerEventKind.CaptureOut => PointerCaptureOut,
            PointerEventKind.Enter => PointerEnter,
            _ => PointerLeave,
        };
        Invoke(handler, e);
    }

    internal bool HasTrickleDown(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => PointerDownTrickleDown != null,
        PointerEventKind.Move => PointerMoveTrickleDown != null,
        PointerEventKind.Up => PointerUpTrickleDown != null,
        _ => false,
    };

    internal void RaiseTrickleDown(PointerEvent e)
    {
        var handler = e.Kind switch
        {
            PointerEventKind.Down => PointerDownTrickleDown,
            PointerEventKind.Move => PointerMoveTrickleDown,
            _ => PointerUpTrickleDown,
        };
        Invoke(handler, e);
    }

    internal void RaiseWheel(WheelEvent e) => Invoke(Wheel, e);
    internal void RaiseGeometryChanged(GeometryChangedEvent e) => Invoke(GeometryChanged, e);
    internal void RaiseFocus(FocusEvent e, bool focused) => Invoke(focused ? Focused : Blurred, e);
    internal void RaiseKey(KeyEvent e) => Invoke(KeyDown, e);

    static void Invoke<T>(Action<T>? handler, T e) where T : UiEvent
    {
        if (handler == null) return;
        try { handler(e); }
        catch (Exception ex) { Log.Error($"UI event handler failed: {ex}"); }
    }

    public ElementScheduler Schedule => new(this);

    public override string ToString() => $"{TypeName}#{name} .{string.Join('.', classes)}";
}
