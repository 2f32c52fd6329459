using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The vehicle-class picker: a modal grid of the 19 vehicle classes over the whole interface,
/// opened from the class button of the garage or the workshop. The overlay exists from the
/// build and stays hidden; its sheet is made on the first opening and kept.
/// </summary>
public sealed class OstrandClassPicker : OstrandView
{
    public override string SlotName => "fit-class-overlay";

    /// <summary>Makes the hidden overlay, which catches the pointer so nothing under it can be pressed.</summary>
    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E("overlay fit-picker", root, true);
        Element.Name = SlotName;
        Stretch(Element);
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => hud.LayoutFitPicker(width, height);

    public override void Close() => Hide();
}
