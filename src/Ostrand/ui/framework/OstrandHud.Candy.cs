using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The candy skin: glossy procedural textures over the base theme. Texts and pictures carry
/// their skin themselves; a container carries it on a "candy-chrome" layer behind its children,
/// reaching a little beyond it so that the painted rim and shadow fall outside the content.
/// </summary>
public sealed partial class OstrandHud
{
    public const string CandyChromeName = "candy-chrome";
    public const string CandyPlinthName = "candy-plinth";

    static readonly Color CandyHeadingBlue = OstrandArt.C("008BDC");
    static readonly Color MeterTrackPale = OstrandArt.C("D6D7F4"), MeterTrackDark = OstrandArt.C("0753A3"), MeterEdgeDark = OstrandArt.C("60EDFF");
    static readonly Color ResultValueBlue = OstrandArt.C("006DCC");
    static readonly Color ProfileFieldEdge = OstrandArt.C("C4BEF3"), ProfileErrorRed = OstrandArt.C("BE2865");
    static readonly Color ScrollerTrack = OstrandArt.C("E3E3F8"), ScrollerHandle = OstrandArt.C("9AA9DF");

    static readonly string[] CandySheetClasses =
    {
        "garage-copy", "garage-dock", "result-copy", "help-sheet", "merge-sheet", "settings-sheet", "profile-sheet", "exit-sheet", "leave-sheet",
    };

    // Reused by every query of the pass: a full refresh walks the tree many times and keeps no list.
    readonly List<UiElement> candyScratch = new();
    readonly List<Label> candyLabels = new();
    readonly List<Button> candyButtons = new();
    readonly List<Scroller> candyScrollers = new();

    // ---- candy operations ---------------------------------------------------------------------

    /// <summary>The first direct child of <paramref name="parent"/> with the name, or none.</summary>
    public static UiElement? CandyChild(UiElement parent, string name)
    {
        for (int i = 0; i < parent.HierarchyChildren.Count; i++)
        {
            var child = parent.HierarchyChildren[i];
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        }
        return null;
    }

    /// <summary>The named direct child; made behind every other child, ignoring the pointer and absolutely placed, when missing.</summary>
    public static UiElement CandyLayer(UiElement parent, string name)
    {
        var layer = CandyChild(parent, name);
        if (layer != null) return layer;
        layer = new UiElement { Name = name, PickingMode = PickingMode.Ignore };
        layer.Style.Position = Position.Absolute;
        parent.Insert(0, layer);
        return layer;
    }

    /// <summary>Puts the candy texture of <paramref name="key"/> on a text or picture itself, or on a container's chrome layer.</summary>
    public static void CandySkin(UiElement? host, string key)
    {
        if (host == null) return;
        var s = host.Style;
        s.BackgroundColor = Color.Clear;
        Border(host, 0, Color.White);
        s.Overflow = Overflow.Visible;
        if (host is TextElement or ImageElement)
        {
            CandyChild(host, CandyChromeName)?.RemoveFromHierarchy();
            s.BackgroundImage = OstrandCandySkin.Get(key);
            s.SetSlices(50, 50, 50, 60);
            Round(host, 0);
            return;
        }
        s.BackgroundImage = (Texture?)null;
        var layer = CandyLayer(host, CandyChromeName);
        var l = layer.Style;
        l.Left = -5;
        l.Right = -5;
        l.Top = -4;
        l.Bottom = -9;
        // The key kept on the layer spares a repeated pass the texture assignment.
        if (!string.Equals(layer.UserData as string, key, StringComparison.Ordinal))
        {
            layer.UserData = key;
            l.BackgroundImage = OstrandCandySkin.Get(key);
        }
        l.SetSlices(50, 50, 50, 60);
        layer.SendToBack();
    }

    public static void CandySurface(UiElement? element, bool blue) => CandySkin(element, blue ? "blue" : "panel");

    /// <summary>The candy texture stretched whole over the element, with no colour or border of its own.</summary>
    public static void CandyImage(UiElement? element, string key)
    {
        if (element == null) return;
        var s = element.Style;
        s.BackgroundColor = Color.Clear;
        s.BackgroundImage = OstrandCandySkin.Get(key);
        Border(element, 0, Color.Clear);
        s.SetSlices(0, 0, 0, 0);
    }

    /// <summary>A progress bar: a rounded track, pale or dark, and a fill in the sky gradient.</summary>
    public void CandyMeter(UiElement? track, UiElement? fill, bool pale)
    {
        if (track != null)
        {
            CandyChild(track, CandyChromeName)?.RemoveFromHierarchy();
            var s = track.Style;
            s.BackgroundImage = (Texture?)null;
            s.BackgroundColor = pale ? MeterTrackPale : MeterTrackDark;
            Border(track, 2, pale ? Color.White : MeterEdgeDark);
            Round(track, 14);
            s.Overflow = Overflow.Hidden;
        }
        if (fill != null)
        {
            CandyChild(fill, CandyChromeName)?.RemoveFromHierarchy();
            var s = fill.Style;
            s.BackgroundImage = blueButton;
            s.BackgroundColor = Color.Clear;
            s.SetBorderWidths(0);
            Round(fill, 12);
        }
    }

    /// <summary>Ink on every label under the element; the muted classes take the muted blue.</summary>
    public void CandyCopy(UiElement? element)
    {
        if (element == null) return;
        candyLabels.Clear();
        element.Query(candyLabels);
        foreach (var label in candyLabels)
            label.Style.Color = label.HasClass("muted") || label.HasClass("result-caption") || label.HasClass("help-footer") ? CandyMuted : Ink;
        candyLabels.Clear();
    }

    public static void CandyHeading(Label? title, float size)
    {
        if (title == null) return;
        title.Style.FontSize = size;
        title.Style.Color = CandyHeadingBlue;
    }

    /// <summary>A plinth under a vehicle icon; placed only once the icon has a layout, and behind the parent's chrome-less content.</summary>
    public static void CandyPlinth(UiElement? parent, UiElement? icon, string key)
    {
        if (parent == null || icon == null) return;
        var layer = CandyLayer(parent, CandyPlinthName);
        CandyImage(layer, key);
        float iw = icon.Layout.Width;
        if (!(iw >= 1f)) return;
        var box = icon.ChangeCoordinatesTo(parent, icon.LocalBound);
        float x = box.X, y = box.Y, w = box.Width, h = box.Height;
        Place(layer, x + 0.05f * w, y + 0.72f * h, 0.9f * w, MathF.Min(0.38f * h, 90f));
        layer.SendToBack();
        CandyChild(parent, CandyChromeName)?.SendToBack();
    }

    // ---- the general pass ------------------------------------------------------------------------

    /// <summary>The general candy pass of every full refresh; nothing until the theme has made its navy panel.</summary>
    internal void ApplyCandyUi()
    {
        if (navyPanel == null || root == null) return;

        foreach (var name in CandySheetClasses)
        {
            candyScratch.Clear();
            root.Query(candyScratch, className: name);
            foreach (var sheet in candyScratch)
            {
                CandySurface(sheet, false);
                CandyCopy(sheet);
            }
        }
        candyScratch.Clear();
        root.Query(candyScratch, className: "overlay");
        foreach (var overlay in candyScratch) overlay.Style.BackgroundColor = OverlayDim;

        candyButtons.Clear();
        root.Query(candyButtons);
        foreach (var button in candyButtons)
            if (!button.HasClass("work-card") && !InScrollBar(button, null)) StyleDefaultActionButton(button);
        candyButtons.Clear();

        CandyHeadings("sheet-title", 34);
        CandyHeadings("result-title", 38);
        CandyHeadings("garage-title", 34);

        if (GameState == OstrandState.Ready) CandyCopy(homeScreen.Element?.Q<Button>(className: "home-current"));

        CandyResults();
        CandyForms();
        CandyGarage();
        CandyScrollers();

        CandyRace();
        itemGuide.CandyItemGuide(this);

        CandySurface(toast, false);
        if (toastLabel != null) toastLabel.Style.Color = Ink;

        CandyWorkshop();
        candyScratch.Clear();
    }

    void CandyHeadings(string className, float size)
    {
        candyLabels.Clear();
        root!.Query(candyLabels, className: className);
        foreach (var label in candyLabels) CandyHeading(label, size);
        candyLabels.Clear();
    }

    void CandyResults()
    {
        var screen = results.Element;
        if (screen != null)
        {
            candyScratch.Clear();
            screen.Query(candyScratch, className: "result-tile");
            foreach (var tile in candyScratch) CandySkin(tile, "white");
            candyScratch.Clear();
        }
        foreach (var value in results.Values)
        {
            value.Style.Color = ResultValueBlue;
            value.Style.FontSize = 28;
        }
        if (results.RewardLine != null) results.RewardLine.Style.Color = CandyMuted;
    }

    void CandyForms()
    {
        if (settings.NameLine != null) settings.NameLine.Style.Color = Ink;
        var field = profile.NameField;
        if (field != null)
        {
            // The typed name is the inner text that reads as body copy; the field's caption keeps its own look.
            field.Input.Style.Color = Ink;
            Border(field.Input, 2, ProfileFieldEdge);
            Round(field.Input, 14);
        }
        if (profile.ErrorLine != null) profile.ErrorLine.Style.Color = ProfileErrorRed;
    }

    void CandyGarage()
    {
        var g = garageScreen;
        if (g.Cards != null)
        {
            candyButtons.Clear();
            g.Cards.Query(candyButtons, className: "vehicle-card");
            foreach (var card in candyButtons)
            {
                // The default button look of the pass took off the chosen and locked marks.
                MarkGarageCard(card);
                CandyCopy(card);
                CandyPlinth(card, card.Q<OstrandVehicleIcon>(), "plinth");
            }
            candyButtons.Clear();
        }
        if (g.Hero != null) CandyPlinth(g.Element, g.Hero, "preview-plinth");
    }

    void CandyScrollers()
    {
        candyScrollers.Clear();
        root!.Query(candyScrollers);
        foreach (var scroller in candyScrollers)
        {
            scroller.Style.BackgroundColor = ScrollerTrack;
            Round(scroller, 9);
            var handle = scroller.Slider.Dragger;
            handle.Style.BackgroundColor = ScrollerHandle;
            Border(handle, 2, Color.White);
            Round(handle, 8);
        }
        candyScrollers.Clear();
    }
}
