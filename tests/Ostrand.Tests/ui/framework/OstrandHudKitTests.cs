/*
 * Checks the building blocks the HUD's screens are made of: the E, B and L element makers, the
 * styling passes for buttons and text, the unit scale and the Fit helpers. Most tests boot the
 * client through Built, hang fresh elements under the live root, call one helper and read the
 * inline styles or classes it wrote. The unit scale tests use a bare OstrandHud component instead,
 * because they need a HUD whose root has not been drawn. Expected sizes are mostly written through
 * UiUnits, so they follow the scale of the screen.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The element kit, the unit scale, the text roles and the fit primitives.</summary>
public sealed class OstrandHudKitTests : HudTest
{
    /// <summary>
    /// Boot has run two frames and checked Ready, so the root and the fonts can be used straight
    /// away.
    /// </summary>
    OstrandHud Built() => Boot().Hud;

    [Fact]
    public void A_class_list_with_doubled_and_edge_spaces_gives_exactly_its_classes()
    {
        // The arguments are the class list, the parent, which may be null, and whether the pointer
        // can hit the element.
        var e = OstrandHud.E("  card  gold ", null, false);
        Assert.Equal(new[] { "card", "gold" }, e.ClassList);
        Assert.Equal(PickingMode.Ignore, e.PickingMode);
        Assert.Equal(PickingMode.Position, OstrandHud.E("", null, true).PickingMode);
    }

    [Fact]
    public void Buttons_are_never_focusable_and_a_click_plays_the_click_sound_then_acts()
    {
        var hud = Built();
        int acted = 0;
        var button = hud.B("가자", "primary", hud.root!, () => acted++);
        Assert.False(button.Focusable);
        // Counted just before the click, so that sounds played during the boot do not matter.
        int sounds = hud.Game!.Sound!.PlayCount;
        button.Click();
        Assert.Equal(1, acted);
        Assert.Equal(sounds + 1, hud.Game.Sound.PlayCount);
        Assert.Equal(OstrandSoundKind.Click, hud.Game.Sound.LastPlayed);
    }

    /// <summary>
    /// A plain class-tab gets neither colour and turns blue only with selected. work-buy stays gold
    /// when disabled, and home-current stays gold without blue although it also carries primary.
    /// </summary>
    [Theory]
    [InlineData("work-buy", true, true, false)]
    [InlineData("work-buy", false, false, false)]
    [InlineData("class-tab", true, false, false)]
    [InlineData("class-tab selected", true, false, true)]
    [InlineData("home-current primary", true, true, false)]
    public void The_action_look_is_gold_or_blue_by_class_and_gold_wins(string classes, bool enabled, bool gold, bool blue)
    {
        var hud = Built();
        var button = hud.B("x", classes, hud.root!, () => { });
        button.SetEnabled(enabled);
        hud.StyleDefaultActionButton(button);
        Assert.Equal((gold, blue), (button.HasClass("action-gold"), button.HasClass("action-blue")));
        Assert.True(button.HasClass("action-button") && button.HasClass(OstrandHud.MenuControlClass));
    }

    [Fact]
    public void A_label_under_a_control_is_bold_in_the_body_face_and_elsewhere_inherits()
    {
        var hud = Built();
        var control = OstrandHud.E("menu-control", hud.root, true);
        // The label's direct parent has no class, so the control has to be found further up the
        // tree. No styling pass is run afterwards: L itself must set the face and weight, which
        // means the parent has to be in place when L is called.
        var inner = OstrandHud.E("", control, false);
        var bold = hud.L("a", "", inner);
        var plain = hud.L("b", "", hud.root!);
        Assert.Equal(FontStyle.Bold, bold.Style.FontStyle.Value);
        Assert.Same(hud.bodyFontDefinition, bold.Style.Font.Value);
        // Undefined means that no inline value was written, which leaves the label to inherit.
        Assert.Equal(StyleKeyword.Undefined, plain.Style.FontStyle.Keyword);
        Assert.False(plain.Style.Font.Value != null);
    }

    [Fact]
    public void Text_roles_pick_face_and_weight()
    {
        var hud = Built();
        var button = hud.B("b", "", hud.root!, () => { });
        var inButton = hud.L("제목", "sheet-title", button);
        var both = hud.L("제목", "sheet-title eyebrow", hud.root!);
        var eyebrow = hud.L("작은 글", "eyebrow", hud.root!);
        // Set to 1 beforehand so that the 0 read below can only come from the typography pass.
        eyebrow.Style.LetterSpacing = 1;
        var name = hud.L("김철수", "rank-name", hud.root!);
        hud.ApplyUnifiedTypography();

        // The same sheet-title role ends in two ways: under a button it takes the bold body face,
        // elsewhere the heading face at normal weight, and there it also beats eyebrow.
        Assert.Same(hud.bodyFontDefinition, inButton.Style.Font.Value);
        Assert.Equal(FontStyle.Bold, inButton.Style.FontStyle.Value);
        Assert.Same(hud.headingFontDefinition, both.Style.Font.Value);
        Assert.Equal(FontStyle.Normal, both.Style.FontStyle.Value);
        Assert.Equal(FontStyle.Bold, eyebrow.Style.FontStyle.Value);
        Assert.Equal(0f, eyebrow.Style.LetterSpacing.Value.Value);
        // No race-rank face is packaged: rank texts fall back to the body face.
        Assert.Same(hud.bodyFontDefinition, name.Style.Font.Value);
        // Were the two faces one object, the checks above could not tell them apart.
        Assert.NotSame(hud.bodyFontDefinition, hud.headingFontDefinition);
    }

    [Fact]
    public void Before_the_root_is_drawn_the_pixel_scale_is_one_and_reading_sizes_never_shrink()
    {
        // The component is added without a boot or a frame, so there is no drawn root to take a
        // scale from.
        var hud = new SceneObject("hud").AddComponent<OstrandHud>();
        Assert.Equal(1f, hud.UiPixelScale);
        Assert.True(hud.ReadingFactor >= 1f);
        Assert.True(hud.ReadSmall >= 28f && hud.SmallControlHeight >= 88f);
    }

    /// <summary>
    /// The phone's short side is 1080 / 3 = 360 density pixels, so 52 units give 52 * 3 = 156. The
    /// tablet's is 2048 / 2 = 1024, which reaches the cap: 52 * 1.85 * 2 = 192.4.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 3f, 52f)]          // a phone: the short side is under 440 density pixels, no scale up
    [InlineData(2048, 2732, 2f, 52f * 1.85f)]  // a tablet: scaled up by at most 1.85
    public void The_unit_takes_density_pixels_and_scales_them_up_on_large_screens(int w, int h, float density, float expected)
    {
        var hud = new SceneObject("hud").AddComponent<OstrandHud>();
        Screen.SetSize(w, h);
        hud.readingDensity = density;
        // Without a drawn root the pixel scale is 1: the unit comes out in screen pixels.
        Assert.Equal(expected * density, hud.UiUnits(52), 2);
    }

    [Fact]
    public void Fit_primitives_keep_their_minimums()
    {
        var hud = Built();
        var box = OstrandHud.E("", hud.root, false);
        // Negative sizes become 0, and the null box below must be passed over without an
        // exception.
        OstrandHud.FitBox(box, 5, 6, -10, -1);
        Assert.Equal((0f, 0f), (box.Style.Width.Value.Value, box.Style.Height.Value.Value));
        OstrandHud.FitBox(null, 0, 0, 1, 1);

        var button = hud.B("길게 쓴 단추", "", hud.root!, () => { });
        // A height of 40 and a text size of 14 are raised to 52 and 17 units. The later call with
        // 600 and 200 shows that larger requests are kept as they are.
        hud.FitButton(button, 0, 0, 100, 40, 14, false);
        Assert.Equal(hud.UiUnits(52), button.Style.Height.Value.Value, 3);
        Assert.Equal(hud.UiUnits(17), button.Style.FontSize.Value.Value, 3);
        Assert.Equal(Overflow.Hidden, button.Style.Overflow.Value);
        hud.FitButton(button, 0, 0, 100, 600, 200, false);
        Assert.Equal((600f, 200f), (button.Style.Height.Value.Value, button.Style.FontSize.Value.Value));

        var label = hud.L("짧", "", hud.root!);
        Assert.True(hud.FitTextHeight(label, 500, 20) >= 27f);
        // The scroll bar's share is at least 18, so a width of 10 would go negative; it stops at
        // 1.
        Assert.Equal(1f, hud.FitScrollWidth(10));
        Assert.Equal(300f - MathF.Max(18f, hud.UiUnits(10)) - hud.UiUnits(5), hud.FitScrollWidth(300), 3);
    }

    [Fact]
    public void Content_two_units_taller_than_the_scroll_box_does_not_overflow()
    {
        var hud = Built();
        var scroll = OstrandHud.CreateFitScroll(hud.root!);
        // Two units over the box height still count as fitting: the bar stays hidden and the
        // content keeps the full 300. With reserve the width for the bar is taken off even though
        // the content fits, and at 900 the bar becomes available.
        float used = hud.FitScroll(scroll, 0, 0, 300, 200, 200 + hud.UiUnits(2), reserve: false);
        Assert.Equal(300f, used);
        Assert.Equal(ScrollerVisibility.Hidden, scroll.VerticalScrollerVisibility);
        Assert.Equal(hud.FitScrollWidth(300), hud.FitScroll(scroll, 0, 0, 300, 200, 200, reserve: true));
        hud.FitScroll(scroll, 0, 0, 300, 200, 900, reserve: false);
        Assert.Equal(ScrollerVisibility.Auto, scroll.VerticalScrollerVisibility);
    }

    [Fact]
    public void A_root_with_no_size_yet_leaves_the_fit_pass_doing_nothing()
    {
        var hud = Built();
        // The inline overflow is cleared first, so that a Hidden found at the end would have been
        // written by the fit pass. The frame then takes the root out of the layout before the pass
        // is called directly.
        hud.root!.Style.Overflow = StyleKeyword.Unset;
        hud.root.Style.Display = DisplayStyle.None;
        Frames(1);
        hud.ApplyFitUi();
        Assert.Equal(StyleKeyword.Undefined, hud.root.Style.Overflow.Keyword);
        Assert.NotEqual(Overflow.Hidden, hud.root.Style.Overflow.Value);
    }

    [Fact]
    public void A_back_button_is_made_plain()
    {
        var hud = Built();
        var button = hud.B("닫기", "primary text-button", hud.root!, () => { });
        // The text is replaced as well as the look, and the classes that would colour the button
        // are taken off.
        hud.PrepareVisibleBack(button, "help-back");
        Assert.Equal(("help-back", "뒤로"), (button.Name, button.Text));
        Assert.True(button.HasClass("back-button") && button.HasClass("plain-button"));
        Assert.False(button.HasClass("primary") || button.HasClass("text-button") || button.HasClass("action-blue"));
    }
}
