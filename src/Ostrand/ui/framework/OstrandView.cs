using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// One screen, sheet, overlay or race HUD piece of the interface: the element that its builder
/// makes once in the HUD's tree. It is open exactly while that element is displayed; a view whose
/// builder has not run has no element and is never displayed.
/// </summary>
public abstract class OstrandView
{
    /// <summary>The view's top element; none until built.</summary>
    public UiElement? Element { get; protected set; }

    /// <summary>
    /// What the view may ask of the shell, given once by the shell that owns the view. The build
    /// and fit still take the shell itself: it is the kit the elements are made and placed with.
    /// </summary>
    protected IOstrandScreenHost? Host { get; private set; }

    /// <summary>Gives the view its host; the shell calls it once, before the first build.</summary>
    public void Attach(IOstrandScreenHost host) => Host = host;

    /// <summary>The element name (and class) of the view's slot in the tree.</summary>
    public virtual string SlotName => "";

    /// <summary>True while the element exists and its display is not none.</summary>
    public bool Displayed => Element != null && Element.ResolvedStyle.Display != DisplayStyle.None;

    /// <summary>
    /// Makes the view's elements under the HUD's root; the HUD's build runs it once per tree. The
    /// base makes the view's slot: a full-size layer named for the view that lets the pointer through.
    /// </summary>
    public virtual void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E(SlotName, root, false);
        Element.Name = SlotName;
        Stretch(Element);
    }

    /// <summary>Makes the view a full-size overlay that catches the pointer, holding one sheet of the class; returns the sheet.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Element))]
    protected UiElement BuildSheetOverlay(UiElement root, string overlayClasses, string sheetClass)
    {
        Element = OstrandHud.E(overlayClasses, root, true);
        Element.Name = SlotName;
        Stretch(Element);
        return OstrandHud.E(sheetClass, Element, true);
    }

    /// <summary>The view's fit layout for the root's size in panel units; each view places only its own elements.</summary>
    public virtual void Fit(OstrandHud hud, float width, float height, bool portrait) { }

    /// <summary>Forgets the elements of a discarded tree.</summary>
    public virtual void Release() => Element = null;

    public void Show()
    {
        if (Element != null) Element.Style.Display = DisplayStyle.Flex;
    }

    public void Hide()
    {
        if (Element != null) Element.Style.Display = DisplayStyle.None;
    }

    /// <summary>What the back action does to this view when it closes it: hide it.</summary>
    public virtual void Close() => Hide();

    /// <summary>Places an element over the whole of its parent.</summary>
    internal static void Stretch(UiElement e)
    {
        e.Style.Position = Position.Absolute;
        e.Style.Left = 0;
        e.Style.Top = 0;
        e.Style.Right = 0;
        e.Style.Bottom = 0;
    }
}
