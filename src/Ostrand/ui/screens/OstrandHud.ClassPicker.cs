using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The class picker's members as the interface component offers them, and what a choice does on the screen that opened it.</summary>
public sealed partial class OstrandHud
{
    /// <summary>True while the picker overlay is displayed.</summary>
    public bool FitPickerVisible => classPicker.Displayed;

    internal bool fitPickerForge => classPicker.ForWorkshop;
    internal UiElement? fitPicker => classPicker.Element;
    internal UiElement? fitPickerSheet => classPicker.sheet;
    internal UiElement? fitPickerChoices => classPicker.choices;

    /// <summary>Makes sure the class button exists under the parent; pressing it opens the picker for its screen.</summary>
    public void FitPickerButton(ref UiElement? button, UiElement parent, bool workshop) =>
        classPicker.EnsureButton(ref button, parent, workshop, workshop ? openForWorkshop ??= () => OpenFitPicker(true) : openForGarage ??= () => OpenFitPicker(false));

    Action? openForWorkshop, openForGarage;

    public void FitClassPicker(Button button, float x, float y, float width, float height, float font = 0, float leftPadding = -1) =>
        classPicker.FitButton(button, x, y, width, height, font, leftPadding);

    /// <summary>Opens the picker for the workshop (true) or the garage (false).</summary>
    public void OpenFitPicker(bool workshop)
    {
        if (!ready || classPicker.Element == null) return;
        if (workshop) this.workshop.InterruptWorkshopInput();
        classPicker.Open(workshop, workshop ? () => this.workshop.workTier : () => selected, workshop ? PickWorkshopClass : PickGarageClass);
        // The lesson steps aside for the picker at once, not a frame later over it.
        UpdateOnboarding();
        if (root != null && root.Layout.Width >= 1f && root.Layout.Height >= 1f) LayoutFitPicker(root.Layout.Width, root.Layout.Height);
        ApplyUnifiedTypography();
    }

    /// <summary>Hides the picker; true when it was displayed.</summary>
    public bool CloseFitPicker() => classPicker.CloseSheet();

    public void LayoutFitPicker(float w, float h) => classPicker.Layout(w, h);

    /// <summary>The workshop's part of a choice: no exchange, the tier with no slot and no armed slot, then its refresh.</summary>
    void PickWorkshopClass(int tier)
    {
        workshop.warehouseSwapTier = -1;
        workshop.SelectWorkshopTier(tier, -1, false);
        workshop.RefreshWorkshop();
        Refresh();
    }

    void PickGarageClass(int tier)
    {
        SelectGarageTier(tier);
        Refresh();
    }
}
