using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The vehicle-class picker: a modal grid of the 19 vehicle classes over the whole interface,
/// opened from the class button of the garage or the workshop. The overlay exists from the
/// build and stays hidden; its sheet is made on the first opening and kept. The screen that
/// opens it says which tier is current and what a choice does, so the picker names no screen.
/// </summary>
public sealed class OstrandClassPicker : OstrandView
{
    static readonly Color PickerShade = new(0.10f, 0.14f, 0.34f, 0.70f);

    public override string SlotName => "fit-class-overlay";

    /// <summary>The shell's element kit; set by the build.</summary>
    OstrandHud kit = null!;

    internal UiElement? sheet, choices;
    Func<int>? currentTier;
    Action<int>? chosen;

    /// <summary>True when the open picker serves the workshop, false for the garage.</summary>
    internal bool ForWorkshop { get; private set; }

    /// <summary>Makes the hidden overlay, which catches the pointer so nothing under it can be pressed.</summary>
    public override void Build(OstrandHud hud, UiElement root)
    {
        kit = hud;
        Element = E("overlay fit-picker", root, true);
        Element.Name = SlotName;
        Stretch(Element);
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => Layout(width, height);

    public override void Release()
    {
        base.Release();
        sheet = choices = null;
    }

    public override void Close() => Hide();

    /// <summary>
    /// Opens the picker in front of everything: <paramref name="current"/> gives the tier whose
    /// class it highlights, <paramref name="choose"/> receives the level-1 tier of the class chosen.
    /// </summary>
    internal void Open(bool forWorkshop, Func<int> current, Action<int> choose)
    {
        if (Element == null) return;
        ForWorkshop = forWorkshop;
        currentTier = current;
        chosen = choose;
        if (sheet == null) BuildSheet(Element);
        if (sheet?.Q<Label>(className: "fit-picker-title") is { } title) title.Text = forWorkshop ? "차종·배기량 선택" : "차종 선택";
        OstrandScreenStack.Open(this);
    }

    void BuildSheet(UiElement overlay)
    {
        sheet = E("fit-picker-sheet", overlay, true);
        kit.L("차종 선택", "fit-picker-title", sheet);
        kit.B("닫기", "plain-button fit-picker-close", sheet, () => CloseSheet());
        var list = CreateFitScroll(sheet);
        choices = list;
        for (int c = 0; c < GarageProgress.ClassCount; c++)
        {
            int choice = c;
            var button = kit.B(GarageProgress.ClassNames[c], "fit-class-choice", list, () => Choose(choice));
            button.Name = "fit-class-" + c.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Hides the picker; true when it was displayed.</summary>
    internal bool CloseSheet()
    {
        if (!Displayed) return false;
        Hide();
        return true;
    }

    void Choose(int vehicleClass)
    {
        CloseSheet();
        chosen?.Invoke(GarageProgress.Index(vehicleClass, 1));
    }

    /// <summary>Makes sure the class button exists under the parent; pressing it runs <paramref name="open"/>.</summary>
    internal void EnsureButton(ref UiElement? button, UiElement parent, bool forWorkshop, Action open)
    {
        if (button != null && button.Parent == parent) return;
        button = MakeButton(parent, forWorkshop, open);
    }

    // Apart from the check above, which runs on every layout: the closure would otherwise be made on every call, button or not.
    UiElement MakeButton(UiElement parent, bool forWorkshop, Action open)
    {
        var made = kit.B("", "fit-class-picker", parent, open);
        made.Name = forWorkshop ? "forge-class-picker" : "garage-class-picker";
        var chevron = E("", made, false);
        chevron.Name = "class-picker-chevron";
        // The blue look, given once: restyling it on every layout would make the panel restyle it too.
        kit.StyleActionButton(made, false, true);
        MarkChosen(made);
        return made;
    }

    /// <summary>
    /// Places the class button: the standard button box for a height of 0 or less, else the
    /// workshop's control box (at the screen's own font size and left padding when it gives them);
    /// then its chevron. Each value is set once a pass, so the panel never lays the button out twice.
    /// </summary>
    internal void FitButton(Button button, float x, float y, float width, float height, float font = 0, float leftPadding = -1)
    {
        float H;
        if (height <= 0)
        {
            kit.FitButton(button, x, y, width, kit.UiUnits(52), kit.UiUnits(16), true);
            H = kit.UiUnits(52);
        }
        else
        {
            // The workshop's control box (no wrapping, clipped), its paddings set once to their final values.
            FitBox(button, x, y, width, height);
            kit.ReadText(button, font > 0 ? font : kit.UiUnits(17), false);
            button.Style.PaddingTop = 0;
            button.Style.PaddingBottom = 0;
            button.Style.Overflow = Overflow.Hidden;
            H = height;
        }
        button.Style.PaddingLeft = leftPadding >= 0 ? leftPadding : kit.UiUnits(24);
        button.Style.PaddingRight = kit.UiUnits(24);
        if (height <= 0) ShrinkToOneLine(button, width - 2 * kit.UiUnits(24));
        var chevron = button.Q("class-picker-chevron");
        if (chevron == null) return;
        FitBox(chevron, width - kit.UiUnits(18), (H - kit.UiUnits(7)) / 2 - kit.UiUnits(2), kit.UiUnits(7), kit.UiUnits(7));
        var s = chevron.Style;
        s.SetBorderWidths(0);
        s.BorderBottomWidth = kit.UiUnits(2);
        s.BorderRightWidth = kit.UiUnits(2);
        s.SetBorderColors(button.ResolvedStyle.Color);
        s.Rotate = new Rotate(45f);
    }

    /// <summary>A class name too wide for the button between its paddings takes a smaller size on one line instead of breaking inside the name.</summary>
    void ShrinkToOneLine(Button button, float room)
    {
        float size = button.Style.FontSize.Keyword == StyleKeyword.Undefined ? button.Style.FontSize.Value.Value : kit.UiUnits(17);
        float needed = button.MeasureTextSize(button.Text, float.PositiveInfinity, false).X;
        if (needed <= room || needed <= 0 || room <= 0) return;
        kit.ReadText(button, MathF.Max(kit.UiUnits(10), size * room / needed), false);
    }

    /// <summary>Lays the open picker out for a root of w by h units: a centred sheet with a grid of 5 columns, 3 on a tall screen.</summary>
    internal void Layout(float w, float h)
    {
        var overlay = Element;
        if (!Displayed || overlay == null || sheet == null || choices is not ScrollView list) return;
        FitBox(overlay, 0, 0, w, h);
        overlay.Style.BackgroundColor = PickerShade;
        float m = kit.UiUnits(8), p = kit.UiUnits(12), s = kit.UiUnits(6), r = kit.UiUnits(52);
        int columns = Screen.Width < Screen.Height ? 3 : 5;
        int rows = (GarageProgress.ClassCount + columns - 1) / columns;
        float W = MathF.Min(w - 2 * m, kit.UiUnits(630));
        float Y = p + kit.UiUnits(52) + s;
        float G = (s + r) * rows - s;
        float H = MathF.Min(h - 2 * m, Y + G + p);
        FitBox(sheet, (w - W) / 2, (h - H) / 2, W, H);
        kit.Panel(sheet);
        Pad(sheet, 0);

        if (sheet.Q<Label>(className: "fit-picker-title") is { } title)
        {
            kit.FitText(title, p, p, W - 2 * p - kit.UiUnits(68) - s, kit.UiUnits(52), kit.UiUnits(24), false);
            title.Style.Color = Ink;
        }
        if (sheet.Q<Button>(className: "fit-picker-close") is { } close)
        {
            kit.StyleActionButton(close, false, false);
            kit.FitButton(close, W - p - kit.UiUnits(68), p, kit.UiUnits(68), kit.UiUnits(52), kit.UiUnits(16), true);
        }
        float C = kit.FitScroll(list, p, Y, W - 2 * p, H - Y - p, G, false);
        float b = (C - s * (columns - 1)) / columns;
        int current = GarageProgress.ClassOf(currentTier?.Invoke() ?? 0);
        int i = 0;
        foreach (var child in list.ContentContainer.Children)
        {
            if (child is not Button choice) continue;
            // The current class keeps the blue look whole: the pale chosen face under its white
            // text would leave the class barely legible.
            kit.StyleActionButton(choice, false, i == current);
            choice.EnableClass("selected", i == current);
            kit.FitButton(choice, (s + b) * (i % columns), (s + r) * (i / columns), b, r, kit.UiUnits(16), true);
            i++;
        }
    }
}
