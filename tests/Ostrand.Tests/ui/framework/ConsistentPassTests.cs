/*
 * Runs ApplyConsistentUi, ApplyReadableUi and StyleConsistentWidgets on a booted interface and
 * reads back the inline styles they write. Both Apply passes wait for the theme, so tests call
 * Theme first, and those that check scaled sizes also fix the reading factor with Reading. Many
 * sizes are a base value times that factor, while widths, margins and paddings are not scaled.
 * Several tests first write a wrong value or run a pass twice, which shows that a pass corrects
 * the state and then settles. The last test covers the opposite case, in which the passes must
 * touch nothing.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The consistency and readability passes on the headless host: sheet targets and text, dimming, scroll bars, toast.</summary>
public sealed class ConsistentPassTests : HudTest
{
    /// <summary>The theme's flag, which both passes wait for.</summary>
    internal static void Theme(OstrandHud hud) =>
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));

    /// <summary>Sets the reading factor to exactly <paramref name="rf"/> for the root as it is drawn now.</summary>
    static void Reading(OstrandHud hud, float rf)
    {
        // Works back from the wanted factor to the density: with a pixel scale of 1, a factor of
        // 1.5 needs a density of 3. The scale depends on the root as it stands, so this is called
        // after any change of its size, and the assert confirms the result.
        hud.readingDensity = 2f * rf * MathF.Max(0.1f, hud.UiPixelScale);
        Assert.Equal(rf, hud.ReadingFactor, 4);
    }

    static float Px(StyleLength l) => l.Value.Value;

    /// <summary>
    /// Looks at the root's direct children only and reads the inline display, so it needs no layout
    /// update after a sheet is shown or hidden.
    /// </summary>
    static IEnumerable<UiElement> ShownOverlays(OstrandHud hud) =>
        hud.root!.Children.Where(c => c.HasClass("overlay") && c.Style.Display.Value != DisplayStyle.None);

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Every_sheet_button_is_a_large_target_and_the_back_button_a_narrow_one_at_the_start(float rf)
    {
        var (_, hud) = Boot();
        Theme(hud);
        // A scroll view in a sheet: its bar's arrows keep the bar's look.
        var scroll = new ScrollView();
        // Must be added before the pass runs, so that the pass meets the bar's arrow buttons
        // inside a sheet.
        hud.exitPrompt.Sheet!.Add(scroll);
        Reading(hud, rf);
        hud.ApplyConsistentUi();

        var sheets = new[] { hud.settings.Sheet!, hud.profile.Sheet!, hud.help.Sheet!, hud.exitPrompt.Sheet!, hud.leavePrompt.Sheet! };
        foreach (var sheet in sheets)
        {
            Assert.Equal(24f, Px(sheet.Style.PaddingLeft));
            Assert.Equal(24f, Px(sheet.Style.PaddingBottom));
            // The arrows of a scroll bar are buttons too, but they are not sheet targets, so those
            // whose parent is a Scroller are left out.
            var buttons = sheet.Query<Button>().Where(b => b.Parent is not Scroller).ToList();
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var s = b.Style;
                // The height grows with the reading factor: 88 at 1 and 132 at 1.5.
                Assert.Equal(88f * rf, Px(s.MinHeight), 3);
                Assert.Equal(StyleKeyword.None, s.MaxWidth.Keyword);
                if (b.HasClass("back-button"))
                {
                    // The width of the back button is fixed and does not follow the factor, unlike
                    // its text.
                    Assert.Equal(116f, Px(s.Width));
                    Assert.Equal(28f * rf, Px(s.FontSize), 3);
                    Assert.Equal(0f, Px(s.MarginTop));
                    Assert.Equal(Align.FlexStart, s.AlignSelf.Value);
                }
                else
                {
                    Assert.Equal(Length.Percent(100), s.Width.Value);
                    Assert.Equal(32f * rf, Px(s.FontSize), 3);
                    Assert.Equal(8f, Px(s.MarginTop));
                    Assert.Equal(Align.Stretch, s.AlignSelf.Value);
                }
            }
        }
        // Makes sure that a back button exists in the settings, so that the branch for it in the
        // loop was really checked.
        Assert.Equal(116f, Px(hud.settings.Sheet!.Q<Button>(className: "back-button")!.Style.Width));
        // The arrow buttons left out above must be untouched: the pass sets neither a minimum
        // height nor a font size on them.
        Assert.False(scroll.VerticalScroller.LowButton.Style.IsSet(StyleProperty.MinHeight));
        Assert.False(scroll.VerticalScroller.HighButton.Style.IsSet(StyleProperty.FontSize));
    }

    /// <summary>
    /// At factor 1 the body size is 32: a label of 20 is raised to it and one of 40 stays. An
    /// eyebrow is set to 28 from either side, even down from 50, and a sheet title keeps its 20.
    /// </summary>
    [Theory]
    [InlineData(40f, "", 40f)]
    [InlineData(20f, "", 32f)]
    [InlineData(20f, "muted", 32f)]
    [InlineData(20f, "eyebrow", 28f)]
    [InlineData(50f, "eyebrow", 28f)]
    [InlineData(20f, "sheet-title", 20f)]
    public void A_sheet_label_reads_at_body_size_or_keeps_a_larger_one(float before, string classes, float after)
    {
        var (_, hud) = Boot();
        Theme(hud);
        Reading(hud, 1f);
        var label = hud.L("시험 문장", classes, hud.leavePrompt.Sheet!);
        label.Style.FontSize = before;
        hud.ApplyConsistentUi();
        Assert.Equal(after, Px(label.Style.FontSize), 3);
        // A second pass reads its own result and stays there.
        hud.ApplyConsistentUi();
        Assert.Equal(after, Px(label.Style.FontSize), 3);
    }

    [Fact]
    public void With_settings_and_the_leave_prompt_open_only_the_later_one_in_the_root_dims()
    {
        var (_, hud) = Riding();
        Theme(hud);
        hud.settings.Show();
        hud.leavePrompt.Show();
        var settings = hud.settings.Element!;
        var leave = hud.leavePrompt.Element!;
        var help = hud.help.Element!;
        // Kept before any pass runs, to be compared at the end with the shade of the closed help
        // overlay.
        var helpShade = help.Style.BackgroundColor;

        // Each overlay takes a turn in front, and the leave prompt a second one, so a layer that
        // was cleared must get its dimming back.
        foreach (var front in new[] { leave, settings, leave })
        {
            front.BringToFront();
            hud.ApplyConsistentUi();
            var back = front == leave ? settings : leave;
            Assert.Equal(OstrandHud.OverlayDim, front.Style.BackgroundColor.Value);
            Assert.Equal(Color.Clear, back.Style.BackgroundColor.Value);
            // Both are still displayed, so the clear one is clear because it lies behind and not
            // because it was closed.
            Assert.Equal(2, ShownOverlays(hud).Count());
        }
        // A closed overlay is not one of them: it keeps its own shade.
        Assert.Equal(helpShade.Value, help.Style.BackgroundColor.Value);
    }

    [Fact]
    public void The_help_sheet_from_the_race_menu_shows_the_note_and_disables_the_replay_and_at_home_the_reverse()
    {
        var (game, hud) = Riding();
        Theme(hud);
        Reading(hud, 1.5f);
        hud.SetCleanPlayMenu(true);
        // Opens the help the way a player does, through the race menu's button. First throws if no
        // button has this text.
        hud.raceMenu.Element!.Query<Button>().First(b => b.Text == "플레이 방법").Click();
        Assert.True(hud.help.Displayed);
        // Written the wrong way round, so that only the pass can put them right.
        var replay = hud.help.GuideReplay!;
        var note = hud.help.GuideNote!;
        replay.SetEnabled(true);
        OstrandHud.Visible(note, false);
        hud.ApplyConsistentUi();
        Assert.False(replay.EnabledSelf);
        Assert.Equal(DisplayStyle.Flex, note.Style.Display.Value);
        // Body size times the factor: 32 * 1.5 = 48.
        Assert.Equal(48f, Px(note.Style.FontSize), 3);
        Assert.Equal(OstrandHud.Ink, note.Style.Color.Value);

        // Away from the race the rule turns round, so both values are again written wrongly before
        // the pass.
        game.State = OstrandState.Ready;
        replay.SetEnabled(false);
        OstrandHud.Visible(note, true);
        hud.ApplyConsistentUi();
        Assert.True(replay.EnabledSelf);
        Assert.Equal(DisplayStyle.None, note.Style.Display.Value);
    }

    [Fact]
    public void Scroll_bars_take_glyph_arrows_of_their_direction_once_and_views_show_only_their_own_bar()
    {
        var (_, hud) = Boot();
        Theme(hud);
        var vertical = new ScrollView(ScrollViewMode.Vertical);
        var horizontal = new ScrollView(ScrollViewMode.Horizontal);
        var both = new ScrollView(ScrollViewMode.VerticalAndHorizontal);
        foreach (var v in new[] { vertical, horizontal, both }) hud.root!.Add(v);
        hud.StyleConsistentWidgets();
        var upGlyph = vertical.VerticalScroller.LowButton.Q<OstrandCandyGlyph>(OstrandHud.ScrollArrowName)!;
        // The wrong kind is planted between two passes. The second must set it back to "up" on the
        // same glyph and not add another, which the loop below checks.
        upGlyph.Kind = "star";
        hud.StyleConsistentWidgets();

        // A view that scrolls one way hides the other bar, and its own shows as needed. Only the
        // view for both directions keeps both on Auto.
        Assert.Equal(ScrollerVisibility.Hidden, vertical.HorizontalScrollerVisibility);
        Assert.Equal(ScrollerVisibility.Auto, vertical.VerticalScrollerVisibility);
        Assert.Equal(ScrollerVisibility.Hidden, horizontal.VerticalScrollerVisibility);
        Assert.Equal(ScrollerVisibility.Auto, horizontal.HorizontalScrollerVisibility);
        Assert.Equal(ScrollerVisibility.Auto, both.VerticalScrollerVisibility);
        Assert.Equal(ScrollerVisibility.Auto, both.HorizontalScrollerVisibility);

        // Pairs every bar with the glyph kinds of its low and high ends: up and down for a
        // vertical bar, left and right for a horizontal one.
        var cases = new (Scroller Bar, string Low, string High)[]
        {
            (vertical.VerticalScroller, "up", "down"),
            (horizontal.HorizontalScroller, "left", "right"),
            (both.VerticalScroller, "up", "down"),
            (both.HorizontalScroller, "left", "right"),
        };
        foreach (var (bar, low, high) in cases)
        {
            Assert.Equal(16f, Px(bar.Style.MinWidth));
            Assert.Equal(16f, Px(bar.Style.MinHeight));
            Assert.Equal(OstrandArt.C("ECEBFF"), bar.Style.BackgroundColor.Value);
            foreach (var (button, kind) in new[] { (bar.LowButton, low), (bar.HighButton, high) })
            {
                var glyphs = button.HierarchyChildren.OfType<OstrandCandyGlyph>().ToList();
                // Two passes have run, so one glyph here means that it was reused.
                var glyph = Assert.Single(glyphs);
                Assert.Equal(OstrandHud.ScrollArrowName, glyph.Name);
                Assert.Equal(kind, glyph.Kind);
                Assert.Equal(Position.Absolute, glyph.Style.Position.Value);
                Assert.Equal(3f, Px(glyph.Style.Right));
                Assert.Equal(3f, Px(glyph.Style.Bottom));
                // The toolkit's own arrow is hidden.
                Assert.All(button.HierarchyChildren.Where(c => c != glyph), c => Assert.Equal(DisplayStyle.None, c.Style.Display.Value));
                // The toolkit's arrow is only hidden, not removed, so it must still be among the
                // children.
                Assert.Contains(button.HierarchyChildren, c => c is ScrollerArrow);
                Assert.True(button.HasClass("menu-scroll-arrow") && button.HasClass(OstrandHud.MenuControlClass));
                // The picture is switched off with None, while the colour is not set inline at
                // all, which leaves it to the style sheets.
                Assert.Equal(StyleKeyword.None, button.Style.BackgroundImage.Keyword);
                Assert.False(button.Style.IsSet(StyleProperty.BackgroundColor));
                // Edge and radius go through UiUnits, so the expected values are computed the same
                // way and not written as fixed numbers.
                Assert.Equal(hud.UiUnits(2), button.Style.BorderTopWidth.Value, 4);
                Assert.Equal(hud.UiUnits(7), Px(button.Style.BorderTopLeftRadius), 4);
            }
            var handle = bar.Slider.Dragger.Style;
            Assert.Equal(OstrandArt.C("18C6EE"), handle.BackgroundColor.Value);
            Assert.Equal(2f, handle.BorderLeftWidth.Value);
            Assert.Equal(Color.White, handle.BorderBottomColor.Value);
            Assert.Equal(10f, Px(handle.BorderBottomRightRadius));
        }
    }

    /// <summary>
    /// The toast keeps 24 free on each side until it reaches its cap: a root of 300 gives 300 - 48
    /// = 252 at left 24, and one of 2000 gives 900 at (2000 - 900) / 2 = 550.
    /// </summary>
    [Theory]
    [InlineData(300f, 252f, 24f)]
    [InlineData(2000f, 900f, 550f)]
    public void The_toast_is_centred_three_lines_of_text_high_and_at_most_900_wide(float rootWidth, float width, float left)
    {
        var (_, hud) = Boot();
        Theme(hud);
        var root = hud.root!;
        root.Style.Width = rootWidth;
        // The pass reads the root's laid out width, so the panel must be updated before it runs.
        // The assert below confirms the width.
        hud.document!.Panel!.Update();
        Assert.Equal(rootWidth, root.Layout.Width, 3);
        Reading(hud, 1f);
        hud.ApplyReadableUi();
        var toast = hud.toast!.Style;
        Assert.Equal(width, Px(toast.Width), 3);
        Assert.Equal(left, Px(toast.Left), 3);
        // Three lines at the body size of 32 make 96.
        Assert.Equal(96f, Px(toast.Height), 3);
        Assert.Equal(32f, Px(hud.toastLabel!.Style.FontSize), 3);
        Assert.Equal(WhiteSpace.Normal, hud.toastLabel.Style.WhiteSpace.Value);
    }

    [Fact]
    public void Before_the_theme_and_while_the_root_has_no_size_the_passes_leave_everything_alone()
    {
        var (_, hud) = Boot();
        // The boot applied the theme and ran the passes: take both away.
        hud.navyPanel = null;
        var button = hud.exitPrompt.Sheet!.Q<Button>()!;
        // Unset takes the inline value away, so IsSet can later tell whether a pass wrote one.
        button.Style.MinHeight = StyleKeyword.Unset;
        hud.toast!.Style.Width = StyleKeyword.Unset;
        foreach (var glyph in hud.root!.Query<OstrandCandyGlyph>(OstrandHud.ScrollArrowName)) glyph.RemoveFromHierarchy();

        hud.ApplyConsistentUi();
        hud.ApplyReadableUi();
        Assert.False(button.Style.IsSet(StyleProperty.MinHeight));
        Assert.False(hud.toast!.Style.IsSet(StyleProperty.Width));
        Assert.Empty(hud.root!.Query<OstrandCandyGlyph>(OstrandHud.ScrollArrowName));

        // With the theme back, the missing width is the only reason left for the pass to hold off,
        // so this checks the second condition by itself.
        Theme(hud);
        hud.root.Style.Width = 0;
        hud.document!.Panel!.Update();
        hud.ApplyReadableUi();
        Assert.False(hud.toast.Style.IsSet(StyleProperty.Width));
    }
}
