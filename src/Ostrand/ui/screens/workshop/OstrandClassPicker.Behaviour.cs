using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The class button that the garage and the workshop show in place of a strip of class tabs,
/// and the picker it opens: choosing a class selects its level 1 on the screen that opened it.
/// </summary>
public sealed partial class OstrandHud
{
    static readonly Color PickerShade = new(0.10f, 0.14f, 0.34f, 0.70f);

    /// <summary>True when the open picker serves the workshop, false for the garage.</summary>
    internal bool fitPickerForge;

    /// <summary>True while the picker overlay is displayed.</summary>
    public bool FitPickerVisible => classPicker.Displayed;

    /// <summary>Makes sure the class button exists under the parent; pressing it opens the picker for its screen.</summary>
    public void FitPickerButton(ref UiElement? button, UiElement parent, bool workshop)
    {
        if (button != null && button.Parent == parent) return;
        button = MakeFitPickerButton(parent, workshop);
    }

    // Apart from the check above, which runs on every layout: the lambda's closure over the screen
    // flag would otherwise be made on every call, button or not.
    UiElement MakeFitPickerButton(UiElement parent, bool workshop)
    {
        var made = B("", "fit-class-picker", parent, () => OpenFitPicker(workshop));
        made.Name = workshop ? "forge-class-picker" : "garage-class-picker";
        var chevron = E("", made, false);
        chevron.Name = "class-picker-chevron";
        // The blue look, given once: restyling it on every layout would make the panel restyle it too.
        StyleActionButton(made, false, true);
        MarkChosen(made);
        return made;
    }

    /// <summary>
    /// Places the class button: the standard button box for a height of 0 or less, else the
    /// workshop's control box (at the screen's own font size and left padding when it gives them);
    /// then its chevron. Each value is set once a pass, so the panel never lays the button out twice.
    /// </summary>
    public void FitClassPicker(Button button, float x, float y, float width, float height, float font = 0, float leftPadding = -1)
    {
        float H;
        if (height <= 0)
        {
            FitButton(button, x, y, width, UiUnits(52), UiUnits(16), true);
            H = UiUnits(52);
        }
        else
        {
            // The workshop's control box (no wrapping, clipped), its paddings set once to their final values.
            FitBox(button, x, y, width, height);
            ReadText(button, font > 0 ? font : UiUnits(17), false);
            button.Style.PaddingTop = 0;
            button.Style.PaddingBottom = 0;
            button.Style.Overflow = Overflow.Hidden;
            H = height;
        }
        button.Style.PaddingLeft = leftPadding >= 0 ? leftPadding : UiUnits(24);
        button.Style.PaddingRight = UiUnits(24);
        if (height <= 0) ShrinkToOneLine(button, width - 2 * UiUnits(24));
        var chevron = button.Q("class-picker-chevron");
        if (chevron == null) return;
        FitBox(chevron, width - UiUnits(18), (H - UiUnits(7)) / 2 - UiUnits(2), UiUnits(7), UiUnits(7));
        var s = chevron.Style;
        s.SetBorderWidths(0);
        s.BorderBottomWidth = UiUnits(2);
        s.BorderRightWidth = UiUnits(2);
        s.SetBorderColors(button.ResolvedStyle.Color);
        s.Rotate = new Rotate(45f);
    }

    /// <summary>A class name too wide for the button between its paddings takes a smaller size on one line instead of breaking inside the name.</summary>
    void ShrinkToOneLine(Button button, float room)
    {
        float size = button.Style.FontSize.Keyword == StyleKeyword.Undefined ? button.Style.FontSize.Value.Value : UiUnits(17);
        float needed = button.MeasureTextSize(button.Text, float.PositiveInfinity, false).X;
        if (needed <= room || needed <= 0 || room <= 0) return;
        ReadText(button, MathF.Max(UiUnits(10), size * room / needed), false);
    }

    /// <summary>Opens the picker for the workshop (true) or the garage (false).</summary>
    public void OpenFitPicker(bool workshop)
    {
        var overlay = classPicker.Element;
        if (!ready || overlay == null) return;
        if (workshop) InterruptWorkshopForPicker();
        fitPickerForge = workshop;
        if (fitPicker == null) BuildFitPicker(overlay);
        if (fitPickerSheet?.Q<Label>(className: "fit-picker-title") is { } title) title.Text = workshop ? "차종·배기량 선택" : "차종 선택";
        OstrandScreenStack.Open(classPicker);
        // The lesson steps aside for the picker at once, not a frame later over it.
        UpdateOnboarding();
        if (root != null && root.Layout.Width >= 1f && root.Layout.Height >= 1f) LayoutFitPicker(root.Layout.Width, root.Layout.Height);
        ApplyUnifiedTypography();
    }

    void BuildFitPicker(UiElement overlay)
    {
        fitPicker = overlay;
        fitPickerSheet = E("fit-picker-sheet", overlay, true);
        L("차종 선택", "fit-picker-title", fitPickerSheet);
        B("닫기", "plain-button fit-picker-close", fitPickerSheet, () => CloseFitPicker());
        var choices = CreateFitScroll(fitPickerSheet);
        fitPickerChoices = choices;
        for (int c = 0; c < GarageProgress.ClassCount; c++)
        {
            int chosen = c;
            var choice = B(GarageProgress.ClassNames[c], "fit-class-choice", choices, () => ChooseFitClass(chosen));
            choice.Name = "fit-class-" + c.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Hides the picker; true when it was displayed.</summary>
    public bool CloseFitPicker()
    {
        if (!classPicker.Displayed) return false;
        classPicker.Hide();
        return true;
    }

    void ChooseFitClass(int c)
    {
        CloseFitPicker();
        int tier = GarageProgress.Index(c, 1);
        if (fitPickerForge)
        {
            workshop.warehouseSwapTier = -1;
            PickWorkshopClass(tier);
        }
        else SelectGarageTier(tier);
        Refresh();
    }

    /// <summary>The workshop's part of an opening: its pending press or drag stops.</summary>
    void InterruptWorkshopForPicker() => InterruptWorkshopInput();

    /// <summary>The workshop's part of a choice: the tier with no slot and no armed slot, then its refresh.</summary>
    void PickWorkshopClass(int tier)
    {
        SelectWorkshopTier(tier, -1, false);
        RefreshWorkshop();
    }

    /// <summary>The tier whose class the picker highlights: the workshop's or the garage's.</summary>
    int PickerTier => fitPickerForge ? workTier : selected;

    /// <summary>Lays the open picker out for a root of w by h units: a centred sheet with a grid of 5 columns, 3 on a tall screen.</summary>
    public void LayoutFitPicker(float w, float h)
    {
        if (!classPicker.Displayed || fitPicker == null || fitPickerSheet == null || fitPickerChoices is not ScrollView list) return;
        FitBox(fitPicker, 0, 0, w, h);
        fitPicker.Style.BackgroundColor = PickerShade;
        float m = UiUnits(8), p = UiUnits(12), s = UiUnits(6), r = UiUnits(52);
        int columns = Screen.Width < Screen.Height ? 3 : 5;
        int rows = (GarageProgress.ClassCount + columns - 1) / columns;
        float W = MathF.Min(w - 2 * m, UiUnits(630));
        float Y = p + UiUnits(52) + s;
        float G = (s + r) * rows - s;
        float H = MathF.Min(h - 2 * m, Y + G + p);
        FitBox(fitPickerSheet, (w - W) / 2, (h - H) / 2, W, H);
        Panel(fitPickerSheet);
        Pad(fitPickerSheet, 0);

        if (fitPickerSheet.Q<Label>(className: "fit-picker-title") is { } title)
        {
            FitText(title, p, p, W - 2 * p - UiUnits(68) - s, UiUnits(52), UiUnits(24), false);
            title.Style.Color = Ink;
        }
        if (fitPickerSheet.Q<Button>(className: "fit-picker-close") is { } close)
        {
            StyleActionButton(close, false, false);
            FitButton(close, W - p - UiUnits(68), p, UiUnits(68), UiUnits(52), UiUnits(16), true);
        }
        float C = FitScroll(list, p, Y, W - 2 * p, H - Y - p, G, false);
        float b = (C - s * (columns - 1)) / columns;
        int current = GarageProgress.ClassOf(PickerTier);
        int i = 0;
        foreach (var child in list.ContentContainer.Children)
        {
            if (child is not Button choice) continue;
            // The current class keeps the blue look whole: the pale chosen face under its white
            // text would leave the class barely legible.
            StyleActionButton(choice, false, i == current);
            choice.EnableClass("selected", i == current);
            FitButton(choice, (s + b) * (i % columns), (s + r) * (i / columns), b, r, UiUnits(16), true);
            i++;
        }
    }
}
