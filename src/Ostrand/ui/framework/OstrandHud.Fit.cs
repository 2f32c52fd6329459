using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The fit layout: the last word on where the screens' elements stand. Each full refresh hands
/// the root's size to every screen's fit layout, which places its elements absolutely with the
/// primitives here, in sizes derived from the UI unit.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>One sheet's parts as its fit layout arranged them; made once per tree.</summary>
    internal sealed class FitSheet
    {
        public readonly List<UiElement> items = new();
        public readonly List<Button> actions = new();
        public ScrollView? body;
        public Label? title;
        public Button? back;
    }

    internal readonly Dictionary<UiElement, FitSheet> fitSheets = new();
    internal ref UiElement? forgeClassPicker => ref workshop.ClassPickerButton;
    internal UiElement? resultDetails => results.Details;
    internal UiElement? resultWallet => results.Wallet;
    internal object? fittedResult => results.fittedResult;
    internal float navBottom;

    /// <summary>Forgets the fit caches of the old tree; run by the build before the screen builders.</summary>
    internal void ResetFitUi()
    {
        fitSheets.Clear();
        forgeClassPicker = null;
        results.ResetFit();
        navBottom = 0;
    }

    /// <summary>The fit pass over every screen, sheet and overlay.</summary>
    internal void ApplyFitUi()
    {
        if (root == null || !ready) return;
        float width = root.Layout.Width, height = root.Layout.Height;
        if (!(width >= 1f) || !(height >= 1f)) return;
        root.Style.Overflow = Overflow.Hidden;
        // The screen decides the orientation, not the root.
        bool portrait = Screen.Width < Screen.Height;
        navigation.Fit(this, width, height, portrait);
        homeScreen.Fit(this, width, height, portrait);
        var state = GameState;
        if (state == OstrandState.Garage)
        {
            if (FusionVisible) workshop.Fit(this, width, height, portrait);
            else garageScreen.Fit(this, width, height, portrait);
        }
        if (state == OstrandState.Ended) results.Fit(this, width, height, portrait);
        foreach (var sheet in fitOrder) sheet.Fit(this, width, height, portrait);
    }

    OstrandView[]? fitOrderCache;
    OstrandView[] fitOrder => fitOrderCache ??= new OstrandView[] { settings, profile, help, exitPrompt, leavePrompt, raceMenu, lesson, classPicker, roomEntry, waitingRoom };

    // ---- primitives -----------------------------------------------------------------------

    /// <summary>An absolute box with every flexible sizing cancelled; negative sizes become 0.</summary>
    public static void FitBox(UiElement? e, float x, float y, float w, float h)
    {
        if (e == null) return;
        Place(e, x, y, MathF.Max(w, 0), MathF.Max(h, 0));
        var s = e.Style;
        s.MinWidth = 0;
        s.MinHeight = 0;
        s.MaxWidth = StyleKeyword.None;
        s.MaxHeight = StyleKeyword.None;
        s.FlexGrow = 0;
        s.FlexShrink = 0;
        s.SetMargins(0);
    }

    /// <summary>A text box: the text centred vertically at the left.</summary>
    public void FitText(TextElement label, float x, float y, float w, float h, float size, bool wrap)
    {
        FitBox(label, x, y, w, h);
        ReadText(label, size, wrap);
        label.Style.SetPaddings(0);
        label.Style.TextAlign = TextAnchor.MiddleLeft;
    }

    /// <summary>The height the label's wrapped text needs at that width, never under 1.35 lines of the size.</summary>
    public float FitTextHeight(TextElement label, float width, float size)
    {
        ReadText(label, size, true);
        float measured = label.MeasureTextSize(label.Text, MathF.Max(width, 1f), wrap: true).Y;
        return MathF.Max(1.35f * size, measured + UiUnits(3));
    }

    /// <summary>A wrapped paragraph at its measured height; returns the height used.</summary>
    public float FitParagraph(TextElement label, float x, float y, float width, float size)
    {
        float h = FitTextHeight(label, width, size);
        FitText(label, x, y, width, h, size, true);
        label.Style.TextAlign = TextAnchor.UpperLeft;
        return h;
    }

    /// <summary>A button box of at least 52 units high with at least a 17-unit text, clipped at its edge.</summary>
    public void FitButton(Button button, float x, float y, float w, float h, float size, bool wrap)
    {
        FitBox(button, x, y, w, MathF.Max(h, UiUnits(52)));
        ReadText(button, MathF.Max(size, UiUnits(17)), wrap);
        if (!wrap) button.Style.SetPaddings(0);
        button.Style.Overflow = Overflow.Hidden;
    }

    /// <summary>The content width beside a vertical scroll bar.</summary>
    public float FitScrollWidth(float w) => MathF.Max(1f, w - MathF.Max(18f, UiUnits(10)) - UiUnits(5));

    /// <summary>Places a vertical scroll area and sizes its content; returns the content width used.</summary>
    public float FitScroll(ScrollView scroll, float x, float y, float w, float h, float contentHeight, bool reserve)
    {
        var set = scroll.Style.Height;
        float previous = set.Keyword == StyleKeyword.Undefined ? set.Value.Value : 0f;
        bool overflow = contentHeight > h + UiUnits(2);
        float contentWidth = overflow || reserve ? FitScrollWidth(w) : w;
        FitBox(scroll, x, y, w, h);
        scroll.ContentContainer.Style.Width = contentWidth;
        scroll.ContentContainer.Style.Height = MathF.Max(contentHeight, 0);
        scroll.VerticalScrollerVisibility = overflow ? ScrollerVisibility.Auto : ScrollerVisibility.Hidden;
        if (MathF.Abs(previous - h) > 1f && scroll.Panel?.FocusedElement is { } focused && focused.IsUnder(scroll))
        {
            TextField? field = null;
            for (var a = focused; a != null && field == null; a = a.Parent) field = a as TextField;
            if (field != null) ScrollToOnNextTick(scroll, field);
        }
        return contentWidth;
    }

    // Apart from the fit, so that the closure is made only when a field needs it, not on every call.
    static void ScrollToOnNextTick(ScrollView scroll, TextField field) =>
        scroll.Schedule.Execute(() =>
        {
            if (field.Panel != null && field.Panel == scroll.Panel) scroll.ScrollTo(field);
        });

    /// <summary>The inner size of a control inside its inline borders.</summary>
    public static (float Width, float Height) MenuInterior(UiElement control, float width, float height)
    {
        var s = control.Style;
        static float Of(StyleValue<float> v) => v.Keyword == StyleKeyword.Undefined ? v.Value : 0f;
        return (MathF.Max(0, width - Of(s.BorderLeftWidth) - Of(s.BorderRightWidth)), MathF.Max(0, height - Of(s.BorderTopWidth) - Of(s.BorderBottomWidth)));
    }

    /// <summary>Turns a screen's button into a plain back button.</summary>
    public void PrepareVisibleBack(Button? button, string name)
    {
        if (button == null) return;
        button.Name = name;
        button.Text = "뒤로";
        button.RemoveClass("primary");
        button.RemoveClass("text-button");
        button.AddClass("back-button");
        button.AddClass("plain-button");
        StyleActionButton(button, false, false);
    }
}
