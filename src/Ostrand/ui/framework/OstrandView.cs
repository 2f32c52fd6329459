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

    /// <summary>True while the element exists and its display is not none.</summary>
    public bool Displayed => Element != null && Element.ResolvedStyle.Display != DisplayStyle.None;

    /// <summary>Makes the view's elements under the HUD's root; the HUD's build runs it once per tree.</summary>
    public virtual void Build(OstrandHud hud, UiElement root) { }

    public void Show()
    {
        if (Element != null) Element.Style.Display = DisplayStyle.Flex;
    }

    public void Hide()
    {
        if (Element != null) Element.Style.Display = DisplayStyle.None;
    }

    /// <summary>What the back action does to this view when it is the topmost overlay: hide it.</summary>
    public virtual void Close() => Hide();
}
