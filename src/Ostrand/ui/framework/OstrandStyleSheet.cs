using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The interface's two sheets, written in code and registered under the names the interface
/// loads them by. "VarnoDefault", the panels' theme, gives the toolkit's own controls (buttons,
/// text fields, scroll bars) the candy palette in place of the engine's grey. "VarnoTheme", on
/// the interface's root, colours the classes the builders and passes name: the gold, blue and
/// plain action buttons with their hover, press and disabled states, the menu edges, the
/// scroll bars' arrow buttons and the state classes of the race HUD. The passes write their
/// boxes and most colours inline, which beats every rule here; the sheets decide only what the
/// passes leave unset, above all the action buttons' faces, texts and edges.
/// </summary>
public static class OstrandStyleSheet
{
    /// <summary>The pearl edge of every light control.</summary>
    internal static readonly Color Edge = OstrandArt.C("C4C5F1");
    static readonly Color EdgeShadow = OstrandArt.C("A3A6E4");
    static readonly Color Pearl = OstrandArt.C("EFEDFF");
    static readonly Color PearlPressed = OstrandArt.C("E2E0FA");
    static readonly Color ChosenFace = OstrandArt.C("DDF5FF"), ChosenEdge = OstrandArt.C("1FA8E0");
    static readonly Color FocusEdge = OstrandArt.C("1FA8E0");
    static readonly Color ScrollTrack = OstrandArt.C("ECEBFF");

    /// <summary>How far a disabled control fades: it stays legible, and plainly not for now.</summary>
    internal const float DisabledOpacity = 0.5f;

    /// <summary>
    /// The side of a scroll bar's arrow buttons and the bar's thickness, in panel units: large enough
    /// for a glyph a finger can find, and inside the room the fit layouts keep clear beside their
    /// scroll areas (18 units or 10 UI units, and 5 more), so the bar never covers their content.
    /// </summary>
    internal const float ScrollArrowSize = 28f;

    /// <summary>A control's colours at rest, under the pointer and pressed; the bottom edge is its shadow.</summary>
    internal readonly record struct Look(Color Face, Color Hover, Color Pressed, Color Text, Color Edge, Color Shadow);

    internal static readonly Look Plain = new(Color.White, Pearl, PearlPressed, OstrandHud.Ink, Edge, EdgeShadow);
    internal static readonly Look Secondary = new(Pearl, OstrandArt.C("F7F6FF"), PearlPressed, OstrandHud.Ink, Edge, EdgeShadow);
    internal static readonly Look Chosen = new(ChosenFace, OstrandArt.C("EAF9FF"), OstrandArt.C("C9EDFF"), OstrandHud.Ink, ChosenEdge, ChosenEdge);
    internal static readonly Look Gold = new(OstrandHud.Gold, OstrandArt.C("FFDC7A"), OstrandArt.C("F2BE3C"), OstrandHud.Ink, OstrandArt.C("E8B23A"), OstrandArt.C("C28A12"));
    // The candy sky's deep end, darkened a little so that white text keeps a 4.5 contrast.
    internal static readonly Look Blue = new(OstrandArt.C("0074D9"), OstrandArt.C("0069CC"), OstrandArt.C("005CB5"), Color.White, OstrandArt.C("2C9BFF"), OstrandArt.C("00509E"));
    /// <summary>A text action on a light sheet: no face of its own until the pointer is on it.</summary>
    internal static readonly Look Text = new(Color.Clear, Pearl, PearlPressed, OstrandHud.Ink, Color.Clear, Color.Clear);

    /// <summary>The action-button looks by the classes that choose them; a later one wins where a button has several.</summary>
    internal static readonly (string Classes, Look Look)[] ActionLooks =
    {
        ("", Plain),
        (".secondary", Secondary),
        (".plain-button", Plain),
        (".back-button", Plain),
        (".text-button", Text),
        (".selected", Chosen),
        (".action-blue", Blue),
        (".action-gold", Gold),
    };

    /// <summary>The light panels, on which muted text takes the muted blue rather than the ice of the dark menus.</summary>
    static readonly string[] LightPanels =
    {
        "glass", "settings-sheet", "profile-sheet", "help-sheet", "exit-sheet", "leave-sheet", "merge-sheet", "garage-copy", "garage-dock", "result-copy",
    };

    /// <summary>Makes both sheets loadable by resource path and findable by name; each is built on first use.</summary>
    public static void Register()
    {
        Register(OstrandHud.ThemePath, BuildTheme);
        Register(OstrandHud.StyleSheetPath, BuildSheet);
    }

    static void Register(string name, Func<StyleSheet> build)
    {
        StyleSheet.Register(name, build);
        // One sheet for both ways in: the resource is the registered sheet itself.
        Resources.Register(name, () => StyleSheet.Find(name));
    }

    /// <summary>The panels' theme: the toolkit's controls in the candy palette.</summary>
    internal static StyleSheet BuildTheme()
    {
        var sheet = new StyleSheet(OstrandHud.ThemePath);
        Control(sheet, ".button", Plain);
        sheet.Rule(".text-field__input", s =>
        {
            s.BackgroundColor = Color.White;
            s.Color = OstrandHud.Ink;
            s.SetBorderColors(Edge);
        });
        sheet.Rule(".text-field__input:focus", s => s.SetBorderColors(FocusEdge));
        sheet.Rule(".scroller", s => s.BackgroundColor = ScrollTrack);
        // The toolkit's grey track fills the whole scroll bar and would hide the bar's own colour.
        sheet.Rule(".scroller .slider__tracker", s => s.BackgroundColor = Color.Clear);
        sheet.Rule(".scroller .slider__dragger", s => s.BackgroundColor = OstrandArt.C("18C6EE"));
        return sheet;
    }

    /// <summary>The interface's own sheet: the classes the builders and passes name.</summary>
    internal static StyleSheet BuildSheet()
    {
        var sheet = new StyleSheet(OstrandHud.StyleSheetPath);
        // The edge of a control whose pass leaves its border colour to the sheet.
        sheet.Rule("." + OstrandHud.MenuControlClass, s => s.SetBorderColors(Edge));

        foreach (var (classes, look) in ActionLooks) Control(sheet, ".action-button" + classes, look);
        sheet.Rule(".action-button.locked", s => s.Opacity = 0.62f);

        sheet.Rule(".scroller--vertical", s => s.Width = ScrollArrowSize);
        sheet.Rule(".scroller--horizontal", s => s.Height = ScrollArrowSize);
        // Two classes deep, so that they outrank the toolkit's own small arrow buttons.
        sheet.Rule(".scroller .menu-scroll-arrow", s =>
        {
            s.Width = ScrollArrowSize;
            s.Height = ScrollArrowSize;
        });
        Control(sheet, ".scroller .menu-scroll-arrow", Plain);

        sheet.Rule(".muted", s => s.Color = OstrandHud.Ice);
        sheet.Rule(string.Join(", ", LightPanels.Select(p => "." + p + " .muted")), s => s.Color = OstrandHud.CandyMuted);
        sheet.Rule(".time-warning", s => s.Color = OstrandHud.clockWarning);
        sheet.Rule(".outside", s => s.Color = OstrandHud.Gold);
        return sheet;
    }

    /// <summary>
    /// A control's look at rest and in each state. The disabled rules name hover and press too, so
    /// that a disabled control under the pointer keeps its resting face.
    /// </summary>
    static void Control(StyleSheet sheet, string selector, Look look)
    {
        sheet.Rule(selector, s =>
        {
            s.BackgroundColor = look.Face;
            s.Color = look.Text;
            s.SetBorderColors(look.Edge);
            s.BorderBottomColor = look.Shadow;
        });
        sheet.Rule(selector + ":hover", s => s.BackgroundColor = look.Hover);
        sheet.Rule(selector + ":active", s =>
        {
            s.BackgroundColor = look.Pressed;
            s.BorderBottomColor = look.Edge;
        });
        sheet.Rule(selector + ":disabled, " + selector + ":disabled:hover, " + selector + ":disabled:active", s =>
        {
            s.BackgroundColor = look.Face;
            s.BorderBottomColor = look.Shadow;
            s.Opacity = DisabledOpacity;
        });
    }
}
