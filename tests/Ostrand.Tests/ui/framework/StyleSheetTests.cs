using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// The interface's theme and style sheet as the booted client's panel resolves them: the action
/// buttons' looks by class and state, the state classes of texts, the scroll bars' arrow size,
/// and that the sheets' pairs of text and face stay readable.
/// </summary>
public sealed class StyleSheetTests : HudTest
{
    static readonly Color Ink = OstrandHud.Ink;

    [Fact]
    public void The_panel_wears_the_theme_and_the_root_the_sheet_each_found_by_resource_path_and_by_name()
    {
        foreach (var name in new[] { OstrandHud.ThemePath, OstrandHud.StyleSheetPath })
        {
            var loaded = Resources.Load<StyleSheet>(name);
            Assert.NotNull(loaded);
            Assert.Same(loaded, StyleSheet.Find(name));
            Assert.NotEmpty(loaded.Rules);
        }
        Assert.NotSame(StyleSheet.Find(OstrandHud.ThemePath), StyleSheet.Find(OstrandHud.StyleSheetPath));

        var (_, hud) = Boot();
        Assert.Same(StyleSheet.Find(OstrandHud.ThemePath), hud.document!.PanelSettings!.ThemeStyleSheet);
        Assert.Contains(StyleSheet.Find(OstrandHud.StyleSheetPath), hud.root!.StyleSheets);
    }

    public static TheoryData<string, bool, bool, string, string> Buttons() => new()
    {
        // A button's own classes, whether the kit makes it gold and blue, its face and its text colour.
        { "", false, false, "FFFFFF", "10254F" },
        { "secondary", false, false, "EFEDFF", "10254F" },
        { "plain-button back-button", false, false, "FFFFFF", "10254F" },
        { "vehicle-card selected", false, false, "DDF5FF", "10254F" },
        { "secondary", true, false, "FFD057", "10254F" },
        { "secondary", false, true, "0074D9", "FFFFFF" },
        { "plain-button selected", false, true, "0074D9", "FFFFFF" },
        { "", true, true, "FFD057", "10254F" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void An_action_button_takes_its_face_and_text_from_its_classes(string classes, bool gold, bool blue, string face, string text)
    {
        var (_, hud) = Boot();
        var button = ActionButton(hud, classes, gold, blue);
        Assert.Equal(OstrandArt.C(face), button.ResolvedStyle.BackgroundColor);
        Assert.Equal(OstrandArt.C(text), button.ResolvedStyle.Color);
        // The kit leaves the edge colour to the sheet: never the engine's black.
        Assert.NotEqual(Color.Black, button.ResolvedStyle.BorderTopColor);
        Assert.Equal(1f, button.ResolvedStyle.Opacity);
    }

    [Fact]
    public void A_label_inside_a_blue_button_reads_white_and_inside_a_gold_one_ink()
    {
        var (_, hud) = Boot();
        var blue = ActionButton(hud, "", false, true);
        var gold = ActionButton(hud, "", true, false);
        var onBlue = hud.L("파랑", "", blue);
        var onGold = hud.L("금색", "", gold);
        Assert.Equal(Color.White, onBlue.ResolvedStyle.Color);
        Assert.Equal(Ink, onGold.ResolvedStyle.Color);
    }

    [Fact]
    public void Hover_and_press_change_a_button_face_and_a_disabled_button_fades_and_keeps_its_resting_face()
    {
        var (_, hud) = Boot();
        var gold = ActionButton(hud, "", true, false);
        var blue = ActionButton(hud, "", false, true);
        var panel = hud.document!.Panel!;
        panel.Update();
        var rest = gold.ResolvedStyle.BackgroundColor;

        panel.PointerMoveAt(0, gold.WorldBound.Center);
        var hover = gold.ResolvedStyle.BackgroundColor;
        panel.PointerDownAt(0, gold.WorldBound.Center);
        var pressed = gold.ResolvedStyle.BackgroundColor;
        Assert.Equal(OstrandStyleSheet.Gold.Face, rest);
        Assert.Equal(OstrandStyleSheet.Gold.Hover, hover);
        Assert.Equal(OstrandStyleSheet.Gold.Pressed, pressed);
        Assert.Equal(3, new HashSet<Color> { rest, hover, pressed }.Count);
        panel.PointerUpAt(0, gold.WorldBound.Center);

        // The other button under the pointer: the gold one is back at rest, the blue one lit.
        panel.PointerMoveAt(0, blue.WorldBound.Center);
        Assert.Equal(OstrandStyleSheet.Gold.Face, gold.ResolvedStyle.BackgroundColor);
        Assert.Equal(OstrandStyleSheet.Blue.Hover, blue.ResolvedStyle.BackgroundColor);

        blue.SetEnabled(false);
        Assert.Equal(OstrandStyleSheet.DisabledOpacity, blue.ResolvedStyle.Opacity);
        Assert.Equal(OstrandStyleSheet.Blue.Face, blue.ResolvedStyle.BackgroundColor);
        Assert.Equal(Color.White, blue.ResolvedStyle.Color);
        blue.SetEnabled(true);
        Assert.Equal(1f, blue.ResolvedStyle.Opacity);
    }

    public static TheoryData<string, string, string> Texts() => new()
    {
        // Where a label sits (a class of its parent, or none), its classes and its colour.
        { "", "race-timer time-warning", "FFE08B" },
        { "", "safety-label outside", "FFD057" },
        { "", "muted", "BEDDF4" },
        { "glass", "muted", "3B558B" },
        { "settings-sheet", "muted", "3B558B" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_state_or_muted_class_colours_a_text_that_no_pass_has_coloured(string parentClass, string classes, string colour)
    {
        var (_, hud) = Boot();
        var parent = OstrandHud.E(parentClass, hud.root, false);
        var label = hud.L("00:29", classes, parent);
        Assert.Equal(OstrandArt.C(colour), label.ResolvedStyle.Color);
    }

    [Fact]
    public void The_race_clock_takes_the_warning_colour_with_its_class_and_loses_it_without()
    {
        var (_, hud) = Riding();
        var timer = hud.raceHud.TimerLabel!;
        // The race passes colour the clock themselves; the class alone decides once they leave it.
        timer.Style.Color = StyleKeyword.Unset;
        hud.raceHud.ShowClock("00:29", true);
        Assert.Equal(OstrandHud.clockWarning, timer.ResolvedStyle.Color);
        hud.raceHud.ShowClock("00:31", false);
        Assert.NotEqual(OstrandHud.clockWarning, timer.ResolvedStyle.Color);
    }

    [Fact]
    public void After_the_full_passes_the_home_screen_shows_its_gold_garage_card_and_blue_play_button()
    {
        Screen.SetSize(1280, 720);
        var (_, hud) = Boot();
        hud.Refresh();
        var current = hud.homeScreen.CurrentButton!;
        var play = hud.homeScreen.QuickPlayButton!;
        Assert.True(current.HasClass("action-gold") && play.HasClass("action-blue"));
        Assert.Equal((OstrandHud.Gold, Ink), (current.ResolvedStyle.BackgroundColor, current.ResolvedStyle.Color));
        Assert.Equal((OstrandStyleSheet.Blue.Face, Color.White), (play.ResolvedStyle.BackgroundColor, play.ResolvedStyle.Color));
    }

    public static TheoryData<int, int, bool> ScrollScreens() => new()
    {
        // The screen, and whether the race menu is open (else the settings sheet).
        { 1280, 720, false },
        { 720, 1280, false },
        // The race menu's two columns overflow in landscape; in portrait it needs no bar.
        { 1280, 720, true },
    };

    [Theory]
    [MemberData(nameof(ScrollScreens))]
    public void A_scroll_bar_has_arrows_a_finger_can_find_on_its_own_track_and_stays_clear_of_the_content_beside_it(int w, int h, bool raceMenu)
    {
        OstrandHud hud;
        if (raceMenu)
        {
            (_, hud) = Riding(w, h);
            hud.SetCleanPlayMenu(true);
        }
        else
        {
            Screen.SetSize(w, h);
            (_, hud) = Boot();
            hud.OpenSettings();
        }
        // The fit pass makes the sheet's scroll view; the next refresh gives its bar the arrows' class.
        for (int i = 0; i < 2; i++)
        {
            hud.Refresh();
            Frames(2);
        }
        var sheet = raceMenu ? hud.raceMenu.Scroll!.Parent! : hud.settings.Sheet!;
        var scroll = sheet.Query<ScrollView>().First(v => v.VerticalScroller.WorldBound.Width > 0);
        var bar = scroll.VerticalScroller;
        foreach (var arrow in new[] { bar.LowButton, bar.HighButton })
        {
            Assert.True(arrow.HasClass("menu-scroll-arrow"));
            var box = arrow.WorldBound;
            float pixels = MathF.Min(box.Width, box.Height) * hud.UiPixelScale;
            Assert.True(pixels >= 20f, $"{arrow.Name} is {pixels} pixels across");
            Assert.Equal(box.Width, box.Height, 1);
            Assert.Equal(Color.White, arrow.ResolvedStyle.BackgroundColor);
            Assert.Equal(OstrandStyleSheet.Edge, arrow.ResolvedStyle.BorderLeftColor);
        }
        Assert.Equal(Color.Clear, bar.Slider.Tracker.ResolvedStyle.BackgroundColor);
        // The fit layout sized the content to leave the bar its room: a thicker bar would hide the content's edge.
        Assert.True(scroll.ContentContainer.WorldBound.XMax <= bar.WorldBound.X + 0.5f,
            $"content ends at {scroll.ContentContainer.WorldBound.XMax}, the bar starts at {bar.WorldBound.X}");
    }

    [Fact]
    public void Every_look_keeps_its_text_readable_on_its_face_at_rest_under_the_pointer_and_pressed()
    {
        foreach (var (classes, look) in OstrandStyleSheet.ActionLooks)
            foreach (var face in new[] { look.Face, look.Hover, look.Pressed })
            {
                // A face with no colour of its own shows the light sheet it sits on.
                var shown = face.A < 1f ? Color.White : face;
                double ratio = Contrast(look.Text, shown);
                Assert.True(ratio >= 4.5, $"\"{classes}\": text on {shown} reads at {ratio:F2}");
            }
    }

    /// <summary>A button as the kit makes it, in the root's flow, then given the gold or blue look as the passes give it.</summary>
    static Button ActionButton(OstrandHud hud, string classes, bool gold, bool blue)
    {
        var holder = OstrandHud.E("", hud.root, false);
        holder.Style.Width = 200;
        holder.Style.Height = 60;
        var button = hud.B("버튼", classes, holder, () => { });
        button.Style.Width = 200;
        button.Style.Height = 60;
        hud.StyleActionButton(button, gold, blue);
        return button;
    }

    static double Contrast(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
