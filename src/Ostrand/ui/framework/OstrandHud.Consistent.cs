using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The consistency and readability passes: large touch targets and readable text on the
/// settings-type sheets, one dimming layer under the open overlays, candy scroll bars, and the
/// race HUD's readable layout with the notice toast sized by the reading factor.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>The sheets that get the consistent touch targets and text, in the order they are styled.</summary>
    internal static readonly string[] ConsistentSheetClasses = { "settings-sheet", "profile-sheet", "help-sheet", "exit-sheet", "leave-sheet" };

    /// <summary>The dimming of the topmost open overlay.</summary>
    internal static readonly Color OverlayDim = new(0.1f, 0.14f, 0.34f, 0.57f);

    internal const string ScrollArrowName = "candy-scroll-arrow";
    static readonly Color ScrollTrack = OstrandArt.C("ECEBFF");
    static readonly Color ScrollHandle = OstrandArt.C("18C6EE");

    // Reused by the passes so that a full refresh does not allocate a list per query.
    readonly List<UiElement> consistentSheets = new();
    readonly List<Button> consistentButtons = new();
    readonly List<Label> consistentLabels = new();
    readonly List<float> consistentSizes = new();
    readonly List<ScrollView> consistentScrolls = new();
    readonly List<Scroller> consistentScrollers = new();

    /// <summary>Consistent sheets, one dimming layer, candy scroll bars and, while riding, the fixed race layout.</summary>
    internal void ApplyConsistentUi()
    {
        if (root == null || navyPanel == null) return;
        float rf = ReadingFactor;

        if (help.GuideReplay != null)
        {
            help.RefreshState(this);
            if (help.GuideNote != null) help.GuideNote.Style.FontSize = rf * 32f;
        }

        foreach (var cls in ConsistentSheetClasses)
        {
            consistentSheets.Clear();
            root.Query(consistentSheets, className: cls);
            foreach (var sheet in consistentSheets) StyleConsistentSheet(sheet, rf);
        }

        DimTopOverlay(root);
        StyleConsistentWidgets();
        if (GameState == OstrandState.Playing) raceLayout.LayoutStableRace(this);
    }

    void StyleConsistentSheet(UiElement sheet, float rf)
    {
        Pad(sheet, 24);

        consistentButtons.Clear();
        sheet.Query(consistentButtons);
        foreach (var button in consistentButtons)
        {
            if (InScrollBar(button, sheet)) continue;
            var s = button.Style;
            s.MinHeight = rf * 88f;
            s.MaxWidth = StyleKeyword.None;
            if (button.HasClass("back-button"))
            {
                s.AlignSelf = Align.FlexStart;
                s.Width = 116;
                s.FontSize = rf * 28f;
                s.MarginTop = 0;
            }
            else
            {
                s.AlignSelf = Align.Stretch;
                s.Width = Length.Percent(100);
                s.FontSize = rf * 32f;
                s.MarginTop = 8;
            }
        }

        // Every size is read before any is written, so the styles resolve once per sheet, not once per label.
        consistentLabels.Clear();
        consistentSizes.Clear();
        sheet.Query(consistentLabels);
        foreach (var label in consistentLabels)
            consistentSizes.Add(label.HasClass("sheet-title") ? float.NaN
                : label.HasClass("eyebrow") ? rf * 28f
                : MathF.Max(label.ResolvedStyle.FontSize, rf * 32f));
        for (int i = 0; i < consistentLabels.Count; i++)
            if (!float.IsNaN(consistentSizes[i])) consistentLabels[i].Style.FontSize = consistentSizes[i];
    }

    /// <summary>True when the element lies in a scroll bar (below <paramref name="top"/> when given): its arrows keep the scroll bar's look.</summary>
    static bool InScrollBar(UiElement e, UiElement? top)
    {
        for (var a = e.Parent; a != null && a != top; a = a.Parent)
            if (a is Scroller) return true;
        return false;
    }

    /// <summary>Only the topmost open overlay dims the screen, so that overlays opened over each other never darken it twice.</summary>
    static void DimTopOverlay(UiElement root)
    {
        UiElement? top = null;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.HasClass("overlay") || InlineHidden(child)) continue;
            child.Style.BackgroundColor = Color.Clear;
            top = child;
        }
        if (top != null) top.Style.BackgroundColor = OverlayDim;
    }

    /// <summary>The element's own display is none; what a sheet or a parent does is not asked.</summary>
    static bool InlineHidden(UiElement e)
    {
        var d = e.Style.Display;
        return d.Keyword == StyleKeyword.None || (d.Keyword == StyleKeyword.Undefined && d.Value == DisplayStyle.None);
    }

    /// <summary>Scroll views show only the bar of their own direction; every scroll bar takes the candy look with glyph arrows.</summary>
    internal void StyleConsistentWidgets()
    {
        if (root == null) return;
        consistentScrolls.Clear();
        root.Query(consistentScrolls);
        foreach (var scroll in consistentScrolls)
        {
            if (scroll.Mode == ScrollViewMode.Vertical) scroll.HorizontalScrollerVisibility = ScrollerVisibility.Hidden;
            else if (scroll.Mode == ScrollViewMode.Horizontal) scroll.VerticalScrollerVisibility = ScrollerVisibility.Hidden;
        }

        consistentScrollers.Clear();
        root.Query(consistentScrollers);
        foreach (var bar in consistentScrollers)
        {
            var s = bar.Style;
            s.MinWidth = 16;
            s.MinHeight = 16;
            s.BackgroundColor = ScrollTrack;
            s.SetRadii(10);
            bool vertical = bar.Direction == SliderDirection.Vertical;
            StyleScrollArrow(bar.LowButton, vertical ? "up" : "left");
            StyleScrollArrow(bar.HighButton, vertical ? "down" : "right");

            var handle = bar.Slider.Dragger.Style;
            handle.BackgroundImage = (Texture?)null;
            handle.BackgroundColor = ScrollHandle;
            handle.SetBorderWidths(2);
            handle.SetBorderColors(Color.White);
            handle.SetRadii(10);
        }
    }

    void StyleScrollArrow(Button button, string kind)
    {
        OstrandCandyGlyph? glyph = null;
        var children = button.HierarchyChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (glyph == null && child.Name == ScrollArrowName && child is OstrandCandyGlyph own) glyph = own;
            else child.Style.Display = DisplayStyle.None;
        }
        button.AddClass("menu-scroll-arrow");
        button.Style.BackgroundImage = (Texture?)null;
        button.Style.BackgroundColor = StyleKeyword.Unset;
        StyleMenuBorder(button, StyleKeyword.Unset);
        Round(button, UiUnits(7));

        if (glyph == null)
        {
            glyph = new OstrandCandyGlyph(kind) { Name = ScrollArrowName };
            button.Add(glyph);
        }
        if (glyph.Kind != kind)
        {
            glyph.Kind = kind;
            glyph.MarkDirtyRepaint();
        }
        Inset(glyph, 3);
    }

    /// <summary>The race HUD's large-text layout and the toast's size; nothing before the theme or while the root has no size.</summary>
    internal void ApplyReadableUi()
    {
        if (!ready || root == null || navyPanel == null) return;
        float w = root.Layout.Width, h = root.Layout.Height;
        if (!(w >= 1f) || !(h >= 1f)) return;
        raceLayout.ReadableRace(this, w, h, w < h);

        if (toast == null) return;
        float rf = ReadingFactor;
        ReadText(toastLabel, rf * 32f, true);
        float width = MathF.Min(w - 48f, rf * 900f);
        toast.Style.Height = rf * 96f;
        toast.Style.Width = width;
        toast.Style.Left = (w - width) / 2f;
    }
}
